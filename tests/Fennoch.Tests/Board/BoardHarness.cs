using Engine;
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Board;

/// <summary>
/// The board on the <see cref="SceneHarness"/>: the game scene's camera, inventories and box factory, and a
/// game mode initialized on a level with no lanes. Taps go through the real path: a scripted click, the touch
/// input's raycast, the game mode's tap handler.
/// </summary>
internal sealed class BoardHarness : SceneHarness
{
    public BoxManager BoxManager { get; }
    public GameMode Mode { get; }
    protected override GameMode? BoardMode => Mode;
    public Grid Grid { get; }
    public GameConfigurationData Configuration { get; }
    public int Seed { get; }

    /// <param name="setup">Runs after the game mode exists and before it is initialized (to subscribe to its events).</param>
    public BoardHarness(int seed = 7, int minMatchCount = 3, Grid? grid = null, bool begin = true,
        Action<GameMode>? setup = null, GameModeType type = GameModeType.Default)
        : base(store: null, logging: false)
    {
        Seed = seed;
        BoxManager = BuildLevelScene(battlefield: false);
        Grid = grid ?? Grid.Create(GridType.Grid4x5);
        Configuration = new GameConfigurationData { MinMatchCount = minMatchCount };
        var level = new LevelData { ID = 1, Seed = seed, Lines = new List<LineData>() };
        (_, Mode) = PrepareLevel(level, new Upgrades(10, 1), type, Grid, mode =>
        {
            mode.Configuration = Configuration;
            setup?.Invoke(mode);
        });
        if (begin) Mode.Begin();
        Tick();
    }

    /// <summary>Off the board: destroyed, or taken back by its factory and switched off until it is sent out again.</summary>
    public static bool Gone(Box box) => !box.IsAlive || (box.IsReleased && !box.SceneObject.ActiveInHierarchy);
}
