namespace Sen.Client;

/// <summary>The label of an exit: the exit's name shown near it once the player comes close.</summary>
public sealed class PopUp(Waypoint wp, string text, int x, int y, int action)
{
    public Waypoint wp = wp;
    public string text = text;
    public int x = x, y = y, action = action;
    public bool isWayPoint = true, isPaint, isHide;
    public int tDelay;

    public void update()
    {
        if (!isPaint && ++tDelay >= 50) isPaint = true;
        var me = Char.myChar;
        var task = me?.taskMaint;
        if (task is { taskId: 0 })
        {
            if (task.index == 1) isPaint = true;
            else if (task.index is 0 or >= 2 and <= 5) isPaint = false;
        }
        bool outV = y < GameScr.cmy || y > GameScr.cmy + GameScr.gH;
        bool outH = x < GameScr.cmx || x > GameScr.cmx + GameScr.gW;
        isHide = task is { taskId: 0 } ? outV || outH : me == null || Math.Abs(x - me.cx) > 100 || outV;
    }

    /// <summary>Height, text padding, and the room kept free at the view's edges (the top band holds the map's title).</summary>
    public const int H = 14, PAD = 5, EDGE = 2, TOP = 20;

    /// <summary>The label's box in world pixels: as wide as its text, moved inside the view when it would cross an edge.</summary>
    public (int x, int y, int w, int h) box()
    {
        var f = mFont.tahoma_7b_yellow;
        int w = Math.Max(30, (f?.getWidth(text) ?? text.Length * 6) + 2 * PAD);
        int vw = GameCanvas.w, vh = GameCanvas.h;
        int bx = x - w / 2, by = y - H / 2;
        if (vw > 0 && vh > 0)
        {
            bx = Math.Clamp(bx, GameScr.cmx + EDGE, Math.Max(GameScr.cmx + EDGE, GameScr.cmx + vw - EDGE - w));
            by = Math.Clamp(by, GameScr.cmy + TOP, Math.Max(GameScr.cmy + TOP, GameScr.cmy + vh - EDGE - H));
            // Never under the heads-up panel.
            int hx = GameScr.cmx + GameScr.HUD_X, hy = GameScr.cmy + GameScr.HUD_Y;
            if (bx < hx + GameScr.HUD_W && bx + w > hx && by < hy + GameScr.HUD_H + EDGE) by = hy + GameScr.HUD_H + EDGE;
        }
        return (bx, by + shiftY, w, H);
    }

    /// <summary>How far this frame's layout moved the label down, off an earlier label held at the same edge.</summary>
    public int shiftY;

    /// <summary>
    /// Once a frame: labels that their edges pushed onto one another, or onto one of the <paramref name="obstacles"/>
    /// (the own name), are stacked downwards instead.
    /// </summary>
    public static void layoutAll(List<PopUp> labels, List<(int x, int y, int w, int h)>? obstacles = null)
    {
        for (int i = 0; i < labels.Count; i++)
        {
            var p = labels[i];
            p.shiftY = 0;
            if (!p.isPaint || p.isHide) continue;
            for (int tries = 0; tries < labels.Count; tries++)
            {
                var (x, y, w, h) = p.box();
                bool hit = false;
                for (int j = 0; j < i && !hit; j++)
                {
                    var q = labels[j];
                    if (!q.isPaint || q.isHide) continue;
                    var (qx, qy, qw, qh) = q.box();
                    hit = x < qx + qw + 2 && qx < x + w + 2 && y < qy + qh + 2 && qy < y + h + 2;
                }
                if (obstacles != null)
                    foreach (var (ox, oy, ow, oh) in obstacles)
                        hit |= x < ox + ow + 2 && ox < x + w + 2 && y < oy + oh + 2 && oy < y + h + 2;
                if (!hit) break;
                p.shiftY += H + 3;
            }
        }
    }

    /// <summary>Keeps the names of the frame off the label while it is shown.</summary>
    public void reserveSpace()
    {
        if (!isPaint || isHide) return;
        var (bx, by, w, h) = box();
        WorldLabels.reserve(bx, by, w, h);
    }

    public void paint(mGraphics g)
    {
        if (!isPaint || isHide) return;
        var (bx, by, w, h) = box();
        g.setColor(0x1A2230, 0.8f);
        g.fillRect(bx, by, w, h);
        g.setColor(0xF0D890);
        g.drawRect(bx, by, w, h);
        mFont.tahoma_7b_yellow?.drawString(g, text, bx + w / 2, by + 1, mFont.CENTER);
    }
}

public partial class Waypoint
{
    /// <summary>Whether an exit is kept for this map and player (some maps hide exits by their place or the race).</summary>
    public static bool keep(Waypoint wp, int mapId, int gender)
    {
        if (mapId is 21 or 22 or 23 && wp.minX < 25) return false;
        if (wp.isOffline && mapId is 0 or 7 or 14) return (mapId == 0 && gender == 0) || (mapId == 7 && gender == 1) || (mapId == 14 && gender == 2);
        if (TileMap.isInAirMap() && wp.minY > 150) return false;
        return true;
    }

    /// <summary>The label of a kept exit.</summary>
    public PopUp label()
    {
        int mid = (minX + maxX) / 2;
        if (TileMap.isInAirMap() || TileMap.mapID == 47) return new PopUp(this, popup, mid, maxY - (minX > 100 ? 24 : 48), 1);
        if (!isEnter && !isOffline) return new PopUp(this, popup, Math.Max(minX, (short)30), minY - 24, 1);
        if (TileMap.isTrainingMap()) return new PopUp(this, popup, minX, minY - 16, 2);
        return new PopUp(this, popup, mid, minY == 0 ? minY + 32 : minY - 16, 2);
    }

    /// <summary>Filters the map's exits and makes their labels.</summary>
    public static void buildLabels(List<PopUp> into)
    {
        into.Clear();
        int gender = Char.myChar?.cgender ?? 0;
        TileMap.vGo.RemoveAll(w => !keep(w, TileMap.mapID, gender));
        foreach (var w in TileMap.vGo) into.Add(w.label());
    }

    /// <summary>Label actions: 1 walks to the exit (reaching it takes it); 2 enters an entry exit.</summary>
    public void perform(int idAction, object? p)
    {
        var me = Char.myCharz();
        int x = (minX + maxX) / 2, y = maxY - minY > 24 ? (minY + maxY) / 2 : maxY;
        if (idAction == 1)
        {
            me.cdir = x >= me.cx ? 1 : -1;
            me.walkTo(x, y);
            Service.gI().charMove();
        }
        else if (idAction == 2)
        {
            if (me.isInEnterOfflinePoint() != null)
            {
                Service.gI().charMove();
                Service.gI().getMapOffline();
            }
            else if (me.isInEnterOnlinePoint() != null)
            {
                Service.gI().charMove();
                Service.gI().requestChangeMap();
                Char.isLockKey = true;
            }
            else me.walkTo(x, y, () => perform(2, null));
        }
    }
}
