/*
 * Starts a GameManager over a temporary data directory and checks which files it creates, repairs,
 * sets aside or leaves alone, and what it then holds in memory. Tests that need stored data plant
 * it before StartManager, because the loading happens during that call. Results are mostly read
 * back from disk, so they show what was written and not just what the manager remembers. Passing
 * firstFrame: false stops after the creation hooks, which shows that the profile repairs don't
 * wait for a frame.
 */
using Brinemaw.Engine;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Profile;

public class GameManagerTests
{
    private static readonly string[] LanguageFiles = ["Chinese.lang", "English.lang", "Japanese.lang", "TChinese.lang"];

    [Fact]
    public void A_fresh_start_writes_every_file_with_a_new_profile()
    {
        using var w = new ProfileWorld();
        var gm = w.StartManager();

        foreach (string f in new[] { "Save.sav", "Ranking.rk", "Config.ini" }.Concat(LanguageFiles.Select(l => "Language/" + l)))
            Assert.True(File.Exists(w.Path(f)), f);

        // Read from the file instead of gm.Pdata, so this also proves that the new profile was
        // saved during the start.
        var p = PlayerDataSave.GetData<PlayerData>(w.Path("Save.sav"));
        Assert.Equal((1, 0, 10000, true, 0), (p.Level, p.currExp, p.Money, p.StartGame, p.AvatarID));
        Assert.Equal([1, 0, 0], p.GetCoins);
        // Ids 0 to 3 are unlocked and 4 to 14 locked. Sorting by key keeps the check independent
        // of the order in which the table was stored.
        Assert.Equal(Enumerable.Range(0, 15).Select(i => i < 4), p.FishLock!.OrderBy(e => e.Key).Select(e => e.Value));
        var emoteNames = EmoteArt.CuteNames.Concat(EmoteArt.AnimeNames).ToArray();
        Assert.Equal(emoteNames, p.Emotes!.Keys);
        // Ownership goes by position in the joined list, cute names first, so reordering the names
        // in EmoteArt changes which twelve a new player owns.
        Assert.Equal(emoteNames.Select((_, i) => i < 12), p.Emotes.Values);

        Assert.Empty(PlayerDataSave.GetData<List<HistoryRanking>>(w.Path("Ranking.rk")));
        Assert.Equal(8, File.ReadAllLines(w.Path("Config.ini")).Length);
        Assert.Equal(60, w.World.targetFrameRate);
        Assert.Equal(2, gm._AllEmotes.Count);
        Assert.Equal(EmoteArt.CuteNames, gm._AllEmotes[0].Keys);

        var device = (HeadlessSettingsDevice)gm.SettingsDevice;
        // The last argument rounds both values to three decimals before comparing, so float noise
        // in the volume conversion doesn't matter.
        Assert.Equal(-12.0412f, device.Mixer["MusicVolume"], 3);
        Assert.Equal(-12.0412f, device.Mixer["SoundVolume"], 3);
        Assert.Equal(GameManager.Language.English, gm.language);
        Assert.Equal(LanguageCreate.version[1], gm.GetTextUI("Version"));
        Assert.Empty(w.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void English_file_holds_every_key_in_order_then_the_version()
    {
        using var w = new ProfileWorld();
        w.StartManager();
        var table = PlayerDataSave.GetData<Dictionary<string, string>>(w.Path("Language/English.lang"));
        // 224 texts plus the Version entry.
        Assert.Equal(225, table.Count);
        // Compares in sequence, so a key that moves within the file fails here even if its text is
        // right.
        Assert.Equal(LanguageKeys.Common.Append("Version"), table.Keys);
        Assert.Equal("Continue", table["ESC_Menu_B1"]);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_stays()
    {
        using var w = new ProfileWorld();
        var first = w.StartManager();
        var second = w.StartManager();
        Assert.Same(first, GameManager.instance);
        Assert.True(second.IsRemoved);
    }

    [Fact]
    public void A_stored_profile_without_fish_table_is_repaired_and_fish_2_and_3_are_always_unlocked()
    {
        using var w = new ProfileWorld();
        // Only the fish table is missing. The emote map is filled, though with a single unknown
        // name, so it must not count as needing repair.
        PlayerDataSave.SetData(w.Path("Save.sav"), new PlayerData { Level = 7, Emotes = new() { ["x"] = true } });
        var gm = w.StartManager(firstFrame: false);

        Assert.True(w.Log.Contains("重新建立鱼解锁：True", LogLevel.Info));
        var stored = PlayerDataSave.GetData<PlayerData>(w.Path("Save.sav"));
        // Unlike the fresh start test this one doesn't sort, so the rebuilt table has to be stored
        // in id order.
        Assert.Equal(Enumerable.Range(0, 15).Select(i => i < 4), stored.FishLock!.Values);
        Assert.Equal(new Dictionary<string, bool> { ["x"] = true }, stored.Emotes); // an existing map is left as it is
        Assert.Equal(7, gm.Pdata.Level);
    }

    [Fact]
    public void Fish_2_and_3_unlock_in_memory_only()
    {
        using var w = new ProfileWorld();
        // All 15 ids are present, so nothing needs rebuilding and no repair triggers a save. That
        // leaves the unlock of 2 and 3 visible in memory alone.
        var fish = Enumerable.Range(0, 15).ToDictionary(i => i, i => i == 0);
        PlayerDataSave.SetData(w.Path("Save.sav"), new PlayerData { Level = 2, FishLock = fish, Emotes = new() { ["x"] = false } });
        var gm = w.StartManager(firstFrame: false);

        Assert.True(gm.Pdata.FishLock![2] && gm.Pdata.FishLock[3]);
        Assert.False(gm.Pdata.FishLock[1]);
        Assert.False(PlayerDataSave.GetData<PlayerData>(w.Path("Save.sav")).FishLock![2]); // reaches the file with the next save
        gm.PlayerDataSaveMethod();
        Assert.True(PlayerDataSave.GetData<PlayerData>(w.Path("Save.sav")).FishLock![2]);
    }

    [Fact]
    public void A_stored_profile_without_emotes_gets_the_catalogue_with_the_first_twelve_owned()
    {
        using var w = new ProfileWorld();
        PlayerDataSave.SetData(w.Path("Save.sav"), new PlayerData { Level = 2, FishLock = new() { [0] = true } });
        w.StartManager(firstFrame: false);
        var stored = PlayerDataSave.GetData<PlayerData>(w.Path("Save.sav"));
        Assert.Equal(EmoteArt.CuteNames.Concat(EmoteArt.AnimeNames), stored.Emotes!.Keys);
        Assert.Equal(12, stored.Emotes.Values.Count(v => v));
        // The stored id 0 plus the added 2 and 3 make three. They are already on disk here because
        // filling in the emotes saves the profile, and that save carries the unlock with it.
        Assert.Equal(3, stored.FishLock!.Count); // a table lacking ids is kept, apart from fish 2 and 3
    }

    [Theory]
    [InlineData("Save.sav")]
    [InlineData("Ranking.rk")]
    public void A_corrupt_file_is_kept_aside_with_a_warning_and_recreated(string file)
    {
        using var w = new ProfileWorld();
        File.WriteAllText(w.Path(file), "this is not a save file");
        var gm = w.StartManager();

        // Assert.Single returns the one match and also fails if the bad file was set aside twice.
        string kept = Assert.Single(Directory.GetFiles(w.Dir, file + ".corrupt-*"));
        Assert.Equal("this is not a save file", File.ReadAllText(kept));
        Assert.Contains(w.Log.Texts(LogLevel.Warning), t => t.Contains(file) && t.Contains("kept as"));
        // Each file falls back to its own empty state: the profile to level 1 with 10000 money,
        // the ranking to a readable empty list.
        if (file == "Save.sav") Assert.Equal((1, 10000), (gm.Pdata.Level, gm.Pdata.Money));
        else Assert.Empty(PlayerDataSave.GetData<List<HistoryRanking>>(w.Path(file)));
    }

    [Fact]
    public void A_corrupt_language_file_is_kept_aside_and_the_tables_rewritten()
    {
        using var w = new ProfileWorld();
        w.StartManager();
        File.WriteAllText(w.Path("Language/English.lang"), "garbage");
        // A second world on the same directory acts as the next launch. It is disposed first and
        // deletes the directory; the later delete by w then throws DirectoryNotFoundException, an
        // IOException that Dispose swallows.
        using var w2 = new ProfileWorld(w.Dir);
        var gm = w2.StartManager();
        Assert.Single(Directory.GetFiles(w.Dir + "Language/", "English.lang.corrupt-*"));
        Assert.Equal("Continue", gm.GetTextUI("ESC_Menu_B1"));
    }

    [Theory]
    [InlineData("a file stands where the data directory should be")]
    [InlineData("a folder stands where the profile and ranking should be")]
    public void An_unusable_data_directory_is_logged_and_the_run_goes_on_without_writing_over_anything(string what)
    {
        // The blocked path lies one level below the temporary root, so that a plain file can take
        // the place of the data directory itself.
        string root = Directory.CreateTempSubdirectory("brinemaw-blocked-").FullName + "/";
        string dir = root + "data/";
        // The start of the description selects the case, so rewording the InlineData texts can
        // switch the branch taken here and in the check at the end.
        if (what.StartsWith("a file")) File.WriteAllText(root + "data", "not a folder");
        else
        {
            // Creates the data directory on the way. A folder with the name of the save file makes
            // it impossible to open that name as a file.
            Directory.CreateDirectory(dir + "Save.sav");
            Directory.CreateDirectory(dir + "Ranking.rk");
        }
        // The world deletes only its data directory and ignores an IOException, so the root must
        // be removed here. The using inside the try ends before the finally runs.
        try
        {
            using var w = new ProfileWorld(dir);
            var gm = w.StartManager();

            Assert.Contains(w.Log.Texts(LogLevel.Error), t => t.Contains("cannot load the profile"));
            // The run continues on a complete new profile in memory, the same one a fresh start
            // would give.
            Assert.Equal((1, 10000, 15, true), (gm.Pdata.Level, gm.Pdata.Money, gm.Pdata.FishLock!.Count, gm.Pdata.StartGame));
            Assert.Equal(12, gm.Pdata.Emotes!.Values.Count(v => v));
            Assert.Equal("Continue", gm.GetTextUI("ESC_Menu_B1"));
            Assert.Equal(-12.0412f, ((HeadlessSettingsDevice)gm.SettingsDevice).Mixer["MusicVolume"], 3);

            // Real changes are made first, so both save calls have something to lose. They must
            // return with a warning and not throw.
            gm.Pdata.Make(5);
            gm.PlayerDataSaveMethod();
            gm.MyRanking.Add(new HistoryRanking { Score = 1 });
            gm.MyRankingSave();
            Assert.Contains(w.Log.Texts(LogLevel.Warning), t => t.Contains("the profile is not saved"));
            Assert.Contains(w.Log.Texts(LogLevel.Warning), t => t.Contains("the ranking is not saved"));
            if (!what.StartsWith("a file"))
            {
                // Has to be checked while w is alive, since disposing it deletes the data
                // directory.
                Assert.True(Directory.Exists(dir + "Save.sav"));
                Assert.True(Directory.Exists(dir + "Ranking.rk"));
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
