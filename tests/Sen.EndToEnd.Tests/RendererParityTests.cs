/*
 * Draws the same scenes with the desktop renderer and with the headless one and compares the
 * pictures pixel by pixel. The test runs ParityGame, whose Draw renders everything in its first
 * call, captures once more in its second and then exits, leaving its pictures and any exception in
 * fields. Once the window has closed, the test draws the scenes again through the same helpers
 * with a SoftwareRenderer and measures the differences. Both halves swap Host.Renderer and the
 * drawing helpers reset client statics, so the previous renderer is put back in finally blocks.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;
using Sen.Client.Tests.Render;
using Sen.Desktop;
using Xunit.Abstractions;

namespace Sen.EndToEnd.Tests;

/// <summary>
/// An empty holder for the attribute. Parallel running is off because the test replaces
/// process-wide state, which another test drawing at the same time would pick up.
/// </summary>
[CollectionDefinition("RendererParity", DisableParallelization = true)]
public class RendererParityCollection { }

/// <summary>
/// The desktop renderer draws the golden scenes on the GPU (Mesa under Xvfb, or EGL with no display) and must
/// match the headless renderer within rounding. One window for all scenes: a process gets one game.
/// </summary>
[Collection("RendererParity")]
public class RendererParityTests(ITestOutputHelper output)
{
    private const int SurfaceW = 400, SurfaceH = 200;

    private sealed class ParityGame : Game
    {
        /// <summary>
        /// Captured pictures by scene name, four bytes per pixel. While it is empty and Error is
        /// null, a failed run counts as a window that never opened.
        /// </summary>
        public readonly Dictionary<string, byte[]> Frames = [];
        public Exception? Error;
        public (int w, int h) Size;

        public ParityGame()
        {
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = SurfaceW,
                PreferredBackBufferHeight = SurfaceH,
                SynchronizeWithVerticalRetrace = false,
            };
            IsFixedTimeStep = false;
        }

        /// <summary>
        /// Null until the first Draw, as the graphics device exists only once the game is running;
        /// Draw also uses this to tell its first call from its second.
        /// </summary>
        private MonoGameRenderer? _r;

        // First frame: every scene, each captured as soon as it ends. Second frame, after the first was
        // presented: capture again without drawing, which must still give the last scene.
        protected override void Draw(GameTime gameTime)
        {
            var previous = Host.Renderer;
            // Starts true so that an exception in either call still closes the game; only a first
            // call that got through every scene asks for another.
            bool done = true;
            try
            {
                if (_r == null)
                {
                    _r = new MonoGameRenderer(GraphicsDevice);
                    Host.Renderer = _r;
                    Size = (_r.Width, _r.Height);
                    foreach (var scene in GoldenScenes.All) Frames[scene.Name] = Render(_r, scene);
                    Frames[ManySheets] = RenderManySheets(_r);
                    done = false;
                }
                else
                {
                    Frames[AfterPresent] = _r.Capture();
                }
            }
#pragma warning disable CA1031 // reported by the test
            catch (Exception e)
#pragma warning restore CA1031
            {
                // Kept rather than thrown, so the catch around Run cannot mistake a drawing
                // failure for a missing GL device.
                Error = e;
            }
            finally
            {
                Host.Renderer = previous;
                if (done)
                {
                    _r?.Dispose();
                    Exit();
                }
            }
            base.Draw(gameTime);
        }
    }

    private const string AfterPresent = "(after present)";
    private const string ManySheets = "(many sheets)";

    // Enough large sheets to fill more than one shared page, drawn in turns with fills between them, with
    // sources at the sheet edges, turned, stretched and reaching past the sheet, and a sheet changed between
    // frames.
    private static byte[] RenderManySheets(IRenderer r)
    {
        const int n = 11, size = 600;
        var sheets = new ITexture[n];
        var px = new byte[size * size * 4];
        void Paint(int k)
        {
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    int i = (y * size + x) * 4;
                    // The colours rely on the byte cast wrapping: with k = 0, x = 40 gives 280,
                    // stored as 24.
                    px[i] = (byte)(x * 7 + k * 40);
                    px[i + 1] = (byte)(y * 5 + k * 17);
                    px[i + 2] = (byte)((x ^ y) + k * 90);
                    // Mixes opaque, clear and half-clear pixels. With k = 0, (0,0) gets 255, (1,0)
                    // gets 0 and (1,1) gets 160.
                    px[i + 3] = (byte)((x + y + k) % 3 == 0 ? 255 : (x * y + k) % 4 == 0 ? 0 : 160);
                }
        }
        for (int k = 0; k < n; k++)
        {
            Paint(k);
            sheets[k] = r.CreateTexture(size, size, px);
        }
        void Frame()
        {
            r.BeginFrame(0x203040);
            for (int k = 0; k < n; k++)
            {
                // Six cells to a row: k = 7 lands at (64, 96). The last column starts at 320 and
                // its rectangles end by 366, inside the 400 wide surface.
                int x = k % 6 * 64, y = k / 6 * 96;
                r.DrawTexture(sheets[k], new RectI(0, 0, 12, 9), new RectI(x, y, 24, 18), 0);
                r.FillRect(new RectI(x + 2, y + 4, 10, 6), 0x80FF8000);
                r.DrawTexture(sheets[k], new RectI(size - 9, size - 7, 9, 7), new RectI(x + 26, y, 18, 14), k % 8);
                // Takes another cell's sheet, so the texture changes within a cell. The source
                // runs from column 594 to 608, eight past the edge.
                r.DrawTexture(sheets[(k + 5) % n], new RectI(size - 6, 3, 14, 5), new RectI(x, y + 20, 28, 10), 0, 0xC0FFFFFF);
                r.DrawTexture(sheets[k], new RectI(-3, size - 4, 8, 8), new RectI(x + 30, y + 20, 16, 16), 0);
                r.DrawTexture(sheets[k], new RectI(100, 200, 13, 7), new RectI(x, y + 40, 13, 7), (k + 3) % 8, 0xFF80C0FF);
                r.FillRect(new RectI(x + 14, y + 40, 30, 3), 0xFF00FF00);
                r.DrawTexture(sheets[k], new RectI(size - 1, 0, 1, 1), new RectI(x + 14, y + 44, 6, 6), 0);
            }
            r.EndFrame();
        }
        Frame();
        // Pattern 11 belongs to none of the sheets 0 to 10, so sheet 3 visibly changes after it
        // has already been drawn once. Only the second frame is captured.
        Paint(n);
        r.UpdateTexture(sheets[3], px);
        Frame();
        var frame = r.Capture();
        foreach (var t in sheets) t.Dispose();
        return frame;
    }

    private static byte[] Render(IRenderer r, Scene scene)
    {
        mGraphics.ResetStatics();
        Image.ResetStatics();
        mGraphics.zoomLevel = scene.Zoom;
        r.BeginFrame(scene.ClearRgb);
        var g = new mGraphics();
        g.reset();
        scene.Draw(g);
        r.EndFrame();
        return r.Capture();
    }

    [Fact]
    public void Desktop_renderer_matches_the_headless_one_on_every_golden_scene()
    {
        // SDL reads this when it starts its video, so it has to be set before the game is created.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        var game = new ParityGame();
        try
        {
            // Blocks until Draw calls Exit.
            game.Run();
        }
#pragma warning disable CA1031 // whatever stops a window from opening means this machine has no GL to check
        catch (Exception e) when (game.Error == null && game.Frames.Count == 0)
#pragma warning restore CA1031
        {
            // without GL the parity of the two renderers is unknown, which a CI machine must not report as a pass
            if (MachineNeeds.InCi)
                throw new MissingFromMachineException(MachineNeeds.Missing("no GL device: the desktop renderer could not open a window (" + e.Message + ")", MachineNeeds.WindowPackages));
            output.WriteLine("no GL device here, desktop renderer not checked: " + e.Message);
            return;
        }
        finally
        {
            game.Dispose();
        }
        Assert.Null(game.Error);
        Assert.Equal((SurfaceW, SurfaceH), game.Size);

        var previous = Host.Renderer;
        var failures = new List<string>();
        try
        {
            var soft = new SoftwareRenderer(SurfaceW, SurfaceH);
            Host.Renderer = soft;
            // RenderManySheets runs first here, as an argument of Append, while the golden scenes
            // are rendered one by one as the loop reaches them.
            foreach (var (name, want) in GoldenScenes.All.Select(s => (s.Name, Render(soft, s))).Append((ManySheets, RenderManySheets(soft))))
            {
                var got = game.Frames[name];
                int bad = 0, worst = 0;
                for (int i = 0; i < want.Length; i += 4)
                {
                    int d = 0;
                    // Takes the largest difference among the three colour channels and leaves
                    // alpha out. Differences of 1, 3 and 0 give 3, which counts as a bad pixel; 2
                    // would pass.
                    for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(want[i + c] - got[i + c]));
                    worst = Math.Max(worst, d);
                    if (d > 2) bad++;
                }
                output.WriteLine($"{name}: {bad} pixels differ by more than 2 (worst {worst})");
                if (bad > 0)
                {
                    var dir = Path.Combine(AppContext.BaseDirectory, "parity-out");
                    SoftwareRenderer.WritePng(Path.Combine(dir, name + ".desktop.png"), SurfaceW, SurfaceH, got);
                    SoftwareRenderer.WritePng(Path.Combine(dir, name + ".headless.png"), SurfaceW, SurfaceH, want);
                    // Collected instead of asserted at once, so one run reports every scene that
                    // differs.
                    failures.Add($"{name}: {bad} pixels (see {dir})");
                }
            }
        }
        finally
        {
            Host.Renderer = previous;
            mGraphics.ResetStatics();
            Image.ResetStatics();
        }
        Assert.Empty(failures);
        // Compared byte for byte, alpha included, since both captures come from the same renderer
        // and the many-sheets picture was the last one drawn.
        Assert.True(game.Frames[AfterPresent].AsSpan().SequenceEqual(game.Frames[ManySheets]),
            "a capture taken after the frame was presented differs from the frame");
    }
}
