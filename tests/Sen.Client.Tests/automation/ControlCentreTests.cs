/*
 * Checks the control layer in ModFunc without a server or a running game. Each test drives it
 * through chat text, keys, menu commands or frame updates, then looks at the recorded requests,
 * the info lines and the static switches. Time moves only when a test advances the manual clock,
 * so pacing rules are checked to the millisecond. The constructor and Dispose reset the statics
 * around each test, because ModFunc, GameScr, Char and EngineHost share them across the whole
 * process.
 */
using Sen.Client;
using Sen.Client.Platform;
using Sen.Client.Tests.Protocol;

namespace Sen.Client.Tests.automation;

/// <summary>The control centre on its own: chat commands, keys, menu captions and actions, the auto-item list, the prompts.</summary>
[Collection("ClientStatics")]
public sealed class ControlCentreTests : IDisposable
{
    /// <summary>
    /// Records the requests sent through the installed session; nothing answers them, so a test
    /// plays the server's part by changing state or calling OnServerDialog.
    /// </summary>
    private readonly RecordingSession _main;
    private readonly ManualClock _clock = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the clock that was in
    /// place before the manual one replaces it.
    /// </summary>
    private readonly IClock _oldClock = Host.Clock;

    public ControlCentreTests()
    {
        ModFunc.ResetAll();
        mResources.loadLanguague(mResources.VIETNAM);
        (_main, _) = RecordingSession.Install();
        Host.Clock = _clock;
        // Moves the clock off zero, so a timer whose last time is still 0 counts as 100 seconds
        // old.
        _clock.Advance(100_000);
        // Makes the test's own thread count as the client's main thread; Dispose sets it back to
        // 0.
        Main.mainThreadId = Environment.CurrentManagedThreadId;
        GameScr.info1 = new InfoMe();
        GameCanvas.menu = new Menu();
        ChatTextField.reset();
        Char.myChar = null;
        GameScr.vMob.Clear();
        GameScr.vCharInMap.Clear();
        // A value that is neither the normal 1 nor a speed used by the tests, so an untouched
        // speed can be told from one that was reset or set.
        EngineHost.timeScale = 1.5f;
    }

    public void Dispose()
    {
        ModFunc.ResetAll();
        Host.Clock = _oldClock;
        Main.mainThreadId = 0;
        Service.setInstance(null);
        GameCanvas.menu = new Menu();
        ChatTextField.reset();
        Char.myChar = null;
        GameScr.vMob.Clear();
        EngineHost.timeScale = 1f;
    }

    /// <summary>The info lines shown since the last call.</summary>
    private static List<string> Infos()
    {
        // Reading also swaps in a fresh InfoMe, so a line is returned once. Some tests call this
        // just to drop earlier lines before the step they want to check.
        var l = GameScr.info1.info.infoWaitToShow.Select(i => i.s).ToList();
        GameScr.info1 = new InfoMe();
        return l;
    }

    /// <summary>
    /// The columns are the typed text, whether the layer takes it, the expected zone request or
    /// speed, and the expected info line. A number out of range is still handled, so "k 200" is not
    /// said aloud as chat, while "k nhé" has no number and is left for the ordinary chat.
    /// </summary>
    [Theory]
    [InlineData("k -1", true, "", "")]
    [InlineData("k 3", true, "zone 3", "")]
    [InlineData("k 127", true, "zone 127", "")]
    [InlineData("k 200", true, "", "Chỉ nhập khu từ 0 đến 127")]
    [InlineData("s 0", true, "", "Chỉ nhập số từ 1 đến 10")]
    [InlineData("s 11", true, "", "Chỉ nhập số từ 1 đến 10")]
    [InlineData("s 4", true, "speed 4", "Tốc độ game: 4")]
    [InlineData("ak", true, "", "Tự đánh [Bật]")]
    [InlineData("ts", true, "", "Tàn sát [Bật]")]
    [InlineData("tsnguoi", true, "", "Tàn sát người [Bật]")]
    [InlineData("ukhu", true, "", "Tự động cập nhật khu: Bật")]
    [InlineData("vqmm", true, "", "Auto VQMM: Bật")]
    [InlineData("debug", true, "", "Debugging Mode: ON")]
    [InlineData("atc xin chào", true, "", "")]
    [InlineData("atctg mua bán", true, "", "")]
    [InlineData("k nhé", false, "", "")]
    [InlineData("s ơi", false, "", "")]
    [InlineData("chào cả nhà", false, "", "")]
    public void Chat_commands(string text, bool handled, string effect, string info)
    {
        Assert.Equal(handled, ModFunc.GI().Chat(text));
        var zones = _main.Sent.Where(s => s.cmd == Cmd.ZONE_CHANGE).Select(s => "zone " + s.data[0]).ToList();
        // An empty effect demands an empty list, so this also proves that "k 200" and "k -1" send
        // no zone request.
        Assert.Equal(effect.StartsWith("zone", StringComparison.Ordinal) ? [effect] : [], zones);
        // The text after "speed " is the expected factor, so "speed 4" gives 4; for the other rows
        // the constructor's 1.5 must still stand.
        Assert.Equal(effect.StartsWith("speed", StringComparison.Ordinal) ? float.Parse(effect[6..], System.Globalization.CultureInfo.InvariantCulture) : 1.5f, EngineHost.timeScale);
        Assert.Equal(info.Length > 0 ? [info] : [], Infos());
        // These three texts have results that the columns can't show, so they are checked by name.
        if (text == "atc xin chào") Assert.Equal("xin chào", ModFunc.textAutoChat);
        if (text == "atctg mua bán") Assert.Equal("mua bán", ModFunc.textAutoChatTG);
        if (text == "tsnguoi") Assert.False(PickMob.tanSat);
    }

    [Fact]
    public void Tan_sat_and_tan_sat_nguoi_exclude_each_other()
    {
        var mf = ModFunc.GI();
        mf.Chat("ts");
        Assert.True(PickMob.tanSat);
        mf.Chat("tsnguoi");
        Assert.True(PickMob.tsPlayer);
        Assert.False(PickMob.tanSat);
        // Coming from player hunting, "ts" switches to monsters in one step instead of merely
        // turning hunting off.
        mf.Chat("ts");
        Assert.False(PickMob.tsPlayer);
        Assert.True(PickMob.tanSat);
    }

    [Fact]
    public void The_prompts_answer_through_the_chat_line_and_give_it_back_its_chat_look()
    {
        var field = ChatTextField.gI();
        // The action opens the chat line under a prompt title. With that prompt open a bare "7" is
        // taken as the speed, although on the ordinary chat line the same request needs the "s "
        // prefix.
        ModFunc.GI().performAction(ModFunc.A_SPEED, null);
        Assert.True(field.isShow);
        Assert.Equal(ModFunc.TITLE_SPEED, field.strChat);
        Assert.Equal(TField.INPUT_TYPE_NUMERIC, field.tfChat.inputType);
        Assert.Equal("1 đến 10", field.tfChat.strInfo);
        Assert.True(ModFunc.GI().RouteChat("7"));
        Assert.Equal(7f, EngineHost.timeScale);
        Assert.False(field.isShow);
        // Title and input type are both put back; a line left numeric would not accept ordinary
        // chat afterwards.
        Assert.Equal(ChatTextField.defaultTitle, field.strChat);
        Assert.Equal(TField.INPUT_TYPE_ANY, field.tfChat.inputType);
        // closed without an answer, the line is a chat line again too
        ModFunc.MyChatTextField(field, ModFunc.TITLE_INCREASE, "VD: 220000");
        // Cancelling takes a different path from answering, so the same restoration is checked
        // again here.
        field.cancel();
        Assert.Equal(TField.INPUT_TYPE_ANY, field.tfChat.inputType);
        Assert.Equal(ChatTextField.defaultTitle, field.strChat);
        // a plain line is not a command: it is said in the map
        Assert.False(ModFunc.GI().RouteChat("xin chào"));
    }

    [Fact]
    public void Submenus_show_each_switch_with_its_state()
    {
        var mf = ModFunc.GI();
        // Builds the submenu anew on each call, so the captions reflect the switches at that
        // moment.
        string[] Captions(int id) => mf.SubMenu(id).Select(c => c.caption).ToArray();
        Assert.Equal(["Buff đậu cho đệ [Tắt]"], Captions(ModFunc.A_PET));
        Assert.Equal(["Thông báo BOSS [Tắt]", "Đường kẻ tới BOSS [Tắt]", "Focus BOSS [Tắt]"], Captions(ModFunc.A_BOSS));
        // These are the states right after ResetAll: crossing terrain and teleporting start
        // switched on, the other switches here start off. The line breaks are part of the captions
        // and are compared too.
        Assert.Equal(["Tàn sát [Tắt]", "Tàn sát\nngười [Tắt]", "Tự đánh [Tắt]", "Né siêu quái [Tắt]", "Vượt địa hình [Bật]",
            "Dịch chuyển\n[Bật]", "Goback Tọa Độ [Tắt]", "Xoá danh sách tàn sát"], Captions(ModFunc.A_TRAIN));
        Assert.Equal(["Tốc độ\nGame", "Tự động\nChat [Tắt]", "Tự động\nChat Thế\nGiới [Tắt]", "Load ô\nskill", "Bật nhạc", "Hiển thị\n[Đầy đủ]"], Captions(ModFunc.A_OTHER));
        Assert.Equal(["Tự động nhặt [Bật]", "Nhặt tất cả [Bật]", "Nhặt xa\n[Tắt]"], Captions(ModFunc.A_PICK));
        // every entry carries the layer's own listener: its ids never reach the game's handler
        Assert.All(ModFunc.A_TRAIN is var t ? mf.SubMenu(t) : [], c => Assert.Same(ModFunc.Listener, c.actionListener));
        // Runs each command once from a single built list, which flips the three boss switches
        // from off to on.
        foreach (var c in mf.SubMenu(ModFunc.A_BOSS)) c.performAction();
        Assert.True(ModFunc.notifBoss && mf.lineToBoss && mf.focusBoss);
        // The second caption changes its word order as well as its bracket between the two states,
        // so both wordings are written out in full.
        Assert.Equal(["Thông báo BOSS [Bật]", "Kẻ đường tới BOSS [Bật]", "Focus BOSS [Bật]"], Captions(ModFunc.A_BOSS));
        Assert.Equal(["Thông báo BOSS [Bật]", "Kẻ đường tới BOSS [Bật]", "Focus BOSS [Bật]"], Infos());
    }

    [Fact]
    public void The_control_menu_opens_its_six_entries_and_a_submenu_from_one()
    {
        // The constructor leaves myChar null, so the key is handled with a character in place.
        Char.myChar = new Char { me = true };
        Assert.True(ModFunc.GI().UpdateKey('x'));
        var menu = GameCanvas.menu;
        Assert.True(menu.showMenu);
        Assert.Equal(["Bản đồ", "Luyện tập", "Nhặt đồ", "Đệ tử", "BOSS", "Khác"], menu.menuItems.Cast<Command>().Select(c => c.caption));
        // The index counts from 0, so 3 is "Đệ tử". Selecting it fills the same menu object with
        // the pet submenu, which is why the menu variable can be read again below.
        menu.menuSelectedItem = 3;
        menu.performSelect();
        Assert.True(menu.showMenu);
        Assert.Equal(["Buff đậu cho đệ [Tắt]"], menu.menuItems.Cast<Command>().Select(c => c.caption));
    }

    [Fact]
    public void Closing_a_dialog_is_the_games_and_a_boss_journey_is_the_layers()
    {
        // the game's close command (id 1, no listener) goes to the game only
        new Command("OK", null, 1, null).performAction();
        // Ids 1 and 2 carry no listener. If the layer answered them, its message about an invalid
        // place would appear among the info lines.
        new Command("Đóng", null, 2, null).performAction();
        Assert.DoesNotContain("Địa điểm không hợp lệ!", Infos());
        // the boss notice's own commands carry the layer's listener
        Char.myChar = new Char { me = true };
        // This only opens the choice. The commands are copied to a list, so the refusal and then
        // the acceptance can both be performed from one menu.
        ModFunc.GoToBoss(5);
        var cmds = GameCanvas.menu.menuItems.Cast<Command>().ToList();
        Assert.Equal(["Đi tới\nMAP 5", "Huỷ"], cmds.Select(c => c.caption));
        cmds[1].performAction();
        Assert.Equal(["Đã huỷ di chuyển đến Boss"], Infos());
        cmds[0].performAction();
        // Accepting starts the journey: the travel flag is up and the target map is the 5 given to
        // GoToBoss.
        Assert.True(AutoTravel.IsTravelRunning);
        Assert.Equal(5, TravelController.IdMapEnd);
        Assert.Equal(["Di chuyển đến boss ở MAP 5"], Infos());
        // The journey lives in statics, so it is ended here and does not run on into a later test.
        TravelController.ResetJourney();
        AutoTravel.Reset();
    }

    /// <summary>
    /// Builds an item whose template and templateId agree. The icon is a separate number and
    /// matters, because the auto-item list stores the pair of icon and id, such as 595 and 13.
    /// </summary>
    private static Item ItemOf(short id, short icon, string name, sbyte type = 29)
    {
        var t = new ItemTemplate(id, type, 0, name, "", 1, 0, icon, -1, false);
        return new Item { template = t, templateId = id, quantity = 1 };
    }

    [Fact]
    public void Auto_items_twice_added_are_twice_listed_and_one_removal_drops_the_first()
    {
        var mf = ModFunc.GI();
        var bean = ItemOf(13, 595, "Đậu thần");
        mf.AddOrRemoveAutoItem(bean, true);
        mf.AddOrRemoveAutoItem(bean, true);
        // The list does not merge duplicates: two additions give two equal entries, and one
        // removal takes away one of them.
        Assert.Equal([new ItemAuto(595, 13), new ItemAuto(595, 13)], mf.listItemAuto);
        mf.AddOrRemoveAutoItem(bean, false);
        Assert.Equal([new ItemAuto(595, 13)], mf.listItemAuto);
        // Removing an item that isn't listed leaves the list alone and adds no info line, as the
        // two distinct messages below confirm.
        mf.AddOrRemoveAutoItem(ItemOf(14, 1, "Khác"), false);
        Assert.Single(mf.listItemAuto);
        Assert.Equal(["Đã thêm Đậu thần vào Auto Item", "Đã xóa Đậu thần khỏi Auto Item"], Infos().Distinct());
    }

    [Fact]
    public void Listed_items_are_used_from_ten_seconds_after_the_first_tick_unless_their_effect_runs()
    {
        var me = Char.myChar = new Char { me = true };
        var boost = ItemOf(30, 700, "Bổ huyết");
        // The bag position and indexUI both say slot 4, so the item is found and used under the
        // same index.
        boost.indexUI = 4;
        me.arrItemBag = [null, null, null, null, boost];
        var mf = ModFunc.GI();
        mf.listItemAuto.Add(new ItemAuto(700, 30));
        int Uses() => _main.Sent.Count(s => s.cmd == Cmd.USE_ITEM);
        // The first call uses nothing and starts the wait. With the clock at 100,000 the call at
        // 109,000 is still too early, and the one at 110,000 uses the item.
        mf.UseItemAuto(_clock.MonotonicMillis);
        _clock.Advance(9_000);
        mf.UseItemAuto(_clock.MonotonicMillis);
        Assert.Equal(0, Uses());
        _clock.Advance(1_000);
        mf.UseItemAuto(_clock.MonotonicMillis);
        Assert.Equal(1, Uses());
        // The running effect carries 700, the item's icon, not its template id 30.
        Controller.vItemTime.Add(new ItemTime { id = 700 });
        mf.UseItemAuto(_clock.MonotonicMillis);
        Assert.Equal(1, Uses());
        // vItemTime is static, so it is emptied before the next test.
        Controller.vItemTime.Clear();
    }

    /// <summary>
    /// The maximum is the number between "đến" and the percent sign, so the third row gives 30 and
    /// ignores the 40. Without "đến", or with no number behind it, the result is null. The name is
    /// the text before "+" or "dưới", without the trailing space.
    /// </summary>
    [Theory]
    [InlineData("Tăng 5% đến 10% sức đánh", 10, "Tăng 5% đến 10% sức đánh")]
    [InlineData("Sức đánh +5% đến 25%", 25, "Sức đánh")]
    [InlineData("Sát thương chí mạng dưới 40% HP tăng đến 30%", 30, "Sát thương chí mạng")]
    [InlineData("Sức đánh +5%", null, "Sức đánh")]
    [InlineData("Sức đánh +đến x%", null, "Sức đánh")]
    public void Intrinsic_lines_give_their_maximum_and_their_name(string line, int? max, string keyOrLine)
    {
        Assert.Equal(max, ModFunc.IntrinsicMax(line));
        // The first row has neither "+" nor "dưới", so its key must be null and its last column is
        // not compared.
        Assert.Equal(line.Contains('+') || line.Contains("dưới") ? keyOrLine : null, ModFunc.IntrinsicKey(line));
    }

    [Fact]
    public void An_intrinsic_re_roll_checks_its_line_then_stops_on_success_on_a_refusal_or_when_asked_again()
    {
        var mf = ModFunc.GI();
        // No intrinsic line has been selected yet, which gives message (1); a selected line with
        // an unusable target gives message (0).
        mf.SetAutoIntrinsic(5);
        Assert.Equal(["Chỉ số đã chọn không đúng! (1)"], Infos());
        // Three refusals: a line without a maximum, a target of 21 above the maximum of 20, and a
        // target of 0. After each one paramIntrinsic stays -1, the value for no re-roll running.
        foreach (var (line, n) in new[] { ("Sức đánh +5%", 3), ("Sức đánh +5% đến 20%", 21), ("Sức đánh +5% đến 20%", 0) })
        {
            mf.curSelectIntrinsic = line;
            mf.SetAutoIntrinsic(n);
            Assert.Equal(["Chỉ số đã chọn không đúng! (0)"], Infos());
            Assert.Equal(-1, mf.paramIntrinsic);
        }
        mf.curSelectIntrinsic = "Sức đánh +5% đến 20%";
        mf.SetAutoIntrinsic(15);
        // Accepting a target cuts the selected line down to its name. That is why the full line is
        // assigned again before each later request.
        Assert.Equal((15, "Sức đánh"), (mf.paramIntrinsic, mf.curSelectIntrinsic));
        // the frame steps send the re-roll sequence half a second apart
        for (int i = 0; i < 6; i++)
        {
            ModFunc.GI().Update();
            _clock.Advance(500);
        }
        // The six updates fall at 0 to 2,500 ms, and two of them send this command, so the
        // sequence has other steps in between.
        Assert.Equal(2, _main.Sent.Count(s => s.cmd == Cmd.SPEACIAL_SKILL));
        // The first result has the right name but 9 is below 15; the second is high enough but has
        // another name. Neither ends the run, while 17 under the right name does.
        mf.CheckAutoIntrinsic("Sức đánh +9%");
        mf.CheckAutoIntrinsic("KI +30%");
        Assert.Equal(15, mf.paramIntrinsic);
        mf.CheckAutoIntrinsic("Sức đánh +17%");
        Assert.Equal(-1, mf.paramIntrinsic);
        Assert.Equal(["Mở nội tại Sức đánh 15% thành công!"], Infos());
        // a refusal from the server stops it, and so does the same request again
        mf.curSelectIntrinsic = "Sức đánh +5% đến 20%";
        mf.SetAutoIntrinsic(15);
        mf.OnServerDialog("Không đủ vàng");
        Assert.Equal(-1, mf.paramIntrinsic);
        mf.curSelectIntrinsic = "Sức đánh +5% đến 20%";
        mf.SetAutoIntrinsic(15);
        // The same request while a run is active works as the off switch.
        mf.SetAutoIntrinsic(15);
        Assert.Equal(-1, mf.paramIntrinsic);
    }

    [Fact]
    public void Stat_raising_sends_a_raise_every_half_second_until_the_level_and_stops_on_a_refusal()
    {
        // The base HP is above the 32-bit range, so reading the target or comparing it in an int
        // would go wrong here.
        var me = Char.myChar = new Char { me = true, cHPGoc = 3_000_000_000L };
        var mf = ModFunc.GI();
        ModFunc.indexAutoPoint = 0;
        mf.SetIncreasePoint("3000000300");
        Assert.Equal(["Tự động tăng HP đến 3000000300"], Infos());
        // A raise travels as a sub-command, so it is recognised by the first payload byte as well
        // as by the command.
        int Raises() => _main.Sent.Count(s => s.cmd == Cmd.SUB_COMMAND && s.data[0] == Cmd.POTENTIAL_UP);
        mf.Update();
        // A second update in the same millisecond must not send another raise.
        mf.Update();
        Assert.Equal(1, Raises());
        _clock.Advance(500);
        // Stands in for the server's answer: the base HP reaches 3,000,000,300, so the next update
        // stops and sets indexAutoPoint to -1 instead of sending.
        me.cHPGoc = 3_000_000_300L;
        mf.Update();
        Assert.Equal(1, Raises());
        Assert.Equal(-1, ModFunc.indexAutoPoint);
        Assert.Equal(["Đã đạt chỉ số yêu cầu"], Infos());
        // a refusal ends it without claiming the level was reached
        ModFunc.indexAutoPoint = 2;
        mf.SetIncreasePoint("999999");
        Infos();
        mf.OnServerDialog("Bạn chỉ có 10 điểm tiềm năng, cần 200.");
        _clock.Advance(500);
        mf.Update();
        // The count includes the raise from the first run, so 1 means that the refused run sent
        // nothing.
        Assert.Equal(1, Raises());
        Assert.Empty(Infos());
        // without a stat chosen, or with no number, nothing starts
        mf.SetIncreasePoint("100");
        Assert.Equal(["Có lỗi xảy ra (100)"], Infos());
        ModFunc.indexAutoPoint = 1;
        mf.SetIncreasePoint("abc");
        // The 100 in the message is not an echo of the input, since "abc" produces it as well.
        Assert.Equal(["Có lỗi xảy ra (100)"], Infos());
    }

    [Fact]
    public void Buying_twenty_times_is_one_purchase_every_200_ms_and_one_run_at_a_time()
    {
        var mf = ModFunc.GI();
        var it = ItemOf(20, 20, "Đậu thần", 6);
        it.buyCoin = 100;
        mf.AutoBuyItem(20, it);
        // The second call comes while the first run is active and must be ignored; a second run
        // would push the counts below past 15 and 20.
        mf.AutoBuyItem(20, it);
        for (int i = 0; i < 30; i++)
        {
            mf.Update();
            _clock.Advance(100);
        }
        var buys = _main.Sent.Where(s => s.cmd == Cmd.ITEM_BUY).ToList();
        // Updates fall every 100 ms from 0 to 2,900, and a purchase is due every 200 ms, at 0, 200
        // and so on up to 2,800, which makes 15.
        Assert.Equal(15, buys.Count);
        Assert.All(buys, b => Assert.Equal(0, b.data[0]));
        // Five purchases are still owed and are done by 3,800 ms; the remaining updates would
        // expose a run that goes past 20.
        for (int i = 0; i < 20; i++)
        {
            mf.Update();
            _clock.Advance(100);
        }
        Assert.Equal(20, _main.Sent.Count(s => s.cmd == Cmd.ITEM_BUY));
        Assert.Contains("Đã mua xong 20 Đậu thần", Infos());
    }

    [Fact]
    public void The_scrambler_round_trips_reads_the_stored_server_list_and_reads_a_damaged_text_as_none()
    {
        const string list = "Sen Việt:127.0.0.1:14445:0,0,0";
        var enc = ModFunc.EncodeStringToByteArrayString(list, ModFunc.scrambleKey);
        // The scrambled text must be pairs of uppercase hex digits joined by hyphens.
        Assert.Matches("^[0-9A-F]{2}(-[0-9A-F]{2})*$", enc);
        Assert.Equal(list, ModFunc.DecodeByteArrayString(enc));
        Assert.Equal(list, ModFunc.DecodeByteArrayString(ServerListText.Scramble(list, ServerListScreen.storedListKey)));
        // "C3" is a well-formed hex pair and must still be rejected, so the right shape alone is
        // not enough. Damage gives null, not an exception.
        foreach (var bad in new[] { "ZZ-01", "0", "C3", "" + (char)0x1F })
            Assert.Null(ModFunc.DecodeByteArrayString(bad));
    }

    [Fact]
    public void Auto_attack_strikes_the_focused_monster_in_reach_at_most_every_501_ms_and_never_with_a_charge_skill()
    {
        var me = Char.myChar = new Char { me = true, cx = 100, cy = 100, statusMe = Char.A_STAND, cTypePk = 0 };
        var st = new SkillTemplate { id = 0, type = 1 };
        // The monster stands 50 px away and is still struck with a dx of 40, so the reach allows
        // somewhat more than dx.
        var s = new Skill { template = st, dx = 40, coolDown = 300 };
        me.myskill = s;
        // The reach is judged by xFirst: further down only that field changes, x stays at 150, and
        // the attacks stop.
        var mob = new Mob { xFirst = 150, x = 150, y = 100, status = 5, hp = 10, maxHp = 10 };
        GameScr.vMob.Add(mob);
        me.mobFocus = mob;
        var mf = ModFunc.GI();
        mf.autoAttack = true;
        int Attacks() => _main.Sent.Count(x => x.cmd == Cmd.PLAYER_ATTACK_NPC);
        mf.Update();
        Assert.Equal(1, Attacks());
        _clock.Advance(400);
        // At 400 ms the next strike is too early; 200 ms later, at 600, it is allowed.
        mf.Update();
        Assert.Equal(1, Attacks());
        _clock.Advance(200);
        mf.Update();
        Assert.Equal(2, Attacks());
        // out of reach: nothing, but the pace goes on
        mob.xFirst = 300;
        _clock.Advance(600);
        mf.Update();
        Assert.Equal(2, Attacks());
        mob.xFirst = 150;
        // The monster is back in reach and 600 ms have passed, so the skill's template id is what
        // holds the attack back.
        st.id = 10;
        _clock.Advance(600);
        mf.Update();
        Assert.Equal(2, Attacks());
    }
}
