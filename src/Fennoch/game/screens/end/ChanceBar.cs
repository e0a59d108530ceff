using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// The success screen's multiplier bar: a needle swings back and forth along an arc, and the zone under it
/// (×2 at the ends up to ×5 in the middle) multiplies the level's coins, shown on the rewarded button.
/// A tap on the button freezes the needle and reports the multiplier.
/// <para>
/// Positions are in bar units: the local position of a part (a child of the bar) divided by
/// <see cref="UnitSize"/>, so the zones keep their width whatever the screen.
/// </para>
/// </summary>
public class ChanceBar : UIBaseBehaviour
{
    /// <summary>Seconds of one sweep from one end to the other.</summary>
    public const float SWING_DURATION = 0.7f;
    public const string BUTTON_FORMAT = "{0}<sprite index=0>";

    /// <summary>The zones, from the middle out: within <see cref="Edge"/> of the origin the needle gives <see cref="Multiplier"/>.</summary>
    public static readonly (float Edge, int Multiplier)[] Zones = [(0.3f, 5), (0.7f, 4), (1.2f, 3), (float.PositiveInfinity, 2)];

    private float _amplitude = 0.6f;
    private RectTransform? _handleRect;
    private RectTransform? _originRect;
    private RectTransform? _firstRect;
    private RewardedButton? _button;
    private Text? _winText;
    private SceneObject? _winTextImage;
    private float _positionX;
    private float _positionY;
    private Tween? _tweener;
    private int _amount;
    private int _multiplier = 1;
    private int? _shownValue;
    private float _unitSize = 170f;
    private bool _listening;

    /// <summary>The button was tapped; the needle stopped on this multiplier.</summary>
    public event Action<int>? Click;

    // Authored parts; set them before the object is created.
    /// <summary>Height of the arc above the ends, in bar units.</summary>
    public float Amplitude { get => _amplitude; set => _amplitude = value; }
    /// <summary>Canvas units in one bar unit.</summary>
    public float UnitSize { get => _unitSize; set => _unitSize = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A bar unit must be larger than 0."); }
    public RectTransform? HandleRect { get => _handleRect; set => _handleRect = value; }
    public RectTransform? OriginRect { get => _originRect; set => _originRect = value; }
    public RectTransform? FirstRect { get => _firstRect; set => _firstRect = value; }
    public RewardedButton? Button { get => _button; set => _button = value; }
    public Text? WinText { get => _winText; set => _winText = value; }
    public SceneObject? WinTextImage { get => _winTextImage; set => _winTextImage = value; }

    public int Amount => _amount;
    public int Multiplier => _multiplier;
    public bool IsSwinging => _tweener is { IsActive: true };
    /// <summary>The needle's position in bar units.</summary>
    public Vector2 NeedlePosition => _handleRect == null ? Vector2.Zero : ToUnits(_handleRect);

    /// <summary>The coins to multiply.</summary>
    public void Initialize(int amount)
    {
        _amount = amount;
        ReadNeedle();
    }

    /// <summary>The multiplier of a needle <paramref name="distance"/> bar units from the origin (1 when it is not a number).</summary>
    public static int GetMultiplier(float distance)
    {
        if (float.IsNaN(distance)) return 1;
        var d = MathF.Abs(distance);
        foreach (var (edge, multiplier) in Zones)
            if (d < edge) return multiplier;
        return Zones[^1].Multiplier;
    }

    /// <summary>The arc: the needle's height above the ends at <paramref name="x"/> of a sweep between ±<paramref name="startX"/>.</summary>
    public static float ArcHeight(float x, float startX, float amplitude) =>
        MathF.Sin(MathF.Abs(MathF.Abs(x / startX) - 1) * MathF.PI / 2) * amplitude;

    protected override void OnStarted()
    {
        base.OnStarted();
        if (_handleRect != null && _firstRect != null)
        {
            var first = ToUnits(_firstRect);
            _positionX = first.X;
            _positionY = first.Y;
            Place(_positionX);
            _tweener = Tweens.Value(_positionX, -_positionX, SWING_DURATION, Place)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
        }
        if (_button != null && !_listening)
        {
            _button.Click += Button_Click;
            _listening = true;
        }
        _winTextImage?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        Stop();
        if (_button != null && _listening) _button.Click -= Button_Click;
        _listening = false;
        base.OnDestroyed();
    }

    /// <summary>Stops the needle and shows the win text with what the button last showed.</summary>
    public void Completed()
    {
        Stop();
        _button?.SceneObject.SetActive(false);
        _winTextImage?.SetActive(true);
        if (_winText != null && _button != null) _winText.Value = _button.Text;
    }

    /// <summary>Stops the needle and hides the button.</summary>
    public void Lost()
    {
        Stop();
        _button?.SceneObject.SetActive(false);
    }

    /// <summary>Stops the needle where it is.</summary>
    public void Stop()
    {
        _tweener?.Kill();
        _tweener = null;
    }

    /// <summary>Puts the needle at <paramref name="x"/> bar units on the arc, turned square to it.</summary>
    public void Place(float x)
    {
        if (_handleRect == null) return;
        var y = _positionY + ArcHeight(x, _positionX, _amplitude);
        _handleRect.LocalPosition = new Vector3(x * _unitSize, y * _unitSize, _handleRect.LocalPosition.Z);
        _handleRect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, SlopeAngle(x, _positionX, _amplitude));
        ReadNeedle();
    }

    private void Button_Click()
    {
        Stop();
        Click?.Invoke(ReadNeedle());
    }

    // The multiplier and the button follow the needle as it is placed, so a frame never draws the needle
    // in one zone with the amount of another, and a tap pays what was on screen.
    private int ReadNeedle()
    {
        if (_handleRect == null) return _multiplier;
        var origin = _originRect == null ? 0 : ToUnits(_originRect).X;
        _multiplier = GetMultiplier(NeedlePosition.X - origin);
        var value = _multiplier * _amount;
        if (_button != null && value != _shownValue)
        {
            _button.Text = string.Format(CultureInfo.InvariantCulture, BUTTON_FORMAT, value);
            _shownValue = value;
        }
        return _multiplier;
    }

    private Vector2 ToUnits(RectTransform rt)
    {
        var p = rt.LocalPosition;
        return new Vector2(p.X / _unitSize, p.Y / _unitSize);
    }

    // The arc's direction at x, in radians: the needle stands square to the arc.
    private static float SlopeAngle(float x, float startX, float amplitude)
    {
        if (startX == 0) return 0;
        var u = Math.Clamp(MathF.Abs(x / startX), 0, 1);
        var slope = -amplitude * MathF.PI / 2 * MathF.Sin(u * MathF.PI / 2) * MathF.Sign(x) / MathF.Abs(startX);
        return MathF.Atan(slope);
    }

    /// <summary>The colours of the zones, by multiplier.</summary>
    public static Color ZoneColor(int multiplier) => multiplier switch
    {
        5 => Color.Hex("#45D16A"),
        4 => Color.Hex("#FFD43B"),
        3 => Color.Hex("#FF9F40"),
        _ => Color.Hex("#FF6B6B"),
    };

    /// <summary>
    /// The authored bar: the coloured zones laid along the arc with their labels, the needle, the rewarded
    /// claim button below and the win text that replaces it after a claim.
    /// </summary>
    public static ChanceBar Build(Transform parent, string name, Vector2 position, Vector2? anchor = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        using (parent.SceneObject.World.Defer())
        {
            const float unit = 170f, startX = -2f, amplitude = 0.6f, baseY = -0.35f, thickness = 64f;
            var obj = UiObject.Create(name, parent, anchor ?? new Vector2(0.5f), new Vector2(760, 520), position);
            var rt = obj.GetRectTransform();

            // The track: short tiles along the arc, each turned with it and coloured by its zone.
            var track = UiObject.CreateStretched("Track", rt).GetRectTransform();
            const int tiles = 56;
            for (int i = 0; i < tiles; i++)
            {
                var x = startX + (-2 * startX) * (i + 0.5f) / tiles;
                var y = baseY + ArcHeight(x, startX, amplitude);
                var tileWidth = -2 * startX * unit / tiles + 3;
                var tile = UiKit.Image(track, "Tile" + i, new Vector2(tileWidth, thickness), new Vector2(x * unit, y * unit - thickness * 0.5f),
                    ZoneColor(GetMultiplier(x)));
                tile.GradientBottom = Color.Lerp(ZoneColor(GetMultiplier(x)), Color.Black, 0.18f);
                tile.RaycastTarget = false;
                tile.RectTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, SlopeAngle(x, startX, amplitude));
            }
            // End caps round the arc off.
            foreach (var endX in new[] { startX, -startX })
            {
                var cap = UiKit.Image(track, "Cap", new Vector2(thickness), new Vector2(endX * unit, baseY * unit - thickness * 0.5f), ZoneColor(2), UiShape.Circle);
                cap.GradientBottom = Color.Lerp(ZoneColor(2), Color.Black, 0.18f);
                cap.RaycastTarget = false;
            }
            foreach (var (x, m) in new[] { (-1.6f, 2), (-0.95f, 3), (-0.5f, 4), (0f, 5), (0.5f, 4), (0.95f, 3), (1.6f, 2) })
            {
                var y = baseY + ArcHeight(x, startX, amplitude);
                var label = UiKit.Label(track, "x" + m, new Vector2(90, 56), new Vector2(x * unit, y * unit - thickness * 0.5f),
                    "x" + m.ToString(CultureInfo.InvariantCulture), 38, Color.White, bold: true);
                label.RectTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, SlopeAngle(x, startX, amplitude));
            }

            var origin = UiKit.Rect(rt, "Origin", new Vector2(10), new Vector2(0, baseY * unit));
            var first = UiKit.Rect(rt, "First", new Vector2(10), new Vector2(startX * unit, baseY * unit));

            // The needle stands on the arc: its pivot is the tip.
            var handle = UiObject.Create("Handle", rt, new Vector2(0.5f), new Vector2(56, 170), new Vector2(startX * unit, baseY * unit)).GetRectTransform();
            handle.Pivot = new Vector2(0.5f, 0f);
            handle.LocalPosition = new Vector3(startX * unit, baseY * unit, 0);
            var stick = UiObject.CreateStretched("Stick", handle, 14, 14, 40, 0).AddComponent<Image>();
            stick.Shape = UiShape.RoundedRect;
            stick.CornerRadius = 14;
            stick.Color = Color.Hex("#5A4E6E");
            stick.GradientBottom = Color.Hex("#3E3550");
            stick.OutlineWidth = 4;
            stick.OutlineColor = Color.White;
            stick.RaycastTarget = false;
            var knob = UiKit.Image(handle, "Knob", new Vector2(56), new Vector2(0, -28), Color.Hex("#FFC93C"), UiShape.Circle, new Vector2(0.5f, 1));
            knob.GradientBottom = Color.Hex("#F58A1F");
            knob.OutlineWidth = 5;
            knob.OutlineColor = Color.White;
            knob.RaycastTarget = false;
            // A bright dot marks the exact point the needle reads.
            var tip = UiKit.Image(handle, "Tip", new Vector2(30), new Vector2(0, 0), Color.White, UiShape.Circle, new Vector2(0.5f, 0));
            tip.OutlineWidth = 5;
            tip.OutlineColor = Color.Hex("#3E3550");
            tip.RaycastTarget = false;
            tip.RectTransform.Pivot = new Vector2(0.5f);

            var button = RewardedButton.Build(rt, "ClaimButton", new Vector2(560, 170), new Vector2(0, -200), ButtonStyle.Green, "0<sprite index=0>",
                fontSize: 64);

            var win = UiObject.Create("WinTextImage", rt, new Vector2(0.5f), new Vector2(560, 150), new Vector2(0, -200));
            var winRt = win.GetRectTransform();
            UiKit.SoftShadow(winRt, 56, new Vector2(0, -8), 10, 0.2f, 3);
            var winBg = UiObject.CreateStretched("Body", winRt).AddComponent<Image>();
            winBg.Shape = UiShape.RoundedRect;
            winBg.CornerRadius = 56;
            winBg.Color = Color.Hex("#FFF7DC");
            winBg.OutlineWidth = 5;
            winBg.OutlineColor = UiKit.StarGold;
            winBg.RaycastTarget = false;
            var winText = UiKit.Label(winRt, "WinText", new Vector2(520, 130), Vector2.Zero, "", 70, UiKit.TextDark, bold: true);
            winText.RichText = true;

            var bar = obj.AddComponent<ChanceBar>();
            bar.UnitSize = unit;
            bar.Amplitude = amplitude;
            bar.HandleRect = handle;
            bar.OriginRect = origin;
            bar.FirstRect = first;
            bar.Button = button;
            bar.WinText = winText;
            bar.WinTextImage = win;
            return bar;
        }
    }
}
