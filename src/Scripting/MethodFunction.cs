using KeraLua;

namespace Scripting;

/// <summary>The C function scripts call for one method group in one environment.</summary>
internal sealed class MethodFunction(Marshaller owner, ScriptMember method, bool isStatic)
    : MemberFunction(owner, method, callerLevel: 1)
{
    protected override int Invoke(Lua lua)
    {
        int results;
        if (isStatic)
            results = Member.Call(lua, Owner, null, 1);
        else if (Owner.Objects.TryGetReference(lua, 1, out var target) && target is not (HostType or HostNamespace))
            results = Member.Call(lua, Owner, Metamethods.Alive(target), 2);
        else if (!TryRunOnValue(lua, null, out results))
            throw new InvalidOperationException($"'{Member.Name}' needs an object: call it as obj:{Member.Name}(...)");
        if (results > 0)
            return results;
        // A void method gives scripts one nil, as every host call always has.
        LuaNative.PushNil(lua);
        return 1;
    }

    protected override int RunOn(Lua lua, object target) => Member.Call(lua, Owner, target, 2);
}
