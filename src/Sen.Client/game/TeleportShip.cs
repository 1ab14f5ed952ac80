/*
 * Animates each arrival ship through per-ship state that update advances, isDone tests and paint
 * reads; the state hangs on a weak key, so it needs no explicit removal.
 */
using System.Runtime.CompilerServices;

namespace Sen.Client;

/// <summary>The arrival ships: a ship drops from the top of the view to its landing height, then leaves.</summary>
public static class TeleportShip
{
    private sealed class State
    {
        public int y = int.MinValue, y2, t;
    }

    private static readonly ConditionalWeakTable<Teleport, State> states = new();

    private static State of(Teleport t) => states.GetOrCreateValue(t);

    public static void update(Teleport t)
    {
        var s = of(t);
        if (s.y == int.MinValue)
        {
            s.y = GameScr.cmy + 5;
            // Must be read before t.y is overwritten below with the animated height.
            s.y2 = TileMap.tileYofPixel(t.y);
        }
        // Eases in by a sixth of the remaining distance, at least 2: 60 left moves 10, 6 left
        // moves 2.
        if (s.y < s.y2) s.y = Math.Min(s.y2, s.y + Math.Max(2, (s.y2 - s.y) / 6));
        else s.t++;
        t.y = s.y;
    }

    public static bool isDone(Teleport t)
    {
        // True from the 41st update after landing; this query also ends the player's own teleport
        // state.
        if (of(t).t <= 40) return false;
        if (t.isMe && Char.myChar is { } me) me.isTeleport = false;
        return true;
    }

    public static void paint(mGraphics g, Teleport t)
    {
        int y = of(t).y;
        if (y == int.MinValue) return;
        uint[] hull = [0xC8D0D8, 0x9AD0E8, 0xE8C070];
        g.setColor((int)hull[Math.Clamp(t.planet, 0, 2)]);
        g.fillRoundRect(t.x - 14, y - 30, 28, 24, 10, 10);
        g.setColor(0x40607A);
        g.fillRect(t.x - 6, y - 24, 12, 8);
        if (of(t).t == 0)
        {
            g.setColor(0xF8A040, 0.8f);
            g.fillRect(t.x - 4, y - 6, 8, 6);
        }
    }
}
