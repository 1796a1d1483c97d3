using System.ComponentModel;
using System.Text;
using KeraLua;

namespace Scripting;

/// <summary>
/// The parameter types of one overload, as overload choice scores them: each given argument by
/// <see cref="Marshaller.Cost"/>, and each omitted optional parameter by a small penalty. Generated adapters
/// choose among their typed overloads with it, by the rule of <see cref="MethodGroup"/>.
/// </summary>
/// <remarks>Public only for the code that <c>Scripting.Generator</c> writes into other assemblies.</remarks>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class OverloadSignature(Type[] parameterTypes, int required)
{
    private const int LooseArgumentPenalty = 1;
    private const int ArgumentWeight = 10;

    internal int Count => parameterTypes.Length;

    private int Required => required;

    /// <summary>The overload's cost for these arguments, or <see cref="Marshaller.NoMatch"/>.</summary>
    internal int Cost(Lua lua, Marshaller marshaller, int firstArg, int argCount)
    {
        if (argCount < required || argCount > parameterTypes.Length)
            return Marshaller.NoMatch;
        int total = 0;
        for (int i = 0; i < argCount; i++)
        {
            int cost = marshaller.Cost(lua, firstArg + i, parameterTypes[i]);
            if (cost == Marshaller.NoMatch)
                return Marshaller.NoMatch;
            total += cost * ArgumentWeight;
        }
        return total + (parameterTypes.Length - argCount) * LooseArgumentPenalty;
    }

    /// <summary>
    /// The index of the cheapest match, the first among equals; with no match the only overload of that many
    /// parameters (whose conversion then names the bad argument), else an error listing the given types.
    /// </summary>
    public static int Choose(OverloadSignature[] overloads, Lua lua, Marshaller marshaller, int firstArg, int argCount, string name)
    {
        // The only overload that takes this many arguments, and takes no fewer, is the choice whatever their types.
        if (OnlyOneTakes(overloads, argCount) is int only)
            return only;
        int best = -1;
        int bestCost = int.MaxValue;
        for (int i = 0; i < overloads.Length; i++)
        {
            int cost = overloads[i].Cost(lua, marshaller, firstArg, argCount);
            if (cost != Marshaller.NoMatch && cost < bestCost)
            {
                best = i;
                bestCost = cost;
            }
        }
        if (best >= 0)
            return best;
        int sameCount = -1;
        for (int i = 0; i < overloads.Length; i++)
        {
            if (overloads[i].Count != argCount)
                continue;
            if (sameCount >= 0)
            {
                sameCount = -1;
                break;
            }
            sameCount = i;
        }
        if (sameCount >= 0)
            return sameCount;
        throw new InvalidOperationException($"no overload of '{name}' takes ({DescribeArguments(lua, firstArg, argCount)})");
    }

    /// <summary>The overload of exactly <paramref name="argCount"/> parameters when no other admits that many arguments.</summary>
    private static int? OnlyOneTakes(OverloadSignature[] overloads, int argCount)
    {
        int found = -1;
        for (int i = 0; i < overloads.Length; i++)
        {
            if (argCount < overloads[i].Required || argCount > overloads[i].Count)
                continue;
            if (found >= 0)
                return null;
            found = i;
        }
        return found >= 0 && overloads[found].Count == argCount ? found : null;
    }

    internal static string DescribeArguments(Lua lua, int firstArg, int argCount)
    {
        var given = new StringBuilder();
        for (int i = 0; i < argCount; i++)
            given.Append(i == 0 ? "" : ", ").Append(lua.TypeName(lua.Type(firstArg + i)));
        return given.ToString();
    }
}
