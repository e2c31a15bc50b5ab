using System.Collections.Concurrent;

namespace Engine;

/// <summary>Work posted from any thread runs on the main thread at the start of the next frame.
/// During a frame the loop's thread carries <see cref="Context"/>, so <c>await</c> in engine code
/// continues on the main thread.</summary>
public static class MainThread
{
    static readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> s_queue = new();
    static volatile int s_mainThreadId = -1;

    public static SynchronizationContext Context { get; } = new EngineSynchronizationContext();

    /// <summary>True on the thread that ticks the loop (or before the first frame, on any thread).</summary>
    public static bool IsMainThread => s_mainThreadId < 0 || Environment.CurrentManagedThreadId == s_mainThreadId;

    public static int PendingCount => s_queue.Count;

    /// <summary>Set by a script runtime: true when running the delegate on the calling thread would enter
    /// state that only its own thread may touch (a script function called from a worker). Log handlers
    /// for which it answers true are posted to the main thread instead of running where the line was logged.</summary>
    public static Func<Delegate, bool>? IsThreadBound { get; set; }

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue((static s => ((Action)s!)(), action));
    }

    public static void Post(SendOrPostCallback callback, object? state) => s_queue.Enqueue((callback, state));

    /// <summary>Runs now when on the main thread, else posts.</summary>
    public static void Run(Action action)
    {
        if (IsMainThread && EngineLoop.phase != FramePhase.Idle) action();
        else Post(action);
    }

    /// <summary>Makes the calling thread the main thread (the loop does this at every frame; a host may
    /// call it at start-up so that work from other threads is told apart before the first frame).</summary>
    public static void BindToCurrentThread() => s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next frame.</summary>
    internal static void Pump()
    {
        int n = s_queue.Count;
        for (int i = 0; i < n && s_queue.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void Reset()
    {
        while (s_queue.TryDequeue(out _)) { }
        s_mainThreadId = -1;
    }

    sealed class EngineSynchronizationContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(d, state);

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (IsMainThread) { d(state); return; }
            using var done = new ManualResetEventSlim();
            Exception? error = null;
            MainThread.Post(_ =>
            {
                try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); }
            }, null);
            done.Wait();
            if (error is not null) throw new AggregateException(error);
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
