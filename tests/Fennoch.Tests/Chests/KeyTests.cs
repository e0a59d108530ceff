/*
 * Covers how keys are earned and shown: the stored count after a win or a loss, the key label that
 * pops up over the gate, and the indicator that slides into the play screen. WithKeys boots a game
 * whose store already holds a key count and sets how many keys a win brings. The two animation
 * tests start the mode's GameSucceed routine themselves, so they can stop on the frame where the
 * key or the indicator appears and measure from there.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Fennoch.Tests.Flow;
using Velm.Fennoch;

namespace Fennoch.Tests.Chests;

public class KeyTests
{
    private static GameHarness WithKeys(int keys, int keysPerWin = 1, int width = 540, int height = 960)
    {
        var store = new MemoryPreferenceStore();
        store.Set("VelmFennochCollectedPrefsData", $"{{\"Coin\":0,\"Gem\":0,\"Key\":{keys}}}");
        return new GameHarness(store, beforeBoot: _ => GameConfiguration.Instance.KeysPerWin = keysPerWin, screenWidth: width, screenHeight: height);
    }

    /// <summary>
    /// Earned keys are added and the sum is cut at 3: 1 held and 5 earned would be 6, but 3 are
    /// kept.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(2, 1, 3)]
    [InlineData(1, 5, 3)]
    [InlineData(1, 0, 1)]
    public void A_won_level_earns_its_keys_up_to_the_chest_room_count(int before, int perWin, int after)
    {
        using var game = WithKeys(before, perWin);
        game.Play();
        game.WinLevel();
        Assert.Equal(after, game.Wrapper.Collected.Key);
        // KeysAtWin keeps the count from before the earned keys are added, even though the stored
        // count has already moved on.
        Assert.Equal(before, game.Game.KeysAtWin);
    }

    [Fact]
    public void A_lost_level_earns_no_key()
    {
        using var game = WithKeys(1);
        game.Play();
        game.LoseLevel();
        Assert.Equal(1, game.Wrapper.Collected.Key);
        Assert.Empty(game.World.FindObjectsOfType<KeyCollect>());
    }

    [Fact]
    public void The_earned_key_pops_up_over_the_gate_rises_and_faces_the_camera()
    {
        using var game = WithKeys(0);
        game.Play();
        var gate = game.Mode!.Gate!;
        var mode = game.Mode;
        mode.StartRoutine(mode.GameSucceed(GameMode.SUCCEED_COMPLETING_DELAY));
        game.RunUntil(() => game.World.FindObjectOfType<KeyCollect>() != null, 3, "the key over the gate");
        var key = game.World.FindObjectOfType<KeyCollect>()!;

        Assert.Equal("+1 <sprite index=0>", key.Text);
        var label = key.GetComponent<Label3D>()!;
        Assert.Equal(("+1", Engine.UI.UiIcon.Key), (label.Text, label.Icon));
        // Taken on the frame the key is first found; the rise is measured from this height.
        var start = key.Transform.Position;
        Assert.Equal(gate.Transform.Position.X, start.X, 2);
        Assert.True(start.Y > gate.Transform.Position.Y + BattleContent.GATE_HEIGHT, "the key starts above the gate");
        Assert.True(key.Transform.LocalScale.X < 0.3f, "it starts small");

        game.Seconds(KeyCollect.POP_SECONDS);
        Assert.Equal(1f, key.Transform.LocalScale.X, 2);
        Assert.Equal(start.Y + KeyCollect.RISE_SPEED * KeyCollect.POP_SECONDS, key.Transform.Position.Y, 1);
        var toCamera = Vector3.Normalize(game.Camera.Transform.Position - key.Transform.Position);
        // A dot product near -1 means Forward points away from the camera; -0.99 allows about 8
        // degrees of error.
        Assert.True(Vector3.Dot(key.Transform.Forward, toCamera) < -0.99f, "it faces the camera, turned about so the text reads right");

        game.Seconds(KeyCollect.LIFETIME);
        Assert.False(key.IsAlive);
    }

    [Theory]
    [InlineData(540, 960, PlayHUD.KEY_DROP)]
    [InlineData(1280, 720, PlayHUD.LANDSCAPE_KEY_DROP)]
    public void The_key_indicator_slides_in_with_the_new_count_and_back_two_seconds_later(int width, int height, float drop)
    {
        using var game = WithKeys(1, width: width, height: height);
        game.Play();
        var indicator = game.PlayView.KeyCollector!;
        var rect = indicator.RectTransform;
        // The resting place has to be read before the routine starts, as both the slide in and the
        // slide back are measured from it.
        var parked = rect.AnchoredPosition;
        var mode = game.Mode!;
        mode.StartRoutine(mode.GameSucceed(GameMode.SUCCEED_COMPLETING_DELAY));
        game.RunUntil(() => indicator.IsSlideBackPending, 3, "the indicator to slide in");
        game.Seconds(0.5f);

        // One key held and one earned light two of the three images, so the new count is drawn,
        // not the old one.
        Assert.Equal(new[] { Color.White, Color.White, KeyCollector.DimmedKey }, indicator.Images.Select(i => i.Color));
        Assert.Equal(parked.Y - drop, rect.AnchoredPosition.Y, 1);
        Assert.True(indicator.IsSlideBackPending);
        game.Seconds(KeyCollector.SHOW_SECONDS);
        Assert.False(indicator.IsSlideBackPending);
        Assert.Equal(parked.Y, rect.AnchoredPosition.Y, 1);
    }

    /// <summary>
    /// The images lit are the smaller of keys and images: 7 keys on 3 images light 3, and 2 keys on
    /// 4 images light 2.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 2)]
    [InlineData(0, 3, 0)]
    [InlineData(7, 3, 3)]
    public void The_indicator_lights_the_first_keys_held(int keys, int images, int lit)
    {
        using var scope = new Fennoch.Tests.UI.UiScope();
        var shown = Enumerable.Range(0, images).Select(_ => Engine.UI.UiObject.Create("Key").AddComponent<Engine.UI.Image>()).ToArray();
        KeyCollector.Draw(shown, keys);
        Assert.Equal(lit, shown.Count(i => i.Color == Color.White));
        Assert.All(shown.Take(lit), i => Assert.Equal(Color.White, i.Color));
        Assert.All(shown.Skip(lit), i => Assert.Equal(KeyCollector.DimmedKey, i.Color));
    }
}
