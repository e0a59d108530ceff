/*
 * Shows the pause and game-over popups of a level and turns their button clicks into events. Each
 * Build method makes the popup frame and hands the finished buttons to the view. The view's
 * OnCreated then attaches the click handlers and OnDestroyed detaches them. The views only report
 * what was pressed: resuming, retrying and closing the popup are left to whoever listens to
 * Resumed and Retried.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Localization;
using Velm.Media;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>The pause popup: resume or retry. Esc while it is on top presses resume.</summary>
public class PausePopupView : PopupView
{
    private UIButton? _resumeButton;
    private UIButton? _retryButton;

    /// <summary>The resume button was pressed (Esc presses it too).</summary>
    public event Action? Resumed;
    public event Action? Retried;

    /// <summary>
    /// OnCreated attaches the handler to the button held at that moment, and this setter moves no
    /// handlers. Assign the button before the view is created and don't swap it later, or the new
    /// one stays silent.
    /// </summary>
    public UIButton? ResumeButton { get => _resumeButton; set => _resumeButton = value; }
    public UIButton? RetryButton { get => _retryButton; set => _retryButton = value; }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_resumeButton != null) _resumeButton.Click += ResumeButton_Click;
        if (_retryButton != null) _retryButton.Click += RetryButton_Click;
    }

    protected override void OnDestroyed()
    {
        if (_resumeButton != null) _resumeButton.Click -= ResumeButton_Click;
        if (_retryButton != null) _retryButton.Click -= RetryButton_Click;
        base.OnDestroyed();
    }

    /// <summary>
    /// Back goes through the button itself, so it ends in Resumed by the same path as a click. The
    /// result is that of Press, or false when there is no button.
    /// </summary>
    public override bool OnBackPressed() => _resumeButton != null && _resumeButton.Press();

    private void ResumeButton_Click() => Resumed?.Invoke();

    private void RetryButton_Click() => Retried?.Invoke();

    [UiTemplate(typeof(PausePopupView))]
    internal static SceneObject Build(World world, Transform? parent)
    {
        var frame = UiKit.Popup<PausePopupView>(world, parent, new Vector2(820, 760), LocalizationKeys.Paused, LocalizationKeys.Paused);
        var body = frame.Body;
        UiKit.Badge(body, 200, new Vector2(0, 150), Color.Hex("#5EC2FF"), Color.Hex("#2F86E8"), UiIcon.Pause, 110);
        // Resume and retry are 150 high with centres 180 apart (-60 and -240), which leaves a gap
        // of 30 between them.
        frame.View.ResumeButton = UiKit.Button(body, "ResumeButton", new Vector2(560, 150), new Vector2(0, -60), ButtonStyle.Green, UiIcon.Play,
            LocalizationKeys.Resume, LocalizationKeys.Resume);
        frame.View.RetryButton = UiKit.Button(body, "RetryButton", new Vector2(560, 150), new Vector2(0, -240), ButtonStyle.Orange, UiIcon.Retry,
            LocalizationKeys.Retry, LocalizationKeys.Retry);
        return frame.Root;
    }
}

/// <summary>The popup after a lost level; it sounds the failure when it opens.</summary>
public class GameOverPopupView : PopupView, IAutoplayScreen
{
    private UIButton? _retryButton;

    public event Action? Retried;

    public UIButton? RetryButton { get => _retryButton; set => _retryButton = value; }

    /// <summary>
    /// Offers the retry button only while the player reports it as pressable; null means there is
    /// nothing to press yet.
    /// </summary>
    public Component? AutoplayTarget(IAutoplayPlayer player) => player.Pressable(RetryButton) ? RetryButton : null;

    protected override void OnCreated()
    {
        base.OnCreated();
        // Tied to creation, so the sound plays once for each view made, even if it has no retry
        // button.
        AudioService.PlayOneShot((int)AudioType.Failure, 1f);
        if (_retryButton != null) _retryButton.Click += RetryButton_Click;
    }

    protected override void OnDestroyed()
    {
        if (_retryButton != null) _retryButton.Click -= RetryButton_Click;
        base.OnDestroyed();
    }

    private void RetryButton_Click() => Retried?.Invoke();

    [UiTemplate(typeof(GameOverPopupView))]
    internal static SceneObject Build(World world, Transform? parent)
    {
        var frame = UiKit.Popup<GameOverPopupView>(world, parent, new Vector2(860, 820), LocalizationKeys.GameOver, LocalizationKeys.GameOver);
        var body = frame.Body;
        var badge = UiKit.Badge(body, 230, new Vector2(0, 170), Color.Hex("#FF7A7A"), Color.Hex("#E04848"), UiIcon.Gate, 140);
        // The cross is a child of the badge, offset 70 right and 70 down, so it moves with the
        // gate icon it marks.
        UiKit.Icon(badge.RectTransform, "Cross", UiIcon.Cross, new Vector2(80), new Vector2(70, -70));
        UiKit.Label(body, "Message", new Vector2(720, 110), new Vector2(0, -20), LocalizationKeys.GateDestroyed, 56, UiKit.TextMuted,
            bold: true, key: LocalizationKeys.GateDestroyed);
        frame.View.RetryButton = UiKit.Button(body, "RetryButton", new Vector2(560, 160), new Vector2(0, -230), ButtonStyle.Green, UiIcon.Retry,
            LocalizationKeys.Retry, LocalizationKeys.Retry);
        return frame.Root;
    }
}
