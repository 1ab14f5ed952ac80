using Microsoft.Data.Sqlite;

namespace Sen.Server;

/// <summary>A pet as the store keeps it: its name, its standing order and its stats.</summary>
public sealed record PetSave(string Name, int Status, CharacterStats Stats);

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
            return (intrinsic, pet);
        }
    }
}
