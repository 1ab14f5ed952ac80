using Sen.Client.Tests.App;

namespace Sen.Client.Tests.Automation;

/// <summary>
/// The rendering switch on the headless host: F9 steps full → 5 fps → off → full, the host paints as the mode says
/// while the fixed logic steps keep their pace, and the off mode shows one still frame that says so.
/// </summary>
[Collection("ClientStatics")]
public sealed class RenderSwitchTests
{
    private static (int paints, long steps) RunSecond(ShellBoot s)
    {
        int paints = 0;
        long steps0 = s.Host.Steps;
        long end = s.Host.Clock.MonotonicMillis + 1000;
        while (s.Host.Clock.MonotonicMillis < end)
        {
            s.Host.RunFrame();
            if (s.Host.LastFramePainted) paints++;
        }
        return (paints, s.Host.Steps - steps0);
    }

    [Fact]
    public void The_hotkey_steps_through_the_modes_and_only_the_paints_change()
    {
        using var s = new ShellBoot(800, 480);
        s.Ready();
        var (fullPaints, fullSteps) = RunSecond(s);
        Assert.InRange(fullPaints, 55, 61);

        s.Host.KeyDown(RenderSwitch.Hotkey);
        s.Host.KeyUp(RenderSwitch.Hotkey);
        Assert.Equal(RenderMode.LowFps, RenderSwitch.mode);
        Assert.Equal("Hiển thị\n[5 FPS]", RenderSwitch.Caption);
        var (lowPaints, lowSteps) = RunSecond(s);
        Assert.InRange(lowPaints, 4, 6);
        // the host runs fewer frames, each with more fixed steps: the logic keeps its pace
        Assert.InRange(lowSteps, fullSteps - 2, fullSteps + 2);

        s.Host.KeyDown(RenderSwitch.Hotkey);
        s.Host.KeyUp(RenderSwitch.Hotkey);
        Assert.Equal(RenderMode.Off, RenderSwitch.mode);
        var (offPaints, offSteps) = RunSecond(s);
        Assert.InRange(offPaints, 1, 1);
        Assert.InRange(offSteps, fullSteps - 2, fullSteps + 2);
        var (laterPaints, _) = RunSecond(s);
        Assert.InRange(laterPaints, 0, 1);
        s.Host.SaveScreenshot(Path.Combine(Golden.GoldenFrame.OutputDir, "render_off.png"));
        Golden.GoldenFrame.AssertMatches("render_off_z2", s.Host.Renderer);

        RenderSwitch.Next();
        Assert.Equal(RenderMode.Full, RenderSwitch.mode);
        Assert.InRange(RunSecond(s).paints, 55, 61);
    }

    [Fact]
    public void With_drawing_down_a_skill_runs_its_frames_on_the_logic_ticks_and_ends()
    {
        var c = new Char { statusMe = Char.A_STAND };
        var sp = new SkillPaint { id = 200, skillStand = [new SkillInfoPaint(), new SkillInfoPaint(), new SkillInfoPaint()] };
        try
        {
            // in full drawing the frames advance as they are drawn (none here); below it, with the ticks
            foreach (var (mode, ends) in new[] { (RenderMode.Full, false), (RenderMode.Off, true), (RenderMode.LowFps, true) })
            {
                RenderSwitch.Set(mode);
                c.setAutoSkillPaint(sp, Skill.ATT_STAND);
                for (int i = 0; i < 10; i++) c.updateCombat();
                Assert.True(ends == (c.skillPaint == null), mode + ": the skill " + (ends ? "never ended" : "ended undrawn"));
                c.endSkillPaint();
            }
        }
        finally
        {
            RenderSwitch.reset();
        }
        Assert.False(Char.advanceSkillWithTicks);
    }

    [Fact]
    public void Below_full_drawing_the_frame_rate_still_lets_every_step_run()
    {
        RenderSwitch.reset();
        try
        {
            Assert.Equal(60, RenderSwitch.FrameRate(60));
            RenderSwitch.Set(RenderMode.Off);
            EngineHost.timeScale = 1.5f;
            Assert.Equal(RenderSwitch.MinIdleFrameRate, RenderSwitch.FrameRate(60));
            // ten times the speed needs 500 steps a second: at most five a frame, so 101 frames
            EngineHost.timeScale = 10f;
            Assert.Equal(60, RenderSwitch.FrameRate(60));
            EngineHost.timeScale = 4f;
            Assert.Equal(41, RenderSwitch.FrameRate(60));
        }
        finally
        {
            RenderSwitch.reset();
            EngineHost.reset();
        }
    }
}
