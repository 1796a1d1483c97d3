/*
 * Checks how a Camera maps between world, viewport and screen space, and how cameras are found and
 * culled against. Tests place a camera with MakeCamera and compare projected points with values
 * worked out by hand from a 1280 by 720 target. Viewport points run from 0 to 1 across the
 * camera's own rectangle, screen points are in pixels of the whole target, and in both z is the
 * distance along the camera's forward.
 */
namespace Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// No test steps the loop; its backend supplies the 1280 by 720 size that the pixel values
    /// below depend on.
    /// </summary>
    private readonly EngineLoop loop = new(new NullBackend(1280, 720));

    private static Camera MakeCamera(Vector3 position, Quaternion rotation)
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.transform.SetPositionAndRotation(position, rotation);
        return camera;
    }

    [Fact]
    public void A_camera_looks_along_its_forward_with_x_right_and_y_up()
    {
        var camera = MakeCamera(Vector3.zero, Quaternion.identity);

        Assert.Equal(new Vector3(0.5f, 0.5f, 10f), camera.WorldToViewportPoint(new Vector3(0, 0, 10)));
        var right = camera.WorldToViewportPoint(new Vector3(1, 0, 10));
        var up = camera.WorldToViewportPoint(new Vector3(0, 1, 10));
        Assert.True(right.x > 0.5f && Math.Abs(right.y - 0.5f) < 1e-5f);
        Assert.True(up.y > 0.5f && Math.Abs(up.x - 0.5f) < 1e-5f);
        // A point behind the camera still projects, so the negative z is what tells it apart from
        // one in front.
        Assert.True(camera.WorldToViewportPoint(new Vector3(0, 0, -10)).z < 0f);
    }

    [Fact]
    public void The_vertical_field_of_view_spans_the_viewport_height()
    {
        var camera = MakeCamera(Vector3.zero, Quaternion.identity);
        camera.fieldOfView = 90f;

        // At distance 10 a 90 degree view is 20 units high: y = 10 sits on the top edge.
        Assert.Equal(1f, camera.WorldToViewportPoint(new Vector3(0, 10, 10)).y, 4);
        Assert.Equal(new Vector3(640, 720, 10), Round(camera.WorldToScreenPoint(new Vector3(0, 10, 10))));

        // The same 90 degrees now span the width, so at distance 10 the right edge lies at x = 10.
        camera.fieldOfViewAxis = FieldOfViewAxis.Horizontal;
        Assert.Equal(1f, camera.WorldToViewportPoint(new Vector3(10, 0, 10)).x, 4);
        // At aspect 1.5, 90 degrees across is about 67.4 degrees up; converting back must return
        // 90.
        Assert.Equal(90f, Camera.VerticalToHorizontalFieldOfView(Camera.HorizontalToVerticalFieldOfView(90f, 1.5f), 1.5f), 3);
    }

    [Fact]
    public void Screen_points_turn_into_rays_and_world_points_and_back()
    {
        var camera = MakeCamera(new Vector3(1, 2, -5), Quaternion.Euler(20, 30, 0));

        var ray = camera.ScreenPointToRay(new Vector3(640, 360, 0));
        Assert.True(Vector3.Angle(ray.direction, camera.transform.forward) < 0.01f);

        var point = new Vector3(3, -1, 8);
        var screen = camera.WorldToScreenPoint(point);
        // The z from WorldToScreenPoint carries the depth, without which a screen position fixes
        // only a ray.
        var back = camera.ScreenToWorldPoint(screen);
        Assert.True((back - point).magnitude < 1e-3f, $"{back} != {point}");

        var throughPoint = camera.ScreenPointToRay(screen);
        // Measured from the ray's own origin, so the check holds wherever along the line the ray
        // starts.
        var toPoint = (point - throughPoint.origin).normalized;
        Assert.True(Vector3.Angle(throughPoint.direction, toPoint) < 0.01f);
    }

    [Fact]
    public void An_orthographic_camera_maps_its_size_to_the_viewport_edges()
    {
        var camera = MakeCamera(Vector3.zero, Quaternion.identity);
        camera.orthographic = true;
        camera.orthographicSize = 5f;

        // The size is half the view height: 5 units up, and 5 * 1280 / 720, about 8.89, to the
        // side. Depth does not matter, so z = 3 is arbitrary.
        var corner = camera.WorldToViewportPoint(new Vector3(5f * 1280 / 720, 5f, 3f));
        Assert.Equal(1f, corner.x, 4);
        Assert.Equal(1f, corner.y, 4);
        // Orthographic rays run parallel to forward; only their origin shifts, here to the bottom
        // left corner at y = -5.
        var ray = camera.ViewportPointToRay(new Vector3(0f, 0f, 0f));
        Assert.Equal(Vector3.forward, ray.direction);
        Assert.Equal(-5f, ray.origin.y, 4);
    }

    [Fact]
    public void The_viewport_rect_places_the_camera_on_part_of_the_target()
    {
        var camera = MakeCamera(Vector3.zero, Quaternion.identity);
        camera.rect = new Rect(0.5f, 0f, 0.5f, 1f);

        Assert.Equal(new Rect(640, 0, 640, 720), camera.pixelRect);
        Assert.Equal(640f / 720f, camera.aspect, 5);
        // The camera's centre is 640 + 640 / 2 = 960, because screen points count from the
        // target's edge, not from the camera's rectangle.
        Assert.Equal(new Vector3(960, 360, 10), Round(camera.WorldToScreenPoint(new Vector3(0, 0, 10))));

        // The same fractions now apply to the texture: half of 256 gives x = 128 and width 128.
        camera.targetTexture = new RenderTexture(256, 128);
        Assert.Equal(new Rect(128, 0, 128, 128), camera.pixelRect);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_so()
    {
        // Created first but untagged, so creation order alone cannot make it the main camera.
        var plain = MakeCamera(Vector3.zero, Quaternion.identity);
        var tagged = MakeCamera(Vector3.zero, Quaternion.identity);
        tagged.gameObject.tag = "MainCamera";

        Assert.Same(tagged, Camera.main);
        Assert.Equal(2, Camera.allCamerasCount);
        // Disabling takes the camera out of both the main lookup and the list of cameras.
        tagged.enabled = false;
        Assert.Null(Camera.main);
        Assert.Equal([plain], Camera.allCameras);
    }

    [Fact]
    public void Frustum_planes_keep_what_the_camera_sees()
    {
        var camera = MakeCamera(Vector3.zero, Quaternion.identity);
        var planes = GeometryUtility.CalculateFrustumPlanes(camera);

        Assert.True(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(0, 0, 10), Vector3.one)));
        Assert.True(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(0, 0, 0), Vector3.one)));   // crosses the near plane
        Assert.False(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(0, 0, -10), Vector3.one)));
        Assert.False(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(100, 0, 10), Vector3.one)));
        // This box is straight ahead, so only the far plane can reject it.
        Assert.False(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(0, 0, 2000), Vector3.one)));
    }

    /// <summary>
    /// Rounds to two decimals so that exact vector comparison tolerates projection error.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.x, 2), MathF.Round(v.y, 2), MathF.Round(v.z, 2));
}
