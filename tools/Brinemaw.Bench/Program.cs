namespace Brinemaw.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Brinemaw.Bench: not built yet");
        return 1;
    }
}
