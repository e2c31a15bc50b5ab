/*
 * Keeps one entry per delegate type that can cross to Lua and writes the __LuaDelegates class with
 * their factories. Types.Classify calls FactoryFor, which classifies the parameters and the result
 * through the same table, so the two recurse into each other. Entries appear as other code
 * classifies types, so Emit belongs after that work; Any tells whether there is something to
 * write.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Engine.Lua.Generator;

/// <summary>One factory per delegate type: wraps a LuaFunction into a typed delegate (no reflection).</summary>
internal sealed class DelegateTable
{
    readonly Dictionary<string, (int id, INamedTypeSymbol type)> map = new();
    readonly HashSet<string> failed = new();

    public string? FactoryFor(INamedTypeSymbol d)
    {
        string key = Types.Name(d);
        if (map.TryGetValue(key, out var e)) return "global::Engine.Lua.Generated.__LuaDelegates.F" + e.id;
        // A refused type is remembered, so its signature is not walked again.
        if (failed.Contains(key)) return null;
        var invoke = d.DelegateInvokeMethod;
        if (invoke == null || invoke.ReturnsByRef || invoke.ReturnsByRefReadonly) { failed.Add(key); return null; }
        // reserve first, so a delegate that mentions itself does not loop
        map[key] = (map.Count, d);
        // Callbacks take by-value parameters only: a single ref, out or in parameter refuses the
        // whole delegate.
        bool ok = invoke.Parameters.All(p => p.RefKind == RefKind.None && Types.Classify(p.Type, this) != null)
                  && (invoke.ReturnsVoid || Types.Classify(invoke.ReturnType, this) != null);
        if (!ok)
        {
            map.Remove(key);
            failed.Add(key);
            return null;
        }
        return "global::Engine.Lua.Generated.__LuaDelegates.F" + map[key].id;
    }

    public bool Any => map.Count > 0;

    public string Emit()
    {
        var sb = new StringBuilder();
        sb.AppendLine("internal static class __LuaDelegates");
        sb.AppendLine("{");
        foreach (var (id, d) in map.Values.OrderBy(v => v.id))
        {
            var inv = d.DelegateInvokeMethod!;
            string dn = Types.Name(d);
            var ps = inv.Parameters;
            string args = string.Join(", ", ps.Select((p, i) => "a" + i));
            // System.Func<int, bool> with id 0 becomes F0 = f => (a0) => { ... }: the outer lambda
            // takes the Lua function once, the inner one runs at each call.
            sb.AppendLine($"    public static readonly global::System.Func<global::Engine.Lua.LuaFunction, {dn}> F{id} = f => ({args}) =>");
            sb.AppendLine("    {");
            // the environment closed while something kept the delegate (a delegate-typed property): nothing runs
            string name = Emitter.Lit(d.ToDisplayString(Microsoft.CodeAnalysis.SymbolDisplayFormat.MinimallyQualifiedFormat).TrimEnd('?'));
            sb.AppendLine($"        if (f.Env.IsDisposed) {{ f.CalledAfterClose({name}); return{(inv.ReturnsVoid ? "" : " default")}; }}");
            sb.AppendLine("        var L = f.Env.L;");
            sb.AppendLine("        int top = f.BeginCall();");
            // Pushed in parameter order. The ! holds because FactoryFor classified these same
            // types before it kept the entry.
            for (int i = 0; i < ps.Length; i++)
                sb.AppendLine("        " + Types.Classify(ps[i].Type, this)!.Push("L", "a" + i) + ";");
            int nres = inv.ReturnsVoid ? 0 : 1;
            sb.AppendLine($"        f.EndCall(top, {ps.Length}, {nres});");
            if (!inv.ReturnsVoid)
            {
                var rc = Types.Classify(inv.ReturnType, this)!;
                // The generated code counts on the result lying at top + 2. It is read before
                // lua_settop, which drops everything above the height BeginCall returned.
                sb.AppendLine($"        {Types.Name(inv.ReturnType)} r = default;");
                // a result of the wrong type is an error of the callback, never a silent default
                sb.AppendLine("        if (!" + Emitter.TryStatement(rc, "L", "top + 2", "global::Engine.Lua.LuaRt.AnyPass", "r") + ") throw " + rc.BadResult("L", "top + 2", "top", "f", d.ToDisplayString(Microsoft.CodeAnalysis.SymbolDisplayFormat.MinimallyQualifiedFormat)) + ";");
                sb.AppendLine("        global::Engine.Lua.LuaApi.lua_settop(L, top);");
                sb.AppendLine("        return r;");
            }
            else sb.AppendLine("        global::Engine.Lua.LuaApi.lua_settop(L, top);");
            sb.AppendLine("    };");
        }
        sb.AppendLine("}");
        return sb.ToString();
    }
}
