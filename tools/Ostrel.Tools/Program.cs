namespace Ostrel.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Ostrel.Tools <command> [options]");
        return 2;
    }
}
