using Sen.Content;

namespace Sen.Server;

/// <summary>
/// A character's pet. It belongs to its owner (and moves with it from zone to zone); while it is out, the zone the
/// owner is in shows it as a character whose id is the owner's id negated, walks it and fights with it on its loop.
/// Its stats are those of a character of its race at its own level, at <see cref="Pets.StatShare"/> percent.
/// </summary>
internal sealed class Pet
{
    public Pet(int ownerId, int race, string name, int status)
    {
        OwnerId = ownerId;
        Race = race;
        Name = name;
        Status = status;
        Stats.Trait = Share;
        (Head, Body, Leg) = Pets.Look(race);
    }

    public int OwnerId { get; }
    public int Id => -OwnerId;
    public int Race { get; }
    public string Name { get; }
    public short Head { get; }
    /// <summary>The outfit it shows: its race's pet outfit, or the parts of the shirt and trousers it wears.</summary>
    public short Body { get; private set; }
    public short Leg { get; private set; }
    public LiveStats Stats { get; } = new();

    /// <summary>What it wears, slot by slot as a character's body (its owner moves items in and out of it).</summary>
    public InventoryItem?[] Worn { get; } = new InventoryItem?[Inventory.DefaultBodySlots];

    /// <summary>The standing order (one of the PET_STATUS orders: follow, protect, attack or go home).</summary>
    public int Status { get; set; }

    public double X { get; set; }
    public double Y { get; set; }

    /// <summary>Shown in its owner's zone right now.</summary>
    public bool Out { get; set; }

    /// <summary>The monster it fights (index), or -1.</summary>
    public int Target { get; set; } = -1;

    public int SentX { get; set; }
    public int SentY { get; set; }
    public long NextSendAt { get; set; }
    public long NextAttackAt { get; set; }
    public long DiedAt { get; set; }
    public long NextRegenAt { get; set; }
    public long LastCombatAt { get; set; } = long.MinValue / 2;

    public bool IsDead => Stats.IsDead;

    private static StatBonus Share(LiveStats s)
    {
        const int cut = 100 - Pets.StatShare;
        return new StatBonus(-s.DamageBase * cut / 100, -s.DefenceBase * cut / 100, -s.HpBase * cut / 100, -s.MpBase * cut / 100, 0);
    }

    /// <summary>What the others see of it.</summary>
    public PlayerView View() => new()
    {
        CharId = Id,
        Name = Name,
        Gender = Race,
        Head = Head,
        Body = Body,
        Leg = Leg,
        Hp = Stats.Hp,
        HpFull = Stats.HpFull,
        Power = Stats.Power,
        X = (int)X,
        Y = (int)Y,
    };

    /// <summary>Takes the look of what it wears; true when the outfit changed.</summary>
    public bool RefreshLook(ServerWorld world)
    {
        var (_, body, leg) = Pets.Look(Race);
        short Part(int slot, short bare) =>
            Worn[slot] is { } it && world.ItemRules.Get(it.TemplateId)?.Part is short part and >= 0 ? part : bare;
        short b = Part(Items.Ao, body), l = Part(Items.Quan, leg);
        if (b == Body && l == Leg) return false;
        (Body, Leg) = (b, l);
        return true;
    }

    public PetSave ToSave()
    {
        var worn = new List<(int, InventoryItem)>();
        for (int i = 0; i < Worn.Length; i++)
            if (Worn[i] is { } it) worn.Add((i, it));
        return new(Name, Status, Stats.ToStored()) { Worn = worn };
    }

    /// <summary>A new pet, or one read back from the store (its worn items under new uids).</summary>
    public static Pet From(ServerWorld world, int ownerId, int race, PetSave? saved, Func<long> newUid)
    {
        var pet = new Pet(ownerId, race, saved?.Name ?? Pets.Name, saved?.Status ?? Sen.Client.AutomationIds.PetProtect);
        foreach (var (slot, it) in saved?.Worn ?? [])
        {
            // A slot that no longer exists, or an item the rules no longer know, is left out and reported.
            if (slot < 0 || slot >= pet.Worn.Length || pet.Worn[slot] != null || world.ItemRules.Get(it.TemplateId) == null)
            {
                Sen.Client.Platform.Log.Error("[server] pet of character " + ownerId + ": worn item template " + it.TemplateId + " in slot " + slot + " not restored");
                continue;
            }
            pet.Worn[slot] = it with { Uid = newUid() };
        }
        pet.Stats.FromStored(saved?.Stats ?? new CharacterStats(), world, race, pet.Worn);
        pet.RefreshLook(world);
        return pet;
    }
}
