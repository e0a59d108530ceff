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
/// never pay for the messages. Switched per world: a new world starts silent.
/// </summary>
public static class Logger
{
    private sealed class Switch { public bool Enabled; }

    private static readonly PerWorld<Switch> _switch = new(static () => new Switch());
    private static readonly Debugger _logger = new();

    public static bool Enabled { get => _switch.Value.Enabled; set => _switch.Value.Enabled = value; }

    public static void Log(object? message, SceneObject? context = null) { if (Enabled) _logger.Log(message, context); }
    public static void LogError(object? message, SceneObject? context = null) { if (Enabled) _logger.LogError(message, context); }
    public static void LogWarning(object? message, SceneObject? context = null) { if (Enabled) _logger.LogWarning(message, context); }
}
