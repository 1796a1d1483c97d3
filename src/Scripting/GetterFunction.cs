using Engine;
using KeraLua;

namespace Scripting;

/// <summary>
/// The C function that reads one field or property of objects of one type, for the getter cache of that type's
/// __index (see <see cref="HostObjects"/>): a read skips the lookup by name. __index tail-calls it, so the script
/// reading the member is one level further than its caller.
/// </summary>
internal sealed class GetterFunction(Marshaller owner, ScriptMember member, Type type)
    : MemberFunction(owner, member, callerLevel: 2)
{
    // Scripts test a destroyed object with IsAlive, so that read stays allowed.
    private readonly bool readsDestroyed = member.Name == nameof(EngineObject.IsAlive);
    private readonly bool readsBytes = member.ReadsValues && ByValue.For(type) != null;

    protected override int Invoke(Lua lua)
    {
        if (readsBytes && ValueBlocks.DataOf(lua, 1, type) is var data && data != IntPtr.Zero)
        {
            Member.GetFromValue(lua, Owner, data);
            return 1;
        }
        // A script may call the cached __index itself, with any receiver.
        if (!Owner.Objects.TryGetReference(lua, 1, out var target))
            return ReadValue(lua);
        if (target.GetType() != type)
            throw new InvalidOperationException($"{type} expected, got {target.GetType()}");
        if (!readsDestroyed && target is EngineObject { IsAlive: false })
            throw Metamethods.Destroyed(target);
        return RunOn(lua, target);
    }

    protected override int RunOn(Lua lua, object target)
    {
        Member.Get(lua, Owner, target);
        return 1;
    }

    private int ReadValue(Lua lua) =>
        TryRunOnValue(lua, type, out int results) ? results : throw new InvalidOperationException($"{type} expected, got {lua.TypeName(lua.Type(1))}");
}
