namespace Sen.Client;

/// <summary>
/// The pet panel: the pet's numbers as the server last sent them (PET_INFO) and its orders, each row an order the
/// server checks (PET_STATUS). It opens from the tools tab's pet row, which asks the server for the pet's details;
/// details that arrive while nobody asked (the overlay's) leave it closed.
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

    public void setTypePetMain()
    {
        type = TYPE_PET_MAIN;
        currentTabName = [["Đệ", "tử"]];
        dualPanelMode = DUAL_PANEL_NONE;
        setType(0);
        ITEM_HEIGHT = 24;
        setList(petRows().Length);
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
        int at = selected - petStats().Length;
        if (petStats().Length == 1 || at < 0 || at >= PetOrders.Length) return;
        Service.gI().petStatus(PetOrders[at].Order);
        // Its new order shows with the details that follow.
        Service.gI().petInfo();
    }
}
