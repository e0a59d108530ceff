using System.Runtime;

namespace Fennoch.Desktop;

/// <summary>
/// Remembers which methods a run had to compile and, on the next run of the same kind, compiles them on
/// spare cores while start-up goes on: otherwise the main thread spends about a third of its first second
/// waiting for the JIT. The list lives in the user's cache folder, apart from the saves, because it is
/// only a hint: a missing, stale or unwritable one just means compiling as usual.
/// </summary>
internal static class JitProfile
{
    /// <param name="kind">One list per kind of run (a headless run and a window compile different code).</param>
    public static void Start(string kind)
    {
        try
        {
            var dir = ResolveCacheDirectory(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Environment.GetEnvironmentVariable("HOME"));
            if (dir == null) return;
            Directory.CreateDirectory(dir);
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(kind + ".jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // No cache folder: this run compiles as it goes, as the first one did.
        }
    }

    /// <summary><c>$XDG_CACHE_HOME/fennoch</c>, else <c>~/.cache/fennoch</c>; null with neither.</summary>
    internal static string? ResolveCacheDirectory(string? xdgCacheHome, string? home)
    {
        // A relative XDG path is invalid and must be ignored.
        if (!string.IsNullOrWhiteSpace(xdgCacheHome) && Path.IsPathRooted(xdgCacheHome)) return Path.Combine(xdgCacheHome, "fennoch");
        return string.IsNullOrWhiteSpace(home) ? null : Path.Combine(home, ".cache", "fennoch");
    }
}
