namespace Engine;

/// <summary>How a <see cref="ParticleSystem.MinMaxGradient"/> gives its colour.</summary>
public enum ParticleSystemGradientMode
{
    /// <summary>Always <see cref="ParticleSystem.MinMaxGradient.color"/>.</summary>
    Color = 0,

    /// <summary>A random blend of the two colours, drawn per particle.</summary>
    TwoColors = 2,
}
