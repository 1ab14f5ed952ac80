/*
 * Drives the strip menu without a window: a test opens a Menu on a fake canvas of known size,
 * writes key or pointer input into GameCanvas, steps frames, then checks selection, scroll
 * position and the commands recorded by a SpyListener. The second class enters through
 * UiHooks.menu instead, on a booted client shell, and checks the menu held by GameCanvas. Scroll
 * values, input and the canvas are static, so a scope object is created before any menu is
 * touched, and input has no effect on the menu until the next frame step.
 */
namespace Sen.Client.Tests.App.Widgets;

/// <summary>
/// Shares the static canvas and menu fields with the other test classes in this xUnit collection;
/// tests of one collection do not run in parallel, so they cannot overwrite each other's input.
/// </summary>
[Collection("ClientStatics")]
public sealed class MenuTests
{
    /// <summary>
    /// Action ids count up from firstAction while the payload counts from 0. With the default, the
    /// entry at index 1 has id 2, which is why the tests below expect id 2 for the second cell.
    /// </summary>
    private static MyVector Items(int n, IActionListener? l = null, int firstAction = 1)
    {
        var v = new MyVector();
        for (int i = 0; i < n; i++) v.addElement(new Command("Mục " + (i + 1), l, firstAction + i, i));
        return v;
    }

    /// <summary>
    /// One frame is updateMenu followed by updateMenuKey, so input set before the call is seen in
    /// the first frame stepped.
    /// </summary>
    private static void Ticks(Menu m, int n)
    {
        for (int i = 0; i < n; i++)
        {
            m.updateMenu();
            m.updateMenuKey();
        }
    }

    /// <summary>
    /// A cell is 60 wide, and the rows fit a width of min(count * 60 - 1, window - 2), with the
    /// strip centred but no further left than 1. Three cells in 320 give w = 179 and menuX = (320 -
    /// 180) / 2 = 70. Scrolling starts only when the cells exceed the window itself: 480 pixels of
    /// cells in a 480 window stay fixed although w is 478.
    /// </summary>
    [Theory]
    [InlineData(8, 320, true, 1, 318)]
    [InlineData(8, 480, false, 1, 478)]
    [InlineData(8, 481, false, 1, 479)]
    [InlineData(3, 320, false, 70, 179)]
    [InlineData(1, 320, false, 130, 59)]
    public void Strip_layout_and_scroll_threshold(int count, int width, bool scrolls, int menuX, int w)
    {
        using var _ = new WidgetScope(width, 240);
        var m = new Menu();
        m.startAt(Items(count), 0);
        Assert.Equal((scrolls, menuX, w), (Menu.scrolls, m.menuX, m.w));
        Assert.Equal(240 - 60 - GameCanvas.tabH + 26, m.menuY);
        Assert.Equal(0, m.menuSelectedItem); // desktop builds select the first entry
        // The limit is the total cell width minus the visible width, here 480 - 318 = 162.
        if (scrolls) Assert.Equal(480 - w, Menu.cmxLim);
    }

    [Fact]
    public void Keys_wrap_the_selection_and_fire_performs_it()
    {
        using var _ = new WidgetScope(320, 240);
        var l = new SpyListener();
        var m = new Menu();
        m.startAt(Items(8, l), 0);
        // Key 23 steps left, so from the first entry it wraps to index 7.
        GameCanvas.keyPressed[23] = true;
        Ticks(m, 1);
        Assert.Equal(7, m.menuSelectedItem);
        Ticks(m, 40);
        Assert.Equal(Menu.cmxLim, Menu.cmx); // the last entry scrolled into view
        GameCanvas.keyPressed[24] = true;
        Ticks(m, 1);
        Assert.Equal(0, m.menuSelectedItem);
        // The previous press wrapped 7 to 0; this one moves to index 1, whose command has id 2.
        GameCanvas.keyPressed[24] = true;
        Ticks(m, 1);
        // Key 25 fires the selected entry in the same frame, unlike a tap, which waits.
        GameCanvas.keyPressed[25] = true;
        Ticks(m, 1);
        Assert.Equal(2, Assert.Single(l.Performed).id);
        Assert.False(m.showMenu);
        Assert.Equal(-1, m.menuSelectedItem);
    }

    [Fact]
    public void A_tap_selects_a_cell_and_performs_it_ten_frames_later()
    {
        using var _ = new WidgetScope(320, 240);
        var l = new SpyListener();
        var m = new Menu();
        m.startAt(Items(3, l), 0);
        Ticks(m, 5);
        // Lands in the middle of the second cell: 60 skips the first and 30 is half a cell.
        int x = m.menuX + 60 + 30, y = m.menuY + 30;
        GameCanvas.pointerPressed(x, y);
        Ticks(m, 1);
        GameCanvas.pointerReleased(x, y);
        Ticks(m, 1);
        Assert.Equal(1, m.menuSelectedItem);
        // Nine frames after the release frame the command is still pending; the tenth performs it
        // and closes the menu.
        Ticks(m, 9);
        Assert.Empty(l.Performed);
        Ticks(m, 1);
        Assert.Equal(2, Assert.Single(l.Performed).id);
        Assert.False(m.showMenu);
    }

    [Fact]
    public void Drag_scrolls_within_limits_and_a_fast_release_flings()
    {
        using var _ = new WidgetScope(320, 240);
        var l = new SpyListener();
        var m = new Menu();
        m.startAt(Items(8, l), 0);
        Ticks(m, 5);
        int y = m.menuY + 30;
        GameCanvas.pointerPressed(200, y);
        Ticks(m, 1);
        // Twenty moves of 4 pixels take the pointer from 200 to 120, so the scroll target must
        // follow by exactly 80. The drag also clears the selection made at opening.
        for (int x = 196; x >= 120; x -= 4)
        {
            GameCanvas.pointerDragged(x, y);
            Ticks(m, 1);
        }
        Assert.Equal(80, Menu.cmtoX);
        Assert.Equal(-1, m.menuSelectedItem);
        GameCanvas.pointerReleased(120, y);
        Ticks(m, 1);
        Assert.Equal(1000, m.cmRun);
        Ticks(m, 60);
        Assert.Equal(0, m.cmRun);
        // A lower bound of 81 proves that the fling carried the strip beyond the 80 reached by
        // dragging alone.
        Assert.InRange(Menu.cmtoX, 81, Menu.cmxLim);
        Assert.Equal(Menu.cmtoX, Menu.cmx);
        // dragging far past the end stops at the limit
        GameCanvas.pointerPressed(100, y);
        Ticks(m, 1);
        // The pointer travels 500 pixels left, far more than the limit of 162, so the target has
        // to be clamped.
        for (int x = 90; x >= -400; x -= 10)
        {
            GameCanvas.pointerDragged(x, y);
            Ticks(m, 1);
        }
        Assert.Equal(Menu.cmxLim, Menu.cmtoX);
        GameCanvas.pointerReleased(-400, y);
        Ticks(m, 60);
        Assert.Equal(Menu.cmxLim, Menu.cmx);
        Assert.Empty(l.Performed); // drags never perform
    }

    [Fact]
    public void Opening_rules()
    {
        using var _ = new WidgetScope(320, 240);
        var l = new SpyListener();
        var m = new Menu();
        var first = Items(2, l);
        m.startAt(first, 0);
        m.startAt(Items(5, l), 0); // ignored while shown
        Assert.Same(first, m.menuItems);
        // A shown menu ignores startAt, so each case closes the previous menu before opening its
        // own.
        m.doCloseMenu();

        // Ids 2001 and 2002 are what switch inventoryTraceMenu on.
        var inv = Items(2, l, firstAction: 2001);
        m.startAt(inv, 0);
        Assert.True(m.inventoryTraceMenu);
        m.doCloseMenu();

        // A lone command with this caption is performed at once; no strip opens and the locking
        // info dialog appears instead.
        var saying = new MyVector();
        saying.addElement(new Command(mResources.saying, l, 77, null));
        m.startAt(saying, 0);
        Assert.Equal(77, Assert.Single(l.Performed).id);
        Assert.False(m.showMenu);
        Assert.True(InfoDlg.isShow && InfoDlg.isLock);

        // placed at a point: moved up in steps of 2 until it fits
        m.startAt(Items(2, l), 10, 235);
        // From 235, 28 steps of 2 reach 179. At 181 the 60 pixel cell would end at 241, past the
        // 240 high canvas.
        Assert.Equal(179, m.menuY);
        m.doCloseMenu();
        m.startAtImmediate(Items(2, l), 10, 500);
        Assert.Equal(180, m.menuY);
        // No frame has been stepped, so the cells must already stand at their final height.
        Assert.All(Menu.menuTemY, ty => Assert.Equal(180, ty));
    }

    [Fact]
    public void A_tap_outside_closes_unless_the_menu_has_no_close()
    {
        using var _ = new WidgetScope(320, 240);
        var m = new Menu();
        m.startAt(Items(2), 0);
        Ticks(m, 5);
        // Two cells are centred in 320, far from this corner point. Press and release both arrive
        // before one frame, which is enough to count as a tap.
        GameCanvas.pointerPressed(5, 5);
        GameCanvas.pointerReleased(5, 5);
        Ticks(m, 1);
        Assert.False(m.showMenu);
        m.startWithoutCloseButton(Items(2), 0);
        Ticks(m, 5);
        GameCanvas.pointerPressed(5, 5);
        GameCanvas.pointerReleased(5, 5);
        Ticks(m, 1);
        Assert.True(m.showMenu);
    }
}

/// <summary>
/// Covers menus built from MenuEntry lists, whose run delegates are wrapped in commands handled by
/// the canvas.
/// </summary>
[Collection("ClientStatics")]
public sealed class ServerMenuTests
{
    [Fact]
    public void A_handler_menu_opens_on_the_canvas_and_its_actions_see_the_selected_entry()
    {
        using var s = new ShellBoot();
        s.Ready();
        // Start values differ from every expected result: -2 tells "never ran" apart from -1,
        // which the menu uses for no selection.
        int ran = -1, seenSelection = -2;
        UiHooks.menu(
        [
            new MenuEntry("Nói chuyện", -1, 0, run: () => ran = 0),
            new MenuEntry("Cửa hàng", -1, 1, run: () => { ran = 1; seenSelection = GameCanvas.menu.menuSelectedItem; }),
            new MenuEntry("Đóng", 999),
        ], 0);
        var m = GameCanvas.menu;
        Assert.True(m.showMenu);
        Assert.Equal(["Nói chuyện", "Cửa hàng", "Đóng"], m.menuItems.Select(o => ((Command)o!).caption));
        Assert.Same(GameCanvas.instance, ((Command)m.menuItems.elementAt(2)!).actionListener);
        m.menuSelectedItem = 1;
        m.performSelect();
        // The handler must still read selection 1 while it runs; the reset to -1 comes only
        // afterwards.
        Assert.Equal((1, 1), (ran, seenSelection));
        Assert.Equal((false, -1), (m.showMenu, m.menuSelectedItem));
        UiHooks.menu([], 0); // nothing to show
        Assert.False(m.showMenu);
    }

    [Fact]
    public void A_server_menu_replaces_the_open_menu_and_an_armed_tap_does_not_carry_over()
    {
        using var s = new ShellBoot();
        s.Ready();
        var m = GameCanvas.menu;
        // the player's own menu, with a tap armed on its first cell
        m.startAt(Menu.commandsOf([new MenuEntry("Của tôi", 999)], GameCanvas.instance), 3);
        m.menuSelectedItem = 0;
        // Five frames remain before the armed tap would fire. If the count survived the
        // replacement, it would perform an entry of the new menu that the player never tapped.
        m.waitToPerform = 5;
        UiHooks.menu([new MenuEntry("Nói chuyện", 1), new MenuEntry("Cửa hàng", 2)], 0);
        Assert.True(m.showMenu);
        Assert.Equal(["Nói chuyện", "Cửa hàng"], m.menuItems.Select(o => ((Command)o!).caption));
        Assert.Equal(0, m.waitToPerform);
        // and the next one from the server replaces that one: it is the one the server answers
        UiHooks.menu([new MenuEntry("Đồng ý", 3)], 0);
        Assert.Equal(["Đồng ý"], m.menuItems.Select(o => ((Command)o!).caption));
        // a menu the player opens himself still waits for the open one to close
        m.startAt(Menu.commandsOf([new MenuEntry("Khác", 999)], GameCanvas.instance), 3);
        Assert.Equal(["Đồng ý"], m.menuItems.Select(o => ((Command)o!).caption));
    }
}
