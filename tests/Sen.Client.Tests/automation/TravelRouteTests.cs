using Sen.Client;

namespace Sen.Client.Tests.automation;

public sealed class TravelRouteTests
{
    private static Dictionary<int, List<MapNext>> Graph(params (int From, int To)[] links)
    {
        var g = new Dictionary<int, List<MapNext>>();
        foreach (var (from, to) in links)
        {
            if (!g.TryGetValue(from, out var l)) g[from] = l = [];
            l.Add(new MapNext(to, TypeMapNext.AutoWaypoint, null));
        }
        return g;
    }

    private static List<int>? Both(Dictionary<int, List<MapNext>> g, int start, int end)
    {
        var slow = TravelAlgorithm.FindWayExhaustive(g, end, TravelAlgorithm.GetWayPassedStart(start));
        var fast = TravelAlgorithm.FindWay(g, start, end);
        Assert.Equal(slow, fast);
        return fast;
    }

    [Fact]
    public void The_rules_of_the_best_way()
    {
        var g = Graph((1, 2), (2, 3), (1, 4), (4, 3), (3, 5), (1, 6), (6, 7), (7, 8), (8, 5), (9, 1));
        Assert.Equal([1], Both(g, 1, 1));
        Assert.Null(Both(g, 5, 1));
        Assert.Null(Both(g, 42, 1));
        // two ways of three maps: the one whose first link comes first in the lists wins
        Assert.Equal([1, 2, 3], Both(g, 1, 3));
        Assert.Equal([1, 2, 3, 5], Both(g, 1, 5));
        // a shorter way through the future map and out to the station loses against a longer one without it
        var detour = Graph((28, 102), (102, 24), (24, 7), (28, 1), (1, 2), (2, 3), (3, 24));
        Assert.Equal([28, 1, 2, 3, 24, 7], Both(detour, 28, 7));
        Assert.True(TravelAlgorithm.IsWayGoFutureAndBack([5, 28, 102, 24]));
        Assert.False(TravelAlgorithm.IsWayGoFutureAndBack([102, 24]));
        // with no other way the detour is taken
        var only = Graph((28, 102), (102, 24));
        Assert.Equal([28, 102, 24], Both(only, 28, 24));
    }

    /// <summary>The fast search returns the plain search's way for every ordered pair of maps, each race and task state.</summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(0, 31)]
    [InlineData(1, -1)]
    [InlineData(1, 31)]
    [InlineData(2, -1)]
    [InlineData(2, 31)]
    public void The_fast_search_agrees_with_the_plain_one_on_every_pair(int race, int task)
    {
        var d = new TravelData();
        d.LoadLinkMapBase(new TravelData.Traveller(race, task));
        var g = d.MyLinkMaps!;
        var maps = g.Keys.Concat(g.Values.SelectMany(l => l.Select(n => n.MapID))).Distinct().Order().ToList();
        int routes = 0;
        var wrong = new System.Collections.Concurrent.ConcurrentBag<string>();
        // The plain search walks every path, so the starts are shared out over the cores.
        Parallel.ForEach(maps, a =>
        {
            foreach (var b in maps)
            {
                var slow = TravelAlgorithm.FindWayExhaustive(g, b, [a]);
                var fast = TravelAlgorithm.FindWay(g, a, b);
                if (!Equals(slow, fast)) wrong.Add(a + " -> " + b + ": " + Show(slow) + " but " + Show(fast));
                if (fast != null) Interlocked.Increment(ref routes);
            }
        });
        Assert.Empty(wrong);
        Assert.True(routes > maps.Count * maps.Count / 2, routes + " routes among " + maps.Count + " maps");
    }

    private static bool Equals(List<int>? a, List<int>? b) => a == null ? b == null : b != null && a.SequenceEqual(b);

    private static string Show(List<int>? w) => w == null ? "none" : string.Join(" ", w);
}
