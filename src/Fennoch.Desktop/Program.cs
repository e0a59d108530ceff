using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;

namespace Fennoch.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"fennoch: {error}");
            return 2;
        }
        if (options.Help) { Console.Out.Write(CommandLine.HelpText()); return 0; }
        if (options.Version) { Console.Out.WriteLine($"fennoch {new ApplicationServices().Version}"); return 0; }

        PlatformLog.Sink = new ConsoleLogSink();
        try
        {
            // The windowed path lives in its own class so a headless run never touches the native window library.
            return options.Headless ? HeadlessRun.Run(options) : WindowedRun.Run(options);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"fennoch: {e.Message}");
            return 1;
        }
    }
}

/// <summary>A reason the program cannot start, told in one line.</summary>
public sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>What both loops share: the world and its store, stop conditions, stats and the scripted taps.</summary>
internal sealed class Session : IDisposable
{
    private volatile bool _stopRequested;
    private readonly List<PosixSignalRegistration> _signals = new();

    private Session(Options options, World world, IPreferenceStore prefs, string dataDir, ScriptedInputSource? script)
    {
        Options = options;
        World = world;
        Prefs = prefs;
        DataDir = dataDir;
        Script = script;
        Stats = options.Stats ? new FrameStats(options.Frames ?? 1024) : null;
    }

    public Options Options { get; }
    public World World { get; }
    public IPreferenceStore Prefs { get; }
    public string DataDir { get; }
    public ScriptedInputSource? Script { get; }
    public FrameStats? Stats { get; }
    public int FramesDone { get; private set; }

    /// <param name="attach">Wires backends into the fresh world before the first scene is built.</param>
    public static Session Create(Options options, IClock clock, IAudioDevice audio, Action<World, ScriptedInputSource?>? attach = null)
    {
        string dataDir;
        IPreferenceStore prefs;
        try
        {
            dataDir = options.DataDir != null ? Path.GetFullPath(options.DataDir) : SqlitePreferenceStore.DefaultDataDirectory();
            prefs = new SqlitePreferenceStore(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            audio.Dispose();
            throw new StartupException($"cannot open the save folder: {e.Message}", e);
        }

        ScriptedInputSource? script = null;
        if (options.Taps.Count > 0)
        {
            script = new ScriptedInputSource();
            foreach (var tap in options.Taps.OrderBy(t => t.Frame)) script.At(tap.Frame).Click(tap.Position);
        }

        var world = new World(new WorldOptions
        {
            Clock = clock,
            AudioDevice = audio,
            InputSource = script,
            Prefs = prefs,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        if (options.Mute) world.Audio.MasterVolume = 0;
        var session = new Session(options, world, prefs, dataDir, script);
        session.HandleStopSignals();
        attach?.Invoke(world, script);
        if (options.Log) Velm.Logger.Enabled = true;
        if (options.Demo) DemoScene.Register(world);
        else
        {
            try
            {
                if (options.Config != null) Velm.Fennoch.GameConfiguration.UseFile(options.Config);
                _ = Velm.Fennoch.GameConfiguration.Instance;
            }
            catch (Velm.Fennoch.GameConfigurationException e) { session.Dispose(); throw new StartupException(e.Message, e); }
            Velm.Fennoch.GameScene.Register(world, new Velm.Fennoch.GameSceneOptions
            {
                Autoplay = options.Autoplay, Levels = options.Levels, Ads = options.Ads, AdFillRate = options.AdFillRate,
            });
        }
        world.Scenes.LoadNow(0);
        return session;
    }

    private void HandleStopSignals()
    {
        // Ctrl+C and a polite kill end the loop normally, so the last frame's saves are committed.
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            _signals.Add(PosixSignalRegistration.Create(signal, ctx => { ctx.Cancel = true; _stopRequested = true; }));
    }

    /// <summary>True once the frame just run should be the last.</summary>
    public bool ShouldStop() =>
        _stopRequested || World.App.IsQuitRequested || (Options.Frames is int n && FramesDone >= n);

    /// <summary>Counts the frame just ticked (before <see cref="ShouldStop"/> asks about it).</summary>
    public void CountFrame() => FramesDone++;

    public void RecordStats(long startTimestamp, long allocatedBefore)
    {
        if (Stats == null) return;
        var elapsed = Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds;
        Stats.Add(elapsed, World.LastUpdateSeconds, World.LastRenderSeconds, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
    }

    public void PrintStats()
    {
        if (Stats == null) return;
        var levels = World.FindObjectOfType<Velm.Fennoch.LevelHost>()?.Results ?? [];
        int? balance = World.FindObjectOfType<Velm.Fennoch.Wrapper>(true)?.Collected.Coin;
        Console.Out.WriteLine(Stats.ToJson(FrameStats.PeakWorkingSet(), levels, balance));
    }

    public void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
        World.Dispose();
        Prefs.Dispose();
    }
}

/// <summary>No window and no sound card: every frame advances the game clock by exactly 1/60 s.</summary>
internal static class HeadlessRun
{
    private const float Step = 1f / 60f;

    public static int Run(Options options)
    {
        var clock = new ManualClock();
        using var session = Session.Create(options, clock, new NullAudioDevice());
        var world = session.World;
        while (true)
        {
            long t0 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            clock.Advance(Step);
            world.Tick(Step);
            session.CountFrame();
            session.RecordStats(t0, a0);
            if (session.ShouldStop()) break;
        }
        session.PrintStats();
        return 0;
    }
}
