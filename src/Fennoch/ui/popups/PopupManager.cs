using Engine;
using Engine.UI;

namespace Velm.UI;

/// <summary>
/// The scene's popup service: opens popups from templates named after their class, one visible at a time
/// on a stack, above a glass that dims the screen and can close the top popup when tapped. Esc (the back
/// key) goes to the top popup.
/// </summary>
[ExecutionOrder(-100)]
public class PopupManager : BaseBehaviour, IPopupService
{
    private PopupModel _model = new();
    private readonly Stack<PopupViewData> _stack = new();
    private SceneObject? _glass;
    private SceneObject? _container;
    private Image? _glassImage;
    private Button? _glassButton;
    private bool _glassCloses;

    public event Action<PopupView>? Showed;

    /// <summary>Set when the scene is authored.</summary>
    public PopupModel Model { get => _model; set => _model = value ?? new PopupModel(); }

    /// <summary>Whether the manager reads Esc itself; the host may route the back key through <see cref="Back"/> instead.</summary>
    public bool HandlesEscape { get; set; } = true;

    /// <summary>The frame in which the back key last went to a popup; screens below skip their own back then.</summary>
    public long BackHandledFrame { get; private set; } = -1;

    public SceneObject? Glass => _glass;
    public SceneObject? Container => _container;
    public int Count => _stack.Count;

    protected override void OnCreated()
    {
        base.OnCreated();
        UiTemplates.EnsureRegistered(World);
        _glass = UiObject.CreateStretched("Glass", Transform);
        _container = UiObject.CreateStretched("Container", Transform);
        _glassImage = _glass.AddComponent<Image>();
        _glassImage.Color = _model.GlassColor;
        if (_model.GlassSprite is { } sprite)
        {
            sprite.ApplyTo(_glassImage);
            _glassImage.Color = _model.GlassColor;
        }
        _glassImage.Enabled = false;
        _glassButton = _glass.AddComponent<Button>();
        _glassButton.Transition = SelectionTransition.None;
        _glassButton.PressedScale = 1;
        _glassButton.Clicked += Glass_Clicked;
    }

    protected override void OnDestroyed()
    {
        if (_glassButton != null) _glassButton.Clicked -= Glass_Clicked;
        foreach (var entry in _stack) Unhook(entry.View);
        _stack.Clear();
        base.OnDestroyed();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (HandlesEscape && World.Input.GetKeyDown(Key.Escape) && !World.UI.KeyboardUsedThisFrame) Back();
    }

    public T? Show<T>(bool isClosedOutside) where T : PopupView
    {
        var popup = Show(typeof(T), isClosedOutside);
        if (popup == null) return null;
        return popup as T ?? throw new InvalidCastException($"The popup opened for {typeof(T).Name} is a {popup.GetType().Name}.");
    }

    public IPopupView? Show(Type type, bool isClosedOutside)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(PopupView).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a popup: it must derive from {nameof(PopupView)}.", nameof(type));
        var name = type.Name;
        if (_container == null || !World.Templates.Has(name)) return null;

        var obj = World.Instantiate(name, _container.Transform);
        if (obj.GetComponent(type) is not PopupView popup)
        {
            World.DestroyImmediate(obj);
            throw new InvalidOperationException($"The object template '{name}' has no {name} component on its root.");
        }
        popup.Closed += Popup_Closed;
        popup.Destructed += Popup_Destructed;
        _glassImage!.Enabled = true;
        popup.Visibility = true;
        _glassCloses = isClosedOutside;
        if (_stack.TryPeek(out var previous)) previous.View.Visibility = false;
        _stack.Push(new PopupViewData(popup, isClosedOutside));
        Showed?.Invoke(popup);
        return popup;
    }

    public void Close()
    {
        Prune();
        if (!_stack.TryPop(out var top))
        {
            Logger.LogError("PopupManager.Close: no popup is open.");
            return;
        }
        Unhook(top.View);
        if (top.View.IsAlive) top.View.CloseFromManager();
        ShowNext();
    }

    public List<PopupView> GetPopups()
    {
        var popups = new List<PopupView>(_stack.Count);
        GetPopups(popups);
        return popups;
    }

    public void GetPopups(List<PopupView> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Prune();
        into.Clear();
        foreach (var e in _stack) into.Add(e.View);
    }

    public bool Back()
    {
        Prune();
        if (!_stack.TryPeek(out var top)) return false;
        BackHandledFrame = World.Time.FrameCount;
        if (!top.View.OnBackPressed() && top.IsClosedOutside && _stack.TryPeek(out var still) && still == top) Close();
        return true;
    }

    private void Glass_Clicked()
    {
        if (_glassCloses && _stack.Count > 0) Close();
    }

    // A popup that closed itself leaves the stack wherever it is; only the top one's leaving shows another.
    private void Popup_Closed(IPopupView view) => Remove((PopupView)view);

    // Destroyed without a close (its scene went away): forget it the same way.
    private void Popup_Destructed(object view) => Remove((PopupView)view);

    private void Remove(PopupView view)
    {
        Unhook(view);
        if (!_stack.Any(e => e.View == view)) return;
        bool wasTop = _stack.Peek().View == view;
        var rest = _stack.Where(e => e.View != view).Reverse().ToArray();
        _stack.Clear();
        foreach (var e in rest) _stack.Push(e);
        if (wasTop) ShowNext();
    }

    private void ShowNext()
    {
        Prune();
        if (_stack.TryPeek(out var next))
        {
            next.View.Visibility = true;
            _glassCloses = next.IsClosedOutside;
            return;
        }
        _glassCloses = false;
        if (_glassImage is { IsDestroyed: false }) _glassImage.Enabled = false;
    }

    private void Prune()
    {
        bool allAlive = true;
        foreach (var e in _stack) allAlive &= e.View.IsAlive;
        if (allAlive) return;
        var alive = _stack.Where(e => e.View.IsAlive).Reverse().ToArray();
        _stack.Clear();
        foreach (var e in alive) _stack.Push(e);
    }

    private void Unhook(PopupView view)
    {
        view.Closed -= Popup_Closed;
        view.Destructed -= Popup_Destructed;
    }
}
