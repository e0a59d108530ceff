/*
 * Checks how screen states take over from one another and how each shows and hides its view. The
 * first tests drive a bare StateManager with small probe states that log their callbacks; the
 * later ones use the real loading view and then the whole game. Assigning the State property is
 * what triggers a switch, and the view must already be in the scene by then, since the state looks
 * it up and does not create it.
 */
using Engine;
using Engine.UI;
using Fennoch.Tests.Framework;
using Velm.Fennoch;
using Velm.UI;

namespace Fennoch.Tests.Flow;

public class StateMachineTests
{
    public class ProbeView : UIBaseBehaviour { }

    public class MissingView : UIBaseBehaviour { }

    /// <summary>
    /// Each member throws, so a state switch that reached for the game through its wrapper would
    /// fail the test at once.
    /// </summary>
    private sealed class NoWrapper : IWrapper
    {
        public IHUDManager HUD => throw new NotSupportedException();
        public GameManager Game => throw new NotSupportedException();
        public ILevel Level => throw new NotSupportedException();
        public ICustomization Customization => throw new NotSupportedException();
        public ICollected Collected => throw new NotSupportedException();
        public ISettings Settings => throw new NotSupportedException();
        public ILevelPopupRules LevelRules => throw new NotSupportedException();
    }

    /// <summary>
    /// Each entry also notes whether the view was visible at that moment. That fixes the order:
    /// register, show, activate on the way in, and unregister, hide, deactivate on the way out.
    /// </summary>
    private sealed class ProbeState(List<string> log, string name) : State<ProbeView>(new NoWrapper())
    {
        protected override void RegisteredEvents() => log.Add($"{name} register (shown {View.Visibility})");
        protected override void UnregisteredEvents() => log.Add($"{name} unregister (shown {View.Visibility})");
        protected override void OnActivated(bool activated) => log.Add($"{name} activated {activated} (shown {View.Visibility})");
    }

    /// <summary>
    /// Its view type is never added to a scene, which is what makes the lookup fail.
    /// </summary>
    private sealed class MissingState() : State<MissingView>(new NoWrapper());

    [Fact]
    public void The_first_switch_only_begins_and_a_switch_to_the_same_type_ends_the_old_object_first()
    {
        using var scope = new TestScope(logging: false);
        var view = UiObject.Create("Probe").AddComponent<ProbeView>();
        // Hidden first, so the "shown False" in the first entry proves that events are registered
        // before the view appears.
        view.Visibility = false;
        var log = new List<string>();
        var states = new StateManager();

        states.State = new ProbeState(log, "a");
        Assert.Equal(new[] { "a register (shown False)", "a activated True (shown True)" }, log);

        log.Clear();
        // Same type and same view as the first state, but another object. A manager that compared
        // types would skip this switch and leave the log empty.
        var b = new ProbeState(log, "b");
        states.State = b;
        Assert.Equal(new[]
        {
            "a unregister (shown True)", "a activated False (shown False)",
            "b register (shown False)", "b activated True (shown True)",
        }, log);
        Assert.Same(b, states.State);
        Assert.True(view.Visibility);
    }

    [Fact]
    public void A_state_whose_view_is_not_in_the_scene_fails_with_its_name()
    {
        using var scope = new TestScope(logging: false);
        var e = Assert.Throws<InvalidOperationException>(() => new StateManager().State = new MissingState());
        Assert.Equal(typeof(MissingState).FullName + ".View is not null. It must be in StateManager.", e.Message);
    }

    [Fact]
    public void A_hidden_view_is_found_too()
    {
        using var scope = new TestScope(logging: false);
        var obj = UiObject.Create("Probe");
        var view = obj.AddComponent<ProbeView>();
        // Switches off the whole object, so the lookup must reach inactive objects and the state
        // must turn this one on again.
        obj.SetActive(false);
        var log = new List<string>();
        new StateManager().State = new ProbeState(log, "a");
        Assert.True(view.Visibility);
    }

    [Fact]
    public void The_loading_view_fades_out_over_its_time_and_a_second_end_starts_over_from_opaque()
    {
        using var scope = new TestScope(logging: false);
        UiTemplates.EnsureRegistered(scope.World);
        var canvas = UiObject.CreateCanvas("Canvas");
        var view = scope.World.Instantiate(nameof(LoadingHUD), canvas.Transform).GetComponent<LoadingHUD>()!;
        // The callbacks add 1 and 10, so the total tells which of them ran: 10 means only the
        // second, 11 would mean both.
        int ended = 0;

        view.End(() => ended++);
        scope.Tick(frames: 9);
        var group = view.Group!;
        Assert.InRange(group.Alpha, 0.4f, 0.6f);

        // Called in mid-fade. It puts the alpha back to 1 at once and drops the first callback,
        // which never runs.
        view.End(() => ended += 10);
        Assert.Equal(1f, group.Alpha);
        scope.Tick(frames: 12);
        Assert.InRange(group.Alpha, 0.3f, 0.4f);
        scope.Tick(frames: 10);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(10, ended);

        // Begin needs no tick: the view is opaque and the callback has run by the time it returns.
        view.Begin(() => ended = -1);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(-1, ended);
    }

    [Fact]
    public void The_spinner_turns_while_the_game_is_paused()
    {
        using var scope = new TestScope(logging: false);
        UiTemplates.EnsureRegistered(scope.World);
        var canvas = UiObject.CreateCanvas("Canvas");
        var view = scope.World.Instantiate(nameof(LoadingHUD), canvas.Transform).GetComponent<LoadingHUD>()!;
        // With the time scale at 0, scaled time stands still, so any turn seen below comes from
        // unscaled time.
        scope.World.Time.TimeScale = 0;
        scope.Tick(frames: 60);
        var angle = Engine.MathUtil.ToEuler(view.Loading!.LocalRotation).Z;
        // The angle may be read as 340 instead of -20; taking 360 from anything above 180 makes
        // both the same.
        Assert.Equal(-20f, angle > 180 ? angle - 360 : angle, 1);
    }

    [Fact]
    public void The_loading_state_hands_over_to_the_menu_once_a_level_is_initialized()
    {
        using var game = new GameHarness();
        var loading = new HUDLoadingState(game.Wrapper);
        game.Wrapper.HUD.State = loading;
        var view = game.World.FindObjectOfType<LoadingHUD>()!;
        Assert.True(view.Visibility);
        Assert.Equal(1f, view.Group!.Alpha);

        game.Game.Prepare();
        // Preparing the level does not switch the state by itself. Loading stays current until its
        // view has faded out, hence the wait of the fade's length plus a small margin.
        Assert.Same(loading, game.State);
        game.Seconds(LoadingHUD.FADE_DURATION + 0.05f);

        Assert.IsType<HUDMenuState>(game.State);
        Assert.False(view.Visibility);
    }

    /// <summary>
    /// The menu is the current state after the boot, so its view is the one that shows.
    /// </summary>
    [Fact]
    public void The_hud_root_hides_every_view_until_a_state_shows_its_own()
    {
        using var game = new GameHarness();
        Assert.True(game.Menu.Visibility);
        Assert.False(game.PlayView.Visibility);
        Assert.False(game.World.FindObjectOfType<LoadingHUD>()!.Visibility);
        Assert.False(game.World.FindObjectOfType<CustomizationHUD>()!.Visibility);
    }
}
