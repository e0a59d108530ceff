using System.Numerics;
using Engine;
using Engine.UI;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>Something handed to the player piece by piece: made, then reported when it arrives.</summary>
public interface ICollectedObject
{
    event Action<ICollectedObject>? Collected;
    event Action<ICollectedObject>? Created;
    int Amount { get; set; }
    void Initialize();
}

/// <summary>
/// A flying item of a collect flight: it pops out at the start, scatters, then flies to the end and
/// reports itself there. Destroyed on the way (its screen went away), it never reports.
/// </summary>
public abstract class CollectedBehaviour : UIBaseBehaviour, ICollectedObject
{
    private RectTransform? _rectTransform;
    private bool _arrived;

    public event Action<ICollectedObject>? Collected;
    public event Action<ICollectedObject>? Created;

    public abstract int Amount { get; set; }
    /// <summary>Seconds of the pop from nothing to full size.</summary>
    public abstract float ScaleDuration { get; }
    /// <summary>Seconds of the scatter move.</summary>
    public abstract float MoveDuration { get; }

    public bool HasArrived => _arrived;

    public virtual void Initialize()
    {
        _rectTransform = Transform as RectTransform;
        OnItemCreated();
    }

    /// <summary>Pops in, scatters to <see cref="GetCreatedPosition"/>, then flies to <paramref name="end"/> (UI world space).</summary>
    public void Run(Vector3 end)
    {
        var t = Transform;
        t.LocalScale = Vector3.Zero;
        Tweens.Scale(t, Vector3.One, ScaleDuration).SetEase(Ease.OutBack);
        Tweens.Move(t, GetCreatedPosition(), MoveDuration).SetEase(Ease.OutExpo).OnComplete(() =>
        {
            if (!IsAlive) return;
            var d = RandomGenerator.Next(0.1f, 0.3f) + 0.1f;
            Tweens.Scale(t, new Vector3(0.3f), d);
            Tweens.Move(t, end, d).OnComplete(Arrive);
        });
    }

    /// <summary>Arrives at once, with no flight (items that are not drawn).</summary>
    public void CollectNow() => Arrive();

    private void Arrive()
    {
        if (_arrived || !IsAlive) return;
        _arrived = true;
        Destruct();
        OnItemCollected();
    }

    /// <summary>The scatter point of the pop.</summary>
    public abstract Vector3 GetCreatedPosition();

    protected virtual void OnItemCollected() => Collected?.Invoke(this);
    protected virtual void OnItemCreated() => Created?.Invoke(this);

    /// <summary>The item's rectangle, known once it is initialised.</summary>
    protected RectTransform? ItemRect => _rectTransform;
}

/// <summary>An item that scatters to a random point around where it popped out.</summary>
public abstract class RandomPositionCollectedBehaviour : CollectedBehaviour
{
    /// <summary>Canvas units of the reference resolution in one unit of <see cref="Radius"/>.</summary>
    public const float SCATTER_UNIT = 240f;

    private float _radius = 0.5f;

    /// <summary>How far the pop scatters, in units of <see cref="SCATTER_UNIT"/>.</summary>
    public float Radius { get => _radius; set => _radius = value; }

    public override Vector3 GetCreatedPosition()
    {
        var p = Transform.Position;
        // Uniform over the disc: the square root keeps the middle from crowding.
        var rnd = World.Random;
        var angle = rnd.NextSingle() * MathF.Tau;
        var r = MathF.Sqrt(rnd.NextSingle()) * _radius * SCATTER_UNIT * ScreenScale();
        return new Vector3(p.X + MathF.Cos(angle) * r, p.Y + MathF.Sin(angle) * r, p.Z);
    }

    private float ScreenScale() => Transform is RectTransform rt && rt.Canvas is { } canvas ? canvas.ScaleFactor : 1f;
}

/// <summary>A flying coin; each carries <see cref="Amount"/> coins to the counter.</summary>
public class CoinCollectedBehaviour : RandomPositionCollectedBehaviour
{
    /// <summary>Flying coins draw above popups and the raised coin counter.</summary>
    public const int SORTING_ORDER = 125;

    private int _amount = 1;

    public override int Amount { get => _amount; set => _amount = value; }
    public override float ScaleDuration => 0.7f;
    public override float MoveDuration => 0.8f;

    [UiTemplate(typeof(CoinCollectedBehaviour))]
    internal static SceneObject Build(World world, Transform? parent)
    {
        var obj = UiObject.Create(nameof(CoinCollectedBehaviour), parent, new Vector2(0.5f), new Vector2(96), Vector2.Zero);
        var layer = obj.AddComponent<Canvas>();
        layer.OverrideSorting = true;
        layer.SortingOrder = SORTING_ORDER;
        layer.Raycasts = false;
        // A soft glow behind the coin makes it read against any background.
        var glow = UiKit.Image(obj.Transform, "Glow", new Vector2(120), Vector2.Zero, Color.Hex("#FFE27A").WithAlpha(0.45f), UiShape.Circle);
        glow.RaycastTarget = false;
        UiKit.Icon(obj.Transform, "Coin", UiIcon.Coin, new Vector2(96));
        obj.AddComponent<CoinCollectedBehaviour>();
        return obj;
    }
}
