/*
 * Runs a script's call to a method that may have several overloads. Call counts the arguments on
 * the Lua stack and takes the only overload or lets Choose compare costs. The chosen overload then
 * converts the arguments and invokes the method.
 */
using System.Text;
using KeraLua;

namespace Scripting;

/// <summary>
/// The overloads of one name. The cheapest match by <see cref="Marshaller.Cost"/> wins; among equal costs the
/// first declared, so results do not depend on the order arguments were tried in.
/// </summary>
internal sealed class MethodGroup(string name, MethodOverload[] overloads) : ScriptMember(name)
{
    public override bool IsMethod => true;

    public override bool HasOutputs { get; } = Array.Exists(overloads, o => o.HasOutputs);

    public override int Call(Lua lua, Marshaller marshaller, object? target, int firstArg)
    {
        // With firstArg 2, a stack top of 3 means 2 arguments and a top of 1 means none.
        int argCount = LuaNative.GetTop(lua) - firstArg + 1;
        var overload = overloads.Length == 1 ? overloads[0] : Choose(lua, marshaller, firstArg, argCount);
        var args = overload.ConvertArguments(lua, marshaller, firstArg, argCount, Name);
        return overload.Invoke(lua, marshaller, target, args);
    }

    private MethodOverload Choose(Lua lua, Marshaller marshaller, int firstArg, int argCount)
    {
        MethodOverload? best = null;
        int bestCost = int.MaxValue;
        foreach (var overload in overloads)
        {
            int cost = overload.Cost(lua, marshaller, firstArg, argCount);
            // The strict comparison keeps the earlier overload on a tie: costs of 20, 10 and 10
            // pick the second.
            if (cost != Marshaller.NoMatch && cost < bestCost)
            {
                best = overload;
                bestCost = cost;
            }
        }
        if (best != null)
            return best;
        // Nothing matched, but a lone overload with this argument count is still returned, so that
        // its ConvertArguments can name the argument that does not fit.
        var sameCount = Array.FindAll(overloads, o => o.ParameterTypes.Length == argCount);
        if (sameCount.Length == 1)
            return sameCount[0];
        var given = new StringBuilder();
        for (int i = 0; i < argCount; i++)
            given.Append(i == 0 ? "" : ", ").Append(lua.TypeName(lua.Type(firstArg + i)));
        throw new InvalidOperationException($"no overload of '{Name}' takes ({given})");
    }
}
