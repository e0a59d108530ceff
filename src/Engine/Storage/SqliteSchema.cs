using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>What the game's SQLite stores ask of a file before trusting it as theirs.</summary>
internal static class SqliteSchema
{
    /// <summary>The file's own tables, SQLite's internal ones left out.</summary>
    public static List<string> TableNames(SqliteConnection connection)
    {
        var tables = new List<string>();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
        using var r = cmd.ExecuteReader();
        while (r.Read()) tables.Add(r.GetString(0));
        return tables;
    }
}
