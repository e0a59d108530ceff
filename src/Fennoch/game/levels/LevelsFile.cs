using System.Text;
using System.Text.Json;

namespace Velm.Fennoch;

/// <summary>
/// Reads and writes the levels file: one object whose "Levels" array holds level records, enums as their
/// numbers. A text that is empty or not such an object yields nothing; a record that cannot be played
/// (an unknown colour, a power outside 0-2, ...) is dropped on its own and named in the problems.
/// </summary>
public static class LevelsFile
{
    private static readonly JsonSerializerOptions Options = new();
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Compact JSON, as the game stores it.</summary>
    public static string Serialize(LevelsData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return JsonSerializer.Serialize(data, Options);
    }

    public static string Serialize(LevelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return JsonSerializer.Serialize(data, Options);
    }

    /// <summary>Writes <paramref name="data"/> to <paramref name="filePath"/> as UTF-8 without a byte-order mark, creating its folder.</summary>
    public static void Save(string filePath, LevelsData data)
    {
        var text = Serialize(data);
        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllText(filePath, text, Utf8NoBom);
    }

    /// <summary>
    /// The levels in <paramref name="text"/>, or null with <paramref name="error"/> set when the text holds
    /// none. Records dropped for being unplayable are listed in <paramref name="problems"/>.
    /// </summary>
    public static LevelsData? Parse(string? text, out string? error, out List<string> problems)
    {
        problems = new List<string>();
        var raw = Decode(text, out error);
        if (raw == null) return null;

        var result = new LevelsData();
        for (int i = 0; i < raw.Count; i++)
        {
            var problem = Check(raw[i]);
            if (problem != null) problems.Add(Describe(raw[i], i, problem));
            else result.Levels.Add(raw[i]!);
        }
        return result;
    }

    /// <summary>
    /// The records of <paramref name="text"/> by position, an unplayable one left as null with its problem
    /// listed; null with <paramref name="error"/> when the text holds no levels object.
    /// </summary>
    public static List<LevelData?>? ParseByPosition(string? text, out string? error, out List<string> problems)
    {
        problems = new List<string>();
        var raw = Decode(text, out error);
        if (raw == null) return null;
        for (int i = 0; i < raw.Count; i++)
        {
            var problem = Check(raw[i]);
            if (problem == null) continue;
            problems.Add(Describe(raw[i], i, problem));
            raw[i] = null;
        }
        return raw;
    }

    // Far above any authored or generated level, low enough that a record can never exhaust memory or time.
    public const int MAX_LINES = 25;
    public const int MAX_GROUPS_PER_LINE = 100;
    public const int MAX_ENEMIES = 20_000;

    /// <summary>Why <paramref name="data"/> cannot be played, or null when it can. Null enemy lists become empty.</summary>
    public static string? Check(LevelData? data)
    {
        if (data == null) return "is null";
        if (data.ID < 1) return $"has ID {data.ID}; level numbers start at 1";
        if (!Enum.IsDefined(data.GameMode)) return $"has game mode {(int)data.GameMode}, which is not a game mode";
        if (data.Boosters != null)
        {
            foreach (var booster in data.Boosters)
                if (!Enum.IsDefined(booster)) return $"offers booster {(int)booster}, which is not a booster";
        }
        if (data.Lines == null) return null;
        if (data.Lines.Count > MAX_LINES) return $"has {data.Lines.Count} lines; at most {MAX_LINES} are played";
        long total = 0;
        for (int l = 0; l < data.Lines.Count; l++)
        {
            var line = data.Lines[l];
            if (line == null) return $"has no line at index {l}";
            if (!Enum.IsDefined(line.Type)) return $"line {l} has colour {(int)line.Type}, which is not a colour";
            line.Enemies ??= new List<EnemyData>();
            if (line.Enemies.Count > MAX_GROUPS_PER_LINE) return $"line {l} has {line.Enemies.Count} enemy groups; at most {MAX_GROUPS_PER_LINE} are played";
            for (int e = 0; e < line.Enemies.Count; e++)
            {
                var enemy = line.Enemies[e];
                if (enemy == null) return $"line {l} has no enemy at index {e}";
                if (enemy.Type < EnemyData.MIN_POWER || enemy.Type > EnemyData.MAX_POWER)
                    return $"line {l} has an enemy of power {enemy.Type}; powers are {EnemyData.MIN_POWER} to {EnemyData.MAX_POWER}";
                if (enemy.Count < 0) return $"line {l} has a negative enemy count ({enemy.Count})";
                total += enemy.Count;
                if (total > MAX_ENEMIES) return $"sends more than {MAX_ENEMIES} enemies";
            }
        }
        return null;
    }

    private static List<LevelData?>? Decode(string? text, out string? error)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "it is empty";
            return null;
        }
        RawLevels? raw;
        try
        {
            raw = JsonSerializer.Deserialize<RawLevels>(text, Options);
        }
        catch (JsonException e)
        {
            error = "it is not a valid levels file: " + e.Message;
            return null;
        }
        if (raw?.Levels == null)
        {
            error = "it has no \"Levels\" array";
            return null;
        }
        error = null;
        return raw.Levels;
    }

    private static string Describe(LevelData? data, int index, string problem) =>
        data == null ? $"level at index {index} {problem}" : $"level {data.ID} (index {index}) {problem}";

    // Read with nullable entries, so that a null record or a null list is seen, not trusted.
    private sealed class RawLevels
    {
        public List<LevelData?>? Levels { get; set; }
    }
}
