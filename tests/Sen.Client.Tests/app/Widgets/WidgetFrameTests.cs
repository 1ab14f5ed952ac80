/*
 * Draws widgets into a headless frame and compares each frame with a stored golden image. Every
 * test runs at zoom 1 and 2 and hands Frame a lambda that builds and paints its widgets. Frame
 * wraps that lambda in a WidgetScope, which resets the client statics, and passes the renderer to
 * GoldenFrame afterwards. The widgets read static state, so the class belongs to the ClientStatics
 * collection, whose tests xunit runs one after another.
 */
using Sen.Client.Tests.Golden;

namespace Sen.Client.Tests.App.Widgets;

/// <summary>Each dialog kind, a scrolled menu and the text fields drawn headless at zoom 1 and 2.</summary>
[Collection("ClientStatics")]
public sealed class WidgetFrameTests
{
    /// <summary>
    /// Widgets are laid out on a logical 320x240 canvas and the scope multiplies it by the zoom, so
    /// zoom 2 renders 640x480. Name and zoom form the golden key, for example widgets_menu_z2, so
    /// changing either one points the test at a different image.
    /// </summary>
    private static void Frame(string name, int zoom, Action<mGraphics> paint)
    {
        using var s = new WidgetScope(320, 240, zoom);
        s.Backdrop();
        Command.loadButtonImages();
        paint(s.G);
        GoldenFrame.AssertMatches($"widgets_{name}_z{zoom}", s.R);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Message_with_ok(int zoom) => Frame("msg_ok", zoom, g =>
    {
        var dlg = new MsgDlg();
        dlg.setInfo("Bạn nhận được 5 viên ngọc xanh và 1.200 vàng từ trưởng làng Sen.",
            null, new Command(mResources.OK, 1), null);
        dlg.paint(g);
    });

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Yes_no_question(int zoom) => Frame("msg_yesno", zoom, g =>
    {
        var dlg = new MsgDlg();
        var yes = new Command(mResources.YES, 1) { isFocus = true };
        dlg.setInfo("Rời bang hội Hoa Đăng? Mọi điểm cống hiến sẽ mất.", yes, null, new Command(mResources.NO, 2));
        dlg.paint(g);
    });

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Please_wait(int zoom) => Frame("msg_wait", zoom, g =>
    {
        var dlg = new MsgDlg();
        dlg.pleasewait();
        // Pins the tick counter, so anything the waiting box derives from it is drawn the same on
        // each run.
        GameCanvas.gameTick = 6;
        dlg.paint(g);
    });

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Input_box_with_typed_text(int zoom) => Frame("input", zoom, g =>
    {
        var dlg = new InputDlg();
        dlg.show("Đặt tên cho thú cưỡi của bạn:", new Command(mResources.OK, 1), TField.INPUT_TYPE_ANY);
        dlg.tfInput.insertText("Ngựa Ô Lửa");
        dlg.tfInput.update();
        dlg.paint(g);
    });

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Yes_no_popup_and_wait_banner(int zoom) => Frame("popup_banner", zoom, g =>
    {
        InfoDlg.show("Đang vào bản đồ", "Rừng Trúc Xanh", 100);
        InfoDlg.paint(g);
        var pop = new PopUpYesNo();
        pop.setPopUp("Lan mời vào nhóm", new Command("", 1), new Command("", 2));
        pop.Y = 60; // below the banner, so both show
        // The two commands hold their own y, so they are moved along with the popup, after
        // setPopUp.
        pop.cmdYes!.y = pop.cmdNo!.y = 60;
        pop.paint(g);
        InfoDlg.showWait("Đang tải dữ liệu");
        g.translate(0, 130);
        InfoDlg.paint(g);
        g.translate(0, -130);
    });

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Scrolled_menu(int zoom) => Frame("menu", zoom, g =>
    {
        var items = new MyVector();
        string[] captions = ["Nói chuyện", "Mua bán", "Nhiệm vụ", "Cất đồ vào rương", "Nâng cấp", "Đổi khu", "Bang hội", "Đóng"];
        for (int i = 0; i < captions.Length; i++) items.addElement(new Command(captions[i], i + 1));
        var m = new Menu();
        m.startAtImmediate(items, 1, 150);
        m.menuSelectedItem = 3;
        // Offset and target get the same value, so no scrolling is left pending when the menu is
        // painted.
        Menu.cmx = Menu.cmtoX = 100;
        m.paintMenu(g);
    });

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Text_fields(int zoom) => Frame("fields", zoom, g =>
    {
        var name = new TField(20, 20, 200, 26) { strInfo = "Tên tài khoản" };
        name.setText("Xin chào bạn hiền");
        name.setFocus(true);
        // The text has 17 characters and 13 steps to the left leave the caret at 4.
        for (int i = 0; i < 13; i++) name.keyPressed(-3); // caret after "Xin "
        name.update();
        name.paint(g);

        var pass = new TField(20, 60, 200, 26);
        pass.setIputType(TField.INPUT_TYPE_PASSWORD);
        pass.setText("matkhau9");
        pass.paint(g);

        var hint = new TField(20, 100, 200, 26) { strInfo = "Nhập mã quà tặng" };
        hint.paint(g);

        var longText = new TField(20, 140, 120, 26);
        longText.setText("Đường lên đỉnh núi Tuyết Phong rất xa");
        longText.setFocus(true);
        longText.update();
        longText.paint(g);

        TField.isQwerty = false;
        TField.mode = TField.Abc;
        var keypad = new TField(20, 195, 120, 26);
        keypad.setFocus(true);
        // Set again after setFocus, so the key press starts from this mode whatever focusing does
        // to the static.
        TField.mode = TField.Abc;
        keypad.keyPressed('6');
        keypad.update();
        keypad.paint(g);
    });
}
