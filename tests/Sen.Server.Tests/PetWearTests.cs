using Sen.Client;
using Sen.Content;
using Sen.Server.Bots;

namespace Sen.Server.Tests;

/// <summary>
/// What a pet wears, what others see of a fusion, and the pet kept out of what targets players: over loopback in
/// the authored world, with what the store keeps.
/// </summary>
[Collection("CompanionDice")]
public sealed class PetWearTests
{
    private static readonly TimeSpan T = TestServer.T;
    // Race 0's cloth shirt and trousers, race 1's cloth shirt, race 0's top-tier shirt, a bean.
    private const int Shirt = 0, Trousers = 1, OtherRaceShirt = 28, TopShirt = 24, Bean = 91;

    private static ServerOptions Options() => new() { World = Worlds.Default(), OperatorPort = 0, SaveInterval = TimeSpan.FromMilliseconds(100) };

    private static Zone ZoneOf(TestServer s, BotClient b) => s.Server.Game.Zones.Find(b.Map!.MapId, b.Map.Zone)!;

    private static Task<T2> OnZone<T2>(TestServer s, BotClient b, Func<Zone, Player, T2> q) => ZoneOf(s, b).Ask(z => q(z, z.Find(b.CharId)!));

    /// <summary>The character gets its pet (as the coach gives it) and the pet comes out.</summary>
    private static Task<int> GivePetAsync(TestServer s, BotClient b) => OnZone(s, b, (z, p) =>
    {
        p.Pet = Pet.From(z.Server.World, p.CharId, p.Race, null, z.Server.Store.Database.NewItemUid);
        z.ShowPet(p, p.Pet);
        ClientSession.Saved(z.Server, p);
        return 0;
    });

    private static Task<int> SlotOf(TestServer s, BotClient b, int template) =>
        OnZone(s, b, (_, p) => p.Inventory.Bag.ToList().FindIndex(i => i?.TemplateId == template));

    private static void Move(BotClient b, int kind, int slot) => b.Send(Cmd.GET_ITEM, w =>
    {
        w.writeByte(kind);
        w.writeByte(slot);
    });

    private static async Task<string> DialogAsync(BotClient b) => new myReader((await b.ExpectAsync(Cmd.DIALOG_MESSAGE, T)).Payload).readUTF();

    /// <summary>The worn templates of a PET_INFO details message (-1: empty slot).</summary>
    private static async Task<int[]> PetWornAsync(BotClient b)
    {
        var f = await b.ExpectAsync(f => f.Command == Cmd.PET_INFO && f.Payload.Length > 1, T);
        var r = new myReader(f.Payload);
        r.readSByte();
        r.readShort();
        var worn = new int[r.readUnsignedByte()];
        for (int i = 0; i < worn.Length; i++) worn[i] = ItemRecord.read(r, i)?.templateId ?? -1;
        return worn;
    }

    [Fact]
    public async Task The_owner_dresses_its_pet_from_the_bag_under_the_wearing_rules_its_stats_and_look_follow_and_the_store_keeps_it()
    {
        await using var s = new TestServer(Options());
        await using var a = await s.GuestInMapAsync("Dmac0001");
        await using var b = await s.GuestInMapAsync("Dmac0002");
        await using var op = await ItemCommandTests.OperatorAsync(s);
        foreach (var t in new[] { Shirt, Trousers, OtherRaceShirt, TopShirt, Bean })
            Assert.StartsWith("ok", await op.CommandAsync("give #" + a.CharId + " " + t, T));

        // No pet: nothing to dress.
        Move(a, ClientSession.BagToPet, await SlotOf(s, a, Shirt));
        Assert.Contains("chưa có đệ tử", await DialogAsync(a));

        await GivePetAsync(s, a);
        await b.ExpectAsync(f => f.Command == Cmd.PLAYER_ADD && new myReader(f.Payload).readInt() == -a.CharId, T);
        var bare = await OnZone(s, a, (_, p) => (p.Pet!.Stats.Defence, p.Pet.Stats.HpFull));

        // The shirt goes from the bag onto the pet: its body slot, its stats, its look for everyone.
        Move(a, ClientSession.BagToPet, await SlotOf(s, a, Shirt));
        Assert.Equal(Shirt, (await PetWornAsync(a))[Items.Ao]);
        await b.ExpectAsync(f => f.Command == Cmd.SUB_COMMAND && f.Payload[0] == Cmd.PLAYER_LOAD_AO && new myReader(f.Payload[1..]).readInt() == -a.CharId, T);
        Assert.Equal(-1, await SlotOf(s, a, Shirt));
        var dressed = await OnZone(s, a, (_, p) => (p.Pet!.Stats.Defence, p.Pet.Stats.HpFull, p.Pet.Body));
        Assert.True(dressed.Defence > bare.Defence, "the shirt's armour never reached the pet: " + bare.Defence + " → " + dressed.Defence);
        Assert.Equal(Races.BodyPart(0, 0), dressed.Body);

        // What the rules refuse changes nothing and says why.
        var refusals = new (int Kind, int Template, string Text)[]
        {
            (ClientSession.BagToPet, Bean, "không mặc được"),
            (ClientSession.BagToPet, OtherRaceShirt, "không hợp với tộc"),
            (ClientSession.BagToPet, TopShirt, "chưa đủ sức mạnh"),
        };
        foreach (var (kind, template, text) in refusals)
        {
            Move(a, kind, await SlotOf(s, a, template));
            Assert.Contains(text, await DialogAsync(a));
            Assert.NotEqual(-1, await SlotOf(s, a, template));
        }
        // Slots that do not exist or hold nothing are refused without a word.
        Move(a, ClientSession.PetToBag, 99);
        Move(a, ClientSession.PetToBag, Items.Quan);
        Move(a, ClientSession.BagToPet, -1);
        Assert.Equal(Shirt, await OnZone(s, a, (_, p) => p.Pet!.Worn[Items.Ao]!.TemplateId));

        // The store holds the shirt on the pet and no longer in the bag, in one save.
        var db = s.Server.Game.Store.Database;
        await Until(() => db.LoadCompanion(a.CharId).Pet?.Worn.Any(w => w.Slot == Items.Ao && w.Item.TemplateId == Shirt) == true
            && db.LoadCharacter(a.CharId)!.Items.All(i => i.Place != Place.Bag || i.Item.TemplateId != Shirt));

        // Taken back, it is in the bag again and the pet is as it was.
        Move(a, ClientSession.PetToBag, Items.Ao);
        Assert.Equal(-1, (await PetWornAsync(a))[Items.Ao]);
        Assert.NotEqual(-1, await SlotOf(s, a, Shirt));
        Assert.Equal(bare, await OnZone(s, a, (_, p) => (p.Pet!.Stats.Defence, p.Pet.Stats.HpFull)));
        await Until(() => db.LoadCompanion(a.CharId).Pet?.Worn.Count == 0 && db.LoadCharacter(a.CharId)!.Items.Count(i => i.Place == Place.Bag && i.Item.TemplateId == Shirt) == 1);

        // With the bag full, what the pet wears stays on it.
        Move(a, ClientSession.BagToPet, await SlotOf(s, a, Trousers));
        Assert.Equal(Trousers, (await PetWornAsync(a))[Items.Quan]);
        for (int t = 40; t < 84 && await OnZone(s, a, (_, p) => p.Inventory.Bag.Contains(null)); t++) await op.CommandAsync("give #" + a.CharId + " " + t, T);
        Move(a, ClientSession.PetToBag, Items.Quan);
        Assert.Contains("đầy", await DialogAsync(a));
        Assert.Equal(Trousers, await OnZone(s, a, (_, p) => p.Pet!.Worn[Items.Quan]!.TemplateId));

        // After a restart the pet is read back wearing it, under a uid no bag item has.
        await Until(() => db.LoadCompanion(a.CharId).Pet?.Worn.Any(w => w.Item.TemplateId == Trousers) == true);
        await s.RestartAsync();
        var back = s.Server.Game.Store.Database.LoadCompanion(a.CharId).Pet!;
        Assert.Equal([(Items.Quan, Trousers)], back.Worn.Select(w => (w.Slot, (int)w.Item.TemplateId)));
    }

    /// <summary>The fusion byte of a PLAYER_ADD (after the character record and the look fields before it).</summary>
    private static int FusionOf(sbyte[] payload)
    {
        var m = new Message(Cmd.PLAYER_ADD, payload);
        var r = m.reader();
        r.readInt();
        r.readInt();
        r.readSByte();
        r.readBool();
        r.readSByte();
        r.readSByte();
        r.readSByte();
        r.readShort();
        r.readUTF();
        m.readLong();
        m.readLong();
        r.readShort();
        r.readShort();
        r.readUnsignedByte();
        r.readSByte();
        r.readShort();
        r.readShort();
        r.readShort();
        r.readShort();
        r.readSByte();
        r.readSByte();
        r.readSByte();
        r.readShort();
        r.readSByte();
        return r.readSByte();
    }

    private static async Task<int> FusionSeenAsync(BotClient b, int charId)
    {
        var f = await b.ExpectAsync(f => f.Command == Cmd.FUSION && new myReader(f.Payload[1..]).readInt() == charId, T);
        return f.Payload[0];
    }

    [Fact]
    public async Task A_fusion_is_told_to_everyone_in_the_zone_and_carried_to_those_who_come_later_until_it_is_undone()
    {
        await using var s = new TestServer(Options());
        await using var a = await s.GuestInMapAsync("Hopt0001");
        await using var b = await s.GuestInMapAsync("Hopt0002");
        await using var op = await ItemCommandTests.OperatorAsync(s);
        await op.CommandAsync("give #" + a.CharId + " " + AutomationIds.Earrings[0], T);
        await GivePetAsync(s, a);

        a.Send(Cmd.PET_STATUS, w => w.writeByte(AutomationIds.PetFuse));
        Assert.Equal(1, await FusionSeenAsync(a, a.CharId));
        Assert.Equal(1, await FusionSeenAsync(b, a.CharId));
        // One who enters the map later meets the owner fused.
        await using (var c = await s.GuestInMapAsync("Hopt0003"))
        {
            var add = await c.ExpectAsync(f => f.Command == Cmd.PLAYER_ADD && new myReader(f.Payload).readInt() == a.CharId, T);
            Assert.Equal(1, FusionOf(add.Payload));
        }
        a.Send(Cmd.PET_STATUS, w => w.writeByte(AutomationIds.PetUnfuse));
        Assert.Equal(0, await FusionSeenAsync(b, a.CharId));
        await using var d = await s.GuestInMapAsync("Hopt0004");
        Assert.Equal(0, FusionOf((await d.ExpectAsync(f => f.Command == Cmd.PLAYER_ADD && new myReader(f.Payload).readInt() == a.CharId, T)).Payload));
    }

    [Fact]
    public async Task A_pet_is_never_a_players_target_and_never_owns_what_its_kills_drop()
    {
        await using var s = new TestServer(Options());
        await using var a = await s.GuestInMapAsync("Dmac0003");
        await using var b = await s.GuestInMapAsync("Dmac0004");
        await GivePetAsync(s, a);
        await b.ExpectAsync(f => f.Command == Cmd.PLAYER_ADD && new myReader(f.Payload).readInt() == -a.CharId, T);
        // Beside each other, so reach is no reason for a refusal.
        await OnZone(s, a, (z, p) =>
        {
            p.Pet!.X = p.X + 10;
            p.Pet.Y = p.Y;
            return 0;
        });
        long hp = await OnZone(s, a, (_, p) => p.Pet!.Stats.Hp);
        // Its owner and another player both try; each attack is refused on the server.
        foreach (var attacker in new[] { a, b })
        {
            int refusals = await OnZone(s, attacker, (_, p) => p.Refusals);
            attacker.Send(Cmd.SKILL_SELECT, w => w.writeShort(StrikeSkill(s)));
            attacker.Send(Cmd.PLAYER_ATTACK_PLAYER, w =>
            {
                w.writeInt(-a.CharId);
                w.writeByte(1);
            });
            await Until(async () => await OnZone(s, attacker, (_, p) => p.Refusals) > refusals);
        }
        Assert.Equal(hp, await OnZone(s, a, (_, p) => p.Pet!.Stats.Hp));

        // The kills of the pet drop for its owner, never for the pet (in the village, where monsters carry loot).
        var village = s.Server.Game.World.Map(MapGraph.VillageOf(0))!;
        await OnZone(s, a, (z, p) =>
        {
            z.SendToMap(p, village, village.SpawnX, village.SpawnY);
            return 0;
        });
        await a.NextMapAsync(T);
        var zone = ZoneOf(s, a);
        int id = a.CharId;
        GroundItem? drop = null;
        for (int i = 0; i < 300 && drop == null; i++)
        {
            drop = await zone.Ask(z =>
            {
                var p = z.Find(id)!;
                var seen = z.Ground.Snapshot(z.Now).Select(g => g.Id).ToHashSet();
                var m = z.Mobs.FirstOrDefault(x => x.Alive && x.TemplateId > 0);
                if (m == null)
                {
                    z.AdvanceClock(120_000);
                    return null;
                }
                z.PetDamageMob(p, p.Pet!, m, m.Hp, critical: false);
                return z.Ground.Snapshot(z.Now).FirstOrDefault(g => !seen.Contains(g.Id));
            });
            if (drop == null) await Task.Delay(20);
        }
        Assert.NotNull(drop);
        Assert.Equal(id, drop!.Owner);
    }

    private static short StrikeSkill(TestServer s) => (short)s.Server.Game.World.StartSkills[0][0];

    private static async Task Until(Func<bool> cond) => await Until(() => Task.FromResult(cond()));

    private static async Task Until(Func<Task<bool>> cond)
    {
        var end = DateTime.UtcNow + T;
        while (!await cond())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("condition not met in time");
            await Task.Delay(25);
        }
    }
}
