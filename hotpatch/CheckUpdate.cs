using System.Collections;
using BasicLib;
using Engine;
using Engine.Lua;

namespace HotPatch;

/// <summary>
/// The update check on the entry canvas: finds the storage address, downloads the game catalogue and compares
/// it with the installed one. <see cref="ErrorCode"/> is never reset, so after a failure later checks only
/// compare the catalogue files already on the device.
/// </summary>
[LuaExport]
public class CheckUpdate : Behaviour
{
    private ErrorCode errorCode = ErrorCode.None;
    private bool finishCheck = true;
    private UrlVerifier? verifier;
    private FileDownloader? fileDownloader;
    private string currentUrl = "";

    /// <summary>Gives oss_url of the entry configuration (set by the start-up layer; tests replace it).</summary>
    [LuaHide]
    public static Func<string?> OssUrl = () => Launch.EntryConfig.Instance.oss_url;

    public ErrorCode ErrorCode => errorCode;

    /// <summary>True when no check is running; writes are ignored.</summary>
    public bool FinishCheck
    {
        get => finishCheck;
        set { }
    }

    [LuaHide]
    public string BaseUrl => currentUrl;

    public void LaunchCheck()
    {
        finishCheck = false;
        // A check that throws still finishes, so the loading window does not wait for it forever.
        StartCoroutine(RoutineGuard.Run(CheckRoad(), e => Error(ErrorCode.LoadConfigFailed, e.Message)));
    }

    public bool HasHotUpdate()
    {
        if (!BasicDefine.ENABLE_HOT)
            return false;
        var data = GameDataManager.Instance;
        var lua = data.HasUpdate(Common.GAME_LUA);
        var lobby = data.HasUpdate(Common.GAME_LOBBY);
        var quorel = data.HasUpdate(Common.GAME_QUOREL);
        return lua || lobby || quorel;
    }

    public void Error(ErrorCode code, string? message)
    {
        finishCheck = true;
        errorCode = code;
        Debug.LogError(string.IsNullOrEmpty(message) ? code.ToString() : code + " - " + message);
    }

    private IEnumerator CheckRoad()
    {
        yield return CheckSteps.Initialize(() => errorCode);
        if (errorCode == ErrorCode.None)
        {
            verifier = new UrlVerifier(new List<string> { Common.JoinUrl(OssUrl(), Common.GAMES_DATA_JSON) });
            verifier.Start();
            while (!verifier.isDone)
                yield return null;
            var valid = verifier.validUrl;
            if (string.IsNullOrEmpty(valid))
                Error(ErrorCode.InvalidUrl, null);
            else
                currentUrl = CheckSteps.BaseOf(valid);
        }
        if (errorCode == ErrorCode.None)
        {
            fileDownloader = new FileDownloader(currentUrl, Common.REMOTE_PATH, Common.GAMES_DATA_JSON);
            fileDownloader.Start();
            while (!fileDownloader.isDone)
                yield return null;
            if (fileDownloader.isFailed)
                Error(ErrorCode.DownloadConfigFailed, null);
        }
        if (!CheckSteps.Compare(out var problem))
            Error(ErrorCode.LoadConfigFailed, problem);
        yield return null;
        finishCheck = true;
    }
}

/// <summary>The steps the check road shares between the update check and the hot-update window.</summary>
internal static class CheckSteps
{
    /// <summary>Creates the staging folder and drops a half-downloaded game catalogue.</summary>
    public static IEnumerator Initialize(Func<ErrorCode> error)
    {
        if (error() != ErrorCode.None)
            yield break;
        if (!Directory.Exists(Common.REMOTE_PATH))
            Directory.CreateDirectory(Common.REMOTE_PATH);
        var part = Common.REMOTE_PATH + "/" + Common.GAMES_DATA_JSON + DownloadStream.TEMP_FILE_EXTENSION;
        if (File.Exists(part))
        {
            File.Delete(part);
            yield return null;
        }
    }

    /// <summary>The verified address without the catalogue's file name (it keeps the trailing "/").</summary>
    public static string BaseOf(string validUrl) =>
        validUrl.Length >= Common.GAMES_DATA_JSON.Length ? validUrl[..^Common.GAMES_DATA_JSON.Length] : validUrl;

    /// <summary>Loads both game catalogues and compares them; false (with the reason) for an unreadable one.</summary>
    public static bool Compare(out string? problem)
    {
        problem = null;
        var data = GameDataManager.Instance;
        // The file being read, named beside the problem in the log.
        var staged = Common.REMOTE_PATH + "/" + Common.GAMES_DATA_JSON;
        string? reading = staged;
        try
        {
            LoadStaged(data);
            reading = Common.PATH + "/" + Common.GAMES_DATA_JSON;
            data.LoadLocal();
            reading = null;
            data.CompareDifference();
            PackageCommit.ClearUnlisted();
            return true;
        }
        catch (Exception e)
        {
            problem = reading == null ? e.Message : e.Message + " (reading " + reading + ")";
            data.remoteGameDataList?.Clear();
            data.remoteGameDataDic?.Clear();
            // What is installed is known all the same (an unreadable staged copy is met before it is read).
            if (reading == staged)
            {
                try { data.LoadLocal(); } catch (Exception) { }
            }
            try { data.CompareDifference(); } catch (Exception) { }
            return false;
        }
    }

    // A staged game catalogue that cannot be read is not kept for the next start to stumble over.
    private static void LoadStaged(GameDataManager data)
    {
        try
        {
            data.LoadRemote();
        }
        catch (Exception e) when (GameDataManager.IsUnreadable(e))
        {
            try { File.Delete(Common.REMOTE_PATH + "/" + Common.GAMES_DATA_JSON); }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException) { Debug.LogError(io.Message + " (removing " + Common.REMOTE_PATH + "/" + Common.GAMES_DATA_JSON + ")"); }
            throw;
        }
    }
}
