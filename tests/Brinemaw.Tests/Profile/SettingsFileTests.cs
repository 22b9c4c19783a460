/*
 * Checks how the manager's settings travel between Config.ini, memory and the settings device.
 * Each test starts a manager in a ProfileWorld, changes something through one of its save methods,
 * and compares the lines of the file. Where a value has to survive a restart, a second
 * ProfileWorld opens the same folder and starts another manager. Whole-file comparisons also fix
 * the order of the lines, so a new setting changes the expected lists here.
 */
using Brinemaw.Engine;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Profile;

using Resolution = Brinemaw.Profile.Resolution;

public class SettingsFileTests
{
    [Fact]
    public void First_start_writes_the_defaults_from_the_display_and_reads_them_back()
    {
        using var w = new ProfileWorld();
        var gm = w.StartManager(setUp: g => g.SettingsDevice = new HeadlessSettingsDevice { CurrentResolution = new Resolution(1920, 1080, 60), FullScreen = true });
        Assert.Equal(
            ["Resolution=1920,1080", "FullWindow=True", "BGMVolume=0.5", "SoundVolume=0.5", "FishID=0", "Language=1", "AutoSkill=" + (OperatingSystem.IsWindows() ? "False" : "True"), "MouseAlwaysSteers=False"],
            File.ReadAllLines(w.Path("Config.ini")));
        Assert.Equal(ConfigFile.DefaultAutoSkill, gm.AutoSkill);
        // The file holds only width and height, so the 60 Hz given by the device comes back as 0.
        Assert.Equal(new Resolution(1920, 1080, 0), gm._settingData._resolution);
    }

    [Fact]
    public void Fish_choice_is_kept_for_the_next_start()
    {
        using var w = new ProfileWorld();
        var gm = w.StartManager();
        gm.SaveFish(5, false);
        // The saved fish line has blanks around the equals sign, unlike the lines of a full
        // rewrite. The second start below shows that the reader takes this form too.
        Assert.Contains("FishID = 5", File.ReadAllLines(w.Path("Config.ini")));
        Assert.Contains("AutoSkill=False", File.ReadAllLines(w.Path("Config.ini")));

        using var again = new ProfileWorld(w.Dir);
        var next = again.StartManager();
        Assert.Equal((5, false), (next.SelectedFishId, next.AutoSkill));
    }

    [Fact]
    public void Settings_dialog_writes_the_window_size_and_full_screen_and_restores_a_missing_line()
    {
        using var w = new ProfileWorld();
        // Has no lines for the volumes, the skill choice or mouse steering; the save must write
        // all eight lines again and keep fish 2 and language 1.
        PlayerDataSave.CreateFile(w.Path("Config.ini"), "Resolution=640,480\nFullWindow=False\nFishID=2\nLanguage=1\n");
        var gm = w.StartManager(setUp: g => g.SettingsDevice = new HeadlessSettingsDevice { WindowSize = (1600, 900) });
        Assert.False(gm.AutoSkill); // a missing line keeps the value
        ((HeadlessSettingsDevice)gm.SettingsDevice).WindowSize = (1600, 900);

        // The size to be written is the device's present window, 1600 by 900, and not the 640 by
        // 480 in the file.
        gm.SaveSetting(0.775f, 1f);
        Assert.Equal(
            ["Resolution=1600,900", "FullWindow=True", "BGMVolume=0.775", "SoundVolume=1", "FishID=2", "Language=1", "AutoSkill=False", "MouseAlwaysSteers=False"],
            File.ReadAllLines(w.Path("Config.ini")));
    }

    [Fact]
    public void Storing_the_screen_settings_rewrites_the_file_from_them_and_the_language_choice_keeps_them()
    {
        using var w = new ProfileWorld();
        var gm = w.StartManager();
        gm.SaveFish(6, true);
        // The refresh rate of 144 is passed in but is not part of the written line.
        gm.SaveSetting(new Resolution(2560, 1440, 144), true, 0.25f, 0.8f);
        string[] expected = ["Resolution=2560,1440", "FullWindow=True", "BGMVolume=0.25", "SoundVolume=0.8", "FishID=6", "Language=1", "AutoSkill=True", "MouseAlwaysSteers=False"];
        Assert.Equal(expected, File.ReadAllLines(w.Path("Config.ini")));

        gm.SelectLang(GameManager.Language.Chinese);
        // Only the language line may differ after the choice; the other seven must match the
        // previous write exactly.
        expected[5] = "Language=0";
        Assert.Equal(expected, File.ReadAllLines(w.Path("Config.ini")));
    }

    [Fact]
    public void The_mouse_steering_choice_is_written_with_the_other_settings_and_read_at_the_next_start()
    {
        using var w = new ProfileWorld();
        var gm = w.StartManager();
        gm.SaveMouseSteering(true);
        Assert.Equal("MouseAlwaysSteers=True", File.ReadAllLines(w.Path("Config.ini"))[^1]);
        // A later save of another setting must not drop the steering line.
        gm.SaveFish(3, false);
        Assert.Contains("MouseAlwaysSteers=True", File.ReadAllLines(w.Path("Config.ini")));

        using var again = new ProfileWorld(w.Dir);
        Assert.True(again.StartManager()._settingData.MouseAlwaysSteers);
    }

    [Fact]
    public void A_malformed_line_is_skipped_and_start_up_goes_on()
    {
        using var w = new ProfileWorld();
        // The bad line stands between two good ones: the size before it and the language after it
        // must both take effect, which shows that reading goes on past the error.
        PlayerDataSave.CreateFile(w.Path("Config.ini"), "Resolution=800,600\nBGMVolume=loud\nLanguage=2\n");
        var gm = w.StartManager();
        Assert.Contains(w.Log.Texts(LogLevel.Warning), t => t.Contains("BGMVolume"));
        Assert.Equal(GameManager.Language.Japanese, gm.language);
        Assert.Equal(LanguageCreate.Table(GameManager.Language.Japanese)[0].Text, gm.GetTextUI("ESC_Menu_B1"));
        // Shows that starting the manager passes the stored size on to the device.
        Assert.Equal((800, 600), ((HeadlessSettingsDevice)gm.SettingsDevice).WindowSize);
    }
}
