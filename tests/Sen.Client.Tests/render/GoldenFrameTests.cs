/*
 * Tests the golden-frame comparer itself rather than the drawing. One test captures lines_z1,
 * alters copies of its bytes, and checks which copies pass, what the failure message says and
 * which pictures are left behind. The other asks for a scene with no stored picture.
 */
using Sen.Client.Tests.Golden;
using Xunit.Sdk;

namespace Sen.Client.Tests.Render;

[Collection("ClientStatics")]
public class GoldenFrameTests
{
    [Fact]
    public void Small_differences_pass_larger_ones_fail_and_leave_actual_and_diff_pictures()
    {
        var scene = GoldenScenes.Get("lines_z1");
        using var s = new RenderScope(scene.Width, scene.Height, scene.Zoom, scene.ClearRgb);
        scene.Draw(s.G);
        var frame = s.R.Capture();

        var near = (byte[])frame.Clone();
        // Two steps in one colour byte stay within the comparer's tolerance.
        near[0] = (byte)(near[0] + 2);
        GoldenFrame.AssertMatches("lines_z1", scene.Width, scene.Height, near);

        var off = (byte[])frame.Clone();
        // Four bytes make a pixel, so i = 0, 4 … 36 flips the top bit in ten pixels, a change of
        // 128 each.
        for (int i = 0; i < 40; i += 4) off[i] = (byte)(off[i] ^ 0x80);
        // the output folder appears with the first mismatch of the run, which may not have happened yet
        Directory.CreateDirectory(GoldenFrame.OutputDir);
        // Pictures left by an earlier run would satisfy the File.Exists checks below.
        foreach (var f in new[] { "lines_z1.actual.png", "lines_z1.diff.png" })
            File.Delete(Path.Combine(GoldenFrame.OutputDir, f));
        var e = Assert.ThrowsAny<XunitException>(() => GoldenFrame.AssertMatches("lines_z1", scene.Width, scene.Height, off));
        Assert.Contains("10 pixels differ", e.Message, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(GoldenFrame.OutputDir, "lines_z1.actual.png")));
        Assert.True(File.Exists(Path.Combine(GoldenFrame.OutputDir, "lines_z1.diff.png")));

        // The 16 bytes do fit 2×2×4, so only the stored size can cause the failure.
        var wrongSize = Assert.ThrowsAny<XunitException>(() => GoldenFrame.AssertMatches("lines_z1", 2, 2, new byte[16]));
        Assert.Contains("is 120x80", wrongSize.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_golden_frame_fails_unless_asked_to_write_it()
    {
        if (Environment.GetEnvironmentVariable("SEN_UPDATE_GOLDEN") == "1") return; // would write a stray file
        var e = Assert.ThrowsAny<XunitException>(() => GoldenFrame.AssertMatches("no_such_scene", 1, 1, new byte[4]));
        Assert.Contains("missing", e.Message, StringComparison.Ordinal);
    }
}
