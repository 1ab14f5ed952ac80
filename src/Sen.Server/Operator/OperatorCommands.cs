using System.Globalization;
using System.Text;
using Sen.Client;

namespace Sen.Server;

/// <summary>
/// The console's commands. A character is named by its name or by <c>#id</c>. A character in play is changed by
/// its own session (under the session's lock, so the player sees the change at once); one that is not playing is
/// taken from the store, changed and saved, so a login meanwhile waits for it.
/// </summary>
public static class OperatorCommands
{
    public const string Help =
        "commands: who | inventory CHAR | give CHAR TEMPLATE [QUANTITY] | gold CHAR AMOUNT | gems CHAR AMOUNT | lockedgems CHAR AMOUNT"
        + " | level CHAR LEVEL | task CHAR [TASK] | spawn MAP ZONE MONSTER | kill MAP ZONE MONSTER [CHAR] | clock MAP ZONE MILLISECONDS"
        + " | boss BOSS [MAP [ZONE]] | boss BOSS leave | notice TEXT | help";

    private static readonly TimeSpan ZoneWait = TimeSpan.FromSeconds(10);

    /// <summary>Runs an operation on a zone's loop and waits for its answer.</summary>
    private static string OnZone(GameServer game, string map, string zone, Func<Zone, string> op)
    {
        var z = game.Zones.Find(Int(map), Int(zone));
        if (z == null) return "error no zone " + zone + " of map " + map + " (a zone opens when a player enters it)";
        var t = z.Ask(op);
        return t.Wait(ZoneWait) ? t.Result : "error the zone did not answer";
    }

    private static readonly TimeSpan OfflineWait = TimeSpan.FromSeconds(2);

    public static string Run(GameServer game, string line)
    {
        var a = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (a[0].ToLowerInvariant())
        {
            case "help":
                return "ok " + Help;
            case "who":
                return Who(game);
            case "inventory" when a.Length == 2:
                return OnCharacter(game, a[1], (inv, _) => (true, Describe(inv)));
            case "give" when a.Length is 3 or 4:
            {
                int template = Int(a[2]);
                int quantity = a.Length == 4 ? Int(a[3]) : 1;
                return OnCharacter(game, a[1], (inv, _) => Outcome(inv.Add(template, quantity), "gave " + quantity + " x " + template));
            }
            case "gold" or "gems" or "lockedgems" when a.Length == 3:
            {
                var kind = a[0].ToLowerInvariant() switch { "gold" => Money.Gold, "gems" => Money.Gems, _ => Money.LockedGems };
                long amount = long.Parse(a[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                return OnCharacter(game, a[1], (inv, _) =>
                {
                    var o = inv.AddMoney(kind, amount);
                    return Outcome(o, kind.ToString().ToLowerInvariant() + " " + OperatorConsole.Num(inv.Wallet.Get(kind)));
                });
            }
            case "level" when a.Length == 3:
            {
                int level = Int(a[2]);
                if (level is < 1 or > 200) return "error level must be 1..200";
                long power = ItemCatalog.PowerForLevel(level);
                return OnCharacter(game, a[1], (_, c) =>
                {
                    c.SetPower(power);
                    return (true, "level " + level + " power " + OperatorConsole.Num(power));
                });
            }
            case "task" when a.Length is 2 or 3:
            {
                int? set = a.Length == 3 ? Int(a[2]) : null;
                if (set is < 0 or > 10_000) return "error task must be 0..10000";
                return OnCharacter(game, a[1], (_, c) =>
                {
                    if (set is int id) c.SetTask(id);
                    var q = c.Quest;
                    return (true, "task " + q.TaskId + " step " + q.Step + " count " + q.Count);
                });
            }
            case "spawn" or "kill" when a.Length is 4 or 5:
            {
                bool kill = a[0].Equals("kill", StringComparison.OrdinalIgnoreCase);
                int index = Int(a[3]);
                string? by = kill && a.Length == 5 ? a[4] : null;
                if (!kill && a.Length == 5) return "error spawn takes no character";
                return OnZone(game, a[1], a[2], z =>
                {
                    if (z.Mob(index) is not { } m) return "error no monster " + index + " in this zone";
                    if (kill)
                    {
                        if (!m.Alive) return "error monster " + index + " is already dead";
                        Player? killer = null;
                        if (by != null)
                        {
                            killer = z.Members.FirstOrDefault(p => by.StartsWith('#') ? "#" + p.CharId == by : p.Row.Name.Equals(by, StringComparison.OrdinalIgnoreCase));
                            if (killer == null) return "error no character " + by + " in this zone";
                        }
                        // A kill credited to a character counts as its blow: power, drops and tasks.
                        z.KillMob(m, killer);
                        return "ok killed monster " + index + (killer != null ? " for " + killer.Row.Name : "");
                    }
                    if (m.Alive) return "error monster " + index + " is alive";
                    z.RespawnNow(m);
                    return "ok monster " + index + " is back at " + m.SpawnX + "," + m.SpawnY;
                });
            }
            case "clock" when a.Length == 4:
            {
                long ms = long.Parse(a[3], NumberStyles.None, CultureInfo.InvariantCulture);
                return OnZone(game, a[1], a[2], z =>
                {
                    z.AdvanceClock(ms);
                    return "ok zone clock moved " + ms + " ms";
                });
            }
            case "boss" when a.Length >= 2:
                return Boss(game, a);
            case "notice" when a.Length >= 2:
                return "ok notice sent to " + Notices.Broadcast(game, line.Trim()[a[0].Length..]) + " players";
            default:
                return "error unknown command or wrong arguments; " + Help;
        }
    }

    /// <summary>Calls a boss now (to the next map of its round, or the one named), or sends it away. A boss is
    /// named by its number or by its name with the spaces written as underscores.</summary>
    private static string Boss(GameServer game, string[] a)
    {
        var def = Sen.Content.Bosses.Find(a[1].Replace('_', ' '));
        if (def == null) return "error no boss " + a[1] + " (" + string.Join(", ", Sen.Content.Bosses.All.Select(b => b.Key + " " + b.Name.Replace(' ', '_'))) + ")";
        if (a.Length == 3 && a[2].Equals("leave", StringComparison.OrdinalIgnoreCase)) return game.Bosses.Dismiss(def);
        int? map = a.Length >= 3 ? Int(a[2]) : null;
        int zone = a.Length >= 4 ? Int(a[3]) : 0;
        var t = game.Bosses.Summon(def, map, zone);
        return t.Wait(ZoneWait) ? t.Result : "error the boss did not come in time";
    }

    private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static (bool, string) Outcome(ItemOutcome o, string what) => o.Ok ? (true, what) : (false, o.Refusal.ToString());

    /// <summary>What an operation sees of a character: its inventory and a way to change its other numbers.</summary>
    public interface ICharacter
    {
        void SetPower(long power);

        /// <summary>Where the character is in the main line.</summary>
        TaskProgress Quest { get; }

        /// <summary>Puts the character at the start of a task of the main line.</summary>
        void SetTask(int taskId);
    }

    private static string Who(GameServer game)
    {
        var sb = new StringBuilder("ok");
        foreach (var z in game.Zones.All())
        {
            var t = z.Ask(zone => string.Concat(zone.Members.Select(p => " " + p.Row.Name + "#" + p.CharId + "@" + p.MapId + ":" + p.X + "," + p.Y)));
            if (t.Wait(ZoneWait)) sb.Append(t.Result);
        }
        return sb.ToString();
    }

    /// <summary>gold=.. gems=.. locked=.. body=SLOT:TEMPLATExQUANTITY,... bag=... box=...</summary>
    public static string Describe(Inventory inv)
    {
        var sb = new StringBuilder();
        sb.Append("gold=").Append(OperatorConsole.Num(inv.Wallet.Gold)).Append(" gems=").Append(OperatorConsole.Num(inv.Wallet.Gems))
            .Append(" locked=").Append(OperatorConsole.Num(inv.Wallet.LockedGems));
        foreach (var place in new[] { Place.Body, Place.Bag, Place.Box })
        {
            sb.Append(' ').Append(place.ToString().ToLowerInvariant()).Append('=');
            var items = inv.Of(place);
            bool first = true;
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i] is not { } it) continue;
                if (!first) sb.Append(',');
                first = false;
                sb.Append(i).Append(':').Append(it.TemplateId).Append('x').Append(it.Quantity);
            }
        }
        return sb.ToString();
    }

    private static string OnCharacter(GameServer game, string who, Func<Inventory, ICharacter, (bool Ok, string Text)> op)
    {
        int? id = who.StartsWith('#') ? int.Parse(who[1..], CultureInfo.InvariantCulture) : game.Database.FindCharacter(who);
        if (id is not int charId) return "error no character " + who;
        foreach (var s in game.OnlineSessions)
        {
            if (s.Link?.CharId != charId) continue;
            var r = s.Operate(op);
            if (r is { } done) return (done.Ok ? "ok " : "error ") + done.Text;
        }
        var store = game.Store;
        var sc = store.Acquire(charId, OfflineWait);
        if (sc == null) return store.IsActive(charId) ? "error character " + who + " is busy; try again" : "error no character " + who;
        var inv = ClientSession.BuildInventory(game, sc);
        var offline = new Offline(sc.Stats, sc.Quest ?? TaskProgress.New);
        (bool Ok, string Text) res;
        try
        {
            res = op(inv, offline);
        }
        catch
        {
            store.Release(charId);
            throw;
        }
        if (res.Ok || !sc.KitGiven)
            store.Logout(new CharacterSave(charId, sc.Row.MapId, sc.Row.X, sc.Row.Y, offline.Stats, sc.Skills, inv.Snapshot(), Quest: offline.Quest));
        else
            store.Release(charId);
        return (res.Ok ? "ok " : "error ") + res.Text;
    }

    private sealed class Offline(CharacterStats stats, TaskProgress quest) : ICharacter
    {
        public CharacterStats Stats { get; private set; } = stats;

        public TaskProgress Quest { get; private set; } = quest;

        public void SetPower(long power) => Stats = Stats with { Power = power };

        public void SetTask(int taskId) => Quest = Quest with { TaskId = taskId, Step = 0, Count = 0 };
    }
}

/// <summary>The operator's way into a session's character: the operation runs on the loop of the zone that owns it.</summary>
public sealed partial class ClientSession
{
    // Long enough for a loaded machine: a character in play is never changed behind its zone's back.
    private static readonly TimeSpan OperateWait = TimeSpan.FromSeconds(10);

    /// <summary>Runs an operator command on this session's character; null when it is not in play.</summary>
    internal (bool Ok, string Text)? Operate(Func<Inventory, OperatorCommands.ICharacter, (bool Ok, string Text)> op)
    {
        var link = _link;
        if (_cleanedUp || link?.Zone is not { } zone || Phase != SessionPhase.InGame) return null;
        var t = zone.Ask<(bool Ok, string Text)?>(z =>
        {
            if (z.Find(link.CharId) is not { } p) return null;
            var inv = p.Inventory;
            long version = inv.Version;
            var before = inv.Snapshot();
            var r = op(inv, new InPlay(z, p));
            if (inv.Version != version) ApplyAll(z.Server, p, before);
            return r;
        });
        // Null from the zone: the character left it meanwhile, and the store has it again.
        return t.Wait(OperateWait) ? t.Result : (false, "the zone of the character did not answer");
    }

    /// <summary>Sends the lists that differ from <paramref name="before"/> and saves.</summary>
    private static void ApplyAll(GameServer server, Player p, InventorySnapshot before)
    {
        var now = p.Inventory.Snapshot();
        var c = Changed.None;
        if (!now.Body.SequenceEqual(before.Body)) c |= Changed.Body;
        if (!now.Bag.SequenceEqual(before.Bag)) c |= Changed.Bag;
        if (!now.Box.SequenceEqual(before.Box)) c |= Changed.Box;
        if (now.Gold != before.Gold || now.Gems != before.Gems || now.LockedGems != before.LockedGems) c |= Changed.Money;
        ApplyItems(server, p, new ItemOutcome(ItemRefusal.None, c));
    }

    /// <summary>A character in play, changed on its zone's loop.</summary>
    private sealed class InPlay(Zone z, Player p) : OperatorCommands.ICharacter
    {
        public void SetPower(long power) => z.SetPower(p, power);

        public TaskProgress Quest => p.Quest;

        public void SetTask(int taskId) => z.SetTask(p, taskId);
    }
}
