using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// What a map change asks of the screens around the world model (camera, loading screen, background, dialogs,
/// banners). The game screen installs its own; the default keeps to what the canvas offers (loading state, dialogs,
/// screen switches, settings) and leaves the rest out.
/// </summary>
public class MapScreenHooks
{
    /// <summary>The game screen is the current screen.</summary>
    public virtual bool isGameScreenCurrent => GameCanvas.currentScreen is GameScr;
    /// <summary>MAP_CLEAR: map timers, background, soft buttons and centre command reset.</summary>
    public virtual void onMapClear() { }
    /// <summary>Before MAP_INFO is read: render state, dialogs and pop-up labels reset.</summary>
    public virtual void onBeforeMapInfo()
    {
        GameCanvas.endDlg();
        // what an NPC of the old map said (or is asking) belongs to that map: it must not follow the player out
        ChatPopup.dropNpcSpeech();
    }
    /// <summary>The loading screen is shown (or dropped) with the time after which it is abandoned.</summary>
    public virtual void setLoading(bool loading, long breakAtMs)
    {
        GameCanvas.isLoading = loading;
        if (loading) GameCanvas.timeBreakLoading = breakAtMs;
    }
    /// <summary>The icon cache drops its dynamic images (zoom 1).</summary>
    public virtual void releaseDynamicImages() { }
    /// <summary>A boss object replacing the plain monster of a map entry ("BigBoss", "BachTuoc", "BigBoss2", "NewBoss").</summary>
    public virtual Mob createBoss(string kind, Mob plain) => plain;
    /// <summary>A decoration picture arrived: the decorations of the current map that use it are redrawn.</summary>
    public virtual void onDecorationPicture(short id, Image picture) { }
    /// <summary>The magic tree NPC of the map.</summary>
    public virtual void onMagicTree(Npc tree) { }
    /// <summary>An "eff" map effect.</summary>
    public virtual void addEffect(MapEffect effect) { }
    /// <summary>A "beff" background effect.</summary>
    public virtual void addBackgroundEffect(int type) { }
    /// <summary>Auto-fire and zone state reset, panels hidden, sounds stopped.</summary>
    public virtual void resetForNewMap() { }
    public virtual void loadCamera(bool fullmScreen, int cx, int cy) { }
    /// <summary>The game screen's per-map set-up and the background of <see cref="TileMap.bgID"/>.</summary>
    public virtual void loadGameScr() { }
    /// <summary>The game screen becomes the current screen.</summary>
    public virtual void switchToGameScreen() => GameScr.gI().switchToMe();
    /// <summary>The player arrives with the appear effect.</summary>
    public virtual void showAppear() { }
    /// <summary>An arrival ship for the player from the given planet.</summary>
    public virtual void createArrivalShip(int planet) { }
    /// <summary>The map name banner (`zone` text and the zone id) for the given number of ticks.</summary>
    public virtual void showMapName(string text, int ticks) { }
    /// <summary>
    /// The map cannot be played: the client leaves the game (sessions closed, world cleared) for the home screen
    /// and says why; it connects again when the player presses play, not by itself into the same map.
    /// </summary>
    public virtual void returnToHome(string error)
    {
        GameCanvas.doResetToLoginScr(GameCanvas.serverScreen);
        ServerListScreen.isAutoConect = false;
        GameCanvas.startOKDlg(UnplayableText + " (" + error + ")");
    }

    /// <summary>What the player is told when a map cannot be played.</summary>
    public const string UnplayableText = "Không vào được bản đồ này, hãy thử lại sau";
    /// <summary>The camera jumps to its target.</summary>
    public virtual void snapCamera() { }
    /// <summary>The waiting message shown while an exit is being taken.</summary>
    public virtual void showWait()
    {
        GameCanvas.clearKeyPressed();
        GameCanvas.clearKeyHold();
        GameCanvas.startWaitDlg(mResources.PLEASEWAIT);
    }
    /// <summary>The automation layer is told that a new map is loaded.</summary>
    public virtual void onMapLoaded() { }
    /// <summary>The detail level of the panel's graphics option (0 full).</summary>
    public virtual int graphicsLevel => 0;
    /// <summary>Low-detail graphics are on.</summary>
    public virtual bool lowGraphic => GameCanvas.lowGraphic;
    public virtual int zoomLevel => mGraphics.zoomLevel;
    /// <summary>The account is creating its first character.</summary>
    public virtual bool isCreatingChar => false;
}

/// <summary>A map effect from an "eff" value.</summary>
public sealed record MapEffect(int id, int layer, int x, int y, int loop, int loopCount, int typeEff = -1, int indexFrom = -1, int indexTo = -1);

/// <summary>
/// The map-change exchange: leaving through an exit, MAP_CLEAR, MAP_INFO with the building of the world lists,
/// the NPC aura list and the end of a map entry with FINISH_LOADMAP.
/// </summary>
public static class MapLoader
{
    public static MapScreenHooks screen = new();

    /// <summary>FINISH_LOADMAP was sent for the current map entry.</summary>
    public static bool finishSent;

    /// <summary>The map being entered turned out unplayable; the home screen was asked for.</summary>
    private static bool unplayable;

    private static readonly Random Rnd = new();

    /// <summary>Decoration pictures asked for during this map entry.</summary>
    private static readonly HashSet<short> RequestedPictures = [];

    public static void Reset()
    {
        screen = new MapScreenHooks();
        finishSent = false;
        RequestedPictures.Clear();
        messWait = null;
        ServerGrids.Clear();
        lock (GridRequests) GridRequests.Clear();
    }

    // ---- leaving ----

    /// <summary>The player stands in an exit: report the position, then ask for the map behind it.</summary>
    public static void requestChangeMap(Waypoint? exit)
    {
        Service.gI().charMove();
        if (TileMap.isTrainingMap() || exit is { isOffline: true }) Service.gI().getMapOffline();
        else Service.gI().requestChangeMap();
        Char.ischangingMap = true;
        Char.isLockKey = true;
        screen.showWait();
    }

    // ---- MAP_CLEAR (-22) ----

    public static void onMapClear()
    {
        Char.ischangingMap = true;
        Char.isLockKey = true;
        var me = Char.myCharz();
        me.mobFocus = null;
        me.npcFocus = null;
        me.charFocus = null;
        me.itemFocus = null;
        me.focus.Clear();
        me.testCharId = -9999;
        me.killCharId = -9999;
        screen.onMapClear();
    }

    // ---- MAP_INFO (-24) ----

    /// <summary>Resets the world lists of the game screen before a new map is built.</summary>
    public static void resetAllvector()
    {
        GameScr.vCharInMap.Clear();
        GameScr.vTeleport.Clear();
        GameScr.vItemMap.Clear();
        GameScr.vMob.Clear();
        GameScr.vMobAttack.Clear();
        GameScr.vNpc.Clear();
    }

    public static void onMapInfo(Message msg)
    {
        long now = mSystem.currentTimeMillis();
        screen.setLoading(true, now + (screen.isGameScreenCurrent ? 3000 : 30000));
        Char.isLoadingMap = true;
        GameScr.magicTree = null;
        resetAllvector();
        TileMap.isMapDouble = false;
        TileMap.vGo.Clear();
        finishSent = false;
        RequestedPictures.Clear();
        screen.onBeforeMapInfo();

        var info = MapInfo.Read(msg);
        unplayable = false;
        messWait = null; // a newer map supersedes one still waiting for its grid
        if (info.hasIdentity && !HaveGrid(info.mapID))
        {
            // No built-in grid for this map: ask the server for it and apply the map when it arrives.
            messWait = info;
            lock (GridRequests) GridRequests.Enqueue(info.mapID);
            Service.gI().requestMaptemplate(info.mapID);
            return;
        }
        apply(info);
    }

    /// <summary>A MAP_INFO held until the server's tile grid for its map arrives.</summary>
    public static MapInfo? messWait;

    /// <summary>Maps whose grid was asked for, in asking order (the server answers in order, without the id).</summary>
    private static readonly Queue<int> GridRequests = new();

    /// <summary>Tile grids sent by the server for maps without a built-in grid, by map id.</summary>
    private static readonly Dictionary<int, byte[]> ServerGrids = [];

    private static bool HaveGrid(int mapId) => ServerGrids.ContainsKey(mapId) || Resources.Exists("/mymap/" + mapId);

    private static void apply(MapInfo info)
    {
        try
        {
            loadInfoMap(info);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Any failure, not only a short message: a half-applied map must still end as a map.
            info.error ??= new ReadException(e.Message);
        }
        if (unplayable) return;
        if (info.error != null)
        {
            // A map cut short still ends as a map: the player is placed with what arrived, not left on a blank screen.
            // loadCurrMap sends FINISH_LOADMAP itself; the entry's flag keeps it to one.
            Log.Warn("Loi map info " + info.mapID + ": " + info.error.Message);
            try
            {
                if (info.hasIdentity && loadCurrMap(0)) finishLoadMap();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warn("Loi map info " + info.mapID + " (finishing): " + e.Message);
                if (!unplayable && info.hasIdentity) finishLoadMap();
                Char.ischangingMap = false;
                Char.isLockKey = false;
            }
            Char.isLoadingMap = false;
            screen.setLoading(false, 0);
            return;
        }
        TileMap.isMapDouble = info.isMapDouble != 0;
        screen.snapCamera();
    }

    /// <summary>Applies a read MAP_INFO, in the order of the map entry; stops where the message stopped.</summary>
    public static void loadInfoMap(MapInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (!info.hasIdentity) return;
        TileMap.mapID = info.mapID;
        TileMap.planetID = info.planetID;
        TileMap.tileID = info.tileID;
        TileMap.bgID = info.bgID;
        TileMap.typeMap = info.typeMap;
        TileMap.mapName = info.mapName;
        TileMap.zoneID = info.zoneID;
        if (ServerGrids.TryGetValue(info.mapID, out var grid)) TileMap.loadMapFromBytes(grid, "server grid of map " + info.mapID);
        else TileMap.loadMapFromResource(info.mapID);
        if (screen.zoomLevel == 1) screen.releaseDynamicImages();
        if (!info.hasPlayer) return;

        var me = Char.myCharz();
        me.cx = me.cxSend = me.cxFocus = me.xSd = info.playerX;
        me.cy = me.cySend = me.cyFocus = me.ySd = info.playerY;
        // A walk, a repeated attack or a dragged camera of the map left behind means nothing here.
        me.walkTo(-1, -1);
        GameScr.auto = 0;
        GameScr.isChangeZone = false;
        GameScr.cmtoChar = true;
        int x = info.playerX;
        if (x >= 0 && x <= 100) me.cdir = 1;
        else if (x >= TileMap.pxw - 100 && x <= TileMap.pxw) me.cdir = -1;

        foreach (var e in info.exits)
        {
            var wp = new Waypoint(e.minX, e.minY, e.maxX, e.maxY, e.isEnter, e.isOffline, e.name);
            if (!TileMap.vGo.Contains(wp)) TileMap.vGo.Add(wp);
        }
        if (info.sectionsRead < 1) return;

        AddMobs(info, me);
        if (info.sectionsRead < 2) return;
        AddNpcs(info, me);
        if (info.sectionsRead < 3) return;
        foreach (var it in info.items)
        {
            if (GameScr.vItemMap.Exists(m => m.itemMapID == it.itemMapID)) continue;
            GameScr.vItemMap.Add(new ItemMap(it.playerId, it.itemMapID, it.itemTemplateID, it.x, it.y, it.range));
        }
        if (info.sectionsRead < 4) return;

        TileMap.vCurrItem.Clear();
        bool skipDecor = screen.lowGraphic && !TileMap.isVoDaiMap() && TileMap.mapID is not (45 or 46 or 47 or 48);
        if (!skipDecor)
        {
            foreach (var dec in info.decorations)
            {
                var tpl = TileMap.getBIById(dec.id);
                if (tpl == null) continue;
                TileMap.vCurrItem.Add(tpl.PlaceAt(dec.x, dec.y));
            }
            foreach (var b in TileMap.vCurrItem)
            {
                b.trans = TileMap.isExistMoreOne(b.id) && TileMap.mapID != 45 ? 1 : 0;
                EnsureDecorationPicture(b.idImage);
            }
            if (info.sectionsRead >= 6)
            {
                foreach (var (key, value) in info.effects)
                {
                    try
                    {
                        keyValueAction(key, value);
                    }
                    catch (FormatException e)
                    {
                        Log.Warn("Loi map effect " + key + "=" + value + ": " + e.Message);
                    }
                }
            }
        }
        if (!info.hasTail) return;

        TileMap.bgType = info.bgType;
        if (!loadCurrMap(info.teleport3)) return;
        Char.isLoadingMap = false;
        screen.onMapLoaded();
        ModFunc.OnMapLoaded();
    }

    private static void AddMobs(MapInfo info, Char me)
    {
        Mob.newMob.Clear();
        for (int i = 0; i < info.mobs.Count; i++)
        {
            var m = info.mobs[i];
            var mob = new Mob(i, m.isDisable, m.isDontMove, m.isFire, m.isIce, m.isWind, m.templateId, m.sys, m.hp, m.level,
                m.maxHp, m.x, m.y, m.status, m.levelBoss)
            {
                xSd = m.x,
                ySd = m.y,
                isBoss = m.isBoss,
                isMobMe = false,
            };
            var tpl = m.templateId < Mob.arrMobTemplate.Length ? Mob.arrMobTemplate[m.templateId] : null;
            if (tpl != null && tpl.type != 0)
            {
                if (i % 3 == 0) mob.dir = -1;
                mob.x += 10 - i % 20;
            }
            Mob entry = m.templateId switch
            {
                70 => screen.createBoss("BigBoss", mob),
                71 => screen.createBoss("BachTuoc", mob),
                72 => screen.createBoss("BigBoss2", mob),
                _ => m.isBoss ? screen.createBoss("NewBoss", mob) : mob,
            };
            GameScr.vMob.Add(entry);
        }
        if (me.mobMe is { } mine && !GameScr.vMob.Contains(mine))
        {
            mine.x = me.cx;
            mine.y = me.cy - 40;
            GameScr.vMob.Add(mine);
        }
    }

    private static void AddNpcs(MapInfo info, Char me)
    {
        int taskId = me.taskMaint?.taskId ?? -1;
        int step = me.taskMaint?.index ?? 0;
        for (int i = 0; i < info.npcs.Count; i++)
        {
            var n = info.npcs[i];
            int t = n.templateId;
            if (t == 6) continue;
            if (t is 7 or 8 or 9 && (taskId < 7 || (taskId == 7 && step <= 1))) continue;
            if (t == 16 && taskId < 6) continue;
            if (t == 4)
            {
                var tree = new Npc(i, n.status, n.x, n.y, 4, n.avatar);
                GameScr.magicTree = tree;
                GameScr.vNpc.Add(tree);
                screen.onMagicTree(tree);
                Service.gI().magicTree(2);
                continue;
            }
            GameScr.vNpc.Add(new Npc(i, n.status, n.x, n.y + 3, t, n.avatar));
        }
    }

    /// <summary>Asks the server for a decoration picture that is neither built in (zoom 1) nor stored (other zooms).</summary>
    private static void EnsureDecorationPicture(short idImage)
    {
        int zoom = screen.zoomLevel;
        bool have = BgItem.imgNew.TryGetValue(idImage.ToString(System.Globalization.CultureInfo.InvariantCulture), out var held) && !held.isDropped
            || (zoom == 1 ? Resources.Exists("/mapBackGround/" + idImage + ".png") : Rms.Exists(zoom + "bgItem" + idImage));
        if (!have && RequestedPictures.Add(idImage)) Service.gI().getBgTemplate(idImage);
    }

    // ---- map effect values ----

    /// <summary>
    /// A key-value pair of the map. "eff": id.layer.x.y[.loop.loopCount[.typeEff[.indexFrom.indexTo]]]; a value of
    /// fewer than 4 parts, or of exactly 5 or 8, is malformed (FormatException). "beff": a background effect type.
    /// </summary>
    public static void keyValueAction(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (key == "eff")
        {
            if (screen.graphicsLevel >= 1) return;
            screen.addEffect(ParseEffect(value));
        }
        else if (key == "beff")
        {
            if (screen.graphicsLevel >= 2) return;
            int type = ParseNumber(value);
            if (!screen.lowGraphic) screen.addBackgroundEffect(type);
        }
    }

    /// <summary>A 32-bit number of a map value; text or a number out of range is malformed (FormatException).</summary>
    private static int ParseNumber(string text) =>
        int.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException("not a 32-bit number: " + text);

    public static MapEffect ParseEffect(string value)
    {
        var parts = value.Split('.');
        int n = parts.Length;
        if (n < 4 || n == 5 || n == 8) throw new FormatException("eff needs 4, 6, 7 or 9 numbers, got " + n);
        var v = new int[n];
        for (int i = 0; i < n; i++) v[i] = ParseNumber(parts[i]);
        int loop = n >= 6 ? v[4] : -1, loopCount = n >= 6 ? v[5] : 1;
        return new MapEffect(v[0], v[1], v[2], v[3], loop, loopCount, n >= 7 ? v[6] : -1, n >= 9 ? v[7] : -1, n >= 9 ? v[8] : -1);
    }

    // ---- finishing a map entry ----

    /// <summary>Finishes a map entry; false when the map cannot be played (the home screen was asked for).</summary>
    public static bool loadCurrMap(int teleport3)
    {
        var me = Char.myCharz();
        screen.resetForNewMap();
        if (!GameScr.isLoadAllData && !screen.isCreatingChar) DataController.initSelectChar();
        screen.loadCamera(false, teleport3 == 1 ? me.cx : -1, teleport3 == 0 ? -1 : 0);
        TileMap.loadMainTile();
        if (!TileMap.loadMap(TileMap.tileID))
        {
            Char.isLoadingMap = false;
            Char.ischangingMap = false;
            Char.isLockKey = false;
            screen.setLoading(false, 0);
            unplayable = true;
            screen.returnToHome("Error Load Map");
            return false;
        }
        me.cvx = 0;
        me.statusMe = Char.A_FALL;
        me.currentMovePoint = null;
        me.mobFocus = null;
        me.charFocus = null;
        me.npcFocus = null;
        me.itemFocus = null;
        me.skillPaint = null;
        me.isTitanHold = false;
        if (me.cy >= TileMap.pxh - 100)
        {
            me.isFlyUp = true;
            me.cx += Rnd.Next(80);
            Service.gI().charMove();
        }
        screen.loadGameScr();
        Char.isLockKey = false;
        Char.ischangingMap = false;
        switchToMe();

        if (me.cy <= 10)
        {
            if (teleport3 == 2) screen.showAppear();
            else if (teleport3 != 0)
            {
                screen.createArrivalShip(teleport3 == 1 ? me.cgender : teleport3);
                me.isTeleport = true;
            }
        }
        else if (teleport3 == 2)
        {
            screen.showAppear();
        }
        screen.showMapName(TileMap.mapName + " " + TileMap.zoneID, 30);
        screen.setLoading(false, 0);
        return true;
    }

    /// <summary>The game screen becomes current after a map was applied: FINISH_LOADMAP (once per entry).</summary>
    public static void switchToMe()
    {
        finishLoadMap();
        Char.isLoadingMap = false;
        GameScr.isLoadAllData = true;
        Sound.onMapEntered(TileMap.mapID);
        screen.switchToGameScreen();
    }

    private static void finishLoadMap()
    {
        if (finishSent) return;
        finishSent = true;
        Service.gI().finishLoadMap();
    }

    // ---- decoration templates and pictures ----

    /// <summary>ITEM_BACKGROUND (-31): the decoration templates, replaced whole; entry i gets id i.</summary>
    public static void readItemBackground(myReader d)
    {
        int n = d.checkCount(d.readShort(), 8);
        var list = new List<BgItem>(n);
        for (int i = 0; i < n; i++)
        {
            var b = new BgItem { id = i, idImage = d.readShort(), layer = d.readSByte(), dx = d.readShort(), dy = d.readShort() };
            int k = d.checkCount(d.readSByte(), 2);
            b.nTilenotMove = k;
            b.tileX = new int[k];
            b.tileY = new int[k];
            for (int j = 0; j < k; j++)
            {
                b.tileX[j] = d.readSByte();
                b.tileY[j] = d.readSByte();
            }
            list.Add(b);
        }
        TileMap.vItemBg = list;
    }

    /// <summary>BGITEM_VERSION (-93): the server's picture versions.</summary>
    public static void readBgItemVersion(myReader d)
    {
        int n = d.checkCount(d.readShort(), 1);
        var v = new sbyte[n];
        for (int i = 0; i < n; i++) v[i] = d.readSByte();
        BgItem.newSmallVersion = v;
    }

    /// <summary>
    /// BACKGROUND_TEMPLATE (-32): a decoration picture. Kept in memory; above zoom 1 also stored, as the built-in
    /// pictures only exist at zoom 1.
    /// </summary>
    public static void readBackgroundTemplate(myReader d)
    {
        short id = d.readShort();
        var data = d.readBytes(d.readInt());
        var img = Image.createImage(data, 0, data.Length, PictureUse.ServerArt);
        if (img == null) return;
        BgItem.imgNew[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = img;
        int zoom = screen.zoomLevel;
        // only a picture this client asked for goes to the disk: a server pushing thousands must not fill it
        if (RequestedPictures.Remove(id) && zoom > 1) Rms.saveRMS(zoom + "bgItem" + id, data);
        screen.onDecorationPicture(id, img);
    }

    /// <summary>
    /// NOT_MAP 10: the tile grid of the map being entered (the built-in format). The held MAP_INFO is applied with
    /// it; without one the grid replaces the current map's.
    /// </summary>
    public static void readMapTemplate(myReader d)
    {
        var bytes = mSystemBytes.ToByte(d.readBytes(d.available()));
        if (bytes.Length < 2 || bytes.Length < 2 + bytes[0] * bytes[1])
        {
            Log.Warn("server grid is short: " + bytes.Length + " bytes");
            return;
        }
        int mapId;
        lock (GridRequests) mapId = GridRequests.Count > 0 ? GridRequests.Dequeue() : TileMap.mapID;
        ServerGrids[mapId] = bytes;
        var held = messWait;
        if (held != null && held.mapID == mapId)
        {
            messWait = null;
            apply(held);
            return;
        }
        if (held == null && mapId == TileMap.mapID && TileMap.loadMapFromBytes(bytes, "server grid") && TileMap.tileID > 0)
            TileMap.loadMap(TileMap.tileID);
    }

    // ---- NPC aura list (inbound MAP_CHANGE, -23) ----

    public static void LoadAuraNpcs(myReader d)
    {
        int n = d.checkCount(d.readSByte(), 3);
        for (int i = 0; i < n; i++)
        {
            int tpl = d.readSByte();
            short aura = d.readShort();
            foreach (var npc in GameScr.vNpc)
                if (npc.templateId == tpl) npc.idAura = aura;
        }
    }
}
