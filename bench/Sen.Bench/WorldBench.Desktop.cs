using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Sen.Desktop;

namespace Sen.Bench;

/// <summary>
/// `world-desktop` command: the busy map of <see cref="WorldScene"/> drawn by the desktop renderer on the GPU (Mesa
/// under Xvfb, or EGL when DISPLAY is unset). Each frame ends with a one-pixel read of the window so the GPU work is
/// counted in the frame's time.
/// </summary>
public static class WorldDesktopFigures
{
    private sealed class BenchGame : Game
    {
        public BenchGame()
        {
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1024, PreferredBackBufferHeight = 600, SynchronizeWithVerticalRetrace = false };
            IsFixedTimeStep = false;
        }
    }

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 2000;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        using var game = new BenchGame();
        game.RunOneFrame();
        using var r = new MonoGameRenderer(game.GraphicsDevice);
        var scene = new WorldScene(r);
        var pixel = new byte[4];
        for (int i = 0; i < 300; i++) scene.Frame();
        var times = new double[frames];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            scene.Frame();
            game.GraphicsDevice.GetBackBufferData(new Rectangle(0, 0, 1, 1), pixel, 0, 4);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine($"per frame: {r.DrawCalls} sprite draws, {r.TextureSwitches} texture switches");
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(times);
        Console.WriteLine($"world frame on the GPU (tick + paint + one-pixel read, busy map, zoom 2): " +
            $"median {times[frames / 2]:F3} ms, p99 {times[frames * 99 / 100]:F3} ms, {bytes / frames} bytes/frame over {frames} frames; " +
            $"resident {Environment.WorkingSet / (1024 * 1024)} MB");
    }
}
