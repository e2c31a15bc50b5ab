/*
 * Resolves component type names to types and creates component instances. Find looks first at
 * explicit registrations, then at a map built by scanning the loaded assemblies, which is made on
 * first need and rebuilt when the number of assemblies changes. One lock guards both maps. The
 * remaining helpers read the attributes that GameObject.AddComponent obeys.
 */
using System.Reflection;

namespace Engine;

/// <summary>Component types by name, for GetComponent(string), AddComponent(string) and scene data.
/// Every loaded assembly's component classes are found by their short name or full name; explicit
/// registration adds aliases. Short names that two classes share resolve to the registered (or first
/// found) one; use the full name to be exact.</summary>
public static class ComponentTypes
{
    static readonly object s_lock = new();
    static readonly Dictionary<string, Type> s_registered = new(StringComparer.Ordinal);
    static Dictionary<string, Type>? s_scanned;
    /// <summary>
    /// Length of the assembly array at the last scan, skipped assemblies included, so that it
    /// compares directly with a fresh GetAssemblies result.
    /// </summary>
    static int s_scannedAssemblies;

    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component type.");
        lock (s_lock)
        {
            // A later registration under the same name replaces the earlier one. With an alias
            // given, the type's short name is not registered, only the alias and the full name.
            s_registered[name ?? type.Name] = type;
            if (type.FullName is { } full) s_registered[full] = type;
        }
    }

    public static Type? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_lock)
        {
            if (s_registered.TryGetValue(name, out var t)) return t;
            var asms = AppDomain.CurrentDomain.GetAssemblies();
            if (s_scanned is null || s_scannedAssemblies != asms.Length) Scan(asms);
            return s_scanned!.TryGetValue(name, out t) ? t : null;
        }
    }

    static void Scan(Assembly[] asms)
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in asms)
        {
            if (asm.IsDynamic) continue;
            Type?[] types;
            // A partly loadable assembly still gives its usable types; e.Types holds null for the
            // ones that failed, hence the null test below.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            catch { continue; }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                // Full names overwrite, while short names and aliases only fill free keys, so a
                // short name or alias cannot displace a full name.
                if (t.FullName is { } full) map[full] = t;
                map.TryAdd(t.Name, t);
                foreach (var alias in t.GetCustomAttributes<ComponentNameAttribute>(false)) map.TryAdd(alias.Name, t);
            }
        }
        s_scanned = map;
        s_scannedAssemblies = asms.Length;
    }

    /// <summary>
    /// Accepts a non-public parameterless constructor; a type with no parameterless constructor
    /// makes this throw.
    /// </summary>
    internal static Component Create(Type type) => (Component)Activator.CreateInstance(type, nonPublic: true)!;

    /// <summary>
    /// Lazy: attributes are read as the caller enumerates. Those inherited from base classes count
    /// too, and unset slots are skipped.
    /// </summary>
    internal static IEnumerable<Type> Required(Type type)
    {
        foreach (var r in type.GetCustomAttributes<RequireComponent>(true))
        {
            if (r.m_Type0 is not null) yield return r.m_Type0;
            if (r.m_Type1 is not null) yield return r.m_Type1;
            if (r.m_Type2 is not null) yield return r.m_Type2;
        }
    }

    internal static bool DisallowsMultiple(Type type) => type.IsDefined(typeof(DisallowMultipleComponent), true);
}
