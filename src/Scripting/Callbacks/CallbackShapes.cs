/*
 * Maps each supported delegate type to the LuaCallback method of matching signature and builds
 * delegates from that table. Create binds the method to the function's Callback object, so
 * invoking the delegate runs that method, which calls into Lua. A new shape needs both a
 * LuaCallback method and an entry here.
 */
using System.Reflection;
using Engine;

namespace Scripting;

/// <summary>The delegate types a Lua function may stand in for; no other delegate type converts.</summary>
internal static class CallbackShapes
{
    /// <summary>
    /// Lookup is by exact type: Action&lt;int&gt; is not found, although Action&lt;long&gt; is.
    /// </summary>
    private static readonly Dictionary<Type, MethodInfo> methods = new()
    {
        [typeof(Action)] = Method(nameof(LuaCallback.Invoke)),
        [typeof(Action<byte[]>)] = Method(nameof(LuaCallback.InvokeBytes)),
        [typeof(Action<float>)] = Method(nameof(LuaCallback.InvokeFloat)),
        [typeof(Action<float, float>)] = Method(nameof(LuaCallback.InvokeFloatFloat)),
        [typeof(Func<double, double, double>)] = Method(nameof(LuaCallback.InvokeDoubleDoubleToDouble)),
        [typeof(Func<long, long>)] = Method(nameof(LuaCallback.InvokeLongToLong)),
        [typeof(Func<long, string>)] = Method(nameof(LuaCallback.InvokeLongToString)),
        [typeof(Func<string, long>)] = Method(nameof(LuaCallback.InvokeStringToLong)),
        [typeof(Action<string>)] = Method(nameof(LuaCallback.InvokeString)),
        [typeof(Action<double>)] = Method(nameof(LuaCallback.InvokeDouble)),
        [typeof(Action<bool>)] = Method(nameof(LuaCallback.InvokeBool)),
        [typeof(Action<long>)] = Method(nameof(LuaCallback.InvokeLong)),
        [typeof(Action<long, long>)] = Method(nameof(LuaCallback.InvokeLongLong)),
        [typeof(Action<Vector2>)] = Method(nameof(LuaCallback.InvokeVector2)),
    };

    public static IEnumerable<Type> Registered => methods.Keys;

    public static bool IsRegistered(Type delegateType) => methods.ContainsKey(delegateType);

    /// <summary>
    /// Needs a registered type, so test IsRegistered first: the indexer throws KeyNotFoundException
    /// otherwise.
    /// </summary>
    public static Delegate Create(Type delegateType, LuaFunction function) =>
        Delegate.CreateDelegate(delegateType, function.Callback, methods[delegateType]);

    public static string NotRegistered(Type delegateType) =>
        $"{delegateType} is not registered for calls from the host into scripts";

    /// <summary>
    /// GetMethod searches public methods by name alone, so the methods named above must stay public
    /// and without overloads; a second overload would throw AmbiguousMatchException while the table
    /// is built.
    /// </summary>
    private static MethodInfo Method(string name) => typeof(LuaCallback).GetMethod(name)!;
}
