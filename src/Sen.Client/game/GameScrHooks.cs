namespace Sen.Client;

/// <summary>The game screen's side of the map change and of the message handlers' UI calls.</summary>
public sealed partial class GameScrHooks : MapScreenHooks
{
    private static bool installed;

    /// <summary>Installs the hooks once (the game screen's creation does it).</summary>
    public static void install()
    {
        MapLoader.screen = new GameScrHooks();
        Main.flushNotices = InfoMe.DrainPendingNotifications;
        GameCanvas.isAttackLock = GameScr.attackLock;
        // the monster puzzle takes the letters: W, A, S and D are then letters of the answer, not steps
        Main.gameScrModalOpen = () => GameScr.mobCapcha != null || ChatTextField.gI().isShow;
        UiHooks.infoFeed = t => GameScr.info1.addInfo(t, 0);
        UiHooks.flyText = (t, x, y, kind) => GameScr.startFlyText(t, x, y, 0, -2, kind switch { 1 => mFont.FATAL, 2 => mFont.GREEN, 3 => mFont.MISS, _ => mFont.RED });
        UiHooks.worldChat = (t, c) =>
        {
            if (c != null) ChatHistory.add(c.cName, t);
            else ChatHistory.addServer(t);
            if (c != null) GameScr.info2.addInfoWithChar(t, c, true);
            else GameScr.info2.addInfo(t, 0);
        };
        installed = true;
    }

    public static bool isInstalled => installed;

    public override void onMapClear()
    {
        GameScr.vPopups.Clear();
        GameScr.resetCameraMotion();
        GameScr.onMapClear();
    }

    public override void onBeforeMapInfo()
    {
        base.onBeforeMapInfo();
        GameScr.resetMapRenderState();
        GameScr.vPopups.Clear();
    }

    public override void loadCamera(bool fullmScreen, int cx, int cy) => GameScr.loadCamera(fullmScreen, cx, cy);

    public override void loadGameScr() => TileMap.loadMainTile();

    public override void snapCamera() => GameScr.loadCamera(false, -1, -1);

    public override void onMapLoaded()
    {
        Waypoint.buildLabels(GameScr.vPopups);
        GameScr.loadCamera(false, -1, -1);
    }

    public override void createArrivalShip(int planet)
    {
        var me = Char.myCharz();
        Teleport.addTeleport(new Teleport(me.cx, me.cy, me.head, me.cdir, 0, true, planet));
    }

    public override void showMapName(string text, int ticks) => GameScr.info1.addInfo(text, 0);

    public override void releaseDynamicImages() => SmallImage.imgNew = null;
}
