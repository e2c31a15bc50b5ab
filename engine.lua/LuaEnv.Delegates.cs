namespace Engine.Lua;

public sealed partial class LuaEnv
{
    /// <summary>True when the delegate was made from a Lua function of this environment (a host that
    /// closes the environment uses it to cut such callbacks off the objects that outlive it).</summary>
    public bool OwnsDelegate(Delegate d) => delegateFunctions.TryGetValue(d, out _);
}
