namespace Engine;

/// <summary>Tag names. Any string may be used as a tag; these are the predefined ones.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string Respawn = "Respawn";
    public const string Finish = "Finish";
    public const string EditorOnly = "EditorOnly";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
    public const string GameController = "GameController";
}

/// <summary>A set of layers as a bit mask; the static members map the 32 layer numbers to names.
/// The table starts with the engine's built-in layers and the game's own layers (see
/// <see cref="DefaultLayerNames"/>); <see cref="SetLayerName"/> changes it.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    int _mask;

    public int value { readonly get => _mask; set => _mask = value; }

    public static implicit operator int(LayerMask m) => m._mask;
    public static implicit operator LayerMask(int v) => new() { _mask = v };

    /// <summary>Layer names by number (empty = unused): 0-5 built in, 8-17 the game's layers.</summary>
    public static readonly IReadOnlyList<string> DefaultLayerNames = new[]
    {
        "Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "",
        "HideUI", "Fish", "Bullet", "FishSkill", "Player", "Item", "Terrain", "Postprocessing",
        "FishWall", "Effect", "", "", "", "", "", "",
        "", "", "", "", "", "", "", "",
    };

    static readonly string[] s_names = DefaultLayerNames.ToArray();

    /// <summary>The layer number of a name (exact match), -1 when no layer has that name.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < 32; i++) if (s_names[i] == layerName) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] : "";

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static void SetLayerName(int layer, string? name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        s_names[layer] = name ?? "";
    }

    internal static void ResetNames()
    {
        for (int i = 0; i < 32; i++) s_names[i] = DefaultLayerNames[i];
    }

    public readonly bool Equals(LayerMask other) => _mask == other._mask;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => _mask;
}
