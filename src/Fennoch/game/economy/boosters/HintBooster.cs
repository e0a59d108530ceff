using Engine;

namespace Velm.Fennoch;

/// <summary>
/// Shows the player a good move: the largest group on the board glows until the next tap (or until the
/// level ends). The booster completes at once; the glow outlives that.
/// </summary>
[BoosterButton(typeof(HintBoosterButton))]
[BoosterPopupView(typeof(HintBoosterPopupView))]
public class HintBooster : Booster, IDestructible
{
    private readonly BoosterTuningData _tuning;
    private readonly List<HintGlow> _glows = new();
    private InputManager? _input;
    private GameMode? _watched;

    public HintBooster(GameMode? gameMode) : this(gameMode, null) { }

    public HintBooster(GameMode? gameMode, BoosterTuningData? tuning) : base(gameMode)
    {
        _tuning = tuning ?? BoosterTuningData.Load();
    }

    /// <summary>The boxes glowing now.</summary>
    public IReadOnlyList<Box> Hinted => _glows.Where(g => g.IsAlive && g.IsHeld).Select(g => g.GetComponent<Box>()!).ToList();

    public bool IsShowing => _glows.Count > 0;

    public override bool IsAvailable() => true;

    protected override IBoosterResponse OnExecute()
    {
        OnCompleted();
        Show();
        return new BoosterResponse(true);
    }

    /// <summary>The group to hint: the game mode's choice, else the largest group, first in board order among equals.</summary>
    public static IReadOnlyList<Box> FindGroup(GameMode mode)
    {
        if (mode is IHintTarget target) return target.GetHintGroup();
        List<Coord>? best = null;
        foreach (var group in mode.GetAllMatchItems(mode.MinMatchCount))
            if (best == null || group.Count > best.Count) best = group;
        var boxes = new List<Box>();
        if (best == null) return boxes;
        foreach (var coord in best)
            if (mode.Items.TryGetValue(coord, out var box) && box != null) boxes.Add(box);
        return boxes;
    }

    private void Show()
    {
        var mode = GameMode;
        if (mode is not { IsAlive: true }) return;
        foreach (var box in FindGroup(mode))
        {
            if (box is not { IsAlive: true }) continue;
            var glow = BoosterTint.On<HintGlow>(box.SceneObject);
            glow.PulseSeconds = _tuning.HintPulseSeconds;
            glow.Brightness = _tuning.HintBrightness;
            glow.Hold();
            _glows.Add(glow);
        }
        if (_glows.Count == 0) return;

        // The tap ends the hint whether or not it makes a match.
        _input = mode.World.FindObjectOfType<InputManager>();
        if (_input != null) _input.Touch += InputManager_Touch;
        _watched = mode;
        mode.Matched += GameMode_Matched;
        mode.Ended += GameMode_Ended;
    }

    /// <summary>Stops the glow; the boxes get their own colours back.</summary>
    public void Hide()
    {
        foreach (var glow in _glows) glow.Release();
        _glows.Clear();
        if (_input != null) _input.Touch -= InputManager_Touch;
        _input = null;
        if (_watched != null)
        {
            _watched.Matched -= GameMode_Matched;
            _watched.Ended -= GameMode_Ended;
            _watched = null;
        }
    }

    public void Destruct() => Hide();

    private void InputManager_Touch(RaycastHit hit, Box box) => Hide();

    private void GameMode_Matched(List<Box> boxes) => Hide();

    private void GameMode_Ended() => Hide();
}
