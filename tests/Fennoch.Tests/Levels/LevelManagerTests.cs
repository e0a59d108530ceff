/*
 * Tests how LevelManager builds its catalogue from an index file, the level files it names and a
 * remote value that may override them. CatalogueScope gives each test its own folder, world and
 * log, and the tests write small files, load them, and compare the level numbers and the exact
 * warnings. Bad input is expected to cost only the file or record concerned and to leave one
 * warning, never an exception. Loading happens through LoadLevels, Initialize or the first
 * look-up.
 */
using Fennoch.Tests.Framework;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Levels;

/// <summary>A scratch streaming-assets folder, a captured platform log and a fresh catalogue, in a world of their own.</summary>
internal sealed class CatalogueScope : IDisposable
{
    /// <summary>
    /// Created as a field, so it exists before the constructor body runs; the log sink and the
    /// folder path set there therefore belong to this world and end with it.
    /// </summary>
    private readonly World _world = new(new WorldOptions { ServesOtherThreads = false });

    /// <summary>
    /// The random part of the name keeps tests that run at the same time out of each other's files.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "fennoch-catalogue-" + Guid.NewGuid().ToString("N"));
    public MemoryLogSink Log { get; } = new();

    public CatalogueScope()
    {
        Directory.CreateDirectory(Folder);
        PlatformLog.Sink = Log;
        LevelManager.StreamingAssetsPath = Folder;
    }

    public void Write(string name, string text) => File.WriteAllText(Path.Combine(Folder, name), text);

    /// <summary>
    /// Builds the smallest playable file, with only numbers in it: LevelsText(2, 1) gives
    /// {"Levels":[{"ID":2},{"ID":1}]}.
    /// </summary>
    public static string LevelsText(params int[] ids) => "{\"Levels\":[" + string.Join(",", ids.Select(i => $"{{\"ID\":{i}}}")) + "]}";

    /// <summary>
    /// Worked out from the log at each read, so it includes what was logged since the last one;
    /// lines of other levels are left out.
    /// </summary>
    public string[] Warnings => Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(Folder, true);
    }
}

public class LevelManagerTests
{
    [Fact]
    public void Loads_the_listed_level_files_in_order()
    {
        using var scope = new CatalogueScope();
        // The index is split at the bars. The empty piece between two bars and the line end after
        // the last one are passed over silently, while readme.txt is skipped with a warning.
        scope.Write("levels.txt", "LevelData_1_50.json|readme.txt||LevelData_51_100.json|\n");
        scope.Write("LevelData_1_50.json", CatalogueScope.LevelsText(2, 1));
        scope.Write("LevelData_51_100.json", CatalogueScope.LevelsText(51));
        // This file is in the folder but not in the index, so it must not show up: the folder is
        // not searched for level files.
        scope.Write("LevelData_unlisted.json", CatalogueScope.LevelsText(99));

        LevelManager.LoadLevels(scope.Folder);

        // Levels keep the order of the index and of each file, so 2 stays before 1; nothing sorts
        // them by number.
        Assert.Equal(new[] { 2, 1, 51 }, LevelManager.Levels!.Select(l => l.ID));
        Assert.Equal(new[] { "Levels: levels.txt names \"readme.txt\", which is not a level file (no \"LevelData_\"); skipped." }, scope.Warnings);
    }

    /// <summary>
    /// The bad file stands between two good ones, so levels 1 and 4 prove that loading went on past
    /// it. Null means the file is not written at all, and "&lt;folder&gt;" puts a directory under
    /// its name, which exists but cannot be read as a file.
    /// </summary>
    [Theory]
    [InlineData(null, "Levels: LevelData_2.json: the file is missing; it adds no levels.")]
    [InlineData("<folder>", "Levels: LevelData_2.json: the file could not be read (")]
    [InlineData("", "Levels: LevelData_2.json: it is empty; it adds no levels.")]
    [InlineData("{\"Levels\":[{\"ID\":3},", "Levels: LevelData_2.json: it is not a valid levels file: ")]
    [InlineData("{\"levels\":[]}", "Levels: LevelData_2.json: it has no \"Levels\" array; it adds no levels.")]
    [InlineData("{\"Levels\":[{\"ID\":3,\"GameMode\":5}]}", "Levels: LevelData_2.json: level 3 (index 0) has game mode 5, which is not a game mode; that level is skipped.")]
    public void A_bad_file_adds_nothing_says_why_and_spares_the_others(string? content, string warning)
    {
        using var scope = new CatalogueScope();
        scope.Write("levels.txt", "LevelData_1.json|LevelData_2.json|LevelData_3.json");
        scope.Write("LevelData_1.json", CatalogueScope.LevelsText(1));
        if (content == "<folder>") Directory.CreateDirectory(Path.Combine(scope.Folder, "LevelData_2.json"));
        else if (content != null) scope.Write("LevelData_2.json", content);
        scope.Write("LevelData_3.json", CatalogueScope.LevelsText(4));

        LevelManager.LoadLevels(scope.Folder);

        Assert.Equal(new[] { 1, 4 }, LevelManager.Levels!.Select(l => l.ID));
        // Only the beginning is compared, because some warnings end with a detail that the
        // expected text leaves out.
        Assert.StartsWith(warning, Assert.Single(scope.Warnings));
    }

    [Fact]
    public void Without_an_index_file_the_catalogue_is_empty_and_says_so()
    {
        using var scope = new CatalogueScope();
        scope.Write("LevelData_1_50.json", CatalogueScope.LevelsText(1));

        // No load is called first: the look-up itself loads the catalogue. The level file beside
        // the missing index is not used.
        Assert.Null(LevelManager.FindLevelData(1));
        Assert.Empty(LevelManager.Levels!);
        Assert.Equal(new[] { "Levels: levels.txt: the file is missing; no level files are loaded." }, scope.Warnings);
    }

    [Fact]
    public void Index_names_split_at_bars_keep_empty_pieces_and_refuse_other_folders()
    {
        using var scope = new CatalogueScope();
        // GetFileNames returns the bare pieces, including the empty one after the last bar;
        // leaving out unusable names is the task of LoadLevels.
        scope.Write("levels.txt", "a.json|b.json|");
        Assert.Equal(new[] { "a.json", "b.json", "" }, LevelManager.GetFileNames(scope.Folder, "*.json"));

        // One name climbs out of the folder and the other is an absolute path. Each is refused
        // with its own warning, before its file could be looked for.
        scope.Write("levels.txt", "../LevelData_1_50.json|/tmp/LevelData_x.json");
        LevelManager.LoadLevels(scope.Folder);
        Assert.Empty(LevelManager.Levels!);
        Assert.All(scope.Warnings, w => Assert.EndsWith("which is not a file name in that folder; skipped.", w));
        Assert.Equal(2, scope.Warnings.Length);
    }

    [Fact]
    public void A_repeated_number_keeps_the_first_record_for_look_ups()
    {
        using var scope = new CatalogueScope();
        scope.Write("levels.txt", "LevelData_a.json|LevelData_b.json");
        scope.Write("LevelData_a.json", "{\"Levels\":[{\"ID\":5,\"Seed\":50}]}");
        scope.Write("LevelData_b.json", "{\"Levels\":[{\"ID\":5,\"Seed\":51}]}");

        // The files are read in index order, so the record with seed 50 comes first and wins over
        // the one with 51.
        Assert.Equal(50, LevelManager.FindLevelData(5)!.Seed);
        Assert.Equal(new[] { "Levels: LevelData_b.json: level 5 is listed again; the first one is used." }, scope.Warnings);
        Assert.Single(LevelManager.Levels!);   // warned about, so not added
    }

    /// <summary>
    /// Reading /dev/zero would never end, and opening a pipe that has no writer would block, so the
    /// kind and size of a file must be checked before it is read. The cases rely on a Unix-like
    /// system with mkfifo.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("huge", "larger than")]
    public void A_level_file_that_is_no_regular_file_or_too_large_is_refused_at_once(string which, string told)
    {
        using var scope = new CatalogueScope();
        var path = which;
        if (which == "fifo")
        {
            path = Path.Combine(scope.Folder, "LevelData_pipe.json");
            System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
        }
        else if (which == "huge")
        {
            path = Path.Combine(scope.Folder, "LevelData_huge.json");
            using var f = File.Create(path);
            // Sets the length to one byte over the limit without writing any content. The stream
            // is closed at the end of this block, before the file is examined.
            f.SetLength(BoundedFile.DefaultLimit + 1);
        }
        Assert.Null(LevelManager.GetLevelsData(path));
        Assert.Contains(told, Assert.Single(scope.Warnings));
    }

    [Fact]
    public void The_first_look_up_loads_once_and_later_look_ups_reuse_it()
    {
        using var scope = new CatalogueScope();
        scope.Write("levels.txt", "LevelData_1_50.json");
        scope.Write("LevelData_1_50.json", CatalogueScope.LevelsText(1, 2));

        Assert.Equal(2, LevelManager.FindLevelData(2)!.ID);
        // Rewriting the file after the first look-up has no effect: level 3 is not found, because
        // the catalogue already in memory is used.
        scope.Write("LevelData_1_50.json", CatalogueScope.LevelsText(3));
        Assert.Null(LevelManager.FindLevelData(3));
        Assert.Null(LevelManager.FindLevelData(7));
    }

    /// <summary>
    /// Each row holds the remote text, the expected level numbers and the number of warnings. An
    /// empty or null value means that there is no override and is not worth a warning, unlike text
    /// that cannot be parsed.
    /// </summary>
    public static TheoryData<string?, int[], int> RemoteCases => new()
    {
        // shipped 1, 2, 3; remote records replace by position, not by number
        { "{\"Levels\":[{\"ID\":10},{\"ID\":11}]}", new[] { 10, 11, 3 }, 0 },
        // more remote records than shipped ones: the rest are appended
        { CatalogueScope.LevelsText(10, 11, 12, 13), new[] { 10, 11, 12, 13 }, 0 },
        // an unplayable remote record leaves its position alone
        { "{\"Levels\":[{\"ID\":10},{\"ID\":-1},{\"ID\":12}]}", new[] { 10, 2, 12 }, 1 },
        { "", new[] { 1, 2, 3 }, 0 },
        { null, new[] { 1, 2, 3 }, 0 },
        { "not json", new[] { 1, 2, 3 }, 1 },
    };

    [Theory, MemberData(nameof(RemoteCases))]
    public void The_remote_value_overrides_the_shipped_records(string? remote, int[] ids, int warnings)
    {
        using var scope = new CatalogueScope();
        scope.Write("levels.txt", "LevelData_1_50.json");
        scope.Write("LevelData_1_50.json", CatalogueScope.LevelsText(1, 2, 3));
        string? askedFor = null;
        // The lambda also notes the key it was asked for, which is the level file's name without
        // its extension.
        LevelManager.RemoteValue = key => { askedFor = key; return remote; };

        LevelManager.Initialize();

        Assert.Equal("LevelData_1_50", askedFor);
        Assert.Equal(ids, LevelManager.Levels!.Select(l => l.ID));
        Assert.Equal(warnings, scope.Warnings.Length);
    }

    [Fact]
    public void A_failing_remote_source_is_reported_and_the_shipped_levels_stay()
    {
        using var scope = new CatalogueScope();
        scope.Write("levels.txt", "LevelData_1_50.json");
        scope.Write("LevelData_1_50.json", CatalogueScope.LevelsText(1));
        // The exception is caught inside Initialize; only its message reaches the log, and the
        // level already loaded from the folder remains.
        LevelManager.RemoteValue = _ => throw new InvalidOperationException("offline");

        LevelManager.Initialize();

        Assert.Equal(new[] { 1 }, LevelManager.Levels!.Select(l => l.ID));
        Assert.Equal(new[] { "Levels: remote value LevelData_1_50 could not be read: offline" }, scope.Warnings);
    }

    /// <summary>
    /// The argument is the number of a block, not of a level: block n runs from (n - 1) * 50 + 1 to
    /// n * 50, so 2 gives 51 to 100. Zero and negative numbers count as block 1. The largest int
    /// gives an end of 107374182350, which needs 64-bit arithmetic.
    /// </summary>
    [Theory]
    [InlineData(1, "LevelData_1_50")]
    [InlineData(2, "LevelData_51_100")]
    [InlineData(3, "LevelData_101_150")]
    [InlineData(0, "LevelData_1_50")]
    [InlineData(-4, "LevelData_1_50")]
    [InlineData(int.MaxValue, "LevelData_107374182301_107374182350")]
    public void File_names_cover_fifty_numbers_each(int id, string name)
    {
        Assert.Equal(name, LevelManager.GetFileName(id));
    }

    [Fact]
    public void GetLevelOrRandom_always_generates()
    {
        // Levels are compared by their serialized text, which works only because RandomLevel.Get
        // gives the same level for the same number each time.
        Assert.Equal(LevelsFile.Serialize(RandomLevel.Get(8)), LevelsFile.Serialize(LevelManager.GetLevelOrRandom(8, "/nowhere")));
    }

    [Fact]
    public void The_shipped_catalogue_loads_cleanly()
    {
        using var scope = new CatalogueScope();
        // Loads from the default folder instead of the scratch one; the scope serves here only for
        // its fresh catalogue and captured log. Adding or removing a shipped level means changing
        // the list below.
        LevelManager.LoadLevels(LevelManager.DefaultStreamingAssetsPath);

        Assert.Empty(scope.Warnings);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, LevelManager.Levels!.Select(l => l.ID));
        Assert.All(LevelManager.Levels!, l => Assert.Equal(5, l.Lines!.Count));
    }
}
