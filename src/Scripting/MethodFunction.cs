using System.Runtime.CompilerServices;
using KeraLua;

namespace Scripting;

/// <summary>
/// The C function scripts call for one method group in one environment: bound to both, so a call reads no upvalues
/// and looks up no environment, and its failures are raised by <see cref="ErrorRaiser"/>, so no Lua wrapper stands
/// between the script and the host. Lua keeps only the pointer of <see cref="Function"/>: the owner keeps it alive.
/// </summary>
internal sealed class MethodFunction
{
    private readonly Marshaller owner;
    private readonly ScriptMember method;
    private readonly bool isStatic;

    public MethodFunction(Marshaller owner, ScriptMember method, bool isStatic)
    {
        this.owner = owner;
        this.method = method;
        this.isStatic = isStatic;
        Function = Call;
    }

    public KeraLua.LuaFunction Function { get; }

    private int Call(IntPtr state)
    {
        string message;
        try
        {
            return Invoke(state);
        }
        catch (Exception e)
        {
            message = Metamethods.MessageOf(e);
        }
        return owner.Env.Errors.Raise(owner.Env.StateOf(state), message);
    }

    /// <summary>Kept out of the try block of <see cref="Call"/>, where the JIT makes the lookup several times slower.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Invoke(IntPtr state)
    {
        var lua = owner.Env.StateOf(state);
        int results;
        if (isStatic)
            results = method.Call(lua, owner, null, 1);
        else if (owner.Objects.TryGetReference(lua, 1, out var target) && target is not (HostType or HostNamespace))
            results = method.Call(lua, owner, Metamethods.Alive(target), 2);
        else if (owner.Objects.Values.Borrow(lua, 1, out var data) is { } value)
            results = CallOnValue(lua, value, data);
        else
            throw new InvalidOperationException($"'{method.Name}' needs an object: call it as obj:{method.Name}(...)");
        if (results > 0)
            return results;
        // A void method gives scripts one nil, as every host call always has.
        LuaNative.PushNil(lua);
        return 1;
    }

    /// <summary>Runs the method on the script's copy of a value, which keeps what the method changed.</summary>
    private int CallOnValue(Lua lua, object value, IntPtr data)
    {
        try
        {
            return method.Call(lua, owner, value, 2);
        }
        finally
        {
            owner.Objects.Values.Return(value, data);
        }
    }
}
