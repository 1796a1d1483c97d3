namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// Scales each particle over its life, from <see cref="startMultiplier"/> at birth to <see cref="endMultiplier"/>
    /// at death (linearly), times its start size; writes through to its system.
    /// </summary>
    public readonly struct SizeOverLifetimeModule
    {
        private readonly ParticleSystem system;

        internal SizeOverLifetimeModule(ParticleSystem system) => this.system = system;

        public bool enabled
        {
            get => system.m_sizeOverLifetimeEnabled;
            set => system.m_sizeOverLifetimeEnabled = value;
        }

        public float startMultiplier
        {
            get => system.m_sizeAtBirth;
            set => system.m_sizeAtBirth = value;
        }

        public float endMultiplier
        {
            get => system.m_sizeAtDeath;
            set => system.m_sizeAtDeath = value;
        }
    }
}
