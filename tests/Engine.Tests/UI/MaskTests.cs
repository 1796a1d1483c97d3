/*
 * Checks how masks cut the drawing and the culling of the graphics below them. Each test builds a
 * small tree on a shared canvas, runs a frame through the fixture, and compares the returned draw
 * commands (colour, clip flag, clip rect) with pixel values worked out by hand. Commands come back
 * in draw order, so the expected colours also fix which items were left out.
 */
using Engine;

namespace Engine.Tests.UI;

public sealed class MaskTests
{
    private readonly UIFixture ui = new();
    private readonly Canvas canvas = UIFixture.Canvas("UICanvas");

    // A 400 x 200 viewport at the screen's centre: pixels 440..840 across, 260..460 down.
    private RectTransform Viewport(params Type[] masks)
    {
        var viewport = UIFixture.Child(canvas, "viewport", masks);
        viewport.sizeDelta = new Vector2(400f, 200f);
        return viewport;
    }

    /// <summary>
    /// Offsets count from the parent's centre, so an item at x = 180 covers 130..230 there, and
    /// crosses the right edge of a 400 wide viewport at 200.
    /// </summary>
    private static Image Item(Component parent, string name, float x, float y, Color color)
    {
        var item = UIFixture.Box(parent, name, color);
        item.rectTransform.sizeDelta = new Vector2(100f, 100f);
        item.rectTransform.anchoredPosition = new Vector2(x, y);
        return item;
    }

    [Fact]
    public void Rect_mask_clips_children_to_its_rect_and_skips_those_wholly_outside()
    {
        var viewport = Viewport(typeof(RectMask2D));
        Item(viewport, "inside", 0f, 0f, Color.red);
        Item(viewport, "across", 180f, 0f, Color.green);
        // Covers 350..450 from the centre, wholly past the edge at 200, so it is culled and blue
        // is missing from the drawn colours.
        var outside = Item(viewport, "outside", 400f, 0f, Color.blue);
        var free = Item(viewport, "free", 400f, 0f, Color.white);
        // Sits in the same place as the culled item, but opting out of masking keeps it drawn and
        // unclipped.
        free.maskable = false;
        Item(canvas, "beside", 400f, 0f, Color.black);

        var drawn = ui.Frame();

        Assert.Equal([Color.red, Color.green, Color.white, Color.black], drawn.Select(c => c.Color));
        Assert.All(drawn.Take(2), c => Assert.Equal((true, new Rect(440f, 260f, 400f, 200f)), (c.IsClipped, c.Clip)));
        Assert.All(drawn.Skip(2), c => Assert.False(c.IsClipped));
        Assert.True(outside.Culled);
    }

    [Fact]
    public void Nested_masks_clip_to_their_overlap()
    {
        var viewport = Viewport(typeof(RectMask2D));
        var inner = UIFixture.Box(viewport, "inner", Color.gray);
        // Hides the gray box itself while it still clips, which leaves the red item as the single
        // command.
        inner.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        inner.rectTransform.sizeDelta = new Vector2(200f, 400f);
        inner.rectTransform.anchoredPosition = new Vector2(150f, 0f);
        Item(inner, "item", 0f, 0f, Color.red);

        var item = Assert.Single(ui.Frame());

        Assert.Equal(Color.red, item.Color);
        // The inner mask covers 690..890 across and 160..560 down; cut by the viewport's 440..840
        // and 260..460, that leaves 690..840 and 260..460.
        Assert.Equal(new Rect(690f, 260f, 150f, 200f), item.Clip);
    }

    [Fact]
    public void Mask_clips_to_its_graphic_shows_it_and_does_nothing_without_one()
    {
        var masked = UIFixture.Box(canvas, "masked", Color.gray);
        masked.gameObject.AddComponent<Mask>();
        masked.rectTransform.sizeDelta = new Vector2(400f, 200f);
        Item(masked, "item", 0f, 0f, Color.red);
        var bare = UIFixture.Child(canvas, "bare", typeof(Mask));
        Item(bare, "loose", 600f, 0f, Color.blue);

        var drawn = ui.Frame();

        Assert.Equal([Color.gray, Color.red, Color.blue], drawn.Select(c => c.Color));
        Assert.Equal([false, true, false], drawn.Select(c => c.IsClipped));
        Assert.Equal(new Rect(440f, 260f, 400f, 200f), drawn[1].Clip);
    }

    [Fact]
    public void Cull_state_changes_are_raised_once_each_way()
    {
        var viewport = Viewport(typeof(RectMask2D));
        var item = Item(viewport, "item", 0f, 0f, Color.red);
        var states = new List<bool>();
        item.onCullStateChanged.AddListener(states.Add);
        // Added after the recorder, so each state is stored before this one throws; the exception
        // must not escape the frame.
        item.onCullStateChanged.AddListener(_ => throw new InvalidOperationException("a bad listener"));

        ui.Frame();
        item.rectTransform.anchoredPosition = new Vector2(0f, 300f);
        ui.Frame();
        // A second frame in the same place must not raise the event again.
        ui.Frame();
        // At y = 120 the item covers 70..170, which overlaps the viewport's upper edge at 100, so
        // it counts as visible.
        item.rectTransform.anchoredPosition = new Vector2(0f, 120f);
        ui.Frame();

        Assert.Equal([true, false], states);
        Assert.False(item.Culled);

        item.rectTransform.anchoredPosition = new Vector2(0f, 300f);
        ui.Frame();
        viewport.GetComponent<RectMask2D>()!.enabled = false;
        ui.Frame();
        Assert.Equal([true, false, true, false], states);   // with no mask above it, it shows again
    }
}
