using BenchmarkDotNet.Running;

namespace Velmora.Benchmarks;

/// <summary>dotnet run -c Release --project tests/benchmarks/Velmora.Benchmarks -- --filter '*Name*'</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
