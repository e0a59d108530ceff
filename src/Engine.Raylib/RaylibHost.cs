using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

public sealed class WindowOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Fullscreen { get; set; }
    public string Title { get; set; } = "Fennoch";
    /// <summary>Frame cap; 0 runs as fast as the machine allows (for measuring).</summary>
    public int TargetFps { get; set; } = 60;
    public bool VSync { get; set; } = true;
    public bool Msaa { get; set; } = true;
    /// <summary>The UI and label face; the shipped bold DejaVu Sans by default.</summary>
    public string FontPath { get; set; } = FontSet.DefaultPath;
    /// <summary>The face for characters the main one lacks (CJK); the shipped Droid Sans Fallback by default, null for none.</summary>
    public string? FallbackFontPath { get; set; } = FontSet.DefaultFallbackPath;
    /// <summary>
    /// Characters to rasterise: the texts' own, on top of ASCII and Latin-1. Each comes from the main face,
    /// or the fallback when the main one lacks it. More can be added later through <see cref="FontSet.Include"/>.
    /// </summary>
    public IEnumerable<int> Codepoints { get; set; } = FontSet.DefaultCodepoints();
}

/// <summary>
/// Owns the window and the backends that need it: the renderer (with the UI painter and fonts) and the
/// input source. The host's loop calls <see cref="BeginFrame"/>, ticks the world (which renders),
/// optionally saves a screenshot, then calls <see cref="EndFrame"/> to present.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private bool _disposed;

    private RaylibHost(FontSet fonts, RaylibRenderer renderer)
    {
        Fonts = fonts;
        Renderer = renderer;
    }

    public FontSet Fonts { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibInputSource Input { get; } = new();

    /// <summary>Opens the window; throws with a readable reason when there is no display.</summary>
    public static RaylibHost Open(WindowOptions options)
    {
        // raylib 5.5 crashes inside InitWindow when GLFW finds no display, so ask X first.
        if (OperatingSystem.IsLinux() && !X11.CanConnect())
            throw new InvalidOperationException("Could not open a window: no display is available (set DISPLAY, or run under xvfb-run, or use --headless).");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync && options.TargetFps > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("Could not open a window: no display is available (set DISPLAY, or run under xvfb-run, or use --headless).");
        if (!MouseButtonEvents.TryInstall())
            PlatformLog.Warning($"Mouse: quick clicks inside one frame may be missed ({MouseButtonEvents.Problem}).");
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (back / pause)
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetTargetFPS(options.TargetFps);
        var fonts = new FontSet(options.FontPath, options.FallbackFontPath, options.Codepoints);
        var host = new RaylibHost(fonts, new RaylibRenderer(fonts));
        if (options.Fullscreen) host.ToggleFullscreen();
        return host;
    }

    /// <summary>Wires the window's renderer, input and text measurer into a world.</summary>
    public void Attach(World world)
    {
        world.Renderer = Renderer;
        world.Input.Source = Input;
        world.UI.TextMeasurer = Fonts;
        SyncScreen(world);
    }

    public bool CloseRequested => Raylib.WindowShouldClose();
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>Borderless full-screen: fills the monitor without a video mode switch.</summary>
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public void BeginFrame(World world)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        SyncScreen(world);
    }

    private static void SyncScreen(World world)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w > 0 && h > 0) world.Screen.Resize(w, h); // a minimised window reports zero
        world.Screen.Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        world.Screen.Dpi = 96 * Raylib.GetWindowScaleDPI().X;
    }

    /// <summary>Saves the frame rendered by this tick; call between the tick and <see cref="EndFrame"/>.</summary>
    public void SaveScreenshot(string path)
    {
        if (!Renderer.FrameOpen) throw new InvalidOperationException("No frame has been rendered yet to take a screenshot of.");
        Screenshot.Save(path);
    }

    public void EndFrame(World world) => Renderer.EndFrame(world.Renderables.Background);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Renderer.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}

internal static partial class X11
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    public static bool CanConnect()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException) { return false; }
    }
}
