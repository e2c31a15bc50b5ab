/*
 * Checks how PathExporter turns the TweenPath children of its object into entries and files.
 * AddPath builds a child at a start position with its waypoints; a test then calls Collect and
 * looks at the lists, or calls an export and reads the files back from the data folder set in the
 * constructor. Point strings begin with the child's own position, and Lua and JSON output are
 * checked both as text and through a parser.
 */
using System.Text.Json;
using Engine;
using Engine.Lua;
using Engine.Tweening;
using Launch;

namespace App.Tests;

public class PathExporterTests : EngineTest
{
    private readonly string dataFolder;

    public PathExporterTests()
    {
        dataFolder = Path.Combine(Dir, "data");
        Application.SetDataFolders(dataPath: dataFolder);
    }

    private static TweenPath AddPath(Transform parent, string name, Vector3 at, bool closed, params Vector3[] points)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        go.transform.position = at;
        var p = go.AddComponent<TweenPath>();
        p.autoPlay = false;
        p.closed = closed;
        p.waypoints.AddRange(points);
        return p;
    }

    private string Read(string file) => File.ReadAllText(Path.Combine(dataFolder, "Editor", "PathEditor", file));

    [Fact]
    public void A_straight_path_truncated_points_and_a_closed_path()
    {
        var tool = new GameObject("paths").AddComponent<PathExporter>();
        AddPath(tool.transform, "line", Vector3.zero, false, new Vector3(10, 0, 0));
        // Coordinates are cut towards zero: 2.9 becomes 2 and -2.9 becomes -2, where rounding down
        // would give -3. The start 0.5, -0.5 becomes 0,0.
        AddPath(tool.transform, "trunc", new Vector3(0.5f, -0.5f, 0), false, new Vector3(2.9f, -2.9f, 0));
        AddPath(tool.transform, "loop", new Vector3(0, 0, 0), true, new Vector3(3, 0, 0), new Vector3(3, 4, 0));
        // A fourth path on an inactive object, which must be missing from the three collected
        // entries.
        var hidden = AddPath(tool.transform, "hidden", Vector3.zero, false, new Vector3(1, 0, 0));
        hidden.gameObject.SetActive(false);

        tool.Collect();
        var w = tool.WayPoints;
        Assert.Equal(3, w.Count);
        Assert.Equal((1, "line", "[[0,0,0],[10,0,0]]"), (w[0].Id, w[0].key, w[0].points));
        Assert.Equal(10f, w[0].length, 3);
        Assert.Equal("[[0,0,0],[2,-2,0]]", w[1].points);
        Assert.Equal("[[0,0,0],[3,0,0],[3,4,0],[0,0,0]]", w[2].points);
        // The straight legs are 3 and 4 and the straight way back is 5, together 12. A length
        // above that shows that the closing leg is counted and that more than the triangle's edges
        // is measured.
        Assert.True(w[2].length > 12f, "the closed path includes the way back: " + w[2].length);
        Assert.Equal(["line", "trunc", "loop"], tool.PathNames.Select(p => p.name));
    }

    [Fact]
    public void Lua_files_read_back_and_the_later_of_two_equal_keys_wins()
    {
        var tool = new GameObject("paths").AddComponent<PathExporter>();
        AddPath(tool.transform, "a", Vector3.zero, false, new Vector3(10, 0, 0));
        AddPath(tool.transform, "a", Vector3.zero, false, new Vector3(0, 5, 0));
        // Collect isn't called first, so the export has to gather the paths itself.
        tool.ExportToLua();

        var names = Read("PathName.lua");
        Assert.Equal("return{\n[1]={Id=1,name=\"a\"},\n[2]={Id=2,name=\"a\"},\n}" + Environment.NewLine, names);
        var way = Read("PathWayPoints.lua");
        // Leaves the digits after 10 open, since the length is a measured float.
        Assert.StartsWith("return{\n[\"a\"]={length=10", way);
        Assert.Contains(",points=\"[[0,0,0],[10,0,0]]\",},\n", way);

        using var lua = new LuaEnv();
        // Both entries stand in the file under one key; once the chunk has run, the table holds
        // the second path, with length 5. DoString returns an array of results, hence the index 0.
        var t = (LuaTable)lua.DoString(way)[0]!;
        var a = (LuaTable)t["a"]!;
        Assert.Equal("[[0,0,0],[0,5,0]]", a["points"]);
        Assert.Equal(5.0, Convert.ToDouble(a["length"]), 3);
        var n = (LuaTable)lua.DoString(names)[0]!;
        // Lua integers arrive as long, for the key as well as the value.
        Assert.Equal(2L, ((LuaTable)n[2L]!)["Id"]);
    }

    [Fact]
    public void Json_files_hold_arrays_of_entries_with_numbers_and_strings()
    {
        var tool = new GameObject("paths").AddComponent<PathExporter>();
        AddPath(tool.transform, "路径", Vector3.zero, false, new Vector3(10, 0, 0));
        tool.ExportToJson();
        Assert.Equal("[{\"Id\":1,\"name\":\"路径\"}]" + Environment.NewLine, Read("PathName.json"));
        using var doc = JsonDocument.Parse(Read("PathWayPoints.json"));
        var e = doc.RootElement[0];
        Assert.Equal(["Id", "key", "length", "points"], e.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, e.GetProperty("length").ValueKind);
        Assert.Equal(10.0, e.GetProperty("length").GetDouble(), 3);
        Assert.Equal("[[0,0,0],[10,0,0]]", e.GetProperty("points").GetString());
    }

    [Fact]
    public void A_path_without_waypoints_stops_the_export_and_writes_nothing()
    {
        var tool = new GameObject("paths").AddComponent<PathExporter>();
        AddPath(tool.transform, "empty", Vector3.zero, false);
        Assert.Throws<InvalidOperationException>(tool.ExportToLua);
        // The missing folder shows that the export fails before it creates any directory or file
        // there.
        Assert.False(Directory.Exists(Path.Combine(dataFolder, "Editor", "PathEditor")));
    }
}
