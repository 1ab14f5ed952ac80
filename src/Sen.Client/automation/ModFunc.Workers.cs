using System.Globalization;

namespace Sen.Client;

/// <summary>
/// The layer's long sequences (crystal upgrade with gold-bar selling, the lucky wheel's collect, the intrinsic
/// re-roll, stat raising, buying twenty times) as step machines on the frame thread: each step runs when its wait
/// on the game's monotonic clock is over, reads the world and sends at most what one step of the sequence sends.
/// There is one machine per task, so starting a task that runs changes nothing, and a machine stops when its
/// switch is cleared, when the server refuses, or when an answer it waits for does not come.
/// </summary>
public partial class ModFunc
{
    public const long GOLD_TO_UPGRADE = 10_000_000_000L, GOLD_SOLD_UP_TO = 60_000_000_000L, GOLD_TO_SPIN = 200_000_000L;

    /// <summary>How long the upgrade waits for the NPC's answer to its request.</summary>
    public const long UPGRADE_ANSWER_TIME_OUT = 5000;

    private void StepWorkers(long now)
    {
        if (isAutoPhaLe) StepUpgrade(now);
        else upgradeAwaiting = false;
        StepCollect(now);
        StepIntrinsic(now);
        StepStatRaise(now);
        StepBuy(now);
    }

    /// <summary>The key that stops the selling and the re-roll (Q, held).</summary>
    private static bool StopKeyHeld => GameCanvas.keyHold[17];

    // =====================================================================================
    // crystal upgrade and gold-bar selling
    // =====================================================================================

    private long upgradeNext, upgradeSince, upgradeWrongMapSaid = long.MinValue;
    private bool upgradeAwaiting, selling;

    /// <summary>The automation tab switched the upgrade on or off.</summary>
    public void SetAutoPhaLe(bool on)
    {
        isAutoPhaLe = on;
        upgradeAwaiting = selling = false;
        upgradeNext = 0;
    }

    private void StopUpgrade(string why)
    {
        isAutoPhaLe = false;
        upgradeAwaiting = selling = false;
        Info(why);
    }

    private void StepUpgrade(long now)
    {
        if (now < upgradeNext) return;
        upgradeNext = now + 500;
        var me = Char.myCharz();
        if (selling)
        {
            SellGoldBar(now);
            return;
        }
        if (TileMap.mapID != AutomationIds.UpgradeIsland)
        {
            upgradeAwaiting = false;
            if (now - upgradeWrongMapSaid >= 5000)
            {
                upgradeWrongMapSaid = now;
                Info("Cần đến " + TravelController.GetMapName(AutomationIds.UpgradeIsland) + " để sử dụng Tự động Pha lê hóa");
            }
            return;
        }
        if (upgradeAwaiting)
        {
            AwaitUpgradeAnswer(now);
            return;
        }
        if (maxPhale > 0 && currPhale >= 0 && currPhale >= maxPhale && itemPhale != null)
        {
            Sound.play(SoundIds.Win);
            Info("Đã đạt đến số sao yêu cầu");
            maxPhale = -1;
            itemPhale = null;
        }
        if (me.xu <= GOLD_TO_UPGRADE)
        {
            if (itemPhale != null)
            {
                selling = true;
                SellGoldBar(now);
            }
            return;
        }
        GotoNpc(AutomationIds.UpgradeNpc);
        if (itemPhale == null || maxPhale <= 0 || GameCanvas.panel is not { } panel) return;
        // one request, then the NPC's question is awaited; a second request would pay twice
        Service.gI().combine(1, panel.vItemCombine);
        upgradeAwaiting = true;
        upgradeSince = now;
    }

    private void AwaitUpgradeAnswer(long now)
    {
        if (GameCanvas.menu.showMenu && Controller.menuNpc?.templateId == AutomationIds.UpgradeNpc)
        {
            Service.gI().confirmMenu(AutomationIds.UpgradeNpc, AutomationIds.UpgradeConfirm);
            GameCanvas.menu.doCloseMenu();
            if (GameCanvas.panel is { } p) p.currItem = null;
            ChatTextField.gI().close();
            upgradeAwaiting = false;
            return;
        }
        if (now - upgradeSince > UPGRADE_ANSWER_TIME_OUT) StopUpgrade("Không có phản hồi, đã tắt Tự động Pha lê hóa");
    }

    /// <summary>One step of the selling: one gold bar used, until the gold passes the mark or the bars run out.</summary>
    private void SellGoldBar(long now)
    {
        var me = Char.myCharz();
        if (TileMap.mapID != AutomationIds.UpgradeIsland)
        {
            selling = false;
            Info("Cần đến " + TravelController.GetMapName(AutomationIds.UpgradeIsland) + " để Tự động bán vàng");
            upgradeNext = now + 1000;
            return;
        }
        if (StopKeyHeld)
        {
            selling = false;
            Info("Dừng bán vàng");
            return;
        }
        if (me.xu > GOLD_SOLD_UP_TO)
        {
            selling = false;
            Info("Đã bán xong");
            return;
        }
        int index = FindItemIndex(AutomationIds.GoldBar);
        if (index < 0)
        {
            selling = false;
            Info("Không tìm thấy thỏi vàng");
            if (isAutoPhaLe) StopUpgrade("Vàng không đủ, đã tắt Tự động Pha lê hóa");
            return;
        }
        Service.gI().useItem(0, 1, index, -1);
        Info("Đang bán thỏi vàng");
    }

    /// <summary>The upgrade NPC says the item cannot take more stars: the target becomes what it has.</summary>
    public void OnUpgradeMax() => maxPhale = currPhale;

    /// <summary>The combine panel's list changed while the upgrade runs: the item chosen is the one to upgrade.</summary>
    public void OnCombineItem(Item item, bool added)
    {
        if (!isAutoPhaLe) return;
        if (added) itemPhale = item;
        else
        {
            itemPhale = null;
            maxPhale = currPhale = -1;
        }
    }

    // =====================================================================================
    // lucky wheel
    // =====================================================================================

    private long collectUntil;

    /// <summary>One second of the automatic wheel: open it at its NPC, then spin while the gold lasts.</summary>
    private void WheelStep()
    {
        if (isCollectAll || isOpenThuongDe || TileMap.mapID != AutomationIds.WheelMap) return;
        if (!isPaintThuongDe)
        {
            isOpenThuongDe = true;
            Service.gI().openMenu(AutomationIds.WheelNpc);
            Service.gI().confirmMenu(AutomationIds.WheelNpc, AutomationIds.WheelMenu);
            Service.gI().confirmMenu(AutomationIds.WheelNpc, AutomationIds.WheelSpin);
            isOpenThuongDe = false;
            return;
        }
        if (!StopKeyHeld && Char.myCharz().xu > GOLD_TO_SPIN)
        {
            Service.gI().openMenu(AutomationIds.WheelNpc);
            Service.gI().SendCrackBall(2, 7);
        }
        else
        {
            Info("Đã tắt Auto VQMM (2)");
            isAutoVQMM = false;
        }
    }

    /// <summary>
    /// Every info text passes here first (after the journey's check): while the wheel runs, a full bag stops it and a
    /// full chest empties it. False when the text is not to be shown.
    /// </summary>
    public bool OnInfo(ref string text)
    {
        if (!isAutoVQMM) return true;
        var lower = text.ToLowerInvariant();
        if (lower.Contains("hành trang đã đầy", StringComparison.Ordinal))
        {
            isAutoVQMM = false;
            text = "Hành trang đầy, đã tắt Auto VQMM (1)";
            return true;
        }
        if (lower.Contains("rương", StringComparison.Ordinal) && lower.Contains(" đã đầy", StringComparison.Ordinal))
        {
            StartCollect();
            return false;
        }
        return true;
    }

    private void StartCollect()
    {
        if (isCollectAll) return;
        isCollectAll = true;
        Service.gI().openMenu(AutomationIds.WheelNpc);
        Service.gI().confirmMenu(AutomationIds.WheelNpc, AutomationIds.WheelMenu);
        Service.gI().confirmMenu(AutomationIds.WheelNpc, AutomationIds.WheelCollect);
        Service.gI().buyItem(2, 0, 0);
        collectUntil = mSystem.monoMillis() + 2000;
    }

    private void StepCollect(long now)
    {
        if (isCollectAll && now >= collectUntil) isCollectAll = false;
    }

    // =====================================================================================
    // intrinsic re-roll
    // =====================================================================================

    private int intrinsicPhase;
    private long intrinsicNext;

    /// <summary>
    /// Starts re-rolling the intrinsic ability until the chosen line reaches <paramref name="n"/> percent; asked again
    /// while it runs, it stops instead.
    /// </summary>
    public void SetAutoIntrinsic(int n)
    {
        if (paramIntrinsic != -1)
        {
            StopIntrinsic("Đã dừng mở nội tại");
            return;
        }
        if (curSelectIntrinsic.Length == 0)
        {
            Info("Chỉ số đã chọn không đúng! (1)");
            return;
        }
        if (IntrinsicMax(curSelectIntrinsic) is not int max || n < 1 || n > max)
        {
            Info("Chỉ số đã chọn không đúng! (0)");
            return;
        }
        if (IntrinsicKey(curSelectIntrinsic) is not { } key)
        {
            paramIntrinsic = -1;
            curSelectIntrinsic = "";
            Info("Có lỗi xảy ra, vui lòng liên hệ ADMIN!");
            return;
        }
        paramIntrinsic = n;
        curSelectIntrinsic = key;
        intrinsicPhase = 0;
        intrinsicNext = 0;
    }

    /// <summary>The maximum of an ability line: the number after "đến " and before "%"; null when there is none.</summary>
    public static int? IntrinsicMax(string line)
    {
        int a = line.IndexOf("đến ", StringComparison.Ordinal);
        if (a < 0) return null;
        int b = line.IndexOf('%', a + 4);
        if (b < 0) return null;
        return int.TryParse(line.AsSpan(a + 4, b - a - 4).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;
    }

    /// <summary>Where the value of an ability text starts: after "+", else after "dưới"; (-1, 0) when it has neither.</summary>
    private static (int at, int length) IntrinsicMarker(string text)
    {
        int i = text.IndexOf('+', StringComparison.Ordinal);
        if (i >= 0) return (i, 1);
        i = text.IndexOf("dưới", StringComparison.Ordinal);
        return i >= 0 ? (i, "dưới".Length) : (-1, 0);
    }

    /// <summary>The name part of an ability line: before "+", else before "dưới"; null when it has neither.</summary>
    public static string? IntrinsicKey(string line)
    {
        var (at, _) = IntrinsicMarker(line);
        return at < 0 ? null : line[..at].Trim();
    }

    /// <summary>The key and value of an ability text from the server ("Sức đánh +7%" → ("Sức đánh", 7)); null when it has no marker.</summary>
    public static (string key, int? value)? ParseIntrinsic(string text)
    {
        var (at, length) = IntrinsicMarker(text);
        if (at < 0) return null;
        string key = text[..at].Trim();
        int start = at + length, end = text.IndexOf('%', start);
        if (end < 0) return (key, null);
        return (key, int.TryParse(text.AsSpan(start, end - start).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null);
    }

    /// <summary>The server reports the ability just rolled: the wanted line at the wanted value ends the re-roll and keeps it.</summary>
    public void CheckAutoIntrinsic(string text)
    {
        if (paramIntrinsic == -1) return;
        if (ParseIntrinsic(text) is not { } r)
        {
            paramIntrinsic = -1;
            curSelectIntrinsic = "";
            GameCanvas.menu.doCloseMenu();
            return;
        }
        if (r.value is not int v || r.key != curSelectIntrinsic || v < paramIntrinsic) return;
        Info("Mở nội tại " + r.key + " " + paramIntrinsic + "% thành công!");
        paramIntrinsic = -1;
        curSelectIntrinsic = "";
        var menu = GameCanvas.menu;
        if (menu.showMenu && menu.menuItems.size() > 0)
        {
            menu.menuSelectedItem = menu.menuItems.size() - 1;
            menu.performSelect();
        }
        menu.doCloseMenu();
    }

    /// <summary>Stops a running re-roll (the panel's entry pressed again).</summary>
    public void StopAutoIntrinsic()
    {
        if (paramIntrinsic != -1) StopIntrinsic("Đã dừng mở nội tại");
    }

    private void StopIntrinsic(string why)
    {
        paramIntrinsic = -1;
        curSelectIntrinsic = "";
        Info(why);
    }

    private void StepIntrinsic(long now)
    {
        if (paramIntrinsic == -1) return;
        if (StopKeyHeld)
        {
            StopIntrinsic("Đã dừng mở nội tại");
            return;
        }
        if (now < intrinsicNext) return;
        intrinsicNext = now + 500;
        switch (intrinsicPhase)
        {
            case 0: Service.gI().speacialSkill(0); break;
            case 1: Service.gI().confirmMenu(AutomationIds.IntrinsicNpc, AutomationIds.IntrinsicReroll); break;
            default: Service.gI().confirmMenu(AutomationIds.IntrinsicNpc, AutomationIds.IntrinsicConfirm); break;
        }
        intrinsicPhase = (intrinsicPhase + 1) % 3;
    }

    // =====================================================================================
    // stat raising
    // =====================================================================================

    private long statNext;
    private bool statRunning;

    /// <summary>The answer to "Tăng đến mức": raise the chosen stat a hundred points at a time up to the level typed.</summary>
    public void SetIncreasePoint(string text)
    {
        if (long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) && n > 0 && indexAutoPoint is >= 0 and < 5)
        {
            pointIncrease = n;
            statRunning = true;
            statNext = 0;
            Info("Tự động tăng " + strPointTypes[indexAutoPoint] + " đến " + n);
        }
        else Info("Có lỗi xảy ra (100)");
    }

    /// <summary>The base value of a stat by index (0 HP, 1 KI, 2 damage, 3 armour, 4 critical), in 64 bits.</summary>
    public static long BaseStat(Char c, int index) => index switch
    {
        0 => c.cHPGoc,
        1 => c.cMPGoc,
        2 => c.cDamGoc,
        3 => c.cDefGoc,
        _ => c.cCriticalGoc,
    };

    /// <summary>Stops the raising; a refusal by the server says nothing more (its dialog says why).</summary>
    public void StopStatRaise(bool refused)
    {
        if (!statRunning && indexAutoPoint == -1) return;
        bool wasRunning = statRunning;
        statRunning = false;
        indexAutoPoint = -1;
        pointIncrease = 0;
        if (wasRunning && !refused) Info("Đã đạt chỉ số yêu cầu");
    }

    private void StepStatRaise(long now)
    {
        if (!statRunning) return;
        if (indexAutoPoint == -1 || pointIncrease < 1)
        {
            StopStatRaise(refused: false);
            return;
        }
        if (now < statNext) return;
        statNext = now + 500;
        var c = autoPointForPet ? Char.myPetz() : Char.myCharz();
        if (BaseStat(c, indexAutoPoint) >= pointIncrease)
        {
            StopStatRaise(refused: false);
            return;
        }
        // critical is bought one point at a time
        Service.gI().upPotential(autoPointForPet, indexAutoPoint, indexAutoPoint == 4 ? 1 : 100);
    }

    /// <summary>A dialog from the server: whatever sequence waits on the server was refused and stops.</summary>
    public void OnServerDialog(string text)
    {
        if (statRunning) StopStatRaise(refused: true);
        if (paramIntrinsic != -1) StopIntrinsic("Đã dừng mở nội tại");
        if (isAutoPhaLe && upgradeAwaiting) StopUpgrade("Đã tắt Tự động Pha lê hóa");
    }

    /// <summary>An NPC spoke: while the upgrade waits on its NPC, its words are the refusal.</summary>
    public void OnNpcSay(int template, string text)
    {
        if (template == AutomationIds.UpgradeNpc && isAutoPhaLe && upgradeAwaiting) StopUpgrade("Đã tắt Tự động Pha lê hóa");
    }

    // =====================================================================================
    // buying repeatedly
    // =====================================================================================

    private Item? buyItem;
    private int buyLeft, buyCount;
    private long buyNext;

    /// <summary>Buys an item of the open shop <paramref name="count"/> times, 200 ms apart.</summary>
    public void AutoBuyItem(int count, Item item)
    {
        if (buyItem != null)
        {
            Info("Đang mua " + (buyItem.template?.name ?? "") + ", chờ xong đã");
            return;
        }
        if (count <= 0 || item.template == null) return;
        buyItem = item;
        buyLeft = buyCount = count;
        buyNext = 0;
    }

    /// <summary>How the shop's own entry pays for the item: gold (0), gems (1), else its special price (3).</summary>
    public static int BuyKind(Item it) => it.isBuySpec ? 3 : it.buyCoin > 0 ? 0 : it.buyGold > 0 ? 1 : 3;

    private void StepBuy(long now)
    {
        if (buyItem is not { } it || now < buyNext) return;
        buyNext = now + 200;
        Service.gI().buyItem(BuyKind(it), it.template!.id, 0);
        if (--buyLeft > 0) return;
        Info("Đã mua xong " + buyCount + " " + it.template.name);
        buyItem = null;
    }

    /// <summary>Every sequence back to rest (a new session).</summary>
    private void ResetWorkers()
    {
        upgradeAwaiting = selling = statRunning = false;
        isCollectAll = isOpenThuongDe = false;
        buyItem = null;
        paramIntrinsic = -1;
        curSelectIntrinsic = "";
        indexAutoPoint = -1;
        pointIncrease = 0;
    }
}
