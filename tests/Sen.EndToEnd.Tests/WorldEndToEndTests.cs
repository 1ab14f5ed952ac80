using System.Net;
using Sen.Client;
using Sen.Client.Platform;
using Sen.Server;
using Sen.Server.Bots;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The game screen and the world model against the local server over loopback, with the server's protocol-level
/// bot as a second player: each sees the other move, the player picks an item into its bag, and an exit takes it
/// to the next map and back.
/// </summary>
[Collection("ClientStatics")]
public sealed class WorldEndToEndTests : IAsyncDisposable
{
    private static readonly TimeSpan T = TimeSpan.FromSeconds(15);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-world-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly LocalServer _server;
    private TcpSession? _tcp;

    public WorldEndToEndTests()
    {
        // Without automatic play: the walk to the NPC passes a monster, which the focus search may hand the walk's
        // end, and one attack attempt on it would start the game fighting on its own instead of talking.
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"),
            new ServerOptions { World = Renumbered(ServerWorld.CreateTiny(), 200), OpenSecondSession = false, AutoPlay = false });
    }

    /// <summary>
    /// The tiny world with its maps moved to ids the client has no built-in grid for, so the client takes the
    /// server's grids (the built-in grids are those of the authored world).
    /// </summary>
    private static ServerWorld Renumbered(ServerWorld w, int offset)
    {
        var maps = w.Maps.Values.ToDictionary(m => m.Id + offset, m => new ServerMap
        {
            Id = m.Id + offset, Name = m.Name, PlanetId = m.PlanetId, TileId = m.TileId, BgId = m.BgId, BgType = m.BgType,
            TypeMap = m.TypeMap, IsMapDouble = m.IsMapDouble, Width = m.Width, Height = m.Height, Tiles = m.Tiles,
            Exits = m.Exits.Select(e => e with { TargetMap = e.TargetMap + offset }).ToArray(),
            Mobs = m.Mobs, Npcs = m.Npcs, Items = m.Items, SpawnX = m.SpawnX, SpawnY = m.SpawnY,
        });
        return new ServerWorld
        {
            Name = w.Name, Maps = maps, TileSets = w.TileSets, Blobs = w.Blobs, StartSkills = w.StartSkills,
            HeadOf = w.HeadOf, StartMap = r => w.StartMap(r) + offset, ResourceSource = w.ResourceSource,
        };
    }

    public async ValueTask DisposeAsync()
    {
        _tcp?.close();
        Reset();
        Rms.Reset();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void Reset()
    {
        ClientStatics.ResetWorld();
        GameScr.resetGameScr();
        SmallImage.Reset();
        Service.setInstance(null);
        GameCanvas.clearKeyHold();
        GameCanvas.clearKeyPressed();
    }

    /// <summary>One client frame: messages in, then the screen's logic tick.</summary>
    private void Frame(bool play = true)
    {
        _tcp!.update();
        Rms.update();
        if (DataController.takeUpdateFinished()) Service.gI().finishUpdate();
        if (play && GameCanvas.currentScreen is GameScr scr && !Char.isLoadingMap)
        {
            GameCanvas.gameTick++;
            scr.updateKey();
            scr.update();
        }
        Thread.Sleep(2);
    }

    private int Pump(Func<bool> until, int maxFrames = 3000, bool play = true)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return i;
            Frame(play);
        }
        return -1;
    }

    private void Hold(int slot, Func<bool> until, int maxFrames = 400)
    {
        GameCanvas.keyHold[slot] = true;
        try
        {
            Pump(until, maxFrames);
        }
        finally
        {
            GameCanvas.keyHold[slot] = false;
        }
    }

    private Char EnterAsClient()
    {
        Reset();
        Rms.Directory = Path.Combine(_dir, "rms");
        GameCanvas.w = 320;
        GameCanvas.h = 240;
        GameScr.gI();
        GameScrHooks.install();
        GameCanvas.menu = new Menu();
        UiHooks.openMenu = (entries, pos) => GameCanvas.menu.startAt(Menu.commandsOf(entries, null), pos);
        _tcp = new TcpSession(isMainSession: true);
        Service.setInstance(new Service(_tcp, _tcp, () => false));
        _tcp.setHandler(Controller.gI());
        // the own-character record has been read once the character carries its name
        bool entered() => Char.myCharz().cName == "SenMot";
        LoginEvents.guestLogin = n => Service.gI().login(n, "", "4.8.25", 1);
        LoginEvents.createCharacter = () => Service.gI().createChar("SenMot", 0, 0);
        LoginEvents.characterList = list => Service.gI().finishUpdate(list[0].playerID);
        _tcp.connect("127.0.0.1", _server.Port);
        Service.gI().setClientType();
        Service.gI().login2("");
        Assert.True(Pump(() => entered() && MapLoader.finishSent && GameCanvas.currentScreen is GameScr, play: false) >= 0, "the first map was not entered");
        var me = Char.myCharz();
        Assert.True(Pump(() => Landed(me), 400) >= 0, "the player never landed");
        return me;
    }

    private static bool Landed(Char me) => !me.isFlyUp && me.statusMe == Char.A_STAND;

    [Fact]
    public async System.Threading.Tasks.Task Two_players_see_each_other_move_and_the_player_picks_up_an_item_and_takes_an_exit_and_back()
    {
        var me = EnterAsClient();
        Assert.Equal(200, TileMap.mapID);
        int ground = me.cy;

        await using var bot = new BotClient();
        await bot.ConnectAsync("127.0.0.1", _server.Port);
        await bot.LoginGuestAsync(T);
        await bot.EnterGameAsync("BotHai", 1, T);
        Char? other = null;
        Assert.True(Pump(() => (other = GameScr.findCharInMap(bot.CharId)) != null) >= 0, "the bot never appeared");

        // The bot walks: the client's copy reaches the reported place within a few frames of the message.
        bot.SendMove(520, ground);
        Assert.True(Pump(() => other!.vMovePoints.Count > 0 || other.currentMovePoint != null, play: false) >= 0, "no move arrived");
        int frames = Pump(() => other!.cx == 520 && other.cy == ground, 60);
        Assert.InRange(frames, 0, 40);

        // The item beside the spawn goes into the bag record.
        var item = Assert.Single(GameScr.vItemMap);
        // Fire serves a focused player before an item: only the item is focused.
        me.clearFocus();
        me.itemFocus = item;
        me.doFire();
        Assert.True(Pump(() => me.arrItemBag.Any(i => i?.templateId == 0)) >= 0, $"the picked item is not in the bag: me {me.cx},{me.cy} st {me.statusMe} walk {me.walkX} item {item.x},{item.y} bag {me.arrItemBag.Length} sent {me.cxSend}");
        Assert.True(Pump(() => GameScr.vItemMap.Count == 0, 100) >= 0, "the picked item still lies on the ground");

        // The player runs right; the bot sees where it stopped.
        int startX = me.cx;
        Hold(24, () => me.cx >= startX + 80);
        Assert.True(Pump(() => me.statusMe == Char.A_STAND, 50) >= 0);
        int stopX = me.cx;
        var move = await bot.ExpectAsync(f =>
        {
            if (f.Command != Cmd.PLAYER_MOVE) return false;
            var r = new myReader(f.Payload);
            return r.readInt() == me.charID && r.readShort() == stopX;
        }, T);
        Assert.True(stopX >= startX + 80);

        // The bot's chat line reaches the player's copy of it; the NPC answers a talk with its menu.
        bot.SendChat("chào bạn");
        Assert.True(Pump(() => other!.chatText == "chào bạn", 200) >= 0, "the chat line was not relayed");
        var npc = Assert.Single(GameScr.vNpc);
        me.clearFocus();
        me.npcFocus = npc;
        me.doFire();
        Assert.True(Pump(() => GameCanvas.menu.showMenu, 600) >= 0, $"no NPC menu: me {me.cx} npc {npc.cx}");
        Assert.Equal("Trò chuyện", ((Command)GameCanvas.menu.menuItems.elementAt(0)!).caption);
        // the first entry is talk: the NPC's words come back
        GameCanvas.menu.menuSelectedItem = 0;
        ((Command)GameCanvas.menu.menuItems.elementAt(0)!).performAction();
        GameCanvas.menu.showMenu = false;
        Assert.True(Pump(() => ChatPopup.currentMultilineChatPopup is { } say && ReferenceEquals(say.c, npc)
            && string.Join(" ", say.says) == "Chào cháu.", 200) >= 0, "the NPC did not answer");
        ChatPopup.currentMultilineChatPopup!.close();

        // The right exit leads to the next map, its left exit back.
        Hold(24, () => TileMap.mapID == 201 && MapLoader.finishSent && GameCanvas.currentScreen is GameScr, 1500);
        Assert.True(TileMap.mapID == 201, $"at {me.cx},{me.cy} state {me.statusMe} changing {Char.ischangingMap} exits {string.Join(";", TileMap.vGo)}");
        Assert.True(Pump(() => Landed(me), 400) >= 0, "the player never landed on the next map");
        Hold(23, () => TileMap.mapID == 200 && MapLoader.finishSent && !Char.isLoadingMap, 1500);
        Assert.True(TileMap.mapID == 200, $"map {TileMap.mapID} at {me.cx},{me.cy} state {me.statusMe} changing {Char.ischangingMap} lock {Char.isLockKey} exits {string.Join(";", TileMap.vGo)}");
        Assert.Empty(Log.RecentContaining("Loi "));
    }
}
