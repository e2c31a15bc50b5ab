using BasicLib;
using Engine;

namespace Foundation.Tests;

public class EngineHelperTweenAndQRTests : EngineTest
{
    [Fact]
    public void TweenToLongEndsWithTheTarget()
    {
        var values = new List<long>();
        EngineHelper.TweenToLong(0, 10, 0.5f, values.Add);
        EngineLoop.RunFrames(60, 1f / 60f);
        Assert.NotEmpty(values);
        Assert.Equal(10, values[^1]);
        Assert.True(values.SequenceEqual(values.Order()));
        Assert.Throws<ArgumentNullException>(() => EngineHelper.TweenToLong(0, 1, 1, null!));
    }

    [Fact]
    public void TweenToFloatEndsWithTheTarget()
    {
        var values = new List<float>();
        EngineHelper.TweenToFloat(1f, 3f, 0.25f, values.Add);
        EngineLoop.RunFrames(60, 1f / 60f);
        Assert.True(values.Count > 2);
        Assert.Equal(3f, values[^1], 4);
        Assert.InRange(values[0], 1f, 3f);
    }

    [Fact]
    public void QRCodeTextureHasTheFinderPatternsAndAMarginOfOne()
    {
        var modules = EngineHelper.QRModules("hello");
        int n = modules.GetLength(0);
        Assert.Equal(21 + 2, n); // version 1 plus one module each side
        for (int i = 0; i < n; i++)
        {
            Assert.False(modules[0, i]);
            Assert.False(modules[i, 0]);
        }
        // Top-left finder: a dark 7x7 ring with a dark 3x3 centre.
        Assert.True(modules[1, 1]);
        Assert.True(modules[1, 7]);
        Assert.False(modules[2, 2]);
        Assert.True(modules[4, 4]);

        var texture = EngineHelper.GetQRCode("hello", 230, 230);
        Assert.Equal((230, 230), (texture.width, texture.height));
        // Texture rows count from the bottom: the top-left module is at the top of the texture.
        Assert.Equal(255, ((Color32)texture.GetPixel(5, 229)).r);
        Assert.Equal(0, ((Color32)texture.GetPixel(15, 229 - 15)).r);
        Assert.Equal(255, ((Color32)texture.GetPixel(25, 229 - 25)).r);
        Assert.Equal(0, ((Color32)texture.GetPixel(45, 229 - 45)).r);

        // Non-Latin text goes in as UTF-8.
        Assert.True(EngineHelper.QRModules(new string('中', 20)).GetLength(0) > 23);
    }
}
