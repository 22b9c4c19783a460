/*
 * Turns the compiled text table of a language into a dictionary closed by a version entry, and
 * writes it to that language's own file below the data directory. Create does this for one
 * language, and CreateLang runs it for four in turn. GameManager also uses the dictionary
 * directly, in memory, when its texts cannot be loaded. CheckVersion tells whether a version text
 * is the one this build writes.
 */
namespace Brinemaw.Profile;

/// <summary>Writes the compiled text tables as the enciphered language files under "Language/".</summary>
public static class LanguageCreate
{
    /// <summary>
    /// The trailing slash matters, since Create joins data path, folder and file name as plain
    /// strings.
    /// </summary>
    public const string Directory = "Language/";

    private const string VersionNotice = "Brinemaw text table, built for game version ";

    /// <summary>["Version", notice + the build's version string]: the last entry of every table.</summary>
    public static readonly string[] version = ["Version", VersionNotice + BuildSettings.Version];

    public static string FileName(GameManager.Language language) => language switch
    {
        GameManager.Language.Chinese => "Chinese.lang",
        GameManager.Language.English => "English.lang",
        GameManager.Language.Japanese => "Japanese.lang",
        GameManager.Language.TChinese => "TChinese.lang",
        _ => throw new ArgumentOutOfRangeException(nameof(language), language, null),
    };

    internal static IReadOnlyList<(string Key, string Text)> Table(GameManager.Language language) => language switch
    {
        GameManager.Language.Chinese => LanguageTables.Chinese,
        GameManager.Language.English => LanguageTables.English,
        GameManager.Language.Japanese => LanguageTables.Japanese,
        GameManager.Language.TChinese => LanguageTables.TChinese,
        _ => throw new ArgumentOutOfRangeException(nameof(language), language, null),
    };

    /// <summary>The table in key order followed by the version entry, as it is stored.</summary>
    public static Dictionary<string, string> Dict(GameManager.Language language)
    {
        var dict = new Dictionary<string, string>();
        foreach (var (key, text) in Table(language)) dict[key] = text;
        // Set after the loop, so a table key with the same name would be overwritten by this
        // build's notice; inside the loop the indexer likewise lets a repeated key's later text
        // win instead of throwing.
        dict[version[0]] = version[1];
        return dict;
    }

    /// <summary>
    /// The match is exact, so null or the text of a build with another version string gives false.
    /// </summary>
    public static bool CheckVersion(string? text) => text == version[1];

    public static void CreateChinese(string dataPath) => Create(dataPath, GameManager.Language.Chinese);
    public static void CreateEnglish(string dataPath) => Create(dataPath, GameManager.Language.English);
    public static void CreateJapanese(string dataPath) => Create(dataPath, GameManager.Language.Japanese);
    public static void CreateTchinese(string dataPath) => Create(dataPath, GameManager.Language.TChinese);

    /// <summary>Rewrites all four language files: English, simplified Chinese, Japanese, traditional Chinese.</summary>
    public static void CreateLang(string dataPath)
    {
        // An exception from one call stops the rest: if the Japanese write throws, English and
        // Chinese are already rewritten and traditional Chinese is not reached.
        CreateEnglish(dataPath);
        CreateChinese(dataPath);
        CreateJapanese(dataPath);
        CreateTchinese(dataPath);
    }

    private static void Create(string dataPath, GameManager.Language language)
    {
        string path = dataPath + Directory + FileName(language);
        ProfileLog.Info($"Writing the {language} text table to {path}");
        PlayerDataSave.CreateDirectory(dataPath + Directory);
        PlayerDataSave.SetData(path, Dict(language));
    }
}
