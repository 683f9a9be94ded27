using BenchmarkDotNet.Running;

namespace Ostrel.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Ostrel.Benchmarks -- --filter '*'
    public static void Main(string[] args) =>
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
