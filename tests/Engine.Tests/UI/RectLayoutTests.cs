/*
 * Checks where rect transforms land, with expected numbers worked out by hand. Tests of drawn
 * output build a canvas through UIFixture, run a frame and compare the single quad it draws; the
 * others read positions straight from the transforms. The two use opposite vertical directions:
 * transform positions grow upwards, while a quad's y is counted down from the top of the screen.
 * The default screen is 1280 by 720, where one canvas unit is one pixel and the canvas centre is
 * (640, 360).
 */
using Engine;

namespace Engine.Tests.UI;

public sealed class RectLayoutTests
{
    /// <summary>
    /// At 1280 by 720 the left edge is 640 - 551 = 89, and the bar's middle lies 300 below the
    /// centre, at 660 from the top, so its top is 650. At 1920 by 720 the scale stays 1 but the
    /// centre moves to 960, which gives 409.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 89f, 1062f, 650f, 20f)]
    [InlineData(2560, 1440, 178f, 2124f, 1300f, 40f)]
    [InlineData(1920, 720, 409f, 1062f, 650f, 20f)]   // wider than 16:9: the height decides the scale, the canvas grows wider
    public void Loading_bar_under_a_centred_canvas_lands_at_its_pixel_place(int width, int height, float x, float w, float y, float h)
    {
        var ui = new UIFixture(width, height);
        var canvas = UIFixture.Canvas("UICanvas");
        var bar = UIFixture.Box(canvas, "bar", Color.green).rectTransform;
        bar.pivot = new Vector2(0f, 0.5f);
        bar.sizeDelta = new Vector2(1062f, 20f);
        bar.localPosition = new Vector3(-551f, -300f, 0f);

        var quad = Assert.Single(ui.Frame());

        Assert.Equal(new Rect(x, y, w, h), Rounded(quad.Rect));
        // With pivot x at 0 the rect starts at its own origin, so xMin is 0 and the sum is the
        // local position.
        Assert.Equal(-551f, bar.rect.xMin + bar.localPosition.x, 3);
        Assert.Equal(new Vector2(-551f, -300f), bar.anchoredPosition);
    }

    [Fact]
    public void Local_position_and_anchored_position_follow_each_other_from_corner_anchors()
    {
        new UIFixture();
        var panel = new GameObject("panel", typeof(RectTransform)).transform as RectTransform;
        panel!.sizeDelta = new Vector2(400f, 300f);
        var item = UIFixture.Child(panel, "item");
        item.anchorMin = item.anchorMax = new Vector2(0f, 1f);

        // The panel's top-left corner is (-200, 150) from its centre; adding (10, -20) gives
        // (-190, 130).
        item.anchoredPosition = new Vector2(10f, -20f);
        Assert.Equal(new Vector3(-190f, 130f, 0f), item.localPosition);

        // Writing the local position works backwards: (0, 0) lies (200, -150) from that corner.
        // The anchored position has no z, so the 5 must survive separately.
        item.localPosition = new Vector3(0f, 0f, 5f);
        Assert.Equal(new Vector2(200f, -150f), item.anchoredPosition);
        Assert.Equal(5f, item.localPosition.z);

        // The corner moves to (-300, 150) and the anchored position stays (200, -150), which gives
        // (-100, 0).
        panel.sizeDelta = new Vector2(600f, 300f);   // the item stays pinned to the top-left corner
        Assert.Equal(new Vector3(-100f, 0f, 5f), item.localPosition);
        Assert.Equal(new Vector3(-100f, 0f, 5f), item.position);
    }

    [Fact]
    public void A_child_read_before_its_parent_became_a_rect_is_placed_by_the_new_rect()
    {
        new UIFixture();
        var panel = new GameObject("panel");
        var item = UIFixture.Child(panel.transform, "item");
        item.anchorMin = item.anchorMax = Vector2.zero;
        // This read comes before the parent has a rect, so a place remembered from it would be
        // wrong once the component is added.
        Assert.Equal(Vector3.zero, item.position);

        panel.AddComponent<RectTransform>();   // 100 by 100 about its centre

        Assert.Equal(new Vector3(-50f, -50f, 0f), item.position);
    }

    [Fact]
    public void Stretch_anchors_size_the_rect_from_the_parent_and_the_offsets()
    {
        var ui = new UIFixture();
        var canvas = UIFixture.Canvas("UICanvas");
        var panel = UIFixture.Box(canvas, "panel", Color.white).rectTransform;
        panel.anchorMin = Vector2.zero;
        panel.anchorMax = Vector2.one;
        panel.offsetMin = new Vector2(10f, 20f);
        panel.offsetMax = new Vector2(-30f, -40f);

        // The size delta is offsetMax minus offsetMin: -30 - 10 = -40 and -40 - 20 = -60.
        Assert.Equal(new Vector2(-40f, -60f), panel.sizeDelta);
        Assert.Equal(new Vector2(10f, 20f), panel.offsetMin);
        Assert.Equal(new Vector2(-30f, -40f), panel.offsetMax);
        Assert.Equal(new Rect(10f, 40f, 1240f, 660f), Rounded(Assert.Single(ui.Frame()).Rect));

        ui.Backend.Width = 2560;   // a resized window: the canvas refits, the panel follows
        ui.Backend.Height = 1440;
        Assert.Equal(new Rect(20f, 80f, 2480f, 1320f), Rounded(Assert.Single(ui.Frame()).Rect));

        // The canvas is still 1280 units wide at twice the scale, so a width of 200 needs a size
        // delta of 200 - 1280 = -1080.
        panel.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 200f);
        Assert.Equal(200f, panel.rect.width, 3);
        Assert.Equal(-1080f, panel.sizeDelta.x, 3);
    }

    /// <summary>
    /// Right gives 1280 - 10 - 100 = 1170 and Bottom gives 720 - 20 - 50 = 650. The axis that is
    /// not pinned still follows the pivot: with pivot 0 the box rises from the centre line, so its
    /// top is 360 - 100 = 260.
    /// </summary>
    [Theory]
    [InlineData(RectTransform.Edge.Left, 0.5f, 10f, 310f, 100f, 100f)]
    [InlineData(RectTransform.Edge.Right, 0.5f, 1170f, 310f, 100f, 100f)]
    [InlineData(RectTransform.Edge.Top, 0.5f, 590f, 20f, 100f, 50f)]
    [InlineData(RectTransform.Edge.Bottom, 0.5f, 590f, 650f, 100f, 50f)]
    [InlineData(RectTransform.Edge.Right, 0f, 1170f, 260f, 100f, 100f)]   // the other axis keeps its own layout
    [InlineData(RectTransform.Edge.Top, 1f, 540f, 20f, 100f, 50f)]
    public void A_rect_pinned_to_an_edge_sits_its_inset_from_that_side_whatever_its_pivot(
        RectTransform.Edge edge, float pivot, float x, float y, float width, float height)
    {
        var ui = new UIFixture();
        var canvas = UIFixture.Canvas("UICanvas");
        var box = UIFixture.Box(canvas, "box", Color.white).rectTransform;
        box.pivot = new Vector2(pivot, pivot);
        bool sideways = edge is RectTransform.Edge.Left or RectTransform.Edge.Right;

        box.SetInsetAndSizeFromParentEdge(edge, sideways ? 10f : 20f, sideways ? 100f : 50f);

        Assert.Equal(new Rect(x, y, width, height), Rounded(Assert.Single(ui.Frame()).Rect));
    }

    [Fact]
    public void World_corners_follow_pivot_scale_and_parent()
    {
        new UIFixture();
        var canvas = UIFixture.Canvas("UICanvas");
        var box = UIFixture.Child(canvas, "box");
        box.sizeDelta = new Vector2(100f, 50f);
        box.pivot = new Vector2(1f, 0f);
        box.localScale = new Vector3(2f, 2f, 1f);
        var corners = new Vector3[4];

        // Corners come bottom-left, top-left, top-right, bottom-right. Scale 2 makes the box 200
        // by 100, reaching left and up from its pivot.
        box.GetWorldCorners(corners);

        // Canvas centre is (640, 360); the pivot is the bottom-right corner.
        Assert.Equal([new(440f, 360f, 0f), new(440f, 460f, 0f), new(640f, 460f, 0f), new(640f, 360f, 0f)], corners);
    }

    [Fact]
    public void Reparenting_keeps_world_place_or_anchored_position_as_asked()
    {
        new UIFixture();
        var canvas = UIFixture.Canvas("UICanvas");
        var left = UIFixture.Child(canvas, "left");
        left.anchorMin = left.anchorMax = new Vector2(0f, 0.5f);
        var right = UIFixture.Child(canvas, "right");
        right.anchorMin = right.anchorMax = new Vector2(1f, 0.5f);
        var item = UIFixture.Child(left, "item");
        item.anchoredPosition = new Vector2(5f, 0f);
        var worldBefore = item.position;

        item.SetParent(right, true);
        Assert.Equal(worldBefore, item.position);

        item.SetParent(left, false);
        // Read back here because the world-keeping move has already changed it from the 5 set
        // above.
        var kept = item.anchoredPosition;
        item.SetParent(right, false);
        Assert.Equal(kept, item.anchoredPosition);
    }

    [Fact]
    public void A_rect_transform_added_later_keeps_the_local_position()
    {
        new UIFixture();
        var canvas = UIFixture.Canvas("UICanvas");
        var plain = new GameObject("plain");
        plain.transform.SetParent(canvas.transform, false);
        plain.transform.localPosition = new Vector3(30f, 40f, 0f);

        // Adding the component replaces the object's plain transform, so the position has to be
        // carried over. With centred anchors, local and anchored positions are equal.
        var rectTransform = plain.AddComponent<RectTransform>();

        Assert.Same(rectTransform, plain.transform);
        Assert.Equal(new Vector3(30f, 40f, 0f), rectTransform.localPosition);
        Assert.Equal(new Vector2(30f, 40f), rectTransform.anchoredPosition);
    }

    /// <summary>
    /// Rounds to two decimals so that float error from the canvas scale does not fail a comparison
    /// of whole rects.
    /// </summary>
    private static Rect Rounded(Rect r) => new(MathF.Round(r.x, 2), MathF.Round(r.y, 2), MathF.Round(r.width, 2), MathF.Round(r.height, 2));
}
