/*
 * Each test boots the game, puts a button or a box out of a player's reach, and expects the
 * harness's Click or Tap to throw an InvalidOperationException. The message is checked for both
 * the target's name and the reason, so a refusal on other grounds does not pass.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Fennoch.Tests.Framework;
using Velm.Fennoch;
using Velm.UI;

namespace Fennoch.Tests.Flow;

/// <summary>The harness refuses what a player could not press, naming why, so a test cannot pass by pressing it.</summary>
public class HarnessReachTests
{
    /// <summary>
    /// Pairs a way of blocking the button with a part of the message it must give. The last one
    /// holds the harness's default screen size and has to change with it.
    /// </summary>
    public static TheoryData<string, string> Buttons => new()
    {
        { "covered", "the topmost target" },
        { "inactive", "it is inactive" },
        { "locked", "it is not interactable" },
        { "off screen", "off the 540 × 960 screen" },
    };

    [Theory, MemberData(nameof(Buttons))]
    public void A_button_a_player_could_not_press_is_refused_with_the_reason(string how, string reason)
    {
        using var h = new GameHarness();
        var play = h.Menu.PlayButton!;
        switch (how)
        {
            case "covered": h.Click(h.Menu.SettingsButton!); break;
            case "inactive": play.SceneObject.SetActive(false); break;
            case "locked": play.GetComponent<Selectable>()!.Interactable = false; break;
            default: play.GetRectTransform().AnchoredPosition = new Vector2(0, 5000); break;
        }

        var refused = Assert.Throws<InvalidOperationException>(() => h.Click(play, false));

        Assert.Contains(reason, refused.Message);
        Assert.Contains(play.Name, refused.Message);
        // Still in the menu, so the refused click did not start the level.
        Assert.IsType<HUDMenuState>(h.State);
        if (how == "covered") Assert.Contains("PopupManager", refused.Message);
    }

    [Fact]
    public void A_box_under_a_popup_is_refused_naming_what_covers_it()
    {
        using var h = new GameHarness();
        h.Play();
        var mode = h.Mode!;
        // Waits until the board would accept the box, which leaves the popup as the only obstacle.
        h.RunUntil(() => mode.Interactable && AutoPlayer.ChooseBox(mode) != null, 10, "the board to take taps");
        var box = AutoPlayer.ChooseBox(mode)!;
        h.Click(h.PlayView.PauseButton!);
        Assert.IsType<PausePopupView>(h.TopPopup);

        var refused = Assert.Throws<InvalidOperationException>(() => h.Tap(box, false));

        Assert.Contains($"{box.Name} cannot be tapped: 'PopupCanvas/PopupManager", refused.Message);
        Assert.Contains("covers it", refused.Message);
    }
}
