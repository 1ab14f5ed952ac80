using Sen.Client.Platform;

namespace Sen.Client;

/// <summary>
/// The crafting panel: the smith's explanation, the bag items chosen for a recipe and the button that asks the
/// server to craft; the bag to choose from on the second tab. The server answers with the outcome, which plays
/// as a short animation at the smith (or at the place it names).
/// </summary>
public partial class Panel
{
    public const int A_COMBINE_ADD = 6000, A_COMBINE_REMOVE = 6001, A_COMBINE_GO = 6010;

    /// <summary>The bag items chosen for the recipe (each marked <c>isSelect</c>).</summary>
    public readonly List<Item> vItemCombine = [];
    public string[] combineInfo = [], combineTopInfo = [];
    public sbyte combineSuccess = -1;
    public int iconID1 = -1, iconID3 = -1, idNPC = -1, xS, yS;

    /// <summary>The result animation playing (0..4; -1 none) and the frames it has left.</summary>
    public int combineEff = -1, combineEffTime;
    public const int COMBINE_EFF_FRAMES = 60;

    private static readonly string[] TabCraft = ["Chế", "tạo"];

    /// <summary>The panel becomes the crafting panel, with the smith's texts split to its width.</summary>
    public void setTypeCombine(string info, string top)
    {
        type = TYPE_COMBINE;
        clearCombine();
        combineInfo = WidgetSkin.split(mFont.tahoma_7b_blue, info, WIDTH_PANEL - 12);
        combineTopInfo = WidgetSkin.split(mFont.tahoma_7, top, WIDTH_PANEL - 12);
        currentTabName = [TabCraft, mResources.inventory];
        dualPanelMode = DUAL_PANEL_COMBINE;
        setType(0);
        setTabCombine();
    }

    /// <summary>On a wide screen the bag to choose from stands beside the crafting panel.</summary>
    public static void showCraftBag() => showSecondBody(DUAL_PANEL_COMBINE);

    public void clearCombine()
    {
        foreach (var it in vItemCombine) it.isSelect = false;
        vItemCombine.Clear();
        combineEff = -1;
        combineEffTime = 0;
    }

    public void setTabCombine()
    {
        if (currentTabIndex == 1)
        {
            setTabInventory(false);
            return;
        }
        ITEM_HEIGHT = 30;
        setList(vItemCombine.Count + 1);
        // The explanation follows the rows.
        cmyLim = Math.Max(0, (vItemCombine.Count + 1) * ITEM_HEIGHT + 6 + combineInfo.Length * 12 - hScroll);
    }

    private void doFireCombine()
    {
        if (currentTabIndex == 1)
        {
            doFireInventory();
            return;
        }
        if (selected < 0) return;
        if (selected < vItemCombine.Count)
        {
            var v = newMenu();
            add(v, "Bỏ chọn", A_COMBINE_REMOVE, vItemCombine[selected]);
            if (ModFunc.GI().isAutoPhaLe) add(v, "Nhập số sao", A_STAR_COUNT, vItemCombine[selected]);
            GameCanvas.menu.startAt(v, 0);
            return;
        }
        if (vItemCombine.Count == 0)
        {
            GameCanvas.startOKDlg("Hãy chọn vật phẩm trong hành trang trước.");
            return;
        }
        Service.gI().combine(1, vItemCombine);
        InfoDlg.showWait();
    }

    private bool performCombine(int idAction, object? p)
    {
        if (idAction is not (A_COMBINE_ADD or A_COMBINE_REMOVE) || p is not Item it) return false;
        // Chosen from the bag beside: the crafting panel keeps the list.
        if (!ReferenceEquals(this, GameCanvas.panel) && GameCanvas.panel is { type: TYPE_COMBINE } main) return main.performCombine(idAction, p);
        if (idAction == A_COMBINE_ADD)
        {
            if (vItemCombine.Exists(o => o.templateId == it.templateId))
            {
                GameCanvas.startOKDlg(mResources.already_has_item);
                return true;
            }
            it.isSelect = true;
            it.indexUI = bagSlot(it);
            if (it.template != null) SmallImage.prepareImage(it.template.iconID);
            vItemCombine.Add(it);
            ModFunc.GI().OnCombineItem(it, added: true);
        }
        else
        {
            it.isSelect = false;
            vItemCombine.Remove(it);
            ModFunc.GI().OnCombineItem(it, added: false);
        }
        if (currentTabIndex == 0) setTabCombine();
        return true;
    }

    // =====================================================================================
    // the server's side
    // =====================================================================================

    /// <summary>The server chose (or kept) these bag slots for the recipe.</summary>
    public void setChosen(int[] slots)
    {
        foreach (var it in vItemCombine) it.isSelect = false;
        vItemCombine.Clear();
        foreach (var s in slots)
        {
            if (s < 0 || s >= me.arrItemBag.Length || me.arrItemBag[s] is not { } it) continue;
            it.indexUI = s;
            it.isSelect = true;
            vItemCombine.Add(it);
        }
        if (type == TYPE_COMBINE && currentTabIndex == 0) setTabCombine();
    }

    /// <summary>Plays a result animation (0..4) at a place of the map, or at the NPC of that template when it is here.</summary>
    public void setCombineEff(int kind, int npcTemplate, int x, int y)
    {
        InfoDlg.hide();
        combineEff = Math.Clamp(kind, 0, 4);
        combineEffTime = COMBINE_EFF_FRAMES;
        xS = x;
        yS = y;
        idNPC = -1;
        foreach (var o in GameScr.vNpc)
        {
            if (o is { } n && n.template?.npcTemplateId == npcTemplate)
            {
                xS = n.cx;
                yS = n.cy - 30;
                idNPC = npcTemplate;
                break;
            }
        }
    }

    private void updateCombineEff()
    {
        if (combineEffTime > 0 && --combineEffTime == 0) combineEff = -1;
    }

    // =====================================================================================
    // painting
    // =====================================================================================

    private void paintCombine(mGraphics g)
    {
        if (currentTabIndex == 1)
        {
            paintInventoryGrid(g);
            return;
        }
        for (int i = 0; i < vItemCombine.Count; i++)
        {
            int y = i * ITEM_HEIGHT;
            rowBack(g, i, ITEM_HEIGHT);
            var it = vItemCombine[i];
            g.setColor(CellFill);
            g.fillRect(3, y + 3, ITEM_HEIGHT - 6, ITEM_HEIGHT - 6);
            icon(g, it, ITEM_HEIGHT / 2, y + ITEM_HEIGHT / 2);
            qualityFont(it, false).drawString(g, it.template?.name ?? "?", ITEM_HEIGHT + 4, y + 3, mFont.LEFT);
            plain.drawString(g, it.quantity > 1 ? "x" + quantityText(it.quantity) : firstOption(it) ?? "", ITEM_HEIGHT + 4, y + 16, mFont.LEFT);
        }
        int row = vItemCombine.Count;
        paintButtonRow(g, row, "Chế tạo", vItemCombine.Count > 0);
        int ty = (row + 1) * ITEM_HEIGHT + 6;
        foreach (var line in combineInfo)
        {
            mFont.tahoma_7b_blue.drawString(g, line, 6, ty, mFont.LEFT);
            ty += 12;
        }
    }

    /// <summary>The result over the map: rays that grow and fade, the result icons, and the outcome's word.</summary>
    private void paintCombineEff(mGraphics g)
    {
        if (combineEff < 0) return;
        int x = xS - GameScr.cmx, y = yS - GameScr.cmy;
        int t = COMBINE_EFF_FRAMES - combineEffTime;
        bool success = combineSuccess == 0;
        int colour = success ? 0xFFD447 : 0x8A8A9A;
        int rays = 6 + combineEff * 2, len = Math.Min(40, 6 + t);
        g.setColor(colour);
        for (int i = 0; i < rays; i++)
        {
            int a = i * 360 / rays + t * (combineEff + 1) * 3;
            int dx = Res.cos(a) * len >> 10, dy = Res.sin(a) * len >> 10;
            g.fillRect(x + dx - 1, y + dy - 1, 3, 3);
        }
        if (combineEff == 3 && iconID1 >= 0)
        {
            int off = Math.Max(0, 24 - t);
            SmallImage.drawSmallImage(g, iconID1, x - 12 - off, y, 0, mGraphics.VCENTER | mGraphics.HCENTER);
        }
        if (iconID3 >= 0) SmallImage.drawSmallImage(g, iconID3, x, y, 0, mGraphics.VCENTER | mGraphics.HCENTER);
        (success ? mFont.tahoma_7b_yellow : mFont.tahoma_7b_red).drawString(g, success ? "Thành công!" : "Thất bại", x, y - len - 14, mFont.CENTER);
    }

    /// <summary>COMBINNE 1 and the results 2..8, handed from the protocol.</summary>
    public static void combineResult(int action, int icon1, int icon3, int npcTemplate, int x, int y)
    {
        if (GameCanvas.panel is not { } p) return;
        p.iconID1 = icon1;
        p.iconID3 = icon3;
        p.combineSuccess = action is 3 or 8 ? (sbyte)1 : (sbyte)0;
        int anim = action switch { 2 or 3 => 0, 4 => 1, 5 => 2, 6 => 3, _ => 4 };
        p.setCombineEff(anim, npcTemplate, x, y);
    }
}
