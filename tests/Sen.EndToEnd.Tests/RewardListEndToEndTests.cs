using Sen.Client;
using Sen.Content;
using Sen.Server;
using Char = Sen.Client.Char;
using Task = System.Threading.Tasks.Task;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The reward list (a shop of kind 4) at the elder at home, through the client's shop panel against the local
/// server: the gifts of the levels reached show with their reasons; one is collected, one thrown away, the rest
/// collected at once; the gold bar among them sells at the upgrader as the automation's crystal upgrade sells it.
/// </summary>
[Collection("ClientStatics")]
public sealed class RewardListEndToEndTests : IAsyncDisposable
{
    private static readonly TimeSpan T = LoopbackGame.T;
    private readonly LoopbackGame _game = new("rewards", new ServerOptions { OperatorPort = 0 });

    public ValueTask DisposeAsync() => _game.DisposeAsync();

    private static int Count(Item?[] items, int template) => items.Where(i => i?.templateId == template).Sum(i => i!.quantity);

    private static void Row(Panel panel, int row, int action)
    {
        panel.selected = row;
        GameCanvas.menu.showMenu = false;
        panel.doFire();
        LoopbackGame.Choose(action);
    }

    [Fact]
    public async Task The_elder_lists_the_gifts_of_the_levels_reached_and_each_is_collected_or_thrown_away_once()
    {
        var me = _game.Enter("SenNhanQua");
        var panel = GameCanvas.panel!;
        await using (var op = await _game.Operator())
            Assert.StartsWith("ok", await op.CommandAsync("level SenNhanQua 20", T));
        var home = _game.Game.World.Map(MapGraph.HomeOf(me.cgender))!;
        var elder = home.Npcs.First(n => n.TemplateId == Npcs.ElderOf(me.cgender));
        await _game.OnMe((z, p) =>
        {
            z.SendToMap(p, home, elder.X, elder.Y);
            return 0;
        });
        _game.Until(() => TileMap.mapID == home.Id && MapLoader.finishSent && !Char.isLoadingMap && me.clevel >= 20, () => "not at home at level 20: " + me.clevel);
        int beans = Count(me.arrItemBag, Loot.FirstBean), beans2 = Count(me.arrItemBag, Loot.FirstBean + 1), capsules = Count(me.arrItemBag, Items.CapsuleNormal);

        _game.ChooseService(elder, NpcService.Rewards);
        _game.Until(() => panel.isShow && panel.type == Panel.TYPE_SHOP && panel.typeShop == 4, "the reward list did not open");
        panel.switchTab(0);
        var earned = Rewards.Milestones.Where(r => r.Level <= 20).ToList();
        Assert.Equal(earned.Select(r => r.TemplateId), panel.shopTabs[0].items.Select(i => (int)i.templateId));
        Assert.All(panel.shopTabs[0].items.Zip(earned), x => Assert.StartsWith(x.Second.Reason, x.First.reason));

        // The gold bar of level 20 is collected; the list comes back without it.
        int bar = earned.FindIndex(r => r.TemplateId == Items.GoldBar);
        Row(panel, bar, Panel.A_REWARD_TAKE);
        _game.Until(() => Count(me.arrItemBag, Items.GoldBar) == 1 && panel.shopTabs[0].items.Length == earned.Count - 1, "the gold bar was not collected");
        // The first gift is thrown away: nothing reaches the bag and the row goes.
        Row(panel, 0, Panel.A_REWARD_DELETE);
        _game.Until(() => panel.shopTabs[0].items.Length == earned.Count - 2, "the first gift was not thrown away");
        Assert.Equal(beans, Count(me.arrItemBag, Loot.FirstBean));
        // The rest at once.
        Row(panel, 0, Panel.A_REWARD_ALL);
        _game.Until(() => panel.shopTabs[0].items.Length == 0, "the rest were not collected");
        _game.Until(() => Count(me.arrItemBag, Loot.FirstBean + 1) == beans2 + 10 && Count(me.arrItemBag, Items.CapsuleNormal) == capsules + 3,
            () => "the rest did not reach the bag: " + Count(me.arrItemBag, Loot.FirstBean + 1) + " beans, " + Count(me.arrItemBag, Items.CapsuleNormal) + " capsules");
        Assert.Equal((1L << earned.Count) - 1, await _game.OnMe((_, p) => p.RewardsTaken));
        // Collecting again gives nothing.
        Service.gI().buyItem(2, 0, 0);
        _game.ChooseService(elder, NpcService.Rewards);
        _game.Frames(60);
        Assert.Empty(panel.shopTabs[0].items);
        Assert.Equal(1, Count(me.arrItemBag, Items.GoldBar));

        // The gold bar sells at the upgrader for its worth.
        long gold = me.xu;
        var island = _game.Game.World.Map(Sen.Client.AutomationIds.UpgradeIsland)!;
        var upgrader = island.Npcs.First(n => n.TemplateId == Sen.Client.AutomationIds.UpgradeNpc);
        panel.hideNow();
        await _game.OnMe((z, p) =>
        {
            z.SendToMap(p, island, upgrader.X, upgrader.Y);
            return 0;
        });
        _game.Until(() => TileMap.mapID == island.Id && MapLoader.finishSent && !Char.isLoadingMap, "the upgrader's island was not reached");
        var it = me.arrItemBag.First(i => i?.templateId == Items.GoldBar)!;
        Service.gI().useItem(0, 1, (sbyte)it.indexUI, -1);
        _game.Until(() => me.xu == gold + Sen.Client.AutomationIds.GoldBarValue && Count(me.arrItemBag, Items.GoldBar) == 0, () => "the gold bar did not sell: " + me.xu);
    }
}
