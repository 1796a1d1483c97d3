namespace Engine;

/// <summary>How a tweener mixes, adds and measures values of one type; one shared instance per type.</summary>
internal abstract class TweenValue<T>
{
    public abstract T Lerp(Tweener<T> tween, T from, T to, float t);

    public abstract T Add(T a, T b);

    /// <summary>The change from <paramref name="from"/> to <paramref name="to"/>, which <see cref="AddScaled"/> adds back.</summary>
    public abstract T Subtract(T to, T from);

    /// <summary><paramref name="value"/> plus <paramref name="times"/> the <paramref name="change"/> (incremental loops).</summary>
    public abstract T AddScaled(T value, T change, int times);

    /// <summary>How far apart the values are, for speed-based tweens.</summary>
    public abstract float Distance(T from, T to);

    public virtual T Snap(T value) => value;

    /// <summary>The value with every component but <paramref name="axis"/> taken from <paramref name="current"/>.</summary>
    public virtual T Constrain(T value, T current, AxisConstraint axis) => value;
}
