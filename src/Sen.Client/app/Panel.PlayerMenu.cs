namespace Sen.Client;

/// <summary>The menu of another player: what the server offers for that player, or what the client builds.</summary>
public partial class Panel
{
    /// <summary>The entries of the player menu, for <see cref="playerMenuOf"/>.</summary>
    public static readonly List<MenuEntry> vPlayerMenu = [];

    /// <summary>The player the menu is about.</summary>
    public static Char? playerMenuOf;

    /// <summary>Shows the player menu of <paramref name="c"/>; nothing when it has no entry.</summary>
    public static void setTypePlayerMenu(Char c)
    {
        playerMenuOf = c;
        GameCanvas.endDlg();
        if (vPlayerMenu.Count == 0) return;
        var items = new MyVector();
        foreach (var e in vPlayerMenu) items.addElement(new Command(e.caption, e.action, e.param));
        GameCanvas.menu.startAt(items, 3);
    }

    /// <summary>The server's entries for the focused player (GET_PLAYER_MENU) replace the list and are shown.</summary>
    public static void setTabPlayerMenu(Char? c, List<MenuEntry> entries)
    {
        vPlayerMenu.Clear();
        vPlayerMenu.AddRange(entries);
        if (c != null && ReferenceEquals(c, Char.myCharz().charFocus)) setTypePlayerMenu(c);
    }

    /// <summary>A new map: the players of the old one are gone.</summary>
    public static void resetPlayerMenu()
    {
        vPlayerMenu.Clear();
        playerMenuOf = null;
    }
}
