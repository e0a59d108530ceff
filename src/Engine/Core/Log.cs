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
        lock (_gate) Console.Error.WriteLine($"[{tag}] {message}");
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

/// <summary>The platform log. Listeners (an in-game console) may watch it; <see cref="History"/> keeps the last lines.</summary>
public static class PlatformLog
{
    public const int HISTORY_CAPACITY = 200;

    private static ILogSink _sink = new ConsoleLogSink();
    public static ILogSink Sink { get => _sink; set => _sink = value ?? new ConsoleLogSink(); }
    public static event Action<LogLevel, string>? MessageLogged;
    /// <summary>Every line since start-up, up to <see cref="HISTORY_CAPACITY"/>.</summary>
    public static LogHistory History { get; } = new(HISTORY_CAPACITY);

    public static void Write(LogLevel level, string message)
    {
        _sink.Write(level, message);
        History.Add(level, message);
        MessageLogged?.Invoke(level, message);
    }
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
}
