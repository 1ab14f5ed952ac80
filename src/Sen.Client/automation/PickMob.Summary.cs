using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// What a farming session has done so far (kills, pick-ups, beans, deaths, go-backs, attacks), written to the log as one
/// line a minute while the hunt is on and whenever drawing is switched, so a character left farming for hours can
/// be judged from its log alone.
/// </summary>
public static partial class PickMob
{
    /// <summary>How often the summary line is written while farming.</summary>
    public const int SUMMARY_EVERY_MS = 60_000;

    /// <summary>Items the server gave the character from the ground this session.</summary>
    public static int PickedUp;

    /// <summary>Deaths of the character this session.</summary>
    public static int Deaths;

    private static long lastSummary;
    private static bool wasDead;

    /// <summary>The server handed a ground item to the character.</summary>
    public static void NotePickedUp() => PickedUp++;

    /// <summary>The session's figures in one line.</summary>
    public static string Summary() =>
        "kills " + PickMobController.Kills + ", pick-ups " + PickedUp + ", beans " + PickMobController.BeansUsed
        + ", deaths " + Deaths + ", go-backs " + GoBacksDone + ", attacks " + PickMobController.Attacks;

    /// <summary>Writes the summary line now.</summary>
    public static void LogSummary()
    {
        lastSummary = mSystem.monoMillis();
        Log.Info("[farm] summary: " + Summary());
    }

    /// <summary>Once a frame: counts a death when it begins, and writes the summary on its minute while farming.</summary>
    private static void UpdateSummary()
    {
        var me = Char.myCharz();
        bool dead = IsDead(me);
        if (dead && !wasDead)
        {
            Deaths++;
            FarmTrace.Add("died (" + Deaths + " so far) at " + me.cx + ", " + me.cy + " in " + TileMap.mapName);
        }
        wasDead = dead;
        if (!tanSat && !tsPlayer && !IsGoBackRunning) return;
        long now = mSystem.monoMillis();
        if (lastSummary == 0) lastSummary = now;
        else if (now - lastSummary >= SUMMARY_EVERY_MS) LogSummary();
    }

    private static void ResetSummary()
    {
        PickedUp = Deaths = 0;
        lastSummary = 0;
        wasDead = false;
    }
}
