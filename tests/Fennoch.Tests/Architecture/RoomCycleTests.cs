using Fennoch.Tests.Framework;
using System.Runtime.CompilerServices;
using System.Text;
using Velm.Fennoch;

namespace Fennoch.Tests.Architecture;

/// <summary>
/// The game assembly's rooms (its folders) depend on each other without a cycle, and each type is written in one
/// room. A room is a folder two deep (game/battle, services/audio, ui/popups, ...); deeper folders belong to their
/// room; common holds the shared vocabulary and content, the authored scene over everything, is one room.
/// </summary>
public class RoomCycleTests
{
    // Edges allowed while a cycle through them is still to break, as "from -> to". Empty: keep it so.
    static readonly string[] StillToBreak = [];

    public static string? RoomOf(string path)
    {
        const string root = "/src/Fennoch/";
        int at = path.LastIndexOf(root, StringComparison.Ordinal);
        if (at < 0) return null;
        var parts = path[(at + root.Length)..].Split('/');
        if (parts.Length < 2) return null;
        return parts[0] is "content" or "common" || parts.Length == 2 ? parts[0] : $"{parts[0]}/{parts[1]}";
    }

    static readonly Lazy<AssemblyRooms.Reading> Game = new(() => AssemblyRooms.Read(typeof(GameMode).Assembly, RoomOf));

    [Fact]
    public void The_rooms_have_no_cycle()
    {
        var graph = new RoomGraph();
        foreach (var (from, to, example) in Game.Value.Graph.Edges)
            if (!StillToBreak.Contains($"{from} -> {to}"))
                foreach (var each in Game.Value.Graph.Examples(from, to)) graph.Add(from, to, each);

        var cycles = graph.FindCycles();
        if (cycles.Count == 0) return;
        string Edge(string from, string to)
        {
            var examples = graph.Examples(from, to);
            var more = examples.Count > 3 ? $" (and {examples.Count - 3} more)" : "";
            return $"    {from} -> {to}: {string.Join("; ", examples.Take(3))}{more}";
        }
        var message = new StringBuilder("The game's rooms depend on each other in a cycle.\n");
        var onPaths = new HashSet<(string, string)>();
        foreach (var cycle in cycles)
        {
            message.AppendLine("  " + string.Join(" -> ", cycle));
            for (int i = 0; i + 1 < cycle.Count; i++)
            {
                onPaths.Add((cycle[i], cycle[i + 1]));
                message.AppendLine(Edge(cycle[i], cycle[i + 1]));
            }
        }
        var others = graph.EdgesInCycles().Where(e => !onPaths.Contains((e.From, e.To))).ToList();
        if (others.Count > 0) message.AppendLine("  Other edges caught in the same tangle:");
        foreach (var (from, to, _) in others) message.AppendLine(Edge(from, to));
        Assert.Fail(message.ToString());
    }

    [Fact]
    public void Each_type_is_written_in_one_room()
    {
        Assert.Empty(Game.Value.Split.Select(s => $"{s.Type.Name}: {string.Join(", ", s.Rooms)}"));
    }

    // Guards the two tests above against passing on a reading that lost its way (no debug symbols, other paths).
    [Fact]
    public void The_reading_places_every_type_and_sees_references_in_signatures_and_bodies()
    {
        var game = typeof(GameMode).Assembly;
        var unplaced = game.GetTypes()
            .Where(t => !t.IsNested && !t.Name.StartsWith('<') && !t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .Where(t => !Game.Value.RoomOf.ContainsKey(t))
            .Select(t => t.FullName);
        Assert.Empty(unplaced);

        Assert.Equal("game/board", Game.Value.RoomOf[typeof(GameMode)]);
        Assert.Equal("common", Game.Value.RoomOf[typeof(ColorType)]);     // an enumeration: no method bodies
        Assert.Equal("game/levels", Game.Value.RoomOf[typeof(PlayerData)]); // a partial class over two files

        var edges = Game.Value.Graph.Edges.Select(e => $"{e.From} -> {e.To}").ToHashSet();
        Assert.Contains("game/board -> game/battle", edges);   // GameMode's fields and calls into the army
        Assert.Contains("content -> game/flow", edges);        // the scene adds the flow's components in method bodies
        Assert.Contains("game/board -> common", edges);
    }
}
