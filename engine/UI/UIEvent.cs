namespace Engine.Events;

/// <summary>A list of listeners called in the order they were added. Removing during an invoke takes effect
/// from the next invoke.</summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action call) { if (call is not null) _listeners.Add(call); }
    public void RemoveListener(Action call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();
    public int GetPersistentEventCount() => 0;
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        var snapshot = _listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> call) { if (call is not null) _listeners.Add(call); }
    public void RemoveListener(Action<T> call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();
    public int GetPersistentEventCount() => 0;
    public int ListenerCount => _listeners.Count;

    public void Invoke(T arg)
    {
        if (_listeners.Count == 0) return;
        var snapshot = _listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(arg); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
