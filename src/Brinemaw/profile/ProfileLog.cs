using System.Globalization;
using Brinemaw.Engine;

namespace Brinemaw.Profile;

/// <summary>The profile code's route to the engine log (the current world's, else the console).</summary>
internal static class ProfileLog
{
    public static void Info(string text) => Debug.Log(text);
    public static void Warning(string text) => Debug.LogWarning(text);
    public static void Error(string text) => Debug.LogError(text);

    /// <summary>How much of a text read from a file the log quotes.</summary>
    public const int QuotedPrefix = 80;

    /// <summary>
    /// File content as the log quotes it: whole when short, else its first characters and its length, so
    /// that one huge bad line cannot fill the log. <paramref name="length"/> is the full length when
    /// <paramref name="text"/> holds only the start of it.
    /// </summary>
    public static string Quote(string text, long? length = null)
    {
        long full = length ?? text.Length;
        if (full <= QuotedPrefix) return "\"" + text + "\"";
        int cut = Math.Min(QuotedPrefix, text.Length);
        if (cut > 0 && char.IsHighSurrogate(text[cut - 1])) cut--; // never split a surrogate pair
        return string.Create(CultureInfo.InvariantCulture, $"\"{text[..cut]}…\" ({full} characters)");
    }
}
