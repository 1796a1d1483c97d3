namespace Engine;

/// <summary>A ring around the rig's target: how high above it and how far out from it the camera sits.</summary>
public struct CameraOrbit(float height, float radius)
{
    public float height { get; set; } = height;

    public float radius { get; set; } = radius;
}
