/*
 * Loads the public leaderboard page in headless Chromium and checks what a visitor sees. The one
 * test starts a service on SQLite, signs in three players and reports their scores over HTTP, then
 * reads the rendered elements through WebDriver. It ends by saving a screenshot.
 */
using System.Net;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Brinemaw.Services.Tests;

/// <summary>The public page as a browser renders it: Debian's chromium, headless, driven through its WebDriver.</summary>
public sealed class LeaderboardPageBrowserTests
{
    const string Chromium = "/usr/bin/chromium", Driver = "/usr/bin/chromedriver";

    [SkippableFact]
    public async Task The_browser_shows_each_board_in_rank_order_with_names_as_plain_text()
    {
        if (!File.Exists(Chromium) || !File.Exists(Driver))
        {
            // In CI a missing browser fails the test, because a skip there could go unnoticed.
            if (Environment.GetEnvironmentVariable("CI") is { Length: > 0 }) throw new InvalidOperationException(".ci/run installs chromium and chromium-driver");
            throw new SkipException($"no browser here: install Debian's chromium and chromium-driver ({Chromium}, {Driver})");
        }
        using var s = new RunningService(Backend.Sqlite());
        string[] names = ["Reef Queen", "<b>bold</b>", "海の王"];
        // Reported out of order, so rows in order of arrival (30, 50, 10) would fail the rank
        // check.
        long[] kills = [30, 50, 10];
        for (int i = 0; i < names.Length; i++)
        {
            string t = await s.NewPlayer(names[i]);
            Assert.Equal(HttpStatusCode.OK, (await s.Report(t, RunningService.Scores(("leaderboard_total_enemies_killed", kills[i])))).StatusCode);
        }

        var options = new ChromeOptions { BinaryLocation = Chromium };
        options.AddArguments("--headless=new", "--disable-gpu", "--disable-dev-shm-usage", "--window-size=1400,1000");
        // Chromium will not start as root with its sandbox on.
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.HideCommandPromptWindow = true;
        using var browser = new ChromeDriver(service, options, TimeSpan.FromSeconds(90));
        browser.Navigate().GoToUrl(s.Service.Url + "/leaderboards");

        Assert.Equal("Brinemaw leaderboards", browser.Title);
        // Five of the six boards have no scores but must still get a section.
        Assert.Equal(6, browser.FindElements(By.CssSelector("main > section")).Count);
        var rows = browser.FindElements(By.CssSelector("#leaderboard_total_enemies_killed tbody tr"));
        // Line breaks become spaces, so the check does not depend on how the driver separates
        // cells.
        Assert.Equal(["1 <b>bold</b> 50", "2 Reef Queen 30", "3 海の王 10"], rows.Select(r => r.Text.Replace('\n', ' ')));
        // the markup in a name is text: no element was made of it
        Assert.Empty(browser.FindElements(By.CssSelector("td.name b")));
        Assert.Equal("No scores yet.", browser.FindElement(By.CssSelector("#leaderboard_total_grass_eaten p.empty")).Text);

        // Reached only when all checks passed; the fixed name means each run overwrites the last
        // picture.
        string shot = Path.Combine(Path.GetTempPath(), "brinemaw-leaderboards.png");
        ((ITakesScreenshot)browser).GetScreenshot().SaveAsFile(shot);
    }
}
