namespace Engine;

/// <summary>How a <see cref="ParticleSystem.MinMaxCurve"/> gives its value.</summary>
public enum ParticleSystemCurveMode
{
    /// <summary>Always <see cref="ParticleSystem.MinMaxCurve.constant"/>.</summary>
    Constant = 0,

    /// <summary>A random value between the two constants, drawn per particle.</summary>
    TwoConstants = 3,
}
