using System.Numerics;
using Engine;
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Board;

/// <summary>
/// A world with the box templates, the box factory, a camera looking down at the board and an
/// initialized game mode. Taps go through the real path: a scripted click, the touch input's raycast,
/// the game mode's tap handler.
/// </summary>
internal sealed class BoardHarness : IDisposable
{
    private sealed class Upgrades : IUpgradeValues
    {
        public float GetHealth() => 10;
        public float GetIncome() => 1;
    }

    public static readonly IReadOnlyDictionary<char, ColorType> Letters = new Dictionary<char, ColorType>
    {
        ['Y'] = ColorType.Yellow, ['B'] = ColorType.Blue, ['P'] = ColorType.Pink, ['O'] = ColorType.Orange, ['G'] = ColorType.Green,
    };

    private readonly TestScope _scope;

    public World World => _scope.World;
    public ScriptedInputSource Script { get; }
    public BoxManager BoxManager { get; }
    public GameMode Mode { get; }
    public Grid Grid { get; }
    public GameConfigurationData Configuration { get; }
    public Camera Camera { get; }
    public int Seed { get; }

    /// <param name="setup">Runs after the game mode exists and before it is initialized (to subscribe to its events).</param>
    public BoardHarness(int seed = 7, int minMatchCount = 3, Grid? grid = null, bool begin = true,
        Action<GameMode>? setup = null, GameModeType type = GameModeType.Default)
    {
        _scope = new TestScope(logging: false);
        Seed = seed;
        Script = (ScriptedInputSource)World.Input.Source;
        BoardContent.Register(World);
        BoxManager = BoardContent.BuildBoard(World, null);
        Grid = grid ?? Grid.Create(GridType.Grid4x5);
        Configuration = new GameConfigurationData { MinMatchCount = minMatchCount };

        var source = new SceneObject(World, "GameManager", true, null).AddComponent<DataSource>();
        source.Upgrades = new Upgrades();
        source.Initialize(new LevelData { ID = 1, Seed = seed, Lines = new List<LineData>() });

        Mode = GameModeFactory.Create(type);
        Mode.Configuration = Configuration;
        setup?.Invoke(Mode);
        Mode.Initialize(source, Grid);

        // Straight above the board's centre, tilted a little so the camera has a horizon.
        var centre = BoxManager.Transform.Position;
        var camera = SceneObject.Create("Main Camera", centre + new Vector3(0, 40, -8));
        Camera = camera.AddComponent<Camera>();
        Camera.FieldOfView = 40;
        camera.Transform.LookAt(centre);

        if (begin) Mode.Begin();
        Tick();
    }

    public void Tick(int frames = 1) => _scope.Tick(1f / 60, frames);

    public void TickSeconds(float seconds) => Tick((int)MathF.Ceiling(seconds * 60 - 1e-3f));

    public Box? this[int x, int y] => Mode.Items[new Coord(x, y)];

    /// <summary>Clicks at the middle of the box's top face: press in one frame, release in the next.</summary>
    public void Tap(Box box)
    {
        var bounds = box.GetComponent<Collider>()!.Bounds;
        var screen = Camera.WorldToScreenPoint(new Vector3(bounds.Center.X, bounds.Max.Y - 0.05f, bounds.Center.Z));
        Script.Click(screen.X, screen.Y);
        Tick(2);
    }

    public void Tap(int x, int y) => Tap(this[x, y] ?? throw new InvalidOperationException($"No box at ({x}, {y})."));

    /// <summary>
    /// Replaces the board: one text per row, the top row first, a letter per column (Y B P O G, '.' for
    /// an empty cell). No colour draw is spent, so the factory's stream goes on where the fill left it.
    /// </summary>
    public void Layout(params string[] rows)
    {
        if (rows.Length != Grid.Row) throw new ArgumentException($"The board has {Grid.Row} rows, the layout {rows.Length}.");
        for (int r = 0; r < rows.Length; r++)
        {
            if (rows[r].Length != Grid.Column) throw new ArgumentException($"Row {r} of the layout has {rows[r].Length} cells, the board {Grid.Column}.");
            int y = Grid.Row - 1 - r;
            for (int x = 0; x < Grid.Column; x++)
            {
                var coord = new Coord(x, y);
                Mode.Items[coord]?.Destruct();
                var letter = rows[r][x];
                Box? box = null;
                if (letter != '.')
                {
                    if (!Letters.TryGetValue(letter, out var type)) throw new ArgumentException($"'{letter}' names no colour.");
                    box = BoxManager.Get(type, BoxManager.Transform.TransformPoint(Mode.Get3DPosition(coord)), Quaternion.Identity);
                }
                Mode.SetItem(coord, box);
            }
        }
        Mode.HideIcons();
    }

    /// <summary>The board as layout text (top row first), '.' for an empty cell.</summary>
    public string[] Snapshot()
    {
        var rows = new string[Grid.Row];
        for (int r = 0; r < Grid.Row; r++)
        {
            int y = Grid.Row - 1 - r;
            var chars = new char[Grid.Column];
            for (int x = 0; x < Grid.Column; x++) chars[x] = this[x, y] is { } b ? Letter(b.Type) : '.';
            rows[r] = new string(chars);
        }
        return rows;
    }

    public static char Letter(ColorType type) => Letters.First(p => p.Value == type).Key;

    /// <summary>Ticks until the board takes taps again (or fails after a few seconds).</summary>
    public void Settle()
    {
        for (int i = 0; i < 600; i++)
        {
            if (Mode.Interactable && Mode.MatchItemsCoroutine == null) return;
            Tick();
        }
        throw new TimeoutException("The board did not settle within 10 seconds.");
    }

    public void Dispose() => _scope.Dispose();
}
