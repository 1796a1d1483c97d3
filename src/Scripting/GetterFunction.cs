using System.Runtime.CompilerServices;
using Engine;
using KeraLua;

namespace Scripting;

/// <summary>
/// The C function that reads one field or property of objects of one type in one environment, for the getter cache
/// of that type's __index (see <see cref="HostObjects"/>): a read skips the lookup by name, and __index tail-calls
/// it, as its failures are raised by <see cref="ErrorRaiser"/>. Lua keeps only the pointer of <see cref="Function"/>:
/// the owner keeps it alive.
/// </summary>
internal sealed class GetterFunction
{
    private readonly Marshaller owner;
    private readonly ScriptMember member;
    private readonly Type type;
    private readonly bool readsDestroyed;

    public GetterFunction(Marshaller owner, ScriptMember member, Type type)
    {
        this.owner = owner;
        this.member = member;
        this.type = type;
        // Scripts test a destroyed object with IsAlive, so that read stays allowed.
        readsDestroyed = member.Name == nameof(EngineObject.IsAlive);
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
        // The __index that tail-calls the getter is its caller; the script reading the member is one level further.
        return owner.Env.Errors.Raise(owner.Env.StateOf(state), message, callerLevel: 2);
    }

    /// <summary>Kept out of the try block of <see cref="Call"/>, where the JIT makes the lookup several times slower.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Invoke(IntPtr state)
    {
        var lua = owner.Env.StateOf(state);
        if (!owner.Objects.TryGetReference(lua, 1, out var target))
            return ReadValue(lua);
        if (target.GetType() != type)
            throw new InvalidOperationException($"{type} expected, got {target.GetType()}");
        if (!readsDestroyed && target is EngineObject { IsAlive: false })
            throw Metamethods.Destroyed(target);
        member.Get(lua, owner, target);
        return 1;
    }

    private int ReadValue(Lua lua)
    {
        // A script may call the cached __index itself, with any receiver.
        if (owner.Objects.Values.Borrow(lua, 1, out var data) is not { } value)
            throw new InvalidOperationException($"{type} expected, got {lua.TypeName(lua.Type(1))}");
        try
        {
            if (value.GetType() != type)
                throw new InvalidOperationException($"{type} expected, got {value.GetType()}");
            member.Get(lua, owner, value);
            return 1;
        }
        finally
        {
            owner.Objects.Values.Return(value, data);
        }
    }
}
