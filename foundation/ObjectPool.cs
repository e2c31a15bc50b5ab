namespace BasicLib;

/// <summary>
/// Lean pool of plain objects without a lock (main thread only). Idle objects are also kept in an
/// identity set so that a second release is refused wherever the object sits on the stack.
/// </summary>
public class ObjectPool<T> where T : class, new()
{
    internal const string AlreadyReleased = "Internal error. Trying to destroy object that is already released to pool.";

    private readonly IdleObjects<T> idle = new();
    private readonly Action<T>? actionOnGet;
    private readonly Action<T>? actionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        this.actionOnGet = actionOnGet;
        this.actionOnRelease = actionOnRelease;
    }

    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => idle.Count;

    public T Get()
    {
        if (!idle.TryTake(out var element))
        {
            element = new T();
            countAll++;
        }
        actionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (idle.Contains(element))
        {
            FoundationLog.Error(AlreadyReleased);
            return;
        }
        actionOnRelease?.Invoke(element);
        idle.Put(element);
    }
}

/// <summary>
/// Pool with a lock around every take and return and a refusal of double returns
/// (thrown in the editor build, logged otherwise). The typed variables live in these.
/// </summary>
public class CObjectPool<T> where T : class, new()
{
    private readonly object gate = new();
    private readonly IdleObjects<T> idle = new();
    private readonly Action<T>? actionOnGet;
    private readonly Action<T>? actionOnRelease;
    private int created;

    public CObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        this.actionOnGet = actionOnGet;
        this.actionOnRelease = actionOnRelease;
    }

    public int countAll => Volatile.Read(ref created);

    public int countActive => countAll - countInactive;

    public int countInactive => idle.Count;

    public T Get()
    {
        lock (gate)
        {
            if (!idle.TryTake(out var element))
            {
                element = new T();
                created++;
            }
            actionOnGet?.Invoke(element);
            return element;
        }
    }

    public void Release(T element)
    {
        lock (gate)
        {
            if (CheckExist(element))
                return;
            actionOnRelease?.Invoke(element);
            idle.Put(element);
        }
    }

    // True when the release must be refused. The identity set finds an idle object anywhere in
    // the stack in constant time, so the refusal holds in every build, not only the editor's.
    private bool CheckExist(T? element)
    {
        string message;
        if (element == null)
            message = "CObjectPools::CheckExist element = ";
        else if (idle.IsTop(element))
            message = "Internal error. Trying to destroy object that is already released to pool. on peek. element = " + element;
        else if (idle.Contains(element))
            message = "Internal error. Trying to destroy object that is already released to pool. element = " + element;
        else
            return false;

        if (BasicDefine.EDITOR)
            throw new InvalidOperationException(message);
        FoundationLog.Error(message);
        return true;
    }
}

/// <summary>
/// The idle objects of a pool: a stack, and an identity set that finds an idle object anywhere in
/// it in constant time (so a second release is caught wherever the object sits).
/// </summary>
internal sealed class IdleObjects<T> where T : class
{
    private readonly Stack<T> stack = new();
    private readonly HashSet<T> set = new(ReferenceEqualityComparer.Instance);

    internal int Count => stack.Count;

    internal bool Contains(T element) => set.Contains(element);

    internal bool IsTop(T element) => stack.Count > 0 && ReferenceEquals(stack.Peek(), element);

    internal bool TryTake(out T element)
    {
        if (stack.Count == 0)
        {
            element = null!;
            return false;
        }
        element = stack.Pop();
        set.Remove(element);
        return true;
    }

    internal void Put(T element)
    {
        stack.Push(element);
        set.Add(element);
    }
}

/// <summary>Shared pool of lists, borrowed for one job and returned at once (main thread).</summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> pool = new(null, l => l.Clear());

    public static List<T> Get() => pool.Get();

    public static void Release(List<T> toRelease) => pool.Release(toRelease);
}

/// <summary>Locked shared pool of lists.</summary>
public static class CListPool<T>
{
    private static readonly CObjectPool<List<T>> pool = new(null, l => l.Clear());

    public static List<T> Get() => pool.Get();

    public static void Release(List<T> toRelease) => pool.Release(toRelease);
}

/// <summary>Locked shared pool of dictionaries.</summary>
public static class CDictionaryPool<K, V> where K : notnull
{
    private static readonly CObjectPool<Dictionary<K, V>> pool = new(null, d => d.Clear());

    public static Dictionary<K, V> Get() => pool.Get();

    public static void Release(Dictionary<K, V> toRelease) => pool.Release(toRelease);
}
