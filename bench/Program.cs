using BenchmarkDotNet.Running;

namespace Bench;

// Every suite of the repo lives in this one project; pick them with --filter, for example
//   dotnet run -c Release --project bench -- --filter '*Event*'
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
