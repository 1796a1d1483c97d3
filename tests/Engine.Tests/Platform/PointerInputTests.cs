/*
 * Covers mouse buttons, pointer position, scroll, typed text, emulated touches and axes. Each test
 * queues raw events, steps the loop, then reads the static Input state that the step produced, so
 * a queued event shows only after the next Step. Some readings last (position, held buttons),
 * while others belong to a single frame (edges, scroll, text, movement), and several tests take an
 * extra step just to see them clear.
 */
namespace Engine.Tests;

public sealed class PointerInputTests
{
    private const float Frame = 0.1f;
    private readonly EngineLoop loop = new(new NullBackend());

    [Fact]
    public void Mouse_buttons_are_down_for_one_frame_held_until_up_and_mirror_their_key_codes()
    {
        var seen = new List<(bool down, bool held, bool up, bool key)>();
        void Step()
        {
            loop.Step(Frame);
            seen.Add((Input.GetMouseButtonDown(1), Input.GetMouseButton(1), Input.GetMouseButtonUp(1), Input.GetKey(KeyCode.Mouse1)));
        }

        Input.QueueMouseButton(1, true);
        Step();
        Step();
        Input.QueueMouseButton(1, false);
        Step();
        Step();

        Assert.Equal([(true, true, false, true), (false, true, false, true), (false, false, true, false), (false, false, false, false)], seen);
        // A button that received no event reads as up instead of throwing.
        Assert.False(Input.GetMouseButton(7));
    }

    [Fact]
    public void Position_scroll_and_typed_text_are_the_frames_own()
    {
        Input.QueueMousePosition(new Vector2(10, 20));
        Input.QueueScroll(new Vector2(0, 1));
        Input.QueueScroll(new Vector2(0, 2));
        Input.QueueCharacter('灯');
        Input.QueueCharacter('a');
        loop.Step(Frame);

        Assert.Equal(new Vector3(10, 20, 0), Input.mousePosition);
        Assert.Equal(new Vector2(0, 3), Input.mouseScrollDelta);
        Assert.Equal("灯a", Input.inputString);
        // Both scroll events add up to 3 within the frame, and the axis reports a tenth of that.
        Assert.Equal(0.3f, Input.GetAxis("Mouse ScrollWheel"), 5);

        loop.Step(Frame);
        Assert.Equal(new Vector3(10, 20, 0), Input.mousePosition);
        Assert.Equal(Vector2.zero, Input.mouseScrollDelta);
        Assert.Equal("", Input.inputString);
    }

    [Fact]
    public void The_left_button_is_emulated_as_a_touch_through_its_phases()
    {
        var phases = new List<(int count, TouchPhase? phase, Vector2 delta)>();
        void Step()
        {
            loop.Step(Frame);
            // GetTouch(0) throws when there is no touch, so the count is tested before each read.
            phases.Add((Input.touchCount, Input.touchCount > 0 ? Input.GetTouch(0).phase : null, Input.touchCount > 0 ? Input.GetTouch(0).deltaPosition : Vector2.zero));
        }

        Input.QueueMousePosition(new Vector2(100, 100));
        Step();
        Input.QueueMouseButton(0, true);
        Step();
        Step();
        // The touch delta is the move since the previous frame: (130 - 100, 90 - 100) = (30, -10).
        Input.QueueMousePosition(new Vector2(130, 90));
        Step();
        Input.QueueMouseButton(0, false);
        Step();
        Step();

        Assert.Equal(
            [
                (0, null, Vector2.zero),
                (1, TouchPhase.Began, Vector2.zero),
                (1, TouchPhase.Stationary, Vector2.zero),
                (1, TouchPhase.Moved, new Vector2(30, -10)),
                (1, TouchPhase.Ended, Vector2.zero),
                (0, null, Vector2.zero),
            ],
            phases);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Quick_taps_at_one_place_count_up_and_a_slow_one_starts_again()
    {
        var counts = new List<int>();
        void Tap(float waitFrames)
        {
            for (int i = 0; i < waitFrames; i++)
                loop.Step(Frame);
            Input.QueueMouseButton(0, true);
            loop.Step(Frame);
            // The count has to be read in the press frame, because the touch is gone once the
            // release frame has passed.
            counts.Add(Input.GetTouch(0).tapCount);
            Input.QueueMouseButton(0, false);
            loop.Step(Frame);
        }

        Tap(0);
        Tap(0);
        // Quick taps press 0.2 s apart; five idle frames stretch that to 0.7 s, which restarts the
        // count at 1.
        Tap(5);

        Assert.Equal([1, 2, 1], counts);
    }

    [Fact]
    public void Key_axes_ease_towards_their_target_snap_on_reversal_and_fall_back()
    {
        var values = new List<(float smooth, float raw)>();
        void Step()
        {
            loop.Step(Frame);
            values.Add((MathF.Round(Input.GetAxis("Horizontal"), 3), Input.GetAxisRaw("Horizontal")));
        }

        // The smooth value moves 0.3 per 0.1 s step, so the fourth step would reach 1.2 and is
        // clamped to 1.
        Input.QueueKey(KeyCode.D, true);
        Step();
        Step();
        Step();
        Step();
        Input.QueueKey(KeyCode.D, false);
        // Reversing in the same frame drops the old value to 0 before easing, giving -0.3; easing
        // straight down from 1 would give 0.7.
        Input.QueueKey(KeyCode.LeftArrow, true);
        Step();
        Input.QueueKey(KeyCode.LeftArrow, false);
        Step();

        Assert.Equal([(0.3f, 1f), (0.6f, 1f), (0.9f, 1f), (1f, 1f), (-0.3f, -1f), (0f, 0f)], values);
    }

    [Fact]
    public void Mouse_axes_are_the_frames_movement_and_unknown_axes_are_refused()
    {
        // The first step only sets a known starting point. The second then moves by (20, -10),
        // which the axes scale by a tenth to 2 and -1.
        Input.QueueMousePosition(new Vector2(50, 50));
        loop.Step(Frame);
        Input.QueueMousePosition(new Vector2(70, 40));
        loop.Step(Frame);

        Assert.Equal(2f, Input.GetAxis("Mouse X"), 5);
        Assert.Equal(-1f, Input.GetAxis("Mouse Y"), 5);
        var error = Assert.Throws<ArgumentException>(() => Input.GetAxis("Jump"));
        Assert.StartsWith("Input Axis Jump is not setup.", error.Message);
    }
}
