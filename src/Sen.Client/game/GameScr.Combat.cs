/*
 * Carries a skill press from the bars through to an attack or a message to the server.
 * doSelectSkill and doUseSkill set the character's myskill and may go on to doFire, which asks
 * isAttack whether the blow can start. isAttack has side effects: it may turn, move or walk the
 * player, open a menu or pick up an item, and then answer false. A walk begun there calls doFire
 * again on arrival, so one press can pass the range tests more than once. The skill bars are
 * static arrays of ten slots, filled from stored ids or from the fighting skills in order. The
 * rising texts share parallel arrays of five slots, in which state -1 marks a free slot.
 */
namespace Sen.Client;

/// <summary>The player's side of combat on the game screen: selecting and firing skills, walking up to the target, the skill bars, the potion and the rising damage texts.</summary>
public partial class GameScr
{
    /// <summary>The keyboard bar and the touch bar: ten skills each.</summary>
    public static Skill?[] keySkill = new Skill?[10], onScreenSkill = new Skill?[10];
    /// <summary>
    /// The skill last taken by doSelectSkill, which compares it with the new press to tell a first
    /// selection from a repeat. doUseSkill and onCSkill change myskill but leave this field alone,
    /// so the two can differ. While it is null, the first press does not stop at selecting but goes
    /// on towards the attack.
    /// </summary>
    public static Skill? lastSkill;
    public static int selectedIndexSkill = -1;
    public static bool doSeleckSkillFlag;
    /// <summary>Auto-fire counter (0 = off).</summary>
    public static int auto;
    /// <summary>
    /// Time of the last successful potion in mSystem.monoMillis milliseconds; 0 means none was
    /// taken yet and skips the wait in doUseHP.
    /// </summary>
    public static long lastUsePotion;
    /// <summary>
    /// Goes up by one on each call of doFire, including calls that end without an attack.
    /// </summary>
    public static int tam;
    /// <summary>A pending anti-bot monster puzzle blocks attacks.</summary>
    public static object? mobCapcha;
    public static bool isUseFreez, isHaveSelectSkill, isSuperPower;
    /// <summary>Frames before an NPC may be asked for its menu again.</summary>
    public static int tMenuDelay;
    /// <summary>Closes the chat pop-ups of both panels (installed by the panels).</summary>
    public static Action? closeChatPopups;
    /// <summary>Removes the centre soft-key command of the death screen (installed by the HUD).</summary>
    public static Action? removeCenterCommand;

    /// <summary>
    /// An id outside the table gives null instead of an exception; doFire passes that null on to
    /// setSkillPaint.
    /// </summary>
    public static SkillPaint? sksAt(int i) => i >= 0 && i < sks.Length ? sks[i] : null;

    public static EffectCharPaint? efsAt(int i) => i >= 0 && i < efs.Length ? efs[i] : null;

    public static Arrowpaint? arrsAt(int i) => i >= 0 && i < arrs.Length ? arrs[i] : null;

    /// <summary>The splash where a hit effect lands, facing the attacker's way.</summary>
    public static void startSplash(int x, int y, int dir) => ServerEffect.addServerEffect(SPLASH_EFFECT, x, y, 1, dir < 0 ? 2 : 0);

    /// <summary>Effect id of the hit splash.</summary>
    public const int SPLASH_EFFECT = 81;

    /// <summary>The flash of an after-charge's release.</summary>
    public static void activeSuperPower(int x, int y)
    {
        shock_scr = 8;
        ServerEffect.addServerEffect(104, x, y, 1);
    }

    public static bool isCharging()
    {
        var me = Char.myCharz();
        // The isFreez read here is the character's own flag, not the static isFreez of the game
        // screen. One flag of the six is enough to make doSelectSkill ignore a press.
        return me.isFlyAndCharge || me.isUseSkillAfterCharge || me.isStandAndCharge || me.isWaitBeast || me.isFreez || isSuperPower;
    }

    private static void clearKeys()
    {
        // Both the held and the pressed state are dropped, so the key that started a walk, a step
        // or a menu is not read again as a new press.
        GameCanvas.clearKeyHold();
        GameCanvas.clearKeyPressed();
    }

    // =====================================================================================
    // selecting and firing
    // =====================================================================================

    public void doSelectSkill(Skill? skill, bool isShortcut)
    {
        // Selecting and firing share this method. With lastSkill null, pressing A selects it and
        // tries to fire; pressing B then only selects B; pressing B again tries to fire it.
        var me = Char.myCharz();
        if (skill == null || me.isCreateDark || isCharging()) return;
        // The pattern also fails when taskMaint is null, so a character without a task cannot
        // select a skill here.
        if (me.taskMaint is not { taskId: >= 2 }) return;
        me.myskill = skill;
        if (lastSkill == null || ReferenceEquals(lastSkill, skill))
        {
            var t = skill.template;
            if (t?.isSkillSpec() == true)
            {
                // A skill of this kind is sent straight to the server by its template id,
                // bypassing doFire and its range tests.
                me.sendNewAttack(t.id);
                selectedIndexSkill = -1;
                lastSkill = skill;
                auto = 0;
                return;
            }
            if (t?.isUseAlone() == true)
            {
                doUseSkillNotFocus(skill);
                lastSkill = skill;
                return;
            }
            selectedIndexSkill = -1;
            // The server hears of the skill here only when nothing had been selected before; a
            // repeat press sends no second selection.
            if (lastSkill == null) Service.gI().selectSkill(t?.id ?? 0);
            lastSkill = skill;
            // A buff for players with no character in focus stays selected but is not cast.
            if (me.charFocus == null && t?.isBuffToPlayer() == true) return;
            if (me.focusToAttack())
            {
                doFire(isShortcut, true);
                doSeleckSkillFlag = true;
            }
            return;
        }
        // A skill other than the last one is only made current and reported; auto-fire stops so
        // that it does not carry over to the new skill.
        Service.gI().selectSkill(skill.template?.id ?? 0);
        lastSkill = skill;
        selectedIndexSkill = -1;
        auto = 0;
    }

    /// <summary>A digit key: its slot of the key bar (the bar takes the fighting skills in order while the server has given none).</summary>
    public void selectSkillByKey(int slot)
    {
        if (slot < 0 || slot >= keySkill.Length) return;
        // An entirely empty bar is filled before the slot is read. Passing null makes onKSkill
        // build the default bar and send it to the server, so this happens on the first digit
        // press rather than on each one.
        if (Array.TrueForAll(keySkill, s => s == null) && Char.myCharz().vSkillFight.Count > 0) onKSkill(null);
        doSelectSkill(keySkill[slot], true);
    }

    public void doUseSkill(Skill? skill, bool isShortcut)
    {
        var me = Char.myCharz();
        if (skill == null || (TileMap.mapID is 112 or 113 && me.cTypePk == 0)) return;
        if (me.myskill?.template?.isUseAlone() == true)
        {
            doUseSkillNotFocus(skill);
            return;
        }
        selectedIndexSkill = -1;
        Service.gI().selectSkill(skill.template?.id ?? 0);
        resetButton();
        me.myskill = skill;
        doFire(isShortcut, true);
    }

    public void doUseSkillNotFocus(Skill? skill)
    {
        var me = Char.myCharz();
        if (skill == null || (TileMap.mapID is 112 or 113 && me.cTypePk == 0)) return;
        // checkSkillValid reads me.myskill, so the new skill has to be put there before the test;
        // on failure the previous one is put back and the server is told nothing.
        var old = me.myskill;
        me.myskill = skill;
        if (!checkSkillValid())
        {
            me.myskill = old;
            return;
        }
        selectedIndexSkill = -1;
        Service.gI().selectSkill(skill.template?.id ?? 0);
        resetButton();
        me.useSkillNotFocus();
        me.currentFireByShortcut = true;
        auto = 0;
    }

    public void doFire(bool isFireByShortCut, bool skipWaypoint)
    {
        var me = Char.myCharz();
        tam++;
        // With no mob in focus, or one of template 0, standing in a map exit takes the exit
        // instead of attacking; the offline point is tried before the online one. Calls with
        // skipWaypoint true, such as the one after a walk, never leave the map this way.
        if (!skipWaypoint && (me.mobFocus == null || me.mobFocus.templateId == 0)
            && (me.isInEnterOfflinePoint() ?? me.isInEnterOnlinePoint()) is { } wp)
        {
            wp.perform(2, null);
            return;
        }
        if ((TileMap.mapID == 51 && me.npcFocus != null) || me.statusMe == Char.A_DEAD) return;
        me.cvx = me.cvy = 0;
        // A skill used alone skips isAttack, and with it the walking and range tests; only its
        // cost and level are checked.
        if (me.isSelectingSkillUseAlone() && me.focusToAttack())
        {
            if (checkSkillValid())
            {
                me.currentFireByShortcut = isFireByShortCut;
                me.useSkillNotFocus();
            }
        }
        else if (isAttack())
        {
            // isAttack has already returned true here, but the charge path checks the skill again,
            // because isAttack returns true for some targets after moving the player.
            if (me.isUseChargeSkill() && me.focusToAttack())
            {
                if (checkSkillValid())
                {
                    me.currentFireByShortcut = isFireByShortCut;
                    me.sendUseChargeSkill();
                }
                else me.stopUseChargeSkill();
            }
            else if (me.myskill != null)
            {
                // The tile under the feet picks the standing or the flying form of the attack; on
                // the ground delayFall is also set to 20.
                bool onGround = TileMap.tileTypeAt(me.cx, me.cy, TileMap.T_TOP);
                me.setSkillPaint(sksAt(me.myskill.skillId), onGround ? Skill.ATT_STAND : Skill.ATT_FLY);
                if (onGround) me.delayFall = 20;
                me.currentFireByShortcut = isFireByShortCut;
            }
        }
        if (me.isSelectingSkillBuffToPlayer()) auto = 0;
    }

    /// <summary>A ceiling between the player and a target above it blocks the attack.</summary>
    private static bool checkClickToBotton(Char me, int objY)
    {
        if (objY >= me.cy) return false;
        // Smaller y is higher up. The player's column is sampled every 5 pixels: from cy 300 to a
        // target at 280 it tests 300, 295, 290 and 285. A hit also cancels auto-fire and the walk
        // in progress, which would otherwise keep pushing towards the blocked target.
        for (int y = me.cy; y > objY; y -= 5)
        {
            if (TileMap.tileTypeAt(me.cx, y, TileMap.T_BOTTOM))
            {
                auto = 0;
                me.currentMovePoint = null;
                me.walkX = me.walkY = -1;
                return true;
            }
        }
        return false;
    }

    private void walkTo(Char me, int x, int y)
    {
        // On arrival doFire runs again and repeats all the tests, since the target may have moved
        // meanwhile. Its second argument is true so that a map exit at the end of the walk is not
        // entered.
        me.walkTo(x, y, () => doFire(false, true));
        clearKeys();
    }

    /// <summary>Whether the attack may start now; otherwise it faces, walks, opens a menu or steps the player into place.</summary>
    public bool isAttack()
    {
        var me = Char.myCharz();
        // A focused character's height is taken first, then the mob's, then the NPC's. The
        // branches below use another order: mob, then NPC, then character.
        int? aboveY = me.charFocus?.cy ?? me.mobFocus?.y ?? me.npcFocus?.cy;
        if (aboveY is { } ay && checkClickToBotton(me, ay)) return false;
        if (ChatTextField.gI().isShow || InfoDlg.isLock || me.isLockAttack || Char.isLockKey) return false;
        var sk = me.myskill;
        int tid = sk?.template?.id ?? -1;
        if (tid == 6 && me.itemFocus != null)
        {
            pickItem();
            return false;
        }
        // Buff skills leave here without range or facing tests. With an NPC in focus they fall
        // through, so the NPC is still approached and spoken to.
        if (sk?.template?.isBuffToPlayer() == true && me.npcFocus == null && tid != 6) return checkSkillValid();
        // While a skill paint is still set on the character, no new attack starts.
        if (me.skillPaint != null) return false;
        if (me.mobFocus == null && me.npcFocus == null && me.charFocus == null && me.itemFocus == null) return false;
        if (me.mobFocus == null && me.npcFocus == null && me.charFocus == null)
        {
            pickItem();
            return false;
        }
        var rng = Random.Shared;
        if (me.mobFocus == null && me.npcFocus is { } npc)
        {
            if (npc.isHide) return false;
            me.cdir = npc.cx >= me.cx ? 1 : -1;
            npc.cdir = me.cx >= npc.cx ? 1 : -1;
            // A height difference above 40 pixels is closed at once by placing the player 40 above
            // the NPC, which is why the walk below can keep the player's own y.
            if (Math.Abs(npc.cy - me.cy) > 40) me.cy = npc.cy - 40;
            if (Math.Abs(npc.cx - me.cx) < 60)
            {
                clearKeys();
                if (tMenuDelay > 0) return false;
                // An NPC that waits for a task is answered locally, without asking the server for
                // its menu. Both this path and the menu request set tMenuDelay to 50, so holding
                // the key does not repeat them.
                if (npcWaitsForTask(me, npc))
                {
                    tMenuDelay = 50;
                    sayNpcWaitsForTask(me);
                    return false;
                }
                tMenuDelay = 50;
                InfoDlg.showWait();
                // The position goes out before the menu request, because the player's height may
                // just have been changed above.
                Service.gI().charMove();
                Service.gI().openMenu(npc.templateId);
                return false;
            }
            // r is 0 to 19, so the player stops 20 to 39 pixels from the NPC, on the side he came
            // from. That lies inside the 60 pixel test, so the doFire on arrival opens the menu.
            int r = rng.Next(20);
            walkTo(me, npc.cx + (me.cx > npc.cx ? 20 + r : -20 - r), me.cy);
            return false;
        }
        if (me.mobFocus == null && me.npcFocus == null && me.charFocus is { } c)
        {
            if (mobCapcha != null) return false;
            me.cdir = c.cx >= me.cx ? 1 : -1;
            int dx = Math.Abs(c.cx - me.cx), dy = Math.Abs(c.cy - me.cy);
            // A character who cannot be attacked gets the player menu when nearer than 60 by 40
            // pixels, or is walked up to, unless the skill is a buff.
            if (!me.isMeCanAttackOtherPlayer(c) && sk?.template?.isBuffToPlayer() != true)
            {
                if (dx < 60 && dy < 40)
                {
                    playerMenu(c);
                    if (c.charID >= 0 && TileMap.mapID is not (51 or 52))
                    {
                        Service.gI().getPlayerMenu(c.charID);
                        Service.gI().messagePlayerMenu(c.charID);
                    }
                }
                else
                {
                    int r = rng.Next(20);
                    walkTo(me, c.cx + (me.cx > c.cx ? 20 + r : -20 - r), c.cy);
                }
                return false;
            }
            if (sk == null || !checkSkillValid()) return false;
            me.cdir = c.cx >= me.cx ? 1 : -1;
            me.cvx = 0;
            if (dx > sk.dx || dy > sk.dy)
            {
                // Stops 20 pixels inside the skill's reach, on the player's own side, or straight
                // above or below the present offset when only the height is too great. With reach
                // 100, the player at 500 and the target at 300, the offset is 80 and the walk ends
                // at 380.
                int o = dx <= sk.dx ? 0 : (sk.dx - 20) * (me.cx > c.cx ? 1 : -1);
                walkTo(me, c.cx + o, c.cy);
                return false;
            }
            // Skill 20 fires from wherever the player stands within range, without the step into
            // place.
            if (tid == 20) return true;
            return stepIn(me, c.cx, dx, sk.dx < 61 ? 20 : 60, 0);
        }
        if (me.mobFocus is { } m)
        {
            GameScr.isAutoPlay = true;
            if (!isMeCanAttackMob(m) || mobCapcha != null || sk == null || sk.template?.isUseAlone() == true) return false;
            int a = Math.Abs(me.cx - cmx);
            int focusX = me.charFocus?.cx ?? m.x;
            // Both distances carry the same zoom factor, so the test below compares plain pixels:
            // the target must be no farther from the player than cmx is. With the player at 500
            // and cmx at 400, a mob at 650 is refused because 100 is less than 150.
            int b = mGraphics.zoomLevel * Math.Abs(me.cx - focusX);
            if (m.status is Mob.MA_INHELL or Mob.MA_DEADFLY || mGraphics.zoomLevel * a < b || sk.template?.isSkillSpec() == true)
            {
                // A special skill goes back through doSelectSkill, which sends it only if it is
                // also lastSkill or none was set; otherwise this press just selects it.
                if (sk.template?.isSkillSpec() == true)
                {
                    me.cdir = m.x >= me.cx ? 1 : -1;
                    doSelectSkill(sk, true);
                }
                return false;
            }
            if (!checkSkillValid()) return false;
            me.cdir = m.x >= me.cx ? 1 : -1;
            me.cvx = 0;
            int dx = Math.Abs(m.x - me.cx), dy = Math.Abs(m.y - me.cy);
            if (dx > sk.dx || dy > sk.dy)
            {
                int o = dx <= sk.dx ? 0 : (sk.dx - 20) * (me.cx > m.x ? 1 : -1);
                walkTo(me, m.x + o, m.y);
                return false;
            }
            if (tid == 20) return true;
            // When a mob of this type is 31 or more pixels above or below and the height gap
            // exceeds the sideways one, the player first goes to its height, shifting a single
            // pixel sideways, and attacks on arrival.
            if (dy > dx && dy >= 31 && m.getTemplate()?.type == Mob.TYPE_BAY)
            {
                walkTo(me, me.cx + me.cdir, m.y);
                return false;
            }
            return stepIn(me, m.x, dx, sk.dx < 101 ? 20 : 60, 0);
        }
        return false;
    }

    /// <summary>Steps the player to <paramref name="reach"/> + <paramref name="extra"/> pixels from the target when there is ground there.</summary>
    private static bool stepIn(Char me, int tx, int dx, int reach, int extra)
    {
        if (reach == 60 && dx < 20) me.startAfterImages(10);
        bool right = me.cx > tx;
        // The step is dropped only when the player now has ground underfoot and the spot he would
        // step to has none; a player in the air is not held back by this.
        bool noGround = TileMap.tileTypeAt(me.cx, me.cy + 3, TileMap.T_TOP)
            && !TileMap.tileTypeAt(right ? tx + reach : tx - reach, me.cy + 3, TileMap.T_TOP);
        // A player farther off than reach stays put, as the caller has already checked the skill's
        // range; one nearer is moved out to exactly that distance. With the target at 300, the
        // player at 310 and reach 20, he lands at 320 facing left. The answer is true either way.
        if (dx > reach || noGround)
        {
            clearKeys();
            return true;
        }
        if (right)
        {
            me.cx = tx + reach + extra;
            me.cdir = -1;
        }
        else
        {
            me.cx = tx - reach - extra;
            me.cdir = 1;
        }
        Service.gI().charMove();
        clearKeys();
        return true;
    }

    /// <summary>The KI and level of the current skill, with a message when either is lacking.</summary>
    public static bool checkSkillValid()
    {
        var me = Char.myCharz();
        var s = me.myskill;
        // Cost is tested before level, and failing it also ends auto-fire, which would otherwise
        // repeat the message.
        if (s != null && !me.canPay(s))
        {
            info1.addInfo(mResources.NOT_ENOUGH_MP, 0);
            auto = 0;
            return false;
        }
        // Level 0 counts as unlearned only for skills whose template has a maxPoint above 0. A
        // null skill passes over the cost test and ends here too.
        if (s == null || (s.template?.maxPoint > 0 && s.point == 0))
        {
            GameCanvas.startOKDlg(mResources.SKILL_FAIL);
            return false;
        }
        return true;
    }

    /// <summary>The same tests as <see cref="checkSkillValid"/>, silent.</summary>
    public static bool checkSkillValid2()
    {
        var me = Char.myCharz();
        var s = me.myskill;
        return s != null && me.canPay(s) && !(s.template?.maxPoint > 0 && s.point == 0);
    }

    public static bool isMeCanAttackMob(Mob? m)
    {
        if (m == null) return false;
        var me = Char.myCharz();
        // The order decides: free-for-all mode allows even one's own mob, which the later test
        // refuses. A player in attacking status may hit only mobs that belong to characters.
        if (me.cTypePk == Char.PK_TUDO) return true;
        if (me.isAttacPlayerStatus() && !m.isMobMe) return false;
        if (me.mobMe != null && ReferenceEquals(me.mobMe, m)) return false;
        // A character's mob carries its owner's id in mobId. If the owner is not found in the map,
        // the mob counts as unowned and may be attacked; otherwise the rules for attacking the
        // owner apply.
        var owner = m.isMobMe ? findCharInMap(m.mobId) : null;
        if (owner == null) return true;
        if (owner.cTypePk == Char.PK_TUDO) return true;
        return me.isMeCanAttackOtherPlayer(owner);
    }

    // =====================================================================================
    // items, potion
    // =====================================================================================

    public void pickItem()
    {
        var me = Char.myCharz();
        if (me.itemFocus is not { } it) return;
        me.cdir = it.x >= me.cx ? 1 : -1;
        // Within 40 pixels across and 39 up or down the item is taken from where the player
        // stands; farther off he walks to it and the request goes out on arrival.
        if (Math.Abs(it.x - me.cx) <= 40 && Math.Abs(it.y - me.cy) <= 39)
        {
            clearKeys();
            if (it.template?.id == 673) askToPick(it);
            else Service.gI().pickItem((short)it.itemMapID);
        }
        else me.walkTo(it.x, it.y, () => Service.gI().pickItem((short)it.itemMapID));
    }

    /// <summary>
    /// Both answers close the dialog; only yes sends the pick-up, with the id of the item captured
    /// when the question was asked.
    /// </summary>
    public static void askToPick(ItemMap it) =>
        GameCanvas.startYesNoDlg(mResources.nhatvatpham, new Command(mResources.YES, new Run(() => { GameCanvas.endDlg(); Service.gI().pickItem((short)it.itemMapID); }), Run.ACTION, null), new Command(mResources.NO, new Run(GameCanvas.endDlg), Run.ACTION, null));

    public static void doUseHP()
    {
        var me = Char.myCharz();
        if (me.stone || me.blindEff || me.holdEffID > 0) return;
        long now = mSystem.monoMillis();
        // Ten seconds must pass between potions. The time is stored only after doUsePotion
        // succeeds, so a try with none left does not start the wait.
        if (lastUsePotion != 0 && now - lastUsePotion < 10000) return;
        if (!me.doUsePotion())
        {
            info1.addInfo(mResources.HP_EMPTY, 0);
            return;
        }
        ServerEffect.addServerEffect(11, me, 5);
        ServerEffect.addServerEffect(104, me, 4);
        lastUsePotion = now;
        Sound.play(SoundIds.Eat);
    }

    // =====================================================================================
    // the skill bars
    // =====================================================================================

    private static Skill?[] barOf(sbyte[]? ids, Action loadDefault, Func<Skill?[]> bar, Action save)
    {
        if (ids == null)
        {
            // The default loader replaces the static bar, so the bar is read through a function
            // afterwards; an array passed in as a value would still be the old one. Saving comes
            // after loading because it sends what the field then holds.
            loadDefault();
            save();
            return bar();
        }
        var me = Char.myCharz();
        // Ids with no matching fighting skill, such as -1 for an empty slot, leave null, and ids
        // past the tenth are ignored.
        var b = new Skill?[10];
        for (int i = 0; i < 10 && i < ids.Length; i++)
            foreach (var s in me.vSkillFight)
                if (s.template?.id == ids[i]) b[i] = s;
        return b;
    }

    public static void onOSkill(sbyte[]? oSkillID) => onScreenSkill = barOf(oSkillID, loadDefaultonScreenSkill, () => onScreenSkill, saveonScreenSkillToRMS);

    public static void onKSkill(sbyte[]? kSkillID) => keySkill = barOf(kSkillID, loadDefaultKeySkill, () => keySkill, saveKeySkillToRMS);

    /// <summary>
    /// After the own character's record: the shortcut bars the server stored for it (LOAD_RMS) when it sent them,
    /// else the bars of its fighting skills in order (told to the server), and the current skill.
    /// </summary>
    public static void loadSkillShortcut()
    {
        // An empty stored array is turned into null so that the default bar is loaded; passed on
        // as it is, it would give a bar with ten empty slots.
        static sbyte[]? stored(string key) => Controller.skillBars.GetValueOrDefault(key) is { Length: > 0 } b ? b : null;
        if (Char.myCharz().vSkillFight.Count == 0)
        {
            // nothing to put on the bars, nor to tell the server
            keySkill = new Skill?[10];
            onScreenSkill = new Skill?[10];
            return;
        }
        onKSkill(stored("KSkill"));
        onOSkill(stored("OSkill"));
        onCSkill(stored("CSkill"));
    }

    public static void onCSkill(sbyte[]? cSkillID)
    {
        var me = Char.myCharz();
        Skill? pick = null;
        if (cSkillID is { Length: > 0 })
            foreach (var s in me.vSkillFight)
                if (s.template?.id == cSkillID[0]) pick = s;
        // A missing or unknown id falls back to the first fighting skill; with no fighting skills
        // the current skill is left as it was.
        pick ??= me.vSkillFight.Count > 0 ? me.vSkillFight[0] : null;
        if (pick == null) return;
        me.myskill = pick;
        Service.gI().selectSkill(pick.template?.id ?? 0);
    }

    private static Skill?[] defaultBar()
    {
        var me = Char.myCharz();
        var b = new Skill?[10];
        for (int i = 0; i < 10 && i < me.vSkillFight.Count; i++) b[i] = me.vSkillFight[i];
        return b;
    }

    public static void loadDefaultonScreenSkill() => onScreenSkill = defaultBar();

    public static void loadDefaultKeySkill() => keySkill = defaultBar();

    /// <summary>
    /// Empty slots are sent as -1, which keeps each skill at its own position in the array.
    /// </summary>
    private static sbyte[] idsOf(Skill?[] bar) => bar.Select(s => s?.template?.id ?? (sbyte)-1).ToArray();

    public static void saveonScreenSkillToRMS() => Service.gI().changeOnKeyScr(idsOf(onScreenSkill));

    public static void saveKeySkillToRMS() => Service.gI().changeOnKeyScr(idsOf(keySkill));

    /// <summary>The slot menu of a bar; the choice puts the skill there and saves the bar.</summary>
    private static void slotMenu(SkillTemplate template, bool touch)
    {
        var items = new MyVector();
        for (int i = 0; i < 10; i++)
        {
            // The action needs its own copy of the index: the loop variable is shared by all the
            // actions and would be 10, outside the bar, once the menu is open.
            int slot = i;
            string caption = touch ? mResources.into_place + (i + 1) : (TField.isQwerty ? mResources.key_skill_qwerty : mResources.key_skill)[i];
            var cmd = new Command(caption, new Run(() =>
            {
                var me = Char.myCharz();
                // The skill is looked up when the choice is made, among the fighting skills first
                // and then all skills. If neither list has it, the slot is emptied.
                var s = me.vSkillFight.Find(x => x.template == template) ?? me.vSkill.Find(x => x.template == template);
                if (touch)
                {
                    onScreenSkill[slot] = s;
                    saveonScreenSkillToRMS();
                }
                else
                {
                    keySkill[slot] = s;
                    saveKeySkillToRMS();
                }
            }), Run.ACTION, null);
            items.addElement(cmd);
        }
        GameCanvas.menu.startAt(items, 0);
    }

    public static void doSetOnScreenSkill(SkillTemplate template) => slotMenu(template, true);

    public static void doSetKeySkill(SkillTemplate template) => slotMenu(template, false);

    public static void addSkillShortcut(Skill skill)
    {
        for (int i = 0; i < onScreenSkill.Length; i++)
        {
            // Takes the first empty slot; with the bar full, nothing changes and nothing is sent.
            if (onScreenSkill[i] != null) continue;
            onScreenSkill[i] = skill;
            saveonScreenSkillToRMS();
            return;
        }
    }

    // =====================================================================================
    // rising texts: five slots
    // =====================================================================================

    public const int FLY_SLOTS = 5;
    public static readonly string[] flyTextString = new string[FLY_SLOTS];
    public static readonly int[] flyTextX = new int[FLY_SLOTS], flyTextY = new int[FLY_SLOTS], flyTextDx = new int[FLY_SLOTS],
        flyTextDy = new int[FLY_SLOTS], flyTextState = [-1, -1, -1, -1, -1], flyTextYTo = new int[FLY_SLOTS],
        flyTime = new int[FLY_SLOTS], flyTextColor = new int[FLY_SLOTS];

    public static void startFlyText(string flyString, int x, int y, int dx, int dy, int color)
    {
        // With all five slots in use the new text is dropped, and the running ones are left
        // undisturbed.
        int n = Array.IndexOf(flyTextState, -1);
        if (n < 0) return;
        flyTextColor[n] = color;
        flyTextString[n] = flyString;
        flyTextX[n] = x;
        flyTextY[n] = y;
        flyTextDx[n] = dx;
        // Only the sign of dy counts: negative rises, zero or positive sinks, at 5 pixels a step.
        flyTextDy[n] = dy < 0 ? -5 : 5;
        flyTextState[n] = 0;
        flyTime[n] = 0;
        flyTextYTo[n] = 10;
        for (int i = 0; i < FLY_SLOTS; i++)
        {
            if (i == n || flyTextState[i] == -1) continue;
            // Rising texts within 20 pixels sideways are stacked by giving the new one a longer
            // way. If slots 0 and 1 hold 10 and 20, a text in slot 2 goes from 10 to 20 and then
            // to 30.
            if (flyTextDy[n] < 0 && Math.Abs(flyTextX[n] - flyTextX[i]) <= 20 && flyTextYTo[n] == flyTextYTo[i]) flyTextYTo[n] += 10;
        }
    }

    public static void updateFlyText()
    {
        for (int i = 0; i < FLY_SLOTS; i++)
        {
            if (flyTextState[i] == -1) continue;
            // The state is the distance covered so far. With a limit of 10 it goes 0, 5, 10, 15,
            // so the text moves three times, then stands still until the 25th waiting update frees
            // the slot.
            if (flyTextState[i] <= flyTextYTo[i])
            {
                flyTextState[i] += Math.Abs(flyTextDy[i]);
                flyTextX[i] += flyTextDx[i];
                flyTextY[i] += flyTextDy[i];
            }
            else if (++flyTime[i] >= 25)
            {
                flyTextState[i] = -1;
                flyTextYTo[i] = flyTextDx[i] = flyTextX[i] = 0;
                flyTime[i] = 0;
            }
        }
    }

    public static void clearFlyTexts()
    {
        for (int i = 0; i < FLY_SLOTS; i++)
        {
            // State -1 alone frees the slot; the string, colour and y stay behind until
            // startFlyText overwrites them.
            flyTextState[i] = -1;
            flyTextYTo[i] = flyTextDx[i] = flyTextX[i] = flyTime[i] = 0;
        }
    }

    /// <summary>The face and the border face of a colour; a missing border face means no border.</summary>
    public static (mFont? face, mFont? border) flyFonts(int color) => color switch
    {
        mFont.RED => (mFont.bigNumber_red, null),
        mFont.YELLOW => (mFont.bigNumber_yellow, null),
        mFont.GREEN => (mFont.bigNumber_green, null),
        mFont.FATAL => (mFont.bigNumber_yellow, mFont.bigNumber_black),
        mFont.MISS => (mFont.bigNumber_While, mFont.tahoma_7_grey),
        mFont.ORANGE => (mFont.bigNumber_orange, null),
        mFont.ADDMONEY => (mFont.bigNumber_yellow, mFont.bigNumber_black),
        mFont.MISS_ME => (mFont.bigNumber_While, mFont.bigNumber_black),
        mFont.FATAL_ME => (mFont.bigNumber_green, mFont.bigNumber_black),
        mFont.HP => (mFont.bigNumber_red, mFont.bigNumber_black),
        mFont.MP => (mFont.bigNumber_blue, mFont.bigNumber_black),
        _ => (null, null),
    };

    /// <summary>The used slots in world coordinates, each centred in the face of its colour.</summary>
    public static void paintFlyText(mGraphics g)
    {
        for (int i = 0; i < FLY_SLOTS; i++)
        {
            if (flyTextState[i] == -1) continue;
            int x = flyTextX[i], y = flyTextY[i];
            if (!visible(x, y)) continue;
            var (face, border) = flyFonts(flyTextColor[i]);
            // A colour without a face draws nothing, yet its text holds the slot until
            // updateFlyText frees it.
            if (face == null) continue;
            if (border != null) face.drawStringBorder(g, flyTextString[i], x, y, mFont.CENTER, border);
            else face.drawString(g, flyTextString[i], x, y, mFont.CENTER);
        }
    }
}

/// <summary>A command listener that runs one action.</summary>
public sealed class Run(Action action) : IActionListener
{
    /// <summary>The action id a command with a Run listener carries: a command with id 0 or less performs nothing.</summary>
    public const int ACTION = 1;

    /// <summary>
    /// Both arguments are ignored, so whatever the action needs must be captured when the listener
    /// is created.
    /// </summary>
    public void perform(int idAction, object? p) => action();
}
