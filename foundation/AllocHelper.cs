/*
 * Makes objects and collections through static calls, and resolves types from their names at run
 * time. Init records the two modules that GetType tries first; before it runs both are null and a
 * lookup goes straight to the loaded assemblies. CreateVar by name builds on GetType, while the
 * generic creators need no lookup and no Init.
 */
using System.Reflection;
using Engine.Lua;

namespace BasicLib;

/// <summary>
/// Creates objects, containers and arrays for code that cannot name the type (scripts above all),
/// and finds a type by its full name across the loaded code modules.
/// </summary>
[LuaExport]
public static partial class AllocHelper
{
    public const string NamespacePrefix = "BasicLib";

    private static Assembly? ownModule;
    private static Assembly? gameModule;

    public static void Init(Assembly? module)
    {
        ownModule = typeof(AllocHelper).Assembly;
        gameModule = module;
    }

    /// <summary>The type of that full name: the own (or game) module first, then every loaded module in order.</summary>
    public static Type? GetType(string? fullName)
    {
        if (string.IsNullOrEmpty(fullName))
            return null;
        // A plain prefix test without a dot, so "BasicLibrary.Item" would also try the own module
        // first; a miss there still reaches the loop below.
        var first = fullName.StartsWith(NamespacePrefix, StringComparison.Ordinal) ? ownModule : gameModule;
        var type = first?.GetType(fullName, false);
        if (type != null)
            return type;
        // The first assembly that has the name wins, so a full name present in two modules
        // resolves by load order.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(fullName, false);
            if (type != null)
                return type;
        }
        return null;
    }

    public static object? CreateVar(string fullName)
    {
        // An unknown name gives null, but a type that is found and has no public parameterless
        // constructor makes CreateInstance throw.
        var type = GetType(fullName);
        return type == null ? null : Activator.CreateInstance(type);
    }

    public static object? CreateVar(Type type) => Activator.CreateInstance(type);

    public static T CreateVar<T>() where T : new() => new T();

    public static List<T> CreateList<T>(IEnumerable<T> items) => new(items);

    /// <summary>
    /// Zero or a negative capacity gives an empty default list, where the List constructor would
    /// throw on a negative one.
    /// </summary>
    public static List<T> CreateList<T>(int capacity) => capacity > 0 ? new List<T>(capacity) : new List<T>();

    public static Queue<T> CreateQueue<T>(int capacity) => capacity > 0 ? new Queue<T>(capacity) : new Queue<T>();

    public static Dictionary<K, V> CreateDictionary<K, V>(IDictionary<K, V> items) where K : notnull => new(items);

    public static Dictionary<K, V> CreateDictionary<K, V>(IEqualityComparer<K> comparer) where K : notnull => new(comparer);

    public static Dictionary<K, V> CreateDictionary<K, V>(int capacity) where K : notnull =>
        capacity > 0 ? new Dictionary<K, V>(capacity) : new Dictionary<K, V>();

    public static T[] CreateArray<T>(int length) => new T[length];

    public static T[] CreateArray<T>(long length) => new T[length];

    public static T[] CreateArray<T>(uint length) => new T[length];

    public static T[,] CreateArray2D<T>(int length1, int length2) => new T[length1, length2];

    public static T[,] CreateArray2D<T>(long length1, long length2) => new T[length1, length2];

    public static T[,] CreateArray2D<T>(uint length1, uint length2) => new T[length1, length2];

    public static T[,,] CreateArray3D<T>(int length1, int length2, int length3) => new T[length1, length2, length3];

    /// <summary>
    /// Only the outer array is made; each row is null until the caller assigns it.
    /// </summary>
    public static T[]?[] Create2DArray<T>(int length) => new T[]?[length];
}
