/*
 * Checks the loading bar's movement, its marker and tip, and the delayed showing and hiding of the
 * view. SetData sets a target and a speed, and the frames stepped by the scope then move
 * curPercent towards that target. The bar is 1062 wide when full and the marker sits at percent *
 * 1062 - 551, so it runs from -551 to 511. Times are counted in frames, 60 to the second.
 */
using Engine;

namespace Shell.Tests;

public sealed class LoadingViewTests : IDisposable
{
    private readonly ShellScope scope = new();
    private readonly GameObject viewObject;
    private readonly LoadingView view;

    public LoadingViewTests()
    {
        viewObject = BootScene.BuildLoadingView();
        view = viewObject.GetComponent<LoadingView>()!;
        // The view finds its children in its first frame, so BarWidth and MarkerX can be read only
        // after this step.
        scope.Step();
    }

    public void Dispose() => scope.Dispose();

    private float BarWidth => view.proBar!.rect.width;

    private float MarkerX => view.butterfly!.localPosition.x;

    [Fact]
    public void First_frame_finds_the_children_and_rests_at_zero()
    {
        Assert.Same(view, LoadingView.Instance);
        Assert.Equal(0f, view.playSpeed);
        Assert.Equal(0f, BarWidth);
        Assert.Equal(new Vector3(-551f, 12f, 3f), view.butterfly!.localPosition);
        Assert.DoesNotContain(LogType.Error, scope.Logs.Select(l => l.type));
    }

    /// <summary>
    /// The speed is the distance to the target per second: 0.3 at first, then 1.0 - 0.3 = 0.7. Half
    /// a second therefore adds 0.15 and later 0.35, which gives 0.65. The 31 further frames run one
    /// past the second, so rounding cannot leave the bar short, and it stops exactly on the target.
    /// </summary>
    [Fact]
    public void Steps_of_0_3_and_0_7_each_take_one_second()
    {
        view.SetData(0.3f, "first");
        Assert.Equal(0.3f, view.playSpeed);
        scope.Step(30);
        Assert.Equal(0.15f, view.curPercent, 0.001f);
        scope.Step(31);
        Assert.Equal(0.3f, view.curPercent);
        Assert.Equal(0.3f * 1062f, BarWidth, 0.01f);
        Assert.Equal(0.3f * 1062f - 551f, MarkerX, 0.01f);

        view.SetData(1.0f, "second");
        Assert.Equal(0.7f, view.playSpeed, 0.0001f);
        scope.Step(30);
        Assert.Equal(0.65f, view.curPercent, 0.001f);
        scope.Step(31);
        Assert.Equal(1f, view.curPercent);
        Assert.Equal(1062f, BarWidth, 0.01f);
        Assert.Equal(511f, MarkerX, 0.01f);
        Assert.Equal("second", view.tip!.text);
    }

    /// <summary>
    /// A distance of 0.06 would give a speed of 0.06, but the floor is 0.3, so the bar arrives
    /// after 0.2 seconds, or 12 frames.
    /// </summary>
    [Fact]
    public void Small_steps_are_crossed_at_the_floor_speed()
    {
        view.SetData(0.06f, "t");
        Assert.Equal(0.3f, view.playSpeed);
        scope.Step(12);
        Assert.Equal(0.06f, view.curPercent);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    public void Targets_are_clamped_and_the_tip_is_shown_at_once(float percent, float target)
    {
        // No frame is stepped, so both the clamped target and the tip must be set within the call.
        view.SetData(percent, "加载中");

        Assert.Equal(target, view.nextPercent);
        Assert.Equal("加载中", view.tip!.text);
    }

    /// <summary>
    /// Going back is not animated: from 0.8 to 0.2 takes a single step.
    /// </summary>
    [Fact]
    public void A_target_below_the_shown_progress_is_reached_in_one_frame()
    {
        view.SetData(0.8f, "t");
        scope.Step(120);
        Assert.Equal(0.8f, view.curPercent);

        view.SetData(0.2f, "t");
        scope.Step();

        Assert.Equal(0.2f, view.curPercent);
        Assert.Equal(0.2f * 1062f, BarWidth, 0.01f);
    }

    [Fact]
    public void A_set_speed_holds_until_the_next_target()
    {
        view.SetData(0.5f, "t");
        // Has to follow SetData, which works out a speed of its own. After one second at 0.1 the
        // bar stands at 0.1, and the next SetData gives 0.5 - 0.1 = 0.4.
        view.SetPlaySpeed(0.1f);
        scope.Step(60);
        Assert.Equal(0.1f, view.curPercent, 0.001f);

        view.SetData(0.5f, "t");
        Assert.Equal(0.4f, view.playSpeed, 0.001f);
    }

    [Fact]
    public void A_negative_speed_runs_the_bar_down_to_zero_and_keeps_it_there()
    {
        view.SetData(0.5f, "t");
        scope.Step(120);
        view.SetData(1f, "t");
        view.SetPlaySpeed(-1f);

        // At -1 per second the bar reaches zero from 0.5 in about 30 frames; the rest of the steps
        // show that it does not go below. The next SetData brings back a positive speed.
        scope.Step(60);
        Assert.Equal(0f, view.curPercent);
        scope.Step(60);
        Assert.Equal(0f, view.curPercent);
        Assert.Equal(-551f, MarkerX, 0.01f);

        view.SetData(0.3f, "t");
        scope.Step();
        Assert.True(view.curPercent > 0f);
    }

    [Fact]
    public void Hiding_at_once_cancels_a_pending_show()
    {
        view.SetActive(false, 0f);
        view.SetActive(true, 2f);
        scope.Step(60);
        // Comes one second into the two-second wait. The 180 frames below go well past the time at
        // which the show was due.
        view.SetActive(false, 0f);
        Assert.False(viewObject.activeSelf);

        scope.Step(180);
        Assert.False(viewObject.activeSelf);
    }

    [Fact]
    public void A_delayed_hide_waits_its_time_and_a_show_comes_to_the_front()
    {
        // The new sibling takes index 1, in front of the view at index 0. Showing the view must
        // move it to the end, which makes its index 1.
        BootScene.Child(viewObject.transform.parent!.gameObject, "Dialog");
        view.SetActive(false, 1f);
        scope.Step(59);
        Assert.True(viewObject.activeSelf);
        scope.Step(2);
        Assert.False(viewObject.activeSelf);

        view.SetActive(true, 0f);
        Assert.True(viewObject.activeSelf);
        Assert.Equal(1, viewObject.transform.GetSiblingIndex());
    }

    [Fact]
    public void Missing_children_are_named_and_the_bar_still_counts()
    {
        // The constructor's view is already registered as Instance, so that is cleared before a
        // second view is built.
        LoadingView.Instance = null;
        var bare = BootScene.BuildLoadingView(withChildren: false).GetComponent<LoadingView>()!;
        scope.Step();

        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains("pro_bar"));
        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains("butterfly"));
        Assert.Contains(scope.Lines(LogType.Error), l => l.Contains("tip"));

        // Progress is counted without a bar or marker to draw it on, and no exception may be
        // logged on the way.
        bare.SetData(0.3f, "t");
        scope.Step(61);
        Assert.Equal(0.3f, bare.curPercent);
        Assert.DoesNotContain(LogType.Exception, scope.Logs.Select(l => l.type));
    }
}
