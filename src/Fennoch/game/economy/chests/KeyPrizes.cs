using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Media;
using Velm.Tweener;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>What a chest holds: made from its template when the chest opens, then paid out.</summary>
public abstract class KeyPrize : UIBaseBehaviour
{
    public abstract void Initialize(object data);
    public abstract void Execute();
}

/// <summary>A prize of coins, flown into the coin counter and credited as each coin arrives.</summary>
public class CurrencyKeyPrizeItem : KeyPrize
{
    private Text? _text;
    private CollectManager? _collectManager;

    /// <summary>Authored: shows the amount.</summary>
    public Text? Label { get => _text; set => _text = value; }
    public int Amount { get; private set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        _collectManager = new CollectManager(World);
    }

    public override void Initialize(object data)
    {
        Amount = (int)data;
        if (_text != null) _text.Value = Amount.ToString(CultureInfo.InvariantCulture);
    }

    public override void Execute()
    {
        var manager = _collectManager ??= new CollectManager(World);
        var target = CoinCollectorTarget.Find(World);
        if (target == null)
        {
            Logger.LogWarning("CurrencyKeyPrizeItem: no CoinCollectorTarget in the scene; the coins are paid without a flight.");
            Launch(manager.Collect<CoinCollectedBehaviour>(Amount, Coin_Collected));
            return;
        }
        Launch(manager.Collect<CoinCollectedBehaviour>(Transform.Position, target.Transform.Position, Amount, Coin_Collected));
    }

    // The flight outlives the prize: the chest may be opened again, or the room closed, while coins still launch.
    private void Launch(System.Collections.IEnumerator flight)
    {
        if (!CoroutineManager.IsInitialized || CoroutineManager.StartCoroutine(flight) == null) StartRoutine(flight);
    }

    // Coins still in the air when the room closes are paid all the same.
    private static void Coin_Collected(ICollectedObject item)
    {
        PlayerData.Get<CollectedPrefsData>().Coin += item.Amount;
        AudioService.PlayOneShot((int)AudioType.Coin, 1f);
    }

    [UiTemplate(typeof(CurrencyKeyPrizeItem))]
    internal static SceneObject Build(World world, Transform? parent)
    {
        var root = parent != null ? UiObject.Create(nameof(CurrencyKeyPrizeItem), parent, new Vector2(0.5f), new Vector2(190, 80), ChestItem.PRIZE_POSITION)
            : UiObject.Create(nameof(CurrencyKeyPrizeItem));
        var rt = root.GetRectTransform();
        rt.SizeDelta = new Vector2(190, 80);
        var glow = UiKit.Image(rt, "Glow", new Vector2(190, 96), Vector2.Zero, UiKit.StarGold.WithAlpha(0.3f), UiShape.Circle);
        glow.RaycastTarget = false;
        UiKit.Icon(rt, "Coin", UiIcon.Coin, new Vector2(64), new Vector2(-56, 0));
        var label = UiKit.Label(rt, "Amount", new Vector2(120, 70), new Vector2(34, 0), "0", 52, Color.White, bold: true);
        var prize = root.AddComponent<CurrencyKeyPrizeItem>();
        prize.Label = label;
        ScaleTweener.AddAppear(root, 0.45f, 0.2f).PlayOnAwake = true;
        label.Color = Color.Hex("#FFF3C4");
        return root;
    }
}

/// <summary>Makes a prize of a <see cref="KeyPrize"/> kind from the template named after it, with its data.</summary>
public sealed class KeyPrizeCreator(Type type, object data)
{
    public Type Type { get; } = type ?? throw new ArgumentNullException(nameof(type));
    public object Data { get; } = data;

    public KeyPrize Create(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var world = parent.SceneObject.World;
        UiTemplates.EnsureRegistered(world);
        var prize = world.Instantiate(Type.Name, parent).GetComponent(Type) as KeyPrize
                    ?? throw new InvalidCastException($"The template {Type.Name} holds no {nameof(KeyPrize)} of that kind.");
        prize.Initialize(Data);
        return prize;
    }
}
