namespace Brinemaw.LoadGen;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Brinemaw.LoadGen: not built yet");
        return 1;
    }
}
