using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>
/// The item commands: moves between bag, body and box, use, throw, split, the list requests, and what every
/// change sends back (the changed lists, money, the new look for the zone) and hands to the store. The session
/// decodes each command and posts it to the zone that owns the character; the operation itself runs there.
/// </summary>
public sealed partial class ClientSession
{
    // The panel's move codes (GET_ITEM kind).
    internal const int BoxToBag = 0, BagToBox = 1, BodyToBox = 3, BagToBody = 4, BodyToBag = 5;

    internal static void RegisterItems(CommandRegistrar t)
    {
        t.Add(Cmd.GET_ITEM, "GET_ITEM", Gate.InGame, static (s, r) =>
        {
            int kind = r.readSByte(), slot = r.readSByte();
            s.OnPlayer("GET_ITEM", (z, p) => GetItem(z, p, kind, slot));
        });
        t.Add(Cmd.USE_ITEM, "USE_ITEM", Gate.InGame, static (s, r) =>
        {
            int action = r.readSByte(), where = r.readSByte(), slot = r.readSByte();
            short template = slot == -1 ? r.readShort() : (short)-1;
            s.OnPlayer("USE_ITEM", (z, p) => UseItem(z, p, action, where, slot, template));
        });
        t.Add(CommandFamily.NotMap, Cmd.ITEM_SPLIT, "ITEM_SPLIT", Gate.InGame, static (s, r) =>
        {
            int slot = r.readSByte(), quantity = r.readInt();
            s.OnPlayer("ITEM_SPLIT", (z, p) => Run(z, p, "ITEM_SPLIT", p.Inventory.Split(slot, quantity), Place.Bag));
        });
        t.Add(Cmd.ME_THROW, "ME_THROW", Gate.InGame, static (s, r) =>
        {
            int slot = r.readSByte();
            s.OnPlayer("ME_THROW", (z, p) => ThrowItem(z, p, Place.Bag, slot));
        });
        t.Add(Cmd.BAG, "BAG", Gate.InGame, static (s, r) => s.ListRequest(Place.Bag, r.readSByte()));
        t.Add(Cmd.BODY, "BODY", Gate.InGame, static (s, r) => s.ListRequest(Place.Body, r.readSByte()));
        t.Add(Cmd.BOX, "BOX", Gate.InGame, static (s, r) => s.ListRequest(Place.Box, r.readSByte()));
    }

    private void ListRequest(Place place, int action) => OnPlayer(place.ToString().ToUpperInvariant(), (z, p) => SendList(z, p, place, action));

    /// <summary>How long an entering character waits for the session it is taken over from to save it.</summary>
    internal static readonly TimeSpan TakeOverWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Reads the character for play: its stored inventory, or the starting kit the first time. Null (after telling
    /// the player) when the character is still held by an ending session.
    /// </summary>
    private (Inventory Inv, StoredCharacter Stored)? LoadForPlay(CharacterRow row)
    {
        var store = _server.Store;
        var sc = store.Acquire(row.Id, TakeOverWait);
        if (sc == null)
        {
            Log.Warn("[server] connection " + _conn.Id + ": character " + row.Id + " is still held by another session");
            Refuse(Texts.Busy);
            return null;
        }
        return (BuildInventory(_server, sc), sc);
    }

    /// <summary>A stored character's inventory, with the starting kit when it never had it.</summary>
    internal static Inventory BuildInventory(GameServer server, StoredCharacter sc)
    {
        var db = server.Store.Database;
        int id = sc.Row.Id;
        var inv = new Inventory(server.World.ItemRules, db.NewItemUid);
        if (!inv.Load(sc, why => Log.Error("[server] character " + id + ": " + why))) Log.Error("[server] character " + id + ": some items were not loaded");
        if (!sc.KitGiven && server.World.StarterKit is { } kit)
        {
            var (body, bag) = kit(sc.Row.Gender);
            for (int i = 0; i < body.Length && i < inv.Body.Count; i++)
                if (body[i] is { } b) inv.Restore(Place.Body, i, ToItem(b, db.NewItemUid()));
            foreach (var b in bag)
                if (b != null) inv.Add(b.TemplateId, b.Quantity, b.Options);
        }
        return inv;
    }

    private static InventoryItem ToItem(ItemStack s, long uid) => new(uid, s.TemplateId, s.Quantity, s.Options, s.Info, s.Content);

    /// <summary>The part a worn item shows (-1: the race's default).</summary>
    internal static short WornPart(ServerWorld world, Inventory inv, int slot) =>
        slot < inv.Body.Count && inv.Body[slot] is { } it ? world.ItemRules.Get(it.TemplateId)?.Part ?? -1 : (short)-1;

    /// <summary>Why the ground item could not go into the bag, or None.</summary>
    internal static ItemRefusal CanPick(Player p, short templateId) => p.Inventory.CanAdd(templateId, 1);

    /// <summary>Puts a picked ground item into the bag (money into the wallet) and tells the picker.</summary>
    internal static bool PutPicked(GameServer server, Player p, short groundId, short templateId, int quantity)
    {
        var rule = p.Inventory.Catalog.Get(templateId);
        var o = p.Inventory.Add(templateId, quantity);
        if (!o.Ok)
        {
            // Checked just before on the same loop, so only a template the rules do not know gets here.
            Log.Error("[server] character " + p.CharId + ": picked ground item " + groundId + " (template " + templateId + ") not stored: " + o.Refusal);
            return false;
        }
        p.Client.Send(Cmd.ITEMMAP_MYPICK, ItemMessages.MyPick(groundId, quantity, rule is { IsMoney: true } ? quantity : null));
        ApplyItems(server, p, o);
        return true;
    }

    /// <summary>A walking character's place reaches the store about once a second, not once a step.</summary>
    internal static void SavePlaceSoon(GameServer server, Player p)
    {
        long now = Environment.TickCount64;
        if (now - p.PlaceSavedAt < 1000) return;
        p.PlaceSavedAt = now;
        Saved(server, p);
    }

    /// <summary>Hands the character's present state to the store (written with the next batch).</summary>
    internal static void Saved(GameServer server, Player p) => server.Store.Changed(p.SaveAt(p.MapId, p.X, p.Y));

    /// <summary>Sends what an operation changed, tells the zone about a new look (and the player its new stats), and saves.</summary>
    internal static void ApplyItems(GameServer server, Player p, ItemOutcome o)
    {
        if (o.Changed == Changed.None) return;
        var inv = p.Inventory;
        if ((o.Changed & Changed.Body) != 0)
        {
            p.Client.Send(Cmd.BODY, ItemMessages.List(Place.Body, inv, p.View.Head));
            short body = WornPart(server.World, inv, Sen.Content.Items.Ao), leg = WornPart(server.World, inv, Sen.Content.Items.Quan);
            if (body != p.View.Body)
            {
                p.View.Body = body;
                p.Zone?.Broadcast(Cmd.SUB_COMMAND, ItemMessages.PlayerPart(Cmd.PLAYER_LOAD_AO, p.CharId, p.Stats.Hp, p.Stats.HpFull, body), null);
            }
            if (leg != p.View.Leg)
            {
                p.View.Leg = leg;
                p.Zone?.Broadcast(Cmd.SUB_COMMAND, ItemMessages.PlayerPart(Cmd.PLAYER_LOAD_QUAN, p.CharId, p.Stats.Hp, p.Stats.HpFull, leg), null);
            }
            // What is worn adds to the stats.
            p.Stats.Recompute(server.World, p.Race, inv.Body, refill: false);
            p.Client.Send(Cmd.ME_LOAD_POINT, Wire.MeLoadPoint(p.Stats));
        }
        if ((o.Changed & Changed.Bag) != 0) p.Client.Send(Cmd.BAG, ItemMessages.List(Place.Bag, inv, p.View.Head));
        if ((o.Changed & Changed.Box) != 0) p.Client.Send(Cmd.BOX, ItemMessages.List(Place.Box, inv, p.View.Head));
        if ((o.Changed & Changed.Money) != 0) p.Client.Send(Cmd.SUB_COMMAND, ItemMessages.MeLoadInfo(inv, p.Stats.Hp, p.Stats.Mp));
        Saved(server, p);
    }

    /// <summary>A refused operation: a log line, and a dialog when the player can do something about it.</summary>
    internal static void Refused(Zone z, Player p, string command, ItemRefusal r, Place target)
    {
        z.Refused(p, command, r.ToString());
        if (ItemTexts.For(r, target) is { } text) p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage(text));
    }

    private static void Run(Zone z, Player p, string command, ItemOutcome o, Place target)
    {
        if (o.Ok) ApplyItems(z.Server, p, o);
        else Refused(z, p, command, o.Refusal, target);
    }

    private static void GetItem(Zone z, Player p, int kind, int slot)
    {
        var inv = p.Inventory;
        if (kind is BoxToBag or BagToBox or BodyToBox && !ChestInReach(z, p))
        {
            z.Refused(p, "GET_ITEM", "move kind " + kind + " with no chest open within reach");
            p.Client.Send(Cmd.DIALOG_MESSAGE, Wire.DialogMessage(ItemTexts.ChestFar));
            return;
        }
        switch (kind)
        {
            case BoxToBag: Run(z, p, "GET_ITEM", inv.Move(Place.Box, slot, Place.Bag), Place.Bag); return;
            case BagToBox: Run(z, p, "GET_ITEM", inv.Move(Place.Bag, slot, Place.Box), Place.Box); return;
            case BodyToBox: Run(z, p, "GET_ITEM", inv.Move(Place.Body, slot, Place.Box), Place.Box); return;
            case BagToBody: Run(z, p, "GET_ITEM", inv.Wear(slot, p.Race, p.Stats.Power), Place.Body); return;
            case BodyToBag: Run(z, p, "GET_ITEM", inv.Move(Place.Body, slot, Place.Bag), Place.Bag); return;
            case BagToPet or PetToBag: PetItem(z, p, kind, slot); return;
            default:
                // The second companion's moves: there is no second companion.
                z.Refused(p, "GET_ITEM", "move kind " + kind);
                return;
        }
    }

    // USE_ITEM actions: use, ask to throw, throw (confirmed; 3 is the same for an equipped item).
    private const int UseAction = 0, AskThrow = 1, ThrowConfirmed = 2, ThrowConfirmedWorn = 3;

    private static void UseItem(Zone z, Player p, int action, int where, int slot, short template)
    {
        var inv = p.Inventory;
        if (where is < 0 or > 2)
        {
            z.Refused(p, "USE_ITEM", "place " + where);
            return;
        }
        var place = (Place)where;
        switch (action)
        {
            case UseAction:
            {
                if (place != Place.Bag)
                {
                    Refused(z, p, "USE_ITEM", ItemRefusal.NotUsable, place);
                    return;
                }
                if (p.Stats.IsDead)
                {
                    z.Refused(p, "USE_ITEM", "dead");
                    return;
                }
                if (IsCapsule(p, slot, template))
                {
                    OfferCapsule(z, p, slot, template);
                    return;
                }
                if (UseOwnItem(z, p, slot, template)) return;
                var o = slot == -1 ? inv.UseTemplate(template) : inv.Use(slot);
                if (!o.Ok)
                {
                    Refused(z, p, "USE_ITEM", o.Refusal, place);
                    return;
                }
                ApplyItems(z.Server, p, o);
                Heal(z, p, inv.Catalog.Get(o.Item!.TemplateId)!);
                PetAteBean(z, p, inv.Catalog.Get(o.Item!.TemplateId)!);
                return;
            }
            case AskThrow:
            {
                var items = inv.Of(place);
                if (slot < 0 || slot >= items.Count || items[slot] is not { } it)
                {
                    z.Refused(p, "USE_ITEM", "nothing to throw at " + place + " " + slot);
                    return;
                }
                var name = inv.Catalog.Get(it.TemplateId)?.Name ?? "vật phẩm này";
                p.ThrowAsked = (place, slot, it.Uid);
                p.Client.Send(Cmd.USE_ITEM, ItemMessages.Question(ThrowConfirmed, place, slot, ItemTexts.ThrowQuestion(name)));
                return;
            }
            case ThrowConfirmed:
            case ThrowConfirmedWorn:
            {
                // Only what the question was about: the slot may hold something else by the time "yes" arrives.
                var asked = p.ThrowAsked;
                p.ThrowAsked = null;
                var items = inv.Of(place);
                if (asked is not { } a || a.Place != place || a.Slot != slot || slot < 0 || slot >= items.Count || items[slot]?.Uid != a.Uid)
                {
                    z.Refused(p, "USE_ITEM", "throw not asked for " + place + " " + slot);
                    return;
                }
                ThrowItem(z, p, place, slot);
                return;
            }
            default:
                z.Refused(p, "USE_ITEM", "action " + action);
                return;
        }
    }

    /// <summary>A healing item: HP and KI rise by its percentages of their maximum.</summary>
    private static void Heal(Zone z, Player p, ItemRule rule)
    {
        var s = p.Stats;
        if (rule.HealHpPercent > 0)
        {
            s.Hp = Math.Min(s.HpFull, s.Hp + s.HpFull * rule.HealHpPercent / 100);
            p.Client.Send(Cmd.SUB_COMMAND, ItemMessages.MeLoadStat(Cmd.ME_LOAD_HP, s.Hp));
            z.Broadcast(Cmd.SUB_COMMAND, Wire.PlayerLoadHp(p.CharId, s.Hp, s.HpFull), p);
        }
        if (rule.HealKiPercent > 0)
        {
            s.Mp = Math.Min(s.MpFull, s.Mp + s.MpFull * rule.HealKiPercent / 100);
            p.Client.Send(Cmd.SUB_COMMAND, ItemMessages.MeLoadStat(Cmd.ME_LOAD_MP, s.Mp));
        }
    }

    private static void ThrowItem(Zone z, Player p, Place place, int slot)
    {
        var o = p.Inventory.Throw(place, slot);
        if (!o.Ok)
        {
            Refused(z, p, "THROW", o.Refusal, place);
            return;
        }
        Log.Info("[server] character " + p.CharId + " threw away item " + o.Item!.Uid + " (template " + o.Item.TemplateId + " x" + o.Item.Quantity + ")");
        ApplyItems(z.Server, p, o);
    }

    private static void SendList(Zone z, Player p, Place place, int action)
    {
        if (action != 0)
        {
            z.Refused(p, ItemMessages.Command(place) == Cmd.BAG ? "BAG" : place.ToString().ToUpperInvariant(), "action " + action);
            return;
        }
        p.Client.Send(ItemMessages.Command(place), ItemMessages.List(place, p.Inventory, p.View.Head));
    }
}
