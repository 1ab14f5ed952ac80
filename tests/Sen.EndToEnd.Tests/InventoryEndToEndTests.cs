using System.Net;
using Sen.Client;
using Sen.Client.Platform;
using Sen.Server;
using Char = Sen.Client.Char;
using Task = System.Threading.Tasks.Task;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The client's item state against the local server of the authored world over loopback: the starting kit worn
/// and carried, a bean eaten, trousers taken off, a stack put in the box, a gift of the operator console, all
/// through the client's own requests and read by its own handlers.
/// </summary>
[Collection("ClientStatics")]
public sealed class InventoryEndToEndTests : IAsyncDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sen-inv-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly LocalServer _server;

    public InventoryEndToEndTests()
    {
        _server = LocalServer.Start(IPAddress.Loopback, 0, Path.Combine(_dir, "server"),
            new ServerOptions { OpenSecondSession = false, OperatorPort = 0 });
    }

    public async ValueTask DisposeAsync()
    {
        Reset();
        Rms.Reset();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void Reset()
    {
        ClientStatics.ResetWorld();
        GameScr.vCharInMap.Clear();
        GameScr.vMob.Clear();
        GameScr.vNpc.Clear();
        GameScr.vItemMap.Clear();
        Service.setInstance(null);
        GameCanvas.panel = null;
    }

    private static void Pump(TcpSession tcp, Func<bool> until, string what, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline && !until())
        {
            tcp.update();
            Rms.update();
            if (DataController.takeUpdateFinished()) Service.gI().finishUpdate();
            Thread.Sleep(5);
        }
        Assert.True(until(), what);
    }

    private static int Slot(Item?[] items, int template) => Array.FindIndex(items, i => i?.templateId == template);

    [Fact]
    public async Task The_starting_kit_a_bean_a_box_move_and_a_gift_reach_the_clients_own_item_lists()
    {
        Reset();
        Rms.Reset();
        Rms.Directory = Path.Combine(_dir, "rms");
        var tcp = new TcpSession(isMainSession: true);
        Service.setInstance(new Service(tcp, tcp, () => false));
        tcp.setHandler(Controller.gI());
        // The chest opens in the panel, at the keeper in another map.
        GameScr.gI();
        GameScrHooks.install();
        GameCanvas.menu = new Menu();
        GameCanvas.panel = new Panel();
        // the own-character record has been read once the character carries its name
        bool entered() => Char.myCharz().cName == "SenTui";
        LoginEvents.guestLogin = n => Service.gI().login(n, "", "4.8.25", 1);
        LoginEvents.createCharacter = () => Service.gI().createChar("SenTui", 0, 0);
        LoginEvents.characterList = list => Service.gI().finishUpdate(list[0].playerID);
        Log.ClearRecent();
        try
        {
            tcp.connect("127.0.0.1", _server.Port);
            Service.gI().setClientType();
            Service.gI().login2("");
            Pump(tcp, () => entered() && MapLoader.finishSent, "the first map was not entered", 60);
            var me = Char.myCharz();

            // The kit of race 0: shirt and trousers worn (their parts on the figure), ten beans in the bag.
            int shirt = Sen.Content.Items.StarterKit(0)[0], trousers = Sen.Content.Items.StarterKit(0)[1], bean = Sen.Content.Items.StarterKit(0)[2];
            Assert.Equal(shirt, me.arrItemBody[Item.TYPE_AO]?.templateId ?? -1);
            Assert.Equal(trousers, me.arrItemBody[Item.TYPE_QUAN]?.templateId ?? -1);
            Assert.Equal(Sen.Content.Items.Get(shirt)!.Part, me.body);
            Assert.Equal(10, GameScr.hpPotion);

            int beans = Slot(me.arrItemBag, bean);
            Service.gI().useItem(0, 1, beans, -1);
            Pump(tcp, () => GameScr.hpPotion == 9, "the bean was not eaten");

            Service.gI().getItem(ClientSession.BodyToBag, Item.TYPE_QUAN);
            Pump(tcp, () => me.arrItemBody[Item.TYPE_QUAN] == null && Slot(me.arrItemBag, trousers) >= 0, "the trousers were not taken off");
            Pump(tcp, () => me.leg == -1, "the figure still wears the trousers");

            // The box is kept by the village's chest keeper: the player is put beside it and opens it.
            int id = me.charID;
            var village = _server.Game.World.Map(Sen.Content.MapGraph.VillageOf(0))!;
            var keeper = village.Npcs.First(n => n.Menu?.Any(e => e.Opens == Sen.Content.NpcService.Chest) == true);
            int chestEntry = keeper.Menu!.ToList().FindIndex(e => e.Opens == Sen.Content.NpcService.Chest);
            var here = _server.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!;
            await here.Ask(z => { z.SendToMap(z.Find(id)!, village, keeper.X, keeper.Y); return 0; });
            Pump(tcp, () => TileMap.mapID == village.Id && MapLoader.finishSent && !Char.isLoadingMap, "the village was not reached");
            Service.gI().openMenu(keeper.TemplateId);
            Pump(tcp, () => Controller.menuNpc != null, "no menu of the chest keeper");
            Service.gI().confirmMenu((short)keeper.TemplateId, chestEntry);
            Pump(tcp, () => GameCanvas.panel is { type: Panel.TYPE_BOX }, "the chest did not open");
            Service.gI().getItem(ClientSession.BagToBox, Slot(me.arrItemBag, bean));
            Pump(tcp, () => Slot(me.arrItemBox, bean) >= 0 && GameScr.hpPotion == 0, "the beans did not go to the box");
            Assert.Equal(9, me.arrItemBox[Slot(me.arrItemBox, bean)]!.quantity);

            await using (var op = await OperatorClient.ConnectAsync(_server.Operator!.Port, File.ReadAllText(_server.Operator.TokenPath), TimeSpan.FromSeconds(10)))
            {
                Assert.StartsWith("ok", await op.CommandAsync("give SenTui " + bean + " 150", TimeSpan.FromSeconds(10)));
                Assert.StartsWith("ok", await op.CommandAsync("gold SenTui 1234567890123", TimeSpan.FromSeconds(10)));
            }
            Pump(tcp, () => GameScr.hpPotion == 150 && me.xu == 1234567890123, "the gift did not arrive");
            Assert.Equal([99, 51], me.arrItemBag.Where(i => i?.templateId == bean).Select(i => i!.quantity));
            Assert.Empty(Log.RecentContaining("Loi "));
            Assert.Empty(Log.RecentContaining(" dropped: "));
        }
        finally
        {
            tcp.close();
        }
    }
}
