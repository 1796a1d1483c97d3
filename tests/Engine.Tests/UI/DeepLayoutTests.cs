using Engine;

namespace Engine.Tests.UI;

/// <summary>A canvas holding one chain of nested vertical layout groups, each filling its parent, with an image at the bottom.</summary>
public sealed class DeepLayoutTests
{
    private static (UIFixture ui, RectTransform leaf) Chain(int depth)
    {
        var ui = new UIFixture();
        Component node = UIFixture.Canvas("canvas");
        for (int i = 0; i < depth; i++)
            node = UIFixture.Child(node, "group", typeof(VerticalLayoutGroup));
        return (ui, UIFixture.Box(node, "leaf", Color.white).rectTransform);
    }

    [Fact]
    public void A_chain_20000_deep_lays_out_draws_and_takes_the_pointer_on_a_small_stack()
    {
        var (rect, over) = SmallStack.Run(() =>
        {
            var (ui, _) = Chain(20_000);
            UIFixture.EventSystem();
            ui.MoveTo(640, 360);
            return (Assert.Single(ui.Backend.UI.Commands).Rect, EventSystem.current!.IsPointerOverGameObject());
        });

        // The top group keeps its own 100 by 100 at the centre of the screen; each one below fills its parent.
        Assert.Equal(new Rect(590f, 310f, 100f, 100f), rect);
        Assert.True(over);
    }

    /// <summary>Rect sizes worked out in a frame that lays the chain out again, then in a steady frame.</summary>
    private static long LayoutWork(int depth)
    {
        var (ui, leaf) = Chain(depth);
        ui.Frame();
        long before = RectTransform.SizesComputed;
        leaf.sizeDelta = new Vector2(50f, 50f);
        ui.Frame();
        ui.Frame();
        return RectTransform.SizesComputed - before;
    }

    [Fact]
    public void Twice_the_depth_at_most_doubles_the_layout_work()
    {
        long single = LayoutWork(1000);
        long twice = LayoutWork(2000);

        Assert.InRange(single, 1000, 10 * 1000);
        Assert.InRange(twice, 2 * single - 10, 2 * single + 10);
    }
}
