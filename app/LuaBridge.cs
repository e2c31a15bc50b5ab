using Engine.Lua;

namespace HotPatch;

/// <summary>
/// What the system calls in Lua. The scripts implement it as the global table "LuaBridge"; each call runs the
/// table's function of the same name with the table first. A missing function fails with
/// "no such function " and the operation's name; a Lua error in it becomes a <see cref="LuaException"/>.
/// </summary>
[LuaExport(Global = false)]
public interface LuaBridge
{
    string GetLanguageValue(string key);
    void OnEscapeLogic();
    void OnRecvNotifyData(string messageName, byte[] payload);
    void OnNetError(string error);
    void OnNetReconnect(int action);
    void OnClickHandlerNotFound(string scriptFile, string handler);
    void OnSdkCommandNtf(string name, string payload);
}
