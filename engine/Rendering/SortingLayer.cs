namespace Engine;

/// <summary>
/// The project's sorting layers: a name and a unique id each, drawn in list order. The table is data of the
/// project set-up; <see cref="Configure"/> replaces it. The default table is the one this game's scenes use.
/// </summary>
public readonly struct SortingLayer
{
    public readonly string name;
    public readonly int id;
    private SortingLayer(string name, int id) { this.name = name; this.id = id; }

    private static List<SortingLayer> s_layers = new()
    {
        new("Default", 0),
        new("Lowest", 268435455),
        new("Lower", 536870910),
        new("Low", 805306365),
        new("Normal", 1073741820),
        new("High", 1342177275),
        new("Higher", 1610612730),
        new("Highest", 1879048185),
    };

    public static SortingLayer[] layers => s_layers.ToArray();

    /// <summary>Replaces the table with (name, id) rows in draw order; "Default" (id 0) is kept first when missing.</summary>
    public static void Configure(IEnumerable<(string name, int id)> rows)
    {
        var list = rows.Select(r => new SortingLayer(r.name, r.id)).ToList();
        if (!list.Any(l => l.id == 0)) list.Insert(0, new SortingLayer("Default", 0));
        s_layers = list;
    }

    /// <summary>The id of the layer with this exact name; 0 (Default) when there is none.</summary>
    public static int NameToID(string name)
    {
        foreach (var l in s_layers) if (l.name == name) return l.id;
        return 0;
    }

    public static string IDToName(int id)
    {
        foreach (var l in s_layers) if (l.id == id) return l.name;
        return "";
    }

    public static bool IsValid(int id) => s_layers.Any(l => l.id == id);

    /// <summary>Position of the layer in draw order (0 = drawn first); unknown ids sort with Default.</summary>
    public static int GetLayerValueFromID(int id)
    {
        for (int i = 0; i < s_layers.Count; i++) if (s_layers[i].id == id) return i - IndexOfDefault();
        return 0;
    }

    public static int GetLayerValueFromName(string name) => GetLayerValueFromID(NameToID(name));

    private static int IndexOfDefault()
    {
        for (int i = 0; i < s_layers.Count; i++) if (s_layers[i].id == 0) return i;
        return 0;
    }
}
