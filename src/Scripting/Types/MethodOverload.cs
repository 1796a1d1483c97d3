using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using KeraLua;

namespace Scripting;

/// <summary>
/// One method or constructor with a compiled invoker, its optional parameters and params array. Scripts pass every
/// parameter but the out ones; the values of ref and out parameters come back after the result.
/// </summary>
internal sealed class MethodOverload
{
    private const int LooseArgumentPenalty = 1;
    private const int ArgumentWeight = 10;
    private const int ReusedArrayLengths = 8;

    // One argument array per length and thread: the invoker reads every argument before the call starts, so a
    // nested call of the same length may refill it.
    [ThreadStatic]
    private static object?[]?[]? argumentArrays;

    private readonly Type[] parameterTypes;   // of the arguments scripts pass, by-refs as their element types
    private readonly int[] slots;             // the parameter each script argument fills
    private readonly int[] outputs;           // the ref and out parameters, in order
    private readonly int parameterCount;
    private readonly object?[] defaults;
    private readonly int required;
    private readonly Type? paramsElement;
    private readonly Func<object?, object?[], object?> invoke;

    private MethodOverload(ParameterInfo[] parameters, Type[] parameterTypes, object?[] defaults, int required,
        Type? paramsElement, bool returnsVoid, Func<object?, object?[], object?> invoke)
    {
        this.parameterTypes = parameterTypes;
        slots = [.. Enumerable.Range(0, parameters.Length).Where(i => !IsOut(parameters[i]))];
        outputs = [.. Enumerable.Range(0, parameters.Length).Where(i => IsOutput(parameters[i]))];
        parameterCount = parameters.Length;
        this.defaults = defaults;
        this.required = required;
        this.paramsElement = paramsElement;
        this.invoke = invoke;
        ReturnsVoid = returnsVoid;
    }

    public bool ReturnsVoid { get; }

    /// <summary>Whether ref or out parameters add results after the return value.</summary>
    public bool HasOutputs => outputs.Length > 0;

    public Type[] ParameterTypes => parameterTypes;

    private int FixedCount => paramsElement == null ? parameterTypes.Length : parameterTypes.Length - 1;

    /// <summary>The overload for <paramref name="method"/>, or null when scripts cannot call it (pointer or stack-only parameters).</summary>
    public static MethodOverload? TryCreate(MethodBase method)
    {
        var parameters = method.GetParameters();
        var returnType = method is MethodInfo info ? info.ReturnType : method.DeclaringType!;
        if (method.ContainsGenericParameters || !IsMarshallable(returnType)
            || Array.Exists(parameters, p => !IsMarshallable(ValueType(p))) || ScriptSandbox.IsDeniedMethod(method))
            return null;
        var passed = Array.FindAll(parameters, p => !IsOut(p));
        var types = Array.ConvertAll(passed, ValueType);
        var defaults = Array.ConvertAll(passed, DefaultOf);
        int required = Array.FindLastIndex(passed, p => !p.IsOptional && !IsParams(p)) + 1;
        Type? paramsElement = passed.Length > 0 && IsParams(passed[^1]) ? types[^1].GetElementType() : null;
        return new MethodOverload(parameters, types, defaults, required, paramsElement, returnType == typeof(void),
            Compile(method, parameters));
    }

    /// <summary>The parameterless constructor every struct has without declaring it.</summary>
    public static MethodOverload StructDefault(Type type)
    {
        var create = Expression.Lambda<Func<object?, object?[], object?>>(
            Expression.Convert(Expression.New(type), typeof(object)),
            Expression.Parameter(typeof(object)), Expression.Parameter(typeof(object?[]))).Compile();
        return new MethodOverload([], [], [], 0, null, false, create);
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
        var args = Lend(parameterCount);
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

    /// <summary>
    /// Calls with arguments from <see cref="ConvertArguments"/>, pushes the result and then the value of each ref and
    /// out parameter, and lets go of the arguments; returns the count of values pushed.
    /// </summary>
    public int Invoke(Lua lua, Marshaller marshaller, object? target, object?[] args)
    {
        try
        {
            object? result = invoke(target, args);
            int count = 0;
            if (!ReturnsVoid)
            {
                marshaller.Push(lua, result);
                count++;
            }
            foreach (int slot in outputs)
            {
                marshaller.Push(lua, args[slot]);
                count++;
            }
            return count;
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
            args[slots[i]] = Argument(lua, marshaller, firstArg + i, parameterTypes[i], i, name);
        for (int i = fixedCount; i < FixedCount; i++)
            args[slots[i]] = defaults[i];
        if (paramsElement == null)
            return;
        if (argCount == parameterTypes.Length && marshaller.Cost(lua, firstArg + FixedCount, parameterTypes[^1]) is 0 or 1)
        {
            args[slots[^1]] = marshaller.Convert(lua, firstArg + FixedCount, parameterTypes[^1]);
            return;
        }
        var rest = Array.CreateInstance(paramsElement, Math.Max(0, argCount - FixedCount));
        for (int i = 0; i < rest.Length; i++)
            rest.SetValue(Argument(lua, marshaller, firstArg + FixedCount + i, paramsElement, FixedCount + i, name), i);
        args[slots[^1]] = rest;
    }

    private static object? Argument(Lua lua, Marshaller marshaller, int index, Type type, int position, string name) =>
        marshaller.TryConvert(lua, index, type, out var value, out var mismatch)
            ? value
            : throw new InvalidOperationException($"bad argument #{position + 1} to '{name}' ({mismatch})");

    private static bool IsMarshallable(Type type) => !type.IsByRef && !type.IsByRefLike && !ScriptSandbox.IsNativeHandle(type);

    /// <summary>The type of the value a parameter takes: a by-ref parameter's element type.</summary>
    private static Type ValueType(ParameterInfo parameter) =>
        parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;

    /// <summary>An out parameter takes nothing from the script; it only gives its value back.</summary>
    private static bool IsOut(ParameterInfo parameter) => parameter.ParameterType.IsByRef && parameter.IsOut && !parameter.IsIn;

    /// <summary>Ref and out parameters give their values back; in and ref readonly ones only take one.</summary>
    private static bool IsOutput(ParameterInfo parameter) =>
        parameter.ParameterType.IsByRef && !parameter.IsIn && !parameter.IsDefined(typeof(RequiresLocationAttribute), false);

    private static bool IsParams(ParameterInfo parameter) =>
        parameter.ParameterType.IsArray && parameter.IsDefined(typeof(ParamArrayAttribute), false);

    private static object? DefaultOf(ParameterInfo parameter)
    {
        var type = ValueType(parameter);
        object? value = parameter.HasDefaultValue ? parameter.DefaultValue : null;
        if (value == null)
            return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        return type.IsEnum && !type.IsInstanceOfType(value) ? Enum.ToObject(type, value) : value;
    }

    /// <summary>
    /// An invoker taking one slot per parameter. A by-ref parameter gets a local, filled from its slot (out ones start
    /// at their default) and written back to it after the call, where <see cref="Invoke"/> reads it.
    /// </summary>
    private static Func<object?, object?[], object?> Compile(MethodBase method, ParameterInfo[] parameters)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var args = Expression.Parameter(typeof(object?[]), "args");
        var arguments = new Expression[parameters.Length];
        var locals = new List<ParameterExpression>();
        var before = new List<Expression>();
        var after = new List<Expression>();
        for (int i = 0; i < parameters.Length; i++)
        {
            var type = ValueType(parameters[i]);
            var slot = Expression.Constant(i);
            Expression value = Expression.Convert(Expression.ArrayIndex(args, slot), type);
            if (!parameters[i].ParameterType.IsByRef)
            {
                arguments[i] = value;
                continue;
            }
            var local = Expression.Variable(type, parameters[i].Name);
            locals.Add(local);
            before.Add(Expression.Assign(local, IsOut(parameters[i]) ? Expression.Default(type) : value));
            after.Add(Expression.Assign(Expression.ArrayAccess(args, slot), Expression.Convert(local, typeof(object))));
            arguments[i] = local;
        }
        Expression call = method switch
        {
            ConstructorInfo constructor => Expression.New(constructor, arguments),
            MethodInfo { IsStatic: true } info => Expression.Call(info, arguments),
            MethodInfo info => Expression.Call(Accessors.Instance(target, info.DeclaringType!), info, arguments),
            _ => throw new ArgumentException($"{method} cannot be called from scripts"),
        };
        if (locals.Count == 0)
        {
            Expression plain = call.Type == typeof(void)
                ? Expression.Block(call, Expression.Constant(null, typeof(object)))
                : Expression.Convert(call, typeof(object));
            return Expression.Lambda<Func<object?, object?[], object?>>(plain, target, args).Compile();
        }
        var result = Expression.Variable(typeof(object), "result");
        var steps = new List<Expression>(before)
        {
            call.Type == typeof(void) ? call : Expression.Assign(result, Expression.Convert(call, typeof(object))),
        };
        steps.AddRange(after);
        steps.Add(result);
        locals.Insert(0, result);
        var body = Expression.Block(locals, steps);
        return Expression.Lambda<Func<object?, object?[], object?>>(body, target, args).Compile();
    }
}
