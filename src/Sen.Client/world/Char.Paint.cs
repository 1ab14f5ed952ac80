namespace Sen.Client;

/// <summary>Painting a character from its parts with the frame table.</summary>
public partial class Char
{
    /// <summary>Frame → four layers (head, legs, body, fourth) of (image index in the part, x offset, y offset).</summary>
    public static readonly int[][][] CharInfo =
    [
        [[0, -13, 34], [1, -8, 10], [1, -9, 16], [1, -9, 45]],
        [[0, -13, 35], [1, -8, 10], [1, -9, 17], [1, -9, 46]],
        [[1, -10, 33], [2, -10, 11], [2, -8, 16], [1, -12, 49]],
        [[1, -10, 32], [3, -12, 10], [3, -11, 15], [1, -13, 47]],
        [[1, -10, 34], [4, -8, 11], [4, -7, 17], [1, -12, 47]],
        [[1, -10, 34], [5, -12, 11], [5, -9, 17], [1, -13, 49]],
        [[1, -10, 33], [6, -10, 10], [6, -8, 16], [1, -12, 47]],
        [[0, -9, 36], [7, -5, 17], [7, -11, 25], [1, -8, 49]],
        [[0, -7, 35], [0, -18, 22], [7, -10, 25], [1, -7, 48]],
        [[1, -11, 35], [10, -3, 25], [12, -10, 26], [0, 0, 0]],
        [[1, -11, 37], [11, -3, 25], [12, -11, 27], [0, 0, 0]],
        [[0, -14, 34], [12, -8, 21], [9, -7, 31], [0, 0, 0]],
        [[0, -12, 35], [8, -5, 14], [8, -15, 29], [1, -9, 49]],
        [[1, -9, 34], [9, -12, 9], [10, -7, 19], [0, 0, 0]],
        [[1, -13, 34], [9, -12, 9], [11, -10, 19], [0, 0, 0]],
        [[1, -8, 32], [9, -12, 9], [2, -6, 15], [0, 0, 0]],
        [[1, -8, 32], [9, -12, 9], [13, -12, 16], [0, 0, 0]],
        [[0, -10, 31], [9, -12, 9], [7, -13, 20], [0, 0, 0]],
        [[0, -11, 32], [9, -12, 9], [8, -15, 26], [0, 0, 0]],
        [[0, -9, 33], [9, -12, 9], [14, -8, 18], [0, 0, 0]],
        [[0, -11, 33], [9, -12, 9], [15, -6, 19], [0, 0, 0]],
        [[0, -16, 31], [9, -12, 9], [9, -8, 28], [0, 0, 0]],
        [[0, -14, 34], [1, -8, 10], [8, -16, 28], [0, 0, 0]],
        [[0, -8, 36], [7, -5, 17], [0, -5, 25], [0, 0, 0]],
        [[0, -9, 31], [9, -12, 9], [0, -6, 20], [0, 0, 0]],
        [[2, -9, 36], [13, -5, 17], [16, -11, 25], [0, 0, 0]],
        [[1, -9, 34], [8, -5, 13], [10, -7, 19], [0, 0, 0]],
        [[1, -13, 34], [8, -5, 13], [11, -10, 19], [0, 0, 0]],
        [[1, -8, 32], [8, -5, 13], [2, -6, 15], [0, 0, 0]],
        [[1, -8, 32], [8, -5, 13], [13, -12, 16], [0, 0, 0]],
        [[0, -9, 33], [8, -5, 13], [14, -8, 18], [0, 0, 0]],
        [[0, -11, 33], [8, -5, 13], [15, -6, 19], [0, 0, 0]],
        [[0, -16, 32], [8, -5, 13], [9, -8, 29], [0, 0, 0]],
    ];

    /// <summary>The part of an id in the part table, or null.</summary>
    public static Part? partOf(int id) => id >= 0 && id < GameScr.parts.Length ? GameScr.parts[id] : null;

    /// <summary>Body and legs worn when the character's own is -1, by race.</summary>
    public static readonly int[] defaultBody = [157, 149, 151], defaultLeg = [158, 150, 152];

    public int headPart => head;
    public int bodyPart => body >= 0 ? body : defaultBody[Math.Clamp(cgender, 0, 2)];
    public int legPart => leg >= 0 ? leg : defaultLeg[Math.Clamp(cgender, 0, 2)];

    /// <summary>Draws one layer: the part image the frame selects, mirrored when facing left.</summary>
    private void paintLayer(mGraphics g, Part? p, int[] layer, int x, int y)
    {
        if (p?.pi == null) return;
        int idx = layer[0];
        if (idx < 0 || idx >= p.pi.Length || p.pi[idx] is not { } img) return;
        int dir = cdir < 0 ? -1 : 1;
        int px = x + (layer[1] + img.dx) * dir;
        int py = y - layer[2] + img.dy;
        if (dir > 0) SmallImage.drawSmallImage(g, img.id, px, py, mGraphics.TRANS_NONE, mGraphics.TOP | mGraphics.LEFT);
        else SmallImage.drawSmallImage(g, img.id, px, py, mGraphics.TRANS_MIRROR, mGraphics.TOP | mGraphics.RIGHT);
    }

    /// <summary>The normal pose of frame <paramref name="f"/> at (x, y): head, legs, body (the back piece is a picture set of its own).</summary>
    public void paintCharBody(mGraphics g, int x, int y, int f)
    {
        var fr = CharInfo[Math.Clamp(f, 0, CharInfo.Length - 1)];
        var ph = partOf(headPart);
        if (statusMe == A_DEAD)
        {
            if (GameCanvas.gameTick % 4 != 0) SmallImage.drawSmallImage(g, 79, x, y - ch - 11, 0, mGraphics.BOTTOM | mGraphics.HCENTER);
            SmallImage.drawSmallImage(g, 834, x, y - fr[2][2] + 18, 0, mGraphics.BOTTOM | mGraphics.HCENTER);
            paintLayer(g, ph, fr[0], x, y);
            return;
        }
        paintLayer(g, ph, fr[0], x, y);
        paintLayer(g, partOf(legPart), fr[1], x, y);
        paintLayer(g, partOf(bodyPart), fr[2], x, y);
    }

    /// <summary>The character in the world pass: body, then the name (and HP bar for others in a fight).</summary>
    public virtual void paint(mGraphics g)
    {
        if (isHide || statusMe == A_HIDE) return;
        if (isInvisiblez && !isMe()) return;
        int y = cy + (statusMe == A_FLY ? fy : 0);
        paintShadow(g);
        paintCharBody(g, cx, y, cf);
        paintName(g, y);
    }

    public void paintShadow(mGraphics g)
    {
        if (statusMe is A_DEAD or A_DEADFLY || cy + 4 >= TileMap.pxh) return;
        int sy = cy;
        for (int i = 0; i < 8 && !TileMap.tileTypeAt(cx, sy, TileMap.T_TOP); i++) sy = TileMap.tileYofPixel(sy) + TileMap.size;
        g.setColor(0x000000, 0.25f);
        g.fillRect(cx - 8, sy - 2, 16, 3);
    }

    public virtual void paintName(mGraphics g, int y)
    {
        if (cName.Length == 0) return;
        var font = isMe() ? mFont.tahoma_7b_yellow : mFont.tahoma_7b_white;
        font?.drawString(g, cName, cx, y - ch - 14, mFont.CENTER);
        if (!isMe() && cHPFull > 0 && cHP < cHPFull)
        {
            int w = 24, fill = (int)(w * cHP / cHPFull);
            g.setColor(0x301010);
            g.fillRect(cx - w / 2, y - ch - 3, w, 3);
            g.setColor(0xE03828);
            g.fillRect(cx - w / 2, y - ch - 3, fill, 3);
        }
    }
}
