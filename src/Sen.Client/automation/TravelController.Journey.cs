using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The journey: one map change at a time along the route, stepped once a frame on the game clock. Every step
/// that fails marks its link bad for the session and the route is searched again around it; exits the maps
/// show that the tables lack are learnt, so a world that differs from the tables still gets routes.
/// </summary>
public sealed partial class TravelController : IActionListener
{
    public const int TIME_DELAY_NEXTMAP = 200;
    public const int TIME_DELAY_RENEXTMAP = 500;
    public const int ID_ITEM_CAPSULE = 193;
    public const int ID_ITEM_CAPSULE_VIP = 194;
    public const int ID_ICON_ITEM_TDLT = 4387;

    /// <summary>How long a step may wait for its map change (or an NPC's menu) before the link counts as failed.</summary>
    public const int STEP_TIME_OUT = 8000;

    /// <summary>How long a graph build waits for a capsule's destination list before it routes without capsules.</summary>
    public const int CAPSULE_TIME_OUT = 5000;

    /// <summary>Failed steps in a row after which the journey gives up.</summary>
    public const int MAX_FAILED_STEPS = 12;

    public const string TEXT_CANCELLED = "đã hủy hành trình";

    public static int VuDangMapNext = -1;
    public static int step;
    public static readonly TravelController _Instance = new();
    public static List<int>? WayTravel;
    public static int IndexWay;
    public static bool IsNextMapFailed;
    public static bool IsWait;
    public static long TimeStartWait;
    public static long TimeWait;
    public static bool IsWaitNextMap;

    // The step in progress: its link, when it started, and whether an NPC's menu is awaited.
    private static MapNext? pendingLink;
    private static int pendingFrom = -1;
    private static long pendingSince;
    private static int failedSteps;

    /// <summary>Links that failed this session, as (from, to, kind); the route search avoids them.</summary>
    public static readonly HashSet<(int From, int To, TypeMapNext Kind)> BadLinks = [];

    /// <summary>Why each bad link failed, for the log and the debug line.</summary>
    public static readonly Dictionary<(int From, int To, TypeMapNext Kind), string> BadReasons = [];

    /// <summary>Exits seen in maps that the tables lack: from → (to, label).</summary>
    public static readonly Dictionary<int, List<(int To, string Label)>> LearntExits = [];

    // ---- journey control -------------------------------------------------------------------------------------

    public static void StartRunToMapId(int idMap)
    {
        IdMapEnd = idMap;
        AutoTravel.IsTravelRunning = true;
        WayTravel = null;
        failedSteps = 0;
        pendingLink = null;
        Log.Info("[travel] journey to " + GetMapName(idMap) + " [" + idMap + "] from " + TileMap.mapName + " [" + TileMap.mapID + "]");
    }

    public static void FinishTravel()
    {
        AutoTravel.IsTravelRunning = false;
        IsNextMapFailed = false;
        IsWaitNextMap = false;
        IsWait = false;
        TravelData.GI().MyLinkMaps = null;
        TravelData.GI().IsLoading = TravelData.GI().IsLoadingCapsule = false;
        WayTravel = null;
        pendingLink = null;
        if (GameCanvas.panel is { isShow: true } p && p.type == Panel.TYPE_MAPTRANS) p.hide();
    }

    /// <summary>Ends the running journey at the user's request.</summary>
    public static void CancelTravel()
    {
        if (!AutoTravel.IsTravelRunning) return;
        Log.Info("[travel] journey to " + IdMapEnd + " cancelled");
        FinishTravel();
        GameScr.info1.addInfo(TEXT_CANCELLED, 0);
    }

    /// <summary>The destination menu: one entry a group, each opening the transport panel with its maps.</summary>
    public static void ShowTravelMenu()
    {
        var d = TravelData.GI();
        d.LoadGroupMapsFromFile();
        var items = new MyVector();
        foreach (var g in d.GroupMaps) items.addElement(new Command(g.NameGroup, _Instance, 1, g.IdMaps));
        if (AutoTravel.IsTravelRunning) items.addElement(new Command("Hủy hành trình", _Instance, 2, null));
        GameCanvas.menu.startAt(items, 3);
    }

    public void perform(int idAction, object? p)
    {
        if (idAction == 1 && p is List<int> ids) ShowPanelTravel(ids);
        else if (idAction == 2) CancelTravel();
    }

    /// <summary>The transport panel listing <paramref name="idMaps"/> as "name [id]" rows; choosing one starts a journey.</summary>
    public static void ShowPanelTravel(List<int> idMaps)
    {
        AutoTravel.IsMapTransAsTravel = true;
        var panel = GameCanvas.panel;
        if (panel == null) return;
        panel.mapNames = idMaps.Select(id => GetMapName(id) + " [" + id + "]").ToArray();
        panel.planetNames = new string[idMaps.Count];
        Array.Fill(panel.planetNames, "");
        panel.setTypeMapTrans();
        panel.show();
    }

    /// <summary>The panel reports the chosen transport row.</summary>
    public static void SelectMapTrans(int selected)
    {
        var panel = GameCanvas.panel;
        if (panel == null || selected < 0 || selected >= panel.mapNames.Length) return;
        if (AutoTravel.IsMapTransAsTravel)
        {
            GameCanvas.endDlg();
            int id = TravelData.GetIdMapFromPanelTravel(panel.mapNames[selected]);
            panel.hide();
            if (id >= 0) StartRunToMapId(id);
            return;
        }
        AutoTravel.IdMapCapsuleReturn = TileMap.mapID;
        Service.gI().requestMapSelect(selected);
    }

    /// <summary>Reads the player's info lines: some of them end the journey.</summary>
    public static void Info(string text)
    {
        if (text == "Bạn chưa thể đến khu vực này")
        {
            if (AutoTravel.IsTravelRunning) FailStep("the server refused the map: " + text);
            return;
        }
        var lower = text.ToLowerInvariant();
        if ((lower.Contains("chức năng bảo vệ") || lower.Contains(TEXT_CANCELLED)) && AutoTravel.IsTravelRunning) FinishTravel();
    }

    public static void Wait(long ms)
    {
        TimeStartWait = mSystem.monoMillis();
        TimeWait = ms;
        IsWait = true;
    }

    public static bool IsWaiting()
    {
        if (IsWait && mSystem.monoMillis() - TimeStartWait >= TimeWait) IsWait = false;
        return IsWait;
    }

    // ---- the step machine ------------------------------------------------------------------------------------

    public static void Update()
    {
        if (IsWaiting()) return;
        var data = TravelData.GI();
        if (data.IsLoading) return;
        if (IsWaitNextMap)
        {
            Wait(100);
            IsWaitNextMap = false;
            return;
        }
        if (IsNextMapFailed)
        {
            data.MyLinkMaps = null;
            WayTravel = null;
            IsNextMapFailed = false;
            return;
        }
        if (WayTravel == null)
        {
            if (data.MyLinkMaps == null)
            {
                data.IsLoading = true;
                return;
            }
            AddLearntLinks(data);
            WayTravel = TravelAlgorithm.FindWay(UsableGraph(data.MyLinkMaps), TileMap.mapID, IdMapEnd);
            IndexWay = 0;
            if (WayTravel == null)
            {
                string why = WhyNoRoute(data.MyLinkMaps, TileMap.mapID, IdMapEnd);
                GameScr.info1.addInfo("Không thể tìm thấy đường đi", 0);
                GameScr.info1.addInfo(why, 0);
                Log.Info("[travel] no route from " + TileMap.mapID + " to " + IdMapEnd + ": " + why);
                FarmTrace.Add("no route to " + GetMapName(IdMapEnd) + ": " + why);
                FinishTravel();
                return;
            }
            Log.Info("[travel] route " + string.Join(" > ", WayTravel));
        }
        int here = TileMap.mapID;
        if (here == WayTravel[^1] && !TravelData.IsMyCharDie())
        {
            GameScr.info1.addInfo("Đã đến " + GetMapName(here), 0);
            Log.Info("[travel] arrived at " + here);
            FinishTravel();
            return;
        }
        if (IndexWay < WayTravel.Count && here == WayTravel[IndexWay])
        {
            if (TravelData.IsMyCharDie())
            {
                Service.gI().returnTownFromDead();
                pendingLink = null;
                IsNextMapFailed = IsWaitNextMap = true;
                Wait(TIME_DELAY_RENEXTMAP);
                return;
            }
            if (IndexWay + 1 >= WayTravel.Count)
            {
                IsNextMapFailed = true;
                return;
            }
            int next = WayTravel[IndexWay + 1];
            if (pendingLink is { } link && pendingFrom == here && link.MapID == next
                && mSystem.monoMillis() - pendingSince > STEP_TIME_OUT)
            {
                FailStep("no map change came after " + STEP_TIME_OUT / 1000 + " s");
                return;
            }
            if (TravelData.CanNextMap())
            {
                NextMap(next);
                IsWaitNextMap = true;
            }
            Wait(TIME_DELAY_RENEXTMAP);
            return;
        }
        if (IndexWay + 1 < WayTravel.Count && here == WayTravel[IndexWay + 1])
        {
            IndexWay++;
            pendingLink = null;
            failedSteps = 0;
            return;
        }
        // Somewhere the route does not go: the link just taken led elsewhere.
        if (pendingLink is { } wrong && pendingFrom >= 0 && here != pendingFrom)
            MarkBad(pendingFrom, wrong, "it led to " + GetMapName(here) + " [" + here + "]");
        pendingLink = null;
        IsNextMapFailed = true;
    }

    /// <summary>Takes the first usable link of the current map towards <paramref name="idMapNext"/>.</summary>
    public static void NextMap(int idMapNext)
    {
        VuDangMapNext = idMapNext;
        int here = TileMap.mapID;
        var links = TravelData.GI().GetMapNexts(here);
        MapNext? found = null;
        if (links != null)
            foreach (var l in links)
                if (l.MapID == idMapNext && !BadLinks.Contains((here, l.MapID, l.Type))) { found = l; break; }
        if (found is not { } link)
        {
            GameScr.info1.addInfo("Lỗi tại dữ liệu", 0);
            return;
        }
        if (pendingLink is not { } p || p != link || pendingFrom != here)
        {
            pendingLink = link;
            pendingFrom = here;
            pendingSince = mSystem.monoMillis();
        }
        switch (link.Type)
        {
            case TypeMapNext.AutoWaypoint: TakeExit(idMapNext); break;
            case TypeMapNext.NpcMenu: TakeNpcMenu(link.Info ?? []); break;
            case TypeMapNext.NpcPanel: TakeNpcPanel(link.Info ?? []); break;
            case TypeMapNext.Capsule:
                AutoTravel.IdMapCapsuleReturn = here;
                if (link.Info is [var row, ..]) Service.gI().requestMapSelect(row);
                break;
            default:
                GameCanvas.startOKDlg("Đây là lỗi, vui lòng báo cáo lại với ADMIN");
                GameCanvas.endDlg();
                break;
        }
    }

    private static void TakeExit(int idMapNext)
    {
        var wp = TravelData.FindWaypoint(idMapNext) ?? LearntExit(idMapNext);
        if (wp == null)
        {
            FailStep("no exit labelled \"" + GetMapName(idMapNext) + "\" in " + TileMap.mapName);
            return;
        }
        ModFunc.MoveTo(TravelData.GetPosWaypointX(wp), wp.maxY);
        var me = Char.myCharz();
        if (me.isInEnterOnlinePoint() != null)
        {
            Service.gI().requestChangeMap();
            Char.isLockKey = true;
        }
        else if (me.isInEnterOfflinePoint() != null) Service.gI().getMapOffline();
    }

    private static Waypoint? LearntExit(int idMapNext)
    {
        if (!LearntExits.TryGetValue(TileMap.mapID, out var list)) return null;
        foreach (var (to, label) in list)
            if (to == idMapNext)
                foreach (var wp in TileMap.vGo)
                    if (TravelData.GetTextPopup(wp.popup) == label) return wp;
        return null;
    }

    private static void TakeNpcMenu(int[] info)
    {
        if (info.Length == 0) return;
        short npc = (short)info[0];
        // NPC ids are positions in the map's list; the link names the NPC's template.
        if (!GameScr.vNpc.Exists(n => n.templateId == npc))
        {
            // The NPC wanders between the three forest villages: look for it in each in turn.
            switch (TileMap.mapID)
            {
                case 27: NextMapVillage(28); step = 0; break;
                case 29: NextMapVillage(28); step = 1; break;
                case 28: NextMapVillage(step == 0 ? 29 : 27); break;
                default: FailStep("NPC " + npc + " is not in " + TileMap.mapName); return;
            }
            IsWaitNextMap = true;
            return;
        }
        // Entries chosen by a word of their caption need the NPC's own menu on screen first.
        bool byCaption = VuDangMapNext is 129 or (>= 92 and <= 103) or (>= 131 and <= 133) or (>= 161 and <= 164);
        var menuOpen = GameCanvas.menu.showMenu && Controller.menuNpc?.templateId == npc;
        if (byCaption && !menuOpen)
        {
            ModFunc.GotoNpc(npc);
            Service.gI().openMenu(npc);
            return;
        }
        if (!menuOpen)
        {
            ModFunc.GotoNpc(npc);
            Service.gI().openMenu(npc);
        }
        if (menuOpen)
        {
            var items = GameCanvas.menu.menuItems;
            for (int i = 0; i < items.size(); i++)
            {
                var caption = ((items.elementAt(i) as Command)?.caption ?? "").Trim().ToLowerInvariant();
                if (caption.Contains("võ thuật") && VuDangMapNext == 129
                    || caption.Contains("tương lai") && VuDangMapNext is >= 92 and <= 103
                    || caption.Contains("lục bảo") && VuDangMapNext is >= 131 and <= 133)
                {
                    CloseMenu();
                    Service.gI().confirmMenu(npc, i);
                    return;
                }
                if (VuDangMapNext is >= 161 and <= 164)
                {
                    if (caption.Contains("thực vật"))
                    {
                        CloseMenu();
                        Service.gI().confirmMenu(npc, i);
                        return;
                    }
                    int slot = ModFunc.FindItemIndex(992);
                    if (slot < 0)
                    {
                        GameScr.info1.addInfo("Không tìm thấy vật phẩm", 0);
                        FinishTravel();
                        return;
                    }
                    Service.gI().useItem(0, 1, slot, -1);
                    return;
                }
            }
            CloseMenu();
        }
        for (int k = 1; k < info.Length; k++) Service.gI().confirmMenu(npc, info[k]);
    }

    private static void CloseMenu()
    {
        GameCanvas.menu.showMenu = false;
        ChatPopup.menuChatPopup = null;
    }

    private static void NextMapVillage(int to)
    {
        var links = TravelData.GI().GetMapNexts(TileMap.mapID);
        if (links == null || !links.Any(l => l.MapID == to && l.Type == TypeMapNext.AutoWaypoint)) return;
        VuDangMapNext = to;
        TakeExit(to);
    }

    private static void TakeNpcPanel(int[] info)
    {
        if (info.Length < 3) return;
        short npc = (short)info[0];
        ModFunc.GotoNpc(npc);
        Service.gI().openMenu(npc);
        Service.gI().confirmMenu(npc, info[1]);
        Service.gI().requestMapSelect(info[2]);
    }

    // ---- a graph that heals itself ---------------------------------------------------------------------------

    private static void FailStep(string why)
    {
        if (pendingLink is { } link && pendingFrom >= 0) MarkBad(pendingFrom, link, why);
        else Log.Info("[travel] step failed: " + why);
        pendingLink = null;
        IsNextMapFailed = true;
        if (++failedSteps >= MAX_FAILED_STEPS)
        {
            GameScr.info1.addInfo("Không thể tìm thấy đường đi", 0);
            Log.Info("[travel] giving up after " + failedSteps + " failed steps");
            FinishTravel();
        }
    }

    private static void MarkBad(int from, MapNext link, string why)
    {
        var key = (from, link.MapID, link.Type);
        if (!BadLinks.Add(key)) return;
        BadReasons[key] = why;
        var text = "Đường " + GetMapName(from) + " → " + GetMapName(link.MapID) + " hỏng: " + why;
        GameScr.info1.addInfo(text, 0);
        FarmTrace.Add("route step failed: " + GetMapName(from) + " → " + GetMapName(link.MapID) + ": " + why);
        DebugLines.add("travel x " + from + ">" + link.MapID + ": " + why);
        Log.Info("[travel] link " + from + " -> " + link.MapID + " (" + link.Type + ") marked bad: " + why);
    }

    /// <summary>The graph without the links that failed this session.</summary>
    private static Dictionary<int, List<MapNext>> UsableGraph(Dictionary<int, List<MapNext>> graph)
    {
        if (BadLinks.Count == 0) return graph;
        var usable = new Dictionary<int, List<MapNext>>(graph.Count);
        foreach (var (from, links) in graph)
            usable[from] = links.Where(l => !BadLinks.Contains((from, l.MapID, l.Type))).ToList();
        return usable;
    }

    private static void AddLearntLinks(TravelData data)
    {
        foreach (var (from, exits) in LearntExits)
            foreach (var (to, _) in exits)
                if (data.GetMapNexts(from)?.Any(l => l.MapID == to) != true)
                    data.LoadLinkMap(from, to, TypeMapNext.AutoWaypoint, null);
    }

    /// <summary>Remembers the exits of the map just loaded whose labels name a map the tables don't link it to.</summary>
    public static void LearnExits(int mapId, IReadOnlyList<Waypoint> exits)
    {
        var d = new TravelData();
        d.LoadLinkMapBase(TravelData.Me());
        foreach (var wp in exits)
        {
            var label = TravelData.GetTextPopup(wp.popup);
            int to = MapIdOfLabel(label, mapId);
            if (to < 0 || d.GetMapNexts(mapId)?.Any(l => l.MapID == to && l.Type == TypeMapNext.AutoWaypoint) == true) continue;
            if (!LearntExits.TryGetValue(mapId, out var list)) LearntExits[mapId] = list = [];
            if (list.Any(e => e.To == to)) continue;
            list.Add((to, label));
            DebugLines.add("travel + " + mapId + ">" + to + " \"" + label + "\"");
            Log.Info("[travel] learnt the exit \"" + label + "\" from " + mapId + " to " + to);
        }
    }

    private static int MapIdOfLabel(string label, int here)
    {
        var wanted = label.Trim().ToLowerInvariant();
        int found = -1;
        for (int i = 0; i < mapNames.Length; i++)
        {
            if (i == here || mapNames[i].Trim().ToLowerInvariant() != wanted) continue;
            // A name several maps share says nothing about which one the exit leads to.
            if (found >= 0) return -1;
            found = i;
        }
        return found;
    }

    /// <summary>Why no route leads from <paramref name="from"/> to <paramref name="to"/>, in the player's words.</summary>
    public static string WhyNoRoute(Dictionary<int, List<MapNext>> graph, int from, int to)
    {
        bool known = graph.ContainsKey(to) || graph.Values.Any(l => l.Any(n => n.MapID == to));
        if (!known) return "Không biết đường tới " + GetMapName(to) + " [" + to + "]";
        var usable = UsableGraph(graph);
        var seen = new HashSet<int> { from };
        var queue = new Queue<int>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            int m = queue.Dequeue();
            if (!usable.TryGetValue(m, out var links)) continue;
            foreach (var l in links)
                if (seen.Add(l.MapID)) queue.Enqueue(l.MapID);
        }
        // The reachable maps that have a way on in the full tables (a failed link) are where the road ends.
        var ends = seen.Where(m => graph.TryGetValue(m, out var all) && all.Any(l => !seen.Contains(l.MapID))).ToList();
        var stop = ends.Count > 0 ? ends[0] : seen.Max();
        return "Đường đi dừng ở " + GetMapName(stop) + " [" + stop + "]";
    }

    /// <summary>The learnt and failed links, for the debug line and the log.</summary>
    public static string DescribeGraphChanges()
    {
        var parts = new List<string>();
        foreach (var (from, exits) in LearntExits)
            foreach (var (to, _) in exits) parts.Add("+" + from + ">" + to);
        foreach (var (k, why) in BadReasons) parts.Add("x" + k.From + ">" + k.To + " (" + why + ")");
        return string.Join(", ", parts);
    }

    /// <summary>Back to a new session's state.</summary>
    public static void ResetJourney()
    {
        FinishTravel();
        IdMapEnd = -1;
        VuDangMapNext = -1;
        step = 0;
        failedSteps = 0;
        BadLinks.Clear();
        BadReasons.Clear();
        LearntExits.Clear();
    }
}
