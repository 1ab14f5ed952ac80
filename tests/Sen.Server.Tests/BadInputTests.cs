/*
 * Sends malformed, excessive and random input to a live server and checks how it copes. The theory
 * pairs each kind of bad input, produced by SendBad, with the close reason the server must record.
 * Two tests use a raw TcpClient to control the first bytes or to stop reading, and the last sends
 * random frames and watches the log. Where a good client takes part, it joins first and chats at
 * the end, which shows the trouble stayed with the other connection.
 */
using System.Net.Sockets;
using Sen.Client;

namespace Sen.Server.Tests;

public class BadInputTests
{
    private static readonly TimeSpan T = TestServer.T;

    /// <summary>
    /// Each key selects a branch of SendBad and each value is the exact close reason expected. A
    /// new case needs both: the switch has no default, so an unmatched kind sends nothing and the
    /// connection is never provoked into closing.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "unknown command", "protocol" },
        { "truncated login", "malformed message" },
        { "move before login", "protocol" },
        { "oversized frame", "protocol" },
        { "flood", "protocol" },
        { "bad family sub-command", "protocol" },
        { "garbage length", "protocol" },
    };

    private static void SendBad(Sen.Server.Bots.BotClient b, string kind)
    {
        switch (kind)
        {
            case "unknown command":
                b.Send(100, [1, 2, 3]);
                break;
            case "truncated login":
                // After the sub-command, 0 and 9 announce a nine-byte string but only one byte
                // follows, so reading runs past the end of the payload.
                b.Send(Cmd.NOT_LOGIN, [Cmd.LOGIN, 0, 9, 65]);
                break;
            case "move before login":
                b.SendMove(10, 10);
                break;
            case "oversized frame":
                b.Send(Cmd.CHAT_MAP, new sbyte[40000]);
                break;
            case "flood":
                // The frames are empty; their number is what is being tested.
                for (int i = 0; i < 4000; i++) b.Send(Cmd.CHECK_MAP, (sbyte[]?)null);
                break;
            case "bad family sub-command":
                b.Send(Cmd.NOT_LOGIN, [77]);
                break;
            case "garbage length":
                b.SendRaw([0x2C, 0xFF, 0xFF, 1, 2, 3]);
                b.SendRaw(new byte[30000]);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_input_closes_only_that_client(string kind, string reason)
    {
        await using var s = new TestServer();
        await using var good = await s.GuestInMapAsync("Tot" + kind.Length.ToString("D3"));
        await using var bad = await s.ConnectAsync();
        try
        {
            SendBad(bad, kind);
        }
        catch (IOException)
        {
            // The server may already have closed the socket while we were still writing.
        }
        Assert.True(await bad.WaitClosedAsync(T), kind + " did not close the connection");
        // The client can notice the close before the server has recorded its reason, so the reason
        // is polled for until the deadline.
        var until = DateTime.UtcNow + T;
        while (s.Server.CloseReasons.Count == 0 && DateTime.UtcNow < until) await Task.Delay(10);
        // Requires exactly one distinct reason, so the good client being dropped for a different
        // one would fail here too.
        Assert.Equal([reason], s.Server.CloseReasons.Keys);
        good.SendChat("vẫn ở đây");
        var c = await good.ExpectAsync(Cmd.CHAT_MAP, T);
        Assert.Equal(good.CharId, new myReader(c.Payload).readInt());
    }

    [Fact]
    public async Task A_first_frame_that_is_not_the_key_request_is_refused()
    {
        await using var s = new TestServer();
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", s.Server.Port);
        var st = tcp.GetStream();
        // A complete frame: command 0xD8, length 0x0010, then 16 bytes. Only the command is wrong
        // for a first frame; the next test opens with 0xE5 and an empty payload.
        await st.WriteAsync(new byte[] { 0xD8, 0x00, 0x10, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 });
        var buf = new byte[64];
        // Without a timeout, a server that stayed silent and kept the socket open would hang the
        // read instead of reaching the failure below.
        st.ReadTimeout = 10000;
        int n;
        try
        {
            n = st.Read(buf);
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            n = 0; // a reset is a close too
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
        {
            throw new Xunit.Sdk.XunitException("the server ignored the bad first frame and kept the connection open");
        }
        Assert.Equal(0, n);
        var until = DateTime.UtcNow + T;
        while (s.Server.CloseReasons.Count == 0 && DateTime.UtcNow < until) await Task.Delay(10);
        Assert.NotEmpty(s.Server.CloseReasons);
    }

    [Fact]
    public async Task A_client_that_stops_reading_is_dropped_when_its_output_piles_up()
    {
        // Small socket buffers here and on the client leave little room for output outside the
        // server's own queue, so the 256 KiB limit is reached with few answers.
        var limits = new ConnectionLimits { MaxPendingOutput = 256 * 1024, SocketSendBuffer = 4096 };
        await using var s = new TestServer(new ServerOptions { World = Worlds.Default(), Limits = limits });
        await using var good = await s.GuestInMapAsync("Doc0001");
        using var tcp = new TcpClient { ReceiveBufferSize = 4096 };
        await tcp.ConnectAsync("127.0.0.1", s.Server.Port);
        var st = tcp.GetStream();
        st.Write([0xE5, 0, 0]);
        var dec = new FrameDecoder(FrameDirection.ServerToClient);
        // The handshake is done by hand: the key must be read before anything else is sent,
        // because the cipher for later frames is built from it.
        var key = dec.ReadFrom(st)!.Value;
        var cipher = new MaskCipher(KeyMessage.Parse(key.Payload).TransformedKey);
        // Small requests with large answers. To pass 262144 bytes, 60 answers must average over
        // about 4370 bytes each, so a much smaller data message would leave nothing to pile up.
        for (int i = 0; i < 60; i++) st.Write(FrameCodec.Encode(Cmd.UPDATE_DATA, [], cipher, FrameDirection.ClientToServer));
        // Never read: the server's queue for this client grows until it gives up on it.
        var until = DateTime.UtcNow + T;
        while (s.Server.ConnectionCount > 1 && DateTime.UtcNow < until) await Task.Delay(20);
        // The good client and the stalled one make two; the chat below shows that the good one is
        // left.
        Assert.Equal(1, s.Server.ConnectionCount);
        Assert.Contains(s.Server.CloseReasons.Keys, k => k.StartsWith("output backlog", StringComparison.Ordinal));
        good.SendChat("vẫn ổn");
        await good.ExpectAsync(Cmd.CHAT_MAP, T);
    }

    [Fact]
    public async Task Random_frames_of_every_command_never_break_a_handler_or_the_other_players()
    {
        await using var s = new TestServer();
        await using var good = await s.GuestInMapAsync("Vung001");
        // The seed fixes the numbers drawn, but the inner loop stops once a client is closed, so
        // later frames can still vary with timing.
        var rnd = new Random(7);
        for (int c = 0; c < 24; c++)
        {
            // Of the 24 clients, the 12 even ones are in a map and the 12 odd ones are only
            // connected, so handlers are tried in both states.
            await using var bad = c % 2 == 0 ? await s.GuestInMapAsync("Nhieu" + c.ToString("D3")) : await s.ConnectAsync(second: c % 4 == 1);
            try
            {
                for (int i = 0; i < 40 && !bad.Closed; i++)
                {
                    var payload = new sbyte[rnd.Next(0, 24)];
                    for (int k = 0; k < payload.Length; k++) payload[k] = (sbyte)rnd.Next(-128, 128);
                    // Family commands get a real sub-command byte now and then, so their handlers are reached.
                    sbyte cmd = (sbyte)rnd.Next(-128, 128);
                    if (rnd.Next(3) == 0) cmd = new sbyte[] { Cmd.NOT_LOGIN, Cmd.NOT_MAP, Cmd.SUB_COMMAND }[rnd.Next(3)];
                    // The "or" joins two patterns, so the length check guards both commands and an
                    // empty payload is left alone. The upper bound is exclusive, giving
                    // sub-commands 0 to 13.
                    if (payload.Length > 0 && cmd is Cmd.NOT_LOGIN or Cmd.NOT_MAP) payload[0] = (sbyte)rnd.Next(0, 14);
                    bad.Send(cmd, payload);
                }
            }
            catch (IOException)
            {
            }
            // Being disconnected is an acceptable outcome for the noisy client; only a logged
            // handler failure counts. Checking every round points near the client that caused it.
            Assert.Empty(Sen.Client.Platform.Log.RecentContaining("handler failed"));
        }
        good.SendChat("vẫn chơi");
        // Matches on the sender's id because random frames may have produced chat from other
        // players.
        await good.ExpectAsync(f => f.Command == Cmd.CHAT_MAP && new myReader(f.Payload).readInt() == good.CharId, T);
        Assert.Empty(Sen.Client.Platform.Log.RecentContaining("handler failed"));
    }
}
