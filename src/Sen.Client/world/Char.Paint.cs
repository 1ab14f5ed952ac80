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

    /// <summary>Heads drawn lower on a grave: the grave stone sits 15 px lower under them.</summary>
    public static bool isLowGraveHead(int head) => head is 89 or 457 or (>= 460 and <= 466);

    /// <summary>
    /// Where the pieces over a dead character go at (x, y) in frame <paramref name="f"/>: the blinking marker,
    /// the grave stone (icon 834, at the body layer's height) and the soul flame (icon 79), all top-centred.
    /// </summary>
    public (int markerY, int graveY, int soulY) deadMarks(int y, int f)
    {
        var fr = CharInfo[Math.Clamp(f, 0, CharInfo.Length - 1)];
        return (y - ch - 11, y - fr[2][2] + (isLowGraveHead(headPart) ? 15 : 0), y - ch - 8);
    }

    /// <summary>The head part drawn: for a two-frame head the frame by game time, else the head itself.</summary>
    public int getFHead(int h)
    {
        foreach (var pair in Arr_Head_2Fr)
        {
            if (pair.Length == 0 || Array.IndexOf(pair, (short)h) < 0) continue;
            return pair[GameCanvas.gameTick / 4 % pair.Length];
        }
        return h;
    }

    /// <summary>The hat's part (two images: behind the head, in front of it), or null when none is worn.</summary>
    public Part? hatPart => idHat >= 0 && partOf(idHat) is { pi.Length: >= 2 } p ? p : null;

    /// <summary>The hat image that goes behind the head, placed from the body layer.</summary>
    public void paintHat_behind(mGraphics g, int x, int y, int[][] fr)
    {
        if (hatPart is { } p) paintLayer(g, p, [0, fr[2][1], fr[2][2]], x, y);
    }

    /// <summary>The hat image in front of the head, placed from the head layer.</summary>
    public void paintHat_front(mGraphics g, int x, int y, int[][] fr)
    {
        if (hatPart is { } p) paintLayer(g, p, [1, fr[0][1], fr[0][2]], x, y);
    }

    /// <summary>The normal pose of frame <paramref name="f"/> at (x, y): back piece, hat behind, head, legs, body, hat in front.</summary>
    public void paintCharBody(mGraphics g, int x, int y, int f)
    {
        var fr = CharInfo[Math.Clamp(f, 0, CharInfo.Length - 1)];
        var ph = partOf(getFHead(headPart));
        if (statusMe == A_DEAD)
        {
            var (my, gy, sy) = deadMarks(y, f);
            if (GameCanvas.gameTick % 4 != 0) paintDeadMarker(g, x, my);
            SmallImage.drawSmallImage(g, 834, x, gy, 0, mGraphics.TOP | mGraphics.HCENTER);
            SmallImage.drawSmallImage(g, 79, x, sy, 0, mGraphics.TOP | mGraphics.HCENTER);
            paintHat_behind(g, x, y, fr);
            paintLayer(g, ph, fr[0], x, y);
            paintHat_front(g, x, y, fr);
            return;
        }
        paintBag(g, x, y, fr);
        paintHat_behind(g, x, y, fr);
        paintLayer(g, ph, fr[0], x, y);
        paintLayer(g, partOf(legPart), fr[1], x, y);
        paintLayer(g, partOf(bodyPart), fr[2], x, y);
        // After-images keep their own tint.
        if (isNhapThe && g.imageTint == 0xFFFFFFFF) paintFusionOutfit(g, x, y, fr);
        paintHat_front(g, x, y, fr);
    }

    /// <summary>Where the back piece sits from the body layer: a little towards the back and higher.</summary>
    public const int BAG_DX = -5, BAG_DY = 2;

    /// <summary>The back piece (cape, quiver, wings): its two pictures alternate, faster while moving.</summary>
    public void paintBag(mGraphics g, int x, int y, int[][] fr)
    {
        if (bag < 0 || partOf(bag) is not { pi.Length: > 0 } p) return;
        int rate = statusMe is A_RUN or A_FLY or A_JUMP or A_FALL ? 3 : 8;
        int img = GameCanvas.gameTick / rate % p.pi.Length;
        paintLayer(g, p, [img, fr[2][1] + BAG_DX, fr[2][2] + BAG_DY], x, y);
    }

    /// <summary>A small pale arrow pointing down at the dead character, its tip at (x, y).</summary>
    private static void paintDeadMarker(mGraphics g, int x, int y)
    {
        g.setColor(0xF0F0D0);
        for (int i = 0; i < 3; i++) g.fillRect(x - i, y - i, 2 * i + 1, 1);
        g.fillRect(x - 1, y - 5, 3, 3);
    }

    /// <summary>How many after-images follow a fast move, and how many ticks they last.</summary>
    public const int AFTER_IMAGES = 3, AFTER_IMAGE_LIFE = 8;

    /// <summary>Ticks left of the after-images; while positive the last positions are drawn fading behind the body.</summary>
    public int shadowLife;

    /// <summary>The last positions (x, y, frame), newest first.</summary>
    public readonly int[][] afterImages = [[0, 0, 0], [0, 0, 0], [0, 0, 0]];

    /// <summary>Starts the after-images at the current position (a dash, a teleport, a fast skill).</summary>
    public void startAfterImages(int life = AFTER_IMAGE_LIFE)
    {
        shadowLife = Math.Max(0, life);
        foreach (var a in afterImages)
        {
            a[0] = cx;
            a[1] = cy;
            a[2] = cf;
        }
    }

    /// <summary>Once per tick: the after-images trail one tick behind each other and run down.</summary>
    public void updateAfterImages()
    {
        if (shadowLife <= 0) return;
        shadowLife--;
        for (int i = afterImages.Length - 1; i > 0; i--) Array.Copy(afterImages[i - 1], afterImages[i], 3);
        afterImages[0][0] = cx;
        afterImages[0][1] = cy;
        afterImages[0][2] = cf;
    }

    /// <summary>The after-images, oldest (faintest) first, tinted pale blue.</summary>
    public void paintAfterImages(mGraphics g)
    {
        if (shadowLife <= 0) return;
        var old = g.imageTint;
        for (int i = afterImages.Length - 1; i >= 0; i--)
        {
            var a = afterImages[i];
            if (a[0] == cx && a[1] == cy) continue;
            int alpha = 40 + 100 * shadowLife / AFTER_IMAGE_LIFE * (afterImages.Length - i) / afterImages.Length;
            g.imageTint = (uint)Math.Clamp(alpha, 0, 255) << 24 | 0xA0C8FFu;
            paintCharBody(g, a[0], a[1], a[2]);
        }
        g.imageTint = old;
    }

    /// <summary>The named picture of an aura id.</summary>
    public static string auraName(int id) => "aura_" + id + "_0";

    /// <summary>The aura behind the body, when the character has one and auras are shown: a frame of the named picture.</summary>
    public void paintAuraBehind(mGraphics g, int x, int y)
    {
        if (idAuraEff < 0 || !GameCanvas.isPaintAura) return;
        var e = ImgByName.getImagePath(auraName(idAuraEff), ImgByName.hashImagePath);
        if (e.img is not { } img || e.nFrame <= 0) return;
        var s = e.auraSettings;
        int fw = img.getWidth(), fh = img.getHeight() / e.nFrame;
        if (fw <= 0 || fh <= 0) return;
        int frame = GameCanvas.gameTick / s.FrameTicks % e.nFrame;
        int bob = s.Moving && statusMe is A_RUN or A_FLY ? GameCanvas.gameTick / 2 % 2 : 0;
        g.drawRegion(img, 0, frame * fh, fw, fh, 0, x + s.OffsetX * (cdir < 0 ? -1 : 1), s.AnchorY(y, bob, false), mGraphics.BOTTOM | mGraphics.HCENTER);
    }

    /// <summary>The status effects running on the character, drawn from their animation table by game time.</summary>
    public void paintStatusEffects(mGraphics g, int x, int y)
    {
        foreach (var ef in vEff)
        {
            var p = Array.Find(GameScr.efs, e => e != null && e.idEf == ef.templateId);
            if (p == null || p.arrEfInfo.Length == 0) continue;
            var fi = p.arrEfInfo[GameCanvas.gameTick % p.arrEfInfo.Length];
            SmallImage.drawSmallImage(g, fi.idImg, x + fi.dx, y + fi.dy, 0, mGraphics.VCENTER | mGraphics.HCENTER);
        }
    }

    /// <summary>The character in the world pass: effects behind, after-images, body, then the name (and HP bar for others in a fight).</summary>
    public virtual void paint(mGraphics g)
    {
        if (isHide || statusMe == A_HIDE) return;
        if (isInvisiblez && !isMe()) return;
        int y = cy + (statusMe == A_FLY ? fy : 0);
        paintShadow(g);
        if (statusMe != A_DEAD)
        {
            paintAuraBehind(g, cx, y);
            if (isNhapThe) paintFusionAura(g, cx, y);
            paintStatusEffects(g, cx, y);
            paintAfterImages(g);
        }
        if (skillPaint != null && skillPaintRandomPaint != null) paintCharWithSkill(g, y);
        else paintCharBody(g, cx, y, cf);
        paintName(g, y);
        arr?.paint(g);
        dart?.paint(g);
        paintEffect(g);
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
        // A player the flags make a foe of (a fighting ground puts one on everyone there) is named in red.
        var font = isMe() ? mFont.tahoma_7b_yellow : myChar != null && !isPet && myChar.isFlagFoe(this) ? mFont.tahoma_7b_red : mFont.tahoma_7b_white;
        // Just above the HP bar, which sits right over the head.
        if (WorldLabels.collecting) WorldLabels.add(cName, font, cx, y - ch - 4 - (font?.getHeight() ?? 10), isMe(), ReferenceEquals(myChar?.charFocus, this), isTichXanh);
        else font?.drawString(g, cName, cx, y - ch - 14, mFont.CENTER);
        if (!isMe() && cHPFull > 0 && cHP < cHPFull)
        {
            int w = 24, fill = (int)(w * cHP / cHPFull);
            g.setColor(0x301010);
            g.fillRect(cx - w / 2, y - ch - 3, w, 3);
            g.setColor(0xE03828);
            g.fillRect(cx - w / 2, y - ch - 3, fill, 3);
            if (WorldLabels.collecting) WorldLabels.reserve(cx - w / 2, y - ch - 3, w, 3);
        }
    }
}
