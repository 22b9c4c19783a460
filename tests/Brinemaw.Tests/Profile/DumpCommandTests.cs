/*
 * Covers the command-line switches that print the stored profile or ranking instead of starting
 * the game. Run calls ProfileCommands.TryRun with string writers in place of the console and
 * returns whether the arguments were handled, the exit code and both outputs. ProfileWorld
 * supplies the data directory, and StartManager fills it with the files of a fresh start.
 */
using Brinemaw.Profile;

namespace Brinemaw.Tests.Profile;

public class DumpCommandTests
{
    private static (bool handled, int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        bool handled = ProfileCommands.TryRun(args, o, e, out int code);
        return (handled, code, o.ToString(), e.ToString());
    }

    [Fact]
    public void After_a_fresh_start_the_dumps_print_the_stored_json()
    {
        using var w = new ProfileWorld();
        w.StartManager();
        // The directory is given here without its trailing slash and as a separate argument; the
        // ranking call below uses the equals form with the slash.
        var (handled, code, stdout, _) = Run("--dump-profile", "--data-dir", w.Dir.TrimEnd('/'));
        Assert.True(handled);
        Assert.Equal(0, code);
        Assert.StartsWith("{\"Level\":1,\"AvatarID\":0,\"NextExp\":50,\"currExp\":0,\"GetExpPercent\":0.0,\"Money\":10000,\"GetCoins\":[1,0,0]", stdout);

        var ranking = Run("--dump-ranking", "--data-dir=" + w.Dir);
        Assert.Equal((0, "[]"), (ranking.code, ranking.stdout.Trim()));
    }

    [Fact]
    public void Missing_or_corrupt_files_are_reported_with_an_error_code()
    {
        using var w = new ProfileWorld();
        // No manager has run in this world, so there is no save yet: a missing file gives 1, an
        // unreadable one 2.
        Assert.Equal(1, Run("--dump-profile", "--data-dir", w.Dir).code);
        File.WriteAllText(w.Path("Ranking.rk"), "junk");
        var r = Run("--dump-ranking", "--data-dir", w.Dir);
        Assert.Equal(2, r.code);
        Assert.Contains("Ranking.rk", r.stderr);
        Assert.Equal("junk", File.ReadAllText(w.Path("Ranking.rk"))); // the dump changes nothing
    }

    [Theory]
    [InlineData("--dump-profile", "Save.sav")]
    [InlineData("--dump-ranking", "Ranking.rk")]
    public void A_file_that_is_not_text_is_reported_with_code_2_and_left_as_it_is(string flag, string file)
    {
        using var w = new ProfileWorld();
        w.StartManager();
        byte[] bytes = File.ReadAllBytes(w.Path(file));
        // A short file is padded with zero bytes, which are valid UTF-8, so that offset 100 exists
        // and is still the first bad byte.
        if (bytes.Length < 102) bytes = [.. bytes, .. new byte[102 - bytes.Length]];
        (bytes[100], bytes[101]) = (0xFF, 0xFE);
        File.WriteAllBytes(w.Path(file), bytes);

        var (_, code, stdout, stderr) = Run(flag, "--data-dir", w.Dir);

        Assert.Equal((2, ""), (code, stdout));
        Assert.Contains(file + " cannot be decoded: byte 100 is not UTF-8 text", stderr);
        Assert.Equal(bytes, File.ReadAllBytes(w.Path(file)));
    }

    [Fact]
    public void Other_command_lines_are_left_to_the_game()
    {
        Assert.False(Run("--headless", "--data-dir", "/tmp/x").handled);
        // The switch is recognised but --data-dir has no value, which gives 2.
        Assert.Equal(2, Run("--dump-profile", "--data-dir").code);
    }
}
