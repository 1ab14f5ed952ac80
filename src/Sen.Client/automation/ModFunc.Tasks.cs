namespace Sen.Client;

/// <summary>
/// The periodic tasks of the layer, stepped once per frame on the frame thread. Each is a switch plus a time stamp
/// on the game's monotonic clock: a task runs when its period has passed and then stamps itself, so switching it
/// off stops it at its next step.
/// </summary>
public partial class ModFunc
{
    /// <summary>The frame's automation step (the game screen calls it first thing in its update).</summary>
    public static void UpdateFrame()
    {
        var mf = GI();
        if (!mf.canUpdate) return;
        AutoTravel.Update();
        mf.Update();
    }

    /// <summary>Due when <paramref name="period"/> ms passed since <paramref name="stamp"/>; then the stamp moves to now.</summary>
    private static bool Due(ref long stamp, long period, long now)
    {
        if (now - stamp < period) return false;
        stamp = now;
        return true;
    }

    /// <summary>One step of every periodic task, in their fixed order.</summary>
    public void Update()
    {
        UpdateTouch();
        long now = mSystem.monoMillis();
        var me = Char.myCharz();
        if (isPeanPet && now - lastPeanPet >= 3000) PeanPet(now);
        currPhale = isAutoPhaLe && itemPhale != null && FindItemBagWithIndexUI(itemPhale.indexUI) is { } it ? GetCurrPhaLe(it) : -1;
        isPaintThuongDe = GameCanvas.currentScreen is CrackBallScr;
        if (isAutoChat && Due(ref lastAutoChat, 4000, now)) AutoChat();
        if (isAutoChatTG && Due(ref lastAutoChatTG, 30000, now)) AutoChatTG();
        if (!TileMap.isOfflineMap() && Due(ref lastUpdateZones, 1000, now))
        {
            UseItemAuto(now);
            if (isUpdateZones) Service.gI().openUIZone();
        }
        if (isAutoVQMM && Due(ref lastVQMM, 1000, now)) WheelStep();
        if (autoWakeUp && Due(ref lastAutoWakeUp, 1000, now) && (me.cHP <= 0 || me.meDead || me.statusMe == 14))
            Service.gI().wakeUpFromDead();
        if (focusBoss && Due(ref lastFocusBoss, 500, now)) FocusBoss();
        if (autoAttack) AutoAttack(now);
        StepWorkers(now);
    }

    // ---- auto attack ----

    /// <summary>Attacks the focused monster (or player) with the selected skill when it is in reach and ready, at most every 501 ms.</summary>
    private void AutoAttack(long now)
    {
        var me = Char.myCharz();
        if (Char.isLoadingMap || me.stone || me.meDead || me.statusMe is 5 or 14) return;
        var s = me.myskill;
        if (s?.template is not { } t || t.type != 1 || t.id is 10 or 11 || s.isCoolingDown(now)) return;
        if (now - lastAutoAttack < 501) return;
        int reach = 2 * s.dx;
        if (me.mobFocus is { } m && m.status >= 2 && GameScr.isMeCanAttackMob(m) && Math.Abs(m.xFirst - me.cx) < reach)
        {
            Service.gI().sendPlayerAttack([m], [], 1);
            SetUsedSkill(s, now);
        }
        else if (me.charFocus is { } c && me.isMeCanAttackOtherPlayer(c) && Math.Abs(c.cx - me.cx) < reach)
        {
            Service.gI().sendPlayerAttack([], [c], 2);
            SetUsedSkill(s, now);
        }
        lastAutoAttack = now;
    }

    /// <summary>The game's cooldown display runs for a skill the layer used.</summary>
    private static void SetUsedSkill(Skill s, long now)
    {
        s.paintCanNotUseSkill = true;
        s.lastTimeUseThisSkill = now;
    }

    // ---- boss focus ----

    private static void FocusBoss()
    {
        foreach (var c in GameScr.vCharInMap)
        {
            if (c.charID >= 0 || c.cTypePk != 5 || c.cName.StartsWith('Đ')) continue;
            var me = Char.myCharz();
            if (ReferenceEquals(me.charFocus, c)) return;
            me.clearFocus();
            me.charFocus = c;
            Char.isManualFocus = true;
            return;
        }
    }

    // ---- auto items ----

    private long autoItemArmedAt = -1;

    /// <summary>Adds an item to the list used by itself (twice added is twice listed), or removes its first entry.</summary>
    public void AddOrRemoveAutoItem(Item item, bool isAdd)
    {
        if (item.template is not { } t) return;
        var entry = new ItemAuto(t.iconID, t.id);
        if (isAdd)
        {
            listItemAuto.Add(entry);
            Info("Đã thêm " + t.name + " vào Auto Item");
        }
        else if (listItemAuto.Remove(entry)) Info("Đã xóa " + t.name + " khỏi Auto Item");
    }

    /// <summary>Uses each listed bag item whose effect is not running; the first uses wait 10 s after the first tick.</summary>
    public void UseItemAuto(long now)
    {
        if (!startAutoItem)
        {
            if (autoItemArmedAt < 0) autoItemArmedAt = now;
            if (now - autoItemArmedAt < 10000) return;
            startAutoItem = true;
        }
        if (listItemAuto.Count == 0) return;
        foreach (var it in Char.myCharz().arrItemBag)
        {
            if (it?.template is not { } t || !listItemAuto.Contains(new ItemAuto(t.iconID, t.id)) || ItemEffectRunning(t.iconID)) continue;
            Service.gI().useItem(0, 1, FindItemIndex(t.id), -1);
        }
    }

    private static bool ItemEffectRunning(int iconID)
    {
        foreach (var t in Controller.vItemTime)
            if (t.id == iconID) return true;
        return false;
    }

    // ---- pet beans ----

    private void PeanPet(long now)
    {
        var pet = Char.myPetz();
        if (!pet.havePet) return;
        bool need = pet.meDead || pet.isDead() || pet.cStamina <= pet.cMaxStamina / 5 || pet.cHP < pet.cHPFull * 20 / 100 || pet.cMP < pet.cMPFull * 20 / 100;
        if (!need) return;
        GameScr.doUseHP();
        lastPeanPet = now;
    }

    // ---- auto chat ----

    private static void AutoChat()
    {
        if (textAutoChat.Length == 0) Info("Chưa cài nội dung tự động chat");
        else Service.gI().chat(textAutoChat);
    }

    private static void AutoChatTG()
    {
        if (textAutoChatTG.Length == 0) Info("Chưa cài nội dung tự động chat thế giới");
        else Service.gI().chatGlobal(textAutoChatTG);
    }
}
