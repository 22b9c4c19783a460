namespace Brinemaw.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render") return RenderReport.Run(args[1..]);
        if (args.Length > 0 && args[0] == "content") return ContentReport.Run(args[1..]);
        Console.Error.WriteLine("Brinemaw.Bench: not built yet");
        return 1;
    }
}
