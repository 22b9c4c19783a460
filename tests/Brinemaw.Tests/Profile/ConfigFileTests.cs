/*
 * Pins down the text format of the settings file and the volume rule beside it. Most tests hand
 * lines to Read, which runs ConfigFile.Read on fresh values and collects the warnings, then
 * compare the resulting fields; others check the lines that ConfigFile writes. The reader's
 * quirks, such as exact or trimmed matching of True, are fixed here on purpose, so a change in
 * them shows up as a failure. No file is touched.
 */
using Brinemaw.Profile;

namespace Brinemaw.Tests.Profile;

public class ConfigFileTests
{
    /// <summary>
    /// The starting resolution of 800 by 600 differs from those in the test lines, so a resolution
    /// that was not applied shows up. Warnings are returned in the order they were raised.
    /// </summary>
    private static (ConfigValues values, List<string> warnings) Read(params string[] lines)
    {
        var values = new ConfigValues();
        values.Setting._resolution = new Resolution(800, 600);
        var warnings = new List<string>();
        ConfigFile.Read(lines, values, warnings.Add);
        return (values, warnings);
    }

    [Fact]
    public void Default_lines_read_back_to_the_defaults()
    {
        string[] lines = ConfigFile.DefaultLines(new Resolution(1920, 1080), fullScreen: false, autoSkill: true);
        Assert.Equal(["Resolution=1920,1080", "FullWindow=False", "BGMVolume=0.5", "SoundVolume=0.5", "FishID=0", "Language=1", "AutoSkill=True", "MouseAlwaysSteers=False"], lines);
        var (v, warnings) = Read(lines);
        Assert.Empty(warnings);
        // The line holds no refresh rate, and the resolution read back has 0 there.
        Assert.Equal(new Resolution(1920, 1080, 0), v.Setting._resolution);
        Assert.False(v.Setting.FullWindow);
        Assert.Equal((0.5f, 0.5f), (v.Setting.MusicVolume, v.Setting.SoundVolume));
        Assert.Equal((0, GameManager.Language.English, true), (v.SelectedFishId, v.language, v.AutoSkill));
        Assert.False(v.Setting.MouseAlwaysSteers);
    }

    /// <summary>
    /// The value is what stands between the first and second equals sign, so "FishID=7=junk" gives
    /// 7. Spaces around numbers are accepted. The flags differ: "AutoSkill= True" stays False
    /// because of the space, while "MouseAlwaysSteers = True " is trimmed and gives True. A third
    /// number after the resolution, as in "1280,720,60", raises no warning.
    /// </summary>
    [Theory]
    [InlineData("FishID = 5", "FishID", "5")]
    [InlineData("FishID=7=junk", "FishID", "7")]
    [InlineData("Language= 2 ", "Language", "Japanese")]
    [InlineData("Language=7", "Language", "English")]    // out of range: unchanged, no warning
    [InlineData("Language=-1", "Language", "English")]
    [InlineData("FullWindow=True", "FullWindow", "True")]
    [InlineData("FullWindow=true", "FullWindow", "False")] // "True" is compared exactly
    [InlineData("AutoSkill= True", "AutoSkill", "False")]
    [InlineData("MouseAlwaysSteers=True", "MouseAlwaysSteers", "True")]
    [InlineData("MouseAlwaysSteers = True ", "MouseAlwaysSteers", "True")]
    [InlineData("MouseAlwaysSteers=yes", "MouseAlwaysSteers", "False")]
    [InlineData("BGMVolume=0.775", "BGMVolume", "0.775")]
    [InlineData("SoundVolume = 1 ", "SoundVolume", "1")]
    [InlineData("Resolution=1280,720,60", "Resolution", "1280x720")]
    [InlineData("Resolution= 1024 , 768", "Resolution", "1024x768")]
    public void Lines_are_read_by_substring_and_first_value(string line, string key, string expected)
    {
        var (v, warnings) = Read(line);
        Assert.Empty(warnings);
        // Each field is turned into text so that one theory can cover keys of different types;
        // Resolution takes the default arm.
        string actual = key switch
        {
            "FishID" => v.SelectedFishId.ToString(),
            "Language" => v.language.ToString(),
            "FullWindow" => v.Setting.FullWindow.ToString(),
            "AutoSkill" => v.AutoSkill.ToString(),
            "MouseAlwaysSteers" => v.Setting.MouseAlwaysSteers.ToString(),
            "BGMVolume" => ConfigFile.FloatText(v.Setting.MusicVolume),
            "SoundVolume" => ConfigFile.FloatText(v.Setting.SoundVolume),
            _ => $"{v.Setting._resolution.width}x{v.Setting._resolution.height}",
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Each row must fail in its own way: not a number, too few parts, zero size, NaN, an id
    /// outside 0 to 14, a language given by name, or a key without an equals sign.
    /// </summary>
    [Theory]
    [InlineData("Resolution=wide,tall")]
    [InlineData("Resolution=1920")]
    [InlineData("Resolution=0,0")]
    [InlineData("BGMVolume=loud")]
    [InlineData("BGMVolume=NaN")]
    [InlineData("FishID=five")]
    [InlineData("FishID=15")]
    [InlineData("FishID=-1")]
    [InlineData("Language=English")]
    [InlineData("AutoSkill")]
    [InlineData("MouseAlwaysSteers")]
    public void A_malformed_value_is_skipped_with_a_warning_and_the_other_lines_still_apply(string bad)
    {
        var (v, warnings) = Read("FishID=3", bad, "Language=0", "BGMVolume=0.25", "Resolution=640,480");
        Assert.Single(warnings);
        Assert.Contains("line 2", warnings[0]);
        Assert.Equal(GameManager.Language.Chinese, v.language);
        Assert.Equal(3, v.SelectedFishId);
        Assert.Equal(0.25f, v.Setting.MusicVolume);
        Assert.Equal(new Resolution(640, 480), v.Setting._resolution);
    }

    [Theory]
    [InlineData("BGMVolume=7", 1f)]
    [InlineData("BGMVolume=-2", 0f)]
    public void Volumes_outside_the_slider_range_are_clamped(string line, float expected)
    {
        // A number outside 0 to 1 is moved to the nearer end, so 7 becomes 1 and -2 becomes 0,
        // where text that is no number is skipped.
        Assert.Equal(expected, Read(line).values.Setting.MusicVolume);
    }

    [Fact]
    public void Writing_puts_the_keys_in_order_with_shortest_float_text()
    {
        // Shortest text means that 0.775f is written as 0.775 and 1f as 1, without padding digits.
        Assert.Equal(
            ["Resolution=1280,720", "FullWindow=True", "BGMVolume=0.775", "SoundVolume=1", "FishID=4", "Language=3", "AutoSkill=False", "MouseAlwaysSteers=True"],
            ConfigFile.Lines(new Resolution(1280, 720), true, 0.775f, 1f, 4, GameManager.Language.TChinese, false, mouseAlwaysSteers: true));
    }

    [Theory]
    [InlineData(new[] { "Resolution=1,1", "FishID=0", "AutoSkill=True" }, new[] { "Resolution=1,1", "FishID = 5", "AutoSkill=False" })]
    [InlineData(new[] { "Resolution=1,1", "FishID = 2" }, new[] { "Resolution=1,1", "FishID = 5", "AutoSkill=False" })]
    [InlineData(new[] { "Language=1" }, new[] { "Language=1", "FishID=5", "AutoSkill=False" })]
    public void Fish_choice_replaces_or_appends_its_lines(string[] before, string[] after)
    {
        // An existing line keeps the text before its value, so "FishID = 2" becomes "FishID = 5",
        // while a missing key is appended without spaces. Other lines stay as they were.
        var lines = ConfigFile.WithFishChoice(before, 5, false);
        Assert.Equal(after, lines);
        Assert.Equal(5, Read([.. lines]).values.SelectedFishId);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -12.0412f)]
    [InlineData(0.1f, -40f)]
    [InlineData(0.025f, -64.0824f)]
    public void Volume_to_decibels(float volume, float db)
    {
        // The expected values follow 40 times the base-10 logarithm of the volume: 0.1 gives -40,
        // and 0.5 gives 40 × -0.30103 = -12.0412. They are compared to three decimals.
        Assert.Equal(db, VolumeRule.decibelEquation(volume), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_silent_slider_gives_the_lowest_finite_float(float volume)
    {
        // The logarithm of zero is negative infinity and that of a negative number is NaN, so
        // silence needs a finite value of its own.
        Assert.Equal(float.MinValue, VolumeRule.decibelEquation(volume));
    }
}
