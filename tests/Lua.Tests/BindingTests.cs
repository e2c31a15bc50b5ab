/*
 * Exercises the generated bindings between Lua and C# by running small scripts against the classes
 * in LuaFixtures. The theories cover single expressions, one for results and one for error
 * messages; the facts cover what needs several steps, such as coroutines, events, references and
 * garbage collection. Values travel in both directions: scripts call bound members, those members
 * call back into Lua functions or tables, and C# reads the results from DoString, env.Global or
 * the fixtures' own fields. Each test case has its own LuaEnv, but static members of the fixtures
 * and of LuaRt are shared by the process, so tests that depend on them set them first.
 */
using Engine.Lua;
using LuaFixtures;

namespace LuaTests;

public sealed class BindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so globals defined by one script are not visible
    /// to another. Dispose closes the environment after the case.
    /// </summary>
    readonly LuaEnv env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Wraps the text in a return statement and keeps only the first result. Later results are
    /// dropped, which is why cases about out values use select. A script error leaves here as a
    /// LuaException.
    /// </summary>
    object? Eval(string expr) => env.DoString("return " + expr)[0];

    /// <summary>
    /// Lua integers arrive as long and floats as double, hence 42L beside 3.5. Out and ref values
    /// follow the return value: Calc.TryParse('12') yields true, then 12, so select('#') gives 2.
    /// List indexes are zero-based as in C#: Numbers()[1] is the second of three elements. A
    /// derived class may turn an inherited property into a method of the same name: Box().Size is 1
    /// and Crate():Size() is 2, which add up to 3.
    /// </summary>
    [Theory]
    [InlineData("Calc.Add(1, 2.5)", 3.5)]
    [InlineData("LuaFixtures.Calc.Mul(6, 7)", 42L)]
    [InlineData("Calc.Pick(1)", "int")]
    [InlineData("Calc.Pick(1.5)", "double")]
    [InlineData("Calc.Pick('s')", "string")]
    [InlineData("Calc.Pick(1, 2)", "int,int")]
    [InlineData("Calc.Pick(Counter())", "Counter")]
    [InlineData("Calc.Defaults(1)", "1,5,x")]
    [InlineData("Calc.Defaults(1, 2)", "1,2,x")]
    [InlineData("Calc.Defaults(1, 2, 'y')", "1,2,y")]
    [InlineData("Calc.Sum()", 0L)]
    [InlineData("Calc.Sum(1, 2, 3, 4)", 10L)]
    [InlineData("select('#', Calc.TryParse('12'))", 2L)]
    [InlineData("select(2, Calc.TryParse('12'))", 12L)]
    [InlineData("Calc.TryParse('x')", false)]
    [InlineData("select(2, Calc.Swap(1, 2))", 1L)]
    [InlineData("Calc.Swap(1, 2)", 2L)]
    [InlineData("Calc.Mul(3.0, 2)", 6L)]
    [InlineData("Calc.Answer", 42L)]
    [InlineData("Calc.ColorName(Hue.Blue)", "Blue")]
    [InlineData("Calc.ColorName('Green')", "Green")]
    [InlineData("Box().Size + Crate():Size()", 3L)]
    [InlineData("Box():Label() .. Crate().Label", "boxcrate")]
    [InlineData("Box.MakeCrate():Size() .. Box.MakeCrate().Label", "2crate")]   // a crate through the base type
    [InlineData("(function() local b = Box() b.Depth = 3 return b.Depth .. Crate().Depth end)()", "34")]
    [InlineData("Box.Made .. Box.Tag() .. Crate.Made() .. Crate.Tag", "boxboxcratecrate")]
    [InlineData("(function() local c = PlainCrate() return c:Size() .. c.Label .. c:Count() .. c.Name .. c.Width .. c.Level end)()", "2crate6crate910")]
    [InlineData("(function() local c = PlainCrate() c.Level = 3 return c.Level end)()", 30L)]    // an override of the getter keeps the setter
    [InlineData("PlainCrate():Ping(1) .. ',' .. PlainCrate():Ping('s')", "crate int 1,plain string s")]
    [InlineData("PlainCrate.Kind() .. PlainCrate():Done()", "cratecrate")]
    [InlineData("(function() local w = Waker() w:Wake() w:EngineWakes() return w.Woken end)()", 101L)]
    [InlineData("Calc.Money(2.5)", "2.5")]
    [InlineData("Calc.CountHues({Hue.Red, 'Blue', 6})", 3L)]
    [InlineData("Calc.Access(3)", "Read, Write")]
    [InlineData("Calc.AnyHue(99)", "99")]                  // a member that says what any value does          // a flags enum takes combinations
    [InlineData("Calc.EnumNumber(Hue.Blue)", "6")]         // a System.Enum parameter takes an exported enum value
    [InlineData("Calc.Named('x')", "string x")]
    [InlineData("Calc.Named(Counter)", "type Counter")]
    [InlineData("Calc.Mul(2147483647, 1)", 2147483647L)]
    [InlineData("Calc.Narrow(-32768)", -32768L)]
    [InlineData("Hue.Green", 5L)]
    [InlineData("Hue[6]", "Blue")]
    [InlineData("Calc.NextColor(Hue.Green)", 6L)]
    [InlineData("Counter.Describe()", "static")]
    [InlineData("Counter(1):Describe(2)", "instance 2")]
    [InlineData("Counter.Inner.Seven", 7L)]
    [InlineData("LuaFixtures.Counter.Inner.Seven", 7L)]
    [InlineData("Counter(4):Triple()", 12L)]
    [InlineData("SpecialCounter():Kind()", "Special")]
    [InlineData("SpecialCounter().Extra", 3L)]
    [InlineData("(function() local s = SpecialCounter() s:Inc(5) return s.Twice end)()", 10L)]
    [InlineData("Counter.New(9).Value", 9L)]
    [InlineData("Counter()['end']", 0L)]
    [InlineData("(function() local c = Counter() c['end'] = 4 return c['end'] end)()", 4L)]
    [InlineData("Calc.TypeName(Counter)", "Counter")]
    [InlineData("Calc.TypeName(typeof(Counter))", "Counter")]
    [InlineData("Calc.CallTwice(function(x) return x * 3 end, 2)", 18L)]
    [InlineData("Calc.Join({a = 1, b = 'x', [3] = 'n', c = {}})", "3=n,a=1,b=x")]
    [InlineData("Calc.Numbers()[1]", 20L)]
    [InlineData("#Calc.Numbers()", 3L)]
    [InlineData("Calc.Map()['b']", 2L)]
    [InlineData("Calc.Map():TryGetValue('a')", true)]
    [InlineData("(function() local n = 0 for k, v in pairs(Calc.Map()) do n = n + v end return n end)()", 3L)]
    [InlineData("Calc.TypeOf(1)", "Int64")]
    [InlineData("Calc.TypeOf(1.5)", "Double")]
    [InlineData("Calc.TypeOf(nil)", "null")]
    [InlineData("Zoo.Half(9)", 4L)]
    [InlineData("Zoo.Half(nil)", null)]
    [InlineData("Zoo.Scaled(Vec2(3, 0))", 6.0)]
    [InlineData("Zoo.SumArray({1, 2, 3})", 6L)]
    [InlineData("Zoo['do']()", "done")]
    [InlineData("Zoo.Shade()", 6L)]
    [InlineData("Zoo.MakeLabel('abc').Text", "abc")]
    [InlineData("Zoo.MakeLabel('abc').Count", 3L)]
    [InlineData("Zoo.Hidden():Greet('x')", "psst x")]
    [InlineData("rawequal(Zoo.Instance, Zoo.Instance)", true)]
    [InlineData("(function() local z = Zoo.Instance z.Hook = function(v) return v + 1 end return z:RunHook(1) end)()", 2L)]
    [InlineData("(function() local z = Zoo.Instance z.Transform = function(s) return #s end return z:RunTransform('four') end)()", 4L)]
    [InlineData("(function() local got Zoo.Announced:Add(function(s) got = s end) Zoo.Announce('hey') return got end)()", "hey")]
    public void Calls(string expr, object? expected) => Assert.Equal(expected, Eval(expr));

    /// <summary>
    /// Structs cross as copies while classes cross as references, and this script mixes both to
    /// show where a change is visible.
    /// </summary>
    [Fact]
    public void PropertiesFieldsAndStructs()
    {
        var r = env.DoString("""
            local c = Counter(1)
            c.Value = 10
            c.name = 'n'
            c.Tint = Hue.Blue
            local p = Vec2(3, 4)
            c.Pos = p
            p.x = 100                       -- a copy: c.Pos keeps 3
            local q = c.Pos
            q:Scale(2)                      -- mutates the local copy in place
            local sum = Vec2(1, 2) + Vec2(3, 4)
            return c.Value, c.name, c.Tint, c.Pos.x, q.x, q.Length, sum == Vec2(4, 6), tostring(-sum), (2 * sum).y, c.Twice
            """);
        // Traced: c.Pos keeps x = 3 although p.x became 100. q is a copy of (3, 4) scaled to (6,
        // 8), so q.x is 6 and its length 10, and c.Pos is again unaffected. sum is (4, 6), so -sum
        // prints (-4, -6) and 2 * sum has y = 12. Twice is 20 because Value was set to 10.
        Assert.Equal(new object?[] { 10L, "n", 6L, 3.0, 6.0, 10.0, true, "(-4, -6)", 12.0, 20L }, r);
        // Static and shared by the process, so it is reset first; 77 can then only come from the
        // script's assignment.
        Calc.Counter2 = 0;
        env.DoString("Calc.Counter2 = 77");
        Assert.Equal(77, Calc.Counter2);
    }

    /// <summary>
    /// Bound calls run on the coroutine's own Lua state and not on the main one; this covers a
    /// callback, a yield between two calls and an error after the resume.
    /// </summary>
    [Fact]
    public void BoundCallsWorkInsideCoroutines()
    {
        var r = env.DoString("""
            local co = coroutine.wrap(function(a)
              local x = Calc.CallTwice(function(v) return v + a end, 1)   -- C# calls back into Lua
              local y = coroutine.yield(x)
              local ok, err = pcall(Calc.Add, 'bad', y)
              return ok, err
            end)
            local first = co(10)
            local ok, err = co(5)
            return first, ok, err
            """);
        // CallTwice applies v + 10 two times starting from 1: 11, then 21. The coroutine yields
        // that value before making its failing call.
        Assert.Equal(21L, r[0]);
        Assert.Equal(false, r[1]);
        // The error raised inside the resumed coroutine is caught by the pcall there and comes
        // back as ordinary results.
        Assert.Contains("bad argument #1 to 'Calc.Add'", (string)r[2]!);
    }

    /// <summary>
    /// Object identity holds across the border, so Lua code can compare objects or use them as
    /// table keys.
    /// </summary>
    [Fact]
    public void SameObjectGivesSameUserdata()
    {
        var c = new Counter();
        env.Global["a"] = c;
        env.Global["b"] = c;
        // rawequal bypasses any __eq metamethod, so this passes only if both globals hold the very
        // same userdata.
        Assert.Equal(true, Eval("rawequal(a, b)"));
        Assert.Same(c, Eval("a"));
    }

    // Every call ends as a Lua error with a clear message, all in this one process.
    [Theory]
    [InlineData("Calc.Add('x', 1)", "bad argument #1 to 'Calc.Add' (number expected, got string)")]
    [InlineData("Calc.Add(1)", "bad argument #2 to 'Calc.Add' (number expected, got no value)")]
    [InlineData("Calc.Mul(1.5, 2)", "bad argument #1 to 'Calc.Mul' (number has no integer representation)")]
    [InlineData("Calc.Pick({})", "bad argument #1 to 'Calc.Pick' (no overload takes (table))")]
    [InlineData("Calc.Sum(1, 'x')", "bad argument #2 to 'Calc.Sum' (number expected, got string)")]
    [InlineData("Calc.ColorName({})", "bad argument #1 to 'Calc.ColorName' (Hue expected, got table)")]
    [InlineData("Calc.VecLength(Counter())", "bad argument #1 to 'Calc.VecLength' (Vec2 expected, got Counter)")]
    [InlineData("Calc.Nope()", "'Calc' has no static member 'Nope'")]
    [InlineData("Counter().Nope", "'Counter' has no member 'Nope'")]
    [InlineData("Counter().Twice = 3", "'Counter.Twice' is read-only")]
    [InlineData("Counter().Value = 'x'", "bad argument #1 to 'Counter.Value' (number expected, got string)")]
    [InlineData("Counter.Inc()", "'Counter' has no static member 'Inc'")]
    [InlineData("Counter().Inc()", "calling 'Counter.Inc' on bad self (Counter expected, got no value)")]
    [InlineData("Counter().Inc(nil)", "calling 'Counter.Inc' on bad self (Counter expected, got nil)")]
    [InlineData("Counter():Inc('x')", "bad argument #1 to 'Counter.Inc' (number expected, got string)")]   // the one overload taking one argument
    [InlineData("Calc.Throw('boom')", "InvalidOperationException in 'Calc.Throw': boom")]
    [InlineData("Calc.Greet({}, 'x')", "no such function Greet")]
    [InlineData("Hue.Purple", "enum 'Hue' has no member 'Purple'")]
    [InlineData("Vec2(1, 2).z", "'Vec2' has no member 'z'")]
    [InlineData("Counter().Hidden", "'Counter' has no member 'Hidden'")]
    [InlineData("Crate().Depth = 1", "'Crate.Depth' is read-only")]
    [InlineData("PlainCrate().Width = 1", "'PlainCrate.Width' is read-only")]
    [InlineData("PlainCrate().Size = 1", "'PlainCrate.Size' is read-only")]
    [InlineData("Waker():WakeAgain()", "'Waker' has no member 'WakeAgain'")]
    [InlineData("Calc.Numbers()[7]", "list index 7 out of range (count 3)")]
    [InlineData("Calc.Numbers()[4294967297]", "list index 4294967297 out of range (count 3)")]
    [InlineData("Calc.Money(1e30)", "bad argument #1 to 'Calc.Money' (number out of range for Decimal)")]
    [InlineData("Calc.CountHues({Hue.Red, 99})", "bad argument #1 to 'Calc.CountHues' (Hue expected at element #2, got integer)")]
    [InlineData("Calc.CountHues({4294967301})", "bad argument #1 to 'Calc.CountHues' (Hue expected at element #1, got integer)")]
    [InlineData("Calc.CountHues(7)", "bad argument #1 to 'Calc.CountHues' (table expected, got integer)")]
    [InlineData("Counter().Changed:Add(1)", "bad argument #1 to 'Counter.Changed' (function expected, got integer)")]
    [InlineData("Calc.Mul(4294967297, 1)", "bad argument #1 to 'Calc.Mul' (number out of range for Int32)")]
    [InlineData("Calc.Mul(1, -2^40)", "bad argument #2 to 'Calc.Mul' (number out of range for Int32)")]
    [InlineData("Calc.Narrow(40000)", "bad argument #1 to 'Calc.Narrow' (number out of range for Int16)")]
    [InlineData("Calc.Sum(1, 2^33)", "bad argument #2 to 'Calc.Sum' (number out of range for Int32)")]
    [InlineData("Calc.ColorName(99)", "bad argument #1 to 'Calc.ColorName' (Hue has no value 99)")]
    [InlineData("Calc.ColorName(4294967301)", "bad argument #1 to 'Calc.ColorName' (Hue has no value 4294967301)")]
    [InlineData("Calc.ColorName('Purple')", "bad argument #1 to 'Calc.ColorName' (Hue has no member 'Purple')")]
    [InlineData("Calc.AnyHue(4294967301)", "bad argument #1 to 'Calc.AnyHue' (Hue has no value 4294967301)")]
    [InlineData("Counter().Tint = 3", "bad argument #1 to 'Counter.Tint' (Hue has no value 3)")]
    [InlineData("Calc.EnumNumber('Blue')", "bad argument #1 to 'Calc.EnumNumber' (Enum expected, got string)")]
    [InlineData("Calc.TypeName(nil)", "bad argument #1 to 'Calc.TypeName' (Type expected, got nil)")]
    [InlineData("Calc.Named(nil)", "bad argument #1 to 'Calc.Named' (Type expected, got nil)")]
    [InlineData("Calc.Pick(1, 2, 3)", "wrong number of arguments to 'Calc.Pick' (no overload takes (integer, integer, integer))")]
    [InlineData("Calc.Defaults(1, 2^40)", "bad argument #2 to 'Calc.Defaults' (number out of range for Int32)")]
    [InlineData("Calc.CallTwice(function() end, 1)", "bad result from Lua callback 'Func<int, int>' (function at [string \"chunk\"]:1): number expected, got nil")]
    [InlineData("Calc.CallTwice(function() return 2^40 end, 1)", "bad result from Lua callback 'Func<int, int>' (function at [string \"chunk\"]:1): number out of range for Int32")]
    [InlineData("Calc.Greet({ Greet = function() return {} end }, 'x')", "bad result from Lua callback 'IGreeter.Greet': string expected, got table")]
    public void BadCallsAreLuaErrors(string code, string message)
    {
        // An assignment is already a statement; a bare expression such as Hue.Purple is not, so it
        // is assigned to a local. The Greet case with a table constructor also contains ' = ' and
        // runs unchanged, which works because a call is a valid statement on its own.
        string stmt = code.Contains(" = ", StringComparison.Ordinal) ? code : "local _ = " + code;
        var r = env.DoString($"return pcall(function() {stmt} end)");
        Assert.Equal(false, r[0]);
        // Contains is used because the message starts with the script position, which is checked
        // on its own.
        Assert.Contains(message, (string)r[1]!);
        // the position is the script's line, not the binding's
        Assert.StartsWith("[string \"chunk\"]:1:", (string)r[1]!);
    }

    /// <summary>
    /// Errors leave bound calls by a path that must not harm the runtime or leave the Lua stack
    /// unbalanced; many repetitions with collections in between would bring such damage to light.
    /// </summary>
    [Fact]
    public void TwentyThousandErrorsWithCollectionsInBetween()
    {
        // Each pass raises three different errors: a bad argument, an unknown member and a C#
        // exception. A pass counts once, and only if all three were caught.
        env.DoString("""
            function burst(n)
              local fails = 0
              for i = 1, n do
                local ok = pcall(Calc.Add, 'x', i)
                local ok2 = pcall(function() return Counter().Nope end)
                local ok3 = pcall(Calc.Throw, 'e')
                if not ok and not ok2 and not ok3 then fails = fails + 1 end
              end
              return fails
            end
            """);
        // Held as one LuaFunction for all rounds, so the reference itself also has to survive the
        // collections.
        var burst = env.Global.GetFunction("burst")!;
        long total = 0;
        for (int i = 0; i < 20; i++)
        {
            // Each burst returns 1000 when all its passes failed as expected, so 20 bursts give
            // 20000, for 60000 errors raised altogether.
            total += (long)burst.Invoke(1000)[0]!;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // Tick comes after the finalizers have run, so references they queued are released
            // here between the bursts.
            env.Tick();
        }
        Assert.Equal(20_000L, total);
        // A plain call at the end shows that the environment still works after all those errors.
        Assert.Equal(7.0, Eval("Calc.Add(3, 4)"));
    }

    /// <summary>
    /// Nests errors inside a callback that itself runs within a bound call, so that caught errors,
    /// live C# frames and garbage overlap.
    /// </summary>
    [Fact]
    public void CollectionsInsideBoundCallsBetweenErrors()
    {
        var r = env.DoString("""
            local bad = 0
            for i = 1, 300 do
              local t = { i }                                  -- garbage for both collectors
              Calc.Collect(function()
                if not pcall(Calc.Add, {}, t) then bad = bad + 1 end
                return pcall(error, 'nested ' .. i)
              end)
              if not pcall(Calc.Collect, 'not a function') then bad = bad + 1 end
            end
            return bad
            """);
        // Each pass counts two caught errors, the bad Calc.Add inside the callback and the bad
        // argument to Calc.Collect, so 300 passes give 600. The nested error is only returned by
        // pcall and not counted.
        Assert.Equal(600L, r[0]);
        env.Tick();
    }

    /// <summary>
    /// Covers three sources of failure seen from C#: a running script, a chunk that does not
    /// compile and a bound member that rejects its argument. All of them surface as LuaException.
    /// </summary>
    [Fact]
    public void ErrorsOfScriptsCalledFromCSharpCarryTheTraceback()
    {
        env.DoString("function inner() error('deep trouble') end function outer() inner() end");
        var ex = Assert.Throws<LuaException>(() => env.Global.GetFunction("outer")!.Call());
        // LuaMessage is checked for the script's own text, while the traceback is looked for in
        // Message.
        Assert.Contains("deep trouble", ex.LuaMessage);
        Assert.Contains("stack traceback:", ex.Message);
        Assert.Contains("in function 'inner'", ex.Message);
        // The second argument names the chunk, and that name must appear in the syntax error so
        // the failing script can be found.
        var syntax = Assert.Throws<LuaException>(() => env.DoString("return +", "broken"));
        Assert.Contains("broken", syntax.Message);
        // an error raised by a bound member, through a C# call, is a LuaException as well
        var bound = Assert.Throws<LuaException>(() => env.DoString("Calc.Add({}, 1)"));
        Assert.Contains("bad argument #1 to 'Calc.Add' (number expected, got table)", bound.Message);
    }

    /// <summary>
    /// Lua allows any value as an error, and scripts may compare or inspect it, so it must not be
    /// turned into text when it passes through C# frames.
    /// </summary>
    [Fact]
    public void NonStringErrorValuesCrossCSharpFramesUnchanged()
    {
        var r = env.DoString("""
            local e = setmetatable({code = 7}, {__tostring = function() return 'code 7' end})
            local _, a = pcall(Calc.CallTwice, function() error(e) end, 1)       -- a delegate
            local _, b = pcall(Calc.Collect, function() error(e) end)            -- a LuaFunction
            local _, c = pcall(Calc.Greet, { Greet = function() error(e) end }, 'x')  -- an interface proxy
            local _, d = pcall(Calc.CallTwice, function() error(42) end, 1)
            local _, s = pcall(Calc.CallTwice, function() error('plain') end, 1)
            return rawequal(a, e), rawequal(b, e), rawequal(c, e), math.type(d), d, s
            """);
        // rawequal demands the very same table after a delegate, a LuaFunction and an interface
        // proxy. math.type shows that 42 stays an integer. The last result is left out because its
        // text carries a script position.
        Assert.Equal(new object?[] { true, true, true, "integer", 42L }, r[..5]);
        Assert.Contains("plain", (string)r[5]!);
        // from C#: the value comes with the exception, the message keeps a traceback
        var ex = Assert.Throws<LuaException>(() => env.DoString("local function f() error({code = 9}) end f()"));
        Assert.Equal(9L, Assert.IsType<LuaTable>(ex.Value)["code"]);
        Assert.Contains("stack traceback:", ex.Message);
        // A plain string error is fully described by the message, so Value stays null and can be
        // used to tell the two kinds apart.
        Assert.Null(Assert.Throws<LuaException>(() => env.DoString("error('text')")).Value);
    }

    /// <summary>
    /// A C# frame between the coroutine and its yield cannot be suspended, so the yield must fail
    /// with a clear error. A coroutine that starts and yields entirely within the callback crosses
    /// no such frame.
    /// </summary>
    [Fact]
    public void YieldingAcrossACSharpCallSaysSo()
    {
        var r = env.DoString("""
            local co = coroutine.wrap(function() return Calc.CallTwice(function(v) coroutine.yield(v) return v end, 1) end)
            local ok, err = pcall(co)
            -- a coroutine inside the callback still works
            local inner = Calc.CallTwice(function(v) return coroutine.wrap(function() coroutine.yield(v + 1) end)() end, 1)
            return ok, err, inner
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("attempt to yield across a C# call", (string)r[1]!);
        // The inner coroutine yields v + 1 and CallTwice applies it two times: 1, 2, 3.
        Assert.Equal(3L, r[2]);
    }

    /// <summary>
    /// Removing a handler in C# needs an equal delegate, so the same Lua function has to give an
    /// equal delegate each time it crosses over.
    /// </summary>
    [Fact]
    public void DelegateIdentityLetsAHandlerBeRemoved()
    {
        var c = new Counter();
        env.Global["c"] = c;
        env.DoString("""
            hits = 0
            function onChanged(v) hits = hits + v end
            c.Changed:Add(onChanged)
            c.Changed:Add(onChanged)            -- added twice, like C#
            """);
        Assert.Equal(2, c.HandlerCount);
        c.Fire(5);
        // Two registrations of the same function each add 5.
        Assert.Equal(10L, Eval("hits"));
        env.DoString("c.Changed:Remove(onChanged) c.Changed = c.Changed - onChanged");
        // One registration was taken off with Remove and the other with the minus operator and an
        // assignment; both forms have to find the delegate made earlier.
        Assert.Equal(0, c.HandlerCount);
        c.Fire(5);
        Assert.Equal(10L, Eval("hits"));
        env.DoString("c.Changed = c.Changed + onChanged");
        Assert.Equal(1, c.HandlerCount);
        // a different function with the same body is a different delegate
        env.DoString("c.Changed:Remove(function(v) hits = hits + v end)");
        // The count stays at 1: what counts is the function value, not its source text, so a
        // handler written inline cannot be removed by repeating it.
        Assert.Equal(1, c.HandlerCount);
    }

    /// <summary>
    /// Byte arrays become Lua strings, and all 256 values must pass unchanged, including zero and
    /// those that are not valid UTF-8 on their own.
    /// </summary>
    [Fact]
    public void BytesAreEightBitCleanBothWays()
    {
        var all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        env.Global["blob"] = all;
        // Lua positions start at 1, so position i holds byte i - 1. The table t is built from 255
        // down to 0, which is what Calc.Reverse must return for blob.
        var r = env.DoString("""
            local ok = #blob == 256
            for i = 1, 256 do ok = ok and blob:byte(i) == i - 1 end
            local t = {} for i = 255, 0, -1 do t[#t + 1] = string.char(i) end
            local made = table.concat(t)
            return ok, Calc.Length(blob), Calc.Reverse(blob) == made, made
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(256L, r[1]);
        Assert.Equal(true, r[2]);
        var back = env.Global.GetFunction("tostring")!; // keep the env busy with a call in between
        back.Dispose();
        // Reversing twice gives the original order, so the result can be compared with the array
        // sent in.
        env.DoString("function bytes() return Calc.Reverse(Calc.Reverse(blob)) end");
        var fn = env.Global.GetFunction("bytes")!;
        // read as bytes from C#, not through UTF-8
        int top = fn.BeginCall();
        fn.EndCall(top, 0, 1);
        // With no arguments and one result, the value lies at top + 2, not directly above the
        // saved top.
        Assert.True(LuaRt.TryBytes(env.L, top + 2, LuaRt.AnyPass, out var got));
        // The result stays on the Lua stack until this call; without it each such read would leave
        // entries behind.
        LuaApi.lua_settop(env.L, top);
        Assert.Equal(all, got);
    }

    [Fact]
    public void SixtyFourBitIntegersSurviveBothWays()
    {
        // 2^53 + 1 = 9007199254740993 is the first positive integer a double cannot hold. Any
        // detour through floating point would round it to an even neighbour and break the
        // comparisons below.
        long big = (1L << 53) + 1;
        env.Global["big"] = big;
        var r = env.DoString("return math.type(big), big + 1, Calc.Big(big), Calc.Big(9007199254740993) == 9007199254740994, Calc.BigU(-1)");
        Assert.Equal("integer", r[0]);
        Assert.Equal(big + 1, r[1]);
        Assert.Equal(big + 1, r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal(-1L, r[4]); // ulong.MaxValue travels as the same 64 bits
        Assert.Equal(long.MaxValue, Eval("math.maxinteger"));
    }

    /// <summary>
    /// A Lua table can stand behind a C# interface, either through Cast or by being passed where
    /// the interface is expected.
    /// </summary>
    [Fact]
    public void TableImplementsAnInterface()
    {
        env.DoString("greeter = { prefix = 'hi ', Greet = function(self, n) return self.prefix .. n end }");
        var g = env.Global.GetTable("greeter")!.Cast<IGreeter>();
        // The proxy passes the table itself as self; without that, self.prefix would not be found.
        Assert.Equal("hi bob", g.Greet("bob"));
        // A missing function does not make the Cast fail; it shows up only when that member is
        // called.
        var ex = Assert.Throws<LuaException>(() => g.Ping());
        Assert.Equal("no such function Ping", ex.Message);
        Assert.Equal("hi ann", Eval("Calc.Greet(greeter, 'ann')"));
    }

    /// <summary>
    /// C# may keep tables and functions beyond the call that delivered them, here in static fields
    /// of Calc.
    /// </summary>
    [Fact]
    public void TablesAndFunctionsHeldInCSharpComeBack()
    {
        env.DoString("local t = { 1, 2, x = 'y' } Calc.Store(t, function(a) return a .. '!' end) orig = t");
        // The stored reference leads back to the same table, not to a copy.
        Assert.Equal(true, Eval("rawequal(Calc.GetStored(), orig)"));
        Assert.Equal("ok!", Eval("Calc.GetStoredFn()('ok')"));
        // Length counts the sequence part, 1 and 2, and not the key x; Pairs visits both kinds,
        // with integer keys arriving as long.
        Assert.Equal(2, Calc.Stored!.Length);
        var pairs = Calc.Stored.Pairs().ToDictionary(kv => kv.Key, kv => kv.Value);
        Assert.Equal(2L, pairs[2L]);
        Assert.Equal("y", pairs["x"]);
        Assert.Equal("y", Calc.Stored["x"]);
        Assert.Equal("z!", Calc.StoredFn!.Invoke("z")[0]);
        // Calc's static fields outlive this test, so the references are released explicitly while
        // the environment is still alive.
        Calc.Stored.Dispose();
        Calc.StoredFn.Dispose();
    }

    /// <summary>
    /// Finalizers run on another thread and must not touch the Lua state, so a collected reference
    /// is only queued and Tick releases it on the environment's own thread.
    /// </summary>
    [Fact]
    public void DroppedReferencesWaitForTheTick()
    {
        // A separate method, so that no local or temporary of the test itself keeps one of the 50
        // tables reachable during the collections.
        static void Drop(LuaEnv env)
        {
            for (int i = 0; i < 50; i++) _ = env.DoString("return {}")[0];
        }
        Drop(env);
        // One collection need not finalize everything, so it is repeated up to five times and
        // stops as soon as 50 releases are waiting.
        for (int i = 0; i < 5 && env.PendingReleases < 50; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // A lower bound, since other dropped references may be in the queue as well.
        Assert.True(env.PendingReleases >= 50);
        env.Tick();
        Assert.Equal(0, env.PendingReleases);
    }

    [Fact]
    public void DestroyedObjectsReadAsNilAndRefuseCalls()
    {
        // Teaches the runtime which objects count as destroyed although their C# instance still
        // exists. The hook is static, so the finally block clears it and also replaces the Doomed
        // object that the script destroyed.
        LuaRt.DeadCheck = o => o is Doomed d && d.Destroyed;
        try
        {
            // d is fetched before it is destroyed, so the script still holds its userdata:
            // IsNull(d) and d:Equals(nil) are true, and looking up d.Hello succeeds. Only the call
            // is refused, inside pcall. Doomed.Keep is read again after its destruction, so it is
            // converted anew.
            var r = env.DoString("""
                local d = Doomed.Make()
                local before = d:Hello()
                d:Destroy()
                local ok, err = pcall(d.Hello, d)
                local kept = Doomed.Keep
                kept:Destroy()
                return before, IsNull(d), ok, err, Doomed.Keep == nil, IsNull(nil), IsNull(Counter()), d:Equals(nil)
                """);
            Assert.Equal("hello", r[0]);
            Assert.Equal(true, r[1]);
            Assert.Equal(false, r[2]);
            Assert.Contains("attempt to use a destroyed Doomed (calling 'Doomed.Hello')", (string)r[3]!);
            Assert.Equal(true, r[4]);   // a destroyed object read afresh is nil
            Assert.Equal(true, r[5]);
            Assert.Equal(false, r[6]);
            Assert.Equal(true, r[7]);
        }
        finally { LuaRt.DeadCheck = null; Doomed.Keep = new Doomed(); }
    }
}
