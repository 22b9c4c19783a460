namespace Brinemaw.RoomServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Brinemaw.RoomServer: not built yet");
        return 1;
    }
}
