using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// Runs collect flights: up to <see cref="MAX_ITEMS"/> items pop out at a start point and fly one after
/// another to an end point, each reporting its share as it arrives, so a counter rises in step with them.
/// One manager per user (the success screen, a prize); it lives with its user.
/// </summary>
public sealed class CollectManager
{
    public const int MAX_ITEMS = 10;
    /// <summary>Seconds between two launches.</summary>
    public const float LAUNCH_INTERVAL = 0.02f;
    /// <summary>The scene object whose canvas the drawn items fly on.</summary>
    public const string CANVAS_NAME = "Canvas";

    /// <summary>How a requested amount is split over the items: <see cref="count"/> items of <see cref="amount"/>, the last of <see cref="lastAmount"/>.</summary>
    public struct CollectedData
    {
        public int amount;
        public int count;
        public int lastAmount;
    }

    private readonly World _world;
    private readonly Transform? _canvas;
    private Action<ICollectedObject>? _collected;
    private Action<ICollectedObject>? _created;

    public CollectManager() : this(World.Current) { }

    public CollectManager(World world)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        UiTemplates.EnsureRegistered(world);
        _canvas = world.Find(CANVAS_NAME)?.Transform;
        if (_canvas == null) Logger.LogWarning($"CollectManager: no scene object named \"{CANVAS_NAME}\"; flying items cannot be drawn and arrive at once.");
    }

    /// <summary>The canvas the items fly on, or none.</summary>
    public Transform? Canvas => _canvas;

    /// <summary>
    /// A flight of <paramref name="count"/> (split over at most ten items) from <paramref name="start"/> to
    /// <paramref name="end"/> (UI world space). Start the routine on a component of the caller's;
    /// <paramref name="collected"/> hears each item as it arrives, <paramref name="created"/> as it is made.
    /// </summary>
    public IEnumerator Collect<T>(Vector3 start, Vector3 end, int count, Action<ICollectedObject> collected, Action<ICollectedObject>? created = null)
        where T : class, ICollectedObject, new() =>
        Flight<T>(start, end, true, count, collected, created);

    /// <summary>The same without positions, for items that are not drawn: each arrives as soon as it is made.</summary>
    public IEnumerator Collect<T>(int count, Action<ICollectedObject> collected, Action<ICollectedObject>? created = null)
        where T : class, ICollectedObject, new() =>
        Flight<T>(Vector3.Zero, Vector3.Zero, false, count, collected, created);

    /// <summary>The split of <paramref name="count"/> for items of kind <typeparamref name="T"/>; the amounts always add up to the count.</summary>
    public static CollectedData GetCollectedData<T>(int count) where T : class, ICollectedObject, new()
    {
        // A probe item, never placed in the scene, tells the kind's own amount.
        var amount = new T().Amount;
        var data = new CollectedData { amount = amount, count = count, lastAmount = amount };
        if (count > MAX_ITEMS)
        {
            data.amount = count / MAX_ITEMS;
            data.lastAmount = count - (MAX_ITEMS - 1) * data.amount;
            data.count = MAX_ITEMS;
        }
        return data;
    }

    /// <summary>Every flying item in the scene stops reporting to this manager and is destroyed.</summary>
    public void Clear()
    {
        foreach (var item in _world.FindObjectsOfType<CollectedBehaviour>(includeInactive: true))
        {
            item.Collected -= Item_Collected;
            item.Created -= Item_Created;
            item.Destruct();
        }
    }

    private IEnumerator Flight<T>(Vector3 start, Vector3 end, bool drawn, int count, Action<ICollectedObject> collected, Action<ICollectedObject>? created)
        where T : class, ICollectedObject, new()
    {
        ArgumentNullException.ThrowIfNull(collected);
        _collected = collected;
        _created = created;
        var data = GetCollectedData<T>(count);
        for (int i = 0; i < data.count; i++)
        {
            var item = Make<T>(drawn);
            item.Amount = i == data.count - 1 ? data.lastAmount : data.amount;
            item.Created += Item_Created;
            item.Collected += Item_Collected;
            item.Initialize();
            if (item is CollectedBehaviour behaviour)
            {
                if (drawn && _canvas is { SceneObject.IsDestroyed: false } canvas)
                {
                    behaviour.Transform.SetParent(canvas, keepWorld: false);
                    var z = canvas.Position.Z;
                    behaviour.Transform.Position = new Vector3(start.X, start.Y, z);
                    behaviour.Run(new Vector3(end.X, end.Y, z));
                }
                else behaviour.CollectNow();
            }
            yield return new WaitSeconds(LAUNCH_INTERVAL);
        }
    }

    // The kind's object template when the game has one, else a bare item.
    private T Make<T>(bool drawn) where T : class, ICollectedObject, new()
    {
        var name = typeof(T).Name;
        if (typeof(Component).IsAssignableFrom(typeof(T)))
        {
            var parent = drawn ? _canvas : null;
            SceneObject obj;
            if (_world.Templates.Has(name)) obj = _world.Instantiate(name, parent);
            else
            {
                obj = UiObject.Create(name, parent);
                obj.AddComponent(typeof(T));
            }
            return obj.GetComponent<T>() ?? throw new InvalidOperationException($"The object template '{name}' has no {name} component on its root.");
        }
        return new T();
    }

    private void Item_Created(ICollectedObject item) => _created?.Invoke(item);

    private void Item_Collected(ICollectedObject item)
    {
        item.Created -= Item_Created;
        item.Collected -= Item_Collected;
        _collected?.Invoke(item);
    }
}
