using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Tweener;

namespace Velm.UI;

/// <summary>A banner with an icon and a message; a tap on it raises <see cref="Click"/>.</summary>
public class AlertView : UIBaseBehaviour
{
    private Text? _messageText;
    private Image? _iconImage;
    private Button? _button;

    public event Action? Click;

    // Authored parts; set them before the object is created.
    public Text? MessageText { get => _messageText; set => _messageText = value; }
    public Image? IconImage { get => _iconImage; set => _iconImage = value; }

    public string Message
    {
        get => _messageText?.Value ?? "";
        set { if (_messageText != null) _messageText.Value = value ?? ""; }
    }

    public Sprite? Icon
    {
        set { if (_iconImage != null) _iconImage.SetSprite(value); }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _button = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        _button.Transition = SelectionTransition.None;
        _button.PressedScale = 1;
        _button.Clicked += Button_Clicked;
    }

    protected override void OnDestroyed()
    {
        if (_button != null) _button.Clicked -= Button_Clicked;
        base.OnDestroyed();
    }

    private void Button_Clicked() => Click?.Invoke();
}

/// <summary>
/// The scene's alert service: slides its banner in with the message, and out again after the model's
/// standby time of game time or when tapped. A new alert while one shows replaces it and restarts the wait.
/// </summary>
public class Alert : BaseBehaviour, IAlertService
{
    private AlertView? _view;
    private AlertModel _model = new();
    private Routine? _coroutine;
    private Vector2 _initialPosition;
    private AnchoredPositionTweener? _tweener;
    private bool _prepared;

    // Authored parts; set them before the object is created.
    public AlertView? View { get => _view; set => _view = value; }
    public AlertModel Model { get => _model; set => _model = value ?? new AlertModel(); }

    public bool IsShow { get; private set; }

    protected override void OnStarted()
    {
        base.OnStarted();
        Prepare();
    }

    protected override void OnDestroyed()
    {
        if (_view != null) _view.Click -= View_Click;
        base.OnDestroyed();
    }

    // Before the first frame, or at the first alert if that comes sooner.
    private void Prepare()
    {
        if (_prepared || _view == null) return;
        _prepared = true;
        _view.Click += View_Click;
        _initialPosition = _view.RectTransform.AnchoredPosition;
        _tweener = _view.GetComponent<AnchoredPositionTweener>();
    }

    public virtual void Show(string message, AlertType type) => Show(message, _model.SpriteOf(type));

    public virtual void Show(string message, Sprite? sprite)
    {
        Prepare();
        StopTimer();
        OnShow(message, sprite);
    }

    protected virtual void OnShow(string message, Sprite? sprite)
    {
        IsShow = true;
        if (_view != null)
        {
            _view.Icon = sprite;
            _view.Message = message;
        }
        SetAnchoredPosition(true);
        if (_model.StandbyTime != 0 && IsAlive && SceneObject.ActiveInHierarchy) _coroutine = StartRoutine(HideLater(_model.StandbyTime));
    }

    protected virtual void OnHide()
    {
        IsShow = false;
        StopTimer();
        SetAnchoredPosition(false);
    }

    /// <summary>Slides the banner in or out; without a tweener it only shows or hides it where it is.</summary>
    protected virtual void SetAnchoredPosition(bool isShow)
    {
        if (_tweener is { IsAlive: true })
        {
            if (isShow) _tweener.Play(); else _tweener.Back();
        }
        else if (_view is { IsAlive: true }) _view.Visibility = isShow;
    }

    /// <summary>Where the banner rests while hidden.</summary>
    public Vector2 InitialPosition => _initialPosition;

    private IEnumerator HideLater(float seconds)
    {
        yield return new WaitSeconds(seconds);
        _coroutine = null;
        if (IsShow) OnHide();
    }

    private void StopTimer()
    {
        _coroutine?.Stop();
        _coroutine = null;
    }

    private void View_Click()
    {
        if (IsShow) OnHide();
    }
}
