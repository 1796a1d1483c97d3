using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// Plays the game's background music and sound effects for the scripts: clips by name from the "sound" bundle,
/// cached; one shared player for one-shots, one player per looping effect under its clip name, one music player.
/// The switches "IsSoundOn", "IsMusicOn" and the volume "Sound" live in the stored preferences.
/// </summary>
[ScriptVisible]
public sealed class SoundManager : ScriptBehaviour
{
    private const string SoundOnKey = "IsSoundOn";
    private const string MusicOnKey = "IsMusicOn";
    private const string VolumeKey = "Sound";

    private static bool mLoaded;
    private static float mGlobalVolume = 1f;

    internal readonly Dictionary<string, AudioClip> soundsDic = [];
    private readonly Dictionary<string, AudioSource> m_loopAudioDic = [];
    private AudioSource? audioSource;
    private AudioSource? bgAudioSource;

    /// <summary>The first manager created; a later one does not replace a live one.</summary>
    public static SoundManager? Instance { get; set; }

    /// <summary>Whether effects play; writing it changes only later <see cref="PlaySound(string, float, bool)"/> calls.</summary>
    public bool IsSoundOn
    {
        get => Prefs.GetInt(SoundOnKey, 1) == 1;
        set => Prefs.SetInt(SoundOnKey, value ? 1 : 0);
    }

    /// <summary>Whether music plays; switching it on starts the music's clip from the beginning.</summary>
    public bool IsMusicOn
    {
        get => Prefs.GetInt(MusicOnKey, 1) == 1;
        set
        {
            MusicPlayer.enabled = value;
            Prefs.SetInt(MusicOnKey, value ? 1 : 0);
        }
    }

    /// <summary>The global volume, a factor on every volume the manager sets; a change applies from the next play or volume call.</summary>
    /// <exception cref="ArgumentException">A volume that is not a finite number: stored, it would spoil the preferences file.</exception>
    public static float soundVolume
    {
        get
        {
            if (!mLoaded)
            {
                mGlobalVolume = Prefs.GetFloat(VolumeKey, 1f);
                mLoaded = true;
            }
            return mGlobalVolume;
        }
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentException($"soundVolume must be a finite number, not {value}");
            if (value == soundVolume)
                return;
            mGlobalVolume = value;
            Prefs.SetFloat(VolumeKey, value);
        }
    }

    private AudioSource EffectsPlayer => audioSource ??= gameObject.AddComponent<AudioSource>();

    private AudioSource MusicPlayer
    {
        get
        {
            if (bgAudioSource is null)
            {
                bgAudioSource = gameObject.AddComponent<AudioSource>();
                bgAudioSource.loop = true;
            }
            return bgAudioSource;
        }
    }

    /// <summary>Plays the named clip as background music at <see cref="soundVolume"/>; with music off the clip waits, silent, for the switch.</summary>
    public void PlayBGM(string audioClipName)
    {
        var player = MusicPlayer;
        player.enabled = IsMusicOn;
        LoadAudioClip(audioClipName, clip =>
        {
            player.clip = clip;
            player.volume = soundVolume;
            // A disabled player starts its clip when it is enabled; asking it now would only log a warning.
            if (player.enabled)
                player.Play();
        });
    }

    public void SetBGMVolume(float volume) => MusicPlayer.volume = soundVolume * volume;

    /// <summary>
    /// Plays the named clip once on the shared player, or as a looping effect on a player of its own registered
    /// under the name; a second looping request for a name already looping plays it once instead.
    /// </summary>
    public void PlaySound(string audioClipName, float volume = 1f, bool isLoop = false)
    {
        if (!IsSoundOn || audioClipName == "")
            return;
        LoadAudioClip(audioClipName, clip =>
        {
            if (isLoop && !m_loopAudioDic.ContainsKey(audioClipName))
            {
                var player = gameObject.AddComponent<AudioSource>();
                player.loop = true;
                player.clip = clip;
                player.volume = volume * soundVolume;
                player.Play();
                m_loopAudioDic[audioClipName] = player;
                return;
            }
            EffectsPlayer.volume = volume * soundVolume;
            EffectsPlayer.PlayOneShot(clip, 1f);
        });
    }

    /// <summary>Plays <paramref name="audioClip"/> once on the shared player at its current volume, if effects are on.</summary>
    public void PlaySound(AudioClip audioClip)
    {
        if (IsSoundOn)
            EffectsPlayer.PlayOneShot(audioClip);
    }

    public void CloseLoopSound(string audioClipName)
    {
        if (audioClipName is null || !m_loopAudioDic.Remove(audioClipName, out var player))
            return;
        player.Stop();
        Destroy(player);
    }

    /// <summary>Cuts off the one-shots and removes every looping effect; the music plays on.</summary>
    public void CloseSound()
    {
        EffectsPlayer.Stop();
        foreach (var player in m_loopAudioDic.Values)
        {
            player.Stop();
            Destroy(player);
        }
        m_loopAudioDic.Clear();
    }

    public void CloseBGMSound()
    {
        MusicPlayer.clip = null;
        MusicPlayer.Stop();
    }

    /// <summary>Forgets the stored volume read, as at the start of a run.</summary>
    internal static void ResetForTests()
    {
        mLoaded = false;
        mGlobalVolume = 1f;
        Instance = null;
    }

    protected override void Awake()
    {
        if (Instance is null || !Instance.IsAlive)
            Instance = this;
    }

    protected override void Start()
    {
        _ = EffectsPlayer;
        _ = MusicPlayer;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>
    /// Hands <paramref name="loaded"/> the named clip, from the cache or the "sound" bundle, before it returns; with
    /// no clip it gets null. Names "", "0" (no sound) and null are ignored and the continuation is not called.
    /// </summary>
    private void LoadAudioClip(string audioClipName, Action<AudioClip?> loaded)
    {
        if (string.IsNullOrEmpty(audioClipName) || audioClipName == "0")
            return;
        if (soundsDic.TryGetValue(audioClipName, out var cached) && cached.IsAlive)
        {
            loaded(cached);
            return;
        }
        var clip = ResourceManager.GetInstance().LoadSoundAssetSync(audioClipName);
        if (clip is not null)
            soundsDic[audioClipName] = clip;
        loaded(clip);
    }
}
