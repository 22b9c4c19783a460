/*
 * Picks one benchmark by the first command-line word and hands it the remaining arguments. Each
 * report parses its own options and returns the process exit code, which Main passes on unchanged;
 * Main itself answers 2 for a missing or unknown name. The word bdn goes to BenchmarkDotNet
 * instead, which finds the benchmark classes in this assembly by reflection.
 */
using BenchmarkDotNet.Running;

namespace Brinemaw.Bench;

public static class Program
{
    private const string Usage =
        "usage: Brinemaw.Bench engine [--frames N] [--scene settled|drifting|stirred]   the engine frame-loop report\n" +
        "       Brinemaw.Bench render [options]   the window frame-time report (needs a display)\n" +
        "       Brinemaw.Bench fishroom [--frames N] [--window [--png FILE]]   a room of sixteen fish: headless per fixed step, or the window\n" +
        "       Brinemaw.Bench airoom [--frames N] [--window [--png FILE]]   a full Arena room of computer fish on its master client\n" +
        "       Brinemaw.Bench content   painting and building the art\n" +
        "       Brinemaw.Bench services [--rate N] [--seconds S] [--players P] [--postgres CONNSTR]   score reports against the game service\n" +
        "       Brinemaw.Bench bdn [BenchmarkDotNet arguments]   the same scenes under BenchmarkDotNet";

    /// <summary>Run with <c>dotnet run -c Release --project tools/Brinemaw.Bench -- engine</c>.</summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            // Both cases print the usage, but a bare call counts as a mistake and gives 2, while
            // asking for help gives 0.
            return args.Length == 0 ? 2 : 0;
        }
        switch (args[0])
        {
            case "render":
                return RenderReport.Run(args[1..]);
            case "fishroom":
                return FishRoomReport.Run(args[1..]);
            case "airoom":
                return AIRoomReport.Run(args[1..]);
            case "content":
                return ContentReport.Run(args[1..]);
            case "services":
                return ServicesReport.Run(args[1..]);
            case "engine":
                return EngineReport.Run(args[1..]);
            case "bdn":
                // The slice drops the word bdn, so BenchmarkDotNet sees only its own arguments,
                // such as a filter.
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args[1..]);
                return 0;
            default:
                Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
