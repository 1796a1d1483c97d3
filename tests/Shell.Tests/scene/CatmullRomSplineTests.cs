/*
 * Checks a Catmull-Rom spline in its two steps: ControlPoints adds one control at each end of a
 * path, and Point evaluates the result for t from 0 to 1.
 */
using Engine;

namespace Shell.Tests;

public sealed class CatmullRomSplineTests
{
    private static readonly Vector3[] bend = [new(0, 0, 0), new(2, 3, 0), new(5, 1, -1), new(6, 4, 2)];

    [Fact]
    public void Open_ends_are_mirrored_back_along_their_segments()
    {
        // An added end is twice the end point minus its neighbour: 2 × (6, 4, 2) - (5, 1, -1) =
        // (7, 7, 5).
        Vector3[] expected = [new(-2, -3, 0), .. bend, new(7, 7, 5)];
        Assert.Equal(expected, CatmullRomSpline.ControlPoints(bend));
    }

    [Fact]
    public void A_path_that_ends_where_it_began_takes_its_neighbours_across_the_join()
    {
        Vector3[] loop = [new(0, 0, 0), new(4, 0, 0), new(4, 3, 0), new(1e-6f, 0, 0)];   // equal within the engine's tolerance
        var controls = CatmullRomSpline.ControlPoints(loop);
        // In a closed path the control before the start is the last point but one, and the control
        // after the end is the second point.
        Assert.Equal(new Vector3(4, 3, 0), controls[0]);
        Assert.Equal(new Vector3(4, 0, 0), controls[^1]);
    }

    /// <summary>
    /// Four points make three sections sharing t equally: 0.625 × 3 = 1.875 is 0.875 into the
    /// second section.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.3f, 1.7595f, 2.9025f, 0.0405f)]
    [InlineData(0.625f, 4.713867f, 1.044922f, -1.059570f)]
    [InlineData(1f, 6f, 4f, 2f)]   // the last section ends on the last point, not past it
    public void Points_match_the_spline_computed_independently(float t, float x, float y, float z)
    {
        var point = CatmullRomSpline.Point(CatmullRomSpline.ControlPoints(bend), t);
        Assert.Equal(x, point.x, 4);
        Assert.Equal(y, point.y, 4);
        Assert.Equal(z, point.z, 4);
    }

    [Fact]
    public void Too_few_points_are_refused_with_the_count()
    {
        var error = Assert.Throws<ArgumentException>(() => CatmullRomSpline.ControlPoints([Vector3.one]));
        Assert.Contains("at least 2 points, got 1", error.Message);
        // A section needs four controls, which two points plus the two added ends just provide, so
        // three are refused.
        Assert.Throws<ArgumentException>(() => CatmullRomSpline.Point([Vector3.one, Vector3.one, Vector3.one], 0.5f));
    }
}
