/*
 * Runs the server as a child process, sets up a seller with a shirt and a buyer with 5000 gold,
 * and drives their trade to the point named by the theory's argument before killing the process.
 * Console output supplies the game port, the operator port and the token path. While the child
 * runs, Peek reads its database file from outside to learn what has been saved. Afterwards an
 * in-process server opens the same directory, and the two characters it loads are compared with
 * the states before and after the trade.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Sen.Client;

namespace Sen.Server.Tests;

/// <summary>
/// The server executable killed with SIGKILL in the middle of a trade: between the locks and the acceptance, at
/// once after the acceptance, and after the exchange reached the file. After a restart each side has either all
/// it had or all it traded for; an item is never in both bags or in neither, and no gold appears or vanishes.
/// </summary>
public sealed partial class TradeCrashTests : IDisposable
{
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int sig);

    [GeneratedRegex(@"listening on 127\.0\.0\.1:(\d+) ")]
    private static partial Regex GameLine();

    /// <summary>
    /// Group 1 is the operator port and group 2 the path of the token file, not the token itself.
    /// </summary>
    [GeneratedRegex(@"operator console on 127\.0\.0\.1:(\d+), token in (.+)$")]
    private static partial Regex OperatorLine();

    /// <summary>
    /// xUnit builds a new instance for each theory case, so every kill point gets its own directory
    /// and database.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-trade-crash-" + Guid.NewGuid().ToString("N"));
    private static readonly TimeSpan T = TestServer.T;
    private const int Shirt = 0;

    public void Dispose()
    {
        // Pooled SQLite connections can keep the database file open, so they are released before
        // the directory is deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Reads only what has been committed to the file, on an unpooled read-only connection that
    /// leaves no handle behind. COALESCE turns the missing sum of a character without shirts into
    /// 0. The character's row must exist already, since the result of Read is not checked and the
    /// getters throw without a row.
    /// </summary>
    private (long Gold, int Shirts) Peek(int charId)
    {
        using var db = new SqliteConnection("Data Source=" + Path.Combine(_dir, "sen-server.db") + ";Mode=ReadOnly;Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT gold, (SELECT COALESCE(SUM(quantity), 0) FROM items WHERE char_id = $c AND template = $t) FROM characters WHERE id = $c";
        c.Parameters.AddWithValue("$c", charId);
        c.Parameters.AddWithValue("$t", Shirt);
        using var r = c.ExecuteReader();
        r.Read();
        return (r.GetInt64(0), r.GetInt32(1));
    }

    [Theory]
    [InlineData("locked")]
    [InlineData("accepted")]
    [InlineData("saved")]
    public async Task A_kill_at_any_moment_of_a_trade_leaves_each_side_with_all_it_had_or_all_it_traded_for(string when)
    {
        // On other systems the test returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(LocalServer).Assembly.Location, "--port", "0", "--data", _dir, "--world", "tiny", "--operator", "0" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        int seller, buyer;
        try
        {
            // Output is read in order: the game line has to come first and the operator line
            // second. A null line becomes an empty string and fails the assertion below.
            var game = GameLine().Match(await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? "");
            Assert.True(game.Success);
            var console = OperatorLine().Match(await p.StandardOutput.ReadLineAsync().WaitAsync(T) ?? "");
            Assert.True(console.Success);
            int port = int.Parse(game.Groups[1].Value);
            await using var a = new Bots.BotClient();
            await a.ConnectAsync("127.0.0.1", port);
            await a.LoginGuestAsync(T);
            await a.FetchTemplatesAsync(T);
            await a.EnterGameAsync("Ban0009", 0, T);
            await using var b = new Bots.BotClient();
            await b.ConnectAsync("127.0.0.1", port);
            await b.LoginGuestAsync(T);
            await b.FetchTemplatesAsync(T);
            await b.EnterGameAsync("Mua0009", 0, T);
            (seller, buyer) = (a.CharId, b.CharId);
            await using (var op = await OperatorClient.ConnectAsync(int.Parse(console.Groups[1].Value), File.ReadAllText(console.Groups[2].Value), T))
            {
                Assert.StartsWith("ok", await op.CommandAsync("give #" + seller + " " + Shirt, T));
                Assert.StartsWith("ok", await op.CommandAsync("gold #" + buyer + " 5000", T));
            }
            // Both gifts must be in the file before the trade starts. Otherwise a kill could
            // leave, say, a buyer with 0 gold, which matches neither the state before nor the
            // state after and would look like a broken trade.
            var until = DateTime.UtcNow + T;
            while ((Peek(seller).Shirts, Peek(buyer).Gold) != (1, 5000) && DateTime.UtcNow < until) await Task.Delay(20);

            await TradeTests.OpenAsync(a, b);
            a.SendTrade(2, slot: 0, amount: 1);
            b.SendTrade(2, slot: -1, amount: 1200);
            a.SendTrade(5);
            b.SendTrade(5);
            // Each side gets action 6 when its partner locks, so once both have arrived the server
            // has handled both locks.
            await a.ExpectAsync(f => f.Command == Cmd.GIAO_DICH && f.Payload[0] == 6, T);
            await b.ExpectAsync(f => f.Command == Cmd.GIAO_DICH && f.Payload[0] == 6, T);
            if (when != "locked")
            {
                a.SendTrade(7);
                // Waiting for the notice of the seller's acceptance fixes the order: the buyer's
                // acceptance is then the second one, and it completes the trade.
                await b.ExpectAsync(Cmd.TRADE_ACCEPT, T);
                b.SendTrade(7);
                await a.ExpectAsync(f => f.Command == Cmd.GIAO_DICH && f.Payload[0] == 7, T);
            }
            // Only this case waits until the buyer's shirt shows up in the file; "accepted" goes
            // straight on to the kill, whether or not the exchange has been saved.
            if (when == "saved")
            {
                until = DateTime.UtcNow + T;
                while (Peek(buyer).Shirts != 1 && DateTime.UtcNow < until) await Task.Delay(20);
            }
            // Signal 9 cannot be caught, so the process gets no chance to save or shut down in
            // order.
            Assert.Equal(0, SysKill(p.Id, 9));
            Assert.True(p.WaitForExit(15000));
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
        // A zero code would mean an ordinary exit, and the run would have shown nothing about a
        // crash.
        Assert.NotEqual(0, p.ExitCode);

        // The restarted server reads the file as the players will find it.
        await using var server = LocalServer.Start(System.Net.IPAddress.Loopback, 0, _dir, new ServerOptions { World = ServerWorld.CreateTiny() });
        var sa = server.Game.Database.LoadCharacter(seller)!;
        var sb = server.Game.Database.LoadCharacter(buyer)!;
        int shirtsA = sa.Items.Where(i => i.Item.TemplateId == Shirt).Sum(i => i.Item.Quantity);
        int shirtsB = sb.Items.Where(i => i.Item.TemplateId == Shirt).Sum(i => i.Item.Quantity);
        var state = (sa.Gold, shirtsA, sb.Gold, shirtsB);
        var before = (0L, 1, 5000L, 0);
        // The buyer's 5000 less the 1200 offered leaves 3800, and the shirt has changed sides.
        var after = (1200L, 0, 3800L, 1);
        // Without an acceptance nothing may have moved, and after a seen save everything must
        // have. In between, either whole state is right, as the kill may come before or after the
        // write; a mix of the two fails.
        if (when == "locked") Assert.Equal(before, state);
        else if (when == "saved") Assert.Equal(after, state);
        else Assert.True(state == before || state == after, "half a trade in the file: " + state);
    }
}
