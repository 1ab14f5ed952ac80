/*
 * Moves the character to an exit of the current map, or to the ground near that side when no exit
 * is recorded there. LoadMap rescans the map's exits into three static points on every ordinary
 * call, then moves to the chosen one; only the centre choice also asks the server to change map.
 * Maps 85 to 91 skip the scan and use fixed edge offsets or an NPC instead, and maps 45 to 47
 * ignore the request.
 */
namespace Sen.Client;

/// <summary>One key to the left edge, the right edge or the middle exit of the map (and through it).</summary>
public sealed class ManualTravel
{
    private static ManualTravel? instance;

    public static ManualTravel GI() => instance ??= new ManualTravel();

    /// <summary>Where each exit of the map is stood on; {0, 0} when the map has none there.</summary>
    public static int[] wayPointMapLeft = [0, 0], wayPointMapCenter = [0, 0], wayPointMapRight = [0, 0];

    public static bool isTraveling;

    public static void LoadMapLeft() => LoadMap(0);

    public static void LoadMapRight() => LoadMap(1);

    public static void LoadMapCenter() => LoadMap(2);

    public static bool IsCloudTowerMap(int id) => id is >= 45 and <= 47;

    public static bool IsZQDMap(int id) => id is >= 85 and <= 91;

    /// <summary>Goes to the edge or middle exit: 0 left, 1 right, 2 centre (and enters a middle door).</summary>
    public static void LoadMap(int position)
    {
        int id = TileMap.mapID;
        if (IsCloudTowerMap(id)) return;
        if (IsZQDMap(id))
        {
            TeleportInZQDMap(position);
            return;
        }
        LoadWaypointsInMap();
        int pxw = TileMap.pxw;
        switch (position)
        {
            case 0:
                if (IsSet(wayPointMapLeft)) ModFunc.MoveTo(wayPointMapLeft[0], wayPointMapLeft[1]);
                else ModFunc.MoveTo(60, GetYGround(60));
                break;
            case 1:
                if (IsSet(wayPointMapRight)) ModFunc.MoveTo(wayPointMapRight[0], wayPointMapRight[1]);
                else ModFunc.MoveTo(pxw - 60, GetYGround(pxw - 60));
                break;
            default:
                if (!IsSet(wayPointMapCenter))
                {
                    // Without a middle exit the character only lands at half the map's width; no
                    // map change is requested.
                    ModFunc.MoveTo(pxw / 2, GetYGround(pxw / 2));
                    break;
                }
                ModFunc.MoveTo(wayPointMapCenter[0], wayPointMapCenter[1]);
                // Checked after the move, because the enter-point tests depend on where the
                // character now stands; the offline point wins if both match.
                var me = Char.myCharz();
                if (me.isInEnterOfflinePoint() != null) Service.gI().getMapOffline();
                else if (me.isInEnterOnlinePoint() != null) Service.gI().requestChangeMap();
                break;
        }
    }

    /// <summary>
    /// A point with just one zero coordinate still counts as set.
    /// </summary>
    private static bool IsSet(int[] p) => p[0] != 0 || p[1] != 0;

    private static void TeleportInZQDMap(int position)
    {
        int pxw = TileMap.pxw;
        if (position == 0) ModFunc.MoveTo(60, GetYGround(60));
        else if (position == 1) ModFunc.MoveTo(pxw - 60, GetYGround(pxw - 60));
        else
            foreach (var npc in GameScr.vNpc)
                if (npc.templateId is >= 30 and <= 36)
                {
                    var me = Char.myCharz();
                    me.clearFocus();
                    me.npcFocus = npc;
                    ModFunc.MoveTo(npc.cx, npc.cy - 3);
                    return;
                }
    }

    /// <summary>Sorts the map's exits into left, right and centre.</summary>
    public static void LoadWaypointsInMap()
    {
        // Cleared first so that exits of the previous map cannot survive the scan.
        wayPointMapLeft = [0, 0];
        wayPointMapCenter = [0, 0];
        wayPointMapRight = [0, 0];
        var exits = TileMap.vGo;
        int pxw = TileMap.pxw;
        if (exits.Count == 2)
        {
            Waypoint a = exits[0], b = exits[1];
            // With both exits at one edge, position cannot tell them apart, so list order decides:
            // first is left, second is right.
            bool bothLeft = a.maxX < 60 && b.maxX < 60, bothRight = a.minX > pxw - 60 && b.minX > pxw - 60;
            if (bothLeft || bothRight)
            {
                wayPointMapLeft = [a.minX + 15, a.maxY];
                wayPointMapRight = [b.maxX - 15, b.maxY];
            }
            else
            {
                // Two exits never give a centre: at width 1000, maxX 400 and 980 become left and
                // right.
                var (l, r) = a.maxX <= b.maxX ? (a, b) : (b, a);
                wayPointMapLeft = [l.minX + 15, l.maxY];
                wayPointMapRight = [r.maxX - 15, r.maxY];
            }
            return;
        }
        foreach (var wp in exits)
        {
            // At width 1000, maxX 40 is left, 980 right, 60 or 940 centre; a later exit on the
            // same side replaces the earlier.
            if (wp.maxX < 60) wayPointMapLeft = [wp.minX + 15, wp.maxY];
            else if (wp.maxX > pxw - 60) wayPointMapRight = [wp.maxX - 15, wp.maxY];
            else wayPointMapCenter = [wp.minX + 15, wp.maxY];
        }
    }

    /// <summary>The standing height of the first floor below the top of the map at <paramref name="x"/> (770 when none).</summary>
    public static int GetYGround(int x)
    {
        if (x < 0 || x >= TileMap.pxw) return 770;
        // Probes 74, 98, up to 770; a hit at 98 returns 96, the top of that 24 px row.
        for (int y = 74; y < 794 && y < TileMap.pxh; y += 24)
            if (TileMap.tileTypeAt(x, y, TileMap.T_TOP)) return y - 2;
        return 770;
    }
}
