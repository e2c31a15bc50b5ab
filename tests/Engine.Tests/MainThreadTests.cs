/*
 * Checks how work and log lines from other threads reach the thread that ticks the loop. Each test
 * notes its own thread id, lets something happen on a worker, and shows that the result appears at
 * the next Tick on the noted thread. Workers are joined before the asserts, so the order of events
 * doesn't depend on timing; the await test, whose pool work can't be joined, keeps ticking until
 * it is done.
 */
namespace Engine.Tests;

public class MainThreadTests : EngineTest
{
    [Fact]
    public void Work_posted_from_pool_threads_runs_on_the_loop_thread_at_the_next_frame()
    {
        int loopThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var worker = new Thread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Once the join returns, Post has been called, so the -1 checked next means the action is
        // queued and not merely late.
        Assert.True(worker.Join(5000));
        Assert.Equal(-1, ranOn);
        EngineLoop.Tick(0.1f);
        Assert.Equal(loopThread, ranOn);
    }

    [Fact]
    public void A_thread_bound_log_handler_gets_worker_lines_at_the_next_frame_on_the_loop_thread()
    {
        int loopThread = Environment.CurrentManagedThreadId;
        MainThread.BindToCurrentThread();
        var got = new List<(string text, int thread)>();
        var plain = new List<int>();
        Application.LogCallback bound = (c, _, _) => got.Add((c, Environment.CurrentManagedThreadId));
        Application.LogCallback gone = (c, _, _) => got.Add(("gone:" + c, Environment.CurrentManagedThreadId));
        Application.LogCallback free = (_, _, _) => { lock (plain) plain.Add(Environment.CurrentManagedThreadId); };
        var before = MainThread.IsThreadBound;
        // Marks two of the three handlers as tied to the loop thread whenever a line is logged
        // elsewhere. Those are held for the next Tick, while the third runs at once on the worker.
        // The predicate is static, so the old one is put back in the finally block.
        MainThread.IsThreadBound = d => (d.Equals(bound) || d.Equals(gone)) && Environment.CurrentManagedThreadId != loopThread;
        Application.logMessageReceivedThreaded += bound;
        Application.logMessageReceivedThreaded += gone;
        Application.logMessageReceivedThreaded += free;
        try
        {
            var worker = new Thread(() => Debug.Log("from the worker"));
            worker.Start();
            Assert.True(worker.Join(5000));
            Assert.Empty(got);
            lock (plain) Assert.Single(plain, t => t != loopThread);   // a plain handler still runs where the line was logged
            Application.logMessageReceivedThreaded -= gone;            // unsubscribed before its line arrives: dropped
            EngineLoop.Tick(0.1f);
            Assert.Equal(new[] { ("from the worker", loopThread) }, got);
            EngineLoop.Tick(0.1f);
            // A second Tick must not deliver the same line again.
            Assert.Single(got);
        }
        finally
        {
            Application.logMessageReceivedThreaded -= bound;
            Application.logMessageReceivedThreaded -= gone;
            Application.logMessageReceivedThreaded -= free;
            MainThread.IsThreadBound = before;
        }
    }

    [Fact]
    public void Awaits_inside_engine_code_continue_on_the_main_thread()
    {
        var host = new GameObject("a").AddComponent<AsyncHost>();
        int loopThread = Environment.CurrentManagedThreadId;
        // 500 simulated frames can pass before the pool thread has run at all, so a failed
        // RunUntil falls back to waiting in real time.
        Assert.True(EngineLoop.RunUntil(() => host.done, maxFrames: 500, deltaSeconds: 0.01f) || WaitReal(host));
        Assert.Equal(loopThread, host.continuedOn);
        Assert.NotEqual(loopThread, host.workedOn);
    }

    static bool WaitReal(AsyncHost host)
    {
        // The pool work may take real time; keep ticking for up to 5 s of wall time.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!host.done && sw.ElapsedMilliseconds < 5000) { Thread.Sleep(5); EngineLoop.Tick(0.01f); }
        return host.done;
    }

    class AsyncHost : Behaviour
    {
        public bool done;
        public int workedOn = -1, continuedOn = -1;
        protected override async void Start()
        {
            // The id is read inside Task.Run, on a pool thread; the code after the await runs
            // where the engine resumes it. The done flag is set last, so both ids are filled in
            // once a test sees it.
            workedOn = await Task.Run(() => Environment.CurrentManagedThreadId);
            continuedOn = Environment.CurrentManagedThreadId;
            done = true;
        }
    }

    [Fact]
    public void Work_posted_while_pumping_waits_for_the_next_frame()
    {
        var order = new List<int>();
        // The inner Post happens while the first action is running. Had the loop drained its queue
        // until empty, 2 would appear in the first Tick, and an action that reposts itself would
        // never let the frame end.
        MainThread.Post(() => { order.Add(1); MainThread.Post(() => order.Add(2)); });
        EngineLoop.Tick(0.1f);
        Assert.Equal(new[] { 1 }, order);
        EngineLoop.Tick(0.1f);
        Assert.Equal(new[] { 1, 2 }, order);
    }
}
