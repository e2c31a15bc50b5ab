/*
 * Animates sprites on images with independent components that share no state. AnimPlayer runs a
 * coroutine through its list and reports the end through a callback. CSpriteAnimation steps in
 * Update and uses its enabled flag as the playing state, so stopping means disabling itself.
 * CannoAnimation keeps one endless coroutine that loops the idle sprites and polls a flag for the
 * fire sequence. CSubFrame only looks up named frames by index.
 */
using System.Collections;
using BasicLib;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace Launch;

/// <summary>Plays a list of sprites once or in a loop on the object's image (or 2D sprite renderer).</summary>
[LuaExport]
public class AnimPlayer : Behaviour
{
    /// <summary>Pause holds the current sprite by making the next interval practically endless.</summary>
    private const float PauseWait = 1000000f;

    public Sprite[] Sprites = null!;
    /// <summary>
    /// Sprites per second. A value written here directly takes effect at the next Run or UnPause,
    /// while SetFrame also changes the following interval.
    /// </summary>
    public int Frame = 10;
    public bool Loop;
    public bool HideWhenDone = true;
    public bool PlayAwake = true;
    public bool ShowFirst = true;

    private Sprite? startSprite;
    private Action? callback;
    private Image? image;
    private SpriteRenderer? spriteRenderer;
    private bool playing;
    private bool paused;
    private float frameWait = 0.1f;
    /// <summary>
    /// A counter rather than a flag, so a wait still notices an UnPause that was followed at once
    /// by another Pause.
    /// </summary>
    private int unpauseCount;
    private Coroutine? routine;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (image != null && spriteRenderer != null)
            Debug.LogError("存在冲突组件：<SpriteRenderer> 与 <Image>");
        // The image takes precedence when both components exist, as it does in Show.
        startSprite = image != null ? image.sprite : spriteRenderer != null ? spriteRenderer.sprite : null;
    }

    /// <summary>
    /// Disabling the object may have cut a run short, so the flags it left behind are reset before
    /// a new one starts.
    /// </summary>
    protected override void OnEnable()
    {
        Show(startSprite);
        playing = false;
        paused = false;
        if (PlayAwake) Play(null);
    }

    /// <summary>
    /// Restarts from the first sprite. The callback of an interrupted run is dropped without being
    /// called, and with no sprites the new one is not called either.
    /// </summary>
    public void Play(Action? callback = null)
    {
        if (routine != null) StopCoroutine(routine);
        this.callback = callback;
        routine = StartCoroutine(Run());
    }

    public bool IsPlay() => playing;

    public bool IsPause() => paused;

    public void SetFrame(int n)
    {
        Frame = n;
        // Rates below 1 count as 1, which avoids a division by zero. An interval already begun
        // keeps its old length.
        frameWait = 1f / Math.Max(1, n);
    }

    public void Pause()
    {
        paused = true;
        frameWait = PauseWait;
    }

    public void UnPause()
    {
        paused = false;
        frameWait = 1f / Math.Max(1, Frame);
        unpauseCount++;
    }

    private IEnumerator Run()
    {
        frameWait = 1f / Math.Max(1, Frame);
        if (Sprites == null || Sprites.Length == 0) yield break;
        playing = true;
        while (true)
        {
            for (int i = 0; i < Sprites.Length; i++)
            {
                var s = Sprites[i];
                // An empty slot leaves the previous sprite up for one more interval.
                if (s != null) Show(s);
                yield return Wait();
            }
            // Loop is read only after a full pass, so clearing it lets the current pass finish.
            if (!Loop) break;
        }
        // IsPlay turns false one interval before the callback: 3 sprites at 10 per second end at
        // 0.3 s, and the callback follows at 0.4 s.
        playing = false;
        yield return Wait();
        callback?.Invoke();
        if (ShowFirst) Show(startSprite);
        gameObject.SetActive(!HideWhenDone);
    }

    /// <summary>One interval of the wait current now. A pause interval also ends at the next UnPause, so a
    /// pause that has already begun can be lifted.</summary>
    private YieldInstruction Wait()
    {
        // WaitForSeconds cannot be cut short, so only a pause uses the polled condition below.
        if (frameWait < PauseWait) return new WaitForSeconds(frameWait);
        int seen = unpauseCount;
        float end = Time.time + frameWait;
        return new WaitUntil(() => unpauseCount != seen || Time.time >= end);
    }

    private void Show(Sprite? s)
    {
        if (image != null) image.sprite = s;
        else if (spriteRenderer != null) spriteRenderer.sprite = s;
    }
}

/// <summary>Steps an image through its sprites by game time, forwards or (negative rate) backwards.</summary>
[LuaExport]
public class CSpriteAnimation : Behaviour
{
    public int frameIndex;
    public int framerate = 12;
    public bool loop = true;
    public Sprite[] sprites = null!;

    private Image? image;
    private float nextFrameTime;

    public int framesPerSecond { get => framerate; set => framerate = value; }

    public bool isPlaying => enabled;

    private int Step => framerate < 0 ? -1 : 1;

    private int FirstIndex => framerate < 0 && sprites != null ? sprites.Length - 1 : 0;

    protected override void Start() => Play();

    public void Play()
    {
        if (sprites == null || sprites.Length == 0) return;
        // A one-shot that stopped on its last frame starts over, while one paused midway goes on.
        // With 5 sprites running forwards, index 4 leads to 5, which is out of range, so it
        // returns to 0.
        if (!enabled && !loop)
        {
            int next = frameIndex + Step;
            if (next < 0 || next >= sprites.Length) frameIndex = FirstIndex;
        }
        enabled = true;
        ShowFrame();
    }

    public void Pause() => enabled = false;

    public void ResetToBeginning()
    {
        frameIndex = FirstIndex;
        ShowFrame();
    }

    protected override void Update()
    {
        if (sprites == null || sprites.Length == 0)
        {
            enabled = false;
            return;
        }
        // At most one step per update: after a long game frame the animation falls behind instead
        // of skipping sprites.
        if (framerate == 0 || Time.time <= nextFrameTime) return;
        int i = frameIndex + Step;
        if (loop)
        {
            // The remainder keeps its sign in C#: backwards from 0 with 5 sprites gives -1, and
            // adding 5 gives 4.
            i %= sprites.Length;
            if (i < 0) i += sprites.Length;
        }
        else if (i < 0 || i >= sprites.Length)
        {
            // frameIndex is left alone, so the last sprite stays visible and Play can tell that
            // the end was reached.
            enabled = false;
            return;
        }
        frameIndex = i;
        ShowFrame();
    }

    private void ShowFrame()
    {
        // Looked up on demand, because Play and ResetToBeginning can be called before Start.
        if (image == null) image = GetComponent<Image>();
        if (image == null)
        {
            enabled = false;
            return;
        }
        if (framerate != 0) nextFrameTime = Time.time + MathF.Abs(1f / framerate);
        if (sprites == null || frameIndex < 0 || frameIndex >= sprites.Length) return;
        image.sprite = sprites[frameIndex];
        // Resizes the object to each sprite, so sprites of different sizes are not stretched.
        image.SetNativeSize();
    }
}

/// <summary>Loops idle sprites on an image and plays the fire sprites once each time it is told to fire.</summary>
[LuaExport]
public class CannoAnimation : Behaviour
{
    public Sprite[] Idles = null!;
    public Sprite[] Fires = null!;

    private const float IdleInterval = 1f / 12f;
    private const float FireInterval = 0.05f;
    private float speed = 1f;
    private bool fire;
    private Image? image;
    private Coroutine? routine;

    protected override void OnEnable()
    {
        image = GetComponent<Image>();
        if (routine != null) StopCoroutine(routine);
        routine = StartCoroutine(Run());
    }

    public void PlayFire() => fire = true;

    /// <summary>
    /// Divides the fire interval only: 2 shortens it from 0.05 s to 0.025 s, and the idle pace
    /// stays the same.
    /// </summary>
    public void SetFast(float n) => speed = n;

    private IEnumerator Run()
    {
        while (true)
        {
            bool waited = false;
            if (fire)
            {
                if (Fires != null)
                {
                    for (int i = 0; i < Fires.Length; i++)
                    {
                        Show(Fires[i]);
                        waited = true;
                        yield return new WaitForSeconds(FireInterval / speed);
                    }
                }
                // Cleared only after the whole sequence, so PlayFire calls made during it do not
                // queue another.
                fire = false;
            }
            else if (Idles != null)
            {
                // The flag is tested after each idle sprite, so firing starts at most about one
                // idle interval after PlayFire.
                for (int i = 0; i < Idles.Length && !fire; i++)
                {
                    Show(Idles[i]);
                    waited = true;
                    yield return new WaitForSeconds(IdleInterval);
                }
            }
            // With empty lists a pass shows nothing; wait a frame instead of spinning inside this one.
            if (!waited && !fire) yield return null;
        }
    }

    private void Show(Sprite s)
    {
        if (image != null) image.sprite = s;
    }
}

/// <summary>A named sub-frame of <see cref="CSubFrame"/>.</summary>
[LuaExport]
[Serializable]
public class Frame
{
    public int SubIndex;
    public string FrameName = "";
}

/// <summary>Named sub-frames looked up by index; its children go with it.</summary>
[LuaExport]
public class CSubFrame : Behaviour
{
    public Frame[] m_Frames = null!;

    /// <summary>
    /// The first entry with a matching SubIndex wins; a missing list, empty slots or no match lead
    /// to null, not an exception.
    /// </summary>
    public Frame? GetFrameByIndex(int index)
    {
        if (m_Frames == null) return null;
        foreach (var f in m_Frames)
            if (f != null && f.SubIndex == index) return f;
        return null;
    }

    protected override void OnDestroy() => EngineHelper.ClearChildren(transform);
}
