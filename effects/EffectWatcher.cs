/*
 * Restarts pooled or reused effects and shows one such effect at the touch position. EffectWatcher
 * first needs Collect to gather the parts below its object; ResetEffect then rewinds what was
 * gathered. CameraTouchEffect builds the wave from its template in Start, keeps it hidden, and in
 * Update moves, resets and shows it while a touch is down.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace Launch;

/// <summary>Restarts an effect object that is shown again (e.g. taken back out of a pool): remembers the
/// effect parts below it and resets each to its beginning.</summary>
[LuaExport]
public class EffectWatcher : Behaviour
{
    [LuaHide] public NcEffectAniBehaviour[]? nceffectanibehaviour;
    [LuaHide] public NcDelayActive[]? ncdelayactive;
    [LuaHide] public ParticleSystem[]? particlesystem;

    public void Collect()
    {
        // Passing true includes inactive children, such as targets a delay has hidden. Parts added
        // after this call are not reset until Collect runs again.
        nceffectanibehaviour = GetComponentsInChildren<NcEffectAniBehaviour>(true);
        ncdelayactive = GetComponentsInChildren<NcDelayActive>(true);
        particlesystem = GetComponentsInChildren<ParticleSystem>(true);
    }

    public void ResetEffect()
    {
        // Each pass stands alone: a failure in one must not keep the others from restarting.
        try
        {
            // Before Collect has run the arrays are null; each loop then throws inside its own try
            // and the error is logged.
            foreach (var d in ncdelayactive!)
                if (d != null) d.ResetAnimation();
        }
        catch (Exception e) { Debug.LogError(e.ToString()); }

        try
        {
            foreach (var a in nceffectanibehaviour!)
                if (a != null) a.ResetAnimation();
        }
        catch (Exception e) { Debug.LogError(e.ToString()); }

        try
        {
            foreach (var p in particlesystem!)
            {
                if (p == null) continue;
                // Stopping and clearing first removes particles of the previous run, so that Play
                // begins with none left over.
                p.Stop();
                p.Clear();
                p.time = 0f;
                p.Play();
            }
        }
        catch (Exception e) { Debug.LogError(e.ToString()); }
    }
}

/// <summary>Shows the click wave under the finger while the screen is touched, restarting it every frame.</summary>
[LuaExport]
public class CameraTouchEffect : Behaviour
{
    private const string WavePath = "UI/clickWave";

    private RectTransform? wave;
    private bool placed;
    private EffectWatcher? waveWatcher;

    [LuaHide] public RectTransform? Wave => wave;

    protected override void Start()
    {
        if (wave != null)
        {
            wave.gameObject.SetActive(false);
            return;
        }
        CreateWave();
    }

    private void CreateWave()
    {
        var template = ResourceManager.Instance.LoadPrefab(WavePath, false);
        GameObject? instance;
        try
        {
            if (template == null) throw new InvalidOperationException("the template \"" + WavePath + "\" is missing");
            instance = Instantiate(template, Vector3.zero, Quaternion.identity);
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return;
        }
        if (instance == null) return;
        var watcher = instance.GetComponent<EffectWatcher>() ?? instance.AddComponent<EffectWatcher>();
        watcher.Collect();
        waveWatcher = watcher;
        wave = instance.transform as RectTransform;
        if (wave == null)
        {
            Debug.LogError("the template \"" + WavePath + "\" has no rectangle transform at its root");
            Destroy(instance);
            return;
        }
        wave.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (wave == null) return;
        if (!placed)
        {
            // Done once, at the first Update that finds a wave. The scale is set after the parent
            // because keeping the world pose may have changed it.
            wave.SetParent(transform, true);
            wave.localScale = Vector3.one;
            placed = true;
        }
        if (Input.touchCount < 1) return;
        var camera = GameController.Instance != null ? GameController.Instance.UICamera : null;
        var local = CoordinateHelp.ScreenPointToLocalPointInRectangle((transform as RectTransform)!, camera!, Input.mousePosition);
        wave.anchoredPosition3D = new Vector3(local.x, local.y, 0f);
        // Runs on every touched frame, so the effect is held near its beginning and plays on once
        // the touch ends.
        if (waveWatcher != null) waveWatcher.ResetEffect();
        if (!wave.gameObject.activeSelf) wave.gameObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        // Destroyed explicitly because a wave not yet placed under this object would otherwise
        // outlive it.
        if (wave != null) Destroy(wave.gameObject);
        wave = null;
    }
}
