using System.Runtime.CompilerServices;
using KeraLua;

namespace Scripting;

/// <summary>
/// The C function that writes one field or property of objects of one type in one environment, for the setter cache
/// of that type's __newindex (see <see cref="HostObjects"/>): a write skips the lookup by name, and __newindex
/// tail-calls it with the object and the value, as its failures are raised by <see cref="ErrorRaiser"/>. Lua keeps
/// only the pointer of <see cref="Function"/>: the owner keeps it alive.
/// </summary>
internal sealed class SetterFunction
{
    private readonly Marshaller owner;
    private readonly ScriptMember member;
    private readonly Type type;

    public SetterFunction(Marshaller owner, ScriptMember member, Type type)
    {
        this.owner = owner;
        this.member = member;
        this.type = type;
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
        // The __newindex that tail-calls the setter is its caller; the script writing the member is one level further.
        return owner.Env.Errors.Raise(owner.Env.StateOf(state), message, callerLevel: 2);
    }

    /// <summary>Kept out of the try block of <see cref="Call"/>, where the JIT makes the lookup several times slower.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Invoke(IntPtr state)
    {
        var lua = owner.Env.StateOf(state);
        if (!owner.Objects.TryGetReference(lua, 1, out var target))
            return WriteValue(lua);
        if (target.GetType() != type)
            throw new InvalidOperationException($"{type} expected, got {target.GetType()}");
        member.Set(lua, owner, Metamethods.Alive(target), 2);
        return 0;
    }

    /// <summary>Writes into the script's copy of a by-value struct.</summary>
    private int WriteValue(Lua lua)
    {
        // A script may call the cached __newindex itself, with any receiver.
        if (owner.Objects.Values.Borrow(lua, 1, out var data) is not { } value)
            throw new InvalidOperationException($"{type} expected, got {lua.TypeName(lua.Type(1))}");
        try
        {
            if (value.GetType() != type)
                throw new InvalidOperationException($"{type} expected, got {value.GetType()}");
            member.Set(lua, owner, value, 2);
            return 0;
        }
        finally
        {
            owner.Objects.Values.Return(value, data);
        }
    }
}
