namespace Brinemaw.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render") return RenderReport.Run(args[1..]);
        if (args.Length > 0 && args[0] == "fishroom") return FishRoomReport.Run(args[1..]);
        if (args.Length > 0 && args[0] == "content") return ContentReport.Run(args[1..]);
        Console.Error.WriteLine("Brinemaw.Bench: give a benchmark: render (window frames), fishroom (a room of sixteen fish) or content (painting and building the art)");
        return 1;
    }
}
