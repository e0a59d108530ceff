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
            Fail(error);
            return 2;
        }
        if (options.Help) { Console.Out.Write(CommandLine.HelpText()); return 0; }
        if (options.Version) { Console.Out.WriteLine($"fennoch {new ApplicationServices().Version}"); return 0; }

        PlatformLog.Sink = new ConsoleLogSink();
        if (options.Analytics) return AnalyticsCommand.Run(options);
        JitProfile.Start(options.Headless ? "headless" : "window");
        Velm.Media.SoundSynth.Prepare();
        try
        {
            // Read before any window opens: the window takes the recording's size.
            if (options.Replay != null)
            {
                options.Recording = Recording.Load(options.Replay);
                options.Width = options.Recording.Width;
                options.Height = options.Recording.Height;
            }
            // The windowed path lives in its own class so a headless run never touches the native window library.
            return options.Headless ? HeadlessRun.Run(options) : WindowedRun.Run(options);
        }
        catch (StartupException e)
        {
            Fail(e.Message);
            return e.ExitCode;
        }
    }

    /// <summary>One line on standard error, whatever the message carries from the arguments or a file.</summary>
    internal static void Fail(string? message) => Console.Error.WriteLine($"fennoch: {Printable.OneLine(message, MaxErrorLine)}");

    public const int MaxErrorLine = 300;
}

/// <summary>A reason the program cannot start, told in one line; bad input (an unusable recording) exits with 2.</summary>
public sealed class StartupException(string message, Exception? inner = null, int exitCode = 1) : Exception(message, inner)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>What both loops share: the world and its store, stop conditions, stats and the scripted taps.</summary>
internal sealed class Session : IDisposable
{
    private volatile bool _stopRequested;
    private bool _disposed;
    private readonly List<PosixSignalRegistration> _signals = new();
    private Recorder? _recorder;
    private Recording? _replay;

    private Session(Options options, World world, IPreferenceStore prefs, IAnalyticsStore analytics, string dataDir, ScriptedInputSource? script)
    {
        Options = options;
        World = world;
        Prefs = prefs;
        Analytics = analytics;
        DataDir = dataDir;
        Script = script;
        Stats = options.Stats ? new FrameStats() : null;
    }

    public Options Options { get; }
    public World World { get; }
    public IPreferenceStore Prefs { get; }
    public IAnalyticsStore Analytics { get; }
    public string DataDir { get; }
    public ScriptedInputSource? Script { get; }
    public FrameStats? Stats { get; }
    public int FramesDone { get; private set; }

    /// <summary>Opens the save store on a worker thread, so that it opens while the window does.</summary>
    public static Task<(string DataDir, IPreferenceStore Prefs)> OpenStoreAsync(Options options) => Task.Run(() => OpenStore(options));

    /// <summary>Reads the game's configuration on a worker thread, so that it is parsed while the store and the window open. None for the demo scene.</summary>
    public static Task<Velm.Fennoch.GameConfigurationData>? ReadConfigAsync(Options options) =>
        options.Demo ? null : Task.Run(() => Velm.Fennoch.GameConfiguration.Load(options.Config ?? Velm.Fennoch.GameConfiguration.ShippedPath));

    /// <summary>
    /// Starts, on worker threads, the reflection the first frames would otherwise do on the main one: finding
    /// the UI templates, and working out the JSON forms of the saves and of the assets read at the first
    /// level's end. Nothing for the demo scene, which uses none of them.
    /// </summary>
    public static void WarmUpAhead(Options options)
    {
        if (options.Demo) return;
        _ = Velm.UI.UiTemplates.ScanAhead();
        _ = Task.Run(static () =>
        {
            Velm.Serialization.JsonSerializer.Prepare(typeof(Velm.Fennoch.GameConfiguration).Assembly);
            Velm.Serialization.DataAssetJson.Prepare(typeof(Velm.Fennoch.TreasuresData), typeof(Velm.Fennoch.BoosterTuningData));
        });
    }

    private static (string DataDir, IPreferenceStore Prefs) OpenStore(Options options)
    {
        try
        {
            var dataDir = options.DataDir != null ? Path.GetFullPath(options.DataDir) : SqlitePreferenceStore.DefaultDataDirectory();
            return (dataDir, new SqlitePreferenceStore(dataDir));
        }
        catch (PreferenceStoreException e)
        {
            throw new StartupException(e.Message, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            throw new StartupException($"cannot open the save folder: {e.Message}", e);
        }
    }

    /// <param name="attach">Wires backends into the fresh world before the first scene is built.</param>
    /// <param name="store">The store from <see cref="OpenStoreAsync"/>, when it was opened ahead; else it opens here.</param>
    /// <param name="config">The configuration from <see cref="ReadConfigAsync"/>, when it was read ahead; else it is read here.</param>
    public static Session Create(Options options, IClock clock, IAudioDevice audio, Action<World, ScriptedInputSource?>? attach = null,
        Task<(string DataDir, IPreferenceStore Prefs)>? store = null, Task<Velm.Fennoch.GameConfigurationData>? config = null)
    {
        var replay = options.Recording;
        ScriptedInputSource? script = null;
        try { script = replay?.Script(); }
        catch (StartupException) { audio.Dispose(); throw; }

        string dataDir;
        IPreferenceStore prefs;
        try
        {
            if (replay != null)
            {
                // A replay starts from the recorded saves and never touches the player's own.
                dataDir = options.DataDir != null ? Path.GetFullPath(options.DataDir) : SqlitePreferenceStore.DefaultDataDirectory();
                var memory = new MemoryPreferenceStore();
                foreach (var (key, value) in replay.Saves) memory.Set(key, value);
                prefs = memory;
            }
            else (dataDir, prefs) = store != null ? store.GetAwaiter().GetResult() : OpenStore(options);
        }
        catch (StartupException)
        {
            audio.Dispose();
            throw;
        }

        // Beside the saves; it opens on its own thread and never stops the game from starting. A replay records nothing.
        IAnalyticsStore analytics = replay != null ? new NullAnalyticsStore() : new SqliteAnalyticsStore(dataDir);

        if (replay == null && options.Taps.Count > 0)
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
            Analytics = analytics,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        if (options.Mute) world.Audio.MasterVolume = 0;
        var session = new Session(options, world, prefs, analytics, dataDir, script);
        session.HandleStopSignals();
        attach?.Invoke(world, script);
        if (options.Log) Velm.Logger.Enabled = true;
        if (options.Demo) DemoScene.Register(world);
        else
        {
            try
            {
                // Read ahead from the program's folder, which is where this world keeps its assets too.
                if (config != null && (options.Config != null || world.Assets.PathOf(Velm.Fennoch.GameConfiguration.ASSET_NAME) == Velm.Fennoch.GameConfiguration.ShippedPath))
                    Velm.Fennoch.GameConfiguration.Use(config.GetAwaiter().GetResult());
                else if (options.Config != null) Velm.Fennoch.GameConfiguration.UseFile(options.Config);
                _ = Velm.Fennoch.GameConfiguration.Instance;
            }
            catch (Velm.Fennoch.GameConfigurationException e) { session.Dispose(); throw new StartupException(e.Message, e); }
            session.StartRecording(replay);
            Velm.Fennoch.GameScene.Register(world, new Velm.Fennoch.GameSceneOptions
            {
                Autoplay = options.Autoplay,
                Levels = options.Levels,
                AutoplayInterval = options.AutoplayInterval ?? Velm.Fennoch.AutoPlayer.INTERVAL,
                AutoplaySeed = options.AutoplaySeed,
                Ads = options.Ads,
                AdFillRate = options.AdFillRate,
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
        _stopRequested || World.App.IsQuitRequested || (Options.Frames is int n && FramesDone >= n)
        || (_replay != null && FramesDone >= _replay.Frames);

    /// <summary>True when frames must advance by exactly 1/60 s, so the run can be played again the same.</summary>
    public static bool FixedStep(Options options) => options.FixedStep || options.Record != null || options.Replay != null;

    /// <summary>Counts the frame just ticked (before <see cref="ShouldStop"/> asks about it).</summary>
    public void CountFrame()
    {
        _recorder?.Observe(World, FramesDone);
        FramesDone++;
    }

    private void StartRecording(Recording? replay)
    {
        if (Options.Record == null && replay == null) return;
        var fingerprint = Recording.Fingerprint(Velm.Fennoch.GameConfiguration.Instance);
        if (replay != null && replay.Configuration != fingerprint)
        {
            Dispose();
            throw new StartupException($"the recording was made with another game configuration (fingerprint {replay.Configuration}, this one is {fingerprint}); it is not played", exitCode: 2);
        }
        if (replay != null && (World.Screen.Width, World.Screen.Height) != (replay.Width, replay.Height))
        {
            Dispose();
            throw new StartupException($"the recording was made on a {replay.Width}x{replay.Height} screen and this window is {World.Screen.Width}x{World.Screen.Height}; it is not played", exitCode: 2);
        }
        _replay = replay;
        var recording = new Recording
        {
            Configuration = fingerprint,
            Width = World.Screen.Width,
            Height = World.Screen.Height,
        };
        foreach (var key in Prefs.Keys) if (Prefs.Get(key) is { } value) recording.Saves[key] = value;
        _recorder = new Recorder(recording);
    }

    /// <summary>
    /// At exit: writes the recording, or tells whether the replay ended as recorded. Returns the exit code
    /// (0, or 1 for a replay that differs or a recording that could not be written).
    /// </summary>
    public int FinishRecording()
    {
        if (_recorder == null) return 0;
        var run = _recorder.Recording;
        run.Frames = FramesDone;
        run.Ends = (World.FindObjectOfType<Velm.Fennoch.LevelHost>()?.Results ?? []).Select(Recording.End).ToList();
        run.Trace = _recorder.Trace;
        if (_replay != null)
        {
            var difference = ReplayCheck.FirstDifference(_replay, run);
            Console.Out.WriteLine(difference == null
                ? $"replay matches: {(run.Ends.Count == 0 ? "no level ended" : string.Join("; ", run.Ends.Select(ReplayCheck.Describe)))}"
                : $"replay differs: {difference}");
            return difference == null ? 0 : 1;
        }
        var json = run.ToJson();
        if (TryWrite(Options.Record!, json, out var problem))
        {
            PlatformLog.Info($"Recording of {run.Frames} frames saved to {Path.GetFullPath(Options.Record!)}");
            return 0;
        }
        // The played run is not thrown away: it goes into the data folder instead.
        var fallback = Path.Combine(DataDir, "recordings", $"fennoch-{DateTime.Now:yyyyMMdd-HHmmss-fff}.json");
        Console.Error.WriteLine(TryWrite(fallback, json, out var second)
            ? $"fennoch: cannot write the recording '{Options.Record}' ({problem}); it was saved to {fallback}"
            : $"fennoch: cannot write the recording '{Options.Record}' ({problem}) nor to {fallback} ({second})");
        return 1;
    }

    private static bool TryWrite(string path, string text, out string? problem)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllText(path, text);
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }

    private Velm.Fennoch.LevelHost? _levelHost;
    private int _gen2Before;
    private long _commitsSeen;

    /// <summary>Call at the start of a frame that <see cref="RecordStats"/> will record.</summary>
    public void BeginStats()
    {
        if (Stats != null) _gen2Before = GC.CollectionCount(2);
    }

    /// <param name="drawCalls">The draw calls the frame took (none headless).</param>
    /// <param name="still">What the frame did with the picture of still surfaces.</param>
    public void RecordStats(long startTimestamp, long allocatedBefore, double presentSeconds = 0, int drawCalls = 0, Engine.RaylibBackend.StillPictureUse still = default)
    {
        if (Stats == null) return;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var elapsed = Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds;
        if (Stats.Count == 0) Stats.StartMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Stats.Add(elapsed, World.LastUpdateSeconds, World.LastRenderSeconds, presentSeconds, allocated);
        if (Prefs is SqlitePreferenceStore store && store.CommitCount != _commitsSeen)
        {
            _commitsSeen = store.CommitCount;
            // As with the allocations, the first frame's commit (the log made, the code compiled) stays out.
            if (Stats.Count > 1) Stats.AddCommit(store.LastCommitDuration.TotalSeconds);
        }
        _levelHost ??= World.FindObjectOfType<Velm.Fennoch.LevelHost>();
        if (_levelHost is { InLevel: true } host) Stats.AddBattle(elapsed, host.LivingUnits, GC.CollectionCount(2) - _gen2Before, drawCalls, still);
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
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _signals) s.Dispose();
        World.Dispose();
        Analytics.Dispose();
        Prefs.Dispose();
    }

    /// <summary>Ends the run: closes the world and the store, and tells (exit code 1) when the last progress could not be saved.</summary>
    public int Finish()
    {
        Dispose();
        if (Prefs is SqlitePreferenceStore { HasPendingChanges: true } store)
        {
            Program.Fail($"the last progress could not be saved to '{store.FilePath}' ({store.OpenFailure ?? store.SaveProblem.ToString()})");
            return 1;
        }
        return 0;
    }
}

/// <summary>No window and no sound card: every frame advances the game clock by exactly 1/60 s.</summary>
internal static class HeadlessRun
{
    private const float Step = 1f / 60f;

    public static int Run(Options options)
    {
        var clock = new ManualClock();
        var config = Session.ReadConfigAsync(options);
        Session.WarmUpAhead(options);
        using var session = Session.Create(options, clock, new NullAudioDevice(), config: config);
        var world = session.World;
        world.Drawn = false;
        // Hundreds of frames pass in a real second here: saves are committed ten times a second, not every frame.
        if (session.Prefs is SqlitePreferenceStore store) store.MinCommitInterval = TimeSpan.FromMilliseconds(100);
        while (true)
        {
            long t0 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            session.BeginStats();
            clock.Advance(Step);
            world.Tick(Step);
            session.CountFrame();
            session.RecordStats(t0, a0);
            if (session.ShouldStop()) break;
        }
        session.PrintStats();
        var recorded = session.FinishRecording();
        return Math.Max(recorded, session.Finish());
    }
}
