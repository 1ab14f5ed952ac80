/*
 * Moves one ground item by a step in update and draws it in paint, with status choosing the
 * behaviour. At zero and below the item falls towards (xEnd, yEnd) and then settles at 1, while at
 * 2 it glides to its point and leaves GameScr.vItemMap on arrival. Both axes go through stepTo,
 * which keeps a step from passing the end.
 */
namespace Sen.Client;

/// <summary>Ground items: dropping onto the ground, lying there, flying to the picker.</summary>
public partial class ItemMap
{
    public void update()
    {
        if (status == 2 || status == 1)
        {
            // Shifting right by two turns a remainder of 1 to 3 into 0, so when both speeds are
            // zero the item is nudged one pixel per axis. A zero speed on one axis alone makes
            // stepTo jump straight to the end.
            if (status == 2 && vx == 0 && vy == 0 && (x != xEnd || y != yEnd))
            {
                vx = Math.Sign(xEnd - x);
                vy = Math.Sign(yEnd - y);
            }
            x = stepTo(x, vx, xEnd);
            y = stepTo(y, vy, yEnd);
            if (status == 2)
            {
                vx = (xEnd - x) >> 2;
                vy = (yEnd - y) >> 2;
                if (x == xEnd && y == yEnd)
                {
                    GameScr.vItemMap.Remove(this);
                    var me = Char.myChar;
                    if (me != null && ReferenceEquals(me.itemFocus, this)) me.itemFocus = null;
                }
            }
            return;
        }
        // dropping: fly sideways to the end point while falling, then settle
        x = stepTo(x, vx, xEnd);
        if (x == xEnd && y >= yEnd)
        {
            y = yEnd;
            status = 1;
            return;
        }
        y = Math.Min(y + vy, yEnd);
        status -= 4;
        // Starting from 0 the status runs -4, -8, -12, -16, so the fourth update snaps a long drop
        // to its end.
        if (status < -13)
        {
            y = yEnd;
            x = xEnd;
            status = 1;
        }
    }

    private static int stepTo(int v, int step, int end)
    {
        if (v == end) return end;
        int n = v + step;
        if (step == 0) return end;
        if (step > 0 ? n >= end : n <= end) return end;
        return n;
    }

    public void paint(mGraphics g)
    {
        int icon = template?.iconID ?? -1;
        int bob = status == 1 ? GameCanvas.gameTick / 6 % 2 : 0;
        if (icon >= 0) SmallImage.drawItemIcon(g, icon, x, y - 10 - bob, 0, mGraphics.HCENTER | mGraphics.VCENTER);
        else
        {
            g.setColor(0xF0C040);
            g.fillRect(x - 4, y - 12, 8, 8);
        }
        var me = Char.myChar;
        if (me != null && ReferenceEquals(me.itemFocus, this))
        {
            g.setColor(0xFFF080);
            g.drawRect(x - 13, y - 23 - bob, 26, 26);
        }
    }
}
