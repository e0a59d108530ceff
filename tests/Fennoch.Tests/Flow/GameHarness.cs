using System.Numerics;
using Engine;
using Engine.UI;
using Fennoch.Tests.Framework;
using Velm;
using Velm.Fennoch;
using Velm.UI;

namespace Fennoch.Tests.Flow;

/// <summary>
/// Boots the REAL game scene headless, the way the program does (<see cref="GameScene.Register"/>, then
/// build index 0: the bootstrap loads the game scene, and one frame later the HUD enters the menu), on a
/// 540 × 960 screen (or any other size) with a manual clock, a scripted pointer, a memory store and a captured log. Every
/// static facade is reset before and after.
/// <para>
/// Use it for scenario tests of the flow and the screens:
/// <list type="bullet">
/// <item><see cref="Tick"/> / <see cref="Seconds"/> / <see cref="RunUntil"/> step frames (<see cref="FrameTime"/> each, 1/60 s
/// unless set, the real clock keeping pace);</item>
/// <item><see cref="Click(Component)"/> taps a UI object through the real event system (the centre of its laid-out
/// rectangle, after checking that it is the topmost target there), <see cref="ClickButton"/> finds a button by
/// its object's name under a root first;</item>
/// <item><see cref="Tap(Box)"/> taps a box through the real raycast path (projected with the main camera);
/// <see cref="TapBestGroup"/> taps the largest group;</item>
/// <item><see cref="KeyPress"/> presses a key (Esc is the back key);</item>
/// <item><see cref="WinLevel"/> / <see cref="LoseLevel"/> end the running level through the game mode's own
/// win routine and the gate's death, and wait for the flow's <c>LevelCompleted</c>;</item>
/// <item><see cref="Play"/> presses the menu's play button (the object named "PlayButton" under the menu view);
/// <see cref="NextLevel"/> presses next on the success popup once it shows, <see cref="RetryLevel"/> retry on the game-over popup;</item>
/// <item><see cref="AskForAdminMode"/> opens the settings and taps the hidden admin zone up to the password prompt;</item>
/// <item><see cref="Reboot"/> disposes the world and boots a new one on the same store (a restart of the program).</item>
/// </list>
/// State: <see cref="Game"/>, <see cref="Wrapper"/>, <see cref="State"/>, <see cref="Mode"/>, <see cref="Popups"/>,
/// <see cref="Level"/>, <see cref="Coins"/>, <see cref="Log"/>.
/// </para>
/// </summary>
internal sealed class GameHarness : IDisposable
{
    public const float DT = 1f / 60;

    /// <summary>Seconds of one frame for <see cref="Tick"/>, <see cref="Seconds"/> and <see cref="RunUntil"/> (1/60 unless a test plays at another rate).</summary>
    public float FrameTime { get; set; } = DT;

    private readonly ILogSink _previousSink;
    private bool _disposed;

    public World World { get; }
    public ManualClock Clock { get; } = new();
    public ScriptedInputSource Input { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public IPreferenceStore Store { get; }
    public GameSceneOptions Options { get; }

    /// <param name="store">The preference store; a fresh memory store (a first run) when none is given.</param>
    /// <param name="beforeBoot">Runs on the new world before the bootstrap scene loads (seed the store, tune the configuration).</param>
    /// <param name="screenWidth">Screen width in pixels (540 by default).</param>
    /// <param name="screenHeight">Screen height in pixels (960 by default).</param>
    public GameHarness(IPreferenceStore? store = null, GameSceneOptions? options = null, Action<World>? beforeBoot = null, bool logging = false,
        int screenWidth = 540, int screenHeight = 960)
    {
        StaticState.Reset();
        _previousSink = PlatformLog.Sink;
        PlatformLog.Sink = Log;
        Store = store ?? new MemoryPreferenceStore();
        Options = options ?? new GameSceneOptions();
        World = new World(new WorldOptions { RethrowErrors = true, Clock = Clock, Prefs = Store, InputSource = Input, ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        Logger.Enabled = logging;
        beforeBoot?.Invoke(World);
        GameScene.Register(World, Options);
        World.Scenes.LoadNow(GameScene.BOOTSTRAP_INDEX);
        RunUntil(() => World.FindObjectOfType<Wrapper>() is { IsHUDLoaded: true }, 1, "the HUD to load");
    }

    public GameManager Game => World.FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("The scene has no GameManager.");
    public Wrapper Wrapper => World.FindObjectOfType<Wrapper>() ?? throw new InvalidOperationException("The scene has no Wrapper.");
    public LevelHost Host => World.FindObjectOfType<LevelHost>() ?? throw new InvalidOperationException("The scene has no LevelHost.");
    public IState? State => Wrapper.HUD.State;
    public GameMode? Mode => Game.Mode;
    public LevelPrefsData Level => PlayerData.Level;
    public int Coins => PlayerData.Get<CollectedPrefsData>().Coin;
    public List<PopupView> Popups => PopupService.GetPopups();
    public PopupView? TopPopup => Popups.FirstOrDefault();
    public Camera Camera => World.Cameras.Main ?? throw new InvalidOperationException("The scene has no main camera.");

    // ---- time ----------------------------------------------------------------------------------------

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(FrameTime);
            World.Tick(FrameTime);
        }
    }

    /// <summary>Frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(float seconds) => Tick((int)MathF.Ceiling(seconds / FrameTime - 1e-3f));

    /// <summary>Ticks until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after <paramref name="seconds"/> of real time.</summary>
    public void RunUntil(Func<bool> condition, float seconds, string what)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime);
        for (int i = 0; i <= frames; i++)
        {
            if (condition()) return;
            Tick();
        }
        throw new TimeoutException($"Waited {seconds} s for {what}.");
    }

    // ---- input ---------------------------------------------------------------------------------------

    /// <summary>
    /// Clicks the centre of a UI object as laid out now, through the event system: press in one frame,
    /// release in the next. Fails when something else is the topmost target there (the object is hidden or
    /// covered), so a test cannot press what a player could not.
    /// </summary>
    /// <param name="withinOneFrame">Press and release both before the next frame, as a touchpad tap during a slow frame does.</param>
    public void Click(Component target, bool withinOneFrame = false)
    {
        PressAndRelease(ClickPoint(target), withinOneFrame);
        Tick(3);
    }

    /// <summary>The screen point where a click lands on <paramref name="target"/> as laid out now; fails when something else is on top there.</summary>
    public Vector2 ClickPoint(Component target)
    {
        World.UI.ForceLayout();
        var point = target.GetRectTransform().ScreenCenter;
        var hit = World.UI.Raycast(point);
        if (hit == null || (hit != target.SceneObject && !IsBelow(hit, target.SceneObject)))
            throw new InvalidOperationException($"'{target.Name}' cannot be clicked: the topmost target at {point} is '{Path(hit)}'.");
        return point;
    }

    private static string Path(SceneObject? hit)
    {
        if (hit == null) return "nothing";
        var names = new List<string>();
        for (var t = hit.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private void PressAndRelease(Vector2 point, bool withinOneFrame)
    {
        if (withinOneFrame) Input.MoveTo(point).Press().Release();
        else Input.Click(point);
    }

    /// <summary>Clicks the button whose object is named <paramref name="name"/> under <paramref name="root"/>.</summary>
    public void ClickButton(Component root, string name) => Click(FindButton(root, name));

    public static UIButton FindButton(Component root, string name) =>
        root.GetComponentsInChildren<UIButton>(true).FirstOrDefault(b => b.Name == name)
        ?? throw new InvalidOperationException($"'{root.Name}' has no button named '{name}'.");

    public void KeyPress(Key key)
    {
        Input.KeyPress(key);
        Tick(2);
    }

    /// <summary>Taps the middle of the box's top face through the camera raycast.</summary>
    public void Tap(Box box, bool withinOneFrame = false)
    {
        var bounds = box.GetComponent<Collider>()!.Bounds;
        var screen = Camera.WorldToScreenPoint(new Vector3(bounds.Center.X, bounds.Max.Y - 0.05f, bounds.Center.Z));
        if (!(screen.Z > 0)) throw new InvalidOperationException($"{box.Name} is behind the camera.");
        PressAndRelease(new Vector2(screen.X, screen.Y), withinOneFrame);
        Tick(2);
    }

    /// <summary>Taps a box of the largest group once the board takes taps; returns the tapped box.</summary>
    public Box TapBestGroup()
    {
        var mode = Mode ?? throw new InvalidOperationException("No level is prepared.");
        RunUntil(() => mode.Interactable && AutoPlayer.ChooseBox(mode) != null, 10, "the board to take taps");
        var box = AutoPlayer.ChooseBox(mode)!;
        Tap(box);
        return box;
    }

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

    public string[] Lines(LogLevel level) => Log.Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();

    private static bool IsBelow(SceneObject obj, SceneObject root)
    {
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject == root) return true;
        return false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Dispose();
        PlatformLog.Sink = _previousSink;
        StaticState.Reset();
    }
}
