using Engine;
using Engine.Lua;
using Engine.UI;

namespace Launch;

/// <summary>An element whose texture can be released (and found again by path later).</summary>
[LuaExport]
public interface IDiscrete
{
    bool Discrete();
}

/// <summary>An element that can tell whether its released content can be loaded again.</summary>
[LuaExport]
public interface IReconstruct
{
    bool Reconstruct();
}

/// <summary>The default materials of the system's UI graphics, each made on first read and kept.</summary>
[LuaExport]
public static class UIGraphicExtension
{
    public const string DefaultShaderResource = "Shaders/UI/UI-Default";
    public const string DefaultShaderName = "Tessal/UI/Default";
    public const string HoleShaderName = "Tessal/UI/DefaultHole";
    public const string TextShaderName = "Tessal/UI/Default-Font";

    private static Material? defaultMaterial;
    private static Material? defaultHoleMaterial;
    private static Material? defaultTextMaterial;

    public static Material s_defaultMaterial
    {
        get
        {
            if (defaultMaterial == null)
            {
                var shader = Application.isPlaying
                    ? Resources.Load<Shader>(DefaultShaderResource) ?? Shader.FindByResourcePath(DefaultShaderResource)
                    : Shader.Find(DefaultShaderName);
                defaultMaterial = new Material(Require(shader, DefaultShaderResource));
            }
            return defaultMaterial;
        }
    }

    public static Material s_defaultHoleMaterial =>
        defaultHoleMaterial != null ? defaultHoleMaterial : defaultHoleMaterial = new Material(Require(Shader.Find(HoleShaderName), HoleShaderName));

    public static Material s_defaultTextMaterial =>
        defaultTextMaterial != null ? defaultTextMaterial : defaultTextMaterial = new Material(Require(Shader.Find(TextShaderName), TextShaderName));

    private static Shader Require(Shader? shader, string name) =>
        shader ?? throw new InvalidOperationException("UI shader not found: " + name);
}

/// <summary>The system's raw image: grey state, a texture that can be released and named again by path,
/// nothing drawn without a texture, and the system's default material.</summary>
[LuaExport]
public class CRawImage : RawImage, IDiscrete, IReconstruct
{
    private static Material? grayMaterial;

    [LuaHide] public string m_TexturePath = "";
    [LuaHide] public bool m_IsDynamic;
    [LuaHide] public bool m_isLoadAsync;

    public bool IsDynamic { get => m_IsDynamic; set => m_IsDynamic = value; }

    public override Material defaultMaterial => UIGraphicExtension.s_defaultMaterial;

    public void SetGray(bool gray)
    {
        if (material.IsGray() == gray) return;
        if (!gray)
        {
            material = defaultMaterial;
            return;
        }
        if (grayMaterial == null)
        {
            grayMaterial = new Material(defaultMaterial);
            grayMaterial.SetGray(true);
        }
        material = grayMaterial;
    }

    public bool Discrete()
    {
        if (texture == null) return false;
        texture = null;
        if (m_IsDynamic) m_TexturePath = "";
        return true;
    }

    public bool Reconstruct() => !string.IsNullOrEmpty(m_TexturePath);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (texture == null)
        {
            vh.Clear();
            return;
        }
        base.OnPopulateMesh(vh);
    }
}
