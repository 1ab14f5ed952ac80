using Sen.Client;

namespace Sen.Server;

/// <summary>
/// A payload under construction. "Stat" values go out as 32-bit integers (what the client reads in its 32-bit
/// mode); those that do not fit 32 bits also get an exact entry in the 64-bit trailer.
/// </summary>
public sealed class Packet
{
    public readonly myWriter w;
    private List<(int Offset, long Value)>? _exact;

    public Packet(int capacity = 256) => w = new myWriter(capacity);

    /// <summary>A payload that starts with a family sub-command byte.</summary>
    public static Packet Sub(sbyte sub)
    {
        var p = new Packet();
        p.w.writeByte(sub);
        return p;
    }

    public void Stat(long v)
    {
        if (v is < int.MinValue or > int.MaxValue)
        {
            (_exact ??= []).Add((w.posWrite, v));
            w.writeInt(v > 0 ? int.MaxValue : int.MinValue);
        }
        else
        {
            w.writeInt((int)v);
        }
    }

    public sbyte[] ToArray()
    {
        var body = w.getData() ?? [];
        return _exact == null ? body : Message.WithTrailer(body, _exact);
    }
}

/// <summary>An item in a slot: template, quantity, texts and options (option template id, value).</summary>
public sealed record ItemStack(short TemplateId, int Quantity, string Info, string Content, IReadOnlyList<(byte Id, ushort Param)> Options);

/// <summary>What the server knows of a character in a map, enough to describe it to the others.</summary>
public sealed class PlayerView
{
    public required int CharId { get; init; }
    public required string Name { get; init; }
    public required int Gender { get; init; }
    public required short Head { get; init; }
    /// <summary>Body and leg parts of the worn items (-1: the race's default).</summary>
    public short Body { get; set; } = -1;
    public short Leg { get; set; } = -1;
    public long Hp { get; set; } = 100;
    public long HpFull { get; set; } = 100;
    public long Power { get; set; }
    /// <summary>The clan the figure shows (-1: none).</summary>
    public int ClanId { get; set; } = -1;
    /// <summary>Fused with its pet: drawn in the fused look.</summary>
    public bool Fused { get; set; }
    /// <summary>The flag the figure wears (0: none); a fighting ground puts one on everyone there.</summary>
    public sbyte Flag { get; set; }
    public int X;
    public int Y;
}

/// <summary>Builders of the server's messages (payloads only; the connection frames and masks them).</summary>
public static class Wire
{
    public static sbyte[] Utf(string s)
    {
        var w = new myWriter(s.Length * 3 + 2);
        w.writeUTF(s);
        return w.getData()!;
    }

    public static sbyte[] DialogMessage(string text) => Utf(text);

    public static sbyte[] CharacterList(IReadOnlyList<CharacterRow> chars, Func<CharacterRow, (short Head, short Body, short Leg)> look)
    {
        var p = new Packet();
        p.w.writeByte(chars.Count);
        foreach (var c in chars)
        {
            p.w.writeInt(c.Id);
            p.w.writeUTF(c.Name);
            var (head, body, leg) = look(c);
            p.w.writeShort(head);
            p.w.writeShort(body);
            p.w.writeShort(leg);
            p.w.writeLong(c.Power);
        }
        return p.ToArray();
    }

    public static sbyte[] UpdateVersion(TemplateBlobs b)
    {
        var p = Packet.Sub(Cmd.UPDATE_VERSION);
        p.w.writeByte(b.DataVersion);
        p.w.writeByte(b.MapVersion);
        p.w.writeByte(b.SkillVersion);
        p.w.writeByte(b.ItemVersion);
        p.w.writeByte(0);
        int n = Math.Min(b.Exps.Length, 127);
        p.w.writeByte(n);
        for (int i = 0; i < n; i++) p.w.writeLong(b.Exps[i]);
        return p.ToArray();
    }

    /// <summary>NOT_MAP payload: the sub-command byte then the blob.</summary>
    public static sbyte[] NotMap(sbyte sub, sbyte[] blob)
    {
        var r = new sbyte[blob.Length + 1];
        r[0] = sub;
        Array.Copy(blob, 0, r, 1, blob.Length);
        return r;
    }

    public static sbyte[] TileSet(IReadOnlyList<ServerTileSet> sets)
    {
        var p = new Packet();
        p.w.writeByte(sets.Count);
        foreach (var s in sets)
        {
            p.w.writeByte(s.Masks.Count);
            foreach (var (bits, idx) in s.Masks)
            {
                p.w.writeInt(bits);
                p.w.writeByte(idx.Length);
                foreach (var i in idx) p.w.writeByte(i);
            }
        }
        return p.ToArray();
    }

    /// <summary>The own-character record that opens a game session.</summary>
    public static sbyte[] MeLoadAll(CharacterRow c, PlayerView v, LiveStats stats, IReadOnlyList<short> skills, Inventory inv)
    {
        var p = Packet.Sub(Cmd.ME_LOAD_ALL);
        var w = p.w;
        w.writeInt(c.Id);
        w.writeByte(0);            // task
        w.writeByte(c.Gender);
        w.writeShort(v.Head);
        w.writeUTF(c.Name);
        w.writeByte(0);            // pk level
        w.writeByte(0);            // pk type
        w.writeLong(stats.Power);
        w.writeShort(0);           // HP buff
        w.writeShort(0);           // MP buff
        w.writeByte(c.Gender);     // class = race
        w.writeByte(skills.Count);
        foreach (var s in skills) w.writeShort(s);
        ItemMessages.WriteMeLoadAllItems(p, inv);
        w.writeShort(0);           // head/avatar pairs
        w.writeShort(v.Head);
        w.writeShort(v.Body);
        w.writeShort(v.Leg);
        w.writeByte(v.Fused ? 1 : 0);
        w.writeInt((int)DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        w.writeByte(0);            // new member
        w.writeShort(-1);          // aura
        w.writeByte(-1);           // item-set effect
        w.writeShort(-1);          // hat
        return p.ToArray();
    }

    /// <summary>My stats (base and full HP/MP/damage, speed, potential).</summary>
    public static sbyte[] MeLoadPoint(LiveStats s)
    {
        var p = new Packet();
        p.Stat(s.HpBase);
        p.Stat(s.MpBase);
        p.Stat(s.DamageBase);
        p.Stat(s.HpFull);
        p.Stat(s.MpFull);
        p.Stat(s.Hp);
        p.Stat(s.Mp);
        p.w.writeByte(5);     // speed
        p.w.writeByte(20);    // HP, KI and damage one potential point buys
        p.w.writeByte(20);
        p.w.writeByte(1);
        p.Stat(s.Damage);
        p.Stat(s.Defence);
        p.w.writeByte(Math.Clamp(s.Critical, 0, 127));
        p.w.writeLong(s.Potential);
        p.w.writeShort(LiveStats.PotentialPerDamage);
        p.w.writeShort((short)Math.Clamp(s.DefenceBase, 0, short.MaxValue));
        p.w.writeByte(Math.Clamp(s.CriticalBase, 0, 127));
        return p.ToArray();
    }

    public static sbyte[] MapInfo(ServerMap m, int zone, int x, int y, sbyte teleport3, IReadOnlyList<GroundItem>? items = null, IReadOnlyList<ZoneMob>? mobs = null, long now = 0)
    {
        var p = new Packet(1024);
        var w = p.w;
        w.writeUnsignedByte((byte)m.Id);
        w.writeByte(m.PlanetId);
        w.writeByte(m.TileId);
        w.writeByte(m.BgId);
        w.writeByte(m.TypeMap);
        w.writeUTF(m.Name);
        w.writeByte(zone);
        w.writeShort(x);
        w.writeShort(y);
        w.writeByte(m.Exits.Count);
        foreach (var e in m.Exits)
        {
            w.writeShort(e.MinX);
            w.writeShort(e.MinY);
            w.writeShort(e.MaxX);
            w.writeShort(e.MaxY);
            w.writeBoolean(e.IsEnter);
            w.writeBoolean(e.IsOffline);
            w.writeUTF(e.Name);
        }
        int nMobs = Math.Min(mobs?.Count ?? m.Mobs.Count, 255);
        w.writeUnsignedByte((byte)nMobs);
        for (int i = 0; i < nMobs; i++)
        {
            // A zone reports its monsters as they are now; a bare map its definition.
            var spawn = m.Mobs[i];
            var live = mobs?[i];
            for (int f = 0; f < 5; f++) w.writeBoolean(false);
            w.writeUnsignedByte((byte)spawn.TemplateId);
            w.writeByte(0);        // sys
            p.Stat(live?.Hp ?? spawn.Hp);
            w.writeByte(spawn.Level);
            p.Stat(live?.MaxHp ?? spawn.Hp);
            w.writeShort(live != null ? (int)live.X : spawn.X);
            w.writeShort(live != null ? (int)live.Y : spawn.Y);
            w.writeByte(live is { Alive: false } ? ZoneMob.StatusGone : ZoneMob.StatusWalk);
            w.writeByte(0);        // boss level
            w.writeBoolean(spawn.IsBoss);
        }
        w.writeByte(0);            // unused list
        int npcs = Math.Min(m.Npcs.Count, 127);
        w.writeByte(npcs);
        for (int i = 0; i < npcs; i++)
        {
            var n = m.Npcs[i];
            w.writeByte(0);
            w.writeShort(n.X);
            w.writeShort(n.Y);
            w.writeByte(n.TemplateId);
            w.writeShort(n.Avatar);
        }
        int nItems = Math.Min(items?.Count ?? 0, 127);
        w.writeByte(nItems);       // ground items
        for (int i = 0; i < nItems; i++)
        {
            var it = items![i];
            w.writeShort(it.Id);
            w.writeShort(it.TemplateId);
            w.writeShort(it.X);
            w.writeShort(it.Y);
            w.writeInt(it.OwnerAt(now));
        }
        int nDecor = Math.Min(m.Decorations.Count, 1024);
        w.writeShort(nDecor);
        for (int i = 0; i < nDecor; i++)
        {
            var d = m.Decorations[i];
            w.writeShort(d.Template);
            w.writeShort(d.TileX);
            w.writeShort(d.TileY);
        }
        int nEff = Math.Min(m.Effects.Count, 64);
        w.writeShort(nEff);
        for (int i = 0; i < nEff; i++)
        {
            w.writeUTF(m.Effects[i].Key);
            w.writeUTF(m.Effects[i].Value);
        }
        w.writeByte(m.BgType);
        w.writeByte(teleport3);
        w.writeByte(m.IsMapDouble ? 1 : 0);
        return p.ToArray();
    }

    /// <summary>Another player entering my view: id, clan, character record and the trailing look fields.</summary>
    public static sbyte[] PlayerAdd(PlayerView v, int level = 1)
    {
        var p = new Packet();
        var w = p.w;
        w.writeInt(v.CharId);
        w.writeInt(v.ClanId);
        w.writeByte(Math.Clamp(level, 0, 127));
        w.writeBoolean(false);     // invisible
        w.writeByte(0);            // pk type
        w.writeByte(v.Gender);     // class
        w.writeByte(v.Gender);
        w.writeShort(v.Head);
        w.writeUTF(v.Name);
        p.Stat(v.Hp);
        p.Stat(v.HpFull);
        w.writeShort(v.Body);
        w.writeShort(v.Leg);
        w.writeUnsignedByte(255);  // no back piece
        w.writeByte(0);
        w.writeShort(v.X);
        w.writeShort(v.Y);
        w.writeShort(0);
        w.writeShort(0);
        w.writeByte(0);            // effects
        w.writeByte(0);            // appear kind
        w.writeByte(0);            // beast form
        w.writeShort(-1);          // mount
        w.writeByte(v.Flag);
        w.writeByte(v.Fused ? 1 : 0);
        w.writeShort(-1);          // aura
        w.writeByte(-1);           // set effect
        w.writeShort(-1);          // hat
        w.writeByte(0);            // blue tick
        return p.ToArray();
    }

    public static sbyte[] CharId(int id)
    {
        var w = new myWriter(4);
        w.writeInt(id);
        return w.getData()!;
    }

    public static sbyte[] PlayerMove(int id, int x, int y)
    {
        var w = new myWriter(8);
        w.writeInt(id);
        w.writeShort(x);
        w.writeShort(y);
        return w.getData()!;
    }

    /// <summary>SET_POS: the character is put at (x, y) without a change of state (kind 0).</summary>
    public static sbyte[] SetPos(int id, int x, int y)
    {
        var w = new myWriter(9);
        w.writeInt(id);
        w.writeShort(x);
        w.writeShort(y);
        w.writeByte(0);
        return w.getData()!;
    }

    /// <summary>MOB_HP: a monster's HP after a blow; a damage of 1 is a bare HP update.</summary>
    public static sbyte[] MobHp(int index, long hp, long damage, bool crit)
    {
        var p = new Packet(24);
        p.w.writeUnsignedByte((byte)index);
        p.Stat(hp);
        p.Stat(damage);
        if (damage != 1)
        {
            p.w.writeBoolean(crit);
            p.w.writeByte(-1);
        }
        return p.ToArray();
    }

    /// <summary>NPC_ATTACK_ME: a monster's blow on the receiver (HP and KI damage).</summary>
    public static sbyte[] NpcAttackMe(int index, long damage, long mpDamage)
    {
        var p = new Packet(16);
        p.w.writeUnsignedByte((byte)index);
        p.Stat(damage);
        p.Stat(mpDamage);
        return p.ToArray();
    }

    /// <summary>NPC_ATTACK_PLAYER: a monster's blow on another character, with that character's HP and KI after it.</summary>
    public static sbyte[] NpcAttackPlayer(int index, int charId, long hp, long mp)
    {
        var p = new Packet(20);
        p.w.writeUnsignedByte((byte)index);
        p.w.writeInt(charId);
        p.Stat(hp);
        p.Stat(mp);
        return p.ToArray();
    }

    /// <summary>NPC_DIE: a monster dies with its final damage and what it drops.</summary>
    public static sbyte[] NpcDie(int index, long damage, bool crit, IReadOnlyList<GroundItem> drops)
    {
        var p = new Packet(16 + drops.Count * 12);
        p.w.writeUnsignedByte((byte)index);
        p.Stat(damage);
        p.w.writeBoolean(crit);
        int n = Math.Min(drops.Count, 127);
        p.w.writeByte(n);
        for (int i = 0; i < n; i++)
        {
            var d = drops[i];
            p.w.writeShort(d.Id);
            p.w.writeShort(d.TemplateId);
            p.w.writeShort(d.X);
            p.w.writeShort(d.Y);
            p.w.writeInt(d.Owner);
        }
        return p.ToArray();
    }

    /// <summary>NPC_LIVE: a monster is back at its spawn point with this HP.</summary>
    public static sbyte[] NpcLive(int index, long hp)
    {
        var p = new Packet(12);
        p.w.writeUnsignedByte((byte)index);
        p.w.writeByte(0);          // sys
        p.w.writeByte(0);          // boss level
        p.Stat(hp);
        return p.ToArray();
    }

    /// <summary>ME_DIE: I die and fall at (x, y).</summary>
    public static sbyte[] MeDie(int x, int y, long power)
    {
        var w = new myWriter(13);
        w.writeByte(0);            // pk
        w.writeShort(x);
        w.writeShort(y);
        w.writeLong(power);
        return w.getData()!;
    }

    /// <summary>PLAYER_DIE: another character dies and falls at (x, y).</summary>
    public static sbyte[] PlayerDie(int charId, int x, int y)
    {
        var w = new myWriter(9);
        w.writeInt(charId);
        w.writeByte(0);            // pk
        w.writeShort(x);
        w.writeShort(y);
        return w.getData()!;
    }

    /// <summary>PLAYER_UP_EXP: power (kind 0), potential (1) or both (2) gained.</summary>
    public static sbyte[] PlayerUpExp(sbyte kind, long amount)
    {
        var p = new Packet(9);
        p.w.writeByte(kind);
        p.Stat(amount);
        return p.ToArray();
    }

    /// <summary>SUB_COMMAND ME_LOAD_HP: my HP.</summary>
    public static sbyte[] MeLoadHp(long hp)
    {
        var p = Packet.Sub(Cmd.ME_LOAD_HP);
        p.Stat(hp);
        return p.ToArray();
    }

    /// <summary>SUB_COMMAND ME_LOAD_MP: my KI.</summary>
    public static sbyte[] MeLoadMp(long mp)
    {
        var p = Packet.Sub(Cmd.ME_LOAD_MP);
        p.Stat(mp);
        return p.ToArray();
    }

    /// <summary>SUB_COMMAND PLAYER_LOAD_HP: another character's HP bar (kind 0: no effect).</summary>
    public static sbyte[] PlayerLoadHp(int charId, long hp, long hpFull)
    {
        var p = Packet.Sub(Cmd.PLAYER_LOAD_HP);
        p.w.writeInt(charId);
        p.Stat(hp);
        p.w.writeByte(0);
        p.Stat(hpFull);
        return p.ToArray();
    }

    /// <summary>ITEMMAP_ADD: an item appears on the ground.</summary>
    public static sbyte[] ItemMapAdd(GroundItem it)
    {
        var w = new myWriter(12);
        w.writeShort(it.Id);
        w.writeShort(it.TemplateId);
        w.writeShort(it.X);
        w.writeShort(it.Y);
        w.writeInt(it.Owner);
        return w.getData()!;
    }

    public static sbyte[] ChatMap(int id, string text)
    {
        var w = new myWriter(text.Length * 3 + 6);
        w.writeInt(id);
        w.writeUTF(text);
        return w.getData()!;
    }

    public static sbyte[] Short(int v)
    {
        var w = new myWriter(2);
        w.writeShort(v);
        return w.getData()!;
    }

    public static sbyte[] Int(sbyte kind, int v)
    {
        var w = new myWriter(5);
        w.writeByte(kind);
        w.writeInt(v);
        return w.getData()!;
    }

    /// <summary>One resource file of the download: kind 2, path, bytes.</summary>
    public static sbyte[] ResourceFile(string path, byte[] data)
    {
        var w = new myWriter(data.Length + path.Length * 3 + 8);
        w.writeByte(2);
        w.writeUTF(path);
        w.writeInt(data.Length);
        w.write((sbyte[])(Array)data);
        return w.getData()!;
    }
}
