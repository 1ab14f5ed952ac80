namespace Sen.Client;

/// <summary>
/// The on-screen analog pad: a press in its zone (the lower left of the screen) sets the pad's centre there, and
/// dragging away from it holds the direction keys the keyboard would, by the drag's angle.
/// </summary>
public sealed class GamePad
{
    public int xC, yC, xM, yM, xMLast, yMLast;
    public readonly int R = 28;
    public int deltaX, deltaY, delta, d, angle;
    public int xTemp, yTemp;
    public int xZone, yZone, wZone, hZone;
    public bool isGamePad, isSmallGamePad, isMediumGamePad, isLargeGamePad;

    // The game reads the PC key slots whatever the device: up, down, left, right.
    private const int UP = 21, DOWN = 22, LEFT = 23, RIGHT = 24;

    public GamePad()
    {
        int w = GameCanvas.w, h = GameCanvas.h;
        isSmallGamePad = w < 300;
        isMediumGamePad = !isSmallGamePad && w < 381;
        isLargeGamePad = w >= 381;
        xZone = 0;
        yZone = GameCanvas.hh / 2;
        if (isLargeGamePad)
        {
            wZone = GameCanvas.hw / 4 * 3 - 20;
            hZone = h;
        }
        else
        {
            wZone = GameCanvas.hw;
            hZone = h - 80;
        }
        rest();
    }

    /// <summary>Where the pad waits between drags.</summary>
    public (int x, int y) restPoint => (45, GameCanvas.h - (isLargeGamePad ? 45 : 90));

    private void rest()
    {
        (xC, yC) = restPoint;
        xM = xMLast = xC;
        yM = yMLast = yC;
    }

    /// <summary>A point where a press starts the pad.</summary>
    public bool inZone(int x, int y) => x >= xZone && x <= wZone && y >= yZone && y <= hZone;

    /// <summary>Once per key update while the pad is on: follows the finger and holds the direction keys.</summary>
    public void update()
    {
        if (!GameCanvas.isPointerDown || GameCanvas.isPointerJustRelease)
        {
            rest();
            if (isGamePad) resetHold();
            isGamePad = false;
            return;
        }
        xTemp = GameCanvas.pxFirst;
        yTemp = GameCanvas.pyFirst;
        if (!inZone(xTemp, yTemp)) return;
        if (!isGamePad)
        {
            xC = xM = xMLast = xTemp;
            yC = yM = yMLast = yTemp;
            isGamePad = true;
        }
        deltaX = GameCanvas.px - xC;
        deltaY = GameCanvas.py - yC;
        delta = deltaX * deltaX + deltaY * deltaY;
        d = (int)Math.Sqrt(delta);
        if (Math.Abs(deltaX) < 5 && Math.Abs(deltaY) < 5) return;
        angle = padAngle(deltaX, deltaY);
        if (Math.Abs(deltaX) <= R && Math.Abs(deltaY) <= R)
        {
            xM = GameCanvas.px;
            yM = GameCanvas.py;
        }
        else
        {
            int kx = xC + deltaX * R / Math.Max(1, d), ky = yC + deltaY * R / Math.Max(1, d);
            if (Math.Abs(kx - xC) <= R && Math.Abs(ky - yC) <= R)
            {
                xMLast = kx;
                yMLast = ky;
            }
            xM = xMLast;
            yM = yMLast;
        }
        resetHold();
        if (!checkPointerMove(2)) return;
        foreach (int k in keysOf(angle))
        {
            GameCanvas.keyHold[k] = true;
            GameCanvas.keyPressed[k] = true;
        }
    }

    /// <summary>The drag's direction in whole degrees: 0 right, 90 down, 180 left, 270 up.</summary>
    public static int padAngle(int dx, int dy) => dx == 0 ? (dy >= 1 ? 90 : 270) : Res.angle(dx, dy);

    /// <summary>
    /// The keys an angle holds. The band from 21 to 40 degrees holds none, so that a drag a little below the
    /// horizontal neither walks nor jumps.
    /// </summary>
    public static int[] keysOf(int angle) => angle switch
    {
        <= 20 or >= 340 => [RIGHT],
        <= 40 => [],
        <= 69 => [RIGHT],
        <= 110 => [DOWN],
        <= 200 => [LEFT],
        <= 249 => [UP, LEFT],
        <= 290 => [UP],
        _ => [UP, RIGHT],
    };

    /// <summary>Lets go of every held key.</summary>
    public static void resetHold() => GameCanvas.clearKeyHold();

    /// <summary>
    /// Whether a direction may apply: always while the character is in a jump; otherwise not while the finger
    /// flicks, moving more than <paramref name="distance"/> pixels on both axes at once between any two of the
    /// last three drag samples (the drag ring read from its newest entry back).
    /// </summary>
    public static bool checkPointerMove(int distance)
    {
        if (Char.myChar?.statusMe == Char.A_JUMP) return true;
        var p = GameCanvas.arrPos;
        int n = p.Length, newest = GameCanvas.curPos;
        for (int k = 0; k < 2; k++)
        {
            var a = p[(newest - k + n) % n];
            var b = p[(newest - k - 1 + n) % n];
            if (Math.Abs(a.x - b.x) > distance && Math.Abs(a.y - b.y) > distance) return false;
        }
        return true;
    }

    /// <summary>A pad drag is in progress: the camera stays with the character.</summary>
    public bool disableCheckDrag() => GameScr.padOn && isGamePad;

    /// <summary>The pointer lies where the pad claims it (its zone, or the buttons' strip at the right edge): no walk there.</summary>
    public bool disableClickMove() =>
        GameScr.padOn && (inZone(GameCanvas.px, GameCanvas.py) || GameCanvas.px >= GameCanvas.w - 50);

    /// <summary>The pad's ring and knob, centred on the drag's centre.</summary>
    public void paint(mGraphics g)
    {
        TouchArt.paintPad(g, xC, yC, isGamePad);
        TouchArt.paintKnob(g, xM, yM, isGamePad);
    }
}
