using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>
/// The item commands: moves between bag, body and box, use, throw, split, the list requests, and what every
/// change sends back (the changed lists, money, the new look for the zone) and hands to the store.
/// </summary>
public sealed partial class ClientSession
{
    // The panel's move codes (GET_ITEM kind).
    internal const int BoxToBag = 0, BagToBox = 1, BodyToBox = 3, BagToBody = 4, BodyToBag = 5;

    internal static void RegisterItems(CommandRegistrar t)
    {
        t.Add(Cmd.GET_ITEM, "GET_ITEM", Gate.InGame, static (s, r) => s.GetItem(r.readSByte(), r.readSByte()));
        t.Add(Cmd.USE_ITEM, "USE_ITEM", Gate.InGame, static (s, r) =>
        {
            int action = r.readSByte(), where = r.readSByte(), slot = r.readSByte();
            short template = slot == -1 ? r.readShort() : (short)-1;
            s.UseItem(action, where, slot, template);
        });
        t.Add(CommandFamily.NotMap, Cmd.ITEM_SPLIT, "ITEM_SPLIT", Gate.InGame, static (s, r) => s.SplitItem(r.readSByte(), r.readInt()));
        t.Add(Cmd.ME_THROW, "ME_THROW", Gate.InGame, static (s, r) => s.ThrowItem(Place.Bag, r.readSByte()));
        t.Add(Cmd.BAG, "BAG", Gate.InGame, static (s, r) => s.SendList(Place.Bag, r.readSByte()));
        t.Add(Cmd.BODY, "BODY", Gate.InGame, static (s, r) => s.SendList(Place.Body, r.readSByte()));
        t.Add(Cmd.BOX, "BOX", Gate.InGame, static (s, r) => s.SendList(Place.Box, r.readSByte()));
    }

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
    private short WornPart(Inventory inv, int slot) =>
        slot < inv.Body.Count && inv.Body[slot] is { } it ? _server.World.ItemRules.Get(it.TemplateId)?.Part ?? -1 : (short)-1;

    /// <summary>Whether the ground item would fit (a full bag leaves it lying, and says so).</summary>
    private bool CanPick(Player p, short id, Zone zone)
    {
        var it = zone.Ground.Snapshot(Environment.TickCount64).Find(g => g.Id == id);
        if (it == null) return true;   // gone or never there: the take below refuses it
        var why = p.Inventory.CanAdd(it.TemplateId, 1);
        if (why == ItemRefusal.None) return true;
        Refused("ITEMMAP_MYPICK", why, Place.Bag);
        return false;
    }

    /// <summary>Puts a picked ground item into the bag (money into the wallet) and tells the picker.</summary>
    private bool PutPicked(Player p, short groundId, short templateId, int quantity)
    {
        var rule = p.Inventory.Catalog.Get(templateId);
        var o = p.Inventory.Add(templateId, quantity);
        if (!o.Ok)
        {
            // Checked just before under the same lock, so only a template the rules do not know gets here.
            Log.Error("[server] character " + p.Row.Id + ": picked ground item " + groundId + " (template " + templateId + ") not stored: " + o.Refusal);
            return false;
        }
        Send(Cmd.ITEMMAP_MYPICK, ItemMessages.MyPick(groundId, quantity, rule is { IsMoney: true } ? quantity : null));
        Apply(p, o);
        return true;
    }

    private CharacterSave SaveOf(Player p, int mapId, int x, int y) =>
        new(p.Row.Id, mapId, x, y, p.Stats with { Power = p.View.Power, Hp = p.View.Hp }, p.Skills, p.Inventory.Snapshot());

    private long _positionSavedAt;

    /// <summary>A walking character's place reaches the store about once a second, not once a step.</summary>
    private void SavePositionSoon(Player p)
    {
        long now = Environment.TickCount64;
        if (now - _positionSavedAt < 1000) return;
        _positionSavedAt = now;
        Saved(p);
    }

    /// <summary>Hands the character's present state to the store (written with the next batch).</summary>
    private void Saved(Player p) => _server.Store.Changed(SaveOf(p, p.MapId, p.View.X, p.View.Y));

    /// <summary>The character is about to stand at another place: the store learns it with the rest of its state.</summary>
    private void SavePlace(int mapId, int x, int y)
    {
        if (_player is { } p) _server.Store.Changed(SaveOf(p, mapId, x, y));
    }

    /// <summary>The last save of a character leaving play; the store releases it for the next session.</summary>
    private void SaveOnLogout(Player p)
    {
        try
        {
            _server.Store.Logout(SaveOf(p, p.MapId, p.View.X, p.View.Y));
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException or InvalidOperationException)
        {
            Log.Error("[server] character " + p.Row.Id + " not saved at logout: " + e.Message);
        }
    }

    /// <summary>Sends what an operation changed, tells the zone about a new look, and saves.</summary>
    internal void Apply(Player p, ItemOutcome o)
    {
        if (o.Changed == Changed.None) return;
        var inv = p.Inventory;
        if ((o.Changed & Changed.Body) != 0)
        {
            Send(Cmd.BODY, ItemMessages.List(Place.Body, inv, p.View.Head));
            short body = WornPart(inv, Sen.Content.Items.Ao), leg = WornPart(inv, Sen.Content.Items.Quan);
            if (body != p.View.Body)
            {
                p.View.Body = body;
                p.Zone?.Broadcast(Cmd.SUB_COMMAND, ItemMessages.PlayerPart(Cmd.PLAYER_LOAD_AO, p.View.CharId, p.View.Hp, p.View.HpFull, body), null);
            }
            if (leg != p.View.Leg)
            {
                p.View.Leg = leg;
                p.Zone?.Broadcast(Cmd.SUB_COMMAND, ItemMessages.PlayerPart(Cmd.PLAYER_LOAD_QUAN, p.View.CharId, p.View.Hp, p.View.HpFull, leg), null);
            }
        }
        if ((o.Changed & Changed.Bag) != 0) Send(Cmd.BAG, ItemMessages.List(Place.Bag, inv, p.View.Head));
        if ((o.Changed & Changed.Box) != 0) Send(Cmd.BOX, ItemMessages.List(Place.Box, inv, p.View.Head));
        if ((o.Changed & Changed.Money) != 0) Send(Cmd.SUB_COMMAND, ItemMessages.MeLoadInfo(inv, p.View.Hp, p.Stats.Ki < 0 ? 100 : p.Stats.Ki));
        Saved(p);
    }

    /// <summary>A refused operation: a log line, and a dialog when the player can do something about it.</summary>
    private void Refused(string command, ItemRefusal r, Place target)
    {
        RefuseCommand(command, r.ToString());
        if (ItemTexts.For(r, target) is { } text) Refuse(text);
    }

    private void Run(string command, ItemOutcome o, Place target)
    {
        var p = InGame();
        if (o.Ok) Apply(p, o);
        else Refused(command, o.Refusal, target);
    }

    private void GetItem(int kind, int slot)
    {
        var p = InGame();
        var inv = p.Inventory;
        switch (kind)
        {
            case BoxToBag: Run("GET_ITEM", inv.Move(Place.Box, slot, Place.Bag), Place.Bag); return;
            case BagToBox: Run("GET_ITEM", inv.Move(Place.Bag, slot, Place.Box), Place.Box); return;
            case BodyToBox: Run("GET_ITEM", inv.Move(Place.Body, slot, Place.Box), Place.Box); return;
            case BagToBody: Run("GET_ITEM", inv.Wear(slot, p.Row.Gender, p.View.Power), Place.Body); return;
            case BodyToBag: Run("GET_ITEM", inv.Move(Place.Body, slot, Place.Bag), Place.Bag); return;
            default:
                // The companion moves: there is no companion yet.
                RefuseCommand("GET_ITEM", "move kind " + kind);
                return;
        }
    }

    private (Place Place, int Slot, long Uid)? _throwAsked;

    // USE_ITEM actions: use, ask to throw, throw (confirmed; 3 is the same for an equipped item).
    private const int UseAction = 0, AskThrow = 1, ThrowConfirmed = 2, ThrowConfirmedWorn = 3;

    private void UseItem(int action, int where, int slot, short template)
    {
        var p = InGame();
        var inv = p.Inventory;
        if (where is < 0 or > 2)
        {
            RefuseCommand("USE_ITEM", "place " + where);
            return;
        }
        var place = (Place)where;
        switch (action)
        {
            case UseAction:
            {
                if (place != Place.Bag)
                {
                    Refused("USE_ITEM", ItemRefusal.NotUsable, place);
                    return;
                }
                var o = slot == -1 ? inv.UseTemplate(template) : inv.Use(slot);
                if (!o.Ok)
                {
                    Refused("USE_ITEM", o.Refusal, place);
                    return;
                }
                Apply(p, o);
                Heal(p, inv.Catalog.Get(o.Item!.TemplateId)!);
                return;
            }
            case AskThrow:
            {
                var items = inv.Of(place);
                if (slot < 0 || slot >= items.Count || items[slot] is not { } it)
                {
                    RefuseCommand("USE_ITEM", "nothing to throw at " + place + " " + slot);
                    return;
                }
                var name = inv.Catalog.Get(it.TemplateId)?.Name ?? "vật phẩm này";
                _throwAsked = (place, slot, it.Uid);
                Send(Cmd.USE_ITEM, ItemMessages.Question(ThrowConfirmed, place, slot, ItemTexts.ThrowQuestion(name)));
                return;
            }
            case ThrowConfirmed:
            case ThrowConfirmedWorn:
            {
                // Only what the question was about: the slot may hold something else by the time "yes" arrives.
                var asked = _throwAsked;
                _throwAsked = null;
                var items = inv.Of(place);
                if (asked is not { } a || a.Place != place || a.Slot != slot || slot < 0 || slot >= items.Count || items[slot]?.Uid != a.Uid)
                {
                    RefuseCommand("USE_ITEM", "throw not asked for " + place + " " + slot);
                    return;
                }
                ThrowItem(place, slot);
                return;
            }
            default:
                RefuseCommand("USE_ITEM", "action " + action);
                return;
        }
    }

    /// <summary>A healing item: HP and KI rise by its percentages of their maximum.</summary>
    private void Heal(Player p, ItemRule rule)
    {
        if (rule.HealHpPercent > 0 && p.View.HpFull > 0)
        {
            p.View.Hp = Math.Min(p.View.HpFull, p.View.Hp + p.View.HpFull * rule.HealHpPercent / 100);
            Send(Cmd.SUB_COMMAND, ItemMessages.MeLoadStat(Cmd.ME_LOAD_HP, p.View.Hp));
        }
        if (rule.HealKiPercent > 0)
        {
            long full = p.Stats.KiBase > 0 ? p.Stats.KiBase : 100;
            long ki = p.Stats.Ki < 0 ? full : p.Stats.Ki;
            p.Stats = p.Stats with { Ki = Math.Min(full, ki + full * rule.HealKiPercent / 100) };
            Send(Cmd.SUB_COMMAND, ItemMessages.MeLoadStat(Cmd.ME_LOAD_MP, p.Stats.Ki));
        }
    }

    private void ThrowItem(Place place, int slot)
    {
        var p = InGame();
        var o = p.Inventory.Throw(place, slot);
        if (!o.Ok)
        {
            Refused("THROW", o.Refusal, place);
            return;
        }
        Log.Info("[server] character " + p.Row.Id + " threw away item " + o.Item!.Uid + " (template " + o.Item.TemplateId + " x" + o.Item.Quantity + ")");
        Apply(p, o);
    }

    private void SplitItem(int slot, int quantity) => Run("ITEM_SPLIT", InGame().Inventory.Split(slot, quantity), Place.Bag);

    private void SendList(Place place, int action)
    {
        var p = InGame();
        if (action != 0)
        {
            RefuseCommand(ItemMessages.Command(place) == Cmd.BAG ? "BAG" : place.ToString().ToUpperInvariant(), "action " + action);
            return;
        }
        Send(ItemMessages.Command(place), ItemMessages.List(place, p.Inventory, p.View.Head));
    }
}
