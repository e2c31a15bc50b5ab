using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Stored settings: int, float and string values by key, kept in "prefs.json" under the
/// persistent data folder. <see cref="Save"/> (also run at quit) writes a temporary file and renames
/// it over the old one, so a crash never leaves a half-written file. Settings are read again when the
/// persistent folder changes.</summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    enum Kind { Int, Float, String }

    static readonly object s_lock = new();
    static Dictionary<string, (Kind kind, object value)>? s_values;
    static string? s_loadedFrom;
    static bool s_dirty;

    static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    static Dictionary<string, (Kind kind, object value)> Values()
    {
        string path = FilePath;
        if (s_values is not null && s_loadedFrom == path) return s_values;
        s_values = Load(path);
        s_loadedFrom = path;
        s_dirty = false;
        return s_values;
    }

    static Dictionary<string, (Kind, object)> Load(string path)
    {
        var d = new Dictionary<string, (Kind, object)>(StringComparer.Ordinal);
        if (!File.Exists(path)) return d;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            if (root is null) return d;
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject o) continue;
                string? t = (string?)o["t"];
                var v = o["v"];
                if (v is null) continue;
                switch (t)
                {
                    case "i": d[key] = (Kind.Int, v.GetValue<int>()); break;
                    case "f": d[key] = (Kind.Float, v.GetValue<float>()); break;
                    case "s": d[key] = (Kind.String, v.GetValue<string>()); break;
                }
            }
        }
        catch (Exception e)
        {
            Debug.LogError($"Stored settings could not be read from {path}: {e.Message}");
        }
        return d;
    }

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value);
    /// <summary>Stores a float; NaN and the infinities are refused (the settings file holds finite numbers only).</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), $"PlayerPrefs.SetFloat(\"{key}\"): {Describe(value)} is not a finite number; stored settings take finite numbers only");
        Set(key, Kind.Float, value);
    }
    public static void SetString(string key, string? value) => Set(key, Kind.String, value ?? "");

    static void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            Values()[key] = (kind, value);
            s_dirty = true;
        }
    }

    /// <summary>The stored int, or the default when missing or of another kind.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock) return Values().TryGetValue(key, out var e) && e.kind == Kind.Int ? (int)e.value : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock) return Values().TryGetValue(key, out var e) && e.kind == Kind.Float ? (float)e.value : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock) return Values().TryGetValue(key, out var e) && e.kind == Kind.String ? (string)e.value : defaultValue;
    }

    public static bool HasKey(string key)
    {
        lock (s_lock) return Values().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock) { if (Values().Remove(key)) s_dirty = true; }
    }

    public static void DeleteAll()
    {
        lock (s_lock) { Values().Clear(); s_dirty = true; }
    }

    /// <summary>Writes the settings if anything changed since the last save.</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            if (s_values is null || !s_dirty) return;
            var root = new JsonObject();
            foreach (var (key, (kind, value)) in s_values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                // one value the file cannot hold must not cost the others their save
                if (kind == Kind.Float && !float.IsFinite((float)value))
                {
                    Debug.LogError($"Stored setting \"{key}\" ({Describe((float)value)}) is not a finite number and was not saved");
                    continue;
                }
                root[key] = kind switch
                {
                    Kind.Int => new JsonObject { ["t"] = "i", ["v"] = (int)value },
                    Kind.Float => new JsonObject { ["t"] = "f", ["v"] = (float)value },
                    _ => new JsonObject { ["t"] = "s", ["v"] = (string)value },
                };
            }
            string path = s_loadedFrom ?? FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var writer = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                root.WriteTo(writer);
                writer.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            s_dirty = false;
        }
    }

    /// <summary>Forgets what was read (tests switch folders); unsaved changes are dropped.</summary>
    internal static void Unload()
    {
        lock (s_lock) { s_values = null; s_loadedFrom = null; s_dirty = false; }
    }

    internal static string Describe(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
