/*
 * Measures what the engine's Lua binding adds to a call, compared with a bare KeraLua state doing
 * similar work. LuaBase supplies that state, with plain C functions registered as globals, and
 * Compare times both sides in turn. Three benchmarks return the ratio for static calls, property
 * access and C# calling a Lua function; the last one counts bytes allocated per call instead. A
 * timed run does LuaBase.N iterations, which Ratio relies on to work out nanoseconds per call.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Lua;

namespace Bench;

[LuaExport]
public static class BenchApi
{
    public static double Add(double a, double b) => a + b;
}

[LuaExport]
public sealed class BenchObj
{
    public double Value { get; set; }
}

/// <summary>Shared pieces: a raw KeraLua state with plain C functions as the baseline.</summary>
static class LuaBase
{
    public const int N = 2_000_000;
    /// <summary>
    /// Stands behind rawget_v and rawset_v in place of a field on an object. It is static and keeps
    /// its value between runs.
    /// </summary>
    static double rawValue;

    static int RawAdd(IntPtr p)
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        l.PushNumber(l.ToNumber(1) + l.ToNumber(2));
        // The return value tells Lua how many pushed values are results: one here and in RawGet,
        // none in RawSet.
        return 1;
    }

    static int RawGet(IntPtr p)
    {
        KeraLua.Lua.FromIntPtr(p).PushNumber(rawValue);
        return 1;
    }

    static int RawSet(IntPtr p)
    {
        // Argument 1 is the table the script passes as the object; the new value is argument 2.
        rawValue = KeraLua.Lua.FromIntPtr(p).ToNumber(2);
        return 0;
    }

    /// <summary>
    /// Kept in static fields because Lua holds just the native function pointer: a delegate without
    /// a managed reference could be collected while scripts still call it.
    /// </summary>
    static readonly KeraLua.LuaFunction Add = RawAdd, Get = RawGet, Set = RawSet;

    public static KeraLua.Lua Raw()
    {
        var l = new KeraLua.Lua();
        l.PushCFunction(Add); l.SetGlobal("rawadd");
        l.PushCFunction(Get); l.SetGlobal("rawget_v");
        l.PushCFunction(Set); l.SetGlobal("rawset_v");
        return l;
    }

    /// <summary>Best of several runs of each, interleaved so that load on the machine hits both alike.</summary>
    public static (double ours, double raw) Compare(Action ours, Action raw, int rounds = 7)
    {
        // One untimed run of both sides before the minimums are taken.
        ours();
        raw();
        double bo = double.MaxValue, br = double.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            ours();
            bo = Math.Min(bo, sw.Elapsed.TotalSeconds);
            sw.Restart();
            raw();
            br = Math.Min(br, sw.Elapsed.TotalSeconds);
        }
        return (bo, br);
    }

    public static string Ratio(double ours, double raw, double goal) =>
        string.Create(CultureInfo.InvariantCulture, $"{ours / raw:F2} (bound {ours / N * 1e9:F0} ns, raw {raw / N * 1e9:F0} ns per call; goal <= {goal:F1})");
}

[Benchmark("lua-call-static")]
public sealed class LuaCallStatic : IBenchmark
{
    public string Run()
    {
        using var env = new LuaEnv();
        using var raw = LuaBase.Raw();
        // The function is fetched into a local once, so the loop times the call and not the lookup
        // of "BenchApi.Add". Both sides run the same text with a different name filled in.
        const string loop = "local f = {0} local s = 0 for i = 1, {1} do s = f(i, 2.5) end return s";
        string ours = string.Format(CultureInfo.InvariantCulture, loop, "BenchApi.Add", LuaBase.N);
        string baseline = string.Format(CultureInfo.InvariantCulture, loop, "rawadd", LuaBase.N);
        // The chunk returns s, which stays on the raw stack; SetTop(0) clears it so that repeated
        // runs do not pile up values.
        var (t1, t0) = LuaBase.Compare(() => env.DoString(ours), () => { raw.DoString(baseline); raw.SetTop(0); });
        return LuaBase.Ratio(t1, t0, 1.5);
    }
}

[Benchmark("lua-call-property")]
public sealed class LuaCallProperty : IBenchmark
{
    public string Run()
    {
        using var env = new LuaEnv();
        using var raw = LuaBase.Raw();
        env.Global["obj"] = new BenchObj();
        raw.NewTable(); raw.SetGlobal("obj");
        // One iteration is a property read plus a write, matched by two C calls in the baseline,
        // so the printed time per call covers the pair.
        string ours = $"local o = obj for i = 1, {LuaBase.N} do o.Value = o.Value + 1 end";
        string baseline = $"local o, g, s = obj, rawget_v, rawset_v for i = 1, {LuaBase.N} do s(o, g(o) + 1) end";
        var (t1, t0) = LuaBase.Compare(() => env.DoString(ours), () => { raw.DoString(baseline); raw.SetTop(0); });
        return LuaBase.Ratio(t1, t0, 3.0);
    }
}

[Benchmark("lua-call-update")]
public sealed class LuaCallUpdate : IBenchmark
{
    public string Run()
    {
        const string script = "n = 0 function update(dt, udt) n = n + dt + udt end";
        using var env = new LuaEnv();
        env.DoString(script);
        var update = env.Global.GetFunction("update")!;
        using var raw = LuaBase.Raw();
        raw.DoString(script + " function handler(m) return debug.traceback(m, 2) end");
        raw.GetGlobal("handler");
        // Ref pops the value and stores it in the registry, so the loop can fetch handler and
        // function by integer key without a global lookup by name.
        int handlerRef = raw.Ref(KeraLua.LuaRegistry.Index);
        raw.GetGlobal("update");
        int fnRef = raw.Ref(KeraLua.LuaRegistry.Index);
        var (t1, t0) = LuaBase.Compare(() => { for (int i = 0; i < LuaBase.N; i++) update.Call(0.016, 0.016); }, () =>
        {
            for (int i = 0; i < LuaBase.N; i++)
            {
                raw.RawGetInteger(KeraLua.LuaRegistry.Index, handlerRef);
                raw.RawGetInteger(KeraLua.LuaRegistry.Index, fnRef);
                raw.PushNumber(0.016);
                raw.PushNumber(0.016);
                // The stack holds handler, function and two arguments, which puts the handler at
                // -4. PCall consumes the function and its arguments but leaves the handler, so
                // Pop(1) must follow or the stack would grow by one slot per call.
                if (raw.PCall(2, 0, -4) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(raw.ToString(-1));
                raw.Pop(1);
            }
        });
        return LuaBase.Ratio(t1, t0, 1.1);
    }
}

[Benchmark("lua-frame-alloc")]
public sealed class LuaFrameAlloc : IBenchmark
{
    public string Run()
    {
        using var env = new LuaEnv();
        env.DoString("n = 0 function update(dt, udt) n = n + dt + udt end");
        var update = env.Global.GetFunction("update")!;
        // Lets first-call allocations happen before the counter is read.
        for (int i = 0; i < 1000; i++) update.Call(0.016, 0.016);
        const int frames = 100_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) update.Call(0.016, 0.016);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return string.Create(CultureInfo.InvariantCulture, $"{(double)bytes / frames:F2} bytes per frame call (goal 0)");
    }
}
