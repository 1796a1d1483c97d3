/*
 * Feeds the loop frames of chosen lengths and checks the rate, colour and overlay that FPSCounter
 * makes of them. The rate settles in sFPS once a window of frames has filled, so the tests step
 * past that window before reading it. The overlay tests queue input, step a frame to let it take
 * effect, and read the draw commands from the NullBackend.
 */
using Engine;

namespace Shell.Tests;

public sealed class FPSCounterTests : IDisposable
{
    private readonly NullBackend backend = new();
    private readonly EngineLoop loop;
    private readonly FPSCounter counter;

    public FPSCounterTests()
    {
        loop = new EngineLoop(backend);
        counter = new GameObject("fps").AddComponent<FPSCounter>();
    }

    /// <summary>
    /// The time scale is static and outlives the loop, so a changed one would slow or speed up the
    /// next test.
    /// </summary>
    public void Dispose() => Time.timeScale = 1f;

    [Theory]
    [InlineData(60, 60f, 0f, 1f, 0f)]   // green
    [InlineData(20, 20f, 1f, 0.92156863f, 0.015686275f)]   // yellow
    [InlineData(10, 10f, 1f, 0f, 0f)]   // red
    public void A_steady_rate_is_reported_and_rated_after_the_first_window(int rate, float expected, float r, float g, float b)
    {
        for (int i = 0; i < rate; i++)
            loop.Step(1f / rate);

        Assert.Equal(expected, counter.sFPS, 2);
        Assert.Equal(new Color(r, g, b, 1f), counter.color);
    }

    [Fact]
    public void A_rate_of_exactly_30_is_rated_green()
    {
        counter.frequency = 0.25f;
        // Frame times that are powers of two keep every sum exact: 7 × 32 + 16 over 8 frames is 30.
        for (int i = 0; i < 7; i++)
            loop.Step(1f / 32);
        // Seven frames last 7/32 = 0.219 s, short of the window; this one brings it to 0.281 s and
        // closes it. Frames over time would give 8 / 0.281 = 28.4, so the mean of the frame rates
        // is what is checked.
        loop.Step(1f / 16);

        Assert.Equal(30f, counter.sFPS);
        Assert.Equal(Color.green, counter.color);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void The_time_scale_factor_keeps_the_rate_that_of_real_frames(float timeScale)
    {
        // At 0.5 a frame of 1/60 s lasts 1/120 s in scaled time, at 2 it lasts 1/30 s; without the
        // factor the rate would read 120 or 30.
        Time.timeScale = timeScale;

        for (int i = 0; i < 70; i++)
            loop.Step(1f / 60);

        Assert.Equal(60f, counter.sFPS, 2);
    }

    [Fact]
    public void Frames_that_take_no_time_are_not_counted()
    {
        for (int i = 0; i < 40; i++)
        {
            loop.Step(1f / 60);
            loop.Step(0f);
        }
        // A scale of 0 leaves real frames without scaled time too; a division by it would spoil
        // the mean of the window.
        Time.timeScale = 0f;
        for (int i = 0; i < 10; i++)
            loop.Step(1f / 60);
        Time.timeScale = 1f;
        for (int i = 0; i < 40; i++)
            loop.Step(1f / 60);

        Assert.Equal(60f, counter.sFPS, 2);
    }

    [Fact]
    public void F3_shows_the_rate_in_its_colour_and_hides_it_again()
    {
        for (int i = 0; i < 40; i++)
            loop.Step(1f / 60);
        Input.QueueKey(KeyCode.F3, true);
        loop.Step(1f / 60);

        Assert.True(counter.OverlayShown);
        var label = backend.UI.Commands.Single(c => c.Kind == UIDrawKind.Label);
        Assert.Equal("60.0 FPS", label.Text);
        Assert.Equal(Color.green, label.Color);

        // The key has to be up for a frame before the second press counts as a new one.
        Input.QueueKey(KeyCode.F3, false);
        loop.Step(1f / 60);
        Input.QueueKey(KeyCode.F3, true);
        loop.Step(1f / 60);
        Assert.False(counter.OverlayShown);
    }

    [Fact]
    public void The_overlay_can_be_dragged_by_the_mouse()
    {
        counter.ShowOverlay(true);
        loop.Step(1f / 60);
        var before = backend.UI.Commands.First(c => c.Kind == UIDrawKind.Quad).Rect;
        // The panel sits at (512, 10) from the top-left; press inside it, 720 - 30 from the bottom.
        Input.QueueMousePosition(new Vector2(540, 690));
        Input.QueueMouseButton(0, true);
        loop.Step(1f / 60);
        // Mouse y grows upwards and panel y downwards: going from 690 to 650 moves the panel 40
        // down, so its y rises by 40.
        Input.QueueMousePosition(new Vector2(600, 650));
        loop.Step(1f / 60);
        Input.QueueMouseButton(0, false);
        loop.Step(1f / 60);

        var after = backend.UI.Commands.First(c => c.Kind == UIDrawKind.Quad).Rect;
        Assert.Equal(before.x + 60, after.x, 2);
        Assert.Equal(before.y + 40, after.y, 2);
    }
}
