/*
 * Builds two server payloads by hand, then measures parsing them, along with the saving of a small
 * record. Setup also prepares what the map loader needs besides the message: a map grid file, a
 * tile set, monster templates and static flags, so it has to finish before a benchmark runs. The
 * parsing benchmarks wrap the stored bytes in a fresh reader or message on each call, and Cleanup
 * removes the temporary folders.
 */
using BenchmarkDotNet.Attributes;
using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Bench;

/// <summary>
/// Parsing the item-template blob of 5,000 items, and reading and applying a MAP_INFO with 100 monsters, 30 NPCs
/// and 100 ground items (the whole map entry, through FINISH_LOADMAP).
/// </summary>
[MemoryDiagnoser]
public class DataBench
{
    private sbyte[] _items = [];
    private sbyte[] _mapInfo = [];
    private string _res = "";
    private string _rms = "";

    [GlobalSetup]
    public void Setup()
    {
        var w = new myWriter();
        w.writeByte(1); w.writeByte(1); w.writeShort(5000);
        for (int i = 0; i < 5000; i++)
        {
            w.writeByte(i % 12); w.writeByte(i % 3); w.writeUTF("Vật phẩm số " + i); w.writeUTF("Một món đồ dùng được trong chuyến đi " + i);
            w.writeByte(i % 60); w.writeInt(i * 10); w.writeShort(1000 + i); w.writeShort(i % 300); w.writeBoolean(i % 2 == 0);
        }
        _items = w.getData()!;

        // a 60 x 20 grid with ground on the last row, and one tile set
        _res = Path.Combine(Path.GetTempPath(), "sen-bench-res-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(_res, "mymap"));
        // Two size bytes, then one byte per tile, row by row: 1202 bytes in all, with the last row
        // starting at 2 + 19 * 60 = 1142.
        var grid = new byte[2 + 60 * 20];
        grid[0] = 60; grid[1] = 20;
        for (int x = 0; x < 60; x++) grid[2 + 19 * 60 + x] = 1;
        // The file name 5 is the same number as the first byte of the MAP_INFO payload below.
        File.WriteAllBytes(Path.Combine(_res, "mymap", "5"), grid);
        Host.ResourceDir = _res;
        _rms = Path.Combine(Path.GetTempPath(), "sen-bench-rms-" + Environment.ProcessId);
        Rms.Directory = _rms;
        var ts = new myWriter();
        ts.writeByte(1); ts.writeByte(1); ts.writeInt(TileMap.T_TOP); ts.writeByte(1); ts.writeByte(1);
        TileMap.readTileSet(new myReader(ts.getData()!));
        // Ten templates, because the monsters in the payload use the numbers 0 to 9.
        Mob.arrMobTemplate = Enumerable.Range(0, 10).Select(i => new MobTemplate { mobTemplateId = i, type = (sbyte)(i % 2) }).ToArray();
        GameScr.isLoadAllData = true;

        var m = new myWriter();
        m.writeByte(5); m.writeByte(0); m.writeByte(1); m.writeByte(2); m.writeByte(0); m.writeUTF("Đồng Cỏ Xanh"); m.writeByte(1);
        m.writeShort(200); m.writeShort(300);
        m.writeByte(3);
        for (int i = 0; i < 3; i++) { m.writeShort(i * 400); m.writeShort(400); m.writeShort(i * 400 + 24); m.writeShort(456); m.writeBoolean(true); m.writeBoolean(false); m.writeUTF("Lối ra " + i); }
        // Counts come before their records and no end marker is written, so a count and its loop
        // bound must change together.
        m.writeUnsignedByte(100);
        for (int i = 0; i < 100; i++)
        {
            for (int b = 0; b < 5; b++) m.writeBoolean(false);
            m.writeByte(i % 10); m.writeByte(1); m.writeInt(1000 + i); m.writeByte(10); m.writeInt(2000 + i);
            m.writeShort(i * 14); m.writeShort(440); m.writeByte(5); m.writeByte(0); m.writeBoolean(false);
        }
        m.writeByte(0);
        m.writeByte(30);
        for (int i = 0; i < 30; i++) { m.writeByte(15); m.writeShort(i * 40); m.writeShort(441); m.writeByte(i % 4 == 0 ? 1 : i % 20 + 1); m.writeShort(i); }
        m.writeByte(100);
        // Every fifth item carries -2 and then one more short; the two conditions must agree, or
        // all that follows is read out of step.
        for (int i = 0; i < 100; i++) { m.writeShort(i); m.writeShort(i % 50); m.writeShort(i * 14); m.writeShort(450); m.writeInt(i % 5 == 0 ? -2 : 7); if (i % 5 == 0) m.writeShort(48); }
        m.writeShort(0);
        m.writeShort(2); m.writeUTF("eff"); m.writeUTF("3.1.100.200"); m.writeUTF("beff"); m.writeUTF("2");
        m.writeByte(0); m.writeByte(0); m.writeByte(0);
        _mapInfo = m.getData()!;
        Log.Level = LogLevel.Error;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_res, true); } catch (IOException) { }
        try { Directory.Delete(_rms, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static readonly sbyte[] Icon = new sbyte[1500];

    /// <summary>One icon-sized record saved (temporary file, flush, rename), as the icon cache does on the frame thread.</summary>
    [Benchmark]
    public void SaveIconRecord() => Rms.saveRMS("x1ImgByName_bench", Icon);

    /// <summary>
    /// A reader moves on as it reads, so each call needs a new one over the same array. Returning
    /// the count keeps the parse from being dropped as unused.
    /// </summary>
    [Benchmark]
    public int ItemBlob5000() => TemplateReader.ReadItemBlob(new myReader(_items)).templates!.Count;

    [Benchmark]
    public int MapInfo100Mobs30Npcs100Items()
    {
        // The flag is static and would otherwise carry over from the previous call, so it is
        // cleared to start each map entry alike.
        MapLoader.finishSent = false;
        MapLoader.onMapInfo(new Message(Cmd.MAP_INFO, _mapInfo));
        return GameScr.vMob.Count + GameScr.vNpc.Count + GameScr.vItemMap.Count;
    }
}
