using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>The character's side of combat: HP as the server reports it, hurt, death and revival, the checks and costs of a skill use, charges and the hit report.</summary>
public partial class Char
{
    // HP and the last blow.
    public bool hasServerHp, isDie, isCrit, isMob, meDead;
    public long damHP;
    public int damMP;
    public bool isInjureHp;
    public int twHp;

    // Skill use.
    public bool hasSendAttack, currentFireByShortcut;
    public bool isCharge, isFlyAndCharge, isStandAndCharge, isUseSkillAfterCharge, isWaitBeast, isCreateDark, isFreez;
    public int chargeCount, holdEffID, posDisY, chargeSeconds, freezSeconds, skillTemplateId;
    public long lastFreez, currFreez;
    public bool isFlying;
    public long chargeCur, chargeLast;
    public Command? endMovePointCommand;

    /// <summary>The monster whose blow landed last (the hurt display of darts).</summary>
    public List<Mob> attMobs = [];
    public List<Char> attChars = [];

    // =====================================================================================
    // HP
    // =====================================================================================

    /// <summary>The server's HP: maximum at least 1, HP within it. Another character that gets HP back stands up.</summary>
    public void applyServerHp(long hp, long maxHp) => applyServerHp(hp, maxHp, -1);

    /// <summary>The server's HP with a PK mode (−1 keeps the mode).</summary>
    public void applyServerHp(long hp, long maxHp, int typePk)
    {
        cHPFull = CombatHp.Max(maxHp);
        cHP = CombatHp.Snapshot(hp, cHPFull);
        hasServerHp = true;
        if (isMe() || cHP <= 0) return;
        isDie = false;
        if (statusMe is A_DEAD or A_DEADFLY)
        {
            dHP = cHP;
            statusMe = A_STAND;
            cp1 = cp2 = cp3 = 0;
        }
        if (typePk >= 0) cTypePk = (sbyte)typePk;
    }

    /// <summary>A blow the server has not given a new HP for: me and characters without a server value lose it now.</summary>
    public void applyInjuryHp(long damage) => cHP = CombatHp.Damage(cHP, cHPFull, damage, !isMe() && hasServerHp);

    /// <summary>The hurt reaction with numbers: the text over the character, the hurt pose, effect 80, and the death when this blow kills.</summary>
    public void doInjure(long HPShow, long MPShow, bool isCrit, bool isMob)
    {
        this.isCrit = isCrit;
        this.isMob = isMob;
        cMP = MPShow > 0 && cMP < MPShow ? 0 : cMP - MPShow;
        if (isMe())
        {
            if (HPShow > 0) Sound.play(SoundIds.Hit);
            GameScr.isInjureHp = GameScr.isInjureMp = true;
            GameScr.twHp = GameScr.twMp = 0;
        }
        if (cHP < 0) cHP = 0;
        if (cMP < 0) cMP = 0;
        bool quiet = (!isMob && cTypePk == PK_LUYENTAP) || damMP == -100;
        if (!quiet)
        {
            if (HPShow < 1) GameScr.startFlyText(mResources.miss, cx, cy - ch, 0, -2, isMe() ? mFont.MISS_ME : mFont.MISS);
            else
            {
                GameScr.startFlyText("-" + HPShow, cx, cy - ch, 0, -2, isCrit ? mFont.FATAL : mFont.RED);
                isInjure = 6;
            }
        }
        else if (HPShow > 0) isInjure = 6;
        ServerEffect.addServerEffect(80, this, 1);
        if (isDie)
        {
            isDie = false;
            isLockKey = false;
            startDie(xSd, ySd);
        }
    }

    /// <summary>A hit without numbers (a hit effect reaching the character).</summary>
    public void doInjure()
    {
        if (isMe())
        {
            GameScr.isInjureHp = GameScr.isInjureMp = true;
            GameScr.twHp = GameScr.twMp = 0;
        }
        isInjure = 6;
        ServerEffect.addServerEffect(8, this, 1);
        isInjureHp = true;
        twHp = 0;
    }

    /// <summary>The death flight to (toX, toY), after which the character lies there.</summary>
    public void startDie(int toX, int toY)
    {
        isBeast = 0;
        isWaitBeast = false;
        if (isMe())
        {
            if (isDie) return;
            isLockMove = true;
            foreach (var c in GameScr.vCharInMap) c.killCharId = -9999;
            GameScr.closeChatPopups?.Invoke();
        }
        statusMe = A_DEADFLY;
        cp1 = 0;
        cp2 = toX;
        cp3 = toY;
        cHP = 0;
        testCharId = killCharId = -9999;
        if (isMe() && myskill?.template?.id != 14) stopUseChargeSkill();
        cTypePk = 0;
        endSkillPaint();
        arr = null;
        dart = null;
    }

    /// <summary>A death reported for later: the character's update starts the flight to the point.</summary>
    public void waitToDie(int toX, int toY)
    {
        wdx = (short)toX;
        wdy = (short)toY;
    }

    /// <summary>Back to life with full HP and KI, standing, with the revival sparkle.</summary>
    public void liveFromDead()
    {
        cMP = cMPFull;
        cHP = cHPFull;
        statusMe = A_STAND;
        cp1 = cp2 = cp3 = 0;
        isDie = false;
        ServerEffect.addServerEffect(109, this, 2);
        if (isMe())
        {
            GameScr.removeCenterCommand?.Invoke();
            GameScr.isHaveSelectSkill = true;
        }
    }

    // =====================================================================================
    // what may be attacked
    // =====================================================================================

    public static bool isLang() => TileMap.mapID is 1 or 10 or 17 or 22 or 27 or 32 or 38 or 43 or 48 or 72;

    /// <summary>Whether this character (the player) may hit <paramref name="c"/> with its current skill.</summary>
    public bool isMeCanAttackOtherPlayer(Char? c)
    {
        if (c == null || ReferenceEquals(c, this) || myskill?.template is not { } t || t.isBuffToPlayer() || t.isSkillSpec()) return false;
        if (c.statusMe is A_DEAD or A_DEADFLY) return false;
        return (cTypePk == PK_THIDAU && c.cTypePk == PK_THIDAU)
            || cTypePk == PK_TUDO || c.cTypePk == PK_TUDO
            || (cTypePk == PK_PHE && c.cTypePk == PK_PHE)
            || (cTypePk == PK_LUYENTAP && c.cTypePk == PK_LUYENTAP)
            || (testCharId >= 0 && testCharId == c.charID)
            || (killCharId >= 0 && killCharId == c.charID && !isLang())
            || (c.killCharId >= 0 && c.killCharId == charID && !isLang())
            || isFlagFoe(c);
    }

    /// <summary>The flags alone make <paramref name="c"/> a foe: flag 8 fights every flag, other flags fight each other.</summary>
    public bool isFlagFoe(Char c) =>
        (cFlag == 8 && c.cFlag != 0)
        || (cFlag != 0 && c.cFlag == 8)
        || (cFlag != 0 && c.cFlag != 0 && cFlag != c.cFlag);

    /// <summary>PK fight modes (duel, training) attack players only.</summary>
    public bool isAttacPlayerStatus() => cTypePk is PK_THIDAU or PK_LUYENTAP;

    /// <summary>A monster is focused, or a player that may be attacked.</summary>
    public bool focusToAttack() => mobFocus != null || (charFocus != null && isMeCanAttackOtherPlayer(charFocus));

    public bool isSelectingSkillBuffToPlayer() => myskill?.template?.isBuffToPlayer() == true;

    public bool isSelectingSkillUseAlone() => myskill?.template?.isUseAlone() == true;

    public bool isUseSkillSpec() => myskill?.template?.isSkillSpec() == true;

    public bool isUseChargeSkill() => !isUseSkillAfterCharge && myskill?.template?.id is 10 or 11;

    // =====================================================================================
    // a skill use: checks and costs
    // =====================================================================================

    /// <summary>KI one use of the skill costs (manaUseType 2: all but one point).</summary>
    public long manaCost(Skill s) => s.template?.manaUseType switch
    {
        1 => cMPFull * s.manaUse / 100,
        2 => Math.Max(0, cMP - 1),
        _ => s.manaUse,
    };

    /// <summary>Whether me has the KI for the skill (type 2 always passes).</summary>
    public bool canPay(Skill s) => s.template?.manaUseType == 2 || cMP >= manaCost(s);

    private void payMana(Skill s)
    {
        if (s.template?.manaUseType == 2) cMP = 1;
        else cMP -= manaCost(s);
        cStamina--;
        GameScr.isInjureMp = true;
        GameScr.twMp = 0;
        if (cMP < 0) cMP = 0;
    }

    private static long now => mSystem.monoMillis();

    /// <summary>
    /// Starts a use of a skill animation: for me the checks and costs first (a refusal changes nothing else), then
    /// the animation is chosen and started for every character.
    /// </summary>
    public void setSkillPaint(SkillPaint? skillPaint, int sType)
    {
        hasSendAttack = false;
        if (skillPaint == null || stone) return;
        bool me = isMe();
        int tid = myskill?.template?.id ?? -1;
        if (me)
        {
            if (tid == 9 && cHP <= cHPFull / 10) return;
            if ((mobFocus == null && charFocus == null) || mobFocus is { status: Mob.MA_INHELL or Mob.MA_DEADFLY }
                || charFocus is { statusMe: A_DEAD or A_DEADFLY })
                stopUseChargeSkill();
            if (tid == 23 && (charFocus is { holdEffID: not 0 } || mobFocus is { holdEffID: not 0 } || holdEffID != 0)) return;
            if (sleepEff || blindEff || dart != null) return;
        }
        if (TileMap.isOfflineMap()) return;
        if (me)
        {
            var s = myskill;
            if (s?.template?.isBuffToPlayer() == true && charFocus == null) return;
            if (s != null)
            {
                if (s.isCoolingDown(now))
                {
                    s.paintCanNotUseSkill = true;
                    return;
                }
                s.lastTimeUseThisSkill = now;
                payMana(s);
            }
            var svc = Service.gI();
            switch (tid)
            {
                case 6:
                    svc.skill_not_focus(0);
                    GameScr.isUseFreez = true;
                    break;
                case 8:
                    if (!isCharge)
                    {
                        svc.skill_not_focus(1);
                        isCharge = true;
                        chargeCur = chargeLast = now;
                    }
                    else
                    {
                        svc.skill_not_focus(3);
                        isCharge = false;
                    }
                    break;
                case 12:
                    svc.skill_not_focus(8);
                    break;
                case 13:
                    if (isBeast != 0)
                    {
                        GameScr.auto = 0;
                        return;
                    }
                    if (isCreateDark) return;
                    svc.skill_not_focus(6);
                    chargeCount = 0;
                    isWaitBeast = true;
                    return;
                case 14:
                    svc.skill_not_focus(7);
                    useChargeSkill(true);
                    break;
                case 19:
                    svc.skill_not_focus(9);
                    return;
                case 21:
                    svc.skill_not_focus(10);
                    return;
                case 27:
                    if (isCharge) return;
                    svc.skill_not_focus(1);
                    isCharge = true;
                    chargeCur = chargeLast = now;
                    svc.skill_not_focus(6);
                    return;
            }
        }
        if (me) Sound.play(tid == 6 ? SoundIds.Flash : tid == 7 ? SoundIds.Revive : SoundIds.Skill(cgender));
        chooseSkillPaint(skillPaint, sType);
    }

    // =====================================================================================
    // charges
    // =====================================================================================

    public void sendUseChargeSkill()
    {
        if (isMe() && (isFreez || isUsePlane))
        {
            GameScr.auto = 0;
            return;
        }
        if (isMe() && myskill is { } s && s.isCoolingDown(now))
        {
            s.paintCanNotUseSkill = true;
            return;
        }
        if (myskill?.template?.id == 10) useChargeSkill(false);
        else if (myskill?.template?.id == 11) useChargeSkill(true);
    }

    public void useChargeSkill(bool isGround)
    {
        if (isCreateDark) return;
        GameScr.auto = 0;
        if (!isGround)
        {
            if (isFlyAndCharge) return;
            if (isMe())
            {
                isLockMove = true;
                Service.gI().skill_not_focus(4);
            }
            isFlyAndCharge = true;
            isUseSkillAfterCharge = false;
            posDisY = 0;
            chargeSeconds = 50000;
            isFlying = TileMap.tileTypeAt(cx, cy, TileMap.T_TOP);
            return;
        }
        if (isStandAndCharge) return;
        chargeSeconds = 50000;
        posDisY = 0;
        chargeLast = now;
        if (isMe())
        {
            isLockMove = true;
            if (cgender == 1) Service.gI().skill_not_focus(4);
        }
        if (cgender == 1) Sound.play(SoundIds.Charge);
        isStandAndCharge = true;
    }

    public void stopUseChargeSkill()
    {
        isStandAndCharge = isUseSkillAfterCharge = isFlyAndCharge = isCreateDark = isCharge = false;
        GameScr.auto = 0;
        if (isMe() && statusMe is not (A_DEAD or A_DEADFLY)) isLockMove = false;
    }

    /// <summary>A special skill aimed at a point: the focused character (not a pet), else the monster, else none.</summary>
    public void sendNewAttack(int templateId)
    {
        int tx = -1, ty = -1;
        if (charFocus is { isPet: false, isMiniPet: false } c) (tx, ty) = (c.cx, c.cy);
        else if (mobFocus is { } m) (tx, ty) = (m.x, m.y);
        Service.gI().new_skill_not_focus(templateId, cdir, tx, ty);
    }

    /// <summary>A use-alone skill: its animation starts where the character stands.</summary>
    public void useSkillNotFocus()
    {
        GameScr.auto = 0;
        if (myskill == null) return;
        setSkillPaint(GameScr.sksAt(myskill.skillId), TileMap.tileTypeAt(cx, cy, TileMap.T_TOP) ? Skill.ATT_STAND : Skill.ATT_FLY);
    }

    // =====================================================================================
    // the hit report
    // =====================================================================================

    /// <summary>
    /// The moment of the hit: one hit effect per target, and for me the report to the server (once per use).
    /// </summary>
    public void setAttack()
    {
        var p = dart?.skillPaint ?? skillPaintRandomPaint;
        if (p == null) return;
        var eff = GameScr.efsAt(p.effectHappenOnMob - 1);
        if (!isMe())
        {
            if (attMobs.Count > 0)
            {
                if (eff != null) foreach (var m in attMobs) effPaints.Add(new EffectPaint(eff, m));
                attMobs = [];
            }
            else if (attChars.Count > 0)
            {
                if (eff != null) foreach (var c in attChars) effPaints.Add(new EffectPaint(eff, c));
                attChars = [];
            }
            return;
        }
        bool alone = myskill?.template?.isUseAlone() == true;
        var vMob = new List<Mob?>();
        var vChar = new List<Char?>();
        if (charFocus != null) vChar.Add(charFocus);
        else if (mobFocus != null) vMob.Add(mobFocus);
        if (eff != null)
        {
            foreach (var m in vMob) effPaints.Add(alone ? new EffectPaint(eff) : new EffectPaint(eff, m!));
            foreach (var c in vChar) effPaints.Add(new EffectPaint(eff, c!));
        }
        int type = mobFocus != null ? 1 : charFocus != null ? 2 : 0;
        if (vMob.Count == 0 && vChar.Count == 0) stopUseChargeSkill();
        if (!alone && !hasSendAttack)
        {
            Service.gI().sendPlayerAttack(vMob, vChar, type);
            hasSendAttack = true;
        }
    }

    /// <summary>The HP potion: the first bean in the bag is eaten.</summary>
    public bool doUsePotion()
    {
        foreach (var it in arrItemBag)
        {
            if (it?.template is { type: 6 } t)
            {
                Service.gI().useItem(0, 1, -1, t.id);
                return true;
            }
        }
        return false;
    }

    /// <summary>A pending death or revival point set by the server's message (logged for a bad one).</summary>
    internal void logCombat(string what) => Log.Debug("combat " + charID + " " + what);
}
