/*
 * Plays a list of curve records on one object. Start calls Prepare, which stores the starting
 * pose, colours and per-curve base values; LateUpdate waits out the delay, then turns the elapsed
 * time into a rate for UpdateAnimation. Most quantities are changed by the difference from the
 * curve's previous value, remembered in the record, so several curves can add to the same
 * property. ResetAnimation restores the stored state, restarts the timer and prepares again.
 * Records hold running state and so must not be shared between animations.
 */
using Engine;

namespace Launch;

public enum APPLY_TYPE
{
    NONE = 0,
    POSITION = 1,
    ROTATION = 2,
    SCALE = 3,
    COLOR = 4,
    TEXTUREUV = 5,
    RANDOMANGLE = 6,
    MESH_COLOR = 7,
}

/// <summary>One animated quantity of a curve animation.</summary>
[Serializable]
public class NcInfoCurve
{
    /// <summary>
    /// Indexed by the APPLY_TYPE values, so the order must follow the enum.
    /// </summary>
    public static readonly string[] ApplyTypeNames = { "None", "Position", "Rotation", "Scale", "Color", "TextureUV", "RandomAngle", "MeshColor" };

    public bool m_bEnabled = true;
    public string m_CurveName = "";
    public AnimationCurve m_AniCurve = new();
    public APPLY_TYPE m_ApplyType = APPLY_TYPE.POSITION;
    /// <summary>
    /// Switches for components 0 to 3: the axes x, y, z for transforms, the channels for colour,
    /// and offset x, offset y, tiling x, tiling y for textures. For position and rotation, entry 3
    /// selects world space instead of local. By default just entry 1 is on.
    /// </summary>
    public bool[] m_bApplyOption = { false, true, false, false };
    public bool m_bRecursively;
    public float m_fValueScale = 1;
    public float[] m_ToColor = { 1, 1, 1, 1 };
    public float[] m_FromColor = { 1, 1, 1, 1 };
    public int m_nTag;
    public int m_nSortGroup;
    public float m_fOverDraw;
    public Vector4 m_OriginalValue;
    /// <summary>
    /// The value reached by the last step. The next step adds just the difference, so it must be
    /// set again whenever the animated property is put back.
    /// </summary>
    public Vector4 m_BeforeValue;
    public Vector4[]? m_ChildOriginalColorValues;
    public Vector4[]? m_ChildBeforeColorValues;

    public Color ToColor => new(m_ToColor[0], m_ToColor[1], m_ToColor[2], m_ToColor[3]);
    public Color FromColor => new(m_FromColor[0], m_FromColor[1], m_FromColor[2], m_FromColor[3]);
}

/// <summary>
/// Curve animation for UI effect objects drawn through a UI renderer: animates transform, material colour,
/// texture scrolling and vertex colours from curve records; the colour works on a private material copy
/// handed to the UI renderer, which stays hidden while the start delay runs.
/// </summary>
public class NcUICurveAnimation : NcEffectAniBehaviour
{
    private static readonly string[] ColorNames = { "_Color", "_TintColor", "_EmisColor" };
    private static int[]? s_colorIds;

    public List<NcInfoCurve> m_CurveInfoList = new();
    public float m_fDelayTime;
    public float m_fDurationTime;
    public bool m_bAutoDestruct;
    public int m_iRoationX_Start, m_iRoationX_End;
    public int m_iRoationY_Start, m_iRoationY_End;
    public int m_iRoationZ_Start, m_iRoationZ_End;
    public string m_OnEndAniFunction = "OnEndAnimation";

    private UIRenderer? m_UIRenderer;
    private Renderer? m_Renderer;
    /// <summary>
    /// After Awake this tells whether a UIRenderer is present; m_Renderer is tested separately
    /// where it is used.
    /// </summary>
    private bool m_bHasRenderer;
    private bool m_bStarted;
    private bool m_bDelayPassed;
    private float m_fStartTime;
    private float m_fElapsedRate;
    private Transform? m_Transform;
    private Vector3 m_SavedScale, m_SavedPosition;
    private Quaternion m_SavedRotation;
    private string m_ColorName = "";
    private Material? m_Material;
    private bool m_bMaterialCaptured;
    private Color m_SavedColor;
    /// <summary>
    /// This array and the three below it run in parallel: one index means the same child in each of
    /// them. An empty colour name marks a child without a known colour property.
    /// </summary>
    private Renderer[]? childRenderers;
    private bool[]? childPresent;
    private string[]? childColorNames;
    private Vector4[]? childStartColors;
    private MeshFilter? ownMeshFilter;
    private MeshFilter[]? childMeshFilters;
    private NcUvAnimation? uvAnimation;

    // Timer of the effect-animation base.
    private bool timerRunning;
    private float timerStart;
    private float pausedAt = -1;
    private bool ended;
    private GameObject? endTarget;

    public float ElapsedRate => m_fElapsedRate;
    public bool IsEnded => ended;

    public void SetCallBackEndAnimation(GameObject? target, string functionName = "OnEndAnimation")
    {
        endTarget = target;
        m_OnEndAniFunction = functionName;
    }

    public void PauseAnimation() { if (timerRunning && pausedAt < 0) pausedAt = EngineTime(); }

    public void ResumeAnimation()
    {
        if (pausedAt < 0) return;
        // Moves the start forward by the length of the pause. Started at 1, paused at 3 and
        // resumed at 5, the start becomes 3, so elapsed is 2 both before and after.
        timerStart += EngineTime() - pausedAt;
        pausedAt = -1;
    }

    public void ChangeSpeed(float factor)
    {
        if (factor <= 0) return;
        // A factor of 2 turns a duration of 4 into 2. The elapsed time is not rescaled, so a
        // running animation jumps ahead in its curve.
        m_fDelayTime /= factor;
        m_fDurationTime /= factor;
    }

    private static float EngineTime()
    {
        float t = Time.time;
        // Zero is kept out because a start time of 0 means "not started" to LateUpdate.
        return t == 0 ? 0.000001f : t;
    }

    private void StartTimer()
    {
        // Starts a hair back so the first reading is never exactly zero.
        timerStart = EngineTime() - 0.000001f;
        timerRunning = true;
        pausedAt = -1;
        ended = false;
    }

    private float Elapsed => (pausedAt >= 0 ? pausedAt : EngineTime()) - timerStart;

    protected override void Awake()
    {
        m_Renderer = GetComponent<Renderer>();
        m_bHasRenderer = m_Renderer;
        m_UIRenderer = GetComponent<UIRenderer>();
        m_bHasRenderer = m_UIRenderer;
        // Filled once for all instances, in the order of ColorNames; FirstColorName relies on both
        // having the same indexes.
        s_colorIds ??= ColorNames.Select(Shader.PropertyToID).ToArray();
    }

    protected override void Start()
    {
        m_bStarted = true;
        m_fStartTime = EngineTime();
        Prepare();
        if (m_fDelayTime > 0)
        {
            if (m_bHasRenderer) SetUIRendererEnable(false);
        }
        else
        {
            // Without a delay the first pose is applied right here, so the object is not shown
            // unanimated until LateUpdate.
            StartTimer();
            UpdateAnimation(0);
        }
    }

    protected override void LateUpdate()
    {
        if (m_fStartTime == 0) return;
        if (!m_bDelayPassed)
        {
            if (EngineTime() < m_fStartTime + m_fDelayTime) return;
            m_bDelayPassed = true;
            // The timer starts when the delay ends, so the waiting time does not count into the
            // rate.
            StartTimer();
            if (m_bHasRenderer) SetUIRendererEnable(true);
        }
        if (timerRunning)
        {
            float t = Elapsed;
            // With a duration of 2, half a second gives rate 0.25. A duration of 0 passes plain
            // seconds to the curves, and such an animation has no end.
            UpdateAnimation(m_fDurationTime != 0 ? t / m_fDurationTime : t);
        }
    }

    private static string FirstColorName(Material? m)
    {
        if (m == null) return "";
        for (int i = 0; i < ColorNames.Length; i++) if (m.HasProperty(s_colorIds![i])) return ColorNames[i];
        return "";
    }

    private void Prepare()
    {
        m_fElapsedRate = 0;
        m_Transform = transform;
        m_SavedScale = m_Transform.localScale;
        m_SavedPosition = m_Transform.localPosition;
        m_SavedRotation = m_Transform.localRotation;

        foreach (var info in m_CurveInfoList)
        {
            if (info == null || !info.m_bEnabled) continue;
            switch (info.m_ApplyType)
            {
                case APPLY_TYPE.POSITION:
                case APPLY_TYPE.ROTATION:
                    // These curves are offsets from the prepared pose, so the first step is
                    // measured from zero.
                    info.m_OriginalValue = info.m_BeforeValue = Vector4.zero;
                    break;
                case APPLY_TYPE.SCALE:
                    info.m_OriginalValue = info.m_BeforeValue = new Vector4(m_SavedScale.x, m_SavedScale.y, m_SavedScale.z, 0);
                    break;
                case APPLY_TYPE.COLOR:
                    if (info.m_bRecursively) PrepareChildColors(info);
                    else if (m_bHasRenderer)
                    {
                        // Looked up only while the name is still empty, so preparing after a reset
                        // does not take the start colour again.
                        if (m_ColorName.Length == 0)
                        {
                            var shared = m_Renderer ? m_Renderer!.sharedMaterial : null;
                            m_ColorName = FirstColorName(shared);
                            if (m_ColorName.Length != 0) info.m_OriginalValue = (Vector4)shared!.GetColor(m_ColorName);
                        }
                        info.m_BeforeValue = Vector4.zero;
                    }
                    break;
                case APPLY_TYPE.TEXTUREUV:
                    if (!uvAnimation) uvAnimation = GetComponent<NcUvAnimation>();
                    if (uvAnimation) info.m_OriginalValue = new Vector4(uvAnimation!.m_fScrollSpeedX, uvAnimation.m_fScrollSpeedY, 0, 0);
                    info.m_BeforeValue = info.m_OriginalValue;
                    break;
                case APPLY_TYPE.RANDOMANGLE:
                    // Drawn anew at each Prepare and not touched by UpdateAnimation. It replaces
                    // the whole local rotation, so axes that are not selected become 0.
                    transform.localEulerAngles = new Vector3(
                        info.m_bApplyOption[0] ? Engine.Random.Range(m_iRoationX_Start, m_iRoationX_End) : 0,
                        info.m_bApplyOption[1] ? Engine.Random.Range(m_iRoationY_Start, m_iRoationY_End) : 0,
                        info.m_bApplyOption[2] ? Engine.Random.Range(m_iRoationZ_Start, m_iRoationZ_End) : 0);
                    break;
                case APPLY_TYPE.MESH_COLOR:
                {
                    var c = Color.Lerp(info.FromColor, info.ToColor, info.m_AniCurve.Evaluate(0));
                    if (info.m_bRecursively)
                    {
                        childMeshFilters = GetComponentsInChildren<MeshFilter>(true);
                        foreach (var mf in childMeshFilters) Paint(mf, c);
                    }
                    else
                    {
                        ownMeshFilter = GetComponent<MeshFilter>();
                        Paint(ownMeshFilter, c);
                    }
                    break;
                }
            }
        }
    }

    private void PrepareChildColors(NcInfoCurve info)
    {
        if (childRenderers == null)
        {
            // Collected once, inactive children included; children added later are not coloured.
            childRenderers = GetComponentsInChildren<Renderer>(true);
            childPresent = childRenderers.Select(r => (bool)r).ToArray();
        }
        int n = childRenderers.Length;
        if (childColorNames == null || childColorNames.Length != n)
        {
            childColorNames = Enumerable.Repeat("", n).ToArray();
            childStartColors = new Vector4[n];
        }
        // The start colours are taken once and kept: a later preparation (a reset) must not read the colours
        // the animation left behind, nor forget them.
        if (info.m_ChildOriginalColorValues == null || info.m_ChildOriginalColorValues.Length != n) info.m_ChildOriginalColorValues = new Vector4[n];
        if (info.m_ChildBeforeColorValues == null || info.m_ChildBeforeColorValues.Length != n) info.m_ChildBeforeColorValues = new Vector4[n];
        for (int i = 0; i < n; i++)
        {
            if (childColorNames[i].Length == 0 && childRenderers[i])
            {
                var m = childRenderers[i].material;
                childColorNames[i] = FirstColorName(m);
                if (childColorNames[i].Length != 0) childStartColors![i] = (Vector4)m!.GetColor(childColorNames[i]);
            }
            info.m_ChildOriginalColorValues[i] = childStartColors![i];
            info.m_ChildBeforeColorValues[i] = Vector4.zero;
        }
    }

    /// <summary>Puts every child renderer's start colour back.</summary>
    private void RestoreChildColors()
    {
        if (childRenderers == null || childColorNames == null || childStartColors == null) return;
        for (int e = 0; e < childRenderers.Length; e++)
        {
            if (childColorNames[e].Length == 0 || !childPresent![e] || !childRenderers[e]) continue;
            childRenderers[e].material!.SetColor(childColorNames[e], (Color)childStartColors[e]);
        }
    }

    private static void Paint(MeshFilter? mf, Color c)
    {
        if (!mf || mf!.sharedMesh == null) return;
        // The mesh property gives this filter its own copy, so other users of the shared mesh keep
        // their colours. A mesh without colours first needs an array of one entry per vertex.
        var mesh = mf.mesh!;
        var colors = mesh.colors;
        if (colors.Length == 0) colors = Enumerable.Repeat(new Color(1, 1, 1, 1), mesh.vertexCount).ToArray();
        for (int i = 0; i < colors.Length; i++) colors[i] = c;
        mesh.colors = colors;
    }

    private static float Step(NcInfoCurve info, int i, float x)
    {
        if (!info.m_bApplyOption[i]) return 0;
        // If the curve gave 2 last time and gives 5 now, the step is 3. A component that is
        // switched off returns 0 and so stays as it is.
        float d = x - info.m_BeforeValue[i];
        var b = info.m_BeforeValue; b[i] = x; info.m_BeforeValue = b;
        return d;
    }

    private static float ScaleStep(NcInfoCurve info, int i, float x)
    {
        if (!info.m_bApplyOption[i]) return 0;
        // The curve value is a change relative to the start scale: 0.5 on a scale of 2 gives 3,
        // and after a previous 2 the step is 1. A curve value of 0 means the original size.
        float s = (x + 1) * info.m_OriginalValue[i];
        float d = s - info.m_BeforeValue[i];
        var b = info.m_BeforeValue; b[i] = s; info.m_BeforeValue = b;
        return d;
    }

    private static float ChildStep(NcInfoCurve info, int entry, int i, float x)
    {
        if (!info.m_bApplyOption[i]) return 0;
        // Taken by reference so that the write below lands in the array and not in a copy of the
        // Vector4.
        ref var before = ref info.m_ChildBeforeColorValues![entry];
        float d = x - before[i];
        before[i] = x;
        return d;
    }

    public void UpdateAnimation(float rate)
    {
        m_fElapsedRate = rate;
        foreach (var info in m_CurveInfoList)
        {
            if (info == null || !info.m_bEnabled) continue;
            float v = info.m_AniCurve.Evaluate(rate);
            // Colours are handled before the value scale is applied, so m_fValueScale has no
            // effect on them.
            if (info.m_ApplyType == APPLY_TYPE.COLOR)
            {
                if (info.m_bRecursively) ApplyChildColors(info, v);
                else ApplyOwnColor(info, v);
                continue;
            }
            v *= info.m_fValueScale;
            switch (info.m_ApplyType)
            {
                case APPLY_TYPE.POSITION:
                {
                    var d = new Vector3(Step(info, 0, v), Step(info, 1, v), Step(info, 2, v));
                    if (info.m_bApplyOption[3]) transform.position += d;
                    else transform.localPosition += d;
                    break;
                }
                case APPLY_TYPE.ROTATION:
                {
                    var q = Quaternion.Euler(Step(info, 0, v), Step(info, 1, v), Step(info, 2, v));
                    if (info.m_bApplyOption[3]) transform.rotation *= q;
                    else transform.localRotation *= q;
                    break;
                }
                case APPLY_TYPE.SCALE:
                    transform.localScale += new Vector3(ScaleStep(info, 0, v), ScaleStep(info, 1, v), ScaleStep(info, 2, v));
                    break;
                case APPLY_TYPE.TEXTUREUV:
                    if (uvAnimation)
                    {
                        uvAnimation!.m_fOffsetX += Step(info, 0, v);
                        uvAnimation.m_fOffsetY += Step(info, 1, v);
                        uvAnimation.m_fTilingX += Step(info, 2, v);
                        uvAnimation.m_fTilingY += Step(info, 3, v);
                        // Writes the new values now, since the scroller's own LateUpdate may
                        // already have run this frame.
                        uvAnimation.Apply();
                    }
                    break;
                case APPLY_TYPE.MESH_COLOR:
                {
                    var c = Color.Lerp(info.FromColor, info.ToColor, Mathf.Clamp01(v));
                    if (info.m_bRecursively) { if (childMeshFilters != null) foreach (var mf in childMeshFilters) Paint(mf, c); }
                    else Paint(ownMeshFilter, c);
                    break;
                }
            }
        }

        if (m_fDurationTime != 0 && rate > 1)
        {
            // The rate stays above 1 on later frames, so the flag keeps the message to one per
            // run; StartTimer clears it. The message goes out before the object is switched off,
            // and switching off instead of destroying lets ResetAnimation use it again.
            if (!ended)
            {
                ended = true;
                if (endTarget) endTarget!.SendMessage(m_OnEndAniFunction, this, SendMessageOptions.DontRequireReceiver);
            }
            if (m_bAutoDestruct) gameObject.SetActive(false);
        }
    }

    private void ApplyChildColors(NcInfoCurve info, float v)
    {
        if (childRenderers == null || childColorNames == null || info.m_ChildOriginalColorValues == null) return;
        var to = (Vector4)info.ToColor;
        for (int e = 0; e < childRenderers.Length; e++)
        {
            if (childColorNames[e].Length == 0 || !childPresent![e] || !childRenderers[e]) continue;
            var delta = to - info.m_ChildOriginalColorValues[e];
            var m = childRenderers[e].material!;
            var c = (Vector4)m.GetColor(childColorNames[e]);
            // The curve blends from the start colour to ToColor, channel by channel: with start
            // 0.2, target 1 and curve value 0.5, the channel gains 0.8 * 0.5 and stands at 0.6.
            for (int i = 0; i < 4; i++) c[i] += ChildStep(info, e, i, v * delta[i]);
            m.SetColor(childColorNames[e], (Color)c);
        }
    }

    private void ApplyOwnColor(NcInfoCurve info, float v)
    {
        if (!m_bHasRenderer || m_ColorName.Length == 0) return;
        if (!m_bMaterialCaptured)
        {
            // Taken at the first colour step: the renderer's own material copy is handed to the UI
            // renderer, and its colour is saved before any change so a reset can put it back.
            // Without a renderer nothing is captured and the colour is left alone.
            m_Material = m_Renderer ? m_Renderer!.material : null;
            m_bMaterialCaptured = m_Material != null;
            if (!m_bMaterialCaptured) return;
            SetUIRendererMaterial(m_Material!);
            m_SavedColor = m_Material!.GetColor(m_ColorName);
        }
        var delta = (Vector4)info.ToColor - info.m_OriginalValue;
        var c = (Vector4)m_Material!.GetColor(m_ColorName);
        for (int i = 0; i < 4; i++) c[i] += Step(info, i, v * delta[i]);
        m_Material.SetColor(m_ColorName, (Color)c);
    }

    public override void ResetAnimation()
    {
        base.ResetAnimation();
        if (m_bStarted) RestoreCaptured();
        // With a delay component on this object or above it, showing the object is left to that
        // component.
        if (!HasDelayedActivationAbove()) gameObject.SetActive(true);
        // Before Start there is no saved pose to restore; Start will prepare everything itself.
        if (!m_bStarted) return;
        if (uvAnimation) uvAnimation!.ResetAnimation();
        // The base reset: restore again, restart the timer and prepare.
        RestoreCaptured();
        // Also clears the ended flag, so the end message can be sent again. With a delay this
        // timer has no effect, since LateUpdate starts it anew once the delay is over.
        StartTimer();
        Prepare();
        if (m_fDelayTime > 0 && m_bHasRenderer && m_Renderer) m_Renderer!.enabled = false;
        Prepare();
        if (m_fDelayTime > 0 && m_bHasRenderer) SetUIRendererEnable(false);
    }

    private void RestoreCaptured()
    {
        if (m_bMaterialCaptured && m_Material != null) m_Material.SetColor(m_ColorName, m_SavedColor);
        RestoreChildColors();
        if (m_Transform)
        {
            // The scale is put back only if an enabled curve animates it, so a size given by other
            // code survives the reset; position and rotation are restored in every case.
            if (m_CurveInfoList.Any(c => c != null && c.m_bEnabled && c.m_ApplyType == APPLY_TYPE.SCALE)) m_Transform!.localScale = m_SavedScale;
            m_Transform!.localPosition = m_SavedPosition;
            m_Transform.localRotation = m_SavedRotation;
        }
        // Makes LateUpdate wait through the start delay again, counted from the new start time.
        m_bDelayPassed = false;
        m_fStartTime = EngineTime();
    }

    private bool HasDelayedActivationAbove()
    {
        // Begins with this object itself, then climbs to the root.
        for (var t = transform; t; t = t.parent!)
            if (t.GetComponent<NcDelayActive>()) return true;
        return false;
    }

    private void SetUIRendererEnable(bool on)
    {
        if (m_UIRenderer) m_UIRenderer!.Enable = on;
    }

    private void SetUIRendererMaterial(Material m)
    {
        if (m_UIRenderer) m_UIRenderer!.material = m;
    }
}
