using System.Collections.Concurrent;

namespace StorageServer;

/// <summary>One answered request, as the server saw it.</summary>
public sealed record RequestRecord(
    DateTimeOffset Time,
    string Method,
    string RawTarget,
    string Path,
    string? Range,
    string? IfModifiedSince,
    int Status);

/// <summary>
/// Misbehaviour to inject for a path (or "*" for every path). Each knob is independent; a rule with a
/// <see cref="Times"/> count applies to that many matching requests and then lapses.
/// </summary>
public sealed class FaultRule
{
    /// <summary>Send the full Content-Length but only this many body bytes, then drop the connection.</summary>
    public long? CutBodyAfter { get; set; }

    /// <summary>Wait this long before the status line and headers go out.</summary>
    public TimeSpan? DelayHeaders { get; set; }

    /// <summary>Send the headers, then wait this long before the body.</summary>
    public TimeSpan? DelayBody { get; set; }

    /// <summary>Answer with this status (404, 500, 301, 302, ...) instead of the file.</summary>
    public int? ForceStatus { get; set; }

    /// <summary>Location header sent with a forced 3xx status.</summary>
    public string? Location { get; set; }

    /// <summary>Serve these bytes in place of the file's content (the file need not exist).</summary>
    public byte[]? Content { get; set; }

    /// <summary>Report this modification time in place of the file's.</summary>
    public DateTimeOffset? LastModified { get; set; }

    /// <summary>
    /// Answer 200 with a body that never ends (the file's bytes, then more, until the client goes away, at
    /// most two minutes).
    /// </summary>
    public bool EndlessBody { get; set; }

    /// <summary>Content-Length announced with an endless body; null sends none (a chunked answer).</summary>
    public long? EndlessBodyLength { get; set; }

    /// <summary>Send the body at about this many bytes a second (a slice every 50 ms) instead of at once.</summary>
    public int? TrickleBytesPerSecond { get; set; }

    /// <summary>How many more matching requests the rule applies to; null means every one.</summary>
    public int? Times { get; set; }
}

/// <summary>
/// One request held open, counted over every request in arrival order: the server sends the headers and
/// <see cref="AfterBodyBytes"/> body bytes (none for a HEAD, an empty answer or a null count), sets
/// <see cref="Reached"/> and then sends nothing more until the client goes away (at most a minute).
/// </summary>
public sealed class RequestHold
{
    internal RequestHold(long arrival, long? afterBodyBytes)
    {
        Arrival = arrival;
        AfterBodyBytes = afterBodyBytes;
    }

    internal long Arrival { get; }

    public long? AfterBodyBytes { get; }

    /// <summary>Set once the held request got as far as it will.</summary>
    public ManualResetEventSlim Reached { get; } = new();

    /// <summary>The path of the held request, once reached.</summary>
    public string? Path { get; internal set; }
}

/// <summary>Fault-injection switchboard and request log shared by the server and the tests driving it.</summary>
public sealed class StorageFaults
{
    private readonly object gate = new();
    private readonly Dictionary<string, FaultRule> rules = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RequestRecord> log = new();
    private long arrivals;
    private RequestHold? hold;

    /// <summary>
    /// Normalises a path the way the server does: one leading slash. "//" stays as it is: object stores read
    /// "a//b" as another key than "a/b", and so does this server.
    /// </summary>
    public static string Normalize(string path) => path.StartsWith('/') ? path : "/" + path;

    /// <summary>Installs or replaces the rule for a path ("*" matches every path).</summary>
    public FaultRule Set(string path, FaultRule rule)
    {
        lock (gate)
            rules[Key(path)] = rule;
        return rule;
    }

    public FaultRule CutBodyAfter(string path, long bytes, int? times = null) =>
        Update(path, r => { r.CutBodyAfter = bytes; r.Times = times; });

    public FaultRule DelayHeaders(string path, TimeSpan delay, int? times = null) =>
        Update(path, r => { r.DelayHeaders = delay; r.Times = times; });

    public FaultRule DelayBody(string path, TimeSpan delay, int? times = null) =>
        Update(path, r => { r.DelayBody = delay; r.Times = times; });

    public FaultRule ForceStatus(string path, int status, string? location = null, int? times = null) =>
        Update(path, r => { r.ForceStatus = status; r.Location = location; r.Times = times; });

    public FaultRule SwapContent(string path, byte[] content, int? times = null) =>
        Update(path, r => { r.Content = content; r.Times = times; });

    /// <summary>A 200 whose body never ends; <paramref name="announcedLength"/> null sends no Content-Length.</summary>
    public FaultRule EndlessBody(string path, long? announcedLength = null, int? times = null) =>
        Update(path, r => { r.EndlessBody = true; r.EndlessBodyLength = announcedLength; r.Times = times; });

    /// <summary>The body at about <paramref name="bytesPerSecond"/> (headers at once, full Content-Length).</summary>
    public FaultRule Trickle(string path, int bytesPerSecond, int? times = null) =>
        Update(path, r => { r.TrickleBytesPerSecond = Math.Max(1, bytesPerSecond); r.Times = times; });

    public FaultRule SwapLastModified(string path, DateTimeOffset lastModified, int? times = null) =>
        Update(path, r => { r.LastModified = lastModified; r.Times = times; });

    public void Clear(string path)
    {
        lock (gate)
            rules.Remove(Key(path));
    }

    public void ClearAll()
    {
        lock (gate)
        {
            rules.Clear();
            hold = null;
        }
    }

    /// <summary>Holds the <paramref name="ordinal"/>-th request (1 = the next one) arriving after this call.</summary>
    public RequestHold HoldRequest(int ordinal, long? afterBodyBytes)
    {
        lock (gate)
            return hold = new RequestHold(Interlocked.Read(ref arrivals) + Math.Max(1, ordinal), afterBodyBytes);
    }

    /// <summary>How many requests arrived so far.</summary>
    public long Arrivals => Interlocked.Read(ref arrivals);

    /// <summary>Counts an arriving request; the hold that aims at it, if any.</summary>
    internal RequestHold? Arrive()
    {
        var n = Interlocked.Increment(ref arrivals);
        lock (gate)
        {
            if (hold == null || hold.Arrival != n)
                return null;
            var h = hold;
            hold = null;
            return h;
        }
    }

    /// <summary>Every request answered so far, oldest first.</summary>
    public IReadOnlyList<RequestRecord> Requests => log.ToArray();

    public void ClearLog() => log.Clear();

    /// <summary>Requests whose normalised path equals the given one.</summary>
    public IReadOnlyList<RequestRecord> RequestsFor(string path)
    {
        var key = Normalize(path);
        return log.Where(r => r.Path == key).ToArray();
    }

    internal void Record(RequestRecord record) => log.Enqueue(record);

    /// <summary>The rule for a request (exact path first, then "*"), consuming one use of a counted rule.</summary>
    internal FaultRule? Take(string normalizedPath)
    {
        lock (gate)
        {
            var key = rules.ContainsKey(normalizedPath) ? normalizedPath : rules.ContainsKey("*") ? "*" : null;
            if (key == null)
                return null;
            var rule = rules[key];
            if (rule.Times is { } left)
            {
                if (left <= 0)
                {
                    rules.Remove(key);
                    return null;
                }
                rule.Times = left - 1;
                if (left - 1 == 0)
                    rules.Remove(key);
            }
            return rule;
        }
    }

    private FaultRule Update(string path, Action<FaultRule> change)
    {
        lock (gate)
        {
            var key = Key(path);
            if (!rules.TryGetValue(key, out var rule))
                rules[key] = rule = new FaultRule();
            change(rule);
            return rule;
        }
    }

    private static string Key(string path) => path == "*" ? "*" : Normalize(path);
}
