/*
 * Exercises the static `Rms` record store against real files: value encodings, file naming,
 * replacement of a record in one step, sealing of passwords, clearing of caches and hand-over
 * between threads. A storage test opens a `TempStore` first, which points `Rms` at a fresh path;
 * disposing it resets the shared state and removes the files. Several tests go below the API and
 * read or write the record files directly, so they depend on `Rms.PathOf` and `Rms.FileNameOf`
 * giving the real location. The threading tests also call `Rms.BindFrameThread`, after which
 * `Rms.update` has to be pumped for other threads' requests to be served.
 */
using System.Text;
using Sen.Client;

namespace Sen.Client.Tests.Data;

/// <summary>A fresh record directory per test, removed afterwards.</summary>
public sealed class TempStore : IDisposable
{
    /// <summary>
    /// Just a path: nothing here creates the directory. Tests that place files by hand therefore
    /// call `Directory.CreateDirectory` first, while the others leave that to the first save.
    /// </summary>
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "sen-rms-" + Guid.NewGuid().ToString("N"));

    public TempStore()
    {
        // Reset comes before the path is set, so the new path stands whatever Reset clears. The
        // restart step in the password test keeps the same order.
        Rms.Reset();
        Rms.Directory = Dir;
    }

    /// <summary>
    /// Gives bare names, and an empty array when no save has created the directory yet. Nothing is
    /// filtered out, so a leftover temporary file or a key file counts too; that is what lets
    /// `Assert.Single` detect leftovers.
    /// </summary>
    public string[] Files() => Directory.Exists(Dir) ? Directory.GetFiles(Dir).Select(p => Path.GetFileName(p)).ToArray() : [];

    public void Dispose()
    {
        Rms.Reset();
        // Cleared here as well as in the tests, because a failed assertion would skip the test's
        // own reset and the throwing hook would then break saves in later tests.
        Rms.BeforeRename = null;
        // A test that saved nothing has no directory to delete. Other errors, such as a file still
        // held open, are not caught and surface.
        try { Directory.Delete(Dir, true); } catch (DirectoryNotFoundException) { }
    }
}

/// <summary>
/// `Rms` keeps its directory, hook and bound thread in statics. xUnit does not run classes of the
/// same collection in parallel, so this keeps other classes in it from switching the store in the
/// middle of a test.
/// </summary>
[Collection("ClientStatics")]
public class RmsTests
{
    /// <summary>
    /// The expected value is the stored one cut to a signed byte: 200 - 256 = -56, 256 is 0x100 and
    /// leaves 0, and -129 + 256 = 127.
    /// </summary>
    [Theory]
    [InlineData(200, -56)]
    [InlineData(-1, -1)]
    [InlineData(127, 127)]
    [InlineData(256, 0)]
    [InlineData(-129, 127)]
    public void IntKeepsLowEightBitsSigned(int stored, int read)
    {
        using var s = new TempStore();
        Rms.saveRMSInt("k", stored);
        Assert.Equal(read, Rms.loadRMSInt("k"));
    }

    [Fact]
    public void EncodingsRoundTripAndMissingRecordsReadAsNotSet()
    {
        using var s = new TempStore();
        Assert.Null(Rms.loadRMS("ZQmap"));
        // A missing integer reads as -1, which a caller can't tell from a stored -1 or 255.
        Assert.Equal(-1, Rms.loadRMSInt("svselect"));
        Assert.Null(Rms.loadRMSString("acc"));

        sbyte[] blob = [1, -2, 3, 0, -128, 127];
        Rms.saveRMS("ZQmap", blob);
        Assert.Equal(blob, Rms.loadRMS("ZQmap"));
        // An empty record is not a missing one: `loadRMS` gives an empty array instead of null.
        // The integer form has no byte to read and falls back to -1.
        Rms.saveRMS("empty", []);
        Assert.Equal([], Rms.loadRMS("empty")!);
        Assert.Equal(-1, Rms.loadRMSInt("empty"));

        Rms.saveRMSString("acc", "Trần Văn Sen");
        Assert.Equal("Trần Văn Sen", Rms.loadRMSString("acc"));
        // The string form is writeUTF: a 16-bit byte count, then UTF-8.
        var raw = File.ReadAllBytes(Rms.PathOf("acc"));
        // The byte count differs from the 12 characters: with precomposed letters, ầ takes three
        // bytes and ă two, which makes 15. The file then starts with 0, 15 and is 17 bytes long.
        int n = Encoding.UTF8.GetByteCount("Trần Văn Sen");
        Assert.Equal(new byte[] { (byte)(n >> 8), (byte)n }, raw[..2]);
        Assert.Equal(n + 2, raw.Length);
        Rms.saveRMSString("acc", "");
        Assert.Equal("", Rms.loadRMSString("acc"));
    }

    [Fact]
    public void HexHelpersRoundTrip()
    {
        // Each byte becomes two lower-case digits, high half first, from its unsigned value: 15
        // gives 0f, -1 gives ff and -128 gives 80.
        sbyte[] b = [0, 15, -1, 16, -128];
        var hex = Rms.ByteArrayToString(b);
        Assert.Equal("000fff1080", hex);
        Assert.Equal(b, Rms.StringToByteArray(hex));
        // Decoding takes upper-case digits too, but an odd number of digits can't form whole bytes
        // and throws.
        Assert.Equal(b, Rms.StringToByteArray("000FFF1080"));
        Assert.Throws<FormatException>(() => Rms.StringToByteArray("abc"));
    }

    /// <summary>
    /// Keys may hold separators, dot names, a NUL, non-ASCII letters or nothing at all. Each must
    /// still become one plain file name inside the store, from which the exact key can be
    /// recovered.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("../../etc/passwd")]
    [InlineData("/abs/path")]
    [InlineData("a\\..\\..\\b")]
    [InlineData("nul\0byte")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("1ImgByName_aura_x/../../y")]
    [InlineData("Tên nhân vật vci")]
    public void KeysNeverLeaveTheDirectory(string key)
    {
        using var s = new TempStore();
        Rms.saveRMS(key, [7]);
        var files = s.Files();
        Assert.Single(files);
        // `GetFullPath` resolves any ".." first, so a name that climbed out of the store would
        // show up as a different parent directory.
        Assert.Equal(Path.GetFullPath(s.Dir), Path.GetDirectoryName(Path.GetFullPath(Rms.PathOf(key))));
        Assert.Equal(new sbyte[] { 7 }, Rms.loadRMS(key));
        Assert.DoesNotContain('/', files[0]);
        Assert.DoesNotContain('\\', files[0]);
        Assert.DoesNotContain('\0', files[0]);
        // The start-up test has a file named `.tmp-left-by-a-crash` swept away, so a record name
        // must not begin with a dot and look like one of those.
        Assert.False(files[0].StartsWith('.'));
        Assert.Equal(key, Rms.KeyOfFileName(files[0]));
        // A slash taken literally would have created a subdirectory, even with the file still
        // somewhere below the store.
        Assert.Empty(Directory.GetDirectories(s.Dir));
    }

    [Fact]
    public void VeryLongKeysGetDistinctBoundedNames()
    {
        using var s = new TempStore();
        var a = new string('a', 5000);
        // Shares its first 4999 characters with `a`, so shortening by cutting alone would give
        // both keys the same file.
        var b = new string('a', 4999) + "b";
        // 800 characters but 1600 UTF-8 bytes, and half of them are slashes, so the length bound
        // has to hold after encoding, not just for the raw key.
        var u = string.Concat(Enumerable.Repeat("ằ/", 400));
        Rms.saveRMS(a, [1]);
        Rms.saveRMS(b, [2]);
        Rms.saveRMS(u, [3]);
        Assert.Equal(3, s.Files().Length);
        // Common file systems limit one name to 255 bytes or characters.
        Assert.All(s.Files(), f => Assert.True(f.Length < 255));
        Assert.Equal(new sbyte[] { 1 }, Rms.loadRMS(a));
        Assert.Equal(new sbyte[] { 2 }, Rms.loadRMS(b));
        Assert.Equal(new sbyte[] { 3 }, Rms.loadRMS(u));
    }

    [Fact]
    public void KeysDifferingOnlyInCaseKeepApartOnCaseInsensitiveDisks()
    {
        // Windows and macOS disks fold case: the names must differ there too, or one record overwrites the other.
        string[] keys = ["Senvci", "senvci", "SENvci", "music_Dong", "music_dong", "1ImgByName_Aura_1", "1ImgByName_aura_1",
            "a%2Eb", "a%2eb", new string('Q', 300), new string('q', 300)];
        var names = keys.Select(Rms.FileNameOf).ToArray();
        // Comparing without case imitates a case-folding disk, so the test proves the same thing
        // on a case-sensitive one.
        Assert.Equal(keys.Length, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // `KeyOfFileName` may return null when a name can't be turned back into its key, and `??
        // k` accepts that. Any key it does return must match exactly, including case.
        Assert.All(keys, k => Assert.Equal(k, Rms.KeyOfFileName(Rms.FileNameOf(k)) ?? k));
    }

    [Fact]
    public void RecordsUnderTheEarlierNamesAreStillFoundAndRenamed()
    {
        using var s = new TempStore();
        Directory.CreateDirectory(s.Dir);
        // Places records under their bare keys. Loading must find them there and move them to the
        // name `FileNameOf` gives, through the raw and the integer reader alike.
        File.WriteAllBytes(Path.Combine(s.Dir, "ZQmap"), [1, 2]);
        File.WriteAllBytes(Path.Combine(s.Dir, "IntroOff"), [1]);
        Assert.Equal(new sbyte[] { 1, 2 }, Rms.loadRMS("ZQmap"));
        Assert.Equal(1, Rms.loadRMSInt("IntroOff"));
        // `GetFiles` promises no order, hence the sort. An exact match of the two names also shows
        // that no file is left under a bare key.
        Assert.Equal([Rms.FileNameOf("IntroOff"), Rms.FileNameOf("ZQmap")], s.Files().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void DistinctKeysThatLookAlikeDoNotCollide()
    {
        // Some keys look like the escaped form of others: `%2E` is the percent escape of a dot and
        // `%25` that of the percent sign. An encoding that left percent signs alone could give
        // `a.b` and `a%2Eb` one file.
        string[] keys = ["a.b", "a%2Eb", "a%2eb", "A.b", "a_b", "a-b", "%", "%25", "~", "a~b"];
        var names = keys.Select(Rms.FileNameOf).ToArray();
        Assert.Equal(keys.Length, names.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void InterruptedSaveLeavesTheOldRecord()
    {
        using var s = new TempStore();
        Rms.saveRMS("ZQitem1", [1, 2, 3]);
        // The hook throws before the new bytes take the record's place, as a full disk would. The
        // longer second value would be visible if any part of it reached the record.
        Rms.BeforeRename = _ => throw new IOException("disk full");
        Assert.Throws<IOException>(() => Rms.saveRMS("ZQitem1", [9, 9, 9, 9, 9]));
        Rms.BeforeRename = null;
        Assert.Equal(new sbyte[] { 1, 2, 3 }, Rms.loadRMS("ZQitem1"));
        Assert.Single(s.Files()); // no temporary file left behind
        // saveRMSInt swallows the failure and also keeps the old value.
        Rms.saveRMSInt("svselect", 4);
        Rms.BeforeRename = _ => throw new IOException("disk full");
        Rms.saveRMSInt("svselect", 5);
        Rms.BeforeRename = null;
        Assert.Equal(4, Rms.loadRMSInt("svselect"));
    }

    [Fact]
    public void PasswordsAreSealedOnDiskAndOpenBack()
    {
        using var s = new TempStore();
        // Three keys whose values must be sealed: the exact `pass`, a numbered `passAo` key and
        // the account list, which has passwords inside it.
        Rms.saveRMSString("pass", "matkhau-bi-mat");
        Rms.saveRMSString("passAo3", "khach-123");
        Rms.saveRMSString("accManager", "sen01$matkhau-bi-mat|sen02$khac");
        Rms.saveRMSString("acc", "sen01");
        // Walks each file in the directory, not just the three records, so a clear copy left in
        // another file is caught too. Invalid UTF-8 decodes to replacement characters, while ASCII
        // text would still show.
        foreach (var f in s.Files())
        {
            var text = Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(s.Dir, f)));
            Assert.DoesNotContain("matkhau", text);
            Assert.DoesNotContain("khach-123", text);
        }
        Assert.Equal("matkhau-bi-mat", Rms.loadRMSString("pass"));
        Assert.Equal("khach-123", Rms.loadRMSString("passAo3"));
        Assert.Equal("sen01$matkhau-bi-mat|sen02$khac", Rms.loadRMSString("accManager"));
        Assert.Equal("sen01", Rms.loadRMSString("acc"));
        // Unix file modes aren't supported on Windows, where the call throws. Elsewhere the key
        // file must be readable and writable by its owner alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(s.Dir, Rms.KeyFileName)));

        // The key survives a restart (a fresh process reads the key file again).
        Rms.Reset();
        Rms.Directory = s.Dir;
        Assert.Equal("matkhau-bi-mat", Rms.loadRMSString("pass"));

        // A sealed record that was tampered with reads as missing, never as garbage.
        var p = Rms.PathOf("pass");
        var bytes = File.ReadAllBytes(p);
        // Flips one bit of the last byte. Getting null instead of slightly changed text shows that
        // opening a record verifies its content.
        bytes[^1] ^= 1;
        File.WriteAllBytes(p, bytes);
        Assert.Null(Rms.loadRMSString("pass"));
    }

    [Fact]
    public void ClearTextPasswordFromOlderVersionIsReadAndSealedAtOnce()
    {
        using var s = new TempStore();
        // Builds the clear form by hand with `writeUTF` and writes the file directly, since
        // `saveRMSString` would seal the value.
        var w = new myWriter();
        w.writeUTF("cu-ro-rang");
        Directory.CreateDirectory(s.Dir);
        File.WriteAllBytes(Rms.PathOf("passAo0"), mSystemBytes.ToByte(w.getData()!));
        Assert.Equal("cu-ro-rang", Rms.loadRMSString("passAo0"));
        // Reading has a side effect here: the first load rewrites the file sealed. The second load
        // then has to open that sealed form.
        var onDisk = Encoding.UTF8.GetString(File.ReadAllBytes(Rms.PathOf("passAo0")));
        Assert.DoesNotContain("cu-ro-rang", onDisk);
        Assert.Equal("cu-ro-rang", Rms.loadRMSString("passAo0"));
    }

    [Fact]
    public void ProtectedTextHasNoSeparatorsAndClearTextPassesThrough()
    {
        using var s = new TempStore();
        // `$` and `|` separate the fields of the account list, so protected text must contain
        // neither if it is to sit inside one without breaking the split.
        var t = Rms.ProtectText("a$b|c");
        Assert.DoesNotContain('$', t);
        Assert.DoesNotContain('|', t);
        Assert.True(Rms.IsProtectedText(t));
        Assert.Equal("a$b|c", Rms.UnprotectText(t));
        Assert.Equal("old-clear", Rms.UnprotectText("old-clear"));
        // Text that carries the marker but can't be opened gives null, whereas text without a
        // marker is returned unchanged.
        Assert.Null(Rms.UnprotectText("~p1~AAAA"));
    }

    [Fact]
    public void ClearAllDropsCachesAndKeepsSettingsLoginsAndAccounts()
    {
        using var s = new TempStore();
        // `ZQlink2` must stay although many dropped keys also begin with ZQ, so clearing by that
        // prefix alone would lose a setting.
        string[] kept = ["svselect", "lowGraphic", "acc", "pass", "check", "userAo2", "passAo2", "accManager", "ZQlink2",
            "4.8.25", "languageVersion", "Sen01vci", "1203"];
        string[] dropped = ["ZQdata", "ZQdataVersion", "ZQ_part", "ZQmap", "ZQmapVersion", "ZQskill", "ZQitem0", "ZQitem100",
            "ZQitemVersion", "ImageSource", "2ImgByName_aura_1", "x2blend1layer0", "x1bgItem12", "music_dong", "ResVersion", "musicSize"];
        foreach (var k in kept.Concat(dropped)) Rms.saveRMSString(k, "v");
        Rms.clearAll();
        foreach (var k in kept) Assert.Equal("v", Rms.loadRMSString(k));
        // Read with `loadRMS` on purpose: `loadRMSString` also gives null for a record it can't
        // open, so it would not prove that the record is gone.
        foreach (var k in dropped) Assert.Null(Rms.loadRMS(k));
        Rms.DeleteStorage("acc");
        Assert.Null(Rms.loadRMS("acc"));
        Assert.Equal("v", Rms.loadRMSString("pass"));
    }

    [Fact]
    public void StartupCheckClearsCachesOnlyOnVersionOrZoomChange()
    {
        using var s = new TempStore();
        Directory.CreateDirectory(s.Dir);
        File.WriteAllBytes(Path.Combine(s.Dir, ".tmp-left-by-a-crash"), [1]);
        // A store with no remembered version counts as changed, so the first run returns true. The
        // same call also sweeps the temporary file.
        Assert.True(Rms.CheckCacheAtStart("1.0.0", 2, pcMode: true)); // first run
        Assert.False(File.Exists(Path.Combine(s.Dir, ".tmp-left-by-a-crash")));
        Rms.saveRMS("ZQmap", [1]);
        Rms.saveRMSInt("svselect", 3);
        Assert.False(Rms.CheckCacheAtStart("1.0.0", 2, pcMode: true));
        Assert.NotNull(Rms.loadRMS("ZQmap"));
        Assert.True(Rms.CheckCacheAtStart("1.0.0", 3, pcMode: true)); // zoom changed
        Assert.Null(Rms.loadRMS("ZQmap"));
        Rms.saveRMS("ZQmap", [1]);
        Assert.False(Rms.CheckCacheAtStart("1.0.0", 1, pcMode: false)); // zoom ignored outside PC mode
        Assert.True(Rms.CheckCacheAtStart("1.0.1", 1, pcMode: false)); // new client version
        Assert.Null(Rms.loadRMS("ZQmap"));
        Assert.Equal(3, Rms.loadRMSInt("svselect"));
        // Version and zoom match the previous call, yet a `languageVersion` of 1 still forces a
        // clear. The check then stores 2, so the record has been brought up to date.
        Rms.saveRMSInt("languageVersion", 1);
        Rms.saveRMS("ZQmap", [1]);
        Assert.True(Rms.CheckCacheAtStart("1.0.1", 1, pcMode: false));
        Assert.Equal(2, Rms.loadRMSInt("languageVersion"));
        Assert.Null(Rms.loadRMS("ZQmap"));
    }

    [Fact]
    public void OtherThreadsAreServedByTheFrameThreadOneResultEach()
    {
        using var s = new TempStore();
        // Makes the test thread the one that does the file work. Requests from other threads wait
        // until this thread calls `Rms.update`.
        Rms.BindFrameThread();
        const int Threads = 8;
        var results = new sbyte[]?[Threads];
        var workers = Enumerable.Range(0, Threads).Select(i => new Thread(() =>
        {
            // Key and bytes differ per worker, so an answer delivered to the wrong thread would
            // show in `results`.
            Rms.saveRMS("k" + i, [(sbyte)i, (sbyte)(i * 2)]);
            results[i] = Rms.loadRMS("k" + i);
        })).ToList();
        workers.ForEach(t => t.Start());
        // The test thread plays the frame loop; nothing touches files until it serves.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The deadline turns a stuck worker into a failed assertion below instead of a test run
        // that hangs.
        while (workers.Any(t => t.IsAlive) && DateTime.UtcNow < deadline)
        {
            Rms.update();
            Thread.Sleep(1);
        }
        Assert.All(workers, t => Assert.False(t.IsAlive));
        for (int i = 0; i < Threads; i++) Assert.Equal(new sbyte[] { (sbyte)i, (sbyte)(i * 2) }, results[i]);
        Assert.Equal(0, Rms.status);
        Assert.Equal(0, Rms.PendingCount);
    }

    [Fact]
    public void AnUnservedRequestTimesOutAndIsNeverAppliedLater()
    {
        using var s = new TempStore();
        Rms.BindFrameThread();
        // Starts non-null, so the null asserted later must have come from `loadRMS` and not from a
        // thread that failed to get that far.
        sbyte[]? loaded = [1];
        var t = new Thread(() =>
        {
            Rms.saveRMS("late", [5]);
            loaded = Rms.loadRMS("late");
        });
        t.Start();
        // Nobody calls `update` while joining, so the save and the load each have to give up by
        // themselves, both within 15 seconds. The save returns without throwing, or the load would
        // not be reached.
        Assert.True(t.Join(TimeSpan.FromSeconds(15)));
        Assert.Null(loaded);
        Rms.update(); // the abandoned requests are dropped, not written
        Assert.False(Rms.Exists("late"));
        Assert.Equal(0, Rms.status);
        Assert.Contains(Sen.Client.Platform.Log.RecentContaining("TOO LONG TO SAVE RMS late"), l => l.Length > 0);
    }

    [Fact]
    public void FailedHandOverSaveReachesTheCallerAndResetsStatus()
    {
        using var s = new TempStore();
        Rms.BindFrameThread();
        Exception? error = null;
        // The hook runs on the test thread during `update`, but the exception has to come out of
        // `saveRMS` on the worker. If it escaped from `update` instead, the test would fail in the
        // loop.
        Rms.BeforeRename = _ => throw new IOException("disk full");
        var t = new Thread(() =>
        {
            try { Rms.saveRMS("x", [1]); } catch (IOException e) { error = e; }
        });
        t.Start();
        while (t.IsAlive)
        {
            Rms.update();
            Thread.Sleep(1);
        }
        Assert.NotNull(error);
        Assert.Equal(0, Rms.status);
        Assert.False(Rms.Exists("x"));
    }
}
