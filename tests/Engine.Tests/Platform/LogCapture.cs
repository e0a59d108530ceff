using Engine;

namespace Engine.Tests.Platform;

/// <summary>
/// Collects platform log lines that mention <c>marker</c>. The log is process-wide and tests run in
/// parallel, so each test filters by something only it writes (its temp folder, its link).
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly string _marker;
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public LogCapture(string marker)
    {
        _marker = marker;
        PlatformLog.MessageLogged += OnLogged;
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    private void OnLogged(LogLevel level, string message)
    {
        if (!message.Contains(_marker, StringComparison.Ordinal)) return;
        lock (_lines) _lines.Add((level, message));
    }

    public void Dispose() => PlatformLog.MessageLogged -= OnLogged;
}
