using Engine;

namespace Velm;

/// <summary>Where framework and game messages go; <paramref name="context"/> names the scene object involved.</summary>
public interface ILogger
{
    void Log(object? message, SceneObject? context = null);
    void LogError(object? message, SceneObject? context = null);
    void LogWarning(object? message, SceneObject? context = null);
}

/// <summary>Writes to the platform log with the same severity.</summary>
public sealed class Debugger : ILogger
{
    public void Log(object? message, SceneObject? context = null) => PlatformLog.Info(Format(message, context));
    public void LogError(object? message, SceneObject? context = null) => PlatformLog.Error(Format(message, context));
    public void LogWarning(object? message, SceneObject? context = null) => PlatformLog.Warning(Format(message, context));

    private static string Format(object? message, SceneObject? context)
    {
        var text = message?.ToString() ?? "Null";
        return context == null ? text : $"{text} ({context.Name})";
    }
}

/// <summary>
/// The game's switchable log: silent unless <see cref="Enabled"/> (which follows admin mode), so players
/// never pay for the messages.
/// </summary>
public static class Logger
{
    private static ILogger _logger = new Debugger();

    public static bool Enabled { get; set; }

    public static void Log(object? message, SceneObject? context = null) { if (Enabled) _logger.Log(message, context); }
    public static void LogError(object? message, SceneObject? context = null) { if (Enabled) _logger.LogError(message, context); }
    public static void LogWarning(object? message, SceneObject? context = null) { if (Enabled) _logger.LogWarning(message, context); }

    /// <summary>Back to the start-up state: disabled, writing to the platform log.</summary>
    internal static void Reset(ILogger? logger = null)
    {
        Enabled = false;
        _logger = logger ?? new Debugger();
    }
}
