using Engine;

namespace Launch;

// The effects package's components that effect templates carry and the effect components drive, in their
// smallest working form: an animated part's clock, delayed activation and texture scrolling.

/// <summary>An animated part of an effect template; <see cref="ResetAnimation"/> starts its clock again.</summary>
public class NcEffectAniBehaviour : Behaviour
{
    public float elapsed { get; protected set; }

    protected override void Update() => elapsed += Time.deltaTime;

    public virtual void ResetAnimation() => elapsed = 0f;
}

/// <summary>Shows <see cref="target"/> after <see cref="delayTime"/> seconds; a reset hides it and starts the delay again.</summary>
public class NcDelayActive : Behaviour
{
    public float delayTime;
    public GameObject? target;

    private float _timer;
    private bool _waiting = true;

    protected override void Start()
    {
        if (target != null && delayTime > 0f) target.SetActive(false);
    }

    protected override void Update()
    {
        if (!_waiting) return;
        _timer += Time.deltaTime;
        if (_timer < delayTime) return;
        _waiting = false;
        if (target != null) target.SetActive(true);
    }

    public void ResetAnimation()
    {
        _timer = 0f;
        _waiting = true;
        if (target != null && delayTime > 0f) target.SetActive(false);
    }
}

/// <summary>Texture scrolling of the effects package: the offset moves at the scroll speeds (per second of game
/// time) and offset and tiling are written to the main texture of the object's renderer material each frame,
/// so changes made by curve animations show too.</summary>
public class NcUvAnimation : Behaviour
{
    public float m_fScrollSpeedX;
    public float m_fScrollSpeedY;
    public float m_fTilingX = 1;
    public float m_fTilingY = 1;
    public float m_fOffsetX;
    public float m_fOffsetY;

    private float startOffsetX, startOffsetY, startTilingX = 1, startTilingY = 1;
    private Renderer? target;

    protected override void Awake()
    {
        startOffsetX = m_fOffsetX; startOffsetY = m_fOffsetY;
        startTilingX = m_fTilingX; startTilingY = m_fTilingY;
    }

    protected override void Start()
    {
        target = GetComponent<Renderer>();
        Apply();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        m_fOffsetX += m_fScrollSpeedX * dt;
        m_fOffsetY += m_fScrollSpeedY * dt;
    }

    protected override void LateUpdate() => Apply();

    public void ResetAnimation()
    {
        m_fOffsetX = startOffsetX; m_fOffsetY = startOffsetY;
        m_fTilingX = startTilingX; m_fTilingY = startTilingY;
        Apply();
    }

    /// <summary>Writes offset and tiling to the material (also called by a curve animation that changed them).</summary>
    internal void Apply()
    {
        if (!target) return;
        // The renderer's own copy: the shared material may be used by other objects.
        var m = target!.material;
        if (m == null) return;
        // Written only on a change: every write marks the material changed for whatever draws it.
        var tiling = new Vector2(m_fTilingX, m_fTilingY);
        var offset = new Vector2(m_fOffsetX, m_fOffsetY);
        if (m.mainTextureScale != tiling) m.mainTextureScale = tiling;
        if (m.mainTextureOffset != offset) m.mainTextureOffset = offset;
    }
}
