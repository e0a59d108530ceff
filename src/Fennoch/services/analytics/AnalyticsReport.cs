/*
 * Turns a flat list of stored analytics events into per-level and ad totals, then prints them as
 * text or JSON. Build makes one pass over the events and collects them in a Tally per level: one
 * service supplies the start, win and fail counts, the other supplies the win measures and the
 * ads. Medians are computed once the pass is over. ToText and ToJson only read the finished
 * report, so both show the same numbers.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Velm.Fennoch;

/// <summary>One level's line of the report. The medians are of the wins the game-analytics side reports in full (a level's first win).</summary>
public sealed record LevelAnalytics(int Level, int Started, int Won, int Failed, double? MedianWinSeconds, double? MedianGateHealth, double? MedianCoins);

/// <summary>The ads of the report; rewarded videos are counted by their label (those whose show is reported).</summary>
public sealed record AdAnalytics(int InterstitialsShown, int RewardedShown, IReadOnlyDictionary<string, int> RewardedByLabel, int RewardedNotShowed);

/// <summary>
/// What a designer wants from the events of one analytics store: per level how often it was started, won and
/// lost, and how a win went (seconds, gate health left, coins); and how many ads were shown.
/// </summary>
public sealed class AnalyticsReport
{
    /// <summary>
    /// The setters are private, so Build is where a filled report comes from; an instance created
    /// directly stays empty, with no dates and no levels.
    /// </summary>
    public int Events { get; private init; }
    public DateTime? First { get; private init; }
    public DateTime? Last { get; private init; }
    public IReadOnlyList<LevelAnalytics> Levels { get; private init; } = [];
    public AdAnalytics Ads { get; private init; } = new(0, 0, new Dictionary<string, int>(), 0);

    public static AnalyticsReport Build(IReadOnlyList<AnalyticsEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        var levels = new SortedDictionary<int, Tally>();
        // Creates the tally on a level's first mention. The assignment is itself the returned
        // value, so callers can count on it at once.
        Tally At(int level) => levels.TryGetValue(level, out var t) ? t : levels[level] = new Tally();
        var byLabel = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int interstitials = 0, rewarded = 0, notShowed = 0;
        // Cutting the placeholder leaves "Rewarded:Showed:". Treasure events share that prefix, so
        // "Rewarded:Showed:Treasure:5" is counted under the label "Treasure:5".
        var rewardedPrefix = GameAnalyticsManager.REWARDED_SHOWED.Replace("{0}", "", StringComparison.Ordinal);

        foreach (var e in events)
        {
            if (e.Service == QuillonAnalyticsManager.SERVICE)
            {
                // This service's event name is the bare level number, so "00007" gives 7. A name
                // that is not an integer is skipped, and a kind outside the three cases adds no
                // row because At is called only within them.
                if (!int.TryParse(e.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level)) continue;
                switch (e.Kind)
                {
                    case AnalyticsKind.LEVEL_STARTED: At(level).Started++; break;
                    case AnalyticsKind.LEVEL_COMPLETED: At(level).Won++; break;
                    case AnalyticsKind.LEVEL_FAILED: At(level).Failed++; break;
                }
                continue;
            }
            // Progression and error events of the game-analytics service are left out here, so a
            // win counted above is not counted twice.
            if (e.Service != GameAnalyticsManager.SERVICE || e.Kind != AnalyticsKind.DESIGN) continue;
            if (e.Name == GameAnalyticsManager.INTERSTITIAL_SHOWED) interstitials++;
            else if (e.Name == GameAnalyticsManager.REWARDED_NOT_SHOWED) notShowed++;
            else if (e.Name.StartsWith(rewardedPrefix, StringComparison.Ordinal))
            {
                rewarded++;
                var label = e.Name[rewardedPrefix.Length..];
                byLabel[label] = byLabel.GetValueOrDefault(label) + 1;
            }
            else if (e.Value is double value && TryLevelComplete(e.Name, out var level, out var measure))
            {
                // A level known only from these events still gets a row, with zero counts.
                // TryLevelComplete lets just three suffixes through, so the default arm below can
                // only be the balance, which is the gate health left.
                var tally = At(level);
                (measure switch { GameAnalyticsManager.ELAPSED_TIME => tally.Seconds, GameAnalyticsManager.SCORE => tally.Coins, _ => tally.Health }).Add(value);
            }
        }

        // The dates are a minimum and a maximum, so the events need not arrive in time order; the
        // count check keeps Min and Max from throwing on an empty list.
        return new AnalyticsReport
        {
            Events = events.Count,
            First = events.Count > 0 ? events.Min(e => e.Time) : null,
            Last = events.Count > 0 ? events.Max(e => e.Time) : null,
            Levels = levels.Select(p => new LevelAnalytics(p.Key, p.Value.Started, p.Value.Won, p.Value.Failed,
                Median(p.Value.Seconds), Median(p.Value.Health), Median(p.Value.Coins))).ToList(),
            Ads = new AdAnalytics(interstitials, rewarded, byLabel, notShowed),
        };
    }

    /// <summary>"LevelComplete:00003:Score" → 3 and ":Score".</summary>
    private static bool TryLevelComplete(string name, out int level, out string measure)
    {
        level = 0;
        measure = "";
        if (!name.StartsWith(GameAnalyticsManager.LEVEL_COMPLETE, StringComparison.Ordinal)) return false;
        var rest = name[GameAnalyticsManager.LEVEL_COMPLETE.Length..];
        foreach (var suffix in new[] { GameAnalyticsManager.ELAPSED_TIME, GameAnalyticsManager.SCORE, GameAnalyticsManager.BALANCE })
        {
            // Each suffix begins with its colon, so what remains in front of it is the level's
            // digits alone.
            if (!rest.EndsWith(suffix, StringComparison.Ordinal)) continue;
            measure = suffix;
            // NumberStyles.None accepts digits only, with no sign or spaces. On failure the method
            // returns false and level is 0, although measure is already set, so callers must go by
            // the return value.
            return int.TryParse(rest[..^suffix.Length], NumberStyles.None, CultureInfo.InvariantCulture, out level);
        }
        return false;
    }

    private static double? Median(List<double> values)
    {
        if (values.Count == 0) return null;
        // Sorts the tally's own list in place, which is harmless because arrival order is not used
        // after the pass.
        values.Sort();
        // For 10, 1, 3, 2 the sorted list is 1, 2, 3, 10 and mid is 2, so the result is (2 + 3) /
        // 2 = 2.5. With three values mid is 1, the middle one.
        int mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }

    // ---- output ---------------------------------------------------------------------------------------

    /// <summary>Aligned plain text for a terminal; <paramref name="source"/> names the file read.</summary>
    public string ToText(string source)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"Analytics of {source}: {Events} events");
        if (First is DateTime first && Last is DateTime last)
            sb.Append(CultureInfo.InvariantCulture, $", {first.ToUniversalTime():yyyy-MM-dd HH:mm:ss} to {last.ToUniversalTime():yyyy-MM-dd HH:mm:ss} UTC");
        // The first call ends the title line and the second leaves a blank one.
        sb.AppendLine().AppendLine();

        string[] header = ["level", "started", "won", "failed", "win seconds", "gate health left", "coins"];
        var rows = Levels.Select(l => new[]
        {
            l.Level.ToString(CultureInfo.InvariantCulture), Count(l.Started), Count(l.Won), Count(l.Failed),
            Number(l.MedianWinSeconds), Number(l.MedianGateHealth), Number(l.MedianCoins),
        }).ToList();
        // Without rows the table is skipped altogether, since taking the maximum cell width over
        // no rows would throw.
        if (rows.Count == 0) sb.AppendLine("No level was played.");
        else
        {
            // A column is as wide as its heading or its longest cell, whichever is longer:
            // "started" with a count of 12 stays 7 wide.
            var widths = header.Select((h, i) => Math.Max(h.Length, rows.Max(r => r[i].Length))).ToArray();
            sb.AppendLine(string.Join("  ", header.Select((h, i) => h.PadLeft(widths[i]))));
            foreach (var r in rows) sb.AppendLine(string.Join("  ", r.Select((c, i) => c.PadLeft(widths[i]))));
            sb.AppendLine("(win seconds, gate health left and coins: medians of the first win of each level, the win reported in full)");
        }
        sb.AppendLine();

        var ads = new List<(string Label, int Count)>
        {
            ("interstitials shown", Ads.InterstitialsShown),
            ("rewarded shown", Ads.RewardedShown),
        };
        ads.AddRange(Ads.RewardedByLabel.Select(p => ("  " + p.Key, p.Value)));
        ads.Add(("rewarded not shown (load failed)", Ads.RewardedNotShowed));
        // The list holds at least the three fixed entries, so Max has something to work on even
        // when no ad was shown. The indented labels count towards the width too.
        int labelWidth = ads.Max(a => a.Label.Length);
        int countWidth = ads.Max(a => Count(a.Count).Length);
        sb.AppendLine("ads");
        foreach (var (label, count) in ads) sb.Append("  ").Append(label.PadRight(labelWidth)).Append("  ").AppendLine(Count(count).PadLeft(countWidth));
        return sb.ToString();

        static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
        // At most two decimals and no trailing zeros: 12.5 stays "12.5", 12 prints as "12", and a
        // missing median prints as a dash.
        static string Number(double? v) => v is double d ? d.ToString("0.##", CultureInfo.InvariantCulture) : "-";
    }

    /// <summary>One JSON document, on one line.</summary>
    public string ToJson(string source)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so it is disposed by this inner block before the stream
        // is read below; otherwise the end of the document would be missing.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("file", source);
            w.WriteNumber("events", Events);
            // Missing values are written as null instead of being left out, so a reader finds the
            // same keys in an empty report.
            if (First is DateTime first) w.WriteString("first", first.ToUniversalTime()); else w.WriteNull("first");
            if (Last is DateTime last) w.WriteString("last", last.ToUniversalTime()); else w.WriteNull("last");
            w.WriteStartArray("levels");
            foreach (var l in Levels)
            {
                w.WriteStartObject();
                w.WriteNumber("level", l.Level);
                w.WriteNumber("started", l.Started);
                w.WriteNumber("won", l.Won);
                w.WriteNumber("failed", l.Failed);
                Nullable(w, "medianWinSeconds", l.MedianWinSeconds);
                Nullable(w, "medianGateHealth", l.MedianGateHealth);
                Nullable(w, "medianCoins", l.MedianCoins);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("ads");
            w.WriteNumber("interstitialsShown", Ads.InterstitialsShown);
            w.WriteNumber("rewardedShown", Ads.RewardedShown);
            w.WriteStartObject("rewardedByLabel");
            // The labels become property names, which cannot repeat because they are dictionary
            // keys; they come out in ordinal order.
            foreach (var (label, count) in Ads.RewardedByLabel) w.WriteNumber(label, count);
            w.WriteEndObject();
            w.WriteNumber("rewardedNotShowed", Ads.RewardedNotShowed);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());

        static void Nullable(Utf8JsonWriter w, string name, double? v)
        {
            if (v is double d) w.WriteNumber(name, d); else w.WriteNull(name);
        }
    }

    /// <summary>
    /// Has to be a class: At hands out the stored instance, and the increments and added values
    /// must reach that one and not a copy.
    /// </summary>
    private sealed class Tally
    {
        public int Started, Won, Failed;
        public readonly List<double> Seconds = new(), Health = new(), Coins = new();
    }
}
