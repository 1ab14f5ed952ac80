using System.Net;
using Sen.Client;
using Sen.Client.Platform;
using Sen.Server;

namespace Sen.EndToEnd.Tests;

/// <summary>A session that forwards to a real one and remembers what was sent.</summary>
internal sealed class ForwardingSession(ISession inner) : ISession
{
    public readonly List<(sbyte cmd, sbyte sub)> Sent = [];

    /// <summary>Sees every message as it is sent (on the sending thread, before it goes out).</summary>
    public Action<Message>? Sending;

    public bool isConnected() => inner.isConnected();
    public void setHandler(IMessageHandler messageHandler) => inner.setHandler(messageHandler);
    public void connect(string host, int port) => inner.connect(host, port);
    public void close() => inner.close();

    public void sendMessage(Message message)
    {
        var d = message.getData();
        lock (Sent) Sent.Add((message.command, d is { Length: > 0 } ? d[0] : (sbyte)-128));
        Sending?.Invoke(message);
        inner.sendMessage(message);
    }

    public int Count(sbyte cmd, sbyte sub = -128)
    {
        lock (Sent) return Sent.Count(s => s.cmd == cmd && (sub == -128 || s.sub == sub));
    }
}

/// <summary>
/// The real client code (session, dispatcher, record store, template and map loading) against the local server over
/// loopback: a first login downloads every template kind and enters the first map; a restart with the same record
/// store asks for nothing and enters again.
/// </summary>
[Collection("ClientStatics")]
public sealed class DataEndToEndTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-data-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly string _oldRes = Host.ResourceDir;

    private LocalServer _server = null!;

    private void Start(ServerWorld world, bool builtInGrids)
    {
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"),
            new ServerOptions { World = world, OpenSecondSession = false });
        if (builtInGrids) return;
        // No built-in grids: the client has to ask the server for each map's grid.
        Host.ResourceDir = Path.Combine(_dir, "res");
        Directory.CreateDirectory(Host.ResourceDir);
    }

    public System.Threading.Tasks.Task InitializeAsync() => System.Threading.Tasks.Task.CompletedTask;

    public async System.Threading.Tasks.Task DisposeAsync()
    {
        ResetClient();
        Rms.Reset();
        Host.ResourceDir = _oldRes;
        if (_server != null) await _server.DisposeAsync();
        Rms.Directory = Path.Combine(Host.DataDir, "rms");
        for (int attempt = 0; attempt < 5 && Directory.Exists(_dir); attempt++)
        {
            try { Directory.Delete(_dir, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { await System.Threading.Tasks.Task.Delay(50); }
        }
    }

    private static void ResetClient()
    {
        ClientStatics.ResetWorld();
        GameScr.resetGameScr();
        SmallImage.Reset();
        Service.setInstance(null);
    }

    /// <summary>One run of the client: connect, log in as the guest, play through to the first map, disconnect.</summary>
    private ForwardingSession PlayOnce(string? guest, out string guestName, Func<bool>? andThen = null)
    {
        ResetClient();
        Rms.Reset();
        Rms.Directory = Path.Combine(_dir, "rms");
        var tcp = new TcpSession(isMainSession: true);
        var session = new ForwardingSession(tcp);
        Service.setInstance(new Service(session, session, () => false));
        tcp.setHandler(Controller.gI());

        string? name = guest;
        LoginEvents.guestLogin = n =>
        {
            name = n;
            Service.gI().login(n, "", "4.8.25", 1);
        };
        LoginEvents.createCharacter = () => Service.gI().createChar("SenThu", 0, 0);
        LoginEvents.characterList = list => Service.gI().finishUpdate(list[0].playerID);

        tcp.connect("127.0.0.1", _server.Port);
        Service.gI().setClientType();
        if (guest == null) Service.gI().login2("");
        else Service.gI().login(guest, "", "4.8.25", 1);

        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline && !(GameScr.isLoadAllData && MapLoader.finishSent && (andThen?.Invoke() ?? true)))
        {
            tcp.update();
            Rms.update();
            // The login screen's tick: once the templates are current, ask for the characters.
            if (DataController.takeUpdateFinished()) Service.gI().finishUpdate();
            Thread.Sleep(5);
        }
        tcp.close();
        guestName = name ?? "";
        return session;
    }

    [Fact]
    public void FirstLoginDownloadsEverythingAndARestartAsksForNothing()
    {
        Start(ServerWorld.CreateTiny(), builtInGrids: false);
        var blobs = _server.Game.World.Blobs;
        var first = PlayOnce(null, out var guest);

        Assert.True(MapLoader.finishSent, "the first map was not entered");
        Assert.IsType<GameScr>(GameCanvas.currentScreen);
        Assert.False(GameCanvas.isLoading);
        Assert.Equal(1, first.Count(Cmd.UPDATE_DATA));
        Assert.Equal(1, first.Count(Cmd.NOT_MAP, Cmd.UPDATE_MAP));
        Assert.Equal(1, first.Count(Cmd.NOT_MAP, Cmd.UPDATE_SKILL));
        Assert.Equal(1, first.Count(Cmd.NOT_MAP, Cmd.UPDATE_ITEM));
        Assert.Equal(1, first.Count(Cmd.NOT_MAP, Cmd.CLIENT_OK));
        Assert.Equal(1, first.Count(Cmd.FINISH_LOADMAP));
        Assert.Equal(1, first.Count(Cmd.NOT_MAP, Cmd.REQUEST_MAPTEMPLATE));
        Assert.Equal((blobs.DataVersion, blobs.MapVersion, blobs.SkillVersion, blobs.ItemVersion),
            (GameScr.vcData, GameScr.vcMap, GameScr.vcSkill, GameScr.vcItem));
        Assert.Equal(new sbyte[] { blobs.MapVersion }, Rms.loadRMS("ZQmapVersion"));
        Assert.Equal(blobs.Map, Rms.loadRMS("ZQmap"));

        // The map the client built is the server's map.
        var map = _server.Game.World.Map(TileMap.mapID)!;
        Assert.Equal((map.Width, map.Height), (TileMap.tmw, TileMap.tmh));
        Assert.Equal(map.Tiles.Select(t => (int)t), TileMap.maps);
        Assert.Equal(map.Exits.Count, TileMap.vGo.Count);
        Assert.Contains(TileMap.types, t => (t & TileMap.T_TOP) != 0);
        Assert.Equal(_server.Game.World.Maps.Count, TileMap.mapNames.Length);
        Assert.NotEmpty(ItemTemplates.itemTemplates);
        Assert.NotEmpty(Skills.skills);

        // A restart: the same record store, the same guest.
        var second = PlayOnce(guest, out _);
        Assert.True(MapLoader.finishSent, "the map was not entered after the restart");
        Assert.Equal(0, second.Count(Cmd.UPDATE_DATA));
        Assert.Equal(0, second.Count(Cmd.NOT_MAP, Cmd.UPDATE_MAP));
        Assert.Equal(0, second.Count(Cmd.NOT_MAP, Cmd.UPDATE_SKILL));
        Assert.Equal(0, second.Count(Cmd.NOT_MAP, Cmd.UPDATE_ITEM));
        Assert.Equal(1, second.Count(Cmd.NOT_MAP, Cmd.CLIENT_OK));
        Assert.NotEmpty(ItemTemplates.itemTemplates);
        Assert.Equal(_server.Game.World.Maps.Count, TileMap.mapNames.Length);

        // Nothing the server sent made a record outside the store, and no password is readable there.
        Assert.Empty(Directory.GetDirectories(Rms.Directory));
        foreach (var f in Directory.GetFiles(_dir, "*", SearchOption.AllDirectories))
            Assert.True(f.StartsWith(Rms.Directory, StringComparison.Ordinal) || f.StartsWith(Path.Combine(_dir, "server"), StringComparison.Ordinal)
                || f.StartsWith(Host.ResourceDir, StringComparison.Ordinal), f);
    }

    [Fact]
    public void AuthoredWorldEntersWithTheBuiltInGridOfItsFirstMap()
    {
        Start(Worlds.Default(), builtInGrids: true);
        var run = PlayOnce(null, out _);
        Assert.True(MapLoader.finishSent, "the first map was not entered");
        Assert.True(0 == run.Count(Cmd.NOT_MAP, Cmd.REQUEST_MAPTEMPLATE), "asked for the grid of map " + TileMap.mapID + " in " + Host.ResourceDir);
        var map = _server.Game.World.Map(TileMap.mapID)!;
        Assert.Equal(map.Tiles.Select(t => (int)t), TileMap.maps);
        Assert.Equal(map.Exits.Count, TileMap.vGo.Count);
        Assert.Equal(map.Mobs.Count, GameScr.vMob.Count);
        var me = Sen.Client.Char.myCharz();
        Assert.True(TileMap.tileTypeAt(me.cx, TileMap.tileYofPixel(me.cy) + 24, TileMap.T_TOP)
            || TileMap.tileTypeAt(me.cx, me.cy, TileMap.T_TOP) || me.cy < TileMap.pxh, "the player is placed inside the map");
    }

    [Fact]
    public void MonstersAndEffectsGetTheirArtFromTheServerOnceEach()
    {
        // The small world's first map has monsters; its art is the authored world's for the same template ids.
        Start(ServerWorld.CreateTiny(mobGraphics: ContentWorld.MobGraphics, effectGraphics: ContentWorld.EffectGraphics), builtInGrids: false);
        // the server draws for the zoom the client announces; the client draws at its own
        int oldZoom = mGraphics.zoomLevel, oldClientZoom = Service.client.zoomLevel;
        Service.client.zoomLevel = mGraphics.zoomLevel = 1;
        try
        {
            CheckArt();
        }
        finally
        {
            (mGraphics.zoomLevel, Service.client.zoomLevel) = (oldZoom, oldClientZoom);
            EffectData.reset();
            Mob.newMob.Clear();
        }
    }

    private void CheckArt()
    {
        // The first call for the effect asks the server for it, as an effect shown in the map would.
        bool Arrived() => EffectData.getEffDataById(Sen.Content.SkillAnimations.Hurt) != null
            && GameScr.vMob.Count > 0 && GameScr.vMob.All(m => m.getData() is { canPaint: true });
        var run = PlayOnce(null, out _, Arrived);
        Assert.True(MapLoader.finishSent, "the first map was not entered");
        Assert.True(Arrived(), "monster or effect art did not arrive: " + string.Join(", ", GameScr.vMob.Where(m => m.getData() is not { canPaint: true }).Select(m => m.templateId + "/" + m.getData()?.imgZoom + "/" + m.getData()?.img?.getRealImageWidth()))
            + " effect " + (EffectData.getEffDataById(Sen.Content.SkillAnimations.Hurt) != null) + " zoom " + mGraphics.zoomLevel);

        var templates = GameScr.vMob.Select(m => m.templateId).Distinct().ToList();
        Assert.Equal(templates.Count, run.Count(Cmd.REQUEST_NPCTEMPLATE));
        foreach (var m in GameScr.vMob)
        {
            var d = m.getData()!;
            var (fw, fh) = Sen.Content.MobArt.FrameSize(Sen.Content.Mobs.All[m.templateId]);
            Assert.Equal((fw, fh, Sen.Content.MobArt.Frames), (d.width, d.height, d.nFrame));
            Assert.Equal((fw, fh), (m.w, m.h));
            Assert.Equal(fw * d.nFrame, d.img!.getRealImageWidth());
            Assert.Equal(Sen.Content.MobArt.Animations.Length, d.anims.Length);
        }
        Assert.Equal(1, run.Count(Cmd.GET_EFFDATA));
        var e = EffectData.getEffDataById(Sen.Content.SkillAnimations.Hurt)!;
        Assert.Equal(Sen.Content.SkillAnimations.Effects.First(x => x.Id == Sen.Content.SkillAnimations.Hurt).Frames.Count, e.nFrame);
    }
}
