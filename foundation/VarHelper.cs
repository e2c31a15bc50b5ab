namespace BasicLib;

/// <summary>Small pool of idle objects (the variable stores): oldest return handed out first.</summary>
internal sealed class VarHelper<T> where T : class, new()
{
    private readonly int capacity;
    private readonly List<T> idleList;
    private readonly HashSet<T> idleSet = new(ReferenceEqualityComparer.Instance);

    public VarHelper(int capacity)
    {
        this.capacity = capacity;
        idleList = AllocHelper.CreateList<T>(capacity);
    }

    internal int IdleCount => idleList.Count;

    public T CreateVar()
    {
        if (idleList.Count == 0)
            return new T();
        var item = idleList[0];
        idleList.RemoveAt(0);
        idleSet.Remove(item);
        return item;
    }

    public void CollectVar(T? item)
    {
        if (item == null)
            return;
        // A full pool lets the object go; a second return of an idle object changes nothing.
        if (idleList.Count < capacity && idleSet.Add(item))
            idleList.Add(item);
    }
}
