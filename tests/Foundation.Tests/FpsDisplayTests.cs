using BasicLib;
using Engine;

namespace Foundation.Tests;

public class FpsDisplayTests : EngineTest
{
    [Theory]
    [InlineData(30.5f, "green")]
    [InlineData(30f, "yellow")]
    [InlineData(15.1f, "yellow")]
    [InlineData(15f, "red")]
    [InlineData(0f, "red")]
    public void RateColour(float rate, string colour)
    {
        var expected = colour switch { "green" => Color.green, "yellow" => Color.yellow, _ => Color.red };
        Assert.Equal(expected, FpsDisplayState.RateColor(rate));
    }

    [Fact]
    public void LabelShowsWholeMegabytes()
    {
        Assert.Equal("FPS:60\nTotalAllocated:3MB\nTotalReserved:10MB\nUnusedReserved:0MB",
            FpsDisplayState.FormatLabel(59.6f, (3L << 20) + 12345, 10L << 20, (1L << 20) - 1));
    }

    [Fact]
    public void MeasuresTheRateOnlyWhenShown()
    {
        var fps = new GameObject("fps").AddComponent<FpsDisplayState>();
        EngineLoop.RunFrames(30, 1f / 60f);
        Assert.Equal(0f, fps.Rate);
        fps.ShowFPS = true;
        EngineLoop.RunFrames(30, 1f / 60f);
        Assert.InRange(fps.Rate, 55f, 65f);
        fps.updateInterval = 0.5f;
        EngineLoop.RunFrames(120, 1f / 20f);
        Assert.InRange(fps.Rate, 18f, 22f);
    }
}
