using Engine;
using Engine.UI;
using Fennoch.Tests.Framework;
using Velm;
using Velm.Fennoch;
using Velm.UI;

namespace Fennoch.Tests.Flow;

/// <summary>
/// The whole game scene on the <see cref="SceneHarness"/>, booted headless the way the program boots it
/// (<see cref="GameScene.Register"/>, then build index 0: the bootstrap loads the game scene, and one frame
/// later the HUD enters the menu).
/// <para>
/// Flow helpers on top of the harness's taps and clicks: <see cref="WinLevel"/> / <see cref="LoseLevel"/> end the
/// running level through the game mode's own win routine and the gate's death, and wait for the flow's
/// <c>LevelCompleted</c>; <see cref="Play"/> presses the menu's play button; <see cref="NextLevel"/> presses next on
/// the success popup once it shows, <see cref="RetryLevel"/> retry on the game-over popup;
/// <see cref="AskForAdminMode"/> opens the settings and taps the hidden admin zone up to the password prompt;
/// <see cref="Reboot"/> disposes the world and boots a new one on the same store (a restart of the program).
/// State: <see cref="Game"/>, <see cref="Wrapper"/>, <see cref="State"/>, <see cref="Mode"/>, <see cref="Popups"/>,
/// <see cref="Level"/>, <see cref="Coins"/>, <see cref="SceneHarness.Log"/>.
/// </para>
/// </summary>
internal sealed class GameHarness : SceneHarness
{
    public GameSceneOptions Options { get; }

    /// <param name="store">The preference store; a fresh memory store (a first run) when none is given.</param>
    /// <param name="beforeBoot">Runs on the new world before the bootstrap scene loads (seed the store, tune the configuration).</param>
    /// <param name="screenWidth">Screen width in pixels (540 by default).</param>
    /// <param name="screenHeight">Screen height in pixels (960 by default).</param>
    /// <param name="firstGuide">On a fresh store, show the first-time guide (which holds the enemies until the first match); off by default, as for a returning player.</param>
    public GameHarness(IPreferenceStore? store = null, GameSceneOptions? options = null, Action<World>? beforeBoot = null, bool logging = false,
        int screenWidth = 540, int screenHeight = 960, bool firstGuide = false)
        : base(store ?? FreshStore(firstGuide), logging, screenWidth, screenHeight)
    {
        Options = options ?? new GameSceneOptions();
        beforeBoot?.Invoke(World);
        GameScene.Register(World, Options);
        World.Scenes.LoadNow(GameScene.BOOTSTRAP_INDEX);
        RunUntil(() => World.FindObjectOfType<Wrapper>() is { IsHUDLoaded: true }, 1, "the HUD to load");
    }

    private static IPreferenceStore FreshStore(bool firstGuide)
    {
        var store = new MemoryPreferenceStore();
        if (!firstGuide) store.Set(GUIDE_DONE.Key, GUIDE_DONE.Value);
        return store;
    }

    /// <summary>The stored record of a player who has seen the first-time guide.</summary>
    public static readonly (string Key, string Value) GUIDE_DONE = ("VelmFennochGuidePrefsData", "{\"Done\":true}");

    public GameManager Game => World.FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("The scene has no GameManager.");
    public Wrapper Wrapper => World.FindObjectOfType<Wrapper>() ?? throw new InvalidOperationException("The scene has no Wrapper.");
    public LevelHost Host => World.FindObjectOfType<LevelHost>() ?? throw new InvalidOperationException("The scene has no LevelHost.");
    public IState? State => Wrapper.HUD.State;
    public GameMode? Mode => Game.Mode;
    protected override GameMode? BoardMode => Mode;
    public LevelPrefsData Level => PlayerData.Level;
    public int Coins => PlayerData.Get<CollectedPrefsData>().Coin;
    public List<PopupView> Popups => PopupService.GetPopups();
    public PopupView? TopPopup => Popups.FirstOrDefault();

    // ---- the flow ------------------------------------------------------------------------------------

    /// <summary>The menu view (the first MenuHUD, shown or not).</summary>
    public MenuHUD Menu => World.FindObjectOfType<MenuHUD>(true) ?? throw new InvalidOperationException("The scene has no MenuHUD.");
    public PlayHUD PlayView => World.FindObjectOfType<PlayHUD>(true) ?? throw new InvalidOperationException("The scene has no PlayHUD.");

    /// <summary>Presses the menu's play button and checks the play screen took over.</summary>
    public void Play()
    {
        ClickButton(Menu, "PlayButton");
        if (State is not HUDPlayState) throw new InvalidOperationException($"Play did not start the level: the HUD shows {State?.GetType().Name ?? "nothing"}.");
    }

    /// <summary>Wins the running level through the game mode's own win sequence, and waits for the flow's announcement.</summary>
    public LevelCompletedEventArgs WinLevel() => EndLevel(mode => mode.StartRoutine(mode.GameSucceed(GameMode.SUCCEED_COMPLETING_DELAY)));

    /// <summary>Breaks the gate, and waits for the flow's announcement of the lost level.</summary>
    public LevelCompletedEventArgs LoseLevel() => EndLevel(mode => mode.Gate!.Health = 0);

    private LevelCompletedEventArgs EndLevel(Action<GameMode> end)
    {
        var mode = Mode ?? throw new InvalidOperationException("No level is running.");
        LevelCompletedEventArgs? args = null;
        void Completed(LevelCompletedEventArgs a) => args = a;
        Game.LevelCompleted += Completed;
        try
        {
            end(mode);
            RunUntil(() => args != null, 10, "the level to complete");
        }
        finally { Game.LevelCompleted -= Completed; }
        Tick();
        return args!;
    }

    /// <summary>After a won level: waits for the success popup's next button to appear and presses it.</summary>
    public void NextLevel()
    {
        RunUntil(() => TopPopup is SuccessPopupView { NextButton: { } b } && b.Transform.LocalScale.X > 0.99f, 5, "the next button");
        Click(((SuccessPopupView)TopPopup!).NextButton!);
    }

    /// <summary>After a lost level: presses the game-over popup's retry button.</summary>
    public void RetryLevel()
    {
        var popup = TopPopup as GameOverPopupView ?? throw new InvalidOperationException($"The top popup is {TopPopup?.GetType().Name ?? "none"}, not the game-over popup.");
        Click(popup.RetryButton!);
    }

    /// <summary>Opens the menu's settings and taps the hidden zone ten times; returns the settings and the password prompt.</summary>
    public (SettingsPopupView Settings, AdminPasswordPopupView Prompt) AskForAdminMode()
    {
        Click(Menu.SettingsButton!);
        var settings = TopPopup as SettingsPopupView ?? throw new InvalidOperationException("The settings did not open.");
        for (int i = 0; i < AdminButton.TAP_COUNT; i++) Click(settings.AdminButton!);
        var prompt = TopPopup as AdminPasswordPopupView ?? throw new InvalidOperationException($"The top popup is {TopPopup?.GetType().Name ?? "none"}, not the password prompt.");
        return (settings, prompt);
    }

    /// <summary>Ends this world (saving its store) and boots the game again on the same store.</summary>
    public GameHarness Reboot(GameSceneOptions? options = null)
    {
        var store = Store;
        Dispose();
        return new GameHarness(store, options ?? Options);
    }
}
