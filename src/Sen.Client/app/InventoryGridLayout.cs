namespace Sen.Client;

/// <summary>
/// The inventory grid's geometry: worn items as full-width rows at the top, then the bag as cells in six columns.
/// Every input is clamped to be non-negative so a bad count or a narrow window never divides by zero.
/// </summary>
public static class InventoryGridLayout
{
    public const int Columns = 6, Cell = 34;

    public static int BagRows(int bag) => (Math.Max(0, bag) + Columns - 1) / Columns;

    public static int ContentRows(int equipped, int bag) => Math.Max(0, equipped) + BagRows(bag);

    public static int CellWidth(int viewportWidth) => Math.Max(1, Math.Max(0, viewportWidth) / Columns);

    public static int ContentHeight(int equipped, int bag, int rowHeight = Cell, int cellHeight = Cell) =>
        Math.Max(0, equipped) * Math.Max(1, rowHeight) + BagRows(bag) * Math.Max(1, cellHeight);

    public static int MaxScroll(int equipped, int bag, int viewportHeight) => Math.Max(0, ContentHeight(equipped, bag) - Math.Max(0, viewportHeight));

    /// <summary>
    /// The slot under (x, y), relative to the viewport, with the list scrolled by <paramref name="cmy"/>:
    /// the section (0 worn, 1 bag) and slot, or null when nothing is there.
    /// </summary>
    public static (int section, int slot)? HitTest(int x, int y, int cmy, int viewportWidth, int equipped, int bag)
    {
        equipped = Math.Max(0, equipped);
        bag = Math.Max(0, bag);
        if (x < 0 || y < 0) return null;
        int cy = y + cmy;
        if (cy < 0) return null;
        if (cy < equipped * Cell) return (Panel.INVENTORY_SECTION_EQUIPPED, cy / Cell);
        int col = x / CellWidth(viewportWidth);
        if (col >= Columns) return null;
        int row = (cy - equipped * Cell) / Cell;
        int index = row * Columns + col;
        return index < bag ? (Panel.INVENTORY_SECTION_BAG, index) : null;
    }

    /// <summary>A release that is a tap: little movement since the press and over the last frames, and no fling when pressed.</summary>
    public static bool IsTapGesture(int lastMove, int totalMove, bool wasRunning) =>
        !wasRunning && Math.Abs(lastMove) <= 19 && Math.Abs(totalMove) < 20;
}

/// <summary>The panel's scroll rules: the fling a release starts and how it slows, and the easing toward the target.</summary>
public static class PanelScroll
{
    /// <summary>The fling a release starts, from the pointer's movement over the last three frames.</summary>
    public static int FlingFor(int d) => d >= 11 ? -1000 : d <= -11 ? 1000 : 0;

    /// <summary>One frame of a fling: the target moves by a hundredth of the speed (within the list), the speed decays.</summary>
    public static void FlingStep(ref int cmRun, ref int cmtoY, int cmyLim)
    {
        if (cmRun == 0) return;
        cmtoY = Math.Clamp(cmtoY + cmRun / 100, 0, Math.Max(0, cmyLim));
        cmRun = cmRun * 9 / 10;
        if (Math.Abs(9 * cmRun) < 1000) cmRun = 0;
    }

    /// <summary>One frame of easing toward the target, with a sub-pixel remainder in the low four bits.</summary>
    public static void EaseStep(ref int cmy, ref int cmdy, ref int cmvy, int cmtoY)
    {
        if (cmy == cmtoY) return;
        cmvy = (cmtoY - cmy) * 4;
        cmdy += cmvy;
        cmy += cmdy >> 4;
        cmdy &= 15;
        if (Math.Abs(cmtoY - cmy) <= 1) cmy = cmtoY;
    }

    /// <summary>A drag: the target follows within the list, the view by half the movement while outside it (the rubber band).</summary>
    public static void Drag(int delta, ref int cmy, ref int cmtoY, int cmyLim)
    {
        cmtoY = Math.Clamp(cmtoY - delta, 0, Math.Max(0, cmyLim));
        cmy -= cmy < 0 || cmy > cmyLim ? delta / 2 : delta;
    }
}
