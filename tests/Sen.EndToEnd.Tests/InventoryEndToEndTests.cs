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
public sealed class InventoryEndToEndTests : IAsyncLifetime
{
    private readonly LoopbackGame _game = new("inv", new ServerOptions { OperatorPort = 0 }) { WaitFrames = 6000, FrameSleepMs = 5 };

    public System.Threading.Tasks.Task InitializeAsync() => System.Threading.Tasks.Task.CompletedTask;

    public System.Threading.Tasks.Task DisposeAsync() => _game.DisposeAsync().AsTask();

    /// <summary>Messages in, and nothing of the game screen ticked: what is checked is what the handlers stored.</summary>
    private void Pump(Func<bool> until, string what) => _game.Until(until, what, play: false);

    private static int Slot(Item?[] items, int template) => Array.FindIndex(items, i => i?.templateId == template);

    [Fact]
    public async Task The_starting_kit_a_bean_a_box_move_and_a_gift_reach_the_clients_own_item_lists()
    {
        Log.ClearRecent();
        var me = _game.Enter("SenTui", playWhileEntering: false);

        // The kit of race 0: shirt and trousers worn (their parts on the figure), ten beans in the bag.
        int shirt = Sen.Content.Items.StarterKit(0)[0], trousers = Sen.Content.Items.StarterKit(0)[1], bean = Sen.Content.Items.StarterKit(0)[2];
        Assert.Equal(shirt, me.arrItemBody[Item.TYPE_AO]?.templateId ?? -1);
        Assert.Equal(trousers, me.arrItemBody[Item.TYPE_QUAN]?.templateId ?? -1);
        Assert.Equal(Sen.Content.Items.Get(shirt)!.Part, me.body);
        Assert.Equal(10, GameScr.hpPotion);

        int beans = Slot(me.arrItemBag, bean);
        Service.gI().useItem(0, 1, beans, -1);
        Pump(() => GameScr.hpPotion == 9, "the bean was not eaten");

        Service.gI().getItem(ClientSession.BodyToBag, Item.TYPE_QUAN);
        Pump(() => me.arrItemBody[Item.TYPE_QUAN] == null && Slot(me.arrItemBag, trousers) >= 0, "the trousers were not taken off");
        Pump(() => me.leg == -1, "the figure still wears the trousers");

        // The box is kept by the village's chest keeper: the player is put beside it and opens it.
        int id = me.charID;
        var village = _game.Game.World.Map(Sen.Content.MapGraph.VillageOf(0))!;
        var keeper = village.Npcs.First(n => n.Menu?.Any(e => e.Opens == Sen.Content.NpcService.Chest) == true);
        int chestEntry = keeper.Menu!.ToList().FindIndex(e => e.Opens == Sen.Content.NpcService.Chest);
        var here = _game.Game.Zones.Find(TileMap.mapID, TileMap.zoneID)!;
        await here.Ask(z => { z.SendToMap(z.Find(id)!, village, keeper.X, keeper.Y); return 0; });
        Pump(() => TileMap.mapID == village.Id && MapLoader.finishSent && !Char.isLoadingMap, "the village was not reached");
        Service.gI().openMenu(keeper.TemplateId);
        Pump(() => Controller.menuNpc != null, "no menu of the chest keeper");
        Service.gI().confirmMenu((short)keeper.TemplateId, chestEntry);
        Pump(() => GameCanvas.panel is { type: Panel.TYPE_BOX }, "the chest did not open");
        Service.gI().getItem(ClientSession.BagToBox, Slot(me.arrItemBag, bean));
        Pump(() => Slot(me.arrItemBox, bean) >= 0 && GameScr.hpPotion == 0, "the beans did not go to the box");
        Assert.Equal(9, me.arrItemBox[Slot(me.arrItemBox, bean)]!.quantity);

        await using (var op = await _game.Operator())
        {
            Assert.StartsWith("ok", await op.CommandAsync("give SenTui " + bean + " 150", TimeSpan.FromSeconds(10)));
            Assert.StartsWith("ok", await op.CommandAsync("gold SenTui 1234567890123", TimeSpan.FromSeconds(10)));
        }
        Pump(() => GameScr.hpPotion == 150 && me.xu == 1234567890123, "the gift did not arrive");
        Assert.Equal([99, 51], me.arrItemBag.Where(i => i?.templateId == bean).Select(i => i!.quantity));
        Assert.Empty(Log.RecentContaining("Loi "));
        Assert.Empty(Log.RecentContaining(" dropped: "));
    }
}
