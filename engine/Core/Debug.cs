using System.Diagnostics;

namespace Engine;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>The engine log. <see cref="logEnabled"/> switches all of it (console and subscribers).</summary>
public static class Debug
{
    static readonly object s_consoleLock = new();

    /// <summary>When false nothing is logged at all.</summary>
    public static bool logEnabled { get; set; } = true;

    /// <summary>Least severe kind that is still logged (Log logs everything).</summary>
    public static LogType filterLogType { get; set; } = LogType.Log;

    /// <summary>Echo to the console: information to standard output, the rest to standard error.</summary>
    public static bool writeToConsole { get; set; } = true;

    public static bool isDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    public static void Log(object? message) => Write(LogType.Log, Format(message), null, 2);
    public static void Log(object? message, Object? context) => Write(LogType.Log, Format(message), null, 2);
    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, Fmt(format, args), null, 2);
    public static void LogWarning(object? message) => Write(LogType.Warning, Format(message), null, 2);
    public static void LogWarning(object? message, Object? context) => Write(LogType.Warning, Format(message), null, 2);
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, Fmt(format, args), null, 2);
    public static void LogError(object? message) => Write(LogType.Error, Format(message), null, 2);
    public static void LogError(object? message, Object? context) => Write(LogType.Error, Format(message), null, 2);
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, Fmt(format, args), null, 2);

    /// <summary>An error whose text says all there is (a file a fresh install does not have yet): no stack trace
    /// is taken, so none lands in the log file.</summary>
    public static void LogErrorWithoutStackTrace(object? message) => Write(LogType.Error, Format(message), "", 2);

    public static void LogException(Exception exception) => LogException(exception, null);

    public static void LogException(Exception exception, Object? context)
    {
        string condition = $"{exception.GetType().Name}: {exception.Message}";
        Write(LogType.Exception, condition, exception.ToString(), 0);
    }

    public static void Assert(bool condition)
    {
        if (!condition) Write(LogType.Assert, "Assertion failed", null, 2);
    }

    public static void Assert(bool condition, object? message)
    {
        if (!condition) Write(LogType.Assert, Format(message), null, 2);
    }

    static string Format(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "Null",
    };

    static string Fmt(string format, object?[] args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);

    static int Severity(LogType t) => t switch
    {
        LogType.Exception => 0, LogType.Error => 0, LogType.Assert => 1, LogType.Warning => 2, _ => 3,
    };

    static void Write(LogType type, string condition, string? stackTrace, int skipFrames)
    {
        if (!logEnabled) return;
        if (Severity(type) > Severity(filterLogType)) return;
        bool wantTrace = stackTrace is null && (Application.HasLogSubscribers || type is LogType.Error or LogType.Assert);
        // File and line only for errors: reading them is slow and info lines can be many.
        if (wantTrace) stackTrace = new StackTrace(skipFrames, type is LogType.Error or LogType.Assert).ToString();
        stackTrace ??= "";
        if (writeToConsole)
        {
            string prefix = type switch
            {
                LogType.Warning => "Warning: ",
                LogType.Error => "Error: ",
                LogType.Assert => "Assert: ",
                LogType.Exception => "Exception: ",
                _ => "",
            };
            // Information to standard output; warnings and errors to standard error.
            var console = type == LogType.Log ? Console.Out : Console.Error;
            lock (s_consoleLock)
            {
                console.WriteLine(prefix + condition);
                if (type == LogType.Exception) console.WriteLine(stackTrace);
            }
        }
        Application.DeliverLog(condition, stackTrace, type);
    }
}
