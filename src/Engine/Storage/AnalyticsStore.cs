namespace Engine;

/// <summary>One analytics event as the store keeps it: when, which service, what kind, its name and optional value.</summary>
public readonly record struct AnalyticsEvent(DateTime Time, string Service, string Kind, string Name, double? Value);

/// <summary>
/// Where the game's analytics go. <see cref="Append"/> only queues in memory; <see cref="Flush"/> (the world
/// calls it at the end of every frame) hands the frame's events on. A store never throws at the game:
/// analytics must not affect play.
/// </summary>
public interface IAnalyticsStore : IDisposable
{
    void Append(AnalyticsEvent e);
    void Flush();
}

/// <summary>Drops every event; the default for tests and hosts without analytics.</summary>
public sealed class NullAnalyticsStore : IAnalyticsStore
{
    public void Append(AnalyticsEvent e) { }
    public void Flush() { }
    public void Dispose() { }
}

/// <summary>Keeps every event in memory, in order; for tests.</summary>
public sealed class MemoryAnalyticsStore : IAnalyticsStore
{
    private readonly List<AnalyticsEvent> _events = new();

    public IReadOnlyList<AnalyticsEvent> Events => _events;
    public int FlushCount { get; private set; }

    public void Append(AnalyticsEvent e) => _events.Add(e);
    public void Flush() => FlushCount++;
    public void Dispose() { }
    public void Clear() => _events.Clear();
}
