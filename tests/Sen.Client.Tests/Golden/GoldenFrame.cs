using Sen.Client.Headless;
using StbImageSharp;

namespace Sen.Client.Tests.Golden;

/// <summary>
/// Compares a rendered frame with a stored PNG (tests/Sen.Client.Tests/golden/NAME.png, copied to the output).
/// On a mismatch NAME.actual.png and NAME.diff.png are written to the test output folder and the test fails.
/// A missing golden file is written from the frame when SEN_UPDATE_GOLDEN=1 (look at it before committing).
/// </summary>
public static class GoldenFrame
{
    public const int DefaultTolerance = 2;

    public static string OutputDir => Path.Combine(AppContext.BaseDirectory, "golden-out");

    public static void AssertMatches(string name, SoftwareRenderer frame, int tolerance = DefaultTolerance, int maxBadPixels = 0)
    {
        ArgumentNullException.ThrowIfNull(frame);
        AssertMatches(name, frame.Width, frame.Height, frame.Capture(), tolerance, maxBadPixels);
    }

    public static void AssertMatches(string name, int width, int height, byte[] rgba, int tolerance = DefaultTolerance, int maxBadPixels = 0)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        // The project's own golden folder when the sources are there, else the copy beside the tests.
        var srcDir = SourceGoldenDir();
        var stored = Path.Combine(srcDir ?? Path.Combine(AppContext.BaseDirectory, "golden"), name + ".png");
        if (!File.Exists(stored))
        {
            if (Environment.GetEnvironmentVariable("SEN_UPDATE_GOLDEN") == "1" && srcDir != null)
            {
                SoftwareRenderer.WritePng(stored, width, height, rgba);
                return;
            }
            WriteActual(name, width, height, rgba);
            Assert.Fail($"golden frame '{name}' is missing (run with SEN_UPDATE_GOLDEN=1 to write it, then look at it); actual frame in {OutputDir}");
        }

        var golden = ImageResult.FromMemory(File.ReadAllBytes(stored), ColorComponents.RedGreenBlueAlpha);
        if (golden.Width != width || golden.Height != height)
        {
            WriteActual(name, width, height, rgba);
            Assert.Fail($"golden frame '{name}' is {golden.Width}x{golden.Height}, the frame is {width}x{height}");
        }

        var diff = new byte[rgba.Length];
        int bad = 0, worst = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 4; c++) d = Math.Max(d, Math.Abs(rgba[i + c] - golden.Data[i + c]));
            worst = Math.Max(worst, d);
            if (d > tolerance)
            {
                bad++;
                diff[i] = 255; diff[i + 1] = 0; diff[i + 2] = 0;
            }
            else
            {
                byte grey = (byte)((rgba[i] + rgba[i + 1] + rgba[i + 2]) / 12);
                diff[i] = diff[i + 1] = diff[i + 2] = grey;
            }
            diff[i + 3] = 255;
        }
        if (bad > maxBadPixels)
        {
            WriteActual(name, width, height, rgba);
            SoftwareRenderer.WritePng(Path.Combine(OutputDir, name + ".diff.png"), width, height, diff);
            Assert.Fail($"golden frame '{name}': {bad} pixels differ by more than {tolerance} (worst {worst}); see {OutputDir}/{name}.actual.png and .diff.png");
        }
    }

    private static void WriteActual(string name, int width, int height, byte[] rgba) =>
        SoftwareRenderer.WritePng(Path.Combine(OutputDir, name + ".actual.png"), width, height, rgba);

    // The source folder of the golden files: found by walking up from the test output to the project.
    private static string? SourceGoldenDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Sen.Client.Tests.csproj")))
                return Path.Combine(d.FullName, "golden");
        return null;
    }
}
