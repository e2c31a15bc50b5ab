/*
 * Runs Lua chunks against the engine's own types and checks what comes back to C#. xUnit builds a
 * fresh instance of the class per test, so no test sees another's Lua globals, and Dispose closes
 * the environment afterwards. Values go in through env.Global, and the chunk's return list comes
 * back as an object array. Comparison is by boxed type as well as value, so Lua integers are
 * expected as long and Lua floats as double.
 */
using Engine;
using Engine.Lua;

namespace LuaTests;

public sealed class EngineBindingTests : IDisposable
{
    readonly LuaEnv env = new();

    public void Dispose() => env.Dispose();

    [Fact]
    public void VectorsAreValuesWithOperators()
    {
        var r = env.DoString("""
            local a = Vector3(1, 2, 3)
            local b = Engine.Vector3.New(1, 1, 1)
            local c = a + b
            return c.x, c.y, c.z, tostring(a), (a * 2).z, a == Vector3(1, 2, 3), Vector3.zero.x, Vector3.Distance(a, a)
            """);
        Assert.Equal(new object?[] { 2.0, 3.0, 4.0, new Vector3(1, 2, 3).ToString(), 6.0, true, 0.0, 0.0 }, r);
        env.Global["v"] = new Vector3(4, 5, 6);
        Assert.Equal(new Vector3(4, 5, 6), env.DoString("return v")[0]);
    }

    [Fact]
    public void GameObjectsTransformsAndDestruction()
    {
        var go = new GameObject("hero");
        try
        {
            env.Global["go"] = go;
            var r = env.DoString("""
                local t = go.transform
                t.position = Vector3(1, 2, 3)
                local child = GameObject('child')
                child.transform:SetParent(t, false)
                return go.name, t.position.y, t.childCount, t:GetChild(0).gameObject.name, child.transform.parent == t
                """);
            Assert.Equal(new object?[] { "hero", 2.0, 1L, "child", true }, r);
            Assert.Equal(new Vector3(1, 2, 3), go.transform.position);

            // Destroyed while the Lua global go still refers to it, so the next chunk tests a
            // stale reference. The finally block repeats the call for runs that fail earlier.
            Engine.Object.DestroyImmediate(go);
            var after = env.DoString("""
                local ok, err = pcall(function() return go.name end)
                local ok2 = pcall(function() go:SetActive(true) end)
                return IsNull(go) and go:IsNull(), go:Equals(nil), ok, err, ok2
                """);
            Assert.Equal(true, after[0]);
            Assert.Equal(true, after[1]);
            Assert.Equal(false, after[2]);
            Assert.Contains("attempt to use a destroyed GameObject", (string)after[3]!);
            Assert.Equal(false, after[4]);
            // read afresh, a destroyed object is nil
            env.Global["again"] = go;
            Assert.Equal(true, env.DoString("return again == nil")[0]);
        }
        finally { Engine.Object.DestroyImmediate(go); }
    }

    [Fact]
    public void ComponentsByTypeTable()
    {
        var go = new GameObject("ui");
        try
        {
            env.Global["go"] = go;
            // The type is given once by full path and once through typeof with its bare name.
            // Using rawequal demands the same Lua reference, not two wrappers that merely compare
            // equal.
            var r = env.DoString("""
                local img = go:AddComponent(Engine.UI.Image)
                local again = go:GetComponent(typeof(Image))
                return rawequal(img, again), img.gameObject.name, go:GetComponent(Engine.UI.Image) ~= nil, (Engine.EngineLoop == nil)
                """);
            Assert.Equal(new object?[] { true, "ui", true, true }, r);
        }
        finally { Engine.Object.DestroyImmediate(go); }
    }

    [Fact]
    public void EnumsAndStaticsOfTheEngine()
    {
        // Three integers must give an integer, 3L, while a single fractional argument must keep
        // the result fractional: 0.5, not 0 or 1.
        var r = env.DoString("return KeyCode.Space, Mathf.Clamp(5, 0, 3), Mathf.Clamp(0.5, 0, 1), Space.World ~= nil");
        Assert.Equal((long)KeyCode.Space, r[0]);
        Assert.Equal(3L, r[1]);
        Assert.Equal(0.5, r[2]);
        Assert.Equal(true, r[3]);
    }
}
