/*
 * Exercises the server's account rules from the client side: bots connect to a private TestServer,
 * send registrations, logins or character names, and the answers and the database are checked.
 * ConnectFromAsync, RegisterAsync and LoginAsync are the shared steps, and source addresses in the
 * loopback range stand for different players. The login throttle, the hash pool and the name rules
 * are also driven directly, the throttle on a clock the test moves by hand. Tests that must reach
 * a limit pass options with small numbers, so the order and number of attempts matter: an extra
 * login or registration can shift which answer comes next.
 */
using System.Diagnostics;
using System.Net;
using Sen.Client;
using Sen.Server.Bots;
using Xunit.Abstractions;

namespace Sen.Server.Tests;

/// <summary>Attacks on accounts: guest takeover, password guessing, account floods, look-alike names.</summary>
public class AccountAttackTests(ITestOutputHelper output)
{
    private static readonly TimeSpan T = TestServer.T;

    private static async Task<BotClient> ConnectFromAsync(TestServer s, string from)
    {
        var b = new BotClient { From = IPAddress.Parse(from) };
        await b.ConnectAsync("127.0.0.1", s.Server.Port);
        return b;
    }

    /// <summary>
    /// Returns the bool that opens the REGISTER answer. A non-null guest asks to turn that guest
    /// account into a named one instead of creating a fresh account. The text that follows a
    /// refusal is left unread here.
    /// </summary>
    private static async Task<bool> RegisterAsync(BotClient b, string user, string pass, string? guest = null)
    {
        b.SendRegister(user, pass, guest);
        return new myReader((await b.ExpectAsync(Cmd.REGISTER, T)).Payload).readBool();
    }

    /// <summary>Logs in; the answer's text (null when accepted) and how long it took.</summary>
    private static async Task<(string? Refusal, double Ms)> LoginAsync(BotClient b, string user, string pass)
    {
        // The clock starts before the send, so the time covers the throttle's wait, the password
        // check and the round trip.
        var sw = Stopwatch.StartNew();
        b.SendLogin(user, pass, 0);
        // Two frames can settle a login: a dialog carries the refusal text, and a NOT_MAP frame
        // whose first byte is UPDATE_VERSION means it was accepted. The length test comes first so
        // an empty NOT_MAP payload is skipped rather than indexed.
        var f = await b.ExpectAsync(x => x.Command == Cmd.DIALOG_MESSAGE || x.Command == Cmd.NOT_MAP && x.Payload.Length > 0 && x.Payload[0] == Cmd.UPDATE_VERSION, T);
        return (f.Command == Cmd.DIALOG_MESSAGE ? new myReader(f.Payload).readUTF() : null, sw.Elapsed.TotalMilliseconds);
    }

    [Fact]
    public async Task A_guest_account_is_upgraded_only_by_the_guest_logged_in_on_that_connection()
    {
        await using var s = new TestServer();
        await using var victim = await s.GuestInMapAsync("NanNhan1");
        var name = victim.GuestName!;
        // Taken after the victim's guest login, so that account is already in the count.
        var before = s.Server.Game.Database.CountAccounts();

        // A stranger who learnt the guest name, before and after logging in as a guest of its own.
        await using (var thief = await s.ConnectAsync())
        {
            // Not logged in yet: knowing the guest's name must not be enough.
            Assert.False(await RegisterAsync(thief, "ketrom01", "pw", name));
            await thief.LoginGuestAsync(T);
            // Now logged in, but as another guest, so a guest session of one's own must not open
            // someone else's account either.
            Assert.False(await RegisterAsync(thief, "ketrom02", "pw", name));
        }
        var db = s.Server.Game.Database;
        // The one extra account is the stranger's own guest login; the two refused registrations
        // must leave nothing behind.
        Assert.Equal(before + 1, db.CountAccounts());
        var guest = db.FindGuest(name);
        Assert.NotNull(guest);
        // Looked up by account id, which is used again after the upgrade to show that the
        // character stayed under the same id.
        Assert.Single(db.Characters(guest.Id));
        Assert.False(victim.Closed);

        // The guest upgrades itself while it plays, and keeps its character under the new account.
        Assert.True(await RegisterAsync(victim, "nannhan01", "mat-khau", name));
        Assert.Null(db.FindGuest(name));
        await using var back = await s.ConnectAsync();
        // A null refusal means accepted: the new name and password work from a second connection,
        // not just on the one that did the upgrade.
        Assert.Null((await LoginAsync(back, "nannhan01", "mat-khau")).Refusal);
        Assert.Equal("NanNhan1", Assert.Single(db.Characters(guest.Id)).Name);
    }

    /// <summary>The throttle's delays, scaled down twelvefold so the test runs in seconds; the curve is the same.</summary>
    private static readonly LoginThrottleOptions FastThrottle = new()
    {
        FirstDelay = TimeSpan.FromMilliseconds(20), MaxDelay = TimeSpan.FromMilliseconds(640), MaxWait = TimeSpan.FromSeconds(1),
        LockFor = TimeSpan.FromSeconds(2),
    };

    [Fact]
    public async Task Password_guesses_are_delayed_more_and_more_and_a_lock_never_keeps_the_player_out()
    {
        // The tiny world keeps the start quick; the throttle options are the part under test.
        await using var s = new TestServer(new ServerOptions { World = ServerWorld.CreateTiny(), Accounts = new AccountLimits { Logins = FastThrottle } });
        await using (var reg = await s.ConnectAsync()) Assert.True(await RegisterAsync(reg, "nguoichoi1", "dung-roi"));
        // The player has logged in from its own address before.
        await using (var home = await ConnectFromAsync(s, "127.0.0.2")) Assert.Null((await LoginAsync(home, "nguoichoi1", "dung-roi")).Refusal);

        // Ten wrong guesses from elsewhere, reconnecting after each (a connection is dropped after five failures).
        var times = new List<double>();
        // Expected waits double from 20 ms after three free failures: guesses 1 to 3 wait 0, then
        // 20, 40, 80, 160, 320, 640 and 640 ms, the last held at MaxDelay.
        for (int i = 0; i < 10; i++)
        {
            await using var guess = await ConnectFromAsync(s, "127.0.0.3");
            var (refusal, ms) = await LoginAsync(guess, "nguoichoi1", "doan" + i);
            Assert.Equal(Texts.BadLogin, refusal);
            times.Add(ms);
        }
        output.WriteLine("answer times of guesses 1..10 (delays scaled 1/12.5): " + string.Join(", ", times.Select(t => t.ToString("0") + " ms")));
        Assert.All(times.Take(3), t => Assert.InRange(t, 0, 500));
        // Index 9 is the tenth guess, which must wait at least the full 640 ms; the upper bound
        // only allows for a slow machine.
        Assert.InRange(times[9], FastThrottle.MaxDelay.TotalMilliseconds, 5000);
        // Compares guesses far apart on the curve, 640 against 40 ms and 640 against 80 ms, so
        // timing noise between neighbours cannot fail the test.
        Assert.True(times[9] > times[4] && times[8] > times[5], "delays grow with the failures");

        // The eleventh finds the account locked and is answered at once, without a password check.
        await using (var guess = await ConnectFromAsync(s, "127.0.0.3"))
        {
            // The password is the right one on purpose: a refusal here can come from the lock
            // alone. The 500 ms bound lies below the 640 ms delay, so a wait before the answer
            // would show.
            var (refusal, ms) = await LoginAsync(guess, "nguoichoi1", "dung-roi");
            Assert.StartsWith("Tài khoản tạm khoá", refusal, StringComparison.Ordinal);
            Assert.InRange(ms, 0, 500);
        }
        // The player, at home, is neither locked nor slowed.
        await using (var home = await ConnectFromAsync(s, "127.0.0.2"))
        {
            // Same account and same moment as the refusal above; what differs is the address,
            // which has a successful login behind it.
            var (refusal, ms) = await LoginAsync(home, "nguoichoi1", "dung-roi");
            Assert.Null(refusal);
            output.WriteLine("the player at home during the lock: " + ms.ToString("0") + " ms");
            Assert.InRange(ms, 0, 1000);
        }
        // From a new address the lock holds only briefly.
        await Task.Delay(FastThrottle.LockFor);
        await using (var cafe = await ConnectFromAsync(s, "127.0.0.4")) Assert.Null((await LoginAsync(cafe, "nguoichoi1", "dung-roi")).Refusal);
    }

    [Fact]
    public void The_delay_curve_and_the_lock_at_the_default_settings()
    {
        // A hand-moved clock in milliseconds. The lambda captures the variable, so each change to
        // now is seen by the throttle and no real time passes.
        long now = 0;
        var t = new LoginThrottle(new LoginThrottleOptions(), () => now);
        var attacker = IPAddress.Parse("10.0.0.9");
        var waits = new List<double>();
        for (int i = 0; i < 10; i++)
        {
            var d = t.Begin("nguoichoi1", attacker);
            Assert.True(d.Allowed, "guess " + (i + 1));
            waits.Add(d.Wait.TotalMilliseconds);
            // Moves the clock past the wait before the failure is reported, as a server would that
            // sleeps and then checks. Without this step the guesses would overlap and queue
            // instead of following one another.
            now += (long)d.Wait.TotalMilliseconds + 50;   // the check itself
            t.Finish(d, "nguoichoi1", attacker, success: false);
        }
        output.WriteLine("waits before guesses 1..10 at the defaults: " + string.Join(", ", waits.Select(w => w.ToString("0") + " ms")));
        // Three free failures, then 250 ms doubling up to the cap of 8000 ms, which the ninth and
        // tenth guesses share.
        Assert.Equal([0, 0, 0, 250, 500, 1000, 2000, 4000, 8000, 8000], waits);
        var locked = t.Begin("nguoichoi1", attacker);
        Assert.True(locked is { Allowed: false, Locked: true });
        // The clock has not moved since the tenth failure set the lock, so nearly the whole minute
        // must remain.
        Assert.InRange(locked.Wait.TotalSeconds, 59, 60);
        // Guesses sent at once over many connections queue up behind each other, and those too far back are refused.
        now += 61_000;
        // ToList runs the five Begin calls in order at one clock time, with no Finish between
        // them. The addresses differ, so it is the shared account that makes them queue: the first
        // two get a place, and the other three are refused without being reported as locked.
        var burst = Enumerable.Range(0, 5).Select(i => t.Begin("nguoichoi1", IPAddress.Parse("10.0.1." + i))).ToList();
        Assert.Equal(2, burst.Count(d => d.Allowed));
        Assert.All(burst.Skip(2), d => Assert.True(d is { Allowed: false, Locked: false }));
    }

    /// <summary>
    /// Twelve attempts are made per row. With 3 per address, each address gets 3 and the total is
    /// 6; with a server burst of 4, the first address uses up all four and the second gets none.
    /// </summary>
    public static TheoryData<string, int, int, int> Floods => new()
    {
        // kind, per address, server burst, accounts accepted from two addresses asking six each
        { "registrations per address", 3, 100, 6 },
        { "registrations server-wide", 100, 4, 4 },
        { "guests per address", 3, 100, 6 },
        { "guests server-wide", 100, 4, 4 },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task New_accounts_are_rate_limited_per_address_and_server_wide(string kind, int perAddress, int burst, int accepted)
    {
        bool guests = kind.StartsWith("guests", StringComparison.Ordinal);
        // A refill of 0.001 per second is one account in 1000 seconds, so no place comes back
        // while the test runs and the accepted count is exact.
        var limits = guests
            ? new AccountLimits { GuestsPerAddress = perAddress, GuestBurst = burst, GuestsPerSecond = 0.001 }
            : new AccountLimits { RegistrationsPerAddress = perAddress, RegistrationBurst = burst, RegistrationsPerSecond = 0.001 };
        await using var s = new TestServer(new ServerOptions { World = ServerWorld.CreateTiny(), Accounts = limits });
        int ok = 0;
        string? refusal = null;
        foreach (var from in new[] { "127.0.0.2", "127.0.0.3" })
        {
            for (int i = 0; i < 6; i++)
            {
                // Each attempt has a connection of its own, so the limit is shown to follow the
                // address and not the connection.
                await using var b = await ConnectFromAsync(s, from);
                if (guests)
                {
                    b.Send(Cmd.LOGIN2, w =>
                    {
                        w.writeUTF("");
                        w.writeByte(1);
                    });
                    var f = await b.ExpectAsync(x => x.Command is Cmd.LOGIN2 or Cmd.DIALOG_MESSAGE, T);
                    if (f.Command == Cmd.LOGIN2) ok++;
                    else refusal = new myReader(f.Payload).readUTF();
                }
                else
                {
                    b.SendRegister("tk" + from[^1] + "x" + i + "abc", "pw", null);
                    var r = new myReader((await b.ExpectAsync(Cmd.REGISTER, T)).Payload);
                    if (r.readBool()) ok++;
                    else refusal = r.readUTF();
                }
            }
        }
        Assert.Equal(accepted, ok);
        Assert.Equal(Texts.TooManyNewAccounts, refusal);
    }

    [Fact]
    public void The_hash_pool_runs_a_few_checks_at_once_and_refuses_the_excess_at_once()
    {
        // One job can run and two can wait; TryRun returns null when there is no place left.
        using var pool = new HashPool(workers: 1, queue: 2);
        using var gate = new ManualResetEventSlim();
        var running = pool.TryRun(() => gate.Wait(T));
        Assert.NotNull(running);
        // Waits until the worker has taken the blocked job out of the queue. Otherwise that job
        // could still hold one of the two places, and the second of the next jobs would be
        // refused.
        var deadline = Stopwatch.StartNew();
        while (pool.Queued > 0 && deadline.Elapsed < T) Thread.Sleep(1);
        var queued = new[] { pool.TryRun(() => true), pool.TryRun(() => true) };
        Assert.All(queued, Assert.NotNull);
        var sw = Stopwatch.StartNew();
        Assert.Null(pool.TryRun(() => true));
        // The worker is still blocked by the gate, so a quick null shows that the caller is turned
        // away rather than made to wait.
        Assert.InRange(sw.Elapsed.TotalMilliseconds, 0, 50);
        gate.Set();
        Assert.True(Task.WhenAll(queued!).Wait(T));
    }

    [Fact]
    public async Task A_flood_of_password_checks_is_refused_early_and_a_real_login_still_gets_through()
    {
        // One thread and four places: if all forty arrived together, five would be taken and 35
        // refused. The range checked below leaves room for places that free up meanwhile.
        var limits = new AccountLimits { HashWorkers = 1, HashQueue = 4 };
        await using var s = new TestServer(new ServerOptions { World = ServerWorld.CreateTiny(), Accounts = limits });
        await using (var reg = await s.ConnectAsync()) Assert.True(await RegisterAsync(reg, "nguoichoi2", "dung-roi"));
        // This earlier success is what sets the player's address apart from the forty others when
        // the flood comes.
        await using (var home = await ConnectFromAsync(s, "127.0.2.1")) Assert.Null((await LoginAsync(home, "nguoichoi2", "dung-roi")).Refusal);
        // Forty checks at once from forty addresses (so the per-address delays do not hold them back).
        var flood = await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
        {
            var b = await ConnectFromAsync(s, "127.0.1." + (i + 1));
            b.SendLogin("khongco" + i, "doan", 0);
            return b;
        }));
        // Sent while the flood's answers are still unread, from the address that logged in before.
        await using var good = await ConnectFromAsync(s, "127.0.2.1");
        var (refusal, ms) = await LoginAsync(good, "nguoichoi2", "dung-roi");
        int busy = 0;
        foreach (var b in flood)
        {
            var f = await b.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
            if (new myReader(f.Payload).readUTF() == Texts.Busy) busy++;
            await b.DisposeAsync();
        }
        output.WriteLine("40 checks at once on 1 hashing thread with 4 places: " + busy + " refused as busy; the real login took " + ms.ToString("0") + " ms");
        Assert.InRange(busy, 30, 40);
        // The player's own address has a queue of its own, served first.
        Assert.Null(refusal);
    }

    /// <summary>
    /// Pairs a name with whether it may be used. Four letters are refused and five accepted,
    /// counted after composing: e with a circumflex and a tilde becomes one letter.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { "NguyễnA", true },
        { "Đức2024", true },
        { "Ngưỡng1", true },
        { "HoaSen", true },
        { "Nguye\u0302\u0303nB", true },   // decomposed input is composed first
        { "Nguyеn12", false },              // Cyrillic е
        { "Hoa１２３", false },               // full-width digits
        { "Hoa Sen1", false },
        { "Ñandu12", false },               // a tilde on a consonant
        { "Zoë12345", false },              // a diaeresis is no Vietnamese mark
        { "ẮẮẮẮ", false },                  // too short
        { "Aăâêôơư", true },
        { "Ăỡơ12", true },
        { "Aa\\u0301\\u0300bcd", false },   // two tones on one vowel
        { "Ǎbcde", false },                 // a caron
    };

    /// <summary>
    /// Unescape turns the row written with doubled backslashes into real combining marks; names
    /// without a backslash pass through unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Character_names_are_letters_of_one_script(string name, bool allowed) =>
        Assert.Equal(allowed, NameRules.IsAllowed(System.Text.RegularExpressions.Regex.Unescape(name)));

    [Fact]
    public async Task Look_alike_names_are_taken_and_old_names_keep_working()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sen-names-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A database from before the name rules, with a name the rules would refuse today.
            using (var db = new ServerDatabase(Path.Combine(dir, "sen-server.db")))
            {
                // The first account in a new database, hence the id 1 used in the last check.
                var acc = db.CreateGuest();
                // Without pooling, closing this connection releases the file, so the server can
                // open it and the directory can be deleted afterwards.
                using var raw = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db.Path + ";Pooling=False");
                raw.Open();
                // The index goes before its column because SQLite refuses to drop an indexed
                // column. The row is inserted without a name key, so the upgrade at server start
                // has to work one out for it.
                using var c = raw.CreateCommand();
                // Back to version 2: the columns of the later steps go too, so the upgrade adds them again.
                c.CommandText = "DROP INDEX characters_name_key; ALTER TABLE characters DROP COLUMN name_key; "
                    + "ALTER TABLE characters DROP COLUMN task_id; ALTER TABLE characters DROP COLUMN task_step; ALTER TABLE characters DROP COLUMN task_count; "
                    + "ALTER TABLE characters DROP COLUMN orders_day; ALTER TABLE characters DROP COLUMN orders; ALTER TABLE characters DROP COLUMN tree_at; ALTER TABLE characters DROP COLUMN rewards_taken; PRAGMA user_version = 2; "
                    + "INSERT INTO characters(account_id, name, gender, hair, map_id, x, y, created) VALUES(" + acc.Id + ", 'Straße12', 0, 0, 0, 10, 10, 0)";
                c.ExecuteNonQuery();
            }
            await using var s = new TestServer(dataDir: dir);
            await using var b = await s.ConnectAsync();
            await b.LoginGuestAsync(T);
            await b.FetchTemplatesAsync(T);
            await b.ExpectAsync(Cmd.CREATE_PLAYER, T);
            b.SendCreate("NguyễnA", 0);
            await b.EnterAfterChoiceAsync(T);
            await using var other = await s.ConnectAsync();
            await other.LoginGuestAsync(T);
            await other.FetchTemplatesAsync(T);
            await other.ExpectAsync(Cmd.CREATE_PLAYER, T);
            // The first three fold to names already held: two differ by case, and ß folds to ss,
            // so STRASSE12 meets Straße12. The last two mix in a Cyrillic letter and a full-width
            // digit and fail the name rules instead. One connection tries them all, so a refusal
            // must leave it able to choose again.
            foreach (var (name, text) in new[]
            {
                ("NGUYỄNA", Texts.CharNameTaken), ("nguyễna", Texts.CharNameTaken), ("STRASSE12", Texts.CharNameTaken),
                ("Nguyễnа", Texts.BadCharName), ("Nguyễn１", Texts.BadCharName),
            })
            {
                other.SendCreate(name, 0);
                var f = await other.ExpectAsync(Cmd.DIALOG_MESSAGE, T);
                Assert.Equal(text, new myReader(f.Payload).readUTF());
            }
            // The old name breaks today's rules but must come through the upgrade unchanged.
            var old = s.Server.Game.Database.Characters(1);
            Assert.Equal("Straße12", Assert.Single(old).Name);
        }
        finally
        {
            // The server is disposed at the end of the try block, before this runs. A file still
            // held leaves a temporary directory behind rather than failing the test.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
