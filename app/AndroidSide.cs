using System.Collections.Concurrent;
using Engine;

namespace Launch;

/// <summary>
/// Desktop stand-in for the application's Android side: answers the static methods the host calls by name,
/// like a plain device on Wi-Fi, and delivers the side's messages to the controller on the main thread.
/// Tests replace any answer through <see cref="Handlers"/>.
/// </summary>
public static class AndroidSide
{
    public const string ActivityClass = "com.corvan.mirta.MainActivity";

    /// <summary>Answers by method name; the arguments exclude the activity.</summary>
    public static readonly ConcurrentDictionary<string, Func<object?[], object?>> Handlers = new(StringComparer.Ordinal);

    /// <summary>Commands sent through "SendCommandReq", oldest first (for tests and the log).</summary>
    internal static readonly ConcurrentQueue<(string command, string parameters)> SentCommands = new();

    /// <summary>Text put on the clipboard through "CopyText" when no desktop clipboard is reachable.</summary>
    public static string Clipboard = "";

    /// <summary>Set by the desktop backend to reach the system clipboard.</summary>
    public static Action<string>? SetSystemClipboard;

    static AndroidSide()
    {
        Reset();
    }

    /// <summary>Restores the default answers.</summary>
    public static void Reset()
    {
        Handlers.Clear();
        Handlers["SendCommandReq"] = args =>
        {
            SentCommands.Enqueue((args.Length > 0 ? args[0]?.ToString() ?? "" : "", args.Length > 1 ? args[1]?.ToString() ?? "" : ""));
            return null;
        };
        Handlers["IsWifi"] = _ => true;
        Handlers["IsEmulator"] = _ => false;
        Handlers["CopyText"] = args =>
        {
            var text = args.Length > 0 ? args[0]?.ToString() ?? "" : "";
            Clipboard = text;
            SetSystemClipboard?.Invoke(text);
            return null;
        };
        Handlers["OpenWx"] = _ => null;
        Handlers["InstallApk"] = _ => false;
        Handlers["GetTopStatusBarHeight"] = _ => 0;
    }

    /// <summary>Calls a static method of the activity by name; an unknown name throws as the platform would.</summary>
    public static object? Invoke(string method, params object?[] args)
    {
        if (!Handlers.TryGetValue(method, out var handler))
            throw new MissingMethodException(ActivityClass, method);
        return handler(args);
    }

    public static T Invoke<T>(string method, params object?[] args) => (T)Invoke(method, typeof(T), args)!;

    /// <summary>Calls the method and converts its answer to the wanted type (none: as it is).</summary>
    public static object? Invoke(string method, Type? resultType, object?[] args)
    {
        var result = Invoke(method, args);
        return resultType == null || result == null || resultType.IsInstanceOfType(result)
            ? result
            : Convert.ChangeType(result, resultType, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Sends "OnSdkCommandAck" to the controller, from any thread.</summary>
    public static void SendAck(string message) => MainThread.Post(() => GameController.Instance?.OnSdkCommandAck(message));

    /// <summary>Sends "OnSdkCommandNtf" to the controller, from any thread.</summary>
    public static void SendNtf(string message) => MainThread.Post(() => GameController.Instance?.OnSdkCommandNtf(message));
}
