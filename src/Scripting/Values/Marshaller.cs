using System.Collections;
using System.ComponentModel;
using System.Text;
using KeraLua;

namespace Scripting;

/// <summary>
/// Moves values between Lua stacks and the host. Lua integers map to every integral type without loss
/// (a ulong crosses by its 64-bit pattern, so ulong.MaxValue reads as -1 in Lua and back); a value outside
/// a narrower type's range does not convert.
/// </summary>
/// <remarks>Public only for the code that <c>Scripting.Generator</c> writes into other assemblies.</remarks>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class Marshaller
{
    internal const int NoMatch = -1;
    private const int AnyObjectCost = 10;
    private const int ImplicitConversionCost = 5;

    private readonly LuaEnv env;
    private readonly Dictionary<object, object> internedEnums = [];
    private readonly Dictionary<(ScriptMember, bool), int> methodFunctionsByMember = [];
    private readonly Dictionary<(ScriptMember, Type), int> getters = [];
    private readonly Dictionary<(ScriptMember, Type), int> setters = [];
    private readonly Dictionary<Type, MemberLookup> instanceMembers = [];
    private readonly Dictionary<Type, MemberLookup> staticMembers = [];
    private readonly List<KeraLua.LuaFunction> methodFunctions = [];   // keeps alive the delegates Lua calls
    private readonly Dictionary<KeraLua.LuaFunction, int> wrappedFunctions = [];
    private readonly int wrapper;

    internal Marshaller(LuaEnv env)
    {
        this.env = env;
        wrapper = LoadWrapper(env.State);
        Objects = new HostObjects(env.State, this);
    }

    internal HostObjects Objects { get; }

    /// <summary>The host object of the userdata at <paramref name="index"/>, if it is one.</summary>
    public bool TryGetObject(Lua lua, int index, out object obj) => Objects.TryGet(lua, index, out obj);

    internal LuaEnv Env => env;

    public static void PushString(Lua lua, string value) => lua.PushBuffer(Encoding.UTF8.GetBytes(value));

    public static string ReadString(Lua lua, int index) => Encoding.UTF8.GetString(lua.ToBuffer(index, false));

    /// <summary>Text of an error value: strings and numbers as they are, anything else by its type.</summary>
    internal static string ToDisplayString(Lua lua, int index) => LuaNative.Type(lua, index) switch
    {
        LuaType.String => ReadString(lua, index),
        LuaType.Number => LuaNative.IsInteger(lua, index)
            ? lua.ToInteger(index).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : LuaNative.ToNumber(lua, index).ToString(System.Globalization.CultureInfo.InvariantCulture),
        var type => $"({lua.TypeName(type)} error object)",
    };

    public void Push(Lua lua, object? value)
    {
        switch (value)
        {
            case null: LuaNative.PushNil(lua); break;
            case bool b: LuaNative.PushBoolean(lua, b); break;
            case string s: PushString(lua, s); break;
            case long l: LuaNative.PushInteger(lua, l); break;
            case int i: LuaNative.PushInteger(lua, i); break;
            case double d: LuaNative.PushNumber(lua, d); break;
            case float f: LuaNative.PushNumber(lua, f); break;
            case short s16: LuaNative.PushInteger(lua, s16); break;
            case byte u8: LuaNative.PushInteger(lua, u8); break;
            case sbyte s8: LuaNative.PushInteger(lua, s8); break;
            case ushort u16: LuaNative.PushInteger(lua, u16); break;
            case uint u32: LuaNative.PushInteger(lua, u32); break;
            case ulong u64: LuaNative.PushInteger(lua, unchecked((long)u64)); break;
            case decimal m: LuaNative.PushNumber(lua, (double)m); break;
            case LuaReference reference: PushReference(lua, reference); break;
            case Delegate { Target: LuaCallback callback } when callback.Function.Env == env:
                PushReference(lua, callback.Function);
                break;
            // A script's table handed over as an enumerator comes back as that table.
            case LuaTableEnumerator enumerator when enumerator.Table.Env == env:
                PushReference(lua, enumerator.Table);
                break;
            case Enum e: Objects.Push(lua, Intern(e)); break;
            case ValueType when ByValue.For(value.GetType()) is { } kind: Objects.Values.PushBoxed(lua, kind, value); break;
            default: Objects.Push(lua, value); break;
        }
    }

    /// <summary>Pushes a struct without boxing it: by value when it has no references, else as a host object.</summary>
    public void PushValue<T>(Lua lua, T value) where T : struct
    {
        if (ByValue<T>.Instance is { } kind)
            Objects.Values.Push(lua, value, kind);
        else
            Push(lua, value);
    }

    /// <summary>The by-value struct whose bytes a script's userdata holds at <paramref name="data"/>, in place.</summary>
    public static unsafe ref T ValueAt<T>(IntPtr data) where T : struct => ref System.Runtime.CompilerServices.Unsafe.AsRef<T>((void*)data);

    /// <summary>Reads a by-value struct of exactly type <typeparamref name="T"/> without boxing it.</summary>
    public bool TryReadValue<T>(Lua lua, int index, out T value) where T : struct => Objects.Values.TryRead(lua, index, out value);

    /// <summary>The instance or static members of <paramref name="type"/> by the names scripts index with.</summary>
    internal MemberLookup Members(Type type, bool isStatic)
    {
        var lookups = isStatic ? staticMembers : instanceMembers;
        if (!lookups.TryGetValue(type, out var lookup))
            lookups[type] = lookup = new MemberLookup(type, isStatic, env);
        return lookup;
    }

    /// <summary>Pushes the one Lua function that stands for a method group, so obj.Method is stable.</summary>
    /// <remarks>The bare C function: it raises its own errors (see ErrorRaiser), so a call costs no Lua frame of ours.</remarks>
    internal void PushMethod(Lua lua, ScriptMember method, bool isStatic) =>
        PushMemberFunction(lua, methodFunctionsByMember, (method, isStatic), static (m, key) => new MethodFunction(m, key.Item1, key.Item2));

    /// <summary>Pushes the C function that reads <paramref name="member"/> of objects of <paramref name="type"/>.</summary>
    internal void PushGetter(Lua lua, ScriptMember member, Type type) =>
        PushMemberFunction(lua, getters, (member, type), static (m, key) => new GetterFunction(m, key.Item1, key.Item2));

    /// <summary>Pushes the C function that writes <paramref name="member"/> of objects of <paramref name="type"/>.</summary>
    internal void PushSetter(Lua lua, ScriptMember member, Type type) =>
        PushMemberFunction(lua, setters, (member, type), static (m, key) => new SetterFunction(m, key.Item1, key.Item2));

    /// <summary>Pushes the function kept under <paramref name="key"/>, made by <paramref name="create"/> the first time.</summary>
    private void PushMemberFunction<TKey>(Lua lua, Dictionary<TKey, int> cache, TKey key, Func<Marshaller, TKey, MemberFunction> create)
        where TKey : notnull
    {
        if (cache.TryGetValue(key, out int reference))
        {
            lua.RawGetInteger(LuaRegistry.Index, reference);
            return;
        }
        var function = create(this, key).Function;
        methodFunctions.Add(function);
        lua.PushCFunction(function);
        lua.PushCopy(-1);
        cache[key] = lua.Ref(LuaRegistry.Index);
    }

    /// <summary>Pushes a host C function as scripts must call it: through the Lua wrapper that raises its errors.</summary>
    internal void PushFunction(Lua lua, KeraLua.LuaFunction function)
    {
        if (wrappedFunctions.TryGetValue(function, out int reference))
        {
            lua.RawGetInteger(LuaRegistry.Index, reference);
            return;
        }
        lua.PushCFunction(function);
        Wrap(lua);
        lua.PushCopy(-1);
        wrappedFunctions[function] = lua.Ref(LuaRegistry.Index);
    }

    /// <summary>Replaces the C function (or closure) on top of the stack by its wrapper.</summary>
    internal void Wrap(Lua lua)
    {
        lua.RawGetInteger(LuaRegistry.Index, wrapper);
        lua.Insert(-2);
        lua.Call(1, 1);
    }

    /// <summary>The natural host value: integers as long, floats as double, host types as <see cref="Type"/>.</summary>
    internal object? ToObject(Lua lua, int index) => LuaNative.Type(lua, index) switch
    {
        LuaType.Boolean => LuaNative.ToBoolean(lua, index),
        LuaType.Number => LuaNative.IsInteger(lua, index) ? (object)lua.ToInteger(index) : LuaNative.ToNumber(lua, index),
        LuaType.String => ReadString(lua, index),
        LuaType.Table => ToTable(lua, index),
        LuaType.Function => ToFunction(lua, index),
        LuaType.UserData => Objects.TryGet(lua, index, out var obj) ? obj is HostType host ? host.Type : obj : null,
        LuaType.LightUserData => lua.ToUserData(index),
        _ => null,
    };

    internal LuaTable ToTable(Lua lua, int index) =>
        env.GetReference(lua, index, static (e, r, p) => new LuaTable(e, r, p));

    internal LuaFunction ToFunction(Lua lua, int index) =>
        env.GetReference(lua, index, static (e, r, p) => new LuaFunction(e, r, p));

    public bool TryConvert(Lua lua, int index, Type target, out object? value, out string? mismatch)
    {
        if (Cost(lua, index, target) == NoMatch)
        {
            value = null;
            mismatch = DescribeMismatch(lua, index, target);
            return false;
        }
        value = Convert(lua, index, target);
        mismatch = null;
        return true;
    }

    /// <summary>
    /// How well the value fits <paramref name="target"/>: 0 is exact, larger is a looser conversion, so overloads
    /// prefer exact types, then numeric conversions; <see cref="NoMatch"/> when it does not convert.
    /// </summary>
    internal int Cost(Lua lua, int index, Type target)
    {
        var luaType = LuaNative.Type(lua, index);
        // The common case of overload choice, ahead of the checks that cost more than it does.
        if (luaType == LuaType.Number && target.IsPrimitive)
            return NumberCost(lua, index, target);
        if (target == typeof(object))
            return luaType == LuaType.Nil ? 1 : AnyObjectCost;
        if (Nullable.GetUnderlyingType(target) is { } underlying)
            return luaType == LuaType.Nil ? 0 : Cost(lua, index, underlying);
        switch (luaType)
        {
            case LuaType.Nil:
                return target.IsValueType ? NoMatch : 1;
            case LuaType.Boolean:
                return target == typeof(bool) ? 0 : NoMatch;
            case LuaType.Number:
                return NumberCost(lua, index, target);
            case LuaType.String:
                if (target == typeof(string))
                    return 0;
                if (target == typeof(byte[]))
                    return 1;
                return target.IsEnum && IsEnumName(target, ReadString(lua, index)) ? 1 : NoMatch;
            case LuaType.Table:
                if (target == typeof(LuaTable))
                    return 0;
                return target == typeof(IEnumerator) ? 1 : NoMatch;
            case LuaType.Function:
                if (target == typeof(LuaFunction))
                    return 0;
                return CallbackShapes.IsRegistered(target) ? 0 : NoMatch;
            case LuaType.UserData:
                if (!Objects.TryGet(lua, index, out var obj))
                    return NoMatch;
                if (obj is HostType)
                    return target == typeof(Type) ? 0 : NoMatch;
                if (obj.GetType() == target)
                    return 0;
                if (target.IsInstanceOfType(obj))
                    return 1;
                return ImplicitConversions.Find(obj.GetType(), target) is null ? NoMatch : ImplicitConversionCost;
            default:
                return NoMatch;
        }
    }

    /// <summary>Converts a value whose <see cref="Cost"/> is not <see cref="NoMatch"/>.</summary>
    internal object? Convert(Lua lua, int index, Type target)
    {
        if (target == typeof(object))
            return LuaNative.Type(lua, index) == LuaType.Table ? TableAsObject(ToTable(lua, index)) : ToObject(lua, index);
        if (Nullable.GetUnderlyingType(target) is { } underlying)
            return lua.IsNil(index) ? null : Convert(lua, index, underlying);
        switch (LuaNative.Type(lua, index))
        {
            case LuaType.Nil:
                return null;
            case LuaType.Boolean:
                return LuaNative.ToBoolean(lua, index);
            case LuaType.Number:
                return ConvertNumber(lua, index, target);
            case LuaType.String:
                if (target == typeof(byte[]))
                    return lua.ToBuffer(index, false);
                string text = ReadString(lua, index);
                return target.IsEnum ? Intern((Enum)Enum.Parse(target, text)) : text;
            case LuaType.Table:
                var table = ToTable(lua, index);
                return target == typeof(IEnumerator) ? new LuaTableEnumerator(table) : table;
            case LuaType.Function:
                var function = ToFunction(lua, index);
                return target == typeof(LuaFunction) ? function : CallbackShapes.Create(target, function);
            default:
                Objects.TryGet(lua, index, out var obj);
                if (obj is HostType host)
                    return host.Type;
                if (obj is not null && !target.IsInstanceOfType(obj) && ImplicitConversions.Find(obj.GetType(), target) is { } conversion)
                    return conversion.Invoke(null, [obj]);
                return obj;
        }
    }

    /// <summary>
    /// A table with MoveNext and Reset functions is an enumerator wherever the host takes any object, since the host
    /// may then run it as a routine; Current may be missing until the first step, as Lua tables hold no nil.
    /// </summary>
    private object TableAsObject(LuaTable table) =>
        env.IndexProtected(table, "MoveNext") is LuaFunction && env.IndexProtected(table, "Reset") is LuaFunction
            ? new LuaTableEnumerator(table)
            : table;

    public string DescribeMismatch(Lua lua, int index, Type target)
    {
        var luaType = LuaNative.Type(lua, index);
        if (luaType == LuaType.Function && typeof(Delegate).IsAssignableFrom(target))
            return CallbackShapes.NotRegistered(target);
        if (luaType == LuaType.Number && IsIntegral(target) && LuaNative.ToIntegerX(lua, index) is { } value)
            return $"{value} is out of range for {target}";
        if (luaType == LuaType.String && target.IsEnum)
            return $"'{ReadString(lua, index)}' is not a name of {target}";
        string actual = luaType == LuaType.UserData && Objects.TryGet(lua, index, out var obj)
            ? obj.GetType().ToString()
            : lua.TypeName(luaType);
        return $"{target} expected, got {actual}";
    }

    private static bool IsIntegral(Type type) => Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.UInt64;

    private static bool IsEnumName(Type enumType, string text) =>
        text.Length > 0 && !char.IsDigit(text[0]) && text[0] != '-' && Enum.TryParse(enumType, text, out _);

    private static bool InRange(long value, TypeCode code) => code switch
    {
        TypeCode.SByte => value is >= sbyte.MinValue and <= sbyte.MaxValue,
        TypeCode.Byte => value is >= byte.MinValue and <= byte.MaxValue,
        TypeCode.Int16 => value is >= short.MinValue and <= short.MaxValue,
        TypeCode.UInt16 => value is >= ushort.MinValue and <= ushort.MaxValue,
        TypeCode.Int32 => value is >= int.MinValue and <= int.MaxValue,
        TypeCode.UInt32 => value is >= uint.MinValue and <= uint.MaxValue,
        _ => true,
    };

    private static int NumberCost(Lua lua, int index, Type target)
    {
        bool isInteger = LuaNative.IsInteger(lua, index);
        var code = Type.GetTypeCode(target);
        if (target.IsEnum)
            return LuaNative.ToIntegerX(lua, index) is { } v && InRange(v, code) ? 2 : NoMatch;
        switch (code)
        {
            case TypeCode.Double:
                return isInteger ? 2 : 0;
            case TypeCode.Single:
                return isInteger ? 3 : 1;
            case TypeCode.Decimal:
                return 4;
            case TypeCode.Int64:
                if (isInteger)
                    return 0;
                return LuaNative.ToIntegerX(lua, index) is null ? NoMatch : 3;
            case >= TypeCode.SByte and <= TypeCode.UInt64:
                if (LuaNative.ToIntegerX(lua, index) is not { } value || !InRange(value, code))
                    return NoMatch;
                return isInteger ? 1 : 3;
            default:
                return ImplicitConversions.FromNumber(target) is null ? NoMatch : ImplicitConversionCost;
        }
    }

    private object ConvertNumber(Lua lua, int index, Type target)
    {
        var code = Type.GetTypeCode(target);
        if (code == TypeCode.Object && ImplicitConversions.FromNumber(target) is { } conversion)
            return conversion.Invoke(null, [ConvertNumber(lua, index, conversion.GetParameters()[0].ParameterType)])!;
        if (target.IsEnum)
            return Intern((Enum)Enum.ToObject(target, LuaNative.ToIntegerX(lua, index)!.Value));
        switch (code)
        {
            case TypeCode.Double: return LuaNative.ToNumber(lua, index);
            case TypeCode.Single: return (float)LuaNative.ToNumber(lua, index);
            case TypeCode.Decimal: return (decimal)LuaNative.ToNumber(lua, index);
        }
        long value = LuaNative.ToIntegerX(lua, index)!.Value;
        return code switch
        {
            TypeCode.SByte => (sbyte)value,
            TypeCode.Byte => (byte)value,
            TypeCode.Int16 => (short)value,
            TypeCode.UInt16 => (ushort)value,
            TypeCode.Int32 => (int)value,
            TypeCode.UInt32 => (uint)value,
            TypeCode.UInt64 => unchecked((ulong)value),
            _ => value,
        };
    }

    /// <summary>
    /// A host C function other than a method reports a failure by returning <see cref="Metamethods.ErrorMarker"/>
    /// and the message; its wrapper raises it from Lua, one level up so the position is the script's. Raising with
    /// lua_error in the C function itself would long-jump over managed frames, which the runtime does not survive.
    /// </summary>
    private static int LoadWrapper(Lua lua)
    {
        const string wrapperChunk = """
            local marker, error = ...
            local function check(first, ...)
                if first == marker then error((...), 2) end
                return first, ...
            end
            return function(f)
                return function(...) return check(f(...)) end
            end
            """;
        lua.LoadString(wrapperChunk, "=host");
        lua.PushLightUserData(Metamethods.ErrorMarker);
        lua.GetGlobal("error");
        lua.Call(2, 1);
        return lua.Ref(LuaRegistry.Index);
    }

    private void PushReference(Lua lua, LuaReference reference)
    {
        if (reference.Env != env)
            throw new InvalidOperationException("a Lua value cannot move to another LuaEnv");
        ObjectDisposedException.ThrowIf(reference.IsDisposed, reference);
        lua.RawGetInteger(LuaRegistry.Index, reference.Reference);
    }

    /// <summary>One box per enum value, so the same value is the same userdata and keys tables alike.</summary>
    private object Intern(Enum value)
    {
        if (internedEnums.TryGetValue(value, out var box))
            return box;
        internedEnums[value] = value;
        return value;
    }
}
