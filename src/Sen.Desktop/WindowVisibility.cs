using System.Runtime.InteropServices;
using Sen.Client.Platform;

namespace Sen.Desktop;

/// <summary>
/// Whether the window can be seen. MonoGame raises no event for minimising, so the window's own SDL flags are read
/// once a frame; where SDL cannot be reached the window counts as always visible.
/// </summary>
internal sealed class WindowVisibility
{
    private const uint SdlWindowHidden = 0x8, SdlWindowMinimized = 0x40;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetWindowFlags(IntPtr window);

    private readonly GetWindowFlags? _flags;
    private readonly IntPtr _window;

    public WindowVisibility(IntPtr sdlWindow)
    {
        _window = sdlWindow;
        if (sdlWindow == IntPtr.Zero) return;
        foreach (var name in new[] { "libSDL2-2.0.so.0", Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0"), "SDL2.dll", "libSDL2.dylib" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "SDL_GetWindowFlags", out var fn))
            {
                _flags = Marshal.GetDelegateForFunctionPointer<GetWindowFlags>(fn);
                return;
            }
        }
        Log.Debug("window flags unavailable: minimising does not stop game time");
    }

    /// <summary>False while the window is hidden or minimised.</summary>
    public bool Visible => _flags == null || (_flags(_window) & (SdlWindowHidden | SdlWindowMinimized)) == 0;
}
