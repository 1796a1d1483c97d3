namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>How many particles the system emits: a steady rate and bursts; writes through to its system.</summary>
    public readonly struct EmissionModule
    {
        private readonly ParticleSystem system;

        internal EmissionModule(ParticleSystem system) => this.system = system;

        public bool enabled
        {
            get => system.m_emissionEnabled;
            set => system.m_emissionEnabled = value;
        }

        /// <summary>Particles per second while playing (a random rate between two constants is drawn each frame).</summary>
        public MinMaxCurve rateOverTime
        {
            get => system.m_rateOverTime;
            set => system.m_rateOverTime = value;
        }

        public float rateOverTimeMultiplier
        {
            get => system.m_rateOverTime.Multiplier;
            set => system.m_rateOverTime = system.m_rateOverTime.WithMultiplier(value);
        }

        public int burstCount
        {
            get => system.m_bursts.Length;
            set => system.SetBurstCount(value);
        }

        /// <summary>Replaces the bursts with the first <paramref name="size"/> of the array (all of it when negative).</summary>
        public void SetBursts(Burst[] bursts, int size = -1)
        {
            ArgumentNullException.ThrowIfNull(bursts);
            int count = size < 0 ? bursts.Length : Math.Min(size, bursts.Length);
            system.SetBurstCount(count);
            Array.Copy(bursts, system.m_bursts, count);
        }

        /// <summary>Copies the bursts into the array as far as it reaches; returns how many there are.</summary>
        public int GetBursts(Burst[] bursts)
        {
            ArgumentNullException.ThrowIfNull(bursts);
            Array.Copy(system.m_bursts, bursts, Math.Min(bursts.Length, system.m_bursts.Length));
            return system.m_bursts.Length;
        }

        public void SetBurst(int index, Burst burst)
        {
            CheckIndex(index);
            system.m_bursts[index] = burst;
        }

        public Burst GetBurst(int index)
        {
            CheckIndex(index);
            return system.m_bursts[index];
        }

        private void CheckIndex(int index)
        {
            if ((uint)index >= (uint)system.m_bursts.Length)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"The system has {system.m_bursts.Length} bursts");
        }
    }
}
