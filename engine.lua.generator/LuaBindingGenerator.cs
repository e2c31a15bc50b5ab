using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Engine.Lua.Generator;

/// <summary>Generates Lua bindings for types marked [LuaExport] and for the types listed with
/// [assembly: LuaExportType(typeof(T))]: one static C function per member group, registered at module load.</summary>
[Generator]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    const string ExportAttr = "Engine.Lua.LuaExportAttribute";
    const string ExportTypeAttr = "Engine.Lua.LuaExportTypeAttribute";
    const string ExportAssemblyAttr = "Engine.Lua.LuaExportAssemblyAttribute";

    static IEnumerable<INamedTypeSymbol> PublicTypes(INamespaceSymbol ns)
    {
        foreach (var t in ns.GetTypeMembers())
            if (t.DeclaredAccessibility == Accessibility.Public) yield return t;
        foreach (var child in ns.GetNamespaceMembers())
            foreach (var t in PublicTypes(child)) yield return t;
    }

    static bool IsAttribute(INamedTypeSymbol t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (b.ToDisplayString() == "System.Attribute") return true;
        return false;
    }

    /// <summary>The types a [LuaExportAssembly] names, in a stable order.</summary>
    static IEnumerable<INamedTypeSymbol> AssemblyExports(AttributeData a)
    {
        if (a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not INamedTypeSymbol any) yield break;
        var exclude = new List<string>();
        foreach (var kv in a.NamedArguments)
            if (kv.Key == "Exclude" && !kv.Value.IsNull)
                foreach (var v in kv.Value.Values) if (v.Value is string s) exclude.Add(s);
        bool Excluded(INamedTypeSymbol t)
        {
            string full = t.ToDisplayString();
            foreach (var e in exclude)
            {
                if (e.EndsWith(".*", System.StringComparison.Ordinal) ? full.StartsWith(e.Substring(0, e.Length - 1), System.StringComparison.Ordinal) : full == e)
                    return true;
            }
            return false;
        }
        foreach (var t in PublicTypes(any.ContainingAssembly.GlobalNamespace).OrderBy(t => t.ToDisplayString(), System.StringComparer.Ordinal))
        {
            if (t.TypeKind == TypeKind.Delegate || t.IsGenericType || IsAttribute(t) || Excluded(t)) continue;
            if (t.GetAttributes().Any(x => x.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute")) continue;
            yield return t;
        }
    }

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var marked = context.SyntaxProvider.ForAttributeWithMetadataName(ExportAttr,
            static (node, _) => node is BaseTypeDeclarationSyntax,
            static (ctx, _) => MetadataName((INamedTypeSymbol)ctx.TargetSymbol)).Collect();
        var input = context.CompilationProvider.Combine(marked);
        context.RegisterSourceOutput(input, static (spc, pair) => Execute(spc, pair.Left, pair.Right));
    }

    static string MetadataName(INamedTypeSymbol t)
    {
        var parts = new Stack<string>();
        for (INamedTypeSymbol? x = t; x != null; x = x.ContainingType) parts.Push(x.MetadataName);
        string ns = t.ContainingNamespace is { IsGlobalNamespace: false } n ? n.ToDisplayString() + "." : "";
        return ns + string.Join("+", parts);
    }

    static void Execute(SourceProductionContext spc, Compilation compilation, System.Collections.Immutable.ImmutableArray<string> marked)
    {
        var types = new List<(INamedTypeSymbol type, HashSet<string> hide, string? luaName)>();
        var noGlobal = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
        // types that referenced assemblies export through their own lists: bound there, not again here
        var external = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
        foreach (var asm in compilation.SourceModule.ReferencedAssemblySymbols)
            foreach (var a in asm.GetAttributes())
            {
                if (a.AttributeClass?.ToDisplayString() == ExportTypeAttr && a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is INamedTypeSymbol et)
                    external.Add(et);
                if (a.AttributeClass?.ToDisplayString() == ExportAssemblyAttr)
                    foreach (var at in AssemblyExports(a)) external.Add(at);
            }
        var seen = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);

        void Add(INamedTypeSymbol t, HashSet<string> hide, string? luaName)
        {
            if (t.IsGenericType && t.IsUnboundGenericType) return;
            if (t.TypeKind == TypeKind.Delegate) return;
            if (t.TypeParameters.Length > 0 && SymbolEqualityComparer.Default.Equals(t, t.OriginalDefinition)) return;
            if (t.DeclaredAccessibility != Accessibility.Public && !SymbolEqualityComparer.Default.Equals(t.ContainingAssembly, compilation.Assembly)) return;
            if (!seen.Add(t)) return;
            types.Add((t, hide, luaName));
            // public nested types travel with their outer type
            foreach (var nested in t.GetTypeMembers())
                if (nested.DeclaredAccessibility == Accessibility.Public) Add(nested, new HashSet<string>(), null);
        }

        foreach (var name in marked.Distinct().OrderBy(x => x, System.StringComparer.Ordinal))
        {
            var t = compilation.GetTypeByMetadataName(name);
            if (t == null) continue;
            var attr = t.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == ExportAttr);
            string? luaName = attr?.NamedArguments.FirstOrDefault(kv => kv.Key == "Name").Value.Value as string;
            if (attr?.NamedArguments.FirstOrDefault(kv => kv.Key == "Global").Value.Value is false) noGlobal.Add(t);
            Add(t, new HashSet<string>(), luaName);
        }
        foreach (var a in compilation.Assembly.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() == ExportAssemblyAttr)
                foreach (var at in AssemblyExports(a))
                    if (!external.Contains(at)) Add(at, new HashSet<string>(), null);
            if (a.AttributeClass?.ToDisplayString() != ExportTypeAttr) continue;
            if (a.ConstructorArguments.Length != 1 || a.ConstructorArguments[0].Value is not INamedTypeSymbol t) continue;
            var hide = new HashSet<string>();
            foreach (var kv in a.NamedArguments)
                if (kv.Key == "Hide" && !kv.Value.IsNull)
                    foreach (var v in kv.Value.Values) if (v.Value is string s) hide.Add(s);
            if (!external.Contains(t)) Add(t, hide, null);
        }
        if (types.Count == 0) return;

        bool Exported(INamedTypeSymbol t) => seen.Contains(t) || external.Contains(t) || t.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == ExportAttr);

        var delegates = new DelegateTable();
        var init = new StringBuilder();
        var proxies = new List<string>();
        foreach (var (t, hide, luaName) in types)
        {
            var em = new Emitter(t, delegates, hide, Exported);
            string code = em.Emit(out bool hasProxy);
            if (hasProxy) init.AppendLine($"        global::Engine.Lua.LuaTypes.AddProxy<{Types.Name(t)}>(t => new {em.ProxyName}(t));");
            string name = luaName ?? t.Name;
            var path = new List<string>();
            if (t.ContainingNamespace is { IsGlobalNamespace: false } ns) path.AddRange(ns.ToDisplayString().Split('.'));
            var outers = new Stack<string>();
            for (var o = t.ContainingType; o != null; o = o.ContainingType) outers.Push(o.Name);
            path.AddRange(outers);
            path.Add(name);
            string kind = t.TypeKind switch
            {
                TypeKind.Enum => "Enum",
                TypeKind.Struct => "Struct",
                TypeKind.Interface => "Interface",
                _ => t.IsStatic ? "StaticClass" : "Class",
            };
            init.AppendLine($"        global::Engine.Lua.LuaTypes.Add(new global::Engine.Lua.LuaTypeBinding(typeof({Types.Name(t)}), {Emitter.Lit(name)}, {Emitter.Lit(string.Join(".", path))}, {(t.ContainingType == null && !noGlobal.Contains(t) ? "true" : "false")}, global::Engine.Lua.LuaTypeKind.{kind}, {Emitter.ClassName(t)}.Register));");
            spc.AddSource(Emitter.ClassName(t) + ".g.cs", SourceText.From(Wrap(code), Encoding.UTF8));
        }
        var initCode = new StringBuilder();
        initCode.AppendLine("internal static class __LuaBindingsInit");
        initCode.AppendLine("{");
        initCode.AppendLine("    [global::System.Runtime.CompilerServices.ModuleInitializer]");
        initCode.AppendLine("    internal static void Init()");
        initCode.AppendLine("    {");
        initCode.Append(init);
        initCode.AppendLine("    }");
        initCode.AppendLine("}");
        initCode.AppendLine(delegates.Emit());
        spc.AddSource("__LuaBindingsInit.g.cs", SourceText.From(Wrap(initCode.ToString()), Encoding.UTF8));
    }

    static string Wrap(string body) =>
        "// <auto-generated/>\n#nullable disable\n#pragma warning disable\nnamespace Engine.Lua.Generated\n{\n" + body + "}\n";
}
