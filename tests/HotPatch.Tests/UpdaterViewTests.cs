/*
 * Checks the text and bar value that UpdaterView.ShowDownload writes for given byte counts, and
 * that it copes when either widget is absent.
 */
using Engine;
using Engine.UI;
using HotPatch;

namespace HotPatch.Tests;

/// <summary>The download line and bar both update windows show: the hot-update window's package downloads
/// fill the bar's second half, the loading window's and the application download the whole bar.</summary>
public sealed class UpdaterViewTests : HotPatchTest
{
    /// <summary>
    /// The bar is from + (100 - from) * received / size: 524288 of 1048576 from 50 gives 50 + 50 *
    /// 0.5 = 75. With size 0 it stays at from. 1048576 bytes still print in KB while 3145728 print
    /// in MB.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, 0f, 0f, "正在加载...0.0 KB / 0.0 KB")]
    [InlineData(0L, 0L, 50f, 50f, "正在加载...0.0 KB / 0.0 KB")]
    [InlineData(0L, 2048L, 50f, 50f, "正在加载...0.0 KB / 2.0 KB")]
    [InlineData(524288L, 1048576L, 0f, 50f, "正在加载...512.0 KB / 1,024.0 KB")]
    [InlineData(524288L, 1048576L, 50f, 75f, "正在加载...512.0 KB / 1,024.0 KB")]
    [InlineData(3145728L, 3145728L, 50f, 100f, "正在加载...3.0 MB / 3.0 MB")]
    [InlineData(1L, 3L, 0f, 100f / 3f, "正在加载...0.0 KB / 0.0 KB")]
    public void The_download_line_and_the_bar_from_its_start_to_100(long received, long size, float from, float bar, string line)
    {
        var tip = new GameObject("tip").AddComponent<Text>();
        var slider = new GameObject("slider").AddComponent<Slider>();
        // The expected bar values are percentages, so the slider's range has to reach 100.
        slider.maxValue = 100;
        UpdaterView.ShowDownload(tip, slider, received, size, from);
        Assert.Equal(line, tip.text);
        Assert.Equal(bar, slider.value, 1e-4f);
    }

    /// <summary>
    /// Either widget may be null, or both; the third case only requires that the call does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_missing_tip_or_bar_leaves_the_other_showing_the_download(bool withTip, bool withBar)
    {
        var tip = withTip ? new GameObject("tip").AddComponent<Text>() : null;
        var slider = withBar ? new GameObject("slider").AddComponent<Slider>() : null;
        if (slider != null)
            slider.maxValue = 100;
        UpdaterView.ShowDownload(tip, slider, 1024, 2048, 50);
        if (tip != null)
            Assert.Equal("正在加载...1.0 KB / 2.0 KB", tip.text);
        if (slider != null)
            Assert.Equal(75f, slider.value, 1e-4f);
    }
}
