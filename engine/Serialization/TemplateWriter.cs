/*
 * Turns live GameObject trees into indented JSON. Both entry points make two passes with one
 * Writer: Number gives ids to the saved objects and their components, then Object builds the nodes
 * and looks those ids up. Object recurses through the children and calls Fields, which hands field
 * values to Value for conversion. The id table belongs to the Writer, so a document gets its own,
 * and writing before numbering would fail on the lookup.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Serialization;


/// <summary>Writes object trees in the form <see cref="TemplateJson"/> reads. Objects flagged
/// <see cref="HideFlags.DontSaveInBuild"/> (part of DontSave) are never written. References inside the tree
/// become {"ref": id}; other engine objects become {"asset": path} when <paramref name="assetPath"/> names
/// them, else null.</summary>
public static class TemplateWriter
{
    /// <summary>
    /// The root must not carry DontSaveInBuild: Number would give it no id, and the lookup in
    /// Object would throw KeyNotFoundException. WriteScene filters its roots beforehand.
    /// </summary>
    public static string Write(GameObject root, Func<Object, string?>? assetPath = null)
        => WriteNode(root, assetPath).ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    /// <summary>A scene: {"name", "roots": [...]}, hidden-and-unsaved roots left out.</summary>
    public static string WriteScene(SceneManagement.Scene scene, Func<Object, string?>? assetPath = null)
    {
        var w = new Writer(assetPath);
        var roots = new JsonArray();
        var list = scene.GetRootGameObjects().Where(g => (g.hideFlags & HideFlags.DontSaveInBuild) == 0).ToList();
        // All roots are numbered before any is written, so a field in the first root can refer to
        // an object in the last.
        foreach (var g in list) w.Number(g);
        foreach (var g in list) roots.Add(w.Object(g));
        return new JsonObject { ["name"] = scene.name, ["roots"] = roots }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    static JsonObject WriteNode(GameObject root, Func<Object, string?>? assetPath)
    {
        var w = new Writer(assetPath);
        w.Number(root);
        return w.Object(root);
    }

    sealed class Writer
    {
        readonly Func<Object, string?>? _assetPath;
        /// <summary>
        /// Keyed by identity, so equality defined on engine objects cannot merge two entries or
        /// hide one.
        /// </summary>
        readonly Dictionary<Object, int> _ids = new(ReferenceEqualityComparer.Instance);

        public Writer(Func<Object, string?>? assetPath) => _assetPath = assetPath;

        static bool Saved(GameObject g) => (g.hideFlags & HideFlags.DontSaveInBuild) == 0;

        /// <summary>Gives every object, transform and component of the tree an id first, so references
        /// forward in the tree can be written.</summary>
        public void Number(GameObject go)
        {
            if (!Saved(go)) return;
            // Ids start at 1 and grow with the table. An object with a transform and one component
            // gives those 1 and 2 and takes 3 itself; its first child's transform gets 4.
            foreach (var c in go._components) _ids[c] = _ids.Count + 1;
            _ids[go] = _ids.Count + 1;
            foreach (var child in go._transform._children) Number(child.gameObject);
        }

        public JsonObject Object(GameObject go)
        {
            var node = new JsonObject { ["name"] = go.name, ["id"] = _ids[go] };
            // Active state, layer, tag, hide flags and, further down, enabled are written only
            // when they differ from the default, so a reader must take a missing key as the
            // default.
            if (!go.activeSelf) node["active"] = false;
            if (go.layer != 0) node["layer"] = go.layer;
            if (go.tag != Tags.Untagged) node["tag"] = go.tag;
            if (go.hideFlags != HideFlags.None) node["hideFlags"] = (int)go.hideFlags;
            var t = go._transform;
            var tn = new JsonObject { ["id"] = _ids[t] };
            if (t.GetType() != typeof(Transform)) tn["type"] = t.GetType().FullName;
            tn["position"] = Floats(t.localPosition.x, t.localPosition.y, t.localPosition.z);
            var q = t.localRotation;
            tn["rotation"] = Floats(q.x, q.y, q.z, q.w);
            tn["scale"] = Floats(t.localScale.x, t.localScale.y, t.localScale.z);
            if (Fields(t) is { Count: > 0 } tf) tn["fields"] = tf;
            node["transform"] = tn;
            var comps = new JsonArray();
            // Starts at 1 because slot 0 holds the transform, already written above under its own
            // key.
            for (int i = 1; i < go._components.Count; i++)
            {
                var c = go._components[i];
                if (c._destroyed) continue;
                var cn = new JsonObject { ["type"] = c.GetType().FullName, ["id"] = _ids[c] };
                if (c is Behaviour b && !b.enabled) cn["enabled"] = false;
                if (Fields(c) is { Count: > 0 } f) cn["fields"] = f;
                comps.Add(cn);
            }
            if (comps.Count > 0) node["components"] = comps;
            var children = new JsonArray();
            foreach (var child in go._transform._children)
                if (Saved(child.gameObject) && !child._destroyed) children.Add(Object(child.gameObject));
            if (children.Count > 0) node["children"] = children;
            return node;
        }

        JsonObject Fields(object target)
        {
            SerializedFields.BeforeSerialize(target);
            var o = new JsonObject();
            foreach (var f in SerializedFields.Of(target.GetType()))
            {
                var v = Value(f.GetValue(target), 0);
                // A null result is kept as a JSON null, while Skip leaves the key out.
                if (!ReferenceEquals(v, Skip)) o[f.Name] = v;
            }
            return o;
        }

        /// <summary>
        /// Marks values that cannot be written. It is compared by reference, so a field holding the
        /// text "skip" is still written. It must not enter a tree itself, as a JsonNode accepts
        /// only one parent.
        /// </summary>
        static readonly JsonNode Skip = JsonValue.Create("skip");

        JsonNode? Value(object? v, int depth)
        {
            switch (v)
            {
                case null: return null;
                case Object o:
                    if (_ids.TryGetValue(o, out int id)) return new JsonObject { ["ref"] = id };
                    if (o is GameObject or Component) return null; // outside the tree
                    return _assetPath?.Invoke(o) is { } path ? new JsonObject { ["asset"] = path } : null;
                case string s: return s;
                case bool b: return b;
                case Enum e: return e.ToString();
                case float f: return f;
                case double d: return d;
                case int i: return i;
                case long l: return l;
                case IConvertible c when v.GetType().IsPrimitive: return Convert.ToDouble(c, CultureInfo.InvariantCulture);
                case Vector2 a: return Floats(a.x, a.y);
                case Vector3 a: return Floats(a.x, a.y, a.z);
                case Vector4 a: return Floats(a.x, a.y, a.z, a.w);
                case Quaternion a: return Floats(a.x, a.y, a.z, a.w);
                case Color a: return Floats(a.r, a.g, a.b, a.a);
                case Color32 a: return new JsonArray(a.r, a.g, a.b, a.a);
                case Rect a: return Floats(a.x, a.y, a.width, a.height);
                case Bounds a: return new JsonObject { ["center"] = Floats(a.center.x, a.center.y, a.center.z), ["size"] = Floats(a.size.x, a.size.y, a.size.z) };
                case LayerMask m: return m.value;
            }
            // Checked after the simple cases, so only lists and nested objects are cut off. Fields
            // start at depth 0 and each level adds 1; a serializable object that holds itself is
            // written for depths 0 to 16 and skipped at 17, which ends the recursion.
            if (depth > 16) return Skip;
            var t = v.GetType();
            if (SerializedFields.IsList(t, out _))
            {
                var arr = new JsonArray();
                foreach (var item in (IList)v)
                {
                    var n = Value(item, depth + 1);
                    // A skipped item becomes null instead of vanishing, so later items keep their
                    // index.
                    arr.Add(ReferenceEquals(n, Skip) ? null : n);
                }
                return arr;
            }
            if (t.IsValueType || t.IsDefined(typeof(SerializableAttribute), false))
            {
                var o = new JsonObject();
                foreach (var f in SerializedFields.Of(t))
                {
                    var n = Value(f.GetValue(v), depth + 1);
                    if (!ReferenceEquals(n, Skip)) o[f.Name] = n;
                }
                return o;
            }
            return Skip;
        }
    }

    /// <summary>
    /// Builds a new array on each call, since a JsonNode can have only one parent. Callers fix the
    /// order of the numbers, such as x, y, z, w for rotations.
    /// </summary>
    static JsonArray Floats(params float[] v)
    {
        var a = new JsonArray();
        foreach (var f in v) a.Add(f);
        return a;
    }
}
