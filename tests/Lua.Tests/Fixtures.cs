/*
 * Supplies the C# types that Lua scripts are bound to, with members shaped to tell one binding
 * rule from another. Many methods return text naming the overload or class that ran, so that text
 * has to stay in step with the signature. Calc takes arguments across in many forms, Counter and
 * Vec2 give a reference type and a value type to pass around, and the later types cover events,
 * destruction and hidden members. Several members are static, such as Calc.Stored, Doomed.Keep and
 * Zoo.Announced, so what they hold outlasts a single call or Lua environment.
 */
using Engine.Lua;

namespace LuaFixtures;

[LuaExport]
public static class Calc
{
    public static double Add(double a, double b) => a + b;
    public static int Mul(int a, int b) => a * b;
    public static string Pick(int v) => "int";
    public static string Pick(double v) => "double";
    public static string Pick(string v) => "string";
    public static string Pick(int a, int b) => "int,int";
    public static string Pick(Counter c) => "Counter";
    public static string Defaults(int a, int b = 5, string s = "x") => $"{a},{b},{s}";
    public static int Sum(params int[] xs) => xs.Sum();
    public static bool TryParse(string s, out int value) => int.TryParse(s, out value);
    /// <summary>
    /// Both values are read before either is written, so no temporary is needed. The results leave
    /// only through the ref parameters.
    /// </summary>
    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);
    /// <summary>
    /// Shows whether 64-bit integers survive the trip: 9007199254740992 must give 9007199254740993,
    /// which a double cannot represent.
    /// </summary>
    public static long Big(long v) => v + 1;
    public static ulong BigU(ulong v) => v;
    /// <summary>
    /// Reverses a clone, so the array passed in keeps its order.
    /// </summary>
    public static byte[] Reverse(byte[] data) { var c = (byte[])data.Clone(); Array.Reverse(c); return c; }
    public static int Length(byte[] data) => data.Length;
    public static object? Echo(object? v) => v;
    /// <summary>
    /// Reports the runtime type the argument arrived as: a boxed long gives "Int64", and null gives
    /// "null".
    /// </summary>
    public static string TypeOf(object? v) => v?.GetType().Name ?? "null";
    public static void Throw(string message) => throw new InvalidOperationException(message);
    public static int Collect(LuaFunction f)
    {
        // a managed collection while Lua frames and a nested protected call are live
        GC.Collect();
        // Lets finalizers queued by the collection finish before f is invoked, so the call runs
        // after their effects.
        GC.WaitForPendingFinalizers();
        var r = f.Invoke();
        return r.Length;
    }
    public static string ColorName(Hue c) => c.ToString();
    public static string Access(Perm p) => p.ToString();
    /// <summary>
    /// An enum value without a member prints as its number, so 3 gives "3" while 5 gives "Green".
    /// </summary>
    public static string AnyHue([LuaAnyEnumValue] Hue h) => h.ToString();
    public static int Narrow(short s) => s;
    public static string Money(decimal m) => m.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static int CountHues(Hue[] hues) => hues.Length;
    public static string EnumNumber(Enum e) => e.ToString("d");
    public static string Named(Type t) => "type " + t.Name;
    public static string Named(string s) => "string " + s;
    /// <summary>
    /// Adds to the number rather than stepping to the next member: Green (5) becomes Blue (6), but
    /// Red (0) becomes 1, which has no name.
    /// </summary>
    public static Hue NextColor(Hue c) => c + 1;
    public static Vec2 MakeVec(float x, float y) => new(x, y);
    public static float VecLength(Vec2 v) => v.Length;
    public static string Greet(IGreeter g, string name) => g.Greet(name);
    public static string TypeName(Type t) => t.Name;
    public static int CallTwice(Func<int, int> f, int v) => f(f(v));
    /// <summary>
    /// Sorted by ordinal key because table order is not something to rely on; a table with b=2 and
    /// a=1 always gives "a=1,b=2".
    /// </summary>
    public static string Join(LuaTable t) => string.Join(",", t.ToStringDictionary().OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value));
    /// <summary>
    /// Holds the table past the call that passed it in. Store replaces this and StoredFn together,
    /// and until it first runs both getters return null.
    /// </summary>
    public static LuaTable? Stored;
    public static LuaFunction? StoredFn;
    public static void Store(LuaTable t, LuaFunction f) { Stored = t; StoredFn = f; }
    public static LuaTable? GetStored() => Stored;
    public static LuaFunction? GetStoredFn() => StoredFn;
    public const int Answer = 42;
    public static int Counter2 { get; set; }
    public static List<int> Numbers() => [10, 20, 30];
    public static Dictionary<string, int> Map() => new() { ["a"] = 1, ["b"] = 2 };
    // lists and dictionaries as parameters
    public static string Ints(List<int> xs) => string.Join(",", xs);
    public static string Texts(IList<string> xs) => string.Join(",", xs);
    public static double Total(IReadOnlyList<double> xs) => xs.Sum();
    public static string Hues(IEnumerable<Hue> xs) => string.Join(",", xs);
    /// <summary>
    /// Shows the type chosen for each element, such as "Int64:1" for a long. A null element would
    /// throw at GetType.
    /// </summary>
    public static string Values(List<object> xs) => string.Join(",", xs.Select(x => x.GetType().Name + ":" + x));
    public static string Pairs(Dictionary<string, string> d) => string.Join(",", d.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value));
    public static string ByNumber(IDictionary<int, string> d) => string.Join(",", d.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));
    public static int Scores(IReadOnlyDictionary<string, int> d) => d.Values.Sum();
    /// <summary>
    /// Changes the list it is given, so two elements return 3, and a caller sharing that list sees
    /// the added 99.
    /// </summary>
    public static int Grow(List<int> xs) { xs.Add(99); return xs.Count; }
    public static string Items(List<int> xs) => "list of " + xs.Count;
    public static string Items(string s) => "string " + s;
    // overloads whose choice must not move with the value
    public static string Width(short v) => "short";
    public static string Width(int v) => "int";
    public static string Width(long v) => "long";
    public static string Width(float v) => "float";
    public static string Width(double v) => "double";
    public static string Wide(long v) => "long";
    public static string Wide(double v) => "double";
    /// <summary>
    /// A short ends at 32767, so 5 and 100000 would reach different overloads here if the choice
    /// depended on the value.
    /// </summary>
    public static string Small(short v) => "short";
    public static string Small(float v) => "float";
    public static string Prop(string name, float v) => "name " + name;
    public static string Prop(int id, float v) => "id " + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Range(int a, int b) => "int";
    public static string Range(float a, float b) => "float";
    // nil for a parameter the code does not mark nullable
    public static int TextLength(string s) => s.Length;
    /// <summary>
    /// The body matches TextLength; only the nullable mark differs. The ! is a compile-time matter,
    /// so a null that gets this far still throws.
    /// </summary>
    public static int MaybeLength(string? s) => s!.Length;
    public static string CounterName(int pad, Counter c) => c.Value.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(pad);
    /// <summary>
    /// The explicit check matters because C# concatenates null as empty text: without it, a null
    /// key with 5 would return "5".
    /// </summary>
    public static string Key(string key, int v) { ArgumentNullException.ThrowIfNull(key); return key + v.ToString(System.Globalization.CultureInfo.InvariantCulture); }
    public static string OrNone(string? s) => s ?? "none";
    // floats, pairs, nested collections, params
    public static float Scale { get; set; } = 1;
    public static string Floats(float[] xs) => string.Join(",", xs.Select(x => x.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    public static float Produce(Func<float> f) => f();
    public static string Form(IEnumerable<KeyValuePair<string, string>> fields) => string.Join("&", fields.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value));
    public static string Grid(int[][] rows) => string.Join(";", rows.Select(r => string.Join(",", r)));
    public static string Groups(Dictionary<string, List<int>> d) => string.Join(";", d.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + string.Join(",", kv.Value)));
    /// <summary>
    /// The names name and id are compiler aliases for Item1 and Item2, the fields the tuple has at
    /// run time.
    /// </summary>
    public static string Layers(List<(string name, int id)> xs) => string.Join(",", xs.Select(x => x.name + ":" + x.id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    public static int Count(params object?[] xs) => xs.Length;
    public static string Names(params string[] xs) => string.Join(",", xs);
}

/// <summary>
/// Red is 0 and Blue follows Green as 6, so 1 to 4 are values without a member.
/// </summary>
[LuaExport]
public enum Hue { Red, Green = 5, Blue }

/// <summary>
/// Combined flags print as a list, so 3 gives "Read, Write"; 0 has no member and prints "0".
/// </summary>
[LuaExport, Flags]
public enum Perm { Read = 1, Write = 2 }

[LuaExport]
public struct Vec2(float x, float y)
{
    public float x = x, y = y;
    public readonly float Length => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Changes the struct in place, so a call on a copy leaves the source as it was. Scaling (2, 3)
    /// by 2 makes that instance (4, 6).
    /// </summary>
    public void Scale(float f) { x *= f; y *= f; }
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator *(Vec2 a, float f) => new(a.x * f, a.y * f);
    /// <summary>
    /// C# does not swap operands for a user-defined operator, so 2 * v needs this overload beside v
    /// * 2.
    /// </summary>
    public static Vec2 operator *(float f, Vec2 a) => new(a.x * f, a.y * f);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    /// <summary>
    /// The other equality members lead here: != negates it and Equals calls it. GetHashCode must go
    /// on using the same two fields.
    /// </summary>
    public static bool operator ==(Vec2 a, Vec2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);
    public override readonly bool Equals(object? o) => o is Vec2 v && v == this;
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y})");
}

[LuaExport]
public class Counter
{
    public Counter() { }
    public Counter(int start) { Value = start; }
    public int Value { get; set; }
    public int Twice => Value * 2;
    public string name = "counter";
    /// <summary>
    /// The member's real name is end, a reserved word in Lua, so a script cannot spell it with
    /// plain dotted access.
    /// </summary>
    public int @end;
    public Hue Tint { get; set; } = Hue.Green;
    /// <summary>
    /// A struct field: c.Pos.x = 1 in C# writes into the counter, while changing a Vec2 read out of
    /// it alters only the copy.
    /// </summary>
    public Vec2 Pos;
    public Counter? Child { get; set; }
    public void Inc() => Value++;
    public void Inc(int by) => Value += by;
    public static string Describe() => "static";
    /// <summary>
    /// Shares its name with the static Describe, so the two differ by receiver as well as by
    /// argument count.
    /// </summary>
    public string Describe(int x) => "instance " + x;
    public event Action<int>? Changed;
    public void Fire(int v) => Changed?.Invoke(v);
    /// <summary>
    /// An event with no handlers left is null, hence the fallback to 0; the count shows whether an
    /// unsubscribe took effect.
    /// </summary>
    public int HandlerCount => Changed?.GetInvocationList().Length ?? 0;
    public virtual string Kind() => "Counter";
    [LuaHide] public int Hidden { get; set; }
    public class Inner
    {
        public static int Seven => 7;
    }
}

[LuaExport]
public class SpecialCounter : Counter
{
    public int Extra { get; set; } = 3;
    public override string Kind() => "Special";
}

[LuaExport]
public static class CounterExtensions
{
    public static int Triple(this Counter c) => c.Value * 3;
}

[LuaExport]
public interface IGreeter
{
    string Greet(string name);
    void Ping();
}

/// <summary>Stands in for an engine object that can be destroyed while Lua still holds it.</summary>
[LuaExport]
public class Doomed
{
    public bool Destroyed { get; private set; }
    /// <summary>
    /// Only sets the flag. Hello still answers in C# afterwards, so refusing a destroyed object is
    /// up to whoever reads Destroyed.
    /// </summary>
    public void Destroy() => Destroyed = true;
    public string Hello() => "hello";
    public static Doomed Make() => new();
    /// <summary>
    /// One shared object: nothing sets Destroyed back to false, so once destroyed it stays so until
    /// the field is assigned anew.
    /// </summary>
    public static Doomed Keep = new();
}

public delegate int Transformer(string s);

public abstract class Registry<T> where T : class, new()
{
    /// <summary>
    /// A static in a generic class exists once per T, so Zoo has its own instance, made when
    /// Instance is first read.
    /// </summary>
    static T? instance;
    public static T Instance => instance ??= new T();
}

/// <summary>Odd shapes the generator must bind or skip without breaking the build.</summary>
[LuaExport]
public class Zoo : Registry<Zoo>
{
    public Func<int, int>? Hook { get; set; }
    public Transformer? Transform;
    public int RunHook(int v) => Hook?.Invoke(v) ?? -1;
    public int RunTransform(string s) => Transform?.Invoke(s) ?? -1;
    /// <summary>
    /// Nullable arithmetic passes null through, and the division is whole-number: 7 gives 3.
    /// </summary>
    public static int? Half(int? v) => v / 2;
    public static float Scaled(in Vec2 v, float f = 2f) => v.x * f;
    public static T Generic<T>(T v) => v;                 // skipped
    public static int SpanLength(ReadOnlySpan<int> s) => s.Length; // skipped
    public static int SumArray(int[] xs) => xs.Sum();
    public static string @do() => "done";
    public static Hue Shade(Hue h = Hue.Blue) => h;
    /// <summary>
    /// Static, so a handler stays subscribed, and reachable, until it is removed.
    /// </summary>
    public static event Action<string>? Announced;
    public static void Announce(string s) => Announced?.Invoke(s);
    public static Labelled MakeLabel(string text) => new() { Text = text, Count = text.Length };
    /// <summary>
    /// The object's own class is not exported, so only the IGreeter interface describes it to a
    /// script.
    /// </summary>
    public static IGreeter Hidden() => new QuietGreeter();
}

[LuaExport]
public struct Labelled
{
    public string Text { get; set; }
    public int Count;
}

sealed class QuietGreeter : IGreeter
{
    public string Greet(string name) => "psst " + name;
    public void Ping() { }
}

[LuaExport]
public class Box
{
    public int Size => 1;
    public string Label() => "box";
    public int Depth { get; set; } = 1;
    public static string Made => "box";
    public static string Tag() => "box";
    /// <summary>A crate, as C# sees it through the base type.</summary>
    public static Box MakeCrate() => new Crate();
}

/// <summary>Members that hide a base member of the other kind (a method over a property and back, a
/// read-only property over a writable one, the same on the static side).</summary>
[LuaExport]
public class Crate : Box
{
    public new int Size() => 2;
    public new string Label => "crate";
    /// <summary>
    /// Separate from the base property: writing Depth through Box changes the base value, while
    /// this one still reads 4.
    /// </summary>
    public new int Depth => 4;
    public static new string Made() => "crate";
    public static new string Tag => "crate";
}

/// <summary>Not exported: its members are bound with the exported type below it, less what that type hides.</summary>
public class PlainBase
{
    public int Size => 1;
    public string Label() => "plain";
    public int Count = 5;
    public string Name() => "plain";
    public int Width { get; set; } = 1;
    public virtual int Level { get; set; } = 1;
    public string Ping(int x) => "plain int " + x;
    public string Ping(string s) => "plain string " + s;
    public static string Kind => "plain";
    public event Action? Done;
    public void Finish() => Done?.Invoke();
}

/// <summary>Every kind of member over every other kind, in a type whose base is not exported (the generated
/// code does not even build when a hidden base member is bound too).</summary>
[LuaExport]
public class PlainCrate : PlainBase
{
    public new int Size() => 2;
    public new string Label => "crate";
    public new int Count() => 6;
    public new string Name = "crate";
    public new int Width => 9;
    /// <summary>
    /// Overrides only the getter and inherits the setter, so storing 3 reads back as 30, and the
    /// initial 1 reads as 10.
    /// </summary>
    public override int Level { get => base.Level * 10; }
    /// <summary>
    /// Hides only the int overload; Ping with a string still reaches the base and returns "plain
    /// string " plus the text.
    /// </summary>
    public new string Ping(int x) => "crate int " + x;
    public static new string Kind() => "crate";
    /// <summary>
    /// Hides the base event by name only: Finish still raises that event, not this method.
    /// </summary>
    public new string Done() => "crate";
}

/// <summary>An engine-style message overridden for the engine and offered to scripts under its own name.</summary>
[LuaExport]
public class Waker
{
    public int Woken;
    /// <summary>
    /// Adds 100 where WakeAgain adds 1, so Woken tells which was called: one EngineWakes and one
    /// WakeAgain make 101.
    /// </summary>
    protected virtual void Wake() => Woken += 100;
    [LuaName("Wake")] public void WakeAgain() => Woken++;
    public void EngineWakes() => Wake();
}
