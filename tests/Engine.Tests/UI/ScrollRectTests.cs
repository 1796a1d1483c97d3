/*
 * Checks dragging, inertia, elastic edges and the wheel on a scroll view, through real pointer
 * input. The constructor builds the view and runs one frame; each test then moves the pointer and
 * reads the content's anchored y. That y is 0 with the top edge shown and 400 with the bottom edge
 * shown, the content's 600 less the view's 200. Movement goes on after the button is released, so
 * the tests step frames one by one to follow it.
 */
using Engine;

namespace Engine.Tests.UI;

/// <summary>A 200x200 vertical scroll view at the screen's centre (640, 360) over a 200x600 content hung from its top edge.</summary>
public sealed class ScrollRectTests
{
    private readonly UIFixture ui = new();
    private readonly ScrollRect scroll;
    private readonly RectTransform content;

    public ScrollRectTests()
    {
        UIFixture.EventSystem();
        var view = UIFixture.Child(UIFixture.Canvas("canvas"), "view", typeof(Image));
        view.sizeDelta = new Vector2(200, 200);
        content = UIFixture.Child(view, "content", typeof(Image));
        // Anchors and pivot share the top edge, which makes the anchored y equal to the distance
        // scrolled down.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(200, 600);
        scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        ui.Frame();
    }

    /// <summary>
    /// Presses at the view's centre and makes one move for each y. The button stays down, so the
    /// caller must release it.
    /// </summary>
    private void Drag(params float[] ys)
    {
        ui.MoveTo(640, 360);
        ui.Button(true);
        foreach (float y in ys)
            ui.MoveTo(640, y);
    }

    [Fact]
    public void Content_pulled_past_its_edge_stretches_like_a_rubber_band_and_springs_back_when_released()
    {
        var positions = new List<Vector2>();
        scroll.onValueChanged.AddListener(positions.Add);
        Drag(350, 300, 260);
        // The drag counts from where it began, at the threshold (350): 90 pixels past the edge give 39.7.
        Assert.Equal(-39.679f, content.anchoredPosition.y, 2);

        ui.Button(false);
        var ys = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            ui.Frame();
            ys.Add(content.anchoredPosition.y);
        }

        // The pull's own speed carries it a little further for one frame, then it springs back, never past the edge.
        Assert.Equal([-40.07f, -35.77f, -30.69f, -25.62f], ys.Take(4).Select(y => MathF.Round(y, 2)));
        // The first two frames are pinned by the rounded values above; from the third on, each
        // frame may only rise towards 0.
        for (int i = 2; i < ys.Count; i++)
            Assert.True(ys[i] >= ys[i - 1] && ys[i] <= 0f, $"frame {i}: {ys[i - 1]} then {ys[i]}, never past the edge");
        Assert.Equal(0f, ys[^1], 2);
        // Compared exactly: the spring must come to a full stop and not creep on.
        Assert.Equal(0f, scroll.velocity.y);
        Assert.True(positions.Count > 5);
        Assert.Equal(1f, positions[^1].y, 3);    // the top edge shown
    }

    [Fact]
    public void A_quick_flick_coasts_on_after_release_and_slows_down()
    {
        Drag(380, 420, 460, 500);
        float released = content.anchoredPosition.y;
        // The drag begins at 380, the first move past the threshold, so the content has followed
        // 500 - 380 pixels. That lies inside 0..400, so no edge holds it back.
        Assert.Equal(120f, released, 2);
        ui.Button(false);

        var speeds = new List<float>();
        float last = released;
        for (int i = 0; i < 10; i++)
        {
            ui.Frame();
            // Stores the distance moved in each frame, which must stay above zero and shrink every
            // time.
            speeds.Add(content.anchoredPosition.y - last);
            last = content.anchoredPosition.y;
        }

        Assert.All(speeds, s => Assert.True(s > 0f));
        for (int i = 1; i < speeds.Count; i++)
            Assert.True(speeds[i] < speeds[i - 1], "slows down: " + string.Join(", ", speeds));
    }

    [Fact]
    public void The_wheel_moves_the_content_and_clamped_content_stops_at_its_edge()
    {
        scroll.scrollSensitivity = 30;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        ui.MoveTo(640, 360);
        Input.QueueScroll(new Vector2(0, -1));    // towards the user: further down the list
        ui.Frame();
        Assert.Equal(30f, content.anchoredPosition.y, 3);

        for (int i = 0; i < 20; i++)
        {
            Input.QueueScroll(new Vector2(0, -1));
            ui.Frame();
        }
        // The 21 steps would add up to 630, but clamping stops the content at 600 - 200 = 400. The
        // normalized position runs the other way, from 1 at the top to 0 here.
        Assert.Equal(400f, content.anchoredPosition.y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(200f, content.anchoredPosition.y, 3);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_the_list_scrolls_and_does_not_click()
    {
        var button = UIFixture.Child(content, "button", typeof(Image), typeof(Button)).gameObject.GetComponent<Button>()!;
        ((RectTransform)button.transform).position = new Vector3(640, 360, 0);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        Drag(380, 420);
        ui.Button(false);
        Assert.Equal(0, clicks);
        // The drag alone gives 420 - 380 = 40; the rest comes from coasting in the release frame.
        Assert.True(content.anchoredPosition.y > 40f);

        // The button has scrolled with the content, so its place is read again. The plain click
        // shows that the drag did not leave it dead.
        ui.Click(640, ((RectTransform)button.transform).position.y);
        Assert.Equal(1, clicks);
    }
}
