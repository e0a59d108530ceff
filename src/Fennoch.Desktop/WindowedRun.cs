using System.Diagnostics;
using Engine;
using Engine.RaylibBackend;

namespace Fennoch.Desktop;

/// <summary>The real window: raylib renders, reads the mouse and keyboard and plays the sound.</summary>
internal static class WindowedRun
{
    public static int Run(Options options)
    {
        RaylibHost host;
        // A replay plays on the recorded saves and leaves the player's own store closed.
        var store = options.Replay == null ? Session.OpenStoreAsync(options) : null;
        var config = Session.ReadConfigAsync(options);
        Session.WarmUpAhead(options);
        try
        {
            host = RaylibHost.Open(new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                Fullscreen = options.Fullscreen,
                Msaa = options.Msaa,
                StillSurfaces = !options.RedrawAll,
                // Measuring wants the true cost of a frame, not the wait for the next one.
                TargetFps = options.Stats ? 0 : 60,
                VSync = !options.Stats,
            });
        }
        catch (InvalidOperationException e)
        {
            // Nothing was written yet; close the store once it is open.
            store?.ContinueWith(static t => t.Result.Prefs.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            throw new StartupException(e.Message, e);
        }

        using (host)
        {
            IAudioDevice audio = new NullAudioDevice();
            if (!options.Mute && RaylibAudioDevice.TryCreate(out var device)) audio = device;
            // A recorded or replayed run advances a virtual clock by exactly 1/60 s a frame, as headless does.
            IClock clock = Session.FixedStep(options) ? new ManualClock() : new StopwatchClock();
            Session session;
            try
            {
                session = Session.Create(options, clock, audio, store: store, config: config, attach: (world, script) =>
                {
                    // Rasterise every character the game's texts use, in all languages, before the first frame loads the fonts.
                    host.Fonts.Include(Velm.Localization.LocalizationManager.GetCodepoints());
                    host.Attach(world);
                    // Scripted taps go over the real mouse, so a test can click while a person watches; a replay
                    // takes no input but its own.
                    if (options.Replay != null) world.Input.Source = script!;
                    else if (script != null) world.Input.Source = new CompositeInputSource(host.Input, script);
                });
            }
            catch (StartupException e)
            {
                // The player started a window, so the reason is shown there as well as on standard error.
                host.ShowFailure("Fennoch cannot start", Printable.OneLine(e.Message, Program.MaxErrorLine), options.Frames, options.Screenshot);
                throw;
            }
            using (session) return Loop(host, session, options, clock as ManualClock);
        }
    }

    private static int Loop(RaylibHost host, Session session, Options options, ManualClock? fixedClock)
    {
        var world = session.World;
        long last = Stopwatch.GetTimestamp();
        bool first = true;
        while (true)
        {
            long t0 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            session.BeginStats();
            var dt = first || fixedClock != null ? 1f / 60f : (float)Stopwatch.GetElapsedTime(last, t0).TotalSeconds;
            last = t0;
            first = false;
            fixedClock?.Advance(dt);

            host.BeginFrame(world);
            world.Tick(dt);
            session.CountFrame();
            bool stop = session.ShouldStop() || host.CloseRequested;
            if (world.Input.GetKeyDown(Key.F12)) SaveScreenshot(host, Path.Combine(session.DataDir, "screenshots", $"fennoch-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
            if (stop && options.Screenshot != null && !SaveScreenshot(host, options.Screenshot))
            {
                host.EndFrame(world);
                return 1;
            }
            long p0 = Stopwatch.GetTimestamp();
            host.EndFrame(world);
            session.RecordStats(t0, a0, Stopwatch.GetElapsedTime(p0).TotalSeconds, host.Renderer.LastDrawCalls, host.Renderer.LastStillUse);
            if (stop) break;
            // Input that arrives now is polled with the next frame's presentation, so a click during the
            // wait lands wholly between two frames.
            if (options.SlowFrameMs > 0)
            {
                var left = options.SlowFrameMs - Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
            }
        }
        session.PrintStats();
        var recorded = session.FinishRecording();
        return Math.Max(recorded, session.Finish());
    }

    private static bool SaveScreenshot(RaylibHost host, string path)
    {
        try
        {
            host.SaveScreenshot(path);
            PlatformLog.Info($"Screenshot saved to {Path.GetFullPath(path)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            PlatformLog.Error($"Could not save the screenshot: {e.Message}");
            return false;
        }
    }
}
