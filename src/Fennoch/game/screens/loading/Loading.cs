using System.Numerics;
using Engine;
using Engine.UI;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>The loading screen: an opaque cover with a spinner that turns even while the game is paused.</summary>
public class LoadingHUD : UIBaseBehaviour
{
    public const float FADE_DURATION = 0.3f;

    private RectTransform? _container;
    private Transform? _loading;
    private float _speed = 20f;
    private CanvasGroup? _group;
    private Tween? _tweener;

    /// <summary>Authored: the view's content, whose group alpha fades.</summary>
    public RectTransform? Container { get => _container; set { _container = value; _group = null; } }

    /// <summary>Authored: the spinner.</summary>
    public Transform? Loading { get => _loading; set => _loading = value; }

    /// <summary>Degrees per second.</summary>
    public float Speed { get => _speed; set => _speed = value; }

    public CanvasGroup? Group
    {
        get
        {
            if (_group is { IsAlive: true }) return _group;
            var owner = _container?.SceneObject ?? SceneObject;
            return _group = owner.GetComponent<CanvasGroup>() ?? owner.AddComponent<CanvasGroup>();
        }
    }

    public bool IsFading => _tweener is { IsActive: true };

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // Hidden, it stands still: turning it would only make the UI lay it out again every frame.
        if (Visibility) _loading?.Rotate(new Vector3(0, 0, -_speed * World.Time.UnscaledDeltaTime));
    }

    public void Begin(Action? callback = null)
    {
        if (Group is { } group) group.Alpha = 1;
        callback?.Invoke();
    }

    /// <summary>Fades the view out from fully opaque (a running fade starts over), then calls <paramref name="callback"/>.</summary>
    public void End(Action? callback = null)
    {
        var group = Group;
        if (group == null) { callback?.Invoke(); return; }
        group.Alpha = 1;
        _tweener?.Kill();
        _tweener = Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, FADE_DURATION)
            .SetEase(Ease.Linear).SetUnscaled().SetTarget(this)
            .OnComplete(() => callback?.Invoke());
    }

    protected override void OnDestroyed()
    {
        _tweener?.Kill();
        _tweener = null;
        base.OnDestroyed();
    }

    [UiTemplate(typeof(LoadingHUD))]
    internal static SceneObject Build(World world, Transform? parent)
    {
        var root = parent != null ? UiObject.CreateStretched(nameof(LoadingHUD), parent) : UiObject.Create(nameof(LoadingHUD));
        if (parent == null) root.GetRectTransform().SetStretch();
        var view = root.AddComponent<LoadingHUD>();
        var container = UiObject.CreateStretched("Container", root.Transform);
        var cover = container.AddComponent<Image>();
        cover.Color = Color.Hex("#5EC2FF");
        cover.GradientBottom = Color.Hex("#2F86E8");
        var spinner = UiKit.Icon(container.Transform, "Loading", UiIcon.Gear, new Vector2(180), new Vector2(0, -200));
        UiKit.Label(container.Transform, "Title", new Vector2(900, 200), new Vector2(0, 200), "Fennoch", 120, Color.White, bold: true);
        view.Container = container.GetRectTransform();
        view.Loading = spinner.Transform;
        return root;
    }
}

/// <summary>The loading screen state: shows the cover until the first level is initialized, then fades to the menu.</summary>
public class HUDLoadingState : State<LoadingHUD>
{
    public HUDLoadingState(IWrapper manager) : base(manager) { }

    protected override void RegisteredEvents()
    {
        base.RegisteredEvents();
        Manager.Game.LevelInitialized += Game_LevelInitialized;
    }

    protected override void UnregisteredEvents()
    {
        Manager.Game.LevelInitialized -= Game_LevelInitialized;
        base.UnregisteredEvents();
    }

    protected override void OnActivated(bool activated)
    {
        base.OnActivated(activated);
        if (activated) View.Begin();
    }

    private void Game_LevelInitialized()
    {
        View.End(() => Manager.HUD.State = new HUDMenuState(Manager));
    }
}
