/*
 * Resolves the store's path, reads its events, then prints a report built from them, returning 0,
 * or 1 when resolving or reading fails with a listed exception.
 */
using Engine;

namespace Fennoch.Desktop;

/// <summary><c>--analytics</c>: the designer's report of a data folder's analytics store, as text or (with <c>--stats</c>) JSON.</summary>
internal static class AnalyticsCommand
{
    public static int Run(Options options)
    {
        string path;
        List<AnalyticsEvent> events;
        try
        {
            // Inside the try because GetFullPath throws ArgumentException on an empty path, which
            // then gives exit code 1.
            var dataDir = options.DataDir != null ? Path.GetFullPath(options.DataDir) : SqlitePreferenceStore.DefaultDataDirectory();
            path = Path.Combine(dataDir, SqliteAnalyticsStore.DefaultFileName);
            events = SqliteAnalyticsStore.ReadAll(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            // Errors go to stderr, so stdout carries only the report.
            Console.Error.WriteLine($"fennoch: {e.Message}");
            return 1;
        }
        var report = Velm.Fennoch.AnalyticsReport.Build(events);
        // JSON gets a closing newline here; text is written exactly as ToText returns it.
        if (options.Stats) Console.Out.WriteLine(report.ToJson(path));
        else Console.Out.Write(report.ToText(path));
        return 0;
    }
}
