using System.Numerics;
using Engine;
using Engine.UI;
using Fennoch.Tests.Framework;
using Velm;
using Velm.Localization;
using Velm.UI;

namespace Fennoch.Tests.UI;

/// <summary>
/// A headless world at the UI's reference size (so canvas units are pixels), with a manual clock, a
/// scripted pointer, a captured log, and every static facade reset before and after.
/// </summary>
internal sealed class UiScope : IDisposable
{
    private readonly ILogSink _previousSink;

    public World World { get; }
    public ManualClock Clock { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public ScriptedInputSource Input { get; } = new();
    /// <summary>Links the game tried to open.</summary>
    public List<string> OpenedLinks { get; } = new();

    public UiScope(int width = 1080, int height = 1920, IPreferenceStore? prefs = null, bool logging = true)
    {
        ResetStatics();
        _previousSink = PlatformLog.Sink;
        PlatformLog.Sink = Log;
        var app = new ApplicationServices { Launcher = psi => { OpenedLinks.Add(psi.ArgumentList.LastOrDefault() ?? psi.Arguments); return true; } };
        World = new World(new WorldOptions { RethrowErrors = true, Clock = Clock, Prefs = prefs, ScreenWidth = width, ScreenHeight = height, App = app });
        World.Input.Source = Input;
        Logger.Enabled = logging;
    }

    public static void ResetStatics()
    {
        StaticState.Reset();
        SafeArea.Reset();
        UiTemplates.Reset();
        LocalizationManager.Reset();
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds, the real clock keeping pace.</summary>
    public void Tick(int frames = 1, float dt = 1f / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(dt);
            World.Tick(dt);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Seconds(float seconds) => Tick((int)MathF.Round(seconds * 60));

    /// <summary>A tap at a screen point through the real event system (press, then release a frame later).</summary>
    public void Click(Vector2 at)
    {
        Input.Click(at);
        Tick(3);
    }

    /// <summary>A tap on the centre of a UI object as laid out now; fails when a player could not press it there.</summary>
    public void Click(Component target) => Click(Reach.ClickPoint(World, target));

    public void KeyPress(Key key)
    {
        Input.KeyPress(key);
        Tick(2);
    }

    public string[] Lines(LogLevel level) => Log.Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();

    public void Dispose()
    {
        World.Dispose();
        PlatformLog.Sink = _previousSink;
        ResetStatics();
    }
}
