/*
 * Strains the server's connection handling with peers that go silent, dribble bytes or arrive in
 * masses, and checks that a well-behaved guest can still log in within a second. RawPeer speaks
 * just enough of the protocol to finish the key exchange and then leaves the socket to the test,
 * while BotClient plays the proper client. Most cases run the server in the test process and read
 * its close reasons and connection count directly. The flood test starts it as a separate process,
 * because a lowered descriptor limit applies to a whole process. Two small theories check the
 * address grouping and the cap arithmetic without any connection.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Sen.Client;
using Sen.Server.Bots;
using Xunit.Abstractions;

namespace Sen.Server.Tests;

/// <summary>
/// Peers that try to wear the server down: idle and slow connections, floods up to the descriptor limit. Every
/// case ends with a good client served.
/// </summary>
public partial class HostilePeerTests(ITestOutputHelper output)
{
    private static readonly TimeSpan T = TestServer.T;

    /// <summary>A raw connection that completed the key exchange and then does only what the test says.</summary>
    private sealed class RawPeer : IDisposable
    {
        public required TcpClient Tcp { get; init; }
        public required NetworkStream Stream { get; init; }
        /// <summary>
        /// Null for a peer opened without the key exchange; SendMasked may be called only on one
        /// opened with key: true.
        /// </summary>
        public MaskCipher? Cipher { get; init; }

        /// <summary>
        /// Returns null if the server cannot be reached, closes the connection or is too slow, and
        /// releases the socket itself in those cases. Otherwise the caller owns the peer and must
        /// dispose it. The time allowance applies once to connecting and again to the key exchange.
        /// </summary>
        public static async Task<RawPeer?> OpenAsync(int port, bool key, TimeSpan wait)
        {
            var tcp = new TcpClient();
            try
            {
                await tcp.ConnectAsync("127.0.0.1", port).WaitAsync(wait);
                var st = tcp.GetStream();
                if (!key) return new RawPeer { Tcp = tcp, Stream = st };
                // A command byte and a two-byte length of zero: a frame without payload that asks
                // for the key.
                await st.WriteAsync(new byte[] { 0xE5, 0, 0 });
                var dec = new FrameDecoder(FrameDirection.ServerToClient);
                var buf = new byte[512];
                Frame f;
                using var cts = new CancellationTokenSource(wait);
                // TCP may deliver the answer in pieces, so bytes are fed to the decoder until it
                // yields a whole frame. A read of 0 means the server hung up, which is turned into
                // an IOException and so into a null result.
                while (!dec.TryNext(out f))
                {
                    int n = await st.ReadAsync(buf, cts.Token);
                    if (n <= 0) throw new IOException("closed");
                    dec.Feed(buf.AsSpan(0, n));
                }
                return new RawPeer { Tcp = tcp, Stream = st, Cipher = new MaskCipher(KeyMessage.Parse(f.Payload).TransformedKey) };
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or TimeoutException)
            {
                tcp.Dispose();
                return null;
            }
        }

        public void SendMasked(byte[] bytes)
        {
            // The masking overwrites its buffer, so it works on a copy and the caller's array
            // stays readable.
            var copy = (byte[])bytes.Clone();
            Cipher!.MaskWrite(copy);
            Stream.Write(copy);
        }

        /// <summary>True once the server closed this connection (reads drain whatever it sent before).</summary>
        public async Task<bool> ClosedWithinAsync(TimeSpan t)
        {
            var buf = new byte[4096];
            using var cts = new CancellationTokenSource(t);
            try
            {
                // A read of 0 bytes is an orderly close. Data that was already under way is read
                // and dropped, so a last message from the server is not mistaken for an open
                // connection.
                while (await Stream.ReadAsync(buf, cts.Token) > 0)
                {
                }
                return true;
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            catch (IOException)
            {
                // A reset counts as closed too: the server ended the connection with data still
                // unread.
                return true;
            }
        }

        public void Dispose() => Tcp.Dispose();
    }

    /// <summary>
    /// Opens a new connection for each call, so the figure covers connecting as well as logging in,
    /// and a server that no longer accepts anyone fails here.
    /// </summary>
    private static async Task<double> GoodGuestLoginMsAsync(int port)
    {
        var sw = Stopwatch.StartNew();
        await using var good = new BotClient();
        await good.ConnectAsync("127.0.0.1", port);
        await good.LoginGuestAsync(T);
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// The texts double as the switch labels in the test below. A row whose text matches no label
    /// runs the default branch, as the last row here does on purpose.
    /// </summary>
    public static TheoryData<string, int> Watches => new()
    {
        // what the peer does, and the seconds after which it must be gone (0: it must stay)
        { "sends nothing after the key", 3 },
        { "sends a frame header and then one byte a quarter second", 2 },
        { "answers the probes but never logs in", 0 },
        { "logs in and then stays quiet (answering probes)", 0 },
    };

    [Theory]
    [MemberData(nameof(Watches))]
    public async Task Idle_and_slow_connections_are_closed_and_live_ones_kept(string peer, int goneWithin)
    {
        // Three short but different timeouts, so a close can be traced to its rule: 1 s for an
        // unfinished frame, 1.5 s without a login, 2 s for a session.
        var limits = new ConnectionLimits
        {
            LoginIdleTimeout = TimeSpan.FromSeconds(1.5), SessionIdleTimeout = TimeSpan.FromSeconds(2), PartialFrameTimeout = TimeSpan.FromSeconds(1),
        };
        await using var s = new TestServer(new ServerOptions { World = ServerWorld.CreateTiny(), Limits = limits });
        var started = Stopwatch.StartNew();
        switch (peer)
        {
            case "sends nothing after the key":
            {
                using var p = (await RawPeer.OpenAsync(s.Server.Port, key: true, T))!;
                Assert.True(await p.ClosedWithinAsync(TimeSpan.FromSeconds(goneWithin + 1)), peer);
                // The lower bound matters as much as the upper: a close before 1.4 s would mean
                // the peer was thrown out at once and not for the 1.5 s of silence.
                Assert.InRange(started.Elapsed.TotalSeconds, 1.4, goneWithin + 1);
                output.WriteLine(peer + ": closed after " + started.Elapsed.TotalMilliseconds.ToString("0") + " ms");
                break;
            }
            case "sends a frame header and then one byte a quarter second":
            {
                using var p = (await RawPeer.OpenAsync(s.Server.Port, key: true, T))!;
                // A chat frame of 1000 bytes, dribbled: each byte is a sign of life, but the frame never completes.
                p.SendMasked([(byte)Cmd.CHAT_MAP, 0x03, 0xE8]);
                // Started before the dribbling, so the reads run beside the writes and the close
                // is noticed while bytes are still being sent.
                var closed = p.ClosedWithinAsync(TimeSpan.FromSeconds(goneWithin + 1));
                while (!closed.IsCompleted)
                {
                    // At four bytes a second the 1000 announced bytes would take 250 s, far beyond
                    // the 3 s allowed, so the frame cannot complete first. A failed write just
                    // ends the loop; the pending read gives the verdict.
                    try { p.SendMasked([0x41]); } catch (IOException) { break; }
                    await Task.WhenAny(closed, Task.Delay(250));
                }
                Assert.True(await closed, peer);
                output.WriteLine(peer + ": closed after " + started.Elapsed.TotalMilliseconds.ToString("0") + " ms");
                break;
            }
            case "answers the probes but never logs in":
            {
                await using var b = await s.ConnectAsync();
                // More than twice the 1.5 s login timeout, so a server that ignored the answered
                // probes would have closed this connection. Logging in afterwards shows that it is
                // still usable.
                await Task.Delay(TimeSpan.FromSeconds(4));
                Assert.False(b.Closed, peer);
                await b.LoginGuestAsync(T);
                break;
            }
            default:
            {
                await using var b = await s.ConnectAsync();
                await b.LoginGuestAsync(T);
                // Well past the 2 s session timeout; fetching the templates then proves that the
                // session still answers.
                await Task.Delay(TimeSpan.FromSeconds(5));
                Assert.False(b.Closed, peer);
                await b.FetchTemplatesAsync(T);
                break;
            }
        }
        output.WriteLine("close reasons: " + string.Join(", ", s.Server.CloseReasons.Select(kv => kv.Key + " " + kv.Value)));
        Assert.InRange(await GoodGuestLoginMsAsync(s.Server.Port), 0, 1000);
    }

    /// <summary>Polls a server-side figure that follows a socket event, for up to ten seconds.</summary>
    private static async Task<bool> SettlesAsync(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        // The condition is tested before the clock, so a figure that is already right costs no
        // wait. Running out of time returns false instead of throwing, which lets callers attach
        // the current figures to their assertion.
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            await Task.Delay(10);
        }
        return true;
    }

    [Fact]
    public async Task At_the_per_address_cap_the_oldest_connection_that_has_not_logged_in_makes_room()
    {
        // With a cap of 4, the player and its second session take two places, leaving two for the
        // twelve idle peers that follow.
        var limits = new ConnectionLimits { MaxConnectionsPerAddress = 4 };
        await using var s = new TestServer(new ServerOptions { World = ServerWorld.CreateTiny(), Limits = limits });
        await using var player = await s.ConnectAsync();
        await player.LoginGuestAsync(T);
        var resources = await s.ConnectAsync(second: true);
        resources.SendClientInfo();
        var idle = new List<RawPeer>();
        for (int i = 0; i < 12; i++)
            if (await RawPeer.OpenAsync(s.Server.Port, key: true, TimeSpan.FromSeconds(2)) is { } p) idle.Add(p);
        try
        {
            // The good client gets in past the idle ones; the logged-in player was never a candidate, and its
            // second session went only after every connection that had sent nothing.
            Assert.InRange(await GoodGuestLoginMsAsync(s.Server.Port), 0, 1000);
            Assert.False(player.Closed);
            // This session has sent its client info but has not logged in. It outlasts the peers
            // that sent nothing after the key, which shows that silence counts for more than age.
            Assert.False(resources.Closed);
            player.SendClientInfo();
            // an evicted socket is counted out when its close has run, a moment after the good login
            Assert.True(await SettlesAsync(() => s.Server.ConnectionCount is >= 1 and <= 4), "connections: " + s.Server.ConnectionCount);
            // Fourteen connections and the good login make 15 against a cap of 4, so about 11 have
            // to give way; the check asks for at least 9.
            Assert.True(s.Server.CloseReasons.GetValueOrDefault("evicted") >= 9, string.Join(", ", s.Server.CloseReasons));
            // Frees its place, so that the player and three new logins make exactly four.
            await resources.DisposeAsync();

            // Four logged-in connections fill the cap: nothing can make room and a fifth is refused.
            var logged = new List<BotClient> { player };
            for (int i = 0; i < 3; i++)
            {
                var b = await s.ConnectAsync();
                await b.LoginGuestAsync(T);
                logged.Add(b);
            }
            // A refusal can show in two ways: the connection drops during the key exchange and the
            // peer is null, or it opens and is closed soon after.
            using var fifth = await RawPeer.OpenAsync(s.Server.Port, key: true, TimeSpan.FromSeconds(2));
            Assert.True(fifth == null || await fifth.ClosedWithinAsync(T));
            // the socket closes before the server has noted why
            Assert.True(await SettlesAsync(() => s.Server.CloseReasons.GetValueOrDefault("refused") >= 1), string.Join(", ", s.Server.CloseReasons));
            Assert.All(logged, b => Assert.False(b.Closed));
            // The first entry is the player, which its own await using disposes.
            foreach (var b in logged.Skip(1)) await b.DisposeAsync();
        }
        finally
        {
            foreach (var p in idle) p.Dispose();
        }
    }

    /// <summary>
    /// The cap in force is the soft limit minus the open descriptors minus the reserve, but not
    /// above the configured cap: 1024 - 80 - 64 = 880 and 256 - 85 - 64 = 107. The fourth row has
    /// descriptors in plenty, so its configured 100 stands. In the last row 100 - 90 - 64 is
    /// negative and the floor of 8 applies. With no known limit the configured cap holds.
    /// </summary>
    public static TheoryData<int, long?, int?, int> Capacities => new()
    {
        // configured cap, soft descriptor limit, descriptors open, cap in force (reserve 64)
        { 4096, null, null, 4096 },
        { 4096, 1024, 80, 880 },
        { 4096, 256, 85, 107 },
        { 100, 1_048_576, 90, 100 },
        { 4096, 100, 90, 8 },
    };

    /// <summary>
    /// An IPv4 address written in IPv6 form counts as the IPv4 host, an IPv6 address keeps its
    /// first four groups, and the loopback ::1 stays itself instead of shrinking to ::.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::")]
    [InlineData("::1", "::1")]
    public void Limits_count_an_IPv6_host_by_its_64_prefix(string address, string group) =>
        Assert.Equal(System.Net.IPAddress.Parse(group), AddressGroup.Of(System.Net.IPAddress.Parse(address)));

    [Theory]
    [MemberData(nameof(Capacities))]
    public void The_cap_in_force_leaves_room_below_the_descriptor_limit(int configured, long? soft, int? open, int expected) =>
        Assert.Equal(expected, ConnectionGuard.EffectiveCapacity(new ConnectionLimits { MaxConnections = configured }, soft, open));

    /// <summary>
    /// The server is started with port 0 and picks a free port, so the number has to be read from
    /// its start line. A change to that line's wording breaks the flood test.
    /// </summary>
    [GeneratedRegex(@"listening on 127\.0\.0\.1:(\d+) ")]
    private static partial Regex StartLine();

    /// <summary>
    /// The first row lifts the per-address cap out of reach, so that the total cap alone must hold
    /// back a flood from one address. The second adds no arguments and leaves both caps at work.
    /// </summary>
    public static TheoryData<string, string[]> Floods => new()
    {
        // The cap follows the descriptor limit, so the server never runs out.
        { "cap from the descriptor limit", ["--max-connections-per-address", "100000"] },
        { "default per-address cap", [] },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task A_flood_of_idle_connections_at_a_lowered_descriptor_limit_leaves_the_server_serving(string kind, string[] extra)
    {
        // The test depends on bash and ulimit, so on Windows it returns without checking anything.
        if (OperatingSystem.IsWindows()) return;
        const int Limit = 256, Flood = 600;
        var dir = Path.Combine(Path.GetTempPath(), "sen-flood-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // The limit is set in the shell and inherited by what it runs. exec replaces the shell
        // with the server, so the process held here is the server itself and killing it leaves no
        // child behind.
        psi.ArgumentList.Add("ulimit -n " + Limit + " && exec dotnet \"$@\"");
        // With bash -c, the first argument after the script becomes $0 and is not included in
        // "$@". This name fills that place; without it the server's assembly path would be
        // swallowed.
        psi.ArgumentList.Add("sen-server");
        foreach (var a in new[] { typeof(LocalServer).Assembly.Location, "--port", "0", "--data", dir, "--world", "tiny" }.Concat(extra)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = new List<string>();
        // Runs on another thread, hence the lock around each use of the list that may overlap with
        // it. The null that marks the end of the stream is skipped.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        // Keeps the error pipe drained; a full pipe would block the server on its next write and
        // look like a hang.
        p.BeginErrorReadLine();
        var peers = new List<RawPeer>();
        try
        {
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var m = StartLine().Match(line ?? "");
            Assert.True(m.Success, line + string.Join("\n", errors));
            int port = int.Parse(m.Groups[1].Value);

            var sw = Stopwatch.StartNew();
            int keyed = 0;
            for (int i = 0; i < Flood; i++)
            {
                // Two of three take their key and go quiet; the others never even ask for it.
                var peer = await RawPeer.OpenAsync(port, key: i % 3 != 2, TimeSpan.FromSeconds(2));
                // A refused connection is an expected outcome of a flood, so it is skipped and not
                // treated as a failure.
                if (peer == null) continue;
                // Holding on to the peers keeps their sockets open, so they still weigh on the
                // server during the logins below.
                peers.Add(peer);
                if (peer.Cipher != null) keyed++;
            }
            output.WriteLine(kind + ": " + peers.Count + " of " + Flood + " flood connections opened (" + keyed + " keyed) in "
                + sw.ElapsedMilliseconds + " ms at a descriptor limit of " + Limit);
            var times = new List<double>();
            for (int i = 0; i < 3; i++) times.Add(await GoodGuestLoginMsAsync(port));
            output.WriteLine(kind + ": good guest login under the flood took " + string.Join(", ", times.Select(t => t.ToString("0") + " ms")));
            Assert.All(times, t => Assert.InRange(t, 0, 1000));
            Assert.False(p.HasExited, "the server died: " + string.Join("\n", errors));
        }
        finally
        {
            // Runs whether or not the checks passed. The server is killed and waited for before
            // its directory is read and deleted, so it no longer writes there.
            foreach (var peer in peers) peer.Dispose();
            if (!p.HasExited)
            {
                p.Kill();
                await p.WaitForExitAsync();
            }
            var logs = Path.Combine(dir, "logs");
            if (Directory.Exists(logs))
                foreach (var l in Directory.GetFiles(logs).SelectMany(File.ReadLines).Where(l => l.Contains("WRN", StringComparison.Ordinal) || l.Contains("closed by the limits", StringComparison.Ordinal)).TakeLast(5))
                    output.WriteLine("server log: " + l);
            // Clearing the temporary directory is best effort: a file still in use must not hide
            // the result of the test.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        // Error lines may still arrive at this point, so the list is locked while it is searched.
        lock (errors) Assert.DoesNotContain(errors, e => e.Contains("memory", StringComparison.OrdinalIgnoreCase));
    }
}
