using Sen.Client;
using Sen.Content;
using Sen.Server;
using Char = Sen.Client.Char;
using Task = System.Threading.Tasks.Task;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The shops beyond the ordinary one, through the client's shop panel against the local server: gems at the bean
/// seller, her bags of beans (kind 8), the outfitter's rare looks paid with wish gems (kind 3) and the coach's
/// skill books learnt for potential (kind 1); each purchase the server cannot take changes nothing.
/// </summary>
[Collection("ClientStatics")]
public sealed class ShopKindsEndToEndTests : IAsyncLifetime
{
    private static readonly TimeSpan T = LoopbackGame.T;
    private readonly LoopbackGame _game = new("shops", new ServerOptions { OperatorPort = 0 });

    public System.Threading.Tasks.Task InitializeAsync() => System.Threading.Tasks.Task.CompletedTask;

    public System.Threading.Tasks.Task DisposeAsync() => _game.DisposeAsync().AsTask();

    private static int Count(Item?[] items, int template) => items.Where(i => i?.templateId == template).Sum(i => i!.quantity);

    /// <summary>Fires the row of the open shop tab and picks the menu entry with that action.</summary>
    private static void BuyRow(Panel panel, int row, int action)
    {
        panel.selected = row;
        GameCanvas.menu.showMenu = false;
        panel.doFire();
        LoopbackGame.Choose(action);
    }

    private void OpenShop(ServerNpc npc, NpcService service, int kind)
    {
        var panel = GameCanvas.panel!;
        panel.hideNow();
        _game.ChooseService(npc, service);
        _game.Until(() => panel.isShow && panel.type == Panel.TYPE_SHOP && panel.typeShop == kind, "the shop of kind " + kind + " did not open");
        panel.switchTab(0);
    }

    [Fact]
    public async Task Gems_bags_of_beans_wish_gem_looks_and_skill_books_are_sold_as_listed_and_refused_when_not_affordable()
    {
        var me = _game.Enter("SenMua", canvasDialogs: true);
        var panel = GameCanvas.panel!;
        long gems0 = await _game.OnMe((_, p) => p.Inventory.Wallet.Gems);
        await using (var op = await _game.Operator())
        {
            Assert.StartsWith("ok", await op.CommandAsync("gold SenMua 10000", T));
            Assert.StartsWith("ok", await op.CommandAsync("gems SenMua 5", T));
            Assert.StartsWith("ok", await op.CommandAsync("give SenMua " + Shops.WishGem + " 3", T));
        }
        var seller = _game.ToVillageNpc(n => n.TemplateId == Npcs.BeanSeller);
        _game.Until(() => me.xu == 10000 && me.luong == gems0 + 5 && Count(me.arrItemBag, Shops.WishGem) == 3,
            () => "no gifts: " + me.xu + " gold, " + me.luong + " gems, " + Count(me.arrItemBag, Shops.WishGem) + " wish gems");

        // Gems at the ordinary shop: the capsule's gem price.
        OpenShop(seller, NpcService.Shop, 0);
        var tab = Array.FindIndex(panel.shopTabs, t => t.items.Any(i => i.templateId == Items.CapsuleNormal));
        panel.switchTab(tab);
        int capsuleRow = Array.FindIndex(panel.shopTabs[tab].items, i => i.templateId == Items.CapsuleNormal);
        Assert.Equal(Shops.GemPriceOf(Items.CapsuleNormal), panel.shopTabs[tab].items[capsuleRow].buyGold);
        BuyRow(panel, capsuleRow, Panel.A_BUY_LUONG);
        _game.Until(() => Count(me.arrItemBag, Items.CapsuleNormal) == 1 && me.luong == gems0 + 5 - Shops.GemPriceOf(Items.CapsuleNormal), () => "no capsule for gems: " + me.luong);
        Assert.Equal(10000, me.xu);

        // A bag of beans: ten for the bag's gold, or for gems.
        int beans = Count(me.arrItemBag, 91);
        var bag = Shops.PacksOf().Shelves[0].Goods[0];
        OpenShop(seller, NpcService.Packs, Shops.Packs);
        Assert.Equal((bag.Gold, bag.Gems, bag.Quantity), (panel.shopTabs[0].items[0].buyCoin, panel.shopTabs[0].items[0].buyGold, panel.shopTabs[0].items[0].quantity));
        BuyRow(panel, 0, Panel.A_REWARD_TAKE);
        _game.Until(() => Count(me.arrItemBag, 91) == beans + bag.Quantity && me.xu == 10000 - bag.Gold, () => "no bag of beans: " + me.xu);
        BuyRow(panel, 0, Panel.A_REWARD_DELETE);
        _game.Until(() => Count(me.arrItemBag, 91) == beans + 2 * bag.Quantity, () => "no bag of beans for gems: " + me.luong);
        Assert.Equal(gems0 + 5 - Shops.GemPriceOf(Items.CapsuleNormal) - bag.Gems, me.luong);
        // A row that is not there, or a currency the bag has no price in, is refused and changes nothing.
        long gold = me.xu, gems = me.luong;
        Service.gI().buyItem(0, 9, 0);
        Service.gI().buyItem(3, 0, 0);
        _game.Frames(40);
        Assert.Equal((gold, gems, beans + 2 * bag.Quantity), (me.xu, me.luong, Count(me.arrItemBag, 91)));

        // The outfitter's rare looks, for wish gems from the bag.
        var outfitter = _game.ToVillageNpc(n => n.TemplateId == Npcs.OutfitterOf(0));
        OpenShop(outfitter, NpcService.Boutique, Shops.SpecialCurrency);
        var looks = panel.shopTabs[0].items;
        int hair = Array.FindIndex(looks, i => i.templateId == 138);
        Assert.True(looks[hair].isBuySpec);
        Assert.Equal(2, looks[hair].buySpec);
        BuyRow(panel, hair, Panel.A_BUY_SPEC);
        _game.Until(() => Count(me.arrItemBag, 138) == 1 && Count(me.arrItemBag, Shops.WishGem) == 1, "the hair style was not bought with wish gems");
        // One gem left: a back piece of three is refused.
        int back = Array.FindIndex(looks, i => i.templateId == 128);
        BuyRow(panel, back, Panel.A_BUY_SPEC);
        _game.Until(() => GameCanvas.currentDialog is MsgDlg, "no word that the gems are too few");
        GameCanvas.endDlg();
        Assert.Equal((0, 1), (Count(me.arrItemBag, 128), Count(me.arrItemBag, Shops.WishGem)));

        // The coach's books: a skill learnt for potential once the power reaches it; a known one is refused.
        var coach = _game.ToVillageNpc(n => n.TemplateId == Npcs.VillageCoachOf(0));
        var third = Sen.Content.Skills.Classes[0].Skills[2];
        int id = me.charID;
        await _game.OnMe((_, p) =>
        {
            p.Stats.Power = Math.Max(p.Stats.Power, third.Levels[0].PowRequire);
            p.Stats.Potential = third.Levels[0].PowRequire + 1000;
            p.Client.Send(Cmd.ME_LOAD_POINT, Sen.Server.Wire.MeLoadPoint(p.Stats));
            return 0;
        });
        _game.Until(() => me.cTiemNang == third.Levels[0].PowRequire + 1000, "no potential");
        OpenShop(coach, NpcService.SkillBooks, Shops.Learning);
        var books = panel.shopTabs[0].items;
        int row = Array.FindIndex(books, i => i.templateId == Shops.BookOf(third.Id));
        Assert.Equal(Math.Max(1, third.Levels[0].PowRequire), books[row].powerRequire);
        BuyRow(panel, row, Panel.A_LEARN_BUY);
        _game.Until(() => me.vSkill.Any(s => s.template?.id == third.Id), "the skill was not learnt");
        _game.Until(() => me.cTiemNang == third.Levels[0].PowRequire + 1000 - Math.Max(1, third.Levels[0].PowRequire), () => "the potential did not go: " + me.cTiemNang);
        long potential = me.cTiemNang;
        GameCanvas.endDlg();
        int known = Array.FindIndex(books, i => i.templateId == Shops.BookOf(Sen.Content.Skills.Classes[0].Skills[0].Id));
        BuyRow(panel, known, Panel.A_LEARN_BUY);
        _game.Until(() => GameCanvas.currentDialog is MsgDlg, "no word that the skill is known");
        Assert.Equal(potential, await _game.OnMe((_, p) => p.Stats.Potential));
        Assert.Equal(1, await _game.OnMe((_, p) => p.Skills.Count(s => Sen.Content.Skills.Classes[0].Skills[0].Levels.Any(l => l.SkillId == s))));
        Assert.Equal(id, me.charID);
    }
}
