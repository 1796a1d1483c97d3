namespace Engine;

/// <summary>What <see cref="ParticleSystem.Stop(bool, ParticleSystemStopBehavior)"/> does with the living particles.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Stops and removes every particle at once.</summary>
    StopEmittingAndClear = 0,

    /// <summary>Stops emitting; the particles live out their lifetimes.</summary>
    StopEmitting = 1,
}
