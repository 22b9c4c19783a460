using Brinemaw.Profile;

namespace Brinemaw.Match;

/// <summary>Texts of the match in the player's language, falling back to English where no table is loaded.</summary>
internal static class MatchTexts
{
    private static readonly Dictionary<string, string> English = LanguageTables.English.ToDictionary(e => e.Key, e => e.Text);

    public static string Get(string key) =>
        GameManager.instance?.GetTextUI(key) ?? (English.TryGetValue(key, out var text) ? text : key);
}
