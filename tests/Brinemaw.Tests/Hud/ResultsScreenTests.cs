/*
 * Drives the end-of-match screen and the reward windows in a small world with a temporary profile
 * directory. ResultsWorld builds the world, game manager and log capture; Show publishes a match
 * through the static CurrentMatch and then creates the screen from its template. Tests step frames
 * by hand, with or without key taps, and compare the displayed texts with the money in the
 * profile. CurrentMatch is shared by the whole process, so the world must be disposed to clear it
 * for the next test.
 */
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Hud;
using Brinemaw.Match;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Hud;

/// <summary>The results screen over a profile and a finished match of a stand-in fish, with scripted keys.</summary>
public sealed class ResultsWorld : IDisposable
{
    public sealed class Fish : IRewardFish
    {
        public int Score { get; init; }
        public float KillPercentBoost { get; init; }
        public bool IsMeatFish { get; init; }
        /// <summary>
        /// Empty by default, so a fish built with only a score earns nothing from kills.
        /// </summary>
        public (int level, bool isAI)[] KillList { get; init; } = [];
        public IEnumerable<(int level, bool isAI)> Kills => KillList;
    }

    /// <summary>
    /// A null fish stands for a match without a local player. The flag starts false and is set by
    /// the reward calculation, which is how tests see that a match was credited.
    /// </summary>
    public sealed class Match(IRewardFish? fish) : IRewardMatch
    {
        public bool hasAlreadyCalculatedResults { get; set; }
        public IRewardFish? LocalFish => fish;
    }

    /// <summary>
    /// Ends in a slash because file names are appended to it directly.
    /// </summary>
    public readonly string Dir = Directory.CreateTempSubdirectory("brinemaw-results-").FullName + "/";
    public readonly ScriptedInput Input = new();
    public readonly World World;
    public readonly LogCapture Log;
    public readonly GameManager Gm;
    private readonly World.Scope _scope;

    public ResultsWorld()
    {
        World = new World(new WorldOptions { Name = "results-test", DataDirectory = Dir, LogToConsole = false, InputSource = Input });
        Log = new LogCapture(World);
        _scope = World.Enter();
        MatchHud.Register(World);
        var go = World.CreateObject("GameManager");
        // The manager owns the profile that receives the coins; one frame runs after it is added,
        // before a test creates a screen.
        using (World.Building()) Gm = go.AddComponent<GameManager>();
        World.RunFrame(1f / 60f);
    }

    /// <summary>
    /// CurrentMatch must be set before the template is instantiated, since the screen is handed no
    /// match in any other way. The match goes back to the caller so that its credited flag can be
    /// checked.
    /// </summary>
    public EndGameResults Show(IRewardFish? fish, out Match match)
    {
        match = new Match(fish);
        EndGameResults.CurrentMatch = match;
        return EngineObject.Instantiate(EndGameResults.Template).GetComponent<EndGameResults>()!;
    }

    /// <summary>Frames until the back button shows, at most a minute of them.</summary>
    public int FramesToButton(EndGameResults screen, bool pressKeys)
    {
        // 3600 frames of 1/60 s are the minute. The result counts from 1, and -1 means the button
        // never came, which falls outside the ranges the callers accept.
        for (int i = 1; i <= 3600; i++)
        {
            // A tap on every third frame leaves frames without a new one between, so the taps
            // count as separate presses.
            if (pressKeys && i % 3 == 0) Input.Tap(KeyCode.Space);
            World.RunFrame(1f / 60f);
            if (screen._button!.gameObject.activeSelf) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        // Static state goes first, and the directory last, once log and scope are closed. A
        // directory that cannot be removed because of an IO error does not fail the test.
        EndGameResults.CurrentMatch = null;
        Log.Dispose();
        _scope.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public class ResultsScreenTests
{
    /// <summary>
    /// Twenty points pay one coin, cut to a whole number: 1000 gives 50 and 19 gives 0. A boost of
    /// 10 lifts the shown score to 1100 and the total to 55, while the coins listed for the score
    /// itself stay at 50. The third row scores nothing, so its 864 coins come from kills alone.
    /// </summary>
    public static TheoryData<int, float, (int, bool)[], string, int, int, string> Matches => new()
    {
        // score, boost, kills -> score shown, coins from the score, all coins, experience
        { 1000, 0, [], "1000", 50, 50, "+12" },
        { 1000, 10, [], "1100", 50, 55, "+13" },
        { 0, 0, [(10, false), (3, true), (3, true)], "0", 0, 864, "+258" },
        { 19, 0, [], "19", 0, 0, "+0" },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void The_screen_counts_up_to_what_was_credited_on_unscaled_time(int score, float boost, (int, bool)[] kills, string shownScore, int scoreCoins, int coins, string exp)
    {
        using var w = new ResultsWorld();
        // Read before the screen exists, so that the difference at the end is exactly what this
        // match credited.
        int money = w.Gm.Pdata.Money;
        var screen = w.Show(new ResultsWorld.Fish { Score = score, KillPercentBoost = boost, KillList = kills }, out var match);
        // the counting runs on real time, so it plays in a frozen world too
        w.World.timeScale = 0;
        w.World.RunFrame(1f / 60f);
        Assert.False(screen.TotalCoin!.gameObject.activeSelf);
        Assert.False(screen._button!.gameObject.activeSelf);

        int frames = w.FramesToButton(screen, pressKeys: false);
        // Seven seconds are 420 frames; the upper bound of 510 leaves a second and a half for the
        // frames between steps.
        Assert.InRange(frames, 7 * 60, 8 * 60 + 30);   // 2 + 1 + 2 + 1 + 1 seconds of counting
        Assert.Equal(shownScore, screen.scoreText!.text);
        Assert.Equal(coins, screen.coinsEarned);
        Assert.Equal(EndGameResults.mostRecentResults, new ResultsData(coins, screen.experiencePointsEarned));
        Assert.Equal(exp, screen.expbar!.plusExp!.text);
        var split = HudRules.SplitCoins(scoreCoins);
        // Index 2 is the copper text, after gold and silver. For 864 coins the total's copper part
        // is 64.
        Assert.Equal(split.copper.ToString(), screen.GetCoinObj!.CoinText[2].text);
        Assert.Equal(HudRules.SplitCoins(coins).copper.ToString(), screen.TotalCoin.CoinText[2].text);
        Assert.Equal(money + coins, w.Gm.Pdata.Money);
        Assert.True(match.hasAlreadyCalculatedResults);
    }

    [Fact]
    public void Any_key_cuts_each_step_short()
    {
        using var w = new ResultsWorld();
        var screen = w.Show(new ResultsWorld.Fish { Score = 5000, KillList = [(4, false)] }, out _);
        int frames = w.FramesToButton(screen, pressKeys: true);
        // With a tap every third frame, 40 frames hold at most 13 taps, against more than 400
        // frames when the count is left alone.
        Assert.InRange(frames, 1, 40);
        Assert.Equal("5000", screen.scoreText!.text);
        // 5000 points pay 250 and the one level 4 kill adds 200, so skipping the animation must
        // still leave the full 450.
        Assert.Equal(5000 / 20 + 200, screen.coinsEarned);
    }

    [Fact]
    public void A_match_credited_earlier_is_not_credited_again_and_the_way_back_restores_time()
    {
        using var w = new ResultsWorld();
        var fish = new ResultsWorld.Fish { Score = 2000 };
        var match = new ResultsWorld.Match(fish);
        // Credits the match up front; the money is read only afterwards, so any second credit by
        // the screen would show as a difference.
        EndGameResults.CalculateScore(match);
        int money = w.Gm.Pdata.Money;
        EndGameResults.CurrentMatch = match;
        var screen = EngineObject.Instantiate(EndGameResults.Template).GetComponent<EndGameResults>()!;
        // Freezes the world so that the return to 1 below can only come from BackToMainMenu.
        w.World.timeScale = 0;
        w.FramesToButton(screen, pressKeys: true);
        Assert.Equal(money, w.Gm.Pdata.Money);
        Assert.Contains(w.Log.Lines, l => l.Text.Contains("already been calculated"));

        screen.BackToMainMenu();
        Assert.Equal(1, w.World.timeScale);
        // no title scene in this world: the way back says so and the game goes on
        Assert.Contains(w.Log.Lines, l => l.Text.Contains("no \"Title\" scene"));
    }

    [Fact]
    public void Without_a_local_fish_only_the_button_shows()
    {
        using var w = new ResultsWorld();
        var screen = w.Show(null, out _);
        // One frame is enough here: with nothing to count, the button does not wait for the seven
        // seconds.
        w.World.RunFrame(1f / 60f);
        Assert.True(screen._button!.gameObject.activeSelf);
        Assert.False(screen.GetCoinObj!.gameObject.activeSelf);
        Assert.Equal("", screen.scoreText!.text);
    }

    [Theory]
    [InlineData(12345, true, true, "1", "23", "45")]
    [InlineData(99, false, false, "0", "0", "99")]
    public void Coin_displays_show_gold_and_silver_only_when_there_are_any(int money, bool gold, bool silver, string g, string s, string c)
    {
        using var w = new ResultsWorld();
        var screen = w.Show(null, out _);
        screen.TotalCoin!.SetCoin(money);
        // Copper stays visible in both rows, while gold and silver objects are switched off at
        // zero although their texts still read "0".
        Assert.Equal((gold, silver, true), (screen.TotalCoin.GoldCoin!.activeSelf, screen.TotalCoin.SilverCoin!.activeSelf, screen.TotalCoin.BronzeCoin!.activeSelf));
        Assert.Equal([g, s, c], screen.TotalCoin.CoinText.Select(t => t.text));
    }

    [Fact]
    public void The_kill_counts_stay_on_their_strip_however_many()
    {
        using var w = new ResultsWorld();
        var canvas = w.World.CreateObject("Canvas").AddComponent<Brinemaw.Engine.UI.Canvas>();
        var bonus = KillsBonus.Build(canvas.transform, System.Numerics.Vector2.Zero);
        var kills = bonus.kills!;
        float room = kills.rectTransform.sizeDelta.X;
        // Puts one number into each level band, from either array, and returns the font size that
        // the line ended up with.
        int Shown(int low, int mid, int high, int top)
        {
            var art = new int[10];
            var ai = new int[10];
            (art[0], ai[4], ai[7], art[9]) = (low, mid, high, top);
            bonus.SetData(art, ai, 10);
            Assert.Contains(">[1~3]</size></color> " + low + ",", kills.text);
            // The line must fit its strip, unless the font has already shrunk to its lower limit.
            Assert.True(kills.preferredWidth <= room || kills.fontSize == KillsBonus.KillsMinFontSize);
            return kills.fontSize;
        }
        int few = Shown(3, 0, 0, 0);
        int many = Shown(12345, 4800, 1200, 1000);
        Assert.True(many < few, $"{many} is not smaller than {few}");
        // a later, shorter line starts from the full size again
        Assert.Equal(few, Shown(3, 0, 0, 0));
    }

    /// <summary>
    /// Gold has no higher unit to carry into, so a million reads as 100 gold.
    /// </summary>
    [Theory]
    [InlineData(12345, 77, "1", "23", "45")]
    [InlineData(99, 0, "0", "0", "99")]
    [InlineData(1000000, 5, "100", "0", "0")]
    public void The_lost_connection_window_shows_what_was_credited_in_gold_silver_and_copper(int money, int exp, string g, string s, string c)
    {
        using var w = new ResultsWorld();
        var canvas = w.World.CreateObject("Canvas").AddComponent<Brinemaw.Engine.UI.Canvas>();
        var window = Brinemaw.Scenes.TitleScene.BuildDisconnectReward(canvas.transform);
        Assert.Same(window, BackToTitleDisCoinAndExp.instance);
        // Building the window registers it as the instance but leaves it hidden; DisplayData fills
        // the texts and Show only switches visibility.
        Assert.False(window.windowObject!.activeSelf);
        window.DisplayData(money, exp);
        window.Show(true);
        Assert.True(window.windowObject.activeSelf);
        Assert.Equal([g, s, c], window.Coins_.Select(t => t.text));
        Assert.Equal(exp.ToString(System.Globalization.CultureInfo.InvariantCulture), window.t_exp!.text);
        window.Show(false);
        Assert.False(window.windowObject.activeSelf);
    }

    [Fact]
    public void Only_the_first_lost_connection_window_is_the_one_the_game_talks_to()
    {
        using var w = new ResultsWorld();
        var canvas = w.World.CreateObject("Canvas").AddComponent<Brinemaw.Engine.UI.Canvas>();
        var first = Brinemaw.Scenes.TitleScene.BuildDisconnectReward(canvas.transform);
        Brinemaw.Scenes.TitleScene.BuildDisconnectReward(canvas.transform);
        Assert.Same(first, BackToTitleDisCoinAndExp.instance);
        EngineObject.Destroy(first.gameObject);
        // The destruction is checked after a frame has run. The second window does not take over,
        // so the instance is null.
        w.World.RunFrame(1f / 60f);
        Assert.Null(BackToTitleDisCoinAndExp.instance);
    }

    [Fact]
    public void Rewards_that_could_not_be_saved_are_said_so_on_the_screen()
    {
        using var w = new ResultsWorld();
        // Directories placed where the temporary files should go make both writes fail, for the
        // save and for the ranking, without touching file permissions.
        string[] temps = [w.Dir + "Save.sav" + PlayerDataSave.TempSuffix, w.Dir + "Ranking.rk" + PlayerDataSave.TempSuffix];
        foreach (var t in temps) Directory.CreateDirectory(t);
        var screen = w.Show(new ResultsWorld.Fish { Score = 400 }, out _);
        w.World.RunFrame(1f / 60f);
        Assert.True(screen.unsavedText!.gameObject.activeSelf);
        Assert.Equal(w.Gm.UnsavedProgressText, screen.unsavedText.text);
        // The warning names the data directory, so the player can tell where saving failed.
        Assert.Contains(w.Dir, screen.unsavedText.text);
        foreach (var t in temps) Directory.Delete(t);
    }

    /// <summary>
    /// Counterpart to the blocked save: same score, but with the temporary paths free.
    /// </summary>
    [Fact]
    public void Saved_rewards_show_no_warning()
    {
        using var w = new ResultsWorld();
        var screen = w.Show(new ResultsWorld.Fish { Score = 400 }, out _);
        w.World.RunFrame(1f / 60f);
        Assert.False(screen.unsavedText!.gameObject.activeSelf);
    }
}
