/*
 * Checks the tie between a Lua state, its owning thread and the delegates made from its functions.
 * Scripts subscribe to events on the Counter and Zoo fixtures; the tests then read the event's
 * delegate by reflection, fire it from a worker thread, or dispose the environment and fire it
 * again. A live state refuses foreign threads with an exception and a logged error. A closed one
 * takes its handlers off the events, and delegates that C# still holds return default values.
 */
using System.Reflection;
using Engine;
using Engine.Lua;
using LuaFixtures;

namespace LuaTests;

/// <summary>Which thread may call into a state, and what a closing state takes with it.</summary>
public sealed class LifetimeTests
{
    /// <summary>
    /// Outside its class an event can only be subscribed to, so the private backing field is read
    /// by reflection. The result is null when nobody is subscribed.
    /// </summary>
    static Action<int>? ChangedOf(Counter c) =>
        (Action<int>?)typeof(Counter).GetField("Changed", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(c);

    /// <summary>
    /// Runs the action on a new thread and hands back its exception, or null if it finished. The
    /// catch is needed because an unhandled exception on a thread ends the process, and Join makes
    /// the result visible before it is read.
    /// </summary>
    static Exception? OnWorker(Action a)
    {
        Exception? seen = null;
        var t = new Thread(() => { try { a(); } catch (Exception e) { seen = e; } });
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(60)));
        return seen;
    }

    [Fact]
    public void Closing_takes_the_scripts_handlers_off_instance_and_static_events()
    {
        var c = new Counter();
        Action<int> mine = _ => { };
        c.Changed += mine;
        var env = new LuaEnv();
        env.Global["c"] = c;
        // Adding f twice and removing it once leaves one copy, and adding then subtracting g
        // leaves none. Removal works only if the same Lua function maps to an equal delegate each
        // time.
        env.DoString("""
            c.Changed:Add(function(v) end)
            local f = function(v) end
            c.Changed:Add(f) c.Changed:Add(f) c.Changed:Remove(f)
            local g = function(v) end
            c.Changed = c.Changed + g - g
            Zoo.Announced:Add(function(s) heard = s end)
            """);
        Assert.Equal(3, c.HandlerCount);   // mine, the first function, f once
        // Counts the script's handlers across events: two on c and one on the static Zoo event.
        // The C# handler "mine" is not included.
        Assert.Equal(3, env.EventHandlerCount);
        Zoo.Announce("before");
        Assert.Equal("before", env.Global["heard"]);

        env.Dispose();
        // Dispose must remove exactly what the scripts added, leaving the C# subscriber in place.
        Assert.Equal(new Delegate[] { mine }, ChangedOf(c)!.GetInvocationList());
        Zoo.Announce("after");   // would throw ObjectDisposedException with the handler left on
        c.Fire(1);
    }

    /// <summary>
    /// Tries four ways in from a worker: a function call, an event with a script handler, a global
    /// read and a chunk. Each is refused with an exception and an error log, and the state stays
    /// usable on its own thread.
    /// </summary>
    [Fact]
    public void A_state_is_reached_only_from_its_own_thread()
    {
        using var env = new LuaEnv();
        var c = new Counter();
        env.Global["c"] = c;
        var fn = (LuaFunction)env.DoString("c.Changed:Add(function(v) got = v end) return function() called = true end")[0]!;
        var errors = new List<string>();
        // The threaded log event calls back on the worker, hence the lock around the list.
        Application.LogCallback log = (text, _, type) => { if (type == LogType.Error) lock (errors) errors.Add(text); };
        Application.logMessageReceivedThreaded += log;
        try
        {
            Assert.IsType<InvalidOperationException>(OnWorker(fn.Call));
            Assert.IsType<InvalidOperationException>(OnWorker(() => c.Fire(5)));
            Assert.IsType<InvalidOperationException>(OnWorker(() => _ = env.Global["called"]));
            Assert.IsType<InvalidOperationException>(OnWorker(() => env.DoString("called = 1")));
        }
        finally { Application.logMessageReceivedThreaded -= log; }
        // Both globals are still nil, so the refusals came before any Lua code ran.
        Assert.Null(env.Global["called"]);
        Assert.Null(env.Global["got"]);
        lock (errors) Assert.Equal(4, errors.Count(e => e.Contains("refused a call from thread", StringComparison.Ordinal)));
        // still fine on its own thread
        fn.Call();
        c.Fire(7);
        Assert.Equal(true, env.Global["called"]);
        Assert.Equal(7L, env.Global["got"]);
    }

    [Fact]
    public void The_engine_can_tell_script_delegates_that_must_not_run_on_this_thread()
    {
        using var env = new LuaEnv();
        var c = new Counter();
        env.Global["c"] = c;
        env.DoString("c.Changed:Add(function(v) end)");
        var script = ChangedOf(c)!;
        Action<int> plain = _ => { };
        Assert.NotNull(MainThread.IsThreadBound);
        Assert.False(MainThread.IsThreadBound!(script));
        // Both flags start at the opposite of the expected value, so the asserts would fail if the
        // worker never set them.
        bool onWorker = false, plainOnWorker = true;
        Assert.Null(OnWorker(() => { onWorker = MainThread.IsThreadBound!(script); plainOnWorker = MainThread.IsThreadBound!(plain); }));
        Assert.True(onWorker);
        Assert.False(plainOnWorker);
    }

    /// <summary>
    /// MadeFrom looks past the delegate itself into what its closure captures: twice calls once,
    /// which calls the script delegate. The answer is per environment, so other does not claim it.
    /// </summary>
    [Fact]
    public void A_script_delegate_is_found_inside_the_closures_that_wrap_it()
    {
        using var env = new LuaEnv();
        using var other = new LuaEnv();
        var c = new Counter();
        env.Global["c"] = c;
        env.DoString("c.Changed:Add(function(v) end)");
        var script = ChangedOf(c)!;
        Action once = () => script(1);
        Action<object> twice = _ => once();
        Action<int> plain = _ => { };
        Assert.True(env.MadeFrom(script));
        Assert.True(env.MadeFrom(once));
        Assert.True(env.MadeFrom(twice));
        Assert.False(env.MadeFrom(plain));
        Assert.False(other.MadeFrom(twice));
    }

    [Fact]
    public void A_delegate_kept_after_its_environment_closed_does_nothing_and_warns_once()
    {
        var env = new LuaEnv();
        var zoo = new Zoo();
        var c = new Counter();
        env.Global["zoo"] = zoo;
        env.Global["c"] = c;
        env.DoString("""
            zoo.Hook = function(v) return v + 1 end
            zoo.Transform = function(s) return #s end
            c.Changed:Add(function(v) end)
            """, "kept");
        Assert.Equal(3, zoo.RunHook(2));
        // Taken before Dispose, since closing clears the event and the delegate could not be
        // reached afterwards.
        var handler = ChangedOf(c)!;   // kept by C# past the event's cut
        var warnings = new List<string>();
        // Errors and exceptions are collected along with warnings, so the later count of 3 also
        // rules those out.
        Application.LogCallback log = (text, _, type) => { if (type is LogType.Warning or LogType.Error or LogType.Exception) lock (warnings) warnings.Add(text); };
        Application.logMessageReceivedThreaded += log;
        try
        {
            env.Dispose();
            // Three rounds over three delegates make nine calls, plus one from a worker, yet each
            // delegate warns just once.
            for (int i = 0; i < 3; i++)
            {
                Assert.Equal(0, zoo.RunHook(5));                   // the default of int, not an exception
                Assert.Equal(0, zoo.RunTransform("abc"));
                handler(7);
            }
            Assert.Null(OnWorker(() => zoo.RunHook(1)));           // no Lua is touched, so no thread refusal either
        }
        finally { Application.logMessageReceivedThreaded -= log; }
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("'Func<int, int>' (function at [string \"kept\"]:1)", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("'Transformer' (function at [string \"kept\"]:2)", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("'Action<int>' (function at [string \"kept\"]:3)", StringComparison.Ordinal));
        Assert.All(warnings, w => Assert.Contains("after its Lua environment closed", w, StringComparison.Ordinal));
    }
}
