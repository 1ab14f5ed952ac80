using BenchmarkDotNet.Attributes;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Sen.Client.Platform;
using Sen.Desktop;

namespace Sen.Bench;

/// <summary>
/// The same frame as <see cref="RenderBench"/> through the desktop renderer on the GPU (Mesa under Xvfb, or
/// EGL when DISPLAY is unset). Each frame ends with a one-pixel read of the window so the GPU work is counted.
/// </summary>
[MemoryDiagnoser]
public class RenderBenchDesktop
{
    private sealed class BenchGame : Game
    {
        public BenchGame()
        {
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1024, PreferredBackBufferHeight = 600, SynchronizeWithVerticalRetrace = false };
            IsFixedTimeStep = false;
        }
    }

    private BenchGame _game = null!;
    private MonoGameRenderer _r = null!;
    private RenderScene _scene = null!;
    private readonly byte[] _pixel = new byte[4];

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", "offscreen");
        _game = new BenchGame();
        _game.RunOneFrame();
        _r = new MonoGameRenderer(_game.GraphicsDevice);
        Host.Renderer = _r;
        _scene = new RenderScene();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _r.Dispose();
        _game.Dispose();
    }

    [Benchmark]
    public int Frame()
    {
        _r.BeginFrame(0x203040);
        _scene.Draw();
        _r.EndFrame();
        _game.GraphicsDevice.GetBackBufferData(new Rectangle(0, 0, 1, 1), _pixel, 0, 4);
        return _r.DrawCalls;
    }
}
