namespace Sen.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Sen: the desktop host is being built.");
        return 0;
    }
}
