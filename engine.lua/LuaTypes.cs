using System.Runtime.CompilerServices;

namespace Engine.Lua;

public enum LuaTypeKind { Class, Struct, Enum, Interface, StaticClass }

/// <summary>One exported type, as the generated code of some assembly describes it.</summary>
public sealed class LuaTypeBinding(Type type, string luaName, string luaPath, bool topLevel, LuaTypeKind kind, Action<LuaClassBuilder> register)
{
    public Type Type { get; } = type;
    /// <summary>Simple Lua name (a global of this name is set for top-level types).</summary>
    public string LuaName { get; } = luaName;
    /// <summary>Dotted path below the global table: namespace, outer types, name.</summary>
    public string LuaPath { get; } = luaPath;
    public bool TopLevel { get; } = topLevel;
    public LuaTypeKind Kind { get; } = kind;
    public Action<LuaClassBuilder> Register { get; } = register;
}

/// <summary>Collects the C functions of one type while an environment is being built.</summary>
public sealed class LuaClassBuilder
{
    internal readonly List<(string name, IntPtr fn, int results)> Methods = [];
    internal readonly List<(string name, IntPtr fn, int results)> StaticMethods = [];
    internal readonly List<(string name, IntPtr fn)> Getters = [], Setters = [], StaticGetters = [], StaticSetters = [];
    internal readonly List<(string name, IntPtr fn, int results)> Metas = [];
    internal readonly List<(string name, object value)> Consts = [];
    internal readonly List<(Type target, string name, IntPtr fn, int results)> Extensions = [];
    internal IntPtr Constructor;
    internal IntPtr IndexGet, IndexSet;
    internal int StructTag;

    /// <summary>Instance method group; <paramref name="results"/> is the largest number of values it returns.</summary>
    public void Method(string name, IntPtr fn, int results) => Methods.Add((name, fn, results));
    public void StaticMethod(string name, IntPtr fn, int results) => StaticMethods.Add((name, fn, results));
    public void Getter(string name, IntPtr fn) => Getters.Add((name, fn));
    public void Setter(string name, IntPtr fn) => Setters.Add((name, fn));
    public void StaticGetter(string name, IntPtr fn) => StaticGetters.Add((name, fn));
    public void StaticSetter(string name, IntPtr fn) => StaticSetters.Add((name, fn));
    /// <summary>A metamethod such as "__add" (operators of the type).</summary>
    public void Meta(string name, IntPtr fn, int results) => Metas.Add((name, fn, results));
    /// <summary>A constant stored directly in the class table (enum members, const fields).</summary>
    public void Const(string name, object value) => Consts.Add((name, value));
    public void Ctor(IntPtr fn) => Constructor = fn;
    /// <summary>Marks the type as an unmanaged struct carried inline (tag from <see cref="LuaTypeTag{T}"/>).</summary>
    public void Struct(int tag) => StructTag = tag;
    public void Indexer(IntPtr get, IntPtr set) { IndexGet = get; IndexSet = set; }
    /// <summary>An extension method surfaced as an instance method of <paramref name="target"/>.</summary>
    public void Extension(Type target, string name, IntPtr fn, int results) => Extensions.Add((target, name, fn, results));
}

/// <summary>Process-wide list of bindings; generated module initializers add to it.</summary>
public static class LuaTypes
{
    static readonly object Gate = new();
    static readonly List<LuaTypeBinding> Bindings = [];
    static readonly HashSet<Type> Known = [];
    static readonly Dictionary<Type, Func<LuaTable, object>> Proxies = [];
    static int version;

    public static void Add(LuaTypeBinding binding)
    {
        lock (Gate)
        {
            if (!Known.Add(binding.Type)) return;
            Bindings.Add(binding);
            version++;
        }
    }

    /// <summary>Registers how a Lua table becomes an implementation of interface <typeparamref name="T"/>.</summary>
    public static void AddProxy<T>(Func<LuaTable, T> factory) where T : class
    {
        lock (Gate) Proxies[typeof(T)] = t => factory(t);
    }

    internal static Func<LuaTable, object>? ProxyFor(Type t)
    {
        lock (Gate) return Proxies.GetValueOrDefault(t);
    }

    internal static LuaTypeBinding[] Snapshot()
    {
        lock (Gate) return [.. Bindings];
    }

    internal static int Version { get { lock (Gate) return version; } }

    // Unmanaged structs travel inline in userdata; each gets a small tag.
    internal sealed unsafe class StructInfo(Type type, int size, Func<IntPtr, object> box, Action<IntPtr, object> push)
    {
        public readonly Type Type = type;
        public readonly int Size = size;
        public readonly Func<IntPtr, object> Box = box;
        public readonly Action<IntPtr, object> Push = push;
    }

    static readonly List<StructInfo?> Structs = [null];
    static readonly Dictionary<Type, StructInfo> StructsByType = [];

    internal static unsafe int NewStructTag<T>() where T : unmanaged
    {
        lock (Gate)
        {
            var info = new StructInfo(typeof(T), sizeof(T), p => *(T*)p, (L, o) => LuaRt.PushStruct(L, (T)o));
            Structs.Add(info);
            StructsByType[typeof(T)] = info;
            return Structs.Count - 1;
        }
    }

    internal static StructInfo? StructByTag(int tag)
    {
        lock (Gate) return tag > 0 && tag < Structs.Count ? Structs[tag] : null;
    }

    internal static StructInfo? StructByType(Type t)
    {
        lock (Gate) return StructsByType.GetValueOrDefault(t);
    }
}

/// <summary>Tag of an unmanaged struct carried inline in userdata.</summary>
public static class LuaTypeTag<T> where T : unmanaged
{
    public static readonly int Id = LuaTypes.NewStructTag<T>();
}
