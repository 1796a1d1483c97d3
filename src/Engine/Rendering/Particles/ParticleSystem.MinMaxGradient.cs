namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>A colour that is either constant or drawn per particle as a blend of two colours.</summary>
    public struct MinMaxGradient
    {
        public MinMaxGradient(Color color)
        {
            mode = ParticleSystemGradientMode.Color;
            this.color = color;
            colorMin = color;
            colorMax = color;
        }

        public MinMaxGradient(Color min, Color max)
        {
            mode = ParticleSystemGradientMode.TwoColors;
            color = max;
            colorMin = min;
            colorMax = max;
        }

        public ParticleSystemGradientMode mode { get; set; }

        public Color color { get; set; }

        public Color colorMin { get; set; }

        public Color colorMax { get; set; }

        /// <summary>The colour at the random fraction <paramref name="random"/> (0..1).</summary>
        public readonly Color Evaluate(float random) =>
            mode == ParticleSystemGradientMode.TwoColors ? Color.LerpUnclamped(colorMin, colorMax, random) : color;

        public static implicit operator MinMaxGradient(Color color) => new(color);
    }
}
