using Engine.Lua;
using Launch;

namespace HotPatch;

/// <summary>A component whose life-cycle is handled by a Lua script table.</summary>
[LuaExport]
public class LuaBehaviour : UIWnd
{
    public LuaTable? scriptTable;

    public override bool IsWindow => false;
}

/// <summary>The window form of the Lua-bound component.</summary>
[LuaExport]
public class LuaWnd : LuaBehaviour
{
    public override bool IsWindow => true;
}
