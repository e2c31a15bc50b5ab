using Engine.Lua;
using System.Globalization;

namespace Launch;

/// <summary>Process-wide settings read and written by the host and the scripts.</summary>
[LuaExport]
public static class SysDefines
{
    /// <summary>Address of the entry configuration used when no deployment setting names one.</summary>
    public const string DefaultEntryConfigUrl = "http://127.0.0.1:8080/rom_ruk.txt";

    public static string GamePackage = "";
    public static float WIDTH = 1920;
    public static float HEIGHT = 1080;
    public static int Version;
    public static int ChannelCode = (int)ChannelType.HuaWei;
    public static string EntryConfigUrl = DefaultEntryConfigUrl;
}

[LuaExport]
public static class GameGraphicQuality
{
    public static int LOW_QUALITY = 0;
    public static int HIGH_QUALITY = 1;
}

/// <summary>Server clock: the offset between the server's time and local UTC, in whole seconds.</summary>
[LuaExport]
public static class TimeHelper
{
    public static readonly DateTime RelativeTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public static readonly long relativeTimeTicks = RelativeTime.Ticks;
    public static int serverTimeOffset;
    public const long TICKS_OF_SECOND = 10000000;
    public const long TICKS_OF_MILLIONSECOND = 10000;

    private static long LocalSeconds() => (DateTime.UtcNow.Ticks - relativeTimeTicks) / TICKS_OF_SECOND;

    public static void SetServerTimestamp(long timestamp) => serverTimeOffset = unchecked((int)(timestamp - LocalSeconds()));

    public static uint GetServerTimestamp() => unchecked((uint)(serverTimeOffset + LocalSeconds()));

    public static double GetServerTime() => (DateTime.UtcNow.Ticks - relativeTimeTicks) / (double)TICKS_OF_SECOND + serverTimeOffset;
}

/// <summary>The version code: the second-to-last part of the version string ("3.1.104.0" gives 104).</summary>
public static class VersionCode
{
    public static int Parse(string version)
    {
        var parts = version.Split('.');
        var part = parts.Length >= 2 ? parts[^2] : parts[0];
        return int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }
}
