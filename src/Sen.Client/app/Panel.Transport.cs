namespace Sen.Client;

/// <summary>The transport tab: destinations a row each (a capsule's list from the server, or a journey's group).</summary>
public partial class Panel
{
    /// <summary>The rows' names as the server (or the journey) gave them.</summary>
    public string[] mapNames = [];

    /// <summary>The planet under each row's name (may be empty).</summary>
    public string[] planetNames = [];

    public void setTypeMapTrans()
    {
        type = TYPE_MAPTRANS;
        currentTabName = [["Dịch", "chuyển"]];
        setType(0);
        ITEM_HEIGHT = 24;
        setList(mapNames.Length);
        // The first row is chosen at once, so Enter takes it and the arrows move from it.
        selected = mapNames.Length > 0 ? 0 : -1;
    }

    private void paintMapTrans(mGraphics g)
    {
        for (int i = 0; i < mapNames.Length; i++)
        {
            int y = i * ITEM_HEIGHT;
            rowBack(g, i, ITEM_HEIGHT);
            string planet = i < planetNames.Length ? planetNames[i] : "";
            if (planet.Length == 0) dark.drawString(g, mapNames[i], 8, y + 7, mFont.LEFT);
            else
            {
                dark.drawString(g, mapNames[i], 8, y + 2, mFont.LEFT);
                mFont.tahoma_7_grey.drawString(g, planet, 8, y + 12, mFont.LEFT);
            }
        }
    }

    private void doFireMapTrans()
    {
        if (selected < 0 || selected >= mapNames.Length) return;
        TravelController.SelectMapTrans(selected);
    }
}
