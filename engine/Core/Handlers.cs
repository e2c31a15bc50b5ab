namespace Engine;

/// <summary>Raising an event whose handlers come from anywhere (scripts among them): each handler runs in its
/// own guard, so one that throws is logged with its name and the later ones are still called.</summary>
public static class Handlers
{
    /// <summary>Names a handler for the log when the engine cannot (a script function: where it was defined);
    /// null leaves it to the engine.</summary>
    public static Func<Delegate, string?>? Describe { get; set; }

    /// <summary>"Type.Method", or what <see cref="Describe"/> says.</summary>
    public static string NameOf(Delegate d)
    {
        try
        {
            if (Describe?.Invoke(d) is { } described) return described;
        }
        catch (Exception)
        {
            // naming must never be the failure
        }
        var m = d.Method;
        return (m.DeclaringType?.Name is { } t ? t + "." : "") + m.Name;
    }

    /// <summary>The default report: an error line naming the event and the handler, with the exception.</summary>
    public static void LogFailure(string eventName, Delegate handler, Exception e) =>
        Debug.LogError($"handler {NameOf(handler)} of '{eventName}' failed: {e}");

    // EnumerateInvocationList walks the handlers without the array GetInvocationList makes: events raised
    // every frame (render callbacks) allocate nothing.
    public static void Raise(Action? handlers, string eventName, Action<string, Delegate, Exception>? report = null)
    {
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(); }
            catch (Exception e) { (report ?? LogFailure)(eventName, h, e); }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T arg, string eventName, Action<string, Delegate, Exception>? report = null)
    {
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(arg); }
            catch (Exception e) { (report ?? LogFailure)(eventName, h, e); }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b, string eventName, Action<string, Delegate, Exception>? report = null)
    {
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(a, b); }
            catch (Exception e) { (report ?? LogFailure)(eventName, h, e); }
        }
    }

    public static void Raise<T1, T2, T3>(Action<T1, T2, T3>? handlers, T1 a, T2 b, T3 c, string eventName, Action<string, Delegate, Exception>? report = null)
    {
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(a, b, c); }
            catch (Exception e) { (report ?? LogFailure)(eventName, h, e); }
        }
    }
}
