using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Advertisement;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// The button of every rewarded offer. It stays locked, showing a countdown, until a rewarded video is
/// ready (or admin mode or a review build make videos unnecessary); a tap raises <see cref="UIButton.Click"/>
/// and locks it again until the next video.
/// </summary>
public class RewardedButton : UIButton, IPointerClickHandler
{
    private Text? _timeText;
    private SceneObject? _image;
    private float _interval;
    private float _value;
    private bool _isLocked;
    private long _tappedFrame = -1;

    // Authored parts; set them before the object is created.
    /// <summary>Shows the countdown's whole seconds.</summary>
    public Text? TimeText { get => _timeText; set => _timeText = value; }
    /// <summary>The lock badge, shown while locked.</summary>
    public SceneObject? LockImage { get => _image; set => _image = value; }

    public bool IsLocked => _isLocked;
    public float Interval => _interval;
    /// <summary>Seconds left of the running countdown.</summary>
    public float Value => _value;

    /// <summary>A write is ignored while the button is locked.</summary>
    public override bool Enabled
    {
        get => base.Enabled;
        set
        {
            if (_isLocked) return;
            base.Enabled = value;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _interval = _value = GameConfiguration.Instance.RewardedButtonInterval;
        Lock();
        if (_timeText != null) _timeText.Value = _interval.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (CanUnlock())
        {
            if (_isLocked) Unlock();
            return;
        }
        _value -= World.Time.DeltaTime;
        if (_value < 0) _value = _interval;
        if (_timeText != null) _timeText.Value = ((int)_value).ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnClick()
    {
        _tappedFrame = World.Time.FrameCount;
        base.OnClick();
        Lock();
    }

    /// <summary>A tap on the locked button tells the player why nothing plays; the offer is not asked.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        // The tap that just took the offer locked the button in this frame: that one is no locked tap.
        if (_isLocked && _tappedFrame != World.Time.FrameCount && IsActiveAndEnabled) WarnNoVideos();
    }

    public static void WarnNoVideos() =>
        AlertService.Show(Velm.Localization.LocalizationManager.Terms[Velm.Localization.LocalizationKeys.NoVideos], AlertType.Warning);

    /// <summary>
    /// For a button that only shows the offer inside a larger one that takes the tap: takes the offer as a
    /// tap would (locking again), or false while locked.
    /// </summary>
    public bool Take()
    {
        if (_isLocked) return false;
        Lock();
        return true;
    }

    /// <summary>A video can be watched now, or none is needed.</summary>
    private static bool CanUnlock() =>
        PlayerData.SettingsData.AdminMode || AdvertService.Current.IsRewardedVideoReady || GameConfiguration.Instance.IsFirstSubmitBuild;

    private void Lock()
    {
        _isLocked = true;
        Button.Interactable = false;
        _image?.SetActive(true);
        _value = _interval;
    }

    private void Unlock()
    {
        _isLocked = false;
        Button.Interactable = true;
        _image?.SetActive(false);
    }

    /// <summary>
    /// The authored look: a bright button with a video icon and a rich-text label, and a lock badge with
    /// the countdown on its top-right corner.
    /// </summary>
    public static RewardedButton Build(Transform parent, string name, Vector2 size, Vector2 position, ButtonStyle style,
        string? text = null, string? key = null, Vector2? anchor = null, float fontSize = UiKit.BUTTON_FONT)
    {
        ArgumentNullException.ThrowIfNull(parent);
        using (parent.SceneObject.World.Defer())
        {
            var look = UiKit.Button(parent, name, size, position, style, UiIcon.Video, text ?? "", key, anchor, fontSize);
            var obj = look.SceneObject;
            obj.World.DestroyImmediate(look);
            var label = obj.Transform.Find("Face")?.Find("Label")?.SceneObject.GetComponent<Text>();

            // A sticker on the top-right corner, out of the label's way.
            var badge = UiObject.Create("Lock", obj.Transform, new Vector2(1, 1), new Vector2(150, 70), new Vector2(24, 36));
            var badgeRt = badge.GetRectTransform();
            UiKit.SoftShadow(badgeRt, 38, new Vector2(0, -5), 8, 0.25f, 2);
            var pill = UiObject.CreateStretched("Pill", badgeRt).AddComponent<Image>();
            pill.Shape = UiShape.RoundedRect;
            pill.CornerRadius = 38;
            pill.Color = Color.Hex("#5A4E6E");
            pill.GradientBottom = Color.Hex("#3E3550");
            pill.OutlineWidth = 4;
            pill.OutlineColor = Color.White;
            pill.RaycastTarget = false;
            UiKit.Icon(badgeRt, "Icon", UiIcon.Lock, new Vector2(46), new Vector2(-34, 0));
            var time = UiKit.Label(badgeRt, "Time", new Vector2(70, 60), new Vector2(28, 0), "", 44, Color.White, bold: true);

            var button = obj.AddComponent<RewardedButton>();
            button.Button = obj.GetComponent<Engine.UI.Button>()!;
            button.Label = label;
            if (label != null) label.RichText = true;
            button.TimeText = time;
            button.LockImage = badge;
            return button;
        }
    }
}
