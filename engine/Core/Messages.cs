/*
 * Finds and runs behaviour methods by name through reflection, at once or after a delay. Find
 * caches each lookup; Send, Invoke and InvokeForRoutine hand its result to Call, which fits the
 * argument to the parameter, and they log what the method throws. Invoker keeps delayed calls in
 * one shared list: Add checks the name and queues, Run fires what is due through Messages.Invoke,
 * and cancelling during a Run only marks entries, which Run drops at its end.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Calls methods by name (SendMessage, Invoke, StartCoroutine by name), cached per type.</summary>
internal static class Messages
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_cache = new();

    public static MethodInfo? Find(Type type, string name) => s_cache.GetOrAdd((type, name), static k => Lookup(k.Item1, k.Item2));

    static MethodInfo? Lookup(Type type, string name)
    {
        // Climbs from the most derived class one level at a time, which also reaches private base
        // methods. The first level with a match wins: Hit(int) in a derived class beats Hit() in
        // its base, while within one class fewer parameters win.
        for (var t = type; t is not null && t != typeof(Object); t = t.BaseType)
        {
            MethodInfo? best = null;
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                int n = m.GetParameters().Length;
                if (n > 1) continue;
                if (best is null || n < best.GetParameters().Length) best = m;
            }
            if (best is not null) return best;
        }
        return null;
    }

    static object? Call(object target, MethodInfo m, object? value)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0) return m.Invoke(target, null);
        var p = ps[0].ParameterType;
        object? arg = value;
        // A null value becomes the type's default, so an int parameter gets 0.
        if (arg is null && p.IsValueType) arg = Activator.CreateInstance(p);
        else if (arg is not null && !p.IsInstanceOfType(arg))
        {
            // The text "5" reaches an int parameter as 5 whatever the machine's culture; when
            // conversion fails the method is not called.
            try { arg = Convert.ChangeType(arg, p, System.Globalization.CultureInfo.InvariantCulture); }
            catch { Debug.LogError($"Failed to call function {m.Name} of class {target.GetType().Name}: argument of type {value!.GetType().Name} does not fit."); return null; }
        }
        return m.Invoke(target, new[] { arg });
    }

    /// <summary>Calls the method on every behaviour of an active object; true when one had it.</summary>
    public static bool Send(GameObject go, string name, object? value)
    {
        if (!go._activeInHierarchy || go._destroyed) return false;
        bool received = false;
        // Walks a copy, since a called method may add or remove components; the _destroyed check
        // skips behaviours destroyed by an earlier call.
        foreach (var c in go._components.ToArray())
        {
            if (c is not Behaviour b || b._destroyed) continue;
            var m = Find(b.GetType(), name);
            if (m is null) continue;
            // Set before the call, so a method that throws still counts as received.
            received = true;
            try { Call(b, m, value); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, b); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
        return received;
    }

    /// <summary>Invokes a method by name; false when there is none.</summary>
    public static bool Invoke(Behaviour b, string name)
    {
        var m = Find(b.GetType(), name);
        if (m is null) return false;
        try { Call(b, m, null); }
        catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, b); }
        catch (Exception e) { Debug.LogException(e, b); }
        return true;
    }

    public static IEnumerator? InvokeForRoutine(Behaviour b, string name, object? value)
    {
        var m = Find(b.GetType(), name);
        // The return type is checked first, so a method that is no coroutine is never run.
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) return null;
        try { return Call(b, m, value) as IEnumerator; }
        catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, b); return null; }
    }
}

/// <summary>Delayed calls of behaviours (Invoke / InvokeRepeating), on game time.</summary>
internal static class Invoker
{
    sealed class Entry
    {
        public Behaviour target = null!;
        public string method = "";
        public double due;
        public double repeat; // < 0: once
        public int addedFrame;
        public bool cancelled;
    }

    static readonly List<Entry> s_entries = new();
    static bool s_running;

    public static void Add(Behaviour b, string method, float time, float repeat)
    {
        // Checked here because Run ignores the result of Messages.Invoke, so an unknown name would
        // go unreported there.
        if (Messages.Find(b.GetType(), method) is null)
        {
            Debug.LogError($"Trying to Invoke method: {b.GetType().Name}.{method} couldn't be called.");
            return;
        }
        // A negative time counts as 0, and a repeat of 0 or less becomes -1, a single call.
        s_entries.Add(new Entry
        {
            target = b, method = method, due = Time.timeAsDouble + Math.Max(0f, time),
            repeat = repeat > 0f ? repeat : -1, addedFrame = Time.frameCount,
        });
    }

    public static void Run()
    {
        if (s_entries.Count == 0) return;
        s_running = true;
        try
        {
            // The margin lets an entry fire when rounding leaves its due time a hair above the
            // clock.
            double now = Time.timeAsDouble + 1E-6;
            int n = s_entries.Count;
            for (int i = 0; i < n; i++)
            {
                var e = s_entries[i];
                // An entry added in this frame waits for a later one, even with time 0.
                if (e.cancelled || e.addedFrame >= Time.frameCount || e.due > now) continue;
                if (e.target._destroyed) { e.cancelled = true; continue; }
                // Settled before the call, so a method that cancels its own repeat is obeyed. An
                // entry fires once per Run: due 1.0 with repeat 0.5 at time 2.2 moves to 1.5, and
                // the next Run fires it again.
                if (e.repeat > 0) e.due += e.repeat; else e.cancelled = true;
                Messages.Invoke(e.target, e.method);
            }
        }
        finally
        {
            s_running = false;
            s_entries.RemoveAll(static e => e.cancelled);
        }
    }

    public static void Cancel(Behaviour b, string method)
    {
        foreach (var e in s_entries) if (ReferenceEquals(e.target, b) && e.method == method) e.cancelled = true;
        // Removing entries during Run would shift the indexes it walks by.
        if (!s_running) s_entries.RemoveAll(static e => e.cancelled);
    }

    public static void CancelAll(Behaviour b)
    {
        if (s_entries.Count == 0) return;
        foreach (var e in s_entries) if (ReferenceEquals(e.target, b)) e.cancelled = true;
        if (!s_running) s_entries.RemoveAll(static e => e.cancelled);
    }

    public static bool IsInvoking(Behaviour b, string? method)
    {
        foreach (var e in s_entries)
            if (!e.cancelled && ReferenceEquals(e.target, b) && (method is null || e.method == method)) return true;
        return false;
    }

    public static void Reset() => s_entries.Clear();
}
