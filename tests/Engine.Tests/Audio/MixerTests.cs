/*
 * Checks the mixer by ear: a test sets up AudioSources on clips of known values, steps an
 * EngineLoop and compares the samples that come out. StepAndListen drains the output after each
 * step and keeps only the left channel, 735 samples per default frame. Constant clips show gain
 * and duration, while ramp clips show position, because sample n holds n / length. Changes to a
 * source or to AudioListener are made between steps and are heard in the next one. The last two
 * tests cover the output buffer alone and the WAVE recorder.
 */
using Engine;
using static Engine.Tests.Audio.AudioFixtures;

namespace Engine.Tests.Audio;

public sealed class MixerTests
{
    /// <summary>
    /// xUnit builds a new instance per test, so each has its own loop. Sources are never handed to
    /// it, and this initialiser runs before a test body creates them.
    /// </summary>
    private readonly EngineLoop loop = new(new NullBackend());

    [Fact]
    public void Two_sources_sum_with_their_volumes()
    {
        // 0.5 × 0.5 + 0.25 × 1 = 0.5 in each output sample.
        Source(Constant(0.5f, 44100), volume: 0.5f).Play();
        Source(Constant(0.25f, 44100)).Play();

        var heard = StepAndListen(loop, 2);

        Assert.Equal(2 * FrameSamples, heard.Length);
        Assert.All(heard, sample => Assert.Equal(0.5f, sample, 5));
    }

    /// <summary>
    /// The expected count is 4410 / |pitch| × output rate / clip rate. In the fourth row half pitch
    /// doubles the time and the double clip rate halves it, which leaves 4410.
    /// </summary>
    [Theory]
    [InlineData(1f, AudioMixer.OutputRate, 4410)]
    [InlineData(2f, AudioMixer.OutputRate, 2205)]     // an octave up in half the time
    [InlineData(1f, AudioMixer.OutputRate / 2, 8820)]  // a 22.05 kHz clip lasts twice as many output samples
    [InlineData(0.5f, AudioMixer.OutputRate * 2, 4410)]
    [InlineData(-1f, AudioMixer.OutputRate, 4410)]     // backwards, from the end
    public void A_clip_lasts_its_length_over_rate_and_pitch(float pitch, int frequency, int heardFrames)
    {
        var source = Source(Constant(1f, 4410, frequency));
        source.pitch = pitch;
        source.Play();

        // 20 frames are 14,700 samples, more than the longest case of 8820, so each clip has ended
        // by the last check.
        var heard = StepAndListen(loop, 20);

        Assert.Equal(heardFrames, heard.Count(sample => sample != 0f));
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_between_its_samples()
    {
        // At half the output rate, output sample n reads clip position n / 2: sample 20 reads 10
        // and sample 21 reads 10.5, the mean of its neighbours.
        var source = Source(Ramp(1000, AudioMixer.OutputRate / 2));
        source.Play();

        var heard = StepAndListen(loop, 1);

        // Every second output sample falls halfway between two of the clip's.
        Assert.Equal(10f / 1000, heard[20], 5);
        Assert.Equal(10.5f / 1000, heard[21], 5);
    }

    [Fact]
    public void Time_seeks_within_the_clip_and_a_negative_pitch_plays_it_backwards()
    {
        var source = Source(Ramp(44100));
        source.Play();
        // Set after Play, so this moves a source that is already playing. Half a second is sample
        // 22050, where the ramp reads 0.5.
        source.time = 0.5f;
        Assert.Equal(22050, source.timeSamples);
        Assert.Equal(0.5f, StepAndListen(loop, 1)[0], 6);

        source.pitch = -1f;
        // Playing again with a negative pitch starts from the last sample, 44099, rather than from
        // the current place.
        source.Play();
        var heard = StepAndListen(loop, 1);
        Assert.Equal(44099f / 44100, heard[0], 6);
        Assert.Equal(44098f / 44100, heard[1], 6);
    }

    [Fact]
    public void A_looping_clip_wraps_to_its_start()
    {
        var source = Source(Ramp(100));
        source.loop = true;
        source.Play();

        var heard = StepAndListen(loop, 3);

        // Each lap must repeat the one before exactly, so a sample lost or doubled at the seam
        // would show here.
        for (int i = 100; i < heard.Length; i++)
            Assert.Equal(heard[i - 100], heard[i]);
        Assert.True(source.isPlaying);
        // 2205 samples were mixed, which is 22 laps and 5 samples.
        Assert.Equal((3 * FrameSamples) % 100, source.timeSamples);
    }

    [Fact]
    public void A_one_shot_mixes_in_from_the_start_of_the_frame_that_played_it()
    {
        // Play is not called for this clip, so only the one-shot can be heard.
        var source = Source(Constant(0.5f, 44100));
        StepAndListen(loop, 1);
        // The volume scale may exceed 1: 0.25 × 2 gives the 0.5 expected below.
        source.PlayOneShot(Constant(0.25f, 100), 2f);

        var heard = StepAndListen(loop, 1);

        Assert.All(heard[..100], sample => Assert.Equal(0.5f, sample));
        Assert.All(heard[100..], sample => Assert.Equal(0f, sample));
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_a_flood_keeps_only_the_newest()
    {
        // A one-shot brings its own clip, so the source needs none.
        var source = Source(null!);
        for (int i = 0; i < AudioSource.MaxOneShots + 10; i++)
            source.PlayOneShot(Constant(0.01f, 100));

        var heard = StepAndListen(loop, 1);

        // All one-shots start in the same frame and add 0.01 each, so the first sample tells how
        // many are sounding.
        Assert.Equal(AudioSource.MaxOneShots * 0.01f, heard[0], 4);
    }

    [Fact]
    public void Pause_holds_the_place_unpause_goes_on_and_stop_ends_it()
    {
        var source = Source(Ramp(44100));
        source.Play();
        StepAndListen(loop, 1);

        source.Pause();
        var paused = StepAndListen(loop, 2);
        Assert.All(paused, sample => Assert.Equal(0f, sample));
        Assert.False(source.isPlaying);
        // The place is still 735 after two silent frames, so paused time does not move it.
        Assert.Equal(FrameSamples, source.timeSamples);

        source.UnPause();
        var resumed = StepAndListen(loop, 1);
        Assert.Equal((float)FrameSamples / 44100, resumed[0], 6);

        source.Stop();
        Assert.All(StepAndListen(loop, 1), sample => Assert.Equal(0f, sample));
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Play_delayed_starts_after_its_delay_of_mixed_sound()
    {
        var source = Source(Constant(1f, 44100));
        // 882 samples is longer than one frame of 735, so the sound has to start 147 samples into
        // the second frame and not on a frame edge.
        source.PlayDelayed(0.02f);

        var heard = StepAndListen(loop, 2);

        Assert.Equal(882, Array.IndexOf(heard, 1f));   // 20 ms of 44.1 kHz
        // Equal only if every sample from 882 on is 1, so the sound has no gap after it starts.
        Assert.Equal(heard.Length, 882 + heard.Count(sample => sample == 1f));
    }

    [Fact]
    public void Listener_volume_scales_the_mix_and_listener_pause_holds_every_source()
    {
        var source = Source(Ramp(44100));
        source.Play();

        AudioListener.volume = 0.5f;
        var halved = StepAndListen(loop, 1);
        Assert.Equal(0.5f * 100 / 44100, halved[100], 6);

        AudioListener.pause = true;
        Assert.All(StepAndListen(loop, 1), sample => Assert.Equal(0f, sample));
        // Still the place reached before the pause.
        Assert.Equal(FrameSamples, source.timeSamples);
        AudioListener.pause = false;
        // The listener volume is still 0.5, so the ramp goes on from sample 735 at half height.
        Assert.Equal(0.5f * FrameSamples / 44100, StepAndListen(loop, 1)[0], 6);
    }

    [Fact]
    public void A_disabled_source_ignores_play_and_plays_its_clip_from_the_start_when_enabled()
    {
        var source = Source(Ramp(44100));
        source.enabled = false;
        source.Play();
        Assert.All(StepAndListen(loop, 1), sample => Assert.Equal(0f, sample));

        // Enabling alone starts the clip; Play is not called again.
        source.enabled = true;

        // The ramp's first sample is 0, which silence would match too, so isPlaying is checked as
        // well.
        Assert.Equal(0f, StepAndListen(loop, 1)[0]);
        Assert.True(source.isPlaying);
        source.enabled = false;
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_source_plays_on_while_muted_and_its_volume_changes_what_is_playing()
    {
        var source = Source(Constant(1f, 44100));
        source.Play();
        source.mute = true;
        Assert.All(StepAndListen(loop, 1), sample => Assert.Equal(0f, sample));
        // A muted source still advances by the whole frame.
        Assert.Equal(FrameSamples, source.timeSamples);

        source.mute = false;
        source.volume = 0.25f;
        Assert.All(StepAndListen(loop, 1), sample => Assert.Equal(0.25f, sample));
    }

    [Fact]
    public void Not_a_number_from_a_script_silences_that_sound_and_not_the_mix()
    {
        // NaN plus any number is NaN, so one bad value let into the sum would spoil the other
        // source's samples as well.
        var spoiled = Source(Constant(0.5f, 44100));
        spoiled.volume = float.NaN;
        spoiled.pitch = float.NaN;
        spoiled.Play();
        spoiled.PlayOneShot(Constant(0.5f, 44100), float.NaN);
        Source(Constant(0.25f, 44100)).Play();

        Assert.All(StepAndListen(loop, 1), sample => Assert.Equal(0.25f, sample));
        // At the listener the value applies to the whole mix, so here everything falls silent.
        AudioListener.volume = float.NaN;
        Assert.All(StepAndListen(loop, 1), sample => Assert.Equal(0f, sample));
    }

    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.5f)]     // min 2 / distance 4
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 0.2f)]   // held at the max distance of 10
    [InlineData(AudioRolloffMode.Linear, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 12f, 0f)]
    public void A_spatial_source_fades_with_distance_from_the_listener(AudioRolloffMode mode, float distance, float gain)
    {
        // Listener and source share x and z, so their distance is exactly the y given by the row.
        new GameObject("ears").AddComponent<AudioListener>().transform.position = new Vector3(0f, 0f, 5f);
        var source = Source(Constant(1f, 44100));
        // Logarithmic gain is min / distance, held between the two limits: 2 / 1 is capped at 1,
        // and 100 counts as 10, giving 0.2. Linear gain falls from 1 at 2 to 0 at 10, so 6 gives
        // (10 - 6) / (10 - 2) = 0.5.
        source.transform.position = new Vector3(0f, distance, 5f);
        (source.spatialBlend, source.rolloffMode, source.minDistance, source.maxDistance) = (1f, mode, 2f, 10f);
        source.Play();

        Assert.Equal(gain, StepAndListen(loop, 1)[0], 5);

        // Half blend lies midway between the unfaded sound and the spatial one: a gain of 0.2
        // gives 0.6.
        source.spatialBlend = 0.5f;
        Assert.Equal((1f + gain) / 2, StepAndListen(loop, 1)[0], 5);
    }

    [Fact]
    public void The_mix_follows_the_frame_time_in_whole_samples_and_clips_at_full_scale()
    {
        Source(Constant(0.75f, 44100)).Play();
        Source(Constant(0.75f, 44100)).Play();

        // A step of 1 ms is 44.1 samples; three make 132.3, of which 132 whole ones come out. The
        // two sources sum to 1.5 and are held at 1.
        var heard = StepAndListen(loop, 3, dt: 0.001f);

        Assert.Equal(132, heard.Length);   // 3 ms of 44.1 kHz
        Assert.All(heard, sample => Assert.Equal(1f, sample));
    }

    [Fact]
    public void The_output_buffer_keeps_the_newest_frames_when_nobody_pulls()
    {
        // Capacity is in stereo frames. Six are written, so the oldest two, 1 and 2, are dropped.
        var buffer = new AudioOutputBuffer(4);
        buffer.Write([1, 1, 2, 2, 3, 3]);
        buffer.Write([4, 4, 5, 5, 6, 6]);

        var read = new float[10];
        // Read returns the number of floats, not frames, and leaves the rest of the array
        // untouched.
        Assert.Equal(8, buffer.Read(read));
        Assert.Equal([3f, 3f, 4f, 4f, 5f, 5f, 6f, 6f, 0f, 0f], read);
        Assert.Equal(0, buffer.Frames);
    }

    [Fact]
    public void The_recorder_writes_a_wave_file_holding_the_mixed_samples()
    {
        string path = Path.Combine(Path.GetTempPath(), $"mix-{Guid.NewGuid():N}.wav");
        try
        {
            // The recorder must be disposed before the file is read back below.
            using (var recorder = new WavFileRecorder(path))
            {
                loop.Audio.Recorder = recorder;
                Source(Ramp(500)).Play();
                loop.Step(AudioFixtures.Frame);
                // Detached before the using block ends, so the loop does not keep a disposed
                // recorder.
                loop.Audio.Recorder = null;
            }

            var clip = (AudioClip)AssetCodec.Decode(AssetKind.AudioClip, path, File.ReadAllBytes(path));
            var data = new float[FrameSamples * 2];
            clip.GetData(data, 0);
            Assert.Equal((2, AudioMixer.OutputRate, FrameSamples), (clip.channels, clip.frequency, clip.samples));
            // Stereo is interleaved: indices 500 and 501 are the left and right of frame 250,
            // where the ramp is 250 / 500. The mono clip reaches both sides equally.
            Assert.Equal((0.5f, 0.5f), (data[500], data[501]));
            // Index 1000 is frame 500, the first one after the ramp has ended.
            Assert.Equal(0f, data[1000]);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
