/*
 * Checks the sound of the game in two layers: the synthesized clips and the manager that plays
 * them. The first class reads raw samples to see that effects can be heard, end quietly and loop
 * without a click. The second creates a manager in a test scope and speaks to it mostly through
 * the static audio service, then looks at the manager's sources and the log. Time passes only
 * through the scope's ticks, so playback positions and volume fades can be worked out exactly. The
 * last tests cover a handle without a source and the service without a manager.
 */
using Engine;
using Fennoch.Tests.Framework;
using Velm.Fennoch;
using Velm.Media;

namespace Fennoch.Tests.Services;

public class SoundSynthTests
{
    /// <summary>
    /// Takes its cases from the enum itself, so a newly added effect is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<AudioType> Effects() => new(Enum.GetValues<AudioType>());

    [Theory, MemberData(nameof(Effects))]
    public void Every_effect_has_an_audible_clip_within_range(AudioType type)
    {
        var clip = SoundSynth.Effect(type);
        Assert.Equal(SoundSynth.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, 0.1f, 5f);
        var samples = clip.Samples;
        // Peak and energy catch different faults: a clip with one loud spike passes the peak check
        // but has almost no energy.
        float peak = 0;
        double energy = 0;
        foreach (var s in samples) { peak = Math.Max(peak, Math.Abs(s)); energy += s * s; }
        Assert.InRange(peak, 0.3f, 1f);
        // The mean of the squared samples must exceed 0.0001, which is an effective level of about
        // 0.01 on a scale where 1 is the loudest.
        Assert.True(energy / samples.Length > 1e-4, $"{type} is nearly silent");
        // The fighting sound is a loop and runs on into its own start, so it need not fade to
        // zero. Its seam is checked with the music below.
        if (type != AudioType.Fighting) Assert.True(Math.Abs(samples[^1]) < 0.01f, $"{type} ends with a click");
    }

    [Fact]
    public void Effects_are_distinct_and_cached()
    {
        var clips = Enum.GetValues<AudioType>().Select(SoundSynth.Effect).ToArray();
        // Length serves as the mark of difference, so two effects of equal length fail here even
        // if they sound different.
        Assert.Equal(clips.Length, clips.Select(c => c.Length).Distinct().Count());
        Assert.Same(SoundSynth.Effect(AudioType.Coin), SoundSynth.Effect(AudioType.Coin));
        // The coin ping is bright, the failure sting low.
        Assert.True(Crossings(SoundSynth.Effect(AudioType.Coin)) > 4 * Crossings(SoundSynth.Effect(AudioType.Failure)));
    }

    [Fact]
    public void Loops_meet_themselves_at_the_seam()
    {
        // The fighting effect joins the music tracks because it is looped as well.
        var loops = SoundSynth.MusicTracks.Append(SoundSynth.Effect(AudioType.Fighting)).ToArray();
        Assert.True(SoundSynth.MusicTracks.Count >= 2);
        foreach (var clip in loops)
        {
            var s = clip.Samples;
            // The step across the seam is no bigger than the biggest step inside the clip.
            float maxStep = 0;
            for (int i = 1; i < s.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
            // Compared with the clip's own largest step and not with a fixed limit, since a loud
            // or bright clip has larger steps everywhere.
            Assert.True(Math.Abs(s[0] - s[^1]) <= maxStep, $"{clip.Name} clicks at its loop point");
            Assert.InRange(clip.Length, 4f, 30f);
        }
    }

    /// <summary>
    /// Estimates pitch by counting sign changes per second, with zero counted as positive. A plain
    /// 440 Hz tone crosses about 880 times a second.
    /// </summary>
    private static double Crossings(AudioClip clip)
    {
        var s = clip.Samples;
        int n = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i] >= 0) != (s[i - 1] >= 0)) n++;
        return n / (double)clip.Length;
    }
}

public class AudioManagerTests
{
    /// <summary>
    /// Returns the manager after one tick, by which time the music has started. The scope is handed
    /// over as well, and the caller has to dispose it.
    /// </summary>
    private static (TestScope Scope, AudioManager Manager) NewManager(bool logging = true)
    {
        var scope = new TestScope(logging);
        var manager = AudioManager.Create(scope.World);
        scope.Tick();
        return (scope, manager);
    }

    [Fact]
    public void Music_starts_looping_with_the_first_track_and_survives_scene_loads()
    {
        var (scope, m) = NewManager();
        using var _ = scope;
        // An empty scene is enough, since what matters is that loading it does not destroy the
        // manager.
        scope.World.Scenes.Register(0, "next", _ => { });
        Assert.True(m.Master!.IsPlaying);
        Assert.True(m.Master.Loop);
        Assert.Same(SoundSynth.MusicTracks[0], m.Master.Clip);
        Assert.Equal(SoundSynth.MusicTracks.Count, AudioService.MasterLength);
        scope.World.Scenes.LoadNow(0);
        Assert.True(m.IsAlive && m.Master.IsPlaying);
    }

    [Fact]
    public void Selecting_the_current_track_keeps_playing_and_another_restarts_from_the_beginning()
    {
        var (scope, m) = NewManager();
        using var _ = scope;
        // Four ticks of a quarter second move the music about one second in, far enough to tell a
        // restart from a continuation.
        scope.Tick(4, 0.25f);
        var position = m.Master!.Time;
        Assert.True(position > 0.5f);
        AudioService.CurrentMasterIndex = 0;
        // Exact equality is meant: choosing the index already in use must not touch the playback
        // position at all.
        Assert.Equal(position, m.Master.Time);
        AudioService.CurrentMasterIndex = 1;
        Assert.Same(SoundSynth.MusicTracks[1], m.Master.Clip);
        Assert.Equal(0f, m.Master.Time);
        Assert.True(m.Master.IsPlaying);
        AudioService.CurrentMasterIndex = 7; // no such track: ignored
        Assert.Equal(1, AudioService.CurrentMasterIndex);
        Assert.Equal(new[] { "AudioManager has no music track 7." }, scope.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Effect_mute_silences_effects_but_not_the_music_and_music_mute_the_reverse()
    {
        var (scope, m) = NewManager();
        using var _ = scope;
        // One effect starts before the mute and one after it, which shows that muting neither
        // stops a running sound nor refuses a new one.
        AudioService.PlayOneShot((int)AudioType.Coin, 1);
        AudioService.MuteSfx = true;
        AudioService.PlayOneShot((int)AudioType.Jelly, 1);
        Assert.All(m.Sources, s => Assert.True(s.Mute));
        Assert.False(m.Master!.Mute);
        Assert.Equal(2, m.Sources[0].ActiveOneShots); // still playing, silently

        AudioService.MuteSfx = false;
        AudioService.MuteMaster = true;
        Assert.True(m.Master.Mute);
        // The two mutes are separate, so switching the music off must leave the effect sources
        // open.
        Assert.All(m.Sources, s => Assert.False(s.Mute));
        Assert.True(AudioService.MuteMaster);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_log_tells_only_what_is_heard(bool muteSfx, bool muteMaster)
    {
        using var scope = new TestScope(logging: true);
        var m = AudioManager.Create(scope.World);
        // The level manager pushes the player's settings before the first frame.
        AudioService.MuteSfx = muteSfx;
        AudioService.MuteMaster = muteMaster;
        // The first tick starts the music and writes its log line, so the settings above must
        // already be in place for that line to be right.
        scope.Tick();
        AudioService.PlayOneShot((int)AudioType.Coin, 1);
        AudioService.Play((int)AudioType.Fighting, 1);
        AudioService.CurrentMasterIndex = 1;

        var first = SoundSynth.MusicTracks[0].Name;
        var second = SoundSynth.MusicTracks[1].Name;
        var effects = muteSfx
            ? new[] { "Audio: Coin not heard: effects are muted.", "Audio: Fighting not heard: effects are muted." }
            : new[] { "Audio: one-shot Coin on channel 0.", "Audio: play Fighting on channel 1." };
        var music = muteMaster
            ? new[] { $"Audio: music {first} not heard: music is muted.", $"Audio: music {second} not heard: music is muted." }
            : new[] { $"Audio: music track {first}.", $"Audio: music track {second}." };
        // The order is part of the check: the first track from the opening tick, then the two
        // effects, then the track chosen last.
        Assert.Equal(new[] { music[0] }.Concat(effects).Append(music[1]), scope.Lines(LogLevel.Info));

        // Switching the music on or off while it plays changes what is heard, and the log says so.
        AudioService.MuteMaster = !muteMaster;
        Assert.True(m.Master!.IsPlaying);
        // Only the newest line is read. Unmuting reports the track as playing, and muting reports
        // it as not heard, although playback itself goes on in both cases.
        Assert.Equal(muteMaster ? $"Audio: music track {second}." : $"Audio: music {second} not heard: music is muted.", scope.Lines(LogLevel.Info)[^1]);
    }

    [Fact]
    public void One_shots_overlap_and_play_restarts_the_loop()
    {
        var (scope, m) = NewManager();
        using var _ = scope;
        AudioService.PlayOneShot((int)AudioType.Coin, 1);
        AudioService.PlayOneShot((int)AudioType.Coin, 1);
        // Two one-shots of the same effect are counted separately on one source, so the second
        // does not cut off the first.
        Assert.Equal(2, m.Sources[0].ActiveOneShots);

        AudioService.Play((int)AudioType.Fighting, 1);
        var fight = m.Sources[AudioManager.FIGHTING_CHANNEL];
        Assert.Same(SoundSynth.Effect(AudioType.Fighting), fight.Clip);
        scope.Tick(2, 0.25f);
        Assert.True(fight.Time > 0.4f);
        // Unlike a one-shot, Play begins the clip again from zero, even after the half second
        // already played.
        AudioService.Play((int)AudioType.Fighting, 1);
        Assert.Equal(0f, fight.Time);
        Assert.True(fight.IsPlaying);

        Assert.Same(fight, AudioService.GetSource(AudioManager.FIGHTING_CHANNEL)!.Source);
        // An unknown channel gives null and an unknown effect gives an empty result, so neither
        // request throws.
        Assert.Null(AudioService.GetSource(9));
        Assert.Null(AudioService.GetAudio(99).clips);
        Assert.Same(SoundSynth.Effect(AudioType.Shot), AudioService.GetAudio((int)AudioType.Shot).Clip);
    }

    [Fact]
    public void Handle_volume_fades_over_a_second_of_real_time_and_retargets_from_where_it_is()
    {
        var (scope, m) = NewManager();
        using var _ = scope;
        // With the game's time stopped, the fade can only progress if it runs on real time, as it
        // must while a popup pauses the game.
        scope.World.Time.TimeScale = 0;
        var music = AudioService.GetMaster();
        music.Volume = 0.1f;
        // Half a second is half the fade from 1 to 0.1, which puts the volume near 0.55.
        scope.Tick(2, 0.25f);
        Assert.InRange(m.Master!.Volume, 0.5f, 0.6f);
        // The new target is set in the middle of the fade. The next check expects a rise from the
        // volume reached, not a jump to either end.
        music.Volume = 1f;
        var reached = m.Master.Volume;
        scope.Tick(dt: 0.25f);
        Assert.InRange(m.Master.Volume, reached + 0.05f, 1f);
        // One more second is enough to complete the second fade, whatever volume it began at.
        scope.Tick(4, 0.25f);
        Assert.Equal(1f, m.Master.Volume, 3);
        Assert.Equal(1f, music.Volume, 3);
        Assert.Equal(1f, AudioService.MasterVolume, 3);
    }

    [Fact]
    public void A_handle_without_a_channel_just_keeps_values()
    {
        // With no source behind it the handle stores volume and pitch itself, starts at full
        // volume, and never reports that it is playing, even after Play.
        var handle = new AudioSourceData(null);
        Assert.Equal(1f, handle.Volume);
        handle.Volume = 0.3f;
        handle.Pitch = 2;
        handle.Play();
        handle.Stop();
        Assert.Equal((0.3f, 2f, false), (handle.Volume, handle.Pitch, handle.IsPlaying));
    }

    [Fact]
    public void Without_a_manager_every_call_only_logs()
    {
        // No manager is created in this scope, so the service falls back on the dummy, which
        // writes a log line for a call instead of playing.
        using var scope = new TestScope(logging: true);
        AudioService.PlayOneShot(3, 1);
        AudioService.Play(4, 1);
        AudioService.PlayMaster();
        AudioService.StopMaster();
        // The handle itself exists and just its source is null, so callers can still set a volume
        // on it without a null check.
        Assert.Null(AudioService.GetSource(2)!.Source);
        Assert.Null(AudioService.GetMaster().Source);
        Assert.Null(AudioService.GetAudio(5).clips);
        new DummyAudio().Destruct();
        Assert.Equal(new[]
        {
            "DummyAudioService PlayOneShot index = 3.", "DummyAudioService Play index = 4.", "DummyAudioService PlayMaster.",
            "DummyAudioService StopMaster.", "DummyAudioService GetSource index = 2.", "DummyAudioService GetSource.",
            "DummyAudioService GetAudio index = 5.", "DummyAudioService Destroy.",
        }, scope.Lines(LogLevel.Info));
        Assert.Equal(0, AudioService.MasterLength);
    }
}
