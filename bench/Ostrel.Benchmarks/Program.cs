using BenchmarkDotNet.Running;

namespace Ostrel.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Ostrel.Benchmarks -- --filter '*'
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "duel-probe")
        {
            System.Console.WriteLine("heap before " + GC.GetTotalMemory(true) / 1048576);
            var b = new DuelSceneBenchmarks();
            b.Setup();
            System.Console.WriteLine("heap after setup " + GC.GetTotalMemory(true) / 1048576);
            if (args.Length > 1) System.Threading.Thread.Sleep(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < 600; i++) b.DuelFrameFullBoard();
            System.Console.WriteLine("per frame ms " + sw.Elapsed.TotalMilliseconds / 600);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
