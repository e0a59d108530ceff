namespace Engine;

/// <summary>Window size in pixels and the area safe from notches and bars.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height) { Resize(width, height); }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Dpi { get; set; } = 96;
    /// <summary>x, y, width, height in pixels, origin top-left.</summary>
    public (float X, float Y, float Width, float Height) SafeArea { get; set; }
    public int TargetFrameRate { get; set; } = 60;
    public bool MultiTouchEnabled { get; set; } = true;
    /// <summary>-1: never sleep.</summary>
    public int SleepTimeout { get; set; } = -1;
    public bool Fullscreen { get; set; }

    public event Action? Resized;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen size must be positive.");
        bool changed = width != Width || height != Height;
        Width = width; Height = height;
        SafeArea = (0, 0, width, height);
        if (changed) Resized?.Invoke();
    }
}
