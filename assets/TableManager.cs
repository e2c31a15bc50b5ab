using BasicLib;
using Engine.Lua;

namespace HotPatch;

/// <summary>The game's data tables by name.</summary>
[LuaExport]
public class TableManager : Singleton<TableManager>
{
}
