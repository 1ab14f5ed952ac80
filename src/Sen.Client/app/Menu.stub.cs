/*
 * Keeps only a menu's open flag, item list and selection: startAt is ignored while one is open,
 * doCloseMenu resets it, and the per-tick and paint methods do nothing.
 */
namespace Sen.Client;

// stub until the owning area lands
public class Menu
{
    public bool showMenu;
    public MyVector menuItems = new();
    public int menuSelectedItem;

    public void startAt(MyVector items, int pos)
    {
        if (showMenu) return;
        menuItems = items;
        menuSelectedItem = 0;
        showMenu = true;
    }

    public void doCloseMenu()
    {
        showMenu = false;
        menuSelectedItem = -1;
    }

    public void updateMenu() { }

    public void updateMenuKey() { }

    public void paintMenu(mGraphics g) { }
}
