/*
 * Shows a character's intrinsic ability and sells new rolls of it. OpenIntrinsic sends the ability
 * list and the current text, then offers a menu; its two paid entries lead to AskReroll, which
 * offers a confirmation, and that leads to Reroll. The gems flag is carried through the menu
 * callbacks and decides both the currency and the kind of roll. Nothing is charged until Reroll,
 * which checks the wallet again, pays, rolls, stores the ability and only then updates the client.
 */
using Sen.Client;
using Sen.Client.Platform;
using Sen.Content;

namespace Sen.Server;

/// <summary>
/// Intrinsic abilities (SPEACIAL_SKILL). Request 0 shows the list of abilities, the character's own and the
/// intrinsic menu (a voice that stands in no map, so it is answered anywhere): a new roll for gold, or a better one
/// for gems, each confirmed once more. The money and the new ability change together and are saved with the
/// character; the new text goes back as SPEACIAL_SKILL kind 0.
/// </summary>
public sealed partial class ClientSession
{
    // SPEACIAL_SKILL kinds to the client: my ability, the list of abilities.
    private const int IntrinsicMine = 0, IntrinsicList = 1;

    /// <summary>
    /// One instance serves all players, so nothing about a single player may be stored on it.
    /// </summary>
    private static readonly ServerNpc IntrinsicVoice = new(AutomationIds.IntrinsicNpc, 0, 0,
        (short)Npcs.All[AutomationIds.IntrinsicNpc].HeadId) { Anywhere = true };

    /// <summary>The dice of a new ability (tests replace it to choose the roll).</summary>
    internal static Func<bool, (int Id, int Value)> IntrinsicRoll = better => Intrinsics.Roll(Random.Shared, better);

    internal static void RegisterIntrinsic(CommandRegistrar t) =>
        t.Add(Cmd.SPEACIAL_SKILL, "SPEACIAL_SKILL", Gate.InGame, static (s, r) =>
        {
            // Read here, so the callback given to OnPlayer needs no reader.
            int index = r.readSByte();
            s.OnPlayer("SPEACIAL_SKILL", (z, p) => OpenIntrinsic(z, p, index));
        });

    /// <summary>What an ability at <paramref name="value"/> adds to stats worked out from <paramref name="s"/>'s bases.</summary>
    internal static StatBonus IntrinsicBonus(int id, int value, LiveStats s) => Intrinsics.Get(id)?.Effect switch
    {
        IntrinsicEffect.DamagePercent => new StatBonus(s.DamageBase * value / 100, 0, 0, 0, 0),
        IntrinsicEffect.HpPercent => new StatBonus(0, 0, s.HpBase * value / 100, 0, 0),
        IntrinsicEffect.KiPercent => new StatBonus(0, 0, 0, s.MpBase * value / 100, 0),
        IntrinsicEffect.DefencePercent => new StatBonus(0, s.DefenceBase * value / 100, 0, 0, 0),
        IntrinsicEffect.Critical => new StatBonus(0, 0, 0, 0, value),
        _ => default,
    };

    /// <summary>
    /// Falls back to the "no ability" text when the stored id matches no known ability.
    /// </summary>
    private static string TextOf(Player p) => Intrinsics.Get(p.IntrinsicId)?.Text(p.IntrinsicValue) ?? "Chưa có nội tại";

    private static sbyte[] IntrinsicText(Player p)
    {
        var w = new myWriter(64);
        w.writeByte(IntrinsicMine);
        w.writeShort(Intrinsics.Picture);
        w.writeUTF(TextOf(p));
        return w.getData()!;
    }

    private static sbyte[] IntrinsicListMessage()
    {
        var w = new myWriter(512);
        w.writeByte(IntrinsicList);
        w.writeByte(1);
        w.writeUTF(Intrinsics.TabTitle);
        // The count must match the entries that follow: one picture and one range text for each
        // ability, in the order of Intrinsics.All.
        w.writeByte(Intrinsics.All.Count);
        foreach (var d in Intrinsics.All)
        {
            w.writeShort(Intrinsics.Picture);
            w.writeUTF(d.RangeText);
        }
        return w.getData()!;
    }

    /// <summary>
    /// Request 0 is the only one accepted. Rolling is not a request of its own here; it is reached
    /// through the menu callbacks.
    /// </summary>
    private static void OpenIntrinsic(Zone z, Player p, int index)
    {
        if (index != 0)
        {
            z.Refused(p, "SPEACIAL_SKILL " + index, "no such request");
            return;
        }
        p.Client.Send(Cmd.SPEACIAL_SKILL, IntrinsicListMessage());
        p.Client.Send(Cmd.SPEACIAL_SKILL, IntrinsicText(p));
        var menu = new ServerMenuEntry[3];
        menu[0] = new ServerMenuEntry("Đóng") { Run = static (_, _, _) => { } };
        menu[1] = new ServerMenuEntry("Mở VIP\n" + Intrinsics.RerollGems + " ngọc") { Run = (zz, pp, npc) => AskReroll(zz, pp, npc, gems: true) };
        // This index must be 2. Entries 0 and 1 are already filled, so another value would
        // overwrite one of them or fall outside the array, and leave the last entry null.
        menu[AutomationIds.IntrinsicReroll] = new ServerMenuEntry("Mở nội tại\n" + Intrinsics.RerollGold + " vàng") { Run = (zz, pp, npc) => AskReroll(zz, pp, npc, gems: false) };
        z.OfferMenu(p, IntrinsicVoice, "Nội tại của bạn: " + TextOf(p) + "\nMở nội tại mới sẽ thay nội tại hiện tại.", menu);
    }

    /// <summary>
    /// Second step of the menu: it only names the price and asks. The gems flag is captured by the
    /// confirm entry, so the answer needs no further data from the client.
    /// </summary>
    private static void AskReroll(Zone z, Player p, ServerNpc npc, bool gems)
    {
        string price = gems ? Intrinsics.RerollGems + " ngọc" : Intrinsics.RerollGold + " vàng";
        var question = new ServerMenuEntry[2];
        question[AutomationIds.IntrinsicConfirm] = new ServerMenuEntry("Đồng ý") { Run = (zz, pp, _) => Reroll(zz, pp, gems) };
        // Takes the slot the confirm entry left free: 1 when confirm is 0, 0 when it is 1. The
        // constant must therefore be 0 or 1.
        question[1 - AutomationIds.IntrinsicConfirm] = new ServerMenuEntry("Từ chối") { Run = static (_, _, _) => { } };
        z.OfferMenu(p, npc, "Mở nội tại mới mất " + price + (gems ? " (chỉ số luôn từ nửa khoảng trở lên)" : "") + ". Đồng ý?", question);
    }

    private static void Reroll(Zone z, Player p, bool gems)
    {
        var inv = p.Inventory;
        var kind = gems ? Money.Gems : Money.Gold;
        long price = gems ? Intrinsics.RerollGems : Intrinsics.RerollGold;
        // The menu may have stayed open while the money was spent elsewhere, so the price is
        // checked at the moment of paying.
        if (inv.Wallet.Get(kind) < price)
        {
            PetRefused(z, p, "intrinsic roll", "has " + inv.Wallet.Get(kind) + " " + kind,
                "Không đủ " + (gems ? "ngọc" : "vàng") + ": cần " + price + (gems ? " ngọc" : " vàng") + " để mở nội tại.");
            return;
        }
        // Payment comes before the roll, so an ability is never rolled unpaid. The outcome is kept
        // and handed to ApplyItems only once the ability is set.
        var paid = inv.AddMoney(kind, -price);
        if (!paid.Ok)
        {
            PetRefused(z, p, "intrinsic roll", paid.Refusal.ToString(), "Không thể thực hiện.");
            return;
        }
        var (id, value) = IntrinsicRoll(gems);
        var d = Intrinsics.Get(id);
        if (d == null)
        {
            Log.Error("[server] character " + p.CharId + ": intrinsic roll gave unknown ability " + id);
            // Gives the price back. The character's ability has not been touched yet, so the old
            // one stays.
            inv.AddMoney(kind, price);
            return;
        }
        p.IntrinsicId = d.Id;
        // Keeps the value inside the ability's own range: for a range of 5 to 10, a roll of 12 is
        // stored as 10.
        p.IntrinsicValue = Math.Clamp(value, d.Min, d.Max);
        Log.Info("[server] character " + p.CharId + " rolled intrinsic " + d.Id + " at " + p.IntrinsicValue + " for " + price + " " + kind);
        // Must run before the next line, which builds its message from p.Stats.
        p.Stats.Recompute(z.Server.World, p.Race, inv.Body, refill: false);
        p.Client.Send(Cmd.ME_LOAD_POINT, Wire.MeLoadPoint(p.Stats));
        ApplyItems(z.Server, p, paid);
        p.Client.Send(Cmd.SPEACIAL_SKILL, IntrinsicText(p));
        Notice(p, "Nội tại mới: " + TextOf(p));
    }
}
