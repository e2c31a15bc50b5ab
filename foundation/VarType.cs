using Engine.Lua;
namespace BasicLib;

/// <summary>Byte codes that tag the kind of every typed variable.</summary>
[LuaExport]
public class VarType
{
    public const byte VT_NONE = 0;
    public const byte VT_BOOL = 1;
    public const byte VT_INT = 2;
    public const byte VT_INT64 = 3;
    public const byte VT_FLOAT = 4;
    public const byte VT_DOUBLE = 5;
    public const byte VT_STRING = 6;
    public const byte VT_WIDESTR = 7;
    public const byte VT_UNIQUEID = 8;
    public const byte VT_OBJECT = 9;
    public const byte VT_BYTES = 10;
    public const byte VT_BYTE = 11;
    public const byte VT_SHORT = 12;
    public const byte VT_UOBJECT = 13;
    public const byte VT_EVENT = 14;
    public const byte VT_VECTOR3 = 15;
    public const byte VT_DELEGATE = 16;
    public const byte VT_UTF8STRING = 17;
}
