/*
 * Turns the JSON text of a controller asset into a filled AnimatorController, rejecting malformed
 * content with InvalidDataException. Parse walks the root object once, adding parameters and
 * states as it meets them and queuing transitions and the default state's name, which are resolved
 * by name when the walk is over. That order lets the root keys stand in any sequence. The helpers
 * share no static state: the controller being built and the transition queue are passed from call
 * to call, and names are matched through Animator.StringToHash, as the controller itself does.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// The ".controller" file: <c>{"parameters": [{"name", "type", "default"}], "defaultState", "states": [{"name",
/// "clip", "speed", "loop", "transitions"}], "anyStateTransitions"}</c>; a transition is <c>{"to", "hasExitTime",
/// "exitTime", "duration", "canTransitionToSelf", "conditions": [{"parameter", "mode", "threshold"}]}</c>.
/// A state's "clip" is <c>{"asset": "&lt;path of a .anim&gt;"}</c> or a clip object written in place.
/// </summary>
internal static class AnimatorControllerFile
{
    /// <summary>Throws <see cref="InvalidDataException"/> naming what is wrong; with <paramref name="resolveAssets"/> false, clip references stay unset.</summary>
    public static AnimatorController Parse(byte[] data, string assetPath, bool resolveAssets)
    {
        // The document is disposed when Parse returns, so elements taken from it must be consumed
        // before then and not kept in the controller.
        using var document = AnimationJson.Parse(data);
        var root = document.RootElement;
        AnimationJson.RequireObject(root, "a controller");
        var controller = new AnimatorController();
        string? defaultState = null;
        // A null from marks a transition that can leave any state; otherwise it is the state that
        // declared it. Entries are replayed in file order, so the transitions of one state are
        // added in the order they are written.
        var transitions = new List<(AnimatorState? from, JsonElement transition)>();
        foreach (var property in root.EnumerateObject())
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "parameters":
                    foreach (var parameter in AnimationJson.Array(value, "parameters"))
                        AddParameter(controller, parameter);
                    break;
                case "defaultState":
                    defaultState = AnimationJson.Text(value, "defaultState");
                    break;
                case "states":
                    foreach (var state in AnimationJson.Array(value, "states"))
                        AddState(controller, state, assetPath, resolveAssets, transitions);
                    break;
                case "anyStateTransitions":
                    foreach (var transition in AnimationJson.Array(value, "anyStateTransitions"))
                        transitions.Add((null, transition.Clone()));
                    break;
                // Unknown keys fail the load instead of being skipped, so a misspelt "state" is
                // reported and does not yield a controller without states. A new key needs both a
                // case here and a place in the list of the message; the other readers below follow
                // the same pattern.
                default:
                    throw AnimationJson.UnknownKey(property.Name, "a controller", "parameters, defaultState, states, anyStateTransitions");
            }
        }
        // Transitions name states that may come later in the file, so they are read once every state exists.
        foreach (var (from, transition) in transitions)
            AddTransition(controller, from, transition);
        // AddState has already made the first state in the file the default, so this only
        // overrides that choice. Without the key the first state stays, and a controller with no
        // states keeps a null default.
        if (defaultState is not null)
            controller.defaultState = StateNamed(controller, defaultState, "defaultState");
        return controller;
    }

    private static void AddParameter(AnimatorController controller, JsonElement element)
    {
        AnimationJson.RequireObject(element, "a parameter");
        var parameter = new AnimatorControllerParameter();
        // The raw value is held back because its reading depends on the type, and "default" may be
        // written before "type". For {"default": 3, "type": "Int"} the 3 waits here until the loop
        // ends and is then stored in defaultInt.
        JsonElement? initial = null;
        foreach (var member in element.EnumerateObject())
        {
            switch (member.Name)
            {
                case "name":
                    parameter.name = AnimationJson.Text(member.Value, "name");
                    break;
                case "type":
                    parameter.type = AnimationJson.Enum<AnimatorControllerParameterType>(member.Value, "type");
                    break;
                case "default":
                    initial = member.Value;
                    break;
                default:
                    throw AnimationJson.UnknownKey(member.Name, "a parameter", "name, type, default");
            }
        }
        if (parameter.name.Length == 0)
            throw new InvalidDataException("a parameter needs a \"name\"");
        if (initial is { } start)
        {
            switch (parameter.type)
            {
                case AnimatorControllerParameterType.Float:
                    parameter.defaultFloat = AnimationJson.Number(start, "default");
                    break;
                case AnimatorControllerParameterType.Int:
                    parameter.defaultInt = AnimationJson.Integer(start, "default");
                    break;
                // Every type other than Float and Int takes its default as a flag.
                default:
                    parameter.defaultBool = AnimationJson.Flag(start, "default");
                    break;
            }
        }
        // The controller refuses a second parameter with the same name hash by throwing
        // ArgumentException; it is rethrown as InvalidDataException so that callers see one kind
        // of error for bad content.
        try
        {
            controller.AddParameter(parameter);
        }
        catch (ArgumentException)
        {
            throw new InvalidDataException($"two parameters named '{parameter.name}'");
        }
    }

    private static void AddState(AnimatorController controller, JsonElement element, string assetPath, bool resolveAssets,
        List<(AnimatorState?, JsonElement)> transitions)
    {
        AnimationJson.RequireObject(element, "a state");
        // The name is fetched ahead of the loop, wherever it stands in the object, because the
        // state must exist before its other members can be stored on it or queued with it.
        if (!element.TryGetProperty("name", out var nameValue))
            throw new InvalidDataException("a state needs a \"name\"");
        string name = AnimationJson.Text(nameValue, "name");
        // FindState compares both short and full-path hashes, so after a state "Run" a state named
        // "Base Layer.Run" is refused too. Testing here keeps AddState from throwing its
        // ArgumentException.
        if (controller.FindState(Animator.StringToHash(name)) is not null)
            throw new InvalidDataException($"two states named '{name}'");
        var state = controller.AddState(name);
        // Remembers whether the file states "loop" itself, since a value of false cannot be told
        // from an absent key by looking at the state.
        bool loopSet = false;
        foreach (var member in element.EnumerateObject())
        {
            var value = member.Value;
            switch (member.Name)
            {
                case "name":
                    break;
                case "clip":
                    state.motion = ReadClip(value, assetPath, resolveAssets);
                    break;
                case "speed":
                    state.speed = AnimationJson.Number(value, "speed");
                    break;
                case "loop":
                    state.loop = AnimationJson.Flag(value, "loop");
                    loopSet = true;
                    break;
                case "transitions":
                    foreach (var transition in AnimationJson.Array(value, "transitions"))
                        transitions.Add((state, transition.Clone()));
                    break;
                default:
                    throw AnimationJson.UnknownKey(member.Name, $"state '{name}'", "name, clip, speed, loop, transitions");
            }
        }
        // Runs after the loop because "loop" and "clip" may come in either order. An explicit
        // "loop": false wins over a looping clip; without the key the clip decides, and a state
        // with no clip, such as one whose reference was left unresolved, does not loop.
        if (!loopSet)
            state.loop = state.motion?.isLooping ?? false;
    }

    /// <summary>
    /// Returns null for a reference when resolving is off or when what is found is not an
    /// AnimationClip; the state then simply has no motion. A value that holds no asset path is read
    /// as a clip written in place.
    /// </summary>
    private static AnimationClip? ReadClip(JsonElement value, string assetPath, bool resolveAssets)
    {
        if (AssetValue.PathOf(value) is { } path)
            return resolveAssets ? AssetResolver.Find(path, typeof(AnimationClip), assetPath) as AnimationClip : null;
        var clip = AnimationClipFile.Read(value, assetPath, resolveAssets);
        // An in-place clip without a name takes that of the controller file:
        // "Characters/Hero.controller" gives "Hero". Several unnamed clips in one file therefore
        // share a name.
        if (clip.name.Length == 0)
            clip.name = Path.GetFileNameWithoutExtension(assetPath);
        return clip;
    }

    /// <summary>
    /// Needs every state and parameter to be in the controller already, as both the destination and
    /// the conditions are looked up there. Members missing from the element leave the transition's
    /// own defaults in place.
    /// </summary>
    private static void AddTransition(AnimatorController controller, AnimatorState? from, JsonElement element)
    {
        string where = from is null ? "an any-state transition" : $"a transition of state '{from.name}'";
        AnimationJson.RequireObject(element, where);
        // The destination is required to create the transition, so "to" is read before the loop,
        // whose "to" case only keeps the key from being rejected as unknown.
        if (!element.TryGetProperty("to", out var toValue))
            throw new InvalidDataException($"{where} needs \"to\"");
        var destination = StateNamed(controller, AnimationJson.Text(toValue, "to"), "to");
        var transition = from is null ? controller.AddAnyStateTransition(destination) : from.AddTransition(destination);
        foreach (var member in element.EnumerateObject())
        {
            var value = member.Value;
            switch (member.Name)
            {
                case "to":
                    break;
                case "hasExitTime":
                    transition.hasExitTime = AnimationJson.Flag(value, "hasExitTime");
                    break;
                case "exitTime":
                    transition.exitTime = AnimationJson.Number(value, "exitTime");
                    break;
                case "duration":
                    transition.duration = AnimationJson.Number(value, "duration");
                    break;
                case "canTransitionToSelf":
                    transition.canTransitionToSelf = AnimationJson.Flag(value, "canTransitionToSelf");
                    break;
                case "conditions":
                    foreach (var condition in AnimationJson.Array(value, "conditions"))
                        transition.Conditions.Add(ReadCondition(controller, condition));
                    break;
                default:
                    throw AnimationJson.UnknownKey(member.Name, where, "to, hasExitTime, exitTime, duration, canTransitionToSelf, conditions");
            }
        }
    }

    private static AnimatorCondition ReadCondition(AnimatorController controller, JsonElement element)
    {
        AnimationJson.RequireObject(element, "a condition");
        var condition = new AnimatorCondition();
        foreach (var member in element.EnumerateObject())
        {
            switch (member.Name)
            {
                case "parameter":
                    condition.parameter = AnimationJson.Text(member.Value, "parameter");
                    break;
                case "mode":
                    condition.mode = AnimationJson.Enum<AnimatorConditionMode>(member.Value, "mode");
                    break;
                case "threshold":
                    condition.threshold = AnimationJson.Number(member.Value, "threshold");
                    break;
                default:
                    throw AnimationJson.UnknownKey(member.Name, "a condition", "parameter, mode, threshold");
            }
        }
        // The lookup waits for the whole object and goes by hash, the same key that AddParameter
        // keeps unique, so at most one parameter can match. A condition without "mode" stays at
        // If, and one without "threshold" at 0.
        int hash = Animator.StringToHash(condition.parameter);
        if (!controller.Parameters.Exists(p => p.nameHash == hash))
            throw new InvalidDataException($"a condition tests '{condition.parameter}', which is no parameter of the controller");
        return condition;
    }

    /// <summary>
    /// Either form of a name works, because FindState accepts both hashes: "Run" and "Base
    /// Layer.Run" reach the same state. The key serves only to tell in the error which entry held
    /// the bad name.
    /// </summary>
    private static AnimatorState StateNamed(AnimatorController controller, string name, string key) =>
        controller.FindState(Animator.StringToHash(name)) ?? throw new InvalidDataException($"\"{key}\" names '{name}', which is no state of the controller");
}
