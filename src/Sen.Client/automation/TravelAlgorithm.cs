namespace Sen.Client;

/// <summary>
/// Routes over the travel graph. A way is the list of maps a journey visits, the current map first and the
/// destination last, no map twice. The best way has the fewest maps, never takes the detour into the future map
/// and back out to the station when another way exists, and among equals is the one the link order finds first.
/// </summary>
public static class TravelAlgorithm
{
    public static List<int>? FindWay(int idMapStart, int idMapEnd) => FindWay(TravelData.GI().MyLinkMaps, idMapStart, idMapEnd);

    /// <summary>
    /// The best way from <paramref name="start"/> to <paramref name="end"/> over <paramref name="graph"/>. It walks the
    /// simple paths in the same order as <see cref="FindWayExhaustive"/> and picks the same way without walking them
    /// all. First only the shortest ways are walked (a branch that cannot reach the destination in the fewest maps
    /// possible is skipped): the first of them without the detour is the answer. When each shortest way has the
    /// detour, every path is walked in order, skipping each branch that cannot beat the best found so far.
    /// </summary>
    public static List<int>? FindWay(IReadOnlyDictionary<int, List<MapNext>>? graph, int start, int end)
    {
        if (start == end) return [start];
        if (graph == null || !graph.ContainsKey(start)) return null;
        var remaining = DistancesTo(graph, end);
        if (!remaining.ContainsKey(start)) return null;
        var shortest = new Search(graph, end, remaining, remaining[start] + 1);
        shortest.Start(start);
        if (shortest.Best != null && !shortest.BestBad) return shortest.Best;
        var every = new Search(graph, end, remaining, int.MaxValue);
        every.Start(start);
        return every.Best;
    }

    private sealed class Search(IReadOnlyDictionary<int, List<MapNext>> graph, int end, Dictionary<int, int> remaining, int limit)
    {
        public readonly List<int> Path = [];
        public readonly HashSet<int> OnPath = [];
        public List<int>? Best;
        public bool BestBad;
        private bool done;

        public void Start(int start)
        {
            Path.Add(start);
            OnPath.Add(start);
            Walk(start, false);
        }

        private void Walk(int last, bool bad)
        {
            if (last == end)
            {
                if (Best == null || Better(bad, Path.Count, BestBad, Best.Count))
                {
                    Best = [.. Path];
                    BestBad = bad;
                }
                // Within the shortest length nothing later beats a way without the detour.
                done = limit != int.MaxValue && !bad;
                return;
            }
            if (!graph.TryGetValue(last, out var links)) return;
            foreach (var link in links)
            {
                if (done) return;
                int next = link.MapID;
                if (OnPath.Contains(next) || !remaining.TryGetValue(next, out int toGo)) continue;
                bool nextBad = bad || (Path.Count >= 2 && IsDetour(Path[^2], Path[^1], next));
                // The shortest way this branch could give; skip it when even that cannot win.
                int fewest = Path.Count + 1 + toGo;
                if (fewest > limit || Best != null && !CanBeat(nextBad, fewest)) continue;
                Path.Add(next);
                OnPath.Add(next);
                Walk(next, nextBad);
                Path.RemoveAt(Path.Count - 1);
                OnPath.Remove(next);
            }
        }

        private bool CanBeat(bool bad, int shortest)
        {
            if (!bad && BestBad) return true;
            if (bad && !BestBad) return false;
            return shortest < Best!.Count;
        }
    }

    private static bool Better(bool bad1, int len1, bool bad2, int len2) =>
        bad1 != bad2 ? !bad1 : len1 < len2;

    /// <summary>For every map that can reach <paramref name="end"/>, the fewest maps of a way from it, the destination included, minus one.</summary>
    private static Dictionary<int, int> DistancesTo(IReadOnlyDictionary<int, List<MapNext>> graph, int end)
    {
        var reverse = new Dictionary<int, List<int>>();
        foreach (var (from, links) in graph)
            foreach (var l in links)
            {
                if (!reverse.TryGetValue(l.MapID, out var list)) reverse[l.MapID] = list = [];
                list.Add(from);
            }
        var dist = new Dictionary<int, int> { [end] = 0 };
        var queue = new Queue<int>();
        queue.Enqueue(end);
        while (queue.Count > 0)
        {
            int m = queue.Dequeue();
            if (!reverse.TryGetValue(m, out var froms)) continue;
            foreach (var f in froms)
                if (dist.TryAdd(f, dist[m] + 1)) queue.Enqueue(f);
        }
        return dist;
    }

    private static bool IsDetour(int a, int b, int c) => a is 27 or 28 or 29 && b == 102 && c == 24;

    // The plain search, kept as the rule the fast one must agree with: every simple path, each extended from the
    // way so far, the best of each level chosen in link order.

    public static List<int> GetWayPassedStart(int idMapStart) => [idMapStart];

    public static List<int> GetWayPassedNext(List<int> wayPassed, int idMapNext) => [.. wayPassed, idMapNext];

    public static List<int>? FindWayExhaustive(IReadOnlyDictionary<int, List<MapNext>>? graph, int idMapEnd, List<int> wayPassed)
    {
        int last = wayPassed[^1];
        if (last == idMapEnd) return wayPassed;
        if (graph == null || !graph.TryGetValue(last, out var links)) return null;
        var ways = new List<List<int>>();
        foreach (var link in links)
        {
            if (wayPassed.Contains(link.MapID)) continue;
            var way = FindWayExhaustive(graph, idMapEnd, GetWayPassedNext(wayPassed, link.MapID));
            if (way != null) ways.Add(way);
        }
        return GetBestWay(ways);
    }

    public static List<int>? GetBestWay(List<List<int>> ways)
    {
        if (ways.Count == 0) return null;
        var best = ways[0];
        for (int i = 1; i < ways.Count; i++)
            if (IsWayBetter(ways[i], best)) best = ways[i];
        return best;
    }

    public static bool IsWayBetter(List<int> way1, List<int> way2) =>
        Better(IsWayGoFutureAndBack(way1), way1.Count, IsWayGoFutureAndBack(way2), way2.Count);

    /// <summary>True when the way goes from one of the three villages into the future map and straight out to the station.</summary>
    public static bool IsWayGoFutureAndBack(List<int> way)
    {
        for (int i = 0; i + 2 < way.Count; i++)
            if (IsDetour(way[i], way[i + 1], way[i + 2])) return true;
        return false;
    }

    public static bool IsBadWay(List<int> way) => IsWayGoFutureAndBack(way);
}
