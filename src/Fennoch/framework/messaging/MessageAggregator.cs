using Engine;
using Velm.Messaging;

namespace Velm.Fennoch;

/// <summary>Gives a class one lazily created hub per world (its subscribers live in that world).</summary>
public abstract class BaseAggregator<T> : IMessageAggregator where T : BaseAggregator<T>, new()
{
    private static readonly PerWorld<T> _instance = new(static (World? world) => new T { Messenger = new Messenger(world) });

    public static T Instance => _instance.Value;

    internal Messenger Messenger { get; private init; } = new();

    public void Subscribe(object subscriber) => Messenger.Subscribe(subscriber);
    public void Publish<TMessage>(TMessage eventToPublish) => Messenger.Publish(eventToPublish);
}

/// <summary>The one hub the game talks through.</summary>
public sealed class MessageAggregator : BaseAggregator<MessageAggregator> { }
