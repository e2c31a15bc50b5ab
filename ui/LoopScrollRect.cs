using Engine.Lua;
using Engine.UI;

namespace Launch;

/// <summary>
/// The looping scroll list. Its users here need only the drag entries and the normalised position, which it
/// shares with the engine's scroll view.
/// </summary>
[LuaExport]
public class LoopScrollRect : ScrollRect
{
}
