using System.Collections;

namespace Engine;

/// <summary>Base of the values a routine can yield to wait.</summary>
public class YieldInstruction { }

/// <summary>Waits this many seconds of game time (scaled; never ends while the time scale is 0).
/// 0 seconds resumes next frame.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public float seconds { get; }
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Resumes at the end of the frame, after drawing and the GUI pass.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>A wait polled once per frame (after Update) until <see cref="keepWaiting"/> is false.</summary>
public abstract class CustomYieldInstruction : YieldInstruction, IEnumerator
{
    public abstract bool keepWaiting { get; }
    /// <summary>Called when a routine yields this instruction (real-time waits start their clock here).</summary>
    protected internal virtual void OnYielded() { }
    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => keepWaiting;
    void IEnumerator.Reset() { }
}

/// <summary>Waits real seconds (unaffected by the time scale).</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    double _until;
    public float waitTime { get; set; }
    public WaitForSecondsRealtime(float time) => waitTime = time;
    protected internal override void OnYielded() => _until = Time.realtimeSinceStartupAsDouble + waitTime;
    public override bool keepWaiting => Time.realtimeSinceStartupAsDouble + 1E-6 < _until;
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => _predicate();
}

/// <summary>Background work a routine can wait on (scene loads, web requests). Subclasses call
/// <see cref="SetProgress"/> and <see cref="Complete"/>; <see cref="completed"/> runs once when done
/// (at once if added after completion).</summary>
public class AsyncOperation : YieldInstruction
{
    Action<AsyncOperation>? _completed;
    volatile bool _isDone;
    float _progress;

    public bool isDone => _isDone;
    public float progress => _isDone ? 1f : _progress;
    public int priority { get; set; }
    public virtual bool allowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation> completed
    {
        add
        {
            if (_isDone) { try { value(this); } catch (Exception e) { Debug.LogException(e); } }
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected internal void SetProgress(float value) => _progress = Mathf.Clamp01(value);

    /// <summary>Marks the operation done and runs the completion callbacks (call on the main thread).</summary>
    protected internal void Complete()
    {
        if (_isDone) return;
        _progress = 1f;
        _isDone = true;
        var cb = _completed;
        _completed = null;
        Handlers.Raise(cb, this, "AsyncOperation.completed");
    }
}

/// <summary>Handle of a running routine; yield it from another routine to wait for it to end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour owner;
    internal readonly string? methodName;
    internal readonly IEnumerator root;
    readonly Stack<IEnumerator> _stack = new();
    internal bool done;
    // current wait
    internal WaitKind kind;
    internal int yieldFrame;
    internal double until;
    internal object? waitOn;

    internal Coroutine(Behaviour owner, IEnumerator routine, string? methodName)
    {
        this.owner = owner;
        root = routine;
        this.methodName = methodName;
        _stack.Push(routine);
    }

    public bool isDone => done;

    /// <summary>Runs steps until the routine waits or ends. Nested enumerators run in place.</summary>
    internal void Step()
    {
        while (!done)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e, owner);
                Finish();
                return;
            }
            if (done) return; // stopped from inside its own step
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) { Finish(); return; }
                continue;
            }
            object? y = top.Current;
            if (y is IEnumerator nested && y is not CustomYieldInstruction)
            {
                _stack.Push(nested);
                continue;
            }
            Routines.Wait(this, y);
            return;
        }
    }

    internal bool Contains(IEnumerator e) => _stack.Contains(e);

    internal void Finish()
    {
        if (done) return;
        done = true;
        _stack.Clear();
        owner._routines?.Remove(this);
    }
}

internal enum WaitKind { NextFrame, Seconds, Custom, Async, Routine, Task, EndOfFrame, Fixed }

/// <summary>The routines of one behaviour.</summary>
internal sealed class RoutineSet
{
    readonly Behaviour _owner;
    readonly List<Coroutine> _running = new();

    public RoutineSet(Behaviour owner) => _owner = owner;

    public Coroutine Start(IEnumerator e, string? methodName)
    {
        var c = new Coroutine(_owner, e, methodName);
        _running.Add(c);
        c.Step();
        return c;
    }

    public void Remove(Coroutine c) => _running.Remove(c);

    public void Stop(Coroutine c)
    {
        if (_running.Contains(c)) c.Finish();
    }

    public void Stop(IEnumerator e)
    {
        foreach (var c in _running.ToArray())
            if (ReferenceEquals(c.root, e)) c.Finish();
    }

    public void Stop(string methodName)
    {
        foreach (var c in _running.ToArray())
            if (c.methodName == methodName) c.Finish();
    }

    public void StopAll()
    {
        if (_running.Count == 0) return;
        foreach (var c in _running.ToArray()) c.Finish();
    }
}

/// <summary>The routine scheduler: waiting routines by kind; resumed by the loop.</summary>
internal static class Routines
{
    static List<Coroutine> s_frame = new();
    static List<Coroutine> s_frameSwap = new();
    static List<Coroutine> s_endOfFrame = new();
    static List<Coroutine> s_endSwap = new();
    static List<Coroutine> s_fixed = new();
    static List<Coroutine> s_fixedSwap = new();

    public static void Wait(Coroutine c, object? y)
    {
        c.yieldFrame = Time.frameCount;
        c.waitOn = null;
        switch (y)
        {
            case null:
                c.kind = WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                c.kind = WaitKind.Seconds;
                c.until = Time.timeAsDouble + w.seconds;
                break;
            case WaitForEndOfFrame:
                c.kind = WaitKind.EndOfFrame;
                s_endOfFrame.Add(c);
                return;
            case WaitForFixedUpdate:
                c.kind = WaitKind.Fixed;
                s_fixed.Add(c);
                return;
            case CustomYieldInstruction custom:
                c.kind = WaitKind.Custom;
                c.waitOn = custom;
                try { custom.OnYielded(); } catch (Exception e) { Debug.LogException(e); }
                break;
            case AsyncOperation op:
                c.kind = WaitKind.Async;
                c.waitOn = op;
                break;
            case Coroutine other:
                c.kind = WaitKind.Routine;
                c.waitOn = other;
                break;
            case Task task:
                c.kind = WaitKind.Task;
                c.waitOn = task;
                break;
            default:
                c.kind = WaitKind.NextFrame;
                break;
        }
        s_frame.Add(c);
    }

    static bool Ready(Coroutine c)
    {
        if (c.yieldFrame >= Time.frameCount) return false; // never twice in the frame it waited
        switch (c.kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.Seconds: return Time.timeAsDouble + 1E-6 >= c.until;
            case WaitKind.Custom:
                try { return !((CustomYieldInstruction)c.waitOn!).keepWaiting; }
                catch (Exception e) { Debug.LogException(e, c.owner); return true; }
            case WaitKind.Async: return ((AsyncOperation)c.waitOn!).isDone;
            case WaitKind.Routine: return ((Coroutine)c.waitOn!).done;
            case WaitKind.Task: return ((Task)c.waitOn!).IsCompleted;
            default: return true;
        }
    }

    /// <summary>Resumes routines whose wait is over (after Update). Routines that wait again in this
    /// pass resume next frame at the earliest.</summary>
    public static void ResumeFrame()
    {
        (s_frame, s_frameSwap) = (s_frameSwap, s_frame);
        var list = s_frameSwap;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.done) continue;
            if (!Ready(c)) { s_frame.Add(c); continue; }
            c.Step();
        }
        list.Clear();
    }

    public static void ResumeEndOfFrame()
    {
        (s_endOfFrame, s_endSwap) = (s_endSwap, s_endOfFrame);
        var list = s_endSwap;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].done) list[i].Step();
        list.Clear();
    }

    public static void ResumeFixed()
    {
        (s_fixed, s_fixedSwap) = (s_fixedSwap, s_fixed);
        var list = s_fixedSwap;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].done) list[i].Step();
        list.Clear();
    }

    public static void Reset()
    {
        s_frame.Clear(); s_frameSwap.Clear(); s_endOfFrame.Clear(); s_endSwap.Clear(); s_fixed.Clear(); s_fixedSwap.Clear();
    }
}
