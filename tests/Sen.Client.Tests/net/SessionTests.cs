/*
 * Exercises TcpSession from connect to close against in-process servers: key exchange, masked
 * echoes, send limits, queue draining, and how losses and races end. RecordingHandler collects
 * events and messages; received messages wait in a queue until update, which Drain or the test
 * calls, hands them over. Further classes cover the static NetHooks and the Session_ME and
 * Session_ME2 pair, where the first server's key message leads to the second connection. Tests
 * that set hooks must reset them, as they are process-wide.
 */
using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Client.Tests.Net;

// Sessions marked main drive the process-wide network hooks, recorder and log.
[Collection("ClientStatics")]
public class SessionTests
{
    private static readonly sbyte[] Key = [0x3C, -0x21, 0x05, 0x77, -0x80, 0x11, 0x42];

    /// <summary>
    /// Stores seq big-endian in the first four bytes, so a lost or reordered message shows up, and
    /// fills the rest from seq and index. The length is at least 4: Payload(2, 3) gives four bytes.
    /// </summary>
    private static sbyte[] Payload(int seq, int len)
    {
        var p = new sbyte[Math.Max(4, len)];
        p[0] = (sbyte)(seq >> 24);
        p[1] = (sbyte)(seq >> 16);
        p[2] = (sbyte)(seq >> 8);
        p[3] = (sbyte)seq;
        for (int i = 4; i < p.Length; i++) p[i] = unchecked((sbyte)(seq * 31 + i));
        return p;
    }

    private static Message Msg(sbyte cmd, sbyte[] payload)
    {
        var m = new Message(cmd);
        m.writer().write(payload);
        return m;
    }

    /// <summary>Echoes every client frame back; big commands come back with their 3-byte lengths.</summary>
    private static void Echo(TestConnection c)
    {
        c.Handshake(Key);
        while (c.Read() is { } f) c.Send(f.Command, f.Payload);
    }

    [Fact]
    public void KeyExchangeAndTenThousandMaskedRoundTripsLoseNothing()
    {
        using var server = new TestServer(Echo);
        var h = new RecordingHandler();
        var s = new TcpSession(isMainSession: false);
        s.setHandler(h);
        sbyte[] commands = [7, -67, 44, 66, -87, 11, -30, 0];
        const int N = 10_000;
        s.connect("127.0.0.1", server.Port);
        // queued before the key arrives: these wait and then go out masked
        for (int i = 0; i < 10; i++) s.sendMessage(Msg(commands[i % commands.Length], Payload(i, i)));
        // Waiting for the event makes the remaining messages go out after the connection is up, so
        // both the queued and the direct path are covered.
        h.WaitFor("ok2");
        // Lengths cycle from 0 to 1299, with those under 4 raised to 4 by Payload.
        for (int i = 10; i < N; i++) s.sendMessage(Msg(commands[i % commands.Length], Payload(i, i % 1300)));

        h.Drain(s, () => h.Messages.Count >= N);

        Assert.Empty(server.Errors);
        for (int i = 0; i < N; i++)
        {
            var m = h.Messages[i];
            Assert.Equal(commands[i % commands.Length], m.command);
            // Repeats the two length rules used when sending; they must stay in step with the
            // loops above.
            var expect = Payload(i, i < 10 ? i : i % 1300);
            Assert.Equal(expect, m.reader().buffer);
        }
        Assert.True(s.getKeyComplete);
        // The echo returns every payload unchanged, so the two totals differ only by the key
        // message's payload and a fixed 5.
        Assert.Equal(s.sendByteCount + KeyMessage.Build(Key).Length + 5, s.recvByteCount);
        Assert.Equal(["ok2"], h.Events);
        s.close();
        Assert.False(s.isConnected());
        Assert.Null(s.key);
    }

    /// <summary>
    /// The server closes when its callback returns, so delayMs sets the connection's age at the
    /// loss: 0 falls inside the half second, 700 outside.
    /// </summary>
    [Theory]
    [InlineData("closed at once", 0, "fail")]
    [InlineData("closed later", 700, "disconnected")]
    public void LossIsAFailureOnlyWithinHalfASecond(string what, int delayMs, string expected)
    {
        using var server = new TestServer(c =>
        {
            c.Handshake(Key);
            Thread.Sleep(delayMs);
        });
        var h = new RecordingHandler();
        var s = new TcpSession(isMainSession: true);
        s.setHandler(h);
        s.connect("127.0.0.1", server.Port);
        Assert.True(expected == h.WaitForEnd(), what + ": " + string.Join(",", h.Events));
        Assert.False(s.connected);
        AssertCanConnectAgain(s);
    }

    [Fact]
    public void RefusedConnectIsAFailure()
    {
        int port;
        // Disposing the probe frees a port that was just in use, so nothing should be listening
        // there and the connect is refused.
        using (var probe = new TestServer(_ => { })) port = probe.Port;
        var h = new RecordingHandler();
        var s = new TcpSession(isMainSession: true);
        s.setHandler(h);
        s.connect("127.0.0.1", port);
        Assert.Equal("fail", h.WaitForEnd());
        Assert.DoesNotContain("ok", h.Events);
        Assert.False(s.connecting);
    }

    /// <summary>
    /// The first byte is the key length: zero, negative, 9 with a single byte behind it, or missing
    /// altogether.
    /// </summary>
    [Theory]
    [InlineData(new sbyte[] { 0 })]
    [InlineData(new sbyte[] { -4, 1, 2, 3, 4 })]
    [InlineData(new sbyte[] { 9, 1 })]
    [InlineData(new sbyte[] { })]
    public void KeyWithoutPositiveLengthIsAConnectionFailure(sbyte[] badKeyMessage)
    {
        using var server = new TestServer(c =>
        {
            c.Read();
            Thread.Sleep(600); // past the early-loss window: still a failure, not a disconnection
            c.SendKeyMessage(badKeyMessage);
            // The server doesn't hang up, so it is the session that has to end the connection over
            // the bad key.
            c.WaitForClientClose();
        });
        var h = new RecordingHandler();
        var s = new TcpSession(isMainSession: true);
        s.setHandler(h);
        s.connect("127.0.0.1", server.Port);
        Assert.Equal("fail", h.WaitForEnd());
        Assert.False(s.getKeyComplete);
        AssertCanConnectAgain(s);
    }

    [Fact]
    public void OversizedPayloadIsRefusedAndTheSessionStaysUsable()
    {
        using var server = new TestServer(Echo);
        var h = new RecordingHandler();
        var s = new TcpSession(isMainSession: false);
        s.setHandler(h);
        s.connect("127.0.0.1", server.Port);
        h.WaitFor("ok2");
        // One byte over the 65535 limit for outgoing payloads. It is dropped with a log line, and
        // the next two messages, one exactly at the limit, must still arrive in order.
        s.sendMessage(Msg(5, new sbyte[65536]));
        s.sendMessage(Msg(6, Payload(1, 65535)));
        s.sendMessage(Msg(7, Payload(2, 3)));
        h.Drain(s, () => h.Messages.Count >= 2);
        Assert.Equal(new sbyte[] { 6, 7 }, h.Messages.Select(m => m.command).ToArray());
        Assert.Equal(Payload(2, 3), h.Messages[1].reader().buffer);
        Assert.NotEmpty(Log.RecentContaining("refused: payload of 65536 bytes"));
        Assert.True(s.isConnected());
        s.close();
    }

    [Fact]
    public void ConnectWhileConnectingOrConnectedIsIgnored()
    {
        using var server = new TestServer(Echo);
        var h = new RecordingHandler();
        var s = new TcpSession(isMainSession: false);
        s.setHandler(h);
        s.connect("127.0.0.1", server.Port);
        // Made while the first attempt may still be running; the later call after "ok2" covers the
        // connected state. The server must count a single accept.
        s.connect("127.0.0.1", server.Port);
        h.WaitFor("ok2");
        s.connect("127.0.0.1", server.Port);
        s.sendMessage(Msg(3, [1]));
        h.Drain(s, () => h.Messages.Count == 1);
        Assert.Equal(1, server.Accepted);
        s.close();
    }

    [Fact]
    public void DrainTakesTwoIconsPerFrameAndStopsAfterAnImageByName()
    {
        var h = new RecordingHandler();
        var s = new TcpSession(isMainSession: true);
        s.setHandler(h);
        // Enqueue fills the receive queue directly, so no connection is needed and the frames are
        // predictable.
        foreach (sbyte c in new sbyte[] { -67, 1, -67, -67, 2, 66, 3 }) s.Enqueue(new Message(c, []));
        var frames = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            int before = h.Messages.Count;
            s.update();
            frames.Add(string.Join(" ", h.Messages.Skip(before).Select(m => m.command)));
        }
        // The first frame ends at its second -67, the next right after 66 although only one -67
        // was taken, and the third gets what is left. All seven were queued before the first
        // update, hence the depth of 7.
        Assert.Equal(["-67 1 -67", "-67 2 66", "3", ""], frames);
        Assert.Equal(7, s.maxReceiveQueueDepth);
    }

    /// <summary>
    /// The decimal is cut off, not rounded: 1023 / 1024 is 0.999 and shows as 0.9.
    /// </summary>
    [Theory]
    [InlineData(0, "0.0Kb")]
    [InlineData(1536, "1.5Kb")]
    [InlineData(1023, "0.9Kb")]
    public void TrafficText(long total, string expected) => Assert.Equal(expected, TcpSession.TrafficText(total));

    [Theory]
    [InlineData("start")]
    [InlineData("connected")]
    public void CloseRacingTheConnectThreadLeavesTheSessionClosed(string moment)
    {
        using var server = new TestServer(c => c.WaitForClientClose());
        var s = new TcpSession(isMainSession: false);
        s.setHandler(new RecordingHandler());
        using var closed = new ManualResetEventSlim();
        // The session calls this hook with the name of the state change it is about to make, so
        // close lands exactly between the connect thread's steps. The IsSet check limits it to one
        // close.
        s.beforeStateChange = at =>
        {
            if (at != moment || closed.IsSet) return;
            s.close();
            closed.Set();
        };
        s.connect("127.0.0.1", server.Port);
        Assert.True(closed.Wait(5000));
        Thread.Sleep(300); // the old connect thread runs to its end
        Assert.False(s.connecting || s.connected, moment + ": connecting " + s.connecting + ", connected " + s.connected);
        // Removed so that the reconnect below runs without interference.
        s.beforeStateChange = null;
        AssertCanConnectAgain(s);
    }

    /// <summary>
    /// Proves a session is reusable by a full round trip with a fresh server and a new handler, so
    /// earlier events can't mix in. The message is sent without waiting for the key.
    /// </summary>
    private static void AssertCanConnectAgain(TcpSession s)
    {
        using var server = new TestServer(Echo);
        var h = new RecordingHandler();
        s.setHandler(h);
        s.connect("127.0.0.1", server.Port);
        s.sendMessage(Msg(9, [4, 2]));
        h.Drain(s, () => h.Messages.Count == 1);
        Assert.Equal(new sbyte[] { 4, 2 }, h.Messages[0].reader().buffer);
        s.close();
    }
}

[Collection("ClientStatics")]
public class SessionHookTests
{
    /// <summary>
    /// Ports 0 and 70000 and a host with a space are rejected, while open = false is still passed
    /// on: the flag is for the receiver to judge.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", 14446, true, true)]
    [InlineData("sen.example", 1, false, true)]
    [InlineData("bad host!", 14446, true, false)]
    [InlineData("127.0.0.1", 0, true, false)]
    [InlineData("127.0.0.1", 70000, true, false)]
    public void MainSessionPassesOnOnlyAValidSecondServer(string host, int port, bool open, bool passed)
    {
        var got = new List<(string, int, bool)>();
        // The lock is there because the hook may run on a network thread while the test reads the
        // list.
        NetHooks.SecondServerAnnounced = (h2, p2, o) => { lock (got) got.Add((h2, p2, o)); };
        try
        {
            using var server = new TestServer(c =>
            {
                c.Handshake([1, 2], host, port, open);
                // Sent after the key message, so once it arrives the announcement has already been
                // handled and an empty list really means it was refused.
                c.Send(1, []);
                c.WaitForClientClose();
            });
            var h = new RecordingHandler();
            var s = new TcpSession(isMainSession: true);
            s.setHandler(h);
            s.connect("127.0.0.1", server.Port);
            h.Drain(s, () => h.Messages.Count == 1);
            s.close();
            lock (got) Assert.Equal(passed ? [(host, port, open)] : [], got);
        }
        finally
        {
            NetHooks.reset();
        }
    }

    /// <summary>
    /// A paused drain must keep the message: the first update delivers nothing, and the second
    /// delivers it once the hook returns false.
    /// </summary>
    [Fact]
    public void DrainPausesWhileTheDispatcherStopsReading()
    {
        bool stop = true;
        NetHooks.IsStopReadMessage = () => stop;
        try
        {
            var h = new RecordingHandler();
            var s = new TcpSession(isMainSession: true);
            s.setHandler(h);
            s.Enqueue(new Message(1, []));
            s.update();
            Assert.Empty(h.Messages);
            stop = false;
            s.update();
            Assert.Single(h.Messages);
        }
        finally
        {
            NetHooks.reset();
        }
    }
}

[Collection("ClientStatics")]
public class TwoSessionTests
{
    [Fact]
    public void KeyMessageOpensTheSecondSessionWhichCarriesBigReplies()
    {
        // Created before the main server, whose handshake has to announce this port. Each reply is
        // 70,000 zero bytes plus the request's length, so the 2-byte icon request yields 70,002.
        using var second = new TestServer(c =>
        {
            c.Handshake([0x55, 0x0F]);
            while (c.Read() is { } f) c.Send(f.Command, new sbyte[70_000 + f.Payload.Length]);
        });
        using var main = new TestServer(c =>
        {
            c.Handshake([0x01, 0x7E, -0x02], "127.0.0.1", second.Port, openSecond: true);
            while (c.Read() is { } f) c.Send(f.Command, f.Payload);
        });
        // Opens the second session from the main one's key message; the test never connects it
        // itself.
        NetHooks.SecondServerAnnounced = (h, p, open) =>
        {
            if (open) Session_ME2.gI().connect(h, p);
        };
        var h1 = new RecordingHandler();
        var h2 = new RecordingHandler();
        try
        {
            // The static sessions outlive a test, so both start from a clean state before handlers
            // are attached.
            Session_ME.reset();
            Session_ME2.reset();
            Session_ME.gI().setHandler(h1);
            Session_ME2.gI().setHandler(h2);
            Session_ME.gI().connect("127.0.0.1", main.Port);
            h2.WaitFor("ok2");
            var icon = new Message(-67);
            icon.writer().writeShort(12);
            Session_ME2.gI().sendMessage(icon);
            var chat = new Message(44);
            chat.writer().writeUTF("chào");
            Session_ME.gI().sendMessage(chat);

            // Both sessions need updating in the same loop, and the deadline turns a missing reply
            // into a failed assertion instead of a hang.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while ((h1.Messages.Count < 1 || h2.Messages.Count < 1) && DateTime.UtcNow < deadline)
            {
                Session_ME.gI().update();
                Session_ME2.gI().update();
                Thread.Sleep(1);
            }
            Assert.Equal("chào", Assert.Single(h1.Messages).reader().readUTF());
            var reply = Assert.Single(h2.Messages);
            Assert.Equal(-67, reply.command);
            Assert.Equal(70_002, reply.reader().available()); // over 65535: only the 3-byte length can carry it
            Assert.Equal(1, Session_ME.count);
            Assert.Equal(["ok"], h1.Events);
        }
        finally
        {
            Session_ME.reset();
            Session_ME2.reset();
            NetHooks.reset();
        }
        Assert.False(Session_ME.connected || Session_ME2.connected);
    }
}
