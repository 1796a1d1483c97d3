namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>The system's main settings; a copy of this struct still writes through to its system.</summary>
    public readonly struct MainModule
    {
        private readonly ParticleSystem system;

        internal MainModule(ParticleSystem system) => this.system = system;

        /// <summary>Seconds per cycle, at least <see cref="MinDuration"/>.</summary>
        public float duration
        {
            get => system.m_duration;
            set => system.m_duration = MathF.Max(MinDuration, value);
        }

        /// <summary>Whether a cycle starts again when the last one ends.</summary>
        public bool loop
        {
            get => system.m_loop;
            set => system.m_loop = value;
        }

        /// <summary>Seconds a new particle lives.</summary>
        public MinMaxCurve startLifetime
        {
            get => system.m_startLifetime;
            set => system.m_startLifetime = value;
        }

        public float startLifetimeMultiplier
        {
            get => system.m_startLifetime.Multiplier;
            set => system.m_startLifetime = system.m_startLifetime.WithMultiplier(value);
        }

        /// <summary>Units per second a new particle flies in its shape's direction.</summary>
        public MinMaxCurve startSpeed
        {
            get => system.m_startSpeed;
            set => system.m_startSpeed = value;
        }

        public float startSpeedMultiplier
        {
            get => system.m_startSpeed.Multiplier;
            set => system.m_startSpeed = system.m_startSpeed.WithMultiplier(value);
        }

        /// <summary>A new particle's width and height in world units.</summary>
        public MinMaxCurve startSize
        {
            get => system.m_startSize;
            set => system.m_startSize = value;
        }

        public float startSizeMultiplier
        {
            get => system.m_startSize.Multiplier;
            set => system.m_startSize = system.m_startSize.WithMultiplier(value);
        }

        public MinMaxGradient startColor
        {
            get => system.m_startColor;
            set => system.m_startColor = value;
        }

        /// <summary>A new particle's turn about the view axis, in radians.</summary>
        public MinMaxCurve startRotation
        {
            get => system.m_startRotation;
            set => system.m_startRotation = value;
        }

        public float startRotationMultiplier
        {
            get => system.m_startRotation.Multiplier;
            set => system.m_startRotation = system.m_startRotation.WithMultiplier(value);
        }

        /// <summary>How much of the world's gravity (9.81 units/s² down) pulls the particles; 0 none, 1 all of it.</summary>
        public MinMaxCurve gravityModifier
        {
            get => system.m_gravityModifier;
            set => system.m_gravityModifier = value;
        }

        public float gravityModifierMultiplier
        {
            get => system.m_gravityModifier.Multiplier;
            set => system.m_gravityModifier = system.m_gravityModifier.WithMultiplier(value);
        }

        public ParticleSystemSimulationSpace simulationSpace
        {
            get => system.m_simulationSpace;
            set => system.m_simulationSpace = value;
        }

        /// <summary>Scales the system's time: 2 plays twice as fast.</summary>
        public float simulationSpeed
        {
            get => system.m_simulationSpeed;
            set => system.m_simulationSpeed = MathF.Max(0f, value);
        }

        /// <summary>The most particles alive at once; emission beyond it is dropped.</summary>
        /// <exception cref="ArgumentOutOfRangeException">Below 0 or above <see cref="MaxParticlesLimit"/>.</exception>
        public int maxParticles
        {
            get => system.m_maxParticles;
            set => system.SetMaxParticles(value);
        }

        /// <summary>Whether the system starts playing when its object wakes.</summary>
        public bool playOnAwake
        {
            get => system.m_playOnAwake;
            set => system.m_playOnAwake = value;
        }
    }
}
