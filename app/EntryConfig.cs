/*
 * Fetches the entry configuration for the current channel and copies the fields meant for the
 * running client version into a singleton. RefreshFromRemote drives the work: ChannelUrl builds
 * the address, Download reads the text on a background thread, and Apply parses it after a post
 * back to the main thread, where the callback also runs. A failed download travels as an empty
 * text, which Apply turns into false, so the callback gets an answer for network and JSON errors
 * alike.
 */
using Engine.Lua;
using System.Globalization;
using System.Text;
using System.Text.Json;
using BasicLib;
using Engine;

namespace Launch;

[LuaExport]
public enum ChannelType
{
    Unknown = 0,
    Android = 1,
    IOS = 2,
    HuaWei = 3,
    OPPO = 4,
    VIVO = 5,
    XiaoMi = 6,
    YYB = 7,
    Baidu = 8,
    KuaiShou = 9,
    DouYin = 10,
    Windows = 11,
    XianWan = 12,
    DaKa = 13,
    Channel233 = 14,
    Duanxin = 15,
    Max = 16,
}

/// <summary>The remote entry configuration: per client version, where the storage and the new package are.</summary>
[LuaExport]
public class EntryConfig : Singleton<EntryConfig>
{
    /// <summary>How long the fetch may take before it counts as failed, so start-up never stalls on it.</summary>
    [LuaHide]
    public static int TimeoutMilliseconds = 15000;

    public string? Content { get; set; }
    public int zone_id { get; set; }
    public int allow_version { get; set; }
    public string? update_url { get; set; }
    public string? forbidden_text { get; set; }
    public string? official_url { get; set; }
    public string? oss_url { get; set; }
    public string? config_md5 { get; set; }

    /// <summary>The address the configuration is fetched from for the current channel.</summary>
    [LuaHide]
    public static string ChannelUrl(string url, int channelCode)
    {
        // The Android channel uses the plain address; other channels get a suffix before the
        // extension. For example, "a/entry.json" becomes "a/entry_huawei.json" for code 3.
        if (channelCode == (int)ChannelType.Android)
            return url;
        // The file name is cut off first, so a dot in the host or a directory is not taken for the
        // extension. Without a separator LastIndexOf gives -1, the directory is empty and the
        // whole text is the file name.
        var slash = Math.Max(url.LastIndexOf('/'), url.LastIndexOf('\\'));
        var directory = url[..(slash + 1)];
        var file = url[(slash + 1)..];
        var dot = file.LastIndexOf('.');
        var baseName = dot < 0 ? file : file[..dot];
        var extension = dot < 0 ? "" : file[dot..];
        // A code without an enum member goes in as its number: 99 gives "_99".
        var channel = Enum.IsDefined(typeof(ChannelType), channelCode)
            ? ((ChannelType)channelCode).ToString().ToLowerInvariant()
            : channelCode.ToString(CultureInfo.InvariantCulture);
        return directory + baseName + "_" + channel + extension;
    }

    public void RefreshFromRemote(Action<bool>? callback)
    {
        var url = ChannelUrl(SysDefines.EntryConfigUrl, SysDefines.ChannelCode);
        // Read once here, so a later change of the static field does not touch a fetch already
        // under way.
        var timeout = TimeoutMilliseconds;
        var worker = new Thread(() =>
        {
            var text = Download(url, timeout);
            // The properties are read by main-thread code, so they are written there too, before
            // the callback runs.
            MainThread.Post(() =>
            {
                var ok = Apply(text, url);
                callback?.Invoke(ok);
            });
        })
        {
            // A background thread does not keep the process alive when the application quits in
            // the middle of a fetch.
            IsBackground = true,
            Name = "EntryConfig",
        };
        worker.Start();
    }

    private static string Download(string url, int timeoutMs)
    {
        try
        {
            using var cts = new CancellationTokenSource(timeoutMs);
            // The call returns once the headers are in. The body is read below with the same
            // token, so one time limit covers both.
            using var response = SharedHttp.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).GetAwaiter().GetResult();
            response.EnsureSuccessStatusCode();
            using var stream = response.Content.ReadAsStream(cts.Token);
            using var memory = new MemoryStream();
            var buffer = new byte[4096];
            int read;
            while ((read = stream.ReadAsync(buffer, cts.Token).AsTask().GetAwaiter().GetResult()) > 0)
                memory.Write(buffer, 0, read);
            // GetBuffer hands out the whole internal array, which may be longer than the content,
            // hence the length. Decoding waits for the last block, because a multi-byte character
            // may be split between two reads.
            return Encoding.UTF8.GetString(memory.GetBuffer(), 0, (int)memory.Length);
        }
        catch (OperationCanceledException)
        {
            Debug.LogError("EntryConfig download timed out after " + timeoutMs.ToString(CultureInfo.InvariantCulture) + " ms: " + url);
            return "";
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message + " (reading " + url + ")");
            return "";
        }
    }

    /// <summary>Takes the values over from a downloaded text (from <paramref name="source"/>, named in the log
    /// when it cannot be read); false for an empty or unreadable text.</summary>
    [LuaHide]
    public bool Apply(string text, string? source = null)
    {
        // a byte-order mark (files saved by some editors) is no part of the JSON
        if (text != null && text.StartsWith('\uFEFF'))
            text = text[1..];
        // A null text also ends here, since the check above lets it through.
        if (string.IsNullOrEmpty(text))
            return false;
        try
        {
            // Stored before parsing, so Content holds the received text even when Apply returns
            // false.
            Content = text;
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("entry configuration is not a JSON object");
            var section = root;
            // Version 105 looks for an object named "v105". When there is none, the fields are
            // read from the root, which serves as the default section.
            var key = "v" + GameHelper.GetVersion().ToString(CultureInfo.InvariantCulture);
            if (root.TryGetProperty(key, out var versioned) && versioned.ValueKind == JsonValueKind.Object)
                section = versioned;
            zone_id = ReadInt(section, "zone_id");
            allow_version = ReadInt(section, "allow_version");
            update_url = ReadString(section, "update_url");
            forbidden_text = ReadString(section, "forbidden_text");
            official_url = ReadString(section, "official_url");
            oss_url = ReadString(section, "oss_url");
            config_md5 = ReadString(section, "config_md5");
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError(source == null ? e.Message : e.Message + " (reading " + source + ")");
            return false;
        }
    }

    /// <summary>
    /// A missing key and a JSON null both read as 0. A value of another kind, such as a quoted
    /// number, throws, and Apply answers false.
    /// </summary>
    private static int ReadInt(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null ? value.GetInt32() : 0;

    private static string? ReadString(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null ? value.GetString() : null;
}
