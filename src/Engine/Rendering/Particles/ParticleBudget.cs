namespace Engine;

/// <summary>
/// The particle room of one loop's systems together. A system's buffer takes its room from here as it grows and
/// gives it back when the system stops or goes, so all systems hold at most <see cref="MaxParticles"/> particles
/// however many there are; past that, emission is held back.
/// </summary>
internal sealed class ParticleBudget
{
    /// <summary>Ten systems at their own limit; about 60 MB of particles, plus the squares each camera draws.</summary>
    public const int MaxParticles = 1_000_000;

    private bool warned;

    /// <summary>Room the systems' buffers hold now.</summary>
    public int Taken { get; private set; }

    /// <summary>The size a buffer of <paramref name="size"/> may grow to on its way to <paramref name="wanted"/>: less, or no more, near the total.</summary>
    public int Grow(int size, int wanted)
    {
        int granted = Math.Min(wanted - size, MaxParticles - Taken);
        if (granted < wanted - size && !warned)
        {
            warned = true;
            Debug.LogWarning($"ParticleSystem: all systems together reached the limit of {MaxParticles} particles; emission is held back");
        }
        Taken += granted;
        return size + granted;
    }

    public void Release(int size) => Taken -= size;
}
