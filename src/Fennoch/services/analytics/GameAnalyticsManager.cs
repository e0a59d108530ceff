/*
 * Translates level and ad events into named analytics events and writes them to the store through
 * the base class's Send. Level handlers consult a saved record per level ID, so a level's
 * progression is reported once however often it is replayed. Ad handlers subscribe to the current
 * advertisement service on creation and leave it on destruction. The public New…Event methods are
 * the common way out, and each first checks for admin mode.
 */
using System.Globalization;
using Velm.Advertisement;
using Velm.Serialization;

namespace Velm.Fennoch;

/// <summary>The game-analytics service's progression statuses, in its own numbering.</summary>
public enum GAProgressionStatus
{
    /// <summary>
    /// Progression events carry the member's name and not its number, so renaming a member changes
    /// the stored event names.
    /// </summary>
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>The game-analytics service's error severities, in its own numbering.</summary>
public enum GAErrorSeverity
{
    /// <summary>
    /// The number itself is sent as the error event's value, so renumbering changes what the stored
    /// events mean.
    /// </summary>
    Undefined = 0,
    Debug = 1,
    Info = 2,
    Warning = 3,
    Error = 4,
    Critical = 5,
}

/// <summary>
/// Reports level progress and ad events to the game-analytics service: a design event at every level start,
/// Start and Complete progression events once per level ID (kept in <see cref="GameAnalyticsProgressionPrefsData"/>)
/// with the first win's time, coins and balance, and the interstitials and rewarded videos shown. Silent in
/// admin mode.
/// </summary>
public sealed class GameAnalyticsManager : AnalyticsManager
{
    /// <summary>
    /// AnalyticsReport recognises events by this name and by the level and ad texts below. After a
    /// change here, events already stored under the former text are no longer counted.
    /// </summary>
    public const string SERVICE = "GameAnalytics";
    public const string LEVEL_START = "LevelStart:";
    public const string LEVEL_COMPLETE = "LevelComplete:";
    public const string ELAPSED_TIME = ":ElapsedTime";
    public const string SCORE = ":Score";
    public const string BALANCE = ":Balance";
    public const string PROGRESSION_LEVEL = "Level";
    public const string INTERSTITIAL_SHOWED = "InterstitialShowed";
    /// <summary>
    /// The report removes the placeholder to get a prefix and takes the rest of the name as the
    /// label, so the placeholder must stay at the end.
    /// </summary>
    public const string REWARDED_SHOWED = "Rewarded:Showed:{0}";
    public const string REWARDED_SHOWED_TREASURE = "Rewarded:Showed:Treasure:{0}";
    public const string REWARDED_NOT_SHOWED = "Rewarded:NotShowed";

    public const string ADMIN_MODE = "<color=red><b>AdminMode ► </b></color>";
    public const string ADMIN_MODE_NOTICE = ADMIN_MODE + "GameAnalytics does not work in admin mode; nothing is sent.";
    public const string DESIGN_EVENT = "<color=magenta><b>NewDesignEvent ► </b></color>eventName:";
    public const string DESIGN_VALUE_EVENT = "<color=magenta><b>NewDesignEvent ► </b></color>eventName:{0}, eventValue:{1}";
    public const string PROGRESSION_EVENT = "<color=magenta><b>NewProgressionEvent ► </b></color>GAProgressionStatus:{0}, progression01:{1}, progression02:{2}, score:{3}";
    public const string ERROR_EVENT = "<color=red><b>NewErrorEvent ► </b></color>message:";

    /// <summary>
    /// Armed when a rewarded video is shown and cleared by the first failed load after it. It
    /// starts false, so failures before the first shown video are not reported.
    /// </summary>
    private bool _isFirstLoadFailed;
    private GameAnalyticsProgressionPrefsData _prefs = new();
    /// <summary>
    /// Keeps the instance subscribed to, so that OnDestroyed detaches from that same one even if
    /// the current service has been replaced by then.
    /// </summary>
    private IAdvertisement? _advertisement;

    /// <summary>The progression record as this manager holds it (completions wait in memory for the next save).</summary>
    public GameAnalyticsProgressionPrefsData Prefs => _prefs;

    /// <summary>
    /// The level manager's flag wins; the saved setting is used only when the scene has no manager.
    /// </summary>
    private bool IsAdminMode => _gameManager?.AdminMode ?? PlayerData.SettingsData.AdminMode;

    protected override void OnCreated()
    {
        // The base call finds the level manager and hooks the level events. If there is none it
        // returns early, but the ad events below are still subscribed.
        base.OnCreated();
        _prefs = JsonPrefs.Read<GameAnalyticsProgressionPrefsData>();
        _advertisement = AdvertService.Current;
        _advertisement.RewardedVideoAdShowed += Advertisement_RewardedVideoAdShowed;
        _advertisement.InterstitialAdShowed += Advertisement_InterstitialAdShowed;
        _advertisement.RewardedVideoAdResult += Advertisement_RewardedVideoAdResult;
    }

    protected override void OnDestroyed()
    {
        if (_advertisement != null)
        {
            _advertisement.RewardedVideoAdShowed -= Advertisement_RewardedVideoAdShowed;
            _advertisement.InterstitialAdShowed -= Advertisement_InterstitialAdShowed;
            _advertisement.RewardedVideoAdResult -= Advertisement_RewardedVideoAdResult;
        }
        base.OnDestroyed();
    }

    protected override void OnLevelStarted()
    {
        int id = CurrentLevelID;
        var text = LevelText(id);
        NewDesignEvent(LEVEL_START + text);
        // The design event above goes out at each start, replays included; an ID already on record
        // stops here, so its Start progression is sent once.
        if (_prefs.Datas.ContainsKey(id)) return;
        NewProgressionEvent(GAProgressionStatus.Start, PROGRESSION_LEVEL, text, 0);
        _prefs.Datas[id] = new GALevelData { Status = GALevelData.STARTED, IsFirstGameOver = true };
        JsonPrefs.Save(_prefs);
    }

    protected override void OnLevelCompleted(LevelCompletedEventArgs args)
    {
        if (!args.IsSucceed) return;
        int id = CurrentLevelID;
        if (!_prefs.Datas.TryGetValue(id, out var data))
        {
            // Won without a start heard (the record was lost meanwhile): count it from here.
            data = new GALevelData();
            _prefs.Datas[id] = data;
        }
        // A later win of the same level ends here, so the time, coins and balance sent below
        // belong to its first recorded win.
        if (data.Status == GALevelData.COMPLETED) return;
        // Written with the record's next save, when the next new level ID is added.
        data.Status = GALevelData.COMPLETED;
        var text = LevelText(id);
        NewProgressionEvent(GAProgressionStatus.Complete, PROGRESSION_LEVEL, text, 0);
        NewDesignEvent(LEVEL_COMPLETE + text + ELAPSED_TIME, args.ElapsedTime);
        NewDesignEvent(LEVEL_COMPLETE + text + SCORE, args.Data.coin);
        // Both sides are rounded down before subtracting: health 12.7 against 5.9 gives 12 - 5 =
        // 7, not 6.8.
        NewDesignEvent(LEVEL_COMPLETE + text + BALANCE, Math.Floor(args.Health) - Math.Floor(args.EnemyTotalHealth));
    }

    private void Advertisement_InterstitialAdShowed(InterstitialRequest request) => NewDesignEvent(INTERSTITIAL_SHOWED);

    private void Advertisement_RewardedVideoAdShowed(RewardRequest request)
    {
        _isFirstLoadFailed = true;
        // Other reward kinds send no event, yet they have already armed the flag above.
        switch (request.Data)
        {
            // The label is the reward's data, so an offer labelled "Shop" is sent as
            // "Rewarded:Showed:Shop".
            case GameOverRewardData or CurrencyRewardData:
                NewDesignEvent(string.Format(CultureInfo.InvariantCulture, REWARDED_SHOWED, ((RewardData)request.Data).Data));
                break;
            case TreasureRewardData treasure:
                NewDesignEvent(string.Format(CultureInfo.InvariantCulture, REWARDED_SHOWED_TREASURE, treasure.Data));
                break;
        }
    }

    private void Advertisement_RewardedVideoAdResult(RewardedResult result, RewardRequest? request)
    {
        if (result != RewardedResult.LoadFailed || !_isFirstLoadFailed) return;
        // Cleared at once, so a run of failed loads yields one event until another rewarded video
        // is shown.
        _isFirstLoadFailed = false;
        NewDesignEvent(REWARDED_NOT_SHOWED);
    }

    // ---- the service's operations ---------------------------------------------------------------------

    public void NewDesignEvent(string eventName)
    {
        // The check comes before both the log line and the store, so in admin mode only the notice
        // is logged.
        if (RefusedInAdminMode()) return;
        Logger.Log(DESIGN_EVENT + eventName);
        Send(SERVICE, AnalyticsKind.DESIGN, eventName);
    }

    public void NewDesignEvent(string eventName, double eventValue)
    {
        if (RefusedInAdminMode()) return;
        Logger.Log(string.Format(CultureInfo.InvariantCulture, DESIGN_VALUE_EVENT, eventName, eventValue));
        Send(SERVICE, AnalyticsKind.DESIGN, eventName, eventValue);
    }

    public void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02, int score)
    {
        if (RefusedInAdminMode()) return;
        Logger.Log(string.Format(CultureInfo.InvariantCulture, PROGRESSION_EVENT, status, progression01, progression02, score));
        // The parts are joined by colons, as in "Complete:Level:00007", and the score travels as
        // the event's value.
        Send(SERVICE, AnalyticsKind.PROGRESSION, $"{status}:{progression01}:{progression02}", score);
    }

    public void NewErrorEvent(GAErrorSeverity severity, string message)
    {
        if (RefusedInAdminMode()) return;
        Logger.Log(ERROR_EVENT + message);
        // The message takes the place of the event name and the severity becomes the value, so
        // Error is stored as 4.
        Send(SERVICE, AnalyticsKind.ERROR, message, (int)severity);
    }

    private bool RefusedInAdminMode()
    {
        if (!IsAdminMode) return false;
        Logger.Log(ADMIN_MODE_NOTICE);
        return true;
    }
}
