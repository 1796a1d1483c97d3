namespace Engine;

/// <summary>
/// Makes tweens and controls them by target or id. The tweens belong to the running <see cref="EngineLoop"/>, which
/// advances them after Update (or after LateUpdate, or in each fixed step, as each tween asks).
/// </summary>
/// <remarks>Main thread.</remarks>
public static class Tween
{
    private static TweenRunner Runner => EngineLoop.Current.Tweens;

    /// <summary>The settings new tweens start with, and the log level.</summary>
    public static TweenDefaults defaults => Runner.Defaults;

    public static void SetAutoPlay(AutoPlay autoPlay) => Runner.Defaults.autoPlay = autoPlay;

    public static void SetLogBehaviour(LogBehaviour logBehaviour) => Runner.Defaults.logBehaviour = logBehaviour;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Runner.Create(FloatTweenValue.Instance, getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Runner.Create(Vector2TweenValue.Instance, getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Runner.Create(Vector3TweenValue.Instance, getter, setter, endValue, duration);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Runner.Create(Vector4TweenValue.Instance, getter, setter, endValue, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Runner.Create(ColorTweenValue.Instance, getter, setter, endValue, duration);

    /// <summary>A rotation along the shortest arc.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Runner.Create(QuaternionTweenValue.Instance, getter, setter, endValue, duration);

    /// <summary>Text revealed from the start text to <paramref name="endValue"/>.</summary>
    public static Tweener<string> To(Func<string> getter, Action<string> setter, string endValue, float duration) =>
        Runner.Create(TextTweenValue.Instance, getter, setter, endValue ?? "", duration);

    /// <summary>A tween of no object: hands each eased value from <paramref name="from"/> to <paramref name="to"/> to <paramref name="onUpdate"/>.</summary>
    public static Tweener<float> Virtual(float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Runner.Create(FloatTweenValue.Instance, () => from, onUpdate, to, duration);
    }

    /// <summary>An empty sequence to fill with Append, Insert, Join and the rest.</summary>
    public static Sequence Sequence() => Runner.CreateSequence();

    /// <summary>Kills the tweens of a target or id; returns how many. Null matches no tween (KillAll kills them all).</summary>
    public static int Kill(object targetOrId, bool complete = false) =>
        Runner.ForEachOf(targetOrId, complete ? static t => t.Kill(true) : static t => t.Kill());

    public static int KillAll(bool complete = false) =>
        Runner.ForEachAll(complete ? static t => t.Kill(true) : static t => t.Kill());

    public static int Pause(object targetOrId) => Runner.ForEachOf(targetOrId, static t => t.Pause());

    public static int PauseAll() => Runner.ForEachAll(static t => t.Pause());

    public static int Play(object targetOrId) => Runner.ForEachOf(targetOrId, static t => t.Play());

    public static int PlayAll() => Runner.ForEachAll(static t => t.Play());

    public static int TogglePause(object targetOrId) => Runner.ForEachOf(targetOrId, static t => t.TogglePause());

    public static int Complete(object targetOrId) => Runner.ForEachOf(targetOrId, static t => t.Complete());

    public static int CompleteAll() => Runner.ForEachAll(static t => t.Complete());

    public static int Restart(object targetOrId) => Runner.ForEachOf(targetOrId, static t => t.Restart());

    public static int Rewind(object targetOrId) => Runner.ForEachOf(targetOrId, static t => t.Rewind());

    public static int Goto(object targetOrId, float time, bool andPlay = false) =>
        Runner.ForEachOf(targetOrId, t => t.Goto(time, andPlay));

    /// <summary>The live tweens of a target or id, playing or not.</summary>
    public static List<TweenBase> TweensOf(object targetOrId) => Runner.Find(targetOrId, playingOnly: false);

    public static List<TweenBase> PlayingTweens() => Runner.Find(null, playingOnly: true);

    public static bool IsTweening(object targetOrId) => Runner.Find(targetOrId, playingOnly: true).Count > 0;

    /// <summary>Live tweens, sequences counted once with their children.</summary>
    public static int TotalActiveTweens() => Runner.Find(null, playingOnly: false).Count;
}
