using System.Globalization;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Writes to standard error; the default platform log.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();
    public void Write(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };
        lock (_gate) Console.Error.WriteLine($"[{tag}] {Printable.OneLine(message, MaxLine)}");
    }

    /// <summary>Longer lines are cut: a message may carry text from a file or the command line.</summary>
    public const int MaxLine = 2000;
}

/// <summary>Text from outside (flags, file contents) made fit for one line of a terminal.</summary>
public static class Printable
{
    /// <summary>
    /// Escapes control, format (right-to-left and other invisible) and separator characters as <c>\uXXXX</c>,
    /// and cuts the result to <paramref name="max"/> characters, marking the cut with "…".
    /// </summary>
    public static string OneLine(string? text, int max = 200)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max) + 8);
        foreach (var c in text)
        {
            if (sb.Length >= max) { sb.Append('…'); break; }
            if (char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}

/// <summary>Keeps every line, for tests; optionally forwards.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    public ILogSink? Forward { get; set; }
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
        Forward?.Write(level, message);
    }
    public void Clear() { lock (_lines) _lines.Clear(); }
}

/// <summary>
/// The last lines of a log, oldest first, in a fixed ring: a console opened late still shows what came
/// before. Safe to write from any thread.
/// </summary>
public sealed class LogHistory
{
    private readonly (LogLevel Level, string Message)[] _ring;
    private int _start, _count;
    private long _version;

    public LogHistory(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new (LogLevel, string)[capacity];
    }

    public int Capacity => _ring.Length;
    public int Count { get { lock (_ring) return _count; } }
    /// <summary>Goes up with every line added or cleared, so a reader knows when to redraw.</summary>
    public long Version { get { lock (_ring) return _version; } }

    public void Add(LogLevel level, string message)
    {
        lock (_ring)
        {
            _ring[(_start + _count) % _ring.Length] = (level, message);
            if (_count < _ring.Length) _count++;
            else _start = (_start + 1) % _ring.Length;
            _version++;
        }
    }

    /// <summary>Calls <paramref name="visit"/> on every kept line, oldest first; returns the version seen.</summary>
    public long ForEach<TState>(TState state, Action<TState, LogLevel, string> visit)
    {
        lock (_ring)
        {
            for (int i = 0; i < _count; i++)
            {
                var (level, message) = _ring[(_start + i) % _ring.Length];
                visit(state, level, message);
            }
            return _version;
        }
    }

    public void Clear()
    {
        lock (_ring)
        {
            Array.Clear(_ring);
            _start = _count = 0;
            _version++;
        }
    }
}

/// <summary>
/// The platform log. Listeners (an in-game console) may watch it; <see cref="History"/> keeps the last lines.
/// Each world may have its own sink and keeps its own history (starting with the lines from before it),
/// so worlds running side by side (tests) never read each other's lines.
/// </summary>
public static class PlatformLog
{
    public const int HISTORY_CAPACITY = 200;

    private sealed class Channel
    {
        public ILogSink? Sink;
        public readonly LogHistory History = new(HISTORY_CAPACITY);
    }

    private static readonly object ChannelKey = new();
    private static ILogSink _sink = new ConsoleLogSink();
    private static readonly LogHistory _history = new(HISTORY_CAPACITY);

    private static Channel? Own => World.CurrentOrNull?.Services.Get(ChannelKey, NewChannel);

    private static Channel NewChannel()
    {
        var channel = new Channel();
        _history.ForEach(channel.History, static (h, level, message) => h.Add(level, message));
        return channel;
    }

    /// <summary>Where lines go: the current world's sink if it set one, else the process's.</summary>
    public static ILogSink Sink
    {
        get => Own?.Sink ?? _sink;
        set
        {
            var sink = value ?? new ConsoleLogSink();
            if (Own is { } own) own.Sink = sink; else _sink = sink;
        }
    }

    public static event Action<LogLevel, string>? MessageLogged;
    /// <summary>Every line since start-up, up to <see cref="HISTORY_CAPACITY"/>.</summary>
    public static LogHistory History => Own?.History ?? _history;

    public static void Write(LogLevel level, string message)
    {
        var own = Own;
        (own?.Sink ?? _sink).Write(level, message);
        (own?.History ?? _history).Add(level, message);
        MessageLogged?.Invoke(level, message);
    }
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
}
