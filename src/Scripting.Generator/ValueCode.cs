using System.Linq;
using Microsoft.CodeAnalysis;

namespace Scripting.Generator;

/// <summary>
/// How a value of one supported type is read from and pushed to the Lua stack by typed code. The checks mirror
/// the marshaller's conversions, so a generated member accepts and rejects exactly what the reflection path does.
/// </summary>
internal sealed class ValueCode
{
    private const string LuaType = "global::KeraLua.LuaType";
    private const string Native = "global::Scripting.LuaNative";

    private readonly Kind kind;
    private readonly string min = "";
    private readonly string max = "";

    private ValueCode(Kind kind, string typeName)
    {
        this.kind = kind;
        TypeName = typeName;
    }

    private ValueCode(Kind kind, string typeName, string min, string max) : this(kind, typeName)
    {
        this.min = min;
        this.max = max;
    }

    private enum Kind { Bool, Integer, UInt64, Float, Double, String, Bytes, Enum, Value, Reference, Converted }

    public string TypeName { get; }

    /// <summary>
    /// The code for <paramref name="type"/>, or null when generated code cannot name it (pointers, stack-only
    /// types, type parameters, types hidden from <paramref name="compiling"/>) and the member takes the reflection path.
    /// </summary>
    public static ValueCode? For(ITypeSymbol type, IAssemblySymbol compiling)
    {
        if (!CanName(type, compiling))
            return null;
        string name = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return new ValueCode(Kind.Bool, name);
            case SpecialType.System_SByte: return Integer(name, "sbyte");
            case SpecialType.System_Byte: return Integer(name, "byte");
            case SpecialType.System_Int16: return Integer(name, "short");
            case SpecialType.System_UInt16: return Integer(name, "ushort");
            case SpecialType.System_Int32: return Integer(name, "int");
            case SpecialType.System_UInt32: return Integer(name, "uint");
            case SpecialType.System_Int64: return Integer(name, "long");
            case SpecialType.System_UInt64: return new ValueCode(Kind.UInt64, name);
            case SpecialType.System_Single: return new ValueCode(Kind.Float, name);
            case SpecialType.System_Double: return new ValueCode(Kind.Double, name);
            case SpecialType.System_String: return new ValueCode(Kind.String, name);
        }
        if (type is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte })
            return new ValueCode(Kind.Bytes, name);
        if (type is INamedTypeSymbol { TypeKind: TypeKind.Enum, EnumUnderlyingType: { } underlying })
        {
            string u = underlying.ToDisplayString();
            return u is "long" or "ulong"
                ? new ValueCode(Kind.Enum, name)
                : new ValueCode(Kind.Enum, name, u + ".MinValue", u + ".MaxValue");
        }
        // A struct without references crosses by value, read and pushed without a box.
        if (CrossesByValue(type))
            return new ValueCode(Kind.Value, name);
        // Everything else (other structs, delegates, tables, enumerators, object) takes the marshaller's conversion,
        // which reuses a function's callback, so reads allocate nothing new.
        return new ValueCode(IsHostReference(type) ? Kind.Reference : Kind.Converted, name);
    }

    /// <summary>
    /// Statements that set (and unless told otherwise declare) <paramref name="variable"/> from the stack slot <paramref name="index"/>, or throw the
    /// marshaller's description of the mismatch between <paramref name="prefix"/> and <paramref name="suffix"/>.
    /// </summary>
    public string Read(string variable, string index, string prefix, string suffix, bool declare = true)
    {
        string at = variable + "At";
        string failure = $"throw new global::System.InvalidOperationException(\"{prefix}\" + marshaller.DescribeMismatch(lua, {at}, typeof({TypeName})){(suffix.Length == 0 ? "" : $" + \"{suffix}\"")});";
        string head = (declare ? $"{TypeName} {variable};\n                " : "") + $"int {at} = {index};\n                ";
        switch (kind)
        {
            case Kind.Bool:
                return head + $"if ({Native}.Type(lua, {at}) != {LuaType}.Boolean) {failure}\n                {variable} = {Native}.ToBoolean(lua, {at});";
            case Kind.Integer:
            case Kind.Enum:
                return head + $"if ({Native}.Type(lua, {at}) == {LuaType}.Number && {Native}.ToIntegerX(lua, {at}) is long {variable}Number{InRange(variable + "Number")}) {variable} = ({TypeName}){variable}Number;\n                "
                    + (kind == Kind.Enum ? EnumFromNameOrObject(variable, at, failure) : $"else {failure}");
            case Kind.UInt64:
                return head + $"if ({Native}.Type(lua, {at}) == {LuaType}.Number && {Native}.ToIntegerX(lua, {at}) is long {variable}Number) {variable} = unchecked((ulong){variable}Number);\n                else {failure}";
            case Kind.Float:
                return head + $"if ({Native}.Type(lua, {at}) != {LuaType}.Number) {failure}\n                {variable} = (float){Native}.ToNumber(lua, {at});";
            case Kind.Double:
                return head + $"if ({Native}.Type(lua, {at}) != {LuaType}.Number) {failure}\n                {variable} = {Native}.ToNumber(lua, {at});";
            case Kind.String:
                return head + $"if ({Native}.Type(lua, {at}) == {LuaType}.Nil) {variable} = null;\n                else if ({Native}.Type(lua, {at}) == {LuaType}.String) {variable} = global::Scripting.Marshaller.ReadString(lua, {at});\n                else {failure}";
            case Kind.Bytes:
                return head + $"if ({Native}.Type(lua, {at}) == {LuaType}.Nil) {variable} = null;\n                else if ({Native}.Type(lua, {at}) == {LuaType}.String) {variable} = lua.ToBuffer({at}, false);\n                else if (marshaller.TryGetObject(lua, {at}, out var {variable}Object) && {variable}Object is byte[] {variable}Bytes) {variable} = {variable}Bytes;\n                else {failure}";
            case Kind.Value:
                // Another type that converts to this one (a Vector2 for a Vector3) takes the marshaller's conversion.
                return head + $"if (!marshaller.TryReadValue(lua, {at}, out {variable}))\n                {{\n                    "
                    + $"if (!marshaller.TryConvert(lua, {at}, typeof({TypeName}), out object {variable}Object, out string {variable}Mismatch)) throw new global::System.InvalidOperationException(\"{prefix}\" + {variable}Mismatch{(suffix.Length == 0 ? "" : $" + \"{suffix}\"")});\n                    {variable} = ({TypeName}){variable}Object;\n                }}";
            case Kind.Converted:
                return head + $"if (!marshaller.TryConvert(lua, {at}, typeof({TypeName}), out object {variable}Object, out string {variable}Mismatch)) throw new global::System.InvalidOperationException(\"{prefix}\" + {variable}Mismatch{(suffix.Length == 0 ? "" : $" + \"{suffix}\"")});\n                {variable} = ({TypeName}){variable}Object;";
            default:
                return head + $"if ({Native}.Type(lua, {at}) == {LuaType}.Nil) {variable} = null;\n                else if ({Native}.Type(lua, {at}) == {LuaType}.UserData && marshaller.TryGetObject(lua, {at}, out var {variable}Object) && {variable}Object is {TypeName} {variable}Host) {variable} = {variable}Host;\n                else {failure}";
        }
    }

    /// <summary>A statement that pushes <paramref name="expression"/>, already evaluated into a local.</summary>
    public string Push(string expression) => kind switch
    {
        Kind.Bool => $"{Native}.PushBoolean(lua, {expression});",
        Kind.Integer => $"{Native}.PushInteger(lua, {expression});",
        Kind.UInt64 => $"{Native}.PushInteger(lua, unchecked((long){expression}));",
        Kind.Float or Kind.Double => $"{Native}.PushNumber(lua, {expression});",
        Kind.String => $"if ({expression} == null) {Native}.PushNil(lua); else global::Scripting.Marshaller.PushString(lua, {expression});",
        Kind.Value => $"marshaller.PushValue(lua, {expression});",
        // Enums cross as their interned boxes, so equal values stay the same userdata.
        _ => $"marshaller.Push(lua, {expression});",
    };

    /// <summary>64-bit targets take every Lua integer, as the marshaller's range check does.</summary>
    private static ValueCode Integer(string name, string keyword) => keyword is "long" or "ulong"
        ? new(Kind.Integer, name)
        : new(Kind.Integer, name, keyword + ".MinValue", keyword + ".MaxValue");

    private string InRange(string number) => min.Length == 0 ? "" : $" && {number} >= {min} && {number} <= {max}";

    /// <summary>A name as the marshaller accepts it (not a number in disguise), or a boxed value of the enum.</summary>
    private string EnumFromNameOrObject(string variable, string at, string failure) =>
        $"else if ({Native}.Type(lua, {at}) == {LuaType}.String && global::Scripting.Marshaller.ReadString(lua, {at}) is string {variable}Name && {variable}Name.Length > 0 && !char.IsDigit({variable}Name[0]) && {variable}Name[0] != '-' && global::System.Enum.TryParse<{TypeName}>({variable}Name, false, out var {variable}Parsed)) {variable} = {variable}Parsed;\n                "
        + $"else if ({Native}.Type(lua, {at}) == {LuaType}.UserData && marshaller.TryGetObject(lua, {at}, out var {variable}Object) && {variable}Object is {TypeName} {variable}Boxed) {variable} = {variable}Boxed;\n                "
        + $"else {failure}";

    /// <summary>A struct without references, which scripts hold as its bytes in a userdata of its own.</summary>
    public static bool CrossesByValue(ITypeSymbol type) =>
        type is INamedTypeSymbol { TypeKind: TypeKind.Struct, IsUnmanagedType: true, SpecialType: SpecialType.None } named
        && named.OriginalDefinition.SpecialType != SpecialType.System_Nullable_T;

    /// <summary>Whether code generated into <paramref name="compiling"/> can name <paramref name="type"/> in a typed call.</summary>
    public static bool CanName(ITypeSymbol type, IAssemblySymbol compiling)
    {
        switch (type)
        {
            case IArrayTypeSymbol array:
                return CanName(array.ElementType, compiling);
            case INamedTypeSymbol named when !named.IsRefLikeType && named.TypeKind != TypeKind.Error && !IsNativeHandle(named):
                bool own = SymbolEqualityComparer.Default.Equals(named.ContainingAssembly, compiling);
                for (INamedTypeSymbol? t = named; t != null; t = t.ContainingType)
                {
                    if (t.DeclaredAccessibility != Accessibility.Public && !(own && t.DeclaredAccessibility == Accessibility.Internal))
                        return false;
                }
                return named.TypeArguments.All(a => CanName(a, compiling));
            default:
                return false;
        }
    }

    /// <summary>
    /// A native pointer or handle, which no member scripts reach may take or give: such members are left to the
    /// reflection path, which leaves them out.
    /// </summary>
    private static bool IsNativeHandle(INamedTypeSymbol type)
    {
        if (type.SpecialType is SpecialType.System_IntPtr or SpecialType.System_UIntPtr)
            return true;
        for (INamedTypeSymbol? t = type; t != null; t = t.BaseType)
        {
            string name = t.ToDisplayString();
            if (name is "System.Runtime.InteropServices.SafeHandle" or "System.Runtime.InteropServices.CriticalHandle"
                or "System.RuntimeTypeHandle" or "System.RuntimeMethodHandle" or "System.RuntimeFieldHandle" or "System.ModuleHandle")
                return true;
        }
        return false;
    }

    /// <summary>
    /// A class scripts hold as userdata with no special conversion: not object, Type, a delegate (callbacks have
    /// their own shapes) or a Lua reference.
    /// </summary>
    private static bool IsHostReference(ITypeSymbol type)
    {
        if (type is not INamedTypeSymbol { TypeKind: TypeKind.Class, IsGenericType: false } named
            || named.SpecialType != SpecialType.None)
            return false;
        for (var t = named; t != null; t = t.BaseType)
        {
            string full = t.ToDisplayString();
            if (full is "System.Type" or "System.Delegate" or "Scripting.LuaReference")
                return false;
        }
        return true;
    }
}
