using System.Numerics;
using Engine;
using Engine.UI;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>A booster's button on the play screen.</summary>
public interface IBoosterButton
{
    event Action<IBoosterButton>? Click;
    int Count { get; set; }
    /// <summary>The booster class the button fires.</summary>
    Type GetBoosterType();
}

/// <summary>A tappable booster button with a stock badge; the platform button is the one on its own object.</summary>
public abstract class BoosterButton : UIBaseBehaviour, IBoosterButton
{
    private BoosterBadge? _badge;
    private Button? _button;

    public event Action<IBoosterButton>? Click;

    /// <summary>Authored: the badge that shows the stock.</summary>
    public BoosterBadge? Badge { get => _badge; set => _badge = value; }

    public Button? Button => _button;

    public int Count
    {
        get => _badge?.Count ?? 0;
        set { if (_badge != null) _badge.Count = value; }
    }

    public abstract Type GetBoosterType();

    protected override void OnCreated()
    {
        base.OnCreated();
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroyed()
    {
        _button?.OnClick.RemoveListener(OnClick);
        base.OnDestroyed();
    }

    protected virtual void OnClick() => Click?.Invoke(this);
}

public abstract class BoosterButton<T> : BoosterButton where T : Booster
{
    public override Type GetBoosterType() => typeof(T);
}

public class HintBoosterButton : BoosterButton<HintBooster>
{
    [UiTemplate(typeof(HintBoosterButton))]
    internal static SceneObject Build(World world, Transform? parent) => BoosterViews.BuildButton<HintBoosterButton>(parent, UiIcon.Hint, BoosterViews.HintStyle);
}

public class FreezeBoosterButton : BoosterButton<FreezeBooster>
{
    [UiTemplate(typeof(FreezeBoosterButton))]
    internal static SceneObject Build(World world, Transform? parent) => BoosterViews.BuildButton<FreezeBoosterButton>(parent, UiIcon.Freeze, BoosterViews.FreezeStyle);
}

/// <summary>The stock on a booster button: the number, or a yellow "+" when empty (tap to refill).</summary>
public class BoosterBadge : UIBaseBehaviour
{
    public static readonly Color EmptyColor = Color.Hex("#FFD724");
    public static readonly Color CountColor = Color.Hex("#252525");

    /// <summary>Behind the text: light under a number, dark under the "+" so the yellow reads.</summary>
    public static readonly Color CountBackground = Color.White;
    public static readonly Color EmptyBackground = Color.Hex("#2B2D5C");

    private Text? _text;
    private Image? _background;
    private int _count = -1;

    public Text? Text { get => _text; set => _text = value; }
    public Image? Background { get => _background; set => _background = value; }

    public int Count
    {
        get => _count;
        set
        {
            if (_count == value) return;
            _count = value;
            Redraw();
        }
    }

    private void Redraw()
    {
        var empty = _count == 0;
        if (_text != null)
        {
            _text.Value = empty ? "+" : _count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _text.Color = empty ? EmptyColor : CountColor;
        }
        if (_background != null) _background.Color = empty ? EmptyBackground : CountBackground;
    }
}

/// <summary>The row of booster buttons: one per button class, each tap passed on as the row's <see cref="Click"/>.</summary>
public class BoosterButtons : UIBaseBehaviour
{
    private readonly List<Type> _buttons = new();

    public event Action<IBoosterButton>? Click;

    /// <summary>The button classes in the row, in the order they came.</summary>
    public IReadOnlyList<Type> Classes => _buttons;

    protected override void OnCreated()
    {
        base.OnCreated();
        foreach (var child in Transform.Children)
        {
            var button = child.SceneObject.GetComponent<IBoosterButton>();
            if (button == null || _buttons.Contains(button.GetType())) continue;
            _buttons.Add(button.GetType());
            button.Click += Button_Click;
        }
    }

    /// <summary>Puts <paramref name="button"/> first in the row; false (and nothing done) when its class is there already.</summary>
    public bool Add(IBoosterButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (_buttons.Contains(button.GetType())) return false;
        _buttons.Add(button.GetType());
        if (button is Component c)
        {
            c.Transform.SetParent(Transform, false);
            c.Transform.SetAsFirstSibling();
            c.Transform.LocalScale = Vector3.One;
            c.Transform.LocalPosition = Vector3.Zero;
        }
        button.Click += Button_Click;
        return true;
    }

    public bool Contains(Type buttonClass) => _buttons.Contains(buttonClass);

    /// <summary>
    /// The play screen's row: for each booster class in order, its button (from the template named like the
    /// button class) showing the current stock. A class without a button attribute is skipped; a button that
    /// cannot be made is logged.
    /// </summary>
    public void Create(IEnumerable<Type> boosters)
    {
        ArgumentNullException.ThrowIfNull(boosters);
        UiTemplates.EnsureRegistered(World);
        foreach (var booster in boosters)
        {
            var attribute = (BoosterButtonAttribute?)Attribute.GetCustomAttribute(booster, typeof(BoosterButtonAttribute));
            if (attribute == null) continue;
            var name = attribute.Type.Name;
            var button = World.Templates.Has(name) ? World.Instantiate(name).GetComponent<IBoosterButton>() : null;
            if (button == null)
            {
                Logger.LogError(name + " could not be created.");
                continue;
            }
            button.Count = BoosterData.GetBoosterCount(button.GetBoosterType());
            if (!Add(button) && button is Component c) World.Destroy(c.SceneObject);
        }
    }

    /// <summary>Shows the current stock on the row's button of each booster class.</summary>
    public void UpdateCounts(IEnumerable<Type> boosters)
    {
        ArgumentNullException.ThrowIfNull(boosters);
        foreach (var booster in boosters)
        {
            var attribute = (BoosterButtonAttribute?)Attribute.GetCustomAttribute(booster, typeof(BoosterButtonAttribute));
            if (attribute != null && GetButton(attribute.Type) is { } button) button.Count = BoosterData.GetBoosterCount(booster);
        }
    }

    public IBoosterButton? GetButton(Type buttonClass)
    {
        foreach (var child in Transform.Children)
            if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<IBoosterButton>() is { } b && b.GetType() == buttonClass) return b;
        return null;
    }

    public void Clear()
    {
        _buttons.Clear();
        foreach (var child in Transform.Children.ToArray())
        {
            if (child.SceneObject.GetComponent<IBoosterButton>() is { } b) b.Click -= Button_Click;
            // Gone from the row at once; the objects themselves go at the end of the frame.
            child.SceneObject.SetActive(false);
            World.Destroy(child.SceneObject);
        }
    }

    private void Button_Click(IBoosterButton button) => Click?.Invoke(button);
}
