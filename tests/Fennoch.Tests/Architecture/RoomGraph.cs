namespace Fennoch.Tests.Architecture;

/// <summary>A directed graph between rooms, each edge keeping one example of the reference that made it.</summary>
public sealed class RoomGraph
{
    readonly SortedDictionary<string, SortedDictionary<string, string>> edges = new(StringComparer.Ordinal);
    readonly Dictionary<(string, string), SortedSet<string>> allExamples = new();

    public void Add(string from, string to, string example = "")
    {
        if (from == to) return;
        if (!edges.TryGetValue(from, out var targets)) edges[from] = targets = new(StringComparer.Ordinal);
        targets.TryAdd(to, example);
        if (!allExamples.TryGetValue((from, to), out var examples)) allExamples[(from, to)] = examples = new(StringComparer.Ordinal);
        examples.Add(example);
        if (!edges.ContainsKey(to)) edges[to] = new(StringComparer.Ordinal);
    }

    public IEnumerable<(string From, string To, string Example)> Edges =>
        edges.SelectMany(e => e.Value.Select(t => (e.Key, t.Key, t.Value)));

    /// <summary>Every distinct example of an edge, for a fixer who wants the whole list.</summary>
    public IReadOnlyCollection<string> Examples(string from, string to) => allExamples[(from, to)];

    /// <summary>
    /// One shortest cycle per strongly connected group of rooms, as a path that starts and ends on the same room.
    /// Empty when the graph has no cycle.
    /// </summary>
    public List<List<string>> FindCycles()
    {
        var cycles = new List<List<string>>();
        foreach (var group in StronglyConnected().Where(g => g.Count > 1))
        {
            var start = group.Min(StringComparer.Ordinal)!;
            cycles.Add(ShortestCycle(start, group));
        }
        return cycles;
    }

    /// <summary>Every edge that lies inside a cycle, so a fixer sees all of them, not only the shortest path.</summary>
    public List<(string From, string To, string Example)> EdgesInCycles()
    {
        var groupOf = new Dictionary<string, int>();
        var groups = StronglyConnected();
        for (int i = 0; i < groups.Count; i++)
            foreach (var room in groups[i]) groupOf[room] = i;
        return Edges.Where(e => groupOf[e.From] == groupOf[e.To]).ToList();
    }

    List<string> ShortestCycle(string start, HashSet<string> group)
    {
        // Breadth-first from start inside its group until an edge leads back to start.
        var previous = new Dictionary<string, string>();
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var room = queue.Dequeue();
            foreach (var next in edges[room].Keys.Where(group.Contains))
            {
                if (next == start)
                {
                    var path = new List<string> { start };
                    for (var at = room; at != start; at = previous[at]) path.Add(at);
                    path.Add(start);
                    path.Reverse();
                    return path;
                }
                if (previous.TryAdd(next, room)) queue.Enqueue(next);
            }
        }
        throw new InvalidOperationException($"{start} lies in a group but on no cycle");
    }

    // Tarjan's algorithm; recursion is fine, the room graph has a dozen nodes.
    List<HashSet<string>> StronglyConnected()
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var onStack = new HashSet<string>();
        var stack = new Stack<string>();
        var groups = new List<HashSet<string>>();
        int counter = 0;

        void Visit(string room)
        {
            index[room] = low[room] = counter++;
            stack.Push(room);
            onStack.Add(room);
            foreach (var next in edges[room].Keys)
            {
                if (!index.TryGetValue(next, out var seen))
                {
                    Visit(next);
                    low[room] = Math.Min(low[room], low[next]);
                }
                else if (onStack.Contains(next))
                    low[room] = Math.Min(low[room], seen);
            }
            if (low[room] != index[room]) return;
            var group = new HashSet<string>();
            string member;
            do
            {
                member = stack.Pop();
                onStack.Remove(member);
                group.Add(member);
            } while (member != room);
            groups.Add(group);
        }

        foreach (var room in edges.Keys)
            if (!index.ContainsKey(room)) Visit(room);
        return groups;
    }
}
