using System.Runtime.CompilerServices;

namespace Engine.Events;

/// <summary>Every UI event that has had a listener, held weakly, so that a host closing a script runtime can
/// take that runtime's listeners off all of them (button clicks, toggles, sliders...).</summary>
public static class UIEventListeners
{
    internal interface IListenerList { int RemoveWhere(Func<Delegate, bool> match); }

    static readonly ConditionalWeakTable<IListenerList, object?> s_live = new();

    internal static void Track(IListenerList list) => s_live.AddOrUpdate(list, null);

    /// <summary>Removes every listener that <paramref name="match"/> picks from every live UI event; returns how many.</summary>
    public static int RemoveWhere(Func<Delegate, bool> match)
    {
        var lists = new List<IListenerList>();
        foreach (var kv in (IEnumerable<KeyValuePair<IListenerList, object?>>)s_live) lists.Add(kv.Key);
        int n = 0;
        foreach (var l in lists) n += l.RemoveWhere(match);
        return n;
    }
}

/// <summary>A list of listeners called in the order they were added. Removing during an invoke takes effect
/// from the next invoke.</summary>
public class UIEvent : UIEventListeners.IListenerList
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action call)
    {
        if (call is null) return;
        if (_listeners.Count == 0) UIEventListeners.Track(this);
        _listeners.Add(call);
    }
    int UIEventListeners.IListenerList.RemoveWhere(Func<Delegate, bool> match) => _listeners.RemoveAll(l => match(l));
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
            catch (Exception e) { Handlers.LogFailure("UI event", l, e); }
        }
    }
}

public class UIEvent<T> : UIEventListeners.IListenerList
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> call)
    {
        if (call is null) return;
        if (_listeners.Count == 0) UIEventListeners.Track(this);
        _listeners.Add(call);
    }
    int UIEventListeners.IListenerList.RemoveWhere(Func<Delegate, bool> match) => _listeners.RemoveAll(l => match(l));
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
            catch (Exception e) { Handlers.LogFailure("UI event", l, e); }
        }
    }
}
