using System.Net;
using Sen.Client;
using Sen.Client.Platform;
using Sen.Server;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// Journeys between maps against the local server: chosen from the automation menu and the transport panel,
/// taken through exits and NPC menus without a key pressed, cancelled, and re-routed around a link the server's
/// world lacks.
/// </summary>
[Collection("ClientStatics")]
public sealed class TravelEndToEndTests : IAsyncDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-travel-e2e-" + Guid.NewGuid().ToString("N"));
    private LocalServer? _server;
    private TcpSession? _tcp;
    private readonly List<string> _infos = [];

    public async ValueTask DisposeAsync()
    {
        _tcp?.close();
        Reset();
        Rms.Reset();
        if (_server != null) await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void Reset()
    {
        ClientStatics.ResetWorld();
        GameScr.resetGameScr();
        SmallImage.Reset();
        mResources.reset();
        Service.setInstance(null);
        GameCanvas.panel = null;
        GameCanvas.currentDialog = null;
        GameCanvas.clearKeyHold();
        GameCanvas.clearKeyPressed();
    }

    private void Frame()
    {
        _tcp!.update();
        Rms.update();
        if (DataController.takeUpdateFinished()) Service.gI().finishUpdate();
        if (GameCanvas.currentScreen is GameScr scr && !Char.isLoadingMap)
        {
            GameCanvas.gameTick++;
            if (GameCanvas.panel is { isShow: true } p) p.update();
            scr.updateKey();
            scr.update();
        }
        Thread.Sleep(3);
    }

    private bool Pump(Func<bool> until, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            Frame();
        }
        return until();
    }

    private Char Enter(ServerWorld? world = null)
    {
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"), new ServerOptions { OpenSecondSession = false, World = world });
        Reset();
        mResources.loadLanguague(mResources.VIETNAM);
        Rms.Directory = Path.Combine(_dir, "rms");
        GameCanvas.w = 320;
        GameCanvas.h = 240;
        GameScr.gI();
        GameScrHooks.install();
        GameCanvas.menu = new Menu();
        // the canvas's own wiring of server menus, as the window has it
        UiHooks.openMenu = (entries, pos) => GameCanvas.menu.startAt(Menu.commandsOf(entries, null), pos);
        GameCanvas.panel = new Panel();
        _tcp = new TcpSession(isMainSession: true);
        Service.setInstance(new Service(_tcp, _tcp, () => false));
        _tcp.setHandler(Controller.gI());
        bool entered() => Char.myCharz().cName == "SenDi";
        LoginEvents.guestLogin = n => Service.gI().login(n, "", "4.8.25", 1);
        LoginEvents.createCharacter = () => Service.gI().createChar("SenDi", 0, 0);
        LoginEvents.characterList = list => Service.gI().finishUpdate(list[0].playerID);
        _tcp.connect("127.0.0.1", _server.Port);
        Service.gI().setClientType();
        Service.gI().login2("");
        Assert.True(Pump(() => entered() && MapLoader.finishSent && GameCanvas.currentScreen is GameScr && ModFunc.GI().canUpdate), "the first map was not entered");
        // A new character starts on the first task, which keeps doors shut in the client; these travellers are past it.
        int me = Char.myCharz().charID;
        if (_server.Game.Zones.Find(TileMap.mapID, TileMap.zoneID) is { } zone)
        {
            zone.Ask(z =>
            {
                if (z.Find(me) is { } p) z.SetTask(p, 1);
                return 0;
            }).Wait(TimeSpan.FromSeconds(10));
            Assert.True(Pump(() => Char.myCharz().taskMaint is null or { taskId: 1 }), "the task record did not come");
        }
        return Char.myCharz();
    }

    /// <summary>Types a key on the map, as the window's text event would.</summary>
    private void Type(char c)
    {
        GameCanvas.keyAsciiPress = c;
        Frame();
    }

    private static Command Entry(string caption)
    {
        Assert.True(GameCanvas.menu.showMenu, "no menu is open");
        foreach (var o in GameCanvas.menu.menuItems)
            if (o is Command c && c.caption == caption) return c;
        throw new Xunit.Sdk.XunitException("no menu entry \"" + caption + "\"");
    }

    private static void Choose(string caption)
    {
        var c = Entry(caption);
        GameCanvas.menu.showMenu = false;
        c.performAction();
    }

    /// <summary>Picks a destination as a player does: X, "Bản đồ", the group, then the row in the transport panel.</summary>
    private void ChooseDestination(string group, int mapId)
    {
        Type('x');
        Choose("Bản đồ");
        Choose(group);
        var panel = GameCanvas.panel!;
        Assert.True(panel.isShow && panel.type == Panel.TYPE_MAPTRANS, "the transport panel did not open");
        int row = Array.FindIndex(panel.mapNames, n => n.EndsWith("[" + mapId + "]", StringComparison.Ordinal));
        Assert.True(row >= 0, "no row for map " + mapId + " in " + string.Join(", ", panel.mapNames));
        panel.selected = row;
        panel.doFire();
    }

    [Fact]
    public void A_journey_to_another_planet_goes_through_exits_and_an_npc_menu_and_arrives()
    {
        var me = Enter();
        Assert.Equal(21, TileMap.mapID);
        ChooseDestination("Lam Tinh", 9);
        Assert.True(AutoTravel.IsTravelRunning);
        var visited = new List<int> { TileMap.mapID };
        bool arrived = Pump(() =>
        {
            if (visited[^1] != TileMap.mapID) visited.Add(TileMap.mapID);
            return !AutoTravel.IsTravelRunning;
        }, 20_000);
        Assert.True(arrived, "the journey never ended; it went through " + string.Join(" > ", visited));
        Assert.Equal(9, TileMap.mapID);
        // the station's NPC took the character across
        Assert.Contains(24, visited);
        Assert.Contains(25, visited);
        Assert.Empty(TravelController.BadLinks);
    }

    [Fact]
    public void A_journey_is_cancelled_from_the_menu()
    {
        Enter();
        ChooseDestination("Trái Đất", 47);
        Assert.True(AutoTravel.IsTravelRunning);
        Type('x');
        Choose("Hủy hành trình");
        Assert.False(AutoTravel.IsTravelRunning);
        int here = TileMap.mapID;
        Assert.True(Pump(() => false, 200) is false);
        Assert.Equal(here, TileMap.mapID);
    }

    [Fact]
    public void A_link_the_world_lacks_is_marked_bad_and_the_journey_goes_round_it()
    {
        // Without the exit from the third valley to the station, the station is reached through the future map.
        var me = Enter(ContentWorld.Build(new HashSet<(int, int)> { (2, 24) }));
        ChooseDestination("Trái Đất", 24);
        var visited = new List<int> { TileMap.mapID };
        bool arrived = Pump(() =>
        {
            if (visited[^1] != TileMap.mapID) visited.Add(TileMap.mapID);
            return !AutoTravel.IsTravelRunning;
        }, 30_000);
        Assert.True(arrived, "the journey never ended; it went through " + string.Join(" > ", visited));
        Assert.Equal(24, TileMap.mapID);
        Assert.Contains((2, 24, TypeMapNext.AutoWaypoint), TravelController.BadLinks);
        Assert.Contains(102, visited);
    }

    [Fact]
    public async System.Threading.Tasks.Task A_character_killed_on_the_way_goes_home_and_still_arrives()
    {
        var me = Enter();
        ChooseDestination("Trái Đất", 47);
        var visited = new List<int> { TileMap.mapID };
        void Track() { if (visited[^1] != TileMap.mapID) visited.Add(TileMap.mapID); }
        Assert.True(Pump(() => { Track(); return TileMap.mapID == 1 && !Char.isLoadingMap; }, 5000), "never reached map 1");
        int id = me.charID;
        await _server!.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!.Ask(z =>
        {
            z.KillPlayer(z.Find(id)!);
            return 0;
        });
        bool arrived = Pump(() => { Track(); return !AutoTravel.IsTravelRunning; }, 20_000);
        Assert.True(arrived, "the journey never ended; it went through " + string.Join(" > ", visited));
        Assert.Equal(47, TileMap.mapID);
        Assert.False(me.meDead);
        // back home after the death, then on again
        int death = visited.IndexOf(1);
        Assert.Contains(21, visited.Skip(death + 1));
    }

    [Fact]
    public void A_capsule_in_the_bag_joins_the_graph_and_takes_the_character_across_at_once()
    {
        var me = Enter();
        Assert.StartsWith("ok", OperatorCommands.Run(_server!.Game, "give SenDi " + TravelData.ID_ITEM_CAPSUAL_NORMAL));
        Assert.True(Pump(() => TravelData.HasItemCapsuleNormal(), 600), "the capsule never reached the bag");
        ChooseDestination("Hỏa Tinh", 14);
        var visited = new List<int> { TileMap.mapID };
        bool arrived = Pump(() =>
        {
            if (visited[^1] != TileMap.mapID) visited.Add(TileMap.mapID);
            return !AutoTravel.IsTravelRunning;
        }, 5000);
        Assert.True(arrived, "the journey never ended; it went through " + string.Join(" > ", visited));
        Assert.Equal([21, 14], visited);
        // the list the journey asked for was read, not shown; the plain capsule is spent
        Assert.False(GameCanvas.panel!.isShow);
        Assert.True(Pump(() => !TravelData.HasItemCapsuleNormal(), 300), "the capsule was not spent");
        Assert.Equal(21, AutoTravel.IdMapCapsuleReturn);
    }
}
