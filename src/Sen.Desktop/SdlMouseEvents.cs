using System.Reflection;
using System.Runtime.InteropServices;
using Sen.Client.Platform;

namespace Sen.Desktop;

/// <summary>
/// The window's mouse buttons as events. The window library only offers a polled mouse state, which misses a
/// press and release that fall between two polls (a quick click, and every click of xdotool); an SDL event watch
/// sees each of them as it is queued, on the thread that pumps the window's events.
/// </summary>
internal sealed class SdlMouseEvents : IDisposable
{
    public enum Kind { Down, Up, Move }

    public readonly record struct Event(Kind Kind, int X, int Y);

    private const uint SDL_MOUSEMOTION = 0x400, SDL_MOUSEBUTTONDOWN = 0x401, SDL_MOUSEBUTTONUP = 0x402;
    private const byte SDL_BUTTON_LEFT = 1;
    private const string Lib = "SDL2";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userdata);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(EventFilter filter, IntPtr userdata);

    private static bool _resolverSet;
    private readonly EventFilter _filter;
    private readonly Queue<Event> _events = new();
    private readonly Lock _gate = new();

    private SdlMouseEvents() => _filter = OnEvent;

    /// <summary>The watch, or null when the SDL library cannot be reached (the polled state is used then).</summary>
    public static SdlMouseEvents? TryInstall()
    {
        try
        {
            SetResolver();
            var w = new SdlMouseEvents();
            SDL_AddEventWatch(w._filter, IntPtr.Zero);
            return w;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info("mouse events: no SDL event watch (" + e.GetType().Name + "), the mouse is polled");
            return null;
        }
    }

    // The window library loads SDL from its own runtime folder under a platform name; the same library is used here.
    private static void SetResolver()
    {
        if (_resolverSet) return;
        _resolverSet = true;
        NativeLibrary.SetDllImportResolver(typeof(SdlMouseEvents).Assembly, (name, asm, path) =>
        {
            if (name != Lib) return IntPtr.Zero;
            string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
                : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
                : ["libSDL2-2.0.so.0", "libSDL2.so"];
            string rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx" : RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
            foreach (var n in names)
            {
                if (NativeLibrary.TryLoad(n, asm, path, out var h)) return h;
                var local = Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", n);
                if (NativeLibrary.TryLoad(local, out h)) return h;
            }
            return IntPtr.Zero;
        });
    }

    private int OnEvent(IntPtr userdata, IntPtr e)
    {
        try
        {
            uint type = (uint)Marshal.ReadInt32(e, 0);
            switch (type)
            {
                case SDL_MOUSEBUTTONDOWN or SDL_MOUSEBUTTONUP:
                    // SDL_MouseButtonEvent: type, timestamp, windowID, which (u32 each), button, state, clicks, pad, x, y (s32)
                    if (Marshal.ReadByte(e, 16) != SDL_BUTTON_LEFT) break;
                    lock (_gate) _events.Enqueue(new Event(type == SDL_MOUSEBUTTONDOWN ? Kind.Down : Kind.Up, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24)));
                    break;
                case SDL_MOUSEMOTION:
                    // SDL_MouseMotionEvent: type, timestamp, windowID, which, state (u32 each), x, y (s32)
                    lock (_gate) _events.Enqueue(new Event(Kind.Move, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24)));
                    break;
            }
        }
        catch (Exception ex) when (ex is AccessViolationException or ArgumentException)
        {
            // a malformed event is dropped; the window goes on
        }
        return 1;
    }

    /// <summary>The events queued since the last call, in order.</summary>
    public int Drain(List<Event> into)
    {
        lock (_gate)
        {
            int n = _events.Count;
            while (_events.Count > 0) into.Add(_events.Dequeue());
            return n;
        }
    }

    public void Dispose()
    {
        try
        {
            SDL_DelEventWatch(_filter, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}
