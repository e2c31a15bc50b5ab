using Microsoft.CodeAnalysis;

namespace Engine.Lua.Generator;

/// <summary>How one C# type crosses the boundary: the reading call, the pushing statement, its Lua name.</summary>
internal sealed class Conv
{
    public string TypeName = "";            // fully qualified C# type
    public string TryFormat = "";           // string.Format: {0} L, {1} index, {2} exact, {3} out variable
    public string PushFormat = "";          // {0} L, {1} expression
    public string Expected = "";            // Lua-facing name in error messages
    public bool LooseOnly;                  // matches anything (object): tried last among overloads
    public Conv? NullableInner;             // T? of a value type

    public string Try(string L, string idx, string exact, string outVar) => string.Format(TryFormat, L, idx, exact, outVar);
    public string Push(string L, string expr) => string.Format(PushFormat, L, expr);
}

internal static class Types
{
    public static readonly SymbolDisplayFormat Fq = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers | SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    public static string Name(ITypeSymbol t) => t.ToDisplayString(Fq);

    public static bool IsLuaType(ITypeSymbol t, string name) =>
        t.Name == name && t.ContainingNamespace?.ToDisplayString() == "Engine.Lua";

    /// <summary>Null when the type cannot cross (pointers, ref structs, open generics, ...).</summary>
    public static Conv? Classify(ITypeSymbol t, DelegateTable delegates)
    {
        string n = Name(t);
        Conv Simple(string fn, string expected, string push = "global::Engine.Lua.LuaRt.Push({0}, {1})") =>
            new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt." + fn + "({0}, {1}, {2}, out {3})", PushFormat = push, Expected = expected };

        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return Simple("TryBool", "boolean");
            case SpecialType.System_SByte: return Simple("TrySByte", "number");
            case SpecialType.System_Byte: return Simple("TryByte", "number");
            case SpecialType.System_Int16: return Simple("TryInt16", "number");
            case SpecialType.System_UInt16: return Simple("TryUInt16", "number");
            case SpecialType.System_Int32: return Simple("TryInt32", "number");
            case SpecialType.System_UInt32: return Simple("TryUInt32", "number");
            case SpecialType.System_Int64: return Simple("TryInt64", "number");
            case SpecialType.System_UInt64: return Simple("TryUInt64", "number");
            case SpecialType.System_Char: return Simple("TryChar", "number");
            case SpecialType.System_Single: return Simple("TrySingle", "number");
            case SpecialType.System_Double: return Simple("TryDouble", "number");
            case SpecialType.System_Decimal: return Simple("TryDecimal", "number");
            case SpecialType.System_String: return Simple("TryString", "string", "global::Engine.Lua.LuaRt.Push({0}, (string){1})");
            case SpecialType.System_Object:
                return new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt.TryAny({0}, {1}, {2}, out {3})", PushFormat = "global::Engine.Lua.LuaRt.PushAny({0}, {1})", Expected = "value", LooseOnly = true };
        }
        if (t.SpecialType is SpecialType.System_IntPtr or SpecialType.System_UIntPtr) return null;
        if (t is IPointerTypeSymbol || t is IFunctionPointerTypeSymbol || t is ITypeParameterSymbol || t.TypeKind == TypeKind.Dynamic || t.IsRefLikeType)
            return null;
        if (t is IArrayTypeSymbol arr)
        {
            if (arr.Rank != 1) return null;
            if (arr.ElementType.SpecialType == SpecialType.System_Byte)
                return new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt.TryBytes({0}, {1}, {2}, out {3})", PushFormat = "global::Engine.Lua.LuaRt.Push({0}, (byte[]){1})", Expected = "string" };
            if (Classify(arr.ElementType, delegates) == null) return null;
            return new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt.TryArray<" + Name(arr.ElementType) + ">({0}, {1}, {2}, out {3})", PushFormat = "global::Engine.Lua.LuaRt.PushObject({0}, {1})", Expected = "table" };
        }
        if (t is not INamedTypeSymbol nt) return null;
        if (nt.IsUnboundGenericType) return null;
        if (nt.TypeKind == TypeKind.Enum)
            return new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt.TryEnum<" + n + ">({0}, {1}, {2}, out {3})", PushFormat = "global::Engine.Lua.LuaRt.PushEnum<" + n + ">({0}, {1})", Expected = nt.Name };
        if (nt.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
        {
            var inner = Classify(nt.TypeArguments[0], delegates);
            if (inner == null) return null;
            return new Conv { TypeName = n, NullableInner = inner, Expected = inner.Expected, PushFormat = "{{ var __nv = {1}; if (__nv.HasValue) " + inner.Push("{0}", "__nv.Value") + "; else global::Engine.Lua.LuaApi.lua_pushnil({0}); }}" };
        }
        if (IsLuaType(nt, "LuaTable")) return Simple("TryTable", "table", "global::Engine.Lua.LuaRt.Push({0}, (global::Engine.Lua.LuaRef){1})");
        if (IsLuaType(nt, "LuaFunction")) return Simple("TryFunction", "function", "global::Engine.Lua.LuaRt.Push({0}, (global::Engine.Lua.LuaRef){1})");
        if (nt.ToDisplayString() == "System.Type") return Simple("TryType", "class", "global::Engine.Lua.LuaRt.PushObject({0}, {1})");
        if (nt.TypeKind == TypeKind.Delegate)
        {
            string? factory = delegates.FactoryFor(nt);
            if (factory == null) return null;
            return new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt.TryDelegate<" + n + ">({0}, {1}, {2}, " + factory + ", out {3})", PushFormat = "global::Engine.Lua.LuaRt.PushAny({0}, {1})", Expected = "function" };
        }
        if (nt.TypeKind == TypeKind.Struct)
        {
            if (nt.IsUnmanagedType)
                return new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt.TryStruct<" + n + ">({0}, {1}, {2}, out {3})", PushFormat = "global::Engine.Lua.LuaRt.PushStruct<" + n + ">({0}, {1})", Expected = nt.Name };
            return new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt.TryBoxed<" + n + ">({0}, {1}, {2}, out {3})", PushFormat = "global::Engine.Lua.LuaRt.PushAny({0}, {1})", Expected = nt.Name };
        }
        if (nt.TypeKind == TypeKind.Class || nt.TypeKind == TypeKind.Interface)
            return new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt.TryObject<" + n + ">({0}, {1}, {2}, out {3})", PushFormat = "global::Engine.Lua.LuaRt.PushObject({0}, {1})", Expected = nt.Name };
        return null;
    }
}
