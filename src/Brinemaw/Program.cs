namespace Brinemaw;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Brinemaw: not built yet");
        return 1;
    }
}
