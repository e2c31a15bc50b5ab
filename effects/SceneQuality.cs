using Engine;
using Engine.Lua;

namespace Launch;

/// <summary>Rendering switches of one scene variant.</summary>
[Serializable]
[LuaExport]
public class SceneQuality
{
    public bool IsUsePostprocessing;
    public bool IsShowShadow;
    public int ShadowDistance = 30;
}

/// <summary>Settings asset pairing a high- and a low-quality variant of a scene.</summary>
[LuaExport]
public class SceneQualitySerializer : Engine.Object
{
    [SerializeField] private string m_HighScene = "";
    [SerializeField] private string m_LowScene = "";
    [SerializeField] private SceneQuality m_HighSceneQuality = new();
    [SerializeField] private SceneQuality m_LowSceneQuality = new();

    public string High_Scene => m_HighScene;
    public string Low_Scene => m_LowScene;

    /// <summary>The high record for <see cref="GameGraphicQuality.HIGH_QUALITY"/>, the low one for any other value.</summary>
    public SceneQuality GetQuality(int quality) =>
        quality == GameGraphicQuality.HIGH_QUALITY ? m_HighSceneQuality : m_LowSceneQuality;
}

/// <summary>Marker some scene objects carry for the authoring tool; nothing happens at run time.</summary>
public class SceneViewCameraFollowerEditor : Behaviour
{
}
