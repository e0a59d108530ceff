using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Localization;

namespace Velm.UI;

/// <summary>
/// A banner at the foot of the screen that stays while the player's progress is not reaching the disk
/// (a read-only or full disk, a save held by another program), and goes when saving works again. It
/// never takes a tap, so play goes on under it.
/// </summary>
public class SaveWarning : BaseBehaviour
{
    public const int ORDER = 160;
    private static readonly Vector2 SIZE = new(1000, 130);
    // Under the top bar and the gate and progress pills in portrait, over the far end of the lanes; on a
    // wide window the pills sit lower, so it takes the free strip at the top between the corner buttons.
    private static readonly Vector2 PORTRAIT_AT = new(0, -335), LANDSCAPE_AT = new(0, -30);

    private RectTransform? _banner;
    private Text? _message;
    private SaveProblem _shown;
    private Vector2 _placedAt = PORTRAIT_AT;

    // Authored parts; set them before the object is created.
    public RectTransform? Banner { get => _banner; set => _banner = value; }
    public Text? Message { get => _message; set => _message = value; }

    /// <summary>What the banner tells now; <see cref="SaveProblem.None"/> while hidden.</summary>
    public SaveProblem Shown => _shown;

    public static string TermOf(SaveProblem problem) => problem switch
    {
        SaveProblem.ReadOnly => LocalizationKeys.SaveReadOnly,
        SaveProblem.DiskFull => LocalizationKeys.SaveDiskFull,
        SaveProblem.Busy => LocalizationKeys.SaveBusy,
        _ => LocalizationKeys.SaveFailing,
    };

    protected override void OnStarted()
    {
        base.OnStarted();
        Show(World.Prefs.SaveProblem);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var problem = World.Prefs.SaveProblem;
        if (problem != _shown) Show(problem);
        if (_banner is not { SceneObject.ActiveSelf: true }) return;
        var at = ScreenLayout.IsLandscape(World.Screen) ? LANDSCAPE_AT : PORTRAIT_AT;
        if (_placedAt != at) _banner.AnchoredPosition = _placedAt = at;
    }

    private void Show(SaveProblem problem)
    {
        _shown = problem;
        if (problem != SaveProblem.None && _message != null) _message.Value = LocalizationManager.Terms[TermOf(problem)];
        _banner?.SceneObject.SetActive(problem != SaveProblem.None);
    }

    /// <summary>The banner on its own canvas above the alerts; hidden until a save fails.</summary>
    public static SaveWarning Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using (world.Defer())
        {
            var canvas = UiObject.CreateCanvas("SaveWarningCanvas", ORDER);
            canvas.SceneObject.AddComponent<FittedCanvas>();
            var warning = canvas.SceneObject.AddComponent<SaveWarning>();
            var safe = UiObject.CreateStretched("SafeArea", canvas.Transform);
            safe.AddComponent<SafeAreaBehaviour>();

            var holder = UiKit.Rect(safe.Transform, "SaveWarning", SIZE, PORTRAIT_AT, new Vector2(0.5f, 1));
            holder.Pivot = new Vector2(0.5f, 1);
            var body = UiObject.CreateStretched("Body", holder).AddComponent<Image>();
            body.Shape = UiShape.RoundedRect;
            body.CornerRadius = 36;
            body.Color = Color.Hex("#FFD166");
            body.GradientBottom = Color.Hex("#F5A524");
            body.OutlineWidth = 4;
            body.OutlineColor = Color.Hex("#C2661A");
            body.RaycastTarget = false;
            var icon = UiKit.Icon(body.RectTransform, "Icon", UiIcon.Info, new Vector2(80), new Vector2(70, 0), Color.Hex("#8A3B12"), new Vector2(0, 0.5f));
            icon.RaycastTarget = false;
            var text = UiKit.Label(body.RectTransform, "Message", new Vector2(SIZE.X - 200, SIZE.Y - 24), new Vector2(70, 0), "", 38,
                Color.Hex("#4A2410"), Alignment.MiddleLeft, bold: true);
            text.RaycastTarget = false;
            warning.Banner = holder;
            warning.Message = text;
            holder.SceneObject.SetActive(false);
            return warning;
        }
    }
}
