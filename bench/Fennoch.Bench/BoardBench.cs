using BenchmarkDotNet.Attributes;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Bench;

/// <summary>
/// The tapped-group search and the full board scan on a 5 × 5 board. The search runs with a minimum
/// above the board size, so it floods the whole group but never takes it and the board stays as it is.
/// </summary>
[MemoryDiagnoser]
public class BoardSearchBenchmark
{
    private sealed class Upgrades : IUpgradeValues
    {
        public float GetHealth() => 100;
        public float GetIncome() => 1;
    }

    private World _world = null!;
    private GameMode _mode = null!;
    private Box _tapped = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        BoardContent.Register(_world);
        BoardContent.BuildBoard(_world, null);
        var source = SceneObject.Create("GameManager").AddComponent<DataSource>();
        source.Upgrades = new Upgrades();
        source.Initialize(new LevelData { ID = 1, Seed = 11, Lines = new List<LineData>() });
        _mode = GameModeFactory.Create(GameModeType.Default);
        _mode.Configuration = new GameConfigurationData { MinMatchCount = 26 };
        _mode.Initialize(source, Grid.Create(GridType.Grid5x5));
        _world.Tick(1f / 60);
        // The box with the largest group on the board: the costliest flood.
        var groups = _mode.GetAllMatchItems(1);
        var largest = groups.OrderByDescending(g => g.Count).First();
        _tapped = _mode.Items[largest[0]]!;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public int TappedGroup() => _mode.GetMatchedItems(_tapped).Count;

    [Benchmark]
    public int BoardScan() => _mode.GetAllMatchItems(2).Count;
}
