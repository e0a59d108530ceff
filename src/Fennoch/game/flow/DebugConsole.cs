using System.Numerics;
using Engine;
using Engine.UI;

namespace Velm.Fennoch;

/// <summary>
/// The debug console of admin mode: the last lines of the platform log over the game, on a canvas of its
/// own above everything else. Started once; admin mode shows or hides it.
/// </summary>
public class DebugConsole : BaseBehaviour
{
    public const int MAX_LINES = 20;
    public const int SORTING_ORDER = 200;
    public const string ROOT_NAME = "DebugConsole";

    private readonly Queue<string> _lines = new();
    private readonly object _gate = new();
    private Text? _text;
    private bool _dirty;

    public Text? Text { get => _text; set => _text = value; }

    /// <summary>The lines shown, oldest first.</summary>
    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }

    /// <summary>Whether the console is shown.</summary>
    public bool IsVisible => SceneObject.ActiveSelf;

    /// <summary>Builds the console once per world; later calls return the one there is.</summary>
    public static DebugConsole Start(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Find(world) is { } existing) return existing;
        using (world.Defer())
        {
            var canvas = UiObject.CreateCanvas(ROOT_NAME, SORTING_ORDER);
            canvas.Raycasts = false;
            world.KeepAcrossLoads(canvas.SceneObject);
            var panel = UiObject.Create("Panel", canvas.Transform, new Vector2(0.5f, 0), new Vector2(1040, 760), new Vector2(0, 20));
            panel.GetRectTransform().Pivot = new Vector2(0.5f, 0);
            var back = panel.AddComponent<Image>();
            back.Shape = UiShape.RoundedRect;
            back.CornerRadius = 24;
            back.Color = new Color(0, 0, 0, 0.55f);
            back.RaycastTarget = false;
            var text = UiObject.CreateStretched("Lines", panel.Transform, 24, 24, 20, 20).AddComponent<Text>();
            text.FontSize = 30;
            text.Color = Color.White;
            text.RichText = false;
            text.Alignment = Alignment.LowerLeft;
            var console = canvas.SceneObject.AddComponent<DebugConsole>();
            console.Text = text;
            return console;
        }
    }

    /// <summary>The world's console, shown or not; none before the first start.</summary>
    public static DebugConsole? Find(World world) => world.FindObjectOfType<DebugConsole>(includeInactive: true);

    public void SetVisible(bool visible) => SceneObject.SetActive(visible);

    protected override void OnCreated()
    {
        base.OnCreated();
        PlatformLog.MessageLogged += PlatformLog_MessageLogged;
    }

    protected override void OnDestroyed()
    {
        PlatformLog.MessageLogged -= PlatformLog_MessageLogged;
        base.OnDestroyed();
    }

    // The log may be written from any thread; the label is updated in the frame.
    private void PlatformLog_MessageLogged(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };
        lock (_gate)
        {
            foreach (var line in message.Split('\n'))
            {
                _lines.Enqueue($"[{tag}] {line.TrimEnd('\r')}");
                while (_lines.Count > MAX_LINES) _lines.Dequeue();
            }
            _dirty = true;
        }
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_text == null) return;
        lock (_gate)
        {
            if (!_dirty) return;
            _dirty = false;
            _text.Value = string.Join("\n", _lines);
        }
    }
}
