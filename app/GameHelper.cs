/*
 * Offers scripts static calls for version, platform and device services. Wi-Fi, emulator,
 * clipboard and OpenWx calls go to AndroidSide and catch its exceptions, so a failure gives a
 * default answer or a log entry instead of an error in the script. Restart and SDK commands go
 * through GameController.Instance and do nothing without it.
 */
using Engine.Lua;
using Engine;
using HotPatch;

namespace Launch;

/// <summary>Static facade for scripts: version, platform, device, Wi-Fi, clipboard, restart, SDK commands.</summary>
[LuaExport]
public static class GameHelper
{
    public static string GetFileContent(string packagePath) => Common.ReadPackageText(packagePath);

    /// <summary>
    /// EntryConfig builds its "v" key from this number.
    /// </summary>
    public static int GetVersion() => VersionCode.Parse(Application.version);

    /// <summary>
    /// Platforms not listed, Windows among them, count as 3.
    /// </summary>
    public static int GetPlatform() => Application.platform switch
    {
        RuntimePlatform.IPhonePlayer => 1,
        RuntimePlatform.Android => 2,
        RuntimePlatform.LinuxPlayer => 4,
        RuntimePlatform.OSXPlayer => 5,
        _ => 3,
    };

    public static string GetDevice() => SystemInfo.deviceUniqueIdentifier;

    public static void RestartGame()
    {
        var controller = GameController.Instance;
        // The teardown runs in the added component's Start, not inside this call.
        if (controller != null && controller.MainCanvas != null)
            controller.MainCanvas.gameObject.AddComponent<RestartGameComponent>();
    }

    public static void SendSdkCommand(string command, string? parameters, Action<string>? callback) =>
        GameController.Instance?.SendSdkCommandReq(command, parameters, callback);

    public static bool IsWifi()
    {
        try
        {
            return AndroidSide.Invoke<bool>("IsWifi");
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            // When the question fails, the connection counts as Wi-Fi.
            return true;
        }
    }

    public static bool IsEmulator()
    {
        try
        {
            return AndroidSide.Invoke<bool>("IsEmulator");
        }
        catch
        {
            // A failed question counts as a real device and is not logged.
            return false;
        }
    }

    public static void CopyText(string text)
    {
        try
        {
            AndroidSide.Invoke("CopyText", text);
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
        }
    }

    public static void OpenWx()
    {
        try
        {
            AndroidSide.Invoke("OpenWx");
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
        }
    }
}
