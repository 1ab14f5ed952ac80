namespace Sen.Client;

/// <summary>
/// The automation overlay over the game screen: where the character is, its and its pet's statistics, the upgrade
/// and lucky-wheel status, boss notices, the characters of the map, the focused player's state, lines to bosses, the
/// automation button and the notice ticker. Everything is drawn from the current state every frame; only the list
/// of characters shown (<see cref="charsInMap"/>) is kept, for the taps on its rows.
/// </summary>
public partial class ModFunc
{
    /// <summary>At most this many characters are listed; the next row says how many more there are.</summary>
    public const int MaxCharRows = 16;

    /// <summary>Height of one overlay line.</summary>
    public const int LineH = 10;

    /// <summary>The character list's left edge is at least this far from the right of the screen.</summary>
    public const int CharListInset = 132;

    /// <summary>
    /// How far the character list's left edge is from the right of the screen: 132 units with the small letters of
    /// zoom 1; at larger zooms, whose letters are wider for the same units, as much as a row with a twelve-letter
    /// name, its tag and a six-digit HP needs, but never more than a third of the screen. A longer row is cut in
    /// its name.
    /// </summary>
    public static int CharListLeftInset
    {
        get
        {
            var f = mFont.tahoma_7_white;
            if (f == null || mGraphics.zoomLevel <= 1) return CharListInset;
            if (!ReferenceEquals(f, columnFont))
            {
                columnFont = f;
                columnNeed = f.getWidth("00. [BOSS] ") + f.getWidth(new string('n', 12)) + f.getWidth(" [ 100.000 ]") + 4;
            }
            return Math.Max(CharListInset, Math.Min(columnNeed, GameCanvas.w / 3));
        }
    }

    private static mFont? columnFont;
    private static int columnNeed;

    /// <summary>What the overlay wrote this frame, as screen boxes: the layout keeps them apart, and the taps and tests read them.</summary>
    public static readonly List<(int x, int y, int w, int h, string text)> textBoxes = [];

    /// <summary>Where the character list starts: below the boss notices while they show, else under the task line.</summary>
    public static int CharListTop => notifBoss ? 92 : 50;

    /// <summary>The list stops before it reaches the foot of the screen, where the chat line opens.</summary>
    public static int CharListBottom => GameCanvas.h - 40;

    /// <summary>The template of the gold bar counted beside the gold.</summary>
    public const int GoldBarTemplate = AutomationIds.GoldBar;

    /// <summary>
    /// The top of the overlay's left column: the lines go under the heads-up panel and whatever timers show
    /// beneath it, so the statistics never cover the HP bar or an item's countdown.
    /// </summary>
    public static int OverlayY0
    {
        get
        {
            int y = GameScr.HUD_Y + GameScr.HUD_H + 4;
            if (Controller.vItemTime.Count > 0) y += 30;
            y += 12 * Controller.vMessageTime.Count;
            return y + 22;
        }
    }

    /// <summary>Left edge of the overlay's left column.</summary>
    public const int OverlayX = GameScr.HUD_X + 2;

    /// <summary>
    /// The overlay, painted by the game screen after the map and its panel. Like the automation's step it waits for
    /// the first map the server loaded: before that there is no map, zone or list of characters to tell about.
    /// </summary>
    public static void Paint(mGraphics g)
    {
        var me = Char.myChar;
        var mf = GI();
        textBoxes.Clear();
        if (me == null || !mf.canUpdate || mFont.tahoma_7_white == null) return;
        g.reset();
        int y0 = OverlayY0;
        // Every line keeps clear of the heads-up panel, the automation button and what was written before it:
        // first the things with a fixed place (the left column, the boss notices at the right, the list), then
        // the lines at the top centre, which slide sideways or give way in their names where those leave no room.
        Occupy(GameScr.HUD_X, GameScr.HUD_Y, GameScr.HUD_W, GameScr.HUD_H);
        var mb = ModButtonBox;
        Occupy(mb.x, mb.y, mb.w, mb.h);
        if (!mf.showInfoMe)
        {
            Text(g, mFont.tahoma_7_red, TileMap.mapName + " [" + TileMap.mapID + "]  - Khu: " + TileMap.zoneID, OverlayX, y0 - 20, 0);
            Text(g, mFont.tahoma_7_white, "X: " + me.cx + " - Y: " + me.cy, OverlayX, y0 - 10, 0);
        }
        else PaintInfoMe(g, mf, me, y0);
        if (notifBoss) PaintBossNotices(g);
        if (mf.showCharsInMap) PaintCharsInMap(g, mf, me);
        else mf.charsInMap.Clear();
        // The focused player's block comes first at the top centre; the upgrade and wheel lines keep their rows
        // unless that block reaches them, and then follow under it.
        int top = CentreTop(), focusEnd = PaintFocusState(g, me, top), shift = Math.Max(0, focusEnd - top);
        if (mf.isAutoPhaLe)
        {
            var it = mf.itemPhale;
            Plain(g, it?.template?.name ?? "Chưa Có", top + 2 + shift);
            Plain(g, "Số Sao : " + (it == null ? -1 : mf.currPhale), top + 12 + shift);
            Plain(g, "Số Sao Cần Đập : " + mf.maxPhale + " Sao", top + 22 + shift);
        }
        if (mf.isAutoPhaLe || mf.isAutoVQMM)
        {
            int y = mf.isAutoPhaLe ? top + 32 + shift : Math.Max(top + 32, focusEnd + 2);
            Plain(g, "Ngọc Xanh : " + NumberText.getMoneys(me.luong) + " Ngọc Hồng : " + NumberText.getMoneys(me.luongKhoa), y);
            Plain(g, "Vàng : " + NumberText.getMoneys(me.xu) + " Thỏi Vàng : " + NumberText.getMoneys(GoldBars(me)), y + 10);
        }
        if (mf.lineToBoss) PaintLinesToBoss(g, me);
        PaintModButton(g);
        mf.PaintPlayerTichXanh(g);
    }

    /// <summary>
    /// Keeps the world's names from under the overlay: what it wrote in the last frame, the character list's rows
    /// among it (camera at <paramref name="cmx"/>, <paramref name="cmy"/>). A name of a figure standing under the
    /// list is left out; the list itself names it.
    /// </summary>
    public static void ReserveOverlay(int cmx, int cmy)
    {
        if (Instance is not { canUpdate: true }) return;
        foreach (var (x, y, w, h, _) in textBoxes) WorldLabels.reserve(cmx + x, cmy + y, w, h);
    }

    /// <summary>The bag's gold bars, counted over every stack.</summary>
    public static long GoldBars(Char me)
    {
        long n = 0;
        foreach (var it in me.arrItemBag)
            if (it != null && it.templateId == GoldBarTemplate) n += Math.Max(0, it.quantity);
        return n;
    }

    /// <summary>Draws a bordered line and notes its box; its width.</summary>
    private static int Text(mGraphics g, mFont? f, string s, int x, int y, int align)
    {
        if (f == null) return 0;
        f.drawStringBorder(g, s, x, y, align, mFont.tahoma_7_grey);
        int tw = f.getWidth(s);
        textBoxes.Add((align == mFont.CENTER ? x - tw / 2 : align == mFont.RIGHT ? x - tw : x, y, tw, LineH, s));
        return tw;
    }

    /// <summary>A box the overlay's lines keep clear of.</summary>
    private static void Occupy(int x, int y, int w, int h) => textBoxes.Add((x, y, w, h, ""));

    /// <summary>
    /// The free stretch of the row from <paramref name="y"/> (one line high), between what is already written on
    /// the left half and on the right half of it, less a gap on both sides.
    /// </summary>
    public static (int left, int right) FreeSpan(int y)
    {
        int w = GameCanvas.w, l = 0, r = w;
        foreach (var (bx, by, bw, bh, _) in textBoxes)
        {
            if (by >= y + LineH || y >= by + bh) continue;
            if (bx + bw / 2 < w / 2) l = Math.Max(l, bx + bw);
            else r = Math.Min(r, bx);
        }
        return (l + 4, r - 4);
    }

    /// <summary>
    /// A line at the top centre: at the middle of the screen when it fits there, else moved sideways into the free
    /// stretch of its row, and cut in <paramref name="middle"/> (then at its end) when even that is too short.
    /// </summary>
    private static void Centred(mGraphics g, mFont? f, string head, string middle, string tail, int y, bool border)
    {
        if (f == null) return;
        var (l, r) = FreeSpan(y);
        string s = f.fit(head, middle, tail, Math.Max(0, r - l));
        int tw = f.getWidth(s), x = GameCanvas.w / 2;
        x = tw > r - l ? (l + r) / 2 : Math.Clamp(x, l + tw / 2, r - (tw - tw / 2));
        if (border) f.drawStringBorder(g, s, x, y, mFont.CENTER, mFont.tahoma_7_grey);
        else f.drawString(g, s, x, y, mFont.CENTER);
        textBoxes.Add((x - tw / 2, y, tw, LineH, s));
    }

    /// <summary>
    /// Where the centre lines start: at 70, unless long boss notices leave that row less than a third of the
    /// screen, and then under the last notice.
    /// </summary>
    private static int CentreTop()
    {
        var (l, r) = FreeSpan(70);
        if (r - l >= GameCanvas.w / 3 || bossRows.Count == 0) return 70;
        return Math.Max(70, bossRows[^1].y + LineH + 2);
    }

    /// <summary>A plain line at the top centre (the upgrade, the wheel, the focused player's state).</summary>
    private static void Plain(mGraphics g, string s, int y) => Centred(g, mFont.tahoma_7b_red, "", s, "", y, border: false);

    private static void PaintInfoMe(mGraphics g, ModFunc mf, Char me, int y0)
    {
        long now = mSystem.monoMillis();
        if (now - mf.lastUpdateInfoMe >= 3000)
        {
            mf.lastUpdateInfoMe = now;
            // the answer refreshes the pet's numbers; the pet panel opens only when the player asked for it
            if (Session_ME.gI().isConnected()) Service.gI().petInfo();
        }
        int x = OverlayX;
        Text(g, mFont.tahoma_7b_yellow, "Sư Phụ :", x, y0 - 20, 0);
        Text(g, mFont.tahoma_7_white, "SM: " + NumberText.getMoneys(me.cPower), x, y0 - 10, 0);
        Text(g, mFont.tahoma_7_white, "TN: " + NumberText.getMoneys(me.cTiemNang), x, y0, 0);
        Text(g, mFont.tahoma_7_white, "SĐ: " + NumberText.getMoneys(me.cDamFull), x, y0 + 10, 0);
        Text(g, mFont.tahoma_7_white, "Giáp: " + NumberText.getMoneys(me.cDefull), x, y0 + 20, 0);
        var pet = Char.myPet;
        if (pet == null) return;
        Text(g, mFont.tahoma_7b_yellow, "Đệ Tử :", x, y0 + 44, 0);
        Text(g, mFont.tahoma_7_white, "SM: " + NumberText.getMoneys(pet.cPower), x, y0 + 54, 0);
        Text(g, mFont.tahoma_7_white, "TN: " + NumberText.getMoneys(pet.cTiemNang), x, y0 + 64, 0);
        Text(g, mFont.tahoma_7_white, "SĐ: " + NumberText.getMoneys(pet.cDamFull), x, y0 + 74, 0);
        Text(g, mFont.tahoma_7_white, "HP : " + NumberText.getMoneys(pet.cHP), x, y0 + 84, 0);
        Text(g, mFont.tahoma_7_white, "MP : " + NumberText.getMoneys(pet.cMP), x, y0 + 94, 0);
        Text(g, mFont.tahoma_7_white, "Giáp: " + NumberText.getMoneys(pet.cDefull), x, y0 + 104, 0);
    }

    /// <summary>The boss notices' rows (screen boxes), newest last, as painted this frame; taps on them go to the boss.</summary>
    public static readonly List<(ShowBoss boss, int x, int y, int w, int h)> bossRows = [];

    private static void PaintBossNotices(mGraphics g)
    {
        bossRows.Clear();
        int y = 38;
        long now = mSystem.currentTimeMillis();
        // a copy: a notice read between two rows must not break the walk
        foreach (var b in bossNotif.ToArray())
        {
            // right-aligned at the edge, cut in the map's name where the panel, the button or the left column leave less room
            int tw = b.PaintBoss(g, GameCanvas.w - 2, y, mFont.RIGHT, now, GameCanvas.w - 2 - FreeSpan(y).left);
            textBoxes.Add((GameCanvas.w - 2 - tw, y, tw, LineH, b.nameBoss));
            bossRows.Add((b, GameCanvas.w - 2 - tw, y, tw + 2, LineH));
            y += LineH;
        }
    }

    /// <summary>The number of the list's "N ..." row this frame, 0 when every character had a row.</summary>
    public int charsInMapMore;

    private static void PaintCharsInMap(mGraphics g, ModFunc mf, Char me)
    {
        mf.charsInMap.Clear();
        mf.charsInMapMore = 0;
        int w = GameCanvas.w, y = CharListTop, bottom = CharListBottom, inset = CharListLeftInset, room = inset - 4;
        var list = GameScr.vCharInMap;
        for (int i = 0; i < list.Count; i++)
        {
            if (i >= MaxCharRows || y > bottom)
            {
                CharRowBar(g, w, y, inset);
                mFont.tahoma_7_white?.drawStringBorder(g, i + 1 + " ...", w - inset + 2, y, 0, mFont.tahoma_7_grey);
                mf.charsInMapMore = i + 1;
                y += LineH;
                break;
            }
            var c = list[i];
            if (!IsListed(c)) continue;
            CharRowBar(g, w, y, inset);
            var f = CharRowFont(c, me);
            f?.drawStringBorder(g, CharRowShown(f, i, c, room), w - inset + 2, y, 0, mFont.tahoma_7_grey);
            mf.charsInMap.Add(c);
            y += LineH;
        }
        // the column is one block: the world's names and the centre lines keep off its rows
        if (y > CharListTop) textBoxes.Add((w - inset, CharListTop, inset, y - CharListTop + 1, "list"));
    }

    /// <summary>
    /// A row's bar: the list's green, darker and denser than a plain half-transparent fill, so white and coloured
    /// names stay readable over a bright sky and over the names of the figures behind.
    /// </summary>
    private static void CharRowBar(mGraphics g, int w, int y, int inset)
    {
        g.setColor(0x1B5C42, 0.72f);
        g.fillRect(w - inset, y + 1, inset, LineH);
    }

    /// <summary>Whether the list shows a character: not a nameless one, a mini pet or the referee.</summary>
    public static bool IsListed(Char c) =>
        !string.IsNullOrEmpty(c.cName) && !c.isMiniPet && c.cName.ToLowerInvariant() != "trọng tài";

    /// <summary>One row of the list: its number (two digits up to 9), the tag, the name and the HP.</summary>
    public static string CharRowText(int i, Char c) => CharRowHead(i, c) + c.cName + CharRowTail(c);

    /// <summary>The row as the list shows it in <paramref name="room"/> units: a long name is cut, the number, tag and HP stay.</summary>
    public static string CharRowShown(mFont f, int i, Char c, int room)
    {
        string head = CharRowHead(i, c), tail = CharRowTail(c);
        // a large HP leaves the name a few letters at best: the HP's short form then ("1.23M")
        if (room - f.getWidth(head) - f.getWidth(tail) < 4 * f.wO && f.getWidth(head + c.cName + tail) > room)
            tail = " [ " + NumberText.numberTostring(c.cHP) + " ]";
        return f.fit(head, c.cName, tail, room);
    }

    private static string CharRowHead(int i, Char c) => (i < 9 ? "0" : "") + (i + 1) + ". [" + CharGender(c) + "] ";

    private static string CharRowTail(Char c) => " [ " + NumberText.getMoneys(c.cHP) + " ]";

    /// <summary>
    /// The row's colour: the focus yellow; players (ids from 0 up, and −114, a player's copy) and server-made
    /// characters below −999 green when they are of my clan, else white; the rest (bosses and other server
    /// characters, −999 to −1) red.
    /// </summary>
    public static mFont CharRowFont(Char c, Char me)
    {
        if (ReferenceEquals(c, me.charFocus)) return mFont.tahoma_7_yellow;
        if (c.charID == -114 || c.charID >= 0 || c.charID < -999)
            return me.clan != null && c.clanID == me.clan.ID ? mFont.tahoma_7_green : mFont.tahoma_7_white;
        return mFont.tahoma_7_red;
    }

    /// <summary>
    /// The focused player's name, HP and tag at the top centre, and under it what holds it back; the y below the
    /// block's last line (0 when nothing was drawn).
    /// </summary>
    private static int PaintFocusState(mGraphics g, Char me, int top)
    {
        var c = me.charFocus;
        if (c == null || !me.isMeCanAttackOtherPlayer(c)) return 0;
        Centred(g, mFont.tahoma_7b_red, "", c.cName, " [" + NumberText.getMoneys(c.cHP) + " / " + NumberText.getMoneys(c.cHPFull) + "] [" + CharGender(c) + "]", top, border: true);
        int y = top + LineH;
        foreach (var line in FocusStateLines(c))
        {
            Plain(g, line, y);
            y += LineH;
        }
        return y;
    }

    /// <summary>The states of a character the overlay names, in their order.</summary>
    public static IEnumerable<string> FocusStateLines(Char c)
    {
        if (c.protectEff) yield return "Đang khiên năng lượng";
        if (c.isBeast == 1) yield return "Đang biến thú";
        if (c.sleepEff) yield return "Bị thôi miên";
        if (c.holdEffID != 0) yield return "Bị trói";
        if (c.isFreez) yield return "Bị chói: " + c.freezSeconds;
        if (c.blindEff) yield return "Bị choáng";
    }

    /// <summary>Whether a character counts as a boss for the lines and the boss focus (a "Đ…" name is a pupil, not a boss).</summary>
    public static bool IsBoss(Char c) => c.cTypePk == 5 && !c.cName.StartsWith('Đ');

    private static void PaintLinesToBoss(mGraphics g, Char me)
    {
        g.setColor(0xFF0000);
        foreach (var c in GameScr.vCharInMap)
            if (IsBoss(c)) g.drawLine(me.cx - GameScr.cmx, me.cy - GameScr.cmy, c.cx - GameScr.cmx, c.cy - GameScr.cmy);
    }

    /// <summary>The automation button's box on the screen: beside the heads-up panel at the top.</summary>
    public static (int x, int y, int w, int h) ModButtonBox
    {
        get
        {
            int s = OverlayArt.ModButtonSize;
            int cx = GameScr.HUD_X + GameScr.HUD_W + 4 + s / 2, cy = GameScr.HUD_Y + s / 2;
            return (cx - s / 2, cy - s / 2, s, s);
        }
    }

    private static void PaintModButton(mGraphics g)
    {
        var (x, y, s, _) = ModButtonBox;
        bool held = GameCanvas.isPointerDown && GameCanvas.isPointerHoldIn(x, y, s, s);
        OverlayArt.PaintModButton(g, x, y, held);
    }
}
