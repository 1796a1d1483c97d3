/*
 * Checks which object is selected, how that changes, and how keys reach it. Probes write Select,
 * Deselect, Submit, Cancel and Move to one shared log. Tests about later steps select an object
 * first and then clear the log, so that the first Select line does not count.
 */
using Engine;

namespace Engine.Tests.UI;

public sealed class SelectionTests
{
    private readonly UIFixture ui = new();
    private readonly List<string> log = [];
    private readonly Canvas canvas = UIFixture.Canvas("canvas");
    private readonly EventSystem events = UIFixture.EventSystem();

    private EventProbe Probe(string name, float x, float y)
    {
        var image = UIFixture.Box(canvas, name, Color.white);
        // World position in screen pixels; the box keeps the fixture's default size.
        image.rectTransform.position = new Vector3(x, y, 0f);
        var probe = image.gameObject.AddComponent<EventProbe>();
        probe.Log = log;
        return probe;
    }

    [Fact]
    public void Selecting_tells_the_old_object_of_its_deselect_and_the_new_one_of_its_select()
    {
        var a = Probe("a", 200, 200);
        var b = Probe("b", 400, 200);

        events.SetSelectedGameObject(a.gameObject);
        // Selecting the same object again must log nothing, neither a Deselect nor a second
        // Select.
        events.SetSelectedGameObject(a.gameObject);
        events.SetSelectedGameObject(b.gameObject);
        events.SetSelectedGameObject(null);

        Assert.Equal(["Select a", "Deselect a", "Select b", "Deselect b"], log);
        Assert.Null(events.currentSelectedGameObject);
    }

    [Fact]
    public void A_press_elsewhere_clears_the_selection()
    {
        var a = Probe("a", 200, 200);
        events.SetSelectedGameObject(a.gameObject);
        log.Clear();

        // No box lies at this point, so the press itself drops the selection.
        ui.Click(900, 600);

        Assert.Equal(["Deselect a"], log);
        Assert.Null(events.currentSelectedGameObject);
    }

    [Fact]
    public void Return_and_keypad_enter_submit_escape_cancels_and_arrows_move_the_selected_object()
    {
        var a = Probe("a", 200, 200);
        // With nothing selected there is nobody to submit to, so the key is lost without an error.
        ui.Key(KeyCode.Return);
        Assert.Empty(log);

        events.SetSelectedGameObject(a.gameObject);
        log.Clear();
        ui.Key(KeyCode.Return);
        ui.Key(KeyCode.KeypadEnter);
        ui.Key(KeyCode.Escape);
        ui.Key(KeyCode.LeftArrow);

        Assert.Equal(["Submit a", "Submit a", "Cancel a", "Move Left a"], log);
    }

    [Fact]
    public void A_held_arrow_repeats_after_half_a_second_then_ten_times_a_second()
    {
        var a = Probe("a", 200, 200);
        events.SetSelectedGameObject(a.gameObject);
        log.Clear();

        // The key is never released here, so every move after the first comes from the repeat.
        Input.QueueKey(KeyCode.DownArrow, true);
        for (int i = 0; i < 42; i++)    // 0.7 s at 60 frames a second
            ui.Frame();

        // Counting the press as frame 1, the repeats fall in frames 31 and 37. The next would be
        // frame 43, just past the loop.
        Assert.Equal(3, log.Count(l => l == "Move Down a"));
    }

    [Fact]
    public void The_first_selected_object_is_selected_when_the_event_system_starts()
    {
        var a = Probe("a", 200, 200);
        // Removes the fixture's event system first, so that the new one becomes the current one.
        EngineObject.DestroyImmediate(events.gameObject);
        var second = new GameObject("second events").AddComponent<EventSystem>();
        // Set after the component was added, but still in time, because the choice is applied
        // during the next frame.
        second.firstSelectedGameObject = a.gameObject;

        ui.Frame();

        Assert.Same(a.gameObject, second.currentSelectedGameObject);
        Assert.Same(second, EventSystem.current);
    }
}
