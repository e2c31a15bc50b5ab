/*
 * Turns JSON trees into game objects in two passes. TreeReader.Build creates the objects, records
 * their ids and queues their field blocks; FillFields then writes the queued blocks, so a
 * reference may point to something later in the JSON or under another root built by the same
 * reader. FillObject and ReadValue call each other for nested data, and ReadReference handles
 * engine objects. ReadTemplate runs both passes for one root, while scene loading builds many
 * roots with one reader before filling.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.SceneManagement;

namespace Engine.Serialization;

/// <summary>Resolves an asset path from template or scene data to an object of the wanted type.</summary>
public delegate Object? AssetResolver(string path, Type type);

/// <summary>Reads object trees from JSON: templates (one root object) and scenes ({"name", "roots": [...]}).
/// <code>
/// { "name": "Panel", "id": 1, "active": true, "layer": 5, "tag": "Untagged", "hideFlags": 0,
///   "transform": { "type": "RectTransform", "id": 2, "position": [0,0,0], "euler": [0,0,0],
///                  "rotation": [0,0,0,1], "scale": [1,1,1], "fields": { ... } },
///   "components": [ { "type": "Image", "id": 3, "enabled": true,
///                     "fields": { "color": [1,1,1,1], "sprite": { "asset": "UI/bg" }, "target": { "ref": 1 } } } ],
///   "children": [ ... ] }
/// </code>
/// Field values: numbers, strings, booleans; enums by name or number; vectors/quaternions/colours/rects as
/// arrays or objects (colours also "#RRGGBB[AA]"); arrays and lists; [Serializable] classes and structs as
/// objects; engine objects as {"ref": id} (an object or component inside the same tree; a ref to an object
/// where a component is wanted gives that object's component of the field's type) or {"asset": "path"}
/// (through the resolver), or null. A key that names no serialized field may name a public settable property
/// (set in key order, so put a rect transform's anchors before its anchored position). Unknown fields and
/// unknown component types are logged and skipped.</summary>
public static class TemplateJson
{
    /// <summary>
    /// Keyed by exact type, so a converter for a base class is not used for its subclasses. Guarded
    /// by locking the dictionary itself.
    /// </summary>
    static readonly Dictionary<Type, Func<JsonNode?, Type, object?>> s_converters = new();

    /// <summary>Teaches the reader a field type it cannot read by its fields.</summary>
    public static void RegisterConverter(Type type, Func<JsonNode?, Type, object?> convert)
    {
        // A second registration for the same type replaces the first.
        lock (s_converters) s_converters[type] = convert;
    }

    /// <summary>The template and scene decoders of the asset store.</summary>
    internal static void RegisterDecoders()
    {
        AssetDecoders.Register<GameObject>(AssetTypes.Template, d => ReadTemplate(d.Bytes, d.LoadReference, d.Name));
        AssetDecoders.Register<SceneData>(AssetTypes.Scene, d => SceneData.FromJson(d.Bytes, d.LoadReference, d.Name));
    }

    /// <summary>Default resolver: open bundles, then built-in resources.</summary>
    public static Object? DefaultResolver(string path, Type type)
    {
        // The first bundle that contains the path decides: its result is returned even when null,
        // and the built-in resources are then not asked.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
            if (b.Contains(path)) return b.LoadAsset(path, type);
        return BuiltinResources.Load(path, type);
    }

    /// <summary>A template: an object tree that belongs to no scene and gets no messages; Instantiate copies it.</summary>
    public static GameObject ReadTemplate(string json, AssetResolver? resolver = null, string? name = null)
        => ReadTemplate(JsonNode.Parse(json, documentOptions: Options) as JsonObject
            ?? throw new FormatException("A template must be a JSON object."), resolver, name);

    /// <summary>
    /// JSON text that is an array or a bare null parses but fails the cast and gives the
    /// FormatException; malformed text throws the parser's own JsonException.
    /// </summary>
    public static GameObject ReadTemplate(byte[] utf8, AssetResolver? resolver = null, string? name = null)
        => ReadTemplate(JsonNode.Parse(StripBom(utf8), documentOptions: Options) as JsonObject
            ?? throw new FormatException("A template must be a JSON object."), resolver, name);

    public static GameObject ReadTemplate(JsonObject root, AssetResolver? resolver = null, string? name = null)
    {
        var reader = new TreeReader(resolver ?? DefaultResolver);
        var go = reader.Build(root, null);
        reader.FillFields();
        // The caller's name is only a fallback for a missing or null "name". A name of the wrong
        // kind, such as a number, keeps the "GameObject" that Build chose.
        if (name is not null && root["name"] is null) go.name = name;
        return go;
    }

    internal static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// The UTF-8 JSON parser rejects a byte order mark, so it is cut off first. The result is a
    /// view into the same array, not a copy.
    /// </summary>
    internal static ReadOnlySpan<byte> StripBom(byte[] b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b.AsSpan(3) : b;

    /// <summary>Builds trees detached (no messages), then fills fields once every id is known.</summary>
    internal sealed class TreeReader
    {
        readonly AssetResolver _resolver;
        /// <summary>
        /// Shared by all trees this reader builds, so ids must be unique across the roots of a
        /// scene, not just within one root.
        /// </summary>
        readonly Dictionary<string, Object> _ids = new(StringComparer.Ordinal);
        /// <summary>
        /// Field blocks in build order: an object's transform, then its components, then its
        /// children. Parents are therefore filled before their children.
        /// </summary>
        readonly List<(object target, JsonObject fields)> _pending = new();

        public TreeReader(AssetResolver resolver) => _resolver = resolver;

        /// <summary>
        /// Recurses through "children". With a null parent the object stays detached, and the
        /// caller decides whether it becomes a template or a scene root.
        /// </summary>
        public GameObject Build(JsonObject node, Transform? parent)
        {
            string name = Str(node["name"]) ?? "GameObject";
            var tnode = node["transform"] as JsonObject;
            Type transformType = typeof(Transform);
            if (Str(tnode?["type"]) is { } tt)
            {
                var found = ComponentTypes.Find(tt);
                // An unknown type, or one that is not a Transform, only logs a warning; the object
                // is still built with a plain Transform.
                if (found is not null && typeof(Transform).IsAssignableFrom(found)) transformType = found;
                else Debug.LogWarning($"Template object '{name}': unknown transform type '{tt}'.");
            }
            var go = new GameObject(name, detached: true, transformType);
            go.SetActiveRaw(Bool(node["active"]) ?? true);
            // A layer may be a number or a name; a negative result from the name lookup becomes
            // layer 0.
            if (node["layer"] is JsonNode layer)
                go.layer = layer.GetValueKind() == JsonValueKind.String ? Math.Max(0, LayerMask.NameToLayer(layer.GetValue<string>())) : layer.GetValue<int>();
            if (Str(node["tag"]) is { } tag) go.tag = tag;
            if (node["hideFlags"] is JsonNode hf) go.hideFlags = (HideFlags)hf.GetValue<int>();
            Register(node["id"], go);
            if (tnode is not null)
            {
                var t = go._transform;
                // These values are read during the build, outside FillObject's error handling, so
                // a malformed vector throws out of Build. Scene loading logs that and leaves the
                // root out; ReadTemplate passes it to its caller.
                Vector3 pos = tnode["position"] is JsonNode p ? (Vector3)ReadValue(p, typeof(Vector3))! : Vector3.zero;
                // A "rotation" quaternion wins over "euler"; with neither the rotation is
                // identity.
                Quaternion rot = tnode["rotation"] is JsonNode r ? (Quaternion)ReadValue(r, typeof(Quaternion))!
                    : tnode["euler"] is JsonNode e ? Quaternion.Euler((Vector3)ReadValue(e, typeof(Vector3))!) : Quaternion.identity;
                Vector3 scale = tnode["scale"] is JsonNode s ? (Vector3)ReadValue(s, typeof(Vector3))! : Vector3.one;
                t.SetLocalRaw(pos, rot, scale);
                Register(tnode["id"], t);
                if (tnode["fields"] is JsonObject tf) _pending.Add((t, tf));
            }
            if (parent is not null)
            {
                // Only children leave the detached state here. A scene root is released later,
                // when the scene takes it over, and a template root stays detached.
                go._detached = false;
                parent.AttachChildRaw(go._transform);
                go._transform.NotifyParentChangedRaw(null);
            }
            if (node["components"] is JsonArray comps)
            {
                foreach (var cn in comps)
                {
                    if (cn is not JsonObject c) continue;
                    string? typeName = Str(c["type"]);
                    var type = typeName is null ? null : ComponentTypes.Find(typeName);
                    // Transforms are refused because the object already got its one transform from
                    // the constructor, and an abstract type cannot be instantiated.
                    if (type is null || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
                    {
                        Debug.LogWarning($"Template object '{name}': unknown component type '{typeName}' skipped.");
                        continue;
                    }
                    var comp = ComponentTypes.Create(type);
                    comp.Attach(go);
                    go._components.Add(comp);
                    // Without an "enabled" value the component keeps its own default; on a
                    // component that is not a Behaviour the key has no effect.
                    if (comp is Behaviour b && Bool(c["enabled"]) is bool en) b.SetEnabledRaw(en);
                    Register(c["id"], comp);
                    if (c["fields"] is JsonObject f) _pending.Add((comp, f));
                }
            }
            if (node["children"] is JsonArray children)
                foreach (var ch in children)
                    if (ch is JsonObject co) Build(co, go._transform);
            return go;
        }

        void Register(JsonNode? id, Object o)
        {
            if (id is null) return;
            // Trimming the quotes makes the number 1 and the string "1" the same key. On a
            // duplicate the first object keeps the id.
            string key = id.ToJsonString().Trim('"');
            if (!_ids.TryAdd(key, o)) Debug.LogWarning($"Duplicate id {key} in object data.");
        }

        public void FillFields()
        {
            foreach (var (target, fields) in _pending) FillObject(target, fields);
            // Emptied so that a later call does not write the same fields again; the ids stay
            // known.
            _pending.Clear();
        }

        /// <summary>
        /// Serves queued components and nested serializable values alike. The target is taken as an
        /// object, so writes to a struct land in its box, which the caller then stores.
        /// </summary>
        void FillObject(object target, JsonObject fields)
        {
            var type = target.GetType();
            var all = SerializedFields.Of(type);
            foreach (var (key, value) in fields)
            {
                // Names match exactly, including case, and a serialized field wins over a property
                // of the same name.
                var f = Array.Find(all, x => x.Name == key);
                PropertyInfo? p = null;
                if (f is null)
                {
                    // Widgets expose their settings as properties ("text", "color", "anchorMin"): set those
                    // through their setters, in the order the data lists them.
                    p = type.GetProperty(key, BindingFlags.Instance | BindingFlags.Public);
                    if (p is null || !p.CanWrite || p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true })
                    {
                        Debug.LogWarning($"{type.Name} has no serialized field '{key}'.");
                        continue;
                    }
                }
                // One bad value costs only its own field: it is logged and the loop goes on.
                // Reflection wraps an exception thrown by a setter, hence the separate catch that
                // unwraps it. Exception types not listed below leave this method.
                try
                {
                    if (f is not null) f.SetValue(target, ReadValue(value, f.FieldType));
                    else p!.SetValue(target, ReadValue(value, p.PropertyType));
                }
                catch (TargetInvocationException e) { Debug.LogWarning($"{type.Name}.{key}: {e.InnerException?.Message ?? e.Message}"); }
                catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException or ArgumentException or InvalidCastException or OverflowException)
                {
                    Debug.LogWarning($"{type.Name}.{key}: {e.Message}");
                }
            }
            // Runs once the loop is through, even if some fields failed. A nested object gets its
            // call before its owner, since it is filled while the owner's field is being read.
            SerializedFields.AfterDeserialize(target);
        }

        /// <summary>
        /// The order of the tests matters: converters come first, then null, then engine objects,
        /// and the general object case comes last so that it does not take vectors or colours
        /// written as objects.
        /// </summary>
        public object? ReadValue(JsonNode? v, Type t)
        {
            // A converter is asked before the null check, so it must accept a null node. It runs
            // while the lock is held, so it should be quick.
            lock (s_converters)
                if (s_converters.TryGetValue(t, out var conv)) return conv(v, t);
            // Null resets a field instead of leaving it alone: an int becomes 0 and a string
            // becomes null.
            if (v is null) return t.IsValueType ? Activator.CreateInstance(t) : null;
            if (typeof(Object).IsAssignableFrom(t)) return ReadReference(v, t);
            // Other kinds keep their JSON text, so 12 is read as "12" and true as "true".
            if (t == typeof(string)) return v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString();
            if (t == typeof(bool)) return v.GetValueKind() == JsonValueKind.String ? bool.Parse(v.GetValue<string>()) : v.GetValue<bool>();
            if (t.IsEnum)
            {
                // Names are case-sensitive, and a comma-separated list combines flags. An unknown
                // name throws ArgumentException, which FillObject logs.
                if (v.GetValueKind() == JsonValueKind.String) return Enum.Parse(t, v.GetValue<string>());
                return Enum.ToObject(t, v.GetValue<long>());
            }
            if (t.IsPrimitive || t == typeof(decimal))
            {
                if (v.GetValueKind() == JsonValueKind.String)
                    return Convert.ChangeType(v.GetValue<string>(), t, CultureInfo.InvariantCulture);
                // Numbers pass through double and are rounded to the nearest even integer on a
                // tie, so 2.5 gives an int of 2 and 3.5 gives 4. A value out of range, such as 300
                // for a byte, throws OverflowException. Integers beyond 2^53 keep all their digits
                // only when written as strings.
                return Convert.ChangeType(v.GetValue<double>(), t, CultureInfo.InvariantCulture);
            }
            if (t == typeof(Vector2)) { var a = Floats(v, "x", "y"); return new Vector2(a[0], a[1]); }
            if (t == typeof(Vector3)) { var a = Floats(v, "x", "y", "z"); return new Vector3(a[0], a[1], a[2]); }
            if (t == typeof(Vector4)) { var a = Floats(v, "x", "y", "z", "w"); return new Vector4(a[0], a[1], a[2], a[3]); }
            if (t == typeof(Quaternion))
            {
                // Three array entries are Euler angles and four are x, y, z, w. The object form is
                // read as a quaternion, with missing parts as 0.
                if (v is JsonArray qa && qa.Count == 3) return Quaternion.Euler(Floats(v, "x", "y", "z") is var e ? new Vector3(e[0], e[1], e[2]) : default);
                var a = Floats(v, "x", "y", "z", "w");
                return new Quaternion(a[0], a[1], a[2], a[3]);
            }
            if (t == typeof(Color))
            {
                if (v.GetValueKind() == JsonValueKind.String)
                    return ColorUtility.TryParseHtmlString(v.GetValue<string>(), out var c) ? c : throw new FormatException($"bad colour {v}");
                // Alpha may be left out and is then 1, so [1, 0, 0] is opaque red.
                var a = Floats(v, "r", "g", "b", "a", 1f);
                return new Color(a[0], a[1], a[2], a[3]);
            }
            if (t == typeof(Color32))
            {
                if (v.GetValueKind() == JsonValueKind.String)
                    return ColorUtility.TryParseHtmlString(v.GetValue<string>(), out var c) ? (Color32)c : throw new FormatException($"bad colour {v}");
                // Channels run from 0 to 255 here, unlike Color, so the default alpha is 255.
                var a = Floats(v, "r", "g", "b", "a", 255f);
                return new Color32((byte)a[0], (byte)a[1], (byte)a[2], (byte)a[3]);
            }
            if (t == typeof(Rect)) { var a = Floats(v, "x", "y", "width", "height"); return new Rect(a[0], a[1], a[2], a[3]); }
            if (t == typeof(Bounds))
            {
                var o = v.AsObject();
                // A missing center or size reaches ReadValue as null and becomes a zero vector.
                return new Bounds((Vector3)ReadValue(o["center"], typeof(Vector3))!, (Vector3)ReadValue(o["size"], typeof(Vector3))!);
            }
            if (t == typeof(LayerMask)) return (LayerMask)v.GetValue<int>();
            if (SerializedFields.IsList(t, out var elem))
            {
                var arr = v.AsArray();
                if (t.IsArray)
                {
                    var result = Array.CreateInstance(elem!, arr.Count);
                    // An element that throws abandons the whole array, so the field keeps its
                    // earlier value. Null elements become the element type's default.
                    for (int i = 0; i < arr.Count; i++) result.SetValue(ReadValue(arr[i], elem!), i);
                    return result;
                }
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var item in arr) list.Add(ReadValue(item, elem!));
                return list;
            }
            // Structs need no attribute, but a class must carry [Serializable] itself; one
            // inherited from a base class does not count.
            if (v is JsonObject obj && (t.IsValueType || t.IsDefined(typeof(SerializableAttribute), false)))
            {
                object instance;
                // A private parameterless constructor will do. A class with none is created
                // without running any constructor, so its initializers are skipped and fields
                // missing from the JSON stay zero or null.
                try { instance = Activator.CreateInstance(t, nonPublic: true)!; }
                catch (MissingMethodException) { instance = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t); }
                FillObject(instance, obj);
                return instance;
            }
            throw new FormatException($"cannot read a {t.Name} from {v.ToJsonString()}");
        }

        object? ReadReference(JsonNode v, Type t)
        {
            // A wrongly shaped reference throws, so the field keeps its old value. An unknown id
            // or a missing asset instead returns null, which is written to the field. A JSON null
            // was already handled by ReadValue.
            if (v is not JsonObject o) throw new FormatException($"a reference must be {{\"ref\": id}} or {{\"asset\": path}}, not {v.ToJsonString()}");
            if (o["ref"] is JsonNode id)
            {
                // Must build the key exactly as Register does, or lookups miss.
                string key = id.ToJsonString().Trim('"');
                if (!_ids.TryGetValue(key, out var target))
                {
                    Debug.LogWarning($"Reference to unknown id {key}.");
                    return null;
                }
                if (t.IsInstanceOfType(target)) return target;
                // When the target is not of the wanted type, go through its game object: a ref to
                // an object in an Image field gives that object's Image, and a ref to a component
                // in a GameObject field gives its owner.
                var go = target switch { GameObject g => g, Component c => c.gameObjectOrNull, _ => null };
                if (go is null) return null;
                if (t == typeof(GameObject)) return go;
                if (typeof(Component).IsAssignableFrom(t)) return go.GetComponent(t);
                return null;
            }
            if (Str(o["asset"]) is { } path)
            {
                var a = _resolver(path, t);
                if (a is null) Debug.LogWarning($"Asset '{path}' ({t.Name}) not found.");
                return a;
            }
            throw new FormatException($"a reference must be {{\"ref\": id}} or {{\"asset\": path}}, not {v.ToJsonString()}");
        }
    }

    static float[] Floats(JsonNode v, string a, string b) => Floats(v, new[] { a, b }, 0f);
    static float[] Floats(JsonNode v, string a, string b, string c) => Floats(v, new[] { a, b, c }, 0f);
    static float[] Floats(JsonNode v, string a, string b, string c, string d) => Floats(v, new[] { a, b, c, d }, 0f);
    static float[] Floats(JsonNode v, string a, string b, string c, string d, float lastDefault) => Floats(v, new[] { a, b, c, d }, lastDefault);

    static float[] Floats(JsonNode v, string[] names, float lastDefault)
    {
        var r = new float[names.Length];
        // Only four-part values have an optional last part; it is preset here and overwritten when
        // the data supplies it.
        if (names.Length == 4) r[3] = lastDefault;
        if (v is JsonArray arr)
        {
            // The count must match exactly, except that a non-zero default lets the fourth number
            // be left out: a colour takes 3 or 4 numbers, a Vector4 or Rect exactly 4, a Vector3
            // exactly 3.
            if (arr.Count < names.Length - (names.Length == 4 && lastDefault != 0f ? 1 : 0) || arr.Count > names.Length)
                throw new FormatException($"expected {names.Length} numbers, got {arr.ToJsonString()}");
            for (int i = 0; i < arr.Count; i++) r[i] = arr[i]!.GetValue<float>();
            return r;
        }
        if (v is JsonObject o)
        {
            // Missing keys keep their defaults, so {"x": 2} read as a Vector3 gives (2, 0, 0).
            // Keys with other names are ignored.
            for (int i = 0; i < names.Length; i++)
                if (o[names[i]] is JsonNode n) r[i] = n.GetValue<float>();
            return r;
        }
        throw new FormatException($"expected numbers, got {v.ToJsonString()}");
    }

    /// <summary>
    /// Gives null for a missing node or one of another kind instead of throwing, which lets Build
    /// fall back to its defaults.
    /// </summary>
    static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
    static bool? Bool(JsonNode? n) => n is JsonValue v && v.TryGetValue<bool>(out var b) ? b : null;
}
