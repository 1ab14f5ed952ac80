/*
 * Loads and saves whole characters in the SQLite database. LoadCharacter gathers one character's
 * row, skills and items into a StoredCharacter; Write goes the other way, applying a batch of
 * CharacterWrite records that carry full numbers but only the item rows to delete and insert. In a
 * CharacterWrite, a null skill list, quest, wheel or companion means that part stays as stored.
 * Methods that touch the database hold _gate while they run, so a read made of several queries
 * does not see another method's half-finished work. AddMoneyOffline changes a balance directly in
 * the table, for characters that no session holds.
 */
using Microsoft.Data.Sqlite;

namespace Sen.Server;

/// <summary>A character's numbers besides money and items. -1 in a stat means "not set yet: the race's starting value".</summary>
public sealed record CharacterStats(
    long Power = 0, long Potential = 0, long Hp = -1, long Ki = -1, long Stamina = -1,
    long HpBase = -1, long KiBase = -1, long DamageBase = -1, long DefenceBase = -1, int CriticalBase = -1,
    long TreeAt = MagicTree.Unharvested, long RewardsTaken = 0);

/// <summary>Everything stored of a character: identity and place, stats, skills, money and items.</summary>
public sealed record StoredCharacter(
    CharacterRow Row, CharacterStats Stats, IReadOnlyList<short> Skills, bool KitGiven,
    long Gold, long Gems, long LockedGems, IReadOnlyList<(Place Place, int Slot, InventoryItem Item)> Items, TaskProgress? Quest = null);

/// <summary>
/// One character's part of a save: where it stands and its stats, its skills when they changed, and the item rows
/// to delete and to write. Built by <see cref="CharacterStore"/> from the difference with what was last written.
/// </summary>
public sealed record CharacterWrite(
    int CharId, int MapId, int X, int Y, CharacterStats Stats, IReadOnlyList<short>? Skills,
    long Gold, long Gems, long LockedGems,
    IReadOnlyList<long> DeleteItems, IReadOnlyList<(Place Place, int Slot, InventoryItem Item)> PutItems, bool ReplaceAllItems = false,
    WheelProgress? Wheel = null, TaskProgress? Quest = null)
{
    /// <summary>
    /// Null leaves the stored companion untouched, since Write calls WriteCompanion for a non-null
    /// value only. Being an init property, it is set in an object initializer and not through the
    /// positional constructor.
    /// </summary>
    public CompanionSave? Companion { get; init; }
}

public sealed partial class ServerDatabase
{
    internal static byte[] EncodeOptions(IReadOnlyList<(byte Id, ushort Param)> options)
    {
        // Each option takes three bytes: the id, then the parameter with its high byte first. Id 5
        // with parameter 300 becomes 5, 1, 44, because 300 = 1 * 256 + 44. DecodeOptions relies on
        // this exact layout, so changing one side alone would misread the rows already stored.
        var b = new byte[options.Count * 3];
        for (int i = 0; i < options.Count; i++)
        {
            b[i * 3] = options[i].Id;
            b[i * 3 + 1] = (byte)(options[i].Param >> 8);
            b[i * 3 + 2] = (byte)options[i].Param;
        }
        return b;
    }

    internal static (byte Id, ushort Param)[] DecodeOptions(byte[] b)
    {
        // Integer division ignores an incomplete group at the end: 7 bytes give 2 options and the
        // last byte is dropped. An empty array gives no options. The bytes 5, 1, 44 come back as
        // id 5 and parameter 1 << 8 | 44 = 300.
        var o = new (byte, ushort)[b.Length / 3];
        for (int i = 0; i < o.Length; i++) o[i] = (b[i * 3], (ushort)(b[i * 3 + 1] << 8 | b[i * 3 + 2]));
        return o;
    }

    /// <summary>Reads a whole character, or null when there is no such character.</summary>
    public StoredCharacter? LoadCharacter(int charId)
    {
        // The lock spans all three queries, so the numbers, skills and items belong to the same
        // moment; a Write between them could otherwise pair old money with new items.
        lock (_gate)
        {
            CharacterRow row;
            CharacterStats stats;
            bool kit;
            long gems, locked;
            TaskProgress quest;
            using (var c = Cmd("""
                SELECT id, account_id, name, gender, hair, map_id, x, y, power, gold,
                       gems, gems_locked, potential, hp, ki, stamina, hp_base, ki_base, damage_base, defence_base, critical_base, kit_given,
                       task_id, task_step, task_count, orders_day, orders, tree_at, rewards_taken
                FROM characters WHERE id = $id
                """, ("$id", charId)))
            using (var r = c.ExecuteReader())
            {
                if (!r.Read()) return null;
                // ReadChar builds the row from this same reader, and the code below reads on from
                // column 10. Columns are found by position, so one inserted in the middle of the
                // SELECT shifts every number after it; a new column belongs at the end.
                row = ReadChar(r);
                gems = r.GetInt64(10);
                locked = r.GetInt64(11);
                // Power comes from the row already read. The last two arguments jump to columns 27
                // and 28, because tree_at and rewards_taken stand at the end of the SELECT, after
                // the kit and task columns.
                stats = new CharacterStats(row.Power, r.GetInt64(12), r.GetInt64(13), r.GetInt64(14), r.GetInt64(15),
                    r.GetInt64(16), r.GetInt64(17), r.GetInt64(18), r.GetInt64(19), r.GetInt32(20), r.GetInt64(27), r.GetInt64(28));
                kit = r.GetInt64(21) != 0;
                quest = new TaskProgress(r.GetInt32(22), r.GetInt32(23), r.GetInt32(24), r.GetInt32(25), TaskProgress.ParseOrders(r.GetString(26)));
            }
            var skills = new List<short>();
            using (var c = Cmd("SELECT skill_id FROM character_skills WHERE char_id = $id ORDER BY skill_id", ("$id", charId)))
            using (var r = c.ExecuteReader())
                while (r.Read()) skills.Add((short)r.GetInt32(0));
            var items = new List<(Place, int, InventoryItem)>();
            using (var c = Cmd("SELECT uid, place, slot, template, quantity, options, info, content FROM items WHERE char_id = $id ORDER BY place, slot", ("$id", charId)))
            using (var r = c.ExecuteReader())
            {
                while (r.Read())
                {
                    // The ordinals follow the SELECT and not the constructor: uid is 0, template
                    // 3, quantity 4, while place and slot (1 and 2) go into the tuple beside the
                    // item.
                    var it = new InventoryItem(r.GetInt64(0), (short)r.GetInt32(3), r.GetInt32(4), DecodeOptions((byte[])r[5]), r.GetString(6), r.GetString(7));
                    items.Add(((Place)r.GetInt32(1), r.GetInt32(2), it));
                }
            }
            return new StoredCharacter(row, stats, skills, kit, row.Gold, gems, locked, items, quest);
        }
    }

    /// <summary>
    /// Writes several characters' changes in one transaction: either all of them are in the file afterwards or
    /// none is, so an item that moved is never found in two places or in none.
    /// </summary>
    public void Write(IReadOnlyCollection<CharacterWrite> writes, bool markKitGiven = true) => Write(writes, [], markKitGiven);

    /// <summary>The same, with work on other tables done in the same transaction after the characters.</summary>
    public void Write(IReadOnlyCollection<CharacterWrite> writes, IReadOnlyList<Action<SqliteConnection, SqliteTransaction>> also, bool markKitGiven = true)
    {
        // With nothing to do no transaction is opened. A call with no characters but some extra
        // work still goes on, and that work gets its transaction.
        if (writes.Count == 0 && also.Count == 0) return;
        lock (_gate)
        {
            // Disposing the transaction without a commit rolls it back, so an exception anywhere
            // before the Commit at the end undoes the entire batch.
            using var tx = _db.BeginTransaction();
            // The commands are built once with placeholder values and refilled for each character.
            // MAX(kit_given, $kit) lets the flag rise but not fall: a stored 1 stays 1 even when
            // markKitGiven is false.
            using var upd = Cmd("""
                UPDATE characters SET map_id = $m, x = $x, y = $y, power = $pow, gold = $gold, gems = $gems, gems_locked = $gl,
                  potential = $pot, hp = $hp, ki = $ki, stamina = $st, hp_base = $hb, ki_base = $kb, damage_base = $db,
                  defence_base = $fb, critical_base = $cb, kit_given = MAX(kit_given, $kit), saved = $t, tree_at = $tree,
                  rewards_taken = $rw
                WHERE id = $id
                """, ("$m", 0), ("$x", 0), ("$y", 0), ("$pow", 0L), ("$gold", 0L), ("$gems", 0L), ("$gl", 0L), ("$pot", 0L),
                ("$hp", 0L), ("$ki", 0L), ("$st", 0L), ("$hb", 0L), ("$kb", 0L), ("$db", 0L), ("$fb", 0L), ("$cb", 0), ("$kit", 0), ("$t", 0L), ("$tree", 0L), ("$rw", 0L), ("$id", 0));
            // Matching char_id as well as uid means that a deletion for one character leaves alone
            // a row with that uid belonging to another.
            using var del = Cmd("DELETE FROM items WHERE uid = $u AND char_id = $c", ("$u", 0L), ("$c", 0));
            using var put = Cmd("INSERT INTO items(uid, char_id, place, slot, template, quantity, options, info, content) VALUES($u, $c, $p, $s, $t, $q, $o, $i, $n)",
                ("$u", 0L), ("$c", 0), ("$p", 0), ("$s", 0), ("$t", 0), ("$q", 0), ("$o", Array.Empty<byte>()), ("$i", ""), ("$n", ""));
            using var delAll = Cmd("DELETE FROM items WHERE char_id = $c", ("$c", 0));
            using var delSkills = Cmd("DELETE FROM character_skills WHERE char_id = $c", ("$c", 0));
            using var putSkill = Cmd("INSERT OR IGNORE INTO character_skills(char_id, skill_id) VALUES($c, $s)", ("$c", 0), ("$s", 0));
            using var quest = Cmd("UPDATE characters SET task_id = $t, task_step = $s, task_count = $n, orders_day = $d, orders = $o WHERE id = $id",
                ("$t", 0), ("$s", 0), ("$n", 0), ("$d", 0), ("$o", ""), ("$id", 0));
            // Microsoft.Data.Sqlite refuses to execute a command that does not carry the
            // connection's pending transaction, so a command added above must join this list too.
            foreach (var cmd in (SqliteCommand[])[upd, del, put, delAll, delSkills, putSkill, quest]) cmd.Transaction = tx;
            long now = Now();
            foreach (var w in writes)
            {
                var s = w.Stats;
                // Values are assigned by index, so their order must be that of the parameter list
                // given to upd, ending with the id for the WHERE clause. A new column needs its
                // entry at the same position in both; a swap of two numbers would be stored
                // without any error.
                object[] vals = [w.MapId, w.X, w.Y, s.Power, w.Gold, w.Gems, w.LockedGems, s.Potential, s.Hp, s.Ki, s.Stamina,
                    s.HpBase, s.KiBase, s.DamageBase, s.DefenceBase, s.CriticalBase, markKitGiven ? 1 : 0, now, s.TreeAt, s.RewardsTaken, w.CharId];
                for (int i = 0; i < vals.Length; i++) upd.Parameters[i].Value = vals[i];
                upd.ExecuteNonQuery();
                if (w.Quest is { } q)
                {
                    object[] qv = [q.TaskId, q.Step, q.Count, q.OrdersDay, q.OrdersText(), w.CharId];
                    for (int i = 0; i < qv.Length; i++) quest.Parameters[i].Value = qv[i];
                    quest.ExecuteNonQuery();
                }
                // Deletions first: an item that moved frees its old slot before another item takes it.
                if (w.ReplaceAllItems)
                {
                    delAll.Parameters[0].Value = w.CharId;
                    delAll.ExecuteNonQuery();
                }
                del.Parameters[1].Value = w.CharId;
                foreach (var uid in w.DeleteItems)
                {
                    del.Parameters[0].Value = uid;
                    del.ExecuteNonQuery();
                }
                // Parameter 1 is the owner and stays the same for all of this character's items,
                // which is why the loop below fills 0 and then 2 to 8.
                put.Parameters[1].Value = w.CharId;
                foreach (var (place, slot, it) in w.PutItems)
                {
                    put.Parameters[0].Value = it.Uid;
                    // The place is stored as the enum's number and cast back in LoadCharacter, so
                    // renumbering Place would change the meaning of existing rows.
                    put.Parameters[2].Value = (int)place;
                    put.Parameters[3].Value = slot;
                    put.Parameters[4].Value = (int)it.TemplateId;
                    put.Parameters[5].Value = it.Quantity;
                    put.Parameters[6].Value = EncodeOptions(it.Options);
                    put.Parameters[7].Value = it.Info;
                    put.Parameters[8].Value = it.Content;
                    // This is a plain INSERT that replaces nothing: for an item that changed or
                    // moved, the old row must already be gone through DeleteItems or
                    // ReplaceAllItems.
                    put.ExecuteNonQuery();
                }
                if (w.Wheel != null) WriteWheel(tx, w.CharId, w.Wheel);
                if (w.Companion != null) WriteCompanion(tx, w.CharId, w.Companion);
                // Skills are replaced as a whole. Null keeps the stored ones, while an empty list
                // deletes them all and inserts none.
                if (w.Skills != null)
                {
                    delSkills.Parameters[0].Value = w.CharId;
                    delSkills.ExecuteNonQuery();
                    putSkill.Parameters[0].Value = w.CharId;
                    foreach (var id in w.Skills)
                    {
                        putSkill.Parameters[1].Value = (int)id;
                        putSkill.ExecuteNonQuery();
                    }
                }
            }
            // The extra work runs under the lock and before the commit, so if it throws, the
            // character changes above are rolled back with it. Commands it creates must use the
            // transaction it is handed.
            foreach (var work in also) work(_db, tx);
            tx.Commit();
        }
    }

    /// <summary>Adds money to a character that is not playing (one statement; refused past the limit or below 0).</summary>
    public bool AddMoneyOffline(int charId, Money kind, long delta)
    {
        // A column name cannot be a query parameter, so it is joined into the SQL, and this switch
        // limits it to three fixed names. Any kind other than Gold and Gems lands on gems_locked.
        string col = kind switch { Money.Gold => "gold", Money.Gems => "gems", _ => "gems_locked" };
        lock (_gate)
        {
            long now;
            using (var c = Cmd("SELECT " + col + " FROM characters WHERE id = $id", ("$id", charId)))
            {
                var v = c.ExecuteScalar();
                if (v == null) return false;
                now = (long)v;
            }
            // The sum is checked because a wrapped value could fall back inside the allowed range.
            // With 100 stored, a delta of -150 gives -50 and is refused, while -100 gives 0 and is
            // accepted. The character must not be in play, since a later Write stores its own
            // absolute balance over this one.
            long next;
            try { next = checked(now + delta); }
            catch (OverflowException) { return false; }
            if (next is < 0 or > Wallet.Limit) return false;
            using var u = Cmd("UPDATE characters SET " + col + " = $v WHERE id = $id", ("$v", next), ("$id", charId));
            return u.ExecuteNonQuery() == 1;
        }
    }

    /// <summary>A character's id by name (any case), or null.</summary>
    public int? FindCharacter(string name)
    {
        lock (_gate)
        {
            // The comparison is plain equality, so matching in any case depends on the collation
            // of the name column. Without a row ExecuteScalar returns null, the pattern fails and
            // the result is null.
            using var c = Cmd("SELECT id FROM characters WHERE name = $n", ("$n", name));
            return c.ExecuteScalar() is long id ? (int)id : null;
        }
    }

    /// <summary>Counts stored rows of a table the store owns (for tests and the console's status).</summary>
    internal long CountItems(int charId)
    {
        lock (_gate)
        {
            using var c = Cmd("SELECT COUNT(*) FROM items WHERE char_id = $c", ("$c", charId));
            // COUNT(*) yields one row even when nothing matches, so the scalar is not null and an
            // unknown character counts 0.
            return (long)c.ExecuteScalar()!;
        }
    }
}
