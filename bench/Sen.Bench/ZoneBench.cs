using System.Diagnostics;
using System.Globalization;
using Sen.Server;

namespace Sen.Bench;

/// <summary>
/// One busy zone of the authored world driven by hand: 50 players walking and 200 monsters wandering, noticing,
/// chasing and striking (the players are made too tough to die, so the fighting never stops). Prints the tick's
/// median and 99th percentile time and the bytes it allocates, with the moves of the players applied between
/// ticks as the zone's loop would. Usage: <c>zone [--ticks N] [--players N] [--monsters N] [--frozen]</c>.
/// </summary>
public static class ZoneFigures
{
    private sealed class CountingClient : IZoneClient
    {
        public long Frames;
        public long Bytes;

        public void Send(sbyte command, sbyte[]? payload)
        {
            Frames++;
            Bytes += 3 + (payload?.Length ?? 0);
        }
    }

    public static int Run(string[] args)
    {
        int ticks = Arg(args, "--ticks", 6000);
        int players = Arg(args, "--players", 50);
        int monsters = Arg(args, "--monsters", 200);
        bool frozen = args.Contains("--frozen");
        var dir = Path.Combine(Path.GetTempPath(), "sen-zone-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var db = new ServerDatabase(Path.Combine(dir, "sen-server.db"));
            using var store = new CharacterStore(db);
            var world = Worlds.Default();
            var game = new GameServer(world, db, new ServerOptions(), store);
            var map = Crowded(world, monsters);
            var zone = new Zone(game, map, 0, manual: true) { MonstersFrozen = frozen };
            var clients = new List<CountingClient>();
            var rnd = new Random(3);
            var ground = world.CollisionOf(map);
            for (int i = 0; i < players; i++)
            {
                var c = new CountingClient();
                clients.Add(c);
                int x = 48 + rnd.Next(map.PixelWidth - 96);
                var row = new CharacterRow(100 + i, 1, "Bench" + i, i % 3, 0, map.Id, x, 0, 0, 0);
                var p = new Player
                {
                    Link = new PlayerLink(row.Id), Client = c, Row = row,
                    View = new PlayerView { CharId = row.Id, Name = row.Name, Gender = row.Gender, Head = 0, X = x },
                    Inventory = new Inventory(world.ItemRules, () => 0),
                };
                p.Stats.Recompute(world, p.Race, p.Inventory.Body, refill: true);
                zone.TryTakeSeat(int.MaxValue);
                p.Link.Zone = zone;
                zone.Post(new JoinMessage(p, x, ground.GroundBelow(x, 0), 0));
                zone.Post(new LoadedMessage(row.Id));
            }
            zone.RunPending();
            foreach (var p in zone.Members)
            {
                // Tough enough to be struck for the whole run.
                p.Stats.HpFull = long.MaxValue / 4;
                p.Stats.Hp = p.Stats.HpFull;
            }
            long now = Environment.TickCount64;
            var times = new double[ticks];
            long allocated = 0;
            var sw = new Stopwatch();
            for (int t = -500; t < ticks; t++)
            {
                // A fifth of the players report a step each tick (a run reports every 70 px or so).
                for (int k = 0; k < players / 5; k++)
                {
                    var p = zone.Members[(t * 7 + k * 5 & int.MaxValue) % zone.Members.Count];
                    int x = Math.Clamp(p.X + (rnd.Next(2) == 0 ? -40 : 40), 24, map.PixelWidth - 24);
                    zone.Post(new MoveMessage(p.CharId, x, ground.GroundBelow(x, p.Y - 48)));
                }
                now += Zone.TickMs;
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                zone.RunPending();
                zone.TickOnce(now);
                sw.Stop();
                if (t < 0) continue;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                times[t] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(times);
            long frames = clients.Sum(c => c.Frames), bytes = clients.Sum(c => c.Bytes);
            int alive = zone.Mobs.Count(m => m.Alive), fighting = zone.Mobs.Count(m => m.TargetId != 0);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"zone tick: {players} players, {zone.Mobs.Count} monsters{(frozen ? " (frozen)" : "")} on map {map.Id}, {ticks} ticks of {Zone.TickMs} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  median {times[ticks / 2]:F3} ms, p99 {times[(int)(ticks * 0.99)]:F3} ms, max {times[^1]:F3} ms, {allocated / (double)ticks:F0} bytes allocated per tick"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  at the end {alive} monsters alive, {fighting} fighting; {frames / (double)(ticks + 500):F0} frames ({bytes / (double)(ticks + 500) / 1024:F1} KiB) sent per tick"));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>The widest authored map with monsters, given <paramref name="count"/> spawns of its own monster kinds.</summary>
    private static ServerMap Crowded(ServerWorld world, int count)
    {
        // A map whose monsters defend their ground, so that the run is about fighting, not only wandering.
        var m = world.Maps.Values.Where(x => x.Mobs.Count > 0 && x.Mobs.All(s => world.MobRulesOf(s.TemplateId)?.Aggressive == true))
            .OrderByDescending(x => x.Width).First();
        var kinds = m.Mobs.Select(s => s.TemplateId).Distinct().ToArray();
        var ground = world.CollisionOf(m);
        var spawns = new List<ServerMob>();
        for (int i = 0; i < count; i++)
        {
            int x = 40 + (int)((m.PixelWidth - 80) * (i + 0.5) / count);
            var t = kinds[i % kinds.Length];
            var like = m.Mobs.First(s => s.TemplateId == t);
            spawns.Add(like with { X = (short)x, Y = (short)ground.GroundBelow(x, 0) });
        }
        return new ServerMap
        {
            Id = m.Id, Name = m.Name, Width = m.Width, Height = m.Height, Tiles = m.Tiles, TileId = m.TileId,
            Exits = m.Exits, Npcs = m.Npcs, Items = m.Items, SpawnX = m.SpawnX, SpawnY = m.SpawnY, Mobs = spawns,
        };
    }

    private static int Arg(string[] args, string name, int def)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : def;
    }
}
