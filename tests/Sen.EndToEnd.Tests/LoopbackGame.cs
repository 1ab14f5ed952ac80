using System.Diagnostics;
using System.Net;
using System.Runtime.CompilerServices;
using Sen.Client;
using Sen.Client.Platform;
using Sen.Server;
using Sen.Server.Bots;
using Char = Sen.Client.Char;
using Task = System.Threading.Tasks.Task;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The real client's session against an in-process local server over loopback: the server started with the given
/// options in a directory of its own, the client statics cleared, a fresh guest character logged in, and frames
/// stepped by the test (messages in, then the game screen's tick) until a condition holds, always within a bound.
/// One per test; disposing it closes the session, clears the client again and removes the directory.
/// </summary>
internal sealed class LoopbackGame : IAsyncDisposable
{
    /// <summary>How long a protocol-level player or the operator console may take to answer.</summary>
    public static readonly TimeSpan T = TimeSpan.FromSeconds(20);

    /// <summary>The frames a wait runs at the most when neither the test nor the game names a bound (about ten seconds of an idle machine).</summary>
    public const int DefaultFrames = 3000;

    /// <summary>The real time a failing wait lasts at the least, per frame of its bound (30 s for the default).</summary>
    public const int FloorMsPerFrame = 10;

    private static LoopbackGame? _open;
    private int _disposed;
    private readonly string _dir;
    private readonly mGraphics _g = new();

    public LocalServer Server { get; }

    /// <summary>The client's main session, once <see cref="Enter"/> has connected it.</summary>
    public TcpSession? Tcp { get; private set; }

    /// <summary>Each frame also reads the held and pressed keys, as the window's frame does (walking by key, the automation keys).</summary>
    public bool ReadKeys { get; init; }

    /// <summary>Each frame also paints the figures (a skill's animation advances, and reports its hit, as it is drawn).</summary>
    public bool PaintFigures { get; init; }

    /// <summary>The bound of a wait that names none (0 stands for it in the waits' parameters).</summary>
    public int WaitFrames { get; init; } = DefaultFrames;

    /// <summary>The player picks items up by hand: the automation's pick-up, on by default, is switched off on entering.</summary>
    public bool HandPickUp { get; init; }

    /// <summary>The pause between frames: the server runs on real time, the client's frames on the test's steps.</summary>
    public int FrameSleepMs { get; init; } = 3;

    /// <summary>Starts the server; the second session is never announced (the test plays over the main one).</summary>
    public LoopbackGame(string label, ServerOptions? options = null)
    {
        // xunit 2 ends a test class only through IDisposable or IAsyncLifetime (not IAsyncDisposable): a game the
        // last test class left open, its server still ticking and its session connected, is closed first.
        Interlocked.Exchange(ref _open, this)?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _dir = Path.Combine(Path.GetTempPath(), "sen-" + label + "-e2e-" + Guid.NewGuid().ToString("N"));
        Server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"), (options ?? new ServerOptions()) with { OpenSecondSession = false });
    }

    public GameServer Game => Server.Game;

    /// <summary>The client statics a session leaves behind: world, screens, dialogs, keys and the request builder.</summary>
    public static void ResetClient()
    {
        ClientStatics.ResetWorld();
        GameScr.resetGameScr();
        SmallImage.Reset();
        mResources.reset();
        Service.setInstance(null);
        GameCanvas.panel = null;
        // The input box takes the typing focus; the next test must not find it there.
        GameCanvas.inputDlg = null;
        TField.reset();
        GameCanvas.menu.showMenu = false;
        GameCanvas.currentDialog = null;
        GameCanvas.clearKeyHold();
        GameCanvas.clearKeyPressed();
        GameCanvas.messageServer.removeAllElements();
    }

    /// <summary>
    /// Clears the client, logs in as a guest with a new character of that name and race, and waits until the first
    /// map is entered (its frames ticking the game screen as soon as it shows, unless <paramref name="playWhileEntering"/>
    /// is false). <paramref name="canvasMenus"/> wires the server's NPC menus into the canvas's menu strip as
    /// the window does (otherwise the test reads <see cref="Controller.menuNpc"/> and answers by request);
    /// <paramref name="canvasDialogs"/> shows the server's notices in the canvas's message dialog.
    /// </summary>
    public Char Enter(string name, int race = 0, bool canvasMenus = false, bool playWhileEntering = true, bool canvasDialogs = false)
    {
        ResetClient();
        if (HandPickUp) PickMob.IsAutoPickItems = false;
        mResources.loadLanguague(mResources.VIETNAM);
        Rms.Directory = Path.Combine(_dir, "rms");
        GameCanvas.w = 320;
        GameCanvas.h = 240;
        GameScr.gI();
        GameScrHooks.install();
        GameCanvas.menu = new Menu();
        if (canvasMenus) UiHooks.openMenu = (entries, pos) => GameCanvas.menu.startFromServer(Menu.commandsOf(entries, null), pos);
        if (canvasDialogs) UiHooks.okDialog = (text, action) => GameCanvas.startOK(text, action > 0 ? action : 8882, null);
        GameCanvas.panel = new Panel();
        GameCanvas.inputDlg = new InputDlg();
        Tcp?.close();
        Tcp = new TcpSession(isMainSession: true);
        Service.setInstance(new Service(Tcp, Tcp, () => false));
        Tcp.setHandler(Controller.gI());
        LoginEvents.guestLogin = n =>
        {
            GuestName = n;
            Service.gI().login(n, "", BotClient.Version, 1);
        };
        LoginEvents.createCharacter = () => Service.gI().createChar(name, race, 0);
        LoginEvents.characterList = list => Service.gI().finishUpdate(list[0].playerID);
        Tcp.connect("127.0.0.1", Server.Port);
        Service.gI().setClientType();
        Service.gI().login2("");
        // the own-character record has been read once the character carries its name
        Until(() => Char.myCharz().cName == name && MapLoader.finishSent && GameCanvas.currentScreen is GameScr,
            "the first map was not entered", play: playWhileEntering);
        return Char.myCharz();
    }

    /// <summary>The guest account the last <see cref="Enter"/> logged in with.</summary>
    public string? GuestName { get; private set; }

    /// <summary>
    /// Logs out and in again as the same guest with a fresh client, and plays the same character from where the
    /// server kept it: what a player sees after closing the game and starting it again.
    /// </summary>
    public Char Reenter(bool canvasMenus = false)
    {
        var guest = GuestName ?? throw new InvalidOperationException("no guest has entered yet");
        string name = Char.myCharz().cName;
        Tcp?.close();
        ResetClient();
        mResources.loadLanguague(mResources.VIETNAM);
        GameScr.gI();
        GameScrHooks.install();
        GameCanvas.menu = new Menu();
        if (canvasMenus) UiHooks.openMenu = (entries, pos) => GameCanvas.menu.startAt(Menu.commandsOf(entries, null), pos);
        GameCanvas.panel = new Panel();
        GameCanvas.inputDlg = new InputDlg();
        Tcp = new TcpSession(isMainSession: true);
        Service.setInstance(new Service(Tcp, Tcp, () => false));
        Tcp.setHandler(Controller.gI());
        LoginEvents.characterList = list => Service.gI().finishUpdate(list[0].playerID);
        Tcp.connect("127.0.0.1", Server.Port);
        Service.gI().setClientType();
        Service.gI().login(guest, "", BotClient.Version, 1);
        Until(() => Char.myCharz().cName == name && MapLoader.finishSent && GameCanvas.currentScreen is GameScr, "the character was not entered again");
        return Char.myCharz();
    }

    /// <summary>One client frame: the session's messages in, then (when <paramref name="play"/>) the panel's and the game screen's tick.</summary>
    public void Frame(bool play = true)
    {
        Tcp!.update();
        Rms.update();
        if (DataController.takeUpdateFinished()) Service.gI().finishUpdate();
        if (play && GameCanvas.currentScreen is GameScr scr && !Char.isLoadingMap)
        {
            GameCanvas.gameTick++;
            if (GameCanvas.panel is { isShow: true } p) p.update();
            if (ReadKeys) scr.updateKey();
            scr.update();
            if (PaintFigures)
            {
                foreach (var c in GameScr.vCharInMap) c.paint(_g);
                Char.myChar?.paint(_g);
            }
        }
        Thread.Sleep(FrameSleepMs);
    }

    /// <summary>Runs frames until <paramref name="until"/> holds; the frames it took, or -1 when it never held within the bound.</summary>
    public int FramesUntil(Func<bool> until, int maxFrames = 0, bool play = true)
    {
        if (maxFrames <= 0) maxFrames = WaitFrames;
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return i;
            Frame(play);
        }
        return until() ? maxFrames : -1;
    }

    /// <summary>Runs frames until <paramref name="until"/> holds, at most <paramref name="maxFrames"/>; whether it held.</summary>
    public bool Pump(Func<bool> until, int maxFrames = 0, bool play = true) => FramesUntil(until, maxFrames, play) >= 0;

    /// <summary>Runs exactly that many frames (the time for something that must not happen to show itself).</summary>
    public void Frames(int count, bool play = true)
    {
        for (int i = 0; i < count; i++) Frame(play);
    }

    /// <summary>
    /// Runs frames until <paramref name="until"/> holds, and fails naming the wait (and the condition's text) when
    /// it has not within <paramref name="maxFrames"/>.
    /// </summary>
    public void Until(Func<bool> until, string? what = null, int maxFrames = 0, bool play = true,
        [CallerArgumentExpression(nameof(until))] string condition = "") =>
        Until(until, () => what ?? "a condition never held", maxFrames, play, condition);

    /// <summary>As the other, with the failure's words made when it fails (so they show the state the wait ended in).</summary>
    public void Until(Func<bool> until, Func<string> what, int maxFrames = 0, bool play = true,
        [CallerArgumentExpression(nameof(until))] string condition = "")
    {
        if (maxFrames <= 0) maxFrames = WaitFrames;
        var clock = Stopwatch.StartNew();
        if (FramesUntil(until, maxFrames, play) >= 0) return;
        // The server and the automation's timers run on real time: a loaded machine can starve them more than it
        // slows the frames, so a wait also gives its condition a real-time share before it fails.
        int frames = maxFrames;
        while (clock.ElapsedMilliseconds < (long)maxFrames * FloorMsPerFrame)
        {
            if (until()) return;
            Frame(play);
            frames++;
        }
        if (until()) return;
        throw new Xunit.Sdk.XunitException(what() + " (waited " + frames + " frames, "
            + clock.Elapsed.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s, for " + condition + ")");
    }

    /// <summary>The zone the client is in, by the client's own map and zone.</summary>
    public Zone ZoneOfMe() => Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!;

    /// <summary>Runs <paramref name="work"/> on the zone loop that owns the client's character.</summary>
    public Task<T1> OnMe<T1>(Func<Zone, Player, T1> work)
    {
        int id = Char.myCharz().charID;
        return ZoneOfMe().Ask(z => work(z, z.Find(id)!));
    }

    /// <summary>Runs <paramref name="work"/> on the zone loop of whichever zone holds that character.</summary>
    public async Task<T1> OnZoneOf<T1>(int charId, Func<Zone, Player, T1> work)
    {
        foreach (var z in Game.Zones.All())
        {
            var (found, value) = await z.Ask(zz => zz.Find(charId) is { } p ? (true, work(zz, p)) : (false, default(T1)!));
            if (found) return value;
        }
        throw new InvalidOperationException("character " + charId + " is in no zone");
    }

    /// <summary>Puts the player beside an NPC of the village of its race (race 0), and waits for the map.</summary>
    public ServerNpc ToVillageNpc(Func<ServerNpc, bool> which)
    {
        int id = Char.myCharz().charID;
        var village = Game.World.Map(Sen.Content.MapGraph.VillageOf(0))!;
        var npc = village.Npcs.First(which);
        var here = ZoneOfMe();
        if (TileMap.mapID != village.Id) here.Ask(z => { z.SendToMap(z.Find(id)!, village, npc.X, npc.Y); return 0; }).Wait();
        else here.Ask(z => { z.Find(id)!.X = npc.X; return 0; }).Wait();
        Until(() => TileMap.mapID == village.Id && !Char.isLoadingMap && MapLoader.finishSent, () => "the village was not reached: map " + TileMap.mapID);
        return npc;
    }

    /// <summary>Opens an NPC's menu entry that names a service, as a tap on the NPC and the entry would.</summary>
    public void ChooseService(ServerNpc npc, Sen.Content.NpcService service)
    {
        Controller.menuNpc = null;
        Service.gI().openMenu(npc.TemplateId);
        Until(() => Controller.menuNpc != null, "no NPC menu");
        Service.gI().confirmMenu((short)npc.TemplateId, npc.Menu!.ToList().FindIndex(e => e.Opens == service));
    }

    /// <summary>The operator console (the server must have been started with an operator port).</summary>
    public async Task<OperatorClient> Operator() =>
        await OperatorClient.ConnectAsync(Server.Operator!.Port, File.ReadAllText(Server.Operator.TokenPath), T);

    /// <summary>
    /// A second player: a protocol-level client logged in as a guest with a new character, in the game. With
    /// <paramref name="seen"/> the test waits until the client's map shows it.
    /// </summary>
    public async Task<BotClient> SecondPlayer(string name, int race = 0, bool templates = true, bool seen = false)
    {
        var b = new BotClient();
        await b.ConnectAsync("127.0.0.1", Server.Port);
        await b.LoginGuestAsync(T);
        if (templates) await b.FetchTemplatesAsync(T);
        await b.EnterGameAsync(name, race, T);
        if (seen) Until(() => GameScr.findCharInMap(b.CharId) != null, name + " never appeared in the map");
        return b;
    }

    /// <summary>Types into the open input box and presses its OK, as the player would.</summary>
    public static void Type(string text)
    {
        var dlg = GameCanvas.inputDlg!;
        dlg.tfInput.setText(text);
        Assert.NotNull(dlg.center);
        dlg.center!.performAction();
    }

    /// <summary>The first entry of the open menu with that action, chosen.</summary>
    public static void Choose(int action)
    {
        Assert.True(GameCanvas.menu.showMenu, "no menu open");
        Command? entry = null;
        foreach (var o in GameCanvas.menu.menuItems)
            if (entry == null && o is Command c && c.idAction == action) entry = c;
        Assert.True(entry != null, "no menu entry " + action);
        GameCanvas.menu.showMenu = false;
        entry!.performAction();
    }

    /// <summary>The entry of the open menu with that caption.</summary>
    public static Command Entry(string caption)
    {
        Assert.True(GameCanvas.menu.showMenu, "no menu is open");
        foreach (var o in GameCanvas.menu.menuItems)
            if (o is Command c && c.caption == caption) return c;
        throw new Xunit.Sdk.XunitException("no menu entry \"" + caption + "\"");
    }

    /// <summary>The entry of the open menu with that caption, chosen.</summary>
    public static void Choose(string caption)
    {
        var c = Entry(caption);
        GameCanvas.menu.showMenu = false;
        c.performAction();
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Interlocked.CompareExchange(ref _open, null, this);
        Tcp?.close();
        ResetClient();
        Rms.Reset();
        await Server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
