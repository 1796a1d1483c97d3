using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// Moves its object once along a smooth path through up to four <see cref="basePoint"/> markers, turning it towards
/// the next waypoint whenever one is reached. Waypoints without a marker stay at the world origin.
/// </summary>
[ScriptReachable]
public sealed class PathControl : ScriptBehaviour
{
    private const int Waypoints = 4;
    private const float Duration = 5f;
    private const int Resolution = 10;

    /// <summary>The waypoint markers, at most four.</summary>
    public GameObject[] basePoint = [];

    private Vector3[] path = [];

    protected override void Start()
    {
        var markers = basePoint ?? [];
        if (markers.Length > Waypoints)
        {
            Debug.LogError($"PathControl on {gameObject.name} takes at most {Waypoints} markers in basePoint, has {markers.Length}: it does not move");
            return;
        }
        path = new Vector3[Waypoints];
        for (int i = 0; i < markers.Length; i++)
            path[i] = markers[i].transform.position;
        transform.TweenPath(path, Duration, PathType.CatmullRom, PathMode.Full3D, Resolution, Color.red)
            .SetEase(Ease.OutQuart)
            .OnWaypointChange(OnWaypointReached);
    }

    private void OnWaypointReached(int index)
    {
        if (index < path.Length - 1)
            transform.LookAt(path[index + 1]);
    }
}
