namespace Engine;

/// <summary>
/// A curve through keyframes, evaluated as cubic Hermite segments from each key's out tangent to the next key's
/// in tangent. Keys stay sorted by time.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> m_keys = [];

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var key in keys)
            AddKey(key);
    }

    public WrapMode preWrapMode { get; set; } = WrapMode.Clamp;

    public WrapMode postWrapMode { get; set; } = WrapMode.Clamp;

    public int length => m_keys.Count;

    /// <summary>A copy of the keys; assigning replaces them all.</summary>
    public Keyframe[] keys
    {
        get => m_keys.ToArray();
        set
        {
            m_keys.Clear();
            foreach (var key in value)
                AddKey(key);
        }
    }

    public Keyframe this[int index] => m_keys[index];

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped curve: flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key with flat tangents; -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order; -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        int index = 0;
        while (index < m_keys.Count && m_keys[index].time < key.time)
            index++;
        if (index < m_keys.Count && m_keys[index].time == key.time)
            return -1;
        m_keys.Insert(index, key);
        return index;
    }

    /// <summary>Replaces the key at <paramref name="index"/> and returns its new index after sorting.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        m_keys.RemoveAt(index);
        int moved = AddKey(key);
        return moved >= 0 ? moved : index;
    }

    public void RemoveKey(int index) => m_keys.RemoveAt(index);

    public float Evaluate(float time)
    {
        if (m_keys.Count == 0)
            return 0f;
        if (m_keys.Count == 1)
            return m_keys[0].value;
        float start = m_keys[0].time;
        float end = m_keys[^1].time;
        if (time < start)
            time = Wrap(time, start, end, preWrapMode);
        else if (time > end)
            time = Wrap(time, start, end, postWrapMode);
        return EvaluateInside(time);
    }

    private static float Wrap(float time, float start, float end, WrapMode mode)
    {
        float span = end - start;
        if (span <= 0f)
            return start;
        switch (mode)
        {
            case WrapMode.Loop:
                return start + Repeat(time - start, span);
            case WrapMode.PingPong:
                float cycle = Repeat(time - start, span * 2f);
                return start + (cycle <= span ? cycle : span * 2f - cycle);
            default:
                return Math.Clamp(time, start, end);
        }
    }

    private static float Repeat(float value, float span) => value - MathF.Floor(value / span) * span;

    private float EvaluateInside(float time)
    {
        int next = 1;
        while (next < m_keys.Count - 1 && m_keys[next].time < time)
            next++;
        var from = m_keys[next - 1];
        var to = m_keys[next];
        float span = to.time - from.time;
        if (span <= 0f)
            return to.value;
        // An infinite tangent is a step: the value holds until the next key.
        if (float.IsInfinity(from.outTangent) || float.IsInfinity(to.inTangent))
            return time < to.time ? from.value : to.value;
        float s = (time - from.time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * from.value
            + (s3 - 2f * s2 + s) * span * from.outTangent
            + (-2f * s3 + 3f * s2) * to.value
            + (s3 - s2) * span * to.inTangent;
    }
}
