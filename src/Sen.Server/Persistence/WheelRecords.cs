using Microsoft.Data.Sqlite;

namespace Sen.Server;

/// <summary>A character's lucky-wheel season: spins made and the milestone gifts claimed (bit i = gift i).</summary>
public sealed record WheelProgress(string Season, long Spins, int Claimed);

public sealed partial class ServerDatabase
{
    /// <summary>Written inside the character's save, so gold paid, prizes in the chest and spins counted stay together.</summary>
    private void WriteWheel(SqliteTransaction tx, int charId, WheelProgress w)
    {
        using var c = Cmd("""
            INSERT INTO wheel_progress(char_id, season, spins, claimed) VALUES($c, $s, $n, $m)
            ON CONFLICT(char_id, season) DO UPDATE SET spins = excluded.spins, claimed = excluded.claimed
            """, ("$c", charId), ("$s", w.Season), ("$n", w.Spins), ("$m", w.Claimed));
        c.Transaction = tx;
        c.ExecuteNonQuery();
    }

    /// <summary>A character's progress in a season (nothing yet: zero spins, nothing claimed).</summary>
    public WheelProgress LoadWheel(int charId, string season)
    {
        lock (_gate)
        {
            using var c = Cmd("SELECT spins, claimed FROM wheel_progress WHERE char_id = $c AND season = $s", ("$c", charId), ("$s", season));
            using var r = c.ExecuteReader();
            return r.Read() ? new WheelProgress(season, r.GetInt64(0), r.GetInt32(1)) : new WheelProgress(season, 0, 0);
        }
    }

    /// <summary>The characters with the most spins in a season, most first.</summary>
    public List<(int CharId, string Name, long Spins)> WheelTop(string season, int count)
    {
        lock (_gate)
        {
            using var c = Cmd("""
                SELECT w.char_id, c.name, w.spins FROM wheel_progress w JOIN characters c ON c.id = w.char_id
                WHERE w.season = $s AND w.spins > 0 ORDER BY w.spins DESC, w.char_id LIMIT $n
                """, ("$s", season), ("$n", count));
            using var r = c.ExecuteReader();
            var list = new List<(int, string, long)>();
            while (r.Read()) list.Add((r.GetInt32(0), r.GetString(1), r.GetInt64(2)));
            return list;
        }
    }
}
