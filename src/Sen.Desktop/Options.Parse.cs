/*
 * Turns the command line into an Options object, driven by one table that the help text is also
 * built from. Parse walks the arguments from left to right, finds the row of each and lets the
 * row's delegate write into the new object; the first error, or a request for help or the version,
 * ends the walk. Numbers are checked here for syntax only: the ranges, the log level and the
 * server address are checked later in Program.Run.
 */
using System.Globalization;

namespace Sen.Desktop;

public sealed partial class Options
{
    /// <summary>The options with a value, their meaning, and how each is stored.</summary>
    private static readonly (string name, string meaning, Action<Options, string>? set, Action<Options>? flag)[] Table =
    [
        ("--data-dir", "Folder of the record store and logs (default $XDG_DATA_HOME/sen)", (o, v) => o.DataDir = v, null),
        ("--server", "Connect to host:port instead of the selected server", (o, v) => o.Server = v, null),
        ("--zoom", "Force the zoom level (1..4); 0 picks it from the window size", (o, v) => o.Zoom = Int(v, "--zoom"), null),
        ("--headless", "Run without a window (software renderer, manual clock)", null, o => o.Headless = true),
        ("--frames", "Run N frames, then exit", (o, v) => o.Frames = Int(v, "--frames"), null),
        ("--screenshot", "Save the last frame as a PNG", (o, v) => o.Screenshot = v, null),
        ("--log-level", "trace, debug, info, warn, error or off", (o, v) => o.LogLevel = v, null),
        ("--script", "Run an input script (see README)", (o, v) => o.Script = v, null),
        ("--record", "Record the session's traffic to a file", (o, v) => o.Record = v, null),
        ("--replay", "Replay a recorded session instead of connecting", (o, v) => o.Replay = v, null),
        ("--replay-fast", "Replay as fast as the client takes it", null, o => o.ReplayFast = true),
        ("--renderer", "gpu or software (desktop drawing path)", (o, v) => o.Renderer = v, null),
    ];

    /// <summary>
    /// The FormatException is caught in Parse, which returns its message as the error. A leading
    /// sign is accepted, so "-1" gets through to the range checks in Program.Run, while "1.5" and a
    /// number too large for an int are refused here.
    /// </summary>
    private static int Int(string v, string name) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : throw new FormatException(name + " takes a whole number, not '" + v + "'");

    /// <summary>What <c>--help</c> prints.</summary>
    public static string Usage()
    {
        var lines = new List<string> { "Sen: a 2D side-view online role-playing game client with a built-in local server", "", "Usage: sen [options]", "", "Options:" };
        // A row with a set delegate takes a value, and that alone decides whether <value> is
        // shown.
        foreach (var (name, meaning, set, _) in Table) lines.Add("  " + (name + (set != null ? " <value>" : "")).PadRight(24) + meaning);
        // Parse handles these two before it looks in the table, so they have no row and are listed
        // by hand.
        lines.Add("  " + "-h, --help".PadRight(24) + "Show this help");
        lines.Add("  " + "--version".PadRight(24) + "Show the version");
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// Reads the command line ("--name value" or "--name=value"). Null with <paramref name="error"/> set when it
    /// cannot be read; null with no error when it asked for help or the version (<paramref name="shown"/> says what).
    /// </summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error, out string? shown)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new Options();
        error = shown = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Seen only when the walk gets this far: an earlier bad option is reported instead,
            // and in "--script --help" the word is taken as the script's name.
            if (a is "-h" or "--help" or "-?")
            {
                shown = Usage();
                return null;
            }
            if (a == "--version")
            {
                shown = typeof(Options).Assembly.GetName().Version?.ToString() ?? "";
                return null;
            }
            string name = a;
            string? value = null;
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first '=', so a value may contain more of them; "--zoom=2" has eq 6
            // and gives "--zoom" and "2". With eq at 2 there would be no name, so "--=x" stays
            // whole and is unknown. "--server=" gives an empty value, which still counts as given.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = a[..eq];
                value = a[(eq + 1)..];
            }
            int k = Array.FindIndex(Table, t => t.name == name);
            if (k < 0)
            {
                error = "unknown option " + a + " (see --help)";
                return null;
            }
            // Each row fills exactly one of set and flag, which is what makes set! below valid; a
            // new row must do the same.
            var (_, _, set, flag) = Table[k];
            if (flag != null)
            {
                if (value != null)
                {
                    error = name + " takes no value";
                    return null;
                }
                flag(o);
                continue;
            }
            if (value == null)
            {
                if (i + 1 >= args.Count)
                {
                    error = name + " needs a value";
                    return null;
                }
                // Takes the next argument whatever it looks like and steps over it, so the loop
                // does not read it as an option.
                value = args[++i];
            }
            try
            {
                // A repeated option simply overwrites the earlier value.
                set!(o, value);
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        return o;
    }
}
