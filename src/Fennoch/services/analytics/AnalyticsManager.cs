using System.Globalization;
using Engine;

namespace Velm.Fennoch;

/// <summary>
/// Base of the analytics components: each listens to the level manager set in the scene and writes its
/// service's events to the world's analytics store (<see cref="World.Analytics"/>), which never lets a
/// failure reach play.
/// </summary>
public abstract class AnalyticsManager : BaseBehaviour
{
    protected Manager? _gameManager;

    /// <summary>The level manager; set in the scene before the component is created.</summary>
    public Manager? GameManager { get => _gameManager; set => _gameManager = value; }

    /// <summary>The level ID as event names carry it: at least five digits (7 → 00007, 123456 → 123456).</summary>
    public static string LevelText(int id) => id.ToString("00000", CultureInfo.InvariantCulture);

    /// <summary>The ID of the current level record.</summary>
    protected static int CurrentLevelID => PlayerData.Level.Data?.ID ?? PlayerData.Level.NumberOf;

    protected override void OnCreated()
    {
        base.OnCreated();
        _gameManager ??= World.FindObjectOfType<Manager>(includeInactive: true);
        if (_gameManager == null) { PlatformLog.Warning($"{GetType().Name}: the scene has no level manager; nothing is reported."); return; }
        _gameManager.LevelStarted += GameManager_LevelStarted;
        _gameManager.LevelCompleted += GameManager_LevelCompleted;
    }

    protected override void OnDestroyed()
    {
        if (_gameManager != null)
        {
            _gameManager.LevelStarted -= GameManager_LevelStarted;
            _gameManager.LevelCompleted -= GameManager_LevelCompleted;
        }
        base.OnDestroyed();
    }

    private void GameManager_LevelStarted() => OnLevelStarted();

    private void GameManager_LevelCompleted(LevelCompletedEventArgs args) => OnLevelCompleted(args);

    protected virtual void OnLevelStarted() { }

    protected virtual void OnLevelCompleted(LevelCompletedEventArgs args) { }

    /// <summary>Appends one event of <paramref name="service"/> to the analytics store.</summary>
    protected void Send(string service, string kind, string name, double? value = null) =>
        World.Analytics.Append(new AnalyticsEvent(DateTime.UtcNow, service, kind, name, value));
}

/// <summary>The kinds of analytics events, as the store names them.</summary>
public static class AnalyticsKind
{
    public const string DESIGN = "design";
    public const string PROGRESSION = "progression";
    public const string ERROR = "error";
    public const string LEVEL_STARTED = "level_started";
    public const string LEVEL_COMPLETED = "level_completed";
    public const string LEVEL_FAILED = "level_failed";
    public const string CUSTOM = "custom";
}

/// <summary>A social network's analytics; the desktop game has none, so nothing is sent.</summary>
public sealed class FBAnalyticsManager : AnalyticsManager;

/// <summary>A push service's analytics; the desktop game has none, so nothing is sent.</summary>
public sealed class OneSignalAnalyticsManager : AnalyticsManager;
