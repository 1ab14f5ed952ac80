using Sen.Client;
using Sen.Client.Platform;
using Sen.Server;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The game screen and the world model against the local server over loopback, with the server's protocol-level
/// bot as a second player: each sees the other move, the player picks an item into its bag, and an exit takes it
/// to the next map and back.
/// </summary>
[Collection("ClientStatics")]
public sealed class WorldEndToEndTests : IAsyncLifetime
{
    private static readonly TimeSpan T = TimeSpan.FromSeconds(15);
    // Without automatic play: the walk to the NPC passes a monster, which the focus search may hand the walk's end,
    // and one attack attempt on it would start the game fighting on its own instead of talking.
    private readonly LoopbackGame _game = new("world", new ServerOptions { World = Renumbered(ServerWorld.CreateTiny(), 200), AutoPlay = false }) { ReadKeys = true, FrameSleepMs = 2, HandPickUp = true };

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

    public System.Threading.Tasks.Task InitializeAsync() => System.Threading.Tasks.Task.CompletedTask;

    public System.Threading.Tasks.Task DisposeAsync() => _game.DisposeAsync().AsTask();

    private void Hold(int slot, Func<bool> until, int maxFrames = 400)
    {
        GameCanvas.keyHold[slot] = true;
        try
        {
            _game.Pump(until, maxFrames);
        }
        finally
        {
            GameCanvas.keyHold[slot] = false;
        }
    }

    private Char EnterAsClient()
    {
        var me = _game.Enter("SenMot", canvasMenus: true, playWhileEntering: false);
        _game.Until(() => Landed(me), "the player never landed", 400);
        return me;
    }

    private static bool Landed(Char me) => !me.isFlyUp && me.statusMe == Char.A_STAND;

    [Fact]
    public async System.Threading.Tasks.Task Two_players_see_each_other_move_and_the_player_picks_up_an_item_and_takes_an_exit_and_back()
    {
        var me = EnterAsClient();
        Assert.Equal(200, TileMap.mapID);
        int ground = me.cy;

        await using var bot = await _game.SecondPlayer("BotHai", race: 1, templates: false);
        Char? other = null;
        _game.Until(() => (other = GameScr.findCharInMap(bot.CharId)) != null, "the bot never appeared");

        // The bot walks: the client's copy reaches the reported place within a few frames of the message.
        bot.SendMove(520, ground);
        _game.Until(() => other!.vMovePoints.Count > 0 || other.currentMovePoint != null, "no move arrived", play: false);
        int frames = _game.FramesUntil(() => other!.cx == 520 && other.cy == ground, 60);
        Assert.InRange(frames, 0, 40);

        // The item beside the spawn goes into the bag record.
        var item = Assert.Single(GameScr.vItemMap);
        // Fire serves a focused player before an item: only the item is focused.
        me.clearFocus();
        me.itemFocus = item;
        me.doFire();
        _game.Until(() => me.arrItemBag.Any(i => i?.templateId == 0), () => $"the picked item is not in the bag: me {me.cx},{me.cy} st {me.statusMe} walk {me.walkX} item {item.x},{item.y} bag {me.arrItemBag.Length} sent {me.cxSend}");
        _game.Until(() => GameScr.vItemMap.Count == 0, "the picked item still lies on the ground", 100);

        // The player runs right; the bot sees where it stopped.
        int startX = me.cx;
        Hold(24, () => me.cx >= startX + 80);
        _game.Until(() => me.statusMe == Char.A_STAND, maxFrames: 50);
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
        _game.Until(() => other!.chatText == "chào bạn", "the chat line was not relayed", 200);
        var npc = Assert.Single(GameScr.vNpc);
        me.clearFocus();
        me.npcFocus = npc;
        me.doFire();
        _game.Until(() => GameCanvas.menu.showMenu, () => $"no NPC menu: me {me.cx} npc {npc.cx}", 600);
        Assert.Equal("Trò chuyện", ((Command)GameCanvas.menu.menuItems.elementAt(0)!).caption);
        // the first entry is talk: the NPC's words come back
        GameCanvas.menu.menuSelectedItem = 0;
        ((Command)GameCanvas.menu.menuItems.elementAt(0)!).performAction();
        GameCanvas.menu.showMenu = false;
        _game.Until(() => ChatPopup.currentMultilineChatPopup is { } say && ReferenceEquals(say.c, npc)
            && string.Join(" ", say.says) == "Chào cháu.", "the NPC did not answer", 200);
        ChatPopup.currentMultilineChatPopup!.close();

        // The right exit leads to the next map, its left exit back.
        Hold(24, () => TileMap.mapID == 201 && MapLoader.finishSent && GameCanvas.currentScreen is GameScr, 1500);
        Assert.True(TileMap.mapID == 201, $"at {me.cx},{me.cy} state {me.statusMe} changing {Char.ischangingMap} exits {string.Join(";", TileMap.vGo)}");
        _game.Until(() => Landed(me), "the player never landed on the next map", 400);
        Hold(23, () => TileMap.mapID == 200 && MapLoader.finishSent && !Char.isLoadingMap, 1500);
        Assert.True(TileMap.mapID == 200, $"map {TileMap.mapID} at {me.cx},{me.cy} state {me.statusMe} changing {Char.ischangingMap} lock {Char.isLockKey} exits {string.Join(";", TileMap.vGo)}");
        Assert.Empty(Log.RecentContaining("Loi "));
    }
}
