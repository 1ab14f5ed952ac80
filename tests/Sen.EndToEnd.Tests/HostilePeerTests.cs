/*
 * Puts the client up against a scripted server that sends oversized pictures, a frame that stalls,
 * more messages than the frames can handle, or more records than the quota allows. A script runs
 * beside the client, after a handshake with a fixed key, and tells the test how far it got through
 * events and counters. The picture test starts the client as a separate process so that its memory
 * can be measured alone; the others run it here through StartClient and RunUntil. Those share
 * static sessions, settings and stores, which Dispose closes and resets.
 */
using System.Diagnostics;
using System.Globalization;
using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;
using Sen.Client.Tests.Net;
using Sen.Client.Tests.Render;
using Xunit.Abstractions;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The client against a hostile server double over loopback: picture bombs, a flood of server records, a frame that
/// never completes. The counts are bounded so the suite runs in CI; each test prints its figure.
/// </summary>
[Collection("ClientStatics")]
public sealed class HostilePeerTests(ITestOutputHelper output) : IDisposable
{
    private static readonly sbyte[] Key = [0x5A, -0x11, 0x3C, 0x07];
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-hostile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Both connections are closed before the shared state is reset, so that no open session
        // works on it meanwhile. The stall limit is put back because the stalled frame test lowers
        // it on the static session.
        Session_ME.gI().close();
        Session_ME2.gI().close();
        Session_ME.session.StallLimitMs = TcpSession.DefaultStallLimitMs;
        ShellReset.All();
        Host.Renderer = null;
        Host.Clock = new SystemClock();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Layout: the id as an int, the length as an int, then the picture. Those 8 bytes are what the
    /// capacity adds to the picture's own size.
    /// </summary>
    private static sbyte[] Icon(int id, byte[] png)
    {
        var w = new myWriter(png.Length + 8);
        w.writeInt(id);
        w.writeInt(png.Length);
        w.write(mSystemBytes.ToSbyte(png));
        return w.getData()!;
    }

    /// <summary>
    /// Layout: the name, a byte of 1, the length as an int, then the picture. The name "pushed_99"
    /// takes 11 bytes with its length prefix, so 16 bytes come before the picture.
    /// </summary>
    private static sbyte[] Named(string name, byte[] png)
    {
        var w = new myWriter(png.Length + 32);
        w.writeUTF(name);
        w.writeByte(1);
        w.writeInt(png.Length);
        w.write(mSystemBytes.ToSbyte(png));
        return w.getData()!;
    }

    /// <summary>
    /// Like Icon, but with the id as a short, so the length starts two bytes earlier.
    /// </summary>
    private static sbyte[] Decoration(int id, byte[] png)
    {
        var w = new myWriter(png.Length + 8);
        w.writeShort(id);
        w.writeInt(png.Length);
        w.write(mSystemBytes.ToSbyte(png));
        return w.getData()!;
    }

    /// <summary>
    /// Reads one figure from the process's status in /proc, where a line looks like "VmHWM:
    /// 123456 kB": the text after the colon is trimmed and cut at the first space, giving 123456.
    /// </summary>
    private static long StatusKb(int pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/status"))
            {
                if (!line.StartsWith(field + ":", StringComparison.Ordinal)) continue;
                var num = line[(field.Length + 1)..].Trim().Split(' ')[0];
                return long.Parse(num, CultureInfo.InvariantCulture);
            }
        }
        catch (IOException)
        {
        }
        // Reached when the field is missing or the file can't be read, as when the process has
        // just ended. The caller takes a maximum, so -1 never lowers the peak found so far.
        return -1;
    }

    /// <summary>Runs the headless client as its own process against the double; returns its peak resident memory in MB.</summary>
    private double PeakResidentMb(TestServer server, string what, int frames)
    {
        var dataDir = Path.Combine(_dir, what);
        // a second start: the shipped list was seen and its server chosen, so the splash connects by itself (to the
        // address given on the command line)
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "res", BuiltServerConfig.ResourceName));
        // Rms is static, so it is pointed at the child's directory just long enough to write the
        // two records the child will read at startup. The second reset detaches this process from
        // that store again.
        Rms.Reset();
        Rms.Directory = Path.Combine(dataDir, "rms");
        Rms.saveRMSString("builtServerList", BuiltServerConfig.ParseResource(json)!);
        Rms.saveRMSInt("svselect", 0);
        Rms.Reset();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { DesktopProcess.Executable, "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                     "--server", "127.0.0.1:" + server.Port, "--data-dir", dataDir, "--log-level", "warn" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both output streams are drained in the background. If nobody read them, a full pipe
        // would block the child and the loop below would never see it exit.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        long peakKb = 0;
        while (!p.HasExited)
        {
            // VmHWM is the system's own high-water mark, so a peak between two polls isn't lost.
            // VmRSS is read as well and counts if the mark is missing.
            peakKb = Math.Max(peakKb, Math.Max(StatusKb(p.Id, "VmHWM"), StatusKb(p.Id, "VmRSS")));
            Thread.Sleep(20);
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, what + ": exit " + p.ExitCode + "\n" + err.Result);
        output.WriteLine(what + ": peak resident " + (peakKb / 1024.0).ToString("F0", CultureInfo.InvariantCulture) + " MB");
        return peakKb / 1024.0;
    }

    /// <summary>
    /// Sends 240 pictures far over the size limits and then 400 that are each within them, so both
    /// the limit on a single picture and the budget for all decoded ones come into play. The peak
    /// may be at most the decoded budget plus 100 MB.
    /// </summary>
    [Fact]
    public void APictureBombKeepsTheClientsResidentMemoryUnderItsBudgetAnd100MB()
    {
        // Elsewhere the test passes without checking anything, except where the CI variable is
        // "true": there it fails, so that the check can't be skipped unnoticed.
        if (!OperatingSystem.IsLinux())
        {
            // the resident memory is read from /proc
            Assert.True(Environment.GetEnvironmentVariable("CI") != "true", "the picture bomb test needs Linux (/proc) to read the client's memory");
            return;
        }
        Assert.True(File.Exists(DesktopProcess.Executable), "the desktop build is missing at " + DesktopProcess.Executable);
        var bomb = TinyPng.Solid(4096, 4096, 0x102030); // 64 MB decoded
        var atLimit = TinyPng.Solid(512, 512, 0x405060); // an icon at its 1 MB limit
        var namedAtLimit = TinyPng.Solid(1400, 1400, 0x605040); // a named picture near its 8 MB limit
        // Written by the server's script and read by the test, hence the Interlocked and Volatile
        // calls.
        long wire = 0;
        int sent = 0;
        using var server = new TestServer(c =>
        {
            c.Handshake(Key);
            for (int i = 0; i < 80; i++)
            {
                // Every round uses new ids and names, so each picture is a new one to the client
                // and not a repeat it already knows.
                var icon = Icon(1000 + i, bomb);
                var named = Named("bomb_" + i, bomb);
                var deco = Decoration(500 + i, bomb);
                c.Send(Cmd.REQUEST_ICON, icon);
                c.Send(Cmd.GET_IMG_BY_NAME, named);
                c.Send(Cmd.BACKGROUND_TEMPLATE, deco);
                Interlocked.Add(ref wire, icon.Length + named.Length + deco.Length);
                Interlocked.Add(ref sent, 3);
            }
            // These have acceptable sizes, so only the total can stop them: 300 icons of 1 MB and
            // then 100 named pictures of about 7.5 MB come to some 1,050 MB if all are kept.
            for (int i = 0; i < 300; i++)
            {
                var icon = Icon(2000 + i, atLimit);
                c.Send(Cmd.REQUEST_ICON, icon);
                Interlocked.Add(ref wire, icon.Length);
                Interlocked.Increment(ref sent);
            }
            for (int i = 0; i < 100; i++)
            {
                var named = Named("pushed_" + i, namedAtLimit);
                c.Send(Cmd.GET_IMG_BY_NAME, named);
                Interlocked.Add(ref wire, named.Length);
                Interlocked.Increment(ref sent);
            }
            // Keeps the connection open, so the client runs all its frames connected and isn't cut
            // off by the server.
            c.WaitForClientClose(60_000);
        });
        double peak = PeakResidentMb(server, "bomb", 420);
        double limit = (PictureMemory.DefaultDecodedBudget + 100L * 1024 * 1024) / (1024.0 * 1024);
        long stored = Directory.GetFiles(Path.Combine(_dir, "bomb", "rms")).Sum(f => new FileInfo(f).Length);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{sent} pictures sent ({wire / (1024.0 * 1024):F1} MB on the wire, {240 * 64 + 300 + 100 * 7.5:F0} MB if all were decoded); limit {limit:F0} MB; record store {stored / 1024} KB"));
        // 80 rounds of three, 300 icons and 100 named pictures make 640. Fewer would mean the
        // client stopped reading, and a low peak would then prove nothing.
        Assert.True(Volatile.Read(ref sent) == 640, "the client took " + sent + " of 640 pictures");
        Assert.True(peak < limit, "peak resident " + peak + " MB");
        Assert.True(stored < 64 * 1024, "pictures nobody asked for were stored: " + stored + " bytes");
        // the client read them all: its log counts the refusals
        var log = string.Concat(Directory.GetFiles(Path.Combine(_dir, "bomb", "logs")).Select(File.ReadAllText));
        Assert.Contains("picture of 4096x4096 is over the limit", log);
        Assert.Contains("(Icon, 100 so far)", log);
    }

    /// <summary>The headless client in this process, paced to the wall clock, with the double as its only server.</summary>
    private HeadlessHost StartClient(int port)
    {
        // Everything the splash needs is in place before Start: the list with the double as its
        // only entry, both in memory and in the store, and 0 as the chosen server. The client then
        // connects without any input.
        ShellReset.All();
        Host.DataDir = _dir;
        Rms.Directory = Path.Combine(_dir, "rms");
        string list = "Hostile:127.0.0.1:" + port + ":0,0,0";
        BuiltServerConfig.loaded = true;
        BuiltServerConfig.serverList = list;
        Rms.saveRMSString("builtServerList", list);
        Rms.saveRMSInt("svselect", 0);
        var host = new HeadlessHost();
        host.Start();
        return host;
    }

    /// <summary>
    /// Runs frames on the calling thread, since nothing else advances the client. When the time is
    /// up it returns without an error, so callers must check the condition themselves.
    /// </summary>
    private static void RunUntil(HeadlessHost host, Func<bool> done, int ms)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until && !done())
        {
            host.RunFrame();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void AFrameThatNeverCompletesEndsTheSessionWithTheConnectionLostMessage()
    {
        var stalled = new ManualResetEventSlim();
        using var server = new TestServer(c =>
        {
            c.Handshake(Key);
            Thread.Sleep(300);
            // 16 MB announced, 1 KB sent, then nothing
            int length = 16 * 1024 * 1024 - 1;
            // The command byte is followed by the length in three bytes, lowest first, each
            // flipped with 0x80. The length 16,777,215 is 0xFFFFFF, the largest that fits, so all
            // three become 0x7F. The 1,024 bytes after the head stay zero.
            var head = new byte[4 + 1024];
            head[0] = unchecked((byte)Cmd.UPDATE_DATA);
            head[1] = (byte)((length & 0xFF) ^ 0x80);
            head[2] = (byte)(((length >> 8) & 0xFF) ^ 0x80);
            head[3] = (byte)(((length >> 16) & 0xFF) ^ 0x80);
            c.MaskInPlace(head);
            c.SendRaw(head);
            stalled.Set();
            // The double waits up to 30 seconds while the test waits 15 for the message, so the
            // session must be ended by the client's own limit and not by the server hanging up.
            c.WaitForClientClose(30_000);
        });
        var host = StartClient(server.Port);
        Session_ME.session.StallLimitMs = 1500; // the shipped limit is 20 s
        RunUntil(host, () => stalled.IsSet, 20_000);
        Assert.True(stalled.IsSet, "the client never connected");
        var sw = Stopwatch.StartNew();
        RunUntil(host, () => GameCanvas.currentDialog is MsgDlg d && string.Join("\n", d.info) == mResources.maychutathoacmatsong, 15_000);
        long ms = sw.ElapsedMilliseconds;
        output.WriteLine("stalled frame: connection given up and the player told after " + ms + " ms (limit 1500 ms)");
        Assert.False(Session_ME.connected);
        var dlg = Assert.IsType<MsgDlg>(GameCanvas.currentDialog);
        Assert.Equal(mResources.maychutathoacmatsong, string.Join("\n", dlg.info));
        // The watch starts only when this thread notices the event, a little after the stall
        // began, so the lower bound lies under the limit of 1500. It still rules out a client that
        // gives up at once.
        Assert.InRange(ms, 1000, 6000);
        host.RunFrames(3);
        Assert.IsType<ServerListScreen>(GameCanvas.currentScreen);
    }

    /// <summary>
    /// Holds the frames still while 400,000 small messages arrive, then lets them run until all are
    /// handled. Nothing may be lost, and the queue may pass its limit by at most 16 * 1024 / 3 =
    /// 5,461 messages. With the queue full the client stops reading, so the rest waits in the
    /// sockets and the server's sends block.
    /// </summary>
    [Fact]
    public void AServerThatSendsFasterThanTheFramesHandleFillsItsSocketNotTheClientsMemory()
    {
        const int flood = 400_000;
        var keyed = new ManualResetEventSlim();
        var sent = new ManualResetEventSlim();
        using var server = new TestServer(c =>
        {
            c.Handshake(Key);
            keyed.Set();
            // PET_INFO of a kind that says nothing: handled at once, logged by no one
            var one = FrameCodec.Encode(Cmd.PET_INFO, [5], null, FrameDirection.ServerToClient);
            // Packs 10,000 copies of the message into one block, so that 40 sends carry the whole
            // flood.
            var chunk = new byte[one.Length * 10_000];
            for (int i = 0; i < 10_000; i++) one.CopyTo(chunk, i * one.Length);
            for (int k = 0; k < flood / 10_000; k++)
            {
                // Masking overwrites its buffer, so each round masks a fresh copy; a second pass
                // over the same block would start from bytes already masked.
                var masked = (byte[])chunk.Clone();
                c.MaskInPlace(masked);
                c.SendRaw(masked);
            }
            sent.Set();
            c.WaitForClientClose(60_000);
        });
        var host = StartClient(server.Port);
        RunUntil(host, () => keyed.IsSet && Session_ME.gI().isConnected(), 20_000);
        Assert.True(keyed.IsSet, "the client never connected");
        // The counter is static and also counts the messages before this point, so the checks use
        // the difference.
        long before = Dispatcher.handled;
        // A frame thread held up (a long load): the flood keeps coming meanwhile.
        var held = Stopwatch.StartNew();
        while (held.ElapsedMilliseconds < 1500) Thread.Sleep(20);
        // Taken before any frame runs again, so it shows what piled up during the hold. It is only
        // printed; the check uses the deepest queue the session recorded.
        int queued = Session_ME.session.ReceiveQueueLength;
        var sw = Stopwatch.StartNew();
        RunUntil(host, () => sent.IsSet && Dispatcher.handled - before >= flood, 60_000);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{flood} messages sent while the frames were held for {held.ElapsedMilliseconds} ms: {queued} queued then (limit {TcpSession.ReceiveQueueLimit}), "
            + $"the deepest queue {Session_ME.session.maxReceiveQueueDepth}; all handled {sw.ElapsedMilliseconds} ms after the frames went on"));
        Assert.True(Dispatcher.handled - before >= flood, "only " + (Dispatcher.handled - before) + " of " + flood + " handled");
        // over the limit by at most the frames of one read from the socket (16 KB)
        Assert.InRange(Session_ME.session.maxReceiveQueueDepth, 1, TcpSession.ReceiveQueueLimit + 16 * 1024 / 3);
        Assert.True(Session_ME.gI().isConnected());
    }

    /// <summary>
    /// Offers 400 records of 32,000 bytes, about 12,500 KB, then asks for the first and the last.
    /// The first answer shows that records within the quota are kept, the last that one beyond it
    /// was refused and that the client still replies.
    /// </summary>
    [Fact]
    public void AFloodOfServerRecordsStopsAtTheQuotaAndTheClientStillAnswers()
    {
        const int each = 32_000, offered = 400;
        var replies = new List<(int key, int len)>();
        var done = new ManualResetEventSlim();
        using var server = new TestServer(c =>
        {
            c.Handshake(Key);
            var data = new sbyte[each];
            for (int k = 0; k < offered; k++)
            {
                // A store request is a byte of 0, the key as an int, the length as a short and the
                // data: 7 bytes before the content. The length must fit a signed short, so each
                // can't go above 32,767.
                var w = new myWriter(each + 8);
                w.writeByte(0);
                w.writeInt(k);
                w.writeShort(each);
                w.write(data);
                c.Send(Cmd.SERVER_DATA, w.getData()!);
            }
            // A byte of 1 and a key ask for a record back. They follow the flood on the same
            // connection, so the client answers after it has dealt with all the stores.
            foreach (int k in new[] { 0, offered - 1 })
            {
                var w = new myWriter();
                w.writeByte(1);
                w.writeInt(k);
                c.Send(Cmd.SERVER_DATA, w.getData()!);
            }
            while (c.Read() is { } f)
            {
                if (f.Command != Cmd.SERVER_DATA) continue;
                var r = new myReader(f.Payload);
                r.readSByte();
                int key = r.readInt();
                // A found record comes back with its key and length. A refused one comes back with
                // key -1 and nothing after it, so too few bytes for a short are noted as length 0.
                lock (replies) replies.Add((key, r.available() >= 2 ? r.readShort() : 0));
                if (replies.Count == 2) done.Set();
            }
        });
        var host = StartClient(server.Port);
        RunUntil(host, () => done.IsSet, 30_000);
        Assert.True(done.IsSet, "no answers; got " + replies.Count);
        long onDisk = Directory.GetFiles(Rms.Directory).Sum(f => new FileInfo(f).Length);
        var usage = ServerRecords.Usage(ServerRecords.CurrentServer);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server records: {offered * (long)each / 1024} KB offered in {offered} records, {usage.bytes / 1024} KB kept in {usage.records}; record store {onDisk / 1024} KB on disk"));
        Assert.Equal([(0, each), (-1, 0)], replies); // the first is there, the last was refused
        Assert.True(usage.bytes <= ServerRecords.QuotaBytes);
        // The files must hold at least what the usage reports, and at most the quota plus 64 KB
        // for the other records in the same directory.
        Assert.InRange(onDisk, usage.bytes, ServerRecords.QuotaBytes + 64 * 1024);
        // Clearing the store has to reset the usage count too, or the quota would still look used
        // up with no records left.
        Rms.clearAll();
        Assert.Equal((0, 0), ServerRecords.Usage(ServerRecords.CurrentServer));
    }
}
