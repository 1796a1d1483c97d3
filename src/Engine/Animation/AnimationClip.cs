namespace Engine;

/// <summary>
/// Curves over time for properties of an object and of objects below it, with events at chosen times.
/// Transform properties: localPosition.x/y/z, localRotation.x/y/z/w (a quaternion), localEulerAngles.x/y/z,
/// localScale.x/y/z; any other component: a dotted path to a public float, int or bool field or property.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationCurveBinding> m_curves = [];
    private readonly List<AnimationEvent> m_events = [];

    public float frameRate { get; set; } = 60f;

    public WrapMode wrapMode { get; set; } = WrapMode.Clamp;

    public bool isLooping => wrapMode == WrapMode.Loop;

    /// <summary>Seconds from 0 to the last key of any curve or the last event, whichever is later.</summary>
    public float length
    {
        get
        {
            float end = m_events.Count > 0 ? m_events[^1].time : 0f;
            foreach (var binding in m_curves)
            {
                if (binding.curve.length > 0)
                    end = Math.Max(end, binding.curve[binding.curve.length - 1].time);
            }
            return end;
        }
    }

    public bool empty => m_curves.Count == 0;

    public IReadOnlyList<AnimationCurveBinding> curves => m_curves;

    /// <summary>A copy of the events in time order; assigning replaces them all.</summary>
    public AnimationEvent[] events
    {
        get => m_events.Select(e => e.Copy()).ToArray();
        set
        {
            m_events.Clear();
            foreach (var e in value)
                AddEvent(e);
        }
    }

    internal IReadOnlyList<AnimationEvent> Events => m_events;

    /// <summary>Binds <paramref name="curve"/> to the property, replacing a curve bound there before; a null curve removes it.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        relativePath ??= "";
        m_curves.RemoveAll(c => c.path == relativePath && c.type == type && c.propertyName == propertyName);
        if (curve is not null)
            m_curves.Add(new AnimationCurveBinding(relativePath, type, propertyName, curve));
    }

    public void ClearCurves()
    {
        m_curves.Clear();
    }

    /// <summary>Adds a copy of the event, after events at the same time.</summary>
    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        var copy = animationEvent.Copy();
        int index = m_events.Count;
        while (index > 0 && m_events[index - 1].time > copy.time)
            index--;
        m_events.Insert(index, copy);
    }

    /// <summary>Sets every property the clip drives on <paramref name="go"/> to its value at <paramref name="time"/> seconds.</summary>
    public void SampleAnimation(GameObject go, float time)
    {
        ArgumentNullException.ThrowIfNull(go);
        var channels = new AnimatedChannels(go);
        var clipChannels = channels.Add(this);
        var values = channels.Defaults();
        float clipTime = isLooping ? ClipTime(time, loop: true) : time;
        foreach (var (channel, curve) in clipChannels)
            values[channel] = curve.Evaluate(clipTime);
        channels.Apply(values);
    }

    internal override void DestroyNow() => MarkDead();

    /// <summary>Where a state that has run <paramref name="seconds"/> stands in this clip.</summary>
    internal float ClipTime(float seconds, bool loop)
    {
        float span = length;
        if (span <= 0f)
            return 0f;
        return loop ? seconds - MathF.Floor(seconds / span) * span : Math.Clamp(seconds, 0f, span);
    }
}
