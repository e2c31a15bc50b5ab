using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using Engine.Tweening;
using Debug = Engine.Debug;

namespace Launch;

/// <summary>
/// Authoring tool: collects the movement paths on its object and below, measures each along its curve and
/// writes the path names and waypoints as Lua tables or as JSON for the spreadsheet converter.
/// </summary>
public class PathExporter : Behaviour
{
    public const string ConverterName = "PathEditorExcelConverter.exe";

    public sealed record PathName(int Id, string name);

    public sealed record PathWayPoints(int Id, string key, float length, string points);

    private readonly List<PathName> pathNames = new();
    private readonly List<PathWayPoints> pathWayPoints = new();

    public IReadOnlyList<PathName> PathNames => pathNames;
    public IReadOnlyList<PathWayPoints> WayPoints => pathWayPoints;

    /// <summary>The folder the files go to, below the project's data folder.</summary>
    public static string OutputFolder => Application.dataPath + "/Editor/PathEditor/";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    public void ExportToLua()
    {
        Collect();
        WriteFile("PathName.lua", NamesLua());
        WriteFile("PathWayPoints.lua", WayPointsLua());
    }

    public void ExportToJson()
    {
        Collect();
        WriteFile("PathName.json", JsonSerializer.Serialize(pathNames, JsonOptions));
        WriteFile("PathWayPoints.json", JsonSerializer.Serialize(pathWayPoints, JsonOptions));
    }

    public void ExportToExcel()
    {
        ExportToJson();
        var exe = Path.Combine(OutputFolder, ConverterName);
        try
        {
            Process.Start(new ProcessStartInfo(exe) { UseShellExecute = false, WorkingDirectory = OutputFolder })?.Dispose();
        }
        catch (Exception e)
        {
            Debug.LogError("cannot start " + exe + ": " + e.Message);
        }
    }

    /// <summary>Fills the two tables from the path components on this object and its active descendants.</summary>
    public void Collect()
    {
        pathNames.Clear();
        pathWayPoints.Clear();
        var paths = GetComponentsInChildren<TweenPath>(false);
        for (int i = 0; i < paths.Length; i++)
        {
            var path = paths[i];
            int n = i + 1;
            var name = path.gameObject.name;
            var start = Truncate(path.transform.position);
            var list = new List<int[]> { start };
            foreach (var p in path.waypoints) list.Add(Truncate(p));
            if (path.closed) list.Add(start);
            float length = CalculatePathLength(list, name);
            pathNames.Add(new PathName(n, name));
            pathWayPoints.Add(new PathWayPoints(n, name, length, JsonSerializer.Serialize(list)));
        }
    }

    private static int[] Truncate(Vector3 v) => [(int)v.x, (int)v.y, (int)v.z];

    /// <summary>Length along the uniform Catmull-Rom curve through the points (first and last doubled as
    /// outer control points), summed over 10000 straight steps.</summary>
    public static float CalculatePathLength(IReadOnlyList<int[]> points, string? pathName = null)
    {
        // With fewer than two points there are not four control points to take a curve segment from.
        if (points.Count < 2)
            throw new InvalidOperationException("path \"" + pathName + "\" needs at least one waypoint");
        var v = points.Select(p => new Vector3(p[0], p[1], p[2])).ToArray();
        return TweenPath.CalculateLength(v, 10000);
    }

    private string NamesLua()
    {
        var sb = new StringBuilder("return{\n");
        foreach (var e in pathNames)
            sb.Append(CultureInfo.InvariantCulture, $"[{e.Id}]={{Id={e.Id},name=\"{LuaEscape(e.name)}\"}},\n");
        return sb.Append('}').ToString();
    }

    private string WayPointsLua()
    {
        var sb = new StringBuilder("return{\n");
        foreach (var e in pathWayPoints)
            sb.Append("[\"").Append(LuaEscape(e.key)).Append("\"]={length=")
              .Append(e.length.ToString(CultureInfo.InvariantCulture))
              .Append(",points=\"").Append(e.points).Append("\",},\n");
        return sb.Append('}').ToString();
    }

    // Object names may hold quotes or backslashes; keep the string literal closed.
    private static string LuaEscape(string s) =>
        s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r");

    private static void WriteFile(string fileName, string text)
    {
        Directory.CreateDirectory(OutputFolder);
        File.WriteAllText(Path.Combine(OutputFolder, fileName), text + Environment.NewLine, new UTF8Encoding(false));
    }
}
