using BenchmarkDotNet.Running;

namespace Zorb.Benchmarks;

// dotnet run -c Release --project bench/Zorb.Benchmarks -- --filter '*'
public static class BenchmarkMain
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(BenchmarkMain).Assembly).Run(args);
}
