/*
 * Checks the message hub, which finds subscribers by the ISubscriber interfaces they implement and
 * delivers on a later tick, not inside Publish. A test subscribes listeners, publishes, ticks the
 * scope and then reads a journal or counter that the listeners filled. The hub does not keep its
 * subscribers alive, so a test that expects a delivery has to hold its own reference until the
 * tick. Who receives a message is settled when it is published, but a component destroyed after
 * that is still skipped.
 */
using System.Runtime.CompilerServices;
using Engine;
using Velm;
using Velm.Fennoch;
using Velm.Messaging;

namespace Fennoch.Tests.Framework;

public class MessengerTests
{
    internal class Ping { public int N; }
    /// <summary>
    /// Derives from Ping so that a message's declared type can differ from its runtime type.
    /// </summary>
    internal sealed class LoudPing : Ping;
    internal sealed class Pong;

    /// <summary>
    /// Implements two message interfaces, so a single Subscribe call has to register it under both.
    /// </summary>
    internal sealed class Listener(string name, List<string> journal) : ISubscriber<Ping>, ISubscriber<Pong>
    {
        public void OnReceiveMessage(Ping message) => journal.Add($"{name}:ping{message.N}");
        public void OnReceiveMessage(Pong message) => journal.Add($"{name}:pong");
    }

    internal sealed class LoudListener(List<string> journal) : ISubscriber<LoudPing>
    {
        public void OnReceiveMessage(LoudPing message) => journal.Add("loud");
    }

    internal sealed class ComponentListener : BaseBehaviour, ISubscriber<Ping>
    {
        public int Received;
        public void OnReceiveMessage(Ping message) => Received++;
    }

    internal sealed class Throwing : ISubscriber<Ping>
    {
        public void OnReceiveMessage(Ping message) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void One_subscribe_registers_every_message_interface()
    {
        using var scope = new TestScope();
        var hub = new Messenger();
        var journal = new List<string>();
        var a = new Listener("a", journal);
        hub.Subscribe(a);
        // Lists are looked up by the subscriber interface, not by the message type.
        Assert.Equal(1, hub.CountOf(typeof(ISubscriber<Ping>)));
        Assert.Equal(1, hub.CountOf(typeof(ISubscriber<Pong>)));
        hub.Publish(new Pong());
        scope.Tick();
        Assert.Equal(new[] { "a:pong" }, journal);
        // Without this the runtime may treat the listener as unused after Subscribe and collect it
        // before the delivery.
        GC.KeepAlive(a);
    }

    [Fact]
    public void Delivery_comes_later_in_publishing_then_registration_order()
    {
        using var scope = new TestScope();
        var hub = MessageAggregator.Instance;
        var journal = new List<string>();
        var a = new Listener("a", journal);
        var b = new Listener("b", journal);
        hub.Subscribe(a);
        hub.Subscribe(b);
        var first = new Ping { N = 1 };
        hub.Publish(first);
        hub.Publish(new Ping { N = 2 });
        Assert.Empty(journal);

        // Subscribed after both messages were published but before they are delivered, so it must
        // receive neither.
        var late = new Listener("late", journal);
        hub.Subscribe(late);
        scope.Tick();
        Assert.Equal(new[] { "a:ping1", "b:ping1", "a:ping2", "b:ping2" }, journal);
        // Keeps the listener alive through the tick, so its absence from the journal cannot be put
        // down to collection.
        GC.KeepAlive(late);
    }

    [Fact]
    public void Twice_registered_subscriber_receives_twice_until_unsubscribed_once()
    {
        using var scope = new TestScope();
        var hub = new Messenger();
        var journal = new List<string>();
        var a = new Listener("a", journal);
        hub.Subscribe(a);
        hub.Subscribe(a);
        hub.Publish(new Ping());
        scope.Tick();
        Assert.Equal(2, journal.Count);
        // Takes away one of the two registrations, so the next message adds a single entry: 2 + 1
        // = 3.
        hub.Unsubscribe(a);
        hub.Publish(new Ping());
        scope.Tick();
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void Publishing_to_nobody_leaves_an_empty_list()
    {
        using var scope = new TestScope();
        var hub = new Messenger();
        Assert.False(hub.HasListFor(typeof(ISubscriber<Pong>)));
        hub.Publish(new Pong());
        scope.Tick();
        // Publish itself created the list, though nobody had subscribed.
        Assert.True(hub.HasListFor(typeof(ISubscriber<Pong>)));
        Assert.Equal(0, hub.CountOf(typeof(ISubscriber<Pong>)));
    }

    [Fact]
    public void The_declared_message_type_picks_the_subscribers()
    {
        using var scope = new TestScope();
        var hub = new Messenger();
        var journal = new List<string>();
        var loud = new LoudListener(journal);
        var plain = new Listener("plain", journal);
        hub.Subscribe(loud);
        hub.Subscribe(plain);
        // The type argument decides, not the object: this LoudPing reaches only the Ping
        // subscriber. In the next call the type is inferred as LoudPing, and only the LoudPing
        // subscriber gets it.
        hub.Publish<Ping>(new LoudPing());
        hub.Publish(new LoudPing());
        scope.Tick();
        Assert.Equal(new[] { "plain:ping0", "loud" }, journal);
    }

    [Fact]
    public void Destroyed_component_is_skipped_and_dropped()
    {
        using var scope = new TestScope();
        var hub = new Messenger();
        var alive = SceneObject.Create("alive").AddComponent<ComponentListener>();
        var doomed = SceneObject.Create("doomed").AddComponent<ComponentListener>();
        hub.Subscribe(alive);
        hub.Subscribe(doomed);
        hub.Publish(new Ping());
        // Destroyed after the publish, before delivery: it must not be reached.
        scope.World.DestroyImmediate(doomed.SceneObject);
        scope.Tick();
        Assert.Equal((1, 0), (alive.Received, doomed.Received));
        // Delivery passes over the destroyed component but leaves its entry in the list. The next
        // Publish removes it, so the count is already 1 before the second tick.
        Assert.Equal(2, hub.CountOf(typeof(ISubscriber<Ping>)));

        hub.Publish(new Ping());
        Assert.Equal(1, hub.CountOf(typeof(ISubscriber<Ping>)));
        scope.Tick();
        Assert.Equal(2, alive.Received);
    }

    /// <summary>
    /// Kept out of line so that the only strong reference to the listener is gone when the method
    /// returns. Inlined, it could linger in the caller's frame and survive the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SubscribeTemporary(Messenger hub, List<string> journal) => hub.Subscribe(new Listener("gone", journal));

    [Fact]
    public void The_hub_never_keeps_a_subscriber_alive()
    {
        using var scope = new TestScope();
        var hub = new Messenger();
        var journal = new List<string>();
        SubscribeTemporary(hub, journal);
        // Collects, lets finalizers finish and collects again, so objects that were waiting for a
        // finalizer are gone as well.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        hub.Publish(new Ping());
        scope.Tick();
        Assert.Empty(journal);
        Assert.Equal(0, hub.CountOf(typeof(ISubscriber<Ping>)));
    }

    [Fact]
    public void A_failing_subscriber_neither_reaches_the_publisher_nor_stops_the_others()
    {
        using var scope = new TestScope();
        // Turned off so that the exception ends up as an error line in the log and does not break
        // out of Tick.
        scope.World.RethrowErrors = false;
        var hub = new Messenger();
        var journal = new List<string>();
        var bad = new Throwing();
        var good = new Listener("good", journal);
        // Subscribed first, so the good listener's entry proves that delivery went on after the
        // exception.
        hub.Subscribe(bad);
        hub.Subscribe(good);
        hub.Publish(new Ping());
        scope.Tick();
        Assert.Equal(new[] { "good:ping0" }, journal);
        Assert.Contains(scope.Lines(LogLevel.Error), l => l.Contains("boom"));
        GC.KeepAlive(bad);
    }

    [Fact]
    public void Messages_published_from_another_thread_arrive_on_the_main_thread()
    {
        using var scope = new TestScope();
        var hub = MessageAggregator.Instance;
        var threads = new List<int>();
        var listener = new ThreadListener(threads);
        hub.Subscribe(listener);
        var worker = new Thread(() => hub.Publish(new Ping()));
        worker.Start();
        // The worker has finished publishing by now, so an empty list means that delivery is
        // waiting for the tick, not that the thread has yet to run.
        worker.Join();
        Assert.Empty(threads);
        scope.Tick();
        // The test's own thread calls Tick, so its id must be the one recorded, and just once.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, threads);
    }

    private sealed class ThreadListener(List<int> threads) : ISubscriber<Ping>
    {
        public void OnReceiveMessage(Ping message) => threads.Add(Environment.CurrentManagedThreadId);
    }
}
