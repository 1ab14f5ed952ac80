/*
 * Drives bots against a loopback server and checks each step twice: by the frames the bots receive
 * and by the player's state read inside the zone. Items, gold and levels come from an operator
 * connection, and rides put a bot beside the NPC it needs. The upgrade and ability tests replace
 * the static rolls on ClientSession to fix the outcome and put them back in a finally block; the
 * shared collection keeps its tests from running at the same time. What must reach the database is
 * polled, because saving happens at intervals.
 */
using Sen.Client;
using Sen.Content;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>
/// The crystal upgrade, the intrinsic ability and the pet over loopback in the authored world: what each accepts,
/// what it refuses (with the dialog the player sees) and what it changes.
/// </summary>
[Collection("CompanionDice")]
public sealed class CompanionTests
{
    private static readonly TimeSpan T = TestServer.T;
    /// <summary>
    /// Item template ids: the shirt can take stars, while the bean is a piece the upgrader turns
    /// down.
    /// </summary>
    private const int Shirt = 0, Bean = 91;

    /// <summary>
    /// The short save interval lets the tests that poll the database see a change well within their
    /// time limit.
    /// </summary>
    private static ServerOptions Options() => new() { World = Worlds.Default(), OperatorPort = 0, SaveInterval = TimeSpan.FromMilliseconds(100) };

    /// <summary>
    /// Looks the zone up from the bot's current map on each call, so a test must not keep a zone
    /// across a ride. The bot must already be in a map.
    /// </summary>
    private static Zone ZoneOf(TestServer s, BotClient b) => s.Server.Game.Zones.Find(b.Map!.MapId, b.Map.Zone)!;

    /// <summary>Puts the bot's character at (x, y) of another map, as a ride there would.</summary>
    internal static async Task<BotMap> SendToAsync(TestServer s, BotClient b, int mapId, int x, int y)
    {
        var target = s.Server.Game.World.Map(mapId)!;
        // Posting only queues the ride. Waiting for the old map to be cleared and the next one to
        // arrive keeps later steps from running against the map being left.
        ZoneOf(s, b).Post(new PlayerAction(b.CharId, "test ride", (z, p) => z.SendToMap(p, target, x, y)));
        await b.ExpectAsync(Cmd.MAP_CLEAR, T);
        return await b.NextMapAsync(T);
    }

    private static ServerNpc NpcIn(TestServer s, int mapId, int template) => s.Server.Game.World.Map(mapId)!.Npcs.First(n => n.TemplateId == template);

    /// <summary>
    /// Asks the upgrader about the pieces in the given bag slots: the byte 1, the number of slots,
    /// then one byte per slot. This only asks for an offer; paying takes a Confirm afterwards.
    /// </summary>
    private static void Combine(BotClient b, params int[] slots) => b.Send(Cmd.COMBINNE, w =>
    {
        w.writeByte(1);
        w.writeByte(slots.Length);
        foreach (var x in slots) w.writeByte(x);
    });

    /// <summary>
    /// Picks an entry, counted from 0, of the menu opened under this NPC template. The server acts
    /// on it only if that menu is open.
    /// </summary>
    private static void Confirm(BotClient b, int template, int entry) => b.Send(Cmd.OPEN_UI_CONFIRM, w =>
    {
        w.writeShort(template);
        w.writeByte(entry);
    });

    /// <summary>
    /// Waits for the next menu and reads it in wire order: template, text, entry count, then the
    /// entry labels. Reading it also keeps a Confirm from being sent before the server has made its
    /// offer.
    /// </summary>
    private static async Task<(int Template, string Text, string[] Entries)> MenuAsync(BotClient b)
    {
        var r = new myReader((await b.ExpectAsync(Cmd.OPEN_UI_CONFIRM, T)).Payload);
        int template = r.readShort();
        string text = r.readUTF();
        var entries = new string[r.readSByte()];
        for (int i = 0; i < entries.Length; i++) entries[i] = r.readUTF();
        return (template, text, entries);
    }

    private static async Task<string> DialogAsync(BotClient b) => new myReader((await b.ExpectAsync(Cmd.DIALOG_MESSAGE, T)).Payload).readUTF();

    /// <summary>
    /// Runs the query inside the bot's zone and returns its result, so a test reads or changes the
    /// player through the zone and not from its own thread. The character must be in that zone.
    /// </summary>
    private static Task<T2> OnZone<T2>(TestServer s, BotClient b, Func<Zone, Player, T2> q) => ZoneOf(s, b).Ask(z => q(z, z.Find(b.CharId)!));

    /// <summary>
    /// Finds the first bag slot holding the template, or -1 when there is none. Empty slots are
    /// null and are passed over.
    /// </summary>
    private static Task<int> SlotOf(TestServer s, BotClient b, int template) =>
        OnZone(s, b, (_, p) => p.Inventory.Bag.ToList().FindIndex(i => i?.TemplateId == template));

    /// <summary>
    /// Widens each option's id and value to int, the form in which Crystals counts the stars.
    /// </summary>
    private static int StarsOf(InventoryItem it) => Crystals.StarsOf(it.Options.Select(o => ((int)o.Id, (int)o.Param)));

    [Fact]
    public async Task A_star_is_offered_at_its_price_confirmed_rolled_on_the_server_and_refused_when_it_cannot_be_paid_or_is_the_last()
    {
        // The roll is static and outlives this server, so the old one is kept to be restored at
        // the end.
        var roll = ClientSession.UpgradeRoll;
        try
        {
            await using var s = new TestServer(Options());
            await using var a = await s.GuestInMapAsync("Khamp001");
            await using var op = await ItemCommandTests.OperatorAsync(s);
            await op.CommandAsync("give #" + a.CharId + " " + Shirt, T);
            await op.CommandAsync("give #" + a.CharId + " " + Bean + " 3", T);
            await op.CommandAsync("give #" + a.CharId + " " + AutomationIds.GoldBar + " 2", T);

            int shirt = await SlotOf(s, a, Shirt), bean = await SlotOf(s, a, Bean), bar = await SlotOf(s, a, AutomationIds.GoldBar);
            // A gold bar sells for its gold when used; the stack loses one.
            a.Send(Cmd.USE_ITEM, w => { w.writeByte(0); w.writeByte(1); w.writeByte(bar); });
            Assert.Contains("Bán thỏi vàng", new myReader((await a.ExpectAsync(Cmd.SERVER_MESSAGE, T)).Payload).readUTF());
            // The wallet holds exactly one bar's value, so the character started with no gold, and
            // one of the two bars is left.
            Assert.Equal((AutomationIds.GoldBarValue, 1), await OnZone(s, a, (_, p) => (p.Inventory.Wallet.Gold, p.Inventory.Bag[bar]!.Quantity)));
            // Taking the gold back empties the wallet, which the refusal for lack of gold below
            // and the final sum both rely on.
            await op.CommandAsync("gold #" + a.CharId + " -" + AutomationIds.GoldBarValue, T);

            var npc = NpcIn(s, AutomationIds.UpgradeIsland, AutomationIds.UpgradeNpc);
            await SendToAsync(s, a, AutomationIds.UpgradeIsland, npc.X, npc.Y);
            await a.ChooseNpcEntryAsync(AutomationIds.UpgradeNpc, npc.X, AutomationIds.UpgradeMenuOpen, T);
            var open = new myReader((await a.ExpectAsync(Cmd.COMBINNE, T)).Payload);
            // Tuple elements are evaluated from left to right, so the byte and the two texts are
            // read in the order they were sent.
            Assert.Equal((0, Crystals.Info, Crystals.Title), (open.readSByte(), open.readUTF(), open.readUTF()));

            // Refused choices, each with its dialog: a bean, two pieces, an empty slot.
            foreach (var (slots, says) in new (int[], string)[] { ([bean], "không thể pha lê hóa"), ([shirt, bean], "đúng một"), ([19], "đúng một") })
            {
                Combine(a, slots);
                Assert.Contains(says, await DialogAsync(a));
            }

            // Offered at its price; without the gold the confirmation is refused.
            Combine(a, shirt);
            var offer = await MenuAsync(a);
            Assert.Equal(AutomationIds.UpgradeNpc, offer.Template);
            Assert.Contains(Crystals.GoldCost(0) + " vàng", offer.Text);
            Assert.Contains(Crystals.Chance(0) + "%", offer.Text);
            // The offer came although the wallet is empty: gold is checked at the confirmation,
            // not when the piece is shown.
            Confirm(a, AutomationIds.UpgradeNpc, AutomationIds.UpgradeConfirm);
            Assert.Contains("Không đủ vàng", await DialogAsync(a));

            await op.CommandAsync("gold #" + a.CharId + " 5000000", T);
            ClientSession.UpgradeRoll = _ => true;
            Combine(a, shirt);
            await MenuAsync(a);
            Confirm(a, AutomationIds.UpgradeNpc, AutomationIds.UpgradeConfirm);
            // Frames starting with 1 are skipped so that the one read is the outcome: 4 for a star
            // gained here, 3 for a failed roll below.
            var done = new myReader((await a.ExpectAsync(f => f.Command == Cmd.COMBINNE && f.Payload[0] != 1, T)).Payload);
            Assert.Equal(4, done.readSByte());
            Assert.Equal(Items.Get(Shirt)!.IconId, done.readShort());
            Assert.Equal((AutomationIds.UpgradeNpc, npc.X, npc.Y), (done.readShort(), done.readShort(), done.readShort()));
            Assert.Equal(1, StarsOf(await OnZone(s, a, (_, p) => p.Inventory.Bag[shirt]!)));

            // The next roll is made to fail. The shirt must keep its one star, yet the attempt is
            // still paid for.
            ClientSession.UpgradeRoll = _ => false;
            Combine(a, shirt);
            await MenuAsync(a);
            Confirm(a, AutomationIds.UpgradeNpc, AutomationIds.UpgradeConfirm);
            Assert.Equal(3, (await a.ExpectAsync(f => f.Command == Cmd.COMBINNE && f.Payload[0] != 1, T)).Payload[0]);
            Assert.Equal(1, StarsOf(await OnZone(s, a, (_, p) => p.Inventory.Bag[shirt]!)));
            // Both attempts were paid: the success at the price for no stars and the failure at
            // the price for one star. The earlier refusal took nothing.
            Assert.Equal(5_000_000 - Crystals.GoldCost(0) - Crystals.GoldCost(1), await OnZone(s, a, (_, p) => p.Inventory.Wallet.Gold));

            // A confirmation for a piece that changed since the offer pays nothing.
            Combine(a, shirt);
            await MenuAsync(a);
            // The offer was made for one star, and the shirt is given a second behind its back.
            // The confirmation must notice that the piece differs from the one priced.
            await OnZone(s, a, (_, p) => p.Inventory.Reforge(shirt, [((byte)Crystals.StarOption, (ushort)2)]));
            Confirm(a, AutomationIds.UpgradeNpc, AutomationIds.UpgradeConfirm);
            Assert.Contains("không còn như trước", await DialogAsync(a));

            // At its most stars the upgrader says so ("tối đa"), which is what ends the automatic upgrade.
            await OnZone(s, a, (_, p) => p.Inventory.Reforge(shirt, [((byte)Crystals.StarOption, (ushort)Crystals.MaxStars)]));
            // Gold is noted before the offer so that choosing the menu's entry 0 can be shown to
            // cost nothing.
            long gold = await OnZone(s, a, (_, p) => p.Inventory.Wallet.Gold);
            Combine(a, shirt);
            var max = await MenuAsync(a);
            Assert.Contains("tối đa", max.Text);
            Confirm(a, AutomationIds.UpgradeNpc, 0);
            Assert.Equal(gold, await OnZone(s, a, (_, p) => p.Inventory.Wallet.Gold));

            // Walked away from the upgrader: refused.
            await a.WalkToAsync(npc.X + Zone.NpcReach + 200, npc.Y);
            // The bot now stands 200 beyond the NPC's reach, and the refusal comes for the request
            // itself, before any offer.
            Combine(a, shirt);
            Assert.Contains("Hãy đến gần", await DialogAsync(a));
            Assert.False(a.Closed);
        }
        finally
        {
            // Runs even when an assertion fails, so a forced roll does not leak into another test.
            ClientSession.UpgradeRoll = roll;
        }
    }

    [Fact]
    public async Task The_intrinsic_menu_rolls_a_new_ability_for_gold_only_when_confirmed_and_the_store_keeps_it()
    {
        // Static like the upgrade roll, so it is saved here and restored in the finally block.
        var roll = ClientSession.IntrinsicRoll;
        try
        {
            await using var s = new TestServer(Options());
            await using var a = await s.GuestInMapAsync("Noitai01");
            await using var op = await ItemCommandTests.OperatorAsync(s);
            // Every character has an ability from its first entry, and the store has it.
            var first = await OnZone(s, a, (_, p) => (p.IntrinsicId, p.IntrinsicValue));
            Assert.NotNull(Intrinsics.Get(first.IntrinsicId));

            // One request brings three answers: the list of abilities, the character's own ability
            // and a menu. The first payload byte tells the first two apart, 1 for the list and 0
            // for the own ability.
            a.Send(Cmd.SPEACIAL_SKILL, w => w.writeByte(0));
            var list = new myReader((await a.ExpectAsync(f => f.Command == Cmd.SPEACIAL_SKILL && f.Payload[0] == 1, T)).Payload);
            list.readSByte();
            Assert.Equal(1, list.readSByte());
            list.readUTF();
            int lines = list.readSByte();
            Assert.Equal(Intrinsics.All.Count, lines);
            for (int i = 0; i < lines; i++)
            {
                // Each list line is a short followed by a text; the short has to be consumed to
                // reach the text that states the range.
                list.readShort();
                Assert.Contains("% đến ", list.readUTF());
            }
            var mine = new myReader((await a.ExpectAsync(f => f.Command == Cmd.SPEACIAL_SKILL && f.Payload[0] == 0, T)).Payload);
            mine.readSByte();
            mine.readShort();
            Assert.Equal(Intrinsics.Get(first.IntrinsicId)!.Text(first.IntrinsicValue), mine.readUTF());
            var menu = await MenuAsync(a);
            Assert.Equal(AutomationIds.IntrinsicNpc, menu.Template);
            Assert.Contains("vàng", menu.Entries[AutomationIds.IntrinsicReroll]);

            // Without the gold the confirmed roll is refused.
            Confirm(a, AutomationIds.IntrinsicNpc, AutomationIds.IntrinsicReroll);
            // Choosing the reroll only opens a second menu. Gold is checked after the agreeing
            // entry of that one is chosen.
            Assert.Contains("Đồng ý", (await MenuAsync(a)).Entries[AutomationIds.IntrinsicConfirm]);
            Confirm(a, AutomationIds.IntrinsicNpc, AutomationIds.IntrinsicConfirm);
            Assert.Contains("Không đủ vàng", await DialogAsync(a));
            // A confirmation with no menu open changes nothing.
            await op.CommandAsync("gold #" + a.CharId + " 200000", T);
            // There is gold enough now, so lack of it cannot be what stops this. The balance
            // checked below, short of 200000 by exactly one reroll, shows that nothing was paid
            // here.
            Confirm(a, AutomationIds.IntrinsicNpc, AutomationIds.IntrinsicConfirm);

            // Fixes the next roll to ability 0 with value 12, which the text, the damage and the
            // stored pair are then checked against.
            ClientSession.IntrinsicRoll = _ => (0, 12);
            a.Send(Cmd.SPEACIAL_SKILL, w => w.writeByte(0));
            await MenuAsync(a);
            Confirm(a, AutomationIds.IntrinsicNpc, AutomationIds.IntrinsicReroll);
            await MenuAsync(a);
            Confirm(a, AutomationIds.IntrinsicNpc, AutomationIds.IntrinsicConfirm);
            var text = new myReader((await a.ExpectAsync(f => f.Command == Cmd.SPEACIAL_SKILL && f.Payload[0] == 0, T)).Payload);
            text.readSByte();
            text.readShort();
            Assert.Equal("Sức đánh +12%", text.readUTF());
            var after = await OnZone(s, a, (_, p) => (p.Inventory.Wallet.Gold, p.Stats.Damage, p.Stats.DamageBase));
            Assert.Equal(200_000 - Intrinsics.RerollGold, after.Gold);
            // The bonus is a whole-number share of the base, rounded down: a base of 15 gives 15 *
            // 12 / 100 = 1, so 16 damage.
            Assert.Equal(after.DamageBase + after.DamageBase * 12 / 100, after.Damage);
            var db = s.Server.Game.Store.Database;
            // The zone changes first and the database follows at the next save, so the stored pair
            // is polled.
            await Until(() => db.LoadCompanion(a.CharId).Intrinsic == (0, 12));
            Assert.False(a.Closed);
        }
        finally
        {
            ClientSession.IntrinsicRoll = roll;
        }
    }

    [Fact]
    public async Task A_pet_comes_from_the_coach_at_its_level_is_seen_by_others_follows_fights_and_fuses_only_with_earrings()
    {
        await using var s = new TestServer(Options());
        await using var a = await s.GuestInMapAsync("Detu0001");
        await using var op = await ItemCommandTests.OperatorAsync(s);
        // No pet yet: its orders and its details are refused or empty.
        a.Send(Cmd.PET_STATUS, w => w.writeByte(AutomationIds.PetAttack));
        Assert.Contains("chưa có đệ tử", await DialogAsync(a));
        a.Send(Cmd.PET_INFO, (sbyte[]?)null);
        var none = (await a.ExpectAsync(Cmd.PET_INFO, T)).Payload;
        // Without a pet the answer is this single byte, with no details after it.
        Assert.Equal(new sbyte[] { ClientSession.PetNone }, none);

        var village = MapGraph.VillageOf(0);
        var coach = NpcIn(s, village, Npcs.VillageCoachOf(0));
        // The menu choice is sent as an index, so the entry is found by the service it opens and
        // not by a fixed position that a changed menu would break.
        int gift = s.Server.Game.World.Map(village)!.Npcs.First(n => n.TemplateId == coach.TemplateId).Menu!.ToList().FindIndex(e => e.Opens == NpcService.Pet);
        await SendToAsync(s, a, village, coach.X, coach.Y);
        await a.ChooseNpcEntryAsync(coach.TemplateId, coach.X, gift, T);
        Assert.Contains("cấp " + Pets.LevelNeeded, await DialogAsync(a));

        await op.CommandAsync("level #" + a.CharId + " " + Pets.LevelNeeded, T);
        // The second player arrives before the pet is granted, so it is there to see the pet come
        // out.
        await using var b = await s.GuestInMapAsync("Detu0002");
        await SendToAsync(s, b, village, coach.X + 40, coach.Y);
        await a.ChooseNpcEntryAsync(coach.TemplateId, coach.X, gift, T);
        var have = (await a.ExpectAsync(Cmd.PET_INFO, T)).Payload;
        Assert.Equal(new sbyte[] { ClientSession.PetHave }, have);
        // Both the owner and the other player see it come out, as a character with the owner's id negated.
        foreach (var who in new[] { a, b })
        {
            // The id is matched with a fresh reader inside the filter, so the outer reader still
            // starts at the first byte. For owner 7 the pet is announced as -7.
            var add = new myReader((await who.ExpectAsync(f => f.Command == Cmd.PLAYER_ADD && new myReader(f.Payload).readInt() == -a.CharId, T)).Payload);
            // The fields before the name are read only to step over them, so their widths and
            // order must match the frame exactly.
            add.readInt();
            add.readInt();
            add.readSByte();
            add.readBool();
            add.readSByte();
            add.readSByte();
            add.readSByte();
            add.readShort();
            Assert.Equal(Pets.Name, add.readUTF());
        }
        await a.ChooseNpcEntryAsync(coach.TemplateId, coach.X, gift, T);
        Assert.Contains("đã có đệ tử", await DialogAsync(a));

        a.Send(Cmd.PET_INFO, (sbyte[]?)null);
        // Details are told from the one-byte answers by their length.
        var info = new Message(Cmd.PET_INFO, (await a.ExpectAsync(f => f.Command == Cmd.PET_INFO && f.Payload.Length > 1, T)).Payload);
        var ir = info.reader();
        Assert.Equal(ClientSession.PetDetails, ir.readSByte());
        ir.readShort();
        // It wears nothing yet: one empty record per body slot.
        Assert.Equal(Inventory.DefaultBodySlots, ir.readUnsignedByte());
        // An empty slot is just the short -1 with nothing after it, so the slots can be read in a
        // plain loop.
        for (int i = 0; i < Inventory.DefaultBodySlots; i++) Assert.Equal(-1, ir.readShort());
        // Longs are read through the message and the other fields through its reader. Both move
        // along the same payload, so the calls must stay in this order for the name to be found
        // after the five longs.
        long hp = info.readLong(), hpFull = info.readLong();
        info.readLong();
        info.readLong();
        info.readLong();
        // The two HP values must be equal: a new pet starts at full health.
        Assert.Equal((Pets.Name, hpFull), (ir.readUTF(), hp));

        // It follows its owner.
        await a.WalkToAsync(coach.X + 200, coach.Y);
        // The pet catches up over time, so its distance is polled, with 8 allowed on top of the
        // following gap.
        await Until(async () => await OnZone(s, a, (z, p) => Math.Abs(p.Pet!.X - p.X) <= Pets.FollowGap + 8));
        await a.ExpectAsync(f => f.Command == Cmd.PLAYER_MOVE && new myReader(f.Payload).readInt() == -a.CharId, T);

        // Fusion needs the earrings; then the pet goes in and the owner is stronger until it is undone.
        a.Send(Cmd.PET_STATUS, w => w.writeByte(AutomationIds.PetFuse));
        Assert.Contains("Khuyên Tai", await DialogAsync(a));
        await op.CommandAsync("give #" + a.CharId + " " + AutomationIds.Earrings[0], T);
        // Taken after the earrings are given and before fusing, so the difference measured below
        // comes from the fusion alone.
        long alone = await OnZone(s, a, (_, p) => p.Stats.Damage);
        a.Send(Cmd.PET_STATUS, w => w.writeByte(AutomationIds.PetFuse));
        await b.ExpectAsync(f => f.Command == Cmd.PLAYER_REMOVE && new myReader(f.Payload).readInt() == -a.CharId, T);
        var fused = await OnZone(s, a, (_, p) => (p.Stats.Damage, p.Pet!.Stats.Damage, p.Pet.Out));
        // Fusing adds the pet's whole damage to the owner's and takes the pet off the map, though
        // the owner still has it.
        Assert.Equal((alone + fused.Item2, false), (fused.Item1, fused.Out));
        a.Send(Cmd.PET_STATUS, w => w.writeByte(AutomationIds.PetAttack));
        Assert.Contains("hợp thể", await DialogAsync(a));
        a.Send(Cmd.PET_STATUS, w => w.writeByte(AutomationIds.PetUnfuse));
        await b.ExpectAsync(f => f.Command == Cmd.PLAYER_ADD && new myReader(f.Payload).readInt() == -a.CharId, T);
        // Undoing the fusion must bring back exactly the earlier damage, with nothing left over.
        Assert.Equal(alone, await OnZone(s, a, (_, p) => p.Stats.Damage));

        // Sent to attack, it goes for a monster near its owner and hits it; everyone sees the blow.
        var mob = await OnZone(s, a, (z, p) => z.Mobs.Where(m => m.Alive).OrderBy(m => Math.Abs(m.X - p.X)).First());
        await a.WalkToAsync((int)mob.X, coach.Y);
        a.Send(Cmd.PET_STATUS, w => w.writeByte(AutomationIds.PetAttack));
        var blow = new myReader((await b.ExpectAsync(f => f.Command == Cmd.PLAYER_ATTACK_NPC && new myReader(f.Payload).readInt() == -a.CharId, T)).Payload);
        blow.readInt();
        blow.readUnsignedByte();
        // Payload bytes are signed, so the monster's number is read unsigned and compared after a
        // cast to byte: 200 travels as -56 and is 200 again on both sides.
        int hit = blow.readUnsignedByte();
        // The blow's outcome follows for that monster: a hit, a kill or a miss.
        await b.ExpectAsync(f => f.Command is Cmd.MOB_HP or Cmd.NPC_DIE or Cmd.NPC_MISS && (byte)f.Payload[0] == hit, T);

        // Sent home it leaves the map; the store keeps it with its order.
        a.Send(Cmd.PET_STATUS, w => w.writeByte(AutomationIds.PetGoHome));
        await b.ExpectAsync(f => f.Command == Cmd.PLAYER_REMOVE && new myReader(f.Payload).readInt() == -a.CharId, T);
        var db = s.Server.Game.Store.Database;
        // The pattern is false while no pet is stored, so polling goes on until both the order and
        // the name are saved.
        await Until(() => db.LoadCompanion(a.CharId).Pet is { Status: AutomationIds.PetGoHome, Name: Pets.Name });
        // Malformed orders are ignored without harm.
        a.Send(Cmd.PET_STATUS, w => w.writeByte(42));
        // This request follows the unknown order on the same connection, so its answer shows that
        // the session outlived it.
        a.Send(Cmd.PET_INFO, (sbyte[]?)null);
        await a.ExpectAsync(Cmd.PET_INFO, T);
        Assert.False(a.Closed);
    }

    /// <summary>
    /// Wraps a plain condition for the polling loop below; it is evaluated anew in each round, not
    /// once.
    /// </summary>
    private static async Task Until(Func<bool> cond) => await Until(() => Task.FromResult(cond()));

    private static async Task Until(Func<Task<bool>> cond)
    {
        // The condition is tested before the deadline, so it gets at least one try, and one that
        // holds late still passes. A timeout throws, which fails the test.
        var end = DateTime.UtcNow + T;
        while (!await cond())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("condition not met in time");
            await Task.Delay(25);
        }
    }
}
