namespace Engine;

/// <summary>
/// Plays a clip, and one-shots over it, into the engine's mix. A disabled source is silent and ignores play
/// requests; enabling it plays its clip from the start when <see cref="playOnAwake"/> is set.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class AudioSource : Behaviour
{
    /// <summary>One-shots beyond this many on one source push out the oldest, so a script calling in a loop cannot grow the mix without end.</summary>
    internal const int MaxOneShots = 64;

    private readonly List<AudioVoice> oneShots = [];
    private AudioClip? m_clip;
    private AudioVoice? main;
    private float m_volume = 1f;
    private float m_pitch = 1f;
    private float m_spatialBlend;
    private float m_minDistance = 1f;
    private float m_maxDistance = 500f;
    private long delayFrames;
    private bool paused;

    /// <summary>The clip that <see cref="Play"/> plays; setting it stops what the source was playing of the old one.</summary>
    public AudioClip? clip
    {
        get => m_clip;
        set
        {
            if (ReferenceEquals(m_clip, value))
                return;
            m_clip = value;
            main = null;
        }
    }

    /// <summary>0..1; a change applies to sounds already playing.</summary>
    public float volume
    {
        get => m_volume;
        set => m_volume = Mathf.Clamp01(value);
    }

    /// <summary>Playback speed, -3..3: 2 plays an octave up in half the time; below 0 plays backwards.</summary>
    public float pitch
    {
        get => m_pitch;
        set => m_pitch = float.IsNaN(value) ? 1f : Mathf.Clamp(value, -3f, 3f);
    }

    public bool loop { get; set; }

    /// <summary>A muted source goes on playing silently.</summary>
    public bool mute { get; set; }

    public bool playOnAwake { get; set; } = true;

    /// <summary>0 is heard the same everywhere, 1 fades fully with distance from the listener.</summary>
    public float spatialBlend
    {
        get => m_spatialBlend;
        set => m_spatialBlend = Mathf.Clamp01(value);
    }

    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Within this distance a spatial source plays at full volume.</summary>
    public float minDistance
    {
        get => m_minDistance;
        set => m_minDistance = Math.Max(0f, value);
    }

    /// <summary>Beyond this distance a spatial source gets no quieter (logarithmic) or is silent (linear).</summary>
    public float maxDistance
    {
        get => m_maxDistance;
        set => m_maxDistance = Math.Max(m_minDistance + 0.01f, value);
    }

    /// <summary>0 (most important) to 256; accepted for scripts, every source is mixed.</summary>
    public int priority { get; set; } = 128;

    /// <summary>True while the clip or a one-shot plays; false when paused or stopped.</summary>
    public bool isPlaying => !paused && (main is not null || oneShots.Count > 0);

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => main is not null && m_clip is { frequency: > 0 } ? (float)(main.Position / m_clip.frequency) : 0f;
        set => Seek(m_clip is { } c ? value * (double)c.frequency : 0);
    }

    /// <summary>Sample frames into the clip.</summary>
    public int timeSamples
    {
        get => main is not null ? (int)main.Position : 0;
        set => Seek(value);
    }

    /// <summary>Plays the clip from its start (its end at a negative pitch).</summary>
    public void Play() => PlayAfter(0);

    /// <summary>Plays the clip after <paramref name="delay"/> seconds of mixed sound.</summary>
    public void PlayDelayed(float delay) => PlayAfter((long)Math.Round(Math.Max(0f, delay) * (double)AudioMixer.OutputRate));

    public void Pause() => paused = true;

    public void UnPause() => paused = false;

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        main = null;
        oneShots.Clear();
        paused = false;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at <paramref name="volumeScale"/> times its volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Debug.LogError("PlayOneShot was called with a null AudioClip.");
            return;
        }
        if (!isActiveAndEnabled)
            return;
        if (oneShots.Count == MaxOneShots)
            oneShots.RemoveAt(0);
        oneShots.Add(new AudioVoice(clip, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f) { Position = StartPosition(clip) });
    }

    internal override void HandleEnable()
    {
        World.Audio.AddSource(this);
        if (playOnAwake && m_clip is not null)
            Play();
    }

    internal override void HandleDisable()
    {
        Stop();
        World.Audio.RemoveSource(this);
    }

    /// <summary>Adds <paramref name="frames"/> frames of this source to <paramref name="mix"/>, moving its voices on.</summary>
    internal void MixInto(Span<float> mix, int frames, Vector3 listener)
    {
        if (paused || (main is null && oneShots.Count == 0))
            return;
        float gain = mute ? 0f : m_volume * Attenuation(listener);
        // A NaN volume from a script would turn the whole mix into NaN.
        if (!float.IsFinite(gain))
            gain = 0f;
        if (main is not null)
        {
            int from = (int)Math.Min(delayFrames, frames);
            delayFrames -= from;
            if (from < frames && !main.Render(mix, from, frames, Step(main.Clip), loop, gain))
                main = null;
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var shot = oneShots[i];
            if (!shot.Render(mix, 0, frames, Step(shot.Clip), false, gain * shot.VolumeScale))
                oneShots.RemoveAt(i);
        }
    }

    /// <summary>The factor distance takes off a spatial source, blended with 1 by <see cref="spatialBlend"/>.</summary>
    internal float Attenuation(Vector3 listener)
    {
        if (m_spatialBlend <= 0f)
            return 1f;
        float distance = Math.Clamp(Vector3.Distance(transform.position, listener), m_minDistance, m_maxDistance);
        float faded = rolloffMode == AudioRolloffMode.Linear
            ? 1f - (distance - m_minDistance) / (m_maxDistance - m_minDistance)
            : distance > 0f ? m_minDistance / distance : 1f;
        return 1f + (faded - 1f) * m_spatialBlend;
    }

    private void PlayAfter(long delay)
    {
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning("Can not play a disabled audio source");
            return;
        }
        paused = false;
        delayFrames = delay;
        main = m_clip is null ? null : new AudioVoice(m_clip, 1f) { Position = StartPosition(m_clip) };
    }

    private void Seek(double position)
    {
        if (main is null || m_clip is null)
            return;
        main.Position = Math.Clamp(position, 0, Math.Max(0, m_clip.samples - 1));
    }

    /// <summary>Clip frames per output frame: rate conversion and pitch in one step.</summary>
    private double Step(AudioClip clip) => clip.frequency > 0 ? (double)clip.frequency / AudioMixer.OutputRate * m_pitch : 0;

    private double StartPosition(AudioClip clip) => m_pitch < 0f ? clip.samples - 1 : 0;
}
