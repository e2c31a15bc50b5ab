/*
 * Evaluates short Lua snippets inside the test process against the types of LuaFixtures and a few
 * engine types, and compares the converted result or the error text. Eval returns the first result
 * of an expression, while Error runs code that must fail and returns its message. Both use the
 * environment held by the test object, as do the tests that define Lua functions and call them
 * later. Only the test of a closed environment makes a second one.
 */
using Engine.Lua;
using LuaFixtures;

namespace LuaTests;

/// <summary>What scripts pass: tables for lists and dictionaries, numbers that pick an overload by their Lua type
/// (never by their size), and the messages when a value does not fit.</summary>
public sealed class ScriptValueTests : IDisposable
{
    /// <summary>
    /// xunit creates a new object for each row and disposes it afterwards, so Lua globals set by
    /// one test, such as down, do not reach another.
    /// </summary>
    readonly LuaEnv env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Only the first result is kept. Lua integers come back as long and floats as double, so
    /// expected values are written 4L or 1.0, and an int would not compare equal.
    /// </summary>
    object? Eval(string expr) => env.DoString("return " + expr)[0];

    /// <summary>
    /// Returns the message of a failing snippet. A snippet that runs without error fails the test
    /// here, because pcall's first result must be false.
    /// </summary>
    string Error(string code)
    {
        // Lua does not accept a bare expression as a statement, so one is assigned to a local.
        // Code with a spaced equals sign runs as it stands: "Calc.Scale = 1e308" is an assignment,
        // and "Calc.Pairs({a = {}})" is a call, which is a valid statement too. " == " does not
        // match the test.
        string stmt = code.Contains(" = ", StringComparison.Ordinal) ? code : "local _ = " + code;
        var r = env.DoString($"return pcall(function() {stmt} end)");
        Assert.Equal(false, r[0]);
        return (string)r[1]!;
    }

    /// <summary>
    /// Most expected strings show the converted collection as the fixture joins it, so they check
    /// order and element type as well. In "1,2;;3" the empty middle row is kept.
    /// </summary>
    [Theory]
    [InlineData("Calc.Ints({3, 1, 2})", "3,1,2")]
    [InlineData("Calc.Ints({})", "")]
    [InlineData("Calc.Ints({1, 2, [4] = 4, x = 5})", "1,2")]                     // the sequence part only
    [InlineData("Calc.Ints({1.0, 2})", "1,2")]                                   // elements by the rules of one value
    [InlineData("Calc.Texts({'a', 5, 1.5})", "a,5,1.5")]
    [InlineData("Calc.Total({1, 2.5})", 3.5)]
    [InlineData("Calc.Hues({Hue.Red, 'Blue'})", "Red,Blue")]
    [InlineData("Calc.Values({5, 'x', true})", "Int64:5,String:x,Boolean:True")]
    [InlineData("Calc.Pairs({['1'] = '3', [2] = 7, name = 'n'})", "1=3,2=7,name=n")]
    [InlineData("Calc.ByNumber({'a', 'b', [10] = 'c'})", "1=a,2=b,10=c")]
    [InlineData("Calc.Scores({a = 1, b = 2})", 3L)]
    [InlineData("Calc.Ints(nil) == nil", false)]                                 // nil stays null (string.Join of null throws)
    [InlineData("Calc.Items({1, 2})", "list of 2")]
    [InlineData("Calc.Items('x')", "string x")]
    [InlineData("Calc.Ints(Calc.Numbers())", "10,20,30")]                         // a C# list passes as itself
    [InlineData("Calc.Form({a = 'b', c = 1})", "a=b&c=1")]                       // pairs are the table's entries
    [InlineData("Calc.Form({})", "")]
    [InlineData("Calc.Floats({})", "")]
    [InlineData("Calc.Grid({{1, 2}, {}, {3}})", "1,2;;3")]                       // nested collections, element by element
    [InlineData("Calc.Groups({a = {1, 2}, b = {}})", "a=1,2;b=")]
    [InlineData("Calc.Layers({{'Back', 7}, {'Front', 9.0}})", "Back:7,Front:9")]
    public void Tables_go_to_list_and_dictionary_parameters(string expr, object expected)
    {
        if (expr.EndsWith("== nil", StringComparison.Ordinal))
        {
            // This row cannot be compared by value, since the member itself throws on the null it
            // receives; the row's expected value is not used.
            Assert.Contains("ArgumentNullException", Error(expr));
            return;
        }
        Assert.Equal(expected, Eval(expr));
    }

    [Fact]
    public void A_list_from_a_table_is_a_copy()
    {
        // Grow adds one element and the list starts with three. From a table the member sees 4
        // while the table stays at 3, but a C# list is passed itself, so its own length becomes 4.
        Assert.Equal(4L, Eval("(function() local t = {1, 2, 3} local n = Calc.Grow(t) return n * 1 end)()"));
        Assert.Equal(3L, Eval("(function() local t = {1, 2, 3} Calc.Grow(t) return #t end)()"));
        Assert.Equal(4L, Eval("(function() local l = Calc.Numbers() Calc.Grow(l) return #l end)()"));
    }

    /// <summary>
    /// Positions count from 1 as in Lua, and nested ones read from the inside out: "element #2 of
    /// element #2" is the second value of the second row. A table with keys but no sequence part is
    /// refused for a list, whereas an empty table is an empty list. 2^40 is a whole number but too
    /// large for Int32.
    /// </summary>
    [Theory]
    [InlineData("Calc.Ints({1, 'x'})", "bad argument #1 to 'Calc.Ints' (Int32 expected at element #2, got string)")]
    [InlineData("Calc.Ints({2^40})", "bad argument #1 to 'Calc.Ints' (Int32 expected at element #1, got number)")]
    [InlineData("Calc.Ints(5)", "bad argument #1 to 'Calc.Ints' (table expected, got integer)")]
    [InlineData("Calc.Pairs({a = {}})", "bad argument #1 to 'Calc.Pairs' (String expected at key 'a', got table)")]
    [InlineData("Calc.Pairs({[true] = 'x'})", "bad argument #1 to 'Calc.Pairs' (String expected as key, got boolean)")]
    [InlineData("Calc.ByNumber({x = 'a'})", "bad argument #1 to 'Calc.ByNumber' (Int32 expected as key, got string)")]
    [InlineData("Calc.Ints({a = 0, b = 1})", "bad argument #1 to 'Calc.Ints' (sequence expected, got table with keys only)")]
    [InlineData("Calc.Floats({x = 1})", "bad argument #1 to 'Calc.Floats' (sequence expected, got table with keys only)")]
    [InlineData("Calc.Form({a = {}})", "bad argument #1 to 'Calc.Form' (String expected at key 'a', got table)")]
    [InlineData("Calc.Grid({{1}, {2, 'x'}})", "bad argument #1 to 'Calc.Grid' (Int32 expected at element #2 of element #2, got string)")]
    [InlineData("Calc.Groups({a = {1, {}}})", "bad argument #1 to 'Calc.Groups' (Int32 expected at element #2 of key 'a', got table)")]
    [InlineData("Calc.Layers({{'Back', 7}, {'Front', 'x'}})", "bad argument #1 to 'Calc.Layers' (Int32 expected at field #2 of element #2, got string)")]
    public void A_bad_element_names_the_argument_and_the_element(string code, string message) =>
        Assert.Contains(message, Error(code));

    // As C# resolves a typed value: a Lua integer is an int (a long when it does not fit), a float a double.
    [Theory]
    [InlineData("Calc.Width(1)", "int")]
    [InlineData("Calc.Width(70000)", "int")]
    [InlineData("Calc.Width(-1)", "int")]
    [InlineData("Calc.Width(1 << 31)", "long")]
    [InlineData("Calc.Width(1.5)", "double")]
    [InlineData("Calc.Width(2^31)", "double")]
    [InlineData("Calc.Width(1.0)", "double")]
    [InlineData("Calc.Wide(1)", "long")]
    [InlineData("Calc.Wide(1.0)", "double")]
    [InlineData("Calc.Small(1)", "float")]                    // int widens to float, never narrows to short
    [InlineData("Calc.Small(1 << 40)", "float")]
    [InlineData("Calc.Pick(2.0)", "double")]
    [InlineData("Calc.Prop('x', 5)", "name x")]
    [InlineData("Calc.Prop(7, 5)", "id 7")]
    [InlineData("Calc.Prop(7.0, 5)", "id 7")]                  // a float with an integral value still reaches int before text
    [InlineData("Calc.Range(0, 10)", "int")]
    [InlineData("Calc.Range(0, 10.0)", "float")]
    [InlineData("Calc.Range(0, 2^31)", "float")]
    [InlineData("Calc.Range(0, 1 << 31)", "float")]           // a long goes to float, as in C#
    public void Overloads_are_chosen_by_the_lua_type_not_by_the_size_of_the_value(string expr, string expected) =>
        Assert.Equal(expected, Eval(expr));

    /// <summary>
    /// The message points at the first argument that rules out the overloads: with 'x' accepted as
    /// a name, the table in second place is blamed. 2^31 and 1 &lt;&lt; 40 are too large for the
    /// int id and are not turned into text. A call without arguments gets the message about their
    /// number instead.
    /// </summary>
    [Theory]
    // a number is never taken as the text of a name where an overload takes a number
    [InlineData("Calc.Prop(2^31, 5)", "bad argument #1 to 'Calc.Prop' (no overload takes (number, integer))")]
    [InlineData("Calc.Prop(1 << 40, 5)", "bad argument #1 to 'Calc.Prop' (no overload takes (integer, integer))")]
    [InlineData("Calc.Prop('x', {})", "bad argument #2 to 'Calc.Prop' (no overload takes (string, table))")]
    [InlineData("Calc.Width({})", "bad argument #1 to 'Calc.Width' (no overload takes (table))")]
    [InlineData("Calc.Width()", "wrong number of arguments to 'Calc.Width' (no overload takes ())")]
    public void No_overload_names_the_argument(string code, string message) =>
        Assert.Contains(message, Error(code));

    /// <summary>
    /// A nil that was passed and an argument left out are reported differently, "got nil" and "got
    /// no value". Where there are several overloads the message lists the argument types instead of
    /// one expected type.
    /// </summary>
    [Theory]
    [InlineData("Calc.TextLength(nil)", "bad argument #1 to 'Calc.TextLength' (string expected, got nil)")]
    [InlineData("Calc.TextLength()", "bad argument #1 to 'Calc.TextLength' (string expected, got no value)")]
    [InlineData("Calc.CounterName(2, nil)", "bad argument #2 to 'Calc.CounterName' (Counter expected, got nil)")]
    [InlineData("Calc.MaybeLength(nil)", "NullReferenceException in 'Calc.MaybeLength'")]   // nil allowed: the member's own fault
    [InlineData("Calc.Key(nil, 1)", "bad argument #1 to 'Calc.Key' (string expected, got nil)")]
    [InlineData("Calc.Prop(nil, 5)", "bad argument #1 to 'Calc.Prop' (no overload takes (nil, integer))")]
    public void Nil_for_a_reference_the_member_needs_is_a_bad_argument(string code, string message) =>
        Assert.Contains(message, Error(code));

    [Theory]
    [InlineData("Calc.OrNone(nil)", "none")]                 // marked nullable: nil is null
    [InlineData("Calc.Defaults(1, 2, nil)", "1,2,x")]        // optional: nil takes the default
    public void Nil_for_a_string_is_null_where_marked_nullable_and_the_default_where_optional(string expr, string expected) =>
        Assert.Equal(expected, Eval(expr));

    /// <summary>
    /// The table is spread into the array when it is the only argument: 3 + 9 + 2 = 14 either way.
    /// Count takes objects, so a table is one item and the result is 1. A single float element,
    /// 9.5, moves Mathf.Max from the int form to the float form.
    /// </summary>
    [Theory]
    [InlineData("Calc.Sum({3, 9, 2})", 14L)]
    [InlineData("Calc.Sum(3, 9, 2)", 14L)]
    [InlineData("Calc.Sum({})", 0L)]
    [InlineData("Calc.Names({'a', 'b'})", "a,b")]
    [InlineData("Calc.Count({1, 2})", 1L)]                                       // an object takes the table itself
    [InlineData("Mathf.Max({3, 9, 2})", 9L)]                                     // the int form, as for Mathf.Max(3, 9, 2)
    [InlineData("Mathf.Max({3, 9.5})", 9.5)]
    [InlineData("LayerMask.GetMask({'UI', 'Default'})", 33L)]
    public void A_params_array_takes_a_table_too(string expr, object expected) =>
        Assert.Equal(expected, Eval(expr));

    /// <summary>
    /// In the last row a second argument follows, so the table is not spread but read as one
    /// element, and the message names no position inside it.
    /// </summary>
    [Theory]
    [InlineData("Calc.Sum({1, 'x'})", "bad argument #1 to 'Calc.Sum' (Int32 expected at element #2, got string)")]
    [InlineData("Calc.Sum({a = 1})", "bad argument #1 to 'Calc.Sum' (sequence expected, got table with keys only)")]
    [InlineData("Calc.Sum({1}, 2)", "bad argument #1 to 'Calc.Sum' (number expected, got table)")]
    public void A_bad_params_table_names_its_element(string code, string message) =>
        Assert.Contains(message, Error(code));

    /// <summary>
    /// The largest float is about 3.4028e38, so -3.5e38 is just outside and 1e308 far outside,
    /// though both are finite doubles. The wording depends on where the number stands: a plain
    /// argument or property, a list element, an overloaded call or the result of a callback.
    /// </summary>
    [Theory]
    [InlineData("Calc.MakeVec(1e308, 0)", "bad argument #1 to 'Calc.MakeVec' (number out of range for Single)")]
    [InlineData("Calc.MakeVec(0, -3.5e38)", "bad argument #2 to 'Calc.MakeVec' (number out of range for Single)")]
    [InlineData("Vec2(0, 0).x = 1e39", "bad argument #1 to 'Vec2.x' (number out of range for Single)")]
    [InlineData("Calc.Scale = 1e308", "bad argument #1 to 'Calc.Scale' (number out of range for Single)")]
    [InlineData("Calc.Floats({1, 1e308})", "bad argument #1 to 'Calc.Floats' (Single expected at element #2, got number)")]
    [InlineData("Calc.Range(0, 1e308)", "bad argument #2 to 'Calc.Range' (no overload takes (integer, number))")]
    [InlineData("Calc.Produce(function() return 1e308 end)", "bad result from Lua callback 'Func<float>' (function at [string \"chunk\"]:1): number out of range for Single")]
    public void A_finite_number_beyond_float_range_is_refused(string code, string message)
    {
        string e = Error(code);
        Assert.Contains(message, e);
        // A cast to float would turn these numbers into infinity without complaint, so the message
        // must not show that such a value was produced.
        Assert.DoesNotContain("Infinity", e, StringComparison.Ordinal);
        // Matters for the row that assigns Calc.Scale: the refused value must not have been
        // stored.
        Assert.Equal(1.0, Eval("Calc.Scale"));
    }

    [Fact]
    public void Floats_at_the_edge_of_the_range_and_infinities_pass()
    {
        // As a double, 3.4028235e38 lies slightly above float.MaxValue, so a plain comparison with
        // that limit would refuse it. The range has to be judged after rounding to float.
        Assert.Equal((double)float.MaxValue, Eval("Calc.MakeVec(3.4028235e38, 0).x"));   // rounds to the largest float
        // An infinity the script passes on purpose is accepted; only a finite number that would
        // become one is refused.
        Assert.Equal(double.PositiveInfinity, Eval("Calc.MakeVec(math.huge, 0).x"));
        Assert.Equal("1,-Infinity", Eval("Calc.Floats({1, -math.huge})"));
    }

    [Theory]
    [InlineData("Counter().Changed = false", "'Counter.Changed' is an event: change it only with ev:Add(fn) / ev:Remove(fn) or ev = ev + fn / ev - fn (got boolean)")]
    [InlineData("Zoo.Announced = print", "'Zoo.Announced' is an event")]
    [InlineData("PlainCrate.Kind = 'x'", "'PlainCrate.Kind' is a static method and cannot be assigned")]
    [InlineData("Calc.Answer = 1", "'Calc.Answer' is a constant and cannot be assigned")]
    [InlineData("Calc.Nope = 1", "'Calc' has no static member 'Nope'")]
    [InlineData("Hue.Green = 1", "enum 'Hue' is read-only")]
    public void Assignments_that_would_replace_a_member_are_errors(string code, string message)
    {
        Assert.Contains(message, Error(code));
        // Read after each row, so that a refused assignment is also shown to have left the method,
        // the constant and the enum value in place.
        Assert.Equal("crate", Eval("PlainCrate.Kind()"));
        Assert.Equal(42L, Eval("Calc.Answer"));
        Assert.Equal(5L, Eval("Hue.Green"));
    }

    [Fact]
    public void A_long_name_is_named_once_and_cut()
    {
        // The key is 100000 characters long; the message keeps its start and its length, and the
        // limit below would not hold if the whole name were copied.
        string e = Error("Counter()[string.rep('n', 100000)]");
        Assert.Contains("'Counter' has no member 'nnnn", e);
        Assert.Contains("... (100000 bytes)", e);
        Assert.True(e.Length < 400, e);
    }

    [Fact]
    public void An_error_crossing_many_CSharp_frames_carries_one_traceback()
    {
        // 50 levels of Lua -> C# -> Lua, the innermost raising
        env.DoString("""
            function down(n) if n == 0 then error('bottom ' .. string.rep('x', 600)) end return Calc.CallTwice(function(v) return down(n - 1) end, 1) end
            """);
        // Each level passes through Lua, CallTwice and a Lua callback, so the error is caught and
        // raised again at every crossing on its way out.
        var ex = Assert.Throws<LuaException>(() => env.DoString("down(50)"));
        // Splitting gives one piece more than there are occurrences, so subtracting 1 counts them.
        Assert.Equal(1, ex.Message.Split("stack traceback:").Length - 1);
        Assert.Equal(1, ex.Message.Split("bottom ").Length - 1);
        // The raised text alone has over 600 characters. Repeated at each of the 50 levels it
        // would pass 30000, far over this limit.
        Assert.True(ex.Message.Length < 8000, ex.Message.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void An_error_crossing_many_CSharp_frames_carries_one_position()
    {
        // Lua shortens a long chunk name in error positions, so 85 letters appear as a shorter run
        // of c followed by dots, the form the patterns below expect.
        string chunk = new('c', 85);
        env.DoString("function down(n) if n == 0 then error('bottom') end return Calc.CallTwice(function(v) return down(n - 1) end, 1) end", chunk);
        var ex = Assert.Throws<LuaException>(() => env.DoString("down(150)", chunk));
        // The pattern is anchored at both ends, so a second position added at any of the 150
        // levels would make it fail.
        Assert.Matches("^\\[string \"c+\\.\\.\\.\"\\]:1: bottom$", ex.WithoutTraceback);
        Assert.Equal(1, ex.Message.Split("stack traceback:").Length - 1);
        // caught in Lua beyond the C# frames: the same one position
        Assert.Matches("^\\[string \"c+\\.\\.\\.\"\\]:1: bottom$", (string)env.DoString("return select(2, pcall(down, 150))", chunk)[0]!);
        // a bound member's own error still gets the position of the script line that called it
        Assert.StartsWith("[string \"chunk\"]:1: bad argument #1 to 'Calc.Add'", Error("Calc.CallTwice(function(v) local r = Calc.Add({}, 1) return r end, 1)"));
    }

    [Theory]
    [InlineData(100_000)]
    [InlineData(4_000_000)]
    public void A_long_module_name_is_cut_in_the_message(int length)
    {
        // A loader that returns null has not found the module, so require goes on to fail and
        // produces the message under test.
        env.AddLoader((ref string name) => null);
        var r = env.DoString($"return pcall(require, string.rep('m', {length}))");
        string e = (string)r[1]!;
        Assert.Contains("module 'mmmm", e);
        Assert.Contains($"... ({length} bytes)", e);
        // The limit is the same for 100000 and 4000000 characters, so the message does not grow
        // with the name.
        Assert.True(e.Length < 1500, e.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Get_of_a_value_that_does_not_convert_throws()
    {
        // A missing key gives the type's default, 0 for int, without an error, and a number
        // converts to text. A value that is present but does not convert throws, naming the key
        // and both types: 1.5 is a number with a fraction and so not an Int32.
        var t = env.DoStringTable("return { n = 5, s = 'x', f = 1.5 }")!;
        Assert.Equal(5, t.Get<int>("n"));
        Assert.Equal(0, t.Get<int>("missing"));
        Assert.Equal("5", t.Get<string>("n"));
        Assert.Equal("value at key 's' is string, not Int32", Assert.Throws<LuaException>(() => t.Get<int>("s")).Message);
        Assert.Equal("value at key 'f' is number, not Int32", Assert.Throws<LuaException>(() => t.Get<int>("f")).Message);
    }

    [Fact]
    public void An_interface_table_kept_past_the_close_does_nothing_and_warns_once()
    {
        // A separate environment, because this test closes it halfway; the shared one is left to
        // Dispose.
        var other = new LuaEnv();
        other.DoString("greeter = { Greet = function(self, n) return 'hi ' .. n end, Ping = function() end }");
        var g = other.Global.GetTable("greeter")!.Cast<IGreeter>();
        Assert.Equal("hi x", g.Greet("x"));
        other.Dispose();
        // Capture starts after the close, so only warnings from the two late calls are counted.
        using var logs = new TestSupport.LogCapture();
        Assert.Null(g.Greet("x"));
        g.Ping();
        // Greet and Ping are both called late but give one warning together, so it is kept per
        // table and not per method. The call with a result returns null, and the one without just
        // returns.
        Assert.Single(logs.Warnings, l => l.Contains("Lua table implementing 'IGreeter' was called after its Lua environment closed; it does nothing now", StringComparison.Ordinal));
    }
}
