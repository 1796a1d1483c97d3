using KeraLua;

namespace Scripting;

/// <summary>
/// The C function scripts reach for one member in one environment: bound to both, so a call reads no upvalues and
/// looks up no environment, and its failures are raised by <see cref="ErrorRaiser"/>, so no Lua wrapper stands
/// between the script and the host. Lua keeps only the pointer of <see cref="Function"/>: the owner keeps it alive.
/// </summary>
internal abstract class MemberFunction
{
    private readonly int callerLevel;

    /// <summary>Binds the function to <paramref name="owner"/> and <paramref name="member"/>; <paramref name="callerLevel"/> is the level of the script that used the member, counted from the function itself.</summary>
    protected MemberFunction(Marshaller owner, ScriptMember member, int callerLevel)
    {
        Owner = owner;
        Member = member;
        this.callerLevel = callerLevel;
        Function = Call;
    }

    public KeraLua.LuaFunction Function { get; }

    protected Marshaller Owner { get; }

    protected ScriptMember Member { get; }

    /// <summary>Uses the member with the arguments on the stack; kept out of the try block of <see cref="Call"/>, where the JIT makes the lookup several times slower.</summary>
    protected abstract int Invoke(Lua lua);

    /// <summary>Uses the member on <paramref name="target"/>; returns the count of results pushed.</summary>
    protected abstract int RunOn(Lua lua, object target);

    /// <summary>
    /// Runs the member on the script's copy of the by-value struct at index 1, which keeps what the member changed;
    /// false when there is none.
    /// </summary>
    protected bool TryRunOnValue(Lua lua, Type? expected, out int results)
    {
        results = 0;
        if (Owner.Objects.Values.Borrow(lua, 1, out var data) is not { } value)
            return false;
        try
        {
            if (expected != null && value.GetType() != expected)
                throw new InvalidOperationException($"{expected} expected, got {value.GetType()}");
            results = RunOn(lua, value);
            return true;
        }
        finally
        {
            Owner.Objects.Values.Return(value, data);
        }
    }

    private int Call(IntPtr state)
    {
        var env = Owner.Env;
        var lua = env.StateOf(state);
        int saved = env.Memory.EnterHost();
        try
        {
            string message;
            try
            {
                int results = Invoke(lua);
                if (!env.Memory.ReturnsPastLimit(lua, saved))
                    return results;
                message = MemoryLimit.OutOfMemory;
            }
            catch (Exception e)
            {
                message = Metamethods.MessageOf(e);
            }
            return env.Errors.Raise(lua, message, callerLevel);
        }
        finally
        {
            env.Memory.Leave(saved);
        }
    }
}
