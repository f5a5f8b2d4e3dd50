/*
 * Maps the first command-line word to one benchmark, passes it the remaining arguments, and
 * returns its result as the process's exit code.
 */
namespace NearMiss.Bench;

public static class Program
{
    private const string Usage = "usage: dotnet run -c Release --project bench -- core|physics|render|race|launch|firstload|micro|replay|replay-fuzz|ads-chaos|ad-session|economy [options]";

    public static int Main(string[] args)
    {
        // Must come before the switch, since args[0] throws on an empty array. A missing name and
        // an unknown one both end with the usage text and code 2; a name alone is fine, as
        // args[1..] is then empty.
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        switch (args[0])
        {
            case "core": return CoreBench.Run(args[1..]);
            case "physics": return PhysicsBench.Run(args[1..]);
            case "render": return RenderBench.Run(args[1..]);
            case "race": return RaceBench.Run(args[1..]);
            case "launch": return LaunchBench.Run(args[1..]);
            case "firstload": return FirstLoadBench.Run(args[1..]);
            case "replay": return ReplayBench.Run(args[1..]);
            case "ghost": return GhostBench.Run(args[1..]);
            case "replay-fuzz": return ReplayFuzzBench.Run(args[1..]);
            // Goes to Child rather than Run, so this word selects a second entry point of the same
            // benchmark.
            case ReplayFuzzBench.ChildCommand: return ReplayFuzzBench.Child(args[1..]);
            case "micro": return MicroBench.Run(args[1..]);
            case "ads-chaos": return AdsChaosBench.Run(args[1..]);
            case "ad-session": return AdSessionBench.Run(args[1..]);
            case "economy": return EconomyBench.Run(args[1..]);
            default: Console.Error.WriteLine(Usage); return 2;
        }
    }
}
