namespace Brinemaw.Profile;

/// <summary>The profile code's route to the engine log.</summary>
internal static class ProfileLog
{
    public static void Info(string text) => Console.WriteLine(text);
    public static void Warning(string text) => Console.WriteLine("WARN " + text);
    public static void Error(string text) => Console.Error.WriteLine(text);
}
