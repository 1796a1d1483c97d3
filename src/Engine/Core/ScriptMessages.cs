/*
 * Works out by reflection which message methods a script type overrides and keeps the answer per
 * type as a set of flags. The first request for a type runs Overrides for each message name and
 * signature; later requests only read the dictionary.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which per-frame and contact messages a script type overrides, so the loop and the physics world call only those.</summary>
[Flags]
internal enum ScriptMessages
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    CollisionEnter = 8,
    CollisionStay = 16,
    CollisionExit = 32,
    TriggerEnter = 64,
    TriggerStay = 128,
    TriggerExit = 256,
}

internal static class ScriptMessageTable
{
    private static readonly ConcurrentDictionary<Type, ScriptMessages> byType = new();

    /// <summary>
    /// Two threads asking at once may both run the factory, but the result depends on the type
    /// alone, so either one can be stored.
    /// </summary>
    public static ScriptMessages Of(Type type) => byType.GetOrAdd(type, static t =>
        (Overrides(t, "Update") ? ScriptMessages.Update : 0)
        | (Overrides(t, "LateUpdate") ? ScriptMessages.LateUpdate : 0)
        | (Overrides(t, "FixedUpdate") ? ScriptMessages.FixedUpdate : 0)
        | (Overrides(t, "OnCollisionEnter", typeof(Collision)) ? ScriptMessages.CollisionEnter : 0)
        | (Overrides(t, "OnCollisionStay", typeof(Collision)) ? ScriptMessages.CollisionStay : 0)
        | (Overrides(t, "OnCollisionExit", typeof(Collision)) ? ScriptMessages.CollisionExit : 0)
        | (Overrides(t, "OnTriggerEnter", typeof(Collider)) ? ScriptMessages.TriggerEnter : 0)
        | (Overrides(t, "OnTriggerStay", typeof(Collider)) ? ScriptMessages.TriggerStay : 0)
        | (Overrides(t, "OnTriggerExit", typeof(Collider)) ? ScriptMessages.TriggerExit : 0));

    private static bool Overrides(Type type, string method, params Type[] parameters)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Climbs the base classes because DeclaredOnly sees one level at a time, so an override
        // inherited from an intermediate class counts too.
        for (var t = type; t is not null && t != typeof(ScriptBehaviour); t = t.BaseType)
        {
            var found = t.GetMethod(method, declared, parameters);
            // The base definition rules out a same-named method declared with new or a fresh
            // virtual, which a call through ScriptBehaviour would not reach.
            if (found is { IsVirtual: true } && found.GetBaseDefinition().DeclaringType == typeof(ScriptBehaviour))
                return true;
        }
        return false;
    }
}
