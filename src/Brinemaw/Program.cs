namespace Brinemaw;

public static class Program
{
    public static int Main(string[] args)
    {
        if (Brinemaw.Profile.ProfileCommands.TryRun(args, Console.Out, Console.Error, out int dumpExit)) return dumpExit;
        Console.Error.WriteLine("Brinemaw: not built yet");
        return 1;
    }
}
