using System.Numerics;
using Engine;
using Engine.UI;
using Velm.UI;
using Velm.UI.Accessory;

namespace Velm.Fennoch;

/// <summary>Marks where coin flights end: the coin of a screen's coin counter.</summary>
public class CoinCollectorTarget : BaseBehaviour
{
    /// <summary>The target in the scene, or none; a screen that pays coins has one on its counter.</summary>
    public static CoinCollectorTarget? Find(World world) => world.FindObjectOfType<CoinCollectorTarget>();
}

/// <summary>
/// The coin counter every screen shows: a number that counts to each new balance and gives a little
/// shake as it changes. A tap on it (when it has a button) raises <see cref="Click"/>.
/// </summary>
public class UICollector : UIBaseBehaviour
{
    public const float SHAKE_DURATION = 0.1f;
    public static readonly Vector3 SHAKE_STRENGTH = new(0.1f, 0.1f, 0f);

    private CounterText? _text;
    private Tween? _tweener;
    private UIButton? _button;
    private bool _listening;

    public event Action<UICollector>? Click;

    /// <summary>The number; authored.</summary>
    public CounterText? Counter { get => _text; set => _text = value; }
    public UIButton? Button => _button;
    public bool IsShaking => _tweener is { IsActive: true };

    protected override void OnCreated()
    {
        base.OnCreated();
        _text ??= GetComponentInChildren<CounterText>(true);
        _button = GetComponent<UIButton>();
        if (_button != null) _button.Click += Button_Click;
    }

    protected override void OnDestroyed()
    {
        if (_button != null) _button.Click -= Button_Click;
        if (_text != null) _text.Changed -= Text_Changed;
        _tweener?.Kill();
        base.OnDestroyed();
    }

    /// <summary>Shows <paramref name="value"/>, counting to it when <paramref name="animated"/>.</summary>
    public void SetValue(int value, bool animated)
    {
        if (_text == null) return;
        _text.SetValue(value, animated);
        if (_listening) return;
        _text.Changed += Text_Changed;
        _listening = true;
    }

    private void Button_Click() => Click?.Invoke(this);

    private void Text_Changed(int value)
    {
        if (IsShaking) return;
        _tweener = Tweens.ShakeScale(Transform, SHAKE_DURATION, SHAKE_STRENGTH, 10, 90, true)
            .OnComplete(() => { if (IsAlive) Transform.LocalScale = Vector3.One; });
    }

    /// <summary>
    /// The authored counter: a white pill with a coin (the flights' target) and the balance in bold.
    /// With <paramref name="tappable"/> the pill is a button and shows a plus badge.
    /// </summary>
    public static UICollector Build(Transform parent, string name, Vector2 position, Vector2? anchor = null, bool tappable = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        using (parent.SceneObject.World.Defer())
        {
            var size = new Vector2(380, 116);
            var obj = UiObject.Create(name, parent, anchor ?? new Vector2(0.5f), size, position);
            var rt = obj.GetRectTransform();
            UiKit.SoftShadow(rt, size.Y / 2, new Vector2(0, -8), 12, 0.2f, 3);
            var pill = UiObject.CreateStretched("Pill", rt).AddComponent<Image>();
            pill.Shape = UiShape.RoundedRect;
            pill.CornerRadius = size.Y / 2;
            pill.Color = Color.White;
            pill.GradientBottom = Color.Hex("#FFF4DA");
            pill.OutlineWidth = 5;
            pill.OutlineColor = Color.Hex("#F2C14E");
            pill.RaycastTarget = tappable;

            var coin = UiKit.Icon(rt, "Coin", UiIcon.Coin, new Vector2(124), new Vector2(-size.X / 2 + 40, 0));
            coin.SceneObject.AddComponent<CoinCollectorTarget>();

            var label = UiKit.Label(rt, "Value", new Vector2(size.X - 140, size.Y - 20), new Vector2(40, 0), "0", 62, UiKit.TextDark,
                Alignment.MiddleCenter, bold: true);
            var counter = label.SceneObject.AddComponent<CounterText>();
            counter.Label = label;

            if (tappable)
            {
                var button = obj.AddComponent<Engine.UI.Button>();
                button.TargetGraphic = pill;
                button.PressedScale = 0.94f;
                obj.AddComponent<UIButton>().Button = button;
                var badge = UiKit.Image(rt, "Plus", new Vector2(64), new Vector2(-6, 0), Color.Hex("#3DBA4E"), UiShape.Circle, new Vector2(1, 0.5f));
                badge.RaycastTarget = false;
                UiKit.Icon(badge.RectTransform, "Icon", UiIcon.Plus, new Vector2(44));
            }

            var collector = obj.AddComponent<UICollector>();
            collector.Counter = counter;
            return collector;
        }
    }
}
