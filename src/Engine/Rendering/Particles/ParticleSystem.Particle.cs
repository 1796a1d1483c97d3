namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// One living particle, as <see cref="GetParticles(Particle[])"/> hands it out: position and velocity in the
    /// system's simulation space, its lifetimes in seconds, its start size and colour, and its rotation in degrees.
    /// </summary>
    public struct Particle
    {
        public Vector3 position { get; set; }

        public Vector3 velocity { get; set; }

        public float startLifetime { get; set; }

        /// <summary>Seconds left; the particle dies when it reaches 0.</summary>
        public float remainingLifetime { get; set; }

        public float startSize { get; set; }

        public Color startColor { get; set; }

        public float rotation { get; set; }

        /// <summary>Seeds the particle's own random choices (its gravity within a random range).</summary>
        public uint randomSeed { get; set; }

        /// <summary>How far through its life it is, 0 at birth to 1 at death.</summary>
        internal readonly float AgeFraction => startLifetime > 0f ? Mathf.Clamp01(1f - remainingLifetime / startLifetime) : 1f;
    }
}
