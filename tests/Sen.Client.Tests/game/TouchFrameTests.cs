using Sen.Client.Tests.Golden;
using Sen.Client.Tests.World;

namespace Sen.Client.Tests.Game;

/// <summary>
/// The map with the touch controls switched on: the pad at rest and during a drag, the fire, next-target, HP and
/// chat buttons and the skill bar with its two rows, at zoom 1 (the small window) and zoom 2 (1024 × 600).
/// </summary>
[Collection("ClientStatics")]
public sealed class TouchFrameTests : IDisposable
{
    private readonly string _savedRms = Rms.Directory;
    private readonly string _rms = Path.Combine(Path.GetTempPath(), "sen-touch-frame-" + Guid.NewGuid().ToString("N"));

    public TouchFrameTests()
    {
        Rms.Directory = _rms;
        GameFrame.Reset();
        GameCanvas.clearAllInput();
    }

    public void Dispose()
    {
        GameFrame.Clear();
        GameCanvas.clearAllInput();
        GameSettings.reset();
        Skills.skills = [];
        GameScr.nClasss = [];
        GameCanvas.isTouchControl = false;
        Rms.Directory = _savedRms;
        try { Directory.Delete(_rms, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1, 720, 320)]
    [InlineData(2, 512, 300)]
    public void The_touch_layout_at_zoom(int zoom, int w, int h)
    {
        using var scope = GameFrame.Screen(w, h, zoom, tick: 5);
        GameCanvas.isTouch = GameCanvas.isTouchControl = true;
        GameSettings.touchControls = true;
        var me = WorldFrameTests.BuildScene(WorldFrameTests.BusyMap(), 2, mobs: 3, items: 2);
        DataController.createSkill(new myReader(mSystemBytes.ToSbyte(Sen.Content.Blobs.SkillTemplates())));
        // Seven shortcuts: the first row full, two in the second.
        var race = GameScr.nClasss[0].skillTemplates;
        for (int i = 0; i < 7; i++) GameScr.onScreenSkill[i] = race[i % race.Length].skills[0];
        me.myskill = GameScr.onScreenSkill[1];
        GameScr.hpPotion = 12;
        GameScr.loadCamera(false, -1, -1);
        var scr = GameScr.gI();
        scr.update();
        Assert.Equal(1, GameScr.isAnalog);
        scr.paint(scope.G);
        scope.R.SavePng(Path.Combine(GoldenFrame.OutputDir, "touch_rest_z" + zoom + ".png"));

        // A finger on the pad, dragged up and to the left, and another resting on the fire button.
        var pad = GameScr.gamePad!;
        int x0 = pad.wZone / 2, y0 = h - 60;
        GameCanvas.pointerPressed(x0, y0);
        pad.update();
        for (int i = 1; i <= 20; i++)
        {
            GameCanvas.pointerDragged(x0 - i, y0 - i);
            pad.update();
        }
        Assert.Equal([21, 23], Enumerable.Range(0, 30).Where(k => GameCanvas.keyHold[k]).ToArray());
        mScreen.keyTouch = 5;
        scr.paint(scope.G);
        GoldenFrame.AssertMatches("touch_drag_z" + zoom, scope.R, maxBadPixels: 40 * zoom * zoom);
    }
}
