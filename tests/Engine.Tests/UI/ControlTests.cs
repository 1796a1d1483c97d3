/*
 * Drives the controls as a player would: input goes in through the fixture, a frame lets the event
 * system handle it, and the test reads listeners, selection or tint. Field initialisers run from
 * top to bottom, so the fixture exists before the shared canvas and event system are made. Control
 * places a widget by its centre in canvas units, which equal mouse pixels here, so a click at a
 * control's own position hits it.
 */
using Engine;

namespace Engine.Tests.UI;

/// <summary>Buttons, toggles and sliders under scripted mouse input on a 1280x720 canvas of pixel units.</summary>
public sealed class ControlTests
{
    private readonly UIFixture ui = new();
    private readonly Canvas canvas = UIFixture.Canvas("canvas");
    private readonly EventSystem events = UIFixture.EventSystem();

    /// <summary>
    /// The image is added before the control, so the control has a graphic to tint from the start.
    /// The opposite order has its own test below.
    /// </summary>
    private T Control<T>(string name, float x, float y, float width = 100f, float height = 100f) where T : Selectable, new()
    {
        var rect = UIFixture.Child(canvas, name, typeof(Image));
        rect.sizeDelta = new Vector2(width, height);
        rect.position = new Vector3(x, y, 0f);
        return rect.gameObject.AddComponent<T>();
    }

    /// <summary>
    /// A frame is drawn first so that pending state changes reach the tint before it is read.
    /// </summary>
    private Color Tint(Selectable control)
    {
        ui.Frame();
        return control.targetGraphic!.TintNow();
    }

    [Fact]
    public void A_button_calls_its_listeners_on_a_click_and_on_submit_but_not_while_not_interactable()
    {
        var button = Control<Button>("button", 200, 200);
        int clicks = 0;
        // A named local function can be passed to AddListener and later to RemoveListener, which
        // an inline lambda could not.
        void Count() => clicks++;
        button.onClick.AddListener(Count);

        ui.Click(200, 200);
        Assert.Equal(1, clicks);
        Assert.Same(button.gameObject, events.currentSelectedGameObject);

        // Return reaches the button only because the click before it made the button the selected
        // object.
        ui.Key(KeyCode.Return);
        Assert.Equal(2, clicks);

        ui.MoveTo(200, 200);
        Input.QueueMouseButton(1, true);
        ui.Frame();
        Input.QueueMouseButton(1, false);
        ui.Frame();
        Assert.Equal(2, clicks);    // the right button does not click

        button.interactable = false;
        ui.Click(200, 200);
        Assert.Equal(2, clicks);

        button.interactable = true;
        button.onClick.RemoveListener(Count);
        ui.Click(200, 200);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_listener_that_removes_itself_still_lets_the_others_of_that_click_run()
    {
        var button = Control<Button>("button", 200, 200);
        var calls = new List<string>();
        void First()
        {
            // Removing a listener during the call must not disturb the round under way: the first
            // click still reaches "second", and only the next click leaves "first" out.
            calls.Add("first");
            button.onClick.RemoveListener(First);
        }
        button.onClick.AddListener(First);
        button.onClick.AddListener(() => calls.Add("second"));

        ui.Click(200, 200);
        ui.Click(200, 200);

        Assert.Equal(["first", "second", "second"], calls);
    }

    [Fact]
    public void A_button_tints_its_graphic_for_each_state_and_fades_between_them()
    {
        var button = Control<Button>("button", 200, 200);
        button.colors = button.colors with
        {
            normalColor = Color.white,
            highlightedColor = Color.yellow,
            pressedColor = Color.red,
            selectedColor = Color.blue,
            disabledColor = Color.gray,
            fadeDuration = 0.1f,
        };

        Assert.Equal(Color.white, Tint(button));
        ui.MoveTo(200, 200);
        // Eight frames outlast the 0.1-second fade, so the tint read afterwards is the settled
        // colour of the state.
        for (int i = 0; i < 8; i++)
            ui.Frame();
        Assert.Equal(Color.yellow, Tint(button));

        Input.QueueMouseButton(0, true);
        ui.Frame();
        // Green separates yellow from red, so a value still above 0.1 one frame after the press
        // shows a fade and not a jump.
        var halfway = button.targetGraphic!.TintNow();
        Assert.True(halfway.g is > 0.1f and < 1f, "the fade to pressed is under way: " + halfway);
        for (int i = 0; i < 8; i++)
            ui.Frame();
        Assert.Equal(Color.red, Tint(button));

        Input.QueueMouseButton(0, false);
        ui.Frame();
        ui.MoveTo(900, 600);
        for (int i = 0; i < 8; i++)
            ui.Frame();
        Assert.Equal(Color.blue, Tint(button));    // still selected after the click

        // The button's own interactable flag stays true. The group above it is enough to disable
        // it, and the disabled colour takes precedence over the selected one.
        var panel = canvas.gameObject.AddComponent<CanvasGroup>();
        panel.interactable = false;
        for (int i = 0; i < 8; i++)
            ui.Frame();
        Assert.Equal(Color.gray, Tint(button));
        var drawn = ui.Frame().Single().Color;
        Assert.True(drawn == Color.gray, "the tint multiplies into the image's own white: " + drawn);
    }

    [Fact]
    public void New_colours_tint_a_shown_control_at_once_even_while_the_game_is_paused()
    {
        var button = Control<Button>("button", 200, 200);
        // The first frame makes the control a shown one. After that a new colour must appear
        // within one frame although the default fade is kept and scaled time stands still.
        Assert.Equal(Color.white, Tint(button));
        Time.timeScale = 0f;
        try
        {
            button.colors = button.colors with { normalColor = Color.red };

            Assert.Equal(Color.red, Tint(button));
        }
        finally
        {
            // The time scale is static and would otherwise stay at zero for tests that run later.
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void A_control_added_before_its_image_still_tints_that_image()
    {
        var rect = UIFixture.Child(canvas, "late image", typeof(Button));
        rect.gameObject.AddComponent<Image>();
        var button = rect.GetComponent<Button>()!;
        // With no fade, the pressed colour is complete in the frame of the press. The untouched
        // rect sits at the canvas centre, which is why the mouse goes to (640, 360).
        button.colors = button.colors with { pressedColor = Color.red, fadeDuration = 0f };

        ui.MoveTo(640, 360);
        ui.Button(true);

        Assert.Same(rect.GetComponent<Image>(), button.targetGraphic);
        Assert.Equal(Color.red, button.targetGraphic!.TintNow());
    }

    [Fact]
    public void A_toggle_flips_on_click_and_a_group_keeps_one_on()
    {
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = Control<Toggle>("a", 200, 200);
        var b = Control<Toggle>("b", 400, 200);
        var changes = new List<string>();
        a.onValueChanged.AddListener(on => changes.Add("a " + on));
        b.onValueChanged.AddListener(on => changes.Add("b " + on));
        a.group = group;
        b.group = group;

        ui.Click(200, 200);
        ui.Click(400, 200);
        ui.Click(400, 200);    // the last one on stays on

        // The old toggle reports its change before the new one does, and the third click reports
        // nothing because the group refuses to switch off its last toggle. Assigning the groups
        // left no entries either.
        Assert.Equal(["a True", "a False", "b True"], changes);
        Assert.True(b.isOn);

        group.allowSwitchOff = true;
        ui.Click(400, 200);
        Assert.False(b.isOn);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_slider_jumps_to_a_press_follows_a_drag_from_the_first_pixel_and_steps_with_the_arrows()
    {
        var slider = Control<Slider>("slider", 640, 200, 400, 40);
        var handle = UIFixture.Child(UIFixture.Child(slider, "handle area"), "handle", typeof(Image));
        var area = (RectTransform)handle.parent!;
        // Stretching the area over the whole slider makes the handle's anchor match the slider's
        // fraction directly.
        area.anchorMin = Vector2.zero;
        area.anchorMax = Vector2.one;
        area.sizeDelta = Vector2.zero;
        handle.sizeDelta = new Vector2(20, 0);
        slider.handleRect = handle;
        slider.minValue = 0;
        slider.maxValue = 10;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        ui.MoveTo(540, 200);    // a quarter of the way along
        ui.Button(true);
        ui.MoveTo(542, 200);    // under the drag threshold, yet it drags
        ui.MoveTo(740, 200);
        ui.Button(false);
        // The slider spans x 440 to 840. A press at 540 gives 100 / 400 * 10 = 2.5, 542 gives 2.55
        // and 740 gives 7.5; the release adds no entry.
        Assert.Equal([2.5f, 2.55f, 7.5f], values);
        Assert.Equal(0.75f, handle.anchorMin.x, 4);
        Assert.Equal(740f, handle.position.x, 2);

        // Turning on whole numbers rounds 7.5 to 8 and reports it, which is the first new entry.
        // The arrows then step by one, and they reach the slider because the press selected it.
        slider.wholeNumbers = true;
        ui.Key(KeyCode.RightArrow);
        ui.Key(KeyCode.LeftArrow);
        ui.Key(KeyCode.LeftArrow);
        Assert.Equal([2.5f, 2.55f, 7.5f, 8f, 9f, 8f, 7f], values);

        // Values beyond the range are clamped to maxValue.
        slider.value = 99;
        Assert.Equal(10f, slider.value);
    }

    [Fact]
    public void The_arrow_keys_move_the_selection_to_the_nearest_control_that_way()
    {
        var left = Control<Button>("left", 200, 200);
        var middle = Control<Button>("middle", 400, 200);
        // This button lies in the same direction as the middle one when seen from the left, but
        // farther off, so it must lose to it.
        Control<Button>("far right", 900, 200);
        var above = Control<Button>("above", 400, 500);
        events.SetSelectedGameObject(middle.gameObject);

        ui.Key(KeyCode.LeftArrow);
        Assert.Same(left.gameObject, events.currentSelectedGameObject);
        ui.Key(KeyCode.RightArrow);
        Assert.Same(middle.gameObject, events.currentSelectedGameObject);
        ui.Key(KeyCode.UpArrow);
        Assert.Same(above.gameObject, events.currentSelectedGameObject);
        // Nothing lies higher, so the selection stays instead of wrapping round or being cleared.
        ui.Key(KeyCode.UpArrow);
        Assert.Same(above.gameObject, events.currentSelectedGameObject);
    }
}
