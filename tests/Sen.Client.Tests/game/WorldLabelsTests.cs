using Sen.Client.Tests.Render;
using Rect = Sen.Client.WorldLabels.Rect;

namespace Sen.Client.Tests.Game;

/// <summary>Names over the world's figures never cover one another, the own name stays put and on top, and the focus arrow keeps clear of names.</summary>
[Collection("ClientStatics")]
public sealed class WorldLabelsTests : IDisposable
{
    private readonly RenderScope _scope;

    public WorldLabelsTests()
    {
        _scope = new RenderScope(400, 240, 1);
        mFont.ResetStatics();
        mFont.init();
        Char.resetStatics();
        WorldLabels.reset();
        var me = Char.myCharz();
        me.cx = 200;
        me.cy = 200;
    }

    public void Dispose()
    {
        WorldLabels.reset();
        Char.resetStatics();
        mFont.ResetStatics();
        _scope.Dispose();
    }

    private static void AssertApart(IReadOnlyList<(string Text, Rect At)> shown, Rect? arrow)
    {
        for (int i = 0; i < shown.Count; i++)
        {
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(shown[i].At.Overlaps(shown[j].At), $"\"{shown[i].Text}\" {shown[i].At} covers \"{shown[j].Text}\" {shown[j].At}");
            if (arrow is { } a) Assert.False(a.Overlaps(shown[i].At), $"the focus arrow {a} covers \"{shown[i].Text}\"");
        }
    }

    [Theory]
    [InlineData(2, 0)]   // two neighbours on one spot
    [InlineData(4, 6)]   // a row of NPCs a few pixels apart
    [InlineData(9, 0)]   // a crowd on one spot: the farthest are left out
    public void Neighbouring_names_are_stacked_and_never_overlap(int count, int step)
    {
        WorldLabels.begin(0, 0, 400, 240);
        WorldLabels.add("SenMot", mFont.tahoma_7b_yellow, 200, 150, isMe: true);
        for (int i = 0; i < count; i++) WorldLabels.add("Bà Giữ Rương " + i, mFont.tahoma_7b_green, 230 + i * step, 150);
        WorldLabels.paint(_scope.G, null);

        var shown = WorldLabels.lastShown;
        AssertApart(shown, null);
        // The own name keeps its spot and is drawn last, over everything.
        Assert.Equal("SenMot", shown[^1].Text);
        Assert.Equal(150, shown[^1].At.Y);
        Assert.InRange(shown.Count - 1, Math.Min(count, 2), count);
        if (count == 9) Assert.True(shown.Count - 1 <= WorldLabels.MaxLift + 1, "more names than lines to stack them on");
    }

    [Fact]
    public void The_focus_arrow_sits_over_the_focused_name_and_covers_no_other()
    {
        WorldLabels.begin(0, 0, 400, 240);
        WorldLabels.add("Ốc Sên Cỏ", mFont.tahoma_7_white, 260, 150, isFocus: true);
        WorldLabels.add("Bù Nhìn Rơm", mFont.tahoma_7_white, 262, 135);
        WorldLabels.add("Bù Nhìn Rơm", mFont.tahoma_7_white, 258, 142);
        WorldLabels.paint(_scope.G, (260, 160));

        var shown = WorldLabels.lastShown;
        var arrow = Assert.NotNull(WorldLabels.arrow);
        AssertApart(shown, arrow);
        var focus = shown.Single(s => s.Text == "Ốc Sên Cỏ").At;
        Assert.Equal(focus.Y - 8, arrow.Y);
        Assert.InRange(arrow.X + 3, focus.X, focus.X + focus.W);
    }

    [Fact]
    public void Names_keep_inside_the_view_and_clear_of_reserved_boxes()
    {
        WorldLabels.begin(100, 0, 300, 240);
        WorldLabels.reserve(300, 100, 80, 14);                                          // an exit label
        WorldLabels.add("Lái Buôn Phương Xa", mFont.tahoma_7b_green, 104, 150);         // its figure at the left edge
        WorldLabels.add("Thợ Rèn Đồng", mFont.tahoma_7b_green, 340, 104);               // under the exit label
        WorldLabels.add("Xa Lắm", mFont.tahoma_7b_green, 60, 150);                      // out of view: no name
        WorldLabels.paint(_scope.G, null);

        var shown = WorldLabels.lastShown;
        Assert.Equal(2, shown.Count);
        foreach (var (text, at) in shown)
        {
            Assert.InRange(at.X, 100, 400 - at.W);
            Assert.False(at.Overlaps(new Rect(300, 100, 80, 14)), text + " covers the exit label");
        }
    }
}
