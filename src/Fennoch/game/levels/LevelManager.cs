using System.Globalization;
using Engine;
using Velm.IO;

namespace Velm.Fennoch;

/// <summary>
/// The level catalogue: records from the level files that "levels.txt" lists, optionally replaced by the
/// remote value "LevelData_1_50". Loaded on the first look-up. The level flow does not consult it.
/// A file that is missing or broken contributes nothing and is reported in the platform log.
/// </summary>
public static class LevelManager
{
    public const string INDEX_FILE = "levels.txt";
    public const string FILE_MARKER = "LevelData_";
    public const string REMOTE_KEY = "LevelData_1_50";
    public const string SEARCH_PATTERN = "*.json";
    private const int LEVELS_PER_FILE = 50;

    // One catalogue per world: a world pointed at other files, or given remote values, keeps them to itself.
    private sealed class Catalogue
    {
        public List<LevelData>? Levels;
        public string StreamingAssetsPath = DefaultStreamingAssetsPath;
        public Func<string, string?>? RemoteValue;
    }

    private static readonly PerWorld<Catalogue> _catalogue = new(static () => new Catalogue());

    /// <summary>The loaded records, or null until the first look-up.</summary>
    public static List<LevelData>? Levels { get => _catalogue.Value.Levels; set => _catalogue.Value.Levels = value; }

    /// <summary>The folder of shipped level files; beside the program unless set (tests point it elsewhere).</summary>
    public static string StreamingAssetsPath { get => _catalogue.Value.StreamingAssetsPath; set => _catalogue.Value.StreamingAssetsPath = value; }

    public static string DefaultStreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The publisher SDK's remote text values by key; null while no SDK is running.</summary>
    public static Func<string, string?>? RemoteValue { get => _catalogue.Value.RemoteValue; set => _catalogue.Value.RemoteValue = value; }

    public static LevelData? FindLevelData(int id)
    {
        if (Levels == null) Initialize();
        return Levels!.Find(l => l.ID == id);
    }

    public static void Initialize()
    {
        LoadLevels(StreamingAssetsPath);
        var remote = RemoteValue;
        if (remote == null) return;
        string? text;
        try
        {
            text = remote(REMOTE_KEY);
        }
        catch (Exception e)
        {
            Warn($"remote value {REMOTE_KEY} could not be read: {e.Message}");
            return;
        }
        if (string.IsNullOrWhiteSpace(text)) return;
        ApplyRemote(text);
    }

    /// <summary>Replaces <see cref="Levels"/> with every level of the files that "levels.txt" in <paramref name="path"/> names.</summary>
    public static void LoadLevels(string path)
    {
        var levels = new List<LevelData>();
        var numbers = new HashSet<int>();
        Levels = levels;
        foreach (var name in GetFileNames(path, SEARCH_PATTERN))
        {
            if (!name.Contains(FILE_MARKER, StringComparison.Ordinal))
            {
                if (name.Length > 0) Warn($"{INDEX_FILE} names \"{name}\", which is not a level file (no \"{FILE_MARKER}\"); skipped.");
                continue;
            }
            if (!IsPlainFileName(name))
            {
                Warn($"{INDEX_FILE} names \"{name}\", which is not a file name in that folder; skipped.");
                continue;
            }
            var data = GetLevelsData(Path.Combine(path, name));
            if (data == null) continue;
            foreach (var level in data.Levels)
            {
                if (!numbers.Add(level.ID))
                {
                    Warn($"{name}: level {level.ID} is listed again; the first one is used.");
                    continue;
                }
                levels.Add(level);
            }
        }
    }

    /// <summary>The levels file at <paramref name="filePath"/>, or null when it is missing, empty or broken (each reported).</summary>
    public static LevelsData? GetLevelsData(string filePath)
    {
        var name = Path.GetFileName(filePath);
        var text = ReadText(filePath, out var readError);
        if (text == null)
        {
            Warn($"{name}: {readError}; it adds no levels.");
            return null;
        }
        var data = LevelsFile.Parse(text, out var error, out var problems);
        foreach (var problem in problems) Warn($"{name}: {problem}; that level is skipped.");
        if (data == null) Warn($"{name}: {error}; it adds no levels.");
        return data;
    }

    /// <summary>
    /// The names that "levels.txt" in <paramref name="path"/> lists, split at '|', in order, empty ones
    /// kept; each trimmed, so a final line break does no harm. No index file gives no names.
    /// The pattern is accepted for the callers' sake and not applied.
    /// </summary>
    public static List<string> GetFileNames(string path, string searchPattern)
    {
        try
        {
            return FileSystem.GetFileNames(path, searchPattern).Select(n => n.Trim()).ToList();
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            Warn($"{INDEX_FILE}: {Describe(e)}; no level files are loaded.");
            return new List<string>();
        }
    }

    /// <summary>"LevelData_1_50" for 1, "LevelData_51_100" for 2, ...; numbers below 1 count as 1.</summary>
    public static string GetFileName(int id)
    {
        long s = id > 0 ? (long)LEVELS_PER_FILE * (id - 1) : 0;
        return string.Format(CultureInfo.InvariantCulture, "LevelData_{0}_{1}", s + 1, s + LEVELS_PER_FILE);
    }

    public static LevelData GetLevelOrRandom(int id, string path)
    {
        _ = path;
        return RandomLevel.Get(id);
    }

    // Remote records replace the catalogue by position; those beyond its end are appended, so a remote
    // value may also extend a short catalogue. A broken record leaves its position as it was.
    private static void ApplyRemote(string text)
    {
        var levels = Levels!;
        var remote = LevelsFile.ParseByPosition(text, out var error, out var problems);
        foreach (var problem in problems) Warn($"remote value {REMOTE_KEY}: {problem}; that position keeps its level.");
        if (remote == null)
        {
            Warn($"remote value {REMOTE_KEY}: {error}; the shipped levels are kept.");
            return;
        }
        for (int i = 0; i < remote.Count; i++)
        {
            var level = remote[i];
            if (level == null) continue;
            if (i < levels.Count) levels[i] = level;
            else levels.Add(level);
        }
    }

    private static bool IsPlainFileName(string name) =>
        !Path.IsPathRooted(name) && Path.GetFileName(name) == name && name != "." && name != "..";

    private static string? ReadText(string filePath, out string? error)
    {
        try
        {
            error = null;
            return FileSystem.ReadAllText(filePath);
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            error = Describe(e);
            return null;
        }
    }

    private static bool IsReadFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static string Describe(Exception e) =>
        e is FileNotFoundException or DirectoryNotFoundException ? "the file is missing" : "the file could not be read (" + e.Message + ")";

    private static void Warn(string message) => PlatformLog.Warning("Levels: " + message);
}
