/*
 * Native callbacks that let Lua scripts use C# objects, lists, dictionaries and events, with
 * helpers for typeof, null tests, equality and module loading. The Build methods register the
 * callbacks on a class builder; Lua then calls them with self at stack index 1, and they push
 * their results and return how many there are. An exception must not unwind into native Lua, so
 * failures come back as the sentinel and message pair of Fail or Exception, which the Lua wrapper
 * raises. A pairs loop starts in PairsFn, which wraps an enumerator in a PairsState that PairsNext
 * advances. Event changes go through ChangeEvent, which calls the slot's delegate first and then
 * has the environment note the handler.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Engine.Lua.LuaApi;

namespace Engine.Lua;

/// <summary>What scripts get when they read an event member: add and remove handlers with
/// <c>obj.Ev:Add(fn)</c> / <c>obj.Ev:Remove(fn)</c>, or <c>obj.Ev = obj.Ev + fn</c> / <c>- fn</c>.</summary>
public sealed class LuaEventSlot(string name, Func<IntPtr, int, bool> add, Func<IntPtr, int, bool> remove)
{
    /// <summary>
    /// Also stands as the function name in the bad argument message of ChangeEvent.
    /// </summary>
    public string Name { get; } = name;
    /// <summary>The object whose event this is (none for a static event): handlers are tracked per owner.</summary>
    public object? Target { get; init; }
    /// <summary>
    /// False means the value at idx was not taken as a handler; ChangeEvent reports that as a bad
    /// argument.
    /// </summary>
    internal bool Add(IntPtr L, int idx) => add(L, idx);
    internal bool Remove(IntPtr L, int idx) => remove(L, idx);
    public override string ToString() => "event " + Name;
}

public static unsafe partial class LuaRt
{
    /// <summary>
    /// The callbacks are static UnmanagedCallersOnly methods, so their address can go to Lua
    /// directly and no delegate has to be kept alive for it.
    /// </summary>
    static IntPtr Fn(delegate* unmanaged[Cdecl]<IntPtr, int> f) => (IntPtr)f;

    /// <summary>
    /// The number given with each callback must equal the count it returns on success: 1 here, 0
    /// for a list's Add, 2 for TryGetValue. The list and dictionary classes call this first to get
    /// the same members.
    /// </summary>
    internal static void BuildObjectClass(LuaClassBuilder b)
    {
        b.Method("ToString", Fn(&ToStringFn), 1);
        b.Method("GetType", Fn(&GetTypeFn), 1);
        b.Method("Equals", Fn(&ObjEqualsFn), 1);
        b.Method("GetHashCode", Fn(&HashFn), 1);
        b.Method("IsNull", Fn(&IsNullFn), 1);
    }

    /// <summary>
    /// Arrays and lists share this class, so Count and Length both lead to CountFn.
    /// </summary>
    internal static void BuildListClass(LuaClassBuilder b)
    {
        BuildObjectClass(b);
        b.Getter("Count", Fn(&CountFn));
        b.Getter("Length", Fn(&CountFn));
        b.Indexer(Fn(&ListGet), Fn(&ListSet));
        b.Method("Add", Fn(&ListAdd), 0);
        b.Method("Clear", Fn(&ListClear), 0);
        b.Method("Contains", Fn(&ListContains), 1);
        b.Meta("__len", Fn(&CountFn), 1);
        b.Meta("__pairs", Fn(&PairsFn), 3);
    }

    /// <summary>
    /// CountFn, ListClear and PairsFn also serve lists; they tell the two kinds apart by the
    /// interface of self.
    /// </summary>
    internal static void BuildDictClass(LuaClassBuilder b)
    {
        BuildObjectClass(b);
        b.Getter("Count", Fn(&CountFn));
        b.Indexer(Fn(&DictGet), Fn(&DictSet));
        b.Method("ContainsKey", Fn(&DictContains), 1);
        b.Method("TryGetValue", Fn(&DictTryGet), 2);
        b.Method("Remove", Fn(&DictRemove), 1);
        b.Method("Clear", Fn(&ListClear), 0);
        b.Meta("__len", Fn(&CountFn), 1);
        b.Meta("__pairs", Fn(&PairsFn), 3);
    }

    /// <summary>
    /// The operators run the same callbacks as the named methods. Both return the slot, which is
    /// what lets the result of ev + fn be assigned back through AssignEvent.
    /// </summary>
    internal static void BuildEventClass(LuaClassBuilder b)
    {
        b.Method("Add", Fn(&EventAdd), 1);
        b.Method("Remove", Fn(&EventRemove), 1);
        b.Meta("__add", Fn(&EventAdd), 1);
        b.Meta("__sub", Fn(&EventRemove), 1);
    }

    /// <summary>
    /// Gives null for a value that is not our userdata and for a released handle, so the type tests
    /// in the callbacks reject a bad self without a separate check.
    /// </summary>
    static object? Arg(IntPtr L, int i) => ReadObject(L, i);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ToStringFn(IntPtr L)
    {
        try
        {
            object? o = Arg(L, 1);
            // The dead test comes before o.ToString(), so a destroyed engine object prints as
            // "null" and its own ToString is not run.
            PushString(L, o == null || IsDead(o) ? "null" : o.ToString() ?? "");
            return 1;
        }
        catch (Exception e) { return Exception(L, "Object.ToString", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetTypeFn(IntPtr L)
    {
        try
        {
            object? o = Arg(L, 1);
            // Fails just for null: a destroyed engine object is still a C# object and can give its
            // type.
            if (o == null) return Fail(L, "calling 'Object.GetType' on bad self");
            PushObject(L, o.GetType());
            return 1;
        }
        catch (Exception e) { return Exception(L, "Object.GetType", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ObjEqualsFn(IntPtr L)
    {
        try
        {
            object? a = Arg(L, 1);
            if (a == null) return Fail(L, "calling 'Object.Equals' on bad self");
            // A released userdata reads as null here and is then compared as nil is, so the result
            // is true just when self is destroyed.
            object? b = lua_type(L, 2) == LUA_TUSERDATA ? Arg(L, 2) : LuaEnv.From(L).ToObject(L, 2);
            // a destroyed engine object equals nil, as it does in C#
            Push(L, b == null ? IsDead(a) : a.Equals(b));
            return 1;
        }
        catch (Exception e) { return Exception(L, "Object.Equals", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int HashFn(IntPtr L)
    {
        try
        {
            // A null self hashes to 0 instead of failing, unlike GetType and Equals.
            Push(L, Arg(L, 1)?.GetHashCode() ?? 0);
            return 1;
        }
        catch (Exception e) { return Exception(L, "Object.GetHashCode", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int EqualsFn(IntPtr L)
    {
        try
        {
            // Null, released and destroyed operands count as one and the same null: two destroyed
            // objects are equal, a destroyed and a live one are not. Equals decides once both are
            // alive.
            object? a = Arg(L, 1), b = Arg(L, 2);
            bool da = a == null || IsDead(a), db = b == null || IsDead(b);
            Push(L, da || db ? da && db : Equals(a, b));
            return 1;
        }
        catch (Exception e) { return Exception(L, "__eq", e); }
    }

    /// <summary>typeof(Class) or typeof(obj): the System.Type.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int TypeOfFn(IntPtr L)
    {
        try
        {
            // A class is a Lua table, which TryType looks up in the registry's table of class
            // types. A table that is no class falls through to the argument error below.
            if (lua_type(L, 1) == LUA_TTABLE && TryType(L, 1, AnyPass, out var t) && t != null) { PushObject(L, t); return 1; }
            object? o = Arg(L, 1);
            // A userdata that already holds a Type is the answer itself; calling GetType on it
            // would give the runtime's class for types.
            if (o is Type ty) { PushObject(L, ty); return 1; }
            if (o != null) { PushObject(L, o.GetType()); return 1; }
            return ArgError(L, 1, 1, "typeof", "class");
        }
        catch (Exception e) { return Exception(L, "typeof", e); }
    }

    /// <summary>IsNull(x): true for nil, for a destroyed engine object and for a released object.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int IsNullFn(IntPtr L)
    {
        // LUA_TNONE is -1 and LUA_TNIL is 0, so the comparison below also takes a missing argument
        // as null.
        int t = lua_type(L, 1);
        // The tag must be checked before HandleTarget: the handle lies at offset 8, where a struct
        // userdata keeps its own data. Structs and foreign userdata are therefore not null.
        bool isNull = t <= LUA_TNIL || (t == LUA_TUSERDATA && Header(L, 1) is var p && p != null
            && *(int*)(p + 4) == LuaEnv.TagObject && (HandleTarget(p) is not { } o || IsDead(o)));
        lua_pushboolean(L, isNull ? 1 : 0);
        return 1;
    }

    // package.searchers entry for one host loader (its index is the upvalue)
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int SearcherFn(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TSTRING) return ArgError(L, 1, 1, "require", "string");
            string module = ReadString(L, 1);
            var env = LuaEnv.From(L);
            // The upvalue holds the loader's index, so one callback serves several loaders.
            var loader = env.LoaderAt((int)lua_tointegerx(L, lua_upvalueindex(1), null));
            // The loader may replace name, for instance with the path it found. That name goes
            // into the chunk name and the second result, while module stays as the script wrote it
            // for messages.
            string name = module;
            byte[]? bytes = loader(ref name);
            if (bytes == null)
            {
                // A string result is no error: require goes on to its next searcher and puts this
                // text in the final message if none succeeds.
                PushString(L, "\n\tno module '" + Clip(module) + "' in the host loader");
                return 1;
            }
            // luaL_loadbufferx does not skip a UTF-8 byte order mark, so it is left out here: 10
            // bytes that begin with it load as 7 from offset 3.
            int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            // The "@" tells Lua that the chunk name is a file name, so messages show name:line.
            // The native side needs the closing zero byte.
            var chunkName = Encoding.UTF8.GetBytes("@" + name + "\0");
            int status;
            // An empty array pins as a null pointer, so the address of p stands in for it with
            // size 0. Mode "bt" accepts source text and precompiled chunks.
            fixed (byte* p = bytes)
            fixed (byte* n = chunkName)
            fixed (byte* mode = "bt\0"u8)
                status = luaL_loadbufferx(L, (p == null ? (byte*)&p : p) + skip, (nuint)(bytes.Length - skip), n, mode);
            // The error text is on top of the stack and is read while the message is built, before
            // Fail clears the stack.
            if (status != LUA_OK)
                return Fail(L, "error loading module '" + Clip(module) + "' from '" + Clip(name) + "':\n\t" + LuaEnv.ErrorText(L, -1));
            // The compiled chunk already lies below, so require gets the loader function and, as
            // its extra value, the name.
            PushString(L, name);
            return 2;
        }
        catch (Exception e) { return Exception(L, "require", e); }
    }

    // ---- lists and dictionaries ----

    // Count of lists and dictionaries alike
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int CountFn(IntPtr L)
    {
        try
        {
            // Tests the non-generic ICollection, which arrays, List and Dictionary implement; a
            // type with just the generic interface is refused.
            if (Arg(L, 1) is not ICollection c) return Fail(L, "bad self to 'List.Count'");
            Push(L, c.Count);
            return 1;
        }
        catch (Exception e) { return Exception(L, "List.Count", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ListGet(IntPtr L)
    {
        try
        {
            // A nonzero err is the result count of an error already pushed, so it must be returned
            // with nothing pushed after it.
            int err = ListSlot(L, out var list, out int i); if (err != 0) return err;
            PushAny(L, list[i]);
            return 1;
        }
        catch (Exception e) { return Exception(L, "List.get_Item", e); }
    }

    // The list at 1 and an index at 2 inside it; 0, or the error to return.
    static int ListSlot(IntPtr L, out IList list, out int i)
    {
        i = 0;
        if (Arg(L, 1) is not IList l) { list = null!; return Fail(L, "bad self to list index"); }
        list = l;
        // Indexes start at 0, as in C#. AnyPass lets a float with an integral value through, so
        // 2.0 is index 2 and 2.5 is refused.
        if (!TryInt64(L, 2, AnyPass, out long at)) return Fail(L, $"list index must be an integer (got {TypeNameAt(L, 2)})");
        // Compared as a long before the cast: 4294967296 is out of range here, where an int would
        // have wrapped to 0.
        if (at < 0 || at >= list.Count) return Fail(L, $"list index {at} out of range (count {list.Count})");
        i = (int)at;
        return 0;
    }

    /// <summary>
    /// The type a value must convert to before it is stored: Int32 for int[] and List&lt;int&gt;. A
    /// list without a generic IList interface gives object, which takes values as they are.
    /// </summary>
    static Type ElementType(IList list)
    {
        var t = list.GetType();
        if (t.IsArray) return t.GetElementType()!;
        foreach (var i in t.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>)) return i.GetGenericArguments()[0];
        return typeof(object);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ListSet(IntPtr L)
    {
        try
        {
            int err = ListSlot(L, out var list, out int i); if (err != 0) return err;
            var et = ElementType(list);
            // A Lua integer arrives as a long, which a List<int> refuses through IList, so the
            // value is converted to the element type first.
            if (!TryConvert(LuaEnv.From(L).ToObject(L, 3), et, out var v)) return Fail(L, $"list element must be {et.Name} (got {TypeNameAt(L, 3)})");
            list[i] = v;
            return 0;
        }
        catch (Exception e) { return Exception(L, "List.set_Item", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ListAdd(IntPtr L)
    {
        try
        {
            if (Arg(L, 1) is not IList list) return Fail(L, "calling 'List.Add' on bad self");
            var et = ElementType(list);
            // The value is at stack index 2 but is argument 1 in the message, since self is not
            // counted.
            if (!TryConvert(LuaEnv.From(L).ToObject(L, 2), et, out var v)) return ArgError(L, 2, 1, "List.Add", et.Name);
            // An array has a fixed size and throws here; the catch turns that into a Lua error.
            list.Add(v);
            return 0;
        }
        catch (Exception e) { return Exception(L, "List.Add", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ListClear(IntPtr L)
    {
        try
        {
            // Clearing an array through IList keeps its length and resets the elements to their
            // default.
            switch (Arg(L, 1))
            {
                case IList list: list.Clear(); return 0;
                case IDictionary d: d.Clear(); return 0;
                default: return Fail(L, "calling 'List.Clear' on bad self");
            }
        }
        catch (Exception e) { return Exception(L, "List.Clear", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ListContains(IntPtr L)
    {
        try
        {
            if (Arg(L, 1) is not IList list) return Fail(L, "calling 'List.Contains' on bad self");
            TryConvert(LuaEnv.From(L).ToObject(L, 2), ElementType(list), out var v);
            Push(L, list.Contains(v));
            return 1;
        }
        catch (Exception e) { return Exception(L, "List.Contains", e); }
    }

    /// <summary>
    /// Key and value types from the generic interface: (String, Int32) for Dictionary&lt;string,
    /// int&gt;. A dictionary without one, such as Hashtable, gives object for both.
    /// </summary>
    static (Type key, Type value) DictTypes(IDictionary d)
    {
        foreach (var i in d.GetType().GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
            {
                var a = i.GetGenericArguments();
                return (a[0], a[1]);
            }
        return (typeof(object), typeof(object));
    }

    /// <summary>
    /// Converts the key to the declared type, because the long 5 would not be found among int keys.
    /// A null key is refused here since Contains throws on it.
    /// </summary>
    static bool DictKey(IntPtr L, IDictionary d, int idx, out object? key)
    {
        return TryConvert(LuaEnv.From(L).ToObject(L, idx), DictTypes(d).key, out key) && key != null;
    }

    /// <summary>
    /// A key that does not convert counts as absent, so ContainsKey, TryGetValue and Remove answer
    /// false where DictGet and DictSet report an error.
    /// </summary>
    static bool DictFind(IntPtr L, IDictionary d, int idx, out object? key) => DictKey(L, d, idx, out key) && d.Contains(key!);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int DictGet(IntPtr L)
    {
        try
        {
            if (Arg(L, 1) is not IDictionary d) return Fail(L, "bad self to dictionary index");
            if (!DictKey(L, d, 2, out var key)) return Fail(L, $"'{d.GetType().Name}' has no member '{TypeNameAt(L, 2)}'");
            // Contains is asked first so that a missing key reads as nil, as in a Lua table,
            // whatever the dictionary's own indexer does.
            PushAny(L, d.Contains(key!) ? d[key!] : null);
            return 1;
        }
        catch (Exception e) { return Exception(L, "Dictionary.get_Item", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int DictSet(IntPtr L)
    {
        try
        {
            if (Arg(L, 1) is not IDictionary d) return Fail(L, "bad self to dictionary index");
            if (!DictKey(L, d, 2, out var key)) return Fail(L, $"bad dictionary key (got {TypeNameAt(L, 2)})");
            // Nil is a value here and does not remove the entry: it is stored as null where the
            // value type allows that, and is an error for a type such as int.
            if (!TryConvert(LuaEnv.From(L).ToObject(L, 3), DictTypes(d).value, out var v)) return Fail(L, $"bad dictionary value (got {TypeNameAt(L, 3)})");
            d[key!] = v;
            return 0;
        }
        catch (Exception e) { return Exception(L, "Dictionary.set_Item", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int DictContains(IntPtr L)
    {
        try
        {
            if (Arg(L, 1) is not IDictionary d) return Fail(L, "calling 'Dictionary.ContainsKey' on bad self");
            Push(L, DictFind(L, d, 2, out _));
            return 1;
        }
        catch (Exception e) { return Exception(L, "Dictionary.ContainsKey", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int DictTryGet(IntPtr L)
    {
        try
        {
            if (Arg(L, 1) is not IDictionary d) return Fail(L, "calling 'Dictionary.TryGetValue' on bad self");
            bool found = DictFind(L, d, 2, out var key);
            // The flag tells a stored null (true, nil) from a missing key (false, nil).
            Push(L, found);
            PushAny(L, found ? d[key!] : null);
            return 2;
        }
        catch (Exception e) { return Exception(L, "Dictionary.TryGetValue", e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int DictRemove(IntPtr L)
    {
        try
        {
            if (Arg(L, 1) is not IDictionary d) return Fail(L, "calling 'Dictionary.Remove' on bad self");
            // IDictionary.Remove returns nothing, so whether the key was there has to be found out
            // before the removal.
            bool found = DictFind(L, d, 2, out var key);
            if (found) d.Remove(key!);
            Push(L, found);
            return 1;
        }
        catch (Exception e) { return Exception(L, "Dictionary.Remove", e); }
    }

    /// <summary>
    /// Position of one running pairs loop, handed to Lua as the loop's state. Dict selects how
    /// Current is read; Index counts the elements of a list and stays 0 for a dictionary.
    /// </summary>
    sealed class PairsState(IEnumerator e, bool dict)
    {
        public readonly IEnumerator E = e;
        public readonly bool Dict = dict;
        public int Index;
    }

    // pairs(list) gives index (from 0) and value; pairs(dict) gives key and value
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int PairsFn(IntPtr L)
    {
        try
        {
            // IDictionary is matched first because a dictionary is also IEnumerable and would
            // otherwise yield an index with each entry.
            var o = Arg(L, 1);
            PairsState st = o switch
            {
                IDictionary d => new PairsState(d.GetEnumerator(), true),
                IEnumerable en => new PairsState(en.GetEnumerator(), false),
                _ => throw new InvalidOperationException("not enumerable"),
            };
            var env = LuaEnv.From(L);
            // A generic for loop takes three values: the iterator, its state and the first control
            // value. The iterator is PairsNext, fetched through a registry reference instead of
            // being created for each loop.
            lua_rawgeti(L, LUA_REGISTRYINDEX, env.refPairsNext);
            env.PushObjectCore(L, st);
            lua_pushnil(L);
            return 3;
        }
        catch (Exception e) { return Exception(L, "pairs", e); }
    }

    /// <summary>
    /// Lua calls this with the state and the previous key or index. The second is not read, since
    /// the enumerator keeps the position.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int PairsNext(IntPtr L)
    {
        try
        {
            if (Arg(L, 1) is not PairsState st) return Fail(L, "bad pairs state");
            // A nil first result ends the loop. If a List changed since the loop began, MoveNext
            // throws and the script gets an error.
            if (!st.E.MoveNext()) { lua_pushnil(L); return 1; }
            if (st.Dict)
            {
                // The cast relies on PairsFn taking the enumerator from IDictionary, which yields
                // DictionaryEntry; the generic one yields KeyValuePair.
                var entry = (DictionaryEntry)st.E.Current;
                PushAny(L, entry.Key);
                PushAny(L, entry.Value);
            }
            else
            {
                // The index comes first, so a null element does not end the loop: "a", null, "b"
                // gives 0 a, 1 nil, 2 b.
                lua_pushinteger(L, st.Index++);
                PushAny(L, st.E.Current);
            }
            return 2;
        }
        catch (Exception e) { return Exception(L, "pairs", e); }
    }

    // ---- events ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int EventAdd(IntPtr L) => ChangeEvent(L, "Add", add: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int EventRemove(IntPtr L) => ChangeEvent(L, "Remove", add: false);

    /// <summary>
    /// Shared by the methods and the operators; verb is used in messages and add picks the
    /// direction.
    /// </summary>
    static int ChangeEvent(IntPtr L, string verb, bool add)
    {
        try
        {
            if (Arg(L, 1) is not LuaEventSlot slot) return Fail(L, $"calling '{verb}' on bad self (event expected)");
            // The type test runs first, so the slot's delegates are called with functions alone.
            if (lua_type(L, 2) != LUA_TFUNCTION || !(add ? slot.Add(L, 2) : slot.Remove(L, 2))) return ArgError(L, 2, 1, slot.Name, "function");
            // Reached just when the slot accepted the change, so the noted handlers follow the
            // real ones. It reads the function at index 2 and must run before the stack is cut.
            LuaEnv.From(L).NoteEventHandler(slot, L, 2, add);
            // Leaves the slot as the single result, which allows chained calls and ev = ev + fn.
            lua_settop(L, 1);
            return 1;
        }
        catch (Exception e) { return Exception(L, verb, e); }
    }

    /// <summary>Setter of an event member: only takes the slot itself back (after + or -).</summary>
    public static int AssignEvent(IntPtr L, int valueAt, string name)
    {
        try
        {
            // The + or - has already changed the handlers, so a slot needs no more work and 0
            // results means success. Anything else, such as a bare function or nil, is refused.
            return Arg(L, valueAt) is LuaEventSlot ? 0
                : Fail(L, $"'{name}' is an event: change it only with ev:Add(fn) / ev:Remove(fn) or ev = ev + fn / ev - fn (got {TypeNameAt(L, valueAt)})");
        }
        catch (Exception e) { return Exception(L, name, e); }
    }
}
