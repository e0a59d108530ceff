using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Localization;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// The admin password prompt. The typed text is masked and never logged; the menu checks it against the
/// configuration's stored hash when OK is pressed (or Enter ends the edit). A wrong one shakes the emptied field.
/// </summary>
public class AdminPasswordPopupView : ClosedPopupView
{
    private UIButton? _okButton;
    private InputField? _password;

    /// <summary>OK was pressed, or Enter ended the edit.</summary>
    public event Action? Submitted;

    // Authored parts; set them before the object is created.
    public UIButton? OkButton { get => _okButton; set => _okButton = value; }
    public InputField? Password { get => _password; set => _password = value; }

    /// <summary>The typed text; only ever compared, never shown.</summary>
    public string Text => _password?.Text ?? "";

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_okButton != null) _okButton.Click += OkButton_Click;
        if (_password != null) _password.EndEdit += Password_EndEdit;
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        _password?.Select();
    }

    protected override void OnDestroyed()
    {
        if (_okButton != null) _okButton.Click -= OkButton_Click;
        if (_password != null) _password.EndEdit -= Password_EndEdit;
        base.OnDestroyed();
    }

    /// <summary>Seconds and canvas units of the head-shake a wrong password gets.</summary>
    public const float REFUSE_SHAKE_TIME = 0.5f, REFUSE_SHAKE_STRENGTH = 32;

    /// <summary>
    /// The answer was wrong: the field shakes and is emptied, ready for the next try; the prompt stays open.
    /// </summary>
    public void Refuse()
    {
        if (_password == null) return;
        _password.SetTextWithoutNotify("");
        _password.Select();
        // A shake still running is left to finish, so the field always comes back to its place.
        if (!Tweens.IsTweening(_password.SceneObject))
            Tweens.ShakePosition(_password.Transform, REFUSE_SHAKE_TIME, new Vector3(REFUSE_SHAKE_STRENGTH, 0, 0), 12, 0, true).SetUnscaled();
    }

    private void OkButton_Click() => Submitted?.Invoke();

    private void Password_EndEdit(string text)
    {
        // Only Enter submits: leaving the field by a tap elsewhere (on OK itself) must not submit twice.
        if (_password is { WasCanceled: false } && World.Input.GetKeyDown(Key.Enter)) Submitted?.Invoke();
    }

    [UiTemplate(typeof(AdminPasswordPopupView))]
    internal static SceneObject Build(World world, Transform? parent)
    {
        var frame = UiKit.Popup<AdminPasswordPopupView>(world, parent, new Vector2(840, 700), LocalizationKeys.AdminMode, LocalizationKeys.AdminMode, closeButton: true);
        var body = frame.Body;
        var badge = UiKit.Image(body, "Badge", new Vector2(150), new Vector2(0, 150), Color.Hex("#C48CFF"), UiShape.Circle);
        badge.GradientBottom = Color.Hex("#8B55E0");
        badge.OutlineWidth = 6;
        badge.OutlineColor = Color.White;
        badge.RaycastTarget = false;
        UiKit.Icon(badge.RectTransform, "Icon", UiIcon.Lock, new Vector2(84));
        UiKit.Label(body, "Label", new Vector2(680, 70), new Vector2(0, 30), LocalizationKeys.Password, 46, UiKit.TextMuted, bold: true,
            key: LocalizationKeys.Password);
        frame.View.Password = MenuWidgets.Input(body, "Password", new Vector2(640, 110), new Vector2(0, -60), InputContentType.Password);
        frame.View.OkButton = UiKit.Button(body, "OkButton", new Vector2(400, 140), new Vector2(0, -220), ButtonStyle.Green, UiIcon.Check,
            LocalizationKeys.Ok, LocalizationKeys.Ok);
        return frame.Root;
    }
}
