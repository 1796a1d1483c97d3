namespace Engine;

/// <summary>One entry of a sequence's timeline: a tween over its length, or a callback at its start.</summary>
internal readonly record struct SequenceItem(float start, float length, TweenBase? tween, Action? callback)
{
    public TweenType type => tween?.tweenType ?? TweenType.Callback;
}
