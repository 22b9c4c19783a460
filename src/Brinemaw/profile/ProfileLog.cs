using Brinemaw.Engine;

namespace Brinemaw.Profile;

/// <summary>The profile code's route to the engine log (the current world's, else the console).</summary>
internal static class ProfileLog
{
    public static void Info(string text) => Debug.Log(text);
    public static void Warning(string text) => Debug.LogWarning(text);
    public static void Error(string text) => Debug.LogError(text);
}
