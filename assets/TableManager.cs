/*
 * Holds the downloaded data tables in memory and serves their text by name. A load fetches the
 * package through ConfigPackageLoader, merges it into the dictionary and reports the names whose
 * checksum differs from the one held.
 */
using System.Globalization;
using BasicLib;
using Engine.Lua;
using Launch;

namespace HotPatch;

/// <summary>The game's data tables by name; reports which tables changed since the last load.</summary>
[LuaExport]
public class TableManager : Singleton<TableManager>
{
    private readonly Dictionary<string, ConfigTable> tables = new(StringComparer.Ordinal);

    public override void Init()
    {
        tables.Clear();
    }

    /// <summary>"{oss_url}/{zone_id}/Table/Data/config.pkg" with a single "/" after oss_url.</summary>
    [LuaHide]
    public static string PackageUrl()
    {
        var config = EntryConfig.Instance;
        return Common.JoinUrl(config.oss_url, string.Format(CultureInfo.InvariantCulture, "{0}/Table/Data/config.pkg", config.zone_id));
    }

    public void LoadFromNet(string? md5, Action<List<string>>? callback)
    {
        ConfigPackageLoader.LoadFromNet(PackageUrl(), md5, result =>
        {
            var changed = new List<string>();
            if (result.Result == 0 && result.Tables != null)
            {
                foreach (var table in result.Tables)
                {
                    // Holding A with md5 1 and B with 2, a package of A 1, B 3 and C reports B and
                    // C. Tables absent from the package stay as they are.
                    if (!tables.TryGetValue(table.Name, out var old) || !string.Equals(old.Md5, table.Md5, StringComparison.Ordinal))
                    {
                        tables[table.Name] = table;
                        changed.Add(table.Name);
                    }
                }
            }
            // Runs after a failed load too, with an empty list, just as when nothing changed.
            callback?.Invoke(changed);
        });
    }

    /// <summary>
    /// An unknown name gives an empty string, not null.
    /// </summary>
    public string GetTableContent(string name) => tables.TryGetValue(name, out var table) ? table.Content : "";

    public override void UnInit()
    {
        ConfigPackageLoader.Clear();
        tables.Clear();
    }
}
