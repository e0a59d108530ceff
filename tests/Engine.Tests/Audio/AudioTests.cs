/*
 * Covers audio in three layers: clip data, the NullAudioDevice with its playback clocks, and
 * sources that play clips through a world. Device tests move time with Update; source tests tick a
 * world built on a NullAudioDevice and check the source, the device's voices or both. Voices are
 * looked up by handle, and the first one a device makes is 1, so the order in which a test starts
 * sounds matters. Clips in the device and source tests are all zeros, since only timing, volume
 * and voice counts are checked.
 */
using Engine;

namespace Engine.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void Length_counts_frames_not_samples_and_the_samples_are_copied()
    {
        var samples = new float[48000];
        // 48000 samples in two channels make 24000 frames, which last 0.5 s at 48000 frames a
        // second.
        var clip = AudioClip.FromSamples("stereo", samples, channels: 2, sampleRate: 48000);
        // Written after the clip was made; the clip must still read 0 because it holds its own
        // copy.
        samples[0] = 0.5f;
        Assert.Equal(24000, clip.FrameCount);
        Assert.Equal(0.5f, clip.Length, 5);
        Assert.Equal(0f, clip.Samples[0]);
    }

    /// <summary>
    /// Each row ends with a word the message must contain. Zero and three channels are both
    /// refused, and three samples in two channels would leave half a frame.
    /// </summary>
    public static TheoryData<float[], int, int, string> BadClips => new()
    {
        { new float[10], 0, 44100, "channels" },
        { new float[10], 3, 44100, "channels" },
        { new float[10], 1, 0, "sample rate" },
        { new float[3], 2, 44100, "divide" },
        { new[] { 0f, float.NaN }, 1, 44100, "finite" },
    };

    [Theory, MemberData(nameof(BadClips))]
    public void Bad_clip_data_is_refused_with_a_message_naming_the_clip(float[] samples, int channels, int rate, string problem)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => AudioClip.FromSamples("boom", samples, channels, rate));
        Assert.Contains("boom", e.Message);
        Assert.Contains(problem, e.Message);
    }
}

public class NullAudioDeviceTests
{
    /// <summary>
    /// At 1000 samples a second in mono one sample is 1 ms. Zero seconds gives an empty array,
    /// which FromSamples accepts.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.FromSamples("c", new float[(int)(seconds * 1000)], 1, 1000);

    [Theory]
    // length, pitch, loop, frames of 0.1 s, still playing, position
    [InlineData(1.0f, 1f, false, 9, true, 0.9f)]
    [InlineData(1.0f, 1f, false, 10, false, 0f)]
    [InlineData(1.0f, 2f, false, 4, true, 0.8f)]
    [InlineData(1.0f, 2f, false, 5, false, 0f)]
    [InlineData(1.0f, 0.5f, false, 19, true, 0.95f)]
    [InlineData(1.0f, 1f, true, 25, true, 0.5f)]
    [InlineData(0.0f, 1f, false, 1, false, 0f)]
    public void Playback_clock_runs_at_frame_time_times_pitch(float length, float pitch, bool loop, int frames, bool playing, float position)
    {
        using var device = new NullAudioDevice();
        var v = device.CreateVoice(Clip(length));
        device.SetPitch(v, pitch);
        device.SetLoop(v, loop);
        device.Play(v);
        // Holds for the zero-length clip too: it counts as playing until the first Update ends it.
        Assert.True(device.IsPlaying(v));
        // Position is frames × 0.1 × pitch, so 19 frames at pitch 0.5 give 0.95. A loop wraps, so
        // 2.5 s into a 1 s clip reads 0.5, and a clip that has ended reads 0.
        for (int i = 0; i < frames; i++) device.Update(0.1f);
        Assert.Equal(playing, device.IsPlaying(v));
        Assert.Equal(position, device.GetPosition(v), 3);
    }

    [Fact]
    public void Paused_voice_holds_its_position_and_dead_handles_are_ignored()
    {
        using var device = new NullAudioDevice();
        var v = device.CreateVoice(Clip(1));
        device.Play(v);
        device.Update(0.3f);
        device.Pause(v);
        // Far longer than the clip, so a clock that kept running would have ended it.
        device.Update(5f);
        Assert.False(device.IsPlaying(v));
        Assert.Equal(0.3f, device.GetPosition(v), 4);
        device.Resume(v);
        Assert.True(device.IsPlaying(v));

        // From here the handle is dead: Play and a second DestroyVoice on it must neither throw
        // nor bring the voice back.
        device.DestroyVoice(v);
        device.Play(v);
        device.DestroyVoice(v);
        Assert.False(device.IsPlaying(v));
        Assert.Equal(0, device.VoiceCount);
    }
}

public class AudioSourceTests
{
    private static AudioClip Clip(float seconds, string name = "c") => AudioClip.FromSamples(name, new float[(int)(seconds * 1000)], 1, 1000);

    private static (World World, NullAudioDevice Device, AudioSource Source) Setup(AudioClip? clip = null)
    {
        // Given to the world and also returned, so a test can see what reaches the voices and not
        // just what the source reports.
        var device = new NullAudioDevice();
        var world = new World(new WorldOptions { RethrowErrors = true, AudioDevice = device });
        var source = SceneObject.Create("speaker").AddComponent<AudioSource>();
        source.Clip = clip ?? Clip(1);
        return (world, device, source);
    }

    private static void Run(World world, float seconds, float dt = 0.05f)
    {
        // Rounds to a whole number of ticks, since a plain cast would drop one if the float
        // quotient landed just under it.
        for (int i = 0, n = (int)Math.Round(seconds / dt); i < n; i++) world.Tick(dt);
    }

    [Theory]
    [InlineData(false, 0.95f, true)]
    [InlineData(false, 1.05f, false)]
    [InlineData(true, 3.5f, true)]
    public void Clip_plays_for_its_length_unless_looping(bool loop, float after, bool playing)
    {
        var (world, _, source) = Setup();
        using var _w = world;
        source.Loop = loop;
        source.Play();
        // 19 ticks leave the 1 s clip 0.05 s short of its end and 21 take it past.
        Run(world, after);
        Assert.Equal(playing, source.IsPlaying);
    }

    [Fact]
    public void Audio_runs_on_unscaled_time_so_a_paused_game_still_hears_its_clip_end()
    {
        var (world, _, source) = Setup();
        using var _w = world;
        // Stops scaled time only. The ticks still move the audio by their full 0.05 s, 1.1 s in
        // all for a 1 s clip.
        world.Time.TimeScale = 0;
        source.Play();
        Run(world, 0.5f);
        Assert.Equal(0.5f, source.Time, 2);
        Run(world, 0.6f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Mute_master_and_listener_volumes_multiply_into_the_voice()
    {
        var (world, device, source) = Setup();
        using var _w = world;
        source.Volume = 0.5f;
        source.Play();
        var voice = device.GetState(1)!.Value;
        Assert.Equal(0.5f, voice.Volume, 4);

        world.Audio.MasterVolume = 0.5f;
        world.Audio.Listener.Volume = 0.8f;
        // 0.5 source × 0.5 master × 0.8 listener = 0.2. No tick runs in this test, so a change
        // must reach the live voice at once.
        Assert.Equal(0.2f, device.GetState(1)!.Value.Volume, 4);

        source.Mute = true;
        Assert.Equal(0f, device.GetState(1)!.Value.Volume);
        // Muting brings the voice to 0 without stopping it, and the earlier product returns
        // afterwards.
        Assert.True(source.IsPlaying);
        source.Mute = false;
        Assert.Equal(0.2f, device.GetState(1)!.Value.Volume, 4);
    }

    [Fact]
    public void One_shots_overlap_on_their_own_voices_and_are_freed_when_done()
    {
        var (world, device, source) = Setup();
        using var _w = world;
        var blip = Clip(0.2f, "blip");
        source.Volume = 0.5f;
        // The shot's own scale multiplies the source volume: 0.5 × 0.5 = 0.25. The main clip is
        // not started, so this shot gets handle 1, and IsPlaying, which leaves one-shots out,
        // stays false.
        source.PlayOneShot(blip, 0.5f);
        world.Tick(0.1f);
        source.PlayOneShot(blip);
        Assert.Equal(2, source.ActiveOneShots);
        Assert.Equal(2, device.VoiceCount);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.25f, device.GetState(1)!.Value.Volume, 4);

        world.Tick(0.15f);   // the first is past its 0.2 s
        Assert.Equal(1, source.ActiveOneShots);
        // The second shot started 0.1 s after the first and has now run 0.25 s, so it ends as
        // well.
        world.Tick(0.1f);
        Assert.Equal(0, source.ActiveOneShots);
        Assert.Equal(0, device.VoiceCount);
    }

    [Fact]
    public void A_burst_of_one_shots_is_capped_by_cutting_the_oldest()
    {
        var (world, device, source) = Setup();
        using var _w = world;
        // No tick runs, so none of these 1 s shots can end by itself. Each one above the cap must
        // free a voice as well as a slot, or the device count would exceed the source's.
        for (int i = 0; i < AudioSource.MaxOneShots + 5; i++) source.PlayOneShot(Clip(1));
        Assert.Equal(AudioSource.MaxOneShots, source.ActiveOneShots);
        Assert.Equal(AudioSource.MaxOneShots, device.VoiceCount);
    }

    [Fact]
    public void Pause_holds_main_clip_and_one_shots_and_unpause_resumes_them()
    {
        var (world, _, source) = Setup();
        using var _w = world;
        source.Play();
        // 0.2 s before the pause and 0.5 s after it outlast this 0.5 s shot, while the 1 s main
        // clip stands at 0.7. The 2 s in between count for neither.
        source.PlayOneShot(Clip(0.5f));
        Run(world, 0.2f);
        source.Pause();
        Run(world, 2f);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(1, source.ActiveOneShots);
        Assert.Equal(0.2f, source.Time, 3);
        source.UnPause();
        Run(world, 0.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.7f, source.Time, 3);
        Assert.Equal(0, source.ActiveOneShots);
    }

    [Fact]
    public void Listener_pause_holds_everything_while_sources_still_report_playing()
    {
        var (world, _, source) = Setup();
        using var _w = world;
        source.Play();
        Run(world, 0.5f);
        // Unlike Pause on the source, this leaves IsPlaying true while the position stands still.
        // The 0.6 s after it is lifted take the clip from 0.5 past its end.
        world.Audio.Listener.Paused = true;
        Run(world, 2f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);
        world.Audio.Listener.Paused = false;
        Run(world, 0.6f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_ends_the_clip_and_every_one_shot()
    {
        var (world, device, source) = Setup();
        using var _w = world;
        source.Play();
        source.PlayOneShot(Clip(1));
        // No time has passed since both 1 s clips started, so Stop alone must end them and set the
        // position to 0.
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, source.ActiveOneShots);
        Assert.Equal(1, device.VoiceCount);   // the main voice is kept for the next Play
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Leaving_the_scene_stops_and_frees_every_voice(string how)
    {
        var (world, device, source) = Setup();
        using var _w = world;
        // With a looping clip and a 1 s shot, no voice can end by itself during the single 0.05 s
        // tick below, so a count of 0 comes from leaving the scene.
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Clip(1));
        Assert.Equal(2, device.VoiceCount);
        switch (how)
        {
            case "disable": source.Enabled = false; break;
            case "deactivate": source.SceneObject.SetActive(false); break;
            default: source.SceneObject.Destroy(); break;
        }
        world.Tick(0.05f);
        Assert.Equal(0, device.VoiceCount);
        Assert.False(source.IsPlaying);
        Assert.DoesNotContain(source, world.Audio.Sources);
    }

    [Fact]
    public void Play_on_enable_starts_again_each_time_the_source_comes_back()
    {
        var (world, _, source) = Setup();
        using var _w = world;
        // Setup has already added the source, so it is switched off and on again to be enabled
        // with the flag set. Play begins within that setter, before a tick.
        source.Enabled = false;
        source.PlayOnEnable = true;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        Run(world, 0.4f);
        // Deactivating and reactivating the object counts as coming back too, and the clip starts
        // from 0 instead of going on from 0.4.
        source.SceneObject.SetActive(false);
        source.SceneObject.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one_and_play_restarts_from_the_beginning()
    {
        var (world, device, source) = Setup();
        using var _w = world;
        source.Play();
        Run(world, 0.5f);
        source.Play();
        Assert.Equal(0f, source.Time);
        source.Clip = Clip(2, "other");
        Assert.False(source.IsPlaying);
        Assert.Equal(0, device.VoiceCount);
        source.Play();
        // Handle 2 shows that the repeated Play above kept voice 1, and that the clip change freed
        // it without its number being used again.
        Assert.Equal("other", device.GetState(2)!.Value.Clip.Name);
    }

    [Fact]
    public void Pitch_speeds_up_the_clip_and_a_bad_pitch_is_refused()
    {
        var (world, _, source) = Setup();
        using var _w = world;
        source.Pitch = 2;
        source.Play();
        // 0.45 s at pitch 2 is 0.9 s of clip; 0.1 s more brings it to 1.1, past the end.
        Run(world, 0.45f);
        Assert.Equal(0.9f, source.Time, 3);
        Run(world, 0.1f);
        Assert.False(source.IsPlaying);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Pitch = 0);
        // Tried apart from 0 because ordered comparisons with NaN are false, so a plain "is it too
        // small" test would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Pitch = float.NaN);
    }

    [Fact]
    public void Playing_without_a_clip_or_while_disabled_only_warns()
    {
        var (world, device, source) = Setup();
        using var _w = world;
        // A unique name, handed to the log capture, ties the count below to this source even if
        // other tests log at the same time.
        source.SceneObject.Name = "speaker-" + Guid.NewGuid().ToString("N");
        using var log = new Platform.LogCapture(source.SceneObject.Name);
        source.Clip = null;
        source.Play();
        source.Clip = Clip(1);
        source.Enabled = false;
        source.Play();
        source.PlayOneShot(Clip(1));
        // One each for Play without a clip, Play while disabled and PlayOneShot while disabled;
        // none of them makes a voice.
        Assert.Equal(3, log.Warnings.Count());
        Assert.Equal(0, device.VoiceCount);
    }
}
