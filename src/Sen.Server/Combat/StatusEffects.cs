using System.Runtime.CompilerServices;
using Sen.Client;

namespace Sen.Server;

/// <summary>The holds and statuses a player suffers, each with the zone time it ends at (0: none).</summary>
internal sealed class StatusState
{
    public long FrozenUntil, SleepUntil, StoneUntil, BlindUntil, CurseUntil;
    public long NextCurseTick;
    public long CurseDamage;

    public bool Any => FrozenUntil != 0 || SleepUntil != 0 || StoneUntil != 0 || BlindUntil != 0 || CurseUntil != 0;
}

/// <summary>The statuses a zone applies to players and ends on time.</summary>
public enum PlayerStatus
{
    Freeze,
    Sleep,
    Stone,
    Blind,
    Curse,
}

/// <summary>
/// Holds and statuses on players: a freeze, sleep or stone keeps a player where it stands (its moves are refused
/// and it is put back), blindness and sleep keep it from attacking, a curse burns it a little every second. The
/// zone sets them, tells every client (SKILL_NOT_FOCUS for a freeze, HOLD for the others, CHAR_EFFECT for a
/// curse), and ends each on time, telling the clients again.
/// </summary>
public sealed partial class Zone
{
    private static readonly ConditionalWeakTable<Player, StatusState> statuses = [];
    private readonly List<Player> _afflicted = [];

    internal static StatusState StatusOf(Player p) => statuses.GetValue(p, static _ => new StatusState());

    /// <summary>The HOLD effect ids of the statuses the client shows by hold messages.</summary>
    internal const int HoldBlind = 40, HoldSleep = 41, HoldStone = 42;

    /// <summary>The paint id of an area freeze (the client freezes the listed characters for paints 42..48).</summary>
    internal const int FreezePaint = 42;

    /// <summary>The timed effect a curse shows on its victim.</summary>
    internal const short CurseEffect = Sen.Content.Scenery.Curse;

    /// <summary>True while the player may not walk: frozen, asleep or stone.</summary>
    public bool IsHeld(Player p, long now)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (!statuses.TryGetValue(p, out var s)) return false;
        return now < s.FrozenUntil || now < s.SleepUntil || now < s.StoneUntil;
    }

    /// <summary>True while the player may not attack: blind, asleep, frozen or stone.</summary>
    public bool CannotAttack(Player p, long now)
    {
        ArgumentNullException.ThrowIfNull(p);
        return statuses.TryGetValue(p, out var s) && (now < s.BlindUntil || IsHeld(p, now));
    }

    /// <summary>Why a move must be refused because of a hold, or null.</summary>
    private string? HeldStill(Player p, int x, int y) =>
        (x != p.X || y != p.Y) && IsHeld(p, Now) ? "held by a status" : null;

    /// <summary>
    /// Puts a status on players for <paramref name="seconds"/>: each client is told now, and again when it ends.
    /// A freeze is sent as an area skill of <paramref name="casterId"/> (the client animates the caster when it
    /// sees it, and freezes the listed players either way).
    /// </summary>
    public void Afflict(PlayerStatus kind, IReadOnlyList<Player> victims, int seconds, int casterId, long curseDamage = 0)
    {
        ArgumentNullException.ThrowIfNull(victims);
        if (victims.Count == 0 || seconds <= 0) return;
        long now = Now, until = now + seconds * 1000L;
        var list = victims.Where(v => !v.Stats.IsDead && _players.ContainsKey(v.CharId)).ToList();
        if (list.Count == 0) return;
        foreach (var v in list)
        {
            var s = StatusOf(v);
            switch (kind)
            {
                case PlayerStatus.Freeze: s.FrozenUntil = until; break;
                case PlayerStatus.Sleep: s.SleepUntil = until; break;
                case PlayerStatus.Stone: s.StoneUntil = until; break;
                case PlayerStatus.Blind: s.BlindUntil = until; break;
                default:
                    s.CurseUntil = until;
                    s.NextCurseTick = now + 1000;
                    s.CurseDamage = Math.Max(1, curseDamage);
                    break;
            }
            if (!_afflicted.Contains(v)) _afflicted.Add(v);
        }
        switch (kind)
        {
            case PlayerStatus.Freeze:
                Broadcast(Cmd.SKILL_NOT_FOCUS, StatusWire.AreaFreeze(casterId, FreezePaint, list.Select(v => v.CharId).ToList(), seconds), null);
                break;
            case PlayerStatus.Curse:
                foreach (var v in list) Broadcast(Cmd.CHAR_EFFECT, StatusWire.EffectOn(v.CharId, CurseEffect, 1), null);
                break;
            default:
                foreach (var v in list) Broadcast(Cmd.HOLD, StatusWire.Hold(true, HoldOf(kind), v.CharId), null);
                break;
        }
    }

    private static int HoldOf(PlayerStatus kind) => kind switch
    {
        PlayerStatus.Sleep => HoldSleep,
        PlayerStatus.Stone => HoldStone,
        _ => HoldBlind,
    };

    /// <summary>Ends what is due: the clients are told (a freeze ends on the clients by its own time too).</summary>
    private void TickStatuses(long now)
    {
        for (int i = _afflicted.Count - 1; i >= 0; i--)
        {
            var p = _afflicted[i];
            if (!_players.ContainsKey(p.CharId))
            {
                // Gone from the zone: what it suffered does not follow it.
                statuses.Remove(p);
                _afflicted.RemoveAt(i);
                continue;
            }
            var s = StatusOf(p);
            if (s.FrozenUntil != 0 && now >= s.FrozenUntil) s.FrozenUntil = 0;
            if (s.SleepUntil != 0 && now >= s.SleepUntil) End(p, ref s.SleepUntil, HoldSleep);
            if (s.StoneUntil != 0 && now >= s.StoneUntil) End(p, ref s.StoneUntil, HoldStone);
            if (s.BlindUntil != 0 && now >= s.BlindUntil) End(p, ref s.BlindUntil, HoldBlind);
            if (s.CurseUntil != 0)
            {
                if (now >= s.CurseUntil || p.Stats.IsDead)
                {
                    s.CurseUntil = 0;
                    Broadcast(Cmd.CHAR_EFFECT, StatusWire.EffectOff(p.CharId, CurseEffect), null);
                }
                else if (now >= s.NextCurseTick)
                {
                    s.NextCurseTick = now + 1000;
                    DamagePlayer(p, Math.Min(s.CurseDamage, Math.Max(0, p.Stats.Hp - 1)));
                }
            }
            if (!s.Any) _afflicted.RemoveAt(i);
        }
    }

    private void End(Player p, ref long until, int hold)
    {
        until = 0;
        Broadcast(Cmd.HOLD, StatusWire.Hold(false, hold, p.CharId), null);
    }
}

/// <summary>The messages of holds, statuses and timed effects.</summary>
public static class StatusWire
{
    /// <summary>SKILL_NOT_FOCUS kind 0: an area skill of the caster that freezes the listed characters.</summary>
    public static sbyte[] AreaFreeze(int casterId, int paint, IReadOnlyList<int> charIds, int seconds)
    {
        int n = Math.Min(charIds.Count, 100);
        var w = new myWriter(10 + 5 * n);
        w.writeByte(0);
        w.writeInt(casterId);
        w.writeShort(paint);
        w.writeByte(0);
        w.writeByte(n);
        for (int i = 0; i < n; i++)
        {
            w.writeInt(charIds[i]);
            w.writeByte(Math.Clamp(seconds, 1, 127));
        }
        return w.getData()!;
    }

    /// <summary>HOLD on a character: set (action 1) or remove (0) a status effect.</summary>
    public static sbyte[] Hold(bool on, int effect, int charId)
    {
        var w = new myWriter(8);
        w.writeByte(on ? 1 : 0);
        w.writeByte(0);
        w.writeUnsignedByte((byte)effect);
        w.writeInt(charId);
        return w.getData()!;
    }

    /// <summary>CHAR_EFFECT kind 0: a timed effect on a character, looping until it is removed.</summary>
    public static sbyte[] EffectOn(int charId, short effect, int layer)
    {
        var w = new myWriter(12);
        w.writeByte(0);
        w.writeInt(charId);
        w.writeShort(effect);
        w.writeByte(layer);
        w.writeByte(-1);
        w.writeShort(1);
        w.writeByte(0);
        return w.getData()!;
    }

    /// <summary>CHAR_EFFECT kind 1: the timed effect leaves the character.</summary>
    public static sbyte[] EffectOff(int charId, short effect)
    {
        var w = new myWriter(8);
        w.writeByte(1);
        w.writeInt(charId);
        w.writeShort(effect);
        return w.getData()!;
    }
}
