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

    /// <summary>SKILL_NOT_FOCUS kind 20: a special skill's start pose (frame type 1..4) on the caster.</summary>
    public static sbyte[] SpecialStart(int casterId, int skillPaint, int typeFrame, int dir, int level)
    {
        var w = new myWriter(20);
        w.writeByte(20);
        w.writeInt(casterId);
        w.writeShort(skillPaint);
        w.writeByte(typeFrame);
        w.writeByte(dir < 0 ? -1 : 1);
        w.writeShort(0);
        w.writeByte(0);
        w.writeByte(0);
        w.writeByte(0);
        w.writeByte(level);
        return w.getData()!;
    }

    /// <summary>SKILL_NOT_FOCUS kind 21: the special skill's strike at a point on the listed monsters.</summary>
    public static sbyte[] SpecialStrike(int casterId, int skillPaint, int x, int y, int timeDame, int range, IReadOnlyList<int> mobIndexes, int level)
    {
        var w = new myWriter(32 + 2 * mobIndexes.Count);
        w.writeByte(21);
        w.writeInt(casterId);
        w.writeShort(skillPaint);
        w.writeShort(x);
        w.writeShort(y);
        w.writeShort(timeDame);
        w.writeShort(range);
        w.writeByte(0);
        int n = Math.Min(mobIndexes.Count, 100);
        w.writeByte(n);
        for (int i = 0; i < n; i++)
        {
            w.writeByte(0);
            w.writeByte(mobIndexes[i]);
        }
        w.writeByte(0);
        w.writeByte(level);
        return w.getData()!;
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
