using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;

namespace Sen.Server;

/// <summary>
/// The pet (PET_INFO, PET_STATUS, the pet's potential raises) and what a character brings into the world besides
/// its items: its intrinsic ability and its pet, read once at entry and saved with the character. The village coach
/// gives a pet to a character of level <see cref="Pets.LevelNeeded"/>; its orders are checked here and carried out
/// by the zone (<c>Zone.Pets</c>).
/// </summary>
public sealed partial class ClientSession
{
    // PET_INFO kinds to the client: no pet, a pet, its details.
    internal const int PetNone = 0, PetHave = 1, PetDetails = 2;

    internal static void RegisterPets(CommandRegistrar t)
    {
        t.Add(Cmd.PET_INFO, "PET_INFO", Gate.InGame, static (s, r) => s.OnPlayer("PET_INFO", (z, p) => SendPetInfo(z, p)));
        t.Add(Cmd.PET_STATUS, "PET_STATUS", Gate.InGame, static (s, r) =>
        {
            int status = r.readSByte();
            s.OnPlayer("PET_STATUS", (z, p) => PetOrder(z, p, status));
        });
        t.Add(CommandFamily.Sub, Cmd.PET_POTENTIAL_UP, "PET_POTENTIAL_UP", Gate.InGame, static (s, r) =>
        {
            int kind = r.readSByte();
            int count = r.readShort();
            s.OnPlayer("PET_POTENTIAL_UP", (z, p) => RaisePet(z, p, kind, count));
        });
    }

    /// <summary>What the store writes with the character: its ability and its pet.</summary>
    internal static CompanionSave? CompanionSaveOf(Player p) =>
        p.IntrinsicId < 0 ? null : new CompanionSave(p.IntrinsicId, p.IntrinsicValue, p.Pet?.ToSave());

    /// <summary>At entry: the stored ability (a first one rolled for a character that never had one) and pet.</summary>
    private void EnterCompanions(Player p)
    {
        var world = _server.World;
        var (intrinsic, pet) = _server.Store.Database.LoadCompanion(p.CharId);
        bool rolled = false;
        if (intrinsic is { } i && Intrinsics.Get(i.Id) is { } d)
        {
            p.IntrinsicId = d.Id;
            p.IntrinsicValue = Math.Clamp(i.Value, d.Min, d.Max);
        }
        else
        {
            (p.IntrinsicId, p.IntrinsicValue) = Intrinsics.Roll(Random.Shared, better: false);
            rolled = true;
        }
        if (pet != null) p.Pet = Pet.From(world, p.CharId, p.Race, pet, _server.Store.Database.NewItemUid);
        p.Stats.Trait = s => OwnerTrait(p, s);
        p.Stats.Recompute(world, p.Race, p.Inventory.Body, refill: false);
        Send(Cmd.ME_LOAD_POINT, Wire.MeLoadPoint(p.Stats));
        Send(Cmd.SPEACIAL_SKILL, IntrinsicText(p));
        Send(Cmd.PET_INFO, PetKind(p.Pet != null ? PetHave : PetNone));
        if (rolled) Saved(_server, p);
    }

    /// <summary>What the character's ability and a fusion with its pet add to its stats.</summary>
    private static StatBonus OwnerTrait(Player p, LiveStats s)
    {
        var bonus = IntrinsicBonus(p.IntrinsicId, p.IntrinsicValue, s);
        if (p.FusedUntil != 0 && p.Pet is { } pet)
        {
            var ps = pet.Stats;
            bonus += new StatBonus(ps.Damage, ps.Defence, ps.HpFull, ps.MpFull, 0);
        }
        return bonus;
    }

    private static sbyte[] PetKind(int kind)
    {
        var w = new myWriter(1);
        w.writeByte(kind);
        return w.getData()!;
    }

    private static void SendPetInfo(Zone z, Player p)
    {
        if (p.Pet is not { } pet)
        {
            p.Client.Send(Cmd.PET_INFO, PetKind(PetNone));
            return;
        }
        p.Client.Send(Cmd.PET_INFO, PetDetailsOf(z, pet));
        p.Client.Send(Cmd.PET_STAT_UPDATE, PetBases(pet));
    }

    internal static sbyte[] PetDetailsOf(Zone z, Pet pet)
    {
        var s = pet.Stats;
        var pk = new Packet(128);
        var w = pk.w;
        w.writeByte(PetDetails);
        w.writeShort(pet.Head);
        w.writeUnsignedByte((byte)pet.Worn.Length);
        foreach (var it in pet.Worn) ItemMessages.WriteItem(w, it, signedOptionCount: false);
        pk.Stat(s.Hp);
        pk.Stat(s.HpFull);
        pk.Stat(s.Mp);
        pk.Stat(s.MpFull);
        pk.Stat(s.Damage);
        w.writeUTF(pet.Name);
        w.writeUTF("Cấp " + s.Level);
        w.writeLong(s.Power);
        w.writeLong(s.Potential);
        w.writeByte(pet.Status);
        w.writeShort(Math.Clamp(s.Stamina, 0, short.MaxValue));
        w.writeShort(Math.Clamp(s.MaxStamina, 0, short.MaxValue));
        w.writeByte(Math.Clamp(s.Critical, 0, 127));
        pk.Stat(s.Defence);
        var skills = z.Server.World.StartSkills;
        var own = pet.Race >= 0 && pet.Race < skills.Count ? skills[pet.Race] : [];
        w.writeByte(own.Count + 1);
        foreach (var id in own) w.writeShort(id);
        // The next skill waits for the pet to grow.
        w.writeShort(-1);
        w.writeUTF("Mở khi đệ tử đạt cấp " + (Pets.LevelNeeded * 2));
        return pk.ToArray();
    }

    private static sbyte[] PetBases(Pet pet)
    {
        var s = pet.Stats;
        var pk = new Packet(40);
        pk.Stat(s.HpBase);
        pk.Stat(s.MpBase);
        pk.Stat(s.DamageBase);
        pk.Stat(s.DefenceBase);
        pk.w.writeInt(s.CriticalBase);
        pk.w.writeByte(LiveStats.HpPerRaise);
        pk.w.writeByte(LiveStats.MpPerRaise);
        pk.w.writeByte(LiveStats.DamagePerRaise);
        pk.w.writeByte(LiveStats.DefencePerRaise);
        pk.w.writeByte(LiveStats.CriticalPerRaise);
        return pk.ToArray();
    }

    private static void Notice(Player p, string text) => p.Client.Send(Cmd.SERVER_MESSAGE, Wire.Utf(text));

    private static void PetRefused(Zone z, Player p, string command, string why, string text)
    {
        z.Refused(p, command, why);
        p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage(text));
    }

    /// <summary>The coach's menu entry: a first pet, for a character strong enough to lead one.</summary>
    internal static void GivePet(Zone z, Player p, ServerNpc npc)
    {
        if (p.Pet != null)
        {
            PetRefused(z, p, "pet gift", "has a pet", "Cháu đã có đệ tử rồi. Hãy chăm sóc nó thật tốt.");
            return;
        }
        if (p.Stats.Level < Pets.LevelNeeded)
        {
            PetRefused(z, p, "pet gift", "level " + p.Stats.Level, "Cần đạt cấp " + Pets.LevelNeeded + " mới nhận được đệ tử.");
            return;
        }
        var pet = Pet.From(z.Server.World, p.CharId, p.Race, null, z.Server.Store.Database.NewItemUid);
        p.Pet = pet;
        Log.Info("[server] character " + p.CharId + " got a pet from NPC " + npc.TemplateId);
        p.Client.Send(Cmd.PET_INFO, PetKind(PetHave));
        Notice(p, "Bạn đã nhận được " + pet.Name + ". Đệ tử sẽ đi theo và bảo vệ bạn.");
        z.ShowPet(p, pet);
        Saved(z.Server, p);
    }

    private static readonly string[] OrderNames = ["đi theo", "bảo vệ", "tấn công", "hợp thể", "về nhà", "tách hợp thể"];

    private static void PetOrder(Zone z, Player p, int status)
    {
        if (p.Pet is not { } pet)
        {
            PetRefused(z, p, "PET_STATUS " + status, "no pet", "Bạn chưa có đệ tử.");
            return;
        }
        switch (status)
        {
            case AutomationIds.PetFollow or AutomationIds.PetProtect or AutomationIds.PetAttack or AutomationIds.PetGoHome:
                if (p.FusedUntil != 0)
                {
                    PetRefused(z, p, "PET_STATUS " + status, "fused", "Đệ tử đang hợp thể với bạn. Hãy tách hợp thể trước.");
                    return;
                }
                pet.Status = status;
                if (status == AutomationIds.PetGoHome) z.HidePet(pet);
                else if (p.Loaded) z.ShowPet(p, pet);
                pet.Target = -1;
                Notice(p, pet.Name + ": " + OrderNames[status]);
                Saved(z.Server, p);
                return;
            case AutomationIds.PetFuse:
                Fuse(z, p, pet);
                return;
            case AutomationIds.PetUnfuse:
                if (p.FusedUntil == 0)
                {
                    PetRefused(z, p, "PET_STATUS " + status, "not fused", "Bạn đang không hợp thể.");
                    return;
                }
                EndFusion(z, p, "Đã tách hợp thể.");
                return;
            default:
                z.Refused(p, "PET_STATUS " + status, "no such order");
                return;
        }
    }

    private static void Fuse(Zone z, Player p, Pet pet)
    {
        string? why = p.FusedUntil != 0 ? "Bạn đang hợp thể rồi."
            : pet.IsDead ? "Đệ tử đã kiệt sức, không thể hợp thể."
            : p.Stats.IsDead ? "Không thể hợp thể khi đã chết."
            : !p.Inventory.Bag.Any(i => i != null && AutomationIds.Earrings.Contains(i.TemplateId)) ? "Cần có " + Items.Get(Items.FusionEarrings)!.Name + " trong hành trang để hợp thể."
            : null;
        if (why != null)
        {
            PetRefused(z, p, "PET_STATUS fuse", why, why);
            return;
        }
        z.HidePet(pet);
        p.FusedUntil = z.Now + Pets.FusionMs;
        z.Broadcast(Cmd.FUSION, FusionState(true, p.CharId), null);
        Restat(z, p);
        Notice(p, "Hợp thể thành công: sức mạnh của " + pet.Name + " hòa vào bạn trong " + Pets.FusionMs / 60_000 + " phút.");
        Log.Info("[server] character " + p.CharId + " fused with its pet");
    }

    /// <summary>The fusion ends (its time is up or the player asks): the bonus goes and the pet comes back out.</summary>
    internal static void EndFusion(Zone z, Player p, string text)
    {
        if (p.FusedUntil == 0) return;
        p.FusedUntil = 0;
        z.Broadcast(Cmd.FUSION, FusionState(false, p.CharId), null);
        Restat(z, p);
        if (p.Pet is { } pet && p.Loaded && pet.Status != AutomationIds.PetGoHome) z.ShowPet(p, pet);
        Notice(p, text);
    }

    /// <summary>FUSION: everyone in the zone draws the character fused (kind 1) or back in its own look (0).</summary>
    internal static sbyte[] FusionState(bool fused, int charId)
    {
        var w = new myWriter(5);
        w.writeByte(fused ? 1 : 0);
        w.writeInt(charId);
        return w.getData()!;
    }

    /// <summary>The character's stats after a trait changed, sent to it and the store.</summary>
    private static void Restat(Zone z, Player p)
    {
        p.Stats.Recompute(z.Server.World, p.Race, p.Inventory.Body, refill: false);
        p.Client.Send(Cmd.ME_LOAD_POINT, Wire.MeLoadPoint(p.Stats));
        z.Broadcast(Cmd.SUB_COMMAND, Wire.PlayerLoadHp(p.CharId, p.Stats.Hp, p.Stats.HpFull), p);
        Saved(z.Server, p);
    }

    /// <summary>The pet's potential spent on its stats (the pet tab's raises): priced and checked as the owner's are.</summary>
    private static void RaisePet(Zone z, Player p, int kind, int count)
    {
        if (p.Pet is not { } pet)
        {
            PetRefused(z, p, "PET_POTENTIAL_UP", "no pet", "Bạn chưa có đệ tử.");
            return;
        }
        var s = pet.Stats;
        if (!s.Raise(kind, count))
        {
            PetRefused(z, p, "PET_POTENTIAL_UP of stat " + kind + " x" + count, "not offered or not affordable with " + s.Potential,
                s.RaiseCost(kind, count) is long c ? "Đệ tử chỉ có " + s.Potential + " điểm tiềm năng, cần " + c + "." : "Không thể tăng chỉ số này.");
            return;
        }
        s.Recompute(z.Server.World, pet.Race, pet.Worn, refill: false);
        p.Client.Send(Cmd.PET_STAT_UPDATE, PetBases(pet));
        p.Client.Send(Cmd.PET_INFO, PetDetailsOf(z, pet));
        if (p.FusedUntil != 0) Restat(z, p);
        else Saved(z.Server, p);
    }

    // GET_ITEM kinds that dress and undress the pet.
    internal const int BagToPet = 6, PetToBag = 7;

    /// <summary>
    /// An item moved between the owner's bag and what its pet wears: the rules of wearing apply to the pet (its
    /// race, its own power), a full bag refuses the way back. The pet's stats and look follow at once, and so does
    /// the owner's while fused; bag and pet reach the store in the same save.
    /// </summary>
    internal static void PetItem(Zone z, Player p, int kind, int slot)
    {
        string command = "GET_ITEM " + kind;
        if (p.Pet is not { } pet)
        {
            PetRefused(z, p, command, "no pet", "Bạn chưa có đệ tử.");
            return;
        }
        var o = kind == BagToPet ? p.Inventory.GiveToPet(slot, pet.Worn, pet.Race, pet.Stats.Power) : p.Inventory.TakeFromPet(pet.Worn, slot);
        if (!o.Ok)
        {
            z.Refused(p, command + " slot " + slot, o.Refusal.ToString());
            if (PetItemText(o.Refusal, kind) is { } text) p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage(text));
            return;
        }
        var s = pet.Stats;
        s.Recompute(z.Server.World, pet.Race, pet.Worn, refill: false);
        z.PetLookChanged(pet);
        if (pet.Out) z.Broadcast(Cmd.SUB_COMMAND, Wire.PlayerLoadHp(pet.Id, s.Hp, s.HpFull), null);
        Log.Info("[server] character " + p.CharId + (kind == BagToPet ? " dressed its pet with item " : " took from its pet item ") + o.Item!.Uid + " (template " + o.Item.TemplateId + ")");
        if (p.FusedUntil != 0) p.Stats.Recompute(z.Server.World, p.Race, p.Inventory.Body, refill: false);
        ApplyItems(z.Server, p, o);
        if (p.FusedUntil != 0)
        {
            p.Client.Send(Cmd.ME_LOAD_POINT, Wire.MeLoadPoint(p.Stats));
            z.Broadcast(Cmd.SUB_COMMAND, Wire.PlayerLoadHp(p.CharId, p.Stats.Hp, p.Stats.HpFull), p);
        }
        p.Client.Send(Cmd.PET_INFO, PetDetailsOf(z, pet));
    }

    private static string? PetItemText(ItemRefusal r, int kind) => r switch
    {
        ItemRefusal.NotWearable => "Đệ tử không mặc được vật phẩm này.",
        ItemRefusal.WrongRace => "Vật phẩm này không hợp với tộc của đệ tử.",
        ItemRefusal.PowerTooLow => "Đệ tử chưa đủ sức mạnh để mặc vật phẩm này.",
        ItemRefusal.NoRoom => kind == BagToPet ? "Đệ tử đang mặc đồ ở chỗ đó, hãy lấy ra trước." : "Hành trang đã đầy.",
        _ => null,
    };

    /// <summary>A bean the owner ate feeds its pet as well.</summary>
    private static void PetAteBean(Zone z, Player p, ItemRule rule)
    {
        if (rule.IsConsumable && p.Pet != null) z.FeedPet(p, rule.HealHpPercent, rule.HealKiPercent);
    }
}
