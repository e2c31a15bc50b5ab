namespace Engine.Lua;

/// <summary>Exports a class, struct, enum or interface to Lua: every public member is bound at build time.
/// On an interface it also makes a Lua table usable as an implementation (the table is the first argument).
/// On a static class of extension methods, the methods appear as instance methods of their first parameter's type.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    /// <summary>Lua name of the type (default: the C# name).</summary>
    public string? Name { get; set; }

    /// <summary>False: no global of the type's name (it stays reachable by its namespace path), for
    /// interfaces whose name the scripts use for their own table.</summary>
    public bool Global { get; set; } = true;
}

/// <summary>Keeps a public member out of the Lua bindings.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute;

/// <summary>Gives a public member another name in Lua, for a member that scripts call by a name its type
/// cannot give it in C# (an engine message the type overrides, such as <c>Awake</c>, and offers scripts too).
/// Hiding follows the Lua name: the member hides what a base type binds under that name.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event)]
public sealed class LuaNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Exports a type that this assembly does not own (engine types), as if it carried [LuaExport].
/// <c>Hide</c> lists member names to leave out.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportTypeAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
    public string[]? Hide { get; set; }
}

/// <summary>Exports every public type of the assembly that holds <paramref name="anyType"/> (not attributes,
/// delegates or generic definitions). <c>Exclude</c> lists full type names or namespaces ("Engine.Rendering.*")
/// to leave out.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportAssemblyAttribute(Type anyType) : Attribute
{
    public Type AnyType { get; } = anyType;
    public string[]? Exclude { get; set; }
}

/// <summary>On an enum parameter: scripts may pass any number that fits the enum (the member defines what an
/// undefined value does), where by default only the values the enum defines are taken.</summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class LuaAnyEnumValueAttribute : Attribute;
