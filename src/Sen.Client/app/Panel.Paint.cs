/*
 * Paints the whole panel and the item description beside it. paint draws the frame, header and
 * tabs first, then picks a list painter by panel type and tab, and finally lays the scroll bar,
 * footer and detail boxes on top. The list painters put row i at i times the row height and leave
 * scrolling to the translation that paint has set, while rowBack marks the row whose index equals
 * selected. detailItem turns that same index back into an item, so it has to read the same lists
 * in the same order as the painters. Texts that are costly to build are cached next to the values
 * they were built from and rebuilt when those values differ.
 */
namespace Sen.Client;

public partial class Panel
{
    // Colours of the frame: a dark wooden band with a parchment list.
    private const int FrameBorder = 0x3B2716, FrameBand = 0x6E4A2A, ListFill = 0xF1E2BD, RowLine = 0xD8C49A,
        TabOff = 0xB99A6A, SelectFill = 0xFFF6D8, SelectEdge = 0xE0781E, DetailFill = 0x1F1A15, CellFill = 0xE6D3A6;

    /// <summary>
    /// Read anew at each use, so a font assigned after this class is initialised is still picked
    /// up.
    /// </summary>
    private static mFont dark => mFont.tahoma_7b_dark;
    private static mFont plain => mFont.tahoma_7;

    /// <summary>The font of an item quality (the option 41 carries it; none is the common quality).</summary>
    public static mFont qualityFont(Item it, bool onDark)
    {
        // Stays 0 when no option carries the quality, which ends in the default font below.
        int q = 0;
        // The option counts if either its template id or its source id matches, and null entries
        // fall through as no match. The loop does not stop at a hit, so the last matching option
        // decides. The clamp comes before the cast: a param of 12 becomes 7.
        if (it.itemOption != null)
            foreach (var o in it.itemOption)
                if (o?.optionTemplate?.id == Item.OPT_COLORNAME || o?.sourceTemplateId == Item.OPT_COLORNAME) q = (int)Math.Clamp(o.param, 0, 7);
        // 0 and 7 both take the default arm. On the light list 5 shares its orange with 3; only on
        // the dark detail box do the two differ.
        return q switch
        {
            1 => onDark ? mFont.tahoma_7b_green : mFont.tahoma_7b_green2,
            2 or 4 => mFont.tahoma_7b_blue,
            3 => mFont.tahoma_7_orange,
            5 => onDark ? mFont.tahoma_7b_yellow : mFont.tahoma_7_orange,
            6 => mFont.tahoma_7b_red,
            _ => onDark ? mFont.tahoma_7b_white : mFont.tahoma_7b_dark,
        };
    }

    /// <summary>An option's colour by its kind: bonuses green, conditions white, stars and levels yellow.</summary>
    public static mFont optionFont(ItemOption o) => (o.optionTemplate?.type ?? 0) switch
    {
        0 => mFont.tahoma_7_green,
        2 => mFont.tahoma_7_yellow,
        _ => mFont.tahoma_7_white,
    };

    public void paint(mGraphics g)
    {
        // A hidden panel also skips the detail boxes and the combine effect painted at the end.
        if (!isShow) return;
        // Kept in a local because each g.reset() below drops the translation, after which the
        // offset has to be applied again or added by hand.
        int x0 = left;
        g.translate(x0, 0);
        // The header and the tabs carry the server's texts: however long, they stay on the panel.
        g.setClip(0, 0, W, H);
        // The border colour fills the whole panel; what the later fills leave uncovered is the
        // visible edge and the ground behind the tabs.
        g.setColor(FrameBorder);
        g.fillRect(0, 0, W, H);
        g.setColor(FrameBand);
        g.fillRect(2, 2, W - 4, 40);
        paintHeader(g);
        paintTabs(g);
        // Must come before the clip below, which lets nothing through outside the scroll area.
        if (type == TYPE_PET_MAIN) paintPetFigure(g);
        g.setColor(ListFill);
        g.fillRect(xScroll, yScroll, wScroll, hScroll);
        // The clip is set in panel coordinates, before the scroll translation; swapped, it would
        // move along with cmy. Afterwards y 0 is the top of the list's content, and rows half
        // scrolled out are cut at the edge.
        g.setClip(xScroll, yScroll, wScroll, hScroll);
        g.translate(xScroll, yScroll - cmy);
        switch (type)
        {
            case TYPE_MAIN:
                if (currentTabIndex == 0) paintRows(g, ["Mở bản đồ thế giới"]);
                else if (currentTabIndex == 1) paintInventoryGrid(g);
                else if (currentTabIndex == 2) paintSkills(g);
                else if (currentTabIndex == CLAN_TAB) paintClans(g);
                else paintRows(g, ToolRows);
                break;
            // The goods tabs list the shop's items, the remaining tab the player's own. detailItem
            // makes the same split.
            case TYPE_SHOP:
                if (onGoodsTab) paintShop(g, shopTabs[currentTabIndex].items);
                else paintItemList(g, ownItems().ConvertAll(o => o.item));
                break;
            case TYPE_BOX:
                // nonEmpty leaves out the empty slots, so a row number here is not a box slot
                // number.
                if (currentTabIndex == 0) paintItemList(g, nonEmpty(me.arrItemBox).ConvertAll(o => o.item));
                else paintInventoryGrid(g);
                break;
            case TYPE_BODY: paintInventoryGrid(g); break;
            case TYPE_GIAODICH: paintGiaoDich(g); break;
            case TYPE_KIGUI: paintKiGui(g); break;
            case TYPE_COMBINE: paintCombine(g); break;
            case TYPE_ZONE: paintZones(g); break;
            case TYPE_MAPTRANS: paintMapTrans(g); break;
            // Nothing is drawn under the scroll translation: paintWorldMap adds xScroll and
            // yScroll itself and runs once the translation is back to the panel's corner.
            case TYPE_MAP: break;
            case TYPE_MODFUNC: PaintModFunc(g); break;
            case TYPE_SPEACIALSKILL: paintSpeacialSkill(g); break;
            case TYPE_PET_MAIN: paintPet(g); break;
            default: paintSocial(g); break;
        }
        // Ends the list's translation and clip; without this the scroll bar and footer would
        // scroll with the rows and be cut off.
        g.reset();
        g.setClip(0, 0, GameCanvas.w, GameCanvas.h);
        g.translate(x0, 0);
        if (type == TYPE_MAP) paintWorldMap(g);
        paintScrollBar(g);
        g.setColor(FrameBand);
        g.fillRect(2, H - 15, W - 4, 13);
        mFont.tahoma_7_white.drawString(g, FooterHint, W / 2, H - 14, mFont.CENTER);
        // Back to screen coordinates, since the detail boxes lie outside the panel and receive an
        // absolute x.
        g.reset();
        g.setClip(0, 0, GameCanvas.w, GameCanvas.h);
        paintDetail(g, x0 + W + 4);
        paintClanDetail(g, x0 + W + 4);
        paintCombineEff(g);
    }

    private const string FooterHint = "Enter chọn · F2 đóng";

    private void paintHeader(mGraphics g)
    {
        var m = me;
        // The default arm tries the social title, then the character's name, then a fixed caption
        // when the name is empty.
        string title = type switch
        {
            TYPE_SHOP => typeShop == 2 ? "Chợ ký gửi" : "Cửa hàng",
            TYPE_KIGUI => "Đồ ký gửi",
            TYPE_GIAODICH => "Giao dịch",
            TYPE_COMBINE => combineTopInfo.Length > 0 ? combineTopInfo[0] : "Chế tạo",
            TYPE_BOX => "Rương đồ",
            TYPE_ZONE => "Chọn khu vực",
            TYPE_MAP => "Bản đồ thế giới",
            TYPE_MAPTRANS => "Dịch chuyển",
            TYPE_SPEACIALSKILL => intrinsicNow.Length > 0 ? intrinsicNow : "Nội tại",
            TYPE_MODFUNC => ModFunc.strModFunc,
            TYPE_PET_MAIN => mResources.pet,
            _ => socialTitle() ?? (m.cName.Length > 0 ? m.cName : "Nhân vật"),
        };
        mFont.tahoma_7b_white.drawString(g, title, 8, 6, mFont.LEFT);
        // Compares references, not letters: the tick appears only when the title is the
        // character's own name string from the last arm, not a caption that happens to read the
        // same.
        if (ReferenceEquals(title, m.cName)) paintNameTick(g, mFont.tahoma_7b_white, title, 8, 6, m.charID);
        mFont.tahoma_7_yellow.drawString(g, hudMoney(m), 8, 22, mFont.LEFT);
    }

    private static string? moneyText;
    /// <summary>
    /// Static, so the panels share one line. The two amounts are the whole cache key: anything else
    /// added to the text must be stored and compared here as well.
    /// </summary>
    private static long moneyXu = -1, moneyLuong = -1;

    /// <summary>The money line, rebuilt only when the money changes so painting allocates nothing.</summary>
    private static string hudMoney(Char m)
    {
        if (moneyText == null || m.xu != moneyXu || m.luong != moneyLuong)
        {
            moneyXu = m.xu;
            moneyLuong = m.luong;
            moneyText = NumberText.numberTostring(m.xu) + " " + mResources.XU + "   " + NumberText.numberTostring(m.luong) + " " + mResources.LUONG;
        }
        return moneyText;
    }

    private void paintTabs(mGraphics g)
    {
        // Each caption is an array of one or two lines. Its first entry is read unchecked, so with
        // several tabs none of the arrays may be empty.
        int n = currentTabName.Length;
        for (int i = 0; i < n; i++)
        {
            int tx = startTabPos + i * TAB_W;
            bool on = i == currentTabIndex;
            var cap = currentTabName[i];
            // A single untitled tab (a second panel's) is no tab at all.
            if (n == 1 && cap.All(c => c.Length == 0)) continue;
            g.setColor(on ? ListFill : TabOff);
            // The current tab spans y 44 to 80 in the list's colour, so it looks joined to the
            // list; the others span 47 to 78 and seem to sit behind it.
            g.fillRect(tx + 1, on ? 44 : 47, TAB_W - 2, on ? 36 : 31);
            var f = on ? mFont.tahoma_7b_dark : mFont.tahoma_7;
            f.drawString(g, cap[0], tx + TAB_W / 2, 50, mFont.CENTER);
            if (cap.Length > 1 && cap[1].Length > 0) f.drawString(g, cap[1], tx + TAB_W / 2, 62, mFont.CENTER);
            // The mark sits 2 pixels under the tab's top edge, which is why it shifts with the
            // tab's state.
            if (type == TYPE_MAIN && i == CLAN_TAB && GameScr.isNewClanMessage) paintNewMark(g, tx + TAB_W - 8, on ? 46 : 49);
        }
    }

    private void paintScrollBar(mGraphics g)
    {
        // The content fits, so no bar is needed. This also keeps the division by cmyLim below from
        // meeting zero.
        if (cmyLim <= 0) return;
        // The scroll limit plus the visible height is the height of the whole content.
        int total = cmyLim + hScroll;
        // The bar takes the share of the track that the view takes of the content: with hScroll
        // 200 and cmyLim 200 it is 200 * 200 / 400 = 100 high. The floor of 12 keeps it visible on
        // long lists.
        int bh = Math.Max(12, hScroll * hScroll / total);
        // Clamping holds the bar at its end when cmy lies outside the range. In the example above,
        // cmy 100 puts it at 100 * 100 / 200 = 50 below yScroll. Multiplying first keeps the
        // integer division from rounding to zero.
        int by = yScroll + (hScroll - bh) * Math.Clamp(cmy, 0, cmyLim) / cmyLim;
        g.setColor(FrameBand);
        g.fillRect(W - 4, by, 2, bh);
    }

    /// <summary>
    /// Callers pass the same h they use to place the row's content. An unselected row gets only its
    /// bottom line and lets the list's fill show through.
    /// </summary>
    private void rowBack(mGraphics g, int i, int h)
    {
        int y = i * h;
        // A negative selected matches no row, so nothing is highlighted.
        if (i == selected)
        {
            g.setColor(SelectEdge);
            g.fillRect(0, y, wScroll, h);
            g.setColor(SelectFill);
            g.fillRect(1, y + 1, wScroll - 2, h - 2);
        }
        // Drawn last, so it also replaces the bottom edge of the selected row's frame.
        g.setColor(RowLine);
        g.fillRect(0, y + h - 1, wScroll, 1);
    }

    private void paintRows(mGraphics g, string[] rows)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            rowBack(g, i, ITEM_HEIGHT);
            // Centres the text as if it were 10 pixels high: a row of 24 gives an offset of 7, one
            // of 28 gives 9.
            dark.drawString(g, rows[i], 8, i * ITEM_HEIGHT + (ITEM_HEIGHT - 10) / 2, mFont.LEFT);
        }
    }

    /// <summary>
    /// cx and cy are the icon's centre, not its corner. An item without a template draws nothing.
    /// </summary>
    private static void icon(mGraphics g, Item it, int cx, int cy)
    {
        if (it.template != null) SmallImage.drawSmallImage(g, it.template.iconID, cx, cy, 0, mGraphics.VCENTER | mGraphics.HCENTER);
    }

    /// <summary>
    /// Captions for empty slots, indexed by body slot and used for the pet's slots too. Callers
    /// check the length and show a dash for slots beyond the list.
    /// </summary>
    private static readonly string[] WornNames = ["Áo", "Quần", "Găng", "Giày", "Ra đa", "Tóc", "Vũ khí", "Ba lô", "Phụ kiện", "Thú cưỡi"];

    /// <summary>
    /// Worn slots come first, one full-width row each, and the bag follows as a grid in the same
    /// scrolled area. Empty slots keep their place, so position and slot number stay equal in both
    /// sections.
    /// </summary>
    private void paintInventoryGrid(mGraphics g)
    {
        var m = me;
        // gridWorn is used to index arrItemBody directly, so it must not exceed that array's
        // length.
        int eq = gridWorn, cell = INVENTORY_GRID_CELL;
        // The visible window in content coordinates. Cells wholly outside it are skipped: with a
        // cell of 30 and cmy 100, row 2 (60 to 90) is left out and row 3 (90 to 120) is drawn.
        int top = cmy, bottom = cmy + hScroll;
        for (int i = 0; i < eq; i++)
        {
            int y = i * cell;
            if (y + cell < top || y > bottom) continue;
            // A slot number alone is ambiguous, as both sections count from 0, so the section must
            // match too. A negative selected switches the highlight off even if sellectInventory
            // still holds a slot.
            bool sel = inventoryGridSection == INVENTORY_SECTION_EQUIPPED && sellectInventory == i && selected >= 0;
            g.setColor(sel ? SelectEdge : RowLine);
            g.fillRect(0, y, wScroll, cell);
            g.setColor(sel ? SelectFill : ListFill);
            g.fillRect(1, y + 1, wScroll - 2, cell - 2);
            g.setColor(CellFill);
            g.fillRect(3, y + 3, cell - 6, cell - 6);
            var it = m.arrItemBody[i];
            if (it == null)
            {
                mFont.tahoma_7_grey.drawString(g, i < WornNames.Length ? WornNames[i] : "—", cell + 4, y + 11, mFont.LEFT);
                continue;
            }
            icon(g, it, cell / 2, y + cell / 2);
            qualityFont(it, false).drawString(g, it.template?.name ?? "?", cell + 4, y + 4, mFont.LEFT);
            if (firstOption(it) is { } o) plain.drawString(g, o, cell + 4, y + 18, mFont.LEFT);
        }
        int cw = InventoryGridLayout.CellWidth(wScroll);
        int bag = m.arrItemBag.Length;
        for (int i = 0; i < bag; i++)
        {
            // The division comes first and drops the remainder: with 5 columns, slot 7 lands in
            // row 1, column 2, below the eq worn rows.
            int y = eq * cell + i / INVENTORY_GRID_COLUMNS * cell, x = i % INVENTORY_GRID_COLUMNS * cw;
            if (y + cell < top || y > bottom) continue;
            bool sel = inventoryGridSection == INVENTORY_SECTION_BAG && sellectInventory == i && selected >= 0;
            g.setColor(sel ? SelectEdge : RowLine);
            g.fillRect(x, y, cw, cell);
            g.setColor(sel ? SelectFill : CellFill);
            g.fillRect(x + 1, y + 1, cw - 2, cell - 2);
            if (m.arrItemBag[i] is not { } it) continue;
            icon(g, it, x + cw / 2, y + cell / 2);
            // Put on the table of a trade or chosen for crafting.
            if (it.isSelect && (type is TYPE_GIAODICH or TYPE_COMBINE || dualPanelMode == DUAL_PANEL_COMBINE))
            {
                // isSelect alone does not bring up the square; the panel must also be trading or
                // crafting, by its own type or through the dual mode.
                g.setColor(SelectEdge);
                g.fillRect(x + 2, y + 2, 6, 6);
            }
            if (it.quantity > 1) mFont.tahoma_7b_dark.drawString(g, quantityText(it.quantity), x + cw - 2, y + cell - 12, mFont.RIGHT);
            // Only the sign of compare matters, and 0 draws no mark. The 9-pixel mark reaches 4
            // pixels to each side of the apex column, which leaves a small gap to the cell's right
            // edge.
            if (it.compare != 0) paintCompareMark(g, x + cw - 7, y + 3, it.compare > 0);
        }
    }

    private const int BetterFill = 0x3FAE3A, WorseFill = 0xD8402E, MarkEdge = 0x3B2716;

    /// <summary>
    /// The corner mark of a bag item against the piece worn in its place: a green triangle pointing up when it is
    /// better, a red one pointing down when it is worse; <paramref name="x"/> is the apex column, the mark 9 × 5 pixels.
    /// </summary>
    private static void paintCompareMark(mGraphics g, int x, int y, bool better)
    {
        // the outline is the whole triangle; the fill sits inside it, one pixel in from each edge
        g.setColor(MarkEdge);
        // Row widths are 1, 3, 5, 7, 9 for the upward triangle and the reverse for the downward
        // one; odd widths keep each row centred on x.
        for (int r = 0; r < 5; r++)
        {
            int w = 1 + 2 * (better ? r : 4 - r);
            g.fillRect(x - w / 2, y + r, w, 1);
        }
        g.setColor(better ? BetterFill : WorseFill);
        // Starts one row lower with widths 1, 3, 5 (or 5, 3, 1), against outline rows of 3, 5, 7
        // (or 7, 5, 3), so one pixel of edge remains on both sides.
        for (int r = 0; r < 3; r++)
        {
            int w = 1 + 2 * (better ? r : 2 - r);
            g.fillRect(x - w / 2, y + 1 + r, w, 1);
        }
    }

    /// <summary>
    /// Built once, so the common stack sizes need no new string while painting.
    /// </summary>
    private static readonly string[] SmallNumbers = Enumerable.Range(0, 1000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// 0 to 999 come from the table and anything above 99999 reads "99k+". The rest, 1000 to 99999
    /// and negative numbers, goes through numberTostring.
    /// </summary>
    private static string quantityText(int q) => q >= 0 && q < SmallNumbers.Length ? SmallNumbers[q] : q > 99999 ? "99k+" : NumberText.numberTostring(q);

    // The line under an item is built once per item and option list, so painting a full bag allocates nothing.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Item, Tuple<ItemOption[]?, string?>> OptionLines = new();

    /// <summary>
    /// Gives the first option that has a template and is not the quality carrier, or null if there
    /// is none. The table holds its items weakly, so a cached line does not keep an item alive.
    /// </summary>
    private static string? firstOption(Item it)
    {
        // The cached line holds as long as the item has the same option array. A change inside
        // that array is not noticed; assigning a new array is what renews the line.
        if (OptionLines.TryGetValue(it, out var cached) && ReferenceEquals(cached.Item1, it.itemOption)) return cached.Item2;
        string? text = null;
        if (it.itemOption != null)
            foreach (var o in it.itemOption)
                if (o?.optionTemplate != null && o.optionTemplate.id != Item.OPT_COLORNAME)
                {
                    text = o.getOptionString();
                    break;
                }
        // A null result is stored too, so an item without a showable option is not searched again
        // on each paint.
        OptionLines.AddOrUpdate(it, Tuple.Create(it.itemOption, text));
        return text;
    }

    private void paintItemList(mGraphics g, List<Item> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            int y = i * ITEM_HEIGHT;
            rowBack(g, i, ITEM_HEIGHT);
            var it = items[i];
            g.setColor(CellFill);
            g.fillRect(3, y + 3, ITEM_HEIGHT - 6, ITEM_HEIGHT - 6);
            icon(g, it, ITEM_HEIGHT / 2, y + ITEM_HEIGHT / 2);
            qualityFont(it, false).drawString(g, it.template?.name ?? "?", ITEM_HEIGHT + 4, y + 3, mFont.LEFT);
            // A stack shows its count in place of its first option.
            string sub = it.quantity > 1 ? "x" + quantityText(it.quantity) : firstOption(it) ?? "";
            plain.drawString(g, sub, ITEM_HEIGHT + 4, y + 16, mFont.LEFT);
        }
    }

    private void paintShop(mGraphics g, Item[] items)
    {
        for (int i = 0; i < items.Length; i++)
        {
            int y = i * ITEM_HEIGHT;
            rowBack(g, i, ITEM_HEIGHT);
            var it = items[i];
            g.setColor(CellFill);
            g.fillRect(3, y + 3, ITEM_HEIGHT - 6, ITEM_HEIGHT - 6);
            icon(g, it, ITEM_HEIGHT / 2, y + ITEM_HEIGHT / 2);
            qualityFont(it, false).drawString(g, it.template?.name ?? "?", ITEM_HEIGHT + 4, y + 3, mFont.LEFT);
            // In the consignment views entryLine gets a different flag, and only there does
            // buyType 2 turn the line green.
            bool mine = type == TYPE_KIGUI || isKiguiShop;
            (mine && it.buyType == 2 ? mFont.tahoma_7_green2 : mFont.tahoma_7_orange).drawString(g, entryLine(it, mine), ITEM_HEIGHT + 4, y + 16, mFont.LEFT);
            // The new mark takes the corner, so a new item does not show its quantity there even
            // when it is a stack.
            if (it.newItem) mFont.tahoma_7b_red.drawString(g, "Mới", wScroll - 6, y + 3, mFont.RIGHT);
            else if (it.quantity > 1 && typeShop is 2 or 8) plain.drawString(g, "x" + quantityText(it.quantity), wScroll - 6, y + 3, mFont.RIGHT);
        }
    }

    private void paintSkills(mGraphics g)
    {
        var m = me;
        // The order must follow StatNames and the index raiseCosts takes, since one i addresses
        // all three.
        long[] values = [m.cHPGoc, m.cMPGoc, m.cDamGoc, m.cDefGoc, m.cCriticalGoc];
        for (int i = 0; i < 5; i++)
        {
            int y = i * ITEM_HEIGHT;
            rowBack(g, i, ITEM_HEIGHT);
            dark.drawString(g, StatNames[i], 8, y + 4, mFont.LEFT);
            plain.drawString(g, NumberText.numberTostring(values[i]), wScroll - 10, y + 4, mFont.RIGHT);
            // The cost line is green when the unspent potential covers cost1, an exact match
            // included, and grey otherwise.
            long c1 = raiseCosts(i, m).cost1;
            (m.cTiemNang >= c1 ? mFont.tahoma_7_green2 : mFont.tahoma_7_grey).drawString(g, "Tăng: " + NumberText.numberTostring(c1) + " tiềm năng", 8, y + 16, mFont.LEFT);
        }
        // This row's index is written out, directly after the five stats. SKILL_ROWS_BEFORE has to
        // count these rows, or the skills would be painted over them.
        rowBack(g, 5, ITEM_HEIGHT);
        dark.drawString(g, "Nội tại", 8, 5 * ITEM_HEIGHT + 4, mFont.LEFT);
        mFont.tahoma_7_blue.drawString(g, "Tiềm năng: " + NumberText.numberTostring(m.cTiemNang), 8, 5 * ITEM_HEIGHT + 16, mFont.LEFT);
        // Without a class the list simply ends after the fixed rows.
        var templates = m.nClass?.skillTemplates ?? [];
        for (int i = 0; i < templates.Length; i++)
        {
            int row = SKILL_ROWS_BEFORE + i, y = row * ITEM_HEIGHT;
            rowBack(g, row, ITEM_HEIGHT);
            var t = templates[i];
            SmallImage.drawSmallImage(g, t.iconId, ITEM_HEIGHT / 2, y + ITEM_HEIGHT / 2, 0, mGraphics.VCENTER | mGraphics.HCENTER);
            dark.drawString(g, t.name, ITEM_HEIGHT + 4, y + 4, mFont.LEFT);
            // null means the skill is not learnt; otherwise s carries the level reached, shown
            // against the template's maximum.
            var s = learntSkill(t);
            if (s == null) mFont.tahoma_7_grey.drawString(g, "Chưa học", ITEM_HEIGHT + 4, y + 16, mFont.LEFT);
            else plain.drawString(g, "Cấp " + s.point + "/" + t.maxPoint, ITEM_HEIGHT + 4, y + 16, mFont.LEFT);
        }
    }

    private void paintZones(mGraphics g)
    {
        for (int i = 0; i < zones.Length; i++)
        {
            var z = zones[i];
            int y = i * ITEM_HEIGHT;
            rowBack(g, i, ITEM_HEIGHT);
            // The first test keeps a zone with a maximum of 0 from counting as full at 0/0. With a
            // maximum of 15, the fifteenth player turns it red.
            bool full = z.maxPlayer > 0 && z.numPlayer >= z.maxPlayer;
            dark.drawString(g, "Khu " + z.zone, 8, y + 7, mFont.LEFT);
            (full ? mFont.tahoma_7_red : mFont.tahoma_7_green2).drawString(g, z.numPlayer + "/" + z.maxPlayer, wScroll - 10, y + 7, mFont.RIGHT);
        }
    }

    /// <summary>The world map: every known map as a labelled dot, the present one marked.</summary>
    private void paintWorldMap(mGraphics g)
    {
        // A missing name list gives n = 0, so the loop never runs and the names![i] inside it
        // cannot meet null.
        var names = TileMap.mapNames;
        int n = names?.Length ?? 0;
        int cols = 2, rowH = 22;
        for (int i = 0; i < n; i++)
        {
            // Fills row by row in two columns: map 5 goes to column 1, row 2, which is 6 + 2 * 22
            // = 50 below yScroll. cmy plays no part, so this view does not scroll.
            int x = xScroll + 6 + i % cols * (wScroll / cols), y = yScroll + 6 + i / cols * rowH;
            // y never decreases as i grows, so once one entry does not fit, no later one can.
            if (y + rowH > yScroll + hScroll) break;
            // A map's index in the name list is its id.
            bool here = i == TileMap.mapID;
            g.setColor(here ? SelectEdge : FrameBand);
            g.fillRect(x, y + 3, 6, 6);
            (here ? mFont.tahoma_7b_red : plain).drawString(g, names![i], x + 9, y, mFont.LEFT);
        }
    }

    /// <summary>
    /// Returns null when nothing is selected or the view has no items to describe; paintDetail then
    /// draws no box. A list painter changed in paint needs the matching change here.
    /// </summary>
    private Item? detailItem()
    {
        // itemInvenNew takes precedence over the item in the selected slot.
        if (usesModernInventory) return selected >= 0 ? itemInvenNew ?? itemAt(inventoryGridSection, sellectInventory) : null;
        if (selected < 0) return null;
        if (type is TYPE_GIAODICH or TYPE_KIGUI or TYPE_COMBINE) return rowItem();
        if (type == TYPE_PET_MAIN) return petRowItem();
        // The index is checked against the list because a selection can be larger than the list
        // now shown.
        if (type == TYPE_SHOP && onGoodsTab) return selected < shopTabs[currentTabIndex].items.Length ? shopTabs[currentTabIndex].items[selected] : null;
        if (type is TYPE_SHOP or TYPE_BOX)
        {
            // Rebuilds the list the painter uses, with the empty slots left out, so row and item
            // agree.
            var l = type == TYPE_BOX && currentTabIndex == 0 ? nonEmpty(me.arrItemBox).ConvertAll(o => o.item) : ownItems().ConvertAll(o => o.item);
            return selected < l.Count ? l[selected] : null;
        }
        return null;
    }

    private bool hasDetail() => detailItem() != null;

    /// <summary>The selected item's description beside the panel: name in its quality colour, what it needs, its options in their colours.</summary>
    private void paintDetail(mGraphics g, int x)
    {
        if (detailItem() is not { } it || it.template == null) return;
        // With two panels only the one in use describes its item, right of both when there is room, else over the other.
        bool second = !ReferenceEquals(this, GameCanvas.panel);
        // When both panels are open, the one without focus returns here, so a single box is
        // painted although both panels run this method.
        if (GameCanvas.panel2 is { isShow: true } p2 && GameCanvas.panel is { } main)
        {
            if (second != GameCanvas.isFocusPanel2) return;
            x = p2.left + p2.W + 84 <= GameCanvas.w ? p2.left + p2.W + 4 : second ? main.left + 4 : p2.left + 4;
        }
        // At most 170 wide, otherwise whatever is left up to 4 pixels from the screen edge. On a
        // screen of 320, x 200 gives 116, while x 240 gives 76 and the box is dropped as too
        // narrow.
        int w = Math.Min(170, GameCanvas.w - x - 4);
        if (w < 80) return;
        // Counts name, description, requirement or price, and each entry of the option array.
        // Entries that end up not drawn are counted as well, so the box can be taller than its
        // text but not shorter. Four options make 7 lines and a height of 94.
        int lines = 3 + (it.itemOption?.Length ?? 0);
        int h = 10 + lines * 12;
        g.setColor(SelectEdge);
        g.fillRect(x, 4, w, h);
        g.setColor(DetailFill);
        g.fillRect(x + 1, 5, w - 2, h - 2);
        int y = 8;
        qualityFont(it, true).drawString(g, it.template.name, x + 6, y, mFont.LEFT);
        y += 12;
        // The text is not wrapped: a description wider than the box is left out, and the following
        // lines move up.
        if (it.template.description.Length > 0 && mFont.tahoma_7_grey.getWidth(it.template.description) <= w - 10)
        {
            mFont.tahoma_7_grey.drawString(g, it.template.description, x + 6, y, mFont.LEFT);
            y += 12;
        }
        var d = detailLines(it);
        // A requirement takes the place of the price; the price shows only for items that have
        // none.
        if (d.need != null) mFont.tahoma_7_white.drawString(g, d.need, x + 6, y, mFont.LEFT);
        else if (d.price.Length > 0) mFont.tahoma_7_yellow.drawString(g, d.price, x + 6, y, mFont.LEFT);
        // Advances even if neither was drawn, so the options then start after a blank line.
        y += 12;
        foreach (var (o, text) in d.options)
        {
            optionFont(o).drawString(g, text, x + 6, y, mFont.LEFT);
            y += 12;
        }
    }

    // The described item's texts, built when the item (or its prices and options) changes, not every frame.
    private Item? detailFor;
    /// <summary>
    /// opts, coin and gold are the values the texts were built from, kept to tell whether they
    /// still hold.
    /// </summary>
    private (string? need, string price, List<(ItemOption, string)> options, ItemOption[]? opts, int coin, int gold) detailCache;

    private (string? need, string price, List<(ItemOption, string)> options, ItemOption[]? opts, int coin, int gold) detailLines(Item it)
    {
        // Before the first build detailFor is null and cannot equal the item, so the empty tuple
        // with its null list is never returned. A new option array or price rebuilds the texts
        // even for the same item.
        if (ReferenceEquals(detailFor, it) && ReferenceEquals(detailCache.opts, it.itemOption) && detailCache.coin == it.buyCoin && detailCache.gold == it.buyGold)
            return detailCache;
        // Null entries, options without a template and the quality carrier are dropped. Each text
        // stays paired with its option, from which optionFont takes the colour.
        var options = new List<(ItemOption, string)>();
        if (it.itemOption != null)
            foreach (var o in it.itemOption)
                if (o?.optionTemplate != null && o.optionTemplate.id != Item.OPT_COLORNAME) options.Add((o, o.getOptionString().Replace("$", "", StringComparison.Ordinal)));
        // The template must not be null here; paintDetail checks that before calling. A
        // requirement of 0 gives null, which lets the price show instead.
        string? need = it.template!.strRequire > 0 ? "Sức mạnh " + NumberText.numberTostring(it.template.strRequire) + " trở lên" : null;
        // One item is remembered per panel, so two open panels do not overwrite each other's
        // texts.
        detailFor = it;
        detailCache = (need, it.getPrice(), options, it.itemOption, it.buyCoin, it.buyGold);
        return detailCache;
    }
}
