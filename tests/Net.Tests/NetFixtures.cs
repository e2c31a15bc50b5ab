using System.Diagnostics;
using PBPROTO;

namespace Net.Tests;

/// <summary>The engine's real time under the test's control.</summary>
internal sealed class FakeClock : IDisposable
{
    private double now = 1000;

    public FakeClock() => Engine.EngineLoop.SetRealtimeClock(() => Volatile.Read(ref now));

    public double Now => Volatile.Read(ref now);

    public void Advance(double seconds) => Volatile.Write(ref now, now + seconds);

    public void Dispose() => Engine.EngineLoop.SetRealtimeClock(null);
}

/// <summary>Collects the session's log lines while alive.</summary>
internal sealed class NetLogCapture : IDisposable
{
    private readonly List<(NetLog.Level Level, string Text)> entries = new();

    public NetLogCapture()
    {
        NetLog.Sink = (level, text) => { lock (entries) entries.Add((level, text)); };
    }

    public List<string> Lines(NetLog.Level level)
    {
        lock (entries)
            return entries.Where(e => e.Level == level).Select(e => e.Text).ToList();
    }

    public List<string> Errors => Lines(NetLog.Level.Error);

    public List<string> Infos => Lines(NetLog.Level.Info);

    public bool Contains(string text)
    {
        lock (entries)
            return entries.Any(e => e.Text.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose() => NetLog.Sink = null;
}

/// <summary>
/// A transport that the test drives by hand: it records connects and sends, and delivers results, packets and
/// errors from <see cref="Run"/> like the real one.
/// </summary>
internal sealed class FakeNetClient : INetClient
{
    private readonly Queue<Action> pending = new();
    public readonly List<(string Ip, int Port, int Timeout)> Connects = new();
    public readonly List<byte[]> Sent = new();
    public Action<bool>? ConnectCallback;
    public bool Established;
    public int Disconnects;

    public event Action<string>? NetErrorEvent;

    public event Action<byte[], int, int>? NetRecvDataEvent;

    public void Connect(string ip, int port, int timeoutMs, Action<bool>? callback)
    {
        Connects.Add((ip, port, timeoutMs));
        Established = false;
        ConnectCallback = callback;
    }

    public void Disconnect()
    {
        Disconnects++;
        Established = false;
        ConnectCallback = null;
    }

    public bool Send(byte[] bytes, int offset, int count)
    {
        if (!Established)
            return false;
        Sent.Add(bytes.AsSpan(offset, count).ToArray());
        return true;
    }

    public void Run()
    {
        int budget = pending.Count;
        while (budget-- > 0 && pending.Count > 0)
            pending.Dequeue()();
    }

    /// <summary>The pending connect completes at the next Run.</summary>
    public void CompleteConnect(bool ok) => pending.Enqueue(() =>
    {
        var cb = ConnectCallback;
        ConnectCallback = null;
        Established = ok;
        cb?.Invoke(ok);
    });

    /// <summary>A whole packet (length prefix first) arrives at the next Run.</summary>
    public void Deliver(byte[] packet) => pending.Enqueue(() => NetRecvDataEvent?.Invoke(packet, 4, packet.Length - 4));

    public void Fail(string message) => pending.Enqueue(() =>
    {
        Established = false;
        NetErrorEvent?.Invoke(message);
    });

    public int SentAcks => Sent.Count(p => p.Length == 5 && p[4] == 0x40);

    public List<byte[]> SentMessages => Sent.Where(p => p.Length > 5 && p[4] >> 6 == 0).ToList();

    public List<byte[]> SentReconnects => Sent.Where(p => p.Length > 4 && p[4] >> 6 == 2).ToList();
}

/// <summary>A fresh session singleton over the given transport; destroyed again on dispose.</summary>
internal sealed class SessionScope : IDisposable
{
    private readonly Func<INetClient> previousFactory;

    public SessionScope(INetClient? client = null)
    {
        NetComponent.DestroyInstance();
        previousFactory = NetComponent.ClientFactory;
        if (client != null)
            NetComponent.ClientFactory = () => client;
        Net = NetComponent.Instance;
    }

    public NetComponent Net { get; }

    public void Dispose()
    {
        NetComponent.DestroyInstance();
        NetComponent.ClientFactory = previousFactory;
    }
}

internal static class Pump
{
    /// <summary>The result of a task that has already completed.</summary>
    public static T Done<T>(Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>Calls Run like the frame loop until the condition holds; fails after the real-time limit.</summary>
    public static void Until(Action run, Func<bool> done, string what, FakeClock? clock = null, int limitMs = 15000, double stepSeconds = 0.02)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.ElapsedMilliseconds > limitMs)
                Assert.Fail("timed out waiting for " + what);
            run();
            clock?.Advance(stepSeconds);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs for a while and returns (for checks that nothing happens).</summary>
    public static void For(Action run, int milliseconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            run();
            Thread.Sleep(1);
        }
    }
}
