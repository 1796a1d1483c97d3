/*
 * Checks the UIHelper calls that read and write transforms, rects, layers and render bounds. Each
 * test builds its own small object tree inside a ShellScope, calls the helper, and compares the
 * engine's own properties or the matching getter. Together they settle three rules: a setter for
 * one coordinate leaves the others as they were, a missing or destroyed transform is skipped and
 * read as zero, and SetLayer throws on bad input.
 */
using Engine;

namespace Shell.Tests;

public sealed class UIHelperTransformTests : IDisposable
{
    /// <summary>
    /// Created before a test body runs and disposed by xUnit after it, so the objects a test makes
    /// live inside one scope.
    /// </summary>
    private readonly ShellScope scope = new();

    public void Dispose() => scope.Dispose();

    [Fact]
    public void A_single_coordinate_setter_keeps_the_other_two()
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 2, 3);
        UIHelper.SetPositionY(t, 5);
        Assert.Equal(new Vector3(1, 5, 3), t.position);

        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        // Passing false keeps the local values, so t is now placed relative to a parent at x = 10.
        // Local x = 1 therefore reads as world x = 10 + 1 = 11, which tells the world getter from
        // the local one.
        t.SetParent(parent, false);
        UIHelper.SetLocalPosition(t, 1, 2, 3);
        UIHelper.SetLocalPositionZ(t, -4);
        Assert.Equal(new Vector3(1, 2, -4), t.localPosition);
        Assert.Equal(11f, UIHelper.GetPositionX(t));
        Assert.Equal(-4f, UIHelper.GetLocalPositionZ(t));
    }

    [Fact]
    public void Rect_helpers_set_and_read_anchored_position_and_size_delta()
    {
        // The cast holds because the object is created with a RectTransform, which takes the place
        // of the plain Transform.
        var rect = (RectTransform)new GameObject("panel", typeof(RectTransform)).transform;
        UIHelper.SetAnchoredPosition(rect, 3, 4);
        UIHelper.SetAnchoredPositionX(rect, 7);
        UIHelper.SetSizeDelta(rect, 50, 60);
        UIHelper.SetSizeDeltaY(rect, 65);

        // The X setter turned (3, 4) into (7, 4), and the Y setter turned (50, 60) into (50, 65).
        Assert.Equal(new Vector2(7, 4), rect.anchoredPosition);
        Assert.Equal(new Vector2(50, 65), rect.sizeDelta);
        Assert.Equal(4f, UIHelper.GetAnchoredPositionY(rect));
        Assert.Equal(50f, UIHelper.GetSizeDeltaX(rect));
    }

    [Fact]
    public void Missing_or_destroyed_targets_are_left_alone_and_read_as_zero()
    {
        // The transform is fetched before its object is destroyed, so t stays a non-null C#
        // reference to a dead engine object. That is a different case from the plain null passed
        // further down.
        var t = new GameObject("gone").transform;
        t.localPosition = new Vector3(1, 2, 3);
        EngineObject.DestroyImmediate(t.gameObject);

        UIHelper.SetPositionX(t, 9);
        UIHelper.SetLocalScale(null, 1, 1, 1);
        UIHelper.SetParent(null, null);

        // Local z was 3 before the destruction, so the 0 is the helper's fallback and not a
        // leftover value.
        Assert.Equal(0f, UIHelper.GetLocalPositionZ(t));
        Assert.Equal(0f, UIHelper.GetPositionY(null));
        Assert.Equal(0f, UIHelper.GetSizeDeltaX(null));
        Assert.Equal(0f, UIHelper.GetRenderBoundsSize(null));
    }

    [Fact]
    public void SetParent_puts_the_transform_under_the_parent_at_local_one_one_one_with_scale_one()
    {
        // The parent is moved and scaled, and t starts with other values, so a local result of one
        // can come only from the helper overwriting position and scale after the parenting.
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(5, 5, 5);
        parent.localScale = new Vector3(2, 2, 2);
        var t = new GameObject("t").transform;
        t.position = new Vector3(-3, 8, 1);
        t.localScale = new Vector3(4, 4, 4);

        UIHelper.SetParent(t, parent);
        Assert.Same(parent, t.parent);
        Assert.Equal(Vector3.one, t.localPosition);
        Assert.Equal(Vector3.one, t.localScale);

        // A null parent detaches t and resets it in the same way. Without a parent, local and
        // world position are the same.
        UIHelper.SetParent(t, null);
        Assert.Null(t.parent);
        Assert.Equal(Vector3.one, t.position);
    }

    [Fact]
    public void Rotation_helpers_set_the_local_rotation_and_turn_about_the_own_axes()
    {
        var t = new GameObject("t").transform;
        // The four numbers are quaternion components x, y, z, w: sin 45° on y and cos 45° on w
        // make a turn of 90° about y.
        UIHelper.SetLocalRotation(t, 0, 0.70710677f, 0, 0.70710677f);
        Assert.Equal(90f, t.localEulerAngles.y, 3);

        // SetRotate takes degrees and adds to the present rotation. A turn about the world x axis
        // would have tipped up onto world z instead.
        UIHelper.SetRotate(t, 90, 0, 0);
        // Turned about its own x axis: its up tips onto its forward, which the first turn pointed along world x.
        Assert.True(t.up == Vector3.right, "up is " + t.up);
    }

    [Fact]
    public void The_render_bounds_size_is_the_full_height_of_the_world_bounds()
    {
        var go = new GameObject("body");
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        renderer.sharedMesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        // A unit cube scaled by 3 in y has world extents of 1.5, so 3 shows that the full size is
        // returned and not the half.
        go.transform.localScale = new Vector3(1, 3, 1);

        Assert.Equal(3f, UIHelper.GetRenderBoundsSize(renderer), 4);
    }

    [Fact]
    public void SetLayer_changes_the_object_alone_or_with_its_active_descendants()
    {
        var root = new GameObject("root");
        var active = new GameObject("active");
        active.transform.SetParent(root.transform);
        var grandchild = new GameObject("grandchild");
        grandchild.transform.SetParent(active.transform);
        var inactive = new GameObject("inactive");
        inactive.transform.SetParent(root.transform);
        inactive.SetActive(false);

        UIHelper.SetLayer(root, "UI", false);
        // Layer UI is number 5 and Water is 4. With true the walk reaches the grandchild through
        // its active parent, while the inactive child keeps layer 0.
        Assert.Equal([5, 0, 0, 0], new[] { root, active, grandchild, inactive }.Select(o => o.layer));

        UIHelper.SetLayer(root, "Water", true);
        Assert.Equal([4, 4, 4, 0], new[] { root, active, grandchild, inactive }.Select(o => o.layer));

        // Unlike the transform setters above, SetLayer does not ignore bad input: an unknown layer
        // name and a null object both throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => UIHelper.SetLayer(root, "no such layer", false));
        Assert.Throws<ArgumentNullException>(() => UIHelper.SetLayer(null, "UI", false));
    }
}
