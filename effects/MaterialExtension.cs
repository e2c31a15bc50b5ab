/*
 * Extension methods that switch shader keywords on a material and accept null as a no-op. Grey
 * mode sets a keyword and a float property together, while IsGray reads the keyword alone.
 */
using Engine;
using Engine.Lua;

namespace Launch;

/// <summary>Shader keyword switches on materials: grey (desaturated) mode and texture atlas layout.</summary>
[LuaExport]
public static class MaterialExtension
{
    public const string GrayKeyword = "_GRAY";
    public const string GrayProperty = "_Gray";
    public const string SplitAlphaKeyword = "_SPLITALPHA";
    public const string HorizontalKeyword = "_HORIZONTAL";
    public const string VerticalKeyword = "_VERTICAL";

    /// <summary>
    /// -1 marks an id not looked up yet; the first use of GrayId fills it in.
    /// </summary>
    private static int s_grayId = -1;

    private static int GrayId
    {
        get
        {
            if (s_grayId == -1) s_grayId = Shader.PropertyToID(GrayProperty);
            return s_grayId;
        }
    }

    public static bool IsGray(this Material? material) => material != null && material.IsKeywordEnabled(GrayKeyword);

    public static void SetGray(this Material? material, bool gray)
    {
        if (material == null) return;
        // Keep both writes in step, so a shader reading either the keyword or the property sees
        // the same mode.
        if (gray)
        {
            material.EnableKeyword(GrayKeyword);
            material.SetFloat(GrayId, 1);
        }
        else
        {
            material.DisableKeyword(GrayKeyword);
            material.SetFloat(GrayId, 0);
        }
    }

    /// <summary>1 split alpha, 2 horizontal, 3 vertical; keywords are only ever added.</summary>
    public static void SetAtlasLayout(this Material? material, int layout)
    {
        if (material == null) return;
        // Other values change nothing. Going from 2 to 3 leaves the horizontal keyword on beside
        // the vertical one.
        switch (layout)
        {
            case 1: material.EnableKeyword(SplitAlphaKeyword); break;
            case 2: material.EnableKeyword(HorizontalKeyword); break;
            case 3: material.EnableKeyword(VerticalKeyword); break;
        }
    }
}
