/*
 * Turns keys, mouse wheel and touch into scrolling, selection, tab changes and actions of the
 * panel. updateKey is the entry: it handles keys and wheel, then passes the pointer to
 * updatePointer, which hands gestures over the list to updateKeyScrollView. Firing a row goes
 * through doFire to a handler chosen by the panel's type; many of these build a menu whose
 * commands come back to perform, which sends requests through Service or opens dialogs. The steps
 * share the selection, the tab index and the scroll pair cmy (current) and cmtoY (target). Menu
 * commands carry the item itself, and its slot is looked up only when the action runs.
 */
using Sen.Client.Platform;

namespace Sen.Client;

public partial class Panel
{
    /// <summary>The left edge of the panel on the canvas this frame (it slides by <see cref="cmx"/>).</summary>
    public int left => position == 0 ? -cmx : X - cmx;

    // =====================================================================================
    // keys, pointer and wheel
    // =====================================================================================

    public void updateKey()
    {
        // The && terms bind first: input is dropped while hidden, or while the panel is still
        // sliding to a non-zero cmtoX with timeShow used up. Sliding towards 0 does not block
        // input.
        if (!isShow || cmx != cmtoX && timeShow <= 0 && cmtoX != 0) return;
        var kp = GameCanvas.keyPressed;
        bool pc = Main.isPC;
        // On PC the arrows are codes 21 to 24, otherwise 2, 8, 4 and 6. The tests below also name
        // 21 to 24 directly, so those work on both.
        int kUp = pc ? 21 : 2, kDown = pc ? 22 : 8, kLeft = pc ? 23 : 4, kRight = pc ? 24 : 6;
        if (kp[13] || kp[14] || kp[12])
        {
            // Returning here means a closing key also skips the wheel and pointer steps of this
            // call.
            GameCanvas.clearKeyPressed();
            hide();
            return;
        }
        // The branches form one chain, so at most one movement is taken per call; the grid layout
        // handles all four directions itself.
        if (usesModernInventory) updateGridKeys(kUp, kDown, kLeft, kRight);
        else if (currentListLength > 0 && (kp[kDown] || kp[22]))
        {
            // The neighbouring page is asked for only on the last row. Both outcomes select row 0,
            // either of the new page or by wrapping, and a selection of -1 also moves to row 0.
            if (selected >= currentListLength - 1 && requestNeighbourPage(1)) selected = 0;
            else selected = selected >= currentListLength - 1 ? 0 : selected + 1;
            scrollToSelected();
        }
        else if (currentListLength > 0 && (kp[kUp] || kp[21]))
        {
            // The <= 0 covers both the first row and no selection (-1); each goes to the last row.
            selected = selected <= 0 ? currentListLength - 1 : selected - 1;
            scrollToSelected();
        }
        else if (kp[kLeft] || kp[23]) switchTab(currentTabIndex - 1);
        else if (kp[kRight] || kp[24]) switchTab(currentTabIndex + 1);
        // Tested after movement, so an arrow and the fire key pressed together act on the newly
        // selected row.
        if (kp[mScreen.fireKeyIndex])
        {
            GameCanvas.clearKeyPressed();
            doFire();
            return;
        }
        if (GameCanvas.pXYScrollMouse != 0)
        {
            if (GameCanvas.isMouseFocus(left, 0, W, H))
            {
                // Stopping cmRun first keeps a running fling from competing with the wheel. The
                // target moves two units per wheel unit within 0..cmyLim; Math.Clamp throws if
                // cmyLim is negative, so the limit must be at least 0.
                cmRun = 0;
                cmtoY = Math.Clamp(cmtoY - GameCanvas.pXYScrollMouse * 2, 0, cmyLim);
            }
            // Reset even when the mouse is elsewhere, so a wheel step is consumed once and not
            // applied again by a later call.
            GameCanvas.pXYScrollMouse = 0;
        }
        updatePointer();
        // Clears presses that matched nothing above, so they do not linger into the next call.
        GameCanvas.clearKeyPressed();
    }

    /// <summary>Keys in the grid: up and down by a row, left and right by a cell; left and right on a worn row change tab.</summary>
    private void updateGridKeys(int kUp, int kDown, int kLeft, int kRight)
    {
        var kp = GameCanvas.keyPressed;
        var m = me;
        int eq = gridWorn, bag = m.arrItemBag.Length;
        // Worn slots and bag slots are numbered as one run: 0..eq-1 are worn, eq and up are the
        // bag. With 8 worn slots, bag slot 3 is flat 11.
        int flat = inventoryGridSection == INVENTORY_SECTION_EQUIPPED ? sellectInventory : eq + sellectInventory;
        int total = eq + bag;
        if (total == 0) return;
        int next = flat;
        // Worn slots lie one to a row, so they step by 1, while the bag steps by a whole row. Down
        // from the last worn slot reaches bag slot 0, and Up from anywhere in the bag's first row
        // reaches the last worn slot.
        if (kp[kDown] || kp[22]) next = flat < eq ? flat + 1 : flat + INVENTORY_GRID_COLUMNS;
        else if (kp[kUp] || kp[21]) next = flat <= eq ? flat - 1 : flat - INVENTORY_GRID_COLUMNS < eq ? eq - 1 : flat - INVENTORY_GRID_COLUMNS;
        else if (kp[kLeft] || kp[23])
        {
            // Left inside a bag row moves one cell; at the row's first cell, or on a worn row,
            // there is no cell to the left and the tab changes instead.
            if (flat < eq || (flat - eq) % INVENTORY_GRID_COLUMNS == 0) { switchTab(currentTabIndex - 1); return; }
            next = flat - 1;
        }
        else if (kp[kRight] || kp[24])
        {
            // The last bag cell counts as an edge even when its row is not full, so Right there
            // changes tab rather than running past the end.
            if (flat < eq || (flat - eq) % INVENTORY_GRID_COLUMNS == INVENTORY_GRID_COLUMNS - 1 || flat == total - 1) { switchTab(currentTabIndex + 1); return; }
            next = flat + 1;
        }
        else return;
        // Past either end the selection wraps.
        if (next >= total) next = 0;
        // Up from flat 0 gives -1, and so does Up from the first bag row when there are no worn
        // slots; both land on the last cell. The wrap above catches Down: with 23 cells and 5
        // columns, 20 goes to 25 and then to 0.
        if (next < 0) next = total - 1;
        selectFlat(next, eq);
        // Converts the cell to a pixel offset. With 8 worn slots and 5 columns, flat 19 is bag
        // slot 11, in bag row 2, so its top is 10 cell heights down. The target then moves only as
        // far as needed to show that cell.
        int top = next < eq ? next * INVENTORY_GRID_CELL : eq * INVENTORY_GRID_CELL + (next - eq) / INVENTORY_GRID_COLUMNS * INVENTORY_GRID_CELL;
        if (top < cmtoY) cmtoY = top;
        if (top + INVENTORY_GRID_CELL > cmtoY + hScroll) cmtoY = Math.Min(cmyLim, top + INVENTORY_GRID_CELL - hScroll);
    }

    /// <summary>
    /// Keeps section, slot, flat index and the current item in step; key movement and taps both go
    /// through here, so none of the four goes stale against the others.
    /// </summary>
    private void selectFlat(int flat, int eq)
    {
        if (flat < eq) { inventoryGridSection = INVENTORY_SECTION_EQUIPPED; sellectInventory = flat; }
        else { inventoryGridSection = INVENTORY_SECTION_BAG; sellectInventory = flat - eq; }
        selected = flat;
        itemInvenNew = itemAt(inventoryGridSection, sellectInventory);
    }

    /// <summary>
    /// A section other than the equipped one reads the bag. Null means either an empty slot or a
    /// slot out of range, so callers need no range check of their own.
    /// </summary>
    public Item? itemAt(int section, int slot)
    {
        var items = section == INVENTORY_SECTION_EQUIPPED ? me.arrItemBody : me.arrItemBag;
        return slot >= 0 && slot < items.Length ? items[slot] : null;
    }

    /// <summary>
    /// Moves the target by the least amount that shows the whole row, and does nothing without a
    /// selection. With rows of 24 and a viewport of 100, row 5 spans 120 to 144, so the target
    /// becomes 44 when coming from above.
    /// </summary>
    private void scrollToSelected()
    {
        if (selected < 0) return;
        int top = selected * ITEM_HEIGHT;
        if (top < cmtoY) cmtoY = top;
        if (top + ITEM_HEIGHT > cmtoY + hScroll) cmtoY = top + ITEM_HEIGHT - hScroll;
        cmtoY = Math.Clamp(cmtoY, 0, cmyLim);
    }

    /// <summary>
    /// Accepts an index one past either end: it moves the focus between two open panels where they
    /// meet, and otherwise wraps around the tabs.
    /// </summary>
    public void switchTab(int index)
    {
        int n = currentTabName.Length;
        // Keys go on past the first panel's last tab to the second panel beside it, and back from its first.
        if (GameCanvas.panel2 is { isShow: true } p2 && GameCanvas.panel is { } main)
        {
            // Only the focus changes here; the first panel keeps its tab, selection and scroll.
            if (ReferenceEquals(this, main) && index >= n)
            {
                GameCanvas.isFocusPanel2 = true;
                return;
            }
            if (ReferenceEquals(this, p2) && index < 0)
            {
                GameCanvas.isFocusPanel2 = false;
                return;
            }
        }
        // Also protects the modulo below, which would divide by zero without tabs.
        if (n <= 1) return;
        // The old tab's scroll must be stored before currentTabIndex changes, or it would be filed
        // under the new tab.
        if (currentTabIndex < cmyLast.Length) cmyLast[currentTabIndex] = cmy;
        // Adding n makes the remainder non-negative, as % keeps the sign in C#: with 4 tabs, -1
        // becomes 3 and 4 becomes 0.
        currentTabIndex = (index % n + n) % n;
        lastTabIndex[type] = currentTabIndex;
        // Keyboard play starts on the first row; elsewhere nothing is selected until a tap.
        selected = Main.isPC ? 0 : -1;
        GameCanvas.menu.showMenu = false;
        // Runs last because the builders read the fields set above: the intrinsic tab picks its
        // rows by currentTabIndex, and the automation tab keeps a selected value that is in range.
        setTabOf();
    }

    /// <summary>Builds the current tab of the panel's type.</summary>
    private void setTabOf()
    {
        // A type that is neither listed nor social rebuilds nothing, so a new panel type with tabs
        // needs a case here as well as in doFire.
        switch (type)
        {
            case TYPE_MAIN: setTabMain(); break;
            case TYPE_SHOP: setTabShop(); break;
            case TYPE_BOX: setTabBox(); break;
            case TYPE_GIAODICH: setTabGiaoDich(); break;
            case TYPE_KIGUI: setTabKiGui(); break;
            case TYPE_BODY: setTabInventory(false); break;
            case TYPE_COMBINE: setTabCombine(); break;
            case TYPE_MODFUNC: SetTabModFunc(); break;
            case TYPE_SPEACIALSKILL: setTabSpeacialSkill(); break;
            case TYPE_PET_MAIN: setTabPet(); break;
            default: if (isSocialType(type)) refreshSocial(); break;
        }
    }

    private void updatePointer()
    {
        int px = GameCanvas.px, py = GameCanvas.py, x0 = left;
        // The tab strip.
        if (GameCanvas.isPointerJustRelease && py >= 44 && py < yScroll - 2 && px >= x0 && px < x0 + W && TAB_W > 0)
        {
            // The two xScroll terms cancel, leaving the offset from startTabPos + x0: with that
            // sum at 10 and tabs 40 wide, px 95 is tab 2. A release in the strip is used up even
            // when it hits no tab or the current one.
            int t = (px - (startTabPos + x0 - xScroll + xScroll)) / TAB_W;
            if (t >= 0 && t < currentTabName.Length && t != currentTabIndex) switchTab(t);
            return;
        }
        // Outside the panel: a tap there closes it.
        if (GameCanvas.isPointerJustRelease && !pointerIsDowning && (px < x0 || px >= x0 + W) && !GameCanvas.menu.showMenu)
        {
            // While a detail is shown, a tap up to 200 to the right of the panel is ignored rather
            // than closing it; a tap on the left or further right closes. Drags that began in the
            // list never get here, since pointerIsDowning is still set.
            if (px > x0 + W + 200 || px < x0 || !hasDetail()) hide();
            return;
        }
        updateKeyScrollView(px - x0 - xScroll, py - yScroll);
    }

    /// <summary>Press, hold, drag and release inside the list viewport (coordinates relative to it).</summary>
    public void updateKeyScrollView(int x, int y)
    {
        // Checked for the press and for the tap, but not while dragging, so a drag may leave the
        // viewport and still scroll.
        bool inside = x >= 0 && x < wScroll && y >= 0 && y < hScroll;
        if (GameCanvas.isPointerJustDown && inside)
        {
            pointerIsDowning = true;
            // Filling the whole history with the press position makes the first movement 0.
            // Despite their names, these fields hold y values.
            Array.Fill(pointerDownLastX, y);
            // Must be read before cmRun is cleared below: the tap test needs to know whether this
            // press landed on a moving list.
            isDownWhenRunning = cmRun != 0;
            pointerDownFirstX = y;
            pointerDownTime = 0;
            cmRun = 0;
            return;
        }
        if (!pointerIsDowning) return;
        if (GameCanvas.isPointerDown)
        {
            pointerDownTime++;
            int delta = y - pointerDownLastX[0];
            if (delta != 0)
            {
                // A drag drops the row selection in list layouts, while the grid keeps its
                // selected cell.
                if (!usesModernInventory) selected = -1;
                // Shifts the history one place, newest at index 0 and oldest at the end, so the
                // loop has to run from the end downwards.
                for (int i = pointerDownLastX.Length - 1; i > 0; i--) pointerDownLastX[i] = pointerDownLastX[i - 1];
                pointerDownLastX[0] = y;
                PanelScroll.Drag(delta, ref cmy, ref cmtoY, cmyLim);
                // Set once the list is pulled down beyond its top by more than a third of the
                // screen height: at height 300, when cmy is below -100. Dragging back clears it.
                wantUpdateList = cmy < -GameCanvas.h / 3;
            }
            else
            {
                // The history ages even while the finger rests. The fling on release is measured
                // from the oldest sample, so holding still before letting go leaves little or no
                // fling.
                for (int i = pointerDownLastX.Length - 1; i > 0; i--) pointerDownLastX[i] = pointerDownLastX[i - 1];
            }
            return;
        }
        if (!GameCanvas.isPointerJustRelease) return;
        pointerIsDowning = false;
        // The tap test gets both the movement since the newest sample and the movement since the
        // press, so a drag that returns to its start can be told apart by more than one figure.
        int last = y - pointerDownLastX[0], total = y - pointerDownFirstX;
        bool tap = InventoryGridLayout.IsTapGesture(last, total, isDownWhenRunning);
        if (tap && inside)
        {
            // Halts scrolling where the list stands, and lets the row calculation below use cmtoY
            // as the visible position.
            cmtoY = cmy;
            Host.Audio.PlaySound(Command.SOUND_BUTTON);
            if (usesModernInventory)
            {
                var m = me;
                var hit = InventoryGridLayout.HitTest(x, y, cmy, wScroll, gridWorn, m.arrItemBag.Length);
                if (hit is { } h)
                {
                    // The hit is turned back into a flat index so selectFlat can set all the
                    // selection fields; doFire reads them right after, so the order matters.
                    selectFlat(h.section == INVENTORY_SECTION_EQUIPPED ? h.slot : gridWorn + h.slot, gridWorn);
                    doFire();
                }
                else selected = -1;
            }
            else
            {
                // With y 50, a scroll of 44 and rows of 24, 94 / 24 gives row 3. A tap below the
                // last row clears the selection.
                int row = (y + cmtoY) / ITEM_HEIGHT;
                selected = row >= 0 && row < currentListLength ? row : -1;
                // List rows only set the waitToPerform delay here, whereas a grid cell fires at
                // once.
                if (selected >= 0) waitToPerform = Menu.TAP_DELAY;
            }
            return;
        }
        // Pulled well past an end of a consignment tab: its neighbouring page.
        if (cmy < -50 && requestNeighbourPage(-1) || cmy > cmyLim + 50 && requestNeighbourPage(1)) cmtoY = 0;
        else if (cmy < 0) cmtoY = 0;
        else if (cmy > cmyLim) cmtoY = cmyLim;
        else cmRun = PanelScroll.FlingFor(y - pointerDownLastX[^1]);
    }

    // =====================================================================================
    // fire: the menu of the selected row
    // =====================================================================================

    public void doFire()
    {
        // Reached from the fire key and from a tap on a grid cell. The handlers read the current
        // selection themselves and check whether it fits their rows.
        switch (type)
        {
            case TYPE_MAIN: doFireMain(); break;
            case TYPE_SHOP: doFireShop(); break;
            case TYPE_BOX: doFireBox(); break;
            case TYPE_ZONE: doFireZone(); break;
            case TYPE_MAPTRANS: doFireMapTrans(); break;
            case TYPE_GIAODICH: doFireGiaoDich(); break;
            case TYPE_KIGUI: doFireKiGui(); break;
            case TYPE_BODY: doFireInventory(); break;
            case TYPE_COMBINE: doFireCombine(); break;
            case TYPE_MODFUNC: DoFireModFunc(); break;
            case TYPE_SPEACIALSKILL: doFireSpeacialSkill(); break;
            case TYPE_PET_MAIN: doFirePet(); break;
            default: if (isSocialType(type)) doFireSocial(); break;
        }
    }

    private void doFireMain()
    {
        switch (currentTabIndex)
        {
            case 0: openWorldMap(); break;
            case 1: doFireInventory(); break;
            case 2: doFireSkill(); break;
            case CLAN_TAB: doFireClanOption(); break;
            default: doFireTool(); break;
        }
    }

    private void openWorldMap()
    {
        setTypeMap();
    }

    private void doFireTool()
    {
        // The tools are found by position from both ends of ToolRows: zones and map first, pet and
        // automation last, the rest offset by BaseToolRows. Inserting a row at either end shifts
        // these meanings.
        if (selected == 0)
        {
            // Set before the request goes out, so the flag already stands when the answer arrives.
            Controller.userOpenZones = true;
            Service.gI().openUIZone();
        }
        else if (selected == 1) openWorldMap();
        else if (selected == ToolRows.Length - 1) SetTypeModFunc();
        else if (selected == ToolRows.Length - 2) askPet();
        else doFireSocialTool(selected - BaseToolRows.Length);
    }

    private void doFireZone()
    {
        // Ignores a selection outside the zone list; a valid one is only marked through
        // isChangeZone before the panel hides, and selected keeps the chosen row.
        if (selected < 0 || selected >= zones.Length) return;
        Log.Info("FIRE ZONE");
        isChangeZone = true;
        hide();
    }

    private MyVector newMenu() => new();

    /// <summary>
    /// Names this panel as the listener, so choosing the entry comes back to perform with the
    /// action id and payload given here.
    /// </summary>
    private void add(MyVector v, string caption, int action, object? p) => v.addElement(new Command(caption, this, action, p));

    /// <summary>
    /// HP at 0 counts as dead only with a full HP above 0, so a character whose figures are both
    /// still 0 is not taken for dead.
    /// </summary>
    private static bool isDead => me.statusMe == 14 || me.cHP <= 0 && me.cHPFull > 0;

    public void doFireInventory()
    {
        if (isDead)
        {
            GameCanvas.startOKDlg(mResources.can_not_do_when_die);
            return;
        }
        Item? item;
        bool worn;
        if (usesModernInventory)
        {
            // The grid addresses an item by section and slot, and an empty cell gives null. The
            // list branch uses a row of ownItems, where place 0 means worn.
            item = itemAt(inventoryGridSection, sellectInventory);
            worn = inventoryGridSection == INVENTORY_SECTION_EQUIPPED;
        }
        else
        {
            var own = ownItems();
            if (selected < 0 || selected >= own.Count) return;
            item = own[selected].item;
            worn = own[selected].place == 0;
        }
        if (item == null) return;
        currItem = item;
        var v = inventoryMenu(item, worn);
        // The menu can be empty, for instance for a worn item during a trade, and is then not
        // opened.
        if (v.size() > 0) GameCanvas.menu.startAt(v, 0);
    }

    /// <summary>The entries that apply to an item of the bag or of the body.</summary>
    public MyVector inventoryMenu(Item item, bool worn)
    {
        var v = newMenu();
        // Trade, combining and consignment each return early, so the entries for using, moving or
        // discarding appear in none of them. In all three a worn item gets no entry.
        if (type == TYPE_GIAODICH)
        {
            if (!worn) add(v, mResources.use_for_trade, A_TRADE_OFFER, item);
            return v;
        }
        if (type == TYPE_COMBINE || dualPanelMode == DUAL_PANEL_COMBINE)
        {
            // One entry acts as a toggle: the item's isSelect flag decides both the caption and
            // the action id.
            if (!worn) add(v, item.isSelect ? "Bỏ chọn" : "Chọn", item.isSelect ? A_COMBINE_REMOVE : A_COMBINE_ADD, item);
            return v;
        }
        if (type == TYPE_KIGUI || isKiguiShop)
        {
            if (!worn) add(v, mResources.kiguiXu, A_KIGUI_PRICE_XU, item);
            if (!worn) add(v, mResources.kiguiLuong, A_KIGUI_PRICE_LUONG, item);
            return v;
        }
        if (!worn) add(v, mResources.USE, item.isTypeBody() ? A_WEAR : A_USE, item);
        if (!worn && Char.myPetz().havePet) add(v, mResources.MOVEFORPET, A_BAG_PET, item);
        if (worn) add(v, mResources.MOVEOUT, A_TAKE_OFF, item);
        if (dualPanelMode == DUAL_PANEL_SHOP) add(v, mResources.SALE, A_SALE, item);
        // The chest action depends on where the item is now, because body and bag use different
        // transfer kinds and slot lookups.
        if (dualPanelMode == DUAL_PANEL_CHEST) add(v, mResources.move_to_chest, worn ? A_BODY_BOX : A_BAG_BOX, item);
        if (!worn) add(v, "Vứt bỏ", A_THROW, item);
        if (!worn) addAutoItemEntry(v, item);
        return v;
    }

    private void doFireBox()
    {
        if (currentTabIndex == 0)
        {
            // Empty slots are left out of the rows, so a row number is not a box slot. The command
            // carries the item, and boxSlot finds its real slot when the action runs.
            var box = nonEmpty(me.arrItemBox);
            if (selected < 0 || selected >= box.Count) return;
            currItem = box[selected].item;
            var v = newMenu();
            add(v, "Lấy ra", A_BOX_BAG, currItem);
            GameCanvas.menu.startAt(v, 0);
        }
        else doFireInventory();
    }

    // =====================================================================================
    // skills and potential
    // =====================================================================================

    /// <summary>What one, ten and a hundred raises of a base stat cost, and the gain each caption shows (0: not offered).</summary>
    public static (long cost1, long cost10, long cost100) raiseCosts(int row, Char c)
    {
        switch (row)
        {
            case 0:
            case 1:
            {
                // Each raise costs 20 more than the one before, so ten cost 10b + 20 * 45 and a
                // hundred cost 100b + 20 * 4950. A base of 100 gives b = 1100, then 11900 and
                // 209000. The checked sums throw on overflow instead of wrapping to a cost that
                // looks affordable.
                long b = (row == 0 ? c.cHPGoc : c.cMPGoc) + 1000;
                return (b, checked(10 * b + 900), checked(100 * b + 99000));
            }
            case 2:
            {
                // The n-th raise costs (d + n) * e counted from 0, so the sums add 45 and 4950.
                // With d = 10 and e = 100 the costs are 1000, 14500 and 595000. The floor of 1 on
                // e keeps a zero rate from making raises free.
                long d = c.cDamGoc, e = Math.Max((short)1, c.expForOneAdd);
                return (checked(d * e), checked((10 * d + 45) * e), checked((100 * d + 4950) * e));
            }
            case 3:
            {
                // Offered from what it costs, as its caption says.
                long f = c.cDefGoc;
                // Same series starting at f + 5, which adds 50 + 45 for ten and 500 + 4950 for a
                // hundred. With f = 3 the costs are 800000, 12500000 and 575000000.
                return (checked((f + 5) * 100000), checked((10 * f + 95) * 100000), checked((100 * f + 5450) * 100000));
            }
            default:
                // Critical is priced from a table, clamped so a level past its end uses the last
                // entry. The two zeros mean not offered; doFireSkill leaves row 4 before it would
                // compare them with the potential.
                return (t_tiemnang[Math.Clamp(c.cCriticalGoc, 0, t_tiemnang.Length - 1)], 0, 0);
        }
    }

    /// <summary>
    /// Indexed by the stat row, so the order must match the cases of raiseCosts.
    /// </summary>
    private static readonly string[] StatNames = ["HP", "KI", "Sức đánh", "Giáp", "Chí mạng"];

    public void doFireSkill()
    {
        if (selected < 0) return;
        if (isDead)
        {
            GameCanvas.startOKDlg(mResources.can_not_do_when_die);
            return;
        }
        var c = me;
        // Rows 0 to 4 are base stats, row 5 is the special skill request, and the class's skills
        // begin at SKILL_ROWS_BEFORE.
        if (selected < 5)
        {
            var (c1, c10, c100) = raiseCosts(selected, c);
            long pot = c.cTiemNang;
            if (pot < c1)
            {
                GameCanvas.startOKDlg(mResources.not_enough_potential_point1 + " " + NumberText.numberTostring(pot) + " " + mResources.not_enough_potential_point2 + " " + NumberText.numberTostring(c1));
                return;
            }
            if (selected == 4)
            {
                // Critical has a single step, so it asks yes or no instead of opening a menu; the
                // yes command still ends in A_UP1.
                GameCanvas.startYesNoDlg(mResources.use_potential_point_for1 + " " + NumberText.numberTostring(c1) + " " + mResources.use_potential_point_for2 + " " + c.criticalFrom1000Tiemnang + " " + mResources.for_crit,
                    new Command(mResources.increase_upper, this, A_UP1, false), new Command(mResources.CANCEL, this, A_CANCEL, null));
                return;
            }
            long gain = selected switch { 0 => c.hpFrom1000TiemNang, 1 => c.mpFrom1000TiemNang, 2 => c.damFrom1000TiemNang, _ => c.defFrom1000TiemNang };
            var v = newMenu();
            add(v, mResources.increase_upper + "\n" + gain + " " + StatNames[selected] + "\n-" + NumberText.numberTostring(c1), A_UP1, false);
            // The larger steps appear only when the potential covers their whole cost. The caption
            // multiplies the single gain, as the gain per raise does not grow.
            if (pot >= c10) add(v, mResources.increase_upper + "\n" + gain * 10 + " " + StatNames[selected] + "\n-" + NumberText.numberTostring(c10), A_UP10, false);
            if (pot >= c100) add(v, mResources.increase_upper + "\n" + gain * 100 + " " + StatNames[selected] + "\n-" + NumberText.numberTostring(c100), A_UP100, false);
            addIncreaseEntry(v, selected);
            GameCanvas.menu.startAt(v, 0);
            return;
        }
        if (selected == 5)
        {
            Service.gI().speacialSkill(0);
            return;
        }
        var templates = c.nClass?.skillTemplates ?? [];
        // Rows between the special skill and the first skill give a negative index and are
        // ignored.
        int i = selected - SKILL_ROWS_BEFORE;
        if (i < 0 || i >= templates.Length) return;
        var t = templates[i];
        var learnt = learntSkill(t);
        var m = newMenu();
        if (learnt == null)
        {
            if (t.skills.Length > 0) add(m, mResources.learn, A_SKILL_LEARN, t.skills[0]);
        }
        else if (learnt.point >= t.maxPoint)
        {
            add(m, mResources.make_shortcut, A_SKILL_SHORTCUT, t);
            add(m, mResources.CLOSE, A_CLOSE, null);
        }
        else
        {
            // Levels count from 1 and the array from 0, so skills[point] is the next level: at
            // point 2 it is the third entry.
            var next = learnt.point < t.skills.Length ? t.skills[learnt.point] : null;
            if (next != null) add(m, mResources.UPGRADE, A_SKILL_UPGRADE, next);
            add(m, mResources.make_shortcut, A_SKILL_SHORTCUT, t);
        }
        if (m.size() > 0) GameCanvas.menu.startAt(m, 0);
    }

    public static Skill? learntSkill(SkillTemplate t)
    {
        // Matches by reference or by id, so a learnt skill is found even when it holds a different
        // template object. Null means not learnt.
        foreach (var s in me.vSkill)
            if (s.template == t || s.template?.id == t.id) return s;
        return null;
    }

    private static void skillInfo(Skill s, bool upgrade)
    {
        // Learning and upgrading from the panel only open an explanatory dialog; no request is
        // sent here.
        if (s.template?.isSkillSpec() == true)
        {
            GameCanvas.startOKDlg(upgrade ? mResources.updSkill : mResources.learnSkill);
            return;
        }
        GameCanvas.startOKDlg(mResources.can_buy_from_Ulan1 + " " + NumberText.numberTostring(s.powRequire) + " " + mResources.can_buy_from_Ulan2 + " " + s.moreInfo + " " + mResources.can_buy_from_Ulan3);
    }

    // =====================================================================================
    // actions
    // =====================================================================================

    private static int bagSlot(Item? it) => it == null ? -1 : Array.IndexOf(me.arrItemBag, it);
    /// <summary>
    /// Slots are searched for when the action runs, so an item that moved within its array since
    /// the menu opened is still found. One that is gone gives -1, which getItem drops.
    /// </summary>
    private static int bodySlot(Item? it) => it == null ? -1 : Array.IndexOf(me.arrItemBody, it);
    private static int boxSlot(Item? it) => it == null ? -1 : Array.IndexOf(me.arrItemBox, it);

    private static void getItem(sbyte kind, int slot)
    {
        if (slot < 0) return;
        Service.gI().getItem(kind, slot);
    }

    /// <summary>True when the place and slot still hold that very item (the sale question may be stale).</summary>
    public static bool isSameAt(Item? item, int place, int slot)
    {
        // Place 0 is the body and 1 the bag; any other place gives false. The comparison is by
        // reference, so a different item in the same slot does not pass.
        if (item == null || slot < 0) return false;
        var items = place == 0 ? me.arrItemBody : place == 1 ? me.arrItemBag : null;
        return items != null && slot < items.Length && ReferenceEquals(items[slot], item);
    }

    public void perform(int idAction, object? p)
    {
        // Each handler returns true when it has taken the action, and the first to do so ends the
        // search; ids none of them takes go on to the switch.
        if (performTrade(idAction, p) || performKiGui(idAction, p) || performCombine(idAction, p) || performModFunc(idAction, p)) return;
        if (performClan(idAction, p) || performSocial(idAction, p)) return;
        // Null when the payload is not an item; the slot lookups then give -1.
        var it = p as Item;
        switch (idAction)
        {
            case A_BOX_BAG: getItem(BOX_BAG, boxSlot(it)); break;
            case A_BAG_BOX: getItem(BAG_BOX, bagSlot(it)); break;
            case A_BODY_BOX: getItem(BODY_BOX, bodySlot(it)); break;
            case A_HIDE: hide(); break;
            case A_WEAR: getItem(BAG_BODY, bagSlot(it)); break;
            case A_USE:
            {
                Log.Info("use item");
                int slot = bagSlot(it);
                // A vanished item sends nothing, but templates 193 and 194 hide the panel either
                // way.
                if (slot >= 0) Service.gI().useItem(0, 1, slot, -1);
                if (it?.template?.id is 193 or 194) hide();
                break;
            }
            case A_TAKE_OFF: getItem(BODY_BAG, bodySlot(it)); break;
            case A_THROW:
            {
                Log.Info("remove item");
                // The body is searched before the bag, and the second argument tells the server
                // which one the slot belongs to.
                int body = bodySlot(it);
                if (body >= 0) Service.gI().useItem(1, 0, body, -1);
                else if (bagSlot(it) is >= 0 and var b) Service.gI().useItem(1, 1, b, -1);
                break;
            }
            case A_THROW_OK:
                GameCanvas.endDlg();
                if (p is ItemObject q) Service.gI().useItem(q.type == 0 ? 3 : 2, q.where, q.id, -1);
                break;
            case A_BAG_PET: getItem(BAG_PET, bagSlot(it)); break;
            // Here the selected row itself is the slot, with no item lookup; no selection (-1) is
            // dropped by getItem.
            case A_PET_BAG: getItem(PET_BAG, selected); break;
            case A_BAG_PET2: getItem(BAG_PET2, bagSlot(it)); break;
            case A_PET2_BAG: getItem(PET2_BAG, selected); break;
            case A_USE_LIST:
                // Rebuilds the index from groups of numItem, with row 1 as the first item of a
                // group: numItem 20, newSelected 1 and row 3 give 22.
                Service.gI().useItem(0, 2, newSelected * numItem + selected - 1, -1);
                if (it?.template?.id is 193 or 194) hide();
                break;
            case A_THROW_LIST: Service.gI().useItem(1, 2, newSelected * numItem + selected - 1, -1); break;
            case A_BUY_XU:
                Log.Info("mua do");
                if (it != null) Service.gI().buyItem(0, it.templateId, 0);
                break;
            case A_BUY_LUONG:
                InfoDlg.showWait();
                if (it != null) Service.gI().buyItem(1, it.templateId, 0);
                break;
            case A_SALE:
            {
                GameCanvas.endDlg();
                int body = bodySlot(it), bag = bagSlot(it);
                if (body < 0 && bag < 0) break;
                // A sale takes two steps. The item, place and slot asked about are kept here, and
                // A_SALE_OK compares them with the confirmation before anything is sold.
                saleItem = it;
                salePlace = body >= 0 ? 0 : 1;
                saleSlot = body >= 0 ? body : bag;
                Service.gI().saleItem(0, salePlace, saleSlot);
                break;
            }
            case A_SALE_OK:
            {
                GameCanvas.endDlg();
                if (p is not ItemObject o) break;
                // Without the shop beside the bag there is no remembered sale to compare, so the
                // confirmed place and slot are sent as given.
                if (dualPanelMode != DUAL_PANEL_SHOP)
                {
                    Service.gI().saleItem(1, o.type, o.id);
                    break;
                }
                // If the question was for bag slot 4 and another item has since taken that slot,
                // the reference check fails and nothing is sold.
                bool same = saleItem != null && salePlace == o.type && saleSlot == o.id && isSameAt(saleItem, salePlace, saleSlot);
                // Copied first because the fields are cleared before sending. Once cleared, a
                // second confirmation finds no saleItem and sells nothing.
                int place = salePlace, slot = saleSlot;
                saleItem = null;
                salePlace = saleSlot = -1;
                if (same) Service.gI().saleItem(1, place, slot);
                else Log.Warn("[SALE-TRACE] sale cancelled because the selected item changed");
                break;
            }
            case 3004:
            case A_BUY_SPEC:
                if (it != null) Service.gI().buyItem(3, it.templateId, 0);
                break;
            case A_SALE_CANCEL:
                GameCanvas.endDlg();
                saleItem = null;
                salePlace = saleSlot = -1;
                break;
            case A_CLOSE:
            case A_CANCEL:
            case 10020:
                GameCanvas.endDlg();
                break;
            case A_UP1:
            case A_UP10:
            case A_UP100:
                // The stat row is read from selected now, not from the menu entry, and the count
                // follows from the action id. The menu entries of doFireSkill pass false as the
                // first argument.
                Service.gI().upPotential(p is true, selected, idAction == A_UP1 ? 1 : idAction == A_UP10 ? 10 : 100);
                GameCanvas.endDlg();
                InfoDlg.showWait();
                break;
            case A_SKILL_UPGRADE:
            case A_SKILL_LEARN:
                if (p is Skill s) skillInfo(s, idAction == A_SKILL_UPGRADE);
                break;
            case A_SKILL_SHORTCUT:
                if (p is SkillTemplate t)
                {
                    if (Main.isPC) GameScr.doSetKeySkill(t);
                    else GameScr.doSetOnScreenSkill(t);
                }
                break;
            case A_CLEAR_RECORDS:
                // Wiping every record is asked first; saved accounts go only with the caches' own deletion.
                GameCanvas.startYesNoDlg("Xoá toàn bộ dữ liệu tạm và cài đặt rồi thoát?", new Command(mResources.YES, this, A_FORGET_RECORDS_OK, null),
                    new Command(mResources.NO, this, A_CLOSE, null));
                break;
            case A_FORGET_RECORDS_OK:
                GameCanvas.endDlg();
                clearRecordsAndQuit();
                break;
            // Without an AccountSwitch payload the guard fails and nothing happens.
            case A_ACCOUNT_SWITCH when p is AccountSwitch a:
                switchAccount(a);
                break;
            case 10030:
                Service.gI().getFlag(1, selected);
                hideNow();
                break;
        }
    }

    /// <summary>
    /// Clears what the home screen's deletion clears (downloaded data, versions, pictures; settings and saved
    /// accounts stay), keeps the screen size choice for the next start, and quits.
    /// </summary>
    public static void clearRecordsAndQuit()
    {
        Session_ME.gI().close();
        Rms.clearAll();
        // Must follow clearAll, which would otherwise wipe it. The zoom is reduced to a flag: any
        // level above 1 is stored as 1.
        Rms.saveRMSInt("levelScreenKN", mGraphics.zoomLevel > 1 ? 1 : 0);
        GameMidlet.instance?.exit();
    }

    /// <summary>Logs out to the login screen with another saved account filled in; the password goes only through the sealed record.</summary>
    private void switchAccount(AccountSwitch a)
    {
        LoginScr.prepareAccountSwitch();
        Rms.saveRMSString("acc", a.user);
        Rms.saveRMSString("pass", a.pass);
        // The records are written whether or not the login screen exists; its fields are filled
        // only when it does.
        if (GameCanvas.loginScr is { } l)
        {
            l.tfUser.setText(a.user);
            l.tfPass.setText(a.pass);
        }
        GameCanvas.endDlg();
        hide();
    }
}
