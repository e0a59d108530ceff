/*
 * Feeds small graphs to RoomGraph and compares the reported cycles and edges with written-out
 * ones. The theory covers FindCycles, the fact EdgesInCycles together with Examples. Expected
 * texts rely on the ordinal order in which the graph keeps rooms and examples.
 */
using Fennoch.Tests.Framework;
namespace Fennoch.Tests.Architecture;

public class RoomGraphTests
{
    public static TheoryData<string, string[]> Cases => new()
    {
        // edges as "from>to", then the cycles expected, each as its path
        { "", [] },
        { "board>common battle>common flow>board flow>battle", [] },
        { "board>battle battle>board", ["battle -> board -> battle"] },
        { "levels>board board>economy economy>levels flow>levels", ["board -> economy -> levels -> board"] },
        { "a>b b>a c>d d>e e>c", ["a -> b -> a", "c -> d -> e -> c"] },
        // a shortcut back is the cycle named, not the long way round
        { "a>b b>c c>a b>a", ["a -> b -> a"] },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Finds_one_shortest_cycle_per_tangle(string edges, string[] expected)
    {
        var graph = new RoomGraph();
        // Removing empty entries makes the empty case a graph without rooms.
        foreach (var edge in edges.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (from, to) = (edge.Split('>')[0], edge.Split('>')[1]);
            graph.Add(from, to, $"{from}Type uses {to}Type");
        }
        // FindCycles lists groups in the order the search closes them, so the paths are sorted
        // here and the expected arrays must be in ordinal order.
        var found = graph.FindCycles().Select(c => string.Join(" -> ", c)).Order(StringComparer.Ordinal);
        Assert.Equal(expected, found);
    }

    [Fact]
    public void Edges_in_a_cycle_keep_their_examples_and_others_are_left_out()
    {
        var graph = new RoomGraph();
        graph.Add("board", "battle", "GameMode uses Hero");
        graph.Add("board", "battle", "GameMode uses Gate");
        graph.Add("battle", "board", "Trail uses Box");
        // Nothing leads back to flow, so it forms a group of its own and this edge must drop out.
        graph.Add("flow", "board", "Manager uses GameMode");
        Assert.Equal(
            ["battle -> board: Trail uses Box", "board -> battle: GameMode uses Gate; GameMode uses Hero"],
            graph.EdgesInCycles().Select(e => $"{e.From} -> {e.To}: {string.Join("; ", graph.Examples(e.From, e.To))}"));
    }
}
