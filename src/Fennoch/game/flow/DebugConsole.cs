using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;

namespace Velm.Fennoch;

/// <summary>
/// The debug console of admin mode: the recent platform log (kept since start-up, so it is all there when
/// the console opens) in a scrollable see-through panel under the top bar, on a canvas of its own above
/// everything else. Started once; admin mode shows or hides it with its small toggle button. The panel
/// starts closed and opens and closes with the backquote key or that button; closed, only the button
/// takes taps.
/// </summary>
public class DebugConsole : BaseBehaviour
{
    public const int MAX_LINES = PlatformLog.HISTORY_CAPACITY;
    public const int SORTING_ORDER = 200;
    public const string ROOT_NAME = "DebugConsole";
    public const Key TOGGLE_KEY = Key.Backquote;

    // Canvas units (1080 × 1920): the button sits under the top bar's left end, the panel below it and left
    // of the booster buttons, over the battlefield where nothing is tapped.
    private static readonly Vector2 ButtonSize = new(88, 88);
    private const float BUTTON_TOP = 190, PANEL_TOP = 292, PANEL_HEIGHT = 620, MARGIN = 22, PANEL_RIGHT = 196;
    private static readonly Color ButtonColor = new(0.08f, 0.08f, 0.12f, 0.55f);
    private static readonly Color ButtonOpenColor = new(0.18f, 0.42f, 0.9f, 0.85f);

    private readonly StringBuilder _builder = new();
    private Text? _text;
    private ScrollRect? _scroll;
    private SceneObject? _panel;
    private Button? _toggleButton;
    private Image? _toggleImage;
    private long _shownVersion = -1;

    public Text? Text { get => _text; set => _text = value; }
    public ScrollRect? Scroll { get => _scroll; set => _scroll = value; }
    public Button? ToggleButton { get => _toggleButton; set => _toggleButton = value; }

    /// <summary>The console can be used: admin mode is on and its button shows.</summary>
    public bool IsAvailable => SceneObject.ActiveSelf;

    /// <summary>The log panel is shown.</summary>
    public bool IsOpen => _panel is { ActiveSelf: true };

    /// <summary>The lines the panel shows, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            var lines = new List<string>();
            PlatformLog.History.ForEach(lines, static (list, level, message) => list.Add(Format(level, message)));
            return lines;
        }
    }

    /// <summary>Builds the console once per world, closed; later calls return the one there is.</summary>
    public static DebugConsole Start(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Find(world) is { } existing) return existing;
        using (world.Defer())
        {
            var canvas = UiObject.CreateCanvas(ROOT_NAME, SORTING_ORDER);
            world.KeepAcrossLoads(canvas.SceneObject);
            var console = canvas.SceneObject.AddComponent<DebugConsole>();
            console.BuildButton(canvas.Transform);
            console.BuildPanel(canvas.Transform);
            return console;
        }
    }

    /// <summary>The world's console, shown or not; none before the first start.</summary>
    public static DebugConsole? Find(World world) => world.FindObjectOfType<DebugConsole>(includeInactive: true);

    /// <summary>Shows or hides the console's button (admin mode on or off); the panel keeps its state.</summary>
    public void SetVisible(bool visible) => SceneObject.SetActive(visible);

    public void Toggle() => SetOpen(!IsOpen);

    public void SetOpen(bool open)
    {
        if (_panel is not { } panel || panel.ActiveSelf == open) return;
        panel.SetActive(open);
        if (_toggleImage != null) _toggleImage.Color = open ? ButtonOpenColor : ButtonColor;
        if (open) Refresh(followNewest: true);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // A backquote typed into a field is text, not a shortcut.
        if (World.Input.GetKeyDown(TOGGLE_KEY) && !World.UI.KeyboardUsedThisFrame) Toggle();
        if (IsOpen && PlatformLog.History.Version != _shownVersion)
            Refresh(followNewest: _scroll == null || _scroll.VerticalNormalizedPosition <= 0.001f);
    }

    // Rebuilds the label only when the log changed and the panel is open, so a closed console costs nothing.
    private void Refresh(bool followNewest)
    {
        if (_text == null) return;
        _builder.Clear();
        _shownVersion = PlatformLog.History.ForEach(_builder, static (b, level, message) =>
        {
            if (b.Length > 0) b.Append('\n');
            b.Append(Format(level, message));
        });
        _text.Value = _builder.ToString();
        if (!followNewest || _scroll == null) return;
        World.UI.ForceLayout();
        _scroll.VerticalNormalizedPosition = 0;
    }

    private static string Format(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };
        return $"[{tag}] {message.Replace("\r", "")}";
    }

    private void BuildButton(Transform parent)
    {
        var rt = UiObject.Create("ToggleButton", parent).GetRectTransform();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = ButtonSize;
        rt.AnchoredPosition = new Vector2(MARGIN, -BUTTON_TOP);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Shape = UiShape.RoundedRect;
        image.CornerRadius = 22;
        image.Color = ButtonColor;
        image.OutlineWidth = 3;
        image.OutlineColor = new Color(1, 1, 1, 0.7f);
        var label = UiObject.CreateStretched("Label", rt).AddComponent<Text>();
        label.Value = ">_";
        label.FontSize = 38;
        label.Bold = true;
        label.Color = Color.White;
        label.RichText = false;
        label.Alignment = Alignment.MiddleCenter;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Transition = SelectionTransition.None;
        button.Clicked += Toggle;
        _toggleButton = button;
        _toggleImage = image;
    }

    private void BuildPanel(Transform parent)
    {
        var rt = UiObject.Create("Panel", parent).GetRectTransform();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(MARGIN, -PANEL_TOP - PANEL_HEIGHT);
        rt.OffsetMax = new Vector2(-PANEL_RIGHT, -PANEL_TOP);
        var back = rt.SceneObject.AddComponent<Image>();
        back.Shape = UiShape.RoundedRect;
        back.CornerRadius = 20;
        back.Color = new Color(0, 0, 0, 0.6f);
        rt.SceneObject.AddComponent<RectMask>();
        var scroll = rt.SceneObject.AddComponent<ScrollRect>();
        scroll.MovementType = ScrollMovement.Clamped;
        scroll.Inertia = false;

        var content = UiObject.Create("Content", rt).GetRectTransform();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(18, 18, 14, 14);
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;

        var text = UiObject.Create("Lines", content).AddComponent<Text>();
        text.FontSize = 26;
        text.Color = Color.White;
        text.RichText = false;
        text.Alignment = Alignment.UpperLeft;
        text.HorizontalOverflow = HorizontalOverflow.Wrap;
        text.VerticalOverflow = VerticalOverflow.Overflow;
        _text = text;
        _scroll = scroll;
        _panel = rt.SceneObject;
        rt.SceneObject.SetActive(false);
    }
}
