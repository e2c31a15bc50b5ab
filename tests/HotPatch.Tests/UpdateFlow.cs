using BasicLib;
using Engine;
using HotPatch;
using Launch;

namespace HotPatch.Tests;

/// <summary>
/// The update as the hot-update window drives it, without the window: entry configuration, check road,
/// the three packages in order, each taken over into the local game catalogue. Used in-process and by the
/// child process that the kill-point test kills.
/// </summary>
public static class UpdateFlow
{
    public static readonly string[] Packages = ["LuaUtils", "Lobby", "Quorel"];

    public static void Prepare(string data, string entryUrl)
    {
        TestState.Restart();
        Application.SetDataFolders(persistentDataPath: data, streamingAssetsPath: Path.Combine(data, "..", "streaming"));
        HotPatchTest.Configure();
        SysDefines.EntryConfigUrl = entryUrl;
    }

    /// <summary>Runs the whole update; the error text of the first failure, or null when everything is current.</summary>
    public static string? Run(double seconds = 60)
    {
        bool Pump(Func<bool> done) => Fixture.Pump(done, seconds);

        bool? entry = null;
        EntryConfig.Instance.RefreshFromRemote(ok => entry = ok);
        if (!Pump(() => entry != null) || entry != true)
            return "entry configuration";
        var go = new GameObject("updater");
        var check = go.AddComponent<CheckUpdate>();
        var updater = go.AddComponent<Updater>();
        check.LaunchCheck();
        if (!Pump(() => check.FinishCheck) || check.ErrorCode != ErrorCode.None)
            return "check " + check.ErrorCode;
        foreach (var package in Packages)
        {
            updater.StartUpdate(package);
            if (!Pump(() => updater.isDone))
                return "update of " + package + " hangs";
            if (updater.isFailed)
                return "update of " + package + ": " + updater.errorCode + " " + updater.errorMessage;
            HotUpdateWnd.TakeOver(package);
        }
        return null;
    }
}

/// <summary>Entry point of this assembly when run as a child process.</summary>
public static class TestProgram
{
    public static int Main(string[] args)
    {
        // update DATA ENTRY_URL: runs the update and prints "ready" first, "done" at the end.
        if (args.Length == 3 && args[0] == "update")
        {
            Debug.writeToConsole = false;
            UpdateFlow.Prepare(args[1], args[2]);
            Console.WriteLine("ready");
            Console.Out.Flush();
            var error = UpdateFlow.Run();
            Console.WriteLine(error == null ? "done" : "failed " + error);
            return error == null ? 0 : 1;
        }
        return 2;
    }
}
