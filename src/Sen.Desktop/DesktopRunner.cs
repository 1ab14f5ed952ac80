using System.Runtime.InteropServices;
using Sen.Client.Headless;
using Sen.Client.Platform;

namespace Sen.Desktop;

/// <summary>Runs the window: one Game per process, SIGTERM turned into a clean exit.</summary>
public static class DesktopRunner
{
    public static int Run(Options o, InputScript? script)
    {
        using var game = new SenGame(o, script);
        StartupTrace.Mark("window");
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true; // leave through the game loop so the sessions close and the log is flushed
            game.RequestExit();
        });
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx =>
        {
            ctx.Cancel = true;
            game.RequestExit();
        });
        try
        {
            game.Run();
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            Log.Error("Sen: no window could be opened (is a display available? try --headless)", e);
            return 3;
        }
        return game.ExitCode;
    }
}
