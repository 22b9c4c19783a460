/*
 * Covers the command line from parsing to exit code. LaunchOptions.Parse turns arguments into
 * options or throws a LaunchOptionsException, Program.Run turns bad input into exit code 2 with
 * the help text, and GameBootstrap runs the parsed options. Output goes to string writers so that
 * tests can read it. Runs that start the game get their own temporary data directory and a frame
 * limit, which keeps them short and away from the user's profile.
 */
namespace Brinemaw.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void Every_flag_parses_into_its_option()
    {
        // The seed shows that a negative number is accepted as a value even though it starts with
        // a dash.
        var o = LaunchOptions.Parse([
            "--data-dir", "/tmp/d", "--server", "10.0.0.2:5055", "--windowed", "1280x720", "--lang", "2",
            "--screenshot", "a.png", "--quit-after-frames", "120", "--seed", "-7", "--touch", "--scene", "Title",
            "--play", "Arena", "--bot", "--round-seconds", "30", "--report", "r.json", "--verbose", "--dump-profile", "--dump-ranking",
        ]);
        Assert.Equal(30, o.RoundSeconds);
        Assert.Equal("/tmp/d", o.DataDirectory);
        Assert.Equal(("10.0.0.2", 5055), (o.ServerHost, o.ServerPort));
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(2, o.Language);
        Assert.Equal("a.png", o.ScreenshotFile);
        Assert.Equal(120, o.QuitAfterFrames);
        Assert.Equal(-7, o.Seed);
        Assert.True(o.Touch && o.Bot && o.Verbose && o.DumpProfile && o.DumpRanking);
        Assert.Equal("Title", o.Scene);
        Assert.Equal(LaunchOptions.PlayMode.Arena, o.Play);
        Assert.Equal("r.json", o.ReportFile);
        Assert.False(o.Headless || o.HostOpen || o.Fullscreen || o.Help);

        // These flags need a second command line, because --host excludes --server, --fullscreen
        // excludes --windowed and --headless excludes --screenshot. The seed also covers the form
        // with an equals sign.
        var h = LaunchOptions.Parse(["--headless", "--host", "--fullscreen", "--seed=3", "--help"]);
        Assert.True(h.Headless && h.HostOpen && h.Fullscreen && h.Help);
        Assert.Equal(3, h.Seed);
        // The brackets keep the colons of an IPv6 address apart from the port and are not part of
        // the host.
        Assert.Equal(("::1", 5055), (LaunchOptions.Parse(["--server", "[::1]:5055"]).ServerHost, 5055));
    }

    /// <summary>
    /// The first value is the expected text and the rest are the arguments. Rows cover a wrong form
    /// as well as a right form out of range: 10x10 is too small a window and 70000 lies above the
    /// highest port, 65535. A following flag is not swallowed as a value, so "--data-dir
    /// --headless" counts as having none.
    /// </summary>
    [Theory]
    [InlineData("unknown flag --frobnicate", "--frobnicate")]
    [InlineData("unexpected argument \"stray\"", "stray")]
    [InlineData("--lang takes a whole number from 0 to 3", "--lang", "4")]
    [InlineData("--lang takes a whole number from 0 to 3", "--lang", "en")]
    [InlineData("--quit-after-frames takes a whole number of 1 or more", "--quit-after-frames", "0")]
    [InlineData("--seed takes a whole number", "--seed", "1.5")]
    [InlineData("--round-seconds takes a whole number from 10 to 900", "--round-seconds", "5")]
    [InlineData("--windowed takes WIDTHxHEIGHT", "--windowed", "big")]
    [InlineData("--windowed takes WIDTHxHEIGHT", "--windowed", "10x10")]
    [InlineData("--server takes HOST:PORT", "--server", "localhost")]
    [InlineData("--server takes HOST:PORT", "--server", "host:70000")]
    [InlineData("--server takes HOST:PORT", "--server", ":5055")]
    [InlineData("--play takes arena or survival", "--play", "duel")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--data-dir needs a value", "--data-dir", "--headless")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--seed is given more than once", "--seed", "1", "--seed", "2")]
    [InlineData("cannot both be given", "--windowed", "800x600", "--fullscreen")]
    [InlineData("cannot both be given", "--host", "--server", "a:1")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "x.png")]
    public void Bad_command_lines_fail_with_a_clear_message(string expected, params string[] args)
    {
        var e = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(args));
        // Only part of the message is compared, so the wording around it may change.
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_bad_flag_prints_the_error_and_the_help_and_exits_2()
    {
        var err = new StringWriter();
        int code = Program.Run(["--nope"], new StringWriter(), err);
        Assert.Equal(2, code);
        Assert.Contains("unknown flag --nope", err.ToString());
        // This line comes from the help text, which on an error goes to the error writer.
        Assert.Contains("--quit-after-frames N", err.ToString());
    }

    [Fact]
    public void An_unknown_scene_is_a_bad_value_that_names_the_scenes_there_are()
    {
        string dir = Directory.CreateTempSubdirectory("brinemaw-launch-").FullName;
        try
        {
            var err = new StringWriter();
            // The frame limit ends the run even if the scene name were accepted by mistake.
            int code = Program.Run(["--headless", "--scene", "nosuch", "--data-dir", dir, "--quit-after-frames", "5"], new StringWriter(), err);
            Assert.Equal(2, code);
            Assert.Contains("--scene takes one of", err.ToString());
            Assert.Contains("showcase", err.ToString());
            Assert.Contains("not \"nosuch\"", err.ToString());
            Assert.Contains("--quit-after-frames N", err.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// One of the three variables is enough to count as having a display; the message is expected
    /// only when none is set.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, true)]
    [InlineData("", "", "", true)]
    [InlineData(":0", null, null, false)]
    [InlineData(null, "wayland-0", null, false)]
    [InlineData(null, null, "offscreen", false)]   // a driver asked for by name is used as asked
    public void Without_a_display_the_window_run_says_how_to_get_one(string? display, string? wayland, string? driver, bool missing)
    {
        if (!OperatingSystem.IsLinux()) return; // elsewhere the window needs no display variable
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };
        // The variables are passed in through a lookup, so the test does not depend on the
        // machine's own display or change the process environment.
        string? why = WindowRunner.MissingDisplay(n => env.GetValueOrDefault(n));
        Assert.Equal(missing, why is not null);
        if (why is null) return;
        string message = WindowRunner.NoDisplayMessage(why);
        Assert.Contains("no display found", message);
        Assert.Contains("xvfb-run", message);
        Assert.Contains("--headless", message);
    }

    [Fact]
    public void Help_lists_every_flag_and_exits_0()
    {
        var output = new StringWriter();
        // Help that was asked for goes to normal output with code 0, unlike the help printed after
        // an error.
        Assert.Equal(0, Program.Run(["--help"], output, new StringWriter()));
        foreach (var flag in new[] { "--data-dir", "--server", "--host", "--windowed", "--fullscreen", "--lang", "--screenshot",
                     "--quit-after-frames", "--headless", "--seed", "--touch", "--scene", "--play", "--bot", "--report",
                     "--verbose", "--dump-profile", "--dump-ranking", "--help" })
            Assert.Contains(flag, output.ToString());
    }

    [Fact]
    public void A_headless_run_stops_after_the_asked_frames_and_writes_its_report()
    {
        // Only the path is made here, not the directory, so the run has to create it before it can
        // write the report.
        string dir = Path.Combine(Path.GetTempPath(), "brinemaw-launch-" + Guid.NewGuid().ToString("N"));
        try
        {
            string report = Path.Combine(dir, "report.json");
            var boot = new GameBootstrap(LaunchOptions.Parse(["--headless", "--quit-after-frames", "30", "--seed", "9", "--data-dir", dir, "--report", report]),
                new StringWriter(), new StringWriter());
            int frames = 0;
            boot.WorldSetup.Add((w, _) => w.SceneManager.Register("Probe", b => b.Create("probe")));
            // Counts frames independently of the report, so that the limit and the number written
            // can be checked against each other.
            boot.WorldSetup.Add((w, _) => w.AddDeliveryPump(() => frames++));
            Assert.Equal(0, boot.Run());
            Assert.Equal(30, frames);
            string json = File.ReadAllText(report);
            Assert.Contains("\"frames\": 30", json);
            Assert.Contains("\"seed\": 9", json);
            Assert.Contains("\"scene\": \"Probe\"", json);
        }
        finally
        {
            // The directory may not exist if the run failed early, and deleting it then would hide
            // the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Without_a_window_host_the_window_path_says_so()
    {
        var err = new StringWriter();
        var boot = new GameBootstrap(LaunchOptions.Parse([]), new StringWriter(), err);
        // Exit code 1 marks a run that could not start, as opposed to 2 for a bad command line.
        Assert.Equal(1, boot.Run());
        Assert.Contains("window host not available", err.ToString());
    }

    /// <summary>
    /// A relative XDG_DATA_HOME is ignored just like an unset one. Null as the expected value
    /// stands for the fallback under the home directory, which differs per user and is worked out
    /// in the test.
    /// </summary>
    [Theory]
    [InlineData("/custom/xdg", "/custom/xdg/Brinemaw")]
    [InlineData("relative/path", null)]
    [InlineData(null, null)]
    public void The_data_directory_follows_the_platform_when_not_given(string? xdg, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = LaunchOptions.Parse([]).ResolveDataDirectory(name => name == "XDG_DATA_HOME" ? xdg : null);
        Assert.Equal(expected ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "Brinemaw"), dir);
        // A directory given on the command line is made absolute against the current directory,
        // and no Brinemaw folder is appended.
        Assert.Equal(Path.GetFullPath("given"), LaunchOptions.Parse(["--data-dir", "given"]).ResolveDataDirectory());
    }
}
