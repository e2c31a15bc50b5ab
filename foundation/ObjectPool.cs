namespace BasicLib;

/// <summary>
/// Lean pool of plain objects without a lock (main thread only). Idle objects are also kept in an
/// identity set so that a second release is refused wherever the object sits on the stack.
/// </summary>
public class ObjectPool<T> where T : class, new()
{
    internal const string AlreadyReleased = "Internal error. Trying to destroy object that is already released to pool.";

    private readonly Stack<T> stack = new();
    private readonly HashSet<T> idle = new(ReferenceEqualityComparer.Instance);
    private readonly Action<T>? actionOnGet;
    private readonly Action<T>? actionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        this.actionOnGet = actionOnGet;
        this.actionOnRelease = actionOnRelease;
    }

    public int countAll { get; private set; }

    public int countActive => countAll - countInactive;

    public int countInactive => stack.Count;

    public T Get()
    {
        T element;
        if (stack.Count > 0)
        {
            element = stack.Pop();
            idle.Remove(element);
        }
        else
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
        stack.Push(element);
        idle.Add(element);
    }
}

/// <summary>
/// Pool with a lock around every take and return and a refusal of double returns
/// (thrown in the editor build, logged otherwise). The typed variables live in these.
/// </summary>
public class CObjectPool<T> where T : class, new()
{
    private readonly object gate = new();
    private readonly Stack<T> stack = new();
    private readonly HashSet<T> idle = new(ReferenceEqualityComparer.Instance);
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

    public int countInactive => stack.Count;

    public T Get()
    {
        lock (gate)
        {
            T element;
            if (stack.Count > 0)
            {
                element = stack.Pop();
                idle.Remove(element);
            }
            else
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
            stack.Push(element);
            idle.Add(element);
        }
    }

    // True when the release must be refused. The identity set finds an idle object anywhere in
    // the stack in constant time, so the refusal holds in every build, not only the editor's.
    private bool CheckExist(T? element)
    {
        string message;
        if (element == null)
            message = "CObjectPools::CheckExist element = ";
        else if (stack.Count > 0 && ReferenceEquals(stack.Peek(), element))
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
