/*
 * Checks FileSystem against real files: saving and loading JSON, reading text and splitting the
 * file-name index. xUnit builds a new instance for each test, so each gets its own folder name
 * under the temp path, and Dispose removes the folder. The folder is not created up front: tests
 * that write directly create it first, while Save has to do so itself.
 */
using System.Text;
using Velm.IO;

namespace Fennoch.Tests.Framework;

public sealed class FileSystemTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fennoch-fs-" + Guid.NewGuid().ToString("N"));

    public sealed class Entry
    {
        public int ID { get; set; }
        public List<int>? Values { get; set; }
    }

    public void Dispose()
    {
        // The folder may never have been created, as when Load is tried on a missing file.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Save_writes_compact_utf8_without_bom_creating_the_folder_and_Load_reads_it_back()
    {
        var path = Path.Combine(_dir, "deep", "entry.json");
        FileSystem.Save(path, new Entry { ID = 3, Values = new() { 1, 2 } });
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("{\"ID\":3,\"Values\":[1,2]}", Encoding.UTF8.GetString(bytes));
        // 0xEF is the first byte of a UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        var back = FileSystem.Load<Entry>(path)!;
        Assert.Equal(3, back.ID);
        Assert.Equal(new[] { 1, 2 }, back.Values);
        Assert.Equal(3, FileSystem.Load<Entry>(new Uri(path).AbsoluteUri)!.ID);
    }

    /// <summary>
    /// A null content means that no file is written at all. The last case is well-formed JSON whose
    /// ID does not fit an int; it too gives null and not an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{broken")]
    [InlineData("{\"ID\":\"three\"}")]
    public void Load_gives_null_for_missing_empty_or_undecodable_files(string? content)
    {
        var path = Path.Combine(_dir, "x.json");
        if (content != null)
        {
            Directory.CreateDirectory(_dir);
            File.WriteAllText(path, content);
        }
        Assert.Null(FileSystem.Load<Entry>(path));
    }

    [Fact]
    public void GetFileNames_splits_the_index_keeping_empty_pieces()
    {
        Directory.CreateDirectory(_dir);
        // None of the named files exist, so the names can only come from this index. Its two bars
        // make three pieces, the last one empty.
        File.WriteAllText(Path.Combine(_dir, "levels.txt"), "LevelData_1.json|LevelData_2.json|");
        Assert.Equal(new[] { "LevelData_1.json", "LevelData_2.json", "" }, FileSystem.GetFileNames(_dir, "*.json"));
        Assert.Equal(3, FileSystem.GetFileNames(new Uri(_dir).AbsoluteUri, "*.json").Count);
    }

    [Fact]
    public void Exists_and_ReadAllText_handle_local_paths_and_file_urls()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "a.txt");
        // This encoding writes a byte order mark, which must not show up in the text read back.
        File.WriteAllText(path, "héllo", new UTF8Encoding(true));
        Assert.True(FileSystem.Exists(path));
        Assert.False(FileSystem.Exists(path + ".missing"));
        Assert.Equal("héllo", FileSystem.ReadAllText(path));
        Assert.Equal("héllo", FileSystem.ReadAllText(new Uri(path).AbsoluteUri));
        var e = Assert.Throws<IOException>(() => FileSystem.ReadAllText("http://example.invalid/levels.txt"));
        Assert.Contains("only local files", e.Message);
    }
}
