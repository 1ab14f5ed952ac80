/*
 * Feeds MapLoader hand-written server messages and checks what they leave behind: the map in
 * TileMap, the lists in GameScr, the player in Char, the requests logged in SentLog and the calls
 * a RecordingScreen noted. A MapInfoBuilder writes the map entry body, and MapLoader.onMapInfo or
 * the Controller dispatcher consumes it. The loader works on static state, so the constructor
 * resets it and then installs a screen, a grid for map 7, tile types and templates before a test
 * runs. Later tests follow a map whose grid must first be fetched from the server.
 */
using Sen.Client;
using Sen.Client.Tests.World;

namespace Sen.Client.Tests.Data;

/// <summary>Records what the map entry asked of the screens.</summary>
public sealed class RecordingScreen : MapScreenHooks
{
    public readonly List<string> Calls = [];
    public readonly List<MapEffect> Effects = [];
    public readonly List<int> BackgroundEffects = [];
    public bool Low;
    public int Graphics;

    /// <summary>
    /// Returns a new Mob instead of the plain one, with isBoss set, so a test that finds isBoss in
    /// GameScr.vMob knows the loader stored what the hook returned.
    /// </summary>
    public override Mob createBoss(string kind, Mob plain)
    {
        Calls.Add("boss " + kind);
        return new Mob { mobId = plain.mobId, templateId = plain.templateId, x = plain.x, y = plain.y, isBoss = true };
    }

    public override void addEffect(MapEffect effect) => Effects.Add(effect);
    public override void addBackgroundEffect(int type) => BackgroundEffects.Add(type);
    public override void createArrivalShip(int planet) => Calls.Add("ship " + planet);
    public override void showAppear() => Calls.Add("appear");
    public override void returnToHome(string error) => Calls.Add("home " + error);
    public override void switchToGameScreen() => Calls.Add("game screen");
    public override void showMapName(string text, int ticks) => Calls.Add("name " + text + " " + ticks);
    public override void onMagicTree(Npc tree) => Calls.Add("tree");
    /// <summary>
    /// Read through a field, so a test can switch the graphics setting after the screen has been
    /// installed.
    /// </summary>
    public override bool lowGraphic => Low;
    public override int graphicsLevel => Graphics;
}

/// <summary>A MAP_INFO body written field by field.</summary>
public sealed class MapInfoBuilder
{
    /// <summary>
    /// The defaults describe a map that loads: 7 is the grid the test constructor registers and 1
    /// is the tile set it gives types to. Changing either leads into the missing-grid or
    /// missing-types path.
    /// </summary>
    public int MapId = 7;
    public sbyte TileId = 1;
    public short X = 48, Y = 40;
    public List<Action<myWriter>> Exits = [], Mobs = [], Npcs = [], Items = [], Decorations = [];
    public List<(string, string)> Effects = [];
    public sbyte BgType = 2, Teleport3, MapDouble = 1;

    public MapInfoBuilder Exit(short x0, short y0, short x1, short y1, string name, bool offline = false)
    {
        Exits.Add(w => { w.writeShort(x0); w.writeShort(y0); w.writeShort(x1); w.writeShort(y1); w.writeBoolean(true); w.writeBoolean(offline); w.writeUTF(name); });
        return this;
    }

    public MapInfoBuilder Mob(int template, short x, short y, int hp = 500, bool boss = false)
    {
        // One monster takes 23 bytes, which the truncation test counts on. The second and fifth of
        // the leading flags are true; EverySectionIsApplied sees them as isDontMove and isWind.
        // Maximum health is written as twice the current, so 500 arrives with 1000.
        Mobs.Add(w =>
        {
            w.writeBoolean(false); w.writeBoolean(true); w.writeBoolean(false); w.writeBoolean(false); w.writeBoolean(true);
            w.writeByte(template); w.writeByte(2); w.writeInt(hp); w.writeByte(9); w.writeInt(hp * 2);
            w.writeShort(x); w.writeShort(y); w.writeByte(5); w.writeByte(0); w.writeBoolean(boss);
        });
        return this;
    }

    public MapInfoBuilder Npc(sbyte template, short x, short y, sbyte status = 15, short avatar = 77)
    {
        Npcs.Add(w => { w.writeByte(status); w.writeShort(x); w.writeShort(y); w.writeByte(template); w.writeShort(avatar); });
        return this;
    }

    public MapInfoBuilder Item(short id, short template, short x, short y, int owner, short range = 0)
    {
        Items.Add(w =>
        {
            w.writeShort(id); w.writeShort(template); w.writeShort(x); w.writeShort(y); w.writeInt(owner);
            // Only an item owned by -2 carries a range, which makes its record two bytes longer.
            // The reader must branch on the same value, or everything after the item shifts by two
            // bytes.
            if (owner == -2) w.writeShort(range);
        });
        return this;
    }

    /// <summary>
    /// Takes tile coordinates, not pixels: the loader multiplies by the 24-pixel tile, so (2, 8)
    /// ends up at (48, 192).
    /// </summary>
    public MapInfoBuilder Decoration(short id, short tx, short ty)
    {
        Decorations.Add(w => { w.writeShort(id); w.writeShort(tx); w.writeShort(ty); });
        return this;
    }

    public sbyte[] Build()
    {
        var w = new myWriter();
        // Field order is the protocol here, as nothing in the body names a field. The 3 comes out
        // as TileMap.bgID, and the 4 after the name as the zone.
        w.writeUnsignedByte((byte)MapId); w.writeByte(0); w.writeByte(TileId); w.writeByte(3); w.writeByte(0);
        w.writeUTF("Thung Lũng Sen"); w.writeByte(4);
        w.writeShort(X); w.writeShort(Y);
        // Counts are taken from the lists, so they agree with the records that follow. The monster
        // count is written unsigned, unlike the exit, NPC and item counts.
        w.writeByte(Exits.Count); Exits.ForEach(a => a(w));
        w.writeUnsignedByte((byte)Mobs.Count); Mobs.ForEach(a => a(w));
        w.writeByte(0);
        w.writeByte(Npcs.Count); Npcs.ForEach(a => a(w));
        w.writeByte(Items.Count); Items.ForEach(a => a(w));
        w.writeShort(Decorations.Count); Decorations.ForEach(a => a(w));
        w.writeShort(Effects.Count);
        foreach (var (k, v) in Effects) { w.writeUTF(k); w.writeUTF(v); }
        // These three bytes come after all variable-length sections, so they read correctly only
        // if the loader consumed those sections exactly. Several tests use them as that check.
        w.writeByte(BgType); w.writeByte(Teleport3); w.writeByte(MapDouble);
        return w.getData()!;
    }

    /// <summary>
    /// The body is built at the moment of the call, so anything added to the builder afterwards is
    /// missing from the message.
    /// </summary>
    public Message Message() => new(Cmd.MAP_INFO, Build());
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which this class needs because the
/// loader, the map and the player are static. It also makes a new instance per test, so the
/// constructor and Dispose surround each one.
/// </summary>
[Collection("ClientStatics")]
public sealed class MapLoaderTests : IDisposable
{
    private readonly TempResources _res = new();
    private readonly Sen.Client.Tests.Data.TempStore _store = new();
    private readonly RecordingScreen _screen = new();

    /// <summary>
    /// Resets come first and the fixtures after them, so no reset can wipe the screen, grid or
    /// templates installed below.
    /// </summary>
    public MapLoaderTests()
    {
        DataController.Reset();
        TileMap.Reset();
        MapLoader.Reset();
        Char.resetStatics();
        GameScr.vCharInMap.Clear();
        GameScr.vMob.Clear();
        GameScr.vNpc.Clear();
        GameScr.vItemMap.Clear();
        SentLog.Clear();
        MapLoader.screen = _screen;
        // a 20 x 10 map: ground on the last row
        var rows = Enumerable.Repeat(new string('.', 20), 9).Append(new string('G', 20)).ToArray();
        // Ten rows of twenty 24-pixel tiles make a map of 480 x 240. The ground row starts at y =
        // 216, which is why the walking monsters in these tests are placed at that height.
        _res.Grid(7, rows);
        var w = new myWriter();
        // Describes a single tile set in which tile 1 has the type T_TOP. That makes the 'G' row
        // ground, and leaves tile set 9, used further down, without types.
        w.writeByte(1); w.writeByte(1); w.writeInt(TileMap.T_TOP); w.writeByte(1); w.writeByte(1);
        TileMap.readTileSet(new myReader(w.getData()!));
        // Only templates 0 and 1 exist. Monster 70 therefore has no entry here and is built
        // through the boss hook, while type 4 marks the flyer whose x gets shifted.
        Mob.arrMobTemplate = [new MobTemplate { mobTemplateId = 0, type = 0 }, new MobTemplate { mobTemplateId = 1, type = 4 }];
        TileMap.vItemBg = [new BgItem { id = 3, idImage = 30, layer = 1, dx = 2, dy = -4 }];
    }

    /// <summary>
    /// Statics are reset again so that the next class in the collection does not inherit this map,
    /// and the temporary files go last.
    /// </summary>
    public void Dispose()
    {
        MapLoader.Reset();
        TileMap.Reset();
        DataController.Reset();
        Char.resetStatics();
        _store.Dispose();
        _res.Dispose();
    }

    /// <summary>
    /// Compares whole log entries, arguments included, so "getBgTemplate 30" does not count a
    /// request for another picture.
    /// </summary>
    private static int Count(string call) => SentLog.Calls.Count(c => c == call);

    /// <summary>
    /// One message fills nearly all sections and mixes in entries that must be dropped, so a
    /// section read with the wrong length shows up in the ones after it.
    /// </summary>
    [Fact]
    public void EverySectionIsApplied()
    {
        // The quest step decides which NPCs appear: at task 3, NPCs 7 and 16 are left out.
        Char.myCharz().taskMaint = new Task { taskId = 3 };
        var b = new MapInfoBuilder { Teleport3 = 0 }
            .Exit(0, 200, 24, 240, "Về Làng")
            .Exit(456, 200, 480, 240, "Hang Tối", offline: true)
            .Mob(0, 100, 216).Mob(1, 200, 100).Mob(70, 300, 216).Mob(0, 350, 216, boss: true)
            .Npc(6, 10, 10).Npc(7, 20, 20).Npc(4, 60, 213).Npc(2, 120, 213).Npc(16, 5, 5)
            .Item(11, 0, 40, 230, 99).Item(11, 0, 41, 230, 99).Item(12, 1, 80, 230, -2, 48)
            .Decoration(3, 2, 8).Decoration(99, 1, 1);
        b.Effects.Add(("eff", "5.1.100.200"));
        b.Effects.Add(("eff", "5.1.100"));            // malformed: skipped
        b.Effects.Add(("eff", "6.2.10.20.3.4.1.0.7"));
        b.Effects.Add(("beff", "12"));
        MapLoader.onMapInfo(b.Message());

        Assert.Equal((7, "Thung Lũng Sen", 4, 1, 3, 2), (TileMap.mapID, TileMap.mapName, TileMap.zoneID, TileMap.tileID, TileMap.bgID, TileMap.bgType));
        Assert.Equal((20, 10, 480, 240), (TileMap.tmw, TileMap.tmh, TileMap.pxw, TileMap.pxh));
        Assert.True(TileMap.tileTypeAt(10, 235, TileMap.T_TOP));
        var me = Char.myCharz();
        // The last-sent coordinates are set along with the current ones, so arriving does not look
        // like a move that has to be reported to the server.
        Assert.Equal((48, 40, 48, 40, 48, 40, 48, 40), (me.cx, me.cy, me.cxSend, me.cySend, me.cxFocus, me.cyFocus, me.xSd, me.ySd));
        Assert.Equal(1, me.cdir);

        Assert.Equal(["Về Làng", "Hang Tối"], TileMap.vGo.Select(w => w.popup));
        Assert.True(TileMap.vGo[1].isOffline);

        Assert.Equal(4, GameScr.vMob.Count);
        var ground = GameScr.vMob[0];
        // mobId is not in the message: the loader numbers monsters by their place in the list,
        // starting at 0.
        Assert.Equal((0, 100, 216, 500L, 1000L, true, true), (ground.mobId, ground.x, ground.y, ground.hp, ground.maxHp, ground.isDontMove, ground.isWind));
        var flyer = GameScr.vMob[1];
        Assert.Equal((1, 200 + 10 - 1, 1), (flyer.mobId, flyer.x, flyer.dir)); // shifted by 10 - (1 mod 20)
        Assert.Equal(["boss BigBoss", "boss NewBoss"], _screen.Calls.Where(c => c.StartsWith("boss", StringComparison.Ordinal)));
        Assert.True(GameScr.vMob[2].isBoss);

        // 6 never; 7 and 16 not at this quest step; 4 is the magic tree; 2 a plain NPC moved 3 px down.
        Assert.Equal([4, 2], GameScr.vNpc.Select(n => n.templateId));
        // The magic tree stays in the NPC list and is also kept in GameScr.magicTree; both must
        // refer to the same object.
        Assert.Same(GameScr.magicTree, GameScr.vNpc[0]);
        Assert.Equal((120, 216, 15, 77), (GameScr.vNpc[1].cx, GameScr.vNpc[1].cy, GameScr.vNpc[1].statusMe, GameScr.vNpc[1].avatar));

        // Item 11 was sent twice and is listed once, so a repeated item id adds nothing.
        Assert.Equal([11, 12], GameScr.vItemMap.Select(i => i.itemMapID));
        Assert.Equal((-2, 48), (GameScr.vItemMap[1].playerId, GameScr.vItemMap[1].range));

        var deco = Assert.Single(TileMap.vCurrItem);
        // Decoration 99 has no template and is dropped. For 3, the picture and the offsets 2 and
        // -4 come from the template, and the position from the tile: 2 * 24 = 48 and 8 * 24 = 192.
        Assert.Equal((3, 30, 48, 192, 2, -4), (deco.id, deco.idImage, deco.x, deco.y, deco.dx, deco.dy));

        // The four-number value is completed with -1 and 1, while the nine-number value fills all
        // fields. The three-number one left no trace and did not stop the pairs after it.
        Assert.Equal([new MapEffect(5, 1, 100, 200, -1, 1), new MapEffect(6, 2, 10, 20, 3, 4, 1, 0, 7)], _screen.Effects);
        Assert.Equal([12], _screen.BackgroundEffects);
        Assert.True(TileMap.isMapDouble);

        Assert.Equal(1, Count("magicTree 2"));
        // The template names picture 30, which has not been loaded, so the loader asks the server
        // for it.
        Assert.Equal(1, Count("getBgTemplate 30"));
        Assert.Equal(1, Count("finishLoadMap"));
        Assert.False(Char.isLoadingMap || Char.ischangingMap || Char.isLockKey);
        Assert.True(GameScr.isLoadAllData);
        Assert.Contains("game screen", _screen.Calls);
        Assert.Contains("name Thung Lũng Sen 4 30", _screen.Calls);
    }

    [Fact]
    public void EmptyMapStillPlacesThePlayerAndFinishes()
    {
        MapLoader.onMapInfo(new MapInfoBuilder { X = 240, Y = 120, MapDouble = 0 }.Message());
        Assert.Equal((240, 120), (Char.myCharz().cx, Char.myCharz().cy));
        Assert.Empty(GameScr.vMob);
        Assert.Empty(TileMap.vGo);
        Assert.False(TileMap.isMapDouble);
        // Compares the whole log, so an empty map must not cause any request besides the closing
        // finishLoadMap.
        Assert.Equal(["finishLoadMap"], SentLog.Calls);
    }

    /// <summary>
    /// Skipping decorations and effects must still read their bytes. If the loader jumped over the
    /// reading, the background type, teleport and double flag after them would come out wrong.
    /// </summary>
    [Fact]
    public void LowGraphicsConsumesDecorationsAndEffectsAndReadsTheTail()
    {
        _screen.Low = true;
        var b = new MapInfoBuilder { BgType = 5, Teleport3 = 2, MapDouble = 1 }.Decoration(3, 1, 1).Decoration(3, 2, 1);
        b.Effects.Add(("eff", "1.1.1.1"));
        b.Effects.Add(("beff", "3"));
        MapLoader.onMapInfo(b.Message());
        Assert.Empty(TileMap.vCurrItem);
        Assert.Empty(_screen.Effects);
        Assert.Empty(_screen.BackgroundEffects);
        Assert.Equal(5, TileMap.bgType);
        Assert.True(TileMap.isMapDouble);
        Assert.Contains("appear", _screen.Calls); // teleport3 2 was read correctly
    }

    /// <summary>
    /// The player turns towards the map's inside near an edge. On the 480-pixel map, x = 50 already
    /// counts as the left edge and 480 - 50 = 430 as the right.
    /// </summary>
    [Theory]
    [InlineData(50, -1, 1)]
    [InlineData(430, 1, -1)]   // pxw - 50
    [InlineData(240, -1, -1)]  // the middle keeps the facing
    [InlineData(240, 1, 1)]
    public void ArrivalFacing(short x, int before, int after)
    {
        Char.myCharz().cdir = before;
        MapLoader.onMapInfo(new MapInfoBuilder { X = x }.Message());
        Assert.Equal(after, Char.myCharz().cdir);
    }

    /// <summary>
    /// The ship depends on height: at y = 8 teleport 1 and 3 bring one, at y = 200 teleport 1 does
    /// not. Teleport 2 shows the appear effect at both heights, and 0 shows nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 8, "ship 2")]   // the player's own planet
    [InlineData(3, 8, "ship 3")]
    [InlineData(2, 8, "appear")]
    [InlineData(1, 200, null)]
    [InlineData(0, 8, null)]
    [InlineData(2, 200, "appear")]
    public void ArrivalByTeleport(sbyte teleport3, short y, string? arrival)
    {
        Char.myCharz().cgender = 2;
        MapLoader.onMapInfo(new MapInfoBuilder { Y = y, Teleport3 = teleport3 }.Message());
        var got = _screen.Calls.Where(c => c.StartsWith("ship", StringComparison.Ordinal) || c == "appear").ToList();
        if (arrival == null) Assert.Empty(got);
        else Assert.Equal([arrival], got);
    }

    [Theory]
    // The body ends with 2 x 23 bytes of monsters and 10 bytes of empty sections and tail; the exit is 16 bytes.
    [InlineData(5)]   // in the empty sections after the monsters
    [InlineData(20)]  // inside the second monster
    [InlineData(65)]  // inside the exit
    [InlineData(-1)]  // inside the identity
    public void TruncatedMapInfoFinishesTheEntryOnce(int cutFromEnd)
    {
        var full = new MapInfoBuilder { X = 96, Y = 120 }.Exit(0, 0, 24, 24, "Ra").Mob(0, 100, 216).Mob(0, 120, 216).Build();
        // Cutting 20 bytes removes the 10 of the tail and 10 of the second monster's 23, so one
        // monster survives. Cutting 65 removes the tail, both monsters (46), their count (1) and 8
        // bytes of the exit. The 5 keeps only the bytes ahead of the map name.
        int cut = cutFromEnd < 0 ? 5 : full.Length - cutFromEnd;
        MapLoader.onMapInfo(new Message(Cmd.MAP_INFO, full[..cut]));
        Assert.False(Char.isLoadingMap);
        if (cutFromEnd < 0)
        {
            Assert.Empty(SentLog.Calls); // no map to show: nothing is finished
            return;
        }
        Assert.Equal(1, Count("finishLoadMap"));
        // The position precedes the lists in the body, so even the deepest of these three cuts
        // leaves it readable, and the player must be placed from it.
        Assert.Equal((96, 120), (Char.myCharz().cx, Char.myCharz().cy));
        Assert.Contains("game screen", _screen.Calls);
        Assert.Equal(cutFromEnd == 65 ? 0 : 1, TileMap.vGo.Count);
        // Records read completely before the cut are kept; the half-read one is not added.
        Assert.Equal(cutFromEnd switch { 5 => 2, 20 => 1, _ => 0 }, GameScr.vMob.Count);
    }

    /// <summary>A game screen whose set-up fails at one step of the map entry.</summary>
    private sealed class FailingScreen(string at) : MapScreenHooks
    {
        /// <summary>
        /// Reached because the test map contains monster 70, which has no template. The other
        /// failure, in loadGameScr, comes later, after the lists are built.
        /// </summary>
        public override Mob createBoss(string kind, Mob plain) => at == "boss" ? throw new NullReferenceException("no boss picture") : plain;
        public override void loadGameScr()
        {
            if (at == "setup") throw new KeyNotFoundException("no background");
        }
        public override void switchToGameScreen() { }
        public override bool lowGraphic => false;
        public override int graphicsLevel => 0;
    }

    [Theory]
    [InlineData("boss")]   // while the monsters are built
    [InlineData("setup")]  // while the entry is finished
    public void AnyFailureWhileApplyingTheMapStillEndsTheEntryOnce(string at)
    {
        MapLoader.screen = new FailingScreen(at);
        MapLoader.onMapInfo(new MapInfoBuilder { X = 96, Y = 120 }.Mob(70, 100, 216).Message());
        // In the "setup" case the error arises while the entry is already being finished, so
        // recovery that simply ran the finish again could report it twice. The server must hear it
        // once.
        Assert.Equal(1, Count("finishLoadMap"));
        Assert.Equal((96, 120), (Char.myCharz().cx, Char.myCharz().cy));
        Assert.False(Char.isLoadingMap || Char.ischangingMap || Char.isLockKey);
    }

    /// <summary>
    /// Only tile set 1 has types here, so 9 cannot be used. The entry is abandoned without
    /// finishLoadMap, yet the loading and key locks must be released or the player would be stuck.
    /// </summary>
    [Fact]
    public void TileSetWithoutTypesReturnsHomeAndSendsNothing()
    {
        MapLoader.onMapInfo(new MapInfoBuilder { TileId = 9 }.Message());
        Assert.Contains("home Error Load Map", _screen.Calls);
        Assert.DoesNotContain("game screen", _screen.Calls);
        Assert.Empty(SentLog.Calls);
        Assert.False(Char.isLoadingMap || Char.isLockKey);
    }

    /// <summary>
    /// Values of 4, 6, 7 or 9 numbers are accepted; 5 and 8 are not. Assert.Throws wants the exact
    /// type, so a number too large for int must also surface as FormatException and not as
    /// OverflowException.
    /// </summary>
    [Theory]
    [InlineData("1.2.3.4", true)]
    [InlineData("1.2.3.4.5.6", true)]
    [InlineData("1.2.3.4.5.6.7", true)]
    [InlineData("1.2.3.4.5.6.7.8.9", true)]
    [InlineData("1.2.3", false)]
    [InlineData("1.2.3.4.5", false)]
    [InlineData("1.2.3.4.5.6.7.8", false)]
    [InlineData("1.x.3.4", false)]
    [InlineData("99999999999.2.3.4", false)]
    [InlineData("", false)]
    public void EffectValueShapes(string value, bool ok)
    {
        if (ok) Assert.Equal(1, MapLoader.ParseEffect(value).id);
        else Assert.Throws<FormatException>(() => MapLoader.ParseEffect(value));
    }

    /// <summary>
    /// Both kinds of effect get an overflowing number followed by a good pair. The good ones must
    /// arrive, and the double flag from the tail shows that reading went on to the end.
    /// </summary>
    [Fact]
    public void OutOfRangeEffectNumbersSkipOnlyTheirPair()
    {
        var b = new MapInfoBuilder();
        b.Effects.Add(("eff", "99999999999.1.2.3"));
        b.Effects.Add(("beff", "99999999999"));
        b.Effects.Add(("eff", "5.1.100.200"));
        b.Effects.Add(("beff", "7"));
        MapLoader.onMapInfo(b.Message());

        Assert.Equal([new MapEffect(5, 1, 100, 200, -1, 1)], _screen.Effects);
        Assert.Equal([7], _screen.BackgroundEffects);
        Assert.True(TileMap.isMapDouble);
        Assert.Equal(1, Count("finishLoadMap"));
        Assert.False(Char.isLoadingMap);
    }

    /// <summary>
    /// Level 1 already drops "eff" but still lets "beff" through; level 2 drops "beff" as well.
    /// </summary>
    [Fact]
    public void EffectsRespectTheGraphicsLevel()
    {
        _screen.Graphics = 1;
        MapLoader.keyValueAction("eff", "1.2.3.4");
        MapLoader.keyValueAction("beff", "4");
        _screen.Graphics = 2;
        MapLoader.keyValueAction("beff", "not a number"); // not even parsed
        Assert.Empty(_screen.Effects);
        Assert.Equal([4], _screen.BackgroundEffects);
    }

    [Fact]
    public void NpcAuraListMarksNpcsByTemplate()
    {
        MapLoader.onMapInfo(new MapInfoBuilder().Npc(2, 10, 10).Npc(3, 20, 20).Message());
        var w = new myWriter();
        // A count, then pairs of NPC template and aura. Template 44 is not on the map, so its pair
        // must pass without effect, and NPC 2, which is not listed, keeps -1.
        w.writeByte(2); w.writeByte(3); w.writeShort(501); w.writeByte(44); w.writeShort(9);
        MapLoader.LoadAuraNpcs(new myReader(w.getData()!));
        Assert.Equal([-1, 501], GameScr.vNpc.Select(n => (int)n.idAura));
    }

    [Fact]
    public void LeavingAndClearing()
    {
        // An ordinary exit on map 5 asks the server for the change. On map 40 the same kind of
        // exit goes through getMapOffline, and on map 5 an exit marked offline does so too.
        TileMap.mapID = 5;
        MapLoader.requestChangeMap(new Waypoint(0, 0, 10, 10, true, false, "a"));
        TileMap.mapID = 40;
        MapLoader.requestChangeMap(new Waypoint(0, 0, 10, 10, true, false, "b"));
        TileMap.mapID = 5;
        MapLoader.requestChangeMap(new Waypoint(0, 0, 10, 10, true, true, "c"));
        // the position report goes out only when the position changed since the last one (here it never did)
        Assert.Equal(["requestChangeMap", "getMapOffline", "getMapOffline"], SentLog.Calls);
        Assert.True(Char.ischangingMap && Char.isLockKey);

        // The flags are lowered by hand, otherwise the check after onMapClear would pass on what
        // requestChangeMap had set.
        Char.ischangingMap = Char.isLockKey = false;
        var me = Char.myCharz();
        me.mobFocus = new Mob();
        me.focus.Add(me.mobFocus);
        me.testCharId = 4;
        MapLoader.onMapClear();
        Assert.True(Char.ischangingMap && Char.isLockKey);
        Assert.Null(me.mobFocus);
        Assert.Empty(me.focus);
        Assert.Equal((-9999, -9999), (me.testCharId, me.killCharId));
    }

    /// <summary>
    /// The second message has no items or exits, so anything left in those lists would come from
    /// the first map.
    /// </summary>
    [Fact]
    public void SecondMapInfoRebuildsTheLists()
    {
        MapLoader.onMapInfo(new MapInfoBuilder().Mob(0, 10, 10).Item(1, 0, 5, 5, 1).Exit(0, 0, 1, 1, "x").Message());
        MapLoader.onMapInfo(new MapInfoBuilder().Mob(0, 20, 20).Mob(0, 30, 30).Message());
        Assert.Equal(2, GameScr.vMob.Count);
        Assert.Empty(GameScr.vItemMap);
        Assert.Empty(TileMap.vGo);
        Assert.Equal(2, Count("finishLoadMap"));
    }

    [Fact]
    public void MapMessagesReachTheLoaderThroughTheDispatcher()
    {
        var ts = new myWriter();
        // Carries two type flags where the constructor's table has one, so the later tile check
        // proves that this message replaced the table.
        ts.writeByte(1); ts.writeByte(1); ts.writeInt(TileMap.T_TOP | TileMap.T_BOTTOM); ts.writeByte(1); ts.writeByte(1);
        Controller.gI().onMessage(new Message(Cmd.TILE_SET, ts.getData()!));
        Controller.gI().onMessage(new Message(Cmd.MAP_CLEAR, []));
        Assert.True(Char.ischangingMap);
        Controller.gI().onMessage(new MapInfoBuilder().Npc(2, 30, 30).Message());
        Assert.True(TileMap.tileTypeAt(10, 235, TileMap.T_TOP | TileMap.T_BOTTOM));
        Assert.False(Char.ischangingMap);
        var aura = new myWriter();
        // MAP_CHANGE is used here with an aura list: one pair, giving aura 33 to NPC template 2.
        // It must follow MAP_INFO, since it marks NPCs already on the map.
        aura.writeByte(1); aura.writeByte(2); aura.writeShort(33);
        Controller.gI().onMessage(new Message(Cmd.MAP_CHANGE, aura.getData()!));
        Assert.Equal(33, GameScr.vNpc[0].idAura);
        Assert.Equal(["finishLoadMap"], SentLog.Calls);
    }

    [Fact]
    public void DecorationTemplatesAndPictures()
    {
        var w = new myWriter();
        w.writeShort(2);
        // Picture, layer, two offsets, then a count of tile pairs: (1, 0) and (2, 0) give tileX 1
        // and 2. No id is sent; a template's id is its position in the list, so the order of
        // records matters to maps that refer to it.
        w.writeShort(70); w.writeByte(2); w.writeShort(-3); w.writeShort(5); w.writeByte(2); w.writeByte(1); w.writeByte(0); w.writeByte(2); w.writeByte(0);
        w.writeShort(71); w.writeByte(1); w.writeShort(0); w.writeShort(0); w.writeByte(0);
        MapLoader.readItemBackground(new myReader(w.getData()!));
        Assert.Equal(2, TileMap.vItemBg.Count);
        var b = TileMap.vItemBg[0];
        Assert.Equal((0, 70, 2, -3, 5, 2), (b.id, (int)b.idImage, (int)b.layer, b.dx, b.dy, b.nTilenotMove));
        Assert.Equal([1, 2], b.tileX);
        Assert.Equal((1, 71), (TileMap.vItemBg[1].id, (int)TileMap.vItemBg[1].idImage));

        // A map using template 0 asks for its picture once; the picture's arrival is kept and stops the asking.
        MapLoader.onMapInfo(new MapInfoBuilder().Decoration(0, 1, 1).Decoration(0, 3, 1).Message());
        Assert.Equal(1, Count("getBgTemplate 70"));
        var png = Sen.Client.Headless.SoftwareRenderer.EncodePng(2, 2, new byte[16]);
        var p = new myWriter();
        // The picture message is its id, a length and that many bytes of PNG.
        p.writeShort(70); p.writeInt(png.Length); p.write(mSystemBytes.ToSbyte(png));
        var renderer = Sen.Client.Platform.Host.Renderer;
        // Reading the picture needs a renderer. Host.Renderer is static, so the finally block puts
        // the earlier one back even when reading throws.
        Sen.Client.Platform.Host.Renderer = new Sen.Client.Headless.SoftwareRenderer(4, 4);
        try { MapLoader.readBackgroundTemplate(new myReader(p.getData()!)); }
        finally { Sen.Client.Platform.Host.Renderer = renderer; }
        Assert.True(BgItem.imgNew.ContainsKey("70"));
        MapLoader.onMapInfo(new MapInfoBuilder().Decoration(0, 1, 1).Message());
        // The log was not cleared, so a count still at 1 means the second entry made no new
        // request.
        Assert.Equal(1, Count("getBgTemplate 70"));

        var v = new myWriter();
        // A count as a short, then one version byte per entry.
        v.writeShort(3); v.writeByte(1); v.writeByte(0); v.writeByte(7);
        MapLoader.readBgItemVersion(new myReader(v.getData()!));
        Assert.Equal(new sbyte[] { 1, 0, 7 }, BgItem.newSmallVersion);
        // The picture sits in a static table, so it is cleared before another test can find it
        // there.
        BgItem.clearHashTable();
    }

    [Fact]
    public void ServerGridReplacesTheCurrentOne()
    {
        MapLoader.onMapInfo(new MapInfoBuilder().Message());
        var g = new myWriter();
        // Width 3, height 2, then six cells row by row, the lower row being tile 1. The point (30,
        // 30) checked below lies in column 1 of that row.
        g.writeByte(3); g.writeByte(2); g.writeByte(0); g.writeByte(0); g.writeByte(0); g.writeByte(1); g.writeByte(1); g.writeByte(1);
        MapLoader.readMapTemplate(new myReader(g.getData()!));
        Assert.Equal((3, 2, 72, 48), (TileMap.tmw, TileMap.tmh, TileMap.pxw, TileMap.pxh));
        Assert.True(TileMap.tileTypeAt(30, 30, TileMap.T_TOP));
        // Announces 5 x 5 = 25 cells but supplies one. The grid must be checked before it is
        // applied, because the old 3 x 2 map has to stay intact.
        MapLoader.readMapTemplate(new myReader([5, 5, 1])); // short: ignored
        Assert.Equal(3, TileMap.tmw);
    }

    [Fact]
    public void MapWithoutABuiltInGridWaitsForTheServersGrid()
    {
        // No grid is registered for 33, so the entry is put on hold: the grid is requested, the
        // loading state stays on with a deadline in the future, and no monster is created yet.
        var info = new MapInfoBuilder { MapId = 33, X = 30, Y = 20 }.Mob(0, 40, 40).Message();
        MapLoader.onMapInfo(info);
        Assert.Equal(["cmd-28/10"], SentLog.Calls); // REQUEST_MAPTEMPLATE
        Assert.True(Char.isLoadingMap);
        Assert.True(GameCanvas.isLoading);
        Assert.True(GameCanvas.timeBreakLoading > mSystem.currentTimeMillis());
        Assert.Empty(GameScr.vMob);

        var g = new myWriter();
        g.writeByte(4); g.writeByte(2); g.writeByte(0); g.writeByte(0); g.writeByte(0); g.writeByte(0);
        g.writeByte(1); g.writeByte(1); g.writeByte(1); g.writeByte(1);
        // NOT_MAP wraps several commands, so the body starts with the inner command byte and the
        // grid follows. Its arrival resumes the entry on hold with the message received earlier.
        Controller.gI().onMessage(new Message(Cmd.NOT_MAP, mSystemBytes.ToSbyte([(byte)Cmd.REQUEST_MAPTEMPLATE, .. mSystemBytes.ToByte(g.getData()!)])));
        Assert.Equal((33, 4, 2), (TileMap.mapID, TileMap.tmw, TileMap.tmh));
        Assert.True(TileMap.tileTypeAt(5, 30, TileMap.T_TOP));
        Assert.Single(GameScr.vMob);
        Assert.False(Char.isLoadingMap);
        Assert.False(GameCanvas.isLoading);
        Assert.Equal(1, Count("finishLoadMap"));

        // Clearing the log limits the two checks below to the second entry.
        SentLog.Clear();
        MapLoader.onMapInfo(new MapInfoBuilder { MapId = 33 }.Message());
        Assert.DoesNotContain("cmd-28/10", SentLog.Calls); // the grid is kept for the next entry
        Assert.Equal(1, Count("finishLoadMap"));
    }

    [Fact]
    public void GridsAreMatchedToTheMapsThatAskedForThem()
    {
        // Builds a grid of two rows, the lower filled with the given cell. It carries no map id,
        // so the loader can only match answers to maps by the order of its requests; the widths 5
        // and 6 show which grid went where.
        static Message Grid(int w, byte cell)
        {
            var g = new List<byte> { (byte)Cmd.REQUEST_MAPTEMPLATE, (byte)w, 2 };
            g.AddRange(Enumerable.Repeat((byte)0, w));
            g.AddRange(Enumerable.Repeat(cell, w));
            return new Message(Cmd.NOT_MAP, mSystemBytes.ToSbyte(g.ToArray()));
        }
        MapLoader.onMapInfo(new MapInfoBuilder { MapId = 40 }.Message());
        MapLoader.onMapInfo(new MapInfoBuilder { MapId = 41 }.Message()); // supersedes 40 before its grid came
        Controller.gI().onMessage(Grid(5, 1));                            // 40's grid: kept, nothing applied
        // Map 41 is still waiting. Applying the first grid to it would give the wrong terrain and
        // end the loading too early.
        Assert.True(Char.isLoadingMap);
        Assert.Equal(0, Count("finishLoadMap"));
        Controller.gI().onMessage(Grid(6, 1));                            // 41's grid
        Assert.Equal((41, 6), (TileMap.mapID, TileMap.tmw));
        Assert.Equal(1, Count("finishLoadMap"));
        MapLoader.onMapInfo(new MapInfoBuilder { MapId = 40 }.Message());  // 40's grid is already here
        Assert.Equal((40, 5), (TileMap.mapID, TileMap.tmw));
        // Three entries but two requests: the grid that came late for map 40 was stored and served
        // the third.
        Assert.Equal(2, SentLog.Calls.Count(c => c == "cmd-28/10"));
    }
}
