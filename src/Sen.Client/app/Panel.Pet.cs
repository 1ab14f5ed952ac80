namespace Sen.Client;

/// <summary>
/// The pet panel, in three tabs: the pet's numbers as the server last sent them (PET_INFO) and its orders, each row
/// an order the server checks (PET_STATUS); what it wears, slot by slot, each worn piece taken back to the bag
/// (GET_ITEM `PET_BAG`); and the owner's bag, whose pieces dress it (GET_ITEM `BAG_PET`). It opens from the tools
/// tab's pet row, which asks the server for the pet's details; details that arrive while nobody asked (the
/// overlay's) leave it closed.
/// </summary>
public partial class Panel
{
    /// <summary>The orders in the panel's order, with the PET_STATUS number each sends.</summary>
    private static readonly (string Caption, int Order)[] PetOrders =
    [
        ("Đi theo", AutomationIds.PetFollow), ("Bảo vệ", AutomationIds.PetProtect), ("Tấn công", AutomationIds.PetAttack),
        ("Về nhà", AutomationIds.PetGoHome), ("Hợp thể", AutomationIds.PetFuse), ("Tách hợp thể", AutomationIds.PetUnfuse),
    ];

    private static string[] petStats()
    {
        var p = Char.myPetz();
        if (!p.havePet && p.cHPFull <= 0) return ["Bạn chưa có đệ tử"];
        return
        [
            p.cName + " - " + p.currStrLevel,
            "HP: " + NumberText.numberTostring(p.cHP) + " / " + NumberText.numberTostring(p.cHPFull),
            "KI: " + NumberText.numberTostring(p.cMP) + " / " + NumberText.numberTostring(p.cMPFull),
            "Sức đánh: " + NumberText.numberTostring(p.cDamFull) + "   Giáp: " + NumberText.numberTostring(p.cDefull),
            "Sức mạnh: " + NumberText.numberTostring(p.cPower) + "   Tiềm năng: " + NumberText.numberTostring(p.cTiemNang),
            "Thể lực: " + p.cStamina + " / " + p.cMaxStamina,
        ];
    }

    /// <summary>The rows: the numbers, then the orders (the standing one marked).</summary>
    internal string[] petRows()
    {
        var stats = petStats();
        if (stats.Length == 1) return stats;
        var pet = Char.myPetz();
        var rows = new string[stats.Length + PetOrders.Length];
        stats.CopyTo(rows, 0);
        for (int i = 0; i < PetOrders.Length; i++)
            rows[stats.Length + i] = (pet.petStatus == PetOrders[i].Order ? "» " : "   ") + PetOrders[i].Caption;
        return rows;
    }

    public const int PET_TAB_MAIN = 0, PET_TAB_WORN = 1, PET_TAB_BAG = 2;

    private static readonly string[][] PetTabs = [["Đệ", "tử"], ["Trang", "bị"], ["Hành", "trang"]];

    private static string[][] petTabNames => mResources.petMainTab2.Length == 3 && mResources.petMainTab2[0][0].Length > 0 ? mResources.petMainTab2 : PetTabs;

    /// <summary>The slots the pet wears, as the server sent them (its body has the character's slots).</summary>
    internal static Item?[] petWorn => Char.myPetz().arrItemBody ?? [];

    /// <summary>The bag pieces offered to the pet, in bag order.</summary>
    private static List<(Item item, int slot)> petBag() => nonEmpty(me.arrItemBag);

    public void setTypePetMain()
    {
        type = TYPE_PET_MAIN;
        currentTabName = petTabNames;
        dualPanelMode = DUAL_PANEL_NONE;
        setType(0);
        setTabPet();
    }

    private void setTabPet()
    {
        ITEM_HEIGHT = currentTabIndex == PET_TAB_MAIN ? 24 : 28;
        setList(currentTabIndex switch
        {
            PET_TAB_WORN => petWorn.Length,
            PET_TAB_BAG => petBag().Count,
            _ => petRows().Length,
        });
    }

    /// <summary>The item of the selected row on the worn and bag tabs (shown beside the panel), else null.</summary>
    private Item? petRowItem()
    {
        if (selected < 0) return null;
        if (currentTabIndex == PET_TAB_WORN) return selected < petWorn.Length ? petWorn[selected] : null;
        if (currentTabIndex == PET_TAB_BAG) return petBag() is var b && selected < b.Count ? b[selected].item : null;
        return null;
    }

    private void paintPet(mGraphics g)
    {
        if (currentTabIndex == PET_TAB_MAIN)
        {
            paintRows(g, petRows());
            return;
        }
        if (currentTabIndex == PET_TAB_BAG)
        {
            paintItemList(g, petBag().ConvertAll(b => b.item));
            return;
        }
        var worn = petWorn;
        for (int i = 0; i < worn.Length; i++)
        {
            int y = i * ITEM_HEIGHT;
            rowBack(g, i, ITEM_HEIGHT);
            g.setColor(CellFill);
            g.fillRect(3, y + 3, ITEM_HEIGHT - 6, ITEM_HEIGHT - 6);
            if (worn[i] is not { } it)
            {
                mFont.tahoma_7_grey.drawString(g, i < WornNames.Length ? WornNames[i] : "—", ITEM_HEIGHT + 4, y + (ITEM_HEIGHT - 10) / 2, mFont.LEFT);
                continue;
            }
            icon(g, it, ITEM_HEIGHT / 2, y + ITEM_HEIGHT / 2);
            qualityFont(it, false).drawString(g, it.template?.name ?? "?", ITEM_HEIGHT + 4, y + 3, mFont.LEFT);
            if (firstOption(it) is { } o) plain.drawString(g, o, ITEM_HEIGHT + 4, y + 16, mFont.LEFT);
        }
    }

    /// <summary>The tools tab's pet row: the next details from the server open the panel.</summary>
    internal void askPet()
    {
        ModFunc.userOpenPet = true;
        Service.gI().petInfo();
    }

    /// <summary>The pet's details arrived while the player asked for them: the panel shows them (or refreshes).</summary>
    public static void openPet()
    {
        // One request, one opening: the overlay's own requests later leave a closed panel closed.
        ModFunc.userOpenPet = false;
        if (GameCanvas.panel is not { } p) return;
        if (p.isShow && p.type == TYPE_PET_MAIN)
        {
            p.refresh();
            return;
        }
        if (p.isShow) p.hideNow();
        p.setTypePetMain();
        p.show();
    }

    private void doFirePet()
    {
        if (currentTabIndex != PET_TAB_MAIN)
        {
            doFirePetItem();
            return;
        }
        int at = selected - petStats().Length;
        if (petStats().Length == 1 || at < 0 || at >= PetOrders.Length) return;
        Service.gI().petStatus(PetOrders[at].Order);
        // Its new order shows with the details that follow.
        Service.gI().petInfo();
    }

    /// <summary>
    /// The pet as the header shows it: its head, and the shirt and trousers it wears (as its figure in the map
    /// wears them); a piece it does not wear shows its figure's own, or its race's default.
    /// </summary>
    internal static Char petLook()
    {
        var pet = Char.myPetz();
        var inMap = GameScr.findCharInMap(-me.charID);
        int race = inMap?.cgender ?? me.cgender;
        short Part(int slot, int? figure)
        {
            var worn = petWorn;
            if (slot < worn.Length && worn[slot]?.template is { part: >= 0 } t) return t.part;
            return (short)(figure ?? -1);
        }
        return new Char
        {
            cgender = race, cdir = -1, statusMe = Char.A_STAND,
            head = pet.head > 0 ? pet.head : inMap?.head ?? me.head,
            body = Part(0, inMap?.body), leg = Part(1, inMap?.leg),
        };
    }

    /// <summary>The pet's figure at the right of the header band.</summary>
    private void paintPetFigure(mGraphics g)
    {
        if (!Char.myPetz().havePet && Char.myPetz().cHPFull <= 0) return;
        petLook().paintCharBody(g, W - 22, 40, 0);
    }

    /// <summary>A worn piece goes back to the bag (the row is its slot); a bag piece goes onto the pet.</summary>
    private void doFirePetItem()
    {
        if (isDead)
        {
            GameCanvas.startOKDlg(mResources.can_not_do_when_die);
            return;
        }
        if (petRowItem() is not { } item) return;
        currItem = item;
        var v = newMenu();
        if (currentTabIndex == PET_TAB_WORN) add(v, mResources.GETOUT.Length > 0 ? mResources.GETOUT : "Lấy ra", A_PET_BAG, item);
        else add(v, mResources.MOVEFORPET.Length > 0 ? mResources.MOVEFORPET : "Cho đệ tử", A_BAG_PET, item);
        GameCanvas.menu.startAt(v, 0);
    }
}
