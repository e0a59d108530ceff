using System.Text;

namespace Velm.IO;

/// <summary>Text and JSON files shipped with the game or written beside it.</summary>
public static class FileSystem
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>True when the path can be opened for reading.</summary>
    public static bool Exists(string path)
    {
        try
        {
            using var _ = File.OpenRead(LocalPath(path));
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static string ReadAllText(string filePath) => ReadAllTextOnAndroid(filePath);

    // Packaged files come as URLs on some platforms; here only file URLs are local files.
    private static string ReadAllTextOnAndroid(string filePath)
    {
        return Engine.BoundedFile.ReadAllText(LocalPath(filePath));
    }

    /// <summary>The file decoded from JSON, or null when it is missing, empty or not decodable.</summary>
    public static T? Load<T>(string filePath) where T : class
    {
        string text;
        try { text = ReadAllText(filePath); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return new Serialization.JsonSerializer().Deserialize<T>(text); }
        catch (Exception) { return null; }
    }

    /// <summary>Writes <paramref name="value"/> as compact JSON, UTF-8 without a byte-order mark, creating the folder.</summary>
    public static void Save<T>(string filePath, T value)
    {
        var path = LocalPath(filePath);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var text = value == null ? "null" : new Serialization.JsonSerializer().Serialize(value);
        File.WriteAllText(path, text, Utf8NoBom);
    }

    /// <summary>The names listed in the folder's "levels.txt", split at every "|" (empty pieces kept).</summary>
    public static List<string> GetFileNames(string path, string searchPattern)
    {
        var index = path.Contains("://") ? path.TrimEnd('/') + "/levels.txt" : Path.Combine(path, "levels.txt");
        return ReadAllText(index).Split('|').ToList();
    }

    private static string LocalPath(string path)
    {
        if (!path.Contains("://")) return path;
        if (Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile) return uri.LocalPath;
        throw new IOException($"Cannot read '{path}': only local files and file:// URLs are supported.");
    }
}
