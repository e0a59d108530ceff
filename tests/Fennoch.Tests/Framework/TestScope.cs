using Engine;
using Velm;

namespace Fennoch.Tests.Framework;

/// <summary>
/// One world with a manual clock and a captured platform log, with every static facade of the
/// framework reset before and after, so tests that use them can follow each other.
/// </summary>
internal sealed class TestScope : IDisposable
{
    private readonly ILogSink _previousSink;

    public World World { get; }
    public ManualClock Clock { get; } = new();
    public MemoryLogSink Log { get; } = new();

    public TestScope(bool logging = true, IPreferenceStore? prefs = null, string? assetRoot = null)
    {
        StaticState.Reset();
        _previousSink = PlatformLog.Sink;
        PlatformLog.Sink = Log;
        World = new World(new WorldOptions { RethrowErrors = true, Clock = Clock, Prefs = prefs, AssetRoot = assetRoot });
        Logger.Enabled = logging;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds, the real clock keeping pace.</summary>
    public void Tick(float dt = 1f / 60, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(dt);
            World.Tick(dt);
        }
    }

    public string[] Lines(LogLevel level) => Log.Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();

    public void Dispose()
    {
        World.Dispose();
        PlatformLog.Sink = _previousSink;
        StaticState.Reset();
    }
}
