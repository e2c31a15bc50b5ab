/*
 * Decides how a C# type crosses between C# and Lua, and describes the crossing as text.
 * Types.Classify turns a type symbol into a Conv, whose format strings expand into the C# source
 * that reads, pushes or rejects a value. Classify calls itself for array elements, collection
 * arguments and nullable values, and for delegates it goes through DelegateTable, which calls back
 * into it for the signature. A null result means the type cannot cross, and an array of such
 * elements cannot either. Nothing here talks to Lua: the LuaRt and LuaApi calls are only named in
 * the strings and run in the generated code.
 */
using Microsoft.CodeAnalysis;

namespace Engine.Lua.Generator;

/// <summary>How one C# type crosses the boundary: the reading call, the pushing statement, its Lua name.</summary>
internal sealed class Conv
{
    public string TypeName = "";            // fully qualified C# type
    /// <summary>
    /// Left empty for a nullable value type, whose read is put together from NullableInner by
    /// Emitter.TryStatement. The text goes through string.Format, so a literal brace in it has to
    /// be doubled.
    /// </summary>
    public string TryFormat = "";           // string.Format: {0} L, {1} index, {2} overload pass, {3} out variable
    /// <summary>
    /// The expression is pasted in as it stands, sometimes right after a cast as in (string){1}, so
    /// callers hand over a name, a member access or default(T) and not a binary expression.
    /// </summary>
    public string PushFormat = "";          // {0} L, {1} expression
    public string Expected = "";            // Lua-facing name in error messages
    public bool LooseOnly;                  // matches anything (object): tried last among overloads
    public Conv? NullableInner;             // T? of a value type
    /// <summary>
    /// Null selects the plain LuaRt.ArgError call built from Expected.
    /// </summary>
    public string? ArgErrorFormat;          // {0} L, {1} index, {2} argument number, {3} member name literal
    public bool RefusesNil;                 // a non-nullable Type: nil is a bad argument
    /// <summary>
    /// Set for the integer types, char and Single. It stays null for double and decimal, and
    /// BadResult then writes the bare word null.
    /// </summary>
    public string? RangeType;               // CLR name of a number type a number can fall outside of (range messages)

    /// <summary>An expression throwing the error for a wrong-typed result of a Lua function called from C#.</summary>
    public string BadResult(string L, string idx, string top, string fn, string callback)
    {
        // An int? reports as its int: the wrapper copies Expected from the inner conversion but
        // has no RangeType, so asking the wrapper would lose the range.
        var inner = NullableInner ?? this;
        string lit(string? x) => x == null ? "null" : Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(x, true);
        return $"global::Engine.Lua.LuaRt.BadResult({L}, {idx}, {top}, {fn}, {lit(callback)}, {lit(inner.Expected)}, {lit(inner.RangeType)})";
    }

    public string Try(string L, string idx, string pass, string outVar) => string.Format(TryFormat, L, idx, pass, outVar);

    /// <summary>The same conversion read by another reader of the same arguments (<paramref name="reader"/>
    /// becomes <paramref name="instead"/> in the reading call).</summary>
    public Conv ReadBy(string reader, string instead)
    {
        // Works on a shallow copy, so the conversion it is called on keeps its own reader. When
        // the reader's text does not occur the copy reads as before, which lets callers chain
        // replacements for alternatives. Readers are matched as text: the bracket in
        // "LuaRt.TryString(" keeps it from matching "LuaRt.TryStringText(".
        var c = (Conv)MemberwiseClone();
        c.TryFormat = TryFormat.Replace(reader, instead);
        return c;
    }

    /// <summary>The statement value reporting a bad argument at idx.</summary>
    public string ArgError(string L, string idx, string argNo, string name)
    {
        // idx is the stack position and argNo the number shown to the script; they differ by one
        // where self sits at index 1. The nullable wrapper carries no ArgErrorFormat of its own,
        // so asking the inner conversion first keeps its special message, such as IntArgError for
        // int?.
        if (NullableInner != null) return NullableInner.ArgError(L, idx, argNo, name);
        if (ArgErrorFormat != null) return string.Format(ArgErrorFormat, L, idx, argNo, name);
        return $"global::Engine.Lua.LuaRt.ArgError({L}, {idx}, {argNo}, {name}, {Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(Expected, true)})";
    }
    public string Push(string L, string expr) => string.Format(PushFormat, L, expr);
}

internal static class Types
{
    /// <summary>
    /// Without the option for nullable reference annotations, string and string? give the same
    /// text, so these names can serve as dictionary keys and as type arguments. int? keeps its mark
    /// because it is a different type.
    /// </summary>
    public static readonly SymbolDisplayFormat Fq = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers | SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    public static string Name(ITypeSymbol t) => t.ToDisplayString(Fq);

    /// <summary>
    /// Metadata names with their arity. A framework collection that is not listed, such as HashSet,
    /// is handled as a plain object.
    /// </summary>
    static readonly string[] ListTypes = { "List`1", "IList`1", "ICollection`1", "IReadOnlyList`1", "IReadOnlyCollection`1", "IEnumerable`1" };
    static readonly string[] DictionaryTypes = { "Dictionary`2", "IDictionary`2", "IReadOnlyDictionary`2" };

    /// <summary>Lists and dictionaries of the framework: a Lua table is converted (a copy), a C# one passes as itself.</summary>
    static Conv? Collection(INamedTypeSymbol nt, string n, DelegateTable delegates)
    {
        // Null here is not a refusal: Classify goes on to the class and interface case, so a
        // List<System.IntPtr>, whose element cannot cross, still passes as an object.
        if (!nt.IsGenericType || nt.ContainingNamespace?.ToDisplayString() != "System.Collections.Generic") return null;
        string meta = nt.OriginalDefinition.MetadataName;
        if (System.Array.IndexOf(ListTypes, meta) >= 0)
        {
            var e = nt.TypeArguments[0];
            if (Classify(e, delegates) == null) return null;
            string en = Name(e);
            // TryList takes the element type and the declared type, so List<int> and
            // IEnumerable<int> share a reader and differ only in its second type argument.
            return new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt.TryList<" + en + ", " + n + ">({0}, {1}, {2}, out {3})", PushFormat = "global::Engine.Lua.LuaRt.PushObject({0}, {1})",
                Expected = "table", ArgErrorFormat = "global::Engine.Lua.LuaRt.ArrayArgError<" + en + ">({0}, {1}, {2}, {3})" };
        }
        if (System.Array.IndexOf(DictionaryTypes, meta) >= 0)
        {
            var k = nt.TypeArguments[0];
            var v = nt.TypeArguments[1];
            if (Classify(k, delegates) == null || Classify(v, delegates) == null) return null;
            string kv = Name(k) + ", " + Name(v);
            return new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt.TryDictionary<" + kv + ", " + n + ">({0}, {1}, {2}, out {3})", PushFormat = "global::Engine.Lua.LuaRt.PushObject({0}, {1})",
                Expected = "table", ArgErrorFormat = "global::Engine.Lua.LuaRt.DictionaryArgError<" + kv + ">({0}, {1}, {2}, {3})" };
        }
        return null;
    }

    public static bool IsLuaType(ITypeSymbol t, string name) =>
        t.Name == name && t.ContainingNamespace?.ToDisplayString() == "Engine.Lua";

    /// <summary>Null when the type cannot cross (pointers, ref structs, open generics, ...).</summary>
    public static Conv? Classify(ITypeSymbol t, DelegateTable delegates)
    {
        // The order of the tests carries meaning. System.Enum, LuaTable, LuaFunction, Type and the
        // collections must be caught before the class case at the end, and Nullable<T> before the
        // struct case, or they would get the general reader.
        string n = Name(t);
        Conv Simple(string fn, string expected, string push = "global::Engine.Lua.LuaRt.Push({0}, {1})") =>
            new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt." + fn + "({0}, {1}, {2}, out {3})", PushFormat = push, Expected = expected };
        // integers report a number out of the type's range or without an integer value as such
        Conv Int(string fn, string clr)
        {
            var c = Simple(fn, "number");
            c.RangeType = clr;
            c.ArgErrorFormat = "global::Engine.Lua.LuaRt.IntArgError({0}, {1}, {2}, {3}, \"" + clr + "\")";
            return c;
        }

        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return Simple("TryBool", "boolean");
            case SpecialType.System_SByte: return Int("TrySByte", "SByte");
            case SpecialType.System_Byte: return Int("TryByte", "Byte");
            case SpecialType.System_Int16: return Int("TryInt16", "Int16");
            case SpecialType.System_UInt16: return Int("TryUInt16", "UInt16");
            case SpecialType.System_Int32: return Int("TryInt32", "Int32");
            case SpecialType.System_UInt32: return Int("TryUInt32", "UInt32");
            case SpecialType.System_Int64: return Int("TryInt64", "Int64");
            case SpecialType.System_UInt64: return Int("TryUInt64", "UInt64");
            case SpecialType.System_Char: return Int("TryChar", "Char");
            case SpecialType.System_Single:
            {
                var c = Simple("TrySingle", "number");
                c.RangeType = "Single";
                c.ArgErrorFormat = "global::Engine.Lua.LuaRt.FloatArgError({0}, {1}, {2}, {3})";
                return c;
            }
            case SpecialType.System_Double: return Simple("TryDouble", "number");
            case SpecialType.System_Decimal:
            {
                var c = Simple("TryDecimal", "number");
                c.ArgErrorFormat = "global::Engine.Lua.LuaRt.DecimalArgError({0}, {1}, {2}, {3})";
                return c;
            }
            case SpecialType.System_String: return Simple("TryString", "string", "global::Engine.Lua.LuaRt.Push({0}, (string){1})");
            case SpecialType.System_Object:
                return new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt.TryAny({0}, {1}, {2}, out {3})", PushFormat = "global::Engine.Lua.LuaRt.PushAny({0}, {1})", Expected = "value", LooseOnly = true };
        }
        if (t.SpecialType is SpecialType.System_IntPtr or SpecialType.System_UIntPtr) return null;
        if (t is IPointerTypeSymbol || t is IFunctionPointerTypeSymbol || t is ITypeParameterSymbol || t.TypeKind == TypeKind.Dynamic || t.IsRefLikeType)
            return null;
        if (t is IArrayTypeSymbol arr)
        {
            // Rectangular arrays such as int[,] are refused; int[][] passes, because its element
            // int[] is classified in turn.
            if (arr.Rank != 1) return null;
            // byte[] travels as a Lua string and not as a table of numbers, so it is caught before
            // the general array case.
            if (arr.ElementType.SpecialType == SpecialType.System_Byte)
                return new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt.TryBytes({0}, {1}, {2}, out {3})", PushFormat = "global::Engine.Lua.LuaRt.Push({0}, (byte[]){1})", Expected = "string" };
            if (Classify(arr.ElementType, delegates) == null) return null;
            return new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt.TryArray<" + Name(arr.ElementType) + ">({0}, {1}, {2}, out {3})", PushFormat = "global::Engine.Lua.LuaRt.PushObject({0}, {1})", Expected = "table",
                ArgErrorFormat = "global::Engine.Lua.LuaRt.ArrayArgError<" + Name(arr.ElementType) + ">({0}, {1}, {2}, {3})" };
        }
        if (t is not INamedTypeSymbol nt) return null;
        if (nt.IsUnboundGenericType) return null;
        if (nt.TypeKind == TypeKind.Enum)
            return new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt.TryEnum<" + n + ">({0}, {1}, {2}, out {3})", PushFormat = "global::Engine.Lua.LuaRt.PushEnum<" + n + ">({0}, {1})", Expected = nt.Name,
                ArgErrorFormat = "global::Engine.Lua.LuaRt.EnumArgError<" + n + ">({0}, {1}, {2}, {3})" };
        if (nt.ToDisplayString() == "System.Enum")
            return Simple("TryAnyEnum", "Enum", "global::Engine.Lua.LuaRt.PushAny({0}, {1})");
        if (nt.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
        {
            var inner = Classify(nt.TypeArguments[0], delegates);
            if (inner == null) return null;
            // The inner push is expanded with the text {0} in place of L, so that placeholder
            // survives until this format is expanded itself. For int? and the expression r the
            // result is { var __nv = r; if (__nv.HasValue) ...Push(L, __nv.Value); else
            // ...lua_pushnil(L); }. The local evaluates the expression once, and the block keeps
            // its name from clashing with a second push in the same function.
            return new Conv { TypeName = n, NullableInner = inner, Expected = inner.Expected, PushFormat = "{{ var __nv = {1}; if (__nv.HasValue) " + inner.Push("{0}", "__nv.Value") + "; else global::Engine.Lua.LuaApi.lua_pushnil({0}); }}" };
        }
        if (IsLuaType(nt, "LuaTable")) return Simple("TryTable", "table", "global::Engine.Lua.LuaRt.Push({0}, (global::Engine.Lua.LuaRef){1})");
        if (IsLuaType(nt, "LuaFunction")) return Simple("TryFunction", "function", "global::Engine.Lua.LuaRt.Push({0}, (global::Engine.Lua.LuaRef){1})");
        if (nt.ToDisplayString() == "System.Type")
        {
            // a Type that the code does not mark nullable: nil would only fail inside the member
            bool refuses = t.NullableAnnotation == NullableAnnotation.NotAnnotated;
            // Code without nullable annotations gives NullableAnnotation.None, which counts as not
            // refusing.
            var c = Simple(refuses ? "TryTypeNotNil" : "TryType", "Type", "global::Engine.Lua.LuaRt.PushObject({0}, {1})");
            c.RefusesNil = refuses;
            return c;
        }
        if (nt.TypeKind == TypeKind.Delegate)
        {
            // May register the delegate and classify its signature in turn. The factory expression
            // it returns becomes an extra argument of the TryDelegate call.
            string? factory = delegates.FactoryFor(nt);
            if (factory == null) return null;
            return new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt.TryDelegate<" + n + ">({0}, {1}, {2}, " + factory + ", out {3})", PushFormat = "global::Engine.Lua.LuaRt.PushAny({0}, {1})", Expected = "function" };
        }
        if (nt.TypeKind == TypeKind.Struct)
        {
            // Emitter uses the same IsUnmanagedType test to decide how self is read, so the two
            // must stay in step: unmanaged structs go through TryStruct and PushStruct, other
            // structs go boxed.
            if (nt.IsUnmanagedType)
                return new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt.TryStruct<" + n + ">({0}, {1}, {2}, out {3})", PushFormat = "global::Engine.Lua.LuaRt.PushStruct<" + n + ">({0}, {1})", Expected = nt.Name };
            return new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt.TryBoxed<" + n + ">({0}, {1}, {2}, out {3})", PushFormat = "global::Engine.Lua.LuaRt.PushAny({0}, {1})", Expected = nt.Name };
        }
        if (Collection(nt, n, delegates) is { } collection) return collection;
        if (nt.TypeKind == TypeKind.Class || nt.TypeKind == TypeKind.Interface)
            return new Conv { TypeName = n, TryFormat = "global::Engine.Lua.LuaRt.TryObject<" + n + ">({0}, {1}, {2}, out {3})", PushFormat = "global::Engine.Lua.LuaRt.PushObject({0}, {1})", Expected = nt.Name };
        return null;
    }
}
