/*
 * Builds game scenes from authored map data, paints them in software and compares the frames with
 * stored golden images. BuildScene loads templates, tile data and pictures into the client's
 * static state, then adds players, monsters, NPCs, items and exit labels around one spot. The
 * tests place the player, load the camera, paint, and check label, bubble and notice geometry as
 * well as pixels. BuildScene appends to static lists without emptying them, so GameFrame.Reset
 * runs before a test and GameFrame.Clear after it.
 */
using Sen.Client.Tests.Golden;
using Sen.Client.Tests.Render;
using Sen.Content;
using CWorld = Sen.Content.World;

namespace Sen.Client.Tests.World;

/// <summary>
/// A busy map of the authored world painted by the game screen: tiles, the player and others of each race, the
/// map's monsters and NPCs with their names, exit labels and ground items, at zoom 1 and 2.
/// </summary>
[Collection("ClientStatics")]
public sealed class WorldFrameTests : IDisposable
{
    public WorldFrameTests() => GameFrame.Reset();

    public void Dispose() => GameFrame.Clear();

    /// <summary>
    /// Server blobs are unsigned bytes while myReader takes signed ones, hence the conversion.
    /// </summary>
    private static myReader R(byte[] b) => new(mSystemBytes.ToSbyte(b));

    /// <summary>The first map with monsters, NPCs and ground items.</summary>
    public static MapDef BusyMap() => CWorld.Maps.First(m => m.Mobs.Count >= 3 && m.Npcs.Count >= 1 && m.Items.Count >= 1);

    /// <summary>Loads the world's data and builds the scene of <paramref name="extraPlayers"/> players around the spawn.</summary>
    public static Char BuildScene(MapDef map, int extraPlayers, int mobs = -1, int items = -1)
    {
        var blobs = Blobs.DataBlobs();
        SmallImage.smallImg = TemplateReader.ReadIconAtlas(R(blobs[3]));
        GameScr.parts = TemplateReader.ReadParts(R(blobs[4]));
        DataController.createMap(R(Blobs.MapTemplates()));
        foreach (var b in Blobs.ItemBlobs()) DataController.loadItemNew(R(b), -1, false);
        TileMap.readTileSet(R(Blobs.TileSetMessage()));
        // The map and tile set ids are set before loading, because loadMainTile takes no argument
        // and picks its picture from tileID.
        TileMap.mapID = map.Id;
        TileMap.tileID = map.TileId;
        TileMap.bgID = map.BgId;
        TileMap.mapName = map.Name;
        // The grid has to come first: loadMap derives type bits from the graphic indices it holds.
        Assert.True(TileMap.loadMapFromResource(map.Id));
        Assert.True(TileMap.loadMap(map.TileId));
        TileMap.loadMainTile();
        SmallImage.loadBigImage();
        SmallImage.loadBigRMS();

        // The scene gathers around the first NPC, so one view holds every kind of object.
        int cx = Math.Clamp((map.Npcs.Count > 0 ? map.Npcs[0].X : map.SpawnX) + 80, 200, map.Width * 24 - 200);
        var me = Char.myCharz();
        me.charID = 1;
        me.cName = "SenMot";
        me.cx = me.cxSend = cx;
        // The height is looked up for the chosen x, so the figure stands on the terrain there
        // instead of at the spawn's height.
        me.cy = me.cySend = map.GroundY(cx);
        me.statusMe = Char.A_STAND;
        me.head = Races.Hair[0][0];
        me.body = Races.DefaultBody[0];
        me.leg = Races.DefaultLeg[0];
        me.cHP = me.cHPFull = 100;
        me.cMP = me.cMPFull = 100;
        me.cPower = 12_500;
        me.xu = 3_450;
        me.clevel = 7;
        for (int i = 0; i < extraPlayers; i++)
        {
            // Races cycle through three, and x spreads players from cx - 150 to cx + 149. With i =
            // 4 the offset is 188, giving cx + 38; with i = 7, 329 % 300 = 29 gives cx - 121.
            int race = i % 3, x = cx - 150 + i * 47 % 300;
            GameScr.vCharInMap.Add(new Char
            {
                charID = 10 + i, cName = "Bạn " + (i + 1), cx = x, cy = map.GroundY(x), statusMe = Char.A_STAND, cdir = i % 2 == 0 ? 1 : -1,
                head = Races.Hair[race][i % 3], body = Races.DefaultBody[race], leg = Races.DefaultLeg[race], cHP = 60, cHPFull = 100,
            });
        }
        // A negative count means the map's own number. A larger one reuses the map's entries in
        // turn, which needs at least one entry.
        int nm = mobs < 0 ? map.Mobs.Count : mobs;
        for (int i = 0; i < nm; i++)
        {
            var s = map.Mobs[i % map.Mobs.Count];
            // The first three stand at cx + 60, + 110 and + 160 to be in view. Later ones keep
            // their authored place, and repeats shift 30 pixels per round: with 4 entries, i = 9
            // reuses entry 1 and moves it 9 / 4 * 30 = 60 pixels right.
            int x = i < 3 ? cx + 60 + i * 50 : s.X + i / map.Mobs.Count * 30;
            // Templates of type 4 and above are lifted 50 pixels off the ground when moved near
            // the player.
            int y = i < 3 ? map.GroundY(x) - (Mob.arrMobTemplate[s.TemplateId].type >= 4 ? 50 : 0) : s.Y;
            GameScr.vMob.Add(new Mob(i, false, false, false, false, false, s.TemplateId, 0, 100, s.Level, 120, (short)x, (short)y, Mob.MA_STANDWAIT, 0));
        }
        for (int i = 0; i < map.Npcs.Count; i++)
        {
            var n = map.Npcs[i];
            GameScr.vNpc.Add(new Npc(i, 0, n.X, n.Y + 3, n.TemplateId, 0));
        }
        int ni = items < 0 ? map.Items.Count : items;
        for (int i = 0; i < ni; i++)
        {
            var it = map.Items[i % map.Items.Count];
            // Same scheme as the monsters: two items beside the player at cx + 24 and cx + 46, the
            // rest at their authored place with 20 pixels added per repeat round.
            int x = i < 2 ? cx + 24 + i * 22 : it.X + i / map.Items.Count * 20;
            GameScr.vItemMap.Add(new ItemMap(-1, (short)(i + 1), (short)it.ItemTemplateId, x, i < 2 ? map.GroundY(x) : it.Y, 0));
        }
        foreach (var e in map.Exits) TileMap.vGo.Add(new Waypoint(e.MinX, e.MinY, e.MaxX, e.MaxY, e.IsEnter, e.IsOffline, e.Name));
        Waypoint.buildLabels(GameScr.vPopups);
        // Labels are forced visible here because a caller may paint straight away without running
        // their update.
        foreach (var p in GameScr.vPopups)
        {
            p.isPaint = true;
            p.isHide = false;
        }
        return me;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_busy_map_at_zoom(int zoom)
    {
        const int w = 400, h = 240;
        using var scope = GameFrame.Screen(w, h, zoom, tick: 5);
        var map = BusyMap();
        var me = BuildScene(map, 4);
        // vNpc keeps the map's order, so its first entry is the NPC the scene was centred on.
        me.npcFocus = GameScr.vNpc[0];
        // Someone right of the player speaks, among the NPCs' names.
        var talker = GameScr.vNpc.OrderBy(n => Math.Abs(n.cx - (me.cx + 110))).First();
        talker.chatText = "Ai đi săn ốc với mình không?";
        // No tick passes before the paint, so the speech is still current when the frame is drawn.
        talker.chatTextUntil = GameCanvas.gameTick + 100;
        GameScr.loadCamera(false, -1, -1);
        var scr = GameScr.gI();
        // Painting also fills WorldLabels.lastShown, so the overlap checks below must come after
        // it.
        scr.paint(scope.G);
        GameFrameCheck(scope);
        // Names and exit labels stand apart, the ones the view's edges push together included.
        var boxes = WorldLabels.lastShown.Select(l => (l.Text, l.At))
            .Concat(GameScr.vPopups.Select(p => p.box()).Select((b, i) => (GameScr.vPopups[i].text, new WorldLabels.Rect(b.x, b.y, b.w, b.h)))).ToList();
        // Names keep off a chat bubble too (an exit label may lie over one while it lasts).
        var b = ChatBubble.box(talker.chatText, talker.cx, talker.cy - talker.ch - 40)!.Value;
        var bubble = new WorldLabels.Rect(b.x, b.y, b.w, b.h);
        foreach (var (text, at) in WorldLabels.lastShown) Assert.False(at.Overlaps(bubble), $"\"{text}\" is under the chat bubble");
        // Starting j after i compares a pair once and keeps a box from being tested against
        // itself.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(boxes[i].Item2.Overlaps(boxes[j].Item2), $"\"{boxes[i].Item1}\" covers \"{boxes[j].Item1}\"");
        // The tolerance grows with the pixel area: 40 pixels at zoom 1, 160 at zoom 2.
        GoldenFrame.AssertMatches("world_busy_z" + zoom, scope.R, maxBadPixels: 40 * zoom * zoom);
    }

    [Fact]
    public void At_the_maps_edge_the_exit_label_and_the_map_name_notice_stay_whole_on_screen()
    {
        const int w = 400, h = 240, zoom = 2;
        using var scope = GameFrame.Screen(w, h, zoom, tick: 0);
        var map = CWorld.Map(0)!;
        var me = BuildScene(map, 0, mobs: 0, items: 0);
        var exit = map.Exits.OrderByDescending(e => e.MaxX).First();
        // Standing 30 pixels left of the rightmost exit brings its label up against the edge of
        // the view.
        me.cx = exit.MinX - 30;
        me.cy = map.GroundY(me.cx);
        GameScr.loadCamera(false, -1, -1);
        GameScr.info1.addInfo("Bạn đã đến " + map.Name + ", nơi sương sớm phủ kín những mái nhà", 0);
        // The message is drained from the pending queue first, so that the updates below have
        // something to show.
        InfoMe.DrainPendingNotifications();
        for (int t = 0; t < 60; t++)
        {
            // No game loop runs here, so the test advances the clock itself before each update.
            GameCanvas.gameTick = t;
            GameScr.info1.update();
        }
        foreach (var p in GameScr.vPopups) p.update();
        GameScr.gI().paint(scope.G);

        var shownLabels = GameScr.vPopups.Where(p => p.isPaint && !p.isHide).ToList();
        Assert.NotEmpty(shownLabels);
        foreach (var p in shownLabels)
        {
            var (bx, by, bw, bh) = p.box();
            // box() is in world coordinates; subtracting the camera gives screen coordinates. An
            // upper bound of w - bw keeps the right edge inside too: a 100-wide label in a
            // 400-wide view may start at 300 at most.
            Assert.InRange(bx - GameScr.cmx, 0, w - bw);
            Assert.InRange(by - GameScr.cmy, 0, h - bh);
            Assert.True(bw >= mFont.tahoma_7b_yellow.getWidth(p.text) + 2 * PopUp.PAD, p.text + " is narrower than its text");
        }
        AssertNoticeClear(w, h);
        GoldenFrame.AssertMatches("world_edge_labels_z2", scope.R, maxBadPixels: 80);

        // High up at the map's left end the notice would sit on the heads-up panel: it moves beside it.
        me.cx = 120;
        me.cy = 60;
        GameScr.loadCamera(false, -1, -1);
        // A fresh InfoMe drops the earlier notice, so only the new text decides the box. The ticks
        // continue from 60 so that the clock does not run backwards.
        GameScr.info1 = new InfoMe();
        GameScr.info1.addInfo("Một lời nhắn khá dài để thấy khung thông báo tránh bảng thông tin", 0);
        InfoMe.DrainPendingNotifications();
        for (int t = 60; t < 100; t++)
        {
            GameCanvas.gameTick = t;
            GameScr.info1.update();
        }
        AssertNoticeClear(w, h);
    }

    private static void AssertNoticeClear(int w, int h)
    {
        // box() may be null when no notice is showing; NotNull fails the test then and otherwise
        // unwraps the value. The box is already in screen coordinates, so no camera is subtracted.
        var (nx, ny, nw, nh) = Assert.NotNull(GameScr.info1.box());
        Assert.InRange(nx, 0, w - nw);
        Assert.InRange(ny, 0, h - nh);
        // Two rectangles overlap only if they do so on both axes. The strict comparisons let the
        // notice touch the panel's edge.
        bool onHud = nx < GameScr.HUD_X + GameScr.HUD_W && nx + nw > GameScr.HUD_X && ny < GameScr.HUD_Y + GameScr.HUD_H && ny + nh > GameScr.HUD_Y;
        Assert.False(onHud, $"the notice ({nx}, {ny}, {nw}, {nh}) covers the heads-up panel");
    }

    [Fact]
    public void Monster_hp_bars_show_once_hurt_in_the_colour_of_their_percent()
    {
        const int w = 240, h = 100, zoom = 2;
        using var scope = new RenderScope(w * zoom, h * zoom, zoom, 0x88C8E8);
        var map = BusyMap();
        // Called for the templates and pictures it loads; the monsters under test are made below
        // with exact positions and health.
        BuildScene(map, 0, mobs: 0, items: 0);
        int tpl = map.Mobs[0].TemplateId;
        long[] hp = [120, 90, 50, 20];                 // 100 %, 75 %, 41 %, 16 %
        // The first entry is never compared, because a monster at full health is checked against
        // the background colour instead.
        int[] want = [-1, 0xB6FD36, 0xFF8000, 0xEC1C24];
        var mobs = new List<Mob>();
        for (int i = 0; i < hp.Length; i++)
        {
            // Spaced 60 pixels apart at x = 30, 90, 150 and 210, so all four fit the 240-wide view
            // without sharing a bar.
            var m = new Mob(i, false, false, false, false, false, tpl, 0, 120, 1, 120, (short)(30 + i * 60), 90, Mob.MA_STANDWAIT, 0);
            m.applyServerHp(hp[i], 120);
            mobs.Add(m);
            m.paint(scope.G);
        }
        for (int i = 0; i < 4; i++)
        {
            var m = mobs[i];
            // The bar hangs 4 pixels above the sprite, whose height falls back to 24 without a
            // sheet. The probe lies 2 pixels inside the bar's left end, which is filled even at 20
            // of 120.
            int barY = m.y - (Mob.sheetOf(tpl)?.getHeight() ?? 24) - 4 + 2;
            int barX = m.x - Mob.HP_BAR_W / 2 + 2;
            // Positions are in game units while GetRgb takes device pixels, hence the zoom factor.
            int got = scope.R.GetRgb(barX * zoom, barY * zoom);
            if (i == 0) Assert.Equal(0x88C8E8, got);   // full health: no bar at all
            else Assert.Equal(want[i], got);
        }
        GoldenFrame.AssertMatches("mob_hp_bars_z2", scope.R);
    }

    /// <summary>The frame is not empty: tiles and sprites left many colours.</summary>
    private static void GameFrameCheck(RenderScope s)
    {
        var px = s.R.Capture();
        var colours = new HashSet<int>();
        // A pixel takes four bytes, so a step of 28 samples one in seven and still lands on the
        // red byte. A 400 x 240 frame gives 13,715 samples.
        for (int i = 0; i < px.Length; i += 4 * 7) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        Assert.True(colours.Count > 40, "a flat frame: " + colours.Count + " colours");
    }
}
