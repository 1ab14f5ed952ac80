/*
 * Runs one content-writing job chosen by the first command-line argument, then reports the count
 * and full target path on standard error.
 */
namespace Sen.Content;

public static class Program
{
    public static int Main(string[] args)
    {
        // With no arguments this switches on an empty string, which matches no job and reaches the
        // usage text instead of indexing an empty array.
        switch (args.Length > 0 ? args[0] : "")
        {
            case "generate":
            {
                // The fallback is relative to the working directory, so start it from the folder
                // that holds src.
                var dir = args.Length >= 2 ? args[1] : Path.Combine("src", "Sen.Client", "res");
                var n = Generator.Write(dir);
                Console.Error.WriteLine($"Sen.Content: wrote {n} resources under {Path.GetFullPath(dir)}");
                return 0;
            }
            case "docs":
            {
                var dir = args.Length >= 2 ? args[1] : Path.Combine("docs", "art");
                var n = Generator.WriteDocs(dir);
                Console.Error.WriteLine($"Sen.Content: wrote {n} contact sheets under {Path.GetFullPath(dir)}");
                return 0;
            }
            case "fonts":
            {
                var dir = args.Length >= 2 ? args[1] : Path.Combine("src", "Sen.Client", "res");
                var n = Fonts.FontStrips.Write(Path.Combine(dir, "fonts"), dir);
                Console.Error.WriteLine($"Sen.Content: wrote {n} font files under {Path.GetFullPath(dir)}");
                return 0;
            }
            default:
                Console.Error.WriteLine("usage: Sen.Content generate <res-dir> | docs <dir> | fonts [<res-dir>]");
                // Nonzero lets a calling script tell an unknown command from a finished job, which
                // returns 0.
                return 2;
        }
    }
}
