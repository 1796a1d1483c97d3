using KeraLua;

namespace Scripting;

/// <summary>
/// The C function that writes one field or property of objects of one type, for the setter cache of that type's
/// __newindex (see <see cref="HostObjects"/>): a write skips the lookup by name. __newindex tail-calls it with the
/// object and the value, so the script writing the member is one level further than its caller.
/// </summary>
internal sealed class SetterFunction(Marshaller owner, ScriptMember member, Type type)
    : MemberFunction(owner, member, callerLevel: 2)
{
    protected override int Invoke(Lua lua)
    {
        // A script may call the cached __newindex itself, with any receiver.
        if (!Owner.Objects.TryGetReference(lua, 1, out var target))
            return TryRunOnValue(lua, type, out int results) ? results : throw new InvalidOperationException($"{type} expected, got {lua.TypeName(lua.Type(1))}");
        if (target.GetType() != type)
            throw new InvalidOperationException($"{type} expected, got {target.GetType()}");
        return RunOn(lua, Metamethods.Alive(target));
    }

    protected override int RunOn(Lua lua, object target)
    {
        Member.Set(lua, Owner, target, 2);
        return 0;
    }
}
