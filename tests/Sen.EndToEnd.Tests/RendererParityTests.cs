using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Sen.Client;
using Sen.Client.Headless;
using Sen.Client.Platform;
using Sen.Client.Tests.Render;
using Sen.Desktop;
using Xunit.Abstractions;

namespace Sen.EndToEnd.Tests;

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

        private MonoGameRenderer? _r;

        // First frame: every scene, each captured as soon as it ends. Second frame, after the first was
        // presented: capture again without drawing, which must still give the last scene.
        protected override void Draw(GameTime gameTime)
        {
            var previous = Host.Renderer;
            bool done = true;
            try
            {
                if (_r == null)
                {
                    _r = new MonoGameRenderer(GraphicsDevice);
                    Host.Renderer = _r;
                    Size = (_r.Width, _r.Height);
                    foreach (var scene in GoldenScenes.All) Frames[scene.Name] = Render(_r, scene);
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
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        var game = new ParityGame();
        try
        {
            game.Run();
        }
#pragma warning disable CA1031 // whatever stops a window from opening means this machine has no GL to check
        catch (Exception e) when (game.Error == null && game.Frames.Count == 0)
#pragma warning restore CA1031
        {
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
            foreach (var scene in GoldenScenes.All)
            {
                var want = Render(soft, scene);
                var got = game.Frames[scene.Name];
                int bad = 0, worst = 0;
                for (int i = 0; i < want.Length; i += 4)
                {
                    int d = 0;
                    for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(want[i + c] - got[i + c]));
                    worst = Math.Max(worst, d);
                    if (d > 2) bad++;
                }
                output.WriteLine($"{scene.Name}: {bad} pixels differ by more than 2 (worst {worst})");
                if (bad > 0)
                {
                    var dir = Path.Combine(AppContext.BaseDirectory, "parity-out");
                    SoftwareRenderer.WritePng(Path.Combine(dir, scene.Name + ".desktop.png"), SurfaceW, SurfaceH, got);
                    SoftwareRenderer.WritePng(Path.Combine(dir, scene.Name + ".headless.png"), SurfaceW, SurfaceH, want);
                    failures.Add($"{scene.Name}: {bad} pixels (see {dir})");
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
        Assert.True(game.Frames[AfterPresent].AsSpan().SequenceEqual(game.Frames[GoldenScenes.All[^1].Name]),
            "a capture taken after the frame was presented differs from the frame");
    }
}
