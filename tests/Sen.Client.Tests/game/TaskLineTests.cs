/*
 * Checks the task line twice, as text from GameScr.taskLine and as pixels in a painted frame. Both
 * tests feed it through Hunt, which builds a four-step task whose only counted step is index 2;
 * the text test then moves index and count by hand. Fonts, canvas and screen state are static, so
 * the constructor and Dispose reset them around each test.
 */
using Sen.Client.Tests.Golden;
using Sen.Client.Tests.World;

namespace Sen.Client.Tests.Game;

/// <summary>The task line at the top right of the game screen: what the step asks, its count, cut to fit.</summary>
[Collection("ClientStatics")]
public sealed class TaskLineTests : IDisposable
{
    private const int W = 320, H = 200, Zoom = 2;

    public TaskLineTests() => GameFrame.Reset();

    public void Dispose()
    {
        GameFrame.Clear();
        GameCanvas.taskTick = 0;
        GameCanvas.currentScreen = null;
    }

    private static Task Hunt(short count) =>
        new(0, 2, "Ngày đầu tiên", "", ["Gặp Ông Lão Sương Mù", "Đến Làng Sương Mù", "Hạ 3 Bù Nhìn Rơm", "Gặp Cô Bán Đậu"], [-1, -1, 3, -1], count, ["", "", "", ""]);

    [Fact]
    public void The_line_shows_the_step_with_its_count_is_cut_to_fit_and_goes_when_every_step_is_done()
    {
        mFont.ResetStatics();
        mFont.init();
        var me = Char.myCharz();
        var font = mFont.tahoma_7_yellow;
        me.taskMaint = Hunt(1);
        Assert.Equal("Hạ 3 Bù Nhìn Rơm (1/3)", GameScr.taskLine(me, font, 300));
        // A count past the goal is shown clamped, so 7 of 3 reads (3/3).
        me.taskMaint.count = 7;
        Assert.Equal("Hạ 3 Bù Nhìn Rơm (3/3)", GameScr.taskLine(me, font, 300));
        // Step 3 has -1 as its goal, so no counter is appended although count is still 7.
        me.taskMaint.index = 3;
        Assert.Equal("Gặp Cô Bán Đậu", GameScr.taskLine(me, font, 300));
        var cut = GameScr.taskLine(me, font, 50)!;
        Assert.EndsWith("…", cut);
        Assert.True(font.getWidth(cut) <= 50, cut);
        // Back on the counted step, only the words are shortened; the counter stays whole behind
        // the ellipsis.
        me.taskMaint.index = 2;
        cut = GameScr.taskLine(me, font, 80)!;
        Assert.EndsWith("… (3/3)", cut);
        Assert.True(font.getWidth(cut) <= 80, cut);
        me.taskMaint.index = 3;
        // The four steps end at index 3, so 4 means all are done.
        me.taskMaint.index = 4;
        Assert.Null(GameScr.taskLine(me, font, 300));
        me.taskMaint = null;
        Assert.Null(GameScr.taskLine(me, font, 300));
    }

    [Fact]
    public void The_line_sits_under_the_maps_title_and_names_keep_clear_of_it()
    {
        using var scope = GameFrame.Screen(W, H, Zoom, tick: 4);
        var me = WorldFrameTests.BuildScene(Sen.Content.World.Map(0)!, 1, mobs: 2, items: 0);
        GameScr.vPopups.Clear();
        GameScr.loadCamera(false, -1, -1);
        me.taskMaint = Hunt(2);
        GameScr.gI().paint(scope.G);
        GoldenFrame.AssertMatches("task_line_z2", scope.R, maxBadPixels: 40);
    }
}
