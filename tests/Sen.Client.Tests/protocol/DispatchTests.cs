/*
 * Feeds hand-built inbound messages to Controller and checks what changes: the static game state,
 * the record store, the user-interface hooks and the answers sent. A test writes a payload with
 * myWriter through In, passes it to Dispatch, and can assert at once because the effects are there
 * when onMessage returns. Hook calls are logged as prefixed strings in _ui, and outgoing messages
 * are read from the recording session. Nearly everything touched is static, so the constructor
 * resets it before each test and Dispose afterwards, while a test that changes further statics
 * restores them itself.
 */
using Sen.Client.Platform;

namespace Sen.Client.Tests.Protocol;

/// <summary>Inbound messages through the real dispatcher, built with the real writer.</summary>
[Collection("ClientStatics")]
public sealed class DispatchTests : IDisposable
{
    private readonly RecordingSession _main;
    /// <summary>
    /// Log of hook calls as "kind:text" strings, in call order; the tests match on the prefix or
    /// the whole string.
    /// </summary>
    private readonly List<string> _ui = [];
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("sen-dispatch");
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the directory that was set
    /// before the constructor replaces it.
    /// </summary>
    private readonly string _savedRms = Rms.Directory;

    /// <summary>
    /// The resets come before the hooks are installed, since a later UiHooks.reset would take them
    /// out again. The record store is pointed at a fresh temporary directory, so flags and files
    /// saved by one test are not found by the next.
    /// </summary>
    public DispatchTests()
    {
        (_main, _) = RecordingSession.Install();
        Char.resetStatics();
        Controller.reset();
        UiHooks.reset();
        Rms.Directory = _dir.FullName;
        GameScr.vCharInMap.Clear();
        GameScr.vMob.Clear();
        GameScr.vNpc.Clear();
        GameScr.vItemMap.Clear();
        UiHooks.okDialog = (t, _) => _ui.Add("ok:" + t);
        UiHooks.openMenu = (e, p) => _ui.Add("menu:" + p + ":" + string.Join("|", e.Select(x => x.caption + "#" + x.action)));
        UiHooks.infoFeed = t => _ui.Add("info:" + t);
        UiHooks.feature = (n, _) => _ui.Add("feat:" + n);
        // Messages that carry character id 1, such as the teleport ones, therefore address the
        // player's own character.
        Char.myCharz().charID = 1;
    }

    /// <summary>
    /// Puts the shared statics back for the next test class in the collection. The record store
    /// leaves the temporary directory before that directory is deleted.
    /// </summary>
    public void Dispose()
    {
        Service.setInstance(null);
        UiHooks.reset();
        Controller.reset();
        Char.resetStatics();
        GameScr.vCharInMap.Clear();
        GameScr.vMob.Clear();
        GameScr.vNpc.Clear();
        GameScr.vItemMap.Clear();
        Rms.Directory = _savedRms;
        _dir.Delete(true);
    }

    /// <summary>
    /// Builds an inbound message from whatever the body writes; a body that writes nothing gives an
    /// empty payload instead of null.
    /// </summary>
    private static Message In(sbyte cmd, Action<myWriter> body)
    {
        var w = new myWriter();
        body(w);
        return new Message(cmd, w.getData() ?? []);
    }

    private static void Dispatch(Message m) => Controller.gI().onMessage(m);

    /// <summary>
    /// The mob's id equals its position in vMob, and that position is what the monster messages
    /// carry in their first byte. The first mob added is therefore addressed as 0. It starts alive,
    /// walking, with 1000 of 1000 hp.
    /// </summary>
    private static Mob AddMob(int x = 100)
    {
        var m = new Mob { mobId = GameScr.vMob.Count, x = x, xFirst = x, y = 50, yFirst = 50, status = Mob.MA_WALK };
        m.applyServerHp(1000, 1000);
        GameScr.vMob.Add(m);
        return m;
    }

    private static Char AddChar(int id, int x = 50)
    {
        var c = new Char { charID = id, cx = x, cy = 100, cHPFull = 500, cHP = 500 };
        GameScr.vCharInMap.Add(c);
        return c;
    }

    /// <summary>
    /// A handler that runs out of data or meets a bad value must not let an exception out of
    /// onMessage, and must leave the dispatcher able to take the next message. The bad cases are
    /// sent first and one good move last, so the final state shows both.
    /// </summary>
    [Fact]
    public void Malformed_messages_are_dropped_and_the_next_good_one_is_applied()
    {
        AddMob();
        var c = AddChar(7);
        var bad = new[]
        {
            In(Cmd.PLAYER_MOVE, w => w.writeInt(7)),                                 // too short: no x, y
            In(Cmd.SERVER_MESSAGE, w => w.writeShort(50)),                           // string length beyond the data
            In(Cmd.SERVER_MESSAGE, w => w.writeShort(-3)),                           // negative string length
            In(Cmd.BAG, w => { w.writeByte(0); w.writeByte(200); }),                 // count beyond the data
            In(Cmd.SUB_COMMAND, w => { w.writeByte(Cmd.ME_LOAD_CLASS); w.writeByte(99); w.writeLong(1); }), // class out of range
            In(Cmd.NOT_MAP, w => w.writeByte(Cmd.UPDATE_PK)),                        // sub-command without its payload
            In(Cmd.MOB_HP, w => w.writeByte(0)),                                     // index only
            new Message(Cmd.PLAYER_ADD, []),                                         // empty
            In(unchecked((sbyte)-119), w => w.writeByte(1)),                         // second table, too short
        };
        // Clears older log lines, so the log assertions below can only match what these messages
        // caused.
        Log.ClearRecent();
        foreach (var m in bad) Dispatch(m);
        Dispatch(In(Cmd.PLAYER_MOVE, w => { w.writeInt(7); w.writeShort(300); w.writeShort(120); }));
        // Exactly one move point: the truncated move for the same character 7 added none before it
        // failed.
        var p = Assert.Single(c.vMovePoints);
        Assert.Equal((300, 120), (p.xEnd, p.yEnd));
        Assert.Contains(Log.RecentContaining("Loi tai Sub : "), l => l.Contains("class", StringComparison.Ordinal));
        Assert.NotEmpty(Log.RecentContaining("=====> Controller2 "));
        // The hp message that carried only an index left the mob at its starting 1000.
        Assert.Equal(1000, GameScr.vMob[0].hp);
    }

    /// <summary>
    /// Both messages are too short for their handlers. The failure has to show up under the
    /// handler's own log text, so these strings must change together with the handlers.
    /// </summary>
    [Fact]
    public void A_handler_with_its_own_error_line_logs_it()
    {
        Log.ClearRecent();
        Dispatch(In(Cmd.ME_DIE, w => w.writeByte(1)));
        Dispatch(In(Cmd.TASK_GET, w => w.writeShort(1)));
        Assert.NotEmpty(Log.RecentContaining("Loi tai ME_DIE -17 "));
        Assert.NotEmpty(Log.RecentContaining("Loi TASK_GET "));
    }

    [Fact]
    public void Movement_of_an_unknown_character_reads_only_the_id()
    {
        var m = In(Cmd.PLAYER_MOVE, w => { w.writeInt(99); w.writeShort(1); w.writeShort(2); });
        Dispatch(m);
        // The id takes 4 bytes; the two shorts after it stay unread because no character 99 is in
        // the map.
        Assert.Equal(4, m.reader().posRead);
    }

    /// <summary>
    /// Damage 1 marks the end of the useful data: index (1 byte), hp (4) and damage (4) make 9, and
    /// the two bytes after them must be neither read nor turned into a server effect.
    /// </summary>
    [Fact]
    public void Monster_hp_with_damage_one_ends_after_the_damage()
    {
        AddMob();
        var m = In(Cmd.MOB_HP, w => { w.writeByte(0); w.writeInt(600); w.writeInt(1); w.writeByte(1); w.writeByte(5); });
        Dispatch(m);
        Assert.Equal(9, m.reader().posRead);
        Assert.Equal(600, GameScr.vMob[0].hp);
        Assert.DoesNotContain(_ui, u => u.StartsWith("feat:serverEffect", StringComparison.Ordinal));
    }

    /// <summary>
    /// Values too large for an int travel twice: capped at int.MaxValue in their normal place, and
    /// in full in a trailer that names the offset of the capped field.
    /// </summary>
    [Fact]
    public void Monster_stats_use_the_exact_64_bit_values_of_the_trailer()
    {
        var mob = AddMob();
        mob.applyServerHp(10, 10_000_000_000);
        var w = new myWriter();
        w.writeByte(0);
        // Taken just before the hp is written, so it is the offset of that int, here 1 after the
        // index byte. Taking it later would tie the trailer value to the wrong field.
        int hpAt = w.size();
        w.writeInt(int.MaxValue);
        w.writeInt(1);
        var data = Message.WithTrailer(w.getData()!, [(hpAt, 9_000_000_000L)]);
        Dispatch(new Message(Cmd.MOB_HP, data));
        // Nine billion does not fit an int, so this passes only if the trailer value replaced the
        // capped one.
        Assert.Equal(9_000_000_000L, mob.hp);
    }

    /// <summary>
    /// The payload may stop right after the last item. The missing optional data must read as a
    /// zero mask and must not discard the bag.
    /// </summary>
    [Fact]
    public void A_bag_list_that_ends_after_its_items_has_no_crystal_mask_and_no_trailer()
    {
        Dispatch(In(Cmd.BAG, w =>
        {
            w.writeByte(0);
            w.writeByte(3);
            Item(w, 5, 2, (22, 7));
            // A template of -1 stands for an empty slot and is the whole record; no quantity,
            // texts or options follow it.
            w.writeShort(-1);
            Item(w, 6, 1);
        }));
        var bag = Char.myCharz().arrItemBag;
        Assert.Equal(3, bag.Length);
        Assert.Null(bag[1]);
        Assert.All(bag.Where(i => i != null), i => Assert.Equal(0, i!.crystalStrengthenedMask));
        // Option 22 is sent as 7 and held as 7000, so the value is scaled while it is read.
        Assert.Equal(7000, bag[0]!.itemOption![0].param);
        // The index counts the empty slot too: the second real item sits in slot 2.
        Assert.Equal(2, bag[2]!.indexUI);
    }

    /// <summary>
    /// After the items come sections that each start with a marker byte. 0x43 is followed by one
    /// int per slot, empty slots included. 0x4C has a count and then slot, option position,
    /// template id and 64-bit value. 0x42 has a count and then slot, bonus key and 64-bit value.
    /// Records for an empty slot still have to be read in full, or the following section would
    /// start at the wrong byte.
    /// </summary>
    [Fact]
    public void A_bag_list_reads_the_crystal_masks_and_the_64_bit_option_trailer()
    {
        // Ids 0 to 39, so that option template 30 named in the trailer exists.
        GameScr.iOptionTemplates = Enumerable.Range(0, 40).Select(i => new ItemOptionTemplate { id = i }).ToArray();
        try
        {
            Dispatch(In(Cmd.BAG, w =>
            {
                w.writeByte(0);
                w.writeByte(2);
                Item(w, 5, 1, (3, 1));
                w.writeShort(-1);
                w.writeByte(0x43);
                w.writeInt(0x55);
                w.writeInt(0x66); // the empty slot's value is skipped
                w.writeByte(0x4C);
                w.writeShort(2);
                w.writeByte(0); w.writeByte(0); w.writeByte(30); w.writeLong(50_000_000_000L);
                w.writeByte(1); w.writeByte(0); w.writeByte(30); w.writeLong(1); // empty slot: skipped
                w.writeByte(0x42);
                w.writeShort(1);
                w.writeByte(0); w.writeByte(9); w.writeLong(12);
            }));
            var it = Char.myCharz().arrItemBag[0]!;
            Assert.Equal(0x55, it.crystalStrengthenedMask);
            // The item was sent with option 3 and value 1; the trailer record for slot 0, option 0
            // replaces both the template id and the value.
            Assert.Equal(30, it.itemOption![0].sourceTemplateId);
            Assert.Equal(50_000_000_000L, it.itemOption[0].param);
            Assert.Equal(12, it.crystalBonuses[9]);
        }
        finally
        {
            // The template array is static, and neither the constructor nor Dispose touches it
            // directly.
            GameScr.iOptionTemplates = [];
        }
    }

    /// <summary>
    /// Writes one filled slot in the order the item readers expect: template, quantity, two texts,
    /// option count, then a byte id and a short value per option. Callers write an empty slot
    /// themselves as a short of -1.
    /// </summary>
    private static void Item(myWriter w, short template, int quantity, params (int id, int param)[] options)
    {
        w.writeShort(template);
        w.writeInt(quantity);
        w.writeUTF("info");
        w.writeUTF("content");
        w.writeByte(options.Length);
        foreach (var (id, p) in options)
        {
            w.writeByte(id);
            w.writeShort(p);
        }
    }

    /// <summary>
    /// With a picture count of 0 the short after it is still read, which makes 4 bytes, but no
    /// entry is stored. With a count of 1 the picture id follows as an int.
    /// </summary>
    [Fact]
    public void A_back_piece_set_without_pictures_registers_nothing()
    {
        var m = In(Cmd.GET_BAG, w => { w.writeByte(4); w.writeByte(0); w.writeShort(77); });
        Dispatch(m);
        Assert.Equal(4, m.reader().posRead);
        Assert.False(Controller.clanImages.ContainsKey("b4"));
        Dispatch(In(Cmd.GET_BAG, w => { w.writeByte(4); w.writeByte(1); w.writeShort(10); w.writeShort(77); w.writeInt(70000); }));
        // The key is "b" plus the id 4. The picture id 70000 exceeds 16 bits, so reading it as a
        // short would fail here.
        Assert.Equal([70000], Controller.clanImages["b4"].idImage);
        // The picture table is static; the entry is removed so it cannot satisfy a later test.
        Controller.clanImages.Clear();
    }

    /// <summary>
    /// The same add message arrives twice for id 9. The second must update the existing character,
    /// since a duplicate in vCharInMap would break the Single assertion.
    /// </summary>
    [Fact]
    public void Adding_a_character_already_in_the_map_refreshes_it_without_a_second_entry()
    {
        // A function rather than one message, because reading moves a message's reader forward;
        // each dispatch gets an unread copy.
        var msg = () => In(Cmd.PLAYER_ADD, w =>
        {
            w.writeInt(9); w.writeInt(-1);
            w.writeByte(3); w.writeBool(false); w.writeByte(0); w.writeByte(0); w.writeByte(1); w.writeShort(12); w.writeUTF("Lan");
            w.writeInt(80); w.writeInt(100); w.writeShort(5); w.writeShort(6); w.writeByte(0); w.writeByte(0);
            w.writeShort(200); w.writeShort(300); w.writeShort(0); w.writeShort(0); w.writeByte(0);
            w.writeByte(0); w.writeByte(0); w.writeShort(349); w.writeByte(1); w.writeByte(0); w.writeShort(-1); w.writeByte(-1); w.writeShort(-1); w.writeByte(1);
        });
        Dispatch(msg());
        Dispatch(msg());
        var c = Assert.Single(GameScr.vCharInMap);
        Assert.Equal(("Lan", 80L, 200, 300), (c.cName, c.cHP, c.cx, c.cy));
        // These flags come from the last bytes of the record, so they also show that the fields
        // before them were read with the right widths.
        Assert.True(c.isHaveMount && c.isMountVip && c.isTichXanh);
    }

    /// <summary>
    /// The byte after the character id selects the kind. Kind 0 must leave message reading running;
    /// kind 2 on the own character hides it and stops the reading.
    /// </summary>
    [Fact]
    public void Teleport_of_kind_zero_changes_nothing()
    {
        Dispatch(In(Cmd.TELEPORT, w => { w.writeInt(1); w.writeByte(0); }));
        Assert.False(Controller.isStopReadMessage);
        Dispatch(In(Cmd.TELEPORT, w => { w.writeInt(1); w.writeByte(2); }));
        Assert.True(Controller.isStopReadMessage);
        Assert.True(Char.myCharz().isHide);
    }

    [Fact]
    public void An_empty_dialog_text_still_shows_a_dialog_and_stops_the_stat_raising()
    {
        bool stopped = false;
        Controller.stopAutoPoint = () => stopped = true;
        try
        {
            Dispatch(In(Cmd.DIALOG_MESSAGE, w => w.writeUTF("")));
            // Contains compares whole entries, so this needs a dialog with exactly the empty text.
            Assert.Contains("ok:", _ui);
            // The same empty text also causes the notice about the stat limit and the call to
            // stopAutoPoint.
            Assert.Contains("info:" + Controller.TextStatMax, _ui);
            Assert.True(stopped);
        }
        finally
        {
            Controller.stopAutoPoint = null;
        }
    }

    /// <summary>
    /// Two conditions must hold: the stored AdminLink is 0, and the list has an entry with a valid
    /// host and port. In the third row one entry has a bad host name and the other port 70000,
    /// above the highest port 65535.
    /// </summary>
    [Theory]
    [InlineData(1, "LocalHost:127.0.0.1:14445:0,0,0", false)]  // the stored admin flag says ignore it
    [InlineData(0, "LocalHost:127.0.0.1:14445:0,0,0", true)]
    [InlineData(0, "Bad:not a host:14445:0,Bad2:127.0.0.1:70000:0", false)] // no usable entry: refused
    [InlineData(0, "", false)]
    public void The_server_list_link_is_taken_only_when_allowed_and_usable(int adminLink, string list, bool taken)
    {
        Rms.saveRMSInt("AdminLink", adminLink);
        string? got = null;
        LoginEvents.serverList = (l, _) => got = l;
        try
        {
            Dispatch(In(Cmd.NOT_LOGIN, w => { w.writeByte(Cmd.CLIENT_INFO); w.writeUTF(list); w.writeByte(1); w.writeByte(0); }));
            // An accepted list is handed on unchanged; a refused one never reaches the event, so
            // got stays null.
            Assert.Equal(taken ? list : null, got);
        }
        finally
        {
            LoginEvents.reset();
        }
    }

    /// <summary>
    /// The zone data is stored either way, but the panel opens only if userOpenZones was set
    /// beforehand. The flag works once: the handler clears it when it opens the panel, so a later
    /// unasked list does not open it again.
    /// </summary>
    [Fact]
    public void The_zone_list_opens_the_zone_panel_only_when_the_user_asked()
    {
        // Each zone has five bytes. A last byte of 1, as in the second zone, means two names with
        // their ranks follow; after a 0 the next zone starts at once.
        var zones = () => In(Cmd.OPEN_UI_ZONE, w =>
        {
            w.writeByte(2);
            w.writeByte(0); w.writeByte(1); w.writeByte(5); w.writeByte(20); w.writeByte(0);
            w.writeByte(1); w.writeByte(2); w.writeByte(6); w.writeByte(20); w.writeByte(1);
            w.writeUTF("A"); w.writeInt(3); w.writeUTF("B"); w.writeInt(4);
        });
        var panel = GameCanvas.panel = new Panel();
        try
        {
            Dispatch(zones());
            Assert.Equal(2, GameScr.zones.Length);
            Assert.Equal("B", GameScr.zones[1].rankName2);
            Assert.False(panel.isShow);
            Controller.userOpenZones = true;
            Dispatch(zones());
            Assert.True(panel.isShow);
            Assert.Equal(Panel.TYPE_ZONE, panel.type);
            Assert.Equal(2, panel.zones.Length);
            Assert.False(Controller.userOpenZones);
        }
        finally
        {
            GameCanvas.panel = null;
        }
    }

    /// <summary>
    /// The handler looks at the mob's status before the rest of the record: for a living mob it
    /// stops after the index byte and leaves the status and hp alone.
    /// </summary>
    [Fact]
    public void Reviving_a_living_monster_reads_only_its_index()
    {
        var mob = AddMob();
        mob.status = Mob.MA_STANDWAIT;
        var m = In(Cmd.NPC_LIVE, w => { w.writeByte(0); w.writeByte(1); w.writeByte(0); w.writeInt(5); });
        Dispatch(m);
        Assert.Equal(1, m.reader().posRead);
        mob.status = Mob.MA_INHELL;
        Dispatch(In(Cmd.NPC_LIVE, w => { w.writeByte(0); w.writeByte(1); w.writeByte(0); w.writeInt(5); }));
        // Once the mob is in MA_INHELL the same message is read in full, and the sent 5 becomes
        // both current and maximum hp.
        Assert.Equal((Mob.MA_WALK, 5L, 5L), (mob.status, mob.hp, mob.maxHp));
    }

    /// <summary>
    /// The menu needs npcFocus. With it set, the captions from the server come first under action
    /// 88822, followed by the NPC's own template entries under 88820.
    /// </summary>
    [Fact]
    public void An_npc_menu_without_a_focused_npc_opens_nothing()
    {
        Dispatch(In(Cmd.OPEN_UI_MENU, w => { w.writeUTF("Mua"); w.writeUTF("Bán"); }));
        Assert.DoesNotContain(_ui, u => u.StartsWith("menu:", StringComparison.Ordinal));
        var npc = new Npc(3, 0, 10, 10, -1, 0) { template = new NpcTemplate { menu = [["Nói chuyện"]] } };
        Char.myCharz().npcFocus = npc;
        Dispatch(In(Cmd.OPEN_UI_MENU, w => { w.writeUTF("Mua"); w.writeUTF("Bán"); }));
        Assert.Contains("menu:3:Mua#88822|Bán#88822|Nói chuyện#88820", _ui);
    }

    /// <summary>
    /// The message is shown whatever its link is. A link that is not a web address, or is empty,
    /// only costs the second button.
    /// </summary>
    [Theory]
    [InlineData("https://sen.local/event", 2)]
    [InlineData("intent://open#evil", 1)]
    [InlineData("", 1)]
    public void A_big_message_offers_its_link_button_only_for_web_links(string link, int buttons)
    {
        ChatPopup.resetStatics();
        Dispatch(In(Cmd.BIG_MESSAGE, w => { w.writeShort(5); w.writeUTF("Sự kiện mới"); w.writeByte(1); w.writeUTF("Xem"); w.writeUTF(link); }));
        var box = ChatPopup.serverChatPopUp!;
        Assert.Equal(buttons, box.buttons.Count);
        // Close stays the first button in both cases, so the link button is found at index 1.
        Assert.Equal(ChatPopup.ACTION_CLOSE, box.buttons[0].idAction);
        if (buttons == 2) Assert.Equal((ChatPopup.ACTION_LINK, "Xem", (object?)link), (box.buttons[1].idAction, box.buttons[1].caption, box.buttons[1].p));
        ChatPopup.resetStatics();
    }

    /// <summary>
    /// An empty choice has its option count byte as well. If it were skipped, the leftover 0xFF and
    /// the first byte of 363 (0x016B) would be read as the short 0xFF01, or -255, and the rest of
    /// the list would be out of step.
    /// </summary>
    [Fact]
    public void The_flag_list_reads_an_option_count_after_an_empty_choice_too()
    {
        Item?[]? flags = null;
        // Replaces the logging hook of the constructor, because the item array itself is needed
        // here; Dispose resets the hooks.
        UiHooks.feature = (n, d) => { if (n == "flagPanel") flags = (Item?[])d!; };
        Dispatch(In(Cmd.CHANGE_FLAG, w =>
        {
            w.writeByte(0);
            w.writeByte(3);
            w.writeShort(-1); w.writeByte(-1);                                 // no flag, no options
            w.writeShort(363); w.writeByte(1); w.writeUnsignedByte(3); w.writeShort(7);
            w.writeShort(364); w.writeByte(-1);                                // a flag without options
        }));
        Assert.NotNull(flags);
        Assert.Null(flags![0]);
        Assert.Equal((363, 3, 7L), (flags[1]!.templateId, flags[1]!.itemOption!.Single().sourceTemplateId, flags[1]!.itemOption!.Single().param));
        Assert.Equal(364, flags[2]!.templateId);
    }

    /// <summary>
    /// Choosing a menu entry has to send the answer, not merely close the menu. The test runs the
    /// second entry's action itself in place of a click.
    /// </summary>
    [Fact]
    public void An_npc_confirm_menu_answers_with_the_npc_and_the_chosen_entry()
    {
        IReadOnlyList<MenuEntry>? shown = null;
        UiHooks.openMenu = (e, _) => shown = e;
        Dispatch(In(Cmd.OPEN_UI_CONFIRM, w => { w.writeShort(21); w.writeUTF("Chọn đi"); w.writeByte(2); w.writeUTF("Một"); w.writeUTF("Hai"); w.writeShort(7); }));
        Assert.NotNull(shown);
        Assert.Equal(["Một", "Hai"], shown!.Select(e => e.caption));
        shown[1].run!();
        var (cmd, data) = Assert.Single(_main.Sent);
        Assert.Equal(Cmd.OPEN_UI_CONFIRM, cmd);
        // NPC id 21 as a big-endian short gives 0 and 21; the last byte is the zero-based position
        // of the chosen entry.
        Assert.Equal(new sbyte[] { 0, 21, 1 }, data);
        Assert.Equal(7, Controller.menuNpc!.avatar); // a placeholder NPC takes the avatar
    }

    /// <summary>
    /// Only absolute http and https addresses may reach the link opener. The return value and the
    /// number of opened links are both checked, so a refusal must also mean that nothing was
    /// opened.
    /// </summary>
    [Theory]
    [InlineData("https://sen.local/help", true)]
    [InlineData("http://example.org", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("sen.local/no-scheme", false)]
    [InlineData("", false)]
    public void Only_web_links_are_opened(string link, bool opened)
    {
        var saved = Host.Links;
        var seen = new List<Uri>();
        // Replaces the platform's opener, so running the tests does not launch a browser; it is
        // put back in the finally block.
        Host.Links = new FakeLinks(seen);
        try
        {
            Assert.Equal(opened, Controller.openLink(link));
            Assert.Equal(opened ? 1 : 0, seen.Count);
        }
        finally
        {
            Host.Links = saved;
        }
    }

    /// <summary>
    /// Records the address and reports success, so a false result from openLink comes from the link
    /// check and not from the opener.
    /// </summary>
    private sealed class FakeLinks(List<Uri> seen) : ILinkOpener
    {
        public bool Open(Uri link)
        {
            seen.Add(link);
            return true;
        }
    }

    /// <summary>
    /// A first byte of 0 in SERVER_DATA stores a record under an int key, and 1 asks for one.
    /// Storing sends no answer, so the four messages give three answers.
    /// </summary>
    [Fact]
    public void Probes_are_answered_at_once_and_missing_server_records_answer_with_the_empty_key()
    {
        Dispatch(new Message(Cmd.CHECK_CONTROLLER, []));
        Dispatch(In(Cmd.SERVER_DATA, w => { w.writeByte(0); w.writeInt(5); w.writeShort(2); w.writeByte(7); w.writeByte(8); }));
        Dispatch(In(Cmd.SERVER_DATA, w => { w.writeByte(1); w.writeInt(5); }));
        Dispatch(In(Cmd.SERVER_DATA, w => { w.writeByte(1); w.writeInt(6); }));
        Assert.Equal([Cmd.CHECK_CONTROLLER, Cmd.SERVER_DATA, Cmd.SERVER_DATA], _main.Sent.Select(s => s.cmd));
        // The answer repeats the 1, then the key 5 as four bytes, the length 2 as a short, and the
        // stored bytes 7 and 8.
        Assert.Equal(new sbyte[] { 1, 0, 0, 0, 5, 0, 2, 7, 8 }, _main.Sent[1].data);
        // No record has key 6: the answer carries -1 as its key, with no length or data after it.
        Assert.Equal(new sbyte[] { 1, -1, -1, -1, -1 }, _main.Sent[2].data);
    }

    /// <summary>
    /// Each session has its own set of flags, selected by the isMain argument. A lost second
    /// connection must not make the main one look lost.
    /// </summary>
    [Fact]
    public void Connection_events_set_the_flags_of_their_own_session()
    {
        Controller.gI().onConnectOK(true);
        Controller.gI2().onDisconnected(false);
        Assert.True(Controller.flags(true).isConnectOK);
        Assert.False(Controller.flags(true).isDisconnected);
        Assert.True(Controller.flags(false).isDisconnected);
        Assert.False(Controller.flags(false).isConnectOK);
        // isMain follows the latest event, which came from the second session.
        Assert.False(Controller.isMain);
    }

    /// <summary>
    /// Walks through one download by its first byte: 0 offers a version, 1 gives the number of
    /// files, 2 carries a file, 4 carries music and 3 ends it with the version to store. The order
    /// matters, as the percentage needs the count and the version is stored only at the end.
    /// </summary>
    [Fact]
    public void A_resource_download_stores_its_files_and_music_and_acknowledges_the_end()
    {
        var saved = Service.client;
        Service.client = new ClientDescription { zoomLevel = 2 };
        int offered = 0;
        ResourceDownload.offerDownload = v => offered = v;
        try
        {
            Dispatch(In(Cmd.GET_IMAGE_SOURCE, w => { w.writeByte(0); w.writeInt(7); }));
            Assert.Equal(7, offered); // nothing stored yet
            Dispatch(In(Cmd.GET_IMAGE_SOURCE, w => { w.writeByte(1); w.writeShort(2); }));
            Dispatch(In(Cmd.GET_IMAGE_SOURCE, w => { w.writeByte(2); w.writeUTF("/img/big0.png"); w.writeInt(3); w.writeByte(1); w.writeByte(2); w.writeByte(3); }));
            Assert.True(Controller.isLoadingData);
            // One file of the announced two has arrived.
            Assert.Equal(50, ResourceDownload.percent);
            Dispatch(In(Cmd.GET_IMAGE_SOURCE, w => { w.writeByte(4); w.writeUTF("song"); w.writeInt(2); w.writeByte(9); w.writeByte(9); }));
            Dispatch(In(Cmd.GET_IMAGE_SOURCE, w => { w.writeByte(3); w.writeInt(7); }));
            Assert.False(Controller.isLoadingData);
            // The record name is the zoom level prefix "x2" plus the file name without its folder.
            Assert.Equal(new sbyte[] { 1, 2, 3 }, Rms.loadRMS("x2big0.png"));
            Assert.Equal(new sbyte[] { 9, 9 }, Rms.loadRMS("music_song"));
            Assert.Equal(1, Rms.loadRMSInt("musicSize"));
            Assert.Equal(7, ResourceDownload.storedVersion());
            // Only two answers go out, single bytes of 2 and 3; the version offer and the music
            // add none.
            Assert.Equal(["0" + "2", "0" + "3"], _main.Sent.Select(x => Convert.ToHexString(mSystemBytes.ToByte(x.data))));
            // Set back to 0 so that the next assertion can tell a new offer from the earlier 7.
            offered = 0;
            Dispatch(In(Cmd.GET_IMAGE_SOURCE, w => { w.writeByte(0); w.writeInt(7); }));
            Assert.Equal(0, offered); // current now
        }
        finally
        {
            Service.client = saved;
            ResourceDownload.reset();
        }
    }

    /// <summary>
    /// The type is saved in both cases. The restart dialog depends on whether a ResVersion record
    /// exists: without one it appears, with one the change is silent.
    /// </summary>
    [Fact]
    public void The_client_type_is_stored_and_a_store_without_resources_asks_for_a_restart()
    {
        int saved = Main.typeClient;
        try
        {
            Dispatch(In(Cmd.SET_CLIENTTYPE, w => w.writeByte(6)));
            Assert.Equal(6, Main.typeClient);
            Assert.Equal(6, Rms.loadRMSInt("clienttype"));
            Assert.Contains("ok:" + mResources.plsRestartGame, _ui);
            // Drops the first dialog, so the final check covers only the second message.
            _ui.Clear();
            Rms.saveRMSString("ResVersion", "3");
            Dispatch(In(Cmd.SET_CLIENTTYPE, w => w.writeByte(5)));
            Assert.Equal(5, Rms.loadRMSInt("clienttype"));
            Assert.Empty(_ui);
        }
        finally
        {
            Main.typeClient = saved;
        }
    }

    /// <summary>
    /// Sends a complete own-character record with distinct values, so a field read with the wrong
    /// width or in the wrong order shows up in a later one. The id 4242 also replaces the 1 set by
    /// the constructor.
    /// </summary>
    [Fact]
    public void The_own_character_record_fills_me_and_answers_with_the_caption_request()
    {
        var savedClasses = GameScr.nClasss;
        // The class byte in the record selects from this array, so the array needs an element at
        // index 1.
        GameScr.nClasss = [new NClass(), new NClass { classId = 1 }];
        // The worn armour has part 33, which must turn up as the body. The second template is of
        // the potion type, so its quantity of 5 in the bag must become hpPotion.
        ItemTemplates.itemTemplates[900] = new ItemTemplate(900, Sen.Client.Item.TYPE_AO, 0, "Áo vải", "", 1, 0, 5, 33, false);
        ItemTemplates.itemTemplates[901] = new ItemTemplate(901, Sen.Client.Item.TYPE_DAUTHAN, 0, "Đậu", "", 1, 0, 6, -1, false);
        try
        {
            var w = new myWriter();
            w.writeByte(Cmd.ME_LOAD_ALL);
            w.writeInt(4242); w.writeByte(3); w.writeByte(1); w.writeShort(64); w.writeUTF("Sen");
            w.writeByte(0); w.writeByte(0); w.writeLong(123_456_789_012L); w.writeShort(0); w.writeShort(0);
            w.writeByte(1); // class
            w.writeByte(0); // skills
            w.writeLong(5_000_000_000L); w.writeInt(7); w.writeInt(9); // gold, locked gems, gems
            w.writeByte(2); Item(w, 900, 1, (47, 3)); w.writeShort(-1); // worn (u8 option counts)
            w.writeByte(1); Item(w, 901, 5); // bag (i8 option counts)
            w.writeByte(1); w.writeShort(-1); // box
            w.writeShort(1); w.writeShort(64); w.writeShort(10); // head/avatar pairs
            w.writeShort(1); w.writeShort(2); w.writeShort(3); // part ids
            w.writeByte(0); w.writeInt(1000); w.writeByte(1); w.writeShort(-1); w.writeByte(-1); w.writeShort(-1);
            Dispatch(new Message(Cmd.SUB_COMMAND, w.getData()!));
            var me = Char.myCharz();
            Assert.Equal((4242, "Sen", 1, 123_456_789_012L, 5_000_000_000L, 7L, 9L), (me.charID, me.cName, me.cgender, me.cPower, me.xu, me.luongKhoa, me.luong));
            Assert.Same(GameScr.nClasss[1], me.nClass);
            Assert.Equal(33, me.body);
            Assert.Equal(5, GameScr.hpPotion);
            // The box has one slot and it is empty; the slot is kept as null rather than left out.
            Assert.Null(Assert.Single(me.arrItemBox));
            Assert.Equal(new short[] { 64 }, Char.idHead);
            Assert.Equal(new short[] { 1, 2, 3 }, Controller.charPartIds[1]);
            Assert.True(me.isTichXanh);
            // Loading the record sends exactly one message in reply, the caption request, whose
            // first byte is the gender value 1 or at least equal to it.
            var (cmd, data) = Assert.Single(_main.Sent);
            Assert.Equal((Cmd.UPDATE_CAPTION, (sbyte)1), (cmd, data[0]));
        }
        finally
        {
            // Class and item templates are shared by other tests, so the array is put back and the
            // two added templates are removed.
            GameScr.nClasss = savedClasses;
            ItemTemplates.itemTemplates.Remove(900);
            ItemTemplates.itemTemplates.Remove(901);
        }
    }

    /// <summary>
    /// Items reach the ground in two ways, as drops listed in a death message or by a separate add
    /// message, and both end up in vItemMap.
    /// </summary>
    [Fact]
    public void Monster_death_drops_items_and_ground_items_come_and_go()
    {
        AddMob(100);
        Dispatch(In(Cmd.NPC_DIE, w =>
        {
            // Mob index, damage, a flag and the number of drops; each drop then has its map id,
            // template, x, y and an owner int.
            w.writeByte(0); w.writeInt(300); w.writeBool(true); w.writeByte(1);
            w.writeShort(40); w.writeShort(12); w.writeShort(120); w.writeShort(60); w.writeInt(1);
        }));
        Assert.Equal(Mob.MA_DEADFLY, GameScr.vMob[0].status);
        var drop = Assert.Single(GameScr.vItemMap);
        Assert.Equal((40, 120, 60), (drop.itemMapID, drop.xEnd, drop.yEnd));
        Dispatch(In(Cmd.ITEMMAP_ADD, w => { w.writeShort(41); w.writeShort(3); w.writeShort(10); w.writeShort(20); w.writeInt(-2); w.writeShort(30); }));
        // With -2 in the owner field the record has one more short, which is stored as the range.
        Assert.Equal(30, GameScr.vItemMap[1].range);
        // Removal goes by the item's map id and not by its place in the list: 40 takes the first
        // item and leaves 41.
        Dispatch(In(Cmd.ITEMMAP_REMOVE, w => w.writeShort(40)));
        Assert.Equal(41, Assert.Single(GameScr.vItemMap).itemMapID);
    }
}
