using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// Turns orbit input from the scripts into smooth changes of the camera rig's two axes: <see cref="ApplyMove"/> adds
/// a movement, and each frame feeds the pending amount into the axes at <see cref="speed"/> of it per second.
/// Without a rig on its object the movement drains all the same, with one warning.
/// </summary>
[ScriptVisible]
public sealed class CameraCtrl : ScriptBehaviour
{
    private FreeLookCamera? freeLookCam;
    private bool rigMissingLogged;

    /// <summary>Movement still to apply: x for the horizontal axis, y for the vertical one, in the axes' own units.</summary>
    public Vector2 additionMove;

    /// <summary>The fraction of the pending amount applied per second, per axis.</summary>
    public Vector2 speed = new(10f, 5f);

    /// <summary>Adds a movement; what is still pending is damped by 1.2 first, so quick repeated drags do not pile up.</summary>
    public void ApplyMove(float x, float y) => additionMove = additionMove / 1.2f + new Vector2(x, y);

    protected override void Start()
    {
        freeLookCam = GetComponent<FreeLookCamera>();
        additionMove = Vector2.zero;
    }

    protected override void Update()
    {
        // Exactly zero: the easing has no threshold, it ends only when a step takes the whole rest.
        if (additionMove.x == 0f && additionMove.y == 0f)
            return;
        float dt = Time.deltaTime;
        float stepX = Step(speed.x * dt * additionMove.x, additionMove.x);
        float stepY = Step(speed.y * dt * additionMove.y, additionMove.y);
        if (freeLookCam is { IsAlive: true } rig)
        {
            rig.xAxis.value += stepX;
            rig.yAxis.value += stepY;
        }
        else if (!rigMissingLogged)
        {
            // Once: the input goes on draining every frame, and a line per frame would flood the log.
            rigMissingLogged = true;
            Debug.LogWarning($"CameraCtrl {name}: no FreeLookCamera rig on the object, orbit input is dropped");
        }
        additionMove = new Vector2(additionMove.x - stepX, additionMove.y - stepY);
    }

    /// <summary>Never more than what is pending.</summary>
    private static float Step(float step, float pending) => MathF.Abs(step) > MathF.Abs(pending) ? pending : step;
}
