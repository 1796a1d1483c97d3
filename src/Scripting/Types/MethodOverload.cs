using System.Linq.Expressions;
using System.Reflection;
using KeraLua;

namespace Scripting;

/// <summary>One method or constructor with a compiled invoker, its optional parameters and params array.</summary>
internal sealed class MethodOverload
{
    private const int LooseArgumentPenalty = 1;
    private const int ArgumentWeight = 10;
    private const int ReusedArrayLengths = 8;

    // One argument array per length and thread: the invoker reads every argument before the call starts, so a
    // nested call of the same length may refill it.
    [ThreadStatic]
    private static object?[]?[]? argumentArrays;

    private readonly Type[] parameterTypes;
    private readonly object?[] defaults;
    private readonly int required;
    private readonly Type? paramsElement;
    private readonly Func<object?, object?[], object?> invoke;

    private MethodOverload(Type[] parameterTypes, object?[] defaults, int required, Type? paramsElement,
        bool returnsVoid, Func<object?, object?[], object?> invoke)
    {
        this.parameterTypes = parameterTypes;
        this.defaults = defaults;
        this.required = required;
        this.paramsElement = paramsElement;
        this.invoke = invoke;
        ReturnsVoid = returnsVoid;
    }

    public bool ReturnsVoid { get; }

    public Type[] ParameterTypes => parameterTypes;

    private int FixedCount => paramsElement == null ? parameterTypes.Length : parameterTypes.Length - 1;

    /// <summary>The overload for <paramref name="method"/>, or null when scripts cannot call it (by-ref or pointer parameters).</summary>
    public static MethodOverload? TryCreate(MethodBase method)
    {
        var parameters = method.GetParameters();
        var returnType = method is MethodInfo info ? info.ReturnType : method.DeclaringType!;
        if (method.ContainsGenericParameters || !IsMarshallable(returnType)
            || Array.Exists(parameters, p => !IsMarshallable(p.ParameterType)))
            return null;
        var types = Array.ConvertAll(parameters, p => p.ParameterType);
        var defaults = Array.ConvertAll(parameters, DefaultOf);
        int required = Array.FindLastIndex(parameters, p => !p.IsOptional && !IsParams(p)) + 1;
        Type? paramsElement = parameters.Length > 0 && IsParams(parameters[^1]) ? types[^1].GetElementType() : null;
        return new MethodOverload(types, defaults, required, paramsElement, returnType == typeof(void), Compile(method, types));
    }

    /// <summary>The parameterless constructor every struct has without declaring it.</summary>
    public static MethodOverload StructDefault(Type type)
    {
        var create = Expression.Lambda<Func<object?, object?[], object?>>(
            Expression.Convert(Expression.New(type), typeof(object)),
            Expression.Parameter(typeof(object)), Expression.Parameter(typeof(object?[]))).Compile();
        return new MethodOverload([], [], 0, null, false, create);
    }

    /// <summary>Cost of calling with these arguments, as <see cref="Marshaller.Cost"/> sums it, or <see cref="Marshaller.NoMatch"/>.</summary>
    public int Cost(Lua lua, Marshaller marshaller, int firstArg, int argCount)
    {
        if (argCount < required || (paramsElement == null && argCount > parameterTypes.Length))
            return Marshaller.NoMatch;
        int total = 0;
        int fixedCount = Math.Min(argCount, FixedCount);
        for (int i = 0; i < fixedCount; i++)
        {
            int cost = marshaller.Cost(lua, firstArg + i, parameterTypes[i]);
            if (cost == Marshaller.NoMatch)
                return Marshaller.NoMatch;
            total += cost * ArgumentWeight;
        }
        total += (parameterTypes.Length - Math.Max(argCount, FixedCount)) * LooseArgumentPenalty;
        if (paramsElement == null || argCount <= FixedCount)
            return total;
        if (argCount == parameterTypes.Length && marshaller.Cost(lua, firstArg + FixedCount, parameterTypes[^1]) is 0 or 1)
            return total;
        for (int i = FixedCount; i < argCount; i++)
        {
            int cost = marshaller.Cost(lua, firstArg + i, paramsElement);
            if (cost == Marshaller.NoMatch)
                return Marshaller.NoMatch;
            total += cost * ArgumentWeight + LooseArgumentPenalty;
        }
        return total;
    }

    /// <summary>
    /// Converts the arguments, or throws a message naming the first one that does not fit. The array is lent: pass it
    /// to <see cref="Invoke"/> before converting again.
    /// </summary>
    public object?[] ConvertArguments(Lua lua, Marshaller marshaller, int firstArg, int argCount, string name)
    {
        if (argCount < required || (paramsElement == null && argCount > parameterTypes.Length))
            throw new InvalidOperationException(required == parameterTypes.Length
                ? $"'{name}' takes {required} arguments, got {argCount}"
                : $"'{name}' takes {required} to {parameterTypes.Length} arguments, got {argCount}");
        var args = Lend(parameterTypes.Length);
        try
        {
            Fill(args, lua, marshaller, firstArg, argCount, name);
            return args;
        }
        catch
        {
            Array.Clear(args);
            throw;
        }
    }

    /// <summary>Calls with arguments from <see cref="ConvertArguments"/>, then lets go of them.</summary>
    public object? Invoke(object? target, object?[] args)
    {
        try
        {
            return invoke(target, args);
        }
        finally
        {
            Array.Clear(args);
        }
    }

    private static object?[] Lend(int length)
    {
        if (length >= ReusedArrayLengths)
            return new object?[length];
        argumentArrays ??= new object?[ReusedArrayLengths][];
        return argumentArrays[length] ??= new object?[length];
    }

    private void Fill(object?[] args, Lua lua, Marshaller marshaller, int firstArg, int argCount, string name)
    {
        int fixedCount = Math.Min(argCount, FixedCount);
        for (int i = 0; i < fixedCount; i++)
            args[i] = Argument(lua, marshaller, firstArg + i, parameterTypes[i], i, name);
        for (int i = fixedCount; i < FixedCount; i++)
            args[i] = defaults[i];
        if (paramsElement == null)
            return;
        if (argCount == parameterTypes.Length && marshaller.Cost(lua, firstArg + FixedCount, parameterTypes[^1]) is 0 or 1)
        {
            args[^1] = marshaller.Convert(lua, firstArg + FixedCount, parameterTypes[^1]);
            return;
        }
        var rest = Array.CreateInstance(paramsElement, Math.Max(0, argCount - FixedCount));
        for (int i = 0; i < rest.Length; i++)
            rest.SetValue(Argument(lua, marshaller, firstArg + FixedCount + i, paramsElement, FixedCount + i, name), i);
        args[^1] = rest;
    }

    private static object? Argument(Lua lua, Marshaller marshaller, int index, Type type, int position, string name) =>
        marshaller.TryConvert(lua, index, type, out var value, out var mismatch)
            ? value
            : throw new InvalidOperationException($"bad argument #{position + 1} to '{name}' ({mismatch})");

    private static bool IsMarshallable(Type type) => !type.IsByRef && !type.IsPointer && !type.IsByRefLike;

    private static bool IsParams(ParameterInfo parameter) =>
        parameter.ParameterType.IsArray && parameter.IsDefined(typeof(ParamArrayAttribute), false);

    private static object? DefaultOf(ParameterInfo parameter)
    {
        var type = parameter.ParameterType;
        object? value = parameter.HasDefaultValue ? parameter.DefaultValue : null;
        if (value == null)
            return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        return type.IsEnum && !type.IsInstanceOfType(value) ? Enum.ToObject(type, value) : value;
    }

    private static Func<object?, object?[], object?> Compile(MethodBase method, Type[] types)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var arguments = new Expression[types.Length];
        for (int i = 0; i < types.Length; i++)
            arguments[i] = Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), types[i]);
        Expression call = method switch
        {
            ConstructorInfo constructor => Expression.New(constructor, arguments),
            MethodInfo { IsStatic: true } info => Expression.Call(info, arguments),
            MethodInfo info => Expression.Call(Accessors.Instance(target, info.DeclaringType!), info, arguments),
            _ => throw new ArgumentException($"{method} cannot be called from scripts"),
        };
        Expression body = call.Type == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<object?, object?[], object?>>(body, target, args).Compile();
    }
}
