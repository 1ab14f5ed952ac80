using Sen.Content;
using Xunit.Abstractions;

namespace Sen.Server.Tests.Content;

/// <summary>The main line over the authored world: every step can be done where it says, in the order the
/// client's own gates allow, and the rewards and the hunts lead to level 30.</summary>
public sealed class QuestContentTests(ITestOutputHelper output)
{
    private static readonly ServerWorld World = Worlds.Default();

    /// <summary>Maps a character on task <paramref name="task"/> can reach from <paramref name="from"/>: exits and NPC travel it may take.</summary>
    private static HashSet<int> Reachable(int from, int race, int task)
    {
        var seen = new HashSet<int> { from };
        var queue = new Queue<int>([from]);
        void Go(int to)
        {
            if (World.Map(to) != null && (World.TravelNeedsTask(to) is var needs && task >= needs) && seen.Add(to)) queue.Enqueue(to);
        }
        void Menu(IReadOnlyList<ServerMenuEntry>? menu)
        {
            foreach (var e in menu ?? [])
            {
                if (e.Target != null) Go(e.Target(race));
                Menu(e.Sub);
            }
        }
        while (queue.Count > 0)
        {
            var m = World.Map(queue.Dequeue())!;
            foreach (var e in m.Exits) Go(e.TargetMap);
            foreach (var n in m.Npcs) Menu(n.Menu);
        }
        return seen;
    }

    /// <summary>NPC templates the client leaves out of a map while the task record says so.</summary>
    private static bool ClientHides(int npc, int task, int step) =>
        npc == 6 || (npc is 7 or 8 or 9 && (task < 7 || (task == 7 && step <= 1))) || (npc == 16 && task < 6)
        || (task == 0 && ((npc == 4 && step < 4) || (npc == 3 && step < 3)));

    [Fact]
    public void Every_step_of_every_race_can_be_done_where_it_says_and_the_line_keeps_the_clients_gates()
    {
        Assert.True(Tasks.Count >= 30, "the line has " + Tasks.Count + " tasks");
        for (int race = 0; race < 3; race++)
        {
            var line = Tasks.LineOf(race);
            Assert.Equal(Tasks.Count, line.Count);
            int at = World.StartMap(race);
            for (int id = 0; id < line.Count; id++)
            {
                var t = line[id];
                Assert.Equal(id, t.Id);
                Assert.False(string.IsNullOrWhiteSpace(t.Name + t.Detail));
                Assert.InRange(t.Steps.Count, 1, 7);
                for (int k = 0; k < t.Steps.Count; k++)
                {
                    var s = t.Steps[k];
                    string where = "race " + race + " task " + id + " step " + k + " (" + s.Name + ")";
                    var map = World.Map(s.MapId);
                    Assert.True(map != null, where + ": no map " + s.MapId);
                    Assert.False(string.IsNullOrWhiteSpace(s.Name) || string.IsNullOrWhiteSpace(s.Content), where);
                    Assert.True(Reachable(at, race, id).Contains(s.MapId), where + ": map " + s.MapId + " cannot be reached from " + at);
                    at = s.MapId;
                    switch (s.Goal)
                    {
                        case TaskGoal.Talk or TaskGoal.Deliver:
                            Assert.True(map!.Npcs.Any(n => n.TemplateId == s.NpcTemplate), where + ": no NPC " + s.NpcTemplate + " on map " + s.MapId);
                            Assert.False(ClientHides(s.NpcTemplate, id, k), where + ": the client hides NPC " + s.NpcTemplate + " then");
                            Assert.InRange(s.NpcTemplate, 0, 127);
                            break;
                        case TaskGoal.Kill:
                            Assert.True(map!.Mobs.Any(m => m.TemplateId == s.Target), where + ": monster " + s.Target + " does not live on map " + s.MapId);
                            Assert.InRange(s.Count, 1, 60);
                            break;
                        case TaskGoal.Collect:
                            Assert.True(map!.Mobs.Any(m => m.TemplateId == s.Source), where + ": monster " + s.Source + " does not live on map " + s.MapId);
                            Assert.Equal(Items.NhiemVu, Items.Get(s.Target)!.Type);
                            // What is collected is then brought to someone, who takes no more than that.
                            var bring = t.Steps[k + 1];
                            Assert.Equal((TaskGoal.Deliver, s.Target), (bring.Goal, bring.Target));
                            Assert.True(bring.Count <= s.Count, where);
                            break;
                        case TaskGoal.Reach:
                            Assert.Equal(-1, s.NpcTemplate);
                            break;
                    }
                    if (s.Goal == TaskGoal.Deliver && (k == 0 || t.Steps[k - 1].Goal != TaskGoal.Collect))
                        Assert.True(t.Steps[k - 1].Gives == s.Target && s.Count == 1, where + ": nothing gives what it asks for");
                }
                foreach (var item in t.Reward.Items)
                {
                    var d = Items.Get(item);
                    Assert.True(d != null, "task " + id + " gives no item " + item);
                    Assert.True(d!.Gender is 3 || d.Gender == race, "task " + id + " gives race " + race + " another race's " + d.Name);
                }
                foreach (var tpl in t.Reward.Skills) Assert.Contains((sbyte)tpl, Sen.Content.Skills.TemplateIds[race]);
                // The last step is done with an NPC, who can ask the player to make room for the reward.
                if (t.Reward.Items.Count > 0) Assert.True(t.Steps[^1].Goal is TaskGoal.Talk or TaskGoal.Deliver, "task " + id + " pays items away from an NPC");
            }
            // Skills are picked from task 2 on, and the line hands out all six by the time duels open (task 14).
            var learnt = line.Take(15).SelectMany(t => t.Reward.Skills).ToList();
            Assert.Equal(Sen.Content.Skills.TemplateIds[race].Skip(2).Select(x => (int)x), learnt);
            Assert.Empty(line[0].Reward.Skills.Concat(line[1].Reward.Skills));
            // The ice planet opens with task 31, whose steps go there.
            Assert.Contains(line[Tasks.IcePlanetTask].Steps, s => s.Goal == TaskGoal.Reach && s.MapId == MapGraph.IcePlanet);
            // Nothing before it sends the player into the ice region, whose every road is closed until then.
            Assert.DoesNotContain(line.Take(Tasks.IcePlanetTask).SelectMany(t => t.Steps), s => Regions.Of(s.MapId) == Region.BangGia);
            for (int task = 0; task < Tasks.IcePlanetTask; task++)
                Assert.DoesNotContain(Orders.Of(race, task), o => Regions.Of(o.MapId) == Region.BangGia);
        }
        foreach (int map in Regions.Def(Region.BangGia).Maps) Assert.Equal(Tasks.IcePlanetTask, World.TravelNeedsTask(map));
        Assert.Equal(0, World.TravelNeedsTask(80));
    }

    [Fact]
    public void The_level_table_and_the_rewards_take_a_hunter_of_each_region_to_level_30_in_a_bounded_number_of_kills()
    {
        var table = Progression.LevelTable;
        for (int l = 2; l < table.Count; l++) Assert.True(table[l] > table[l - 1], "level " + l + " needs no more than the one before");
        Assert.Equal(table, Sen.Content.Blobs.ExpTable);
        for (int race = 0; race < 3; race++)
        {
            long power = 0;
            int kills = 0, level30At = -1, killsAt30 = -1;
            int lastHunt = -1;
            var rows = new List<string>();
            foreach (var t in Tasks.LineOf(race))
            {
                foreach (var s in t.Steps)
                {
                    int prey = s.Goal == TaskGoal.Kill ? s.Target : s.Goal == TaskGoal.Collect ? s.Source : -1;
                    if (prey < 0) continue;
                    // A collect step takes as many kills as its drop chance asks for on average.
                    int n = s.Goal == TaskGoal.Kill ? s.Count : (s.Count * 100 + Zone.CollectDropPercent - 1) / Zone.CollectDropPercent;
                    int level = Mobs.All[prey].Level;
                    // Hunting on: a player who is more than three levels behind the region hunts there until it catches up.
                    while (Progression.LevelOf(power) + 3 < level && kills < 100_000)
                    {
                        power += Progression.KillPower(level);
                        kills++;
                    }
                    for (int i = 0; i < n; i++)
                    {
                        power += Progression.KillPower(level);
                        kills++;
                        if (killsAt30 < 0 && Progression.LevelOf(power) >= Progression.TargetLevel) killsAt30 = kills;
                    }
                    lastHunt = prey;
                }
                power += t.Reward.Power;
                if (killsAt30 < 0 && Progression.LevelOf(power) >= Progression.TargetLevel) killsAt30 = kills;
                if (level30At < 0 && Progression.LevelOf(power) >= Progression.TargetLevel) level30At = t.Id;
                rows.Add("task " + t.Id + ": level " + Progression.LevelOf(power) + ", " + kills + " kills");
            }
            // Past the end of the line: hunting the last region's monsters.
            output.WriteLine("race " + race + ": level 30 after " + killsAt30 + " kills" + (level30At >= 0 ? ", during task " + level30At : ", after the line") + "; " + string.Join("; ", rows));
            // A few hours of play: hundreds of kills, not thousands (and not a handful).
            Assert.InRange(killsAt30, 300, 1500);
            // The early line is a walk, not a grind: level 10 comes with the tasks of the home planet.
            Assert.True(level30At < 0 || level30At >= 20, "race " + race + " reaches level 30 already at task " + level30At);
        }
    }
    [Fact]
    public void Every_daily_order_fits_the_message_that_carries_it_and_reads_back_as_it_was()
    {
        int offered = 0;
        for (int race = 0; race < 3; race++)
        {
            for (int task = 0; task <= Tasks.Count; task++)
            {
                var orders = World.OrdersOf(race, task);
                Assert.InRange(orders.Count, task == 0 ? 0 : 1, Orders.PerDay);
                for (int i = 0; i < orders.Count; i++)
                {
                    var d = orders[i];
                    // An order is about a monster that lives where it says.
                    Assert.Contains(World.Map(d.MapId)!.Mobs, m => m.TemplateId == d.MobTemplate);
                    var bytes = ClientSession.OrderRecord(i, d, d.Count + 5);
                    Assert.NotNull(bytes);
                    // The client's fields: id i8, count i16, max i16, name, description, monster i8, map i8.
                    var r = new Sen.Client.myReader(bytes!);
                    Assert.Equal((i, d.Count, d.Count), (r.readSByte(), r.readShort(), r.readShort()));
                    Assert.Equal((d.Name, d.Description), (r.readUTF(), r.readUTF()));
                    Assert.Equal((d.MobTemplate, d.MapId), (r.readSByte(), r.readSByte()));
                    Assert.Equal(0, r.available());
                    offered++;
                }
            }
        }
        Assert.True(offered > 0);
        // What the byte cannot carry is never written: a map past 127 would reach the client as a negative id.
        Assert.Null(ClientSession.OrderRecord(0, new OrderDef(3, 131, 20, "x", "y", 1, 1), 0));
        Assert.Null(ClientSession.OrderRecord(0, new OrderDef(200, 1, 20, "x", "y", 1, 1), 0));
        Assert.Null(Orders.For(Tasks.PreyOf(160), 160));
    }
}
