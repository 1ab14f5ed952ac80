using System.Diagnostics;
using System.Globalization;
using Sen.Client;

namespace Sen.Bench;

/// <summary>
/// Route search over the travel graph for every ordered pair of its maps, for each race with the ice planet open:
/// the game's search against the plain walk over every path. Prints the total and the worst pair of each.
/// Usage: <c>travel [--repeat N]</c> (the game's search is repeated N times per pair to time it finely).
/// </summary>
public static class TravelFigures
{
    public static int Run(string[] args)
    {
        int repeat = args.Length > 1 && args[0] == "--repeat" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        for (int race = 0; race < 3; race++)
        {
            var d = new TravelData();
            d.LoadLinkMapBase(new TravelData.Traveller(race, 31));
            var g = d.MyLinkMaps!;
            var maps = g.Keys.Concat(g.Values.SelectMany(l => l.Select(n => n.MapID))).Distinct().Order().ToArray();
            Time(maps, (a, b) => TravelAlgorithm.FindWay(g, a, b), 1); // warm-up: compiled and cached before timing
            var (fastTotal, fastWorst, fastPair) = Time(maps, (a, b) => { for (int i = 0; i < repeat; i++) TravelAlgorithm.FindWay(g, a, b); }, repeat);
            var (slowTotal, slowWorst, slowPair) = Time(maps, (a, b) => TravelAlgorithm.FindWayExhaustive(g, b, [a]), 1);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"race {race}: {maps.Length} maps, {maps.Length * maps.Length} pairs | game's search: total {fastTotal:F1} ms, worst {fastWorst * 1000:F0} us ({fastPair}) | every path: total {slowTotal:F0} ms, worst {slowWorst:F1} ms ({slowPair})"));
        }
        return 0;
    }

    private static (double Total, double Worst, string Pair) Time(int[] maps, Action<int, int> search, int repeat)
    {
        double total = 0, worst = 0;
        string pair = "";
        var sw = new Stopwatch();
        foreach (var a in maps)
            foreach (var b in maps)
            {
                sw.Restart();
                search(a, b);
                double ms = sw.Elapsed.TotalMilliseconds / repeat;
                total += ms;
                if (ms > worst) { worst = ms; pair = a + " -> " + b; }
            }
        return (total, worst, pair);
    }
}
