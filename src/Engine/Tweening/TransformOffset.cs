/*
 * Applies the motion's delta at progress t to a pose saved by Capture, which must run before the
 * first Apply. Each Apply starts from that saved pose, not the current one, so deltas do not pile
 * up and a zero delta restores it.
 */
namespace Engine;

/// <summary>Moves, turns or scales a transform by an offset from where it stood when the tween started.</summary>
internal sealed class TransformOffset(Transform transform, TransformOffset.Channel channel, Func<float, Vector3> offset)
{
    public enum Channel { Position, Rotation, Scale }

    private Vector3 baseVector;
    private Quaternion baseRotation;

    public void Capture()
    {
        baseVector = channel == Channel.Scale ? transform.localScale : transform.localPosition;
        baseRotation = transform.localRotation;
    }

    public void Apply(float t)
    {
        Vector3 delta = offset(t);
        switch (channel)
        {
            case Channel.Position:
                transform.localPosition = baseVector + delta;
                break;
            case Channel.Rotation:
                // Base first, then delta, so the delta turns about the transform's already turned
                // axes.
                transform.localRotation = baseRotation * Quaternion.Euler(delta);
                break;
            default:
                transform.localScale = baseVector + delta;
                break;
        }
    }
}
