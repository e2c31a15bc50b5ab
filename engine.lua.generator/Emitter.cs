/*
 * Writes the C# source of the binding class for one exported type: static functions that Lua can
 * call for methods, accessors and events, and a Register method that hands their pointers to a
 * LuaClassBuilder. Emit gathers members through AllMembers, filters them by Visible and Usable,
 * and passes them to EmitGroup, EmitProperty, EmitField or EmitEvent. Those append functions to sb
 * and registrations to reg, while RefNames adds arrays to statics. Emit joins the three at the
 * end, so one Emitter serves one Emit call. For an interface it also writes a proxy class that
 * forwards method calls to a Lua table.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Engine.Lua.Generator;

/// <summary>Writes the binding class of one exported type.</summary>
internal sealed class Emitter
{
    /// <summary>
    /// Numbers the temporaries of TryStatement. An out variable declared in an if condition belongs
    /// to the surrounding scope, so two of them in one generated block need different names.
    /// </summary>
    static int tmp;

    /// <summary>A bool expression that reads Lua value <paramref name="idx"/> into the existing variable.</summary>
    public static string TryStatement(Conv c, string L, string idx, string pass, string variable)
    {
        if (c.NullableInner == null) return c.Try(L, idx, pass, variable);
        // For an int? at index 2 read into a1, the text is, without prefixes, (IsNil(L, 2) ? (a1 =
        // null) == null : (TryInt32(L, 2, pass, out var __t0) && ((a1 = __t0) != null))). Both
        // assignments are wrapped in comparisons that come out true, so the whole stays one bool
        // expression usable in if (!...), and only a failed inner read gives false.
        string t = "__t" + (tmp++).ToString(CultureInfo.InvariantCulture);
        return $"(global::Engine.Lua.LuaRt.IsNil({L}, {idx}) ? ({variable} = null) == null : ({c.NullableInner.Try(L, idx, pass, "var " + t)} && (({variable} = {t}) != null)))";
    }

    public static string Id(string name) =>
        SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None || SyntaxFacts.GetContextualKeywordKind(name) == SyntaxKind.UnderscoreToken ? "@" + name : name;

    public static string Lit(string s) => SymbolDisplay.FormatLiteral(s, true);

    readonly INamedTypeSymbol type;
    readonly DelegateTable delegates;
    readonly StringBuilder sb = new();
    /// <summary>
    /// The body of Register, filled alongside sb so that a function and its registration are
    /// written by the same method.
    /// </summary>
    readonly StringBuilder reg = new();
    readonly string typeName;
    /// <summary>
    /// At most one is set. Unmanaged structs are reached through a pointer, other structs through
    /// their box, and the latter get no instance setters.
    /// </summary>
    readonly bool inlineStruct, boxedStruct;
    /// <summary>
    /// C# names to leave out, compared with the symbol's own name and not with the one LuaName
    /// gives.
    /// </summary>
    readonly HashSet<string> hide;
    readonly Func<INamedTypeSymbol, bool> exported;
    readonly string displayName;
    /// <summary>
    /// Static fields that RefNames asks for while a function body is being written. They are kept
    /// apart because a field cannot stand inside a function.
    /// </summary>
    readonly StringBuilder statics = new();
    // Lua argument positions (from 0) at which some overload of the group being written takes a number
    HashSet<int>? numericAt;
    int refsCount;

    public Emitter(INamedTypeSymbol type, DelegateTable delegates, HashSet<string> hide, Func<INamedTypeSymbol, bool> exported)
    {
        this.type = type;
        this.delegates = delegates;
        this.hide = hide;
        this.exported = exported;
        typeName = Types.Name(type);
        inlineStruct = type.TypeKind == TypeKind.Struct && type.IsUnmanagedType;
        boxedStruct = type.TypeKind == TypeKind.Struct && !type.IsUnmanagedType;
        displayName = DisplayName(type);
    }

    /// <summary>The type as scripts name it in messages: "GameObject", "Outer.Inner".</summary>
    static string DisplayName(ITypeSymbol t) => t.ContainingType != null ? DisplayName(t.ContainingType) + "." + t.Name : t.Name;

    /// <summary>"Class.Member" for error messages.</summary>
    string Msg(string member) => displayName + "." + member;

    public static string ClassName(INamedTypeSymbol t)
    {
        // Takes the full display name and turns each character that is no letter or digit into an
        // underscore: Game.Box<int> gives __LuaBind_Game_Box_int_.
        var s = new StringBuilder("__LuaBind_");
        foreach (char ch in t.ToDisplayString()) s.Append(char.IsLetterOrDigit(ch) ? ch : '_');
        return s.ToString();
    }

    /// <summary>
    /// Obsolete counts only in its two-argument form with true, which makes a use of the member a
    /// compile error and would break the generated code. A mere warning leaves the member bound.
    /// </summary>
    static bool Hidden(ISymbol s) =>
        s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Engine.Lua.LuaHideAttribute"
            || (a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute" && a.ConstructorArguments.Length == 2 && a.ConstructorArguments[1].Value is true));

    /// <summary>
    /// Constructors and operators cannot be referenced by name, and a default constructor is
    /// implicitly declared, so these tests need their exceptions.
    /// </summary>
    bool Visible(ISymbol s) => s.DeclaredAccessibility == Accessibility.Public
        && (!s.IsImplicitlyDeclared || s is IMethodSymbol { MethodKind: MethodKind.Constructor })
        && (s.CanBeReferencedByName || s is IMethodSymbol { MethodKind: MethodKind.Constructor or MethodKind.UserDefinedOperator })
        && !Hidden(s) && !hide.Contains(s.Name);

    bool Usable(IMethodSymbol m)
    {
        // A method is bound whole or not at all: one parameter that cannot cross drops it.
        // Classifying is more than a test, as it also registers the delegate types of the
        // signature with the table.
        if (m.IsGenericMethod || m.ReturnsByRef || m.ReturnsByRefReadonly || m.IsVararg) return false;
        if (!m.ReturnsVoid && Types.Classify(m.ReturnType, delegates) == null) return false;
        foreach (var p in m.Parameters)
        {
            var pt = p.Type;
            // For params the element type counts, because EmitAttempt reads the elements itself
            // and builds the array.
            if (p.IsParams) { if (pt is not IArrayTypeSymbol a || Types.Classify(a.ElementType, delegates) == null) return false; continue; }
            if (Types.Classify(pt, delegates) == null) return false;
        }
        return true;
    }

    /// <summary>The name scripts use for a member: its C# name, or the one [LuaName] gives.</summary>
    internal static string LuaName(ISymbol s) =>
        s.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == "Engine.Lua.LuaNameAttribute")
            is { ConstructorArguments.Length: 1 } a && a.ConstructorArguments[0].Value is string n && n.Length > 0 ? n : s.Name;

    /// <summary>Members of the type plus those of its bases up to the next exported base, without the base
    /// members that a public member of a more derived type hides (as C# hides them: a method hides the base
    /// methods of its signature and every other kind of member of its name; a property, field or event hides
    /// every base member of its name). Static and instance members are looked up apart in Lua, so they hide
    /// only their own side.</summary>
    IEnumerable<ISymbol> AllMembers()
    {
        // Keys already yielded: side and name, with the parameter list for methods. The walk goes
        // from derived to base, so when a base repeats a key the most derived member wins.
        var seen = new HashSet<string>();
        var nonMethods = new HashSet<string>();  // side + name of the public properties, fields and events
        var methodNames = new HashSet<string>(); // side + name of the public methods
        for (INamedTypeSymbol? t = type; t != null; t = t.BaseType)
        {
            // The walk stops at an exported base and takes nothing from it. object, ValueType and
            // Enum end it too, so ToString or Equals appear only where the type, or a base passed
            // on the way, declares them.
            if (!SymbolEqualityComparer.Default.Equals(t, type) && (exported(t) || t.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum))
                yield break;
            var declared = new List<(ISymbol m, string name)>();
            foreach (var m in t.GetMembers())
            {
                // Constructors are not inherited, so only the type's own count.
                if (m is IMethodSymbol { MethodKind: MethodKind.Constructor } && !SymbolEqualityComparer.Default.Equals(t, type)) continue;
                // only what scripts could reach takes a name (a protected override of an engine message does not)
                if (m.DeclaredAccessibility != Accessibility.Public) continue;
                string side = m.IsStatic ? "s:" : "i:";
                // Names are compared as scripts see them, so a member renamed by [LuaName] hides
                // by its new name.
                string name = side + LuaName(m);
                bool isMethod = m is IMethodSymbol { MethodKind: MethodKind.Ordinary };
                // A method gives way here only to a non-method of its name. A base method with the
                // same name and other parameters stays as a further overload, and one with the
                // same signature is caught by the key below.
                if (isMethod ? nonMethods.Contains(name) : m is IPropertySymbol or IFieldSymbol or IEventSymbol && (nonMethods.Contains(name) || methodNames.Contains(name)))
                    continue;
                // Move(float x, ref int y) on an instance gives i:Move(Nonefloat,Refint). The ref
                // kind belongs to the key because it belongs to the signature.
                string key = m switch
                {
                    IMethodSymbol ms => name + "(" + string.Join(",", ms.Parameters.Select(p => p.RefKind + Types.Name(p.Type))) + ")",
                    _ => name,
                };
                if (!seen.Add(key)) continue;
                declared.Add((m, name));
                // The caller applies Visible only after this, so a public member marked [LuaHide]
                // still hides the base member it replaces.
                yield return m;
            }
            // what this type declares hides only in its bases, not among its own members
            foreach (var (m, name) in declared)
            {
                // Members the compiler adds count in seen, but do not hide base members by name
                // alone.
                if (m.IsImplicitlyDeclared) continue;
                if (m is IMethodSymbol { MethodKind: MethodKind.Ordinary }) methodNames.Add(name);
                else if (m is IPropertySymbol or IFieldSymbol or IEventSymbol) nonMethods.Add(name);
            }
            // For an interface only its own members are listed; EmitProxy goes through the
            // inherited ones by itself.
            if (type.TypeKind == TypeKind.Interface) yield break;
        }
    }

    public string Emit(out bool hasProxy)
    {
        hasProxy = false;
        sb.AppendLine($"internal static unsafe class {ClassName(type)}");
        sb.AppendLine("{");
        reg.AppendLine("    internal static void Register(global::Engine.Lua.LuaClassBuilder b)");
        reg.AppendLine("    {");
        if (inlineStruct) reg.AppendLine($"        b.Struct(global::Engine.Lua.LuaTypeTag<{typeName}>.Id);");

        if (type.TypeKind == TypeKind.Enum)
        {
            // An enum needs no functions: its constants are registered under their C# names as
            // long values.
            foreach (var f in type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue && !Hidden(f)))
                reg.AppendLine($"        b.Const({Lit(f.Name)}, (long){Convert.ToString(f.ConstantValue, CultureInfo.InvariantCulture)}L);");
        }
        else
        {
            var members = AllMembers().Where(Visible).ToList();
            var methods = members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Ordinary && Usable(m)).ToList();
            foreach (var g in methods.Where(m => !m.IsStatic).GroupBy(LuaName))
                EmitGroup("M_", g.Key, g.ToList(), Self.Instance, "Method");
            foreach (var g in methods.Where(m => m.IsStatic).GroupBy(LuaName))
            {
                // An extension method is registered twice: here as a static that takes its
                // receiver as first argument, and below on the type it extends. The second kind is
                // split by receiver type because one generated function reads one kind of self,
                // and a hash of that type's name goes into the function name.
                EmitGroup("S_", g.Key, g.ToList(), Self.None, "StaticMethod");
                var ext = g.Where(m => m.IsExtensionMethod && m.Parameters[0].Type is INamedTypeSymbol).ToList();
                foreach (var tg in ext.GroupBy(m => Types.Name(m.Parameters[0].Type)))
                    EmitGroup("X_" + StableHash(tg.Key).ToString(CultureInfo.InvariantCulture) + "_", g.Key, tg.ToList(), Self.Extension, "Extension", tg.Key);
            }
            if (type.TypeKind != TypeKind.Interface && !type.IsAbstract && !type.IsStatic)
            {
                var ctors = members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Constructor && !m.IsStatic && Usable(m)).ToList();
                // A null in this list stands for the default value of a struct, when no
                // parameterless constructor was found. Results, EmitGroup and EmitAttempt each
                // have to handle it.
                if (type.TypeKind == TypeKind.Struct && !ctors.Any(c => c.Parameters.Length == 0))
                    ctors.Insert(0, null!); // the implicit default value
                if (ctors.Count > 0) EmitGroup("C_", "New", ctors, Self.Ctor, "Ctor");
            }
            var ops = members.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.UserDefinedOperator && Usable(m));
            // Operators without a Lua event, such as != and >, are left out. Lua itself works out
            // ~= from __eq, and a > b from __lt with the operands swapped.
            foreach (var g in ops.GroupBy(m => m.Name))
                if (OpMeta(g.Key) is { } meta) EmitGroup("O_", g.Key, g.ToList(), Self.Operator, "Meta", meta);
            foreach (var p in members.OfType<IPropertySymbol>())
                EmitProperty(p);
            foreach (var f in members.OfType<IFieldSymbol>())
                EmitField(f);
            foreach (var e in members.OfType<IEventSymbol>())
                EmitEvent(e);
        }
        reg.AppendLine("    }");
        sb.Append(statics);
        sb.Append(reg);
        sb.AppendLine("}");
        // The proxy is a class of its own beside the binding class; hasProxy tells the caller that
        // ProxyName now exists.
        if (type.TypeKind == TypeKind.Interface) { sb.Append(EmitProxy()); hasProxy = true; }
        return sb.ToString();
    }

    // string.GetHashCode differs from run to run: the generated names must not (byte-equal output)
    static uint StableHash(string s)
    {
        // The product overflows uint for nearly any text and wraps, as C# arithmetic does outside
        // a checked context.
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return h;
    }

    static string? OpMeta(string op) => op switch
    {
        "op_Addition" => "__add", "op_Subtraction" => "__sub", "op_Multiply" => "__mul", "op_Division" => "__div",
        "op_Modulus" => "__mod", "op_UnaryNegation" => "__unm", "op_Equality" => "__eq", "op_LessThan" => "__lt",
        "op_LessThanOrEqual" => "__le", _ => null,
    };

    /// <summary>
    /// The last case gives &lt;= for whatever is left, which holds because OpMeta has already
    /// turned away operators missing from its list.
    /// </summary>
    static string OpSymbol(string op) => op switch
    {
        "op_Addition" => "+", "op_Subtraction" => "-", "op_Multiply" => "*", "op_Division" => "/", "op_Modulus" => "%",
        "op_UnaryNegation" => "-", "op_Equality" => "==", "op_LessThan" => "<", _ => "<=",
    };

    enum Self { None, Instance, Extension, Ctor, Operator }

    /// <summary>
    /// Lets native code call the method through a pointer. Such a method must be static, may use
    /// only blittable parameter and return types, and cannot be called directly from C#.
    /// </summary>
    const string Uco = "    [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]";

    // Every binding function: callable from Lua, and any exception becomes a Lua error naming the member.
    static void OpenFunction(StringBuilder w, string fn, string? before = null)
    {
        // The before line goes ahead of the try, so a variable declared there is still in scope in
        // the catch; __refs gets there that way. The caller writes the body next and then calls
        // CloseFunction, which closes both blocks opened here.
        w.AppendLine(Uco);
        w.AppendLine($"    static int {fn}(global::System.IntPtr L)");
        w.AppendLine("    {");
        if (before != null) w.AppendLine("        " + before);
        w.AppendLine("        try");
        w.AppendLine("        {");
    }

    static void CloseFunction(StringBuilder w, string luaName, string exceptionVar, string? extra = null)
    {
        // An exception must not leave an UnmanagedCallersOnly method into native code, so the
        // catch takes any exception and returns what LuaRt.Exception yields.
        w.AppendLine("        }");
        w.AppendLine($"        catch (global::System.Exception {exceptionVar}) {{ return global::Engine.Lua.LuaRt.Exception(L, {Lit(luaName)}, {exceptionVar}{(extra != null ? ", " + extra : "")}); }}");
        w.AppendLine("    }");
    }

    static string FnPtr(string function) => $"(global::System.IntPtr)(delegate* unmanaged[Cdecl]<global::System.IntPtr, int>)&{function}";

    /// <summary>Reads `self` (stack index 1) for an instance member; returns the access expression.</summary>
    string SelfPrologue(StringBuilder w, string luaName, ITypeSymbol selfType, bool byRef, string? msgName = null)
    {
        // Writes the self check, where a non-zero __e goes back to Lua at once. The access
        // expression depends on the kind of type: (*self) for an unmanaged struct, so that a call
        // or setter changes the value in place and not a copy; a reference into the box for
        // another struct; plain self for the rest. byRef puts ref before the two struct forms, for
        // extension methods with a ref receiver.
        string msg = msgName ?? Msg(luaName);
        string tn = Types.Name(selfType);
        if (selfType.TypeKind == TypeKind.Struct && selfType.IsUnmanagedType)
        {
            w.AppendLine($"            int __e = global::Engine.Lua.LuaRt.SelfStruct<{tn}>(L, {Lit(msg)}, out {tn}* self); if (__e != 0) return __e;");
            return byRef ? "ref (*self)" : "(*self)";
        }
        if (selfType.TypeKind == TypeKind.Struct)
        {
            w.AppendLine($"            int __e = global::Engine.Lua.LuaRt.SelfBoxed<{tn}>(L, {Lit(msg)}, out object __box); if (__e != 0) return __e;");
            return (byRef ? "ref " : "") + $"global::System.Runtime.CompilerServices.Unsafe.Unbox<{tn}>(__box)";
        }
        // a destroyed engine object still answers Equals(nil) and ToString, as in C#
        string allowDead = luaName is "Equals" or "ToString" or "GetHashCode" ? ", true" : "";
        w.AppendLine($"            int __e = global::Engine.Lua.LuaRt.Self<{tn}>(L, {Lit(msg)}, out {tn} self{allowDead}); if (__e != 0) return __e;");
        return "self";
    }

    static string DefaultLiteral(IParameterSymbol p)
    {
        string tn = Types.Name(p.Type);
        // Covers a null default as well as an optional parameter without a stated value.
        if (!p.HasExplicitDefaultValue || p.ExplicitDefaultValue == null) return $"default({tn})";
        object v = p.ExplicitDefaultValue;
        // The brackets around the number are needed: (E)-1 would parse as a subtraction, while
        // (E)(-1) is a cast.
        if (p.Type.TypeKind == TypeKind.Enum) return $"({tn})({Convert.ToString(v, CultureInfo.InvariantCulture)})";
        switch (v)
        {
            case string s: return Lit(s);
            case bool b: return b ? "true" : "false";
            case char c: return SymbolDisplay.FormatLiteral(c, true);
            // NaN and the infinities have no literal, so they are named. R gives text that reads
            // back as the same double.
            case double d: return double.IsNaN(d) ? "double.NaN" : double.IsPositiveInfinity(d) ? "double.PositiveInfinity" : double.IsNegativeInfinity(d) ? "double.NegativeInfinity" : $"({tn})({d.ToString("R", CultureInfo.InvariantCulture)}d)";
            case float f: return float.IsNaN(f) ? "float.NaN" : float.IsPositiveInfinity(f) ? "float.PositiveInfinity" : float.IsNegativeInfinity(f) ? "float.NegativeInfinity" : $"({tn})({f.ToString("R", CultureInfo.InvariantCulture)}f)";
            case decimal m: return $"({tn})({m.ToString(CultureInfo.InvariantCulture)}m)";
            default: return $"({tn})({Convert.ToString(v, CultureInfo.InvariantCulture)})";
        }
    }

    /// <summary>
    /// Counts the values a call leaves for Lua: bool TryGet(string key, out int value) gives 2, a
    /// void method without ref or out parameters 0, a constructor 1. The count EmitAttempt writes
    /// after return must agree.
    /// </summary>
    static int Results(IMethodSymbol? m) =>
        m == null ? 1 : (m.MethodKind == MethodKind.Constructor || !m.ReturnsVoid ? 1 : 0) + m.Parameters.Count(p => p.RefKind is RefKind.Ref or RefKind.Out);

    void EmitGroup(string prefix, string luaName, List<IMethodSymbol> overloads, Self kind, string regKind, string? extra = null)
    {
        // Writes one Lua function for the overloads of a name, then registers it. A single
        // overload reports a bad argument at once. With several, the generated code tries them in
        // turn on successive passes, and the first whose arguments can all be read makes the call
        // and returns.
        string fn = prefix + Sanitize(luaName);
        // extension methods are named after the type they extend, as scripts call them on it
        string msg = kind == Self.Extension ? DisplayName(overloads[0].Parameters[0].Type) + "." + luaName
            : kind == Self.Operator ? Msg(extra ?? luaName) : Msg(luaName);
        int maxResults = overloads.Max(Results);
        // overloads that take anything (object) go last, then fewer parameters first
        overloads = overloads.OrderBy(m => m == null ? 0 : m.Parameters.Count(p => Types.Classify(p.Type, delegates)?.LooseOnly == true))
            .ThenBy(m => m == null ? 0 : m.Parameters.Length).ToList();
        var w = new StringBuilder();
        OpenFunction(w, fn, "string[] __refs = null;");
        w.AppendLine("            int n = global::Engine.Lua.LuaApi.lua_gettop(L);");
        string self = "";
        int first = 1;
        // Arguments start at stack index 2 when self takes index 1. An operator has no self here:
        // its operands are ordinary arguments from index 1.
        if (kind == Self.Instance) { self = SelfPrologue(w, luaName, type, false, msg); first = 2; }
        if (kind == Self.Extension)
        {
            var p0 = overloads[0].Parameters[0];
            self = SelfPrologue(w, luaName, p0.Type, p0.RefKind == RefKind.Ref, msg);
            first = 2;
        }
        bool single = overloads.Count == 1;
        if (single)
            EmitAttempt(w, overloads[0], kind, self, first, msg, null);
        else
        {
            NilTypeChecks(w, overloads, kind, first, msg);
            // Only the EmitAttempt calls of the pass loop see this set. It is cleared before the
            // diagnosing reads are written, which take a string by its usual reader.
            numericAt = NumericPositions(overloads, kind);
            w.AppendLine("            int __bad = 0;");
            // A pass goes through the whole list before the next one begins, so a match on an
            // earlier pass beats an overload that is listed sooner but matches only later. __bad
            // collects the highest argument number at which an overload failed.
            w.AppendLine("            for (int __pass = 0; __pass <= global::Engine.Lua.LuaRt.AnyPass; __pass++)");
            w.AppendLine("            {");
            foreach (var m in overloads) EmitAttempt(w, m, kind, self, first, msg, "__pass");
            w.AppendLine("            }");
            numericAt = null;
            // Operands that no == overload takes are unequal, not an error.
            if (extra == "__eq") w.AppendLine("            global::Engine.Lua.LuaRt.Push(L, false); return 1;");
            else
            {
                // when only one overload takes this many arguments, its bad argument is the clearer message
                var fits = overloads.Where(m => m != null).ToList();
                // Counts the overloads whose argument count fits. With instance methods M(int) and
                // M(int, int), the call M("x") has n = 2 including self. The first takes exactly 2
                // and the second exactly 3, so __fit is 1 and __which is 0, and the reads of
                // M(int) run again to name the bad argument. With no fit or several, NoOverload
                // reports from __bad.
                w.AppendLine("            int __fit = 0, __which = -1;");
                for (int k = 0; k < fits.Count; k++)
                {
                    var (lo, hi) = Arity(fits[k], kind);
                    string upper = hi < 0 ? "" : $" && n <= {hi + first - 1}";
                    w.AppendLine($"            if (n >= {lo + first - 1}{upper}) {{ __fit++; __which = {k}; }}");
                }
                w.AppendLine("            if (__fit == 1)");
                w.AppendLine("            {");
                w.AppendLine("                switch (__which)");
                w.AppendLine("                {");
                for (int k = 0; k < fits.Count; k++)
                {
                    w.AppendLine($"                    case {k}:");
                    // A null pass makes the first bad argument return its own error. If the
                    // arguments can be read after all, control leaves the switch and NoOverload
                    // answers.
                    EmitAttempt(w, fits[k], kind, self, first, msg, null, diagnoseOnly: true);
                    w.AppendLine("                        break;");
                }
                w.AppendLine("                }");
                w.AppendLine("            }");
                w.AppendLine($"            return global::Engine.Lua.LuaRt.NoOverload(L, {Lit(msg)}, {first}, __bad);");
            }
        }
        CloseFunction(w, msg, "e", $"__refs, {first}");
        sb.Append(w);
        string ptr = FnPtr(fn);
        switch (regKind)
        {
            case "Ctor": reg.AppendLine($"        b.Ctor({ptr});"); break;
            case "Meta": reg.AppendLine($"        b.Meta({Lit(extra!)}, {ptr}, {maxResults});"); break;
            case "Extension": reg.AppendLine($"        b.Extension(typeof({StripNullable(extra!)}), {Lit(luaName)}, {ptr}, {maxResults});"); break;
            default: reg.AppendLine($"        b.{regKind}({Lit(luaName)}, {ptr}, {maxResults});"); break;
        }
    }

    /// <summary>In an overload group, nil where some overload takes a non-nullable Type is that Type's bad
    /// argument (another overload taking a string or object would otherwise get the nil silently).</summary>
    static void NilTypeChecks(StringBuilder w, List<IMethodSymbol> overloads, Self kind, int first, string msg)
    {
        // Positions count Lua arguments from 0, without out parameters and the receiver of an
        // extension; the sorted set reports the leftmost nil first. Only a nil that was passed is
        // caught: lua_type gives LUA_TNONE for a missing argument, which is left to the argument
        // count tests.
        var positions = new SortedSet<int>();
        foreach (var m in overloads)
        {
            if (m == null) continue;
            var ps = m.Parameters.Where(p => p.RefKind != RefKind.Out).ToList();
            if (kind == Self.Extension) ps.RemoveAt(0);
            for (int j = 0; j < ps.Count; j++)
                if (!ps[j].IsParams && ps[j].Type.ToDisplayString() is "System.Type" && ps[j].Type.NullableAnnotation == NullableAnnotation.NotAnnotated)
                    positions.Add(j);
        }
        foreach (int j in positions)
        {
            string idx = (first + j).ToString(CultureInfo.InvariantCulture);
            w.AppendLine($"            if (global::Engine.Lua.LuaApi.lua_type(L, {idx}) == global::Engine.Lua.LuaApi.LUA_TNIL) return global::Engine.Lua.LuaRt.ArgError(L, {idx}, {(j + 1).ToString(CultureInfo.InvariantCulture)}, {Lit(msg)}, \"Type\");");
        }
    }

    /// <summary>Positions at which some overload takes a number (integers, floats, enums, nullable ones too).</summary>
    static HashSet<int> NumericPositions(List<IMethodSymbol> overloads, Self kind)
    {
        // An out parameter takes no Lua argument, so it is dropped before positions are counted:
        // in M(out string s, int n) the number is at position 0.
        var at = new HashSet<int>();
        foreach (var m in overloads)
        {
            if (m == null) continue;
            var ps = m.Parameters.Where(p => p.RefKind != RefKind.Out && !p.IsParams).ToList();
            if (kind == Self.Extension) ps.RemoveAt(0);
            for (int j = 0; j < ps.Count; j++)
            {
                var t = ps[j].Type is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nt ? nt.TypeArguments[0] : ps[j].Type;
                // The range rests on the order of the SpecialType enum: Char to Double takes in
                // the integers, Decimal and Single, with Boolean just before it and String just
                // after.
                if (t.TypeKind == TypeKind.Enum || t.SpecialType is >= SpecialType.System_Char and <= SpecialType.System_Double) at.Add(j);
            }
        }
        return at;
    }

    /// <summary>A static array naming, by Lua argument position, the reference parameters that the code does not
    /// mark nullable: a NullReferenceException of the call with nil there is reported as that bad argument.</summary>
    string RefNames(List<IParameterSymbol> ps)
    {
        // M(int a, string b) gives { null, "string" }: a null entry holds the place of an argument
        // that needs no name, so the array index stays the Lua argument position. Reference types
        // from code without annotations count as not nullable. With nothing to name, no field is
        // written and the text null is returned.
        var names = new List<string>();
        bool any = false;
        foreach (var p in ps)
        {
            if (p.RefKind == RefKind.Out || p.IsParams) continue;
            bool reference = p.Type.IsReferenceType && p.Type.NullableAnnotation != NullableAnnotation.Annotated;
            var c = reference ? Types.Classify(p.Type, delegates) : null;
            names.Add(c != null ? Lit(c.Expected) : "null");
            any |= c != null;
        }
        if (!any) return "null";
        string field = "__Refs" + (refsCount++).ToString(CultureInfo.InvariantCulture);
        statics.AppendLine($"    static readonly string[] {field} = {{ {string.Join(", ", names)} }};");
        return field;
    }

    static string StripNullable(string t) => t.EndsWith("?", StringComparison.Ordinal) ? t.Substring(0, t.Length - 1) : t;

    static string Sanitize(string s)
    {
        var b = new StringBuilder();
        foreach (char c in s) b.Append(char.IsLetterOrDigit(c) ? c : '_');
        return b.ToString();
    }

    /// <summary>Lua argument counts an overload takes: (required, most), most -1 without a bound.</summary>
    static (int lo, int hi) Arity(IMethodSymbol m, Self kind)
    {
        // The counts leave out self, so callers add first - 1. EmitAttempt works out the same
        // bounds for its own test, and the two have to agree. Operators have no upper bound,
        // because Lua passes the operand of a unary minus twice: n is 2 where one is read.
        var ps = m.Parameters.ToList();
        if (kind == Self.Extension) ps.RemoveAt(0);
        int lo = ps.Count(p => !p.IsOptional && !p.IsParams && p.RefKind != RefKind.Out);
        int hi = ps.Any(p => p.IsParams) || kind == Self.Operator ? -1 : ps.Count(p => !p.IsParams && p.RefKind != RefKind.Out);
        return (lo, hi);
    }

    /// <summary>One overload: reads the arguments, calls, pushes results. With <paramref name="pass"/> null it is
    /// the only overload and reports each bad argument; otherwise it reads by that overload pass and a mismatch
    /// falls through to the next one.</summary>
    void EmitAttempt(StringBuilder w, IMethodSymbol? m, Self kind, string self, int first, string luaName, string? pass, bool diagnoseOnly = false)
    {
        // Writes a block that reads the arguments into a0, a1 and so on, calls the member and
        // pushes the results. In an overload pass a failed read clears ok and raises __bad;
        // otherwise it returns an error at once. diagnoseOnly ends the block after the reads,
        // without a call.
        bool single = pass == null;
        string ex = pass ?? "global::Engine.Lua.LuaRt.AnyPass";
        string ind = single ? "            " : "                ";
        if (m == null)
        {
            // implicit struct default
            w.AppendLine($"{ind}if (n == 0) {{ {Types.Classify(type, delegates)!.Push("L", $"default({typeName})")}; return 1; }}");
            return;
        }
        var ps = m.Parameters.ToList();
        if (kind == Self.Extension) ps.RemoveAt(0);
        int required = ps.Count(p => !p.IsOptional && !p.IsParams && p.RefKind != RefKind.Out);
        int luaCount = ps.Count(p => !p.IsParams && p.RefKind != RefKind.Out);
        bool hasParams = ps.Any(p => p.IsParams);
        int offset = first - 1;
        // A lone overload gets no count test: extra arguments are ignored, and a missing required
        // one is left to its reader, which is given an index past the top.
        if (!single)
        {
            string upper = hasParams || kind == Self.Operator ? "" : $" && n <= {luaCount + offset}";
            w.AppendLine($"{ind}if (n >= {required + offset}{upper})");
            w.AppendLine($"{ind}{{");
            w.AppendLine($"{ind}    bool ok = true;");
        }
        else w.AppendLine($"{ind}{{");
        string i2 = ind + "    ";
        // Runs apart from j, because an out parameter has a C# position but no Lua argument.
        int idx = first;
        var callArgs = new List<string>();
        var outs = new List<(string v, Conv c)>();
        for (int j = 0; j < ps.Count; j++)
        {
            var p = ps[j];
            string v = "a" + j;
            string tn = Types.Name(p.Type);
            if (p.RefKind == RefKind.Out)
            {
                w.AppendLine($"{i2}{tn} {v} = default;");
                callArgs.Add("out " + v);
                outs.Add((v, Types.Classify(p.Type, delegates)!));
                continue;
            }
            if (p.IsParams)
            {
                // A params parameter is read in one of two ways: a lone table in its place is
                // unpacked, or each remaining argument is one element. For params int[], M({1, 2})
                // and M(1, 2) build the same array.
                var et = ((IArrayTypeSymbol)p.Type).ElementType;
                var ec = Types.Classify(et, delegates)!;
                string etn = Types.Name(et);
                string at = idx.ToString(CultureInfo.InvariantCulture), argNo = (idx - offset).ToString(CultureInfo.InvariantCulture);
                string bad = single ? $"return global::Engine.Lua.LuaRt.ArrayArgError<{etn}>(L, {at}, {argNo}, {Lit(luaName)});"
                    : $"{{ if (__bad < {argNo}) __bad = {argNo}; ok = false; }}";
                // one table where the elements go, that no element takes, is the array itself (as every other array);
                // elements that take any table (object, LuaTable, lists) take it as one element
                bool tableIsElement = ec.LooseOnly || ec.Expected == "table";
                w.AppendLine($"{i2}{etn}[] {v};");
                if (!tableIsElement)
                {
                    w.AppendLine($"{i2}{etn} __pe = default;");
                    // The table is offered to the element reader first, and only if that refuses
                    // it is it taken as the list. __pe serves this trial alone.
                    w.AppendLine($"{i2}if ({(single ? "" : "ok && ")}n == {at} && global::Engine.Lua.LuaApi.lua_type(L, {at}) == global::Engine.Lua.LuaApi.LUA_TTABLE && !{TryStatement(ec, "L", at, ex, "__pe")})");
                    w.AppendLine($"{i2}{{");
                    w.AppendLine($"{i2}    int __len = global::Engine.Lua.LuaRt.SequenceLength(L, {at});");
                    // Assigned before the length test, so that the variable has a value on each
                    // path. In an overload attempt a negative length clears ok, and the loop below
                    // then runs zero times.
                    w.AppendLine($"{i2}    {v} = new {etn}[global::System.Math.Max(0, __len)];");
                    w.AppendLine($"{i2}    if (__len < 0) {bad}");
                    w.AppendLine($"{i2}    for (int k = 1; k <= __len; k++)");
                    w.AppendLine($"{i2}    {{");
                    // An element is pushed, read at its own index and popped again before the
                    // outcome is tested, so the stack is level whether or not it matched.
                    w.AppendLine($"{i2}        global::Engine.Lua.LuaApi.lua_rawgeti(L, {at}, k);");
                    w.AppendLine($"{i2}        int __i = global::Engine.Lua.LuaApi.lua_gettop(L);");
                    w.AppendLine($"{i2}        {etn} e = default;");
                    w.AppendLine($"{i2}        bool __ok = {TryStatement(ec, "L", "__i", ex, "e")};");
                    w.AppendLine($"{i2}        global::Engine.Lua.LuaApi.lua_settop(L, __i - 1);");
                    w.AppendLine($"{i2}        if (!__ok) {{ {bad} break; }}");
                    w.AppendLine($"{i2}        {v}[k - 1] = e;");
                    w.AppendLine($"{i2}    }}");
                    w.AppendLine($"{i2}}}");
                    w.AppendLine($"{i2}else");
                }
                w.AppendLine($"{i2}{{");
                // With idx 3 and n = 5 the array gets 5 - 2 = 3 places, and k runs from 3 to 5
                // into places 0 to 2. With nothing passed it is empty, not null.
                w.AppendLine($"{i2}    {v} = new {etn}[global::System.Math.Max(0, n - {idx - 1})];");
                w.AppendLine($"{i2}    for (int k = {idx}; k <= n; k++)");
                w.AppendLine($"{i2}    {{");
                w.AppendLine($"{i2}        {etn} e = default;");
                if (single) w.AppendLine($"{i2}        if (!{TryStatement(ec, "L", "k", ex, "e")}) return {ec.ArgError("L", "k", "k - " + offset.ToString(CultureInfo.InvariantCulture), Lit(luaName))};");
                else w.AppendLine($"{i2}        if (!ok || !{TryStatement(ec, "L", "k", ex, "e")}) {{ if (ok && __bad < k - {offset}) __bad = k - {offset}; ok = false; break; }}");
                w.AppendLine($"{i2}        {v}[k - {idx}] = e;");
                w.AppendLine($"{i2}    }}");
                w.AppendLine($"{i2}}}");
                callArgs.Add(v);
                continue;
            }
            // With Set(string) and Set(int) in one group, position 0 is numeric, so the string
            // overload reads it through TryStringText.
            var c = Types.Classify(p.Type, delegates)!;
            // a number goes to an overload that takes a number there, never to this one's string
            if (!single && p.Type.SpecialType == SpecialType.System_String && numericAt != null && numericAt.Contains(idx - first))
                c = c.ReadBy("LuaRt.TryString(", "LuaRt.TryStringText(");
            if (p.Type.TypeKind == TypeKind.Enum && p.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Engine.Lua.LuaAnyEnumValueAttribute"))
                c = c.ReadBy("LuaRt.TryEnum<", "LuaRt.TryEnumAnyValue<");
            // nil is no value for a string the code does not mark nullable: a bad argument, or the default of an optional one
            bool noNil = p.Type.SpecialType == SpecialType.System_String && p.Type.NullableAnnotation == NullableAnnotation.NotAnnotated && p.RefKind is RefKind.None or RefKind.In;
            // One of the two replacements applies, depending on which reader the steps above left
            // in place; the other finds nothing to change.
            if (noNil && !p.IsOptional)
                c = c.ReadBy("LuaRt.TryString(", "LuaRt.TryStringNotNil(").ReadBy("LuaRt.TryStringText(", "LuaRt.TryStringTextNotNil(");
            // The variable starts at the C# default, and the read is skipped when n shows the
            // argument was left out, so the default reaches the call. An explicit nil still goes
            // to the reader, which may refuse it, except for a non-nullable string, where it
            // counts as left out.
            string init = p.IsOptional ? DefaultLiteral(p) : "default";
            w.AppendLine($"{i2}{tn} {v} = {init};");
            string cond = !p.IsOptional ? "" : noNil ? $"n >= {idx} && !global::Engine.Lua.LuaRt.IsNil(L, {idx}) && " : $"n >= {idx} && ";
            if (single)
                w.AppendLine($"{i2}if ({cond}!{TryStatement(c, "L", idx.ToString(CultureInfo.InvariantCulture), ex, v)}) return {c.ArgError("L", idx.ToString(CultureInfo.InvariantCulture), (idx - offset).ToString(CultureInfo.InvariantCulture), Lit(luaName))};");
            else
                w.AppendLine($"{i2}if (ok && {cond}!{TryStatement(c, "L", idx.ToString(CultureInfo.InvariantCulture), ex, v)}) {{ ok = false; if (__bad < {idx - offset}) __bad = {idx - offset}; }}");
            callArgs.Add(p.RefKind == RefKind.Ref ? "ref " + v : v);
            // A ref value goes back to Lua as an extra result, like an out value: both are pushed
            // after the return value, in parameter order.
            if (p.RefKind == RefKind.Ref) outs.Add((v, c));
            idx++;
        }
        if (diagnoseOnly)
        {
            // every argument read: nothing to report here
            w.AppendLine($"{ind}}}");
            return;
        }
        string args = string.Join(", ", callArgs);
        // A static member is called on the type that declares it, which may be a base that
        // AllMembers walked through. Operators are written with their symbol, as C# does not allow
        // calling op_Addition by name.
        string call = kind switch
        {
            Self.Instance => $"{self}.{Id(m.Name)}({args})",
            Self.Extension => $"{Types.Name(m.ContainingType)}.{Id(m.Name)}({(self.StartsWith("ref ", StringComparison.Ordinal) ? self : self)}{(args.Length > 0 ? ", " + args : "")})",
            Self.Ctor => $"new {typeName}({args})",
            Self.Operator => ps.Count == 1 ? $"({OpSymbol(m.Name)}a0)" : $"(a0 {OpSymbol(m.Name)} a1)",
            _ => $"{Types.Name(m.ContainingType)}.{Id(m.Name)}({args})",
        };
        string body = i2;
        if (!single) { w.AppendLine($"{i2}if (ok)"); w.AppendLine($"{i2}{{"); body = i2 + "    "; }
        // Set after the reads and just before the call, so only an exception from the call or from
        // pushing its results finds the names; one thrown while reading finds __refs still null.
        w.AppendLine($"{body}__refs = {RefNames(ps)};");
        int results = 0;
        if (kind == Self.Ctor || !m.ReturnsVoid)
        {
            // A constructor symbol returns void, so its result is classified from the type being
            // bound.
            var rc = Types.Classify(kind == Self.Ctor ? type : m.ReturnType, delegates)!;
            w.AppendLine($"{body}var r = {call};");
            w.AppendLine($"{body}{rc.Push("L", "r")};");
            results++;
        }
        else w.AppendLine($"{body}{call};");
        foreach (var (v, c) in outs) { w.AppendLine($"{body}{c.Push("L", v)};"); results++; }
        w.AppendLine($"{body}return {results};");
        if (!single) w.AppendLine($"{i2}}}");
        w.AppendLine($"{ind}}}");
    }

    void EmitAccessor(string fn, string luaName, ITypeSymbol valueType, bool isStatic, bool get, Func<string, string> access, bool settable = true)
    {
        // A type that cannot cross leaves the member without this accessor and without a
        // registration.
        var c = Types.Classify(valueType, delegates);
        if (c == null) return;
        var w = new StringBuilder();
        OpenFunction(w, fn);
        string self = isStatic ? "" : SelfPrologue(w, luaName, type, false);
        string msg = Msg(luaName);
        string target = access(self);
        if (get)
        {
            w.AppendLine($"            {c.Push("L", target)};");
            w.AppendLine("            return 1;");
        }
        else
        {
            // The value follows self on the stack, or comes first for a static member. In messages
            // it is argument 1 either way.
            string idx = isStatic ? "1" : "2";
            w.AppendLine($"            {Types.Name(valueType)} v = default;");
            w.AppendLine($"            if (!{TryStatement(c, "L", idx, "global::Engine.Lua.LuaRt.AnyPass", "v")}) return {c.ArgError("L", idx, "1", Lit(msg))};");
            w.AppendLine($"            {target} = v;");
            w.AppendLine("            return 0;");
        }
        CloseFunction(w, msg, "e");
        sb.Append(w);
        string ptr = FnPtr(fn);
        reg.AppendLine($"        b.{(isStatic ? "Static" : "")}{(get ? "Getter" : "Setter")}({Lit(luaName)}, {ptr});");
    }

    string StaticOwner(ISymbol s) => Types.Name(s.ContainingType);

    // an override of one accessor keeps the other of the property it overrides (a base setter is not hidden)
    static IMethodSymbol? Accessor(IPropertySymbol p, bool get)
    {
        for (IPropertySymbol? q = p; q != null; q = q.OverriddenProperty)
            if ((get ? q.GetMethod : q.SetMethod) is { } a) return a;
        return null;
    }

    void EmitProperty(IPropertySymbol p)
    {
        if (p.IsIndexer || p.ReturnsByRef || p.ReturnsByRefReadonly) return;
        // A static interface member may be abstract, and C# does not allow using such a member
        // through the interface's name.
        if (type.TypeKind == TypeKind.Interface && p.IsStatic) return;
        string owner = StaticOwner(p);
        Func<string, string> access = s => p.IsStatic ? $"{owner}.{Id(p.Name)}" : $"{s}.{Id(p.Name)}";
        string name = LuaName(p);
        // Accessibility is tested per accessor, so a public property with a private setter can
        // only be read.
        if (Accessor(p, true) is { DeclaredAccessibility: Accessibility.Public })
            EmitAccessor((p.IsStatic ? "SG_" : "G_") + Sanitize(name), name, p.Type, p.IsStatic, true, access);
        // An init accessor can be used only while the object is being created, so it gets no
        // setter. Instance properties of a boxed struct get none either.
        if (Accessor(p, false) is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && !(boxedStruct && !p.IsStatic))
            EmitAccessor((p.IsStatic ? "SP_" : "P_") + Sanitize(name), name, p.Type, p.IsStatic, false, access);
    }

    void EmitField(IFieldSymbol f)
    {
        if (f.IsImplicitlyDeclared || f.IsFixedSizeBuffer || f.RefKind != RefKind.None) return;
        if (f.IsConst)
        {
            // A constant is written into its registration as a literal, so it needs no accessor:
            // 'A' becomes 65L, and 0.1f is widened to 0.10000000149011612d. An enum constant
            // arrives as its underlying number, so only one whose underlying type is missing from
            // this list, such as ulong, reaches the branch below.
            if (f.ConstantValue is string or bool or int or long or double or float or short or byte or sbyte or uint or ushort or char)
            {
                string lit = f.ConstantValue switch
                {
                    string s => Lit(s),
                    bool b => b ? "true" : "false",
                    double d => !(double.IsNaN(d) || double.IsInfinity(d)) ? $"{d.ToString("R", CultureInfo.InvariantCulture)}d" : "double.NaN",
                    float fl => !(float.IsNaN(fl) || float.IsInfinity(fl)) ? $"{((double)fl).ToString("R", CultureInfo.InvariantCulture)}d" : "double.NaN",
                    char c => ((int)c).ToString(CultureInfo.InvariantCulture) + "L",
                    _ => Convert.ToString(f.ConstantValue, CultureInfo.InvariantCulture) + "L",
                };
                reg.AppendLine($"        b.Const({Lit(LuaName(f))}, {lit});");
            }
            else if (f.Type.TypeKind == TypeKind.Enum && f.ConstantValue != null)
                reg.AppendLine($"        b.Const({Lit(LuaName(f))}, {Convert.ToString(f.ConstantValue, CultureInfo.InvariantCulture)}L);");
            return;
        }
        string owner = StaticOwner(f);
        Func<string, string> access = s => f.IsStatic ? $"{owner}.{Id(f.Name)}" : $"{s}.{Id(f.Name)}";
        string name = LuaName(f);
        EmitAccessor((f.IsStatic ? "SG_" : "G_") + Sanitize(name), name, f.Type, f.IsStatic, true, access);
        if (!f.IsReadOnly && !(boxedStruct && !f.IsStatic))
            EmitAccessor((f.IsStatic ? "SP_" : "P_") + Sanitize(name), name, f.Type, f.IsStatic, false, access);
    }

    void EmitEvent(IEventSymbol e)
    {
        if (e.Type is not INamedTypeSymbol dt) return;
        var c = Types.Classify(dt, delegates);
        if (c == null || type.TypeKind == TypeKind.Struct) return;
        string fn = (e.IsStatic ? "SE_" : "E_") + Sanitize(LuaName(e));
        string dn = Types.Name(dt);
        var w = new StringBuilder();
        OpenFunction(w, fn);
        string target = e.IsStatic ? StaticOwner(e) : SelfPrologue(w, LuaName(e), type, false);
        if (!e.IsStatic) w.AppendLine("            var s = self;");
        string on = e.IsStatic ? target : "s";
        // Classify does not wrap a delegate type in NullableInner, so TryFormat is filled and
        // c.Try can be used without TryStatement.
        string reader = c.Try("l", "i", "global::Engine.Lua.LuaRt.AnyPass", "var d");
        // Reading the event yields a LuaEventSlot with one callback that adds a handler and one
        // that removes it; both return false when no delegate can be read or it is null. C#
        // removes a handler by delegate equality, so the second finds it only if TryDelegate gives
        // an equal delegate for the same Lua function.
        w.AppendLine($"            global::Engine.Lua.LuaRt.PushObject(L, new global::Engine.Lua.LuaEventSlot({Lit(Msg(LuaName(e)))},");
        w.AppendLine($"                (l, i) => {{ if (!{reader} || d == null) return false; {on}.{Id(e.Name)} += d; return true; }},");
        w.AppendLine($"                (l, i) => {{ if (!{reader} || d == null) return false; {on}.{Id(e.Name)} -= d; return true; }}){(e.IsStatic ? "" : " { Target = s }")});");
        w.AppendLine("            return 1;");
        CloseFunction(w, Msg(LuaName(e)), "ex");
        sb.Append(w);
        string ptr = FnPtr(fn);
        // an assignment only takes the event back (after + or -); anything else names the event
        string assign = "A" + fn;
        sb.AppendLine(Uco);
        sb.AppendLine($"    static int {assign}(global::System.IntPtr L) => global::Engine.Lua.LuaRt.AssignEvent(L, {(e.IsStatic ? 1 : 2)}, {Lit(Msg(LuaName(e)))});");
        reg.AppendLine($"        b.{(e.IsStatic ? "Static" : "")}Getter({Lit(LuaName(e))}, {ptr});");
        reg.AppendLine($"        b.{(e.IsStatic ? "Static" : "")}Setter({Lit(LuaName(e))}, {FnPtr(assign)});");
    }

    public string ProxyName => "__LuaProxy_" + Sanitize(type.ToDisplayString());

    /// <summary>A class implementing the interface over a Lua table: each call runs t:Name(args).</summary>
    string EmitProxy()
    {
        var w = new StringBuilder();
        w.AppendLine($"internal sealed class {ProxyName} : {typeName}");
        w.AppendLine("{");
        w.AppendLine("    readonly global::Engine.Lua.LuaTable t;");
        w.AppendLine($"    public {ProxyName}(global::Engine.Lua.LuaTable t) {{ this.t = t; }}");
        w.AppendLine("    public global::Engine.Lua.LuaTable Table => t;");
        // A class has to implement inherited interfaces too, hence AllInterfaces. Members are
        // implemented explicitly, under the name of their own interface, so equal names in two
        // interfaces do not clash.
        var ifaces = new[] { type }.Concat(type.AllInterfaces);
        foreach (var it in ifaces)
        {
            string itn = Types.Name(it);
            foreach (var m in it.GetMembers())
            {
                // Members with a default body need no implementation and keep it. Accessor methods
                // turn up in this list as well but match no case below, since their property or
                // event is written instead.
                if (!m.IsAbstract || m.IsStatic) continue;
                switch (m)
                {
                    case IMethodSymbol ms when ms.MethodKind == MethodKind.Ordinary:
                        w.Append(ProxyMethod(ms, itn));
                        break;
                    // Properties and events are written only because the class must implement
                    // them: nothing is forwarded to the table.
                    case IPropertySymbol ps:
                        string pn = Types.Name(ps.Type);
                        string acc = ps.IsIndexer ? $"this[{string.Join(", ", ps.Parameters.Select(p => Types.Name(p.Type) + " " + Id(p.Name)))}]" : Id(ps.Name);
                        w.Append($"    {pn} {itn}.{acc} {{ ");
                        if (ps.GetMethod != null) w.Append("get => throw new global::System.NotSupportedException(); ");
                        if (ps.SetMethod != null) w.Append(ps.SetMethod.IsInitOnly ? "init => throw new global::System.NotSupportedException(); " : "set => throw new global::System.NotSupportedException(); ");
                        w.AppendLine("}");
                        break;
                    case IEventSymbol es:
                        w.AppendLine($"    event {Types.Name(es.Type)} {itn}.{Id(es.Name)} {{ add => throw new global::System.NotSupportedException(); remove => throw new global::System.NotSupportedException(); }}");
                        break;
                }
            }
        }
        w.AppendLine("}");
        return w.ToString();
    }

    string ProxyMethod(IMethodSymbol m, string itn)
    {
        var w = new StringBuilder();
        string ret = m.ReturnsVoid ? "void" : Types.Name(m.ReturnType);
        string tps = m.IsGenericMethod ? "<" + string.Join(", ", m.TypeParameters.Select(t => t.Name)) + ">" : "";
        string pars = string.Join(", ", m.Parameters.Select(p => (p.RefKind switch { RefKind.Ref => "ref ", RefKind.Out => "out ", RefKind.In => "in ", _ => "" }) + (p.IsParams ? "params " : "") + Types.Name(p.Type) + " " + Id(p.Name)));
        w.AppendLine($"    {ret} {itn}.{Id(m.Name)}{tps}({pars})");
        w.AppendLine("    {");
        // Only methods with by-value parameters and types that can cross are forwarded. Others are
        // still written, because the class would not compile without them, and throw when called.
        bool ok = !m.IsGenericMethod && !m.ReturnsByRef && m.Parameters.All(p => p.RefKind == RefKind.None && Types.Classify(p.Type, delegates) != null)
                  && (m.ReturnsVoid || Types.Classify(m.ReturnType, delegates) != null);
        if (!ok)
        {
            foreach (var p in m.Parameters.Where(p => p.RefKind == RefKind.Out)) w.AppendLine($"        {Id(p.Name)} = default;");
            w.AppendLine("        throw new global::System.NotSupportedException();");
        }
        else
        {
            // kept past a restart: the closed environment runs nothing
            w.AppendLine($"        if (t.Env.IsDisposed) {{ t.CalledAfterClose({Lit(displayName)}); {string.Concat(m.Parameters.Where(p => p.RefKind == RefKind.Out).Select(p => Id(p.Name) + " = default; "))}return{(m.ReturnsVoid ? "" : " default")}; }}");
            w.AppendLine("        var L = t.Env.L;");
            w.AppendLine($"        int top = t.BeginMethodCall({Lit(m.Name)});");
            // Arguments are pushed in order without self, and the count given to EndMethodCall
            // leaves self out as well.
            foreach (var p in m.Parameters) w.AppendLine("        " + Types.Classify(p.Type, delegates)!.Push("L", Id(p.Name)) + ";");
            w.AppendLine($"        t.EndMethodCall(top, {m.Parameters.Length}, {(m.ReturnsVoid ? 0 : 1)});");
            if (!m.ReturnsVoid)
            {
                w.AppendLine($"        {ret} r = default;");
                var rc = Types.Classify(m.ReturnType, delegates)!;
                // As with delegates, the result is expected at top + 2 and must be read before
                // lua_settop drops it. The message names the interface and the method.
                w.AppendLine("        if (!" + TryStatement(rc, "L", "top + 2", "global::Engine.Lua.LuaRt.AnyPass", "r") + ") throw " + rc.BadResult("L", "top + 2", "top", "t", Msg(m.Name)) + ";");
                w.AppendLine("        global::Engine.Lua.LuaApi.lua_settop(L, top);");
                w.AppendLine("        return r;");
            }
            else w.AppendLine("        global::Engine.Lua.LuaApi.lua_settop(L, top);");
        }
        w.AppendLine("    }");
        return w.ToString();
    }
}
