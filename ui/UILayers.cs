/*
 * Holds the numbers that decide what is drawn over what and what a physics query can hit.
 * UILayerLevel and UIDepth deal with canvas and renderer order, GameLayerDefine resolves physics
 * layer names to indices and turns some into cached bit masks, and GameLayerSortDefine maps
 * sorting layer names to fixed ids.
 */
using BasicLib;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace Launch;

/// <summary>Window layers; a window's canvas order starts at its layer x 100.</summary>
[LuaExport]
public enum UILayerLevel
{
    /// <summary>
    /// Higher values draw over lower ones: with 100 orders per layer, UIWaiting starts at 600 and
    /// UIMessageBox at 700, so a message box covers the waiting indicator. A window that adds 100
    /// or more to its start reaches into the next layer.
    /// </summary>
    EffectBelowUI = 1,
    UIBackground = 2,
    EffectAboveUI = 3,
    UINormal = 4,
    UIHigh = 5,
    UIWaiting = 6,
    UIMessageBox = 7,
    UIHintMessage = 8,
}

/// <summary>Pins a fixed sorting order on the own canvas or on the renderers below the object.</summary>
[LuaExport]
public class UIDepth : Behaviour
{
    /// <summary>
    /// These three fields are read once, in Start, so set them before then; a later change has no
    /// effect on the canvas or renderers.
    /// </summary>
    public int order;
    public bool isUI = true;
    public bool isClick;

    protected override void Start()
    {
        if (isUI)
        {
            var canvas = gameObject.GetOrAddComponent<Canvas>();
            // A nested canvas follows its parent's order unless it overrides sorting, so this is
            // needed for the order below to count.
            canvas.overrideSorting = true;
            canvas.sortingOrder = order;
            // Graphics under a nested canvas are hit through that canvas's own raycaster, so
            // clickable content needs one here.
            if (isClick)
                gameObject.GetOrAddComponent<GraphicRaycaster>();
        }
        else
        {
            // Takes the renderers of active objects at this moment; ones activated or added later
            // keep their own order.
            foreach (var renderer in GetComponentsInChildren<Renderer>(false))
                renderer.sortingOrder = order;
        }
    }
}

/// <summary>Physics layers of the game scene and their hit masks.</summary>
[LuaExport]
public static class GameLayerDefine
{
    public const string LAYER_NAME_DEFAULT = "Default";
    public const string LAYER_NAME_WATER = "Water";
    public const string LAYER_NAME_UI = "UI";
    public const string LAYER_NAME_HIDEUI = "HideUI";
    public const string LAYER_NAME_FISH = "Fish";
    public const string LAYER_NAME_BULLET = "Bullet";
    public const string LAYER_NAME_FISH_SKILL = "FishSkill";
    public const string LAYER_NAME_PLAYER = "Player";
    public const string LAYER_NAME_ITEM = "Item";
    public const string LAYER_NAME_TERRAIN = "Terrain";
    public const string LAYER_NAME_POSTPROCESSING = "Postprocessing";
    public const string LAYER_NAME_FISH_WALL = "FishWall";
    public const string LAYER_NAME_EFFECT = "Effect";

    /// <summary>
    /// The indices are resolved once, when the class is initialized, and NameToLayer gives -1 for a
    /// name the project does not define. The names must therefore match the project's layer list
    /// exactly.
    /// </summary>
    public static int LAYER_DEFAULT = LayerMask.NameToLayer(LAYER_NAME_DEFAULT);
    public static int LAYER_TRANSPARENTFX = LayerMask.NameToLayer("TransparentFX");
    public static int LAYER_IGNORERAYCAST = LayerMask.NameToLayer("Ignore Raycast");
    public static int LAYER_WATER = LayerMask.NameToLayer(LAYER_NAME_WATER);
    public static int LAYER_UI = LayerMask.NameToLayer(LAYER_NAME_UI);
    public static int LAYER_HIDEUI = LayerMask.NameToLayer(LAYER_NAME_HIDEUI);
    public static int LAYER_FISH = LayerMask.NameToLayer(LAYER_NAME_FISH);
    public static int LAYER_BULLET = LayerMask.NameToLayer(LAYER_NAME_BULLET);
    public static int LAYER_FISH_SKILL = LayerMask.NameToLayer(LAYER_NAME_FISH_SKILL);
    public static int LAYER_PLAYER = LayerMask.NameToLayer(LAYER_NAME_PLAYER);
    public static int LAYER_ITEM = LayerMask.NameToLayer(LAYER_NAME_ITEM);
    public static int LAYER_TERRAIN = LayerMask.NameToLayer(LAYER_NAME_TERRAIN);
    public static int LAYER_POSTPROCESSING = LayerMask.NameToLayer(LAYER_NAME_POSTPROCESSING);
    public static int LAYER_FISH_WALL = LayerMask.NameToLayer(LAYER_NAME_FISH_WALL);
    public static int LAYER_EFFECT = LayerMask.NameToLayer(LAYER_NAME_EFFECT);

    /// <summary>
    /// -1 means not computed yet. A mask has exactly one bit set, so it cannot equal -1: layer 8
    /// gives 1 &lt;&lt; 8 = 256, and even bit 31 alone is a different number. Once cached, a mask
    /// no longer follows changes to its LAYER_ field.
    /// </summary>
    private static int hitFish = -1;
    private static int hitFishWall = -1;
    private static int hitBullet = -1;
    private static int hitPlayer = -1;

    // A missing layer (-1) masks to bit 31.
    private static int Mask(ref int cache, int layer) => cache != -1 ? cache : cache = 1 << (layer & 31);

    public static int HitFishLayer => Mask(ref hitFish, LAYER_FISH);
    public static int HitFishWallLayer => Mask(ref hitFishWall, LAYER_FISH_WALL);
    public static int HitBulletLayer => Mask(ref hitBullet, LAYER_BULLET);
    public static int HitPlayerLayer => Mask(ref hitPlayer, LAYER_PLAYER);
}

/// <summary>The scene's sorting layers and their ids.</summary>
public static class GameLayerSortDefine
{
    public const string Layer_Default = "Default";
    public const string Layer_Lowest = "Lowest";
    public const string Layer_Lower = "Lower";
    public const string Layer_Low = "Low";
    public const string Layer_Normal = "Normal";
    public const string Layer_High = "High";
    public const string Layer_Higher = "Higher";
    public const string Layer_Highest = "Highest";
    /// <summary>
    /// The ids rise in equal steps of 268435455, so Layer_Low_Int is 3 * 268435455 = 805306365.
    /// </summary>
    public const int Layer_Default_Int = 0;
    public const int Layer_Lowest_Int = 268435455;
    public const int Layer_Lower_Int = 536870910;
    public const int Layer_Low_Int = 805306365;
    public const int Layer_Normal_Int = 1073741820;
    public const int Layer_High_Int = 1342177275;
    public const int Layer_Higher_Int = 1610612730;
    public const int Layer_Highest_Int = 1879048185;

    /// <summary>
    /// Matching is exact and case-sensitive. An unknown name gives 0, the same id as Default, so
    /// the result does not show whether the name was known.
    /// </summary>
    public static int NameToLayer(string name) => name switch
    {
        Layer_Lowest => Layer_Lowest_Int,
        Layer_Lower => Layer_Lower_Int,
        Layer_Low => Layer_Low_Int,
        Layer_Normal => Layer_Normal_Int,
        Layer_High => Layer_High_Int,
        Layer_Higher => Layer_Higher_Int,
        Layer_Highest => Layer_Highest_Int,
        _ => 0,
    };
}
