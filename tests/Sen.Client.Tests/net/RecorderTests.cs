/*
 * Checks that live traffic is recorded with credentials left out, and that a recording can be
 * played back into sessions without a network. One test records an exchange with an echo server
 * and reads the file back; another writes a file byte by byte and steps SessionReplay with chosen
 * clock values; the last checks that an active replay blocks connecting and sending. Recorder and
 * replay are static, so Dispose stops both after each test.
 */
using System.Text;
using Sen.Client;

namespace Sen.Client.Tests.Net;

[Collection("ClientStatics")]
public class RecorderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sen-rec-").FullName;

    /// <summary>
    /// xUnit makes a new instance per test, so this runs after each one, even when an assertion
    /// failed before the test's own Stop. Stopping comes before the delete because Windows refuses
    /// to remove a file that is still open.
    /// </summary>
    public void Dispose()
    {
        SessionRecorder.Stop();
        SessionReplay.Stop();
        Directory.Delete(_dir, true);
    }

    private static Message Msg(sbyte cmd, Action<myWriter> fill)
    {
        var m = new Message(cmd);
        fill(m.writer());
        return m;
    }

    [Fact]
    public void RecordsBothDirectionsUnmaskedWithCredentialsRedacted()
    {
        var path = Path.Combine(_dir, "a.senrec");
        using var server = new TestServer(c =>
        {
            // The echo answers -29 with -101, which puts an inbound command with a redacted
            // payload into the recording; others return unchanged.
            c.Handshake([0x21, 0x43, 0x65]);
            while (c.Read() is { } f) c.Send(f.Command == -29 ? (sbyte)-101 : f.Command, f.Payload);
        });
        SessionRecorder.Start(path);
        var h = new RecordingHandler();
        var s = new TcpSession(isMainSession: true);
        s.setHandler(h);
        s.connect("127.0.0.1", server.Port);
        s.sendMessage(Msg(-29, w => { w.writeByte(0); w.writeUTF("nguoichoi"); w.writeUTF("matkhau-bimat"); }));
        s.sendMessage(Msg(-28, w => { w.writeByte(37); w.writeInt(246810); }));
        s.sendMessage(Msg(44, w => w.writeUTF("xin chào")));
        h.Drain(s, () => h.Messages.Count == 3);
        s.close();
        SessionRecorder.Stop();

        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var raw = File.ReadAllBytes(path);
        foreach (var secret in new[] { "matkhau-bimat", "nguoichoi" })
            Assert.DoesNotContain(secret, Encoding.UTF8.GetString(raw), StringComparison.Ordinal);

        var rec = SessionRecorder.Read(path);
        // Cuts each description after its "ms " so the varying times don't affect the comparison.
        var lines = rec.Select(SessionRecorder.Describe).Select(l => l[(l.IndexOf("ms ", StringComparison.Ordinal) + 3)..]).ToList();
        // Redacted -29 and -28 keep 1 byte of their payloads. Command 44 has 11 bytes: a 2-byte
        // length plus 9 bytes of UTF-8, as "à" takes two.
        Assert.Equal(
        [
            "main out -27 0 bytes",
            "main out -29 1 bytes (redacted)",
            "main out -28 1 bytes (redacted)",
            "main out 44 11 bytes",
        ], lines.Where(l => l.StartsWith("main out", StringComparison.Ordinal)));
        // Redaction depends on direction too: the echoed -28 keeps its 5 bytes (one byte and an
        // int), though the outbound one was cut.
        Assert.Equal(
        [
            "main in -27 0 bytes (redacted)",
            "main in -101 0 bytes (redacted)",
            "main in -28 5 bytes",
            "main in 44 11 bytes",
        ], lines.Where(l => l.StartsWith("main in", StringComparison.Ordinal)));
        Assert.Equal(["main event ConnectOK"], lines.Where(l => l.Contains("event", StringComparison.Ordinal)));
        // the connect thread records its event when it gets to it, which may be after the whole exchange
        Assert.Equal("xin chào", new myReader(rec.Last(e => !e.IsEvent && !e.Outbound).Payload).readUTF());
        Assert.True(rec.Zip(rec.Skip(1)).All(p => p.First.TimeMs <= p.Second.TimeMs));
    }

    [Fact]
    public void ReplayFeedsMessagesAtTheirTimesAndEventsAfterTheQueueDrains()
    {
        var path = Path.Combine(_dir, "b.senrec");
        var file = new List<byte>(SessionRecorderMagic());
        // Writes one entry: time in milliseconds as four big-endian bytes, flags, command, a
        // four-byte length whose upper half is zero, then the payload. Flag 1 is the second
        // session, 2 outbound, 4 redacted and 8 an event.
        void Add(int t, byte flags, sbyte cmd, params sbyte[] p)
        {
            file.AddRange([(byte)(t >> 24), (byte)(t >> 16), (byte)(t >> 8), (byte)t, flags, unchecked((byte)cmd)]);
            file.AddRange([0, 0, (byte)(p.Length >> 8), (byte)p.Length]);
            file.AddRange(p.Select(b => unchecked((byte)b)));
        }
        Add(0, 8, (sbyte)SessionEvent.ConnectOK);
        Add(5, 0, -27);
        Add(10, 2, 44, 1, 2);      // outbound: skipped
        Add(20, 0, 7, 9);
        Add(20, 1, 8, 10);         // second session
        Add(30, 4, -101);          // redacted: skipped
        Add(50, 0, 66);
        Add(50, 0, 9);
        Add(60, 8, (sbyte)SessionEvent.Disconnected);
        file.AddRange([0, 0, 0]); // a cut-off last entry is ignored
        File.WriteAllBytes(path, file.ToArray());

        var main = new TcpSession(true);
        var second = new TcpSession(false);
        var h = new RecordingHandler();
        main.setHandler(h);
        second.setHandler(h);
        var replay = new SessionReplay(SessionRecorder.Read(path), fullSpeed: false, main, second);

        // Plays one frame: pump due entries, then update each session once. The result lists the
        // commands delivered in this frame, then all events so far.
        string Frame(long t)
        {
            replay.Pump(t);
            int before = h.Messages.Count;
            main.update();
            second.update();
            return string.Join(" ", h.Messages.Skip(before).Select(m => m.command)) + "|" + string.Join(",", h.Events);
        }

        // The first Pump sets the time origin, so 1000 stands for 0 ms in the recording. The
        // entries at 20 ms are therefore not due at 1019 but are at 1020.
        Assert.Equal("|ok", Frame(1000));
        Assert.Equal("|ok", Frame(1019));
        Assert.Equal("7 8|ok", Frame(1020));
        Assert.Equal("66|ok", Frame(1070)); // the drain stops after 66; the event waits for the queue
        Assert.Equal("9|ok", Frame(1071));
        Assert.Equal("|ok,disconnected", Frame(1072));
        Assert.True(replay.Finished);

        var fast = new SessionReplay(SessionRecorder.Read(path), fullSpeed: true, main, second);
        var h2 = new RecordingHandler();
        main.setHandler(h2);
        second.setHandler(h2);
        for (int i = 0; fast.Pump(0) && i < 10; i++)
        {
            main.update();
            second.update();
        }
        main.update();
        // Main delivers 7 and 66 and stops there, the second session delivers 8, and 9 follows in
        // main's next update. The order is by update, not by recorded time.
        Assert.Equal(new sbyte[] { 7, 66, 8, 9 }, h2.Messages.Select(m => m.command).ToArray());
        Assert.Equal(["ok", "disconnected"], h2.Events);
    }

    [Fact]
    public void ActiveReplayKeepsTheSessionsOffline()
    {
        var path = Path.Combine(_dir, "c.senrec");
        // A header without entries is enough for a replay to count as active.
        File.WriteAllBytes(path, SessionRecorderMagic());
        SessionReplay.Start(path, fullSpeed: true);
        Session_ME.gI().connect("127.0.0.1", 1);
        Session_ME.gI().sendMessage(new Message(1));
        Assert.False(Session_ME.connecting);
        // The message is dropped, not queued, so it can't go out once the replay stops.
        Assert.Equal(0, Session_ME.session.SendQueueLength);
        SessionReplay.Stop();
        Assert.Throws<InvalidDataException>(() => SessionRecorder.Read([1, 2, 3]));
    }

    private static byte[] SessionRecorderMagic() => [.. "SENREC"u8, 1, 0];
}
