using Engine;
using Engine.Lua;
using HotPatch;

// Usage: ScriptProbe (--file PATH | --code TEXT) [--frames N]
// Boots the engine without a window and the game's Lua host (LuaManager with a small "Main"), runs the chunk,
// then steps N frames (default 3). Prints, one per line:
//   "lua error: MESSAGE" when the chunk raised (the process goes on),
//   the chunk's own print lines, "log TYPE: TEXT" for every engine log,
//   "frame error: EXCEPTION" when a frame threw, "updates=M" (frames whose Lua update ran),
//   and last "alive frames=N". Exit 0 when all of that was reached.
string? code = null;
int frames = 3;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--file": code = File.ReadAllText(args[++i]); break;
        case "--code": code = args[++i]; break;
        case "--frames": frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine("unknown argument " + args[i]); return 2;
    }
}
if (code == null) { Console.Error.WriteLine("usage: ScriptProbe (--file PATH | --code TEXT) [--frames N]"); return 2; }

var stdout = Console.Out;
Debug.writeToConsole = false;
Application.logMessageReceived += (condition, _, type) =>
    stdout.WriteLine("log " + type + ": " + condition.ReplaceLineEndings(" | "));

var scripts = new TestSupport.ModuleSource();
// update counts frames and runs probe_update when the chunk set one (for cases that act in a later frame)
scripts.Add("Main", """
    probe_updates = 0
    function update(dt, udt)
      probe_updates = probe_updates + 1
      if probe_update then probe_update(dt, udt) end
    end
    LuaBridge = { GetLanguageValue = function(self, key) return key end }
    """);
Common.Refresh();
Common.AssetSource = scripts;
if (!LuaManager.Init()) { stdout.WriteLine("main failed"); return 3; }

try
{
    LuaManager.luaEnv!.DoString(code, "probe");
}
catch (LuaException e)
{
    stdout.WriteLine("lua error: " + e.Message.ReplaceLineEndings(" | "));
}

int done = 0;
for (; done < frames; done++)
{
    try
    {
        EngineLoop.RunFrames(1, 0.02f);
    }
    catch (Exception e)
    {
        stdout.WriteLine("frame error: " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" | "));
    }
}
object? updates = null;
try { updates = LuaManager.luaEnv is { IsDisposed: false } env ? env.Global["probe_updates"] : null; }
catch (Exception e) { stdout.WriteLine("state error: " + e.GetType().Name + ": " + e.Message); }
stdout.WriteLine("updates=" + (updates ?? "none"));
stdout.WriteLine("alive frames=" + done);
stdout.Flush();
return 0;
