namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// A number of particles emitted at once at <see cref="time"/> seconds into the cycle, then
    /// <see cref="cycleCount"/> − 1 more times every <see cref="repeatInterval"/> seconds (0 cycles: for ever).
    /// </summary>
    public struct Burst
    {
        /// <summary>The shortest repeat interval used: a shorter one would fire without end in one frame.</summary>
        public const float MinRepeatInterval = 0.01f;

        public Burst(float _time, short _count)
            : this(_time, new MinMaxCurve(_count), 1, MinRepeatInterval)
        {
        }

        public Burst(float _time, short _minCount, short _maxCount)
            : this(_time, new MinMaxCurve(_minCount, _maxCount), 1, MinRepeatInterval)
        {
        }

        public Burst(float _time, short _minCount, short _maxCount, int _cycleCount, float _repeatInterval)
            : this(_time, new MinMaxCurve(_minCount, _maxCount), _cycleCount, _repeatInterval)
        {
        }

        public Burst(float _time, MinMaxCurve _count, int _cycleCount, float _repeatInterval)
        {
            time = _time;
            count = _count;
            cycleCount = _cycleCount;
            repeatInterval = _repeatInterval;
            probability = 1f;
        }

        public float time { get; set; }

        /// <summary>How many particles each firing emits (a random count between two constants is drawn per firing).</summary>
        public MinMaxCurve count { get; set; }

        /// <summary>How many times it fires per cycle; 0 fires for ever.</summary>
        public int cycleCount { get; set; }

        public float repeatInterval { get; set; }

        /// <summary>The chance (0..1) that a firing emits at all.</summary>
        public float probability { get; set; }
    }
}
