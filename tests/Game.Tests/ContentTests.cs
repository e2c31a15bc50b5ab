/*
 * Checks the Lua scripts that are copied beside the tests. One theory compiles each script without
 * running it; the other test runs the login codec and feeds it an answer encoded by the C# server,
 * then broken ones. Values pass between C# and Lua through globals of one LuaEnv per test.
 */
using System.Text;
using Engine.Lua;
using GameServer;

namespace GameTests;

/// <summary>The sample scripts: every file compiles, and the login codec reads what the game server writes.</summary>
public sealed class ContentTests : IDisposable
{
    static readonly string Packages = Path.Combine(AppContext.BaseDirectory, "content", "packages");
    readonly LuaEnv env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Paths are relative to the packages folder, which keeps machine folders out of the test
    /// names.
    /// </summary>
    public static IEnumerable<object[]> Scripts() =>
        Directory.GetFiles(Packages, "*.lua", SearchOption.AllDirectories)
            .Select(f => new object[] { Path.GetRelativePath(Packages, f) });

    [Theory]
    [MemberData(nameof(Scripts))]
    public void EveryScriptCompiles(string file)
    {
        // Passed as a global, so quotes in the script can't break the Lua line below.
        env.Global["source"] = File.ReadAllText(Path.Combine(Packages, file), Encoding.UTF8);
        // load only compiles and returns nil plus a message on a syntax error. Backslashes are
        // replaced because Lua would read them as escapes.
        var r = env.DoString("local f, err = load(source, '=" + file.Replace('\\', '/') + "') return f ~= nil, err");
        Assert.True((bool)r[0]!, file + ": " + r[1]);
    }

    LuaTable Codec() =>
        (LuaTable)env.DoString(File.ReadAllText(Path.Combine(Packages, "LuaUtils", "common", "logincodec.lua")), "=logincodec")[0]!;

    [Fact]
    public void TheLoginCodecReadsTheServersAnswerAndRefusesBrokenOnes()
    {
        env.Global["codec"] = Codec();
        // Bytes 13, 26 up to 16 * 13 = 208, so some lie above 127 and would expose a text
        // conversion.
        var key = Enumerable.Range(1, 16).Select(i => (byte)(i * 13)).ToArray();
        env.Global["answer"] = GameServerHost.EncodeLoginAck(0, "0123456789abcdef0123456789abcdef", key, "玩家");
        var r = env.DoString("local a = codec.DecodeAnswer(answer) return a.errcode, a.guid, a.key, a.name");
        Assert.Equal(0L, r[0]);
        Assert.Equal("0123456789abcdef0123456789abcdef", r[1]);
        Assert.Equal("玩家", r[3]);
        var bytes = env.DoString("local a = codec.DecodeAnswer(answer) return #a.key, a.key:byte(1), a.key:byte(16)");
        Assert.Equal([16L, 13L, 208L], bytes.Cast<long>().ToArray());

        // Lua expressions: empty, cut short, one byte too long, a guid that isn't hex, and an
        // empty key. Each must give nil and a message.
        foreach (var bad in new[] { "''", "answer:sub(1, 10)", "answer .. 'x'", "string.pack('Bs1s1s1', 0, 'nothex', 'k', 'n')",
                                    "string.pack('Bs1s1s1', 0, '0123456789abcdef0123456789abcdef', '', 'n')" })
        {
            var d = env.DoString("return codec.DecodeAnswer(" + bad + ")");
            Assert.Null(d[0]);
            Assert.IsType<string>(d[1]);
        }
        // With a non-zero error code the empty guid and key are accepted.
        var refused = env.DoString("local a = codec.DecodeAnswer(string.pack('Bs1s1s1', 3, '', '', '')) return a.errcode");
        Assert.Equal(3L, refused[0]);
        Assert.Equal("Mirta", env.DoString("return codec.EncodeRequest('Mirta')")[0]);
        Assert.Null(env.DoString("return codec.EncodeRequest(string.rep('a', 256))")[0]);
    }
}
