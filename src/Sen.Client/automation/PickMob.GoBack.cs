using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// Go-back: after a death the character returns to its saved map, zone and point and farms on. It is a step machine
/// on the frame thread, stepped every frame on the monotonic game clock (no thread touches the world), one sequence
/// at a time; it gives up, and says why on the info line, when its switch goes off, the journey ends elsewhere or
/// the zone cannot be entered.
/// </summary>
public static partial class PickMob
{
    public enum GoBackStep
    {
        Idle,
        /// <summary>The first pause (5 s) after the sequence starts.</summary>
        Settle,
        /// <summary>The harvest was asked for; the fire key answers the tree's menu.</summary>
        HarvestFire,
        /// <summary>Picking up what lies on the ground, one item at a time.</summary>
        Collect,
        /// <summary>The journey to the saved map runs.</summary>
        Journey,
        /// <summary>Asking for the saved zone.</summary>
        Zone,
        /// <summary>The last pause before the relocation to the saved point.</summary>
        Arrive,
    }

    public const int GOBACK_SETTLE_MS = 5000;
    public const int GOBACK_CHECK_MS = 200;
    public const int GOBACK_ZONE_MS = 1000;
    public const int GOBACK_ARRIVE_MS = 2000;

    /// <summary>Zone change requests before the go-back gives up.</summary>
    public const int GOBACK_MAX_ZONE_TRIES = 5;

    /// <summary>Journeys to the saved map before the go-back gives up (a map change on the last pause starts another).</summary>
    public const int GOBACK_MAX_JOURNEYS = 3;

    /// <summary>The longest a go-back journey may run.</summary>
    public const int GOBACK_JOURNEY_TIME_OUT = 300_000;

    /// <summary>A death seen while go-back is on is answered with the return home after this pause.</summary>
    public const int GOBACK_DEATH_PAUSE_MS = 1500;

    /// <summary>At most this many ground items are collected before the journey.</summary>
    public const int GOBACK_MAX_COLLECT = 20;

    public static GoBackStep goBackStep { get; private set; } = GoBackStep.Idle;

    /// <summary>A go-back sequence is under way.</summary>
    public static bool IsGoBackRunning => goBackStep != GoBackStep.Idle;

    /// <summary>Sequences that reached the saved point (for the log and tests).</summary>
    public static int GoBacksDone;

    private static long goBackWaitUntil, goBackJourneyStart, deathSeenAt, lastReturnHome, harvestAskedAt;

    /// <summary>How long the harvest waits for the tree's menu before it goes on without the beans.</summary>
    public const int GOBACK_HARVEST_TIME_OUT = 5000;

    private static bool TreeMenuShown()
    {
        if (!GameCanvas.menu.showMenu) return false;
        foreach (var o in GameCanvas.menu.menuItems)
            if (o is Command { idAction: 888392 }) return true;
        return false;
    }
    private static int zoneTries, journeys, collectIndex;
    private static bool collectPicked, journeyMine;
    private static readonly List<ItemMap> collectList = [];

    /// <summary>
    /// Starts the go-back sequence towards the saved map, zone and point (<see cref="mapGoback"/> …). False, and
    /// nothing changes, while a sequence already runs.
    /// </summary>
    public static bool GoBack()
    {
        if (IsGoBackRunning)
        {
            FarmTrace.Add("go-back already running (" + goBackStep + "): not started twice");
            return false;
        }
        zoneTries = journeys = 0;
        journeyMine = false;
        GoTo(GoBackStep.Settle, GOBACK_SETTLE_MS);
        FarmTrace.Add("go-back to " + TravelController.GetMapName(mapGoback) + " [" + mapGoback + "] zone " + zoneGoback + " at " + xGoback + ", " + yGoback);
        Log.Info("[farm] go-back to map " + mapGoback + " zone " + zoneGoback + " (" + xGoback + ", " + yGoback + ")");
        return true;
    }

    /// <summary>Stops a running go-back (and the journey it started); nothing when none runs.</summary>
    public static void StopGoBack() => AbortGoBack("dừng theo yêu cầu", "stopped by the user");

    private static void GoTo(GoBackStep s, long waitMs)
    {
        goBackStep = s;
        goBackWaitUntil = mSystem.monoMillis() + waitMs;
    }

    private static void AbortGoBack(string info, string why)
    {
        if (!IsGoBackRunning) return;
        if (journeyMine && AutoTravel.IsTravelRunning && TravelController.IdMapEnd == mapGoback) TravelController.FinishTravel();
        goBackStep = GoBackStep.Idle;
        journeyMine = false;
        collectList.Clear();
        GameScr.info1.addInfo("Goback dừng: " + info, 0);
        FarmTrace.Add("go-back given up: " + why);
        Log.Info("[farm] go-back given up: " + why);
    }

    private static bool IsDead(Char me) => me.statusMe is Char.A_DEAD or Char.A_DEADFLY || me.meDead || (me.cHP <= 0 && me.cHPFull > 0);

    /// <summary>The go-back's step of this frame (also watching for the death that starts it).</summary>
    public static void UpdateGoBack()
    {
        var me = Char.myCharz();
        if (!IsGoBackRunning)
        {
            WatchDeath(me);
            return;
        }
        if (!isGoBack)
        {
            AbortGoBack("đã tắt Goback", "the go-back switch is off");
            return;
        }
        long now = mSystem.monoMillis();
        // A death on the way is the journey's to handle; anywhere else the sequence starts again from home.
        if (goBackStep != GoBackStep.Journey && IsDead(me))
        {
            if (now - lastReturnHome >= 3000)
            {
                lastReturnHome = now;
                Service.gI().returnTownFromDead();
                FarmTrace.Add("go-back: died during " + goBackStep + ", back home and again");
            }
            GoTo(GoBackStep.Settle, GOBACK_SETTLE_MS);
            return;
        }
        if (now < goBackWaitUntil || Char.isLoadingMap) return;
        switch (goBackStep)
        {
            case GoBackStep.Settle: Harvest(me); break;
            case GoBackStep.HarvestFire:
                // The fire press is meant for the tree's menu: a slow answer is waited for (a press on no menu
                // would act on whatever else has the focus), up to a time-out after which the harvest is left out.
                // The press is made on the menu itself: a key pressed from inside the screen's tick would reach
                // the game screen's own keys first and never the menu.
                if (!TreeMenuShown() && now < harvestAskedAt + GOBACK_HARVEST_TIME_OUT)
                    break;
                if (TreeMenuShown())
                {
                    GameCanvas.menu.menuSelectedItem = 0;
                    GameCanvas.menu.performSelect();
                }
                else FarmTrace.Add("go-back: the magic tree's menu never came, no harvest");
                BeginCollect();
                goBackWaitUntil = now + 1000;
                break;
            case GoBackStep.Collect: CollectStep(me); break;
            case GoBackStep.Journey: JourneyStep(now); break;
            case GoBackStep.Zone: ZoneStep(); break;
            case GoBackStep.Arrive: ArriveStep(); break;
        }
    }

    /// <summary>With go-back on and no sequence or journey running, a death sends the character home and starts one.</summary>
    private static void WatchDeath(Char me)
    {
        if (!isGoBack || AutoTravel.IsTravelRunning || !IsDead(me))
        {
            deathSeenAt = 0;
            return;
        }
        long now = mSystem.monoMillis();
        if (deathSeenAt == 0)
        {
            deathSeenAt = now;
            FarmTrace.Add("died in " + TileMap.mapName + " [" + TileMap.mapID + "]: go-back is on");
            return;
        }
        if (now - deathSeenAt < GOBACK_DEATH_PAUSE_MS) return;
        deathSeenAt = 0;
        lastReturnHome = now;
        Service.gI().returnTownFromDead();
        GameScr.info1.addInfo("Goback: về nhà rồi quay lại " + TravelController.GetMapName(mapGoback), 0);
        GoBack();
    }

    private static void Harvest(Char me)
    {
        int home = 21 + me.cgender;
        if (GameScr.magicTreeInfo is { currPeas: > 0 } tree && TileMap.mapID == home)
        {
            FarmTrace.Add("go-back: harvest the magic tree (" + tree.currPeas + " beans)");
            Service.gI().magicTree(1);
            harvestAskedAt = mSystem.monoMillis();
            GoTo(GoBackStep.HarvestFire, 500);
            return;
        }
        FarmTrace.Add(TileMap.mapID != home ? "go-back: not at home, no harvest" : "go-back: the magic tree has no beans, no harvest");
        BeginCollect();
        CollectStep(me);
    }

    private static void BeginCollect()
    {
        goBackStep = GoBackStep.Collect;
        collectList.Clear();
        collectIndex = 0;
        collectPicked = false;
        foreach (var it in GameScr.vItemMap)
        {
            if (collectList.Count >= GOBACK_MAX_COLLECT) break;
            // The hunt's own rules: nothing of another player's, nothing blocked.
            if (it.status == 2 || (it.playerId > 0 && it.playerId != Char.myCharz().charID && !IsPickItemsAll) || !PickMobController.FilterItemPick(it)) continue;
            collectList.Add(it);
        }
        if (collectList.Count > 0) FarmTrace.Add("go-back: collect " + collectList.Count + " item(s) here first");
    }

    /// <summary>One item: stand on it, a second later ask for it, a second later the next.</summary>
    private static void CollectStep(Char me)
    {
        while (collectIndex < collectList.Count && !GameScr.vItemMap.Contains(collectList[collectIndex]))
        {
            collectIndex++;
            collectPicked = false;
        }
        if (collectIndex >= collectList.Count)
        {
            collectList.Clear();
            StartJourney();
            return;
        }
        var it = collectList[collectIndex];
        if (!collectPicked)
        {
            ModFunc.MoveTo(it.x, it.y);
            collectPicked = true;
        }
        else
        {
            Service.gI().pickItem((short)it.itemMapID);
            collectIndex++;
            collectPicked = false;
        }
        goBackWaitUntil = mSystem.monoMillis() + 1000;
    }

    private static void StartJourney()
    {
        if (TileMap.mapID == mapGoback)
        {
            GoTo(GoBackStep.Zone, GOBACK_ZONE_MS);
            return;
        }
        if (++journeys > GOBACK_MAX_JOURNEYS)
        {
            AbortGoBack("không về được " + TravelController.GetMapName(mapGoback), "the saved map was left again " + GOBACK_MAX_JOURNEYS + " times");
            return;
        }
        TravelController.StartRunToMapId(mapGoback);
        journeyMine = true;
        goBackJourneyStart = mSystem.monoMillis();
        FarmTrace.Add("go-back: journey to " + TravelController.GetMapName(mapGoback) + " [" + mapGoback + "]");
        GoTo(GoBackStep.Journey, GOBACK_CHECK_MS);
    }

    private static void JourneyStep(long now)
    {
        if (TileMap.mapID == mapGoback)
        {
            FarmTrace.Add("go-back: in " + TravelController.GetMapName(mapGoback) + ", zone " + TileMap.zoneID);
            GoTo(GoBackStep.Zone, GOBACK_ZONE_MS);
            return;
        }
        if (!AutoTravel.IsTravelRunning)
        {
            AbortGoBack("hành trình dừng ở " + TileMap.mapName, "the journey ended in " + TileMap.mapName + " [" + TileMap.mapID + "], not in map " + mapGoback);
            return;
        }
        if (now - goBackJourneyStart > GOBACK_JOURNEY_TIME_OUT)
        {
            AbortGoBack("hành trình quá lâu", "the journey took more than " + GOBACK_JOURNEY_TIME_OUT / 1000 + " s");
            return;
        }
        goBackWaitUntil = now + GOBACK_CHECK_MS;
    }

    private static void ZoneStep()
    {
        if (TileMap.mapID != mapGoback)
        {
            StartJourney();
            return;
        }
        if (TileMap.zoneID == zoneGoback)
        {
            GoTo(GoBackStep.Arrive, GOBACK_ARRIVE_MS);
            return;
        }
        if (zoneTries >= GOBACK_MAX_ZONE_TRIES)
        {
            AbortGoBack("không vào được khu " + zoneGoback, "zone " + zoneGoback + " refused " + zoneTries + " times");
            return;
        }
        zoneTries++;
        FarmTrace.Add("go-back: ask for zone " + zoneGoback + " (try " + zoneTries + " of " + GOBACK_MAX_ZONE_TRIES + ")");
        Service.gI().requestChangeZone(zoneGoback, -1);
        GoTo(GoBackStep.Zone, GOBACK_ZONE_MS);
    }

    private static void ArriveStep()
    {
        if (TileMap.mapID != mapGoback || TileMap.zoneID != zoneGoback)
        {
            StartJourney();
            return;
        }
        ModFunc.MoveTo(xGoback, yGoback);
        GameScr.isAutoPlay = true;
        goBackStep = GoBackStep.Idle;
        journeyMine = false;
        GoBacksDone++;
        GameScr.info1.addInfo("Goback: đã về tọa độ X: " + xGoback + " | Y: " + yGoback, 0);
        FarmTrace.Add("go-back done: at " + xGoback + ", " + yGoback + " in " + TileMap.mapName + " zone " + TileMap.zoneID + ", farming on");
        Log.Info("[farm] go-back reached map " + mapGoback + " zone " + zoneGoback);
    }

    private static void ResetGoBack()
    {
        goBackStep = GoBackStep.Idle;
        goBackWaitUntil = goBackJourneyStart = deathSeenAt = lastReturnHome = 0;
        zoneTries = journeys = collectIndex = 0;
        collectPicked = journeyMine = false;
        collectList.Clear();
        GoBacksDone = 0;
    }
}
