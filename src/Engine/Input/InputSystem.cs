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
/// <remarks>
/// Sources report the primary button's presses and releases in order (<see cref="PointerDown"/>,
/// <see cref="PointerUp"/>). The frame hands them out at most one per frame, oldest first, so a press and
/// release that both fell between two frames still reach the game as a down frame and then an up frame:
/// a quick click is never lost and never seen out of order.
/// </remarks>
public sealed class InputFrame
{
    private readonly record struct Edge(bool Down, Vector2 Position);

    private readonly Queue<Edge> _edges = new();

    public Vector2 PointerPosition;
    /// <summary>The primary button went down / up in this frame; never both in one frame.</summary>
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>
    /// The source writes the button's state as it sees it now; on a frame that hands out a press or a
    /// release it is made to agree with that edge.
    /// </summary>
    public bool PointerHeld;
    public float ScrollDelta;
    public readonly List<Key> KeysPressed = new();
    public readonly List<Key> KeysReleased = new();
    public readonly HashSet<Key> KeysHeld = new();
    /// <summary>Characters typed this frame, in order (for text entry).</summary>
    public readonly List<char> TypedChars = new();

    /// <summary>Presses and releases reported but not yet handed out.</summary>
    public int PendingPointerEdges => _edges.Count;

    /// <summary>For sources: the primary button went down at <paramref name="at"/>.</summary>
    public void PointerDown(Vector2 at) => _edges.Enqueue(new Edge(true, at));
    /// <summary>For sources: the primary button went up at <paramref name="at"/>.</summary>
    public void PointerUp(Vector2 at) => _edges.Enqueue(new Edge(false, at));

    public void ClearEvents()
    {
        PointerPressed = PointerReleased = false;
        ScrollDelta = 0;
        KeysPressed.Clear(); KeysReleased.Clear(); TypedChars.Clear();
    }

    /// <summary>After the sources ran: hands out the oldest pending edge, if any, as this frame's.</summary>
    internal void TakePointerEdge()
    {
        if (!_edges.TryDequeue(out var e)) return;
        PointerPressed = e.Down;
        PointerReleased = !e.Down;
        PointerHeld = e.Down;
        PointerPosition = e.Position;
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
        _frame.TakePointerEdge();
    }
}
