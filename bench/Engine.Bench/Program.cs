using BenchmarkDotNet.Running;

namespace Headcount.Engine.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Engine.Bench -- --filter '*' --job short
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
