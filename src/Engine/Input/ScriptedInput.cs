using System.Numerics;

namespace Engine;

/// <summary>
/// Replays pointer and key events, for tests, demos and the autoplayer. Steps run in the order they
/// were queued; waits hold the rest back. Frames are counted from the first poll (frame 0), time is
/// the world's unscaled time, so a script replays the same way at any speed.
/// </summary>
/// <example><c>script.At(3).Click(100, 200).After(0.5).KeyPress(Key.Escape);</c></example>
public sealed class ScriptedInputSource : IInputSource
{
    private enum Kind { Move, Press, Release, KeyDown, KeyUp, Chars, Scroll, WaitFrames, UntilFrame, WaitSeconds, Action }

    private readonly record struct Step(Kind Kind, Vector2 Position = default, Key Key = Key.None, string? Text = null,
        float Amount = 0, long Frames = 0, double Seconds = 0, Action? Action = null);

    private readonly List<Step> _steps = new();
    private readonly HashSet<Key> _heldKeys = new();
    private int _index;
    private long _frame = -1;
    private bool _waitStarted;
    private double _waitUntilTime;
    private long _waitUntilFrame;
    private Vector2 _position;
    private bool _held;

    /// <summary>Every queued step has run.</summary>
    public bool IsDone => _index >= _steps.Count;
    /// <summary>Frames polled so far.</summary>
    public long FramesPolled => _frame + 1;
    public Vector2 Position => _position;
    public bool PointerHeld => _held;

    // ---- timing ------------------------------------------------------------------------------
    /// <summary>The following steps happen no earlier than frame <paramref name="frame"/> (0 = the first polled frame).</summary>
    public ScriptedInputSource At(long frame)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frame);
        return Add(new Step(Kind.UntilFrame, Frames: frame));
    }

    /// <summary>The following steps happen <paramref name="frames"/> frames after the step before.</summary>
    public ScriptedInputSource Wait(int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        return frames == 0 ? this : Add(new Step(Kind.WaitFrames, Frames: frames));
    }

    /// <summary>The following steps happen once <paramref name="seconds"/> of unscaled time passed since the step before.</summary>
    public ScriptedInputSource After(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait must be zero or more seconds.");
        return Add(new Step(Kind.WaitSeconds, Seconds: seconds));
    }

    // ---- pointer -----------------------------------------------------------------------------
    public ScriptedInputSource MoveTo(float x, float y) => MoveTo(new Vector2(x, y));
    public ScriptedInputSource MoveTo(Vector2 position) => Add(new Step(Kind.Move, Position: position));
    public ScriptedInputSource Press() => Add(new Step(Kind.Press));
    public ScriptedInputSource Release() => Add(new Step(Kind.Release));

    /// <summary>Press at the point in one frame, release there in the next.</summary>
    public ScriptedInputSource Click(float x, float y) => Click(new Vector2(x, y));
    public ScriptedInputSource Click(Vector2 at) => MoveTo(at).Press().Wait(1).Release();

    /// <summary>
    /// Press at <paramref name="from"/>, move in a straight line to <paramref name="to"/> over
    /// <paramref name="frames"/> frames, and release there one frame later.
    /// </summary>
    public ScriptedInputSource Drag(Vector2 from, Vector2 to, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        MoveTo(from).Press();
        for (int i = 1; i <= frames; i++) Wait(1).MoveTo(Vector2.Lerp(from, to, i / (float)frames));
        return Wait(1).Release();
    }

    public ScriptedInputSource Scroll(float delta) => Add(new Step(Kind.Scroll, Amount: delta));

    // ---- keys --------------------------------------------------------------------------------
    public ScriptedInputSource KeyDown(Key key) => Add(new Step(Kind.KeyDown, Key: key));
    public ScriptedInputSource KeyUp(Key key) => Add(new Step(Kind.KeyUp, Key: key));
    /// <summary>Key down in one frame, up in the next.</summary>
    public ScriptedInputSource KeyPress(Key key) => KeyDown(key).Wait(1).KeyUp(key);
    /// <summary>Types the characters, all in one frame, as text entry sees them.</summary>
    public ScriptedInputSource Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length == 0 ? this : Add(new Step(Kind.Chars, Text: text));
    }

    /// <summary>Runs <paramref name="action"/> when the script reaches this point (inside the input poll).</summary>
    public ScriptedInputSource Do(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(new Step(Kind.Action, Action: action));
    }

    /// <summary>Drops every step not yet run; a held pointer or key is released on the next frame.</summary>
    public void Clear()
    {
        _steps.RemoveRange(_index, _steps.Count - _index);
        _waitStarted = false;
        if (_held) Release();
        foreach (var k in _heldKeys.ToArray()) KeyUp(k);
    }

    private ScriptedInputSource Add(Step step) { _steps.Add(step); return this; }

    // ---- replay ------------------------------------------------------------------------------
    public void Poll(InputFrame frame, GameTime time)
    {
        _frame++;
        bool pointerTouched = false;
        while (_index < _steps.Count)
        {
            var s = _steps[_index];
            if (!Reached(s, time)) break;
            _index++;
            _waitStarted = false;
            switch (s.Kind)
            {
                case Kind.Move: _position = s.Position; pointerTouched = true; break;
                case Kind.Press: _held = true; frame.PointerDown(_position); pointerTouched = true; break;
                case Kind.Release:
                    if (_held) frame.PointerUp(_position);
                    _held = false; pointerTouched = true;
                    break;
                case Kind.KeyDown:
                    if (_heldKeys.Add(s.Key)) frame.KeysPressed.Add(s.Key);
                    break;
                case Kind.KeyUp:
                    if (_heldKeys.Remove(s.Key)) { frame.KeysReleased.Add(s.Key); frame.KeysHeld.Remove(s.Key); }
                    break;
                case Kind.Chars: frame.TypedChars.AddRange(s.Text!); break;
                case Kind.Scroll: frame.ScrollDelta += s.Amount; break;
                case Kind.Action: s.Action!(); break;
            }
        }
        // Steps that have run are let go: a script fed a click at a time (the autoplayer) would otherwise
        // grow its list for the whole run, and its large copies bring full collections mid-level.
        if (_index == _steps.Count && _index > 0) { _steps.Clear(); _index = 0; }
        // Only a pointer the script is using is written, so a device polled alongside keeps the mouse.
        if (pointerTouched || _held)
        {
            frame.PointerPosition = _position;
            frame.PointerHeld = _held;
        }
        foreach (var k in _heldKeys) frame.KeysHeld.Add(k);
    }

    private bool Reached(in Step s, GameTime time)
    {
        switch (s.Kind)
        {
            case Kind.UntilFrame:
                return _frame >= s.Frames;
            case Kind.WaitFrames:
                if (!_waitStarted) { _waitStarted = true; _waitUntilFrame = _frame + s.Frames; }
                return _frame >= _waitUntilFrame;
            case Kind.WaitSeconds:
                if (!_waitStarted) { _waitStarted = true; _waitUntilTime = time.UnscaledTime + s.Seconds; }
                // Frame times are summed floats; a hair of slack keeps 60 × 1/60 equal to 1 s.
                return time.UnscaledTime >= _waitUntilTime - 1e-6;
            default:
                return true;
        }
    }
}

/// <summary>Polls several sources into one frame in order, e.g. the mouse and then a script over it.</summary>
public sealed class CompositeInputSource : IInputSource
{
    private readonly IInputSource[] _sources;

    public CompositeInputSource(params IInputSource[] sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        if (Array.IndexOf(sources, null) >= 0) throw new ArgumentException("A composite input source cannot hold a null source.", nameof(sources));
        _sources = sources.ToArray();
    }

    public IReadOnlyList<IInputSource> Sources => _sources;

    public void Poll(InputFrame frame, GameTime time)
    {
        foreach (var s in _sources) s.Poll(frame, time);
    }
}
