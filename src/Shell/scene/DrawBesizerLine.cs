using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// Draws a smooth curve through the <see cref="basePoint"/> markers into the line renderer on its own object, and
/// walks <see cref="sphere"/> along the sampled curve at <see cref="speed"/> samples per second.
/// </summary>
[ScriptReachable]
public sealed class DrawBesizerLine : ScriptBehaviour
{
    /// <summary>The markers the curve passes through, in order.</summary>
    public GameObject[] basePoint = [];

    /// <summary>Samples per marker.</summary>
    public int baseCount = 50;

    /// <summary>
    /// The sampled curve points of every instance that has started, in start order; shared on purpose, so each
    /// sphere walks the whole list.
    /// </summary>
    public static readonly List<Vector3> lsPoint = [];

    /// <summary>The object moved along the curve; its local position takes the curve's world points.</summary>
    public Transform? sphere;

    /// <summary>Samples the sphere advances per second.</summary>
    public float speed = 5f;

    /// <summary>The sphere's current fractional sample index.</summary>
    public float length;

    /// <summary>The line renderer on this object, found at start.</summary>
    public LineRenderer? lineRender;

    protected override void Start()
    {
        lineRender = GetComponent<LineRenderer>();
        int markers = basePoint?.Length ?? 0;
        if (markers < 2)
        {
            Debug.LogError($"DrawBesizerLine on {gameObject.name} needs at least 2 markers in basePoint, has {markers}: nothing is drawn");
            enabled = false;
            return;
        }
        InitPoint();
    }

    protected override void Update()
    {
        // Empty only when no instance has drawn anything; then there is nowhere to walk to.
        if (lsPoint.Count == 0)
            return;
        length += Time.deltaTime * speed;
        // A negative speed stops on the first sample instead of indexing before it.
        length = Math.Clamp(length, 0f, lsPoint.Count - 1);
        sphere!.localPosition = lsPoint[(int)length];
    }

    /// <summary>Samples the curve through the markers' world positions.</summary>
    public void InitPoint()
    {
        var track = new Vector3[basePoint.Length];
        for (int i = 0; i < track.Length; i++)
            track[i] = basePoint[i].transform.position;
        GetTrackPoint(track);
    }

    /// <summary>
    /// Writes <see cref="baseCount"/> samples per point of <paramref name="track"/> into the line renderer and appends
    /// them to <see cref="lsPoint"/>: the first on the first point, the last just short of the last point.
    /// </summary>
    /// <exception cref="ArgumentException">Fewer than two points.</exception>
    /// <exception cref="ArgumentOutOfRangeException">More samples than a line takes.</exception>
    public void GetTrackPoint(Vector3[] track)
    {
        var controls = PathControlPointGenerator(track);
        int count = checked(baseCount * track.Length);
        var line = lineRender!;
        line.positionCount = count;
        for (int index = 0; index < count; index++)
        {
            var point = Interp(controls, index / (float)count);
            line.SetPosition(index, point);
            lsPoint.Add(point);
        }
    }

    /// <inheritdoc cref="CatmullRomSpline.ControlPoints"/>
    public Vector3[] PathControlPointGenerator(Vector3[] path) => CatmullRomSpline.ControlPoints(path);

    /// <inheritdoc cref="CatmullRomSpline.Point"/>
    public Vector3 Interp(Vector3[] pos, float t) => CatmullRomSpline.Point(pos, t);

    internal static void ResetForTests() => lsPoint.Clear();
}
