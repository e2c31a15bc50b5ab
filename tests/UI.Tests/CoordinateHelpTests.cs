/*
 * Checks CoordinateHelp's conversions between screen points, UI positions, world positions and
 * local points of a rectangle, first from C# and then through Lua. The geometry tests place a
 * canvas, a rectangle and perhaps a camera at known spots on a 1920 x 1080 screen and compare with
 * results worked out by hand. Canvases are updated before anything is measured, because the
 * conversions read the positions that the update leaves. The script tests first make sure the
 * module's initialiser has run, since the Lua globals they use are registered there.
 */
using Engine;
using Launch;

namespace UI.Tests;

public class CoordinateHelpTests : UiTest
{
    [Fact]
    public void OverlayCanvas_ScreenPointIsThePositionAndLocalPointsAgree()
    {
        var canvas = MakeCanvas();
        var rect = MakeRect(canvas.transform, "r", new Vector2(100, 50), new Vector2(200, 100));
        Canvas.ForceUpdateCanvases();
        // The z of 42 has no influence on the expected screen point.
        var pos = new Vector3(1000, 600, 42);

        AssertClose(new Vector2(1000, 600), CoordinateHelp.UIPostionToScreenPoint(canvas, pos));
        var viaUi = CoordinateHelp.UIPostionToLocalPointInRectangle(rect, canvas, pos);
        var viaScreen = CoordinateHelp.ScreenPointToLocalPointInRectangle(rect, canvas, pos);
        AssertClose(viaScreen, viaUi);
        // The rectangle's centre sits at (960 + 100, 540 + 50) on the screen.
        AssertClose(new Vector2(1000 - 1060, 600 - 590), viaScreen);
    }

    [Fact]
    public void CameraCanvas_CameraFormEqualsCanvasForm_AndRoundTrips()
    {
        var cam = MakeCamera("UICam", new Vector3(0, 0, -10));
        // Half the view height in world units: 10.8 units over 1080 pixels makes 100 pixels per
        // unit.
        cam.orthographicSize = 5.4f;
        var canvas = MakeCanvas("Canvas", mode: RenderMode.ScreenSpaceCamera, cam: cam);
        var rect = MakeRect(canvas.transform, "r", new Vector2(-300, 200), new Vector2(200, 100));
        Canvas.ForceUpdateCanvases();
        var screen = new Vector3(700, 800, 5);

        var byCanvas = CoordinateHelp.ScreenPointToLocalPointInRectangle(rect, canvas, screen);
        // The cast-free overload with a camera must agree with the one that takes the camera from
        // the canvas.
        var byCamera = CoordinateHelp.ScreenPointToLocalPointInRectangle(rect, cam, screen);
        AssertClose(byCamera, byCanvas);
        // 1 canvas unit is one screen pixel here: the rect centre is at (660, 740) on the screen.
        AssertClose(new Vector2(40, 60), byCanvas, 0.05f);

        // A UI element's world position maps back to the same local point.
        var world = rect.TransformPoint(new Vector3(30, -20, 0));
        // Starts from a local point, goes to world space and must return to the same point, within
        // 0.05 for rounding.
        AssertClose(new Vector2(30, -20), CoordinateHelp.UIPostionToLocalPointInRectangle(rect, canvas, world), 0.05f);
    }

    [Fact]
    public void WorldToCanvasPoint_GoesThroughTheMainCamera()
    {
        var main = MakeCamera("Main", new Vector3(0, 0, -10), tag: "MainCamera");
        main.orthographicSize = 5.4f; // 100 screen pixels per world unit at 1080 high
        var canvas = MakeCanvas();
        Canvas.ForceUpdateCanvases();

        // The camera looks straight at the world origin, which therefore falls on the canvas
        // centre, the zero of the result.
        AssertClose(new Vector2(0, 0), CoordinateHelp.WorldToCanvasPoint(canvas, Vector3.zero), 0.05f);
        // At 100 pixels per unit, 1.5 becomes 150 and -2 becomes -200.
        AssertClose(new Vector2(150, -200), CoordinateHelp.WorldToCanvasPoint(canvas, new Vector3(1.5f, -2, 0)), 0.05f);
    }

    [Fact]
    public void WorldToCanvasPoint_FailsWithoutCanvasOrMainCamera()
    {
        var canvas = MakeCanvas();
        // No camera is tagged as main yet, so the canvas is valid and the camera is what is
        // missing.
        Assert.ThrowsAny<Exception>(() => CoordinateHelp.WorldToCanvasPoint(canvas, Vector3.zero));
        MakeCamera("Main", new Vector3(0, 0, -10), tag: "MainCamera");
        // By now the main camera exists, which leaves the null canvas as the cause of the failure.
        Assert.ThrowsAny<Exception>(() => CoordinateHelp.WorldToCanvasPoint(null!, Vector3.zero));
    }

    [Fact]
    public void MissingArguments_GiveZeroQuietly()
    {
        var canvas = MakeCanvas();
        var rect = MakeRect(canvas.transform, "r", Vector2.zero, new Vector2(10, 10));
        var p = new Vector3(5, 6, 7);
        Assert.Equal(Vector2.zero, CoordinateHelp.UIPostionToScreenPoint(null!, p));
        Assert.Equal(Vector2.zero, CoordinateHelp.ScreenPointToLocalPointInRectangle(null!, canvas, p));
        // The cast picks the overload: a bare null would fit both the canvas and the camera form.
        Assert.Equal(Vector2.zero, CoordinateHelp.ScreenPointToLocalPointInRectangle(rect, (Canvas)null!, p));
        Assert.Equal(Vector2.zero, CoordinateHelp.ScreenPointToLocalPointInRectangle(rect, (Camera)null!, p));
        Assert.Equal(Vector2.zero, CoordinateHelp.UIPostionToLocalPointInRectangle(rect, null!, p));
        // The zero results come without any log entry, so a caller gets no hint that an argument
        // was missing.
        Assert.Empty(Logs);
    }

    [Fact]
    public void EdgeOnRectangle_ForAPerspectiveCamera_GivesZero()
    {
        var cam = MakeCamera("Persp", new Vector3(0, 0, -10), orthographic: false);
        var go = new GameObject("edge", typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        rect.sizeDelta = new Vector2(100, 100);
        rect.position = new Vector3(0, 0, 0);
        // Turned by 90 degrees about y, the rectangle is seen exactly from its edge, so the ray
        // through the screen centre has no single crossing point with its plane.
        rect.rotation = Quaternion.Euler(0, 90, 0);
        // The centre ray runs along the rectangle's plane.
        Assert.Equal(Vector2.zero, CoordinateHelp.ScreenPointToLocalPointInRectangle(rect, cam, new Vector3(960, 540, 0)));
    }
}

/// <summary>
/// Covers the same operations as a script sees them, including how a C# failure arrives in Lua.
/// </summary>
public class CoordinateHelpScriptTests : UiTest
{
    [Fact]
    public void ScriptsReachTheOperations_AndAMissingMainCameraIsAScriptError()
    {
        var canvas = MakeCanvas();
        // The bindings register when the system's assembly initialises; make sure it has.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(CoordinateHelp).Module.ModuleHandle);
        using var env = new Engine.Lua.LuaEnv();
        env.Global["canvas"] = canvas;
        var r = env.DoString("local p = CoordinateHelp.UIPostionToScreenPoint(canvas, Vector3(3, 4, 5)) return p.x, p.y");
        // Lua numbers come back as boxed objects, so they are converted before comparing. The
        // overlay canvas passes x and y through and drops z.
        Assert.Equal(3.0, Convert.ToDouble(r[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(4.0, Convert.ToDouble(r[1], System.Globalization.CultureInfo.InvariantCulture));
        // This test makes no main camera, so the call throws in C# and reaches the caller as a
        // LuaException that still carries the reason.
        var ex = Assert.Throws<Engine.Lua.LuaException>(() => env.DoString("return CoordinateHelp.WorldToCanvasPoint(canvas, Vector3(0, 0, 0))"));
        Assert.Contains("main camera", ex.Message);
    }
}

public class ExportNameTests : UiTest
{
    [Fact]
    public void NewTypesTakeTheirGlobals()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(CoordinateHelp).Module.ModuleHandle);
        using var env = new Engine.Lua.LuaEnv();
        var r = env.DoString("return Frame ~= nil, GameDefine.VECTOR2_MAX.x, ColorRender.Vertex, ScaleExpandType.Big, HoleImage ~= nil, PexilDrop ~= nil");
        // Compares types as well as values: the vector component returns as a double, the two enum
        // values as longs.
        Assert.Equal(new object[] { true, 99999.0, 1L, 2L, true, true }, r);
        // Looks for clashes of three names from the Launch namespace; any other clash is left out
        // of this check.
        Assert.DoesNotContain(env.NameClashes, n => n.Contains("Launch.", StringComparison.Ordinal) && (n.Contains("Frame") || n.Contains("ColorRender") || n.Contains("GameDefine")));
    }
}
