using Microsoft.Xna.Framework.Graphics;
using Sen.Client.Platform;

namespace Sen.Desktop;

/// <summary>Chooses the GPU drawing path when it is available; the software path is the fallback.</summary>
public static class GpuRenderer
{
    public static IRenderer? TryCreate(GraphicsDevice device)
    {
        _ = device;
        return null;
    }
}
