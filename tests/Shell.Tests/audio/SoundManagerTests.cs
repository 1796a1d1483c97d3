/*
 * Checks the shell's SoundManager by ear: clips of constant level are played, the engine is
 * stepped, and the mixed samples are compared with the product of clip level and volumes. Start
 * puts a ResourceManager and the SoundManager on the boot object and clears away what setup left
 * in the mixer and the log, so each test calls it before it plays or listens. Stored preferences
 * that a test depends on are written before Start. Listen then advances the frames and returns
 * what was heard.
 */
using Engine;

namespace Shell.Tests;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>Samples of one 60th of a second at the mixer's rate.</summary>
    private const int Frame = AudioMixer.OutputRate / 60;

    /// <summary>
    /// Field initializers run in order, and the scope has to come first: it creates the engine loop
    /// before the boot object is made.
    /// </summary>
    private readonly ShellScope scope = new();
    private readonly BundleGame game;
    private readonly GameObject boot = new("Main");
    private SoundManager manager = null!;

    public SoundManagerTests()
    {
        game = new BundleGame(scope.GameDir);
        // Constant clips, so what the mix holds reads back as volumes: music 0.5, hit 0.25 for a tenth of a second.
        game.Write("sound/music.wav", TestMedia.Wav(AudioMixer.OutputRate, AudioMixer.OutputRate, 16384));
        // Full scale of a 16-bit sample is 32768, so 16384 reads back as 0.5 and 8192 as 0.25.
        game.Write("sound/hit.wav", TestMedia.Wav(AudioMixer.OutputRate, AudioMixer.OutputRate / 10, 8192));
    }

    public void Dispose() => scope.Dispose();

    [Fact]
    public void A_fresh_install_has_sound_and_music_on_at_full_volume_and_the_switches_store_1_or_0()
    {
        Start();

        Assert.True(manager.IsSoundOn);
        Assert.True(manager.IsMusicOn);
        Assert.Equal(1f, SoundManager.soundVolume);
        manager.IsSoundOn = false;
        manager.IsMusicOn = false;
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal((0, 0), (Prefs.GetInt("IsSoundOn", -1), Prefs.GetInt("IsMusicOn", -1)));
        manager.IsMusicOn = true;
        Assert.Equal(1, Prefs.GetInt("IsMusicOn", -1));
        Assert.Same(manager, SoundManager.Instance);
        // Two players exist from the start, a shared one for effects and one for music. Each
        // looping sound adds another, which is why other tests count 3 while a loop exists.
        Assert.Equal(2, boot.GetComponents<AudioSource>().Length);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_switch_is_on_only_when_its_stored_value_is_1(int stored, bool on)
    {
        // Written before Start, so the manager finds the values as if an earlier run had left
        // them.
        Prefs.SetInt("IsSoundOn", stored);
        Prefs.SetInt("IsMusicOn", stored);
        Start();

        Assert.Equal((on, on), (manager.IsSoundOn, manager.IsMusicOn));
    }

    [Fact]
    public void A_clip_plays_once_on_the_shared_player_at_its_current_volume_and_only_with_effects_on()
    {
        Start();
        var clip = ResourceManager.GetInstance().LoadSoundAssetSync("hit")!;
        manager.PlaySound("hit", 0.5f);
        // Seven frames last 7/60, about 0.117 s, so the clip of 0.1 s has ended and cannot mix
        // into the next one.
        Listen(7);   // past the tenth of a second of the named one-shot

        manager.PlaySound(clip);
        var heard = Listen(7);

        // The overload that takes a clip has no volume of its own. It plays at the 0.5 that the
        // named call left on the shared player: 0.25 * 0.5 = 0.125.
        Assert.All(heard[..(AudioMixer.OutputRate / 10)], sample => Assert.Equal(0.125f, sample, 4));
        Assert.All(heard[(AudioMixer.OutputRate / 10)..], sample => Assert.Equal(0f, sample));
        Assert.Equal(2, boot.GetComponents<AudioSource>().Length);
        manager.IsSoundOn = false;
        manager.PlaySound(clip);
        Assert.All(Listen(1), sample => Assert.Equal(0f, sample));
    }

    [Fact]
    public void Music_plays_looping_at_the_stored_volume_and_set_bgm_volume_scales_it()
    {
        Prefs.SetFloat("Sound", 0.5f);
        Start();

        manager.PlayBGM("music");
        var heard = Listen(70);   // past the clip's one second: it loops

        // The clip's 0.5 times the stored volume 0.5 gives 0.25; SetBGMVolume(0.5) then halves
        // that to 0.125.
        Assert.All(heard, sample => Assert.Equal(0.25f, sample, 4));
        manager.SetBGMVolume(0.5f);
        Assert.All(Listen(1), sample => Assert.Equal(0.125f, sample, 4));
    }

    [Theory]
    [InlineData(true, "hit")]
    [InlineData(false, "hit")]
    [InlineData(true, "HIT")]
    [InlineData(false, "HIT")]
    [InlineData(true, "Assets/AssetBundleRes/sound/hit.wav")]
    [InlineData(false, "Assets/AssetBundleRes/sound/hit.wav")]
    public void A_clip_is_found_by_its_name_from_the_source_tree_and_from_the_sound_bundle(bool debugMode, string name)
    {
        Start(debugMode);

        manager.PlaySound(name);

        var heard = Listen(10);
        Assert.All(heard[..(AudioMixer.OutputRate / 10)], sample => Assert.Equal(0.25f, sample, 4));
        Assert.All(heard[(AudioMixer.OutputRate / 10)..], sample => Assert.Equal(0f, sample));
        // Whatever form the name has, exactly one clip is cached, and it is found under the name
        // that was asked for.
        Assert.Same(manager.soundsDic[name], manager.soundsDic.Values.Single());
        Assert.Empty(scope.Lines(LogType.Error));
    }

    [Fact]
    public void A_second_looping_request_of_a_name_plays_once_on_the_shared_player_at_its_volume()
    {
        Start();

        manager.PlaySound("hit", 0.5f, true);
        manager.PlaySound("hit", 0.5f, true);

        // The two fixed players and one loop. Had the second request started a loop of its own,
        // there would be four.
        Assert.Equal(3, boot.GetComponents<AudioSource>().Length);
        var heard = Listen(12);
        Assert.Equal(0.25f, heard[0], 4);                            // looping 0.125 and the one-shot 0.125
        Assert.Equal(0.125f, heard[AudioMixer.OutputRate / 10], 4);  // the one-shot has ended, the loop goes on
        Assert.Equal(0.125f, heard[^1], 4);
    }

    [Fact]
    public void Close_sound_ends_loops_and_one_shots_but_not_the_music_and_close_loop_sound_ignores_other_names()
    {
        Start();
        manager.PlayBGM("music");
        manager.PlaySound("hit", 1f, true);
        manager.PlaySound("hit");

        // The music is playing but is not a looping sound, so its name must be ignored here just
        // like an unknown one.
        manager.CloseLoopSound("music");
        manager.CloseLoopSound("nothing");
        // Music, loop and one-shot are all still heard, 1.0 in total.
        Assert.Equal(0.5f + 0.25f + 0.25f, Listen(1)[0], 4);

        manager.CloseSound();
        scope.Step();   // the loop's player goes at the end of the frame

        Assert.All(Listen(2), sample => Assert.Equal(0.5f, sample, 4));
        Assert.Equal(2, boot.GetComponents<AudioSource>().Length);
        Assert.True(boot.IsAlive);
        manager.CloseBGMSound();
        Assert.All(Listen(1), sample => Assert.Equal(0f, sample));
    }

    [Fact]
    public void Close_loop_sound_stops_and_removes_the_named_loop()
    {
        Start();
        manager.PlaySound("hit", 1f, true);

        manager.CloseLoopSound("hit");
        // The loop's player is removed only at the end of the frame, so the count is right only
        // after a step.
        scope.Step();

        Assert.Equal(2, boot.GetComponents<AudioSource>().Length);
        Assert.All(Listen(1), sample => Assert.Equal(0f, sample));
        // Asking for the name again must create a new loop, which shows that closing the first
        // also forgot it.
        manager.PlaySound("hit", 1f, true);
        Assert.Equal(3, boot.GetComponents<AudioSource>().Length);
    }

    [Fact]
    public void With_music_off_the_music_is_silent_until_switched_on_and_then_starts_from_the_beginning()
    {
        Prefs.SetInt("IsMusicOn", 0);
        Start();

        manager.PlayBGM("music");
        Assert.All(Listen(3), sample => Assert.Equal(0f, sample));

        manager.IsMusicOn = true;
        // The music player is the second of the two fixed ones. Its position is still 0 after
        // three silent frames, so the music did not run on unheard; one audible frame then moves
        // it by exactly Frame samples.
        var music = boot.GetComponents<AudioSource>()[1];
        Assert.Equal(0, music.timeSamples);
        Assert.All(Listen(1), sample => Assert.Equal(0.5f, sample, 4));
        Assert.Equal(Frame, music.timeSamples);
        Assert.DoesNotContain(scope.Logs, log => log.type != LogType.Log);
    }

    [Fact]
    public void Setting_the_volume_before_any_read_stores_it_over_an_earlier_runs_value()
    {
        Prefs.SetFloat("Sound", 0.3f);
        Start();

        // The setter runs before anything has read the volume, so the 0.3 in the preferences must
        // not replace the new value later. NaN is refused with an exception and leaves the stored
        // 1 untouched.
        SoundManager.soundVolume = 1f;

        Assert.Equal(1f, Prefs.GetFloat("Sound", -1f));
        Assert.Equal(1f, SoundManager.soundVolume);
        Assert.Throws<ArgumentException>(() => SoundManager.soundVolume = float.NaN);
        Assert.Equal(1f, Prefs.GetFloat("Sound", -1f));
    }

    [Fact]
    public void With_effects_off_a_sound_is_not_loaded_and_a_later_call_with_effects_on_loads_it()
    {
        Start();
        manager.IsSoundOn = false;

        manager.PlaySound("hit");
        // The cache shows that the request was dropped before loading and not just played
        // silently.
        Assert.Empty(manager.soundsDic);
        Assert.All(Listen(1), sample => Assert.Equal(0f, sample));

        manager.IsSoundOn = true;
        manager.PlaySound("hit");
        Assert.True(manager.soundsDic.ContainsKey("hit"));
        Assert.Equal(0.25f, Listen(1)[0], 4);
    }

    [Fact]
    public void A_missing_clip_is_reported_by_the_one_shot_and_leaves_a_silent_loop_that_close_sound_removes()
    {
        Start();

        manager.PlaySound("nowhere");
        manager.PlaySound("nowhere", 1f, true);
        manager.PlaySound("");
        manager.PlaySound("0");
        manager.PlaySound((string)null!);
        manager.PlayBGM("0");

        // Of the six requests only the one-shot of the unknown name logs an error. The looping one
        // adds a player without a clip, hence 3, and the empty, "0" and null names do nothing.
        Assert.Equal(["PlayOneShot was called with a null AudioClip."], scope.Lines(LogType.Error));
        Assert.Equal(3, boot.GetComponents<AudioSource>().Length);
        manager.CloseSound();
        scope.Step();
        Assert.Equal(2, boot.GetComponents<AudioSource>().Length);
        Assert.Empty(manager.soundsDic);
    }

    [Fact]
    public void A_later_manager_does_not_take_the_place_of_a_live_one()
    {
        Start();

        var second = new GameObject("other").AddComponent<SoundManager>();

        Assert.Same(manager, SoundManager.Instance);
        // DestroyImmediate takes effect at once, with no frame step. Instance becomes null even
        // though the second manager is still alive: it is not promoted.
        EngineObject.DestroyImmediate(boot);
        Assert.Null(SoundManager.Instance);
        Assert.NotSame(second, SoundManager.Instance);
    }

    [Fact]
    public void Scripts_reach_every_member_with_the_default_arguments()
    {
        Start();
        using var env = new Scripting.LuaEnv();

        // The first PlaySound and the PlayBGM call leave out optional arguments, so the host's
        // defaults must be filled in for Lua.
        var results = env.DoString("""
            local Sound = host.Shell.SoundManager
            Sound.soundVolume = 0.5
            local manager = Sound.Instance
            manager:PlaySound("hit")
            manager:PlaySound("hit", 1, true)
            manager:PlayBGM("music")
            manager:SetBGMVolume(1)
            manager.IsSoundOn = false
            return manager.IsSoundOn, manager.IsMusicOn, Sound.soundVolume
            """);

        Assert.Equal([false, true, 0.5], results);
        // At a sound volume of 0.5 the one-shot and the loop give 0.25 * 0.5 each and the music
        // 0.5 * 0.5. All three are heard although the script switched effects off at its end, so
        // the switch does not silence what is already playing.
        Assert.Equal(0.125f + 0.125f + 0.25f, Listen(1)[0], 4);
        env.DoString("local m = host.Shell.SoundManager.Instance m:CloseLoopSound('hit') m:CloseSound() m:CloseBGMSound()");
        Assert.All(Listen(1), sample => Assert.Equal(0f, sample));
    }

    /// <summary>The boot's managers on one object, the resources ready, and the first frame run.</summary>
    private void Start(bool debugMode = true)
    {
        // Set before the components are added and the resources initialized, because it decides
        // whether clips come from the source tree or from bundles.
        AppConfig.DebugMode = debugMode;
        var resources = boot.AddComponent<ResourceManager>();
        manager = boot.AddComponent<SoundManager>();
        if (!debugMode)
            game.BuildIntoDataDirectory();
        bool ready = false;
        // Initialization reports through a callback, so frames are stepped until it has arrived.
        resources.Initialize("StreamingAssets", () => ready = true);
        scope.StepUntil(() => ready);
        if (!debugMode)
        {
            EngineObject?[]? loaded = null;
            // In bundle mode the sound bundle is loaded ahead of the test, so that a later
            // PlaySound by name finds it already there.
            resources.LoadAsset<AssetBundleManifest>("sound", ["AssetBundleManifest"], assets => loaded = assets, null);
            scope.StepUntil(() => loaded is not null);
        }
        scope.Step();
        // Throws away what was mixed during setup, so that the first sample a test hears belongs
        // to its own first frame. The log is cleared for the same reason.
        scope.Loop.Audio.Output.Read(new float[scope.Loop.Audio.Output.CapacityFrames * 2]);
        scope.Logs.Clear();
    }

    /// <summary>Steps frames and returns the left channel of what was mixed in them.</summary>
    private float[] Listen(int frames)
    {
        var output = scope.Loop.Audio.Output;
        // Room for all the output can hold at two channels a frame, so one read after each step
        // takes everything that was mixed.
        var buffer = new float[output.CapacityFrames * 2];
        var left = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            scope.Step();
            int read = output.Read(buffer);
            // The samples are interleaved left and right, so every second one, starting at 0, is
            // the left channel.
            for (int s = 0; s < read; s += 2)
                left.Add(buffer[s]);
        }
        return [.. left];
    }
}
