/*
 * Turns the program's arguments into an Options object, or into a one-line error. Parse fills a
 * fresh Options by running CommandFlags.Parse over the Flags table, where each row's apply step
 * checks one value and stores it only if it is good. It then tests the combinations that no single
 * row can judge, which must wait until the whole list is read. HelpText prints from the same
 * table, so a row serves both parsing and help. Nullable options stay null when their flag was not
 * given, and the later checks depend on that.
 */
using Engine;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Fennoch.Desktop;

/// <summary>A scripted tap: press and release at a render pixel on a given frame.</summary>
public readonly record struct TapAt(Vector2 Position, int Frame);

/// <summary>What the command line asked for.</summary>
public sealed class Options
{
    public bool Help { get; set; }
    public bool Version { get; set; }
    public string? DataDir { get; set; }
    /// <summary>
    /// The defaults 540 and 960 are repeated in the help text of --size; change both together.
    /// </summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Fullscreen { get; set; }
    /// <summary>Samples per pixel asked for; null lets the renderer decide.</summary>
    public int? Msaa { get; set; }
    public bool RedrawAll { get; set; }
    public bool Mute { get; set; }
    public bool Headless { get; set; }
    /// <summary>
    /// Null means no limit was asked for. Parse also reads it as "flag not given" when it looks for
    /// a clash with --replay.
    /// </summary>
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public bool Stats { get; set; }
    /// <summary>Print the report of the data folder's analytics and exit.</summary>
    public bool Analytics { get; set; }
    public bool Autoplay { get; set; }
    /// <summary>
    /// Null when the flag was absent, which is how Parse notices an interval given without
    /// --autoplay. The 0.4 s default appears here only in the help text, so it has to be applied by
    /// whoever reads this.
    /// </summary>
    public float? AutoplayInterval { get; set; }
    public int? AutoplaySeed { get; set; }
    public int? Levels { get; set; }
    public bool Demo { get; set; }
    public bool Log { get; set; }
    public string? Config { get; set; }
    /// <summary>Every windowed frame lasts at least this long, to test input that arrives between slow frames.</summary>
    public int SlowFrameMs { get; set; }
    /// <summary>Every windowed frame advances the game by 1/60 s, as headless frames do, so frame N lands near the same moment each run.</summary>
    public bool FixedStep { get; set; }
    public Velm.Fennoch.AdBackend Ads { get; set; } = Velm.Fennoch.AdBackend.Dummy;
    /// <summary>With the network back-end: the share of loads that get an ad, 0 to 1.</summary>
    public float? AdFillRate { get; set; }
    /// <summary>Write the run's saves, taps and level ends here at exit, for <see cref="Replay"/>.</summary>
    public string? Record { get; set; }
    /// <summary>Play this recording again and say whether it ends the same.</summary>
    public string? Replay { get; set; }
    /// <summary>The recording <see cref="Replay"/> names, once read.</summary>
    public Recording? Recording { get; set; }
    /// <summary>
    /// Holds taps in the order the flags came, not sorted by frame.
    /// </summary>
    public List<TapAt> Taps { get; } = new();
}

/// <summary>
/// The flags, one table row each: name, value placeholder (null for a switch), help text and how the
/// value lands in <see cref="Options"/>. An apply step returns an error text for a bad value.
/// </summary>
public static class CommandLine
{

    /// <summary>
    /// A switch's apply step ignores its value argument and returns null, as there is nothing to
    /// reject. Steps with a value return before touching Options when the value is bad.
    /// </summary>
    private static readonly CommandFlag<Options>[] Flags =
    [
        new("--help", null, "show this help and exit", (o, _) => { o.Help = true; return null; }),
        new("--version", null, "print the version and exit", (o, _) => { o.Version = true; return null; }),
        new("--data-dir", "DIR", "keep saves and screenshots in DIR (default $XDG_DATA_HOME/fennoch or ~/.local/share/fennoch)", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "needs a folder";
            o.DataDir = v;
            return null;
        }),
        new("--size", "WxH", "window size in pixels (default 540x960)", (o, v) =>
        {
            // Either case of x divides the sides. "540x960x2" gives three parts and is refused;
            // "540x" gives an empty second part, which TryInt refuses. The length is tested first
            // so that parts[1] exists when it is read.
            var parts = v.Split('x', 'X');
            if (parts.Length != 2 || !TryInt(parts[0], out var w) || !TryInt(parts[1], out var h)) return $"'{v}' is not WIDTHxHEIGHT, e.g. 540x960";
            // Both limits are inclusive: 100x16384 passes, 99x960 does not.
            if (w < 100 || h < 100 || w > 16384 || h > 16384) return $"'{v}': each side must be 100 to 16384 pixels";
            o.Width = w; o.Height = h;
            return null;
        }),
        new("--fullscreen", null, "start full screen (F11 toggles)", (o, _) => { o.Fullscreen = true; return null; }),
        new("--msaa", "N", "4 for 4x multisampling, 0 for none (default: on with a GPU, off on a software renderer)", (o, v) =>
        {
            // 1 is accepted besides the two values the help names, and is stored as 1; 2 is
            // refused.
            if (!TryInt(v, out var n) || (n != 0 && n != 1 && n != 4)) return $"'{v}' must be 0, 1 or 4";
            o.Msaa = n;
            return null;
        }),
        new("--redraw-all", null, "draw every surface every frame, none from the picture of still ones (for comparing and measuring)", (o, _) => { o.RedrawAll = true; return null; }),
        new("--mute", null, "no sound", (o, _) => { o.Mute = true; return null; }),
        new("--headless", null, "no window: frames run as fast as possible, each advancing the game by 1/60 s", (o, _) => { o.Headless = true; return null; }),
        new("--frames", "N", "quit after N frames", (o, v) =>
        {
            // TryInt already refuses a sign, so "-5" fails there and the comparison is left to
            // catch 0.
            if (!TryInt(v, out var n) || n < 1) return $"'{v}' is not a positive whole number";
            o.Frames = n;
            return null;
        }),
        new("--screenshot", "FILE", "save the last frame as a PNG to FILE at exit (needs a window)", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "needs a file name";
            // Only the ending is checked, in any letter case, so "shot.PNG" passes; whether the
            // file can be written is not tested here.
            if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"'{v}' must end in .png";
            o.Screenshot = v;
            return null;
        }),
        new("--stats", null, "at exit print one JSON line of frame timings and memory (uncaps the frame rate)", (o, _) => { o.Stats = true; return null; }),
        new("--analytics", null, "print a report of the data folder's analytics.db (per level: started, won, failed, medians of a win; ads shown) and exit; one JSON document with --stats", (o, _) => { o.Analytics = true; return null; }),
        new("--autoplay", null, "a built-in player taps the best group", (o, _) => { o.Autoplay = true; return null; }),
        new("--autoplay-interval", "SECONDS", "seconds of game time between the built-in player's taps (default 0.4)", (o, v) =>
        {
            // Both ends are allowed. TryFloat takes neither sign nor exponent, so "1e1" is refused
            // although it would lie in the range.
            if (!TryFloat(v, out var s) || s < 0.05f || s > 60f) return $"'{v}' is not a number of seconds from 0.05 to 60";
            o.AutoplayInterval = s;
            return null;
        }),
        new("--autoplay-seed", "N", "vary the built-in player's pace a little, reproducibly from the whole number N", (o, v) =>
        {
            // Parsed directly and not through TryInt, because a seed may be negative: "-7" is
            // valid here.
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return $"'{v}' is not a whole number";
            o.AutoplaySeed = n;
            return null;
        }),
        new("--levels", "N", "quit after N levels", (o, v) =>
        {
            if (!TryInt(v, out var n) || n < 1) return $"'{v}' is not a positive whole number";
            o.Levels = n;
            return null;
        }),
        new("--demo", null, "show the renderer's demo scene instead of the game", (o, _) => { o.Demo = true; return null; }),
        new("--config", "FILE", "use this game configuration instead of the shipped one (for tuning and tests)", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "needs a file name";
            o.Config = v;
            return null;
        }),
        new("--ads", "KIND", "ad back-end for testing: dummy (the game's test ads, the default), network[:FILL] (a simulated ad network whose loads fill at FILL, 0 to 1) or none (no ads: offers pay at once)", (o, v) =>
        {
            // At most two parts, so only the first colon divides: "network:0.5:1" leaves "0.5:1"
            // as the rate, which TryFloat refuses.
            var parts = v.Split(':', 2);
            switch (parts[0].ToLowerInvariant())
            {
                // The length guard sends "dummy:0.5" to the default case and its error, since only
                // the network kind takes a rate. Clearing AdFillRate drops a rate that an earlier
                // --ads may have set.
                case "dummy" when parts.Length == 1: o.Ads = Velm.Fennoch.AdBackend.Dummy; o.AdFillRate = null; return null;
                case "none" when parts.Length == 1: o.Ads = Velm.Fennoch.AdBackend.None; o.AdFillRate = null; return null;
                case "network":
                    // Plain "network" leaves the rate null, which is not the same as 0. "network:"
                    // has an empty second part and is an error.
                    float? fill = null;
                    if (parts.Length == 2)
                    {
                        // Only the upper limit needs a test, as TryFloat accepts no minus sign.
                        if (!TryFloat(parts[1], out var f) || f > 1) return $"'{v}': the fill rate must be a number from 0 to 1, e.g. network:0.5";
                        fill = f;
                    }
                    o.Ads = Velm.Fennoch.AdBackend.Network;
                    o.AdFillRate = fill;
                    return null;
                default: return $"'{v}' is not dummy, network, network:FILL or none";
            }
        }),
        new("--log", null, "write the game's own log to standard error, as admin mode does", (o, _) => { o.Log = true; return null; }),
        new("--tap", "X,Y@F", "tap the pixel X,Y on frame F (repeatable; for testing)", (o, v) =>
        {
            // "270,480@60" splits into "270,480" and "60", then into 270 and 480. Without an @
            // part the frame stays 1.
            var at = v.Split('@');
            var xy = at[0].Split(',');
            int frame = 1;
            // The order matters: the lengths are tested before xy[1] and at[1] are read, and frame
            // is overwritten only when an @ part exists. Frame 0 is allowed. The position is not
            // compared with the window size, which a later --size could still change.
            if (at.Length > 2 || xy.Length != 2 || !TryFloat(xy[0], out var x) || !TryFloat(xy[1], out var y) || x < 0 || y < 0
                || (at.Length == 2 && (!TryInt(at[1], out frame) || frame < 0)))
                return $"'{v}' is not X,Y or X,Y@FRAME, e.g. 270,480@60";
            o.Taps.Add(new TapAt(new Vector2(x, y), frame));
            return null;
        }),
        new("--record", "FILE", "write the run (saves, taps with their frames, level ends) to FILE at exit, for --replay", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "needs a file name";
            o.Record = v;
            return null;
        }),
        new("--replay", "FILE", "play a recording again (each frame 1/60 s) and exit 0 when it ends the same, 1 naming the first difference", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "needs a file name";
            o.Replay = v;
            return null;
        }),
        new("--slow-frames", "MS", "make every windowed frame last at least MS milliseconds (for testing input on a slow machine)", (o, v) =>
        {
            // The smallest accepted value is 1, so a SlowFrameMs of 0 can only mean that the flag
            // was not given.
            if (!TryInt(v, out var ms) || ms < 1 || ms > 10000) return $"'{v}' is not a number of milliseconds from 1 to 10000";
            o.SlowFrameMs = ms;
            return null;
        }),
        new("--fixed-step", null, "every windowed frame advances the game by 1/60 s, so --frames N lands near the same moment each run (for screenshots)",
            (o, _) => { o.FixedStep = true; return null; }),
    ];

    /// <summary>Parses the arguments; on a bad one returns null and a one-line error naming it.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        // The checks below run after the whole list is read, so flags may come in any order:
        // --autoplay-seed may stand before --autoplay.
        error = CommandFlags.Parse(args, Flags, o);
        if (error != null) return null;
        // Asking for help or the version lifts this rule, so "--help --autoplay-seed 3" still
        // gives Options back.
        if ((o.AutoplayInterval != null || o.AutoplaySeed != null) && !o.Autoplay && !o.Help && !o.Version)
        {
            // With both flags present the message names the interval only.
            error = o.AutoplayInterval != null ? "--autoplay-interval needs --autoplay" : "--autoplay-seed needs --autoplay";
            return null;
        }
        if (o.Headless && o.Screenshot != null && !o.Help && !o.Version)
        {
            error = "--screenshot needs a window, so it cannot be used with --headless";
            return null;
        }
        // The interval and seed are not listed: without --autoplay the check above has refused
        // them, unless help or the version was asked for, and with it this check does. Taps is
        // never null, so its count tells whether --tap was used.
        if (o.Replay != null && (o.Record != null || o.Taps.Count > 0 || o.Autoplay || o.Frames != null || o.Levels != null))
        {
            error = "--replay takes its taps, frames, levels and autoplay from the recording, so it cannot be used with --record, --tap, --autoplay, --frames or --levels";
            return null;
        }
        // Reached only with error null, so a caller can test either the result or the error.
        return o;
    }

    public static string HelpText()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Fennoch: tap groups of jelly boxes to send soldiers up their lane and hold the gate.");
        sb.AppendLine();
        sb.AppendLine("Usage: fennoch [flags]");
        sb.AppendLine();
        // The flag lines come from the table that Parse uses, so a new row shows up here without
        // an edit.
        CommandFlags.AppendHelp(sb, Flags);
        sb.AppendLine();
        sb.AppendLine("Controls: mouse click = tap, Esc = back / pause, F11 = full screen, F12 = screenshot into the data folder.");
        return sb.ToString();
    }

    /// <summary>
    /// NumberStyles.None admits digits alone: no sign, blanks or separators, so a parsed value is
    /// never negative. A number too big for an int returns false and does not wrap.
    /// </summary>
    private static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
    /// <summary>
    /// The invariant culture makes the point the decimal mark on any machine, so "0,5" fails
    /// everywhere. IsFinite is needed because float.TryParse can succeed with NaN or infinity,
    /// which would slip past range checks written as "less than" or "greater than".
    /// </summary>
    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
