/*
 * Hosts the shared client in a MonoGame window. Start-up first hooks the window's events, then
 * builds the renderer and platform services, and only then starts the client, which reads the
 * screen size and services set before it. After that, each update applies exit and resize
 * requests, feeds queued input to the client, and runs the fixed steps and the frame callback.
 * Each draw repaints through a GPU or software renderer. Event handlers don't call into input code
 * directly: they fill queues or set flags that the next update consumes. A script can drive the
 * same input entry points.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Sen.Client;
using Main = Sen.Client.Main;
using Sen.Client.Headless;
using Sen.Client.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Sen.Desktop;

/// <summary>
/// The window. Logic runs in fixed steps from real time (catch-up capped by <see cref="FrameLoop"/>); the frame
/// callback and a repaint run once per drawn frame at the target frame rate. Keys come from the window's key and
/// text events, so presses shorter than a frame are not lost.
/// </summary>
public sealed class SenGame : Game, IScriptTarget
{
    private readonly GraphicsDeviceManager _gdm;
    private readonly Options _opt;
    private readonly InputScript? _script;
    private readonly FrameLoop _loop = new();
    private readonly Stopwatch _real = Stopwatch.StartNew();
    /// <summary>
    /// Filled by the window's event handlers and emptied by PumpKeys; both sides take _inputGate,
    /// which guards this queue and _textEvents together.
    /// </summary>
    private readonly Queue<(bool down, Keys key)> _keyEvents = new();
    private readonly Queue<char> _textEvents = new();
    private readonly Lock _inputGate = new();
    private IRenderer? _renderer;
    private SoftwareRenderer? _soft;
    private Texture2D? _softTexture;
    private SpriteBatch? _batch;
    /// <summary>
    /// Reading of _real, in milliseconds, at the previous update; the difference to the current
    /// reading is what the frame loop turns into steps.
    /// </summary>
    private double _lastReal;
    /// <summary>
    /// Negative until the first update sets it, so script times count from that update and not from
    /// the loading before it.
    /// </summary>
    private long _scriptStart = -1;
    /// <summary>
    /// The previous poll. Without the event watch, presses and moves are found by comparing against
    /// it; with the watch, just its wheel value is used.
    /// </summary>
    private MouseState _lastMouse;
    private SdlMouseEvents? _mouseEvents;
    private readonly List<SdlMouseEvents.Event> _mouseBatch = [];
    /// <summary>
    /// Used with the event watch alone: tells a drag from a move and lets a release without a seen
    /// press be ignored.
    /// </summary>
    private bool _mouseHeld;
    /// <summary>
    /// Raised by the size-changed handler and consumed in Update, so the back buffer is rebuilt
    /// between frames.
    /// </summary>
    private volatile bool _resized;
    private volatile bool _exitRequested;
    /// <summary>
    /// Counts draws whether or not the client painted; compared with the frame limit in the
    /// options.
    /// </summary>
    private int _framesDrawn;
    private bool _started;
    private bool _painted;
    /// <summary>
    /// Milliseconds of logic in the latest update, carried over to Draw. An update whose draw is
    /// suppressed has its value overwritten by the next one.
    /// </summary>
    private double _updateWork;
    private readonly List<double> _frameWork = [];

    public int ExitCode { get; private set; }

    /// <summary>Milliseconds from process start to the first painted frame (logged once).</summary>
    public static double StartupMs = -1;

    public SenGame(Options o, InputScript? script)
    {
        _opt = o;
        _script = script;
        _gdm = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1024,
            PreferredBackBufferHeight = 600,
            SynchronizeWithVerticalRetrace = false,
            IsFullScreen = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsMouseVisible = true;
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        Window.Title = "Sen";
        // a resized window is laid out again with the zoom picked anew for its size
        Window.AllowUserResizing = true;
    }

    /// <summary>
    /// Sets a flag that the next Update acts on, so the step, repaint or script call that asks for
    /// the exit still finishes.
    /// </summary>
    public void RequestExit() => _exitRequested = true;

    /// <summary>
    /// One count shared by all guarded callbacks. At a target rate of 60, faults 1 to 10 are
    /// logged, then 60, 120 and so on; two callbacks failing in each frame use up the count twice
    /// as fast.
    /// </summary>
    private int _errors;

    /// <summary>A failing callback is logged and the next one runs; the window never dies of one bad frame.</summary>
    private void Guard(string what, Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            // the same fault every frame would flood the log: the first ten are written in full, then one a second
            if (++_errors <= 10 || _errors % Math.Max(1, EngineHost.targetFrameRate) == 0) Log.Error("frame loop (" + what + ") failed #" + _errors, e);
        }
    }

    /// <summary>Logs the median and 99th percentile of the logic and paint work per painted frame.</summary>
    private void LogFrameWork()
    {
        if (_frameWork.Count < 2) return;
        var t = _frameWork.ToArray();
        Array.Sort(t);
        // For 200 frames the sorted indexes are 100 and 198. Truncating Length * 0.99 keeps the
        // index below Length, and an even count takes the upper of the two middle values.
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"frame work (ticks + frame + paint): median {t[t.Length / 2]:F3} ms, p99 {t[(int)(t.Length * 0.99)]:F3} ms over {t.Length} frames"));
    }

    /// <summary>
    /// The handlers must be hooked before base.Initialize, because that call runs LoadContent and
    /// so starts the client. Focus changes can arrive earlier than that, which is why those
    /// handlers test _started.
    /// </summary>
    protected override void Initialize()
    {
        StartupTrace.Mark("device");
        Window.KeyDown += (_, e) => { lock (_inputGate) _keyEvents.Enqueue((true, e.Key)); };
        Window.KeyUp += (_, e) => { lock (_inputGate) _keyEvents.Enqueue((false, e.Key)); };
        Window.TextInput += (_, e) => { lock (_inputGate) _textEvents.Enqueue(e.Character); };
        // Null when SDL cannot be reached; PumpMouse then falls back to comparing polled states.
        _mouseEvents = SdlMouseEvents.TryInstall();
        Window.ClientSizeChanged += (_, _) => _resized = true;
        Activated += (_, _) => { if (_started) Main.Instance.OnApplicationFocus(true); };
        Deactivated += (_, _) => { if (_started) Main.Instance.OnApplicationFocus(false); };
        Exiting += (_, _) =>
        {
            LogFrameWork();
            Main.Instance.OnApplicationQuit();
        };
        base.Initialize();
    }

    /// <summary>
    /// The order matters: services, callbacks and screen size are in place before Main.Start, and
    /// the size is synced before the renderer is created because the software renderer takes its
    /// dimensions from EngineHost.
    /// </summary>
    protected override void LoadContent()
    {
        StartupTrace.Mark("content");
        _batch = new SpriteBatch(GraphicsDevice);
        Host.Audio = DesktopAudio.Create();
        Host.Links = new DesktopLinks();
        TField.clipboard = DesktopClipboard.Read;
        EngineHost.setWindowSize = (w, h) =>
        {
            // the start asks for the size the window already has: applying it would rebuild the back buffer for nothing
            var pp = GraphicsDevice.PresentationParameters;
            // Both the real back buffer and the preferred size must match. If just one does, the
            // change is still applied, so the two cannot stay apart.
            if (w == pp.BackBufferWidth && h == pp.BackBufferHeight && w == _gdm.PreferredBackBufferWidth && h == _gdm.PreferredBackBufferHeight)
            {
                SyncScreenSize();
                return;
            }
            _gdm.PreferredBackBufferWidth = w;
            _gdm.PreferredBackBufferHeight = h;
            _gdm.ApplyChanges();
            SyncScreenSize();
        };
        EngineHost.quit = RequestExit;
        SyncScreenSize();
        _renderer = CreateRenderer();
        Host.Renderer = _renderer;
        StartupTrace.Mark("renderer");
        Composition.Wire();
        Main.Instance.Start();
        _visibility = new WindowVisibility(Window.Handle);
        _started = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / Math.Max(1, EngineHost.targetFrameRate));
        // Restarts the time base after loading; otherwise the first update would count the loading
        // time as elapsed game time.
        _lastReal = _real.Elapsed.TotalMilliseconds;
        StartupTrace.Mark("started");
        Log.Info("window " + EngineHost.screenWidth + "x" + EngineHost.screenHeight
            + " renderer " + (_soft != null ? "software" : "gpu") + " fps " + EngineHost.targetFrameRate);
    }

    /// <summary>
    /// Software is used when the options ask for it or when no GPU renderer can be made. A non-null
    /// _soft is what later selects the software path in Draw and SyncScreenSize.
    /// </summary>
    private IRenderer CreateRenderer()
    {
        var gpu = _opt.Renderer == "software" ? null : GpuRenderer.TryCreate(GraphicsDevice);
        if (gpu != null) return gpu;
        _soft = new SoftwareRenderer(EngineHost.screenWidth, EngineHost.screenHeight);
        return _soft;
    }

    /// <summary>
    /// Copies the actual back buffer size, not the requested one, to the client and keeps the
    /// software frame equal to it. Runs in each update, so a resize reaches the client before that
    /// update's input and logic.
    /// </summary>
    private void SyncScreenSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        EngineHost.screenWidth = pp.BackBufferWidth;
        EngineHost.screenHeight = pp.BackBufferHeight;
        if (_soft != null && (_soft.Width != pp.BackBufferWidth || _soft.Height != pp.BackBufferHeight))
            _soft.Resize(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    private WindowVisibility? _visibility;
    private bool _wasVisible = true;

    protected override void Update(GameTime gameTime)
    {
        if (_exitRequested || EngineHost.quitRequested)
        {
            Exit();
            return;
        }
        if (_resized)
        {
            // Cleared before the size is applied, so a size event raised meanwhile is kept for the
            // next update. Such an echo then finds equal sizes and does nothing; zero bounds are
            // skipped because a back buffer needs a positive size.
            _resized = false;
            var b = Window.ClientBounds;
            if (b.Width > 0 && b.Height > 0 && (b.Width != _gdm.PreferredBackBufferWidth || b.Height != _gdm.PreferredBackBufferHeight))
            {
                _gdm.PreferredBackBufferWidth = b.Width;
                _gdm.PreferredBackBufferHeight = b.Height;
                _gdm.ApplyChanges();
            }
        }
        DesktopAudio.Update();
        // The lower bound of 1 avoids a division by zero: a rate of 0 gives one update a second.
        // The rate is reread here because it can change while running.
        var fpsTarget = TimeSpan.FromSeconds(1.0 / Math.Max(1, RenderSwitch.FrameRate(EngineHost.targetFrameRate)));
        if (TargetElapsedTime != fpsTarget) TargetElapsedTime = fpsTarget;
        SyncScreenSize();
        // a window is not mapped yet before its first frame: only a window that was seen can be hidden
        bool visible = StartupMs < 0 || (_visibility?.Visible ?? true);
        if (visible != _wasVisible)
        {
            _wasVisible = visible;
            Main.Instance.OnVisibilityChanged(visible);
        }
        if (_scriptStart < 0) _scriptStart = Host.Clock.MonotonicMillis;
        // Script input runs before the window's queued keys and mouse, and all of it before the
        // logic steps, so input acts in the same update.
        _script?.RunInput(Host.Clock.MonotonicMillis - _scriptStart, this);
        PumpKeys();
        PumpMouse();
        long workStart = Stopwatch.GetTimestamp();
        if (StartupMs < 0) StartupTrace.Mark("ticks");
        double now = _real.Elapsed.TotalMilliseconds;
        int steps = _loop.Advance(now - _lastReal, EngineHost.timeScale);
        _lastReal = now;
        // The shell waits ten fixed steps for a valid screen size; a window has its size from the start, so those
        // idle steps run at once instead of holding the first frame back by a sixth of a second.
        if (Main.Instance.count < 10 && EngineHost.screenWidth > 0) steps = Math.Max(steps, 11 - Main.Instance.count);
        // With count 0 at least 11 steps run, with count 9 at least 2, and from 10 on the loop's
        // own number stands. Each step is guarded by itself, so one failure does not cancel the
        // rest.
        for (int i = 0; i < steps; i++) Guard("fixed step", Main.Instance.FixedUpdate);
        Guard("frame", Main.Instance.Update);
        _updateWork = Stopwatch.GetElapsedTime(workStart).TotalMilliseconds;
        // the rendering switch may leave this frame undrawn: the window keeps showing the last one
        if (_started && !RenderSwitch.PaintDue(now)) SuppressDraw();
        base.Update(gameTime);
    }

    /// <summary>
    /// Delivers keys first and text once no key is waiting. With A and B pressed before one pump,
    /// the client gets key A, key B, then "a" and "b". It returns when both queues are empty.
    /// </summary>
    private void PumpKeys()
    {
        while (true)
        {
            (bool down, Keys key) k;
            char? c = null;
            lock (_inputGate)
            {
                if (_keyEvents.Count == 0)
                {
                    if (_textEvents.Count == 0) return;
                    c = _textEvents.Dequeue();
                    k = default;
                }
                else
                {
                    k = _keyEvents.Dequeue();
                }
            }
            if (c is char ch)
            {
                Main.Instance.OnTextInput(ch);
                continue;
            }
            var dk = KeyMapping.ToDesktopKey(k.key);
            // A key without a mapping is dropped, but its text stays queued and is still
            // delivered.
            if (dk == DesktopKey.None) continue;
            if (k.down) Main.Instance.OnKeyDown(dk);
            else Main.Instance.OnKeyUp(dk);
            // text typed by this key arrives after it
            lock (_inputGate)
            {
                while (_textEvents.Count > 0 && _keyEvents.Count == 0) Main.Instance.OnTextInput(_textEvents.Dequeue());
            }
        }
    }

    private void PumpMouse()
    {
        // Polled even when the event watch is installed, because the watch carries no wheel
        // movement.
        var m = Mouse.GetState(Window);
        if (_mouseEvents != null)
        {
            // every press and release the window reported, even two within one frame
            _mouseBatch.Clear();
            _mouseEvents.Drain(_mouseBatch);
            foreach (var e in _mouseBatch)
            {
                switch (e.Kind)
                {
                    case SdlMouseEvents.Kind.Down:
                        _mouseHeld = true;
                        Main.Instance.OnMouseDown(e.X, e.Y);
                        break;
                    case SdlMouseEvents.Kind.Up:
                        if (!_mouseHeld) break;
                        _mouseHeld = false;
                        Main.Instance.OnMouseUp(e.X, e.Y);
                        break;
                    default:
                        if (_mouseHeld) Main.Instance.OnMouseDrag(e.X, e.Y);
                        else Main.Instance.OnMouseMove(e.X, e.Y);
                        break;
                }
            }
            // The wheel value is a running total, so the difference is this frame's movement; one
            // notch is 120, so a change of 240 scrolls by 2.
            int w = m.ScrollWheelValue - _lastMouse.ScrollWheelValue;
            if (w != 0) Main.Instance.OnScroll(w / 120f);
            _lastMouse = m;
            return;
        }
        bool wasDown = _lastMouse.LeftButton == ButtonState.Pressed;
        bool isDown = m.LeftButton == ButtonState.Pressed;
        bool moved = m.X != _lastMouse.X || m.Y != _lastMouse.Y;
        // At most one of these calls is made per poll. A press that comes with a movement is
        // reported as a press at the new position, without a drag.
        if (isDown && !wasDown) Main.Instance.OnMouseDown(m.X, m.Y);
        else if (isDown && moved) Main.Instance.OnMouseDrag(m.X, m.Y);
        else if (!isDown && wasDown) Main.Instance.OnMouseUp(m.X, m.Y);
        else if (!isDown && moved) Main.Instance.OnMouseMove(m.X, m.Y);
        int wheel = m.ScrollWheelValue - _lastMouse.ScrollWheelValue;
        if (wheel != 0) Main.Instance.OnScroll(wheel / 120f);
        _lastMouse = m;
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_renderer == null) return;
        long drawStart = Stopwatch.GetTimestamp();
        if (StartupMs < 0) StartupTrace.Mark("paint");
        if (_soft != null)
        {
            _soft.BeginFrame(0);
            // Reset first, because a repaint that throws never assigns it: the frame then counts
            // as unpainted, while EndFrame still runs since Guard swallows the exception.
            _painted = false;
            Guard("paint", () => _painted = Main.Instance.OnRepaint());
            _soft.EndFrame();
            BlitSoftware();
        }
        else
        {
            _renderer.BeginFrame(0);
            _painted = false;
            Guard("paint", () => _painted = Main.Instance.OnRepaint());
            if (StartupMs < 0) StartupTrace.Mark("drawn");
            _renderer.EndFrame();
            if (StartupMs < 0) StartupTrace.Mark("flushed");
        }
        _framesDrawn++;
        // Logic and paint are added: 2 ms of update and 5 ms of draw are stored as 7. The script
        // and screenshot work below is left out.
        if (_painted) _frameWork.Add(_updateWork + Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds);
        if (StartupMs < 0 && _painted)
        {
            // Setting this to a non-negative value ends the start-up marks, and from then on
            // Update trusts the window's visibility flags.
            StartupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Log.Info("first painted frame after " + StartupMs.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms");
            Log.Debug("start-up (ms since the process started): " + StartupTrace.Line(StartupMs));
            Main.startupMark = null;
        }
        // Runs after EndFrame, so a screenshot taken by the script shows the frame just drawn.
        if (_script != null && _scriptStart >= 0) _script.RunAfterPaint(Host.Clock.MonotonicMillis - _scriptStart, this);
        // A limit of 0 means no limit. The screenshot is guarded so that a failed save still leads
        // to the exit.
        if (_opt.Frames > 0 && _framesDrawn >= _opt.Frames)
        {
            if (_opt.Screenshot != null) Guard("screenshot", () => Screenshot(_opt.Screenshot));
            RequestExit();
        }
        base.Draw(gameTime);
    }

    private void BlitSoftware()
    {
        var s = _soft!;
        // The upload needs a texture of exactly the frame's size, so it is made anew after a
        // resize and reused otherwise.
        if (_softTexture == null || _softTexture.Width != s.Width || _softTexture.Height != s.Height)
        {
            _softTexture?.Dispose();
            _softTexture = new Texture2D(GraphicsDevice, s.Width, s.Height, false, SurfaceFormat.Color);
        }
        _softTexture.SetData(s.Capture());
        GraphicsDevice.Clear(XnaColor.Black);
        _batch!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp);
        _batch.Draw(_softTexture, Vector2.Zero, XnaColor.White);
        _batch.End();
    }

    /// <summary>Saves the frame just drawn as a PNG (opaque: the window has no alpha).</summary>
    public void Screenshot(string path)
    {
        byte[] rgba;
        int w, h;
        if (_renderer is MonoGameRenderer gpu)
        {
            rgba = gpu.Capture();
            (w, h) = (gpu.Width, gpu.Height);
        }
        else
        {
            rgba = _soft!.Capture();
            (w, h) = (_soft.Width, _soft.Height);
        }
        // Four bytes per pixel with alpha last: indexes 3, 7, 11 and so on are set.
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        // The full path is taken first so that a bare file name resolves to the current directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        SoftwareRenderer.WritePng(path, w, h, rgba);
        Log.Info("screenshot " + path);
    }

    // ---- script input: logical pixels to window pixels ----
    private static int Z => Math.Max(1, mGraphics.zoomLevel);
    void IScriptTarget.KeyDown(DesktopKey key) => Main.Instance.OnKeyDown(key);
    void IScriptTarget.KeyUp(DesktopKey key) => Main.Instance.OnKeyUp(key);
    void IScriptTarget.Text(char c) => Main.Instance.OnTextInput(c);
    /// <summary>
    /// With zoom 2, a logical point (50, 30) reaches the client as (100, 60), the same units
    /// PumpMouse passes. Script input skips the queues and goes straight to the client.
    /// </summary>
    void IScriptTarget.PointerDown(int x, int y) => Main.Instance.OnMouseDown(x * Z, y * Z);
    void IScriptTarget.PointerDrag(int x, int y) => Main.Instance.OnMouseDrag(x * Z, y * Z);
    void IScriptTarget.PointerUp(int x, int y) => Main.Instance.OnMouseUp(x * Z, y * Z);
    void IScriptTarget.Screenshot(string path) => Screenshot(path);
    void IScriptTarget.Quit() => RequestExit();

    /// <summary>
    /// These are released before base.Dispose, which tears down the graphics device the texture and
    /// batch were made on.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _softTexture?.Dispose();
            _batch?.Dispose();
            _mouseEvents?.Dispose();
            (_renderer as IDisposable)?.Dispose();
        }
        base.Dispose(disposing);
    }
}
