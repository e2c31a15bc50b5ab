using Engine;
using Engine.Lua;

namespace HotPatch;

/// <summary>The update check and version gate on the entry canvas.</summary>
[LuaExport]
public class CheckUpdate : Behaviour
{
}
