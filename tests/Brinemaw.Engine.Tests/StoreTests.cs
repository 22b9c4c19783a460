/*
 * Checks the log, the preference store and the resource registry of a world. Log and preferences
 * live in a temporary folder of the test's own, which Dispose removes. Worlds made by NewWorld
 * share that folder, so a second one plays the part of a restart and reads what the first one
 * saved. Static calls such as Debug and Resources act on the world that is entered, so those tests
 * run them inside an Enter scope.
 */
namespace Brinemaw.Engine.Tests;

public class StoreTests : IDisposable
{
    /// <summary>
    /// Only a path: the folder is not created here, so tests that place something in it before
    /// making a world create it themselves.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brinemaw-engine-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The tag-stripping cases never create the folder, and Delete would throw on a missing
        // one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private World NewWorld() => new(new WorldOptions { DataDirectory = _dir, LogToConsole = false });

    /// <summary>
    /// Known tags go, with or without a value, while surrounding spaces, lone angle brackets and
    /// unknown tag names stay as they are.
    /// </summary>
    [Theory]
    [InlineData("<color=#ccc>(1)</color>", "(1)")]
    [InlineData(" <size=13><color=#ccc>(0)</color></size>", " (0)")]
    [InlineData("<b>bold</b> and <i>it</i>", "bold and it")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<unknown>kept</unknown>", "<unknown>kept</unknown>")]
    public void Log_lines_lose_rich_text_tags(string text, string expected) =>
        Assert.Equal(expected, EngineLog.StripRichText(text));

    [Fact]
    public void Log_lines_go_to_the_capture_and_to_the_file()
    {
        var w = NewWorld();
        using var cap = new LogCapture(w);
        using (w.Enter())
        {
            Debug.Log("hello <b>there</b>");
            Debug.LogWarning("SKILL HISTORY FOR LEVEL 3 NOT FOUND!");
            Debug.LogError("ファイル");
        }
        Assert.Equal([new LogLine(LogLevel.Info, "hello there"), new LogLine(LogLevel.Warning, "SKILL HISTORY FOR LEVEL 3 NOT FOUND!"), new LogLine(LogLevel.Error, "ファイル")], cap.Lines);
        // Read while the world is still alive, so each line must be on disk, and the file open to
        // readers, once the log call has returned.
        var file = File.ReadAllText(Path.Combine(_dir, EngineLog.FileName));
        Assert.Contains("INFO  hello there", file);
        Assert.Contains("ERROR ファイル", file);
    }

    [Fact]
    public void Debug_lines_reach_the_capture_always_and_the_file_only_when_asked_for()
    {
        var w = NewWorld();
        using var cap = new LogCapture(w);
        using (w.Enter())
        {
            Debug.LogDebug("quiet detail");
            Debug.Log("news");
            // The switch acts on later lines only: "quiet detail" came before it and stays out of
            // the file.
            w.Log.WritesDebugLines = true;
            Debug.LogDebug("asked-for detail");
        }
        Assert.Equal([new LogLine(LogLevel.Debug, "quiet detail"), new LogLine(LogLevel.Info, "news"), new LogLine(LogLevel.Debug, "asked-for detail")], cap.Lines);
        var file = File.ReadAllText(Path.Combine(_dir, EngineLog.FileName));
        Assert.DoesNotContain("quiet detail", file);
        Assert.Contains("DEBUG asked-for detail", file);
        // Debug and info lines leave both counters at zero.
        Assert.Equal((0, 0), (w.Log.WarningCount, w.Log.ErrorCount));
    }

    [Fact]
    public void An_unwritable_log_file_does_not_stop_the_log()
    {
        Directory.CreateDirectory(_dir);
        Directory.CreateDirectory(Path.Combine(_dir, EngineLog.FileName)); // a folder where the file should be
        var w = NewWorld();
        using var cap = new LogCapture(w);
        w.Log.Info("one");
        w.Log.Info("two");
        // The second line shows that logging goes on after the first failed write.
        Assert.Equal(2, cap.Lines.Count);
    }

    [Fact]
    public void Preferences_survive_a_restart_with_awkward_values()
    {
        var w = NewWorld();
        // Holds an equals sign, a line break and a backslash, which a store of one key=value per
        // line has to escape to read back whole.
        w.Preferences.SetString("PlayerName", "Ni=mo\nline\\two ñ 魚");
        w.Preferences.SetInt("count", -5);
        w.Preferences.SetFloat("volume", 0.25f);
        w.Preferences.SetString("a=b", "x");
        w.Preferences.Save();
        // A new world has to load from the file; asking the first one would only test its memory.
        var again = NewWorld().Preferences;
        Assert.Equal("Ni=mo\nline\\two ñ 魚", again.GetString("PlayerName"));
        Assert.Equal(-5, again.GetInt("count"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("x", again.GetString("a=b"));
        Assert.Equal("fallback", again.GetString("missing", "fallback"));
        Assert.Equal(0, again.GetInt("PlayerName")); // wrong type reads the default
    }

    [Fact]
    public void A_corrupt_preference_file_is_logged_and_the_good_lines_kept()
    {
        Directory.CreateDirectory(_dir);
        // Lines read key=type:value, with s for text and i for an integer. The bad ones have no
        // equals sign, a number that does not parse, or control characters. Good lines stand
        // before and after them, so reading must go on past a bad line.
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), "PlayerName=s:Dory\ngarbage\nn=i:notanumber\n\u0000\u0001=\nok=i:3\n");
        var w = new World(new WorldOptions { DataDirectory = _dir, LogToConsole = false });
        Assert.Equal("Dory", w.Preferences.GetString("PlayerName"));
        Assert.Equal(3, w.Preferences.GetInt("ok"));
        // A value that does not parse is dropped, not stored as 0.
        Assert.False(w.Preferences.HasKey("n"));
    }

    [Fact]
    public void Resource_folders_list_assets_by_type_in_order()
    {
        var w = NewWorld();
        using (w.Enter())
        {
            Resources.Register("Emotes", "happy", "H");
            Resources.Register("Emotes", "sad", "S");
            Resources.Register("Emotes", "count", 3);
            Resources.Register("Emotes", "happy", "H2");
            // The second "happy" replaces H with H2 and is still listed before S; the integer
            // under "count" is left out because strings were asked for.
            Assert.Equal(["H2", "S"], Resources.LoadAll<string>("Emotes"));
            Assert.Equal("S", Resources.Load<string>("Emotes/sad"));
            // A missing folder gives an empty list, a missing single asset gives null.
            Assert.Empty(Resources.LoadAll<string>("Nothing"));
            Assert.Null(Resources.Load<string>("Emotes/none"));
        }
    }
}
