// Temporary stand-ins until the engine core lands; removed on rebase.
namespace Engine;

/// <summary>
/// Treats a destroyed object as equal to null, lets an operation report progress and completion,
/// and runs queued actions on whichever thread calls Pump.
/// </summary>
public class Object
{
    internal bool destroyed;
    public static bool operator ==(Object? a, Object? b)
    {
        // Null and destroyed count as the same, so two destroyed objects are equal.
        bool an = a is null || a.destroyed, bn = b is null || b.destroyed;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }
    public static bool operator !=(Object? a, Object? b) => !(a == b);
    public override bool Equals(object? o) => o is Object x && this == x;
    public override int GetHashCode() => base.GetHashCode();
    public static void Destroy(Object o) => o.destroyed = true;
}

public static class Debug
{
    public static void LogException(Exception e) => Console.Error.WriteLine(e);
}

public class AsyncOperation
{
    private float _p;
    public bool isDone { get; private set; }
    public float progress => isDone ? 1f : _p;
    public event Action<AsyncOperation>? completed;
    protected internal void SetProgress(float v) => _p = v;
    /// <summary>
    /// isDone is set first, so handlers already read progress as 1.
    /// </summary>
    protected internal void Complete() { isDone = true; completed?.Invoke(this); }
}

public static class MainThread
{
    private static readonly System.Collections.Concurrent.ConcurrentQueue<Action> q = new();
    public static void Post(Action a) => q.Enqueue(a);
    /// <summary>
    /// Actions posted by a running action run in the same call; an exception leaves the rest queued
    /// for the next.
    /// </summary>
    public static int Pump() { int n = 0; while (q.TryDequeue(out var a)) { a(); n++; } return n; }
}
