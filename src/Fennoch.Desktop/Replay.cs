using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Fennoch.Desktop;

/// <summary>One input edge the game saw: the pointer going down or up at a pixel, or a key, on a frame.</summary>
public sealed record RecordedInput(long Frame, string Kind, float X = 0, float Y = 0, string? Key = null);

/// <summary>A level's end as the statistics print it.</summary>
public sealed record RecordedEnd(int Level, string Result, double Seconds, double GateHealth, int Coins);

/// <summary>
/// What a run needs to be played again: the saves it started from, the screen its taps were made on, the
/// configuration it ran with, every input edge with its frame (the built-in player's taps among them, so a
/// replay needs no player of its own), and how its levels ended.
/// </summary>
public sealed class Recording
{
    public const int FORMAT = 1;

    public int Format { get; set; } = FORMAT;
    public int Level { get; set; }
    public int Seed { get; set; }
    public string Configuration { get; set; } = "";
    public int Width { get; set; }
    public int Height { get; set; }
    public long Frames { get; set; }
    public Dictionary<string, string> Saves { get; set; } = new();
    public List<RecordedInput> Inputs { get; set; } = new();
    public List<RecordedEnd> Ends { get; set; } = new();
    /// <summary>A digest of where every unit stood and how healthy it was, every few frames: two runs with the same ends can still differ in between.</summary>
    public string? Trace { get; set; }

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Reads a recording; a file that is missing or not one gives a one-line reason.</summary>
    public static Recording Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException($"cannot read the recording '{path}': {e.Message}", e, 2);
        }
        Recording? r;
        try { r = JsonSerializer.Deserialize<Recording>(text, Json); }
        catch (JsonException e) { throw new StartupException($"'{path}' is not a recording: {e.Message}", e, 2); }
        if (r == null) throw new StartupException($"'{path}' is not a recording: it is empty.", null, 2);
        if (r.Format != FORMAT) throw new StartupException($"'{path}' is a recording of format {r.Format}; this version plays format {FORMAT} only.", null, 2);
        if (r.Width < 100 || r.Height < 100 || r.Frames < 1)
            throw new StartupException($"'{path}' is not a recording: it names no screen size or no frames.", null, 2);
        return r;
    }

    /// <summary>Names the configuration by its content, so a recording is never played against other rules.</summary>
    public static string Fingerprint(Velm.Fennoch.GameConfigurationData data) =>
        Convert.ToHexString(SHA256.HashData(JsonSerializer.SerializeToUtf8Bytes(data)))[..16].ToLowerInvariant();

    public static RecordedEnd End(Velm.Fennoch.LevelResult r) =>
        new(r.Level, r.Succeed ? "won" : "lost", Math.Round(r.Seconds, 2), Math.Round(r.GateHealth, 2), r.Coins);

    /// <summary>The script that presses exactly what was recorded, on the same frames.</summary>
    public ScriptedInputSource Script()
    {
        var script = new ScriptedInputSource();
        foreach (var input in Inputs.OrderBy(i => i.Frame))
        {
            script.At(input.Frame);
            switch (input.Kind)
            {
                case "down": script.MoveTo(input.X, input.Y).Press(); break;
                case "up": script.MoveTo(input.X, input.Y).Release(); break;
                case "keydown" when Enum.TryParse<Key>(input.Key, out var k): script.KeyDown(k); break;
                case "keyup" when Enum.TryParse<Key>(input.Key, out var k): script.KeyUp(k); break;
                default: throw new StartupException($"the recording has an input it cannot play on frame {input.Frame}: '{input.Kind}' {input.Key}", null, 2);
            }
        }
        return script;
    }
}

/// <summary>Watches a running world and writes down what a replay needs, frame by frame.</summary>
internal sealed class Recorder
{
    private readonly Recording _recording;

    public Recorder(Recording recording) => _recording = recording;

    // How often the units are folded into the trace: often enough that a tap moved by a frame shows.
    private const int TRACE_EVERY = 5;
    private ulong _trace = 14695981039346656037UL;

    public Recording Recording => _recording;
    public bool SawLevel { get; private set; }
    public string Trace => _trace.ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>After frame <paramref name="frame"/> (counted from 0) ran: notes its input edges and the first level's seed.</summary>
    public void Observe(World world, long frame)
    {
        var input = world.Input;
        var at = input.PointerPosition;
        if (input.PointerPressed) _recording.Inputs.Add(new RecordedInput(frame, "down", at.X, at.Y));
        if (input.PointerReleased) _recording.Inputs.Add(new RecordedInput(frame, "up", at.X, at.Y));
        foreach (var k in input.Frame.KeysPressed) _recording.Inputs.Add(new RecordedInput(frame, "keydown", Key: k.ToString()));
        foreach (var k in input.Frame.KeysReleased) _recording.Inputs.Add(new RecordedInput(frame, "keyup", Key: k.ToString()));
        if (!SawLevel && world.FindObjectOfType<Velm.Fennoch.DataSource>() is { Data: { } level })
        {
            SawLevel = true;
            _recording.Level = level.ID;
            _recording.Seed = level.Seed;
        }
        if (frame % TRACE_EVERY == 0)
            foreach (var unit in world.FindObjectsOfType<Velm.Fennoch.Player>())
            {
                var p = unit.Transform.Position;
                Fold((int)MathF.Round(p.X * 1000));
                Fold((int)MathF.Round(p.Z * 1000));
                Fold((int)MathF.Round(unit.Health * 1000));
            }
    }

    // FNV-1a over the value's four bytes.
    private void Fold(int value)
    {
        for (int i = 0; i < 4; i++, value >>= 8)
        {
            _trace ^= (byte)value;
            _trace *= 1099511628211UL;
        }
    }
}

/// <summary>Compares a replay's run with its recording and names the first difference.</summary>
internal static class ReplayCheck
{
    public static string? FirstDifference(Recording recorded, Recording replayed)
    {
        if (recorded.Level != replayed.Level || recorded.Seed != replayed.Seed)
            return $"the first level is {replayed.Level} with seed {replayed.Seed}, recorded as {recorded.Level} with seed {recorded.Seed}";
        for (int i = 0; i < Math.Max(recorded.Ends.Count, replayed.Ends.Count); i++)
        {
            var (a, b) = (i < recorded.Ends.Count ? recorded.Ends[i] : null, i < replayed.Ends.Count ? replayed.Ends[i] : null);
            if (a == null) return $"level end {i + 1} ({Describe(b!)}) is not in the recording";
            if (b == null) return $"level end {i + 1} ({Describe(a)}) did not happen";
            string? field =
                a.Level != b.Level ? $"level {b.Level}, recorded {a.Level}" :
                a.Result != b.Result ? $"result {b.Result}, recorded {a.Result}" :
                a.Seconds != b.Seconds ? $"seconds {Num(b.Seconds)}, recorded {Num(a.Seconds)}" :
                a.GateHealth != b.GateHealth ? $"gate health {Num(b.GateHealth)}, recorded {Num(a.GateHealth)}" :
                a.Coins != b.Coins ? $"coins {b.Coins}, recorded {a.Coins}" : null;
            if (field != null) return $"level end {i + 1} (level {a.Level}): {field}";
        }
        if (recorded.Trace != null && recorded.Trace != replayed.Trace)
            return $"the units moved otherwise on the way (trace {replayed.Trace}, recorded {recorded.Trace})";
        return null;
    }

    public static string Describe(RecordedEnd e) =>
        $"level {e.Level} {e.Result} after {Num(e.Seconds)} s, gate {Num(e.GateHealth)}, coins {e.Coins}";

    private static string Num(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
