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

/// <summary>The platform log. Listeners (an in-game console) may watch it.</summary>
public static class PlatformLog
{
    private static ILogSink _sink = new ConsoleLogSink();
    public static ILogSink Sink { get => _sink; set => _sink = value ?? new ConsoleLogSink(); }
    public static event Action<LogLevel, string>? MessageLogged;

    public static void Write(LogLevel level, string message)
    {
        _sink.Write(level, message);
        MessageLogged?.Invoke(level, message);
    }
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
}
