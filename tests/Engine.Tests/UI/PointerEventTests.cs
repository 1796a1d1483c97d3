/*
 * Drives the event system with queued mouse moves, presses and wheel turns, and checks which
 * objects are told what, and in which order. Probes on the boxes write lines such as "Enter
 * button" to one shared log, so a single list comparison covers the order across objects. The
 * fixture's input helpers advance the frames, and the pointer keeps its place and hover state
 * between calls. Tests that look at a later step therefore clear the log first.
 */
using Engine;

namespace Engine.Tests.UI;

/// <summary>Scripted mouse input, frame by frame, on a 1280x720 canvas whose units are pixels with the origin at the centre.</summary>
public sealed class PointerEventTests
{
    private readonly UIFixture ui = new();
    private readonly List<string> log = [];
    private readonly Canvas canvas = UIFixture.Canvas("canvas");

    /// <summary>
    /// Input reaches the probes through this event system; the last test destroys it to show that.
    /// </summary>
    public PointerEventTests() => UIFixture.EventSystem();

    /// <summary>A 100x100 box centred at (x, y) screen pixels, with a probe.</summary>
    private EventProbe Probe(Component parent, string name, float x, float y, float size = 100f)
    {
        var image = UIFixture.Box(parent, name, Color.white);
        var rect = image.rectTransform;
        rect.sizeDelta = new Vector2(size, size);
        // Sets the world position, which here equals screen pixels, so a probe nested in another
        // lands at (x, y) whatever its parent's place.
        rect.position = new Vector3(x, y, 0f);
        var probe = image.gameObject.AddComponent<EventProbe>();
        probe.Log = log;
        return probe;
    }

    [Fact]
    public void A_press_and_release_on_one_object_is_a_click_and_hover_tells_enter_and_exit()
    {
        var button = Probe(canvas, "button", 200, 200);

        ui.MoveTo(200, 200);
        ui.Button(true);
        ui.Button(false);
        ui.MoveTo(900, 600);

        Assert.Equal(["Enter button", "Down button", "Up button", "Click button", "Exit button"], log);
        Assert.Equal(1, button.Last!.clickCount);
        Assert.Equal(new Vector2(900, 600), button.Last.position);
    }

    [Fact]
    public void Down_on_one_object_and_up_on_another_is_no_click()
    {
        Probe(canvas, "a", 200, 200);
        Probe(canvas, "b", 400, 200);

        ui.MoveTo(200, 200);
        ui.Button(true);
        // The 200 pixel move is also past the drag threshold, so one frame gives the exit and
        // enter first, then the start of the drag and its first step.
        ui.MoveTo(400, 200);
        ui.Button(false);

        // On release the pressed object gets Up, the one under the pointer gets Drop, and EndDrag
        // closes the sequence.
        Assert.Equal(["Enter a", "Down a", "Exit a", "Enter b", "BeginDrag a", "Drag a", "Up a", "Drop b", "EndDrag a"], log);
    }

    [Fact]
    public void A_second_quick_press_counts_two_clicks()
    {
        var button = Probe(canvas, "button", 200, 200);
        // Leaves the pointer on the button, so the next press falls at the same spot and soon
        // enough to raise the count to 2.
        ui.Click(200, 200);
        ui.Button(true);
        ui.Button(false);

        Assert.Equal(2, button.Last!.clickCount);
    }

    [Fact]
    public void A_drag_past_the_threshold_begins_drags_drops_and_ends_without_a_click()
    {
        Probe(canvas, "source", 200, 200);
        Probe(canvas, "target", 500, 200);

        ui.MoveTo(200, 200);
        ui.Button(true);
        ui.MoveTo(205, 200);    // under the 10 pixel threshold
        // Now 15 pixels from the press, so BeginDrag and the first Drag arrive together; the 5
        // pixel move before it logs nothing.
        ui.MoveTo(215, 200);
        ui.MoveTo(500, 200);
        ui.Button(false);

        Assert.Equal(
            ["Enter source", "Down source", "BeginDrag source", "Drag source", "Exit source", "Enter target", "Drag source",
             "Up source", "Drop target", "EndDrag source"],
            log);
    }

    [Fact]
    public void A_small_wobble_under_the_threshold_stays_a_click()
    {
        Probe(canvas, "button", 200, 200);
        ui.MoveTo(200, 200);
        ui.Button(true);
        // The distance is the square root of 7² + 3², about 7.6 pixels, still under 10.
        ui.MoveTo(207, 203);
        ui.Button(false);

        Assert.Equal(["Enter button", "Down button", "Up button", "Click button"], log);
    }

    [Fact]
    public void The_topmost_graphic_takes_the_click_and_those_that_do_not_catch_raycasts_let_it_through()
    {
        var below = Probe(canvas, "below", 200, 200);
        // Same place and size as the first box, but made later, so it draws on top and is hit
        // first.
        var above = Probe(canvas, "above", 200, 200);
        ui.Click(200, 200);
        Assert.Contains("Click above", log);
        Assert.DoesNotContain("Click below", log);

        log.Clear();
        above.GetComponent<Image>()!.raycastTarget = false;
        ui.Click(200, 200);
        Assert.Contains("Click below", log);

        log.Clear();
        above.GetComponent<Image>()!.raycastTarget = true;
        // The image itself catches raycasts again here, so it is the group alone that lets the
        // click through.
        above.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        ui.Click(200, 200);
        Assert.Contains("Click below", log);
        Assert.DoesNotContain("Click above", log);

        log.Clear();
        above.gameObject.SetActive(false);
        below.GetComponent<Image>()!.enabled = false;
        ui.Click(200, 200);
        // The pointer was still over this box from the click before. With neither graphic left to
        // hit, losing the hover is all that is logged.
        Assert.Equal(["Exit below"], log);
    }

    [Fact]
    public void A_canvas_of_higher_sorting_order_is_on_top_though_made_first()
    {
        // The second canvas is made later and would otherwise win; the higher order must outweigh
        // that.
        canvas.sortingOrder = 5;
        var top = Probe(canvas, "top", 200, 200);
        Probe(UIFixture.Canvas("later"), "under", 200, 200);

        ui.Click(200, 200);

        Assert.Contains("Click top", log);
        Assert.DoesNotContain("Click under", log);
        var hits = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(new PointerEventData(EventSystem.current) { position = new Vector2(200, 200) }, hits);
        // The raycast returns both boxes, topmost first, and not just the winner.
        Assert.Equal(["top", "under"], hits.Select(h => h.gameObject!.name));
        Assert.Equal(5, hits[0].sortingOrder);
        // Yields null when the pointer is over nothing, so this one check covers both the hover
        // state and the identity of the top hit.
        Assert.Same(top.gameObject, EventSystem.current.IsPointerOverGameObject() ? hits[0].gameObject : null);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_parent_that_handles_them()
    {
        var parent = Probe(canvas, "parent", 200, 200, 300);
        // Has no probe and lies at the parent's centre, so the ray hits the label while the events
        // climb to the parent.
        var label = UIFixture.Box(parent, "label", Color.black);

        ui.Click(200, 200);

        Assert.Equal(["Enter parent", "Down parent", "Up parent", "Click parent"], log);
        // The event data still names the object that was really hit, not the one that handled the
        // event.
        Assert.Same(label.gameObject, parent.Last!.pointerCurrentRaycast.gameObject);
        Assert.Same(parent.gameObject, ExecuteEvents.GetEventHandler<IPointerClickHandler>(label.gameObject));
    }

    [Fact]
    public void Moving_between_children_exits_and_enters_only_below_their_shared_parent()
    {
        // Covers 100..500 across, with the children at 150..250 and 350..450; x = 300 lies in the
        // gap, over the parent alone.
        var parent = Probe(canvas, "parent", 300, 200, 400);
        Probe(parent, "left", 200, 200);
        Probe(parent, "right", 400, 200);

        ui.MoveTo(200, 200);
        ui.MoveTo(400, 200);
        ui.MoveTo(300, 200);
        ui.MoveTo(1000, 600);

        // Enter runs from the child up to the parent. Crossing between the children leaves the
        // parent entered, so its Exit comes once, at the end.
        Assert.Equal(["Enter left", "Enter parent", "Exit left", "Enter right", "Exit right", "Exit parent"], log);
    }

    [Fact]
    public void The_wheel_scrolls_the_object_under_the_pointer()
    {
        Probe(canvas, "list", 200, 200);
        ui.MoveTo(200, 200);
        Input.QueueScroll(new Vector2(0, -2));
        ui.Frame();
        ui.MoveTo(900, 600);
        // Nothing lies under the pointer now, so this turn of the wheel is told to nobody.
        Input.QueueScroll(new Vector2(0, 1));
        ui.Frame();

        Assert.Equal(["Enter list", "Scroll -2 list", "Exit list"], log);
    }

    [Fact]
    public void Disabled_handlers_are_not_told_and_a_failing_one_is_logged_while_the_rest_run()
    {
        var button = Probe(canvas, "button", 200, 200);
        button.enabled = false;
        ui.Click(200, 200);
        Assert.Empty(log);

        // The pointer has not moved since the click above, so no Enter is expected in the log
        // below.
        button.enabled = true;
        button.gameObject.AddComponent<ThrowingClick>();
        var errors = new List<string>();
        void Record(string text, string stack, LogType type)
        {
            if (type == LogType.Exception)
                errors.Add(text);
        }
        // Component order is now probe, thrower, probe. The second "Click button" line proves that
        // the handler after the exception still ran.
        var second = button.gameObject.AddComponent<EventProbe>();
        second.Log = log;
        Application.logMessageReceived += Record;
        try
        {
            ui.Button(true);
            ui.Button(false);
        }
        finally
        {
            // The log event is static and would keep this listener after the test, so it is
            // removed even when an assertion or the input fails.
            Application.logMessageReceived -= Record;
        }

        Assert.Equal(["Down button", "Down button", "Up button", "Up button", "Click button", "Click button"], log);
        Assert.Single(errors);
    }

    [Fact]
    public void Without_an_event_system_nothing_is_told()
    {
        EngineObject.DestroyImmediate(EventSystem.current);
        Probe(canvas, "button", 200, 200);
        ui.Click(200, 200);
        Assert.Empty(log);
        Assert.Null(EventSystem.current);
    }

    /// <summary>
    /// Handles the click alone, so Down and Up pass it by and exactly one exception is logged.
    /// </summary>
    private sealed class ThrowingClick : ScriptBehaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("click failed");
    }
}
