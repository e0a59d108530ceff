using System.Collections;
using Engine;
using Engine.UI;
using Velm.Advertisement;

namespace Velm.Fennoch;

/// <summary>
/// What the program asks of a run: how each level ended (for its statistics), quitting after a number
/// of levels, and, with autoplay, a player that goes through the screens on its own: play in the menu,
/// retry after a loss, next after a win. Its taps go through the real event system.
/// </summary>
public sealed partial class LevelHost : BaseBehaviour, Velm.UI.IAutoplayPlayer
{
    /// <summary>Seconds of real time between the last level's end and quitting, so its end screen shows.</summary>
    public const float QUIT_DELAY = 1.5f;
    /// <summary>Seconds of unscaled game time the autoplay player waits on a screen before tapping (game time, so a
    /// fixed-step window run taps on the same frames as a headless one).</summary>
    public const float SCREEN_DELAY = 0.6f;
    /// <summary>Seconds of real time the autoplay player gives the last level's end screens before quitting anyway.</summary>
    public const float END_SCREENS_LIMIT = 40f;

    private readonly List<LevelResult> _results = new();
    private GameManager? _game;
    private Wrapper? _wrapper;
    private double _startedAt;
    private ScriptedInputSource? _input;
    private object? _screen;
    private double _screenSince;
    private IRewardScreen? _success;
    private int _claim;
    private bool _quitting;

    /// <summary>Quit after this many levels have ended (none: play on).</summary>
    public int? MaxLevels { get; set; }

    /// <summary>Go through the screens without a player (the board is played by an <see cref="AutoPlayer"/>).</summary>
    public bool Autoplay { get; set; }

    public IReadOnlyList<LevelResult> Results => _results;

    public GameMode? GameMode => _game?.Mode;

    /// <summary>True while a level is being played: begun and not yet decided.</summary>
    public bool InLevel => _game?.Mode is { IsStarted: true, IsCompleted: false };

    /// <summary>The units alive in the level being played; 0 outside one.</summary>
    public int LivingUnits => InLevel ? _game!.Mode!.LivingUnits : 0;

    protected override void OnStarted()
    {
        base.OnStarted();
        _game = World.FindObjectOfType<GameManager>();
        _wrapper = World.FindObjectOfType<Wrapper>();
        if (_game == null) { PlatformLog.Warning("LevelHost: the scene has no GameManager; nothing is recorded."); return; }
        _game.LevelStarted += Game_LevelStarted;
        _game.LevelCompleted += Game_LevelCompleted;
        if (Autoplay)
        {
            _input = new ScriptedInputSource();
            World.Input.Source = new CompositeInputSource(World.Input.Source, _input);
        }
    }

    protected override void OnDestroyed()
    {
        if (_game != null)
        {
            _game.LevelStarted -= Game_LevelStarted;
            _game.LevelCompleted -= Game_LevelCompleted;
        }
        Watch(null);
        base.OnDestroyed();
    }

    private void Game_LevelStarted()
    {
        _startedAt = World.Time.Time;
        PlatformLog.Info($"Level {PlayerData.Level.NumberOf} begins.");
    }

    private void Game_LevelCompleted(LevelCompletedEventArgs args)
    {
        var result = new LevelResult(PlayerData.Level.NumberOf, args.IsSucceed, World.Time.Time - _startedAt, args.Health, args.Data.coin);
        _results.Add(result);
        StartRoutine(FollowChestRoom(_results.Count - 1));
        // The end screen is a pause the player does not feel: a full collection that is due soon happens
        // here, over what the level left behind, rather than in the middle of the next one. Play makes so
        // little garbage that most level ends have none due, and a forced one would only cost time.
        GC.Collect(2, GCCollectionMode.Optimized, blocking: true, compacting: false);
        PlatformLog.Info($"Level {result.Level} {(result.Succeed ? "won" : "lost")} after {result.Seconds:0.0} s, gate {result.GateHealth:0.#}, coins {result.Coins}.");
        if (MaxLevels is int max && _results.Count >= max && !_quitting)
        {
            _quitting = true;
            StartRoutine(Quit());
        }
    }

    private IEnumerator Quit()
    {
        // The autoplay player sees the last level's end screens through (the claim and its video) first.
        if (Autoplay)
        {
            var limit = World.Time.RealtimeSinceStartup + END_SCREENS_LIMIT;
            // The menu is the one screen state the player acts on by itself.
            yield return new WaitUntil(() => _wrapper?.HUD.State is Velm.UI.IAutoplayScreen || World.Time.RealtimeSinceStartup > limit);
        }
        yield return new WaitRealSeconds(QUIT_DELAY);
        World.App.Quit();
    }

    // Follows the success screen's claim so the statistics can tell what it paid.
    private void Watch(IRewardScreen? popup)
    {
        if (ReferenceEquals(popup, _success)) return;
        if (_success != null)
        {
            _success.Claimed -= Success_Claimed;
            _success.ClaimedExtra -= Success_ClaimedExtra;
        }
        _success = popup;
        _claim = 0;
        if (_success == null) return;
        _success.Claimed += Success_Claimed;
        _success.ClaimedExtra += Success_ClaimedExtra;
    }

    private void Success_Claimed(int amount) => _claim = amount;

    private void Success_ClaimedExtra()
    {
        if (_results.Count > 0) _results[^1] = _results[^1] with { Claimed = _claim };
    }

    // Read every frame: one list serves.
    private readonly List<Velm.UI.PopupView> _popups = new();

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var popups = _popups;
        Velm.UI.PopupService.GetPopups(popups);
        Watch(popups.Count > 0 ? popups[0] as IRewardScreen ?? _success : null);
        if (_input == null || !_input.IsDone || _wrapper is not { IsHUDLoaded: true }) return;
        var target = AutoplayTarget(popups);
        if (!ReferenceEquals(target, _screen))
        {
            _screen = target;
            _screenSince = World.Time.UnscaledTime;
        }
        if (target == null || World.Time.UnscaledTime - _screenSince < SCREEN_DELAY) return;
        World.UI.ForceLayout();
        _input.Click(target.GetRectTransform().ScreenCenter);
        _screen = null;
    }

    private Velm.UI.RateUs? _rateUs;

    // The button the player would press on the current screen, when it is shown and can be pressed;
    // popups are the open ones, top first, as this frame read them.
    private Component? AutoplayTarget(List<Velm.UI.PopupView> popups)
    {
        // A test ad covers everything: an interstitial is closed as soon as it lets itself be, a
        // rewarded video only once it has run to its end.
        if (DummyAdView.Showing(World) is { } ad)
            return ad.CanClose && (ad is not DummyRewardedVideo || ad.IsCompleted) ? ad.CloseButton : null;
        if (_rateUs is not { IsAlive: true }) _rateUs = World.FindObjectOfType<Velm.UI.RateUs>(true);
        if (_rateUs?.View is { SceneObject.ActiveInHierarchy: true } rate)
            return Pressable(rate.LaterButton) ? rate.LaterButton : null;
        if (popups.Count > 0) return (popups[0] as Velm.UI.IAutoplayScreen)?.AutoplayTarget(this);
        // Once the last level has ended no other begins: its start would be counted as a level never finished.
        if (!_quitting && _wrapper!.HUD.State is Velm.UI.IAutoplayScreen menu) return menu.AutoplayTarget(this);
        return null;
    }

    bool Velm.UI.IAutoplayPlayer.Pressable(Velm.UI.UIButton? button) => Pressable(button);

    private static bool Pressable(Velm.UI.UIButton? button) =>
        button is { IsActiveAndEnabled: true, Enabled: true } && button.Transform.LocalScale.X > 0.9f && button.SceneObject.ActiveInHierarchy;
}
