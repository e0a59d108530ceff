using System.Numerics;

namespace Engine;

/// <summary>Keys the game and its UI read. The backend maps its own key codes onto these.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Space, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, Backquote, Minus, Equal, Period, Comma, Slash,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
}

/// <summary>What happened on the input devices since the last frame.</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    /// <summary>The primary button went down / up during the frame (both may be true for a quick click).</summary>
    public bool PointerPressed, PointerReleased;
    public bool PointerHeld;
    public float ScrollDelta;
    public readonly List<Key> KeysPressed = new();
    public readonly List<Key> KeysReleased = new();
    public readonly HashSet<Key> KeysHeld = new();
    /// <summary>Characters typed this frame, in order (for text entry).</summary>
    public readonly List<char> TypedChars = new();

    public void ClearEvents()
    {
        PointerPressed = PointerReleased = false;
        ScrollDelta = 0;
        KeysPressed.Clear(); KeysReleased.Clear(); TypedChars.Clear();
    }
}

/// <summary>A device or a script that fills in each frame's input.</summary>
public interface IInputSource
{
    /// <summary>Called once per frame; writes this frame's events into <paramref name="frame"/> (its events were cleared).</summary>
    void Poll(InputFrame frame, GameTime time);
}

/// <summary>The input state of the current frame.</summary>
public sealed class InputSystem
{
    private readonly World _world;
    private readonly InputFrame _frame = new();

    internal InputSystem(World world, IInputSource source) { _world = world; Source = source; }

    public IInputSource Source { get; set; }
    public InputFrame Frame => _frame;

    public Vector2 PointerPosition => _frame.PointerPosition;
    public bool PointerPressed => _frame.PointerPressed;
    public bool PointerReleased => _frame.PointerReleased;
    public bool PointerHeld => _frame.PointerHeld;
    public float ScrollDelta => _frame.ScrollDelta;
    public bool GetKeyDown(Key key) => _frame.KeysPressed.Contains(key);
    public bool GetKeyUp(Key key) => _frame.KeysReleased.Contains(key);
    public bool GetKey(Key key) => _frame.KeysHeld.Contains(key);
    public IReadOnlyList<char> TypedChars => _frame.TypedChars;
    /// <summary>When off, only the first touch counts (the desktop has one pointer either way).</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    internal void Poll()
    {
        _frame.ClearEvents();
        Source.Poll(_frame, _world.Time);
    }
}
