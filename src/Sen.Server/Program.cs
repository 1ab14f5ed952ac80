namespace Sen.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Sen.Server: being built.");
        return 0;
    }
}
