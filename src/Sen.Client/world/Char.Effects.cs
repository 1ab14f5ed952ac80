namespace Sen.Client;

/// <summary>
/// Holds and status effects on a character, and the timed effects the server puts on it: who holds whom, the
/// shield, the pressure-point lock, blindness, sleep and stone, each drawn by the effect layer and each ending
/// when the server says so (a freeze ends by its own time).
/// </summary>
public partial class Char
{
    /// <summary>Shielded (protect), pressure-point locked.</summary>
    public bool protectEff, huytSao;

    /// <summary>The character that holds this one, and the character or monster this one holds.</summary>
    public Char? holdBy, holdChar;
    public Mob? holdMob;

    /// <summary>The timed effects on the character (CHAR_EFFECT), drawn behind or over it by their layer.</summary>
    public readonly List<Effect> vEffChar = [];

    /// <summary>The skill selected before an area or charge skill took its place, given back when that ends.</summary>
    public Skill? previousSkill;

    /// <summary>More than this many timed effects on one character and the oldest goes.</summary>
    public const int MAX_EFF_CHAR = 16;

    /// <summary>The player's own skill returns to the one it used before the area or charge skill.</summary>
    public void saveLoadPreviousSkill(int id)
    {
        Sen.Client.Platform.Log.Debug("id use= " + id);
        Sen.Client.Platform.Log.Debug("LOAD LAST SKILL");
        if (previousSkill != null && vSkill.Contains(previousSkill)) myskill = previousSkill;
        previousSkill = null;
    }

    /// <summary>This character is held by <paramref name="r"/> (which gets the hold effect): it cannot move.</summary>
    public void setHoldChar(Char r)
    {
        ArgumentNullException.ThrowIfNull(r);
        holdBy = r;
        r.holdChar = this;
        r.holdEffID = 32;
        if (isMe()) isLockMove = true;
        cvx = cvy = 0;
    }

    /// <summary>This character holds the monster <paramref name="r"/>: it stops where it is.</summary>
    public void setHoldMob(Mob r)
    {
        ArgumentNullException.ThrowIfNull(r);
        holdMob = r;
        holdEffID = 32;
        r.holdEffID = 32;
    }

    /// <summary>Ends a hold this character casts or suffers.</summary>
    public void removeHoleEff()
    {
        if (holdChar != null && ReferenceEquals(holdChar.holdBy, this))
        {
            holdChar.holdBy = null;
            holdChar.releaseLock();
        }
        if (holdBy != null && ReferenceEquals(holdBy.holdChar, this))
        {
            holdBy.holdChar = null;
            holdBy.holdEffID = 0;
        }
        if (holdMob != null) holdMob.holdEffID = 0;
        holdChar = null;
        holdBy = null;
        holdMob = null;
        holdEffID = 0;
        releaseLock();
    }

    public void removeProtectEff() => protectEff = false;

    public void removeHuytSao()
    {
        huytSao = false;
        releaseLock();
    }

    public void removeBlindEff() => blindEff = false;

    public void removeSleepEff()
    {
        sleepEff = false;
        releaseLock();
    }

    /// <summary>Every hold and status effect ends (the freeze too).</summary>
    public void removeEffect()
    {
        removeHoleEff();
        protectEff = huytSao = blindEff = sleepEff = stone = isFreez = false;
        if (isMe()) GameScr.isFreez = false;
        releaseLock();
    }

    /// <summary>Sets a status that keeps the player from walking (sleep, the pressure-point lock, stone).</summary>
    public void lockByStatus()
    {
        if (!isMe()) return;
        isLockMove = true;
        cvx = 0;
    }

    /// <summary>The player walks again once nothing holds it any longer.</summary>
    private void releaseLock()
    {
        if (!isMe() || statusMe is A_DEAD or A_DEADFLY) return;
        if (isFreez || sleepEff || stone || huytSao || holdBy != null || isStandAndCharge || isFlyAndCharge) return;
        isLockMove = false;
    }

    /// <summary>Stone on the player: set locks it, cleared frees it.</summary>
    public void setStone(bool on)
    {
        stone = on;
        if (on) lockByStatus();
        else releaseLock();
    }

    /// <summary>A timed effect joins the character (an effect of the same id is replaced).</summary>
    public void addEffChar(Effect e)
    {
        ArgumentNullException.ThrowIfNull(e);
        vEffChar.RemoveAll(x => x.effId == e.effId);
        if (vEffChar.Count >= MAX_EFF_CHAR) vEffChar.RemoveAt(0);
        vEffChar.Add(e);
    }

    /// <summary>Removes the timed effect <paramref name="id"/> (type 0) or every one (type −1).</summary>
    public void removeEffChar(int type, int id)
    {
        if (type == -1) vEffChar.Clear();
        else vEffChar.RemoveAll(x => x.effId == id);
    }

    /// <summary>The timed effects step; finished ones go.</summary>
    public void updateEffChar()
    {
        for (int i = vEffChar.Count - 1; i >= 0; i--)
            if (!vEffChar[i].update()) vEffChar.RemoveAt(i);
    }
}

/// <summary>Holds and status effects on a monster.</summary>
public partial class Mob
{
    public void removeHoldEff() => holdEffID = 0;

    public void removeBlindEff() => blindEff = false;

    public void removeSleepEff() => sleepEff = false;
}
