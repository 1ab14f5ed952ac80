using Sen.Client;

namespace Sen.Server;

/// <summary>The combat messages this server writes (the zone's own monster and death messages are in <see cref="Wire"/>).</summary>
public static class CombatWire
{
    /// <summary>PLAYER_ATTACK_NPC: another character's skill animation on monsters (the numbers follow in MOB_HP / NPC_DIE).</summary>
    public static sbyte[] PlayerAttackNpc(int attackerId, int skillPaint, IReadOnlyList<int> mobIndexes)
    {
        var w = new myWriter(5 + mobIndexes.Count);
        w.writeInt(attackerId);
        w.writeUnsignedByte((byte)skillPaint);
        foreach (var i in mobIndexes) w.writeByte(i);
        return w.getData()!;
    }

    /// <summary>NPC_MISS: the blow on a monster missed; its HP as it is.</summary>
    public static sbyte[] NpcMiss(int index, long hp)
    {
        var p = new Packet(9);
        p.w.writeUnsignedByte((byte)index);
        p.Stat(hp);
        return p.ToArray();
    }

    /// <summary>
    /// PLAYER_ATTACK_PLAYER with its damage part: the attacker's animation on one victim and the blow (kind 0: the
    /// victim shows it at once). The attacker's own client reads the same bytes (it skips the animation part).
    /// </summary>
    public static sbyte[] PlayerAttackPlayer(int attackerId, int skillPaint, int victimId, long damage, bool dies, bool crit)
    {
        var p = new Packet(24);
        p.w.writeInt(attackerId);
        p.w.writeUnsignedByte((byte)skillPaint);
        p.w.writeByte(1);
        p.w.writeInt(victimId);
        p.w.writeByte(1);
        p.w.writeByte(0);
        p.Stat(damage);
        p.w.writeBoolean(dies);
        p.w.writeBoolean(crit);
        return p.ToArray();
    }

    /// <summary>SUB_COMMAND PLAYER_LOAD_HP kind 1: a character healed (the client plays the healing glow).</summary>
    public static sbyte[] PlayerHealed(int charId, long hp, long hpFull)
    {
        var p = Packet.Sub(Cmd.PLAYER_LOAD_HP);
        p.w.writeInt(charId);
        p.Stat(hp);
        p.w.writeByte(1);
        p.Stat(hpFull);
        return p.ToArray();
    }
}
