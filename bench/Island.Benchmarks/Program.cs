using BenchmarkDotNet.Running;

namespace Island.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Island.Benchmarks -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
