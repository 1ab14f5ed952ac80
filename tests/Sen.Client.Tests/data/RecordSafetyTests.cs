/*
 * Runs the record store on real files in a temporary folder and looks at them from outside, by raw
 * bytes, file modes and sizes, as well as through Rms and ServerRecords. The tests cover sealing
 * of the guest name, Unix permissions of records and logs, and the quota on records a server
 * stores through SERVER_DATA messages. Stores, log folder and Service instance are static, so a
 * test creates its TempStore first and puts back what it replaced.
 */
using System.Text;
using Sen.Client.Platform;
using Sen.Client.Tests.App;

namespace Sen.Client.Tests.Data;

/// <summary>What a server or another account on the machine may do to the record store: read it, fill it.</summary>
[Collection("ClientStatics")]
public class RecordSafetyTests
{
    [Fact]
    public void TheGuestNameIsSealedAndAClearOneFromBeforeIsSealedOnFirstRead()
    {
        using var s = new TempStore();
        Rms.saveRMSString("userAo3", "khach-9f3a1c");
        // Read straight from disk, because loadRMSString would unseal the name and hide a clear
        // copy.
        Assert.DoesNotContain("khach-9f3a1c", Encoding.UTF8.GetString(File.ReadAllBytes(Rms.PathOf("userAo3"))));
        Assert.Equal("khach-9f3a1c", Rms.loadRMSString("userAo3"));

        // an earlier version wrote it in clear: read as it is, then sealed in place
        var w = new myWriter();
        w.writeUTF("khach-old");
        // saveRMS stores the bytes as given, which produces the clear form. The first
        // loadRMSString below rewrites the file, and the second proves that the sealed version
        // reads back the same.
        Rms.saveRMS("userAo0", w.getData()!);
        Assert.Contains("khach-old", Encoding.UTF8.GetString(File.ReadAllBytes(Rms.PathOf("userAo0"))));
        Assert.Equal("khach-old", Rms.loadRMSString("userAo0"));
        Assert.DoesNotContain("khach-old", Encoding.UTF8.GetString(File.ReadAllBytes(Rms.PathOf("userAo0"))));
        Assert.Equal("khach-old", Rms.loadRMSString("userAo0"));
        Assert.True(Rms.IsKeptOnClear("userAo0"));
    }

    [Fact]
    public void RecordsLogsAndTheirFoldersAreTheOwnersOnly()
    {
        // Unix file modes are not supported on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        using var s = new TempStore();
        // Files need reading and writing only; a folder also needs the execute bit, without which
        // its files cannot be reached.
        const UnixFileMode rw = UnixFileMode.UserRead | UnixFileMode.UserWrite, rwx = rw | UnixFileMode.UserExecute;
        // a store an earlier version left readable by all
        Directory.CreateDirectory(s.Dir);
        File.SetUnixFileMode(s.Dir, rwx | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var old = Path.Combine(s.Dir, Rms.FileNameOf("acc"));
        File.WriteAllBytes(old, [0, 1, 0x61]);
        File.SetUnixFileMode(old, rw | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Rms.saveRMSString("pass", "mat-khau");
        Rms.saveRMS("ZQdata", [1, 2, 3]);
        Assert.Equal(rwx, File.GetUnixFileMode(s.Dir));
        // The loop includes "acc", which neither save wrote, so using the store must tighten files
        // that were already there and not just new ones.
        foreach (var f in Directory.GetFiles(s.Dir)) Assert.True(rw == File.GetUnixFileMode(f), Path.GetFileName(f) + " " + File.GetUnixFileMode(f));

        var logs = Path.Combine(s.Dir, "..", "sen-logs-" + Guid.NewGuid().ToString("N"));
        var before = Log.Directory;
        try
        {
            Log.Directory = logs;
            Log.Warn("a line for the file");
            Log.Directory = null; // closes nothing, but stops writing there
            Assert.Equal(rwx, File.GetUnixFileMode(logs));
            foreach (var f in Directory.GetFiles(logs)) Assert.Equal(rw, File.GetUnixFileMode(f));
        }
        finally
        {
            // Restored before the deletion, so logging no longer points at the folder being
            // removed.
            Log.Directory = before;
            try { Directory.Delete(logs, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Action 0 stores and carries a length and data; action 1 asks for a record and has only the
    /// key. The length travels as a short, so it must stay within 32,767. The first Message serves
    /// only as a writer, and its body is wrapped again as a received one.
    /// </summary>
    private static Message ServerData(int action, int key, int length = 0, byte fill = 0)
    {
        var m = new Message(Cmd.SERVER_DATA);
        m.writer().writeByte(action);
        m.writer().writeInt(key);
        if (action == 0)
        {
            m.writer().writeShort(length);
            var b = new sbyte[length];
            Array.Fill(b, (sbyte)fill);
            m.writer().write(b);
        }
        return new Message(Cmd.SERVER_DATA, m.getData()!);
    }

    [Fact]
    public void ServerRecordsFloodStopsAtTheQuotaIsAnsweredBackAndGoesWithTheCaches()
    {
        using var s = new TempStore();
        var main = new FakeSession();
        Service.setInstance(new Service(main, new FakeSession(), () => false));
        try
        {
            // Eight records take 256,000 of the 262,144 bytes; a ninth would need 288,000. The 300
            // offered would come to 9.6 million.
            const int each = 32_000, offered = 300;
            for (int k = 0; k < offered; k++) Controller.gI().onMessage(ServerData(0, k, each, (byte)k));
            var server = ServerRecords.CurrentServer;
            var (bytes, records) = ServerRecords.Usage(server);
            Assert.Equal((8 * each, 8), (bytes, records)); // 256 KB hold eight such records
            long onDisk = Directory.GetFiles(s.Dir).Sum(f => new FileInfo(f).Length);
            // The allowance of 4096 above the quota leaves room for what the files hold besides
            // the data.
            Assert.InRange(onDisk, 8 * each, ServerRecords.QuotaBytes + 4096);

            // a record replaced within the quota, another server's records apart from this one's
            Controller.gI().onMessage(ServerData(0, 3, 100, 0x33));
            Assert.True(ServerRecords.Store("other.example:14445", 3, [9, 9]));
            Controller.gI().onMessage(ServerData(1, 3));
            Controller.gI().onMessage(ServerData(1, 200)); // refused earlier: not there
            Assert.Equal(2, main.Sent.Count);
            var r = new myReader(mSystemBytes.ToSbyte(main.Sent[0].payload));
            Assert.Equal((1, 3, 100), ((int)r.readSByte(), r.readInt(), (int)r.readShort()));
            Assert.All(r.readBytes(100), b => Assert.Equal(0x33, b));
            r = new myReader(mSystemBytes.ToSbyte(main.Sent[1].payload));
            // A missing record is answered too, with key -1 and no data, so the server is not left
            // waiting.
            Assert.Equal((1, -1, 0), ((int)r.readSByte(), r.readInt(), r.available()));

            // a restart reads the usage back from the folder
            ServerRecords.Invalidate();
            // Seven full records and the small one: 7 * 32,000 + 100 = 224,100 bytes.
            Assert.Equal((7 * each + 100, 8), ServerRecords.Usage(server));
            // Together with the 224,100 bytes in use, this record would pass the quota by exactly
            // 100 bytes, so it must be refused.
            Assert.False(ServerRecords.Store(server, 999, new sbyte[ServerRecords.QuotaBytes - 7 * each]));

            Rms.saveRMSInt("svselect", 2);
            // Clears server records of both servers, but must leave the setting saved just before.
            Rms.clearAll();
            Assert.Equal((0, 0), ServerRecords.Usage(server));
            Assert.Null(ServerRecords.Load("other.example:14445", 3));
            Assert.Equal(2, Rms.loadRMSInt("svselect")); // settings stay
        }
        finally
        {
            Service.setInstance(null);
        }
    }
}
