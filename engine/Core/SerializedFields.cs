/*
 * Decides which fields of a type count as data, and uses that choice to clone a game object tree.
 * A clone is made in two passes. CloneTree first builds the objects and components and records
 * each original with its copy in a map; CopyFields then fills the components, so a reference to an
 * object later in the tree can already be redirected. The new tree is attached to its parent or
 * scene after that, and RefreshActive runs at the very end.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>The fields that Instantiate, templates and scene data copy: public instance fields not
/// marked [NonSerialized], non-public ones marked [SerializeField], and every non-public field of the
/// engine's own component types; readonly, static, const, delegate and pointer fields never. Walked from
/// the engine base class (exclusive) down.</summary>
public static class SerializedFields
{
    /// <summary>
    /// Holds one finished array per type, so reflection is not repeated for each clone. Callers
    /// share the array and must not change it. Two threads may both run Compute for a new type,
    /// which does no harm because they reach the same list.
    /// </summary>
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static FieldInfo[] Of(Type type) => s_cache.GetOrAdd(type, Compute);

    static FieldInfo[] Compute(Type type)
    {
        var chain = new List<Type>();
        // Stops below the engine base, so a plain Transform yields no fields; CloneTree sets its
        // pose by hand. A Transform subclass yields just the fields declared below Transform.
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var list = new List<FieldInfo>();
        foreach (var t in chain)
        {
            // Reflection on a derived type leaves out the private fields of its bases. Asking each
            // level for its own declared fields finds them, and lists no inherited field twice.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                // The engine's own components keep their state in private fields and auto-properties: all of
                // it is copied, so an instance of a template looks like the template.
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeField), false) && t.Assembly != typeof(Object).Assembly) continue;
                // A copied delegate would still call into the original's target, so the clone
                // keeps whatever its own constructor set.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.FieldType.IsPointer) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    }

    static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(Object) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(Transform);

    /// <summary>A plain data class or struct whose fields are copied member by member.</summary>
    internal static bool IsSerializableData(Type t) =>
        !typeof(Object).IsAssignableFrom(t) && t != typeof(string) && !t.IsPrimitive && !t.IsEnum &&
        (t.IsDefined(typeof(SerializableAttribute), false) || (t.IsValueType && t.Namespace != "Engine"));

    /// <summary>
    /// A throwing callback is logged and the copy goes on, so one faulty component does not abort
    /// the clone.
    /// </summary>
    internal static void BeforeSerialize(object o)
    {
        if (o is ISerializationCallbackReceiver r)
            try { r.OnBeforeSerialize(); } catch (Exception e) { Debug.LogException(e); }
    }

    internal static void AfterDeserialize(object o)
    {
        if (o is ISerializationCallbackReceiver r)
            try { r.OnAfterDeserialize(); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Accepts one-dimensional arrays and exactly List&lt;T&gt;: int[] gives int and
    /// List&lt;string&gt; gives string, while int[,] and classes derived from List&lt;T&gt; return
    /// false.
    /// </summary>
    internal static bool IsList(Type t, out Type? element)
    {
        element = null;
        if (t.IsArray && t.GetArrayRank() == 1) { element = t.GetElementType(); return true; }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { element = t.GetGenericArguments()[0]; return true; }
        return false;
    }
}

/// <summary>Deep clone of an object tree with references inside the tree remapped to the copies.</summary>
internal static class Cloner
{
    public static GameObject CloneGameObject(GameObject original, Transform? parent, bool worldSpace, Vector3? position, Quaternion? rotation)
    {
        // Compares keys by identity, so an equality defined on the objects themselves cannot merge
        // two entries.
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var root = CloneTree(original, map);
        var pairs = new List<(Component src, Component dst)>();
        foreach (var kv in map)
            if (kv.Key is Component c) pairs.Add((c, (Component)kv.Value));
        // Must follow the whole of CloneTree: a field may refer to an object built after its
        // owner, and an entry missing from the map would leave it pointing at the original.
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
        root.name = original.name + "(Clone)";

        var rt = root._transform;
        var ot = original._transform;
        if (position.HasValue || rotation.HasValue)
        {
            // Attached before the pose is set, because the world setters convert through the
            // parent. With an unrotated, unscaled parent at x = 10, position x = 12 is stored as
            // local 2. If just one of the two values is given, the other keeps the original's
            // local value.
            Attach(root, parent);
            if (position.HasValue) rt.position = position.Value;
            if (rotation.HasValue) rt.rotation = rotation.Value;
        }
        else if (parent is not null && worldSpace)
        {
            var wp = ot.position; var wr = ot.rotation; var ws = ot.lossyScale;
            Attach(root, parent);
            rt.position = wp; rt.rotation = wr;
            var ps = parent.lossyScale;
            // Turns the original's world scale into a local one: world 6 under a parent of 2 gives
            // 3. An axis where the parent's scale is 0 is divided by 1, which avoids infinity.
            rt.localScale = new Vector3(ws.x / (ps.x == 0 ? 1 : ps.x), ws.y / (ps.y == 0 ? 1 : ps.y), ws.z / (ps.z == 0 ? 1 : ps.z));
        }
        else Attach(root, parent);
        root.RefreshActive();
        return root;
    }

    /// <summary>Links a detached root below a parent or into the active scene (no messages yet).</summary>
    internal static void Attach(GameObject root, Transform? parent)
    {
        root._detached = false;
        // A destroyed parent counts as none, and the root then joins the active scene.
        if (parent is not null && !parent._destroyed)
        {
            parent.AttachChildRaw(root._transform);
            root._transform.NotifyParentChangedRaw(null);
        }
        else SceneManagement.SceneManager.AddRoot(root, SceneManagement.SceneManager.ActiveState);
    }

    static GameObject CloneTree(GameObject src, Dictionary<Object, Object> map)
    {
        var go = new GameObject(src.name, detached: true, src._transform.GetType());
        map[src] = go;
        map[src._transform] = go._transform;
        go.SetActiveRaw(src.activeSelf);
        go.layer = src.layer;
        go.tag = src.tag;
        go.hideFlags = src.hideFlags;
        var st = src._transform;
        go._transform.SetLocalRaw(st.localPosition, st.localRotation, st.localScale);
        // Starts at 1 because the constructor has already made the new object's transform, which
        // is mapped above.
        for (int i = 1; i < src._components.Count; i++)
        {
            var sc = src._components[i];
            // Destroyed components get no map entry, so a field that refers to one keeps that same
            // reference in the copy.
            if (sc._destroyed) continue;
            var dc = ComponentTypes.Create(sc.GetType());
            dc.Attach(go);
            go._components.Add(dc);
            map[sc] = dc;
            if (sc is Behaviour sb && dc is Behaviour db) db.SetEnabledRaw(sb.enabled);
        }
        foreach (var child in st._children)
        {
            if (child._destroyed) continue;
            var cc = CloneTree(child.gameObject, map);
            cc._detached = false;
            go._transform.AttachChildRaw(cc._transform);
        }
        return go;
    }

    /// <summary>
    /// Marks "leave the target alone". It is compared by reference and differs from null, which is
    /// a valid value to copy.
    /// </summary>
    static readonly object s_skip = new();

    static void CopyFields(object src, object dst, Dictionary<Object, Object> map)
    {
        SerializedFields.BeforeSerialize(src);
        foreach (var f in SerializedFields.Of(src.GetType()))
        {
            var v = CopyValue(f.GetValue(src), f.FieldType, map, 0);
            if (!ReferenceEquals(v, s_skip)) f.SetValue(dst, v);
        }
        SerializedFields.AfterDeserialize(dst);
    }

    static object? CopyValue(object? v, Type declared, Dictionary<Object, Object> map, int depth)
    {
        if (v is null) return null;
        // A reference to something inside the cloned tree moves to its copy; one to anything
        // outside stays shared with the original.
        if (v is Object o) return map.TryGetValue(o, out var mapped) ? mapped : o;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || v is decimal) return v;
        // Depth grows by one per list level and per serializable class. An object whose field
        // refers to itself gives 17 nested copies, at depths 0 to 16, and the innermost keeps its
        // constructor's value.
        if (depth > 16) return s_skip;
        if (SerializedFields.IsList(t, out var elem))
        {
            var srcList = (IList)v;
            if (t.IsArray)
            {
                var arr = Array.CreateInstance(elem!, srcList.Count);
                for (int i = 0; i < srcList.Count; i++)
                {
                    var ev = CopyValue(srcList[i], elem!, map, depth + 1);
                    // An element that cannot be copied becomes null, or the default for a value
                    // type, so the others keep their index.
                    arr.SetValue(ReferenceEquals(ev, s_skip) ? null : ev, i);
                }
                return arr;
            }
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in srcList)
            {
                var ev = CopyValue(item, elem!, map, depth + 1);
                list.Add(ReferenceEquals(ev, s_skip) ? null : ev);
            }
            return list;
        }
        if (t.IsValueType)
        {
            // A struct without copyable fields is passed on whole. DateTime keeps its state in a
            // private field, so rebuilding it field by field would lose the value.
            if (t.Namespace == "Engine" || SerializedFields.Of(t).Length == 0) return v; // plain maths values
            // Stays boxed while it is filled, since reflection has to write into the box; unboxing
            // first would send the writes to a temporary.
            object boxed = Activator.CreateInstance(t)!;
            CopyFields(v, boxed, map);
            return boxed;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false))
        {
            object copy;
            try { copy = Activator.CreateInstance(t, nonPublic: true)!; }
            catch { copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t); }
            SerializedFields.BeforeSerialize(v);
            foreach (var f in SerializedFields.Of(t))
            {
                var fv = CopyValue(f.GetValue(v), f.FieldType, map, depth + 1);
                if (!ReferenceEquals(fv, s_skip)) f.SetValue(copy, fv);
            }
            SerializedFields.AfterDeserialize(copy);
            return copy;
        }
        // Not serializable data: the copy keeps what its constructor made.
        return s_skip;
    }
}
