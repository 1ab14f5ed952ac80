namespace Sen.Client;

/// <summary>Puts every shell static back to its start value (start-up of a second run in one process, tests).</summary>
public static class ShellReset
{
    public static void All()
    {
        // a connect still under way must not report into the next run
        Session_ME.gI().close();
        Session_ME2.gI().close();
        Main.reset();
        GameMidlet.reset();
        GameCanvas.reset();
        MotherCanvas.reset();
        ScaleGUI.reset();
        Timer.reset();
        Key.reset();
        CoroutineRunner.reset();
        InfoDlg.hide();
        TField.reset();
        GameSettings.reset();
        GameScr.resetTouch();
        ipKeyboard.close();
        OnScreenKeyboard.opener = null;
        Menu.resetStatics();
        ChatPopup.resetStatics();
        DebugLines.reset();
        Command.resetStatics();
        ModFunc.handlers.Clear();
        RenderSwitch.reset();
        ModFunc.ResetOverlay();
        mSystem.reset();
        EngineHost.reset();
        FrameThreadService.images.Reset();
        FrameThreadService.resources.Reset();
        FrameThreadService.UnbindFrameThread();
        Controller.reset();
        // The templates of the last run go too: its skills carry use times of that run's clock, which a new run's
        // clock (a test's starts again from zero) would read as cooldowns lasting until it catches up.
        DataController.Reset();
        UiHooks.reset();
        Service.setInstance(null);
        NetHooks.reset();
        Rms.Reset();
        PictureMemory.Reset();
        mGraphics.zoomLevel = 1;
        mGraphics.addYWhenOpenKeyBoard = 0;
        SplashScr.instance = null;
        OnScreenKeyboard.current = null;
        FrontScreens.reset();
        GoldWheelScr.Reset();
        Sound.reset();
        RadarScr.reset();
        CrackBallScr.reset();
        GameScr.resetEffects();
        Char.isLoadingMap = false;
        // the pause after an NPC menu of the last run must not swallow the first talk of this one
        GameScr.tMenuDelay = 0;
    }
}
