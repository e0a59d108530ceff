/*
 * Feeds hand-written events to AnalyticsReport.Build and checks the resulting levels and ad
 * figures, then their text and JSON forms. The events imitate both analytics services: one gives
 * level starts, wins and losses, the other gives the figures of a win and the ad shows. No game is
 * booted, so a change to the event names must be repeated here by hand.
 */
using Fennoch.Tests.Framework;
using System.Globalization;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Analytics;

/// <summary>The designer's report over events as the analytics managers name them.</summary>
public class AnalyticsReportTests
{
    /// <summary>
    /// A fixed UTC time keeps the events independent of the clock.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 12, 25, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// This service carries the level as a plain number in the event's name, without padding or a
    /// value; design events hold a padded level inside a longer name.
    /// </summary>
    private static AnalyticsEvent Quillon(string kind, int level) => new(T0, QuillonAnalyticsManager.SERVICE, kind, level.ToString(CultureInfo.InvariantCulture), null);
    private static AnalyticsEvent Design(string name, double? value = null) => new(T0, GameAnalyticsManager.SERVICE, AnalyticsKind.DESIGN, name, value);

    [Fact]
    public void Levels_count_starts_wins_and_losses_and_take_medians_of_the_reported_wins()
    {
        AnalyticsEvent[] events =
        [
            Quillon(AnalyticsKind.LEVEL_STARTED, 2), Quillon(AnalyticsKind.LEVEL_FAILED, 2),
            Quillon(AnalyticsKind.LEVEL_STARTED, 2), Quillon(AnalyticsKind.LEVEL_COMPLETED, 2),
            Design("LevelComplete:00002:ElapsedTime", 40), Design("LevelComplete:00002:Score", 90), Design("LevelComplete:00002:Balance", 80),
            // A second player's (or a reset record's) first win of the same level.
            Quillon(AnalyticsKind.LEVEL_STARTED, 2), Quillon(AnalyticsKind.LEVEL_COMPLETED, 2),
            Design("LevelComplete:00002:ElapsedTime", 30), Design("LevelComplete:00002:Score", 110), Design("LevelComplete:00002:Balance", 100),
            Quillon(AnalyticsKind.LEVEL_STARTED, 123456),
            Design("InterstitialShowed"), Design("InterstitialShowed"),
            Design("Rewarded:Showed:Success"), Design("Rewarded:Showed:Shop"), Design("Rewarded:Showed:Success"), Design("Rewarded:Showed:Treasure:7"),
            Design("Rewarded:NotShowed"),
            // Not the report's business: a progression event and a custom event.
            new(T0, GameAnalyticsManager.SERVICE, AnalyticsKind.PROGRESSION, "Start:Level:00002", 0),
            new(T0, QuillonAnalyticsManager.SERVICE, AnalyticsKind.CUSTOM, "tutorial", 1),
        ];

        var report = AnalyticsReport.Build(events);

        // Level 2 has 3 starts, 2 wins and 1 loss. Its medians lie halfway between two wins: time
        // 40 and 30 give 35, Balance 80 and 100 give 90, Score 90 and 110 give 100. Balance comes
        // before Score in the record. Level 123456 was never won, so its medians are null, not 0.
        Assert.Equal(
            [new LevelAnalytics(2, 3, 2, 1, 35, 90, 100), new LevelAnalytics(123456, 1, 0, 0, null, null, null)],
            report.Levels);
        Assert.Equal((2, 4, 1), (report.Ads.InterstitialsShown, report.Ads.RewardedShown, report.Ads.RewardedNotShowed));
        // The label is all that follows "Rewarded:Showed:", so "Treasure:7" keeps its colon. The
        // counts 1, 2 and 1 add up to the 4 shown; the not-shown event is counted apart.
        Assert.Equal(new Dictionary<string, int> { ["Shop"] = 1, ["Success"] = 2, ["Treasure:7"] = 1 }, report.Ads.RewardedByLabel);

        var text = report.ToText("analytics.db");
        Assert.Contains("level  started  won  failed  win seconds  gate health left  coins", text);
        // The six-digit level widens its column, so level 2 is padded to six characters; a missing
        // median prints as a dash.
        Assert.Contains("     2        3    2       1           35                90    100", text);
        Assert.Contains("123456        1    0       0            -                 -      -", text);
        Assert.Matches(@"\n    Treasure:7 +1\n", text);
        Assert.Contains("\"levels\":[{\"level\":2,\"started\":3,\"won\":2,\"failed\":1,\"medianWinSeconds\":35,\"medianGateHealth\":90,\"medianCoins\":100}",
            report.ToJson("analytics.db"));
    }

    [Fact]
    public void An_empty_store_reports_no_level_and_no_ads()
    {
        var report = AnalyticsReport.Build([]);
        Assert.Contains("No level was played.", report.ToText("analytics.db"));
        // With no events the JSON keeps its full shape: null for the first and last time, an empty
        // level list and zero counts.
        Assert.Equal("{\"file\":\"analytics.db\",\"events\":0,\"first\":null,\"last\":null,\"levels\":[],\"ads\":{\"interstitialsShown\":0,\"rewardedShown\":0,\"rewardedByLabel\":{},\"rewardedNotShowed\":0}}",
            report.ToJson("analytics.db"));
    }
}
