namespace Engine;

/// <summary>Allocation-free walk over an object's live components in component order; additions or
/// removals during the walk do not throw (the walk reads the list by index).</summary>
internal readonly struct LiveComponents
{
    private readonly List<Component> _list;
    public LiveComponents(List<Component> list) { _list = list; }
    public Enumerator GetEnumerator() => new(_list);

    public struct Enumerator
    {
        private readonly List<Component> _list;
        private int _i;
        public Enumerator(List<Component> list) { _list = list; _i = -1; }
        public readonly Component Current => _list[_i];
        public bool MoveNext()
        {
            while (++_i < _list.Count)
                if (!_list[_i]._destroyed) return true;
            return false;
        }
    }
}

internal static class ComponentScan
{
    public static LiveComponents Live(Component c) => new(c.gameObject._components);
    public static LiveComponents Live(GameObject g) => new(g._components);
}
