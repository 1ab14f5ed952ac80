/*
 * Builds a crowded map in the client's static state and measures how long one logic tick plus one
 * paint takes. WorldScene's constructor does all the loading and placing, and each Frame call then
 * advances that same scene. WorldBench runs Frame under BenchmarkDotNet, while WorldFigures times
 * each frame itself to get percentiles and allocation. Because characters, monsters, map and
 * camera live in statics, scenes in one process are not independent of each other.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;
using Sen.Content;
using CWorld = Sen.Content.World;
using Char = Sen.Client.Char;

namespace Sen.Bench;

/// <summary>
/// A busy map of the authored world: 50 players, 200 monsters, 30 NPCs and 100 ground items around the player, with
/// the world's data, sheets and fonts loaded, headless at zoom 2 (512 × 300 logical).
/// </summary>
internal sealed class WorldScene
{
    public readonly IRenderer Renderer;
    public readonly mGraphics G;
    public readonly GameScr Screen;

    /// <summary>
    /// C# rejects a direct cast from byte[] to sbyte[], but the runtime allows it by way of Array.
    /// The reader gets the same array, not a copy.
    /// </summary>
    private static myReader R(byte[] b) => new((sbyte[])(Array)b);

    /// <summary>
    /// The order matters: renderer, zoom and fonts come first, then the templates, then the map,
    /// and only then the things that stand on its ground. A renderer passed in should be 1024 ×
    /// 600, which zoom 2 turns into the 512 × 300 set below.
    /// </summary>
    public WorldScene(IRenderer? renderer = null)
    {
        Renderer = renderer ?? new SoftwareRenderer(1024, 600);
        Host.Renderer = Renderer;
        mGraphics.ResetStatics();
        Image.ResetStatics();
        mGraphics.zoomLevel = 2;
        GameCanvas.w = 512;
        GameCanvas.h = 300;
        mFont.ResetStatics();
        mFont.init();
        Service.setInstance(new Service(new NullSession(), new NullSession(), () => false));
        SmallImage.Reset();
        // Icon requests do nothing, so no frame waits for or triggers a fetch.
        SmallImage.requestIcon = _ => { };
        var blobs = Blobs.DataBlobs();
        SmallImage.smallImg = TemplateReader.ReadIconAtlas(R(blobs[3]));
        GameScr.parts = TemplateReader.ReadParts(R(blobs[4]));
        DataController.createMap(R(Blobs.MapTemplates()));
        foreach (var b in Blobs.ItemBlobs()) DataController.loadItemNew(R(b), -1, false);
        TileMap.readTileSet(R(Blobs.TileSetMessage()));
        // The loops below take i % Count of monsters, NPCs and items, so none of these lists may
        // be empty. A width of 60 tiles is 1440 px with its centre at 720, so even the widest
        // scatter of 600 px stays on the map.
        var map = CWorld.Maps.First(m => m.Mobs.Count >= 3 && m.Npcs.Count >= 1 && m.Items.Count >= 1 && m.Width >= 60);
        TileMap.mapID = map.Id;
        TileMap.tileID = map.TileId;
        TileMap.mapName = map.Name;
        TileMap.loadMapFromResource(map.Id);
        TileMap.loadMap(map.TileId);
        TileMap.loadMainTile();
        SmallImage.loadBigImage();
        SmallImage.loadBigRMS();
        // Tiles are 24 px wide, so 12 px per tile gives the middle of the map.
        int cx = map.Width * 12;
        var me = Char.myCharz();
        me.charID = 1;
        me.cName = "SenMot";
        me.cx = me.cxSend = cx;
        me.cy = me.cySend = map.GroundY(cx);
        me.statusMe = Char.A_STAND;
        me.head = Races.Hair[0][0];
        me.body = Races.DefaultBody[0];
        me.leg = Races.DefaultLeg[0];
        me.cHP = me.cHPFull = me.cMP = me.cMPFull = 100;
        // The fixed seed repeats the same crowd on every run. All the loops draw from this one
        // sequence, so an extra draw in one moves everything placed after it.
        var rnd = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            int race = i % 3, x = cx + rnd.Next(-400, 400);
            var c = new Char
            {
                charID = 10 + i, cName = "Bạn " + i, cx = x, cy = map.GroundY(x), statusMe = Char.A_STAND,
                head = Races.Hair[race][i % 3], body = Races.DefaultBody[race], leg = Races.DefaultLeg[race], cHP = 50, cHPFull = 100,
            };
            GameScr.vCharInMap.Add(c);
        }
        for (int i = 0; i < 200; i++)
        {
            var s = map.Mobs[i % map.Mobs.Count];
            int x = Math.Clamp(cx + rnd.Next(-600, 600), 24, map.Width * 24 - 24);
            GameScr.vMob.Add(new Mob(i, false, false, false, false, false, s.TemplateId, 0, 80, s.Level, 100, (short)x, (short)map.GroundY(x), Mob.MA_STANDWAIT, 0));
        }
        for (int i = 0; i < 30; i++)
        {
            var n = map.Npcs[i % map.Npcs.Count];
            int x = Math.Clamp(cx + rnd.Next(-500, 500), 24, map.Width * 24 - 24);
            GameScr.vNpc.Add(new Npc(i, 0, x, map.GroundY(x) + 3, n.TemplateId, 0));
        }
        for (int i = 0; i < 100; i++)
        {
            var it = map.Items[i % map.Items.Count];
            int x = Math.Clamp(cx + rnd.Next(-500, 500), 24, map.Width * 24 - 24);
            GameScr.vItemMap.Add(new ItemMap(-1, (short)(i + 1), (short)it.ItemTemplateId, x, map.GroundY(x), 0));
        }
        foreach (var e in map.Exits) TileMap.vGo.Add(new Waypoint(e.MinX, e.MinY, e.MaxX, e.MaxY, e.IsEnter, e.IsOffline, e.Name));
        Waypoint.buildLabels(GameScr.vPopups);
        GameScr.loadCamera(false, -1, -1);
        Screen = GameScr.gI();
        G = new mGraphics();
        // others walk about so the remote move points are exercised
        for (int i = 0; i < GameScr.vCharInMap.Count; i += 5)
        {
            var c = GameScr.vCharInMap[i];
            c.moveTo(c.cx + 40, c.cy, 0);
        }
    }

    /// <summary>One logic tick and one paint.</summary>
    public void Frame()
    {
        // Drives the walking below: at each multiple of 60, characters with no move pending are
        // sent 30 px, left at tick 60, right at tick 120, and so on, so they keep moving without
        // drifting off.
        GameCanvas.gameTick++;
        if (GameCanvas.gameTick % 60 == 0)
            foreach (var c in GameScr.vCharInMap)
                if (c.currentMovePoint == null && c.vMovePoints.Count == 0) c.moveTo(c.cx + (GameCanvas.gameTick / 60 % 2 == 0 ? 30 : -30), c.cy, 0);
        Screen.update();
        Renderer.BeginFrame(0);
        G.reset();
        Screen.paint(G);
        Renderer.EndFrame();
    }

    /// <summary>
    /// Reports itself connected but drops every message, so client code that sends can run without
    /// a server.
    /// </summary>
    private sealed class NullSession : ISession
    {
        public bool isConnected() => true;
        public void setHandler(IMessageHandler messageHandler) { }
        public void connect(string host, int port) { }
        public void sendMessage(Message message) { }
        public void close() { }
    }
}

[MemoryDiagnoser]
public class WorldBench
{
    private WorldScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Loading and the first 200 frames happen here, outside the measured calls.
        _scene = new WorldScene();
        for (int i = 0; i < 200; i++) _scene.Frame();
    }

    /// <summary>
    /// Every call advances the shared scene by one tick, so successive calls measure different
    /// moments of it.
    /// </summary>
    [Benchmark]
    public void TickAndPaint() => _scene.Frame();
}

/// <summary>`world` command: frame times (median, p99) and bytes allocated per frame once warm.</summary>
public static class WorldFigures
{
    /// <summary>
    /// The optional first argument is the number of timed frames and must be at least 1, since it
    /// is used as a divisor and to index the results.
    /// </summary>
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 2000;
        var scene = new WorldScene();
        for (int i = 0; i < 300; i++) scene.Frame();
        var times = new double[frames];
        // Read after the times array is allocated, so that array is not counted. Only allocations
        // on this thread are seen.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            scene.Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // Sorting puts the percentiles at fixed positions: with 2000 frames, the median is index
        // 1000 and p99 is index 1980. The bytes per frame use integer division, so a total below
        // the frame count prints as 0.
        Array.Sort(times);
        Console.WriteLine($"world frame (tick + paint, 50 players, 200 monsters, 30 NPCs, 100 items, zoom 2): " +
            $"median {times[frames / 2]:F3} ms, p99 {times[frames * 99 / 100]:F3} ms, {bytes / frames} bytes/frame over {frames} frames; " +
            $"resident {Environment.WorkingSet / (1024 * 1024)} MB, managed heap {GC.GetTotalMemory(false) / (1024 * 1024)} MB");
    }
}
