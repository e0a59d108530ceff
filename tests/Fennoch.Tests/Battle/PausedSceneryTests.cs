/*
 * Runs the whole game, pauses it through the real button and compares the battlefield before and
 * after a second of ticking. The windmill serves as a control: it must hold still during the pause
 * and turn again after resuming.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Fennoch.Tests.Flow;
using Velm.Fennoch;

namespace Fennoch.Tests.Battle;

/// <summary>A paused game is a still picture: nothing on the battlefield moves until it resumes.</summary>
public class PausedSceneryTests
{
    [Fact]
    public void Nothing_on_the_battlefield_moves_while_paused_and_the_windmill_turns_again_after()
    {
        using var game = new GameHarness();
        game.Play();
        game.Seconds(3);
        var field = game.World.FindObjectsOfType<BattlefieldLayout>().Single().Transform;
        var windmill = field.SceneObject.GetComponentsInChildren<Rotator>().Single(r => r.Transform.Parent!.SceneObject.Name == "Windmill").Transform;

        game.Click(game.PlayView.PauseButton!);
        Assert.IsType<PausePopupView>(game.TopPopup);
        var still = Snapshot(field);
        var turned = windmill.LocalRotation;
        game.Seconds(1);

        Assert.Equal(turned, windmill.LocalRotation);
        // Values are compared exactly, without tolerance. A transform that appeared during the
        // pause counts as moved too, while one that vanished goes unnoticed.
        var moved = Snapshot(field).Where(p => !still.TryGetValue(p.Key, out var before) || before != p.Value).Select(p => p.Key.SceneObject.Name).ToList();
        Assert.Empty(moved);

        game.Click(((PausePopupView)game.TopPopup!).ResumeButton!);
        game.Seconds(0.5f);
        Assert.NotEqual(turned, windmill.LocalRotation);
    }

    /// <summary>
    /// Records local values for the root and its descendants, so a moving parent is reported by
    /// itself and does not drag its children into the list.
    /// </summary>
    private static Dictionary<Transform, (Vector3, Quaternion, Vector3)> Snapshot(Transform root)
    {
        var all = new Dictionary<Transform, (Vector3, Quaternion, Vector3)>();
        void Walk(Transform t)
        {
            all[t] = (t.LocalPosition, t.LocalRotation, t.LocalScale);
            foreach (var child in t.Children) Walk(child);
        }
        Walk(root);
        return all;
    }
}
