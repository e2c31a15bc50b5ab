using Engine;
using HotPatch;

namespace HotPatch.Tests;

/// <summary>A check road and an updater on one host object, against the served storage.</summary>
public abstract class UpdateRoadTest : HotPatchTest
{
    protected Updater updater = null!;
    protected CheckUpdate check = null!;

    /// <summary>Serves the storage, reads the entry configuration and runs the check road once.</summary>
    protected void Setup()
    {
        StartStorage();
        LoadEntryConfig();
        var go = new GameObject("host");
        check = go.AddComponent<CheckUpdate>();
        updater = go.AddComponent<Updater>();
        RunCheck();
    }

    protected void RunCheck()
    {
        check.LaunchCheck();
        Assert.True(Pump(() => check.FinishCheck), "check did not finish");
    }

    protected Updater Update(string package)
    {
        updater.StartUpdate(package);
        Assert.True(Pump(() => updater.isDone), "update of " + package + " did not end; errors: " + string.Join(" | ", Errors));
        return updater;
    }
}
