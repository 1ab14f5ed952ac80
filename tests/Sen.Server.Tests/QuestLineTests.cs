/*
 * Plays tasks on live servers with bots, while the operator console reads or sets task state and
 * spawns or kills monsters. The main test loops: it asks the server for the current step, has
 * Script.ActAsync walk, talk, hunt or pick up as the step's definition says, and polls until the
 * state moves, so the server's answers and not the script's own count steer it. A second server on
 * the same directory then shows what was stored. The gate tests try two ways into the ice region
 * before and at task 31, and the orders are tested without a server.
 */
using System.Globalization;
using Sen.Client;
using Sen.Content;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>The main line played against the server: a scripted character walks, talks, hunts and picks up what
/// its tasks ask, with the operator console crediting its kills, and the store keeps where it got to.</summary>
public sealed class QuestLineTests
{
    private static readonly TimeSpan T = TestServer.T;

    /// <summary>
    /// Takes the numbers at fields 2, 4 and 6: "ok task 3 step 1 count 4" splits into seven parts
    /// and gives (3, 1, 4). Any other answer fails with the line itself as the message, so a
    /// console error is shown as it came.
    /// </summary>
    private static (int Task, int Step, int Count) Parse(string line)
    {
        // "ok task T step S count C"
        var f = line.Split(' ');
        Assert.True(f.Length == 7 && f[0] == "ok", line);
        return (int.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[4], CultureInfo.InvariantCulture), int.Parse(f[6], CultureInfo.InvariantCulture));
    }

    /// <summary>A scripted player of one character: it moves the bot between maps by their exits and acts on its tasks.</summary>
    private sealed class Script(TestServer s, BotClient b, OperatorClient op)
    {
        private ServerWorld World => s.Server.Game.World;
        /// <summary>
        /// The console takes a character by name or by # and id. The id is read at each use, so the
        /// bot must have entered the game before the script acts.
        /// </summary>
        public string Me => "#" + b.CharId;
        /// <summary>
        /// Kept for the failure message alone: when the line gets stuck, its last 12 entries show
        /// what was tried.
        /// </summary>
        public readonly List<string> Log = [];

        public async Task<(int Task, int Step, int Count)> StateAsync() => Parse(await op.CommandAsync("task " + Me, T));

        /// <summary>
        /// Looked up anew for each use, because every map change puts the bot in another zone.
        /// </summary>
        private Zone ZoneOfMe() => s.Server.Game.Zones.Find(b.Map!.MapId, b.Map.Zone)!;

        /// <summary>Walks the exits to <paramref name="target"/> (breadth first over the map graph).</summary>
        public async Task GoToAsync(int target)
        {
            // The route is worked out again on each map and just its first exit is taken, until
            // the bot stands on the target. If it is there already, nothing is sent.
            while (b.Map!.MapId != target)
            {
                // For each map reached, the map it was found from and the exit used. The starting
                // map gets no entry, so it is excluded by hand in the search below.
                var prev = new Dictionary<int, (int From, ServerExit Exit)>();
                var queue = new Queue<int>([b.Map.MapId]);
                while (queue.Count > 0 && !prev.ContainsKey(target))
                {
                    int at = queue.Dequeue();
                    foreach (var e in World.Map(at)!.Exits)
                        if (e.TargetMap != b.Map.MapId && !prev.ContainsKey(e.TargetMap) && World.Map(e.TargetMap) != null)
                        {
                            // The first entry for a map stands; as the search goes breadth first,
                            // it belongs to a route with the fewest exits.
                            prev[e.TargetMap] = (at, e);
                            queue.Enqueue(e.TargetMap);
                        }
                }
                Assert.True(prev.ContainsKey(target), "no way from " + b.Map.MapId + " to " + target);
                // Walks back from the target to the map next to the start. For a route 0, 5, 9 it
                // begins at 9, whose From is 5, moves to 5, whose From is 0, and stops: 5 is the
                // next map.
                int step = target;
                while (prev[step].From != b.Map.MapId) step = prev[step].From;
                var x = prev[step].Exit;
                // MAP_CHANGE carries no payload and so names no exit; the position sent just
                // before it, mid-width on the exit's lower edge, tells the server which one is
                // meant.
                b.SendMove((x.MinX + x.MaxX) / 2, x.MaxY);
                b.Send(Cmd.MAP_CHANGE, (sbyte[]?)null);
                await b.ExpectAsync(Cmd.MAP_CLEAR, T);
                await b.NextMapAsync(T);
                Assert.Equal(step, b.Map.MapId);
                Log.Add("map " + step);
            }
        }

        /// <summary>
        /// Takes the position from the server's world and moves there before speaking. The reply
        /// may be a menu or plain speech, so either ends the wait; no menu entry is chosen, as
        /// opening the talk is enough for the steps played here. It throws if the NPC is not on the
        /// bot's map.
        /// </summary>
        public async Task TalkAsync(int npcTemplate)
        {
            var npc = World.Map(b.Map!.MapId)!.Npcs.First(n => n.TemplateId == npcTemplate);
            b.SendMove(npc.X, npc.Y);
            b.Send(Cmd.OPEN_UI_MENU, w => w.writeShort(npcTemplate));
            await b.ExpectAsync(f => f.Command is Cmd.OPEN_UI_CONFIRM or Cmd.OPEN_UI_SAY, T);
            Log.Add("talk " + npcTemplate);
        }

        /// <summary>Kills one live monster of the template in the bot's zone, credited to the bot (bringing one back first when all are dead).</summary>
        public async Task KillAsync(int template)
        {
            var z = ZoneOfMe();
            // Zone state is read through Ask; -1 stands for no live monster of the template.
            int index = await z.Ask(zone => zone.Mobs.FirstOrDefault(m => m.Alive && m.TemplateId == template)?.Index ?? -1);
            if (index < 0)
            {
                // The console names a monster by its index in the zone, so a dead one's index
                // serves to bring it back. First throws if the zone has no monster of this
                // template at all.
                index = await z.Ask(zone => zone.Mobs.First(m => m.TemplateId == template).Index);
                Assert.StartsWith("ok", await op.CommandAsync("spawn " + b.Map!.MapId + " " + b.Map.Zone + " " + index, T));
            }
            // Naming the character makes the kill count for its task, though the bot never fights.
            var answer = await op.CommandAsync("kill " + b.Map!.MapId + " " + b.Map.Zone + " " + index + " " + Me, T);
            Assert.StartsWith("ok killed monster " + index + " for ", answer);
        }

        /// <summary>Picks up every lying item of the template the bot may take.</summary>
        public async Task PickAsync(int template)
        {
            var z = ZoneOfMe();
            int me = b.CharId;
            // An owner below 0 means the item is free for anyone at this moment. The "is var o"
            // part matches any value and merely names it, so both checks use one reading. ToList
            // completes the query while still inside the zone.
            var items = await z.Ask(zone => zone.Ground.Snapshot(zone.Now).Where(i => i.TemplateId == template && i.OwnerAt(zone.Now) is var o && (o < 0 || o == me)).ToList());
            foreach (var it in items)
            {
                b.SendMove(it.X, it.Y);
                b.Send(Cmd.ITEMMAP_MYPICK, w => w.writeShort(it.Id));
                // Waits for the answer before going to the next item, so each reply belongs to the
                // item just asked for.
                await b.ExpectAsync(Cmd.ITEMMAP_MYPICK, T);
            }
        }

        /// <summary>Does what the current step asks once.</summary>
        public async Task ActAsync(TaskStepDef step)
        {
            // Being on the step's map comes first for every goal; a goal without a case below gets
            // the walk and nothing more.
            await GoToAsync(step.MapId);
            switch (step.Goal)
            {
                case TaskGoal.Talk or TaskGoal.Deliver:
                    await TalkAsync(step.NpcTemplate);
                    break;
                case TaskGoal.Kill:
                    await KillAsync(step.Target);
                    break;
                // Source is the monster that drops the item and Target the item itself. A kill may
                // leave nothing, in which case PickAsync finds an empty list and the step stays
                // where it was.
                case TaskGoal.Collect:
                    await KillAsync(step.Source);
                    await PickAsync(step.Target);
                    break;
            }
        }
    }

    [Fact]
    public async Task A_scripted_character_completes_the_first_ten_tasks_and_its_next_login_continues_where_it_was()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sen-quest-" + Guid.NewGuid().ToString("N"));
        var options = new ServerOptions { World = Worlds.Default(), OperatorPort = 0 };
        string world10Name = options.World.TaskOf(10, 0)!.Name;
        try
        {
            int charId;
            string guest;
            (int, int, int) end;
            long power;
            await using (var s = new TestServer(options, dir))
            {
                var token = File.ReadAllText(s.Server.Operator!.TokenPath).Trim();
                await using var op = await OperatorClient.ConnectAsync(s.Server.Operator.Port, token, T);
                await using var b = await s.ConnectAsync();
                await b.LoginGuestAsync(T);
                await b.FetchTemplatesAsync(T);
                // The tap may be called from another thread than the test's, hence a concurrent
                // queue.
                var records = new System.Collections.Concurrent.ConcurrentQueue<sbyte[]>();
                // Set before the game is entered, because the first task record arrives during the
                // entry and would otherwise be missed.
                b.Tap = f =>
                {
                    if (f.Command == Cmd.TASK_GET) records.Enqueue(f.Payload);
                    return false;
                };
                await b.EnterGameAsync("SenDiXa", 0, T);
                Assert.True(records.TryPeek(out var firstRecord), "no task record at the entry");
                var record = new myReader(firstRecord);
                Assert.Equal((0, 0), (record.readShort(), (int)record.readSByte()));
                charId = b.CharId;
                guest = b.GuestName!;
                var script = new Script(s, b, op);
                var world = s.Server.Game.World;
                var state = await script.StateAsync();
                // One action per round, so a step that asks for several kills takes several
                // rounds. The limit of 600 turns a line that no longer advances into a failure
                // with the recent log.
                for (int actions = 0; state.Task < 10; actions++)
                {
                    Assert.True(actions < 600, "stuck at " + state + " after " + string.Join(", ", script.Log.TakeLast(12)));
                    var step = world.TaskOf(state.Task, 0)!.Steps[state.Step];
                    await script.ActAsync(step);
                    // Every action but a kill that left nothing moves the task on; wait for the server's word.
                    var before = state;
                    // Asks up to 100 times with 20 ms between, about two seconds or more. A
                    // Collect step stops at the first unchanged answer, and the outer loop then
                    // kills another monster.
                    for (int i = 0; i < 100 && state == before; i++)
                    {
                        state = await script.StateAsync();
                        if (state == before && step.Goal == TaskGoal.Collect) break;
                        if (state == before) await Task.Delay(20);
                    }
                    Assert.True(state != before || step.Goal == TaskGoal.Collect, "the step " + step.Name + " of task " + before.Task + " did not move on");
                }
                end = state;
                // Read from the live zone while the server still runs; the level check comes after
                // it has been disposed.
                power = await s.Server.Game.Zones.Find(b.Map!.MapId, b.Map.Zone)!.Ask(z => z.Find(charId)!.Stats.Power);
                // The rewards on the way: the skills of tasks 2, 7 and 9 and the gear of task 1 and 5.
                var inv = await op.CommandAsync("inventory " + script.Me, T);
                // The leading colon keeps one id from matching the end of a longer one: ":2x1" is
                // not found in ":12x1".
                Assert.Contains(":" + (Items.Get(2)!.Id) + "x1", inv);
                Assert.Contains(":" + (Items.Get(5)!.Id) + "x1", inv);
                var skills = await s.Server.Game.Zones.Find(b.Map!.MapId, b.Map.Zone)!.Ask(z => z.Find(charId)!.Skills.ToArray());
                foreach (int k in new[] { 2, 3, 4 })
                    Assert.Contains(Sen.Content.Skills.Classes[0].Skills[k].Levels[0].SkillId, skills);
            }
            Assert.Equal((10, 0, 0), end);
            Assert.True(Progression.LevelOf(power) >= 5, "level " + Progression.LevelOf(power) + " after ten tasks");

            // A new start of the server: the same player logs in again and is handed task 10 where it stopped.
            await using (var s = new TestServer(options, dir))
            {
                // The first server was disposed at the end of its block, so this reads what
                // reached the file and not anything left in memory.
                var stored = s.Server.Game.Database.LoadCharacter(charId)!;
                Assert.Equal((10, 0, 0), (stored.Quest!.TaskId, stored.Quest.Step, stored.Quest.Count));
                await using var again = await s.ConnectAsync();
                again.SendClientInfo();
                // Logs in under the guest name kept from the first run, so it is the same account
                // and not a new guest.
                again.SendLogin(guest, "", 1);
                await again.ReadVersionsAsync(T);
                await again.FetchTemplatesAsync(T);
                sbyte[]? task = null;
                again.Tap = f =>
                {
                    if (f.Command == Cmd.TASK_GET) task = f.Payload;
                    return false;
                };
                // The name passed here must go unused: the account already has a character, and
                // the next check expects its old id.
                await again.EnterGameAsync("KhongTao", 0, T);
                Assert.Equal(charId, again.CharId);
                Assert.NotNull(task);
                var r = new myReader(task);
                Assert.Equal((10, 0, world10Name), (r.readShort(), (int)r.readSByte(), r.readUTF()));
            }
        }
        finally
        {
            // Pooled connections may still hold the database file. A failed delete is ignored so
            // that it cannot hide the test's own result.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>The gates of the line that the server keeps itself, and the store's reading of the orders.</summary>
public sealed class QuestGateTests
{
    private static readonly TimeSpan T = TestServer.T;

    [Fact]
    public async Task The_ice_planet_captain_takes_no_one_before_task_31_and_then_flies_on_the_task()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sen-gate-" + Guid.NewGuid().ToString("N"));
        await using var s = new TestServer(new ServerOptions { World = Worlds.Default(), OperatorPort = 0 }, dir);
        var token = File.ReadAllText(s.Server.Operator!.TokenPath).Trim();
        await using var op = await OperatorClient.ConnectAsync(s.Server.Operator.Port, token, T);
        await using var b = await s.ConnectAsync();
        await b.LoginGuestAsync(T);
        await b.FetchTemplatesAsync(T);
        await b.EnterGameAsync("SenBangGia", 2, T);
        var world = s.Server.Game.World;
        var city = world.Map(Tasks.RoyalCity)!;
        var captain = city.Npcs.First(n => n.TemplateId == Npcs.IceCaptain);
        // The client answers a menu with an entry's position, so the position is looked up by
        // where the entry leads for race 2, the one this character is made with. Entries without a
        // Target give null and cannot match.
        int select = captain.Menu!.Select((e, i) => (e, i)).First(x => x.e.Target?.Invoke(2) == MapGraph.IcePlanet).i;
        int id = b.CharId;
        // Puts the character beside the captain from inside its zone instead of walking there. The
        // returned 0 is there because Ask needs a result.
        await s.Server.Game.Zones.Find(b.Map!.MapId, b.Map.Zone)!.Ask(z =>
        {
            z.SendToMap(z.Find(id)!, city, captain.X, captain.Y);
            return 0;
        });
        await b.NextMapAsync(T);
        Assert.Equal(Tasks.RoyalCity, b.Map!.MapId);

        // The menu has to be opened and seen before an entry is picked, since the second message
        // answers the first. The caller waits for the outcome, which differs before and at task
        // 31.
        async Task AskForTheFlight()
        {
            b.Send(Cmd.OPEN_UI_MENU, w => w.writeShort(captain.TemplateId));
            await b.ExpectAsync(Cmd.OPEN_UI_CONFIRM, T);
            b.Send(Cmd.OPEN_UI_CONFIRM, w =>
            {
                w.writeShort(captain.TemplateId);
                w.writeByte(select);
            });
        }
        await AskForTheFlight();
        // Waiting for either outcome makes a wrongly granted flight fail at once on the next check
        // instead of running into the timeout.
        var said = await b.ExpectAsync(f => f.Command is Cmd.OPEN_UI_SAY or Cmd.MAP_CLEAR, T);
        Assert.Equal(Cmd.OPEN_UI_SAY, said.Command);
        Assert.Equal(Tasks.RoyalCity, b.Map.MapId);

        // The console sets the task and answers with the new state, so the second attempt differs
        // from the first in the task alone.
        Assert.Equal("ok task 31 step 0 count 0", await op.CommandAsync("task #" + id + " 31", T));
        await AskForTheFlight();
        await b.ExpectAsync(Cmd.MAP_CLEAR, T);
        await b.NextMapAsync(T);
        Assert.Equal(MapGraph.IcePlanet, b.Map.MapId);
        // The talk with the captain and the arrival were the first two steps of the task.
        Assert.Equal("ok task 31 step 2 count 0", await op.CommandAsync("task #" + id, T));
    }

    [Fact]
    public async Task The_walking_road_into_the_ice_region_is_closed_before_task_31_and_the_player_stays_beside_the_exit()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sen-gate-" + Guid.NewGuid().ToString("N"));
        await using var s = new TestServer(new ServerOptions { World = Worlds.Default(), OperatorPort = 0 }, dir);
        var token = File.ReadAllText(s.Server.Operator!.TokenPath).Trim();
        await using var op = await OperatorClient.ConnectAsync(s.Server.Operator.Port, token, T);
        await using var b = await s.ConnectAsync();
        await b.LoginGuestAsync(T);
        await b.FetchTemplatesAsync(T);
        await b.EnterGameAsync("SenDuongTuyet", 1, T);
        var road = s.Server.Game.World.Map(80)!;
        // Chosen by the region it leads to, so the test does not depend on the exit's place in the
        // list.
        var exit = road.Exits.First(e => Regions.Of(e.TargetMap) == Region.BangGia);
        int id = b.CharId;
        await s.Server.Game.Zones.Find(b.Map!.MapId, b.Map.Zone)!.Ask(z =>
        {
            z.SendToMap(z.Find(id)!, road, road.SpawnX, road.SpawnY);
            return 0;
        });
        await b.NextMapAsync(T);
        Assert.Equal(80, b.Map!.MapId);
        // The bot has its own exit objects, built from what it was sent; the matching one is found
        // by its edges because TakeExitAsync is given the bot's.
        var botExit = b.Map.Exits.First(e => e.MinX == exit.MinX && e.MaxX == exit.MaxX && e.MinY == exit.MinY);

        await b.WalkToAsync((exit.MinX + exit.MaxX) / 2, exit.MaxY);
        b.Send(Cmd.MAP_CHANGE, (sbyte[]?)null);
        // the refusal is said first, then the same map is shown again with the player out of the exit's reach
        var said = await b.ExpectAsync(f => f.Command is Cmd.SERVER_MESSAGE or Cmd.MAP_CLEAR, T);
        Assert.Equal(Cmd.SERVER_MESSAGE, said.Command);
        Assert.Equal("Bạn chưa thể đến khu vực này", new myReader(said.Payload).readUTF());
        await b.ExpectAsync(Cmd.MAP_CLEAR, T);
        var again = await b.NextMapAsync(T);
        Assert.Equal(80, again.MapId);
        Assert.False(exit.Contains(again.X, again.Y, 24), "left standing in the exit at " + again.X);
        // Asks the server as well, so the result does not rest on the bot's view of the map.
        Assert.Equal(80, await s.Server.Game.Zones.Find(80, again.Zone)!.Ask(z => z.Find(id)!.MapId));

        Assert.Equal("ok task 31 step 0 count 0", await op.CommandAsync("task #" + id + " 31", T));
        // The same exit now lets the player through, which shows that the task was what held it
        // shut.
        var ice = await b.TakeExitAsync(botExit, T);
        Assert.Equal(exit.TargetMap, ice.MapId);
    }

    /// <summary>
    /// Entries are parted by semicolons and hold three numbers parted by colons. In the fourth case
    /// a negative last number, a letter and a missing field each drop their entry; in the last, an
    /// empty entry is skipped and its neighbours are kept.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("3:1:5", 1)]
    [InlineData("3:1:5;12:27:0", 2)]
    [InlineData("3:1:-5;x:1:2;4:4", 0)]
    [InlineData("1:1:1;;2:2:2", 2)]
    public void Stored_orders_read_back_and_anything_malformed_is_left_out(string text, int count)
    {
        var orders = TaskProgress.ParseOrders(text);
        Assert.Equal(count, orders.Count);
        // Writing the parsed orders out and reading them again must give the same list, so a save
        // and load loses nothing.
        Assert.Equal(orders, TaskProgress.ParseOrders(new TaskProgress(0, 0, 0, 0, orders).OrdersText()));
    }

    [Fact]
    public void Orders_are_handed_out_once_a_day_and_kept_through_it()
    {
        var world = Worlds.Default();
        var day = new DateTime(2026, 12, 25, 8, 0, 0, DateTimeKind.Utc);
        var q = Zone.WithTodaysOrders(world, 0, TaskProgress.New with { TaskId = 12 }, day);
        Assert.NotEmpty(q.Orders);
        Assert.All(q.Orders, o => Assert.NotNull(world.OrderFor(o.MobTemplate, o.MapId)));
        // A count of 4 on the first order stands for work already done, so both keeping and
        // renewing the orders can be seen.
        var worked = q with { Orders = [q.Orders[0] with { Count = 4 }, .. q.Orders.Skip(1)] };
        // 08:00 plus 15 hours is 23:00 on the same UTC day, so the very same object comes back and
        // no progress is lost.
        Assert.Same(worked, Zone.WithTodaysOrders(world, 0, worked, day.AddHours(15)));
        var tomorrow = Zone.WithTodaysOrders(world, 0, worked, day.AddDays(1));
        // A day later the counts are back at 0, so yesterday's 4 is not carried into the new
        // orders.
        Assert.All(tomorrow.Orders, o => Assert.Equal(0, o.Count));
    }
}
