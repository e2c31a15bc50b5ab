namespace Engine;

/// <summary>
/// Plays named clips one at a time (no bones are posed: a state is a name, a length and a clock).
/// Templates list the clips in <see cref="clips"/>.
/// </summary>
public class SimpleAnimation : Behaviour
{
    [Serializable]
    public class Clip
    {
        public string name = "";
        public float length;
        public bool loop;
    }

    /// <summary>One playable clip and its clock.</summary>
    public sealed class State
    {
        internal State(string name, float length, bool loop) { this.name = name; this.length = length; this.loop = loop; }
        public string name { get; }
        public float length { get; set; }
        public bool loop { get; set; }
        public float time { get; set; }
        public float speed { get; set; } = 1f;
        public bool enabled { get; internal set; }
    }

    public Clip[] clips = Array.Empty<Clip>();

    private readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);
    private bool _built;

    public bool isPlaying => Current != null;
    /// <summary>The playing state, or none.</summary>
    public State? Current { get; private set; }

    private void Build()
    {
        if (_built) return;
        _built = true;
        foreach (var c in clips)
            if (c != null && !string.IsNullOrEmpty(c.name) && !_states.ContainsKey(c.name))
                _states[c.name] = new State(c.name, c.length, c.loop);
    }

    public State AddState(string name, float length, bool loop = false)
    {
        Build();
        var s = new State(name, length, loop);
        _states[name] = s;
        return s;
    }

    public State? GetState(string? name)
    {
        Build();
        return name != null && _states.TryGetValue(name, out var s) ? s : null;
    }

    public int stateCount { get { Build(); return _states.Count; } }

    /// <summary>Plays the state from its start; false when there is no state of that name.</summary>
    public bool Play(string name)
    {
        var s = GetState(name);
        if (s == null) return false;
        if (Current != null) Current.enabled = false;
        s.time = 0f;
        s.enabled = true;
        Current = s;
        return true;
    }

    public bool IsPlaying(string name) => Current != null && Current.name == name;

    public void Stop()
    {
        if (Current != null) Current.enabled = false;
        Current = null;
    }

    protected override void Update()
    {
        var s = Current;
        if (s == null) return;
        s.time += Time.deltaTime * s.speed;
        if (!s.loop && s.time >= s.length) Stop();
    }
}

/// <summary>Companion of <see cref="SimpleAnimation"/> on model templates.</summary>
public class AnimationProxy : Behaviour
{
}
