namespace Engine;

/// <summary>
/// A free-look camera rig: it follows <see cref="follow"/> and looks at <see cref="lookAt"/> from a point on three
/// orbits (top, middle, bottom) around the target. <see cref="yAxis"/> (0 bottom to 1 top) blends between the
/// orbits, <see cref="xAxis"/> turns round the target in degrees (0 is behind it, looking along +z; wrapping).
/// It places the camera it drives in LateUpdate, after everything has moved, easing in with <see cref="damping"/>.
/// </summary>
public sealed class FreeLookCamera : ScriptBehaviour
{
    private bool placed;

    public Transform? follow { get; set; }

    /// <summary>What the camera looks at; the followed object when unset.</summary>
    public Transform? lookAt { get; set; }

    /// <summary>The camera moved by the rig; the one on this object, or the main camera, when unset.</summary>
    public Camera? drivenCamera { get; set; }

    public CameraOrbit topOrbit { get; set; } = new(4.5f, 1.75f);

    public CameraOrbit middleOrbit { get; set; } = new(2.5f, 3f);

    public CameraOrbit bottomOrbit { get; set; } = new(0.4f, 1.3f);

    /// <summary>Degrees round the target, -180..180 by default, wrapping.</summary>
    public CameraAxis xAxis { get; set; } = new(0f, -180f, 180f, wrap: true);

    /// <summary>0 on the bottom orbit, 0.5 on the middle one, 1 on the top one.</summary>
    public CameraAxis yAxis { get; set; } = new(0.5f, 0f, 1f, wrap: false);

    /// <summary>Seconds the camera takes to close most of the way (about 63%) to where it should be; 0 snaps.</summary>
    public float damping { get; set; } = 0.2f;

    /// <summary>The height and radius at the current <see cref="yAxis"/>, blended between the neighbouring orbits.</summary>
    public CameraOrbit CurrentOrbit
    {
        get
        {
            float y = Math.Clamp(yAxis.value, 0f, 1f);
            var (low, high, t) = y < 0.5f ? (bottomOrbit, middleOrbit, y * 2f) : (middleOrbit, topOrbit, (y - 0.5f) * 2f);
            return new CameraOrbit(Mathf.Lerp(low.height, high.height, t), Mathf.Lerp(low.radius, high.radius, t));
        }
    }

    /// <summary>Where the camera should be now: on the current orbit at the current angle round the target.</summary>
    public Vector3 DesiredPosition
    {
        get
        {
            var orbit = CurrentOrbit;
            var center = follow is { IsAlive: true } target ? target.position : transform.position;
            return center + Quaternion.Euler(0f, xAxis.value, 0f) * new Vector3(0f, orbit.height, -orbit.radius);
        }
    }

    protected override void LateUpdate()
    {
        if (follow is not { IsAlive: true })
            return;
        var camera = drivenCamera is { IsAlive: true } driven ? driven : GetComponent<Camera>() ?? Camera.main;
        if (camera is null)
            return;
        var cameraTransform = camera.transform;
        var desired = DesiredPosition;
        // The first placement snaps, so the rig does not sweep in from wherever the camera was.
        if (!placed || damping <= 0f)
        {
            cameraTransform.position = desired;
            placed = true;
        }
        else
        {
            float blend = 1f - MathF.Exp(-Time.deltaTime / damping);
            cameraTransform.position = Vector3.Lerp(cameraTransform.position, desired, blend);
        }
        var target = lookAt is { IsAlive: true } look ? look : follow;
        cameraTransform.LookAt(target.position);
    }
}
