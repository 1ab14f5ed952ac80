namespace Sen.Client;

/// <summary>
/// The intrinsic abilities (SPEACIAL_SKILL): the ability the character has now on top, then the lines the server
/// offers in its tabs ("Sức đánh +5% đến 20%"). Firing a line offers "Chọn chỉ số", which asks for the value to
/// re-roll to; fired again while a re-roll runs, it stops it.
/// </summary>
public partial class Panel
{
    /// <summary>The ability the character has now, as the server last said it (empty: none told yet).</summary>
    public static string intrinsicNow = "";

    public (string title, (short pic, string text)[] entries)[] intrinsicTabs = [];

    /// <summary>The server sent the ability lines: the panel shows them (opened when it is not).</summary>
    public void setTypeSpeacialSkill((string title, (short pic, string text)[] entries)[] tabs)
    {
        intrinsicTabs = tabs;
        bool wasHere = isShow && type == TYPE_SPEACIALSKILL;
        // the re-roll asks for the lines at every roll: a panel the player closed stays closed
        if (!wasHere && ModFunc.GI().paramIntrinsic != -1) return;
        type = TYPE_SPEACIALSKILL;
        currentTabName = tabs.Length == 0 ? [["Nội", "tại"]] : [.. tabs.Select(t => TabCaption(t.title))];
        dualPanelMode = DUAL_PANEL_NONE;
        int keep = selected;
        setType(0);
        setTabSpeacialSkill();
        // the re-roll asks for the lines again and again: the player's place in them stays
        if (wasHere) selected = Math.Min(keep, currentListLength - 1);
        if (!isShow) show();
    }

    private static string[] TabCaption(string title)
    {
        int sp = title.IndexOf('\n', StringComparison.Ordinal);
        if (sp < 0) sp = title.IndexOf(' ', StringComparison.Ordinal);
        return sp < 0 ? [title, ""] : [title[..sp], title[(sp + 1)..]];
    }

    private (short pic, string text)[] intrinsicRows =>
        currentTabIndex >= 0 && currentTabIndex < intrinsicTabs.Length ? intrinsicTabs[currentTabIndex].entries : [];

    private void setTabSpeacialSkill()
    {
        ITEM_HEIGHT = 24;
        setList(intrinsicRows.Length);
    }

    private void paintSpeacialSkill(mGraphics g)
    {
        var rows = intrinsicRows;
        for (int i = 0; i < rows.Length; i++)
        {
            rowBack(g, i, ITEM_HEIGHT);
            SmallImage.drawSmallImage(g, rows[i].pic, 12, i * ITEM_HEIGHT + ITEM_HEIGHT / 2, 0, mGraphics.VCENTER | mGraphics.HCENTER);
            mFont.tahoma_7b_dark?.drawString(g, rows[i].text, 26, i * ITEM_HEIGHT + (ITEM_HEIGHT - 10) / 2, mFont.LEFT);
        }
    }

    private void doFireSpeacialSkill()
    {
        var rows = intrinsicRows;
        if (selected < 0 || selected >= rows.Length) return;
        var v = newMenu();
        add(v, ModFunc.strChooseIntrinsic, A_CHOOSE_INTRINSIC, rows[selected].text);
        GameCanvas.menu.startAt(v, 0);
    }
}
