using TestSupport;

namespace LuaTests;

/// <summary>
/// Scripts that could kill, freeze or mislead the host, each run in a child process with the game's Lua host:
/// the process must live, the script must see a clear Lua error where one is due, and frames must go on.
/// </summary>
public sealed class ScriptBoundaryTests
{
    [Fact]
    public void The_probe_reports_a_script_error_and_keeps_stepping_frames()
    {
        var r = ScriptProbeRunner.Run("print('before') local go = GameObject('x') print(go.name) error('boom')", frames: 4);
        r.AssertAlive(4);
        Assert.Equal(new[] { "before", "x" }, r.Printed);
        Assert.StartsWith("[string \"probe\"]:1: boom", r.LuaError);
    }
}
