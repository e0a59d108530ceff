/*
 * Routes messages by type: a subscriber is filed under each ISubscriber interface its class
 * implements, and publishing looks up the list for the message's static type. Publishing posts one
 * delivery per live registration and prunes the dead ones it meets. One lock per hub guards the
 * lists, while the interface cache is shared by all hubs and so is a concurrent dictionary.
 * Handlers run from the posted work, so they may subscribe or publish again without changing a
 * list being walked.
 */
using System.Collections.Concurrent;
using Engine;

namespace Velm.Messaging;

public interface ISubscriber<TMessage>
{
    void OnReceiveMessage(TMessage message);
}

public interface IMessageAggregator
{
    void Subscribe(object subscriber);
    void Publish<TMessage>(TMessage eventToPublish);
}

/// <summary>
/// Publish/subscribe hub. Subscribers are held weakly and receive each message later, through the
/// main thread's queue of posted work, never inside <see cref="Publish{TMessage}"/>.
/// </summary>
public sealed class Messenger : IMessageAggregator
{
    // The world whose main thread delivers; without one, the calling thread's world at publishing time.
    private readonly World? _world;
    private readonly Dictionary<Type, List<WeakReference>> eventSubsribers = new();
    private readonly object lockSubscriberDictionary = new();

    private static readonly ConcurrentDictionary<Type, Type[]> SubscriberInterfaces = new();

    public Messenger(World? world = null) => _world = world;

    public void Subscribe(object subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        lock (lockSubscriberDictionary)
        {
            // Subscribing twice adds a second registration, so each message then arrives twice.
            var reference = new WeakReference(subscriber);
            foreach (var key in InterfacesOf(subscriber.GetType())) ListFor(key).Add(reference);
        }
    }

    public void Unsubscribe(object subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        lock (lockSubscriberDictionary)
        {
            foreach (var key in InterfacesOf(subscriber.GetType()))
            {
                if (!eventSubsribers.TryGetValue(key, out var list)) continue;
                // Removes one registration per interface, so a double subscriber still has one
                // left. Deliveries already posted are not withdrawn.
                var index = list.FindIndex(r => ReferenceEquals(r.Target, subscriber));
                if (index >= 0) list.RemoveAt(index);
            }
        }
    }

    public void Publish<TMessage>(TMessage eventToPublish)
    {
        List<WeakReference>? dead = null;
        lock (lockSubscriberDictionary)
        {
            // The key is the compile-time type: Publish<object>("x") reaches ISubscriber<object>,
            // not ISubscriber<string>. A first publish also creates the empty list, which
            // HasListFor then reports.
            var list = ListFor(typeof(ISubscriber<TMessage>));
            foreach (var reference in list)
            {
                var target = reference.Target;
                if (target is not ISubscriber<TMessage> subscriber || IsDestroyed(target))
                {
                    (dead ??= new List<WeakReference>()).Add(reference);
                    continue;
                }
                // The closure holds the subscriber strongly, so it cannot be collected before its
                // delivery has run.
                Post(() =>
                {
                    // A subscriber destroyed while its delivery waited must not receive it.
                    if (!IsDestroyed(subscriber)) subscriber.OnReceiveMessage(eventToPublish);
                });
            }
            // Removal waits until the walk is over, because changing a list during its foreach
            // would throw.
            if (dead != null) foreach (var reference in dead) list.Remove(reference);
        }
    }

    /// <summary>Registrations for <paramref name="subscriberInterface"/>, dead ones included.</summary>
    public int CountOf(Type subscriberInterface)
    {
        lock (lockSubscriberDictionary)
            return eventSubsribers.TryGetValue(subscriberInterface, out var list) ? list.Count : 0;
    }

    public bool HasListFor(Type subscriberInterface)
    {
        lock (lockSubscriberDictionary) return eventSubsribers.ContainsKey(subscriberInterface);
    }

    /// <summary>
    /// Call only with the lock held, as it may add to the dictionary.
    /// </summary>
    private List<WeakReference> ListFor(Type key)
    {
        if (!eventSubsribers.TryGetValue(key, out var list)) eventSubsribers[key] = list = new List<WeakReference>();
        return list;
    }

    private static bool IsDestroyed(object target) => target is Component c && !c.IsAlive;

    private static Type[] InterfacesOf(Type type) => SubscriberInterfaces.GetOrAdd(type, static t =>
        t.GetInterfaces().Where(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ISubscriber<>)).ToArray());

    private void Post(Action delivery)
    {
        // With neither a fixed nor a current world, delivery falls to a thread-pool thread, where
        // order is not guaranteed.
        var world = _world ?? (World.HasCurrent ? World.Current : null);
        if (world != null) world.Post(delivery);
        else ThreadPool.QueueUserWorkItem(static d => ((Action)d!)(), delivery);
    }
}
