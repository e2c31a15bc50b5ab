/*
 * Works out by reflection which engine messages a behaviour type really overrides, and keeps
 * ordered lists of behaviours to walk. MaskOf computes a type's mask on first request and then
 * serves it from a cache. DispatchList records each behaviour's position in that behaviour's own
 * _slots array, so Remove needs no search; it leaves a null hole, and Compact later closes the
 * holes and rewrites the positions.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

[Flags]
internal enum MessageMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    OnGUI = 8,
    OnRenderObject = 16,
    Start = 32,
    ParentChanged = 64,
    ChildrenChanged = 128,
    Pause = 256,
    Focus = 512,
    Quit = 1024,
}

/// <summary>Which of the engine's messages a behaviour type overrides, found once per type.</summary>
internal static class MessageTable
{
    static readonly ConcurrentDictionary<Type, MessageMask> s_masks = new();

    static readonly (string name, Type[] args, MessageMask bit)[] s_messages =
    {
        ("Update", Type.EmptyTypes, MessageMask.Update),
        ("LateUpdate", Type.EmptyTypes, MessageMask.LateUpdate),
        ("FixedUpdate", Type.EmptyTypes, MessageMask.FixedUpdate),
        ("OnGUI", Type.EmptyTypes, MessageMask.OnGUI),
        ("OnRenderObject", Type.EmptyTypes, MessageMask.OnRenderObject),
        ("Start", Type.EmptyTypes, MessageMask.Start),
        ("OnTransformParentChanged", Type.EmptyTypes, MessageMask.ParentChanged),
        ("OnTransformChildrenChanged", Type.EmptyTypes, MessageMask.ChildrenChanged),
        ("OnApplicationPause", new[] { typeof(bool) }, MessageMask.Pause),
        ("OnApplicationFocus", new[] { typeof(bool) }, MessageMask.Focus),
        ("OnApplicationQuit", Type.EmptyTypes, MessageMask.Quit),
    };

    public static MessageMask MaskOf(Type type) => s_masks.GetOrAdd(type, Compute);

    static MessageMask Compute(Type type)
    {
        var mask = MessageMask.None;
        foreach (var (name, args, bit) in s_messages)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
            // The base definition must be Behaviour's own virtual, so a method that only shares
            // the name, or hides it with new, sets no bit; the second test leaves out types that
            // inherit Behaviour's version unchanged.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                mask |= bit;
        }
        return mask;
    }
}

/// <summary>A dispatch list: add/remove in O(1) by remembered slot, safe against changes while it is
/// being walked (removed entries become holes, compacted after the walk, order kept).</summary>
internal sealed class DispatchList
{
    Behaviour?[] _items = new Behaviour?[64];
    int _count;
    int _holes;
    readonly int _slotIndex;

    public DispatchList(int slotIndex) => _slotIndex = slotIndex;

    /// <summary>
    /// Includes holes, so a walk up to Count must skip null items.
    /// </summary>
    public int Count => _count;
    public Behaviour?[] Items => _items;
    public Behaviour? this[int i] => _items[i];

    public void Add(Behaviour b)
    {
        // Growing replaces the array, so a reference taken from Items earlier misses later
        // changes.
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        b._slots![_slotIndex] = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int i = b._slots![_slotIndex];
        // A slot of -1, or one holding another behaviour, means b is not here, so a repeated
        // Remove does nothing.
        if (i < 0 || i >= _count || !ReferenceEquals(_items[i], b)) return;
        _items[i] = null;
        b._slots[_slotIndex] = -1;
        _holes++;
    }

    /// <summary>Closes holes; call only when nobody is walking the list.</summary>
    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        // With A, hole, C, the walk moves C from 2 to 1 and Count drops from 3 to 2; w never
        // passes r, so no unread item is overwritten.
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            b._slots![_slotIndex] = w;
            _items[w++] = b;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++) if (_items[i] is { } b) b._slots![_slotIndex] = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}
