/*
 * Puts the profile code through damaged files, failing writes, impossible values and bad settings
 * lines, and checks that the player loses nothing and is told once. Most tests build a
 * ProfileWorld, prepare its files, call StartManager and then look at the manager, the files and
 * the captured log. Write failures are staged by Break, which blocks the path of a temporary file,
 * and lifted by Mend. The order matters: files must be damaged before the manager starts, and
 * faults must be in place before the save they are to stop.
 */
using Brinemaw.Engine;
using Brinemaw.Match;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Profile;

/// <summary>Damaged files, failing writes, impossible profile values and bad settings lines.</summary>
public class FileFaultTests
{
    // ---- files whose bytes are not text ----

    private static PlayerData PlayersProfile()
    {
        // These values differ from a fresh profile's level 1 and 10000 coins, so a test can tell
        // whether the player's data or a new profile was loaded.
        var p = new PlayerData { Level = 7, Money = 4242, StartGame = false, FishLock = new() };
        for (int id = 0; id < 15; id++) p.FishLock[id] = id <= 5;
        p.Emotes = EmoteArt.CuteNames.Concat(EmoteArt.AnimeNames).Select((n, i) => (n, i)).ToDictionary(e => e.n, e => e.i < 12);
        return p;
    }

    /// <summary>
    /// Three entries, so a ranking that survived is told from a recreated one, which is empty.
    /// </summary>
    private static readonly List<HistoryRanking> PlayersRanking =
        [new() { num = 0, Score = 900, date = "2026/12/1" }, new() { num = 1, Score = 500, date = "2026/12/2" }, new() { num = 2, Score = 100, date = "2026/12/3" }];

    /// <summary>Writes the player's files, then puts the bytes FF FE at offset 100 of one of them; returns the damaged bytes.</summary>
    private static byte[] WriteFilesAndDamage(ProfileWorld w, string file)
    {
        PlayerDataSave.SetData(w.Path("Save.sav"), PlayersProfile());
        PlayerDataSave.SetData(w.Path("Ranking.rk"), PlayersRanking);
        LanguageCreate.CreateLang(w.Dir);
        byte[] bytes = File.ReadAllBytes(w.Path(file));
        // FF cannot occur in UTF-8, so decoding fails at offset 100, the number the warning has to
        // name. The files must be at least 102 bytes long, or the indexing throws.
        bytes[100] = 0xFF;
        bytes[101] = 0xFE;
        File.WriteAllBytes(w.Path(file), bytes);
        return bytes;
    }

    public static TheoryData<string> StoredFiles => new() { "Save.sav", "Ranking.rk", "Language/English.lang" };

    [Theory]
    [MemberData(nameof(StoredFiles))]
    public void A_file_that_is_not_text_is_kept_aside_and_recreated_and_start_up_completes(string file)
    {
        using var w = new ProfileWorld();
        byte[] damaged = WriteFilesAndDamage(w, file);

        var gm = w.StartManager();

        // The first frame's duties ran: settings and texts.
        Assert.True(File.Exists(w.Path("Config.ini")));
        Assert.Equal("Continue", gm.GetTextUI("ESC_Menu_B1"));
        // Damage that start-up recovers from is logged as a warning, not as an error.
        Assert.Empty(w.Log.Texts(LogLevel.Error));
        Assert.True(w.Log.Contains("byte 100 is not UTF-8 text", LogLevel.Warning));

        // The language table lies in a subdirectory, and the kept copy is looked for beside the
        // damaged file, not in the data directory's root.
        string dir = Path.GetDirectoryName(w.Path(file))!;
        string kept = Assert.Single(Directory.GetFiles(dir, Path.GetFileName(file) + ".corrupt-*"));
        Assert.Equal(damaged, File.ReadAllBytes(kept));

        // The damaged file alone falls back to fresh content. With Save.sav damaged, for instance,
        // the level is 1 again but the ranking still has its three entries.
        switch (file)
        {
            case "Save.sav":
                Assert.Equal((1, 10000), (gm.Pdata.Level, gm.Pdata.Money));
                Assert.Equal(3, gm.MyRanking.Count);
                break;
            case "Ranking.rk":
                Assert.Empty(gm.MyRanking);
                Assert.Equal((7, 4242), (gm.Pdata.Level, gm.Pdata.Money));
                break;
            default:
                Assert.Equal(LanguageCreate.Dict(GameManager.Language.English), PlayerDataSave.GetData<Dictionary<string, string>>(w.Path(file)));
                Assert.Equal((7, 4242), (gm.Pdata.Level, gm.Pdata.Money));
                break;
        }

        // The next saves write the recreated file, and the kept copy still holds the player's data.
        gm.PlayerDataSaveMethod();
        gm.MyRankingSave();
        // The result is dropped: the call is here to throw if the recreated file cannot be read
        // back as its type.
        PlayerDataSave.GetData(w.Path(file), file == "Save.sav" ? typeof(PlayerData)
            : file == "Ranking.rk" ? typeof(List<HistoryRanking>) : typeof(Dictionary<string, string>));
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        if (file == "Save.sav")
        {
            byte[] mended = File.ReadAllBytes(kept);
            // Encrypting the same profile again gives the two lost characters. This needs
            // encryption that yields the same text each time and text with one byte per character,
            // so that string index and file offset agree.
            string original = PlayerDataSave.RijndaelEncrypt(PlayerDataSave.SerializeObject(PlayersProfile()), BuildSettings.SaveFileKey);
            (mended[100], mended[101]) = ((byte)original[100], (byte)original[101]);
            File.WriteAllBytes(kept, mended);
            Assert.Equal((7, 4242), (PlayerDataSave.GetData<PlayerData>(kept).Level, PlayerDataSave.GetData<PlayerData>(kept).Money));
        }
    }

    [Fact]
    public void A_byte_order_mark_before_the_text_is_not_damage()
    {
        using var w = new ProfileWorld();
        PlayerDataSave.SetData(w.Path("Save.sav"), PlayersProfile());
        // EF BB BF is the UTF-8 byte order mark, put before otherwise unchanged content.
        File.WriteAllBytes(w.Path("Save.sav"), [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(w.Path("Save.sav"))]);
        Assert.Equal(7, PlayerDataSave.GetData<PlayerData>(w.Path("Save.sav")).Level);
    }

    // ---- saves that fail ----

    private sealed class Fish : IRewardFish
    {
        /// <summary>
        /// The score is the one figure a test sets; with no boost and no kills, the reward comes
        /// from the score.
        /// </summary>
        public int Score { get; init; }
        public float KillPercentBoost => 0;
        public bool IsMeatFish => false;
        public IEnumerable<(int level, bool isAI)> Kills => [];
    }

    private sealed class Match(IRewardFish fish) : IRewardMatch
    {
        /// <summary>
        /// The test leaves this flag alone, so whatever keeps a second calculation from paying
        /// again has to come from the code under test.
        /// </summary>
        public bool hasAlreadyCalculatedResults { get; set; }
        public IRewardFish? LocalFish => fish;
    }

    /// <summary>Ways a write into the data directory fails: the fault is put in place of a temporary file, and taken away.</summary>
    public static TheoryData<string> WriteFaults
    {
        get
        {
            var faults = new TheoryData<string> { "the temporary file cannot be created" };
            // Every write to /dev/full fails with "no space left on device".
            if (OperatingSystem.IsLinux()) faults.Add("the disk is full");
            return faults;
        }
    }

    /// <summary>
    /// A directory in the temporary file's place stops a file from being created there, while a
    /// link to /dev/full lets it open and then fails the write. Calling it again is harmless: the
    /// link is made only if absent, and CreateDirectory accepts a directory that exists.
    /// </summary>
    private static void Break(string fault, string temp)
    {
        if (fault == "the disk is full") { if (!File.Exists(temp)) File.CreateSymbolicLink(temp, "/dev/full"); }
        else Directory.CreateDirectory(temp);
    }

    /// <summary>
    /// File.Delete removes the link itself, not the device it points to, and does nothing if the
    /// file is already gone.
    /// </summary>
    private static void Mend(string temp)
    {
        if (Directory.Exists(temp)) Directory.Delete(temp);
        else File.Delete(temp);
    }

    [Theory]
    [MemberData(nameof(WriteFaults))]
    public void A_match_whose_save_fails_is_credited_once_and_only_the_write_is_retried(string fault)
    {
        using var w = new ProfileWorld();
        var gm = w.StartManager();
        var line = w.World.CreateObject("Announcements");
        NotificationDriver driver;
        using (w.World.Building()) driver = line.AddComponent<NotificationDriver>();
        var told = new List<string>();
        driver.TextQueued += told.Add;
        int failed = 0, recovered = 0;
        gm.SaveFailed += _ => failed++;
        gm.SaveRecovered += () => recovered++;
        // The result of a match goes into two files, the profile and the ranking, so both have to
        // be blocked.
        string[] temps = [w.Path("Save.sav") + PlayerDataSave.TempSuffix, w.Path("Ranking.rk") + PlayerDataSave.TempSuffix];
        string savedProfile = File.ReadAllText(w.Path("Save.sav"));

        var match = new Match(new Fish { Score = 800 });
        // The faults must be in place before the first calculation, so that the very first save
        // fails.
        foreach (var t in temps) Break(fault, t);
        EndGameResults.CalculateScore(match);
        for (int i = 0; i < 4; i++)
        {
            // The match screen asks again; the manager's retries run while the fault lasts.
            EndGameResults.CalculateScore(match);
            // A failed write to the full disk removes its temporary path, the link included, so
            // the fault is set again before each retry.
            foreach (var t in temps) Break(fault, t);
            // The frame lasts a little longer than the retry interval, so a retry falls due in
            // each pass.
            w.World.RunFrame(GameManager.SaveRetrySeconds + 0.1f);
            // No empty file is left behind (the faults the test puts in place are links or directories).
            Assert.DoesNotContain(Directory.GetFiles(w.Dir), f => new FileInfo(f) is { LinkTarget: null, Length: 0 });
        }

        Assert.Equal(800, Assert.Single(gm.MyRanking).Score);
        // A score of 800 adds 40 coins to the first 10000. Were all five calculations credited,
        // the sum would be 10200.
        Assert.Equal(10040, gm.Pdata.Money);
        Assert.Equal(savedProfile, File.ReadAllText(w.Path("Save.sav"))); // the old file is whole
        // The first failure and the retries after it count as one problem: one error in the log,
        // one message to the player, one SaveFailed.
        Assert.Single(w.Log.Texts(LogLevel.Error), t => t.Contains("cannot save"));
        Assert.Equal(gm.DataPath, gm.UnsavedProgress?.Directory);
        string message = Assert.Single(told);
        Assert.Equal(gm.UnsavedProgressText, message);
        Assert.Contains(gm.DataPath, message);
        Assert.Equal((1, 0), (failed, recovered));

        foreach (var t in temps) Mend(t);
        // With the faults gone, the next retry writes both files without the match being
        // calculated again.
        w.World.RunFrame(GameManager.SaveRetrySeconds + 0.1f);

        Assert.Null(gm.UnsavedProgress);
        Assert.Null(gm.UnsavedProgressText);
        Assert.Equal(800, Assert.Single(PlayerDataSave.GetData<List<HistoryRanking>>(w.Path("Ranking.rk"))).Score);
        Assert.Equal(10040, PlayerDataSave.GetData<PlayerData>(w.Path("Save.sav")).Money);
        Assert.True(w.Log.Contains($"saved to \"{gm.DataPath}\" after", LogLevel.Info));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(w.Dir), f => f.EndsWith(PlayerDataSave.TempSuffix));
        Assert.Equal((1, 1), (failed, recovered));

        // A later failure is a new one: the player is told again.
        Break(fault, temps[0]);
        // SaveFailed was counted once before, and the recovery in between ended that problem, so
        // this failure raises it to 2.
        gm.PlayerDataSaveMethod();
        Assert.Equal(2, failed);
        Mend(temps[0]);
    }

    [Theory]
    [MemberData(nameof(WriteFaults))]
    public void A_failed_write_leaves_the_old_file_and_no_temporary_file(string fault)
    {
        using var w = new ProfileWorld();
        string path = w.Path("Save.sav"), temp = path + PlayerDataSave.TempSuffix;
        PlayerDataSave.SetData(path, PlayersProfile());
        string before = File.ReadAllText(path);
        Break(fault, temp);

        // The exception type depends on the fault, so any exception is accepted.
        Assert.ThrowsAny<Exception>(() => PlayerDataSave.SetData(path, new PlayerData { Level = 2 }));

        Assert.Equal(before, File.ReadAllText(path));
        // In the other case the directory is the fault itself and stays until Mend removes it.
        if (fault == "the disk is full") Assert.False(File.Exists(temp));
        Mend(temp);
    }

    [Theory]
    [InlineData(GameManager.Language.Chinese)]
    [InlineData(GameManager.Language.English)]
    [InlineData(GameManager.Language.Japanese)]
    [InlineData(GameManager.Language.TChinese)]
    public void The_unsaved_progress_message_names_the_data_directory_in_every_language(GameManager.Language language)
    {
        using var w = new ProfileWorld();
        var gm = w.StartManager();
        // Language and table are set together by hand, so the text does not depend on the settings
        // file or on the stored tables.
        gm.language = language;
        gm.mLanguageDict = LanguageCreate.Dict(language);
        string text = gm.SaveProblemText(new SaveProblem(gm.DataPath, gm.DataPath + "Save.sav", "no space"));
        Assert.Contains(gm.DataPath, text);
        // Turning the directory back into {0} must give the table's template exactly, which shows
        // that nothing else in the sentence changed.
        Assert.Equal(LanguageCreate.Dict(language)[GameManager.SaveFailedKey], text.Replace(gm.DataPath, "{0}"));
    }

    [Fact]
    public void Stored_tables_of_this_version_that_lack_a_key_of_this_build_are_rewritten()
    {
        using var w = new ProfileWorld();
        LanguageCreate.CreateLang(w.Dir);
        // CreateLang has just written complete tables; English is then replaced by one that lacks
        // a single key. Start-up has to notice the gap and mend both the text in memory and the
        // stored file.
        var old = LanguageCreate.Dict(GameManager.Language.English);
        old.Remove(GameManager.SaveFailedKey);
        PlayerDataSave.SetData(w.Path("Language/English.lang"), old);

        var gm = w.StartManager();

        string expected = LanguageCreate.Dict(GameManager.Language.English)[GameManager.SaveFailedKey];
        Assert.Equal(expected, gm.GetTextUI(GameManager.SaveFailedKey));
        Assert.Equal(expected, PlayerDataSave.GetData<Dictionary<string, string>>(w.Path("Language/English.lang"))[GameManager.SaveFailedKey]);
    }

    // ---- profile values the rules cannot produce ----

    public static TheoryData<string, string, int, string?> OutOfRange => new()
    {
        // stored members, member read back, its value, the correction noted (null: none)
        { "\"Level\":-5,\"currExp\":0", "Level", 1, "Level -5 → 1" },
        { "\"Level\":250,\"currExp\":0", "Level", 100, "Level 250 → 100" },
        { "\"Level\":7,\"currExp\":-40", "currExp", 0, "currExp -40 → 0" },
        { "\"Level\":7,\"currExp\":60", "currExp", 60, null },
        { "\"Level\":1,\"Money\":-300", "Money", 0, "Money -300 → 0" },
        { "\"Level\":1,\"Money\":4242", "Money", 4242, null },
        { "\"Level\":1,\"AvatarID\":-1", "AvatarID", 0, "AvatarID -1 → 0" },
        { "\"Level\":1,\"CMClick\":9", "CMClick", 5, "CMClick 9 → 5" },
        { "\"Level\":1,\"CMClick\":5", "CMClick", 5, null },
        { "\"Level\":1,\"BonusNum\":-1", "BonusNum", 0, "BonusNum -1 → 0" },
        { "\"Level\":1,\"BonusNum\":20", "BonusNum", 14, "BonusNum 20 → 14" },
        { "\"Level\":1,\"TotalEnemiesKilled\":-2", "TotalEnemiesKilled", 0, "TotalEnemiesKilled -2 → 0" },
        { "\"Level\":1,\"RecordMeatEaten\":-9", "RecordMeatEaten", 0, "RecordMeatEaten -9 → 0" },
    };

    /// <summary>
    /// An unknown name throws, so a mistyped row fails instead of comparing the wrong member.
    /// </summary>
    private static int Member(PlayerData p, string name) => name switch
    {
        "Level" => p.Level,
        "currExp" => p.currExp,
        "Money" => p.Money,
        "AvatarID" => p.AvatarID,
        "CMClick" => p.CMClick,
        "BonusNum" => p.BonusNum,
        "TotalEnemiesKilled" => p.TotalEnemiesKilled,
        "RecordMeatEaten" => p.RecordMeatEaten,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Stored_values_outside_their_ranges_are_clamped_as_they_are_read(string members, string name, int value, string? correction)
    {
        // The members are wrapped in braces to make a small JSON object; those not named keep
        // their defaults.
        var p = ProfileJson.Deserialize<PlayerData>("{" + members + "}");
        Assert.Equal(value, Member(p, name));
        // The list must hold exactly the one note, or be empty where the row gives null. Level 250
        // becomes 100 with the note "Level 250 → 100", while CMClick 5 lies on its upper limit and
        // passes without one.
        Assert.Equal(correction is null ? [] : [correction], p.CorrectedOnLoad);
    }

    [Fact]
    public void A_profile_with_impossible_values_starts_clamped_with_one_warning()
    {
        using var w = new ProfileWorld();
        var stored = PlayersProfile();
        // Two values are spoilt, to show that the corrections share one warning and that good
        // values such as the money stay.
        stored.Level = -5;
        stored.TotalGrassEaten = -1;
        PlayerDataSave.SetData(w.Path("Save.sav"), stored);

        var gm = w.StartManager();

        Assert.Equal((1, 0, 0, 4242), (gm.Pdata.Level, gm.Pdata.currExp, gm.Pdata.TotalGrassEaten, gm.Pdata.Money));
        string warning = Assert.Single(w.Log.Texts(LogLevel.Warning), t => t.Contains("Save.sav"));
        Assert.Contains("Level -5 → 1", warning);
        Assert.Contains("TotalGrassEaten -1 → 0", warning);
    }

    // ---- bad settings lines ----

    public static TheoryData<string, string> BadConfigLines => new()
    {
        // the line, the start of what the log quotes
        { "Resolution=" + new string('x', 1_000_000), "\"Resolution=xxxx" },
        { "FishID=" + new string('9', 300_000), "\"FishID=9999" },
        { "BGMVolume=" + new string(' ', 200_000) + "loud", "\"BGMVolume=    " },
        { "Language=" + string.Concat(Enumerable.Repeat("魚🐟", 50_000)), "\"Language=魚🐟魚" },
        { "SoundVolume=loud", "\"SoundVolume=loud\"" },
    };

    [Theory]
    [MemberData(nameof(BadConfigLines))]
    public void A_bad_settings_line_is_quoted_in_the_log_by_a_short_prefix(string line, string quoted)
    {
        var warnings = new List<string>();
        ConfigFile.Read([line], new ConfigValues(), warnings.Add);

        string warning = Assert.Single(warnings);
        Assert.Contains(quoted, warning);
        Assert.True(warning.Length < 250, $"{warning.Length} characters logged");
        // A line longer than the quoted prefix must have its full length stated: the fish row is 9
        // + 50,000 × 3 = 150,009 characters, as 🐟 takes two. A shorter line is quoted whole.
        if (line.Length > ProfileLog.QuotedPrefix) Assert.Contains($"({line.Length} characters)", warning);
        else Assert.Contains("\"" + line + "\"", warning);
        // The character before the ellipsis must not be the first half of a surrogate pair, or the
        // cut would have split a fish in two. Without an ellipsis, the first character is checked
        // instead.
        Assert.False(char.IsHighSurrogate(warning[warning.IndexOf('…') is var i and > 0 ? i - 1 : 0]));
    }

    public static TheoryData<string, string[]> SettingsFileTexts => new()
    {
        // the file's text, the lines read ("" stands for a line too long to keep)
        { "FishID=3\r\nLanguage=2\r\n", ["FishID=3", "Language=2"] },
        { "FishID=3\nLanguage=2", ["FishID=3", "Language=2"] },
        { "FishID=3\rLanguage=2\n\n", ["FishID=3", "Language=2", ""] },
        { "\uFEFFFishID=3\n", ["FishID=3"] },
        { "FishID=" + new string('4', ConfigFile.MaxLineLength - 7) + "\nLanguage=2\n", ["FishID=" + new string('4', ConfigFile.MaxLineLength - 7), "Language=2"] },
        { "Resolution=" + new string('x', 3_000_000) + "\r\nFishID=3\r\n", ["", "FishID=3"] },
    };

    /// <summary>
    /// "FishID=" has 7 characters, so the row with MaxLineLength - 7 digits is exactly at the limit
    /// and is kept whole. An overlong line comes back as an empty one, which keeps the numbers of
    /// the lines after it right. A byte order mark does not become part of the first line.
    /// </summary>
    [Theory]
    [MemberData(nameof(SettingsFileTexts))]
    public void Settings_lines_are_read_as_a_text_reader_splits_them_and_overlong_ones_are_skipped(string text, string[] expected)
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("brinemaw-config-").FullName, "Config.ini");
        File.WriteAllText(path, text);
        var warnings = new List<string>();

        var lines = ConfigFile.ReadLines(path, warnings.Add);

        Assert.Equal(expected, lines);
        // An empty line may also be a real blank one, as in the third row, so the text's length
        // decides whether a warning is due. The 3000011 characters are 11 for "Resolution=" and
        // three million more.
        if (expected.Contains("") && text.Length > ConfigFile.MaxLineLength)
        {
            string warning = Assert.Single(warnings);
            Assert.Contains("line 1 (\"Resolution=xxx", warning);
            Assert.Contains("(3000011 characters)", warning);
            Assert.InRange(warning.Length, 0, 250);
        }
        else Assert.Empty(warnings);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void A_huge_bad_settings_line_leaves_the_start_up_log_short()
    {
        using var w = new ProfileWorld();
        // The value is all digits this time, but far too long; the fish choice on the second line
        // must still be read.
        File.WriteAllLines(w.Path("Config.ini"), ["Resolution=" + new string('7', 2_000_000), "FishID=3"]);
        var gm = w.StartManager();
        Assert.Equal(3, gm.SelectedFishId);
        // The limit holds for every line logged at any level, not just for the warning about the
        // settings.
        Assert.All(w.Log.Lines, l => Assert.InRange(l.Text.Length, 0, 999));
        Assert.Single(w.Log.Texts(LogLevel.Warning), t => t.Contains("Config.ini line 1"));
    }
}
