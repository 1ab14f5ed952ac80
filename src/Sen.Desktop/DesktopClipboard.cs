/*
 * Read calls Bind, which on first use looks up two SDL functions and keeps them as delegates in
 * static fields, so later reads skip the search. Read then copies the native UTF-8 text into a
 * managed string and releases the native buffer.
 */
using System.Runtime.InteropServices;
using Sen.Client.Platform;

namespace Sen.Desktop;

/// <summary>
/// Reads the system clipboard through the SDL library the window already uses (MonoGame has no clipboard API).
/// Any failure reads as an empty clipboard.
/// </summary>
internal static class DesktopClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetTextFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeFn(IntPtr p);

    private static GetTextFn? _getText;
    private static FreeFn? _free;
    private static bool _tried;

    private static readonly string[] Names = ["libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "SDL2.dll"];

    private static bool Bind()
    {
        if (_tried) return _getText != null;
        // Set before the search so that a failure is remembered too: later calls return false at
        // once and the debug line is logged once.
        _tried = true;
        foreach (var name in Names)
        {
            if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "SDL_GetClipboardText", out var get)) continue;
            // Both exports must come from one library before either field is set, so a non-null
            // _getText means _free is set as well, which Read relies on.
            if (!NativeLibrary.TryGetExport(lib, "SDL_free", out var free)) continue;
            _getText = Marshal.GetDelegateForFunctionPointer<GetTextFn>(get);
            _free = Marshal.GetDelegateForFunctionPointer<FreeFn>(free);
            return true;
        }
        Log.Debug("clipboard: SDL not found, paste is off");
        return false;
    }

    /// <summary>The clipboard's text, or null.</summary>
    public static string? Read()
    {
        if (!Bind()) return null;
        var p = _getText!();
        if (p == IntPtr.Zero) return null;
        try
        {
            return Marshal.PtrToStringUTF8(p);
        }
        finally
        {
            // Runs after the copy, even if the conversion throws, since SDL allocated the text and
            // SDL_free must release it.
            _free!(p);
        }
    }
}
