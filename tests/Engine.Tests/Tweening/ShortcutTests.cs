/*
 * Runs the tween shortcuts of transforms, rect transforms, images, materials and texts, and checks
 * the property each one changes. A test sets the start state, starts one or more tweens and steps
 * the loop through Run, whose four default frames make up exactly the 1 s most tweens last. Where
 * only the end state is checked the ease does not matter; tests that look at the halfway point
 * mostly set a linear ease. The final test runs no frames and checks only which object each tween
 * is registered under.
 */
using Engine;

namespace Engine.Tests.Tweening;

public sealed class ShortcutTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so tests begin with their own loop and an
    /// unmoved, unrotated box.
    /// </summary>
    private readonly EngineLoop loop = new(new NullBackend());
    private readonly Transform box = new GameObject("box").transform;

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected:F4}, got {actual:F4}");

    private void Run(int frames, float dt = 0.25f)
    {
        for (int i = 0; i < frames; i++)
            loop.Step(dt);
    }

    /// <summary>
    /// Several tweens run on the same transform at once, so each must write only its own property.
    /// The child moves in local space, so the parent's growing scale and height do not change its
    /// expected local position.
    /// </summary>
    [Fact]
    public void Moves_and_scale_reach_their_ends_and_single_axis_moves_leave_the_other_axes()
    {
        box.position = new Vector3(1f, 2f, 3f);
        box.TweenMoveY(10f, 1f);
        box.TweenScale(3f, 1f);
        var child = new GameObject("child").transform;
        child.SetParent(box, false);
        child.TweenLocalMove(new Vector3(0f, 0f, 5f), 1f);

        Run(4);

        AssertNear(new Vector3(1f, 10f, 3f), box.position);
        AssertNear(new Vector3(3f, 3f, 3f), box.localScale);
        AssertNear(new Vector3(0f, 0f, 5f), child.localPosition);
    }

    /// <summary>
    /// From 0 to 270 degrees the short way is 90 degrees backward, which is -45 at the halfway
    /// point and reads as 315. FastBeyond360 interpolates the angle itself, so it is at 135 then.
    /// Both finish at the same rotation, so only the halfway check tells the modes apart.
    /// </summary>
    [Fact]
    public void Fast_rotation_takes_the_short_way_and_beyond_360_turns_through_the_angles()
    {
        var other = new GameObject("other").transform;
        box.TweenRotate(new Vector3(0f, 270f, 0f), 1f).SetEase(Ease.Linear);
        other.TweenRotate(new Vector3(0f, 270f, 0f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);

        Run(2);

        Assert.Equal(315f, box.eulerAngles.y, 2);   // -45: the short way round to -90
        Assert.Equal(135f, other.eulerAngles.y, 2);
        Run(2);
        Assert.Equal(270f, box.eulerAngles.y, 2);
        Assert.Equal(270f, other.eulerAngles.y, 2);
    }

    [Theory]
    [InlineData(RotateMode.WorldAxisAdd)]
    [InlineData(RotateMode.LocalAxisAdd)]
    public void Axis_add_rotation_adds_the_angles_to_the_start_rotation(RotateMode mode)
    {
        box.rotation = Quaternion.Euler(90f, 0f, 0f);
        box.TweenRotate(new Vector3(0f, 360f, 0f), 1f, mode).SetEase(Ease.Linear);

        Run(2);
        // A world-axis turn is multiplied on the left of the start rotation and a local-axis turn
        // on the right. The halfway check is essential, because a full 360 degrees ends at the
        // start rotation in both modes, as would a tween that did nothing.
        var halfway = mode == RotateMode.WorldAxisAdd
            ? Quaternion.Euler(0f, 180f, 0f) * Quaternion.Euler(90f, 0f, 0f)
            : Quaternion.Euler(90f, 0f, 0f) * Quaternion.Euler(0f, 180f, 0f);
        Assert.True(Quaternion.Angle(halfway, box.rotation) < 0.1f);
        Run(2);
        Assert.True(Quaternion.Angle(Quaternion.Euler(90f, 0f, 0f), box.rotation) < 0.1f);
    }

    /// <summary>
    /// The box stands at the origin, so facing (5, 0, 0) means its forward axis points along +X.
    /// </summary>
    [Fact]
    public void Look_at_turns_to_face_a_point()
    {
        box.TweenLookAt(new Vector3(5f, 0f, 0f), 1f);

        Run(4);

        AssertNear(Vector3.right, box.forward);
    }

    [Fact]
    public void A_punch_swings_away_and_ends_where_it_began()
    {
        box.localPosition = new Vector3(1f, 1f, 1f);
        box.TweenPunchPosition(new Vector3(0f, 2f, 0f), 1f, vibrato: 1);
        box.TweenPunchScale(new Vector3(1f, 1f, 1f), 1f);

        Run(2);
        // The start height of 1 plus that offset of 1 gives about 2, and the 1.9 limit leaves some
        // slack.
        Assert.True(box.localPosition.y > 1.9f, $"{box.localPosition.y}");   // sin(pi/2) * (1 - 0.5) * 2 = 1 above
        Run(2);

        AssertNear(new Vector3(1f, 1f, 1f), box.localPosition);
        AssertNear(Vector3.one, box.localScale);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_and_ends_where_it_began()
    {
        box.localPosition = new Vector3(5f, 0f, 0f);
        box.TweenShakePosition(1f, 0.5f);
        box.TweenShakeRotation(1f, 30f);
        float furthest = 0f;
        bool moved = false;

        for (int i = 0; i < 50; i++)
        {
            loop.Step(0.02f);
            float off = (box.localPosition - new Vector3(5f, 0f, 0f)).magnitude;
            furthest = MathF.Max(furthest, off);
            // Without this flag a shake that never moved the box would pass both the bound and the
            // end check.
            moved |= off > 0.01f;
        }

        Assert.True(moved);
        // The strength limits each axis separately, so the furthest possible distance is the
        // diagonal, 0.5 * sqrt(3), about 0.866. The small extra term allows for rounding.
        Assert.True(furthest <= 0.5f * MathF.Sqrt(3f) + 1e-4f);
        AssertNear(new Vector3(5f, 0f, 0f), box.localPosition);
        Assert.True(Quaternion.Angle(Quaternion.identity, box.localRotation) < 0.01f);
    }

    [Fact]
    public void Rect_transform_shortcuts_move_the_anchored_position_and_size()
    {
        var rect = new GameObject("panel").AddComponent<RectTransform>();
        rect.TweenAnchorPos(new Vector2(100f, 50f), 1f);
        rect.TweenSizeDelta(new Vector2(20f, 30f), 1f);

        Run(4);

        Assert.Equal(new Vector2(100f, 50f), rect.anchoredPosition);
        Assert.Equal(new Vector2(20f, 30f), rect.sizeDelta);
    }

    /// <summary>
    /// The image starts with three different colour channels, so a fade that touched any of them
    /// would show. The material fades to 0.5 rather than 0, which shows that the given end value is
    /// used.
    /// </summary>
    [Fact]
    public void Fades_change_only_alpha_and_colour_tweens_the_whole_colour()
    {
        var image = new GameObject("image").AddComponent<Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var material = new Material { color = Color.white };
        var tinted = new Material { color = Color.black };
        image.TweenFade(0f, 1f);
        material.TweenFade(0.5f, 1f);
        tinted.TweenColor(Color.red, 1f);

        Run(4);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), image.color);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), material.color);
        Assert.Equal(Color.red, tinted.color);
    }

    [Fact]
    public void A_text_tween_reveals_the_end_text_over_the_start_text()
    {
        var text = new GameObject("label").AddComponent<Text>();
        text.text = "abcdefgh";
        text.TweenText("ABCD", 1f).SetEase(Ease.Linear);
        var scrambled = new GameObject("code").AddComponent<Text>();
        // This label starts without text, so the part not yet revealed is filled with scramble
        // characters up to the end text's length. A set of one character makes the result
        // predictable.
        scrambled.TweenText("1234", 1f, ScrambleMode.Custom, "x").SetEase(Ease.Linear);

        Run(2);

        // Halfway, 2 of the 4 end characters are revealed and the total length is midway between 8
        // and 4, which is 6. The remaining 4 characters are the start text from index 2 on,
        // "cdef".
        Assert.Equal("ABcdef", text.text);   // the start text shortens towards the end text's length
        Assert.Equal("12xx", scrambled.text);
        Run(2);
        Assert.Equal("ABCD", text.text);
        Assert.Equal("1234", scrambled.text);
    }

    /// <summary>
    /// The lookup works as soon as a tween is created, before any frame. The key is the component
    /// the shortcut was called on, so the move and the path tween are both found under the box's
    /// transform.
    /// </summary>
    [Fact]
    public void Shortcuts_name_their_object_as_the_target()
    {
        var image = new GameObject("image").AddComponent<Image>();
        image.TweenColor(Color.red, 1f);
        box.TweenMove(Vector3.one, 1f);
        box.TweenPath([Vector3.one], 1f);

        Assert.Single(Tween.TweensOf(image));
        Assert.Equal(2, Tween.TweensOf(box).Count);
    }
}
