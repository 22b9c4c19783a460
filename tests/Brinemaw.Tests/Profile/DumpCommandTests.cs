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
        Assert.Equal(1, Run("--dump-profile", "--data-dir", w.Dir).code);
        File.WriteAllText(w.Path("Ranking.rk"), "junk");
        var r = Run("--dump-ranking", "--data-dir", w.Dir);
        Assert.Equal(2, r.code);
        Assert.Contains("Ranking.rk", r.stderr);
        Assert.Equal("junk", File.ReadAllText(w.Path("Ranking.rk"))); // the dump changes nothing
    }

    [Fact]
    public void Other_command_lines_are_left_to_the_game()
    {
        Assert.False(Run("--headless", "--data-dir", "/tmp/x").handled);
        Assert.Equal(2, Run("--dump-profile", "--data-dir").code);
    }
}
