using Sen.Client.Tests.Golden;
using Sen.Client.Tests.Render;
using Sen.Content;

namespace Sen.Client.Tests.Game;

/// <summary>
/// Every ranged monster's dart in flight, as the world pass paints it from the downloaded dart table: its own
/// head picture turned to its heading, and its trail by age.
/// </summary>
[Collection("ClientStatics")]
public sealed class MonsterDartFrameTests : IDisposable
{
    private const int Cell = 28;

    /// <summary>Headings of the columns, in the dart's own degrees (y grows downward): right, down-right, up-left, up.</summary>
    private static readonly int[] Headings = [0, 30, 200, 270];

    public MonsterDartFrameTests()
    {
        GameScr.resetGameScr();
        SmallImage.Reset();
        SmallImage.requestIcon = _ => { };
        GameCanvas.gameTick = 0;
    }

    public void Dispose()
    {
        SmallImage.Reset();
        GameScr.darts = [];
        MonsterDart.vDart.Clear();
        GameCanvas.gameTick = 0;
    }

    private static myReader R(byte[] b) => new(mSystemBytes.ToSbyte(b));

    [Fact]
    public void Each_ranged_kind_throws_its_own_picture_turned_to_where_it_flies()
    {
        var kinds = Mobs.All.Where(m => m.Ranged).ToList();
        Assert.True(kinds.Count >= 10);
        // Two kinds never share a dart, and none falls back to the shared sparks.
        Assert.Equal(kinds.Count, kinds.Select(k => k.DartType).Distinct().Count());
        Assert.All(kinds, k => Assert.True(k.DartType >= MobDarts.FirstDart, k.Name));

        int w = Cell * Headings.Length, h = Cell * kinds.Count;
        using var scope = new RenderScope(w, h, 1, 0x303848);
        GameScr.darts = TemplateReader.ReadDarts(R(Blobs.DataBlobs()[0]));
        SmallImage.smallImg = TemplateReader.ReadIconAtlas(R(Blobs.DataBlobs()[3]));
        SmallImage.loadBigImage();
        SmallImage.loadBigRMS();
        // The pictures the sheets have no room for come from the server once a thrower is in the map; until then
        // a plain spark flies.
        var asked = new List<int>();
        SmallImage.requestIcon = asked.Add;
        var served = MobDarts.IconDefs.Where(i => !SmallImage.canDrawFromAtlas(i.Id)).ToList();
        Assert.NotEmpty(served);
        foreach (var k in kinds) MonsterDartPainter.prefetch(k.DartType);
        SmallImage.dispatchIconRequests(1000);
        Assert.Equal(served.Select(i => i.Id).Order(), asked.Order());
        foreach (var i in served) SmallImage.receiveImage(i.Id, Image.createImage(i.Draw().Png()));
        var owner = new Dictionary<short, int>();
        for (int k = 0; k < kinds.Count; k++)
        {
            var info = GameScr.darts[kinds[k].DartType];
            Assert.Equal(kinds[k].DartType, info.id);
            Assert.Equal(2, info.head.Length);
            Assert.All(info.head, row => Assert.Equal(3, row.Length));
            for (int c = 0; c < Headings.Length; c++)
            {
                int cx = c * Cell + Cell / 2, cy = k * Cell + Cell / 2;
                var d = new MonsterDart { x = cx, y = cy, angle = Headings[c], info = info };
                double a = Headings[c] * Math.PI / 180;
                for (int age = info.tail.Length - 1; age >= 0; age--)
                    d.trail.Add((cx - (int)Math.Round(Math.Cos(a) * 5 * (age + 1)), cy - (int)Math.Round(Math.Sin(a) * 5 * (age + 1)), age));
                d.paint(scope.G);
                short head = info.head[GameCanvas.gameTick % 2][Res.FRAME[Res.direction(360 - Headings[c])]];
                Assert.True(owner.TryAdd(head, k) || owner[head] == k, kinds[k].Name + " draws another kind's picture");
            }
        }
        // The head is drawn with the picture of its direction: the cell holds that picture's own colours.
        var px = scope.R.Capture();
        for (int k = 0; k < kinds.Count; k++)
        {
            var main = MobDarts.LookOf(kinds[k]).Main & 0xFFFFFF;
            int near = 0;
            for (int y = k * Cell; y < (k + 1) * Cell; y++)
                for (int x = 0; x < w; x++)
                {
                    int o = (y * w + x) * 4;
                    uint got = (uint)(px[o] << 16 | px[o + 1] << 8 | px[o + 2]);
                    if (Close(got, main)) near++;
                }
            Assert.True(near >= 4 * Headings.Length, kinds[k].Name + ": its colours are missing from its row (" + near + " pixels)");
        }
        GoldenFrame.AssertMatches("mob_darts_z1", scope.R);
    }

    /// <summary>Within the lit and shaded tones of a colour (the pictures light one side and shade the other).</summary>
    private static bool Close(uint a, uint b)
    {
        int d = 0;
        for (int s = 0; s < 24; s += 8) d = Math.Max(d, Math.Abs((int)(a >> s & 0xFF) - (int)(b >> s & 0xFF)));
        return d <= 48;
    }
}
