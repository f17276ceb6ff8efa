/*
 * Sorts .NET types, given as Roslyn symbols, into kinds and writes the C# source text that moves a
 * value of each kind between Lua and .NET. Classify comes first and wraps the symbol in a
 * TypeInfo, nesting further ones for element, value and key types. Read, Test and Push then switch
 * on that kind and return expressions or statements as strings, calling themselves for nested
 * types. They run nothing against Lua, and the text they return expects a variable named L in
 * scope where it is pasted. No state is kept between calls, so a new kind needs a matching case in
 * Classify and in each of the three writers.
 */
using Microsoft.CodeAnalysis;

namespace Quillmere.Lua.Generator;

/// <summary>How a .NET type crosses into Lua; decides the reader, the writer and the overload test.</summary>
internal enum Kind
{
    /// <summary>
    /// Classify answers with this kind instead of null or an exception, so a caller has to check
    /// for it: Read and Test still return text for it, "default" and "false".
    /// </summary>
    Unsupported,
    Void,
    Number,
    Enum,
    Boolean,
    String,
    Bytes,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Function,
    Table,
    Delegate,
    Any,
    Array,
    Sequence,
    Map,
    Struct,
    Object,
    /// <summary>
    /// Only Nullable&lt;T&gt; over a value type gets this kind. A reference type annotated with ?
    /// keeps its ordinary kind, so string? is String.
    /// </summary>
    Nullable,
}

/// <summary>
/// Immutable result of Classify. Element is set for Array, Sequence, Map and Nullable, and Key for
/// Map alone; the null-forgiving uses in LuaName and the writers rely on that. Inside this
/// namespace the name hides Roslyn's own TypeInfo.
/// </summary>
internal sealed class TypeInfo
{
    public TypeInfo(Kind kind, ITypeSymbol type, TypeInfo? element = null, TypeInfo? key = null)
    {
        Kind = kind;
        Type = type;
        Element = element;
        Key = key;
        // This format puts global:: before namespaces and uses keywords for built-in types (int,
        // string), so the name can be pasted into generated code whatever its usings are.
        Name = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
    }

    public Kind Kind { get; }
    public ITypeSymbol Type { get; }
    /// <summary>
    /// The item type of an array or sequence, the value type of a map, or the underlying type of a
    /// nullable; null for other kinds.
    /// </summary>
    public TypeInfo? Element { get; }

    /// <summary>The key type of a map (the element is its value type).</summary>
    public TypeInfo? Key { get; }

    /// <summary>Fully qualified C# name.</summary>
    public string Name { get; }

    /// <summary>Short name used in messages.</summary>
    public string LuaName => Kind switch
    {
        Kind.Number or Kind.Enum => "number",
        Kind.Boolean => "boolean",
        Kind.String => "string",
        Kind.Bytes => "string or Bytes",
        Kind.Function or Kind.Delegate => "function",
        Kind.Table or Kind.Array or Kind.Sequence or Kind.Map => "table",
        Kind.Any => "any",
        Kind.Nullable => Element!.LuaName + " or nil",
        _ => Type.Name,
    };
}

internal static class TypeKinds
{

    /// <summary>
    /// Tests run from specific to general, and the order matters: the struct and class checks at
    /// the end would otherwise swallow enums, vectors, nullables and lists. Containers classify
    /// their type arguments recursively and become Unsupported when an argument cannot cross.
    /// </summary>
    public static TypeInfo Classify(ITypeSymbol t)
    {
        // Built-in types are settled by SpecialType, without comparing names. One that is not
        // listed falls through to the later checks; decimal, for example, ends as Struct.
        switch (t.SpecialType)
        {
            case SpecialType.System_Void: return new TypeInfo(Kind.Void, t);
            case SpecialType.System_Boolean: return new TypeInfo(Kind.Boolean, t);
            case SpecialType.System_String: return new TypeInfo(Kind.String, t);
            case SpecialType.System_Object: return new TypeInfo(Kind.Any, t);
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
            case SpecialType.System_Single:
            case SpecialType.System_Double:
            case SpecialType.System_Char:
                return new TypeInfo(Kind.Number, t);
        }
        if (t is IPointerTypeSymbol || t is IFunctionPointerTypeSymbol || t is ITypeParameterSymbol || t is IDynamicTypeSymbol)
            return new TypeInfo(Kind.Unsupported, t);
        if (t is IArrayTypeSymbol arr)
        {
            if (arr.Rank != 1) return new TypeInfo(Kind.Unsupported, t);
            // Must precede the element check: byte[] crosses as one block of bytes, not as a table
            // of numbers. It also lets byte[][] through, as an Array whose element is Bytes.
            if (arr.ElementType.SpecialType == SpecialType.System_Byte) return new TypeInfo(Kind.Bytes, t);
            TypeInfo el = Classify(arr.ElementType);
            // An array directly inside an array is refused, so int[][] is Unsupported, while
            // List<int>[] passes as an Array of Sequence.
            if (el.Kind == Kind.Unsupported || el.Kind == Kind.Array || el.Kind == Kind.Void) return new TypeInfo(Kind.Unsupported, t);
            return new TypeInfo(Kind.Array, t, el);
        }
        if (t is not INamedTypeSymbol named) return new TypeInfo(Kind.Unsupported, t);
        // An enum is also a value type, so it has to be caught before the struct check below.
        if (named.TypeKind == TypeKind.Enum) return new TypeInfo(Kind.Enum, t);
        // Ref structs such as Span<int> stop here, because Read would otherwise name them as an
        // ordinary generic type argument, which the language does not allow by default.
        if (named.IsRefLikeType) return new TypeInfo(Kind.Unsupported, t);
        string full = FullName(named);
        switch (full)
        {
            case "System.Numerics.Vector2": return new TypeInfo(Kind.Vector2, t);
            case "System.Numerics.Vector3": return new TypeInfo(Kind.Vector3, t);
            case "System.Numerics.Vector4": return new TypeInfo(Kind.Vector4, t);
            case "System.Numerics.Quaternion": return new TypeInfo(Kind.Quaternion, t);
            case "Quillmere.Engine.Color": return new TypeInfo(Kind.Color, t);
            case "Quillmere.Lua.LuaFunction": return new TypeInfo(Kind.Function, t);
            case "Quillmere.Lua.LuaTable": return new TypeInfo(Kind.Table, t);
            // These base types are classes to Roslyn, so without this case they would reach the
            // end of the method and be classified as Object.
            case "System.Delegate":
            case "System.MulticastDelegate":
            case "System.ValueType":
            case "System.Enum":
                return new TypeInfo(Kind.Unsupported, t);
        }
        // The constructed type int? carries no special type itself; only its open definition does.
        // For int? the result is Nullable with a Number element.
        if (named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
        {
            TypeInfo inner = Classify(named.TypeArguments[0]);
            if (inner.Kind is Kind.Unsupported or Kind.Void or Kind.Nullable) return new TypeInfo(Kind.Unsupported, t);
            return new TypeInfo(Kind.Nullable, t, inner);
        }
        if (named.IsGenericType && named.TypeArguments.Length == 1)
        {
            // Only these exact definitions match, not types that implement them: a HashSet<int>
            // drops through and becomes an Object.
            switch (FullName(named.OriginalDefinition))
            {
                case "System.Collections.Generic.List`1":
                case "System.Collections.Generic.IList`1":
                case "System.Collections.Generic.IReadOnlyList`1":
                case "System.Collections.Generic.IReadOnlyCollection`1":
                case "System.Collections.Generic.ICollection`1":
                case "System.Collections.Generic.IEnumerable`1":
                    TypeInfo el = Classify(named.TypeArguments[0]);
                    // Lists of lists or of arrays are refused, but a list of maps passes, and so
                    // does List<byte[]>, since its element is Bytes.
                    if (el.Kind is Kind.Unsupported or Kind.Void or Kind.Array or Kind.Sequence) return new TypeInfo(Kind.Unsupported, t);
                    return new TypeInfo(Kind.Sequence, t, el);
            }
        }
        if (named.IsGenericType && named.TypeArguments.Length == 2)
        {
            switch (FullName(named.OriginalDefinition))
            {
                case "System.Collections.Generic.Dictionary`2":
                case "System.Collections.Generic.IDictionary`2":
                case "System.Collections.Generic.IReadOnlyDictionary`2":
                    TypeInfo key = Classify(named.TypeArguments[0]);
                    TypeInfo value = Classify(named.TypeArguments[1]);
                    // Keys are limited to kinds listed here; a vector, a nullable or a table as
                    // key makes the whole map Unsupported.
                    if (key.Kind is not (Kind.Number or Kind.Enum or Kind.String or Kind.Boolean or Kind.Object)) return new TypeInfo(Kind.Unsupported, t);
                    // A map of lists crosses as a table of sequences; deeper nesting does not cross.
                    if (value.Kind is Kind.Unsupported or Kind.Void or Kind.Array or Kind.Map) return new TypeInfo(Kind.Unsupported, t);
                    // The value goes in as Element and the key last, the reverse of the C# type
                    // arguments. Dictionary<string, List<int>> gives Key String and Element
                    // Sequence, whose own Element is Number.
                    return new TypeInfo(Kind.Map, t, value, key);
            }
        }
        // Generic delegates such as Action<int> arrive here too, having matched none of the
        // collection names. The parameter and return types are not classified at this point.
        if (named.TypeKind == TypeKind.Delegate)
        {
            IMethodSymbol? invoke = named.DelegateInvokeMethod;
            if (invoke is null || invoke.IsGenericMethod) return new TypeInfo(Kind.Unsupported, t);
            return new TypeInfo(Kind.Delegate, t);
        }
        if (named.IsValueType) return new TypeInfo(Kind.Struct, t);
        if (named.TypeKind == TypeKind.Class || named.TypeKind == TypeKind.Interface) return new TypeInfo(Kind.Object, t);
        // Reached by what is neither a value type, class, interface nor delegate, such as a type
        // Roslyn could not resolve.
        return new TypeInfo(Kind.Unsupported, t);
    }

    /// <summary>
    /// MetadataName includes the number of type parameters, so List&lt;int&gt; gives
    /// System.Collections.Generic.List`1, the form the case labels in Classify use. A type in the
    /// global namespace yields its bare name.
    /// </summary>
    public static string FullName(INamedTypeSymbol t) =>
        t.ContainingNamespace is { IsGlobalNamespace: false } ns ? ns.ToDisplayString() + "." + t.MetadataName : t.MetadataName;

    /// <summary>
    /// The reader of an integer type with a rule of its own: range-checked for 32 bits or fewer, a
    /// character (a one-character string or a code), unsigned 64-bit wrapping a negative number;
    /// null for the types a Lua number is simply cast to.
    /// </summary>
    public static string? CheckedReader(TypeInfo t) => t.Type.SpecialType switch
    {
        SpecialType.System_SByte => "SByte",
        SpecialType.System_Byte => "Byte",
        SpecialType.System_Int16 => "Int16",
        SpecialType.System_UInt16 => "UInt16",
        SpecialType.System_Int32 => "Int32",
        SpecialType.System_UInt32 => "UInt32",
        SpecialType.System_Char => "Char",
        SpecialType.System_UInt64 => "UInt64",
        _ => null,
    };

    /// <summary>Expression reading the Lua value at stack index <paramref name="idx"/>.</summary>
    public static string Read(TypeInfo t, string idx, string arg, string member)
    {
        // idx, arg and member are pieces of C# source, not values: either what the caller wrote
        // or, inside a container, the lambda parameter names __i, __a and __m.
        string a = $"L, {idx}, {arg}, {member}";
        switch (t.Kind)
        {
            // The guard must come before the plain Number case. An int becomes LuaArg.Int32(...),
            // while long, float and double have no checked reader and become a cast around
            // LuaArg.Number(...).
            case Kind.Number when CheckedReader(t) is { } reader: return $"global::Quillmere.Lua.Binding.LuaArg.{reader}({a})";
            case Kind.Number: return $"({t.Name})global::Quillmere.Lua.Binding.LuaArg.Number({a})";
            case Kind.Enum: return $"({t.Name})(long)global::Quillmere.Lua.Binding.LuaArg.Number({a})";
            case Kind.Boolean: return $"global::Quillmere.Lua.Binding.LuaArg.Boolean({a})";
            case Kind.String: return $"global::Quillmere.Lua.Binding.LuaArg.String({a})";
            case Kind.Bytes: return $"global::Quillmere.Lua.Binding.LuaArg.Bytes({a})";
            case Kind.Vector2: return $"global::Quillmere.Lua.Binding.LuaArg.Vector2({a})";
            case Kind.Vector3: return $"global::Quillmere.Lua.Binding.LuaArg.Vector3({a})";
            case Kind.Vector4: return $"global::Quillmere.Lua.Binding.LuaArg.Vector4({a})";
            case Kind.Quaternion: return $"global::Quillmere.Lua.Binding.LuaArg.Quaternion({a})";
            case Kind.Color: return $"global::Quillmere.Lua.Binding.LuaArg.Color({a})";
            case Kind.Function: return $"global::Quillmere.Lua.Binding.LuaArg.Function({a})";
            case Kind.Table: return $"global::Quillmere.Lua.Binding.LuaArg.Table({a})";
            case Kind.Delegate: return $"global::Quillmere.Lua.Binding.LuaArg.Delegate<{t.Name}>({a})";
            case Kind.Any: return $"global::Quillmere.Lua.Binding.LuaArg.Any(L, {idx})";
            case Kind.Struct: return $"global::Quillmere.Lua.Binding.LuaArg.Struct<{t.Name}>({a})";
            case Kind.Object: return $"global::Quillmere.Lua.Binding.LuaArg.Object<{t.Name}>({a})";
            case Kind.Nullable:
                // Nil is tested first so that the inner reader sees only non-nil values. The cast
                // on null gives the conditional its type, and the outer parentheses keep it whole
                // inside a larger expression.
                return $"(global::Quillmere.Lua.Binding.LuaArg.IsNil(L, {idx}) ? ({t.Name})null : {Read(t.Element!, idx, arg, member)})";
            case Kind.Array:
                TypeInfo el = t.Element!;
                // The element reader is passed as a lambda over its own L, index, argument and
                // member. Nested containers reuse the same names, each level hiding the one
                // outside; static guarantees that nothing is captured from the wrapper.
                return $"global::Quillmere.Lua.Binding.LuaArg.Array<{el.Name}>({a}, static (L, __i, __a, __m) => {Read(el, "__i", "__a", "__m")})";
            case Kind.Sequence:
                TypeInfo item = t.Element!;
                return $"global::Quillmere.Lua.Binding.LuaArg.List<{item.Name}>({a}, static (L, __i, __a, __m) => {Read(item, "__i", "__a", "__m")})";
            case Kind.Map:
                TypeInfo k = t.Key!, v = t.Element!;
                // The key reader comes before the value reader, matching the order of the type
                // arguments.
                return $"global::Quillmere.Lua.Binding.LuaArg.Map<{k.Name}, {v.Name}>({a}, static (L, __i, __a, __m) => {Read(k, "__i", "__a", "__m")}, static (L, __i, __a, __m) => {Read(v, "__i", "__a", "__m")})";
        }
        return "default";
    }

    /// <summary>Condition true when the Lua value at idx can become this type (overload choice).</summary>
    public static string Test(TypeInfo t, string idx)
    {
        string p = $"L, {idx}";
        switch (t.Kind)
        {
            // A char accepts a one-character string as well as a code, so the plain number test
            // would turn the string away.
            case Kind.Number when t.Type.SpecialType == SpecialType.System_Char: return $"global::Quillmere.Lua.Binding.LuaArg.IsChar({p})";
            case Kind.Number:
            case Kind.Enum: return $"global::Quillmere.Lua.Binding.LuaArg.IsNumber({p})";
            case Kind.Boolean: return $"global::Quillmere.Lua.Binding.LuaArg.IsBoolean({p})";
            case Kind.String: return $"global::Quillmere.Lua.Binding.LuaArg.IsString({p})";
            case Kind.Bytes: return $"global::Quillmere.Lua.Binding.LuaArg.IsBytes({p})";
            case Kind.Vector2:
            case Kind.Vector3:
            case Kind.Vector4:
            case Kind.Quaternion:
            // Unlike the container kinds below, vectors, quaternions and colors use a test that
            // does not admit nil.
            case Kind.Color: return $"global::Quillmere.Lua.Binding.LuaArg.IsTable({p})";
            case Kind.Table:
            case Kind.Array:
            case Kind.Sequence:
            // Only the outer value is tested, never the elements, so overloads taking int[] and
            // List<string> get the same condition and cannot be told apart by it.
            case Kind.Map: return $"global::Quillmere.Lua.Binding.LuaArg.IsTableOrNil({p})";
            case Kind.Function:
            case Kind.Delegate: return $"global::Quillmere.Lua.Binding.LuaArg.IsFunction({p})";
            case Kind.Any: return "true";
            case Kind.Struct:
            case Kind.Object: return $"global::Quillmere.Lua.Binding.LuaArg.IsObject<{t.Name}>({p})";
            // Parenthesised so that the || stays together when the condition is combined with
            // others.
            case Kind.Nullable: return $"(global::Quillmere.Lua.Binding.LuaArg.IsNil({p}) || {Test(t.Element!, idx)})";
        }
        return "false";
    }

    /// <summary>Statement pushing a value.</summary>
    public static string Push(TypeInfo t, string value)
    {
        const string P = "global::Quillmere.Lua.Binding.LuaPush.";
        switch (t.Kind)
        {
            case Kind.Number:
            // The value is parenthesised so that the cast covers a whole expression, and it serves
            // enums and chars too. A double holds whole numbers exactly up to 2^53; larger long
            // values may be rounded.
            case Kind.Enum: return $"{P}Number(L, (double)({value}));";
            case Kind.Boolean: return $"{P}Boolean(L, {value});";
            case Kind.String: return $"{P}String(L, {value});";
            case Kind.Bytes: return $"{P}Bytes(L, {value});";
            case Kind.Vector2: return $"{P}Vector2(L, {value});";
            case Kind.Vector3: return $"{P}Vector3(L, {value});";
            case Kind.Vector4: return $"{P}Vector4(L, {value});";
            case Kind.Quaternion: return $"{P}Quaternion(L, {value});";
            case Kind.Color: return $"{P}Color(L, {value});";
            case Kind.Function:
            case Kind.Table: return $"{P}Ref(L, {value});";
            case Kind.Any: return $"{P}Any(L, {value});";
            case Kind.Array: return $"{P}Array<{t.Element!.Name}>(L, {value});";
            case Kind.Sequence: return $"{P}Sequence<{t.Element!.Name}>(L, {value});";
            // Has to stand before the plain Map case, which would match as well. It adds the item
            // type as a third argument: a map from string to List<int> passes string, the list
            // type and int.
            case Kind.Map when t.Element!.Kind == Kind.Sequence:
                return $"{P}MapOfSequences<{t.Key!.Name}, {t.Element.Name}, {t.Element.Element!.Name}>(L, {value});";
            case Kind.Map: return $"{P}Map<{t.Key!.Name}, {t.Element!.Name}>(L, {value});";
            case Kind.Nullable:
                // A name derived from the pushed expression: unique within the wrapper, stable across builds.
                string v = "__nv_" + Emitter.Sanitize(value);
                // The pattern evaluates the expression once, tests it for null and binds the
                // unwrapped value, so the inner Push works on a plain int for an int?. The result
                // is an if/else statement, not an expression.
                return $"if (({value}) is {{ }} {v}) {{ {Push(t.Element!, v)} }} else {{ {P}Nil(L); }}";
            // Struct and Object values go out here, and so do delegates, which have no case of
            // their own.
            default: return $"{P}Object(L, {value});";
        }
    }
}
