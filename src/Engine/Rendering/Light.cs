namespace Engine;

/// <summary>
/// Lights lit materials: a directional light shines along the object's forward, a point light from its position
/// over <see cref="range"/>, a spot light in a cone of <see cref="spotAngle"/> degrees along its forward.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Point;

    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;

    /// <summary>Where a point or spot light's reach ends.</summary>
    public float range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float spotAngle { get; set; } = 30f;

    public LightShadows shadows { get; set; }

    public float shadowStrength { get; set; } = 1f;

    /// <summary>Layers this light shines on.</summary>
    public int cullingMask { get; set; } = -1;

    internal override void HandleEnable() => World.RenderWorld.Lights.Add(this);

    internal override void HandleDisable() => World.RenderWorld.Lights.Remove(this);
}
