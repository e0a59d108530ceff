/*
 * Turns raylib's per-frame window state into the engine's input frame. Poll reads the pointer
 * first, then walks a fixed key table, then empties raylib's queue of typed characters, writing
 * everything into the frame it is handed. Clicks come from the queued button events when that hook
 * is available, and otherwise from raylib's own pressed and released flags. The key table is built
 * once, and ToRaylib searches the same table, so polling and lookup agree on the pairs.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Mouse and keyboard from the window. A left click is a tap; positions are in render pixels, origin top-left.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Map = BuildMap();
    // Keys that auto-repeat while held, for text entry.
    private static readonly HashSet<Key> Repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down];

    /// <summary>
    /// Reused by each poll to avoid a new list per frame; it must be cleared before draining, or
    /// old clicks would be replayed.
    /// </summary>
    private readonly List<MouseButtonEvents.ButtonEvent> _buttons = new();

    public void Poll(InputFrame frame, GameTime time)
    {
        // The framebuffer can be larger than the window (high-DPI screens); the game works in framebuffer pixels.
        var scale = Vector2.One;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        // A window 540 wide with a 1080-pixel framebuffer gives a scale of 2, so a mouse x of 100
        // becomes 200. A zero window size would divide by zero, so the scale then stays 1.
        if (sw > 0 && sh > 0) scale = new Vector2(Raylib.GetRenderWidth() / (float)sw, Raylib.GetRenderHeight() / (float)sh);
        var mouse = Raylib.GetMousePosition() * scale;
        frame.PointerPosition = mouse;
        if (MouseButtonEvents.IsAvailable)
        {
            // Every press and release, even a pair that fell inside one frame.
            _buttons.Clear();
            MouseButtonEvents.Drain(_buttons);
            // Events are replayed in list order, each at its own position rather than at the
            // pointer's current one.
            foreach (var b in _buttons)
                if (b.Down) frame.PointerDown(b.Position * scale); else frame.PointerUp(b.Position * scale);
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) frame.PointerDown(mouse);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) frame.PointerUp(mouse);
        }
        frame.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.ScrollDelta = Raylib.GetMouseWheelMove();

        foreach (var (key, rl) in Map)
        {
            if (Raylib.IsKeyPressed(rl) || (Repeating.Contains(key) && Raylib.IsKeyPressedRepeat(rl))) frame.KeysPressed.Add(key);
            if (Raylib.IsKeyReleased(rl)) frame.KeysReleased.Add(key);
            // Removing keys that are up matters because the held set may still contain them from
            // an earlier poll.
            if (Raylib.IsKeyDown(rl)) frame.KeysHeld.Add(key); else frame.KeysHeld.Remove(key);
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000) { if (!char.IsControl((char)c)) frame.TypedChars.Add((char)c); }
            else if (c <= 0x10FFFF)
            {
                // Above 0xFFFF a character needs a UTF-16 surrogate pair: 0x1F600 less 0x10000 is
                // 0xF600, giving 0xD83D and 0xDE00.
                c -= 0x10000;
                frame.TypedChars.Add((char)(0xD800 + (c >> 10)));
                frame.TypedChars.Add((char)(0xDC00 + (c & 0x3FF)));
            }
        }
    }

    /// <summary>The raylib key for one of ours (None when it has none).</summary>
    public static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (k, rl) in Map) if (k == key) return rl;
        return KeyboardKey.Null;
    }

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Backquote, KeyboardKey.Grave), (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal),
            (Key.Period, KeyboardKey.Period), (Key.Comma, KeyboardKey.Comma), (Key.Slash, KeyboardKey.Slash),
        };
        // These loops pair keys by offset, so both enums must keep each run contiguous and in the
        // same order.
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        return list.ToArray();
    }
}
