using Sen.Content;

namespace Sen.Client.Tests.Content;

/// <summary>
/// The contact sheets and previews assemble characters with their own copy of the client's frame table (the
/// generator does not depend on the client). The two must never drift apart.
/// </summary>
public class FrameTableTests
{
    [Fact]
    public void ContentFiguresUseTheClientsFrameLayout()
    {
        Assert.Equal(Char.CharInfo.Length, Figure.Frames.Length);
        for (int f = 0; f < Char.CharInfo.Length; f++)
            for (int layer = 0; layer < Char.CharInfo[f].Length; layer++)
                Assert.True(Char.CharInfo[f][layer].SequenceEqual(Figure.Frames[f][layer]), $"frame {f}, layer {layer} differs");
    }
}
