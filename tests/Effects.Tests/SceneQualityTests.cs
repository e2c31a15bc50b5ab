/*
 * Checks how the serializer picks one of two quality records and hands out the two scene names.
 * Asset fills its private fields by reflection, and the selection test reads them back through the
 * public members.
 */
using System.Reflection;
using Launch;

namespace Effects.Tests;

public class SceneQualityTests
{
    static SceneQualitySerializer Asset(out SceneQuality high, out SceneQuality low)
    {
        var asset = new SceneQualitySerializer();
        high = new SceneQuality { IsUsePostprocessing = true, IsShowShadow = true, ShadowDistance = 80 };
        low = new SceneQuality();
        // Fields are looked up by name at run time, so renaming one still compiles but ends here
        // in a NullReferenceException.
        void Set(string field, object value) =>
            typeof(SceneQualitySerializer).GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(asset, value);
        Set("m_HighScene", "Fishing_High");
        Set("m_LowScene", "Fishing_Low");
        Set("m_HighSceneQuality", high);
        Set("m_LowSceneQuality", low);
        return asset;
    }

    [Fact]
    public void RecordDefaults()
    {
        var q = new SceneQuality();
        Assert.False(q.IsUsePostprocessing);
        Assert.False(q.IsShowShadow);
        Assert.Equal(30, q.ShadowDistance);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void OnlyHighQualitySelectsTheHighRecord(int quality, bool high)
    {
        var asset = Asset(out var h, out var l);
        // Same compares references, so an equal copy would fail. Only 1 gives the high record; 2
        // and -1 fall to the low one.
        Assert.Same(high ? h : l, asset.GetQuality(quality));
        Assert.Equal("Fishing_High", asset.High_Scene);
        Assert.Equal("Fishing_Low", asset.Low_Scene);
    }
}
