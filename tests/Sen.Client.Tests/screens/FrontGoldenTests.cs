/*
 * Boots a headless shell, puts the front screens one after another into a chosen state and
 * compares the painted frame with a stored frame of the given name. Boot pins what the pictures
 * depend on, such as language, server list and address, and Show forces the screen, runs frames
 * and compares. The screens read static fields and saved records, so a test must set these before
 * it calls Show. Sharing the ClientStatics collection keeps these tests from running in parallel
 * with others that change the same statics.
 */
using Sen.Client.Tests.App;
using Sen.Client.Tests.Golden;

namespace Sen.Client.Tests.Screens;

/// <summary>The front screens at zoom 2, painted by the headless host and compared with the stored frames.</summary>
[Collection("ClientStatics")]
public class FrontGoldenTests
{
    private static ShellBoot Boot(int zoom = 2)
    {
        var s = new ShellBoot(1024, 600, zoom: zoom);
        s.Ready();
        GameMidlet.IP = "127.0.0.1";
        GameMidlet.PORT = 9;
        // With automatic connecting off, no connection attempt of the home screen's own changes
        // what is painted.
        ServerListScreen.isAutoConect = false;
        mResources.loadLanguague(0);
        ServerListScreen.applyList("Sen Một:127.0.0.1:9:0,Sen Hai:127.0.0.1:9:0,Bông Sen:127.0.0.1:9:0,Lotus:127.0.0.1:9:1,0,0", store: false);
        return s;
    }

    private static void Show(ShellBoot s, mScreen screen, string name)
    {
        GameCanvas.endDlg();
        GameCanvas.currentScreen = screen;
        s.Host.RunFrames(3);
        // The three frames above may have switched the screen or opened a message, so both are
        // forced again and only the one frame that follows is compared.
        GameCanvas.currentScreen = screen;
        GameCanvas.endDlg();
        s.Host.RunFrame();
        GoldenFrame.AssertMatches(name, s.Host.Renderer, maxBadPixels: 200);
    }

    [Fact]
    public void FrontScreensAtZoomTwo()
    {
        using var s = Boot();
        SplashScr.splashScrStat = 40;
        SplashScr.instance!.isCheckConnect = true;
        Show(s, SplashScr.instance, "front_splash_z2");

        Rms.saveRMSString("ResVersion", "3");
        Rms.saveRMSString("acc", "bansen01");
        ServerListScreen.bigOk = true;
        var home = GameCanvas.serverScreen!;
        home.initCommand();
        // Uses the account bansen01; the zoom theory below paints the same screen with a phone
        // number, so the two need separate stored frames.
        Show(s, home, "front_home_z2");

        var chooser = new ServerScr();
        chooser.switchToMe();
        Show(s, chooser, "front_chooser_z2");

        var login = GameCanvas.loginScr = new LoginScr();
        login.tfPass.setText("mk-123456");
        LoginScr.serverName = "Sen Một";
        Show(s, login, "front_login_z2");

        var reg = new RegisterScreen();
        reg.tfUsername.setText("0912345678");
        Show(s, reg, "front_register_z2");

        var choose = new ChooseCharScr();
        choose.setList([new PlayerData(7, "Sen Lúa", 106, 157, 158, 1_250_000), new PlayerData(8, "Sóng Xanh", 111, 149, 150, 87_000)]);
        choose.focus = 0;
        Show(s, choose, "front_choose_z2");

        var create = CreateCharScr.gI();
        create.switchToMe();
        CreateCharScr.indexGender = 2;
        CreateCharScr.indexHair = 1;
        CreateCharScr.selected = 1;
        CreateCharScr.tAddName!.setText("SenLửa");
        Show(s, create, "front_create_z2");
    }

    /// <summary>The saved-account manager over the login form: names only, a delete button each, the switch and the close button.</summary>
    [Fact]
    public void TheAccountManagerShowsNamesOnly()
    {
        using var s = Boot();
        for (int i = 1; i <= 5; i++) ModFunc.AddAccount("bansen0" + i, "mk-bi-mat-" + i);
        var login = GameCanvas.loginScr = new LoginScr();
        LoginScr.serverName = "Sen Một";
        ModFunc.performAccount(101, null);
        Show(s, login, "front_accmanager_z2");
    }

    /// <summary>The home screen of a returning player in the 1024×600 window at every zoom the options offer.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheHomeScreenAtEveryZoom(int zoom)
    {
        using var s = Boot(zoom);
        Rms.saveRMSString("ResVersion", "3");
        Rms.saveRMSString("acc", "0912345678");
        ServerListScreen.bigOk = true;
        var home = GameCanvas.serverScreen!;
        home.initCommand();
        // The zoom is part of the frame's name, so the four cases compare with four stored frames,
        // front_home_zoom1 to front_home_zoom4.
        Show(s, home, "front_home_zoom" + zoom);
    }
}
