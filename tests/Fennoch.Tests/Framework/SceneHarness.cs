using System.Numerics;
using Engine;
using Engine.UI;
using Fennoch.Tests.Battle;
using Velm;
using Velm.Fennoch;
using Velm.Media;
using Velm.UI;

namespace Fennoch.Tests.Framework;

/// <summary>
/// The one scene harness: a headless world on a 540 × 960 screen (or any other size) with a manual clock, a
/// scripted pointer, a memory store, a recording sound device and a captured log. The static facades keep
/// their state in the world, so each harness starts fresh and harnesses may run side by side. Its scenes are built with the game scene's own builders (<see cref="GameScene"/>,
/// <see cref="BoardContent"/>, <see cref="Battlefield"/>): the fixtures built on it pick the parts (the board;
/// the board and the battlefield; the whole game scene with its HUD) and add what their tests read.
/// <para>
/// One set of input and time helpers: <see cref="Tick"/>, <see cref="Seconds"/>, <see cref="TickUntil"/> and
/// <see cref="RunUntil"/> step frames; <see cref="Click(Component, bool)"/> presses a UI object through the real
/// event system and <see cref="Tap(Box, bool)"/> a box through the real camera raycast. Both refuse a target a
/// player could not hit (inactive, not interactable, off screen, behind the camera, covered by another UI
/// object or another box), naming what is in the way, so a test cannot press what a player could not.
/// <see cref="PressAt"/> presses a bare screen point, for tests about what a press there reaches.
/// </para>
/// </summary>
internal abstract class SceneHarness : IDisposable
{
    public const float DT = 1f / 60;

    private bool _disposed;

    /// <summary>Seconds of one frame for the time helpers (1/60 unless a test plays at another rate).</summary>
    public float FrameTime { get; set; } = DT;

    public World World { get; }
    public ManualClock Clock { get; } = new();
    public ScriptedInputSource Input { get; } = new();
    public RecordingAudioDevice Audio { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public IPreferenceStore Store { get; }

    protected SceneHarness(IPreferenceStore? store, bool logging, int screenWidth = 540, int screenHeight = 960, string? assetRoot = null,
        GameConfigurationData? configuration = null, ApplicationServices? app = null)
    {
        Store = store ?? new MemoryPreferenceStore();
        // The world first, so every facade call below lands in it; it serves only this thread, as tests run side by side.
        World = new World(new WorldOptions
        {
            RethrowErrors = true, Clock = Clock, Prefs = Store, InputSource = Input, AudioDevice = Audio, AssetRoot = assetRoot, App = app,
            ScreenWidth = screenWidth, ScreenHeight = screenHeight, ServesOtherThreads = false,
        });
        World.MakeCurrent();
        PlatformLog.Sink = Log;
        if (configuration != null) GameConfiguration.Reset(configuration);
        Logger.Enabled = logging;
    }

    /// <summary>The game mode whose board the taps and layouts address (none while no level is prepared).</summary>
    protected abstract GameMode? BoardMode { get; }

    private GameMode RequireMode() => BoardMode ?? throw new InvalidOperationException("No level is prepared.");

    public Camera Camera => World.Cameras.Main ?? throw new InvalidOperationException("The scene has no main camera.");

    public string[] Lines(LogLevel level) => Log.Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();

    // ---- building, with the game scene's builders ------------------------------------------------------

    /// <summary>The lights and main camera, the inventories, the sound manager, the board factory and, with <paramref name="battlefield"/>, the battlefield.</summary>
    protected BoxManager BuildLevelScene(bool battlefield)
    {
        GameScene.BuildCamera(World);
        using (World.Defer()) GameScene.BuildInventories(World);
        AudioManager.Create(World);
        BoardContent.Register(World);
        var boxes = BoardContent.BuildBoard(World, null);
        if (battlefield) Velm.Fennoch.Battlefield.Build(World, null);
        return boxes;
    }

    /// <summary>
    /// The game manager's part of preparing a level, without the screens: a routine host, the data source
    /// holding the level and the upgrades, and the level's game mode on <paramref name="grid"/>.
    /// </summary>
    protected (DataSource Source, GameMode Mode) PrepareLevel(LevelData level, IUpgradeValues upgrades, GameModeType type, Grid grid,
        Action<GameMode>? beforeInitialize)
    {
        var manager = SceneObject.Create("GameManager");
        CoroutineManager.Initialize(manager.AddComponent<RoutineHost>());
        var source = manager.AddComponent<DataSource>();
        source.Upgrades = upgrades;
        source.Initialize(level);
        var mode = GameModeFactory.Create(type);
        beforeInitialize?.Invoke(mode);
        mode.Initialize(source, grid);
        return (source, mode);
    }

    private sealed class RoutineHost : BaseBehaviour { }

    protected sealed class Upgrades(float health, float income) : IUpgradeValues
    {
        public float GetHealth() => health;
        public float GetIncome() => income;
    }

    // ---- time ----------------------------------------------------------------------------------------

    /// <summary>Runs frames of <paramref name="dt"/> seconds (<see cref="FrameTime"/> unless given), the real clock keeping pace.</summary>
    public void Tick(int frames = 1, float? dt = null)
    {
        var step = dt ?? FrameTime;
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(step);
            World.Tick(step);
        }
    }

    /// <summary>Frames until <paramref name="seconds"/> have passed.</summary>
    public void Seconds(float seconds, float? dt = null) => Tick((int)MathF.Ceiling(seconds / (dt ?? FrameTime) - 1e-3f), dt);

    /// <summary>Ticks until <paramref name="done"/> holds or <paramref name="seconds"/> of game time pass; true if it held.</summary>
    public bool TickUntil(Func<bool> done, float seconds, float? dt = null)
    {
        var end = World.Time.Time + seconds;
        while (World.Time.Time < end)
        {
            if (done()) return true;
            Tick(1, dt);
        }
        return done();
    }

    /// <summary>Ticks until <paramref name="condition"/> holds; fails naming <paramref name="what"/> after <paramref name="seconds"/> of frames.</summary>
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
    /// release in the next (or both before the next frame, as a touchpad tap during a slow frame does).
    /// </summary>
    public void Click(Component target, bool withinOneFrame = false)
    {
        PressAt(ClickPoint(target), withinOneFrame);
        Tick(3);
    }

    /// <summary>
    /// Presses a control that is locked (not interactable) but shown where a player can press it, for tests
    /// that a locked control ignores the press; fails when it is not locked or a player could not reach it.
    /// </summary>
    public void PressLocked(Component target)
    {
        PressAt(Reach.ClickPoint(World, target, locked: true));
        Tick(3);
    }

    /// <summary>Where a click lands on <paramref name="target"/> as laid out now; fails when a player could not press it.</summary>
    public Vector2 ClickPoint(Component target) => Reach.ClickPoint(World, target);

    /// <summary>Clicks the button whose object is named <paramref name="name"/> under <paramref name="root"/>.</summary>
    public void ClickButton(Component root, string name) => Click(FindButton(root, name));

    public static UIButton FindButton(Component root, string name) =>
        root.GetComponentsInChildren<UIButton>(true).FirstOrDefault(b => b.Name == name)
        ?? throw new InvalidOperationException($"'{root.Name}' has no button named '{name}'.");

    /// <summary>Presses and releases at a bare screen point, whatever is there; the caller ticks.</summary>
    public void PressAt(Vector2 point, bool withinOneFrame = false)
    {
        if (withinOneFrame) Input.MoveTo(point).Press().Release();
        else Input.Click(point);
    }

    public void KeyPress(Key key)
    {
        Input.KeyPress(key);
        Tick(2);
    }

    /// <summary>Taps the middle of the box's top face through the camera raycast; fails when a player could not hit it there.</summary>
    public void Tap(Box box, bool withinOneFrame = false)
    {
        PressAt(TapPoint(box), withinOneFrame);
        Tick(2);
    }

    public void Tap(int x, int y) => Tap(this[x, y] ?? throw new InvalidOperationException($"No box at ({x}, {y})."));

    /// <summary>The screen point over the middle of the box's top face; fails when the box is hidden there.</summary>
    public Vector2 TapPoint(Box box) => Reach.TapPoint(World, box, b => BoardMode?.Items.Values.Any(on => ReferenceEquals(on, b)) == true);

    /// <summary>Taps a box of the largest group once the board takes taps; returns the tapped box.</summary>
    public Box TapBestGroup()
    {
        var mode = RequireMode();
        RunUntil(() => mode.Interactable && AutoPlayer.ChooseBox(mode) != null, 10, "the board to take taps");
        var box = AutoPlayer.ChooseBox(mode)!;
        Tap(box);
        return box;
    }

    // ---- the board -----------------------------------------------------------------------------------

    public static readonly IReadOnlyDictionary<char, ColorType> Letters = new Dictionary<char, ColorType>
    {
        ['Y'] = ColorType.Yellow, ['B'] = ColorType.Blue, ['P'] = ColorType.Pink, ['O'] = ColorType.Orange, ['G'] = ColorType.Green,
    };

    public static char Letter(ColorType type) => Letters.First(p => p.Value == type).Key;

    public Box? this[int x, int y] => RequireMode().Items[new Coord(x, y)];

    /// <summary>
    /// Replaces the board: one text per row, the top row first, a letter per column (Y B P O G, '.' for
    /// an empty cell). No colour draw is spent, so the factory's stream goes on where the fill left it.
    /// </summary>
    public void Layout(params string[] rows)
    {
        var mode = RequireMode();
        var grid = mode.Grid;
        var boxes = World.FindObjectOfType<BoxManager>() ?? throw new InvalidOperationException("The scene has no box factory.");
        if (rows.Length != grid.Row) throw new ArgumentException($"The board has {grid.Row} rows, the layout {rows.Length}.");
        for (int r = 0; r < rows.Length; r++)
        {
            if (rows[r].Length != grid.Column) throw new ArgumentException($"Row {r} of the layout has {rows[r].Length} cells, the board {grid.Column}.");
            int y = grid.Row - 1 - r;
            for (int x = 0; x < grid.Column; x++)
            {
                var coord = new Coord(x, y);
                mode.Items[coord]?.Destruct();
                var letter = rows[r][x];
                Box? box = null;
                if (letter != '.')
                {
                    if (!Letters.TryGetValue(letter, out var type)) throw new ArgumentException($"'{letter}' names no colour.");
                    box = boxes.Get(type, boxes.Transform.TransformPoint(mode.Get3DPosition(coord)), Quaternion.Identity);
                }
                mode.SetItem(coord, box);
            }
        }
        mode.HideIcons();
    }

    /// <summary>The board as layout text (top row first), '.' for an empty cell.</summary>
    public string[] Snapshot()
    {
        var grid = RequireMode().Grid;
        var rows = new string[grid.Row];
        for (int r = 0; r < grid.Row; r++)
        {
            int y = grid.Row - 1 - r;
            var chars = new char[grid.Column];
            for (int x = 0; x < grid.Column; x++) chars[x] = this[x, y] is { } b ? Letter(b.Type) : '.';
            rows[r] = new string(chars);
        }
        return rows;
    }

    /// <summary>Ticks until the board takes taps again (or fails after ten seconds).</summary>
    public void Settle()
    {
        var mode = RequireMode();
        if (!TickUntil(() => mode.Interactable && mode.MatchItemsCoroutine == null, 10f))
            throw new TimeoutException("The board did not settle within 10 seconds.");
    }

    protected virtual void OnDispose() { }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        OnDispose();
        World.Dispose();
    }
}

/// <summary>Where a player's press lands on a UI object or a box, refusing one a player could not hit.</summary>
internal static class Reach
{
    /// <param name="locked">The control is meant to be locked: fail unless it is not interactable.</param>
    public static Vector2 ClickPoint(World world, Component target, bool locked = false)
    {
        if (!target.IsAlive) throw new InvalidOperationException($"'{target.Name}' cannot be clicked: it is destroyed.");
        if (!target.SceneObject.ActiveInHierarchy) throw new InvalidOperationException($"'{PathOf(target.SceneObject)}' cannot be clicked: it is inactive.");
        bool interactable = (target as Selectable ?? target.GetComponent<Selectable>())?.IsInteractable() ?? true;
        if (!interactable && !locked) throw new InvalidOperationException($"'{PathOf(target.SceneObject)}' cannot be clicked: it is not interactable.");
        if (interactable && locked) throw new InvalidOperationException($"'{PathOf(target.SceneObject)}' is not locked: it is interactable.");
        world.UI.ForceLayout();
        var point = target.GetRectTransform().ScreenCenter;
        if (!OnScreen(world, point)) throw new InvalidOperationException($"'{PathOf(target.SceneObject)}' cannot be clicked: its centre {point} is off the {world.Screen.Width} × {world.Screen.Height} screen.");
        var hit = world.UI.Raycast(point);
        if (hit == null || (hit != target.SceneObject && !IsBelow(hit, target.SceneObject)))
            throw new InvalidOperationException($"'{PathOf(target.SceneObject)}' cannot be clicked: the topmost target at {point} is '{PathOf(hit)}'.");
        return point;
    }

    /// <param name="onBoard">Whether a box stands in a cell: one leaving the board (replaced, shrinking away) hides nothing.</param>
    public static Vector2 TapPoint(World world, Box box, Func<Box, bool> onBoard)
    {
        if (!box.IsAlive) throw new InvalidOperationException($"{box.Name} cannot be tapped: it is destroyed.");
        if (!box.SceneObject.ActiveInHierarchy) throw new InvalidOperationException($"{box.Name} cannot be tapped: it is inactive.");
        var camera = world.Cameras.Main ?? throw new InvalidOperationException("The scene has no main camera.");
        var bounds = box.GetComponent<Collider>()!.Bounds;
        var screen = camera.WorldToScreenPoint(new Vector3(bounds.Center.X, bounds.Max.Y - 0.05f, bounds.Center.Z));
        if (!(screen.Z > 0)) throw new InvalidOperationException($"{box.Name} cannot be tapped: it is behind the camera.");
        var point = new Vector2(screen.X, screen.Y);
        if (!OnScreen(world, point)) throw new InvalidOperationException($"{box.Name} cannot be tapped: it is at {point}, off the {world.Screen.Width} × {world.Screen.Height} screen.");
        world.UI.ForceLayout();
        if (world.UI.Raycast(point) is { } ui) throw new InvalidOperationException($"{box.Name} cannot be tapped: '{PathOf(ui)}' covers it at {point}.");
        if (world.Physics.ScreenRaycast(point, out var hit, InputManager.MAX_DISTANCE, 1 << Box.LAYER) && hit.Collider.GetComponentInParent<Box>() is { } first && !ReferenceEquals(first, box) && onBoard(first))
            throw new InvalidOperationException($"{box.Name} cannot be tapped: {first.Name} is in front of it at {point}.");
        return point;
    }

    private static bool OnScreen(World world, Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < world.Screen.Width && p.Y < world.Screen.Height;

    public static string PathOf(SceneObject? hit)
    {
        if (hit == null) return "nothing";
        var names = new List<string>();
        for (var t = hit.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static bool IsBelow(SceneObject obj, SceneObject root)
    {
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject == root) return true;
        return false;
    }
}
