namespace Ostrel;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Ostrel: the game window is not built yet. Try: dotnet run --project tools/Ostrel.Tools -- duel --seed 7");
        return 0;
    }
}
