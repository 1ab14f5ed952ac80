/*
 * Runs the server as a child process on a temporary data folder, loads it through a player bot and
 * an operator console at once, and kills it without warning. The gives sent and the gives answered
 * form the upper and lower bounds for what the database may hold. The file is then read directly,
 * and a second server, started inside the test on the same folder, must show the player the same
 * items. The child has to be dead and the direct reader disposed before that second server opens
 * the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Sen.Client;
using Xunit.Abstractions;

namespace Sen.Server.Tests;

/// <summary>
/// The server executable killed with SIGKILL in the middle of a burst of pickups and moves: the file it leaves
/// holds every item exactly once, loses at most the last second, and is what the player finds at the next login.
/// </summary>
public sealed partial class CrashTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Returns 0 when the signal was delivered.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int sig);

    /// <summary>
    /// The child is started with port 0, so the port it really got has to be read from its output.
    /// </summary>
    [GeneratedRegex(@"listening on 127\.0\.0\.1:(\d+) ")]
    private static partial Regex GameLine();

    [GeneratedRegex(@"operator console on 127\.0\.0\.1:(\d+), token in (.+)$")]
    private static partial Regex OperatorLine();

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-crash-" + Guid.NewGuid().ToString("N"));
    private static readonly TimeSpan T = TestServer.T;
    private const int Shirt = 0, Bean = 91, Shirts = 5;

    public void Dispose()
    {
        // Pooled connections keep the database file open, which on some systems stops the folder
        // from being deleted. A folder that was never created raises an IOException subclass, so
        // the catch covers the early return too.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Rows, places and uids are counted apart so that duplicates show: two rows sharing one uid
    /// give Rows 2 but Uids 1, and two rows in one slot give Rows 2 but Places 1.
    /// </summary>
    private static (long Shirts, long Beans, int Rows, int Places, int Uids) Count(IReadOnlyList<(Place Place, int Slot, InventoryItem Item)> items) =>
        (items.Where(i => i.Item.TemplateId == Shirt).Sum(i => (long)i.Item.Quantity),
         items.Where(i => i.Item.TemplateId == Bean).Sum(i => (long)i.Item.Quantity),
         items.Count, items.Select(i => (i.Place, i.Slot)).Distinct().Count(), items.Select(i => i.Item.Uid).Distinct().Count());

    /// <summary>Reads the character's items from the file while the server runs (WAL lets a reader in).</summary>
    private (long Shirts, long Beans) Peek(int charId)
    {
        // Without pooling, each poll closes its handle on the file again.
        using var db = new SqliteConnection("Data Source=" + Path.Combine(_dir, "sen-server.db") + ";Mode=ReadOnly;Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT template, SUM(quantity) FROM items WHERE char_id = $c GROUP BY template";
        c.Parameters.AddWithValue("$c", charId);
        using var r = c.ExecuteReader();
        // A template with no rows is missing from the grouped result, so its total stays 0.
        long s = 0, b = 0;
        while (r.Read())
        {
            if (r.GetInt32(0) == Shirt) s = r.GetInt64(1);
            else if (r.GetInt32(0) == Bean) b = r.GetInt64(1);
        }
        return (s, b);
    }

    [Fact]
    public async Task A_kill_mid_burst_leaves_every_item_in_one_place_and_loses_at_most_the_last_second()
    {
        // Elsewhere the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(LocalServer).Assembly.Location, "--port", "0", "--data", _dir, "--world", "tiny", "--operator", "0" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained and dropped; a full pipe would block the child.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        int charId;
        string guest;
        // Raised before each give goes out, so it is the most beans that can have been stored.
        long sent = 0;
        var acked = new List<(long At, long Total)>();
        var clock = Stopwatch.StartNew();
        long killedAt;
        int boxLists = 0;
        try
        {
            // The game line must be the first line printed and the operator line the second; a
            // closed stream gives null, which becomes an empty string and fails the match.
            var game = GameLine().Match(await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? "");
            Assert.True(game.Success);
            var console = OperatorLine().Match(await p.StandardOutput.ReadLineAsync().WaitAsync(T) ?? "");
            Assert.True(console.Success);
            await using var bot = new Bots.BotClient();
            await bot.ConnectAsync("127.0.0.1", int.Parse(game.Groups[1].Value));
            await bot.LoginGuestAsync(T);
            await bot.FetchTemplatesAsync(T);
            await bot.EnterGameAsync("Chay0001", 0, T);
            charId = bot.CharId;
            guest = bot.GuestName!;
            await using var op = await OperatorClient.ConnectAsync(int.Parse(console.Groups[1].Value), File.ReadAllText(console.Groups[2].Value), T);
            Assert.StartsWith("ok", await op.CommandAsync("give #" + charId + " " + Shirt + " " + Shirts, T));
            var until = DateTime.UtcNow + T;
            while (Peek(charId).Shirts != Shirts && DateTime.UtcNow < until) await Task.Delay(20);
            // The shirts must be on disk before the burst, since the final check expects all five
            // whatever the last second loses.
            Assert.Equal(Shirts, Peek(charId).Shirts);

            await bot.OpenTinyChestAsync(T);
            await bot.ExpectAsync(f => f.Command == Cmd.BOX && f.Payload.Length > 0 && f.Payload[0] == 1, T);

            // The burst: beans picked one at a time (given through the console, as loot would be) while the player
            // moves its shirts between bag and box as fast as it can.
            bot.Tap = f =>
            {
                // The count is raised in the bot's callback and read by the test, hence the
                // interlocked write and volatile read.
                if (f.Command == Cmd.BOX) Interlocked.Increment(ref boxLists);
                return true;
            };
            using var stop = new CancellationTokenSource();
            var mover = Task.Run(async () =>
            {
                // The seed fixes the sequence of moves, though not their timing against the gives.
                // Slots 0 to 7 are drawn, so some requests name an empty slot.
                var rnd = new Random(5);
                try
                {
                    while (!stop.IsCancellationRequested && !bot.Closed)
                    {
                        bot.Send(Cmd.GET_ITEM, w =>
                        {
                            w.writeByte(rnd.Next(2) == 0 ? ClientSession.BagToBox : ClientSession.BoxToBag);
                            w.writeByte(rnd.Next(8));
                        });
                        // Well under the server's flood limit (200 frames a second), even when a busy machine bunches them.
                        await Task.Delay(15);
                    }
                }
                catch (IOException)
                {
                    // The server is gone.
                }
            });
            var burstStart = clock.ElapsedMilliseconds;
            // Between 1200 and 1799 ms, so the kill falls at a varying moment. Staying above one
            // second leaves early gives old enough to be required: a kill 1500 ms in demands those
            // answered in the first 500.
            var killAfter = 1200 + new Random().Next(600);
            while (clock.ElapsedMilliseconds - burstStart < killAfter)
            {
                sent++;
                var answer = await op.CommandAsync("give #" + charId + " " + Bean, T);
                Assert.StartsWith("ok", answer);
                // Stamped after the answer arrives, so the give had been handled by that time.
                acked.Add((clock.ElapsedMilliseconds, sent));
                // Paced so that the bag (20 slots, 99 beans a stack) holds the whole burst.
                await Task.Delay(2);
            }
            // More gives in flight as the process dies.
            for (int i = 0; i < 20; i++)
            {
                sent++;
                // Not awaited, because the kill may leave them unanswered. They count in sent but
                // not in acked, so any number of these 20 may be stored.
                _ = op.CommandAsync("give #" + charId + " " + Bean, T).ContinueWith(_ => { }, TaskScheduler.Default);
            }
            Assert.False(bot.Closed, "the player was disconnected during the burst");
            Assert.True(Volatile.Read(ref boxLists) > 5, "only " + boxLists + " moves served");
            // Read before the signal, so the one-second cutoff cannot fall later than the real
            // one.
            killedAt = clock.ElapsedMilliseconds;
            Assert.Equal(0, SysKill(p.Id, 9));
            Assert.True(p.WaitForExit(15000));
            stop.Cancel();
            await mover;
        }
        finally
        {
            // A failed assertion above would otherwise leave the child running.
            if (!p.HasExited) p.Kill();
        }
        // Death by signal gives a nonzero code; zero would mean the server had shut down in order.
        Assert.NotEqual(0, p.ExitCode);
        Assert.True(acked.Count > 20, "only " + acked.Count + " gives answered before the kill");

        StoredCharacter sc;
        using (var db = new ServerDatabase(Path.Combine(_dir, "sen-server.db")))
            sc = db.LoadCharacter(charId)!;
        var (shirts, beans, rows, places, uids) = Count(sc.Items);
        Assert.Equal(Shirts, shirts);
        Assert.Equal(rows, places);
        Assert.Equal(rows, uids);
        // The running total of the last give answered at least a second before the kill. With a
        // kill at 5000 and entries (3990, 180) and (4003, 181) it is 180; with no entry that old,
        // the default tuple gives 0.
        long mustHave = acked.LastOrDefault(a => a.At <= killedAt - 1000).Total;
        output.WriteLine($"gives sent {sent}, answered {acked.Count}, answered a second before the kill {mustHave}, stored {beans}; {boxLists} box moves served");
        Assert.InRange(beans, mustHave, sent);

        // The player finds exactly the stored state.
        await using var server = LocalServer.Start(IPAddress.Loopback, 0, _dir, new ServerOptions { World = ServerWorld.CreateTiny() });
        await using var again = new Bots.BotClient();
        await again.ConnectAsync("127.0.0.1", server.Port);
        again.SendClientInfo();
        again.SendLogin(guest, "", 1);
        await again.ReadVersionsAsync(T);
        await again.FetchTemplatesAsync(T);
        again.Send(Cmd.FINISH_UPDATE, (sbyte[]?)null);
        await again.ExpectAsync(Cmd.LOGIN, T);
        again.Send(Cmd.FINISH_UPDATE, w => w.writeInt(charId));
        var me = ItemCommandTests.ReadMeLoadAll((await again.ExpectAsync(f => f.Command == Cmd.SUB_COMMAND && f.Payload[0] == Cmd.ME_LOAD_ALL, T)).Payload);
        var seen = new List<(Place, int, int, int)>();
        foreach (var (place, list) in new[] { (Place.Body, me.Body), (Place.Bag, me.Bag), (Place.Box, me.Box) })
            for (int i = 0; i < list.Length; i++)
                if (list[i] is (int t, int q)) seen.Add((place, i, t, q));
        // The two sides list items in different orders, so both are sorted before comparing place,
        // slot, template and quantity.
        Assert.Equal(sc.Items.Select(i => (i.Place, i.Slot, (int)i.Item.TemplateId, i.Item.Quantity)).OrderBy(x => x), seen.OrderBy(x => x));
    }
}
