using System.Numerics;
using Engine;
using Engine.UI;

namespace Velm.Fennoch;

/// <summary>
/// A built-in player: while a level takes taps it clicks the group worth most to the battle (see
/// <see cref="ChooseBox(GameMode, LaneReading?)"/>), through the same path a mouse click takes, so the touch
/// input's raycast finds the box. When an enemy nears the gate with nothing to stop it, it taps the freeze
/// button while it has any in stock or the coins to buy one. Its pace is one tap per <see cref="Interval"/> of game time; with a
/// <see cref="Seed"/> each pause varies a little, as a person's do, and the same seed gives the same pauses.
/// </summary>
public class AutoPlayer : BaseBehaviour
{
    /// <summary>The default least game time between two taps.</summary>
    public const float INTERVAL = 0.4f;
    /// <summary>With a seed, each pause is the interval times a factor drawn from 1 ± this.</summary>
    public const float JITTER = 0.25f;

    private ScriptedInputSource? _input;
    private double _lastTap = double.NegativeInfinity;
    private float _interval = INTERVAL;
    private float _wait = INTERVAL;
    private int? _seed;
    private GameMode? _playing;
    private SeededRandom? _random;
    private LaneReading? _lanes;

    /// <summary>Game seconds between two taps (above 0); with a seed, the mean of the pauses.</summary>
    public float Interval
    {
        get => _interval;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The autoplay interval must be a positive number of seconds.");
            _interval = value;
            _wait = NextWait();
        }
    }

    /// <summary>Seeds the jitter of the pauses; none keeps every pause exactly <see cref="Interval"/>.</summary>
    public int? Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = value is int s ? new SeededRandom(s) : null;
            _wait = NextWait();
        }
    }

    /// <summary>The pause the player waits before its next tap.</summary>
    public float CurrentWait => _wait;

    /// <summary>
    /// Where the clicks go. The host composes it with the real device; when none is given the player
    /// puts its own source after the world's current one.
    /// </summary>
    public ScriptedInputSource? Input { get => _input; set => _input = value; }

    /// <summary>The game mode to play; the scene's one (looked up again once it is gone) when not given.</summary>
    public GameMode? GameMode { get; set; }

    public int Taps { get; private set; }

    protected override void OnStarted()
    {
        base.OnStarted();
        if (_input == null)
        {
            _input = new ScriptedInputSource();
            World.Input.Source = new CompositeInputSource(World.Input.Source, _input);
        }
    }

    protected override void OnUpdate()
    {
        if (_input == null || !_input.IsDone) return;
        if (World.Time.Time - _lastTap < _wait - 1e-4) return;
        if (GameMode is not { IsAlive: true }) GameMode = World.FindObjectOfType<GameMode>();
        var mode = GameMode;
        if (mode == null || !mode.IsInitialize || !mode.IsStarted || mode.IsCompleted || !mode.Interactable) return;
        if (!ReferenceEquals(mode, _playing))
        {
            // A person looks at a new level for a pause before the first tap, too.
            _playing = mode;
            _lanes = new LaneReading(mode, UnitStrengths.For(World));
            _lastTap = World.Time.Time;
            return;
        }
        var camera = World.Cameras.Main;
        if (camera == null) return;

        _lanes!.Read();
        Vector2 point;
        if (_lanes.GateInDanger && !_lanes.AnyFrozen && FreezeButton() is { } freeze)
        {
            World.UI.ForceLayout();
            point = freeze.GetRectTransform().ScreenCenter;
        }
        else
        {
            var box = ChooseBox(mode, _lanes);
            if (box == null || !TryGetScreenPoint(camera, box, out point)) return;
        }
        _input.Click(point);
        _lastTap = World.Time.Time;
        _wait = NextWait();
        Taps++;
    }

    private float NextWait() =>
        _random == null ? _interval : _interval * (1f + JITTER * (float)(2 * _random.NextDouble() - 1));

    /// <summary>
    /// A box of the group worth most to the battle as <paramref name="lanes"/> reads it (read afresh when not
    /// given): the soldiers it makes count for as much enemy strength as its lane has unanswered, more the
    /// nearer that lane's enemies are to the gate; what goes beyond that counts a little, and a colour with no
    /// enemies left only pays coins. Equal values go to the larger group, then to the first in board order,
    /// so with no battle on the board it is the largest group.
    /// </summary>
    public static Box? ChooseBox(GameMode mode, LaneReading? lanes = null)
    {
        if (lanes == null)
        {
            lanes = new LaneReading(mode, UnitStrengths.For(mode.World));
            lanes.Read();
        }
        List<Coord>? best = null;
        Box? bestBox = null;
        float bestValue = float.NegativeInfinity;
        foreach (var group in mode.GetAllMatchItems(mode.MinMatchCount))
        {
            if (!mode.Items.TryGetValue(group[0], out var box) || box == null) continue;
            var value = lanes.ValueOf(box.Type, group.Count);
            if (best == null || value > bestValue + 1e-4f || (value > bestValue - 1e-4f && group.Count > best.Count))
            {
                best = group;
                bestBox = box;
                bestValue = value;
            }
        }
        return bestBox;
    }

    // The freeze button of the play screen when it can be pressed and shows stock, or, run out, while the
    // coins buy one more (the refill offer it opens is the host's to answer).
    private FreezeBoosterButton? FreezeButton()
    {
        var button = World.FindObjectOfType<FreezeBoosterButton>();
        if (button is not { IsActiveAndEnabled: true } || !button.SceneObject.ActiveInHierarchy) return null;
        if (button.Button is not { Enabled: true, Interactable: true }) return null;
        if (button.Count > 0) return button;
        return PlayerData.Get<CollectedPrefsData>().Coin >= BoosterData.GetExtraBoosterCost(typeof(FreezeBooster)) ? button : null;
    }

    // Aims at the middle of the box's top face, which the board camera looks down on.
    private bool TryGetScreenPoint(Camera camera, Box box, out Vector2 point)
    {
        point = default;
        var collider = box.GetComponent<Collider>();
        var target = box.Transform.Position;
        if (collider != null)
        {
            var b = collider.Bounds;
            target = new Vector3(b.Center.X, b.Max.Y - 0.05f, b.Center.Z);
        }
        var screen = camera.WorldToScreenPoint(target);
        if (!(screen.Z > 0) || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return false;
        if (screen.X < 0 || screen.Y < 0 || screen.X >= World.Screen.Width || screen.Y >= World.Screen.Height) return false;
        point = new Vector2(screen.X, screen.Y);
        return true;
    }
}
