/*
 * Picks what the benchmark program runs from its first argument. A known command name starts its
 * own measuring routine, which gets the remaining arguments, and Main then returns. Anything else,
 * including no arguments, goes to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Sen.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // The length test comes first so that an empty command line does not index args. Names
        // must match exactly, including case, and args[1..] removes the name, so options start at
        // index 0.
        if (args.Length > 0 && args[0] == "server-bots")
        {
            ServerBots.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "zone")
        {
            ZoneFigures.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "server-hostile")
        {
            HostileServer.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "store")
        {
            StoreFigures.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "world")
        {
            WorldFigures.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "combat")
        {
            CombatFigures.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "world-desktop")
        {
            WorldDesktopFigures.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "pictures")
        {
            PictureFigures.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "travel")
        {
            TravelFigures.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "panel")
        {
            PanelFigures.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "render-modes")
        {
            RenderModesFigures.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "farm-modes")
        {
            FarmFigures.RunModes(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "farm-run")
        {
            FarmFigures.RunUnattended(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "shell")
        {
            ShellFigures.Run(args[1..]);
            return;
        }
        // Gets the full argument list, since nothing was taken as a command; BenchmarkDotNet's own
        // options such as --filter work here. A mistyped command also ends up here.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
