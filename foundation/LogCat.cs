using System.Globalization;
using Engine;
using Engine.Lua;

namespace BasicLib;

/// <summary>
/// Writes every error and exception of the engine log into "log.txt" under the persistent folder,
/// one folder per hour ("日志/yyyy_MM_dd_HH_Log").
/// </summary>
[LuaExport]
public class LogCat : Behaviour
{
    public const string ObjectName = "DebugTool";
    public const string LogFolderName = "日志";
    public const string LogFileName = "log.txt";

    private static readonly object fileGate = new();

    // Local time source; replaceable so that the hourly folders can be checked.
    internal static Func<DateTime> Clock = () => DateTime.Now;

    [ThreadStatic]
    private static bool writing;

    private bool subscribed;

    public static LogCat? Instance { get; private set; }

    public static void Init()
    {
        if (Instance != null)
            return;
        var host = new GameObject(ObjectName);
        host.AddComponent<LogCat>();
    }

    /// <summary>The folder that entries logged at <paramref name="now"/> go to.</summary>
    [LuaHide]
    public static string GetLogFolder(DateTime now) =>
        Path.Combine(Application.persistentDataPath, LogFolderName, now.ToString("yyyy_MM_dd_HH", CultureInfo.InvariantCulture) + "_Log");

    [LuaHide]
    public static string FormatEntry(DateTime now, string condition, string? stackTrace, LogType type)
    {
        var entry = "[时间]：" + now.ToString(CultureInfo.InvariantCulture) + "\r\n"
            + "[类型]：" + type + "\r\n"
            + "[消息内容]：" + condition + "\r\n";
        if (!string.IsNullOrEmpty(stackTrace))
            entry += "[异常信息]：" + stackTrace + "\r\n";
        return entry;
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        Application.logMessageReceived += OnLogMessage;
        subscribed = true;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            Application.logMessageReceived -= OnLogMessage;
            subscribed = false;
        }
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    private void OnLogMessage(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Error && type != LogType.Exception)
            return;
        // A failed write reports itself through the log; that report must not come back here.
        if (writing)
            return;
        writing = true;
        try
        {
            var now = Clock();
            var folder = GetLogFolder(now);
            var entry = FormatEntry(now, condition, stackTrace, type);
            lock (fileGate)
            {
                Directory.CreateDirectory(folder);
                using var writer = new StreamWriter(Path.Combine(folder, LogFileName), append: true);
                writer.WriteLine(entry);
            }
        }
        catch (Exception e)
        {
            // A warning is not written to the file, so this cannot loop.
            Debug.LogWarning("LogCat: cannot write the log file: " + e.Message);
        }
        finally
        {
            writing = false;
        }
    }
}
