using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Localization;
using Velm.Tweener;
using Velm.UI;

namespace Velm.Fennoch;

// The treasure the player works towards: its progress bar and picture, and once the bar is full a claim
// button (after a rewarded video) and a lose-it button.
public partial class SuccessPopupView
{
    private Image? _progressFill;
    private Text? _progressText;
    private TreasureCreator? _treasure;
    private bool _treasureComplete;

    /// <summary>The player asked to claim the full treasure.</summary>
    public event Action? TreasureClaimed;
    /// <summary>The player gave the full treasure up.</summary>
    public event Action? TreasureLost;

    public Image? ProgressFill { get => _progressFill; set => _progressFill = value; }
    public Text? ProgressText { get => _progressText; set => _progressText = value; }
    public TreasureCreator? Treasure => _treasure;
    public bool IsTreasureComplete => _treasureComplete;

    /// <summary>
    /// Shows the treasure of <paramref name="creator"/> at <paramref name="count"/> of <paramref name="total"/>.
    /// A full bar offers the claim and the lose-it buttons instead of the next button.
    /// </summary>
    public void ShowTreasure(TreasureCreator creator, int count, int total)
    {
        ArgumentNullException.ThrowIfNull(creator);
        _treasure = creator;
        _progressImage?.SetActive(true);
        if (_treasureImage != null)
        {
            _treasureImage.SetActive(true);
            creator.CreateObject(_treasurePicture ?? (Transform)_treasureImage.Transform);
        }
        var shown = Math.Clamp(count, 0, total);
        if (_progressFill != null) _progressFill.FillAmount = total > 0 ? (float)shown / total : 0;
        if (_progressText != null) _progressText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", shown, total);
        _treasureComplete = total > 0 && count >= total;
        if (!_treasureComplete) return;
        StopNextButtonRoutine();
        SetScale(_nextButton, 0);
        if (_treasureButton != null) { _treasureButton.Click += TreasureButton_Click; ScaleTweener.Appear(_treasureButton); }
        if (_lostItButton != null) { _lostItButton.Click += LostItButton_Click; ScaleTweener.Appear(_lostItButton); }
    }

    /// <summary>The treasure was claimed or lost: its buttons go and the next button comes.</summary>
    public void EndTreasure(bool claimed)
    {
        UnhookTreasureButtons();
        // Switched off too: tapped during their pop-in, the running pop-in would bring them back.
        _treasureButton?.SceneObject.SetActive(false);
        _lostItButton?.SceneObject.SetActive(false);
        SetScale(_treasureButton, 0);
        SetScale(_lostItButton, 0);
        if (claimed) SetUnlocked(true);
        _treasureComplete = false;
        AppearNextButton();
    }

    // A full treasure is claimed once its video is ready, or given up when the player runs out of patience;
    // otherwise the chance bar's claim, or next.
    public Component? AutoplayTarget(IAutoplayPlayer player)
    {
        if (IsTreasureComplete)
        {
            if (TreasureButton is { } treasure && player.Pressable(treasure) && treasure is not RewardedButton { IsLocked: true }) return treasure;
            return player.OutOfPatience(this) && player.Pressable(LostItButton) ? LostItButton : null;
        }
        if (ChanceBar is { } bar && bar.SceneObject.ActiveInHierarchy && bar.Button is { IsLocked: false } claim && player.Pressable(claim))
            return claim;
        return player.Pressable(NextButton) ? NextButton : null;
    }

    private void TreasureButton_Click() => TreasureClaimed?.Invoke();

    private void LostItButton_Click() => TreasureLost?.Invoke();

    private void UnhookTreasureButtons()
    {
        if (_treasureButton != null) _treasureButton.Click -= TreasureButton_Click;
        if (_lostItButton != null) _lostItButton.Click -= LostItButton_Click;
    }

    private void OnTreasureDestroyed() => UnhookTreasureButtons();



    private static void BuildTreasureParts(SuccessPopupView view, RectTransform body)
    {
        var track = UiKit.Image(body, "ProgressImage", new Vector2(560, 56), new Vector2(-60, 30), Color.Hex("#E6D5B8"), UiShape.RoundedRect);
        track.CornerRadius = 28;
        track.OutlineWidth = 4;
        track.OutlineColor = UiKit.PanelOutline;
        track.RaycastTarget = false;
        var fill = UiKit.Image(track.RectTransform, "Fill", new Vector2(548, 44), Vector2.Zero, UiKit.StarGold, UiShape.RoundedRect);
        fill.CornerRadius = 22;
        fill.GradientBottom = Color.Hex("#F59A1F");
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        view.ProgressFill = fill;
        view.ProgressText = UiKit.Label(track.RectTransform, "Progress", new Vector2(300, 48), Vector2.Zero, "0/0", 36, UiKit.TextDark, bold: true);
        view.ProgressImage = track.SceneObject;

        var holder = UiKit.Image(body, "TreasureImage", new Vector2(150), new Vector2(300, 30), Color.Hex("#8B55E0"), UiShape.Circle);
        holder.GradientBottom = Color.Hex("#6538A8");
        holder.OutlineWidth = 6;
        holder.OutlineColor = Color.White;
        holder.RaycastTarget = false;
        // Wide enough for a side-view vehicle, whose corners still stay inside the ring.
        var picture = UiKit.Rect(holder.RectTransform, "Picture", new Vector2(116));
        view.TreasureImage = holder.SceneObject;
        view._treasurePicture = picture;

        // A rewarded offer like the others: locked until a video is ready.
        view.TreasureButton = RewardedButton.Build(body, "TreasureButton", new Vector2(420, 140), new Vector2(-230, -540), ButtonStyle.Orange,
            LocalizationKeys.Treasure, LocalizationKeys.Treasure);
        ScaleTweener.AddAppear(view.TreasureButton.SceneObject);
        view.LostItButton = UiKit.Button(body, "LostItButton", new Vector2(420, 140), new Vector2(230, -540), ButtonStyle.Grey,
            text: LocalizationKeys.LoseIt, key: LocalizationKeys.LoseIt);
        ScaleTweener.AddAppear(view.LostItButton.SceneObject);
    }

    private RectTransform? _treasurePicture;
}
