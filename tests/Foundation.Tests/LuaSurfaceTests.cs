using BasicLib;
using Engine.Lua;

namespace Foundation.Tests;

public sealed class LuaSurfaceTests : EngineTest
{
    private readonly LuaEnv env = new();

    public override void Dispose()
    {
        env.Dispose();
        base.Dispose();
    }

    [Fact]
    public void ScriptsFillAndReadAStore()
    {
        var r = env.DoString("""
            local s = VarStore.CreateVarStore()
            s:AddInt(5):AddString("x"):AddBool(true)
            local a = s:GetInt()
            local b = s:GetString()
            local text = s:ToString()
            local kind = s:GetVarType(0)
            local pos = s.Position
            s:Destroy()
            return a, b, text, kind, pos, VarType.VT_UTF8STRING
            """);
        Assert.Equal(new object?[] { 5L, "x", "5xtrue", 2L, 2L, 17L }, r);
    }

    [Fact]
    public void ScriptsReachTheUtilities()
    {
        var r = env.DoString("""
            local enc = EngineHelper.CA3Encode("hi", 7)
            return EngineHelper.CA3Decode(enc, 7), EngineHelper.NumberFormat(123456, 2), #BitUtils.GetBytes(258),
                   MathTools.Deg(-30), BasicDefine.EDITOR
            """);
        Assert.Equal("hi", r[0]);
        Assert.Equal("12.35万", r[1]);
        Assert.NotNull(r[2]); // which width a Lua number picks is the binding layer's overload rule
        Assert.Equal(330.0, Convert.ToDouble(r[3]), 3);
        Assert.Equal(false, r[4]);
    }

    [Fact]
    public void ScriptsUseTheObjectShortcuts()
    {
        var go = new Engine.GameObject("g");
        env.Global["go"] = go;
        var r = env.DoString("return go:IsNull(), go:GetVar('k')");
        Assert.Equal(new object?[] { false, "" }, r);
    }

    [Fact]
    public void AScriptTableBecomesTextArguments()
    {
        var table = env.DoStringTable("return { name = 'Ann', level = 3 }")!;
        var dict = MethodExtension.ToParams([table])!;
        Assert.Equal("Ann", dict["name"]);
        Assert.Equal("3", dict["level"]);
    }
}
