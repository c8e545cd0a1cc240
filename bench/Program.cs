using BenchmarkDotNet.Running;

namespace Bench;

// Every suite of the repo lives in this one project; pick them with --filter, for example
//   dotnet run -c Release --project bench -- --filter '*Event*'
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--empty-probe") { Actors.ActorFrameProbe.EmptyFrames(); return; }
        if (args.Length > 0 && args[0] == "--actor-probe") { Actors.ActorFrameProbe.Run(args.Length > 1 && args[1] == "profile"); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
