using Sen.Client.Platform;

namespace Sen.Client.Headless;

/// <summary>
/// Runs the client with no window: the software renderer, a manual clock that moves one frame at a time, the
/// same fixed-step loop as the desktop host, and scripted input. Frames can be saved as PNG.
/// </summary>
public sealed class HeadlessHost : IScriptTarget
{
    public SoftwareRenderer Renderer { get; }
    public ManualClock Clock { get; }

    /// <summary>What the client played (installed as the host's audio by <see cref="Start"/>).</summary>
    public SoundRecord Audio { get; } = new();
    public FrameLoop Loop { get; } = new();

    /// <summary>Frames run since <see cref="Start"/>.</summary>
    public long Frames { get; private set; }

    /// <summary>Fixed steps run since <see cref="Start"/>.</summary>
    public long Steps { get; private set; }

    /// <summary>The last frame painted something (false before the first layout).</summary>
    public bool LastFramePainted { get; private set; }

    public bool QuitRequested => EngineHost.quitRequested;

    /// <summary>Colour the surface is cleared to before each frame.</summary>
    public int ClearRgb { get; set; }

    public List<string> Screenshots { get; } = [];

    /// <summary>
    /// True (tests): an exception of a callback ends the run. False (--headless): it is logged and the next
    /// callback runs, as in the window.
    /// </summary>
    public bool ThrowOnError { get; set; } = true;

    /// <summary>
    /// Paces frames to the wall clock (command-line runs): scripted waits then last as long as the server takes to
    /// answer, as in the window. Tests leave it off and run as fast as they can.
    /// </summary>
    public bool RealTime { get; set; }

    private readonly System.Diagnostics.Stopwatch _real = new();

    /// <summary>Callbacks that failed (logged) while <see cref="ThrowOnError"/> was off.</summary>
    public int Errors { get; private set; }

    private T Guard<T>(string what, Func<T> f, T fallback)
    {
        if (ThrowOnError) return f();
        try
        {
            return f();
        }
        catch (Exception e)
        {
            Errors++;
            Log.Error("frame loop (" + what + ") failed", e);
            return fallback;
        }
    }

    private double _frameClock;
    private long _scriptStart;
    private InputScript? _script;

    /// <param name="width">Surface width in device pixels before the shell picks the window size.</param>
    /// <param name="height">Surface height in device pixels.</param>
    /// <param name="zoom">A forced zoom level, or 0 to let the size decide.</param>
    /// <param name="clock">The clock to use (a fresh manual clock by default).</param>
    public HeadlessHost(int width = 1024, int height = 600, int zoom = 0, ManualClock? clock = null)
    {
        Renderer = new SoftwareRenderer(width, height);
        Clock = clock ?? new ManualClock();
        MotherCanvas.zoomOverride = zoom;
        EngineHost.screenWidth = width;
        EngineHost.screenHeight = height;
    }

    /// <summary>Installs this host and runs the start callback.</summary>
    public void Start()
    {
        Host.Renderer = Renderer;
        Host.Clock = Clock;
        Host.Audio = Audio;
        EngineHost.setWindowSize = Resize;
        EngineHost.quitRequested = false;
        Main.Instance.Start();
        _scriptStart = Clock.MonotonicMillis;
    }

    public void Resize(int width, int height)
    {
        if (width == Renderer.Width && height == Renderer.Height) return;
        Renderer.Resize(width, height);
        EngineHost.screenWidth = width;
        EngineHost.screenHeight = height;
    }

    /// <summary>Input from a script: its clock starts now.</summary>
    public void UseScript(InputScript script)
    {
        _script = script;
        _scriptStart = Clock.MonotonicMillis;
    }

    public bool ScriptFinished => _script == null || _script.Finished;

    /// <summary>One rendered frame: time moves one frame on, the due fixed steps run, then the frame and a repaint.</summary>
    public void RunFrame()
    {
        int fps = Math.Max(1, RenderSwitch.FrameRate(EngineHost.targetFrameRate));
        double next = _frameClock + 1000.0 / fps;
        long delta = (long)Math.Round(next) - (long)Math.Round(_frameClock);
        _frameClock = next;
        if (RealTime)
        {
            if (!_real.IsRunning) _real.Start();
            double ahead = _frameClock - _real.Elapsed.TotalMilliseconds;
            if (ahead > 1) Thread.Sleep((int)ahead);
        }
        Clock.Advance(delta);
        long scriptNow = Clock.MonotonicMillis - _scriptStart;
        _script?.RunInput(scriptNow, this);
        int steps = Loop.Advance(delta, EngineHost.timeScale);
        for (int i = 0; i < steps; i++) Guard("fixed step", () => { Main.Instance.FixedUpdate(); return 0; }, 0);
        Steps += steps;
        Guard("frame", () => { Main.Instance.Update(); return 0; }, 0);
        // the rendering switch may leave this frame undrawn: the surface keeps the last one
        if (RenderSwitch.PaintDue(Clock.MonotonicMillis))
        {
            Renderer.BeginFrame(ClearRgb);
            LastFramePainted = Guard("paint", Main.Instance.OnRepaint, false);
            Renderer.EndFrame();
        }
        else
        {
            LastFramePainted = false;
        }
        Frames++;
        _script?.RunAfterPaint(scriptNow, this);
    }

    /// <summary>Runs <paramref name="frames"/> frames, stopping early when the client asked to quit.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) RunFrame();
    }

    /// <summary>Runs frames until the script has finished or quit (at most <paramref name="maxFrames"/>).</summary>
    public void RunScript(int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames && !QuitRequested && !ScriptFinished; i++) RunFrame();
    }

    /// <summary>Runs frames for <paramref name="ms"/> milliseconds of clock time.</summary>
    public void RunFor(long ms)
    {
        long end = Clock.MonotonicMillis + ms;
        while (Clock.MonotonicMillis < end && !QuitRequested) RunFrame();
    }

    public void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Renderer.SavePng(path);
        Screenshots.Add(path);
        Log.Info("screenshot " + path);
    }

    private static int Zoom => Math.Max(1, mGraphics.zoomLevel);

    // ---- IScriptTarget: logical pixels become device pixels, as a real pointer would give them ----
    public void KeyDown(DesktopKey key) => Main.Instance.OnKeyDown(key);
    public void KeyUp(DesktopKey key) => Main.Instance.OnKeyUp(key);
    public void Text(char c) => Main.Instance.OnTextInput(c);
    public void PointerDown(int x, int y) => Main.Instance.OnMouseDown(x * Zoom, y * Zoom);
    public void PointerDrag(int x, int y) => Main.Instance.OnMouseDrag(x * Zoom, y * Zoom);
    public void PointerUp(int x, int y) => Main.Instance.OnMouseUp(x * Zoom, y * Zoom);
    public void Screenshot(string path) => SaveScreenshot(path);
    public void Quit() => Main.exit();
}
