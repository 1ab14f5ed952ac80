using Microsoft.Xna.Framework.Graphics;
using Sen.Client.Platform;

namespace Sen.Desktop;

/// <summary>Chooses the GPU drawing path when it can be created; the software path is the fallback.</summary>
public static class GpuRenderer
{
    public static IRenderer? TryCreate(GraphicsDevice device)
    {
        try
        {
            return new MonoGameRenderer(device);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or NoSuitableGraphicsDeviceException)
        {
            Log.Warn("GPU drawing unavailable, drawing in software: " + e.Message);
            return null;
        }
    }
}
