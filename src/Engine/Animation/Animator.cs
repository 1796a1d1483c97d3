/*
 * Keeps a current playback position and, during a cross-fade, a next one, and turns them into
 * property values in each Tick. A Tick binds the curves if needed, advances the playbacks, which
 * also fires clip events, then moves the fade on or tests transitions, and lastly samples and
 * applies the pose. Public calls change parameters and playback only, so their effect on the pose
 * shows at the next Tick. Prepare sets up that state on first use and again after a controller is
 * assigned.
 */
using System.Text;

namespace Engine;

/// <summary>
/// Plays a controller's states on its object: parameters drive transitions, clips set the properties, and clip
/// events reach the object's script components. Advanced once a frame after Update, before LateUpdate.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Limits how many passes of a looping clip can fire events in one step.
    /// </summary>
    private const int MaxLoopsPerFrame = 64;

    /// <summary>
    /// Holds whatever was assigned; graph is the same object when it is an AnimatorController and
    /// null otherwise, in which case Tick does nothing.
    /// </summary>
    private RuntimeAnimatorController? m_controller;
    private AnimatorController? graph;

    // Playback state is this animator's own: a copy made by Instantiate starts afresh from the controller.
    [NonSerialized] private bool prepared;
    /// <summary>
    /// Maps a name hash to the parameter's position in the graph. The three arrays below share that
    /// position, and the parameter's type decides which of them is read.
    /// </summary>
    [NonSerialized] private Dictionary<int, int> parameterIndex = [];
    [NonSerialized] private float[] floats = [];
    [NonSerialized] private int[] ints = [];
    [NonSerialized] private bool[] bools = [];
    [NonSerialized] private AnimatedChannels? channels;
    /// <summary>
    /// Indexed like the graph's states: for each, the channels its clip drives and their curves.
    /// </summary>
    [NonSerialized] private (int channel, AnimationCurve curve)[][] stateCurves = [];
    /// <summary>
    /// Work arrays with one float per channel, refilled from the defaults when sampled; the second
    /// one is used only while fading.
    /// </summary>
    [NonSerialized] private float[] values = [];
    [NonSerialized] private float[] fadeValues = [];
    /// <summary>
    /// Function names already warned about, so an event in a looping clip does not log again on
    /// each pass.
    /// </summary>
    [NonSerialized] private HashSet<string>? unreceived;
    [NonSerialized] private StatePlayback current = StatePlayback.None;
    /// <summary>
    /// A state index of 0 or more here is what marks a cross-fade as running.
    /// </summary>
    [NonSerialized] private StatePlayback next = StatePlayback.None;
    [NonSerialized] private float fadeElapsed;
    [NonSerialized] private float fadeDuration;

    /// <summary>Multiplies the time of every state; 0 holds the pose.</summary>
    public float speed { get; set; } = 1f;

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => m_controller;
        set
        {
            // Assigning restarts playback and resets parameters to their defaults, even when the
            // controller is the one already set.
            m_controller = value;
            graph = value as AnimatorController;
            prepared = false;
            Prepare();
        }
    }

    public AnimatorControllerParameter[] parameters => graph?.parameters ?? [];

    public int parameterCount => graph?.Parameters.Count ?? 0;

    public bool isInitialized => graph is not null;

    public AnimatorControllerParameter GetParameter(int index)
    {
        if (graph is null || index < 0 || index >= graph.Parameters.Count)
            throw new IndexOutOfRangeException($"parameter index {index} is out of range (the animator has {parameterCount})");
        return graph.Parameters[index];
    }

    /// <summary>A stable 32-bit hash of a name (CRC-32 of its UTF-8 bytes), the key of parameters and states.</summary>
    public static int StringToHash(string name)
    {
        if (string.IsNullOrEmpty(name))
            return 0;
        int byteCount = Encoding.UTF8.GetMaxByteCount(name.Length);
        // GetMaxByteCount is an upper bound, so short names fit a stack buffer without allocating,
        // and only the bytes actually written are hashed below.
        Span<byte> bytes = byteCount <= 512 ? stackalloc byte[byteCount] : new byte[byteCount];
        int written = Encoding.UTF8.GetBytes(name, bytes);
        return unchecked((int)Crc32.Compute(bytes[..written]));
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    /// <summary>
    /// Find has already logged a warning when it returns -1; the getters then give 0 or false and
    /// the setters change nothing.
    /// </summary>
    public float GetFloat(int id) => Find(id, AnimatorControllerParameterType.Float) is int i and >= 0 ? floats[i] : 0f;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public void SetFloat(int id, float value)
    {
        if (Find(id, AnimatorControllerParameterType.Float) is int i and >= 0)
            floats[i] = value;
    }

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public int GetInteger(int id) => Find(id, AnimatorControllerParameterType.Int) is int i and >= 0 ? ints[i] : 0;

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);

    public void SetInteger(int id, int value)
    {
        if (Find(id, AnimatorControllerParameterType.Int) is int i and >= 0)
            ints[i] = value;
    }

    /// <summary>The bool's value, or a trigger's: whether it is set.</summary>
    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int id) => Find(id, AnimatorControllerParameterType.Bool) is int i and >= 0 && bools[i];

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public void SetBool(int id, bool value)
    {
        if (Find(id, AnimatorControllerParameterType.Bool) is int i and >= 0)
            bools[i] = value;
    }

    /// <summary>Sets the trigger until a transition that tests it is taken or it is reset.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void SetTrigger(int id)
    {
        if (Find(id, AnimatorControllerParameterType.Trigger) is int i and >= 0)
            bools[i] = true;
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public void ResetTrigger(int id)
    {
        if (Find(id, AnimatorControllerParameterType.Trigger) is int i and >= 0)
            bools[i] = false;
    }

    /// <summary>Where layer 0 stands; during a cross-fade, the state being left.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        Prepare();
        return InfoOf(current);
    }

    /// <summary>The state a cross-fade goes to, or an empty info when none runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        Prepare();
        return InfoOf(next);
    }

    public bool IsInTransition(int layerIndex)
    {
        Prepare();
        return next.state >= 0;
    }

    /// <summary>Switches to the state at once, at <paramref name="normalizedTime"/> (its start when left out).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime, null);

    /// <summary>Blends from the current state to the named one over <paramref name="normalizedTransitionDuration"/> of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset);

    /// <summary>
    /// The fraction is turned into seconds here: 0.25 of a 2 second state fades over 0.5 seconds.
    /// With no current state the length counts as 1.
    /// </summary>
    public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        CrossFadeInFixedTime(stateHashName, normalizedTransitionDuration * LengthOf(current.state), layer, normalizedTimeOffset);

    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        CrossFadeInFixedTime(StringToHash(stateName), fixedTransitionDuration, layer, normalizedTimeOffset);

    /// <summary>Blends from the current state to the other over <paramref name="fixedTransitionDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        int index = StateIndex(stateHashName, null);
        if (index < 0)
            return;
        var target = StatePlayback.Enter(index);
        // The playback is still fresh at this offset, so its first advance can fire an event
        // exactly there but none before it.
        target.seconds = normalizedTimeOffset * LengthOf(index);
        StartTransition(target, fixedTransitionDuration);
    }

    /// <summary>Reads the animated properties' resting values again on the next frame, for objects added or changed since.</summary>
    public void Rebind() => channels = null;

    internal override void HandleEnable() => EngineLoop.Current.Animators.Add(this);

    internal override void HandleDisable()
    {
        // The loop may already be gone when the object is disabled, so it is not created or
        // required here.
        if (EngineLoop.CurrentOrNull is { } loop)
            loop.Animators.Remove(this);
    }

    internal override void HandleDestroy() => HandleDisable();

    /// <remarks>Called by the loop's animator pass.</remarks>
    internal void Tick(float deltaTime)
    {
        Prepare();
        // Without a default state there is nothing to play until Play or a cross-fade names one.
        if (graph is null || current.state < 0)
            return;
        // States added to the controller after binding need their curves bound too.
        if (channels is null || stateCurves.Length != graph.States.Count)
            Bind();
        float step = deltaTime * speed;
        // Each playback adds the step scaled by its own state's speed, so both clips keep running
        // during a fade.
        Advance(ref current, step);
        if (next.state >= 0)
        {
            Advance(ref next, step);
            // The absolute value lets a fade finish when speed is negative. A speed of 0 holds the
            // fade along with the pose.
            fadeElapsed += MathF.Abs(step);
            if (fadeElapsed >= fadeDuration)
            {
                // The new state keeps the time it gathered while fading in, so its motion goes on
                // without a jump.
                current = next;
                next = StatePlayback.None;
            }
        }
        else
        {
            // Transitions are tested only when no fade was running at this point, so a fade is not
            // interrupted by conditions; Play and CrossFade can still replace it.
            TakeTransition();
        }
        // Comes last so that a transition without duration taken above already shows its new state
        // in this frame.
        Sample();
    }

    private void Play(int hash, int layer, float normalizedTime, string? nameForError)
    {
        int index = StateIndex(hash, nameForError);
        if (index < 0)
            return;
        // Drops a running fade; otherwise the next Tick would go on blending toward its target.
        next = StatePlayback.None;
        current = StatePlayback.Enter(index);
        // Negative infinity stands for an omitted time and leaves the start at 0. A value of 0.5
        // in a 2 second state starts at 1 second.
        if (!float.IsNegativeInfinity(normalizedTime))
            current.seconds = normalizedTime * LengthOf(index);
    }

    /// <summary>
    /// Returns the state's position in the graph, or -1 after a warning. The name is passed along
    /// only for the message, which shows the hash when it is null.
    /// </summary>
    private int StateIndex(int hash, string? nameForError)
    {
        Prepare();
        if (graph is null)
        {
            Debug.LogWarning($"Animator on '{name}' has no controller; cannot play a state");
            return -1;
        }
        var state = graph.FindState(hash);
        if (state is null)
        {
            Debug.LogWarning($"Animator on '{name}': no state {(nameForError is null ? hash.ToString() : $"'{nameForError}'")}");
            return -1;
        }
        return graph.States.IndexOf(state);
    }

    private void StartTransition(StatePlayback target, float duration)
    {
        // A fade needs a positive duration and a state to leave; otherwise the switch is immediate
        // and any running fade ends.
        if (duration <= 0f || current.state < 0)
        {
            current = target;
            next = StatePlayback.None;
            return;
        }
        // If a fade was running, its target is dropped and the new fade starts from the current
        // state at weight 0.
        next = target;
        fadeElapsed = 0f;
        fadeDuration = duration;
    }

    private void Prepare()
    {
        if (prepared)
            return;
        prepared = true;
        parameterIndex = [];
        // Fills the parameter index emptied just above and gives the value arrays their defaults.
        ResetParameters();
        // Forces the next Tick to bind again, since the channels belong to the states of the
        // previous controller.
        channels = null;
        next = StatePlayback.None;
        current = graph?.defaultState is { } start ? StatePlayback.Enter(graph.States.IndexOf(start)) : StatePlayback.None;
    }

    private void ResetParameters()
    {
        var list = graph?.Parameters ?? [];
        // Each array has a slot for each parameter whatever its type, which lets one index serve
        // all three.
        floats = new float[list.Count];
        ints = new int[list.Count];
        bools = new bool[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            // If two parameters share a hash, the later one is the one found.
            parameterIndex[list[i].nameHash] = i;
            floats[i] = list[i].defaultFloat;
            ints[i] = list[i].defaultInt;
            bools[i] = list[i].defaultBool;
        }
    }

    /// <summary>
    /// Returns the parameter's index, or -1 with a warning if the hash is unknown or the type does
    /// not fit. It prepares first, so values set before the first Tick are not overwritten by the
    /// defaults later.
    /// </summary>
    private int Find(int id, AnimatorControllerParameterType type)
    {
        Prepare();
        if (!parameterIndex.TryGetValue(id, out int index))
        {
            Debug.LogWarning($"Animator on '{name}': no parameter with hash {id}");
            return -1;
        }
        // The graph cannot be null here, because the index has entries only when a graph supplied
        // them.
        var parameter = graph!.Parameters[index];
        // A trigger is a bool that transitions reset, so the bool calls reach it too.
        bool fits = parameter.type == type || type == AnimatorControllerParameterType.Bool && parameter.type == AnimatorControllerParameterType.Trigger;
        if (!fits)
        {
            Debug.LogWarning($"Animator on '{name}': parameter '{parameter.name}' is a {parameter.type}, not a {type}");
            return -1;
        }
        return index;
    }

    /// <summary>
    /// A state with no clip, or a clip of zero length, counts as 1 second long. That keeps the
    /// divisions by this length valid and makes normalized time equal to seconds there.
    /// </summary>
    private float LengthOf(int state) =>
        state >= 0 && graph!.States[state].motion is { } clip && clip.length > 0f ? clip.length : 1f;

    private AnimatorStateInfo InfoOf(StatePlayback playback)
    {
        if (graph is null || playback.state < 0)
            return default;
        float length = LengthOf(playback.state);
        // The normalized time is not wrapped: 5 seconds into a 2 second state gives 2.5, halfway
        // through the third pass.
        return new AnimatorStateInfo(graph.States[playback.state], playback.seconds / length, length);
    }

    private void Bind()
    {
        // All states share one set of channels, so two clips that drive the same property use the
        // same channel and Sample can blend them index by index.
        channels = new AnimatedChannels(gameObject);
        var states = graph!.States;
        stateCurves = new (int, AnimationCurve)[states.Count][];
        for (int i = 0; i < states.Count; i++)
            stateCurves[i] = states[i].motion is { } clip ? channels.Add(clip) : [];
        // Sized only after the loop, because each Add may have raised the count.
        values = new float[channels.Count];
        fadeValues = new float[channels.Count];
    }

    private void Advance(ref StatePlayback playback, float step)
    {
        var state = graph!.States[playback.state];
        float before = playback.seconds;
        // Taken before the time moves; ReachedExitTime compares it with the new time to see
        // whether a point was crossed.
        playback.previousNormalized = playback.seconds / LengthOf(playback.state);
        playback.seconds += step * state.speed;
        // The fresh flag lasts until the first advance, which hands it on as enteredThisFrame for
        // the transition tests of the same frame.
        bool fromStart = playback.fresh;
        playback.fresh = false;
        playback.enteredThisFrame = fromStart;
        // The first advance fires even with a step of 0, so an event at the entry time is not
        // lost; later, time that stands still or runs backwards fires nothing. This comes last
        // because a receiver may call Play and replace the playback behind the reference.
        if (playback.seconds > before || fromStart)
            FireEvents(state, before, playback.seconds, fromStart);
    }

    private void FireEvents(AnimatorState state, float from, float to, bool fromStart)
    {
        if (state.motion is not { } clip || clip.Events.Count == 0)
            return;
        var events = clip.Events;
        float length = clip.length;
        if (!state.loop || length <= 0f)
        {
            // Time may run on past the end, so the window is cut at the clip's length. Once a 2
            // second clip has reached 3 seconds, the window from 3 to 2 is empty and no event
            // repeats.
            FireWindow(events, 0f, from, Math.Min(to, Math.Max(length, 0f)), fromStart);
            return;
        }
        // Numbers the passes that the step touches. With length 2, a step from 1.5 to 4.5 covers
        // passes 0 to 2, and an event at 1 falls at 1, 3 and 5, of which only 3 is inside the
        // step.
        int first = (int)MathF.Floor(from / length);
        int last = (int)MathF.Floor(to / length);
        // A frame far longer than the clip fires only its last passes, so one huge step cannot stall the frame.
        first = Math.Max(first, last - MaxLoopsPerFrame + 1);
        // Only pass 0 may include the starting instant. An event at 0 in later passes is caught
        // when the time reaches the start of the pass, and the open lower bound stops it from
        // firing again in the next frame.
        for (int cycle = first; cycle <= last; cycle++)
            FireWindow(events, cycle * length, from, to, fromStart && cycle == 0);
    }

    private void FireWindow(IReadOnlyList<AnimationEvent> events, float cycleStart, float from, float to, bool includeFrom)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var animationEvent = events[i];
            float at = cycleStart + animationEvent.time;
            // The window excludes its start and includes its end, so an event on the border of two
            // frames fires once. On entry the start counts too, or an event at time 0 would be
            // missed.
            bool inside = at <= to && (at > from || includeFrom && at >= from);
            // Checked for each event, because the receiver of an earlier one may have destroyed
            // this animator.
            if (inside && IsAlive)
                Deliver(animationEvent);
        }
    }

    private void Deliver(AnimationEvent animationEvent)
    {
        if (AnimationEventReceivers.Send(gameObject, animationEvent))
            return;
        unreceived ??= new HashSet<string>(StringComparer.Ordinal);
        if (unreceived.Add(animationEvent.functionName))
            Debug.LogWarning($"Animation event '{animationEvent.functionName}' on '{name}' has no receiver");
    }

    /// <summary>
    /// Takes at most one transition per call: any-state transitions are tried before those of the
    /// current state, and in each list the first that holds wins.
    /// </summary>
    private void TakeTransition()
    {
        foreach (var transition in graph!.AnyStateTransitions)
        {
            if (transition.destinationState is not { } destination)
                continue;
            // Without this check a transition whose conditions stay true would restart its own
            // destination again and again.
            if (!transition.canTransitionToSelf && destination == graph.States[current.state])
                continue;
            if (Holds(transition, current))
            {
                Take(transition);
                return;
            }
        }
        foreach (var transition in graph.States[current.state].Transitions)
        {
            if (transition.destinationState is not null && Holds(transition, current))
            {
                Take(transition);
                return;
            }
        }
    }

    /// <summary>
    /// The exit time, if used, and all conditions must hold; a transition with neither holds at
    /// once.
    /// </summary>
    private bool Holds(AnimatorStateTransition transition, StatePlayback source)
    {
        if (transition.hasExitTime && !ReachedExitTime(transition.exitTime, source))
            return false;
        foreach (var condition in transition.Conditions)
        {
            if (!Holds(condition))
                return false;
        }
        return true;
    }

    // Below 1 the exit time comes round once every loop of a looping state; from 1 on it is passed once and stays passed.
    private bool ReachedExitTime(float exitTime, StatePlayback source)
    {
        float now = source.seconds / LengthOf(source.state);
        if (now < exitTime)
            return false;
        // On the entry frame, being past the exit time is enough. A state entered at 0.8 with an
        // exit time of 0.5 may leave at once, although it never crossed that point.
        if (exitTime >= 1f || !graph!.States[source.state].loop || source.enteredThisFrame)
            return true;
        // The floor changes when a step crosses the exit point of some loop. For exit time 0.75,
        // going from 1.7 to 1.8 gives floors 0 and 1 and is a crossing; from 1.8 to 1.9 both are 1
        // and it is not.
        return MathF.Floor(now - exitTime) != MathF.Floor(source.previousNormalized - exitTime);
    }

    private bool Holds(AnimatorCondition condition)
    {
        // A condition on an unknown parameter is false, which blocks its transition without a
        // warning.
        if (!parameterIndex.TryGetValue(condition.ParameterHash, out int i))
            return false;
        var type = graph!.Parameters[i].type;
        // Bringing the three kinds to a float lets one switch compare them; a set bool or trigger
        // counts as 1, so If is true for any value other than 0.
        float value = type switch
        {
            AnimatorControllerParameterType.Float => floats[i],
            AnimatorControllerParameterType.Int => ints[i],
            _ => bools[i] ? 1f : 0f,
        };
        return condition.mode switch
        {
            AnimatorConditionMode.If => value != 0f,
            AnimatorConditionMode.IfNot => value == 0f,
            AnimatorConditionMode.Greater => value > condition.threshold,
            AnimatorConditionMode.Less => value < condition.threshold,
            AnimatorConditionMode.Equals => value == condition.threshold,
            AnimatorConditionMode.NotEqual => value != condition.threshold,
            _ => false,
        };
    }

    private void Take(AnimatorStateTransition transition)
    {
        int destination = graph!.States.IndexOf(transition.destinationState!);
        // Leaves before the triggers are touched, so a destination outside the graph does not use
        // them up.
        if (destination < 0)
            return;
        // Resets only the triggers this transition tests; others stay set for a later transition.
        foreach (var condition in transition.Conditions)
        {
            if (parameterIndex.TryGetValue(condition.ParameterHash, out int i)
                && graph.Parameters[i].type == AnimatorControllerParameterType.Trigger)
                bools[i] = false;
        }
        StartTransition(StatePlayback.Enter(destination), transition.duration);
    }

    private void Sample()
    {
        // Starting from the defaults returns a property that the current state does not drive to
        // its resting value, instead of leaving what the last state wrote.
        channels!.CopyDefaults(values);
        Evaluate(current, values);
        if (next.state >= 0)
        {
            // The second pose starts from the same defaults, so a property driven by only one of
            // the two states fades to or from its resting value.
            channels.CopyDefaults(fadeValues);
            Evaluate(next, fadeValues);
            // The weight grows linearly with time: 0.1 of 0.4 seconds gives 0.25, which takes a
            // channel from 10 toward 20 to 12.5. In the frame that starts a fade it is 0.
            float weight = fadeDuration > 0f ? Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f) : 1f;
            for (int i = 0; i < values.Length; i++)
                values[i] += (fadeValues[i] - values[i]) * weight;
        }
        channels.Apply(values);
    }

    private void Evaluate(StatePlayback playback, float[] into)
    {
        var state = graph!.States[playback.state];
        // A state without a clip leaves the array at the defaults, so it shows the resting pose.
        if (state.motion is not { } clip)
            return;
        // Playback time is unbounded; ClipTime wraps it for a looping state and clamps it to the
        // clip otherwise.
        float time = clip.ClipTime(playback.seconds, state.loop);
        foreach (var (channel, curve) in stateCurves[playback.state])
            into[channel] = curve.Evaluate(time);
    }

    /// <summary>
    /// A value type, so making next the current one copies it, and Advance needs a reference to
    /// change the field itself.
    /// </summary>
    private struct StatePlayback
    {
        public int state;
        /// <summary>
        /// Seconds run in the state since its start, not wrapped at the clip's length, so the
        /// number of finished loops can be read from it.
        /// </summary>
        public float seconds;
        public float previousNormalized;
        public bool fresh;
        public bool enteredThisFrame;

        /// <summary>
        /// Needed in place of a default value, whose state 0 would mean the graph's first state.
        /// </summary>
        public static StatePlayback None => new() { state = -1 };

        public static StatePlayback Enter(int state) => new() { state = state, fresh = true };
    }
}
