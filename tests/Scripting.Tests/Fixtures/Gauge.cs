namespace Scripting.Tests;

/// <summary>A value that converts implicitly from a number and from a <see cref="Spot"/>.</summary>
public readonly struct Gauge(float value)
{
    public float Value => value;

    public static implicit operator Gauge(float value) => new(value);

    public static implicit operator Gauge(Spot spot) => new(spot.Sum);
}
