using BenchmarkDotNet.Running;

namespace Ostrel.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Ostrel.Benchmarks -- --filter '*'
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "duel-probe")
        {
            var b = new DuelSceneBenchmarks();
            b.Setup();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < 600; i++) b.DuelFrameFullBoard();
            System.Console.WriteLine("per frame ms " + sw.Elapsed.TotalMilliseconds / 600);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
