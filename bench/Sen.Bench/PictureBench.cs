using System.Diagnostics;
using System.Globalization;
using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;

namespace Sen.Bench;

/// <summary>
/// The picture memory under pressure, on the software renderer: icons of a usual size drawn every frame (all fit the
/// budget: decoded once), then pictures at the icon limit drawn round robin over a set larger than the budget (every
/// draw evicts and decodes again), then a bomb of oversized pictures refused from their headers. Prints the time per
/// draw, the decoded bytes held, their peak and the process's peak resident memory.
/// Usage: <c>pictures [--icons N] [--thrash N] [--frames N]</c>.
/// </summary>
public static class PictureFigures
{
    public static int Run(string[] args)
    {
        int icons = Arg(args, "--icons", 400), thrash = Arg(args, "--thrash", 300), frames = Arg(args, "--frames", 60);
        var ren = new SoftwareRenderer(1024, 600);
        Host.Renderer = ren;
        mGraphics.zoomLevel = 2;
        PictureMemory.Reset();
        var g = new mGraphics();
        g.reset();

        var usual = Enumerable.Range(0, icons).Select(i => Adopt(48, 48, i)).ToArray();
        Measure("usual icons (48x48), all drawn each frame", frames, usual, g, ren);

        var big = Enumerable.Range(0, thrash).Select(i => Adopt(512, 512, i)).ToArray();
        Measure("icons at the 1 MB limit, " + thrash + " round robin over a " + PictureMemory.DecodedBudget / (1024 * 1024) + " MB budget", 10, big, g, ren);
        Console.WriteLine("  draws deferred while decoding had used its share: " + PictureMemory.Deferred);

        var bombPng = SoftwareRenderer.EncodePng(4096, 4096, new byte[4096 * 4096 * 4]);
        var sw = Stopwatch.StartNew();
        int refused = 0;
        for (int i = 0; i < 80; i++)
            if (PictureMemory.Adopt(bombPng, PictureUse.Icon) == null) refused++;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bomb: 80 pictures of 4096x4096 ({bombPng.Length / 1024} KB each): {refused} refused in {sw.Elapsed.TotalMilliseconds:F1} ms, nothing decoded"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"peak decoded {PictureMemory.PeakDecodedBytes / (1024.0 * 1024):F0} MB of {PictureMemory.DecodedBudget / (1024 * 1024)} MB; peak resident {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024):F0} MB"));
        return 0;
    }

    private static Image Adopt(int w, int h, int seed)
    {
        // smooth, so the bytes kept to decode again stay small and the decoded budget is what is measured
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(i / 4 / w * 255 / h);
            px[i + 1] = (byte)(seed * 7);
            px[i + 2] = (byte)(i / 4 % w * 255 / w);
            px[i + 3] = 255;
        }
        return PictureMemory.Adopt(SoftwareRenderer.EncodePng(w, h, px), PictureUse.Icon)!;
    }

    private static void Measure(string what, int frames, Image[] pictures, mGraphics g, SoftwareRenderer ren)
    {
        int decodesBefore = PictureMemory.Decodes;
        var times = new List<double>();
        for (int f = 0; f < frames; f++)
        {
            ren.BeginFrame(0);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < pictures.Length; i++) g.drawImage(pictures[i], i % 20 * 24, i / 20 % 12 * 24, 0);
            times.Add(sw.Elapsed.TotalMilliseconds);
            ren.EndFrame();
        }
        times.Sort();
        double median = times[times.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {median:F2} ms a frame ({median * 1000 / pictures.Length:F1} us a draw), {PictureMemory.Decodes - decodesBefore} decodes, {PictureMemory.DecodedBytes / (1024.0 * 1024):F0} MB decoded held, peak resident so far {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024):F0} MB"));
    }

    private static int Arg(string[] args, string name, int def)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : def;
    }
}
