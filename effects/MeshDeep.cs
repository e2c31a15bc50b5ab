using Engine;
using Engine.Lua;

namespace Launch.Lua;

/// <summary>Puts every renderer below its object on one sorting layer and order, to layer 3D and particle
/// content between UI canvases.</summary>
[LuaExport]
public class MeshDeep : Behaviour
{
    public string strLayer = "";
    public int sortingOrder = 3000;

    private Renderer[] renderers = Array.Empty<Renderer>();

    /// <summary>Writing a new layer re-applies it to what the last <see cref="Execute"/> collected.</summary>
    public string Layer
    {
        get => strLayer;
        set
        {
            if (value == strLayer) return;
            strLayer = value;
            Apply();
        }
    }

    protected override void Start() => Execute();

    public void Execute()
    {
        renderers = GetComponentsInChildren<Renderer>(false);
        Apply();
    }

    private void Apply()
    {
        foreach (var r in renderers)
        {
            if (!r) continue;
            r.sortingLayerName = strLayer ?? "";
            r.sortingOrder = sortingOrder;
        }
    }
}
