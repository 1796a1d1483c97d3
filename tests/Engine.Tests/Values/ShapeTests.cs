/*
 * Checks the geometry types against figures worked out by hand: Plane raycasts and distances,
 * Bounds growth, Rect edges and Color32 conversion. Both raycast tests share the Floor plane.
 */
namespace Engine.Tests.Values;

public sealed class ShapeTests
{
    /// <summary>
    /// The plane y = 0 facing up, so heights above it are positive distances.
    /// </summary>
    private static readonly Plane Floor = new(Vector3.up, Vector3.zero);

    [Fact]
    public void Plane_raycast_hits_in_front_and_reports_the_distance()
    {
        Assert.True(Floor.Raycast(new Ray(new Vector3(0f, 5f, 0f), Vector3.down), out float enter));
        Assert.Equal(5f, enter, 5);
        Assert.True(new Ray(new Vector3(0f, 5f, 0f), Vector3.down).GetPoint(enter) == Vector3.zero);
    }

    [Fact]
    public void Plane_raycast_misses_parallel_and_backward_rays()
    {
        Assert.False(Floor.Raycast(new Ray(new Vector3(0f, 1f, 0f), Vector3.forward), out float parallel));
        // A miss still sets the out value: 0 for a parallel ray, and a negative distance when the
        // plane lies behind the origin.
        Assert.Equal(0f, parallel);
        Assert.False(Floor.Raycast(new Ray(new Vector3(0f, 1f, 0f), Vector3.up), out float behind));
        Assert.True(behind < 0f);
    }

    [Fact]
    public void Plane_from_three_points_measures_signed_distance()
    {
        // The normal follows (b - a) × (c - a) = (0, 0, 1) × (1, 0, 0) = (0, 1, 0). Swapping two
        // of the points would flip it, and with it the sign of the distance 5 - 2 = 3.
        var plane = new Plane(new Vector3(0f, 2f, 0f), new Vector3(0f, 2f, 1f), new Vector3(1f, 2f, 0f));
        Assert.Equal(Vector3.up, plane.normal);
        Assert.Equal(3f, plane.GetDistanceToPoint(new Vector3(4f, 5f, 6f)), 5);
        Assert.False(plane.GetSide(Vector3.zero));
        Assert.Equal(new Vector3(4f, 2f, 6f), plane.ClosestPointOnPlane(new Vector3(4f, 5f, 6f)));
    }

    [Fact]
    public void Bounds_encapsulate_grows_to_take_in_points_and_boxes()
    {
        var bounds = new Bounds(Vector3.zero, new Vector3(2f, 2f, 2f));
        // The box spans -1 to 1. Taking in x = 3 moves just the right face, so the centre shifts
        // to (-1 + 3) / 2 = 1.
        bounds.Encapsulate(new Vector3(3f, 0f, 0f));
        Assert.Equal(new Vector3(-1f, -1f, -1f), bounds.min);
        Assert.Equal(new Vector3(3f, 1f, 1f), bounds.max);
        Assert.Equal(new Vector3(1f, 0f, 0f), bounds.center);

        // A unit box centred at z = 10 ends at 10.5.
        bounds.Encapsulate(new Bounds(new Vector3(0f, 0f, 10f), Vector3.one));
        Assert.Equal(new Vector3(3f, 1f, 10.5f), bounds.max);
        Assert.True(bounds.Contains(new Vector3(0f, 0f, 10.5f)));    // the surface counts as inside
        // The point is 5 - 3 = 2 beyond the right face, and 2 squared is 4.
        Assert.Equal(4f, bounds.SqrDistance(new Vector3(5f, 0f, 0f)));
    }

    [Fact]
    public void Rect_contains_its_min_edges_but_not_its_max_edges()
    {
        Rect rect = Rect.MinMaxRect(0f, 0f, 10f, 5f);
        Assert.True(rect.Contains(new Vector2(0f, 0f)));
        Assert.False(rect.Contains(new Vector2(10f, 2f)));
        Assert.False(rect.Overlaps(new Rect(10f, 0f, 5f, 5f)));   // touching is not overlapping
        Assert.True(rect.Overlaps(new Rect(9f, 4f, 5f, 5f)));
    }

    [Fact]
    public void Color32_round_trips_through_float_channels()
    {
        // 0.5 * 255 = 127.5 becomes 128, and the alpha of 2 is clamped to 255.
        Color32 bytes = new Color(1f, 0.5f, 0f, 2f);
        Assert.Equal(new Color32(255, 128, 0, 255), bytes);
        Assert.True((Color)new Color32(255, 0, 255, 255) == Color.magenta);
    }
}
