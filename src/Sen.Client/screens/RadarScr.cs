/*
 * Two screens drawn over the running game: each paints GameScr first, darkens it, then draws its
 * own box. Both are singletons reached through gI(), and setters called from outside fill in their
 * data. Commands arrive in perform, which sends a request through Service and leaves the cards and
 * prizes untouched; the outcome shows when the setters run again. Painting reads the stored fields
 * each frame, so new values appear without a separate refresh, except listUse, a snapshot that
 * SetListUse must rebuild.
 */
namespace Sen.Client;

/// <summary>One radar card as the collection shows it.</summary>
public sealed class Info_RadaScr
{
    public short id = -1;
    public int no, rank, typeMonster, level, isUse, amount, max;
    public short idIcon = -1, templateId = -1;
    public string name = "", info = "";
    /// <summary>The figure of a card that shows a character: head, body, leg, bag.</summary>
    public short[]? charInfo;
    public ItemOption[] itemOption = [];

    public static short[] SetCharInfo(short head, short body, short leg, short bag) => [head, body, leg, bag];

    /// <summary>
    /// Level, use and amount are not touched here; they have their own setters, so refreshing a
    /// card's description keeps the player's progress. Null texts and options become empty, which
    /// lets painting skip null checks on them.
    /// </summary>
    public void SetInfo(short id, int no, short idIcon, int rank, int typeMonster, short templateId, string name, string info, short[]? charInfo, ItemOption[] itemOption)
    {
        this.id = id;
        this.no = no;
        this.idIcon = idIcon;
        this.rank = rank;
        this.typeMonster = typeMonster;
        // The template is kept for typeMonster 0; any other type gets -1, which makes paintDetail
        // draw idIcon instead of a monster sheet.
        this.templateId = typeMonster == 0 ? templateId : (short)-1;
        this.name = name ?? "";
        this.info = info ?? "";
        this.charInfo = charInfo;
        this.itemOption = itemOption ?? [];
    }

    public void SetLevel(int level) => this.level = level;

    /// <summary>
    /// Any non-zero value counts as in use. RadarScr.listUse does not follow this change until
    /// SetListUse is called.
    /// </summary>
    public void SetUse(int use) => isUse = use;

    public void SetAmount(int amount, int max)
    {
        this.amount = amount;
        this.max = max;
    }
}

/// <summary>
/// The radar-card collection: every card in a grid (found cards in colour, the others as dark outlines), the
/// chosen card's monster, level, progress to the next level and what it gives, and the cards in use. Fire (or a
/// tap on the chosen card) puts it in use or takes it out; the server says what happened.
/// </summary>
public sealed class RadarScr : mScreen, IActionListener
{
    private static RadarScr? instance;

    public static RadarScr gI() => instance ??= new RadarScr();

    /// <summary>
    /// The next gI() builds a new screen, so the cards, selection and scroll position are lost, and
    /// the captions are read again from mResources.
    /// </summary>
    public static void reset() => instance = null;

    public List<Info_RadaScr> list = [];
    public List<Info_RadaScr> listUse = [];
    public int num, numMax;
    public int select;
    private int scroll;
    private const int Cell = 28, ACTION_USE = 1, ACTION_CLOSE = 2;

    private RadarScr()
    {
        center = new Command("Dùng", this, ACTION_USE, null);
        right = new Command(mResources.CLOSE.Length > 0 ? mResources.CLOSE : "Đóng", this, ACTION_CLOSE, null);
    }

    /// <summary>
    /// Takes the given list itself, not a copy. The old selection is clamped to the new size: 9
    /// with four cards becomes 3, and an empty list gives 0, for which selected returns null. The
    /// list must be assigned before SetListUse, which filters it.
    /// </summary>
    public void SetRadarScr(List<Info_RadaScr> cards, int num, int numMax)
    {
        list = cards ?? [];
        select = Math.Clamp(select, 0, Math.Max(0, list.Count - 1));
        SetNum(num, numMax);
        SetListUse();
    }

    public void SetNum(int num, int numMax)
    {
        this.num = num;
        this.numMax = numMax;
    }

    /// <summary>
    /// Builds a new list holding the same card objects, so it has to run again after a card's isUse
    /// changes.
    /// </summary>
    public void SetListUse() => listUse = list.Where(c => c.isUse != 0).ToList();

    public Info_RadaScr? find(short id) => list.Find(c => c.id == id);

    public Info_RadaScr? selected => select >= 0 && select < list.Count ? list[select] : null;

    public override void switchToMe()
    {
        base.switchToMe();
        initPos();
    }

    /// <summary>
    /// Sends the chosen card's id and changes no flag here, so the card's colour and the caption
    /// stay as they are until isUse is set. With no card selected the use action does nothing.
    /// </summary>
    public void perform(int idAction, object? p)
    {
        if (idAction == ACTION_USE && selected is { } c) Service.gI().SendRada(1, c.id);
        else if (idAction == ACTION_CLOSE) GameScr.gI().switchToMe();
    }

    /// <summary>
    /// Worked out from the canvas at each read, so it follows a resize; cmdH is left free below for
    /// the soft keys.
    /// </summary>
    private (int x, int y, int w, int h) box => (8, 8, GameCanvas.w - 16, GameCanvas.h - 16 - cmdH);

    /// <summary>
    /// The grid gets the left half of the box: on a canvas 320 wide, box.w is 304 and (152 - 16) /
    /// 28 gives 4 columns. The minimum of 1 matters because updateKey and paint divide by this
    /// value.
    /// </summary>
    private int columns => Math.Max(1, (box.w / 2 - 16) / Cell);

    public override void update()
    {
        // Set again each tick, so the caption follows both a new selection and a changed isUse.
        if (center != null) center.caption = selected is { isUse: not 0 } ? "Bỏ dùng" : "Dùng";
        initPos();
    }

    public override void updateKey()
    {
        int cols = columns;
        if (GameCanvas.keyPressed[23] && select > 0) select--;
        if (GameCanvas.keyPressed[24] && select < list.Count - 1) select++;
        if (GameCanvas.keyPressed[21] && select >= cols) select -= cols;
        // Moves down when a card exists directly below: with 4 columns and 10 cards, card 7 stays
        // put because 11 is past the end.
        if (GameCanvas.keyPressed[22] && select + cols < list.Count) select += cols;
        if (GameCanvas.isPointerJustRelease && GameCanvas.isPointerClick)
        {
            var (gx, gy) = gridOrigin;
            // Adding scroll turns the visible row into a row of the whole list. Integer division
            // rounds towards zero, so a tap just left of or above the grid would also give cell 0;
            // the comparisons with gx and gy below rule that out.
            int cx = (GameCanvas.px - gx) / Cell, cy = (GameCanvas.py - gy) / Cell + scroll;
            if (GameCanvas.px >= gx && cx < cols && GameCanvas.py >= gy && cy >= 0)
            {
                int i = cy * cols + cx;
                if (i >= 0 && i < list.Count)
                {
                    // Compared before select changes, so the first tap on a card chooses it and a
                    // second tap uses it.
                    if (i == select) perform(ACTION_USE, null);
                    select = i;
                    GameCanvas.isPointerClick = false;
                }
            }
        }
        int rows = Math.Max(1, (box.h - 40) / Cell);
        int row = select / cols;
        // Scrolls just far enough to show the selected row: with 3 rows visible and scroll 0, row
        // 5 sets scroll to 3. The row count must match the one in paint, or the selection could
        // leave the drawn area.
        if (row < scroll) scroll = row;
        if (row >= scroll + rows) scroll = row - rows + 1;
        base.updateKey();
        GameCanvas.clearKeyPressed();
    }

    private (int x, int y) gridOrigin => (box.x + 10, box.y + 30);

    public override void paint(mGraphics g)
    {
        GameScr.gI().paint(g);
        g.setColor(0x000000, 0.5f);
        g.fillRect(0, 0, GameCanvas.w, GameCanvas.h);
        var (bx, by, bw, bh) = box;
        WidgetSkin.paintFrame(g, bx, by, bw, bh);
        mFont.tahoma_7b_dark?.drawString(g, "Thẻ Rada", bx + 10, by + 8, 0);
        mFont.tahoma_7b_dark?.drawString(g, "Đã có " + num + "/" + numMax + " · dùng " + listUse.Count + "/3", bx + bw - 12, by + 8, mFont.RIGHT);
        int cols = columns, rows = Math.Max(1, (bh - 40) / Cell);
        var (gx, gy) = gridOrigin;
        for (int i = scroll * cols; i < list.Count && i < (scroll + rows) * cols; i++)
        {
            var c = list[i];
            int x = gx + i % cols * Cell, y = gy + (i / cols - scroll) * Cell;
            g.setColor(i == select ? 0xF0C040 : c.isUse != 0 ? 0x5AC85A : 0x8A6A40);
            g.fillRect(x, y, Cell - 2, Cell - 2);
            g.setColor(c.level > 0 ? 0x28324A : 0x3A3028);
            g.fillRect(x + 1, y + 1, Cell - 4, Cell - 4);
            // A card at level 0 with some amount already shows its icon, on the darker background;
            // one with neither shows a question mark.
            if (c.level > 0 || c.amount > 0) SmallImage.drawSmallImage(g, c.idIcon, x + (Cell - 2) / 2, y + (Cell - 2) / 2, 0, mGraphics.VCENTER | mGraphics.HCENTER);
            else mFont.tahoma_7_grey?.drawString(g, "?", x + (Cell - 2) / 2, y + 8, mFont.CENTER);
            if (c.level > 0) mFont.tahoma_7_yellow?.drawString(g, c.level.ToString(System.Globalization.CultureInfo.InvariantCulture), x + Cell - 5, y + Cell - 13, mFont.RIGHT);
        }
        paintDetail(g, bx + bw / 2, by + 24, bw / 2 - 10, bh - 30);
        paintSoftKeys(g);
    }

    private void paintDetail(mGraphics g, int x, int y, int w, int h)
    {
        if (selected is not { } c) return;
        g.setColor(0xE8DCC0);
        g.fillRect(x, y, w, h);
        // Without a template or a loaded sheet, the card's icon is drawn instead.
        var sheet = c.templateId >= 0 ? Mob.sheetOf(c.templateId) : null;
        if (sheet != null)
        {
            int fw = sheet.getWidth() / Mob.SHEET_FRAMES, fh = sheet.getHeight();
            // The sheet holds its frames side by side; the first two alternate every 10 ticks, so
            // tick 25 shows frame 0 and tick 30 frame 1.
            g.drawRegion(sheet, (GameCanvas.gameTick / 10 % 2) * fw, 0, fw, fh, 0, x + 34, y + 56, mGraphics.BOTTOM | mGraphics.HCENTER);
            // A card not found yet shows only the monster's shadow.
            if (c.level <= 0)
            {
                g.setColor(0x101010, 0.55f);
                // The region above is anchored at its bottom centre, so the same corner is
                // computed by hand to cover exactly that frame.
                g.fillRect(x + 34 - fw / 2, y + 56 - fh, fw, fh);
            }
        }
        else SmallImage.drawSmallImage(g, c.idIcon, x + 34, y + 30, 0, mGraphics.VCENTER | mGraphics.HCENTER);
        int tx = x + 70, lh = mFont.tahoma_7?.getHeight() ?? 10, bh = mFont.tahoma_7b_dark?.getHeight() ?? 10;
        int ly = y + 3;
        mFont.tahoma_7b_dark?.drawString(g, c.name, tx, ly, 0);
        ly += bh + 1;
        mFont.tahoma_7_orange?.drawString(g, "Cấp " + c.level, tx, ly, 0);
        int sx = tx + (mFont.tahoma_7_orange?.getWidth("Cấp " + c.level) ?? 24) + 5;
        // Five squares, filled up to the card's level; a level above 5 fills them all.
        for (int k = 0; k < 5; k++)
        {
            g.setColor(0x6A4A20);
            g.fillRect(sx + k * 7, ly + lh / 2 - 3, 6, 6);
            g.setColor(k < c.level ? 0xF0C040 : 0xE8DCC0);
            g.fillRect(sx + k * 7 + 1, ly + lh / 2 - 2, 4, 4);
        }
        ly += lh + 2;
        int barW = Math.Max(10, x + w - tx - 34);
        g.setColor(0x3A3028);
        g.fillRect(tx, ly + 2, barW, 6);
        g.setColor(0x5AC85A);
        // Multiplies before dividing to keep precision: barW 82 with 3 of 10 gives 80 * 3 / 10 =
        // 24 pixels. The test on max prevents a division by zero, and the clamp keeps a surplus
        // amount inside the bar.
        if (c.max > 0) g.fillRect(tx + 1, ly + 3, (barW - 2) * Math.Clamp(c.amount, 0, c.max) / c.max, 4);
        mFont.tahoma_7?.drawString(g, c.amount + "/" + c.max, tx + barW + 3, ly - 2, 0);
        ly += lh;
        if (c.isUse != 0) mFont.tahoma_7_green?.drawString(g, "Đang dùng", tx, ly, 0);
        // Starts the text at y + 60 or lower, clear of the monster, whose feet stand at y + 56.
        ly = Math.Max(y + 60, ly + lh + 2);
        foreach (var line in mFont.tahoma_7?.splitFontArray(c.info, w - 8) ?? [])
        {
            mFont.tahoma_7?.drawString(g, line, x + 4, ly, 0);
            ly += lh;
        }
        ly += 2;
        foreach (var o in c.itemOption)
        {
            if (ly + lh > y + h) break;
            var f = o.activeCard != 0 && c.level > 0 ? mFont.tahoma_7_blue : mFont.tahoma_7_grey;
            f?.drawString(g, o.getOptionString(), x + 4, ly, 0);
            ly += lh;
        }
    }
}

/// <summary>
/// The crack-ball draw: the balls on offer and the price of each; the player cracks one, three or seven, the
/// server takes the gold and decides what is inside, and the opened balls show the prizes.
/// </summary>
public sealed class CrackBallScr : mScreen, IActionListener
{
    private static CrackBallScr? instance;

    public static CrackBallScr gI() => instance ??= new CrackBallScr();

    public static void reset() => instance = null;

    public short[] idImage = [];
    public short[] result = [];
    public int typePrice, price;
    public short idTicket = -1;
    /// <summary>Ticks since the last result arrived (the balls crack, then the prizes rise).</summary>
    public int tResult = -1;
    /// <summary>
    /// Set when a crack request is sent and cleared by either setter below; while it is true,
    /// perform ignores further cracks.
    /// </summary>
    public bool waiting;
    private const int ACTION_CRACK = 1, ACTION_CLOSE = 2;
    /// <summary>
    /// The seven-ball command has no soft-key slot, so updateKey and paint handle it themselves.
    /// </summary>
    private Command? crack3, crack7;

    private CrackBallScr()
    {
        // The last argument is the number of balls; perform expects it as an int and ignores the
        // command otherwise.
        left = new Command("Đập 1", this, ACTION_CRACK, 1);
        crack3 = new Command("Đập 3", this, ACTION_CRACK, 3);
        crack7 = new Command("Đập 7", this, ACTION_CRACK, 7);
        center = crack3;
        right = new Command(mResources.CLOSE.Length > 0 ? mResources.CLOSE : "Đóng", this, ACTION_CLOSE, null);
    }

    /// <summary>
    /// Starts a fresh round: the last prizes and the waiting state are dropped before the screen is
    /// shown.
    /// </summary>
    public void SetCrackBallScr(short[] idImage, int typePrice, int price, short idTicket)
    {
        this.idImage = idImage ?? [];
        this.typePrice = typePrice;
        this.price = price;
        this.idTicket = idTicket;
        result = [];
        tResult = -1;
        waiting = false;
        switchToMe();
    }

    /// <summary>
    /// Setting tResult to 0 starts the prize animation. If the player has left the screen
    /// meanwhile, it is brought back to show the prizes.
    /// </summary>
    public void DoneCrackBallScr(short[] idImage)
    {
        result = idImage ?? [];
        tResult = 0;
        waiting = false;
        if (!ReferenceEquals(GameCanvas.currentScreen, this)) switchToMe();
    }

    public override void switchToMe()
    {
        base.switchToMe();
        initPos();
    }

    public void perform(int idAction, object? p)
    {
        if (idAction == ACTION_CRACK && p is int n && !waiting)
        {
            waiting = true;
            // Clearing the old result makes paint show whole, shaking balls until the answer
            // comes.
            result = [];
            tResult = -1;
            Service.gI().SendCrackBall(2, n);
        }
        else if (idAction == ACTION_CLOSE) GameScr.gI().switchToMe();
    }

    public override void update()
    {
        // Stays at -1 while there is no result; counting starts from the 0 set by
        // DoneCrackBallScr.
        if (tResult >= 0) tResult++;
        initPos();
    }

    public override void updateKey()
    {
        if (crack7 != null && (GameCanvas.keyPressed[21] || GameCanvas.keyPressed[7] || crack7.isPointerPressInside())) runSoftKey(crack7);
        base.updateKey();
        GameCanvas.clearKeyPressed();
    }

    public string priceText => price.ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("vi-VN")) + (typePrice == 0 ? " vàng" : " ngọc") + " mỗi quả";

    public override void paint(mGraphics g)
    {
        GameScr.gI().paint(g);
        g.setColor(0x000000, 0.5f);
        g.fillRect(0, 0, GameCanvas.w, GameCanvas.h);
        // The box keeps above the two rows of buttons (the seven-ball one sits over the soft keys).
        int bw = Math.Min(GameCanvas.w - 16, 300), bh = Math.Min(GameCanvas.h - 2 * cmdH - 14, 150);
        int bx = GameCanvas.hw - bw / 2, by = Math.Max(4, (GameCanvas.h - 2 * cmdH - 4) / 2 - bh / 2);
        WidgetSkin.paintFrame(g, bx, by, bw, bh);
        mFont.tahoma_7b_dark?.drawString(g, "Đập bóng may mắn", GameCanvas.hw, by + 8, mFont.CENTER);
        mFont.tahoma_7?.drawString(g, priceText, GameCanvas.hw, by + 22, mFont.CENTER);
        // Ten balls in a box 300 wide stand 28 apart instead of 34; the test on n avoids dividing
        // by zero.
        int n = idImage.Length, step = n > 0 ? Math.Min(34, (bw - 20) / n) : 34;
        int x0 = GameCanvas.hw - step * (n - 1) / 2;
        for (int i = 0; i < n; i++)
        {
            int bob = (GameCanvas.gameTick / 6 + i) % 4 == 0 ? -1 : 0;
            // Alternates between -1 and 1 each tick, with neighbouring balls moving in opposite
            // directions.
            int shake = waiting ? (GameCanvas.gameTick + i) % 2 * 2 - 1 : 0;
            bool cracked = tResult >= 0 && i < result.Length;
            // The opened picture's id is taken to lie one whole set after the closed one: with 7
            // balls, 100 becomes 107. As many balls open as there are prizes, counted from the
            // left.
            short pic = cracked ? (short)(idImage[i] + idImage.Length) : idImage[i];
            SmallImage.drawSmallImage(g, pic, x0 + i * step + shake, by + 50 + bob, 0, mGraphics.VCENTER | mGraphics.HCENTER);
        }
        if (tResult >= 0)
        {
            // Prizes rise one pixel per tick and stop after 12.
            int rise = Math.Min(12, tResult);
            int m = result.Length, rstep = m > 0 ? Math.Min(30, (bw - 20) / m) : 30;
            int rx = GameCanvas.hw - rstep * (m - 1) / 2;
            for (int i = 0; i < m; i++)
                SmallImage.drawSmallImage(g, result[i], rx + i * rstep, by + bh - 34 - rise, 0, mGraphics.VCENTER | mGraphics.HCENTER);
            mFont.tahoma_7b_dark?.drawString(g, "Bạn nhận được " + m + " phần quà", GameCanvas.hw, by + bh - 19, mFont.CENTER);
        }
        else if (waiting) mFont.tahoma_7_grey?.drawString(g, "Đang đập...", GameCanvas.hw, by + bh - 20, mFont.CENTER);
        if (crack7 != null)
        {
            // Placed on each paint so it follows the canvas size; the tap test in updateKey relies
            // on this position.
            crack7.x = GameCanvas.hw - crack7.w / 2;
            crack7.y = GameCanvas.h - 2 * cmdH - 3;
            crack7.paint(g);
        }
        paintSoftKeys(g);
    }
}
