/*
 * Runs Lua chunks in a LuaEnv and checks what they return, to prove that the library's types can
 * be reached from scripts and lead to the right methods. Values travel from C# through the global
 * table or from the chunk's return list back to C#, where Lua integers arrive as long and other
 * numbers as double. A test object owns one environment, which it disposes before the base class
 * tears down. The table-driven test covers members one chunk at a time, while the others follow
 * longer uses.
 */
using BasicLib;
using Engine.Lua;

namespace Foundation.Tests;

public sealed class LuaSurfaceTests : EngineTest
{
    /// <summary>
    /// Built anew for each test, since xUnit creates an object per test, so globals such as go do
    /// not leak into another test.
    /// </summary>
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
        // The two Get calls without an index advance Position from 0 to 2; ToString and
        // GetVarType(0) leave it there. ToString joins the values without a separator: 5, x and
        // true give "5xtrue".
        Assert.Equal(new object?[] { 5L, "x", "5xtrue", 2L, 2L, 17L }, r);
    }

    [Fact]
    public void ScriptsReachTheUtilities()
    {
        // A Lua string carries the byte array, so string.byte unpacks it into numbers: 258 is 1 *
        // 256 + 2, hence 0,0,1,2.
        var r = env.DoString("""
            local enc = EngineHelper.CA3Encode("hi", 7)
            return EngineHelper.CA3Decode(enc, 7), EngineHelper.NumberFormat(123456, 2),
                   table.concat({ string.byte(BitUtils.GetBytes(258), 1, -1) }, ","),
                   MathTools.Deg(-30), BasicDefine.EDITOR
            """);
        Assert.Equal("hi", r[0]);
        // 123456 / 10000 is 12.3456, rounded to the two decimals asked for.
        Assert.Equal("12.35万", r[1]);
        // A Lua integer takes the 32-bit overload, as an integer literal does in C#; big-endian.
        Assert.Equal("0,0,1,2", r[2]);
        // -30 is brought into the positive range by adding 360. Convert accepts either number type
        // the environment may return.
        Assert.Equal(330.0, Convert.ToDouble(r[3]), 3);
        Assert.Equal(false, r[4]);
    }

    [Fact]
    public void ScriptsUseTheObjectShortcuts()
    {
        var go = new Engine.GameObject("g");
        env.Global["go"] = go;
        var r = env.DoString("return go:IsNull(), go:GetVar('k')");
        // No custom variable is set on the object, so the lookup yields an empty string and not
        // nil.
        Assert.Equal(new object?[] { false, "" }, r);
    }

    [Fact]
    public void AScriptTableBecomesTextArguments()
    {
        var table = env.DoStringTable("return { name = 'Ann', level = 3 }")!;
        // The table is wrapped in an array as the single argument; its own keys become the
        // dictionary keys, and the number 3 turns into the text "3".
        var dict = MethodExtension.ToParams([table])!;
        Assert.Equal("Ann", dict["name"]);
        Assert.Equal("3", dict["level"]);
    }

    // Each chunk's result is what the bound member gives, so a member bound to the wrong method fails too.
    public static TheoryData<string, object?> SurfaceChunks => new()
    {
        { "local s = VarStore.CreateVarStore(); s:AddDelegate(nil); return s:GetVarType(0)", (long)VarType.VT_DELEGATE },
        { "local s = VarStore.CreateVarStore(); s:AddVector3(Vector3(1,2,3)); return s:GetVector3(0).y", 2.0 },
        { "local s = VarStore.CreateVarStore(); s:AddBytes(nil, true, 0, 0); return s:GetVarType(0)", (long)VarType.VT_BYTES },
        { "local s = VarStore.CreateVarStore(); s:AddUTF8Str('u'); local c = s:Clone(); return c:GetUTF8Str(0)", "u" },
        { "local v = IntVar.CreateVar(5); local r = v:GetString(); v:Destroy(); return r", "5" },
        { "return VarStore.GetVarList(VarStore.CreateVarStore():AddInt(3), 0)", "3" },
        { "return AllocHelper.CreateColor(1, 0, 0).a", 1.0 },
        { "return EngineHelper.GetNickNameFormat('abcdefghijklmn')", "abcdefghijkl.." },
        { "return EngineHelper.ToFileLength(1048577)", "1.0 MB" },
        { "local g = GameObject('x'); g:OnClick(function(o) end); return g:GetText()", "" },
        { "return GameDontDestroys.Instance ~= nil", true },
    };

    /// <summary>
    /// Assert.Single also fails a chunk that returns nothing or several values. Expected enum
    /// values are cast to long because that is how they come back. Two limits are pinned here: a
    /// 14-letter name keeps 12 letters plus "..", and 1048577 bytes, one above 1024 * 1024, reads
    /// "1.0 MB".
    /// </summary>
    [Theory]
    [MemberData(nameof(SurfaceChunks))]
    public void ScriptSurfaceMembersAreBound(string chunk, object? expected) =>
        Assert.Equal(expected, Assert.Single(env.DoString(chunk)));

    /// <summary>
    /// Compares references, so the script must get the very object C# sees and not a copy or
    /// wrapper.
    /// </summary>
    [Fact]
    public void ScriptsReachTheLogSingleton() => Assert.Same(LogCat.Instance, Assert.Single(env.DoString("return LogCat.Instance")));
}
