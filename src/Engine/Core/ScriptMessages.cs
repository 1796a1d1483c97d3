using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which per-frame messages a script type overrides, so the loop calls only those.</summary>
[Flags]
internal enum ScriptMessages
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class ScriptMessageTable
{
    private static readonly ConcurrentDictionary<Type, ScriptMessages> byType = new();

    public static ScriptMessages Of(Type type) => byType.GetOrAdd(type, static t =>
        (Overrides(t, "Update") ? ScriptMessages.Update : 0)
        | (Overrides(t, "LateUpdate") ? ScriptMessages.LateUpdate : 0)
        | (Overrides(t, "FixedUpdate") ? ScriptMessages.FixedUpdate : 0));

    private static bool Overrides(Type type, string method)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(ScriptBehaviour); t = t.BaseType)
        {
            var found = t.GetMethod(method, declared, Type.EmptyTypes);
            if (found is { IsVirtual: true } && found.GetBaseDefinition().DeclaringType == typeof(ScriptBehaviour))
                return true;
        }
        return false;
    }
}
