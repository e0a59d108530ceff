using System.Numerics;
using Engine;
using Engine.UI;
using Velm.UI;

namespace Velm.Advertisement;

/// <summary>The canvas the game-drawn ads show on: above popups and the raised coin counter, under alerts.</summary>
public static class AdCanvas
{
    public const string NAME = "AdCanvas";
    public const int ORDER = 140;

    /// <summary>The canvas under the root of <paramref name="owner"/>'s object, made on first use.</summary>
    public static Transform Get(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var root = owner.Transform.Root;
        foreach (var child in root.Children)
            if (child.SceneObject.Name == NAME && !child.SceneObject.IsDestroyed) return child;
        return UiObject.CreateCanvas(NAME, ORDER, root).Transform;
    }

    /// <summary>Shows the ad template <paramref name="template"/> on <paramref name="owner"/>'s canvas.</summary>
    public static T Show<T>(Component owner, string template) where T : Component
    {
        var obj = owner.World.Instantiate(template, Get(owner));
        return obj.GetComponent<T>() ?? throw new InvalidOperationException($"The ad template '{template}' has no {typeof(T).Name}.");
    }
}

/// <summary>
/// A full-screen test ad drawn by the game: a "Test ad" label, a moving picture, a countdown of
/// <see cref="Interval"/> seconds of real time (the game may be paused under it) and a close button in
/// the corner. <see cref="Closed"/> tells whether the countdown had run out.
/// </summary>
public abstract class DummyAdView : UIBaseBehaviour
{
    public const string TIME_FORMAT = "{0:00}:{1:00}";

    private Text? _timeText;
    private UIButton? _closeButton;
    private float _interval;
    private float _time;
    private bool _isCompleted;
    private int _shownSeconds = -1;
    private RectTransform? _rays;
    private RectTransform? _picture;
    private Image? _progress;

    // The ads on screen in a world, so a caller asking every frame need not search the whole scene.
    private sealed class ShownAds : List<DummyAdView>;

    protected DummyAdView(float interval) { _interval = interval; }

    /// <summary>The newest test ad showing in <paramref name="world"/>, if any.</summary>
    public static DummyAdView? Showing(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var shown = world.Services.Get<ShownAds>();
        for (int i = shown.Count - 1; i >= 0; i--)
            if (shown[i].IsActiveAndEnabled) return shown[i];
        return null;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        World.Services.Get<ShownAds>().Add(this);
    }

    protected override void OnDisabled()
    {
        World.Services.Get<ShownAds>().Remove(this);
        base.OnDisabled();
    }

    /// <summary>The ad went; true when it had run to its end.</summary>
    public event Action<DummyAdView, bool>? Closed;

    // Authored parts; set them before the object is created.
    public Text? TimeText { get => _timeText; set => _timeText = value; }
    public UIButton? CloseButton { get => _closeButton; set => _closeButton = value; }
    /// <summary>Turns slowly behind the picture.</summary>
    public RectTransform? Rays { get => _rays; set => _rays = value; }
    /// <summary>Bobs up and down.</summary>
    public RectTransform? Picture { get => _picture; set => _picture = value; }
    /// <summary>Fills as the countdown runs.</summary>
    public Image? Progress { get => _progress; set => _progress = value; }

    public float Interval { get => _interval; set => _interval = value; }
    public float Time => _time;
    public bool IsCompleted => _isCompleted;
    /// <summary>Whether the close button can be tapped now.</summary>
    public bool CanClose => _closeButton != null && _closeButton.SceneObject.ActiveInHierarchy;

    /// <summary>Minutes and seconds left, as the countdown shows them.</summary>
    public static string FormatTime(float remaining)
    {
        var seconds = Math.Max(0, (int)MathF.Ceiling(remaining));
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, TIME_FORMAT, seconds / 60, seconds % 60);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_closeButton != null) _closeButton.Click += CloseButton_Click;
        _closeButton?.SceneObject.SetActive(CloseFromStart);
        ShowTime();
    }

    protected override void OnDestroyed()
    {
        if (_closeButton != null) _closeButton.Click -= CloseButton_Click;
        base.OnDestroyed();
    }

    /// <summary>Whether the close button is there before the countdown ends.</summary>
    protected abstract bool CloseFromStart { get; }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var dt = World.Time.UnscaledDeltaTime;
        var t = (float)World.Time.UnscaledTime;
        if (_rays != null) _rays.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t * 0.6f);
        if (_picture != null) _picture.AnchoredPosition = new Vector2(0, MathF.Sin(t * 3f) * 24f);
        if (_isCompleted) return;
        _time += dt;
        if (_progress != null) _progress.FillAmount = _interval > 0 ? _time / _interval : 1;
        ShowTime();
        if (_time < _interval) return;
        _isCompleted = true;
        _closeButton?.SceneObject.SetActive(true);
        OnCompleted();
    }

    protected virtual void OnCompleted() { }

    /// <summary>Closes the ad as its close button does.</summary>
    public void Close()
    {
        if (!IsAlive) return;
        Closed?.Invoke(this, _isCompleted);
        World.Destroy(SceneObject);
    }

    private void CloseButton_Click() => Close();

    // Only a new whole second writes the text.
    private void ShowTime()
    {
        if (_timeText == null) return;
        var seconds = Math.Max(0, (int)MathF.Ceiling(_interval - _time));
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        _timeText.Value = FormatTime(seconds);
    }

    /// <summary>The authored look shared by both full-screen test ads.</summary>
    protected static SceneObject BuildFullScreen<TView>(World world, Transform? parent, string caption, Color top, Color bottom, UiIcon icon)
        where TView : DummyAdView, new()
    {
        using (world.Defer())
        {
            var root = parent != null ? UiObject.CreateStretched(typeof(TView).Name, parent) : UiObject.Create(typeof(TView).Name);
            if (parent == null) root.GetRectTransform().SetStretch();
            // The backdrop takes every tap, so nothing under the ad can be pressed.
            var backdrop = root.AddComponent<Image>();
            backdrop.Color = top;
            backdrop.GradientBottom = bottom;
            var view = root.AddComponent<TView>();
            var safe = UiObject.CreateStretched("SafeArea", root.Transform);
            safe.AddComponent<SafeAreaBehaviour>();
            var area = safe.Transform;

            var tag = UiKit.Image(area, "TestAdLabel", new Vector2(250, 84), new Vector2(40 + 125, -40 - 42), UiKit.StarGold, UiShape.RoundedRect, new Vector2(0, 1));
            tag.CornerRadius = 42;
            tag.RaycastTarget = false;
            UiKit.Label(tag.RectTransform, "Text", new Vector2(220, 70), Vector2.Zero, "Test ad", 44, UiKit.TextDark, bold: true);

            var clock = UiKit.Image(area, "Countdown", new Vector2(230, 84), new Vector2(-40 - 115, -40 - 42), Color.Black.WithAlpha(0.45f), UiShape.RoundedRect, new Vector2(1, 1));
            clock.CornerRadius = 42;
            clock.RaycastTarget = false;
            view.TimeText = UiKit.Label(clock.RectTransform, "Time", new Vector2(200, 70), Vector2.Zero, "00:00", 48, Color.White, bold: true);

            var close = UiKit.Button(area, "CloseButton", new Vector2(120), new Vector2(-40 - 60, -40 - 42 - 130), ButtonStyle.Grey, UiIcon.Close, anchor: new Vector2(1, 1));
            view.CloseButton = close;

            var stage = UiKit.Rect(area, "Stage", new Vector2(760), new Vector2(0, 120));
            var rays = UiKit.Rect(stage, "Rays", new Vector2(760));
            for (int i = 0; i < 6; i++)
            {
                var ray = UiKit.Image(rays, "Ray" + i, new Vector2(90, 760), Vector2.Zero, Color.White.WithAlpha(0.12f), UiShape.RoundedRect);
                ray.RaycastTarget = false;
                ray.RectTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 6);
            }
            view.Rays = rays;
            var picture = UiKit.Rect(stage, "Picture", new Vector2(420));
            UiKit.Badge(picture, 380, Vector2.Zero, Color.Hex("#FFD45C"), Color.Hex("#F59A1F"), icon, 230, "Icon");
            view.Picture = picture;

            UiKit.Label(area, "Title", new Vector2(900, 120), new Vector2(0, -360), "Fennoch", 104, Color.White, bold: true);
            UiKit.Label(area, "Caption", new Vector2(900, 80), new Vector2(0, -460), caption, 48, Color.White.WithAlpha(0.85f));

            var track = UiKit.Image(area, "ProgressTrack", new Vector2(760, 28), new Vector2(0, -560), Color.Black.WithAlpha(0.3f), UiShape.RoundedRect);
            track.CornerRadius = 14;
            track.RaycastTarget = false;
            var fill = UiObject.CreateStretched("Fill", track.RectTransform).AddComponent<Image>();
            fill.Shape = UiShape.RoundedRect;
            fill.CornerRadius = 14;
            fill.Color = UiKit.StarGold;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0;
            fill.RaycastTarget = false;
            view.Progress = fill;
            return root;
        }
    }
}

/// <summary>The test interstitial: 5 seconds that cannot be skipped, then a close button.</summary>
public sealed class DummyInsterstitial : DummyAdView
{
    public const float INTERVAL = 5f;

    public DummyInsterstitial() : base(INTERVAL) { }

    protected override bool CloseFromStart => false;

    [UiTemplate(typeof(DummyInsterstitial))]
    internal static SceneObject Build(World world, Transform? parent) =>
        BuildFullScreen<DummyInsterstitial>(world, parent, "Tap. Match. Hold the gate!", Color.Hex("#5B3FA8"), Color.Hex("#22174A"), UiIcon.Trophy);
}

/// <summary>The test rewarded video: 8 seconds to earn the reward; closing earlier gives nothing.</summary>
public sealed class DummyRewardedVideo : DummyAdView
{
    public const float INTERVAL = 8f;

    public DummyRewardedVideo() : base(INTERVAL) { }

    protected override bool CloseFromStart => true;

    [UiTemplate(typeof(DummyRewardedVideo))]
    internal static SceneObject Build(World world, Transform? parent) =>
        BuildFullScreen<DummyRewardedVideo>(world, parent, "Watch to the end for your reward", Color.Hex("#1F8A5B"), Color.Hex("#0E3B2C"), UiIcon.Chest);
}

/// <summary>The test banner: a strip across the bottom of the safe area, as tall as the safe area's banner share of the screen.</summary>
public sealed class DummyBanner : UIBaseBehaviour
{
    private UIButton? _button;
    private RectTransform? _view;
    private RectTransform? _mover;

    /// <summary>The player tapped the banner.</summary>
    public event Action? Clicked;

    // Authored parts; set them before the object is created.
    public UIButton? Button { get => _button; set => _button = value; }
    /// <summary>The strip whose anchors follow the safe area.</summary>
    public RectTransform? View { get => _view; set => _view = value; }
    /// <summary>Slides to and fro along the strip.</summary>
    public RectTransform? Mover { get => _mover; set => _mover = value; }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_button != null) _button.Click += Button_Click;
        Place();
    }

    protected override void OnDestroyed()
    {
        if (_button != null) _button.Click -= Button_Click;
        base.OnDestroyed();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        Place();
        if (_mover != null) _mover.AnchoredPosition = new Vector2(MathF.Sin((float)World.Time.UnscaledTime * 1.5f) * 60f, 0);
    }

    // Anchors from the bottom of the safe area up by the banner's share of the screen height.
    private void Place()
    {
        if (_view == null) return;
        var screen = World.Screen;
        if (screen.Width <= 0 || screen.Height <= 0) return;
        var area = SafeArea.GetSafeArea(screen, false);
        float bottom = area.Min.Y / screen.Height;
        _view.AnchorMin = new Vector2(area.Min.X / screen.Width, bottom);
        _view.AnchorMax = new Vector2(area.Max.X / screen.Width, MathF.Min(1, bottom + SafeArea.GetBannerPercent()));
    }

    private void Button_Click() => Clicked?.Invoke();

    [UiTemplate(typeof(DummyBanner))]
    internal static SceneObject Build(World world, Transform? parent)
    {
        using (world.Defer())
        {
            var root = parent != null ? UiObject.CreateStretched(nameof(DummyBanner), parent) : UiObject.Create(nameof(DummyBanner));
            if (parent == null) root.GetRectTransform().SetStretch();
            var banner = root.AddComponent<DummyBanner>();

            var strip = UiObject.Create("View", root.Transform);
            var rt = strip.GetRectTransform();
            rt.SetStretch();
            var face = strip.AddComponent<Image>();
            face.Color = Color.Hex("#2B2F4A");
            face.GradientBottom = Color.Hex("#171A2C");
            var button = strip.AddComponent<Engine.UI.Button>();
            button.TargetGraphic = face;
            button.PressedScale = 1f;
            var ui = strip.AddComponent<UIButton>();
            ui.Button = button;

            var tag = UiKit.Image(rt, "TestAdLabel", new Vector2(170, 60), new Vector2(24, 0), UiKit.StarGold, UiShape.RoundedRect, new Vector2(0, 0.5f));
            tag.CornerRadius = 30;
            tag.RaycastTarget = false;
            UiKit.Label(tag.RectTransform, "Text", new Vector2(150, 50), Vector2.Zero, "Test ad", 34, UiKit.TextDark, bold: true);
            var text = UiKit.Label(rt, "Text", new Vector2(560, 90), new Vector2(-40, 0), "Fennoch: hold the gate!", 46, Color.White, bold: true);
            text.RaycastTarget = false;
            var lane = UiKit.Rect(rt, "Lane", new Vector2(200, 100), new Vector2(-24, 0), new Vector2(1, 0.5f));
            var mover = UiKit.Rect(lane, "Mover", new Vector2(80));
            UiKit.Icon(mover, "Coin", UiIcon.Coin, new Vector2(80));

            banner.Button = ui;
            banner.View = rt;
            banner.Mover = mover;
            return root;
        }
    }
}
