/*
 * Pins how a curve turns a time into a value, by evaluating small curves directly inside a
 * segment, outside the keys and on a step.
 */
using Engine;

namespace Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    [Fact]
    public void Segments_are_hermite_curves_between_the_keys_tangents()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 1f, -1f, 0f));

        Assert.Equal(0f, curve.Evaluate(0f), 5);
        // A quarter of the way into a segment 2 long, with tangents scaled by that length:
        // 0.140625 * 2 * 2 + 0.15625 * 1 + 0.046875 * 2 * 1 = 0.8125.
        Assert.Equal(0.8125f, curve.Evaluate(0.5f), 5);
        Assert.Equal(1f, curve.Evaluate(2f), 5);
    }

    [Theory]
    [InlineData(WrapMode.Clamp, 3.5f, 1f)]
    [InlineData(WrapMode.Loop, 3.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 3.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.Loop, 2.25f, 0.25f)]
    public void Time_past_the_last_key_wraps_as_the_post_wrap_mode_says(WrapMode mode, float time, float expected)
    {
        // On this curve the value equals the wrapped time: Loop takes 3.5 to 0.5, and PingPong
        // runs 1.25 back to 0.75.
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        curve.postWrapMode = mode;

        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Time_before_the_first_key_wraps_as_the_pre_wrap_mode_says()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        Assert.Equal(0f, curve.Evaluate(-0.25f), 5);
        curve.preWrapMode = WrapMode.Loop;
        Assert.Equal(0.75f, curve.Evaluate(-0.25f), 5);
    }

    [Fact]
    public void Keys_stay_sorted_and_an_infinite_tangent_holds_the_value_as_a_step()
    {
        var curve = new AnimationCurve();
        curve.AddKey(new Keyframe(1f, 5f, float.PositiveInfinity, float.PositiveInfinity));
        curve.AddKey(0f, 2f);

        // Time 1 already has a key, so the add is refused with -1 and the value there stays 5.
        Assert.Equal(-1, curve.AddKey(1f, 9f));
        Assert.Equal([0f, 1f], curve.keys.Select(k => k.time));
        // The infinite tangent into the key at 1 holds the earlier value 2 until time 1 is
        // reached.
        Assert.Equal(2f, curve.Evaluate(0.99f), 5);
        Assert.Equal(5f, curve.Evaluate(1f), 5);
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }
}
