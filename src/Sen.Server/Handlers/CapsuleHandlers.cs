using Sen.Client;
using Sen.Client.Platform;

namespace Sen.Server;

/// <summary>
/// Teleport capsules: using one offers the transport list (home, the planets' villages, and back to where the
/// last capsule was used); choosing a row takes the character there. The plain capsule is spent on the trip, the
/// golden one is kept. The list is the server's own: a row index from the client only picks from it.
/// </summary>
public sealed partial class ClientSession
{
    internal const short CapsuleNormal = Sen.Content.Items.CapsuleNormal, CapsuleVip = Sen.Content.Items.CapsuleVip;

    internal static void RegisterCapsules(CommandRegistrar t)
    {
        t.Add(Cmd.MAP_TRASPORT, "MAP_TRASPORT", Gate.InGame, static (s, r) =>
        {
            int row = r.readSByte();
            s.OnPlayer("MAP_TRASPORT", (z, p) => TakeCapsule(z, p, row));
        });
    }

    /// <summary>The capsule at the bag slot (or the first of the template when the slot is −1), or null.</summary>
    internal static bool IsCapsule(Player p, int slot, short template)
    {
        var bag = p.Inventory.Of(Place.Bag);
        short t = slot >= 0 && slot < bag.Count ? bag[slot]?.TemplateId ?? -1 : template;
        return t is CapsuleNormal or CapsuleVip;
    }

    /// <summary>Offers the destinations of the capsule the player used.</summary>
    internal static void OfferCapsule(Zone z, Player p, int slot, short template)
    {
        var bag = p.Inventory.Of(Place.Bag);
        int at = slot;
        if (at < 0 || at >= bag.Count || bag[at] is not { } it || it.TemplateId is not (CapsuleNormal or CapsuleVip))
        {
            at = -1;
            for (int i = 0; i < bag.Count; i++)
                if (bag[i] is { } b && b.TemplateId == template) { at = i; break; }
        }
        if (at < 0)
        {
            z.Refused(p, "USE_ITEM", "no capsule in the bag");
            return;
        }
        var world = z.Server.World;
        var rows = new List<(string Name, string Planet, int Map)>();
        void Add(string name, int map)
        {
            if (world.Map(map) is { } m && map != p.MapId && rows.All(r => r.Map != map))
                rows.Add((name, PlanetName(m.PlanetId), map));
        }
        int race = Math.Clamp(p.Race, 0, 2);
        Add("Về nhà", Sen.Content.MapGraph.HomeOf(race));
        Add("Trạm tàu vũ trụ", Sen.Content.MapGraph.StationOf(race));
        foreach (int village in new[] { 0, 7, 14 })
            if (world.Map(village) is { } v) Add(v.Name, village);
        if (p.CapsuleReturn is int back && world.Map(back) is { } bm) Add("Về chỗ cũ: " + bm.Name, back);
        p.CapsuleOffer = (rows.Select(r => r.Map).ToArray(), bag[at]!.Uid);
        var w = new Message(Cmd.MAP_TRASPORT).writer();
        w.writeByte(rows.Count);
        foreach (var (name, planet, _) in rows)
        {
            w.writeUTF(name);
            w.writeUTF(planet);
        }
        p.Client.Send(Cmd.MAP_TRASPORT, w.getData());
    }

    private static string PlanetName(int planet) => planet switch { 1 => "Lam Tinh", 2 => "Hỏa Tinh", _ => "Trái Đất" };

    private static void TakeCapsule(Zone z, Player p, int row)
    {
        if (p.CapsuleOffer is not var (maps, uid) || row < 0 || row >= maps.Length)
        {
            z.Refused(p, "MAP_TRASPORT", "row " + row + " of no capsule list");
            return;
        }
        p.CapsuleOffer = null;
        if (p.Stats.IsDead)
        {
            z.Refused(p, "MAP_TRASPORT", "dead");
            return;
        }
        var bag = p.Inventory.Of(Place.Bag);
        int at = -1;
        for (int i = 0; i < bag.Count; i++)
            if (bag[i]?.Uid == uid) { at = i; break; }
        if (at < 0)
        {
            z.Refused(p, "MAP_TRASPORT", "the capsule left the bag");
            return;
        }
        var target = z.Server.World.Map(maps[row]);
        if (target == null) return;
        if (bag[at]!.TemplateId == CapsuleNormal)
        {
            var o = p.Inventory.Remove(Place.Bag, at, 1);
            if (!o.Ok)
            {
                z.Refused(p, "MAP_TRASPORT", "capsule not spent: " + o.Refusal);
                return;
            }
            ApplyItems(z.Server, p, o);
        }
        p.CapsuleReturn = p.MapId;
        z.SendToMap(p, target, target.SpawnX, target.SpawnY);
    }
}
