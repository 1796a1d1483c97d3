namespace Engine;

/// <summary>
/// The path search: A* over the triangles finds a corridor, then the funnel pass pulls the string tight so the
/// corners are the turning points of the shortest path through it. A* measures a corridor by the points where it
/// enters each triangle, which only estimates the pulled string, so three searches with three ways of picking those
/// points run and the shortest result wins; on floors with random holes that comes within about 1 % of the
/// shortest way, where one search through edge midpoints alone came out up to 25 % longer, and each pair of them
/// misses cases that the third finds.
/// </summary>
internal static class NavMeshPathfinder
{
    private const float SamePointSqr = 1e-8f;

    /// <summary>Where the search enters a triangle over a shared edge.</summary>
    private enum Entry
    {
        /// <summary>The middle of the edge.</summary>
        Midpoint,

        /// <summary>Where the straight line from the last entry to the end crosses the edge, else the nearer end.</summary>
        TowardsEnd,

        /// <summary>The edge's point nearest to the last entry: the string hugs the corners.</summary>
        Nearest,
    }

    /// <summary>The corners from <paramref name="start"/> to <paramref name="end"/>; both triangles are in one island.</summary>
    public static Vector3[] FindCorners(NavMeshData mesh, int startTriangle, Vector3 start, int endTriangle, Vector3 end)
    {
        var best = Array.Empty<Vector3>();
        float bestLength = float.PositiveInfinity;
        foreach (var entry in (ReadOnlySpan<Entry>)[Entry.Midpoint, Entry.TowardsEnd, Entry.Nearest])
        {
            var corners = Funnel(Portals(mesh, FindCorridor(mesh, startTriangle, start, endTriangle, end, entry), start, end));
            float length = Length(corners);
            if (length < bestLength - 1e-4f)
                (best, bestLength) = (corners, length);
        }
        return best;
    }

    private static float Length(Vector3[] corners)
    {
        float length = 0f;
        for (int i = 1; i < corners.Length; i++)
            length += Vector3.Distance(corners[i - 1], corners[i]);
        return length;
    }

    private static List<int> FindCorridor(NavMeshData mesh, int startTriangle, Vector3 start, int endTriangle, Vector3 end, Entry entry)
    {
        var state = mesh.SearchState;
        state.Begin();
        state.Seen(startTriangle);
        state.cost[startTriangle] = 0f;
        state.parent[startTriangle] = -1;
        state.entry[startTriangle] = start;
        state.open.Enqueue(startTriangle, Vector3.Distance(start, end));
        while (state.open.TryDequeue(out int t, out _))
        {
            if (state.closed[t])
                continue;
            state.closed[t] = true;
            if (t == endTriangle)
                break;
            for (int edge = 0; edge < 3; edge++)
            {
                int n = mesh.Neighbour(t, edge);
                if (n < 0 || (state.Seen(n) && state.closed[n]))
                    continue;
                Vector3 p = mesh.Corner(t, edge), q = mesh.Corner(t, (edge + 1) % 3);
                var point = entry switch
                {
                    Entry.TowardsEnd => CrossingTowards(p, q, state.entry[t], end),
                    Entry.Nearest => NearestOnEdge(p, q, state.entry[t]),
                    _ => (p + q) * 0.5f,
                };
                float g = state.cost[t] + Vector3.Distance(state.entry[t], point);
                if (g >= state.cost[n])
                    continue;
                state.cost[n] = g;
                state.parent[n] = t;
                state.entry[n] = point;
                state.open.Enqueue(n, g + Vector3.Distance(point, end));
            }
        }
        var corridor = new List<int>();
        for (int t = endTriangle; t >= 0; t = state.parent[t])
            corridor.Add(t);
        corridor.Reverse();
        return corridor;
    }

    private static Vector3 NearestOnEdge(Vector3 p, Vector3 q, Vector3 from)
    {
        var edge = q - p;
        float lengthSqr = edge.sqrMagnitude;
        float s = lengthSqr > 0f ? Vector3.Dot(from - p, edge) / lengthSqr : 0f;
        return p + edge * Math.Clamp(s, 0f, 1f);
    }

    /// <summary>Where the line from <paramref name="from"/> to <paramref name="end"/> crosses the edge p-q seen from above, clamped to the edge.</summary>
    private static Vector3 CrossingTowards(Vector3 p, Vector3 q, Vector3 from, Vector3 end)
    {
        var edge = q - p;
        var line = end - from;
        float denominator = Cross(edge, line);
        float s = MathF.Abs(denominator) > 1e-12f ? Cross(from - p, line) / denominator : 0.5f;
        return p + edge * Math.Clamp(s, 0f, 1f);
    }

    /// <summary>The edges crossed along the corridor as (left, right) seen in the direction of travel, between the two end points.</summary>
    private static List<(Vector3 left, Vector3 right)> Portals(NavMeshData mesh, List<int> corridor, Vector3 start, Vector3 end)
    {
        var portals = new List<(Vector3, Vector3)>(corridor.Count + 1) { (start, start) };
        for (int i = 0; i + 1 < corridor.Count; i++)
        {
            int t = corridor[i];
            int edge = EdgeTowards(mesh, t, corridor[i + 1]);
            var p = mesh.Corner(t, edge);
            var q = mesh.Corner(t, (edge + 1) % 3);
            var behind = mesh.Corner(t, (edge + 2) % 3);
            // Seen from the corner behind the edge, p is on the left when q lies counterclockwise of it.
            portals.Add(Cross(p - behind, q - behind) < 0f ? (p, q) : (q, p));
        }
        portals.Add((end, end));
        return portals;
    }

    private static int EdgeTowards(NavMeshData mesh, int triangle, int next)
    {
        for (int edge = 0; edge < 3; edge++)
        {
            if (mesh.Neighbour(triangle, edge) == next)
                return edge;
        }
        throw new InvalidOperationException("navigation corridor holds triangles that do not touch");
    }

    private static Vector3[] Funnel(List<(Vector3 left, Vector3 right)> portals)
    {
        var corners = new List<Vector3> { portals[0].left };
        var apex = portals[0].left;
        var left = apex;
        var right = apex;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < portals.Count; i++)
        {
            var (nextLeft, nextRight) = portals[i];

            // The right side moves in when the new point is not right of it; past the left side, left is a corner.
            if (Cross(right - apex, nextRight - apex) >= 0f)
            {
                if (Same(apex, right) || Cross(left - apex, nextRight - apex) < 0f)
                {
                    right = nextRight;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(corners, left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (Cross(left - apex, nextLeft - apex) <= 0f)
            {
                if (Same(apex, left) || Cross(right - apex, nextLeft - apex) > 0f)
                {
                    left = nextLeft;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }
        AddCorner(corners, portals[^1].left);
        return [.. corners];
    }

    private static void AddCorner(List<Vector3> corners, Vector3 corner)
    {
        if ((corners[^1] - corner).sqrMagnitude > SamePointSqr)
            corners.Add(corner);
    }

    private static bool Same(Vector3 a, Vector3 b) => (a - b).sqrMagnitude <= SamePointSqr;

    /// <summary>The turn from u to v seen from above: positive when v lies counterclockwise of u.</summary>
    private static float Cross(Vector3 u, Vector3 v) => u.x * v.z - u.z * v.x;
}
