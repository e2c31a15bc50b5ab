/*
 * Covers LuaEnv without a host: how require finds modules, how a chunk runs in a table of its own,
 * and what a cached function call costs. Modules come from loaders added in C#, then from
 * package.preload, and not from disk. Each test builds its own environment and disposes it at the
 * end.
 */
using System.Text;
using Engine.Lua;

namespace LuaTests;

public sealed class RuntimeTests
{
    /// <summary>
    /// Puts a Main.lua into the current directory, where a stock Lua would find it, and expects
    /// require to fail all the same.
    /// </summary>
    [Fact]
    public void FileSearchersAreGoneSoAStrayMainIsNotLoaded()
    {
        string dir = Path.Combine(Path.GetTempPath(), "lua-stray-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string old = Environment.CurrentDirectory;
        try
        {
            File.WriteAllText(Path.Combine(dir, "Main.lua"), "stray = true return {}");
            // The current directory is process-wide, so it is saved beforehand and restored in the
            // finally block.
            Environment.CurrentDirectory = dir;
            using var env = new LuaEnv();
            var ex = Assert.Throws<LuaException>(() => env.DoString("require 'Main'"));
            Assert.Contains("module 'Main' not found", ex.Message);
            Assert.Null(env.DoString("return stray")[0]);
            Assert.Equal(1L, env.DoString("return #package.searchers")[0]); // only the preload table
        }
        finally
        {
            // The directory is left before it is deleted, because some systems refuse to remove
            // the current one.
            Environment.CurrentDirectory = old;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void LoadersRunInOrderBeforeThePreloadTable()
    {
        using var env = new LuaEnv();
        var asked = new List<string>();
        // The ref parameter lets a loader report the script's real path, while the chunk still
        // receives the module name "a.b". The leading byte order mark has to be skipped for the
        // source to compile.
        env.AddLoader((ref string name) =>
        {
            asked.Add("first:" + name);
            if (name != "a.b") return null;
            name = "Scripts/a/b.lua";
            return Encoding.UTF8.GetBytes("\uFEFFreturn { from = 'first', name = ... }");
        });
        env.AddLoader((ref string name) =>
        {
            asked.Add("second:" + name);
            return name == "c" ? Encoding.UTF8.GetBytes("return 'second'") : null;
        });
        env.DoString("package.preload['c'] = function() return 'preload' end");
        var r = env.DoString("local m = require 'a.b' return m.from, m.name, (require 'c')");
        Assert.Equal(new object?[] { "first", "a.b", "second" }, r);
        // The search stops at the first hit: "a.b" never reaches the second loader, and "c" is
        // served by it before the preload entry is considered.
        Assert.Equal(["first:a.b", "first:c", "second:c"], asked);
        // Two loaders plus the preload searcher make 3.
        Assert.Equal(3L, env.DoString("return #package.searchers")[0]);
        var missing = Assert.Throws<LuaException>(() => env.DoString("require 'zzz'"));
        Assert.Contains("no module 'zzz' in the host loader", missing.Message);
    }

    [Fact]
    public void SyntaxErrorInALoadedModuleIsALuaError()
    {
        using var env = new LuaEnv();
        // The changed name shows up in the message, which gives both the module asked for and the
        // file it came from.
        env.AddLoader((ref string name) => { name = "bad.lua"; return "return +"u8.ToArray(); });
        var r = env.DoString("return pcall(require, 'bad')");
        Assert.Equal(false, r[0]);
        Assert.Contains("error loading module 'bad' from 'bad.lua'", (string)r[1]!);
    }

    [Fact]
    public void ChunkRunsInAGivenEnvironment()
    {
        using var env = new LuaEnv();
        var t = env.NewTable();
        var mt = env.NewTable();
        // Without this fallback the chunk could not find tostring. Assignments still land in t, so
        // x is 5 there and absent from the real globals.
        mt["__index"] = env.Global;
        t.SetMetatable(mt);
        env.DoString("x = 5 y = tostring(x)", "m", t);
        Assert.Equal(5L, t.RawGet("x"));
        Assert.Equal("5", t.RawGet("y"));
        Assert.Null(env.Global.RawGet("x"));
    }

    [Fact]
    public void UpdateCallsAllocateNothing()
    {
        using var env = new LuaEnv();
        env.DoString("n = 0 function update(dt, udt) n = n + dt + udt end");
        var f = env.Global.GetFunction("update")!;
        // Warm-up calls let one-time allocations happen before measuring; after them 10,000 calls
        // must add zero bytes on this thread.
        for (int i = 0; i < 100; i++) f.Call(0.016, 0.016);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) f.Call(0.016, 0.016);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
