using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Tweener;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// One chest of the chest room. A tap raises <see cref="Click"/>; <see cref="Open"/> fades its tile, swaps the
/// closed chest for the open one and marks it open. It stays tappable when open.
/// </summary>
public class ChestItem : UIBaseBehaviour
{
    /// <summary>Where a prize sits: in the open chest's mouth.</summary>
    public static readonly Vector2 PRIZE_POSITION = new(0, 14);
    public const float OPEN_ALPHA = 0.3f;
    public const float LID_SECONDS = 0.4f;
    private const float LID_CLOSED_Y = 36;
    /// <summary>Where the open lid comes to rest, over the chest's back edge.</summary>
    public static readonly Vector2 LID_OPEN = new(0, 80);

    private SceneObject? _chest;
    private SceneObject? _openChest;
    private SceneObject? _lid;
    private Image? _image;
    private Engine.UI.Button? _button;
    private KeyPrize? _prize;

    public event Action<ChestItem>? Click;

    // Authored parts; set them before the object is created.
    public SceneObject? Chest { get => _chest; set => _chest = value; }
    public SceneObject? OpenChest { get => _openChest; set => _openChest = value; }
    /// <summary>The open chest's lid, swung up when the chest opens.</summary>
    public SceneObject? Lid { get => _lid; set => _lid = value; }
    public Image? Image { get => _image; set => _image = value; }
    public Engine.UI.Button? Button => _button;
    public bool IsOpen { get; private set; }
    /// <summary>The prize last taken out of this chest.</summary>
    public KeyPrize? Prize => _prize is { IsAlive: true } ? _prize : null;

    protected override void OnCreated()
    {
        base.OnCreated();
        _openChest?.SetActive(false);
        _button = GetComponent<Engine.UI.Button>();
        _button?.OnClick.AddListener(Button_Click);
    }

    protected override void OnDestroyed()
    {
        _button?.OnClick.RemoveListener(Button_Click);
        if (_lid != null) Tweens.Kill(_lid);
        base.OnDestroyed();
    }

    public void Open()
    {
        if (_image != null) _image.Color = _image.Color.WithAlpha(OPEN_ALPHA);
        _chest?.SetActive(false);
        if (_openChest != null && !_openChest.ActiveSelf)
        {
            _openChest.SetActive(true);
            SwingLid();
        }
        IsOpen = true;
    }

    // The lid swings up from the rim it rested on, showing its underside, with a little overshoot.
    private void SwingLid()
    {
        if (_lid == null) return;
        var t = _lid.Transform;
        t.LocalPosition = new Vector3(LID_OPEN.X, LID_CLOSED_Y, 0);
        t.LocalScale = new Vector3(1, 0.15f, 1);
        Tweens.MoveLocal(t, new Vector3(LID_OPEN, 0), LID_SECONDS).SetEase(Ease.OutBack);
        Tweens.Scale(t, Vector3.One, LID_SECONDS).SetEase(Ease.OutBack);
    }

    /// <summary>Takes <paramref name="prize"/> out of the chest, in place of the one before.</summary>
    public void Hold(KeyPrize prize)
    {
        if (_prize is { IsAlive: true } previous && previous != prize) World.Destroy(previous.SceneObject);
        _prize = prize;
    }

    private void Button_Click() => Click?.Invoke(this);

    private static readonly Color Wood = Color.Hex("#C97A36"), WoodDark = Color.Hex("#8A4A1C"), Rim = Color.Hex("#5E2F10");
    private static readonly Color Metal = Color.Hex("#FFD45C"), MetalDark = Color.Hex("#D99A1E"), Inside = Color.Hex("#3A1C0A");

    /// <summary>A chest on its tile: the closed look (lid, bands, lock) and the open one (lid up, dark inside).</summary>
    public static ChestItem Build(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var tile = UiKit.Image(parent, name, size, position, Color.Hex("#6C4BC2"), UiShape.RoundedRect);
        tile.GradientBottom = Color.Hex("#4B2F96");
        tile.CornerRadius = 36;
        tile.OutlineWidth = 5;
        tile.OutlineColor = Color.Hex("#A98BFF");
        var button = tile.SceneObject.AddComponent<Engine.UI.Button>();
        button.PressedScale = 0.94f;
        button.TargetGraphic = tile;

        var closed = UiKit.Rect(tile.RectTransform, "Chest", size).SceneObject;
        var ct = closed.Transform;
        Part(ct, "Body", new Vector2(170, 92), new Vector2(0, -38), Wood, WoodDark, 16);
        Part(ct, "Lid", new Vector2(182, 74), new Vector2(0, 36), Color.Hex("#E0924A"), Wood, 34);
        foreach (var x in new[] { -58f, 58f })
        {
            Part(ct, "Band", new Vector2(20, 92), new Vector2(x, -38), Metal, MetalDark, 4, outline: false);
            Part(ct, "Band", new Vector2(20, 74), new Vector2(x, 36), Metal, MetalDark, 4, outline: false);
        }
        Part(ct, "Lock", new Vector2(44, 54), new Vector2(0, 2), Metal, MetalDark, 12);
        var hole = UiKit.Image(ct, "Keyhole", new Vector2(14, 20), new Vector2(0, -2), Inside, UiShape.RoundedRect);
        hole.CornerRadius = 7;
        hole.RaycastTarget = false;

        var open = UiKit.Rect(tile.RectTransform, "OpenChest", size).SceneObject;
        var ot = open.Transform;
        var lid = Part(ot, "Lid", new Vector2(182, 56), LID_OPEN, WoodDark, Rim, 26);
        Part(lid.RectTransform, "Hinge", new Vector2(150, 10), new Vector2(0, -21), Metal, MetalDark, 5, outline: false);
        Part(ot, "Inside", new Vector2(166, 46), new Vector2(0, 24), Inside, Color.Hex("#1E0E04"), 12);
        Part(ot, "Body", new Vector2(170, 92), new Vector2(0, -38), Wood, WoodDark, 16);
        foreach (var x in new[] { -58f, 58f })
            Part(ot, "Band", new Vector2(20, 92), new Vector2(x, -38), Metal, MetalDark, 4, outline: false);

        var item = tile.SceneObject.AddComponent<ChestItem>();
        item.Image = tile;
        item.Chest = closed;
        item.OpenChest = open;
        item.Lid = lid.SceneObject;
        return item;
    }

    private static Image Part(Transform parent, string name, Vector2 size, Vector2 position, Color top, Color bottom, float radius, bool outline = true)
    {
        var image = UiKit.Image(parent, name, size, position, top, UiShape.RoundedRect);
        image.GradientBottom = bottom;
        image.CornerRadius = radius;
        if (outline)
        {
            image.OutlineWidth = 4;
            image.OutlineColor = Rim;
        }
        image.RaycastTarget = false;
        return image;
    }
}
