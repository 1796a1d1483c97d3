/*
 * Checks that a CanvasGroup passes its alpha and its interactable flag down the hierarchy, and
 * that ignoreParentGroups cuts off what comes from above. The alpha test reads the colours of
 * drawn frames, while the interaction test asks CanvasGroup directly without drawing.
 */
using Engine;

namespace Engine.Tests.UI;

public sealed class CanvasGroupTests
{
    private readonly UIFixture ui = new();

    [Fact]
    public void Group_alphas_multiply_into_the_draw_unless_a_group_ignores_its_parents()
    {
        var canvas = UIFixture.Canvas("canvas");
        var panel = UIFixture.Box(canvas, "panel", new Color(1, 0, 0, 1));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = UIFixture.Box(panel, "inner", new Color(0, 1, 0, 0.8f));
        var innerGroup = inner.gameObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.5f;

        // ToList reads the colours before the flag changes and the next frame is drawn. The inner
        // alpha is 0.8 * 0.5 * 0.5 = 0.2 with both groups, and 0.8 * 0.5 = 0.4 once the parent is
        // ignored.
        var first = ui.Frame().Select(c => c.Color).ToList();
        innerGroup.ignoreParentGroups = true;
        var second = ui.Frame().Select(c => c.Color).ToList();

        Assert.Equal([new Color(1, 0, 0, 0.5f), new Color(0, 1, 0, 0.2f)], first);
        Assert.Equal([new Color(1, 0, 0, 0.5f), new Color(0, 1, 0, 0.4f)], second);
    }

    [Fact]
    public void A_group_that_is_not_interactable_holds_for_everything_below_it_up_to_a_group_that_ignores_its_parents()
    {
        var canvas = UIFixture.Canvas("canvas");
        var panel = UIFixture.Child(canvas, "panel", typeof(CanvasGroup));
        // The row between has no group, so the search must carry on past plain objects to find the
        // panel's.
        var deep = UIFixture.Child(UIFixture.Child(panel, "row"), "deep");
        var island = UIFixture.Child(panel, "island", typeof(CanvasGroup));
        island.GetComponent<CanvasGroup>()!.ignoreParentGroups = true;

        panel.GetComponent<CanvasGroup>()!.interactable = false;

        Assert.False(CanvasGroup.AllowsInteraction(deep));
        Assert.True(CanvasGroup.AllowsInteraction(island));
    }
}
