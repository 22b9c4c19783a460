/*
 * Covers the interface texts from the compiled tables to the screen. The first tests check
 * LanguageCreate alone: keys, order, placeholders and version. The others start a GameManager,
 * which writes the tables to the Language folder, loads the one chosen in Config.ini and serves it
 * through GetTextUI, from where LocalizationUI fills text elements. The last two classes check a
 * language change during the run and one given at launch. Config.ini and any planted table must be
 * written before the manager starts.
 */
using Brinemaw.Engine;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Profile;

public class LanguageTests
{
    /// <summary>
    /// The counts leave out Version, which only the stored form has. Chinese has five keys more
    /// than the others, so adding a common key means raising all four numbers.
    /// </summary>
    public static TheoryData<GameManager.Language, int> Languages => new()
    {
        { GameManager.Language.Chinese, 229 },
        { GameManager.Language.English, 224 },
        { GameManager.Language.Japanese, 224 },
        { GameManager.Language.TChinese, 224 },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_compiled_table_holds_every_key_in_order_with_a_text(GameManager.Language language, int count)
    {
        var table = LanguageCreate.Table(language);
        Assert.Equal(count, table.Count);
        Assert.Equal(LanguageKeys.For(language), table.Select(e => e.Key));
        Assert.All(table, e => Assert.False(string.IsNullOrWhiteSpace(e.Text), e.Key));
        var stored = LanguageCreate.Dict(language);
        // Relies on the dictionary listing entries in the order they were added, with Version
        // added after all the texts.
        Assert.Equal("Version", stored.Keys.Last());
        Assert.Equal(count + 1, stored.Count);
    }

    [Theory]
    [InlineData(GameManager.Language.Chinese)]
    [InlineData(GameManager.Language.Japanese)]
    [InlineData(GameManager.Language.TChinese)]
    public void Translated_tables_keep_the_placeholders_and_leave_no_english_behind(GameManager.Language language)
    {
        var english = LanguageCreate.Table(GameManager.Language.English).ToDictionary(e => e.Key, e => e.Text);
        // Short Latin terms that Japanese players read as their own words.
        string[] borrowed = ["BGM", "HP"];
        foreach (var (key, text) in LanguageCreate.Table(language))
        {
            // Needs one kana (U+3040 to U+30FF) or one common Chinese character (U+4E00 to
            // U+9FFF), so mixed text like a name inside a sentence passes. A borrowed term passes
            // only when it is the whole text.
            Assert.True(text.Any(c => c is >= '\u3040' and <= '\u30ff' or >= '\u4e00' and <= '\u9fff') || borrowed.Contains(text), $"{key}: \"{text}\"");
            // Chinese has keys without an English counterpart, and those have no source to compare
            // with.
            if (!english.TryGetValue(key, out string? source)) continue;
            Assert.NotEqual(source, text);
            // A lost or extra {n} either drops the room name or makes the formatting throw.
            Assert.Equal(Placeholders(source), Placeholders(text));
        }
    }

    /// <summary>
    /// Reduces a text to its set of placeholders, since a translation may reorder or repeat them:
    /// "{1} {0} {0}" and "{0} {1}" both give {0}, {1}.
    /// </summary>
    private static string[] Placeholders(string text) =>
        System.Text.RegularExpressions.Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Distinct().Order().ToArray();

    [Fact]
    public void Version_text_names_the_build_version_and_only_it_passes_the_check()
    {
        Assert.EndsWith(BuildSettings.Version, LanguageCreate.version[1]);
        Assert.True(LanguageCreate.CheckVersion(LanguageCreate.version[1]));
        // One extra character must fail, so the check can't be a prefix or contains match.
        Assert.False(LanguageCreate.CheckVersion(LanguageCreate.version[1] + "x"));
        Assert.False(LanguageCreate.CheckVersion(null));
    }

    /// <summary>
    /// Writes the settings before the manager starts, as it reads them while starting. The file
    /// holds just this one line, so the manager also has to cope with the other settings being
    /// absent.
    /// </summary>
    private static GameManager StartIn(ProfileWorld w, GameManager.Language language)
    {
        PlayerDataSave.CreateFile(w.Path("Config.ini"), $"Language={(int)language}\n");
        return w.StartManager();
    }

    [Theory]
    [InlineData(GameManager.Language.Japanese, false)]
    [InlineData(GameManager.Language.English, false)]
    [InlineData(GameManager.Language.Chinese, true)]
    public void Chinese_only_keys_exist_only_in_chinese(GameManager.Language language, bool found)
    {
        using var w = new ProfileWorld();
        var gm = StartIn(w, language);
        Assert.Equal(language, gm.language);
        // The pattern is false for null as well as for an empty text.
        Assert.Equal(found, gm.GetTextUI("StartQueryMsg_Ok") is { Length: > 0 });
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("No_Such_Key")]
    public void Empty_or_unknown_keys_give_no_text(string? key)
    {
        using var w = new ProfileWorld();
        var gm = w.StartManager();
        // The manager answers null here; turning that into an empty string is left to the text
        // element.
        Assert.Null(gm.GetTextUI(key));
    }

    [Fact]
    public void Deleting_the_chosen_file_rewrites_all_four()
    {
        using var w = new ProfileWorld();
        StartIn(w, GameManager.Language.TChinese);
        File.Delete(w.Path("Language/TChinese.lang"));
        // Marks a file that is neither missing nor the chosen language. If the next start restored
        // only the deleted file, the marker would survive.
        PlayerDataSave.SetData(w.Path("Language/English.lang"), new Dictionary<string, string> { ["Version"] = "marker" });

        using var again = new ProfileWorld(w.Dir);
        var gm = StartIn(again, GameManager.Language.TChinese);

        Assert.Equal(LanguageCreate.version[1], PlayerDataSave.GetData<Dictionary<string, string>>(w.Path("Language/English.lang"))["Version"]);
        Assert.Equal(LanguageCreate.Table(GameManager.Language.TChinese)[0].Text, gm.GetTextUI("ESC_Menu_B1"));
    }

    [Fact]
    public void A_table_of_another_version_is_rewritten_and_reloaded()
    {
        using var w = new ProfileWorld();
        // English is the default language, so this is the table the start loads. Its Version entry
        // differs from the build's, which is what causes the rewrite; the old text must not stay
        // in memory either.
        PlayerDataSave.SetData(w.Path("Language/English.lang"), new Dictionary<string, string> { ["ESC_Menu_B1"] = "Old text", ["Version"] = "older build 0.1.6" });
        var gm = w.StartManager();
        Assert.Equal("Continue", gm.GetTextUI("ESC_Menu_B1"));
        Assert.Equal(LanguageCreate.version[1], gm.GetTextUI("Version"));
    }

    private sealed class FakeText : Component, ILocalizableText
    {
        /// <summary>
        /// Starts with a visible value, so an empty result proves that the element was written to
        /// and not merely skipped.
        /// </summary>
        public string text { get; set; } = "unset";
        public object? font { get; set; }
    }

    [Theory]
    [InlineData(GameManager.Language.Chinese, "cn-font")]
    [InlineData(GameManager.Language.TChinese, "cn-font")]
    [InlineData(GameManager.Language.English, "en-font")]
    [InlineData(GameManager.Language.Japanese, "jp-font")]
    public void Text_elements_fill_with_their_key_and_the_language_font(GameManager.Language language, string font)
    {
        using var w = new ProfileWorld();
        PlayerDataSave.CreateFile(w.Path("Config.ini"), $"Language={(int)language}\n");
        // The fonts are assigned in the setUp callback, before the manager's first frame. Chinese
        // and TChinese both use the ChieseFont choice, hence the same expected font.
        w.StartManager(setUp: gm => gm.fonts = ["cn-font", "en-font", "jp-font", "other"]);
        var go = w.World.CreateObject("label");
        var text = go.AddComponent<FakeText>();
        var ui = go.AddComponent<LocalizationUI>();
        // The key and fonts are set after the component is added, so the text can only be filled
        // in the frame run below.
        ui.UIkey = "ESC_Menu_B1";
        ui.ChieseFont = LocalizationUI.Font.msyhbd;
        ui.EnglishFont = LocalizationUI.Font.CooperBlackStd;
        ui.JapaneseFont = LocalizationUI.Font.negotiate;
        w.World.RunFrame(1f / 60f);
        // ESC_Menu_B1 is the first key of each table, so entry 0 holds its text.
        Assert.Equal(LanguageCreate.Table(language)[0].Text, text.text);
        Assert.Equal(font, text.font);
    }

    [Fact]
    public void An_unknown_key_shows_as_an_empty_element()
    {
        using var w = new ProfileWorld();
        w.StartManager();
        var go = w.World.CreateObject("label");
        var text = go.AddComponent<FakeText>();
        go.AddComponent<LocalizationUI>().UIkey = "Nope";
        w.World.RunFrame(1f / 60f);
        Assert.Equal("", text.text);
    }
}

public class LanguageChoiceTests
{
    [Fact]
    public void Choosing_another_language_loads_it_and_writes_the_settings_file()
    {
        using var w = new ProfileWorld();
        var gm = w.StartManager();
        Assert.True(gm.SelectLang(GameManager.Language.Japanese));
        Assert.Equal(LanguageCreate.Table(GameManager.Language.Japanese)[0].Text, gm.GetTextUI("ESC_Menu_B1"));
        // Settings store the language by its enum number, and 2 is Japanese. Renumbering the enum
        // would change the meaning of existing files.
        Assert.Contains("Language=2", File.ReadAllLines(w.Path("Config.ini")));
    }

    [Fact]
    public void Choosing_the_active_language_changes_nothing()
    {
        using var w = new ProfileWorld();
        var gm = w.StartManager();
        var table = gm.mLanguageDict;
        var written = File.GetLastWriteTimeUtc(w.Path("Config.ini"));
        // Moves the write time back a day, so that a rewrite within the same clock tick would
        // still show.
        File.SetLastWriteTimeUtc(w.Path("Config.ini"), written.AddDays(-1));
        Assert.False(gm.SelectLang(GameManager.Language.English));
        // The same instance means the table was not even loaded again.
        Assert.Same(table, gm.mLanguageDict);
        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(w.Path("Config.ini")));
    }
}

public class LaunchLanguageTests
{
    [Fact]
    public void The_command_line_language_wins_for_the_run_and_is_not_written()
    {
        using var w = new ProfileWorld();
        // Must be set before StartManager, where the language is picked.
        GameManager.LaunchLanguage = GameManager.Language.TChinese;
        var gm = w.StartManager();
        Assert.Equal(GameManager.Language.TChinese, gm.language);
        Assert.Equal(LanguageCreate.Table(GameManager.Language.TChinese)[0].Text, gm.GetTextUI("ESC_Menu_B1"));
        // The file keeps 1, the default English, while the run itself uses TChinese.
        Assert.Contains("Language=1", File.ReadAllLines(w.Path("Config.ini")));
    }
}
