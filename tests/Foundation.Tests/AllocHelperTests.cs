using BasicLib;
using Engine;

namespace Foundation.Tests;

public class AllocHelperTests
{
    public class Plain
    {
        public int Value = 4;
    }

    [Fact]
    public void GetTypeLooksInTheChosenModuleThenEverywhere()
    {
        AllocHelper.Init(typeof(AllocHelperTests).Assembly);
        Assert.Equal(typeof(VarStore), AllocHelper.GetType("BasicLib.VarStore"));
        Assert.Equal(typeof(Plain), AllocHelper.GetType(typeof(Plain).FullName!));
        // Not in the game module: found by the all-modules pass.
        Assert.Equal(typeof(GameObject), AllocHelper.GetType("Engine.GameObject"));
        Assert.Null(AllocHelper.GetType("BasicLib.NoSuchType"));
        Assert.Null(AllocHelper.CreateVar("No.Such.Type"));
        Assert.Equal(4, Assert.IsType<Plain>(AllocHelper.CreateVar(typeof(Plain).FullName!)).Value);
        Assert.IsType<Plain>(AllocHelper.CreateVar(typeof(Plain)));
        Assert.IsType<Plain>(AllocHelper.CreateVar<Plain>());
    }

    [Fact]
    public void GetTypeWithoutAGameModuleStillSearchesAllModules()
    {
        AllocHelper.Init(null);
        Assert.Equal(typeof(Plain), AllocHelper.GetType(typeof(Plain).FullName!));
    }

    [Fact]
    public void Containers()
    {
        Assert.Empty(AllocHelper.CreateList<int>(0));
        Assert.Empty(AllocHelper.CreateList<int>(-5));
        Assert.True(AllocHelper.CreateList<int>(20).Capacity >= 20);
        Assert.Equal([1, 2], AllocHelper.CreateList(new[] { 1, 2 }));
        Assert.Empty(AllocHelper.CreateQueue<int>(-1));
        var source = new Dictionary<string, int> { ["a"] = 1 };
        var copy = AllocHelper.CreateDictionary(source);
        copy["b"] = 2;
        Assert.Single(source);
        var ci = AllocHelper.CreateDictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        ci["A"] = 1;
        Assert.True(ci.ContainsKey("a"));
        Assert.Empty(AllocHelper.CreateDictionary<string, int>(0));
    }

    [Fact]
    public void Arrays()
    {
        Assert.Equal(3, AllocHelper.CreateArray<byte>(3).Length);
        Assert.Equal(3, AllocHelper.CreateArray<byte>(3L).Length);
        Assert.Equal(3, AllocHelper.CreateArray<byte>(3u).Length);
        Assert.Equal(6, AllocHelper.CreateArray2D<int>(2, 3).Length);
        Assert.Equal(6, AllocHelper.CreateArray2D<int>(2L, 3L).Length);
        Assert.Equal(6, AllocHelper.CreateArray2D<int>(2u, 3u).Length);
        Assert.Equal(24, AllocHelper.CreateArray3D<int>(2, 3, 4).Length);
        var jagged = AllocHelper.Create2DArray<int>(3);
        Assert.Equal(3, jagged.Length);
        Assert.All(jagged, Assert.Null);
        Assert.Throws<OverflowException>(() => AllocHelper.CreateArray<int>(-1));
    }
}

public class AllocHelperEngineTests
{
    [Fact]
    public void VectorsAndColours()
    {
        Assert.Equal(new Vector2(0, 0), AllocHelper.CreateVector2());
        Assert.Equal(new Vector2(1, 0), AllocHelper.CreateVector2(1));
        Assert.Equal(new Vector3(1, 2, 0), AllocHelper.CreateVector3(1, 2));
        Assert.Equal(new Vector4(1, 2, 3, 4), AllocHelper.CreateVector4(1, 2, 3, 4));
        Assert.Equal(new Color(0, 0, 0, 0), AllocHelper.CreateColor());
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), AllocHelper.CreateColor(0.5f, 0.25f, 1f));
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.1f), AllocHelper.CreateColor(0.5f, 0.25f, 1f, 0.1f));
    }
}
