namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>Where in the system's space particles start and which way they fly; writes through to its system.</summary>
    public readonly struct ShapeModule
    {
        private readonly ParticleSystem system;

        internal ShapeModule(ParticleSystem system) => this.system = system;

        /// <summary>When off, every particle starts at the system's origin flying along its +z.</summary>
        public bool enabled
        {
            get => system.m_shapeEnabled;
            set => system.m_shapeEnabled = value;
        }

        public ParticleSystemShapeType shapeType
        {
            get => system.m_shapeType;
            set => system.m_shapeType = value;
        }

        /// <summary>The cone's half angle in degrees (0..90): the most a particle turns away from +z.</summary>
        public float angle
        {
            get => system.m_shapeAngle;
            set => system.m_shapeAngle = Math.Clamp(value, 0f, 90f);
        }

        /// <summary>The radius of the sphere or of the cone's base.</summary>
        public float radius
        {
            get => system.m_shapeRadius;
            set => system.m_shapeRadius = MathF.Max(0f, value);
        }

        /// <summary>The box's size along each axis.</summary>
        public Vector3 scale
        {
            get => system.m_shapeScale;
            set => system.m_shapeScale = value;
        }
    }
}
