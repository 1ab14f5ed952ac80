namespace Sen.Content;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "generate")
        {
            var dir = args.Length >= 2 ? args[1] : Path.Combine("src", "Sen.Client", "res");
            var n = Generator.Write(dir);
            Console.Error.WriteLine($"Sen.Content: wrote {n} files under {Path.GetFullPath(dir)}");
            return 0;
        }
        if (args.Length >= 1 && args[0] == "fonts")
        {
            var dir = args.Length >= 2 ? args[1] : Path.Combine("src", "Sen.Client", "res");
            var n = Fonts.FontStrips.Write(Path.Combine(dir, "fonts"), dir);
            Console.Error.WriteLine($"Sen.Content: wrote {n} font files under {Path.GetFullPath(dir)}");
            return 0;
        }
        Console.Error.WriteLine("usage: Sen.Content generate <out-dir> | fonts [<res-dir>]");
        return 2;
    }
}
