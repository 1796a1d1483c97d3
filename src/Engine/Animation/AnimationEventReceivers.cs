using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Delivers an animation event to the script components of an object: each one with a method of the event's
/// function name that takes nothing, a float, an int, a string, an engine object or the event itself.
/// </summary>
internal static class AnimationEventReceivers
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();
    private static readonly Type[] parameterTypes = [typeof(AnimationEvent), typeof(float), typeof(int), typeof(string), typeof(EngineObject), typeof(object)];

    /// <summary>False when no component took the event.</summary>
    public static bool Send(GameObject target, AnimationEvent animationEvent)
    {
        bool received = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ScriptBehaviour script || !script.IsAlive)
                continue;
            var method = methods.GetOrAdd((script.GetType(), animationEvent.functionName), static key => Find(key.Item1, key.Item2));
            if (method is null)
                continue;
            received = true;
            try
            {
                method.Invoke(script, Arguments(method, animationEvent));
            }
            catch (TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e);
            }
        }
        return received;
    }

    private static object?[] Arguments(MethodInfo method, AnimationEvent animationEvent)
    {
        var parameters = method.GetParameters();
        if (parameters.Length == 0)
            return [];
        var type = parameters[0].ParameterType;
        if (type == typeof(AnimationEvent))
            return [animationEvent];
        if (type == typeof(float))
            return [animationEvent.floatParameter];
        if (type == typeof(int))
            return [animationEvent.intParameter];
        if (type == typeof(string))
            return [animationEvent.stringParameter];
        return [animationEvent.objectReferenceParameter];
    }

    // One method per name: the one taking nothing first, then the kinds in the order above, walking up to the engine's base.
    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var current = type; current is not null && current != typeof(ScriptBehaviour); current = current.BaseType)
        {
            var candidates = current.GetMethods(flags).Where(m => m.Name == name && !m.IsGenericMethodDefinition).ToArray();
            if (candidates.FirstOrDefault(m => m.GetParameters().Length == 0) is { } bare)
                return bare;
            foreach (var parameterType in parameterTypes)
            {
                var match = candidates.FirstOrDefault(m => m.GetParameters() is [{ } only] && only.ParameterType == parameterType);
                if (match is not null)
                    return match;
            }
        }
        return null;
    }
}
