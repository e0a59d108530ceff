using System.Runtime.CompilerServices;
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
    /// <summary>
    /// Samples per pixel: 4 asks for 4× multisampling, 0 or 1 for none; null picks by the renderer: on where
    /// a GPU draws, off on a software renderer, where it alone can double the cost of a frame.
    /// </summary>
    public int? Msaa { get; set; }
    /// <summary>Whether surfaces that stay still are drawn once into a picture each frame starts from (see <see cref="RaylibRenderer.StillSurfaces"/>).</summary>
    public bool StillSurfaces { get; set; } = true;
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
        // The renderer is only known once a window holds a GL context; a GPU gets a second, multisampled
        // window, which costs it little, while a software renderer keeps the first.
        bool? msaa = options.Msaa is int n ? n > 1 : null;
        InitWindow(options, msaa ?? false);
        if (msaa == null && !IsSoftwareRenderer(RendererName()))
        {
            Raylib.CloseWindow();
            InitWindow(options, true);
        }
        // On the window that stays: its callbacks are its own.
        if (!MouseButtonEvents.TryInstall())
            PlatformLog.Warning($"Mouse: quick clicks inside one frame may be missed ({MouseButtonEvents.Problem}).");
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (back / pause)
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetTargetFPS(options.TargetFps);
        var fonts = new FontSet(options.FontPath, options.FallbackFontPath, options.Codepoints);
        var host = new RaylibHost(fonts, new RaylibRenderer(fonts) { StillSurfaces = options.StillSurfaces });
        if (options.Fullscreen) host.ToggleFullscreen();
        return host;
    }

    private static void InitWindow(WindowOptions options, bool msaa)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync && options.TargetFps > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        unsafe { Raylib.SetTraceLogCallback(&WhileOpening); }
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        unsafe { Raylib.SetTraceLogCallback(null); }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("Could not open a window: no display is available (set DISPLAY, or run under xvfb-run, or use --headless).");
        Multisampled = msaa;
    }

    /// <summary>True when the window was opened multisampled.</summary>
    public static bool Multisampled { get; private set; }

    /// <summary>The GL renderer's name, e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"; empty when it cannot be read.</summary>
    public static string RendererName()
    {
        try { return Gl.Renderer(); }
        catch (DllNotFoundException) { return ""; }
        catch (EntryPointNotFoundException) { return ""; }
    }

    /// <summary>Mesa's llvmpipe, softpipe and swrast, SwiftShader, and Windows' GDI fallback draw on the CPU.</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Length == 0
        || renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    // The display can pass the check above and still be gone a moment later (an X server shutting down
    // under load): GLFW then fails to start, and raylib carries on without it into a crash. Its warning
    // comes first, so leave there with the reason.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void WhileOpening(int level, sbyte* text, sbyte* args)
    {
        var message = Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
        if (message.Contains("Failed to initialize GLFW", StringComparison.Ordinal))
        {
            Console.Error.WriteLine($"{AppDomain.CurrentDomain.FriendlyName}: could not open a window: the display went away or refused the window (check DISPLAY, or use --headless)");
            Environment.Exit(1);
        }
        // Only the format is at hand here, without its values: an error is worth it, a warning is not.
        if (level >= (int)TraceLogLevel.Error) Console.Error.WriteLine($"ERROR: {message}");
    }

    /// <summary>
    /// Shows why the program cannot go on, wrapped to the window, until the player closes the window,
    /// presses a key or clicks (or after <paramref name="frames"/> frames); <paramref name="screenshot"/> saves the last one.
    /// </summary>
    public void ShowFailure(string title, string message, int? frames = null, string? screenshot = null)
    {
        var font = Fonts.Pick(40);
        for (int frame = 1; !Raylib.WindowShouldClose(); frame++)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            float size = Math.Clamp(w / 24f, 16, 34), margin = w * 0.08f;
            var lines = Wrap(font, message, size, w - 2 * margin);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(38, 50, 72, 255));
            float y = h * 0.5f - (lines.Count + 2) * size * 0.65f;
            Raylib.DrawTextEx(font, title, new System.Numerics.Vector2(margin, y), size * 1.3f, 0, new Raylib_cs.Color(255, 209, 102, 255));
            y += size * 2.2f;
            foreach (var line in lines)
            {
                Raylib.DrawTextEx(font, line, new System.Numerics.Vector2(margin, y), size, 0, Raylib_cs.Color.RayWhite);
                y += size * 1.3f;
            }
            bool last = frames is int n && frame >= n;
            if (last && screenshot != null) Screenshot.Save(screenshot);
            Raylib.EndDrawing();
            if (last || Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)) break;
        }
    }

    private static List<string> Wrap(Font font, string text, float size, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, 0).X > width) { lines.Add(line); line = word; }
            else line = candidate;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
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

internal static partial class Gl
{
    private const int GL_RENDERER = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringLinux(int name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringWindows(int name);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringMac(int name);

    /// <summary>The current context's renderer string.</summary>
    public static string Renderer()
    {
        var p = OperatingSystem.IsWindows() ? GetStringWindows(GL_RENDERER)
            : OperatingSystem.IsMacOS() ? GetStringMac(GL_RENDERER)
            : GetStringLinux(GL_RENDERER);
        return Marshal.PtrToStringUTF8(p) ?? "";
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
            // A busy server, with many clients connecting at once, may turn one away for a moment: a few
            // tries over about half a second before saying there is no display.
            for (int attempt = 1; ; attempt++)
            {
                var display = XOpenDisplay(null);
                if (display != IntPtr.Zero)
                {
                    _ = XCloseDisplay(display);
                    return true;
                }
                if (attempt == 4) return false;
                Thread.Sleep(60 * attempt);
            }
        }
        catch (DllNotFoundException) { return false; }
    }
}
