namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// Tints each particle over its life, from <see cref="startColor"/> at birth to <see cref="endColor"/> at death
    /// (linearly), times its start colour; writes through to its system.
    /// </summary>
    public readonly struct ColorOverLifetimeModule
    {
        private readonly ParticleSystem system;

        internal ColorOverLifetimeModule(ParticleSystem system) => this.system = system;

        public bool enabled
        {
            get => system.m_colorOverLifetimeEnabled;
            set => system.m_colorOverLifetimeEnabled = value;
        }

        public Color startColor
        {
            get => system.m_colorAtBirth;
            set => system.m_colorAtBirth = value;
        }

        public Color endColor
        {
            get => system.m_colorAtDeath;
            set => system.m_colorAtDeath = value;
        }
    }
}
