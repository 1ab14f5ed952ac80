using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Sen.Client.Headless;
using Sen.Client.Platform;
using XColor = Microsoft.Xna.Framework.Color;

namespace Sen.Desktop;

/// <summary>
/// The desktop renderer: SpriteBatch quads with point sampling and premultiplied alpha into an off-screen
/// target the size of the back buffer, copied to the window at the end of the frame (so a screenshot reads
/// exactly what was shown). Usage per frame: <see cref="BeginFrame"/>, the facade's draws, <see cref="EndFrame"/>.
/// Textures may be created on any thread: the pixels are kept and uploaded on first use on the frame thread.
/// </summary>
public sealed class MonoGameRenderer : IRenderer, IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly Texture2D _white;
    private readonly RasterizerState _scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly Lock _releaseGate = new();
    private readonly List<Texture2D> _release = [];
    private RenderTarget2D? _target;
    private Rectangle _clip;
    private bool _inFrame;

    public MonoGameRenderer(GraphicsDevice device)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        _white.SetData([XColor.White]);
        EnsureTarget();
    }

    /// <summary>Size of the surface: the back buffer's, read at the start of each frame.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The off-screen frame (valid after the first frame).</summary>
    public RenderTarget2D? Target => _target;

    /// <summary>Sprite draws since the frame began.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Batch restarts (clip changes) since the frame began.</summary>
    public int Restarts { get; private set; }

    /// <summary>Changes of source texture between consecutive draws since the frame began.</summary>
    public int TextureSwitches { get; private set; }

    private Texture2D? _last;
    private int _lastWhiteX = -1;

    private void Note(Texture2D t, int whiteX)
    {
        _lastWhiteX = ReferenceEquals(t, _white) ? -1 : whiteX;
        if (!ReferenceEquals(t, _last)) { TextureSwitches++; _last = t; }
    }

    // Fills, lines and one-texel textures are drawn with a white texel. Every uploaded texture carries one in a
    // spare column (see GpuTexture), so a fill between two sprites of the same sheet borrows that sheet's texel
    // and the batch goes on instead of switching to the shared white texture and back.
    private (Texture2D Tex, Rectangle Src) WhiteTexel()
    {
        if (_last != null && _lastWhiteX >= 0) return (_last, new Rectangle(_lastWhiteX, 0, 1, 1));
        return (_white, new Rectangle(0, 0, 1, 1));
    }

    private void DrawFill(Rectangle dst, XColor color)
    {
        var (tex, src) = WhiteTexel();
        Note(tex, _lastWhiteX);
        _batch.Draw(tex, dst, src, color);
    }

    private void EnsureTarget()
    {
        var pp = _device.PresentationParameters;
        int w = Math.Max(1, pp.BackBufferWidth), h = Math.Max(1, pp.BackBufferHeight);
        if (_target != null && _target.Width == w && _target.Height == h) return;
        _target?.Dispose();
        _target = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        Width = w;
        Height = h;
    }

    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "texture must be at least 1x1");
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel data shorter than the texture", nameof(rgba));
        var t = new GpuTexture(this, width, height);
        SoftwareRenderer.Premultiply(rgba, t.Pixels);
        return t;
    }

    public void UpdateTexture(ITexture texture, ReadOnlySpan<byte> rgba)
    {
        var t = Own(texture);
        if (rgba.Length < t.Width * t.Height * 4) throw new ArgumentException("pixel data shorter than the texture", nameof(rgba));
        lock (t.Gate)
        {
            SoftwareRenderer.Premultiply(rgba, t.Pixels);
            t.MarkDirty();
        }
    }

    public byte[] ReadTexture(ITexture texture, RectI region)
    {
        var t = Own(texture);
        if (region.X < 0 || region.Y < 0 || region.W < 0 || region.H < 0 || region.Right > t.Width || region.Bottom > t.Height)
            throw new ArgumentOutOfRangeException(nameof(region), "region outside the texture");
        var o = new byte[region.W * region.H * 4];
        lock (t.Gate)
        {
            for (int j = 0; j < region.H; j++)
                for (int i = 0; i < region.W; i++)
                {
                    uint p = t.Pixels[(region.Y + j) * t.Width + region.X + i];
                    int a = (int)(p >> 24), k = (j * region.W + i) * 4;
                    if (a == 0) continue;
                    o[k] = Unmul((int)(p & 0xFF), a);
                    o[k + 1] = Unmul((int)((p >> 8) & 0xFF), a);
                    o[k + 2] = Unmul((int)((p >> 16) & 0xFF), a);
                    o[k + 3] = (byte)a;
                }
        }
        return o;
    }

    private static byte Unmul(int c, int a) => a == 255 ? (byte)c : (byte)Math.Min(255, (c * 255 + a / 2) / a);

    public void BeginFrame(int clearRgb)
    {
        if (_inFrame) EndFrame();
        EnsureTarget();
        _device.SetRenderTarget(_target);
        _device.Clear(new XColor((clearRgb >> 16) & 0xFF, (clearRgb >> 8) & 0xFF, clearRgb & 0xFF, 255));
        _clip = new Rectangle(0, 0, Width, Height);
        _device.ScissorRectangle = _clip;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, _scissor);
        _inFrame = true;
        DrawCalls = 0;
        Restarts = 0;
        TextureSwitches = 0;
        _last = null;
        _lastWhiteX = -1;
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        _batch.End();
        _inFrame = false;
        BlitTarget();
        lock (_releaseGate)
        {
            foreach (var t in _release) t.Dispose();
            _release.Clear();
        }
    }

    public void SetClip(RectI? clip)
    {
        var full = new RectI(0, 0, Width, Height);
        var c = clip is { } r ? r.Intersect(full) : full;
        var rect = new Rectangle(c.X, c.Y, Math.Max(0, c.W), Math.Max(0, c.H));
        if (rect == _clip) return;
        _clip = rect;
        if (!_inFrame) return;
        _batch.End();
        Restarts++;
        _device.ScissorRectangle = rect;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, _scissor);
    }

    private bool Clipped => _clip.Width <= 0 || _clip.Height <= 0;

    public void DrawTexture(ITexture texture, RectI src, RectI dst, int transform, uint argb = 0xFFFFFFFF)
    {
        var t = Own(texture);
        if (!_inFrame || Clipped || dst.IsEmpty || src.W <= 0 || src.H <= 0) return;
        if ((uint)transform > 7) transform = 0;
        var fp = RenderTransforms.Footprint(dst, transform);
        if (fp.Intersect(new RectI(_clip.X, _clip.Y, _clip.Width, _clip.Height)).IsEmpty) return;
        if (t.Width == 1 && t.Height == 1)
        {
            // One-texel textures are the facade's colour fills: drawn with the shared white texel so runs of
            // fills stay in one batch.
            DrawCalls++;
            DrawFill(new Rectangle(fp.X, fp.Y, fp.W, fp.H), TexelColor(t.Pixels[0], argb));
            return;
        }
        bool inside = src.X >= 0 && src.Y >= 0 && src.Right <= t.Width && src.Bottom <= t.Height;
        var tex = inside ? t.Upload(_device) : t.UploadPlain(_device);
        var (effects, rotation) = transform switch
        {
            RenderTransforms.MirrorRot180 => (SpriteEffects.FlipVertically, 0f),
            RenderTransforms.Mirror => (SpriteEffects.FlipHorizontally, 0f),
            RenderTransforms.Rot180 => (SpriteEffects.FlipHorizontally | SpriteEffects.FlipVertically, 0f),
            RenderTransforms.MirrorRot270 => (SpriteEffects.FlipHorizontally, MathF.PI * 1.5f),
            RenderTransforms.Rot90 => (SpriteEffects.None, MathF.PI * 0.5f),
            RenderTransforms.Rot270 => (SpriteEffects.None, MathF.PI * 1.5f),
            RenderTransforms.MirrorRot90 => (SpriteEffects.FlipHorizontally, MathF.PI * 0.5f),
            _ => (SpriteEffects.None, 0f),
        };
        DrawCalls++;
        Note(tex, inside ? t.WhiteX : -1);
        var color = Premul(argb);
        if (rotation == 0f)
        {
            _batch.Draw(tex, new Rectangle(dst.X, dst.Y, dst.W, dst.H), new Rectangle(src.X, src.Y, src.W, src.H), color, 0f, Vector2.Zero, effects, 0f);
            return;
        }
        // Turned about the centre of the footprint, which is what the unrotated box becomes.
        var centre = new Vector2(fp.X + fp.W / 2f, fp.Y + fp.H / 2f);
        var origin = new Vector2(src.W / 2f, src.H / 2f);
        var scale = new Vector2(dst.W / (float)src.W, dst.H / (float)src.H);
        _batch.Draw(tex, centre, new Rectangle(src.X, src.Y, src.W, src.H), color, rotation, origin, scale, effects, 0f);
    }

    public void FillRect(RectI dst, uint argb)
    {
        if (!_inFrame || Clipped || dst.IsEmpty) return;
        DrawCalls++;
        DrawFill(new Rectangle(dst.X, dst.Y, dst.W, dst.H), Premul(argb));
    }

    public void DrawLine(float x1, float y1, float x2, float y2, uint argb)
    {
        if (!_inFrame || Clipped) return;
        float dx = x2 - x1, dy = y2 - y1;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        if (len <= 0) return;
        DrawCalls++;
        var (tex, src) = WhiteTexel();
        Note(tex, _lastWhiteX);
        // Origin half a texel down: the strip is centred on the line.
        _batch.Draw(tex, new Vector2(x1, y1), src, Premul(argb), MathF.Atan2(dy, dx), new Vector2(0f, 0.5f), new Vector2(len, 1f), SpriteEffects.None, 0f);
    }

    // The finished frame onto the window's back buffer.
    private void BlitTarget()
    {
        _device.SetRenderTarget(null);
        _device.ScissorRectangle = new Rectangle(0, 0, Width, Height);
        _batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_target!, Vector2.Zero, XColor.White);
        _batch.End();
    }

    /// <summary>
    /// The last finished frame, read from the off-screen target. Mesa can answer a texture read before the
    /// rendering into it has finished, so the frame is first copied to the back buffer and one pixel of that
    /// is read: the copy has to wait for the frame, the pixel read for the copy. Call it between frames
    /// (before or after the frame was presented), not between BeginFrame and EndFrame.
    /// </summary>
    public byte[] Capture()
    {
        if (_target == null || _inFrame) return new byte[Width * Height * 4];
        BlitTarget();
        var one = new byte[4];
        _device.GetBackBufferData(new Rectangle(0, 0, 1, 1), one, 0, 4);
        var data = new byte[_target.Width * _target.Height * 4];
        _target.GetData(data);
        return data;
    }

    // A premultiplied texel times a straight 0xAARRGGBB tint, as the blend unit would compute it.
    private static XColor TexelColor(uint texel, uint argb)
    {
        uint t = SoftwareRenderer.PremulColor(argb);
        static byte M(uint a, uint b) => (byte)((a * b + 127) / 255);
        return new XColor(M(texel & 0xFF, t & 0xFF), M((texel >> 8) & 0xFF, (t >> 8) & 0xFF), M((texel >> 16) & 0xFF, (t >> 16) & 0xFF), M(texel >> 24, t >> 24));
    }

    private static XColor Premul(uint argb)
    {
        uint p = SoftwareRenderer.PremulColor(argb);
        return new XColor((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));
    }

    // Textures of an earlier renderer on the same device (a re-created renderer) draw as well.
    private static GpuTexture Own(ITexture texture) =>
        texture as GpuTexture ?? throw new ArgumentException("texture was not made by a desktop renderer", nameof(texture));

    private void Release(Texture2D tex)
    {
        lock (_releaseGate) _release.Add(tex);
    }

    public void Dispose()
    {
        if (_inFrame) EndFrame();
        _batch.Dispose();
        _white.Dispose();
        _scissor.Dispose();
        _target?.Dispose();
        lock (_releaseGate)
        {
            foreach (var t in _release) t.Dispose();
            _release.Clear();
        }
    }

    private sealed class GpuTexture(MonoGameRenderer owner, int width, int height) : ITexture
    {
        public readonly Lock Gate = new();
        public MonoGameRenderer Owner { get; } = owner;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public uint[] Pixels { get; } = new uint[width * height];
        public bool Dirty = true;
        private bool _plainDirty = true;
        private Texture2D? _gpu;
        private Texture2D? _plain;
        private bool _disposed;

        // The GPU copy is two texels wider than the image: a repeat of the last column (what the edge clamp gave
        // at the right border) and then a white column for fills drawn in the same batch. Sources that reach past
        // the image use the plain copy, which clamps exactly like the image alone.
        private const int MaxPadded = 4094;
        public int WhiteX => Width <= MaxPadded ? Width + 1 : -1;

        public Texture2D Upload(GraphicsDevice device)
        {
            if (Width > MaxPadded) return UploadPlain(device);
            lock (Gate)
            {
                int w = Width + 2;
                _gpu ??= new Texture2D(device, w, Height, false, SurfaceFormat.Color);
                if (Dirty)
                {
                    var padded = System.Buffers.ArrayPool<uint>.Shared.Rent(w * Height);
                    for (int y = 0; y < Height; y++)
                    {
                        int s = y * Width, d = y * w;
                        Array.Copy(Pixels, s, padded, d, Width);
                        padded[d + Width] = Pixels[s + Width - 1];
                        padded[d + Width + 1] = 0xFFFFFFFF;
                    }
                    _gpu.SetData(padded, 0, w * Height);
                    System.Buffers.ArrayPool<uint>.Shared.Return(padded);
                    Dirty = false;
                }
                return _gpu;
            }
        }

        public Texture2D UploadPlain(GraphicsDevice device)
        {
            lock (Gate)
            {
                _plain ??= new Texture2D(device, Width, Height, false, SurfaceFormat.Color);
                if (_plainDirty)
                {
                    _plain.SetData(Pixels);
                    _plainDirty = false;
                }
                return _plain;
            }
        }

        public void MarkDirty()
        {
            Dirty = true;
            _plainDirty = true;
        }

        public void Dispose()
        {
            lock (Gate)
            {
                if (_disposed) return;
                _disposed = true;
                // The frame in flight may still draw it: the renderer lets it go when the frame ends.
                if (_gpu != null) Owner.Release(_gpu);
                if (_plain != null) Owner.Release(_plain);
                _gpu = null;
                _plain = null;
            }
        }
    }
}
