/*
 * Gives UI tests a world without a window, an input source they script, and short ways to build
 * widgets. A test queues input on TestInput, then calls Frame, which ticks the world; the world
 * polls the source, and Poll hands over what was queued and empties it. Position and the held
 * state last until changed, while edges, wheel, characters and keys count for one poll. Click and
 * Drag wrap this sequence.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A pointer and keyboard driven by the test, one frame at a time.</summary>
public sealed class TestInput : IInputSource
{
    private bool _held;
    private float _scroll;
    /// <summary>
    /// Kept in order with their positions, so a press and a release queued before the same frame
    /// both arrive.
    /// </summary>
    private readonly List<(bool Down, Vector2 At)> _edges = new();
    private readonly List<char> _chars = new();
    private readonly List<Key> _keys = new();

    /// <summary>
    /// Writing this directly moves the pointer without a press or release, as a hover or a drag
    /// step.
    /// </summary>
    public Vector2 Position;

    public void Poll(InputFrame frame, GameTime time)
    {
        frame.PointerPosition = Position;
        foreach (var (down, at) in _edges)
            if (down) frame.PointerDown(at); else frame.PointerUp(at);
        frame.PointerHeld = _held;
        frame.ScrollDelta = _scroll;
        frame.TypedChars.AddRange(_chars);
        frame.KeysPressed.AddRange(_keys);
        // One-shot input is dropped once delivered, or the next frame would see it again.
        _edges.Clear();
        _scroll = 0;
        _chars.Clear();
        _keys.Clear();
    }

    public void Down(Vector2 at) { Position = at; _held = true; _edges.Add((true, at)); }
    /// <summary>
    /// Releases at the current Position, so move the pointer first if it should end elsewhere.
    /// </summary>
    public void Up() { _held = false; _edges.Add((false, Position)); }
    public void Type(string text) => _chars.AddRange(text);
    public void Press(Key key) => _keys.Add(key);
    /// <summary>
    /// Replaces the pending amount instead of adding to it: two calls before a frame leave the
    /// second.
    /// </summary>
    public void Scroll(float notches) => _scroll = notches;
}

/// <summary>A headless world with a test pointer and a helper to build UI.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly World World;
    public readonly TestInput Input = new();

    public UiFixture(int width = 540, int height = 960)
    {
        World = new World(new WorldOptions { RethrowErrors = true, ScreenWidth = width, ScreenHeight = height });
        // Connected before any tick, so the first frame already reads the scripted input.
        World.Input.Source = Input;
    }

    public void Dispose() => World.Dispose();

    public void Frame(int count = 1)
    {
        // A fixed step keeps timing independent of the machine: 90 frames are 1.5 seconds of glide
        // or spring.
        for (int i = 0; i < count; i++) World.Tick(1f / 60);
    }

    /// <summary>Press and release over two frames at a screen point.</summary>
    public void Click(Vector2 at)
    {
        Input.Down(at);
        Frame();
        Input.Up();
        Frame();
    }

    /// <summary>
    /// Uses the rect's place on screen, so run a frame after moving it and before clicking.
    /// </summary>
    public void Click(RectTransform rt) => Click(rt.ScreenCenter);

    /// <summary>Press at <paramref name="from"/>, move in steps to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Input.Down(from);
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            // The cast avoids integer division, which would give 0 until the last step. With 2
            // steps the pointer stops halfway and then exactly at the end.
            Input.Position = Vector2.Lerp(from, to, i / (float)steps);
            Frame();
        }
        Input.Up();
        Frame();
    }

    public Canvas Canvas(string name = "Canvas", int order = 0) => UiObject.CreateCanvas(name, order);

    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 pos = default, Color? color = null)
    {
        var img = UiObject.Create(name, parent, anchor, size, pos).AddComponent<Image>();
        // Without a colour the image keeps its own default.
        if (color is { } c) img.Color = c;
        return img;
    }

    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 pos = default)
    {
        var o = UiObject.Create(name, parent, anchor, size, pos);
        // Gives the button a graphic that rays can hit.
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }
}

/// <summary>Records the pointer events it gets.</summary>
internal sealed class EventProbe : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Entries stay in call order, so a test can compare the whole sequence.
    /// </summary>
    public readonly List<string> Log = new();
    public void OnPointerClick(PointerEventData e) => Log.Add("click");
    public void OnPointerDown(PointerEventData e) => Log.Add("down");
    public void OnPointerUp(PointerEventData e) => Log.Add("up");
    public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
    public void OnPointerExit(PointerEventData e) => Log.Add("exit");
}
