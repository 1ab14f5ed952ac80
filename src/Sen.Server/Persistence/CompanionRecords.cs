using Microsoft.Data.Sqlite;

namespace Sen.Server;

/// <summary>A pet as the store keeps it: its name, its standing order, its stats and what it wears (by slot).</summary>
public sealed record PetSave(string Name, int Status, CharacterStats Stats)
{
    public IReadOnlyList<(int Slot, InventoryItem Item)> Worn { get; init; } = [];
}

/// <summary>A character's intrinsic ability (id and value) and its pet, when it has one.</summary>
public sealed record CompanionSave(int IntrinsicId, int IntrinsicValue, PetSave? Pet);

public sealed partial class ServerDatabase
{
    /// <summary>Written inside the character's save, so gold paid for a new ability and the ability stay together.</summary>
    private void WriteCompanion(SqliteTransaction tx, int charId, CompanionSave c)
    {
        using (var i = Cmd("""
            INSERT INTO intrinsics(char_id, ability, value) VALUES($c, $a, $v)
            ON CONFLICT(char_id) DO UPDATE SET ability = excluded.ability, value = excluded.value
            """, ("$c", charId), ("$a", c.IntrinsicId), ("$v", c.IntrinsicValue)))
        {
            i.Transaction = tx;
            i.ExecuteNonQuery();
        }
        if (c.Pet is not { } pet) return;
        var s = pet.Stats;
        using var p = Cmd("""
            INSERT INTO pets(char_id, name, status, power, potential, hp, ki, stamina, hp_base, ki_base, damage_base, defence_base, critical_base)
            VALUES($c, $n, $st, $pow, $pot, $hp, $ki, $sta, $hb, $kb, $db, $fb, $cb)
            ON CONFLICT(char_id) DO UPDATE SET name = excluded.name, status = excluded.status, power = excluded.power,
              potential = excluded.potential, hp = excluded.hp, ki = excluded.ki, stamina = excluded.stamina,
              hp_base = excluded.hp_base, ki_base = excluded.ki_base, damage_base = excluded.damage_base,
              defence_base = excluded.defence_base, critical_base = excluded.critical_base
            """, ("$c", charId), ("$n", pet.Name), ("$st", pet.Status), ("$pow", s.Power), ("$pot", s.Potential), ("$hp", s.Hp),
            ("$ki", s.Ki), ("$sta", s.Stamina), ("$hb", s.HpBase), ("$kb", s.KiBase), ("$db", s.DamageBase), ("$fb", s.DefenceBase), ("$cb", s.CriticalBase));
        p.Transaction = tx;
        p.ExecuteNonQuery();
        // What the pet wears is written whole with the owner's items, so an item given to it leaves the bag's rows
        // and enters these in one transaction.
        using (var d = Cmd("DELETE FROM pet_items WHERE char_id = $c", ("$c", charId)))
        {
            d.Transaction = tx;
            d.ExecuteNonQuery();
        }
        if (pet.Worn.Count == 0) return;
        using var put = Cmd("INSERT INTO pet_items(char_id, slot, template, quantity, options, info, content) VALUES($c, $s, $t, $q, $o, $i, $n)",
            ("$c", charId), ("$s", 0), ("$t", 0), ("$q", 0), ("$o", Array.Empty<byte>()), ("$i", ""), ("$n", ""));
        put.Transaction = tx;
        foreach (var (slot, it) in pet.Worn)
        {
            put.Parameters[1].Value = slot;
            put.Parameters[2].Value = (int)it.TemplateId;
            put.Parameters[3].Value = it.Quantity;
            put.Parameters[4].Value = EncodeOptions(it.Options);
            put.Parameters[5].Value = it.Info;
            put.Parameters[6].Value = it.Content;
            put.ExecuteNonQuery();
        }
    }

    /// <summary>A character's intrinsic ability (null before its first entry) and pet (null when it has none).</summary>
    public ((int Id, int Value)? Intrinsic, PetSave? Pet) LoadCompanion(int charId)
    {
        lock (_gate)
        {
            (int, int)? intrinsic = null;
            using (var c = Cmd("SELECT ability, value FROM intrinsics WHERE char_id = $c", ("$c", charId)))
            using (var r = c.ExecuteReader())
                if (r.Read()) intrinsic = (r.GetInt32(0), r.GetInt32(1));
            PetSave? pet = null;
            using (var c = Cmd("""
                SELECT name, status, power, potential, hp, ki, stamina, hp_base, ki_base, damage_base, defence_base, critical_base
                FROM pets WHERE char_id = $c
                """, ("$c", charId)))
            using (var r = c.ExecuteReader())
            {
                if (r.Read())
                    pet = new PetSave(r.GetString(0), r.GetInt32(1), new CharacterStats(r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5),
                        r.GetInt64(6), r.GetInt64(7), r.GetInt64(8), r.GetInt64(9), r.GetInt64(10), r.GetInt32(11)));
            }
            if (pet == null) return (intrinsic, null);
            var worn = new List<(int, InventoryItem)>();
            using (var c = Cmd("SELECT slot, template, quantity, options, info, content FROM pet_items WHERE char_id = $c ORDER BY slot", ("$c", charId)))
            using (var r = c.ExecuteReader())
                while (r.Read())
                    worn.Add((r.GetInt32(0), new InventoryItem(0, (short)r.GetInt32(1), r.GetInt32(2), DecodeOptions((byte[])r[3]), r.GetString(4), r.GetString(5))));
            return (intrinsic, pet with { Worn = worn });
        }
    }
}
