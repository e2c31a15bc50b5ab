using Engine;

namespace Launch;

/// <summary>Destroys its object a game-time delay after each enabling (pooled effects start over).</summary>
public class DelayDestroySelf : Behaviour
{
    public float Delay;

    private float enabledAt;

    protected override void OnEnable() => enabledAt = Time.time;

    protected override void Update()
    {
        if (Delay > 0 && Time.time - enabledAt >= Delay) Destroy(gameObject);
    }
}

/// <summary>Destroys its object a real-time delay after start, so a slowed or paused game does not keep it.</summary>
public class DestroyForTime : Behaviour
{
    public float DestroyTime = 0.1f;

    private float startedAt;

    protected override void Start() => startedAt = Time.realtimeSinceStartup;

    protected override void Update()
    {
        if (Time.realtimeSinceStartup - startedAt > DestroyTime) Destroy(gameObject);
    }
}

/// <summary>Lowers one float property of the renderer's material after a delay; restarts on each enabling.</summary>
public class FadeOutForTime : Behaviour
{
    public float m_DelayTime = 2f;
    public float m_Fadeout = 0.5f;
    public string m_PropertyName = "_BumpAmt";
    public float m_EndTime;

    private int propertyId;
    private Material? material;
    private float startValue;
    private float current;
    private float delayStart;

    protected override void Start()
    {
        propertyId = Shader.PropertyToID(m_PropertyName);
        var r = GetComponent<Renderer>();
        if (r)
        {
            foreach (var m in r!.materials)
            {
                if (m == null || !m.HasProperty(propertyId)) continue;
                material = m;
                startValue = current = m.GetFloat(propertyId);
                break;
            }
        }
        delayStart = Time.time;
    }

    protected override void OnEnable()
    {
        if (material != null)
        {
            material.SetFloat(propertyId, startValue);
            current = startValue;
        }
        delayStart = Time.time;
    }

    protected override void Update()
    {
        if (material == null) return;
        if (Time.time - delayStart > m_DelayTime)
        {
            current -= m_Fadeout * Time.deltaTime * 150;
            if (current < m_EndTime) current = m_EndTime;
        }
        material.SetFloat(propertyId, current);
    }
}
