/*
 * Runs the real start-up path with the profile's steps plugged in by Boot. RunGame runs the whole
 * program and returns its exit code and both outputs, which suits the file and dump tests.
 * StartWorld builds only the world and steps it past the first scene change, so a test can enter
 * it and look at the manager, controller, screen and mixer. The tests of one class instance share
 * its data folder, given through --data-dir, so a file written before the start acts as the
 * player's stored one.
 */
using Brinemaw.Engine;
using Brinemaw.Engine.Hosting;
using Brinemaw.Profile;
using Brinemaw.Scenes;

namespace Brinemaw.Tests.Profile;

/// <summary>The game's start-up with the player's files plugged in, run on the headless host.</summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// Ends in a slash because file names are simply appended to it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brinemaw-startup-").FullName + "/";

    public void Dispose()
    {
        // A folder that can't be removed, for example because a file is still open, must not turn
        // a passing test into a failing one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static GameBootstrap Boot(StringWriter? stdout, StringWriter? stderr, params string[] args)
    {
        var boot = new GameBootstrap(LaunchOptions.Parse(args), stdout ?? new StringWriter(), stderr ?? new StringWriter());
        // Without this the bootstrap has none of the profile's steps. It comes before any step a
        // test adds, so the steps in StartWorld run after the profile's.
        ProfileStartup.PlugIn(boot);
        return boot;
    }

    private static (int code, string stdout, string stderr) RunGame(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Boot(o, e, args).Run();
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Builds the exact text of a new profile. It is compared as a string, so the order of the
    /// fields, the number formats and the lack of blanks all count, and a field added to the stored
    /// profile has to be added here in the same place.
    /// </summary>
    private static string NewProfileJson()
    {
        // Fifteen fish numbered 0 to 14, with true for 0 to 3 only.
        string fish = string.Join(",", Enumerable.Range(0, 15).Select(i => $"\"{i}\":{(i < 4 ? "true" : "false")}"));
        // The cute names come first and then the anime names; the first twelve of the joined list
        // are true.
        string emotes = string.Join(",", EmoteArt.CuteNames.Concat(EmoteArt.AnimeNames).Select((n, i) => $"\"{n}\":{(i < 12 ? "true" : "false")}"));
        return "{\"Level\":1,\"AvatarID\":0,\"NextExp\":50,\"currExp\":0,\"GetExpPercent\":0.0,\"Money\":10000,\"GetCoins\":[1,0,0],"
            + $"\"FishLock\":{{{fish}}},\"Emotes\":{{{emotes}}},\"StartGame\":true,"
            + "\"LoginTime\":\"0001-01-01T00:00:00\",\"CMTime\":\"0001-01-01T00:00:00\",\"CMClick\":0,\"LoginBonusStatus\":false,\"BonusNum\":0,"
            + "\"TotalGrassEaten\":0,\"TotalMeatEaten\":0,\"TotalEnemiesKilled\":0,\"RecordGrassEaten\":0,\"RecordMeatEaten\":0,"
            + "\"RecordEnemiesKilled\":0,\"TotalCoinsCollectedInGame\":0}";
    }

    [Fact]
    public void A_fresh_headless_start_writes_every_file_and_the_dump_prints_the_new_profile()
    {
        var (code, _, stderr) = RunGame("--headless", "--data-dir", _dir, "--quit-after-frames", "30");
        Assert.Equal((0, ""), (code, stderr));

        string nl = Environment.NewLine;
        string autoSkill = OperatingSystem.IsWindows() ? "False" : "True";
        Assert.Equal($"Resolution=1280,720{nl}FullWindow=False{nl}BGMVolume=0.5{nl}SoundVolume=0.5{nl}FishID=0{nl}Language=1{nl}AutoSkill={autoSkill}{nl}MouseAlwaysSteers=False{nl}",
            File.ReadAllText(_dir + "Config.ini"));

        // The file holds encrypted text, so it is decrypted with the build's key before the
        // comparison; an empty ranking is an empty list, not a missing file.
        Assert.Equal("[]", PlayerDataSave.RijndaelDecrypt(File.ReadAllText(_dir + "Ranking.rk"), BuildSettings.SaveFileKey));
        Assert.Equal(NewProfileJson(), PlayerDataSave.RijndaelDecrypt(File.ReadAllText(_dir + "Save.sav"), BuildSettings.SaveFileKey));

        foreach (var language in Enum.GetValues<GameManager.Language>())
        {
            var stored = PlayerDataSave.GetData<Dictionary<string, string>>(_dir + "Language/" + LanguageCreate.FileName(language));
            // Each language file carries one entry more than the table: the version, added last.
            // Keys and values are compared in order, so the two lists also have to line up.
            Assert.Equal(LanguageKeys.For(language).Append("Version"), stored.Keys);
            Assert.Equal(LanguageCreate.Table(language).Select(e => e.Text).Append(LanguageCreate.version[1]), stored.Values);
        }
        // Collection demands exactly four lines in this order. The slash before Chinese.lang keeps
        // that check from also matching TChinese.lang.
        var written = File.ReadAllLines(_dir + "log.txt").Where(l => l.Contains("text table")).ToArray();
        Assert.Collection(written,
            l => Assert.Contains("English.lang", l), l => Assert.Contains("/Chinese.lang", l),
            l => Assert.Contains("Japanese.lang", l), l => Assert.Contains("TChinese.lang", l));
        // No temporary file may be left over in any subfolder once the writes are done.
        Assert.DoesNotContain(Directory.GetFiles(_dir, "*", SearchOption.AllDirectories), f => f.EndsWith(PlayerDataSave.TempSuffix));

        var dump = RunGame("--dump-profile", "--data-dir", _dir);
        Assert.Equal((0, NewProfileJson()), (dump.code, dump.stdout.TrimEnd()));
        // Passes the folder with an equals sign, while the dump above passes it as a separate
        // argument, so both spellings are covered.
        var ranking = RunGame("--dump-ranking", $"--data-dir={_dir}");
        Assert.Equal((0, "[]"), (ranking.code, ranking.stdout.TrimEnd()));
    }

    public static TheoryData<string, string, int, string> BrokenDumps => new()
    {
        // file written before the dump, its content, the flag, the expected exit code, a word of the message
        { "", "--dump-profile", 1, "Save.sav does not exist" },
        { "Save.sav", "--dump-profile", 2, "Save.sav cannot be decoded" },
        { "Ranking.rk", "--dump-ranking", 2, "Ranking.rk cannot be decoded" },
    };

    /// <summary>
    /// Exit code 1 means the file is missing and 2 that it is there but can't be decoded. The empty
    /// file name in the first case means that nothing is written beforehand.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenDumps))]
    public void A_missing_or_corrupt_file_gives_a_message_and_an_error_code(string file, string flag, int expected, string message)
    {
        // The exclamation mark is not a base64 character, so decoding fails at the first stage.
        if (file != "") File.WriteAllText(_dir + file, "not+base64!");
        var (code, stdout, stderr) = RunGame(flag, "--data-dir", _dir);
        Assert.Equal(expected, code);
        Assert.Equal("", stdout);
        Assert.Contains(message, stderr);
        Assert.DoesNotContain("not available", stderr);
        // A dump only reads: the damaged file must still be there, unchanged, afterwards.
        if (file != "") Assert.Equal("not+base64!", File.ReadAllText(_dir + file));
    }

    [Fact]
    public void A_stored_file_of_the_wrong_kind_is_reported_not_thrown()
    {
        // This file decrypts without trouble but holds a list where a single profile object is
        // expected, so the failure comes one stage later than in the corrupt case and must end in
        // the same exit code, 2.
        PlayerDataSave.SetData(_dir + "Save.sav", new List<HistoryRanking> { new() { Score = 5, date = "2026/1/2" } });
        var (code, _, stderr) = RunGame("--dump-profile", "--data-dir", _dir);
        Assert.Equal(2, code);
        Assert.Contains("Save.sav", stderr);
    }

    /// <summary>
    /// Notes the manager at the moment its own object is created, which shows whether the manager
    /// is already in place when the first scene's objects wake up.
    /// </summary>
    private sealed class Probe : Component
    {
        public GameManager? managerAtCreation;
        protected override void Awake() => managerAtCreation = GameManager.instance;
    }

    /// <summary>Builds the world the way the host does, with extra start-up steps after the profile's.</summary>
    private (HeadlessHost host, World world) StartWorld(Action<World>? setUp, params string[] extraArgs)
    {
        var boot = Boot(null, null, ["--headless", "--data-dir", _dir, .. extraArgs]);
        boot.WorldSetup.Add((w, _) =>
        {
            w.SceneManager.Register("Probe", b => b.Create("probe").AddComponent<Probe>());
            setUp?.Invoke(w);
        });
        var host = new HeadlessHost();
        var world = boot.CreateWorld(host);
        // the first scene comes in behind the fade cover: half a second to cover, the load, half a second to uncover
        host.StepFrames(90);
        return (host, world);
    }

    [Fact]
    public void The_launcher_opens_the_first_scene_and_keeps_the_manager_across_the_change()
    {
        // Set in a start-up step, so the name is in place before the launcher scene runs and reads
        // it.
        var (host, world) = StartWorld(_ => LauncherScene.firstSceneName = "Probe");
        using var _ = world.Enter();
        Assert.Equal("Probe", world.SceneManager.activeScene.name);
        var probe = Assert.Single(World.FindObjectsOfType<Probe>());
        Assert.NotNull(probe.managerAtCreation);
        Assert.Same(probe.managerAtCreation, GameManager.instance);
        // A fresh folder starts with language 1, English, so the first menu text is the English
        // one.
        Assert.Equal("Continue", GameManager.instance!.GetTextUI("ESC_Menu_B1"));
        Assert.False(SceneController.instance!.IsLoadingScene);

        // Coming back to the launcher later: the new manager and controller remove themselves.
        var first = GameManager.instance;
        // Loads the scene directly and not through the controller, so there is no fade to wait for
        // and three frames are enough.
        world.SceneManager.LoadSceneAsync(LauncherScene.Name);
        host.StepFrames(3);
        Assert.Same(first, GameManager.instance);
        Assert.Single(World.FindObjectsOfType<GameManager>());
        Assert.Single(World.FindObjectsOfType<SceneController>());
        Assert.Equal(LauncherScene.Name, world.SceneManager.activeScene.name);
    }

    /// <summary>
    /// Title is a name this world has not registered, and the empty string names no scene. In both
    /// cases the launcher must stay active with a working manager.
    /// </summary>
    [Theory]
    [InlineData("Title")]
    [InlineData("")]
    public void Without_its_first_scene_the_launcher_stays_and_logs_no_error(string first)
    {
        var (_, world) = StartWorld(_ => LauncherScene.firstSceneName = first);
        using var _ = world.Enter();
        Assert.Equal(LauncherScene.Name, world.SceneManager.activeScene.name);
        Assert.NotNull(GameManager.instance);
        Assert.Equal(0, world.Log.ErrorCount);
        Assert.True(File.Exists(_dir + "Config.ini"));
    }

    [Fact]
    public void A_scene_named_on_the_command_line_starts_instead_of_the_launcher()
    {
        // Needs no extra step, because StartWorld itself registers the Probe scene.
        var (_, world) = StartWorld(null, "--scene", "Probe");
        using var _ = world.Enter();
        Assert.Equal("Probe", world.SceneManager.activeScene.name);
        // The launcher creates the manager, so starting in another scene leaves the world without
        // one.
        Assert.Null(GameManager.instance);
        // Opened before the property is read, because reading it without a controller writes the
        // message that is checked below.
        using var log = new LogCapture(world);
        Assert.Null(SceneController.Instance);
        Assert.True(log.Contains("场景控制物体不存在！", LogLevel.Info));
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--windowed", "1024x768" }, false)]
    [InlineData(new[] { "--fullscreen" }, false)]
    public void Stored_settings_reach_the_screen_unless_the_command_line_sets_the_window(string[] flags, bool applied)
    {
        // Four lines only. The check at the end compares the whole text, so start-up may neither
        // add the missing settings nor store the window given on the command line.
        const string stored = "Resolution=1600,900\nFullWindow=True\nBGMVolume=0.1\nSoundVolume=0\n";
        File.WriteAllText(_dir + "Config.ini", stored);
        var (_, world) = StartWorld(null, flags);
        using var _ = world.Enter();

        var requested = Screen.Of(world).requested;
        // Null means that no size was asked of the screen, which is expected when a flag has
        // already fixed the window.
        Assert.Equal(applied ? (1600, 900, true) : null, requested);
        var mixer = SceneController.instance!.audioMixer!;
        Assert.True(mixer.GetFloat("MusicVolume", out float music));
        Assert.True(mixer.GetFloat("SoundVolume", out float sound));
        // The stored volumes apply in all three cases, whatever the window flags: 0.1 gives 40 *
        // log10(0.1) = -40 decibels.
        Assert.Equal(-40f, music, 3);
        Assert.Equal(AudioMixerGroup.MinDecibels, sound); // a silent slider is silence
        Assert.Equal(stored, File.ReadAllText(_dir + "Config.ini"));
        Assert.Equal(0, world.Log.ErrorCount);
    }

    [Fact]
    public void The_command_line_language_is_used_for_the_run_only()
    {
        var (_, world) = StartWorld(null, "--lang", "2");
        using var _ = world.Enter();
        Assert.Equal(GameManager.Language.Japanese, GameManager.instance!.language);
        Assert.Equal(LanguageCreate.Table(GameManager.Language.Japanese)[0].Text, GameManager.instance.GetTextUI("ESC_Menu_B1"));
        // The file was written during this same start, yet it holds the default language 1 and not
        // the 2 from the command line, so the next run is back in English.
        Assert.Contains("Language=1", File.ReadAllLines(_dir + "Config.ini"));
    }
}
