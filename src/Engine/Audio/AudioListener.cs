namespace Engine;

/// <summary>The ears of the scene: spatial sources are heard from the first enabled listener's position. The static switches act on the whole mix.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume of everything the engine plays, 0..1.</summary>
    public static float volume
    {
        get => EngineLoop.Current.Audio.ListenerVolume;
        set => EngineLoop.Current.Audio.ListenerVolume = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>While true the mix is silent and no source moves on.</summary>
    public static bool pause
    {
        get => EngineLoop.Current.Audio.Paused;
        set => EngineLoop.Current.Audio.Paused = value;
    }

    internal override void HandleEnable() => World.Audio.AddListener(this);

    internal override void HandleDisable() => World.Audio.RemoveListener(this);
}
