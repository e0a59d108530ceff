using System.Numerics;
using Engine;
using Engine.UI;

namespace Velm.Fennoch;

/// <summary>
/// The first-time guide over the normal first level: until the player has won a level, a pointing hand
/// shows the group to tap (and after every match the next good one), a one-line hint explains what a
/// group does, and the enemies wait at their lane heads until the first match. Three taps on the board
/// away from the hand turn it off for good, as does the first won level.
/// </summary>
public class FirstGuide : BaseBehaviour
{
    public const string HAND_TEMPLATE = "HandGesture";
    /// <summary>Taps on the board away from the hand after which the guide stays off.</summary>
    public const int MAX_MISSES = 3;
    /// <summary>How far above the box's top face the fingertip rests.</summary>
    public const float HAND_LIFT = 0.4f;

    private GameManager? _game;
    private GuidePrefsData? _data;
    private GameMode? _mode;
    private InputManager? _input;
    private HandGesture? _hand;
    private readonly HashSet<Box> _group = new();
    private Box? _target;
    private bool _stale = true;
    private bool _pointing;

    /// <summary>The hint under the board; authored (the play view's).</summary>
    public Text? Hint { get; set; }

    /// <summary>The guide is showing in the running level.</summary>
    public bool IsShowing => _mode != null;

    /// <summary>The hand, once shown.</summary>
    public HandGesture? Hand => _hand is { IsAlive: true } ? _hand : null;

    /// <summary>The box the hand points at now; none while the board settles or no guide shows.</summary>
    public Box? Target => _pointing ? _target : null;

    /// <summary>Taps on the board away from the hand in this guide.</summary>
    public int Misses { get; private set; }

    /// <summary>The guide is over for this player.</summary>
    public bool IsDone => Data.Done;

    private GuidePrefsData Data => _data ??= PlayerData.Get<GuidePrefsData>();

    protected override void OnStarted()
    {
        base.OnStarted();
        _game = GetComponent<GameManager>() ?? World.FindObjectOfType<GameManager>();
        if (_game == null) return;
        // A player who already got past the first level needs no guide.
        if (!Data.Done && PlayerData.Level.NumberOf > 1) Data.Done = true;
        _game.LevelInitializing += Game_LevelInitializing;
        _game.LevelStarted += Game_LevelStarted;
        _game.LevelCompleted += Game_LevelCompleted;
        // The first level was prepared before this guide woke up.
        Hold(_game.Mode);
        SetHint(false);
    }

    protected override void OnDestroyed()
    {
        if (_game != null)
        {
            _game.LevelInitializing -= Game_LevelInitializing;
            _game.LevelStarted -= Game_LevelStarted;
            _game.LevelCompleted -= Game_LevelCompleted;
        }
        Stop();
        base.OnDestroyed();
    }

    private void Game_LevelInitializing()
    {
        Stop();
        Hold(_game?.Mode);
    }

    private void Hold(GameMode? mode)
    {
        if (mode != null && !mode.IsStarted && !Data.Done) mode.HoldEnemies = true;
    }

    private void Game_LevelStarted()
    {
        if (Data.Done || _game?.Mode is not { } mode) return;
        _mode = mode;
        _mode.Matched += Mode_Matched;
        _input = InputManager.Instance;
        if (_input != null) _input.Touch += Input_Touch;
        Misses = 0;
        _stale = true;
        SetHint(true);
    }

    private void Game_LevelCompleted(LevelCompletedEventArgs args)
    {
        if (args.IsSucceed && _mode != null) Data.Done = true;
        Stop();
    }

    private void Mode_Matched(List<Box> group)
    {
        if (_mode != null) _mode.HoldEnemies = false;
        _stale = true;
    }

    private void Input_Touch(RaycastHit hit, Box box)
    {
        if (_mode == null || !_pointing || _group.Contains(box)) return;
        if (++Misses < MAX_MISSES) return;
        Data.Done = true;
        Stop();
    }

    /// <summary>Takes the hand and the hint away and lets held enemies go.</summary>
    private void Stop()
    {
        if (_mode != null)
        {
            _mode.Matched -= Mode_Matched;
            if (_mode.IsAlive) _mode.HoldEnemies = false;
        }
        if (_input != null) _input.Touch -= Input_Touch;
        _mode = null;
        _input = null;
        _target = null;
        _group.Clear();
        _pointing = false;
        if (_hand is { IsAlive: true }) _hand.Destruct();
        _hand = null;
        SetHint(false);
    }

    private void SetHint(bool shown)
    {
        if (Hint?.Transform.Parent is { } pill) pill.SceneObject.SetActive(shown);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var mode = _mode;
        if (mode == null) return;
        if (!mode.IsAlive || mode.IsCompleted)
        {
            if (!mode.IsAlive) Stop();
            else ShowHand(false);
            return;
        }
        if (!mode.Interactable)
        {
            _stale = true;
            ShowHand(false);
            return;
        }
        if (_stale || _target is not { IsAlive: true })
        {
            _stale = false;
            Choose(mode);
        }
        ShowHand(_target != null);
    }

    private void Choose(GameMode mode)
    {
        _group.Clear();
        _target = null;
        var cells = ChooseGroup(mode);
        if (cells == null) return;
        foreach (var cell in cells)
            if (mode.Items.TryGetValue(cell, out var box) && box != null) _group.Add(box);
        // The hand rests on the group's highest box, nearest the lanes, so it hides as little of the board as it can.
        foreach (var box in _group)
            if (_target == null || box.Transform.Position.Z > _target.Transform.Position.Z) _target = box;
    }

    /// <summary>
    /// The group the guide points at: the largest one whose colour still has enemies to fight (its
    /// soldiers go somewhere useful), else the largest (for coins); ties go to board order.
    /// </summary>
    public static List<Coord>? ChooseGroup(GameMode mode)
    {
        List<Coord>? best = null, any = null;
        foreach (var group in mode.GetAllMatchItems(mode.MinMatchCount))
        {
            if (any == null || group.Count > any.Count) any = group;
            if (!mode.Items.TryGetValue(group[0], out var box) || box == null || !mode.Enemies.ContainsKey(box.Type)) continue;
            if (best == null || group.Count > best.Count) best = group;
        }
        return best ?? any;
    }

    private void ShowHand(bool shown)
    {
        _pointing = shown;
        if (!shown)
        {
            if (_hand is { IsAlive: true }) _hand.SceneObject.SetActive(false);
            return;
        }
        if (_hand is not { IsAlive: true })
        {
            _hand = World.Templates.Has(HAND_TEMPLATE) ? World.Instantiate(HAND_TEMPLATE, null).GetComponent<HandGesture>() : null;
            if (_hand == null) return;
        }
        var top = _target!.Transform.Position;
        if (_target.GetComponent<Collider>() is { } collider)
        {
            var b = collider.Bounds;
            top = new Vector3(b.Center.X, b.Max.Y, b.Center.Z);
        }
        _hand.Transform.Position = top + Vector3.UnitY * HAND_LIFT;
        _hand.SceneObject.SetActive(true);
    }
}
