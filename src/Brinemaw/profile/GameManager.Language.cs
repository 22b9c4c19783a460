namespace Brinemaw.Profile;

public sealed partial class GameManager
{
    /// <summary>The four text languages; the value is what "Config.ini" stores.</summary>
    public enum Language
    {
        Chinese = 0,
        English = 1,
        Japanese = 2,
        TChinese = 3,
    }

    private static readonly Brinemaw.Engine.WorldLocal<Language?> _launchLanguage = new();

    /// <summary>
    /// The language asked for on the command line (--lang N): it replaces the settings file's choice for
    /// this run without being written to the file.
    /// </summary>
    public static Language? LaunchLanguage { get => _launchLanguage.Value; set => _launchLanguage.Value = value; }

    public string LanguageDirectory => DataPath + LanguageCreate.Directory;

    /// <summary>Loads the current language's table, rewriting all four files when one is missing, unreadable, incomplete or of another version.</summary>
    public void LoadLanguage()
    {
        mLanguageDict = new Dictionary<string, string>();
        string path = LanguageDirectory + LanguageCreate.FileName(language);
        if (!PlayerDataSave.IsDirectoryExists(LanguageDirectory))
        {
            PlayerDataSave.CreateDirectory(LanguageDirectory);
            LanguageCreate.CreateLang(DataPath);
        }
        if (!PlayerDataSave.IsFileExists(path)) LanguageCreate.CreateLang(DataPath);

        mLanguageDict = ReadTable(path);
        // A table of this version that lacks a key of this build (written before the key was added) is rebuilt too.
        if (!LanguageCreate.CheckVersion(GetTextUI(LanguageCreate.version[0]))
            || LanguageCreate.Table(language).Any(e => !mLanguageDict.ContainsKey(e.Key)))
        {
            LanguageCreate.CreateLang(DataPath);
            mLanguageDict = ReadTable(path);
        }
    }

    private Dictionary<string, string> ReadTable(string path)
    {
        try
        {
            return PlayerDataSave.GetData<Dictionary<string, string>>(path);
        }
        catch (SaveFileCorruptException e)
        {
            // The tables are compiled in, so nothing of the player's is lost; the broken file is still kept for support.
            string kept = PlayerDataSave.MoveAside(path, DateTime.Now);
            ProfileLog.Warning($"The text table {path} cannot be read ({e.Reason}); it was kept as {kept} and the tables were rewritten.");
            LanguageCreate.CreateLang(DataPath);
            return PlayerDataSave.GetData<Dictionary<string, string>>(path);
        }
    }

    /// <summary>
    /// The language chooser's choice: a new language is loaded and written to the settings file, and the
    /// caller then reloads the title scene so every text element fills itself again. Returns false (and does
    /// nothing) when the language is already active.
    /// </summary>
    public bool SelectLang(Language id)
    {
        if (id == language) return false;
        language = id;
        LoadLanguage();
        SaveSetting((int)id);
        return true;
    }

    /// <summary>The text of a key in the current language, or null (no text) for an empty or unknown key.</summary>
    public string? GetTextUI(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        return mLanguageDict.TryGetValue(key, out string? text) ? text : null;
    }
}
