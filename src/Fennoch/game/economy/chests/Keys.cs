using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Messaging;
using Velm.Tweener;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>Tells the key indicators to redraw: the key count has grown.</summary>
public sealed class KeyMessage { }

/// <summary>
/// The keys a won level earns towards the chest room: <see cref="GameConfigurationData.KeysPerWin"/> each,
/// never past <see cref="GameConfigurationData.KeyTotalCount"/>. A full count earns nothing more; the next
/// won level opens the room with it.
/// </summary>
public static class KeyAward
{
    /// <summary>Adds this win's keys and announces them; returns how many were added.</summary>
    public static int Award(CollectedPrefsData collected, GameConfigurationData configuration)
    {
        ArgumentNullException.ThrowIfNull(collected);
        ArgumentNullException.ThrowIfNull(configuration);
        int before = collected.Key, total = configuration.KeyTotalCount;
        if (configuration.KeysPerWin <= 0 || before >= total) return 0;
        collected.Key = Math.Min(total, before + configuration.KeysPerWin);
        MessageAggregator.Instance.Publish(new KeyMessage());
        return collected.Key - before;
    }

    /// <summary>A count that opens the chest room after a won level.</summary>
    public static bool IsFull(int keys, GameConfigurationData configuration) => keys >= configuration.KeyTotalCount;
}

/// <summary>
/// The key indicator: one image per key, lit for the keys the player holds. On every <see cref="KeyMessage"/>
/// it redraws and, when it has a slide tweener, slides in and back out two seconds later.
/// </summary>
public class KeyCollector : UIBaseBehaviour, ISubscriber<KeyMessage>
{
    /// <summary>Seconds the indicator stays in before sliding back.</summary>
    public const float SHOW_SECONDS = 2f;
    public static readonly Color DimmedKey = Color.Black.WithAlpha(0.1f);

    private Image[] _images = [];
    private AnchoredPositionTweener? _tweener;
    private Routine? _slideBack;
    private (float Portrait, float Landscape)? _drop;
    private Vector2 _parked;

    /// <summary>Authored: the key images, first to last.</summary>
    public Image[] Images { get => _images; set => _images = value ?? []; }
    public AnchoredPositionTweener? Tweener => _tweener;
    public bool IsSlideBackPending => _slideBack != null;

    protected override void OnCreated()
    {
        base.OnCreated();
        _tweener = GetComponent<AnchoredPositionTweener>();
        MessageAggregator.Instance.Subscribe(this);
    }

    protected override void OnDestroyed()
    {
        StopSlideBack();
        base.OnDestroyed();
    }

    public void OnReceiveMessage(KeyMessage message)
    {
        if (!IsAlive) return;
        Draw(_images, PlayerData.Get<CollectedPrefsData>().Key);
        if (_tweener == null) return;
        // In landscape the top centre is free, so the indicator stops just under the edge, clear of the gate.
        if (_drop is { } drop)
            _tweener.Position = _parked - new Vector2(0, ScreenLayout.IsLandscape(World.Screen) ? drop.Landscape : drop.Portrait);
        _tweener.Play();
        StopSlideBack();
        _slideBack = StartRoutine(SlideBackLater());
    }

    /// <summary>Lights the first <paramref name="count"/> key images and dims the rest.</summary>
    public static void Draw(IReadOnlyList<Image> images, int count)
    {
        for (int i = 0; i < images.Count; i++) images[i].Color = DimmedKey;
        for (int i = 0; i < Math.Min(count, images.Count); i++) images[i].Color = Color.White;
    }

    private IEnumerator SlideBackLater()
    {
        yield return new WaitSeconds(SHOW_SECONDS);
        _slideBack = null;
        _tweener?.Back();
    }

    private void StopSlideBack()
    {
        _slideBack?.Stop();
        _slideBack = null;
    }

    /// <summary>
    /// A key pill under the top edge of <paramref name="parent"/>, parked above the screen and sliding
    /// <paramref name="drop"/> units down into view (<paramref name="landscapeDrop"/> in a landscape window).
    /// </summary>
    public static KeyCollector Build(Transform parent, int keys, float drop, float landscapeDrop)
    {
        const float keySize = 96, gap = 14;
        var width = keys * keySize + (keys - 1) * gap + 60;
        var pill = UiKit.Image(parent, nameof(KeyCollector), new Vector2(width, 130), new Vector2(0, 140), UiKit.PanelTop,
            UiShape.RoundedRect, new Vector2(0.5f, 1));
        pill.GradientBottom = UiKit.PanelBottom;
        pill.CornerRadius = 65;
        pill.OutlineWidth = 5;
        pill.OutlineColor = UiKit.StarGold;
        pill.RaycastTarget = false;
        var images = new Image[keys];
        for (int i = 0; i < keys; i++)
            images[i] = UiKit.Icon(pill.RectTransform, "Key" + i, UiIcon.Key, new Vector2(keySize),
                new Vector2(-width / 2 + 30 + keySize / 2 + i * (keySize + gap), 0), DimmedKey);
        var slide = pill.SceneObject.AddComponent<AnchoredPositionTweener>();
        slide.Position = new Vector2(0, 140 - drop);
        slide.Duration = 0.4f;
        slide.Ease = Ease.OutBack;
        var collector = pill.SceneObject.AddComponent<KeyCollector>();
        collector.Images = images;
        collector._parked = pill.RectTransform.AnchoredPosition;
        collector._drop = (drop, landscapeDrop);
        return collector;
    }
}

/// <summary>
/// "+1" and a key rising over the gate when a level earns keys: it pops from a tenth of its size with an
/// elastic ease, climbs steadily and keeps facing the camera until it goes.
/// </summary>
public class KeyCollect : BaseBehaviour
{
    public const string TEMPLATE = nameof(KeyCollect);
    public const float POP_SECONDS = 1.2f;
    /// <summary>Units per second it climbs.</summary>
    public const float RISE_SPEED = 1.5f;
    /// <summary>Seconds it lives.</summary>
    public const float LIFETIME = 2.2f;
    /// <summary>How the key icon is written in the text; the label draws the icon in its place.</summary>
    public const string KEY_SPRITE = "<sprite index=0>";

    private Label3D? _text;
    private Camera? _camera;
    private string _value = "";
    private Tween? _pop;

    /// <summary>The shown text: the value, then the key icon.</summary>
    public string Text
    {
        get => _value + " " + KEY_SPRITE;
        set
        {
            _value = value ?? "";
            if (_text != null) _text.Text = _value;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _text = GetComponentInChildren<Label3D>();
        if (_text != null) _text.Icon = UiIcon.Key;
        _camera = World.Cameras.Main;
        Transform.LocalScale = new Vector3(0.1f);
        _pop = Tweens.Scale(Transform, Vector3.One, POP_SECONDS).SetEase(Ease.OutElastic);
    }

    protected override void OnDestroyed()
    {
        _pop?.Kill();
        base.OnDestroyed();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        Transform.Position += Vector3.UnitY * (RISE_SPEED * World.Time.DeltaTime);
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (_camera is not { IsAlive: true }) _camera = World.Cameras.Main;
        Gesture.FaceCamera(Transform, _camera);
    }

    /// <summary>Shows "+<paramref name="keys"/>" and the key at <paramref name="position"/>; it removes itself after <see cref="LIFETIME"/>.</summary>
    public static KeyCollect? Show(World world, Vector3 position, int keys)
    {
        if (!world.Templates.Has(TEMPLATE)) return null;
        var obj = world.Instantiate(TEMPLATE, position, Quaternion.Identity);
        var collect = obj.GetComponent<KeyCollect>()!;
        collect.Text = "+" + keys.ToString(System.Globalization.CultureInfo.InvariantCulture);
        world.Destroy(obj, LIFETIME);
        return collect;
    }

    internal static SceneObject Build(World world, Transform? parent)
    {
        var root = new SceneObject(world, TEMPLATE, true, null, parent);
        var label = root.AddComponent<Label3D>();
        label.Size = 1.3f;
        label.Color = Color.Hex("#FFE27A");
        label.Outline = new Color(0.35f, 0.18f, 0.02f, 0.95f);
        root.AddComponent<KeyCollect>();
        return root;
    }
}
