using System.Diagnostics;
using Sen.Client.Platform;

namespace Sen.Client.Tests.Net;

/// <summary>A server that starts a frame and never finishes it, or never sends the key, must not hang the session.</summary>
[Collection("ClientStatics")]
public class StalledPeerTests
{
    private static readonly sbyte[] Key = [0x21, -0x40, 0x0B];

    /// <summary>The header of a big frame (-87) announcing <paramref name="length"/> bytes, masked, then a few of them.</summary>
    private static void AnnounceBigFrame(TestConnection c, int length, int send)
    {
        var head = new byte[4 + send];
        head[0] = unchecked((byte)(sbyte)-87);
        head[1] = (byte)((length & 0xFF) ^ 0x80);
        head[2] = (byte)(((length >> 8) & 0xFF) ^ 0x80);
        head[3] = (byte)(((length >> 16) & 0xFF) ^ 0x80);
        c.MaskInPlace(head);
        c.SendRaw(head);
    }

    private static (string ev, long ms) Run(Action<TestConnection> script, int stallMs, int progressMs)
    {
        using var server = new TestServer(script);
        var h = new RecordingHandler();
        var s = new TcpSession(isMainSession: false) { StallLimitMs = stallMs, ProgressStallLimitMs = progressMs };
        s.setHandler(h);
        var sw = Stopwatch.StartNew();
        s.connect("127.0.0.1", server.Port);
        h.WaitFor("ok2");
        var ev = h.WaitForEnd(20_000);
        long ms = sw.ElapsedMilliseconds;
        h.Drain(s, () => true);
        s.close();
        Assert.Empty(server.Errors);
        return (ev, ms);
    }

    [Fact]
    public void AFrameAnnouncedAndNeverSentEndsTheSessionAsLost()
    {
        Log.ClearRecent();
        var (ev, ms) = Run(c =>
        {
            c.Handshake(Key);
            AnnounceBigFrame(c, 16 * 1024 * 1024 - 1, 100);
            c.WaitForClientClose(10_000);
        }, stallMs: 800, progressMs: 5000);
        Assert.Equal("disconnected2", ev); // the connection-lost event, well after the first half second
        Assert.InRange(ms, 800, 4000);
        Assert.NotEmpty(Log.RecentContaining("frame -87 stalled at 100 of 16777215 bytes"));
    }

    [Fact]
    public void AKeyThatNeverComesEndsTheSession()
    {
        var (ev, ms) = Run(c =>
        {
            c.Read(); // the key request, never answered
            c.WaitForClientClose(10_000);
        }, stallMs: 800, progressMs: 5000);
        Assert.Equal("disconnected2", ev);
        Assert.InRange(ms, 800, 4000);
    }

    [Fact]
    public void ADownloadThatKeepsArrivingGetsTheLongerLimitButNotForever()
    {
        // 20 bytes every 100 ms: progressing, so past the short limit; cut at the long one
        var (ev, ms) = Run(c =>
        {
            c.Handshake(Key);
            AnnounceBigFrame(c, 1_000_000, 0);
            var chunk = new byte[20];
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 10_000)
            {
                Array.Clear(chunk);
                c.MaskInPlace(chunk);
                c.SendRaw(chunk);
                Thread.Sleep(100);
            }
        }, stallMs: 500, progressMs: 2500);
        Assert.Equal("disconnected2", ev);
        Assert.InRange(ms, 2500, 6000);
    }

    [Fact]
    public void AQuietServerBetweenFramesKeepsTheSession()
    {
        using var server = new TestServer(c =>
        {
            c.Handshake(Key);
            Thread.Sleep(1500); // three times the limit, with no frame begun
            c.Send(44, [0, 2, 0x61, 0x62]);
            c.WaitForClientClose(10_000);
        });
        var h = new RecordingHandler();
        var s = new TcpSession(isMainSession: false) { StallLimitMs = 500, ProgressStallLimitMs = 500 };
        s.setHandler(h);
        s.connect("127.0.0.1", server.Port);
        h.Drain(s, () => h.Messages.Count == 1, 10_000);
        Assert.Equal(["ok2"], h.Events);
        Assert.True(s.connected);
        s.close();
    }
}
