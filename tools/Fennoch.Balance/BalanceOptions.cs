/*
 * Turns the command line into the settings of a balance run. One table of flags pairs each name
 * with a function that checks the value and stores it; Parse runs the arguments through that
 * table, then demands an output folder and fills in the lists that are still empty. HelpText
 * prints from the same table, so a new flag is accepted and documented by one entry.
 */
using Engine;
using System.Globalization;
using System.Text;

namespace Fennoch.Balance;

/// <summary>What the command line asked for.</summary>
public sealed class BalanceOptions
{
    public bool Help { get; set; }
    /// <summary>
    /// After a successful Parse this is sorted, free of duplicates and, unless help was asked for,
    /// not empty.
    /// </summary>
    public List<int> Levels { get; } = new();
    /// <summary>
    /// Holds the list as typed, for display, and doubles as the default text that Parse expands
    /// when no levels were given.
    /// </summary>
    public string LevelsText { get; set; } = "1-40";
    /// <summary>
    /// Starts empty so that Parse can tell whether any pace was given; the order typed is kept.
    /// </summary>
    public List<float> Paces { get; } = new();
    public int Runs { get; set; } = 3;
    public string OutDir { get; set; } = "";
    public int Workers { get; set; } = Environment.ProcessorCount;
    /// <summary>Game seconds after which a level that has not ended counts as lost.</summary>
    public float Limit { get; set; } = 300;
    /// <summary>The gate's starting health; none: the configuration's first value.</summary>
    public float? Health { get; set; }


    /// <summary>
    /// Each function returns null when it took the value, or the error text to show; the options
    /// object it gets is the one Parse is filling.
    /// </summary>
    private static readonly CommandFlag<BalanceOptions>[] Flags =
    [
        new("--help", null, "show this help and exit", (o, _) => { o.Help = true; return null; }),
        new("--levels", "LIST", "levels to play: ranges and numbers, e.g. 1-100 or 1-10,25 (default 1-40)", (o, v) => ParseLevels(o, v)),
        new("--interval", "LIST", "the built-in player's seconds per tap, one pace per value, e.g. 0.6,1.0,1.5 (default that)", (o, v) =>
        {
            // Clearing first makes a later list replace an earlier one instead of adding to it.
            o.Paces.Clear();
            foreach (var part in v.Split(','))
            {
                if (!TryNumber(part, 0.05f, 60f, out var s)) return $"'{part}' is not a number of seconds from 0.05 to 60";
                // Duplicates are compared as numbers, so \"1,1.0\" gives one pace; a repeated pace
                // would only play the same seeds again.
                if (!o.Paces.Contains(s)) o.Paces.Add(s);
            }
            return null;
        }),
        new("--runs", "N", "runs of each level at each pace, each with its own jitter of the pace (default 3)", (o, v) =>
        {
            if (!TryInt(v, out var n) || n < 1 || n > 1000) return $"'{v}' is not a whole number from 1 to 1000";
            o.Runs = n;
            return null;
        }),
        new("--out", "DIR", "write balance.csv and balance.png into DIR (required)", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "needs a folder";
            o.OutDir = v;
            return null;
        }),
        new("--jobs", "N", "worker processes (default: one per core)", (o, v) =>
        {
            if (!TryInt(v, out var n) || n < 1 || n > 1024) return $"'{v}' is not a whole number from 1 to 1024";
            o.Workers = n;
            return null;
        }),
        new("--limit", "SECONDS", "game seconds after which a level that has not ended counts as lost (default 300)", (o, v) =>
        {
            if (!TryNumber(v, 1, 36000, out var s)) return $"'{v}' is not a number of seconds from 1 to 36000";
            o.Limit = s;
            return null;
        }),
        new("--health", "H", "the gate's starting health (default: the game's, with no upgrade bought)", (o, v) =>
        {
            if (!TryNumber(v, 1, 1_000_000, out var h)) return $"'{v}' is not a health from 1 to 1000000";
            o.Health = h;
            return null;
        }),
    ];

    /// <summary>Parses the arguments; on a bad one returns null and a one-line error naming it.</summary>
    public static BalanceOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new BalanceOptions();
        error = CommandFlags.Parse(args, Flags, o);
        if (error != null) return null;
        // Help returns before the folder check, so --help works alone; the lists may still be
        // empty then.
        if (o.Help) return o;
        if (o.OutDir.Length == 0) { error = "--out DIR is required: the folder for balance.csv and balance.png"; return null; }
        // The result can be ignored because the text is still the default here: LevelsText changes
        // only after a list was read in full.
        if (o.Levels.Count == 0) ParseLevels(o, o.LevelsText);
        if (o.Paces.Count == 0) o.Paces.AddRange([0.6f, 1.0f, 1.5f]);
        return o;
    }

    /// <summary>
    /// Reads numbers and ranges into a sorted list without duplicates: \"1-3,2,25\" gives 1, 2, 3,
    /// 25. On a bad part it returns the error with the list half filled, which is harmless because
    /// Parse then drops the whole object.
    /// </summary>
    private static string? ParseLevels(BalanceOptions o, string v)
    {
        o.Levels.Clear();
        foreach (var part in v.Split(','))
        {
            var ends = part.Split('-');
            // A leading minus, as in \"-5\", splits into an empty first end, which TryInt refuses.
            if (ends.Length > 2 || !TryInt(ends[0], out var from) || from < 1) return $"'{part}' is not a level number or a range like 1-100";
            int to = from;
            if (ends.Length == 2 && (!TryInt(ends[1], out to) || to < from || to > 100_000)) return $"'{part}' is not a range from a lower to a higher level";
            for (int l = from; l <= to; l++) if (!o.Levels.Contains(l)) o.Levels.Add(l);
        }
        o.Levels.Sort();
        o.LevelsText = v;
        return null;
    }

    public static string HelpText()
    {
        var sb = new StringBuilder();
        sb.AppendLine("fennoch-balance: plays levels headless with the built-in player at several paces, with no upgrades,");
        sb.AppendLine("and writes DIR/balance.csv and DIR/balance.png (win rate and gate health left against level).");
        sb.AppendLine();
        sb.AppendLine("Usage: dotnet run --project tools/Fennoch.Balance -c Release -- --levels 1-100 --interval 0.6,1.0,1.5 --runs 3 --out DIR");
        sb.AppendLine();
        CommandFlags.AppendHelp(sb, Flags);
        return sb.ToString();
    }

    /// <summary>
    /// Takes digits and a decimal point only, with no sign, space or exponent, whatever the
    /// system's culture. Both bounds are included, and NaN fails the comparisons.
    /// </summary>
    private static bool TryNumber(string s, float min, float max, out float v) =>
        float.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;

    /// <summary>
    /// NumberStyles.None allows digits only, so \"+5\", \" 5\" and an empty text are refused.
    /// </summary>
    private static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
}
