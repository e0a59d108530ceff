using Fennoch.Tests.Framework;
using Engine;
using Velm.Fennoch;
using Velm.Media;

namespace Fennoch.Tests.Battle;

public class WarSoundTests
{
    // Fight ticks come on physics steps; these come 0.3 s apart, well inside the silence gap.
    private const float TICK_GAP = 0.3f;

    [Fact]
    public void The_battle_noise_falls_silent_within_its_fade_after_the_last_tick_and_comes_back_with_the_next()
    {
        using var level = new LevelHarness(begin: false);
        var war = WarSoundManager.Instance!;
        var channel = level.World.FindObjectOfType<AudioManager>()!.Sources[AudioManager.FIGHTING_CHANNEL];

        for (int i = 0; i < 6; i++) { war.Play(); level.Seconds(TICK_GAP); }
        Assert.True(channel.IsPlaying);
        Assert.Equal(1f, channel.Volume);

        level.Seconds(WarSoundManager.INTERVAL + AudioSourceData.FADE_SECONDS + 0.1f);
        Assert.Equal(0f, channel.Volume);
        Assert.True(channel.IsPlaying, "the loop keeps running, silent");

        // Fighting again fades it back up within the same time, though ticks keep asking for full volume.
        for (int i = 0; i < 5; i++) { war.Play(); level.Seconds(TICK_GAP); }
        Assert.Equal(1f, channel.Volume);
        Assert.Equal(1, level.Audio.CountOf(AudioType.Fighting));
    }
}
