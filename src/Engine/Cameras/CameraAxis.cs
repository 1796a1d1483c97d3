namespace Engine;

/// <summary>One input axis of a camera rig: a value kept in its range, wrapping round or stopping at the ends.</summary>
[Serializable]
public sealed class CameraAxis
{
    private float m_value;

    public CameraAxis(float value, float minValue, float maxValue, bool wrap)
    {
        this.minValue = minValue;
        this.maxValue = maxValue;
        this.wrap = wrap;
        this.value = value;
    }

    public float minValue { get; set; }

    public float maxValue { get; set; }

    /// <summary>Whether going past one end comes back in at the other, as an orbit angle does.</summary>
    public bool wrap { get; set; }

    public float value
    {
        get => m_value;
        set => m_value = Fit(value);
    }

    private float Fit(float raw)
    {
        if (!float.IsFinite(raw))
            return m_value;
        float span = maxValue - minValue;
        if (!wrap || span <= 0f)
            return Math.Clamp(raw, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        float wrapped = (raw - minValue) % span;
        if (wrapped < 0f)
            wrapped += span;
        return minValue + wrapped;
    }
}
