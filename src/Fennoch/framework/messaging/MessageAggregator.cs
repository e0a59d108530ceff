using Velm.Messaging;

namespace Velm.Fennoch;

/// <summary>Gives a class one lazily created process-wide hub.</summary>
public abstract class BaseAggregator<T> : IMessageAggregator where T : BaseAggregator<T>, new()
{
    private static T? _instance;
    private static readonly object _gate = new();
    private Messenger _messenger = new();

    public static T Instance
    {
        get
        {
            if (_instance != null) return _instance;
            lock (_gate) return _instance ??= new T();
        }
    }

    internal Messenger Messenger => _messenger;

    public void Subscribe(object subscriber) => _messenger.Subscribe(subscriber);
    public void Publish<TMessage>(TMessage eventToPublish) => _messenger.Publish(eventToPublish);

    /// <summary>Drops every registration; tests start each world clean.</summary>
    internal static void Reset()
    {
        lock (_gate) if (_instance != null) _instance._messenger = new Messenger();
    }
}

/// <summary>The one hub the game talks through.</summary>
public sealed class MessageAggregator : BaseAggregator<MessageAggregator> { }
