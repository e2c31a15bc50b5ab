/*
 * Checks the arc computed by ParabolaPath, the component ParabolaPathUtils that flies an object
 * along it, and the names under which Lua scripts reach these and a few other types. The path
 * tests call Init and then set time, which moves position along the arc. The flight tests set
 * target and callback before SetStart and then run frames, because movement and callback happen as
 * frames pass. The script tests run a Lua chunk and compare the values it returns.
 */
using Engine;
using Engine.Lua;
using Launch;

namespace UI.Tests;

public class ParabolaTests : UiTest
{
    /// <summary>
    /// Compares by distance, since the square roots and divisions behind the arc leave small
    /// rounding errors.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True((expected - actual).magnitude < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void ArcTimesVelocityAndTop()
    {
        var p = new ParabolaPath();
        // Rising 16 under a gravity of 1000 takes sqrt(2 * 16 / 1000) = 0.178885 s. The end is
        // level with the start, so the fall takes as long. The start speed is 1000 * 0.178885
        // upwards and 100 / 0.35777 = 279.508 along x.
        p.Init(Vector3.zero, new Vector3(100, 0, 0), 16, -1000);
        Assert.Equal(0.178885f, p.upTime, 4);
        Assert.Equal(0.178885f, p.downTime, 4);
        Assert.Equal(0.35777f, p.totalTime, 4);
        Near(new Vector3(279.508f, 178.885f, 0), p.velocityStart, 0.01f);
        Near(new Vector3(50, 16, 0), p.top);
        Assert.Equal(Vector3.zero, p.position);
        Assert.Equal(0f, p.time);
        Assert.Equal(new Vector3(100, 0, 0), p.GetPosition(p.totalTime));
        Assert.Equal(p.velocityStart, p.GetVelocity(0));
        Near(new Vector3(279.508f, 0, 0), p.GetVelocity(p.upTime), 0.01f);
    }

    [Fact]
    public void ClampFlagStopsAtTheEndWithoutItTheArcGoesOn()
    {
        var p = new ParabolaPath();
        p.Init(new Vector3(0, 10, 5), new Vector3(50, -20, 5), 30, -500);
        p.time = p.totalTime + 1;
        // One second past the end the arc is still falling, so it lies below the end point's y of
        // -20.
        Assert.True(p.position.y < -20);
        p.isClampStartEnd = true;
        p.time = p.totalTime + 1;
        // With the flag on, the stored time itself is cut to the range 0 to totalTime, not just
        // the position computed from it.
        Assert.Equal(p.totalTime, p.time);
        Assert.Equal(new Vector3(50, -20, 5), p.position);
        p.time = -3;
        Assert.Equal(new Vector3(0, 10, 5), p.position);
        // Init starts over at the start point.
        p.Init(Vector3.one, Vector3.zero, 5, -100);
        Assert.Equal((0f, Vector3.one), (p.time, p.position));
    }

    [Theory]
    [InlineData(10f)]   // upwards gravity: no arc
    [InlineData(0f)]
    public void NoArcLandsOnTheEndAtOnce(float gravity)
    {
        var go = new GameObject("Flyer");
        var utils = go.AddComponent<ParabolaPathUtils>();
        utils.target = new Vector3(40, 0, 0);
        utils.gravity = gravity;
        int calls = 0;
        utils.callback = () => calls++;
        utils.SetStart();
        // Several frames run so that a callback repeated each frame would show up as more than one
        // call.
        Frames(3, 0.1f);
        Assert.Equal(new Vector3(40, 0, 0), go.transform.localPosition);
        Assert.Equal(1, calls);
        Assert.Contains(Logs, l => l.type == LogType.Warning && l.text.StartsWith("ParabolaPath: no arc"));
    }

    [Fact]
    public void FlightFollowsTheArcAndCallsBackOnceOnArrival()
    {
        var parent = new GameObject("Parent");
        // The parent stands away from the origin, so the flight reaches (100, 0, 0) only if target
        // is taken as a local position.
        parent.transform.position = new Vector3(500, 500, 0);
        var go = new GameObject("Flyer");
        go.transform.SetParent(parent.transform, false);
        var utils = go.AddComponent<ParabolaPathUtils>();
        utils.target = new Vector3(100, 0, 0);
        int calls = 0;
        utils.callback = () => calls++;
        utils.SetStart();
        float maxY = 0;
        for (int i = 0; i < 10 && calls == 0; i++)
        {
            Frames(1, 0.05f);
            maxY = MathF.Max(maxY, go.transform.localPosition.y);
        }
        Assert.Equal(1, calls);
        Assert.Equal(new Vector3(100, 0, 0), go.transform.localPosition);
        // The arc peaks at 16, but frames sample it every 0.05 s and may step over the peak, hence
        // the lower bound of 14.
        Assert.InRange(maxY, 14f, 16.001f);
        Frames(5, 0.05f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void SecondStartRestartsFromTheCurrentPosition()
    {
        var go = new GameObject("Flyer");
        var utils = go.AddComponent<ParabolaPathUtils>();
        utils.target = new Vector3(100, 0, 0);
        int calls = 0;
        utils.callback = () => calls++;
        utils.SetStart();
        Frames(3, 0.05f);
        var mid = go.transform.localPosition;
        Assert.True(mid.x > 0 && mid.x < 100);
        utils.target = new Vector3(-50, 0, 0);
        utils.SetStart();
        Frames(1, 0.01f);
        // The new target lies to the left. One short frame must already move the object back from
        // mid, which a restart from the origin or a continued first flight would not show.
        Assert.True(go.transform.localPosition.x < mid.x);
        EngineLoop.RunUntil(() => calls > 0, 100, 0.05f);
        Assert.Equal(new Vector3(-50, 0, 0), go.transform.localPosition);
        // The first flight was replaced before it arrived, so it adds no call of its own.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ScriptsSeeTheMembersByTheirNames()
    {
        using var env = new LuaEnv();
        // "end" is a reserved word in Lua, so that member needs the index form. A time of 10 is
        // clamped to the end of the arc, where x is 100.
        var r = env.DoString("""
            local p = Launch.ParabolaPath()
            p:Init(Vector3(0, 0, 0), Vector3(100, 0, 0), 16, -1000)
            p.isClampStartEnd = true
            p.time = 10
            local go = GameObject("Lp")
            local lp = go:AddComponent(typeof(Launch.LongPress))
            lp.delay = 0.5
            lp.forbidClick = false
            lp:Awake()
            return p["end"].x, p.position.x, p.top.y, lp.delay, lp.forbidClick, lp.EventTrigger == nil
            """);
        // Floats come back as doubles with small errors, so they are rounded to three digits
        // before the comparison.
        Assert.Equal(new object?[] { 100.0, 100.0, 16.0, 0.5, false, true }, r.Select(v => v is double d ? Math.Round(d, 3) : v).ToArray());
    }

    [Fact]
    public void ScriptsReachThePagerAndTheSystemItem()
    {
        using var env = new LuaEnv();
        var r = env.DoString("""
            local go = GameObject("Pager")
            local pager = go:AddComponent(typeof(Launch.UUICenterOnChild))
            local seen = -1
            pager:OnPageChange(function(p) seen = p end)
            pager:InitPageArray(4, 3)
            pager.scrollSpeed = 4
            local item = GameObject("Item"):AddComponent(typeof(Launch.SystemTextItem))
            return seen, pager:GetTotalPages(), pager.OnDraging, pager.scrollSpeed, item:GetSystemType() == Launch.SystemType.Text, item.Index
            """);
        // Lua integers arrive as long and floats as double, hence 3L beside 4.0. The page callback
        // has already reported page 3 when InitPageArray returns.
        Assert.Equal(new object?[] { 3L, 4L, true, 4.0, true, -1L }, r);
    }
}
