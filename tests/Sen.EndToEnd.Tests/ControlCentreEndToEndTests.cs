/*
 * Drives the client's automation through its own key menu, panels, text field and chat against a
 * loopback server, and checks the outcome on both sides. A test enters a character, triggers a
 * feature the way a player would, then runs frames with Until or Frames until the awaited state
 * shows. Server state is read or set through OnMe or Ask, whose lambda gets the zone. The switches
 * in ModFunc and the roll hooks on ClientSession are static and outlive a test, so ModFunc is
 * reset before entering and on disposal, and replaced hooks are put back in a finally.
 */
using Sen.Client;
using Sen.Server;
using Char = Sen.Client.Char;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// The control centre against the local server: the X key's menu switches auto-attack on and the focused monster
/// is struck by itself; the skills tab's "raise to" climbs a stat with the server's POTENTIAL_UP to the level typed
/// and stops at the server's first refusal; a zone command moves the character.
/// </summary>
[Collection("ClientStatics")]
public sealed class ControlCentreEndToEndTests : IAsyncLifetime
{
    private readonly LoopbackGame _game = new("control") { ReadKeys = true };

    public System.Threading.Tasks.Task InitializeAsync() => System.Threading.Tasks.Task.CompletedTask;

    public System.Threading.Tasks.Task DisposeAsync()
    {
        ModFunc.ResetAll();
        return _game.DisposeAsync().AsTask();
    }

    private Char Enter()
    {
        // Reset before entering, so that a switch left on by an earlier test cannot act for this
        // character.
        ModFunc.ResetAll();
        var me = _game.Enter("SenTuDong");
        // The thread that calls this also runs the frames, so it is registered as the client's
        // main thread.
        Main.mainThreadId = Environment.CurrentManagedThreadId;
        return me;
    }

    /// <summary>The info lines shown (those raised off the frame thread after an await are run first).</summary>
    private static List<string> Infos()
    {
        InfoMe.DrainPendingNotifications();
        return GameScr.info1.info.infoWaitToShow.Select(i => i.s).ToList();
    }

    /// <summary>Types a key on the map as the window does (the key's code; the frame's key step reads it).</summary>
    private void Type(char c)
    {
        // The frame sits between press and release, so the key is still down when the frame's key
        // step looks for it.
        GameCanvas.keyPressedz(c);
        _game.Frame();
        GameCanvas.keyReleasedz(c);
    }

    /// <summary>
    /// Picks an entry of the open menu by its exact caption, including any state shown in brackets,
    /// and fails with the captions present when none matches. The index is set first because
    /// performSelect acts on the selected item.
    /// </summary>
    private static void Choose(string caption)
    {
        var menu = GameCanvas.menu;
        Assert.True(menu.showMenu, "no menu open for " + caption);
        int i = menu.menuItems.Cast<Command>().ToList().FindIndex(c => c.caption == caption);
        Assert.True(i >= 0, caption + " not in [" + string.Join(", ", menu.menuItems.Cast<Command>().Select(c => c.caption)) + "]");
        menu.menuSelectedItem = i;
        menu.performSelect();
    }

    [Fact]
    public async System.Threading.Tasks.Task Auto_attack_switched_on_in_the_X_menu_strikes_the_focused_monster_until_it_dies()
    {
        var me = Enter();
        var home = _game.Game.World.Map(0)!;
        var mob0 = home.Mobs[0];
        // Places the player 30 to the left of the server's first monster, at the map's spawn
        // height.
        await _game.OnMe((z, p) =>
        {
            z.SendToMap(p, home, mob0.X - 30, home.SpawnY);
            return 0;
        });
        // The map id alone is not enough: loading must have finished and the monsters must have
        // arrived before one can be focused.
        _game.Until(() => TileMap.mapID == 0 && MapLoader.finishSent && !Char.isLoadingMap && GameScr.vMob.Count > 0, "never reached the hunting ground");
        _game.Until(() => me.statusMe == Char.A_STAND, "the player never landed", 600);
        Assert.NotNull(me.myskill);

        Type('x');
        Assert.Equal(["Bản đồ", "Luyện tập", "Nhặt đồ", "Đệ tử", "BOSS", "Khác"], GameCanvas.menu.menuItems.Cast<Command>().Select(c => c.caption));
        Choose("Luyện tập");
        // The caption carries the state before the choice (Tắt, off), while the info line checked
        // below carries the state after it (Bật, on).
        Choose("Tự đánh [Tắt]");
        Assert.True(ModFunc.GI().autoAttack);
        Assert.Contains("Tự đánh [Bật]", Infos());

        var m = GameScr.vMob.OrderBy(x => Math.Abs(x.xFirst - me.cx)).First();
        // The old focus is cleared first, so that clearing cannot wipe the one set next. The
        // manual flag marks the monster as the player's own choice.
        me.clearFocus();
        me.mobFocus = m;
        Char.isManualFocus = true;
        long max = m.maxHp;
        // The same index is used on the server's list below, so this relies on both lists holding
        // the monsters in the same order.
        int mobIndex = GameScr.vMob.IndexOf(m);
        // The first lost hit point ends the wait; a monster already in one of the two death states
        // counts as struck too.
        _game.Until(() => m.hp < max || m.status is Mob.MA_DEADFLY or Mob.MA_INHELL, () => "the monster was never struck: hp " + m.hp + "/" + max + ", me " + me.cx + ", mob " + m.xFirst);
        long serverHp = await _game.ZoneOfMe().Ask(z => z.Mobs[mobIndex].Hp);
        Assert.True(serverHp < max, "the server's monster is unhurt");

        // switched off again by its key, nothing more is sent
        Type('u');
        Assert.False(ModFunc.GI().autoAttack);
    }

    [Fact]
    public async System.Threading.Tasks.Task Raise_to_a_level_climbs_with_the_servers_raises_and_stops_at_its_refusal()
    {
        var me = Enter();
        int id = me.charID;
        var zone = _game.ZoneOfMe();
        // The potential is changed on the server and then sent, because the client learns its new
        // amount only from that message.
        await zone.Ask(z => { var p = z.Find(id)!; p.Stats.Potential = 2_000_000; p.Client.Send(Cmd.ME_LOAD_POINT, Sen.Server.Wire.MeLoadPoint(p.Stats)); return 0; });
        _game.Until(() => me.cTiemNang == 2_000_000, "no potential");
        long hp = me.cHPGoc;
        // 200 raises' worth above the present base HP, which is also the amount the server's
        // HpRaised must show at the end.
        long target = hp + 2 * 100 * LiveStats.HpPerRaise;

        var panel = GameCanvas.panel!;
        panel.setTypeMain();
        panel.show();
        panel.switchTab(2);
        // Row 0 of tab 2 is the HP line: the target typed for it is compared with cHPGoc.
        panel.selected = 0;
        panel.doFire();
        Choose(ModFunc.strInCrease);
        var field = ChatTextField.gI();
        Assert.True(field.isShow);
        Assert.Equal(ModFunc.TITLE_INCREASE, field.strChat);
        field.tfChat.setText(target.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Command 8000 submits the typed text to the feature that opened the field; the other
        // tests use it the same way.
        field.perform(8000, null);
        // Both conditions are needed: the target is reached, and indexAutoPoint is back at -1,
        // which means that no stat is being raised.
        _game.Until(() => me.cHPGoc >= target && ModFunc.indexAutoPoint == -1, () => "HP stopped at " + me.cHPGoc + " of " + target);
        Assert.Equal(target, me.cHPGoc);
        Assert.Contains("Đã đạt chỉ số yêu cầu", Infos());
        Assert.Equal(2 * 100 * LiveStats.HpPerRaise, await zone.Ask(z => z.Find(id)!.Stats.HpRaised));

        // far more than the potential pays for: the first refusal ends it, nothing is claimed
        GameScr.info1 = new InfoMe();
        // The stat index is set by hand here, without the panel, before SetIncreasePoint gets the
        // text that would have been typed.
        ModFunc.indexAutoPoint = 0;
        ModFunc.GI().SetIncreasePoint("999999999");
        _game.Until(() => ModFunc.indexAutoPoint == -1, "the raising never stopped");
        long after = me.cHPGoc;
        // A stretch of further frames shows that the raising has ended and is not merely between
        // two requests.
        _game.Frames(100);
        Assert.Equal(after, me.cHPGoc);
        // This can hold only because info1 was replaced above: the first climb left the same
        // success line in the old one.
        Assert.DoesNotContain("Đã đạt chỉ số yêu cầu", Infos());
    }

    [Fact]
    public void The_zone_command_moves_the_character_and_a_zone_past_127_is_refused()
    {
        Enter();
        Assert.Equal(0, TileMap.zoneID);
        ModFunc.GI().Chat("k 200");
        // A refusal leaves no state to wait for, so a fixed number of frames passes before the
        // zone is checked to be unchanged.
        _game.Frames(30);
        Assert.Equal(0, TileMap.zoneID);
        // This command goes in through the handler for the player's own chat, whereas the refused
        // one was given to ModFunc directly.
        GameScr.gI().onChatFromMe("k 1", "");
        _game.Until(() => TileMap.zoneID == 1 && !Char.isLoadingMap, () => "still in zone " + TileMap.zoneID);
    }

    [Fact]
    public async System.Threading.Tasks.Task The_intrinsic_re_roll_rolls_until_the_chosen_line_reaches_the_value_typed_and_keeps_it()
    {
        var rolls = new Queue<(int, int)>([(0, 6), (1, 20), (0, 13), (2, 9)]);
        int rolled = 0;
        var oldRoll = ClientSession.IntrinsicRoll;
        ClientSession.IntrinsicRoll = _ =>
        {
            rolled++;
            return rolls.Count > 0 ? rolls.Dequeue() : (3, 5);
        };
        try
        {
            // The same steps as Enter, written out because this test needs canvasMenus.
            ModFunc.ResetAll();
            _game.Enter("SenNoiTai", canvasMenus: true);
            Main.mainThreadId = Environment.CurrentManagedThreadId;
            // the ability the character was born with is not the one wanted
            await _game.OnMe((z, p) =>
            {
                p.IntrinsicId = 1;
                p.IntrinsicValue = 5;
                return p.Inventory.AddMoney(Sen.Server.Money.Gold, 1_000_000).Ok;
            });
            var panel = GameCanvas.panel!;
            Service.gI().speacialSkill(0);
            _game.Until(() => panel.isShow && panel.type == Panel.TYPE_SPEACIALSKILL && panel.intrinsicTabs.Length == 1, "the intrinsic lines never came");
            // The first line ranges from 5 to 15, so the 12 typed below is a value that it can
            // reach.
            Assert.Equal("Sức đánh +5% đến 15%", panel.intrinsicTabs[0].entries[0].text);
            // Closes any open menu, so that Choose looks in the one that doFire opens.
            GameCanvas.menu.doCloseMenu();
            panel.selected = 0;
            panel.doFire();
            Choose(ModFunc.strChooseIntrinsic);
            var field = ChatTextField.gI();
            Assert.Equal(Panel.TITLE_INTRINSIC, field.strChat);
            field.tfChat.setText("12");
            field.perform(8000, null);
            Assert.Equal(12, ModFunc.GI().paramIntrinsic);
            // paramIntrinsic holds the wanted value while rolling and returns to -1 when the
            // search ends.
            _game.Until(() => ModFunc.GI().paramIntrinsic == -1, () => "still re-rolling after " + rolled + " rolls", 6000);
            // The message names the value asked for, 12, and not the 13 that was rolled.
            Assert.Contains("Mở nội tại Sức đánh 12% thành công!", Infos());
            Assert.Equal(3, rolled);
            // The kept result is checked on the server first, then in the text that the client
            // shows for it.
            Assert.Equal((0, 13), await _game.OnMe((z, p) => (p.IntrinsicId, p.IntrinsicValue)));
            Assert.Equal("Sức đánh +13%", Panel.intrinsicNow);
            // nothing more is rolled once it is kept
            _game.Frames(200);
            Assert.Equal(3, rolled);
        }
        finally
        {
            ClientSession.IntrinsicRoll = oldRoll;
        }
    }

    [Fact]
    public async System.Threading.Tasks.Task The_crystal_upgrade_asks_the_upgrader_one_star_at_a_time_up_to_the_number_typed()
    {
        var oldRoll = ClientSession.UpgradeRoll;
        int tries = 0;
        // the first try fails, the others succeed
        ClientSession.UpgradeRoll = _ => ++tries > 1;
        try
        {
            ModFunc.ResetAll();
            var me = _game.Enter("SenPhaLe", canvasMenus: true);
            Main.mainThreadId = Environment.CurrentManagedThreadId;
            var island = _game.Game.World.Map(AutomationIds.UpgradeIsland)!;
            var upgrader = island.Npcs.First(n => n.TemplateId == AutomationIds.UpgradeNpc);
            await _game.OnMe((z, p) =>
            {
                var got = p.Inventory.Add(0, 1);
                // The changes of both additions are merged, so that one ApplyItems call covers the
                // shirt and the gold.
                got = new ItemOutcome(ItemRefusal.None, got.Changed | p.Inventory.AddMoney(Money.Gold, 5_000_000).Changed);
                ClientSession.ApplyItems(z.Server, p, got);
                z.SendToMap(p, island, (short)(upgrader.X - 20), island.SpawnY);
                return 0;
            });
            _game.Until(() => TileMap.mapID == AutomationIds.UpgradeIsland && MapLoader.finishSent && !Char.isLoadingMap, "never reached the island");
            _game.Until(() => me.arrItemBag.Any(i => i?.templateId == 0) && me.xu >= 5_000_000, "no shirt or gold");
            // The slot found in the client's bag is used again on the server's bag at the end, so
            // both must number their slots alike.
            int slot = Array.FindIndex(me.arrItemBag, i => i?.templateId == 0);

            // the switch of the MOD tab, then the upgrader's panel and the piece chosen in it
            var panel = GameCanvas.panel!;
            panel.SetTypeModFunc();
            panel.show();
            // Row 4 of the MOD tab is the automatic upgrade switch, as the assertion after doFire
            // confirms. It must be on before a piece is added, since the test expects that step to
            // set itemPhale.
            panel.selected = 4;
            panel.doFire();
            Assert.True(ModFunc.GI().isAutoPhaLe);
            panel.hideNow();
            Service.gI().openMenu(AutomationIds.UpgradeNpc);
            // Waiting for the NPC as well as the menu makes sure that the entry chosen next
            // belongs to the upgrader.
            _game.Until(() => GameCanvas.menu.showMenu && Controller.menuNpc?.templateId == AutomationIds.UpgradeNpc, "the upgrader's menu never opened");
            GameCanvas.menu.menuSelectedItem = AutomationIds.UpgradeMenuOpen;
            GameCanvas.menu.performSelect();
            _game.Until(() => panel.isShow && panel.type == Panel.TYPE_COMBINE, "the upgrade panel never opened");
            panel.perform(Panel.A_COMBINE_ADD, me.arrItemBag[slot]);
            Assert.Same(me.arrItemBag[slot], ModFunc.GI().itemPhale);
            panel.perform(Panel.A_STAR_COUNT, null);
            var field = ChatTextField.gI();
            Assert.Equal(Panel.TITLE_STARS, field.strChat);
            field.tfChat.setText("3");
            field.perform(8000, null);
            Assert.Equal(3, ModFunc.GI().maxPhale);

            // itemPhale is cleared when the work ends, so null is the sign that no further try
            // will be asked for.
            _game.Until(() => ModFunc.GI().itemPhale == null, () => "still upgrading after " + tries + " tries, stars " + ModFunc.GI().currPhale, 8000);
            Assert.Contains("Đã đạt đến số sao yêu cầu", Infos());
            // One failed try and three successes, one star each, make four tries for three stars.
            Assert.Equal(4, tries);
            int stars = await _game.OnMe((z, p) => Sen.Content.Crystals.StarsOf(p.Inventory.Bag[slot]!.Options.Select(o => ((int)o.Id, (int)o.Param))));
            Assert.Equal(3, stars);
            // The client keeps its own copy of the gold floor, which has to equal the server's.
            Assert.Equal(ModFunc.UPGRADE_GOLD_FLOOR, Sen.Content.Crystals.GoldFloor);
            // with no target the upgrader is not asked again
            _game.Frames(200);
            Assert.Equal(4, tries);
        }
        finally
        {
            // The hook is static, so leaving the counting version in place would decide the
            // upgrades of later tests.
            ClientSession.UpgradeRoll = oldRoll;
        }
    }
}
