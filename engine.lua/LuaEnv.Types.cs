/*
 * Builds the Lua tables of each exported type and finds the metatable for a C# object.
 * RegisterTypes takes the bindings not yet in classes, has BuildClass fill and link eight tables
 * for each, puts the class tables into the globals with Publish, and adds extension methods last.
 * MetaFor and StructMeta then answer from classes, metaCache and structMeta. Tables are held as
 * integer registry references, and the code works on the one Lua stack of L, so each helper must
 * leave the stack as high as its callers expect.
 */
using static Engine.Lua.LuaApi;

namespace Engine.Lua;

/// <summary>The tables of one exported type inside one environment.</summary>
internal sealed class LuaClass(Type type, string name)
{
    public readonly Type Type = type;
    public readonly string Name = name;
    /// <summary>
    /// Registry references, not stack indexes: PushRef puts the table itself on the stack. The S
    /// tables hold the static side, and Cls is the table that scripts see under the type's name.
    /// </summary>
    public int Meta, Methods, Getters, Setters, Cls, SMethods, SGetters, SSetters;
}

public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Sort key for building: among types nested equally deep, a base gets a lower number than its
    /// derived types, which copy its finished tables. A class directly under object gives 1, its
    /// subclass 2, and a class directly under object but nested in another 101.
    /// </summary>
    static int Depth(Type t)
    {
        int d = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType) d++;
        for (var o = t.DeclaringType; o != null; o = o.DeclaringType) d += 100;
        return d;
    }

    /// <summary>Binds every type that the loaded assemblies exported (call again after loading more).</summary>
    public void RegisterTypes()
    {
        CheckThread();
        // Nothing was exported since the last run, so repeated calls cost one comparison.
        if (registeredVersion == LuaTypes.Version) return;
        registeredVersion = LuaTypes.Version;
        var all = LuaTypes.Snapshot().Where(b => !classes.ContainsKey(b.Type))
            .OrderBy(b => Depth(b.Type)).ThenBy(b => b.Type.FullName, StringComparer.Ordinal).ToList();
        // Held back until all types of this run are built, because an extension's target may be
        // built after the class that declares it.
        var extensions = new List<(Type target, string name, IntPtr fn, int results)>();
        var created = new List<(LuaTypeBinding b, LuaClass c)>();
        foreach (var binding in all)
        {
            var builder = new LuaClassBuilder();
            binding.Register(builder);
            var c = BuildClass(binding.LuaName, binding.Type, binding.Kind, builder);
            classes[binding.Type] = c;
            created.Add((binding, c));
            extensions.AddRange(builder.Extensions);
        }
        // Ordinal name order decides which type gets a contested global, and puts an outer class
        // before its nested ones ("A.B" before "A.B+C"), so its class table is in place when they
        // are stored in it.
        foreach (var (b, c) in created.OrderBy(x => x.b.Type.FullName, StringComparer.Ordinal)) Publish(b, c);
        // extension methods go to their type and to every type derived from it (members are copied, not chained)
        foreach (var (target, name, fn, results) in extensions)
        {
            foreach (var c in classes.Values)
            {
                if (!target.IsAssignableFrom(c.Type) || c.Type == typeof(object)) continue;
                lua_rawgeti(L, LUA_REGISTRYINDEX, c.Methods);
                PushString(L, name);
                lua_rawget(L, -2);
                // A method already there wins, be it the type's own, a copied base method or an
                // earlier extension. A getter of the same name is not checked here, but __index
                // reads getters first.
                bool taken = lua_type(L, -1) != LUA_TNIL;
                lua_pop(L, 1);
                if (!taken)
                {
                    PushString(L, name);
                    PushWrapped(fn, results);
                    lua_rawset(L, -3);
                }
                lua_pop(L, 1);
            }
        }
        // A runtime type may have been cached with a base or fallback metatable while a closer
        // type was not yet bound.
        metaCache.Clear();
    }

    /// <summary>Exported types whose simple name was already a global (reachable by their namespace path only).</summary>
    public List<string> NameClashes { get; } = [];

    /// <summary>
    /// luaL_ref pops the new table, so the stack height does not change.
    /// </summary>
    int NewRef() { lua_createtable(L, 0, 0); return luaL_ref(L, LUA_REGISTRYINDEX); }

    void PushRef(int r) => lua_rawgeti(L, LUA_REGISTRYINDEX, r);

    /// <summary>
    /// push must leave exactly one value on the stack. It runs with the table and the name already
    /// on top, so a value it copies from the stack needs an absolute index. The set is raw and
    /// bypasses __newindex.
    /// </summary>
    void SetField(int tableRef, string name, Action push)
    {
        PushRef(tableRef);
        PushString(L, name);
        push();
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Finds the nearest exported ancestor, skipping those not exported: for C : B : A with only A
    /// exported, C gets A.
    /// </summary>
    LuaClass? BaseClassOf(Type t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (classes.TryGetValue(b, out var c)) return c;
        return null;
    }

    /// <summary>
    /// Own members go in first, since the Lua side copies a base member only where the name is
    /// free. The class table must also be filled before refClass or refEnum runs, because those
    /// move its entries into their lookup table.
    /// </summary>
    internal LuaClass BuildClass(string name, Type type, LuaTypeKind kind, LuaClassBuilder b, bool builtin = false)
    {
        int top = lua_gettop(L);
        var c = new LuaClass(type, name)
        {
            Meta = NewRef(), Methods = NewRef(), Getters = NewRef(), Setters = NewRef(),
            Cls = NewRef(), SMethods = NewRef(), SGetters = NewRef(), SSetters = NewRef(),
        };
        foreach (var (n, fn, res) in b.Methods) SetField(c.Methods, n, () => PushWrapped(fn, res));
        foreach (var (n, fn) in b.Getters) SetField(c.Getters, n, () => lua_pushcclosure(L, fn, 0));
        foreach (var (n, fn) in b.Setters) SetField(c.Setters, n, () => lua_pushcclosure(L, fn, 0));
        foreach (var (n, fn) in b.StaticGetters) SetField(c.SGetters, n, () => lua_pushcclosure(L, fn, 0));
        foreach (var (n, fn) in b.StaticSetters) SetField(c.SSetters, n, () => lua_pushcclosure(L, fn, 0));
        foreach (var (n, fn, res) in b.StaticMethods)
        {
            // One closure serves both tables: SMethods is what derived classes copy from, Cls is
            // what scripts look in.
            PushWrapped(fn, res);
            int w = lua_gettop(L);
            SetField(c.SMethods, n, () => lua_pushvalue(L, w));
            SetField(c.Cls, n, () => lua_pushvalue(L, w));
            lua_settop(L, top);
        }
        foreach (var (n, fn, res) in b.Metas) SetField(c.Meta, n, () => PushWrapped(fn, res));
        foreach (var (n, v) in b.Consts) SetField(c.Cls, n, () => PushAny(L, v));
        // E as key marks the indexer; a script's string key cannot equal this light userdata.
        if (b.IndexGet != IntPtr.Zero) { PushRef(c.Getters); lua_pushlightuserdata(L, E); lua_pushcclosure(L, b.IndexGet, 0); lua_rawset(L, -3); lua_pop(L, 1); }
        if (b.IndexSet != IntPtr.Zero) { PushRef(c.Setters); lua_pushlightuserdata(L, E); lua_pushcclosure(L, b.IndexSet, 0); lua_rawset(L, -3); lua_pop(L, 1); }

        SetField(c.Meta, "__name", () => PushString(L, name));
        // Lua marks an object for finalization when its metatable is set, so __gc has to be
        // present before any object uses this table.
        SetField(c.Meta, "__gc", () => PushRef(refGc));
        if (!b.Metas.Exists(m => m.name == "__tostring"))
            SetField(c.Meta, "__tostring", () => PushWrapped((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaRt.ToStringFn, 1));
        if (!b.Metas.Exists(m => m.name == "__eq"))
            SetField(c.Meta, "__eq", () => PushWrapped((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaRt.EqualsFn, 1));

        // With no exported base, a type copies from the built-in object class; a type with one
        // gets those members through it.
        var bc = kind == LuaTypeKind.Enum ? null : BaseClassOf(type);
        // instance(name, mt, methods, getters, setters, base methods, base getters, base setters)
        PushRef(refInstance);
        PushString(L, name);
        PushRef(c.Meta); PushRef(c.Methods); PushRef(c.Getters); PushRef(c.Setters);
        if (bc != null) { PushRef(bc.Methods); PushRef(bc.Getters); PushRef(bc.Setters); }
        else if (builtin) { lua_pushnil(L); lua_pushnil(L); lua_pushnil(L); }
        else { PushObjectBase(refObjectMeta); }
        if (lua_pcall(L, 8, 0, 0) != LUA_OK) throw new LuaException(PopError(top));

        if (kind == LuaTypeKind.Enum)
        {
            // value -> name lookups through the metatable, names stay raw in the class table
            int names = NewRef();
            // When two names push equal values, the later one in Consts is the name that a lookup
            // by value returns.
            foreach (var (n, v) in b.Consts) { PushRef(names); PushAny(L, v); PushString(L, n); lua_rawset(L, -3); lua_pop(L, 1); }
            PushRef(refEnum); PushString(L, name); PushRef(c.Cls); PushRef(names);
            if (lua_pcall(L, 3, 0, 0) != LUA_OK) throw new LuaException(PopError(top));
            // The enum's __index closure still holds the table, so only the registry's reference
            // goes.
            luaL_unref(L, LUA_REGISTRYINDEX, names);
        }
        else
        {
            if (b.Constructor != IntPtr.Zero)
            {
                PushWrapped(b.Constructor, 1);
                int w = lua_gettop(L);
                // Stored in Cls but not in SMethods, so derived classes do not copy this
                // constructor. A static method named New keeps the name.
                if (!b.StaticMethods.Exists(m => m.name == "New")) SetField(c.Cls, "New", () => lua_pushvalue(L, w));
            }
            else lua_pushnil(L);
            int ctor = lua_gettop(L);
            PushRef(refClass);
            PushString(L, name);
            PushRef(c.Cls); PushRef(c.SMethods); PushRef(c.SGetters); PushRef(c.SSetters);
            if (bc != null) { PushRef(bc.SMethods); PushRef(bc.SGetters); PushRef(bc.SSetters); }
            else { lua_pushnil(L); lua_pushnil(L); lua_pushnil(L); }
            lua_pushvalue(L, ctor);
            if (lua_pcall(L, 9, 0, 0) != LUA_OK) throw new LuaException(PopError(top));
        }
        // class table -> Type, for typeof(X) and Type arguments
        if (!builtin) { PushRef(refClassTypes); PushRef(c.Cls); PushObjectCore(L, type); lua_rawset(L, -3); }
        if (b.StructTag > 0)
        {
            // Grows to at least double: with 16 slots, tag 16 gives 32 and tag 40 gives 41.
            if (b.StructTag >= structMeta.Length) Array.Resize(ref structMeta, Math.Max(b.StructTag + 1, structMeta.Length * 2));
            structMeta[b.StructTag] = c.Meta;
        }
        lua_settop(L, top);
        return c;
    }

    // Pushes the base tables of the generic object class (ToString, GetType, Equals...).
    void PushObjectBase(int metaRef)
    {
        // The object class must have gone through BuildBuiltin by now, or this lookup throws.
        var oc = builtinClasses[metaRef];
        PushRef(oc.Methods); PushRef(oc.Getters); PushRef(oc.Setters);
    }

    readonly Dictionary<int, LuaClass> builtinClasses = [];

    int BuildBuiltin(string name, Action<LuaClassBuilder> register)
    {
        var b = new LuaClassBuilder();
        register(b);
        var c = BuildClassNoBase(name, b);
        builtinClasses[c.Meta] = c;
        return c.Meta;
    }

    LuaClass BuildClassNoBase(string name, LuaClassBuilder b) => BuildClass(name, typeof(object), LuaTypeKind.Class, b, builtin: true);

    void Publish(LuaTypeBinding b, LuaClass c)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        if (b.TopLevel)
        {
            PushString(L, b.LuaName);
            lua_rawget(L, -2);
            bool taken = lua_type(L, -1) != LUA_TNIL;
            lua_pop(L, 1);
            if (!taken) { PushString(L, b.LuaName); PushRef(c.Cls); lua_rawset(L, -3); }
            else NameClashes.Add(b.Type.FullName ?? b.LuaName);
        }
        // the dotted path: namespace tables (plain) and outer class tables
        var parts = b.LuaPath.Split('.');
        // Each round swaps the parent table for the child, so one table stays on the stack. For
        // "A.B.C" it goes from the globals to A, then B, and C is stored in B.
        for (int i = 0; i < parts.Length - 1; i++)
        {
            PushString(L, parts[i]);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_createtable(L, 0, 4);
                PushString(L, parts[i]);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_rotate(L, -2, 1);
            lua_pop(L, 1);
        }
        PushString(L, parts[^1]);
        PushRef(c.Cls);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Registry reference of the metatable for objects of a runtime type.</summary>
    internal int MetaFor(Type t)
    {
        if (metaCache.TryGetValue(t, out int m)) return m;
        m = 0;
        for (var b = t; b != null && m == 0; b = b.BaseType)
            if (classes.TryGetValue(b, out var c)) m = c.Meta;
        // Classes come before interfaces; with several exported interfaces, the first that
        // reflection lists is used.
        if (m == 0)
            foreach (var i in t.GetInterfaces())
                if (classes.TryGetValue(i, out var c)) { m = c.Meta; break; }
        if (m == 0)
        {
            // The order matters for types that fit several cases: one that is both IDictionary and
            // IList gets the dictionary metatable, and a struct that is a list gets the list one.
            if (typeof(LuaEventSlot).IsAssignableFrom(t)) m = refEventMeta;
            else if (typeof(System.Collections.IDictionary).IsAssignableFrom(t)) m = refDictMeta;
            else if (typeof(System.Collections.IList).IsAssignableFrom(t)) m = refListMeta;
            else if (t.IsValueType) m = refValueMeta;
            else m = refObjectMeta;
        }
        metaCache[t] = m;
        return m;
    }

    /// <summary>
    /// An unfilled slot holds 0, so an unknown tag falls back to the general value metatable; tag
    /// must not be negative.
    /// </summary>
    internal int StructMeta(int tag) => tag < structMeta.Length && structMeta[tag] != 0 ? structMeta[tag] : refValueMeta;
}
