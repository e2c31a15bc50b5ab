/*
 * Checks the path of an object tree through JSON: TemplateJson reads text into a template,
 * Object.Instantiate clones it, and TemplateWriter turns a live tree back into text. Holder has a
 * field for each kind of value under test, so one component covers plain values, lists, nested
 * data, references and assets. References need the most care, as they must point inside the new
 * tree after each step. RectTransform layout and damaged input have their own tests.
 */
using Engine.Serialization;
using Engine;

namespace Engine.Tests;

public enum Mood { Calm, Angry }

/// <summary>
/// Plain data and not a component, so it has no identity of its own: it is copied with its owner,
/// and its reference must be remapped inside it.
/// </summary>
[Serializable]
public class Entry
{
    public string label = "";
    public int count;
    public GameObject? target;
}

public class Holder : Behaviour
{
    public int number;
    public float ratio;
    public string text = "";
    public bool flag;
    public Mood mood;
    public Vector3 offset;
    public Color tint;
    public Color32 tint32;
    public Rect area;
    public Quaternion turn = Quaternion.identity;
    public List<int> numbers = new();
    public string[] words = Array.Empty<string>();
    public Entry entry = new();
    public List<Entry> entries = new();
    public GameObject? other;
    public Transform? otherTransform;
    public Holder? peer;
    public TextAsset? asset;
    public GameObject? outside;
    /// <summary>
    /// Private but marked for serialization, so it is read from JSON and cloned, unlike the
    /// unmarked private field below.
    /// </summary>
    [SerializeField] int hidden = 0;
    public int Hidden => hidden;
    [NonSerialized] public int notCopied;
    int plainPrivate;
    public int PlainPrivate { get => plainPrivate; set => plainPrivate = value; }
    /// <summary>
    /// Shared by all instances, so a test sets it to 0 before the step it counts.
    /// </summary>
    public static int Awakes;
    protected override void Awake() => Awakes++;
}

public class TemplateTests : EngineTest
{
    /// <summary>
    /// A "ref" names the "id" of an object or a component: 1 is Box, 2 is Lid, 10 and 11 are their
    /// Holders. Box points to 2 and 11 before they appear, so references can be settled only once
    /// the whole tree is read. The two Holders name each other as peer, which makes a cycle.
    /// </summary>
    const string Json = """
        { "name": "Box", "id": 1, "layer": 5,
          "transform": { "position": [1, 2, 3], "euler": [0, 90, 0], "scale": [2, 2, 2] },
          "components": [
            { "type": "Holder", "id": 10, "fields": {
                "number": 7, "ratio": 0.5, "text": "hi", "flag": true, "mood": "Angry",
                "offset": { "x": 1, "y": -2, "z": 0.5 }, "tint": "#FF000080", "tint32": [1, 2, 3, 4],
                "area": [0, 0, 10, 20], "numbers": [1, 2, 3], "words": ["a", "b"],
                "entry": { "label": "e", "count": 3, "target": { "ref": 2 } },
                "entries": [ { "label": "x", "target": { "ref": 1 } } ],
                "other": { "ref": 2 }, "otherTransform": { "ref": 2 }, "peer": { "ref": 11 },
                "asset": { "asset": "Data/Thing" }, "hidden": 9 } }
          ],
          "children": [
            { "name": "Lid", "id": 2, "active": false, "transform": { "position": [0, 1, 0] },
              "components": [ { "type": "Holder", "id": 11, "enabled": false, "fields": { "peer": { "ref": 10 } } } ] }
          ] }
        """;

    static readonly TextAsset Thing = new("thing") { name = "Thing" };

    /// <summary>
    /// Hands out one shared instance, so the tests can check assets by identity; any other path
    /// gives null.
    /// </summary>
    static Object? Resolve(string path, Type type) => path == "Data/Thing" ? Thing : null;

    [Fact]
    public void Template_reads_fields_and_references_and_stays_out_of_the_scene()
    {
        Holder.Awakes = 0;
        var t = TemplateJson.ReadTemplate(Json, Resolve);
        Assert.Equal(0, Holder.Awakes); // templates get no messages
        Assert.Null(GameObject.Find("Box"));
        var h = t.GetComponent<Holder>()!;
        Assert.Equal((7, 0.5f, "hi", true, Mood.Angry), (h.number, h.ratio, h.text, h.flag, h.mood));
        Assert.Equal(new Vector3(1, -2, 0.5f), h.offset);
        // The last two hex digits are alpha: 80 is 128, and 128/255 is about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), h.tint);
        Assert.Equal(new Color32(1, 2, 3, 4), h.tint32);
        Assert.Equal(new Rect(0, 0, 10, 20), h.area);
        Assert.Equal(new[] { 1, 2, 3 }, h.numbers);
        Assert.Equal(new[] { "a", "b" }, h.words);
        var lid = t.transform.Find("Lid")!.gameObject;
        Assert.Same(lid, h.other);
        // The same id 2 gives the object or its transform, depending on the type of the field.
        Assert.Same(lid.transform, h.otherTransform);
        Assert.Same(lid.GetComponent<Holder>(), h.peer);
        Assert.Same(h, h.peer!.peer);
        Assert.Same(lid, h.entry.target);
        Assert.Same(t, h.entries[0].target);
        Assert.Same(Thing, h.asset);
        Assert.Equal(9, h.Hidden);
        Assert.Equal(5, t.layer);
        Assert.Equal(new Vector3(1, 2, 3), t.transform.localPosition);
        Assert.Equal(90f, t.transform.localEulerAngles.y, 3);
        Assert.False(lid.activeSelf);
        Assert.False(lid.GetComponent<Holder>()!.enabled);
    }

    [Fact]
    public void Instantiate_deep_clones_and_remaps_references_inside_the_tree()
    {
        var t = TemplateJson.ReadTemplate(Json, Resolve);
        var th = t.GetComponent<Holder>()!;
        var outsider = new GameObject("outsider");
        // A live object outside the tree, assigned after reading because the JSON can only name
        // ids within itself and assets.
        th.outside = outsider;
        // Both values differ from the default, so a 0 in the clone proves that they were not
        // carried over.
        th.notCopied = 5;
        th.PlainPrivate = 6;
        Holder.Awakes = 0;

        var parent = new GameObject("parent");
        var clone = Object.Instantiate(t, parent.transform);
        Assert.Equal("Box(Clone)", clone.name);
        Assert.Same(parent.transform, clone.transform.parent);
        Assert.Equal(1, Holder.Awakes); // the inactive child does not wake
        var ch = clone.GetComponent<Holder>()!;
        Assert.NotSame(th, ch);
        var lid = clone.transform.Find("Lid")!.gameObject;
        Assert.NotSame(t.transform.Find("Lid")!.gameObject, lid);
        // The clone must point to its own Lid. A reference left on the template would pass a check
        // for null but fail here.
        Assert.Same(lid, ch.other);
        Assert.Same(lid.transform, ch.otherTransform);
        Assert.Same(lid.GetComponent<Holder>(), ch.peer);
        Assert.Same(ch, ch.peer!.peer);
        Assert.Same(lid, ch.entry.target);
        // Nested data and lists must be new instances with equal content, or a change to one clone
        // would reach the template.
        Assert.NotSame(th.entry, ch.entry);
        Assert.Same(clone, ch.entries[0].target);
        Assert.NotSame(th.numbers, ch.numbers);
        Assert.Equal(th.numbers, ch.numbers);
        Assert.Same(outsider, ch.outside);      // outside the tree: kept
        Assert.Same(Thing, ch.asset);           // assets: shared
        Assert.Equal(9, ch.Hidden);
        Assert.Equal(0, ch.notCopied);
        Assert.Equal(0, ch.PlainPrivate);
        Assert.True(clone.activeInHierarchy);
        Assert.False(lid.activeSelf);

        // Cloning a live object: a component clone returns the matching component of the copy.
        var again = Object.Instantiate(ch, new Vector3(5, 0, 0), Quaternion.identity);
        Assert.Equal(new Vector3(5, 0, 0), again.transform.position);
        // The second copy is made from a clone and not from a template, and its references move to
        // the new tree in the same way.
        Assert.Same(again.gameObject.transform.Find("Lid")!.gameObject, again.other);
        // One from the first clone and one from this copy; the inactive Lid stays silent both
        // times.
        Assert.Equal(2, Holder.Awakes);
    }

    [Fact]
    public void Bad_data_is_reported_and_the_rest_still_loads()
    {
        var t = TemplateJson.ReadTemplate("""
            { "name": "x", "components": [
                { "type": "NoSuchComponent" },
                { "type": "Holder", "fields": { "number": "oops", "missing": 1, "text": "kept", "other": { "ref": 99 } } } ] }
            """);
        var h = t.GetComponent<Holder>()!;
        Assert.Equal("kept", h.text);
        Assert.Null(h.other);
        // One warning each for the unknown component type, the text given for a whole number, the
        // field that does not exist and the reference to id 99. The text beside them is still
        // read.
        Assert.Equal(4, Logs.Count(l => l.type == LogType.Warning));
    }

    [Fact]
    public void Templates_load_from_built_in_resources_by_path()
    {
        var root = Path.Combine(Dir, "builtin");
        Directory.CreateDirectory(Path.Combine(root, "UI"));
        // The JSON has no name, so the "Panel" checked below comes from the file name. The load
        // path leaves out the extension.
        File.WriteAllText(Path.Combine(root, "UI", "Panel.prefab"), """{ "components": [ { "type": "Holder", "fields": { "number": 3 } } ] }""");
        // The root is static, so it is put back even when an assertion fails; otherwise later
        // tests would look in this test's folder.
        var old = BuiltinResources.Root;
        BuiltinResources.Root = root;
        try
        {
            var t = Resources.Load<GameObject>("UI/Panel")!;
            Assert.Equal("Panel", t.name);
            Assert.Equal(3, Object.Instantiate(t).GetComponent<Holder>()!.number);
        }
        finally { BuiltinResources.Root = old; }
    }
}

public class RectTemplateTests : EngineTest
{
    /// <summary>
    /// Panel's anchors span its whole parent, so its size follows the parent; Icon is pinned to one
    /// corner and keeps a fixed size.
    /// </summary>
    const string PanelJson = """
        { "name": "Panel",
          "transform": { "type": "RectTransform", "fields": {
              "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -20], "anchoredPosition": [5, 0] } },
          "children": [
            { "name": "Icon", "transform": { "type": "RectTransform", "fields": {
                "anchorMin": [1, 1], "anchorMax": [1, 1], "sizeDelta": [10, 10], "anchoredPosition": [-5, -5] } } } ] }
        """;

    static void Check(RectTransform panel)
    {
        Assert.Equal(new Vector2(0, 0), panel.anchorMin);
        Assert.Equal(new Vector2(1, 1), panel.anchorMax);
        Assert.Equal(new Vector2(-20, -20), panel.sizeDelta);
        Assert.Equal(new Vector2(5, 0), panel.anchoredPosition);
        // The parent is 200 wide and the anchors stretch across all of it, so sizeDelta is added
        // to that: 200 - 20 = 180. Icon's anchors meet in one point, so its width is sizeDelta
        // alone, 10.
        Assert.Equal(180f, panel.rect.width, 3);
        var icon = (RectTransform)panel.Find("Icon")!;
        Assert.Equal(new Vector2(-5, -5), icon.anchoredPosition);
        Assert.Equal(10f, icon.rect.width, 3);
    }

    [Fact]
    public void Rect_layout_survives_template_reading_and_instantiation_under_a_new_parent()
    {
        var root = new GameObject("root", typeof(RectTransform));
        var rt = (RectTransform)root.transform;
        // Panel's expected width of 180 depends on this size.
        rt.sizeDelta = new Vector2(200, 100);
        var template = TemplateJson.ReadTemplate(PanelJson);
        var panel = (RectTransform)Object.Instantiate(template, root.transform).transform;
        Check(panel);
        // Moving the parent's rectangle keeps the layout.
        var copy = (RectTransform)Object.Instantiate(panel.gameObject, root.transform).transform;
        Check(copy);
        // Reading and cloning must also finish without a warning or an error.
        Assert.DoesNotContain(Logs, l => l.type != LogType.Log);
    }
}

public class TemplateWriterTests : EngineTest
{
    [Fact]
    public void Written_trees_read_back_with_references_and_hidden_objects_left_out()
    {
        var root = new GameObject("root") { layer = 5, tag = "Finish" };
        var child = new GameObject("child");
        // With false the local values are kept as they are and not recalculated to hold the world
        // position.
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(1, 2, 3);
        child.SetActive(false);
        // Set inside the tree on purpose: the writer has to leave it out by its flag, as nothing
        // else sets it apart.
        var secret = new GameObject("secret") { hideFlags = HideFlags.DontSave };
        secret.transform.SetParent(root.transform, false);
        var h = root.AddComponent<Holder>();
        h.number = 4;
        h.mood = Mood.Angry;
        h.tint = new Color(1, 0.5f, 0, 1);
        h.other = child;
        // A component that refers to itself must come back as a reference and not be written out
        // again without end.
        h.peer = h;
        h.entries.Add(new Entry { label = "x", target = root });
        h.asset = new TextAsset("t") { name = "T" };
        // Components start enabled, so only a written value can bring back false.
        h.enabled = false;

        // The function gives the path to write for an asset, or null when it knows none. The
        // reader below gets the reverse mapping and returns the same instance, so identity can be
        // checked.
        string json = Serialization.TemplateWriter.Write(root, a => a.name == "T" ? "Data/T" : null);
        Assert.DoesNotContain("secret", json);
        var back = Serialization.TemplateJson.ReadTemplate(json, (p, t) => p == "Data/T" ? h.asset : null);
        var bh = back.GetComponent<Holder>()!;
        var bc = back.transform.Find("child")!.gameObject;
        // The green value 0.5 lies between the byte steps 127/255 and 128/255, so the colour must
        // be written with more precision than two hex digits per channel.
        Assert.Equal((4, Mood.Angry, new Color(1, 0.5f, 0, 1), false), (bh.number, bh.mood, bh.tint, bh.enabled));
        Assert.Same(bc, bh.other);
        Assert.Same(bh, bh.peer);
        Assert.Same(back, bh.entries[0].target);
        Assert.Same(h.asset, bh.asset);
        Assert.Equal(new Vector3(1, 2, 3), bc.transform.localPosition);
        Assert.False(bc.activeSelf);
        Assert.Equal((5, "Finish"), (back.layer, back.tag));
        // Only "child" is left, which confirms in the tree what the search of the text showed for
        // "secret".
        Assert.Equal(1, back.transform.childCount);
    }
}
