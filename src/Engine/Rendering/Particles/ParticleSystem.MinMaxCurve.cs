namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>A number that is either constant or drawn per particle between two constants.</summary>
    public struct MinMaxCurve
    {
        public MinMaxCurve(float constant)
        {
            mode = ParticleSystemCurveMode.Constant;
            this.constant = constant;
            constantMin = constant;
            constantMax = constant;
        }

        public MinMaxCurve(float min, float max)
        {
            mode = ParticleSystemCurveMode.TwoConstants;
            constant = max;
            constantMin = min;
            constantMax = max;
        }

        public ParticleSystemCurveMode mode { get; set; }

        public float constant { get; set; }

        public float constantMin { get; set; }

        public float constantMax { get; set; }

        /// <summary>The value at the random fraction <paramref name="random"/> (0..1).</summary>
        public readonly float Evaluate(float random) =>
            mode == ParticleSystemCurveMode.TwoConstants ? Mathf.LerpUnclamped(constantMin, constantMax, random) : constant;

        public static implicit operator MinMaxCurve(float constant) => new(constant);

        /// <summary>What the modules' multiplier properties read: the constant, or the upper end.</summary>
        internal readonly float Multiplier => mode == ParticleSystemCurveMode.TwoConstants ? constantMax : constant;

        /// <summary>The curve scaled so that <see cref="Multiplier"/> becomes <paramref name="value"/>.</summary>
        internal readonly MinMaxCurve WithMultiplier(float value)
        {
            if (mode != ParticleSystemCurveMode.TwoConstants)
                return new MinMaxCurve(value);
            if (constantMax == 0f)
                return new MinMaxCurve(value, value);
            float factor = value / constantMax;
            return new MinMaxCurve(constantMin * factor, value);
        }
    }
}
