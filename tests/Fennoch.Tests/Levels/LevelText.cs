using Velm.Fennoch;

namespace Fennoch.Tests.Levels;

/// <summary>Short text forms that keep expectations readable: a line is "power x count" entries.</summary>
internal static class LevelText
{
    public static string Enemies(IEnumerable<EnemyData> enemies) => string.Join(" ", enemies.Select(e => $"{e.Type}x{e.Count}"));

    public static string[] Lines(LevelData data) =>
        data.Lines!.Select(l => $"{l.Type}: {Enemies(l.Enemies)}").ToArray();
}
