using System.Globalization;

namespace Velm.Fennoch;

/// <summary>Reports every level start and end, with the level ID and no parameters, to the publisher's analytics.</summary>
public sealed class QuillonAnalyticsManager : AnalyticsManager
{
    public const string SERVICE = "Quillon";
    public const string LEVEL_STARTED = "<color=magenta><b>Quillon LevelStarted ► </b></color>type:level_started, level:{0}, parameters:{1}";
    public const string LEVEL_COMPLETED = "<color=magenta><b>Quillon LevelCompleted ► </b></color>type:level_completed, level:{0}, parameters:{1}";
    public const string LEVEL_FAILED = "<color=magenta><b>Quillon LevelFailed ► </b></color>type:level_failed, level:{0}, parameters:{1}";
    public const string EVENT = "<color=magenta><b>Quillon Event ► </b></color>type:{0}, level:{1}, parameters:{2}";

    protected override void OnLevelStarted() => Level(LEVEL_STARTED, AnalyticsKind.LEVEL_STARTED, CurrentLevelID);

    protected override void OnLevelCompleted(LevelCompletedEventArgs args)
    {
        if (args.IsSucceed) Level(LEVEL_COMPLETED, AnalyticsKind.LEVEL_COMPLETED, CurrentLevelID);
        else Level(LEVEL_FAILED, AnalyticsKind.LEVEL_FAILED, CurrentLevelID);
    }

    /// <summary>A custom event; the game sends none. The store keeps its type as the name and the level as the value.</summary>
    public void Event(string type, int level, string parameters = "")
    {
        Logger.Log(string.Format(CultureInfo.InvariantCulture, EVENT, type, level, parameters));
        Send(SERVICE, AnalyticsKind.CUSTOM, type, level);
    }

    private void Level(string log, string kind, int level)
    {
        Logger.Log(string.Format(CultureInfo.InvariantCulture, log, level, ""));
        Send(SERVICE, kind, level.ToString(CultureInfo.InvariantCulture));
    }
}
