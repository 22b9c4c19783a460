/*
 * Drives the dashboard page in a real headless browser and reads back what an operator would see.
 * The first test serves a live in-process node and follows its counts as clients join; the second
 * serves a FakeClusterStatus whose figures are changed while the page is open. Both load the page
 * once and then wait through the local Until, which keeps the network clients pumped while it
 * polls, because the page refreshes itself by script. Where no browser is installed the tests are
 * skipped, except in CI, where they fail.
 */
using System.Diagnostics;
using Brinemaw.RoomServer;
using Brinemaw.RoomServer.Dashboard;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Brinemaw.Net.Tests;

/// <summary>The operator dashboard as a browser shows it: Debian's chromium, headless, driven through its WebDriver.</summary>
public sealed class DashboardBrowserTests
{
    const string Chromium = "/usr/bin/chromium", Driver = "/usr/bin/chromedriver";

    /// <summary>
    /// Needs a test marked SkippableFact: a plain Fact would report the SkipException as a failure.
    /// With CI set to a non-empty value, a missing browser is an error, so the tests cannot drop
    /// out of the build unnoticed. The caller disposes the driver, which ends the browser.
    /// </summary>
    private static ChromeDriver OpenBrowser()
    {
        if (!File.Exists(Chromium) || !File.Exists(Driver))
        {
            if (Environment.GetEnvironmentVariable("CI") is { Length: > 0 }) throw new InvalidOperationException(".ci/run installs chromium and chromium-driver");
            throw new SkipException($"no browser here: install Debian's chromium and chromium-driver ({Chromium}, {Driver})");
        }
        var options = new ChromeOptions { BinaryLocation = Chromium };
        options.AddArguments("--headless=new", "--disable-gpu", "--disable-dev-shm-usage", "--window-size=1400,900");
        // Chromium refuses to start as root while its sandbox is on.
        if (Environment.UserName == "root") options.AddArgument("--no-sandbox");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.HideCommandPromptWindow = true;
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(90));
    }

    private static string Cell(ISearchContext row, string cls) => row.FindElement(By.CssSelector("td." + cls)).Text;

    /// <summary>
    /// Compares the attribute in C# instead of putting the id into a CSS selector, so an id with
    /// quotes or markup needs no escaping. Gives null while the row is not on the page, which lets
    /// callers poll for it.
    /// </summary>
    private static IWebElement? Row(ChromeDriver b, string nodeId) =>
        b.FindElements(By.CssSelector("#nodes tbody tr")).FirstOrDefault(r => r.GetDomAttribute("data-node") == nodeId);

    private static void Shot(ChromeDriver b, string name) =>
        ((ITakesScreenshot)b).GetScreenshot().SaveAsFile(Path.Combine(Path.GetTempPath(), name));

    /// <summary>Waits for the page while the clients stay serviced; looks at the page a few times a second only.</summary>
    private static void Until(Loopback net, Func<bool> page, string what)
    {
        // The condition runs on each turn of the pumping loop, but a look at the page is a slow
        // call to the driver and would starve the clients. Turns less than 200 ms after the last
        // look answer false at once, so the first look also comes after 200 ms.
        var since = Stopwatch.StartNew();
        net.Until(() =>
        {
            if (since.ElapsedMilliseconds < 200) return false;
            since.Restart();
            try { return page(); }
            catch (StaleElementReferenceException) { return false; } // the table was rebuilt under the look
        }, timeoutSeconds: 60, what);
    }

    [SkippableFact]
    public void A_running_node_shows_its_rooms_and_players_and_follows_them_as_they_join()
    {
        using var net = new Loopback();
        // Port 0 lets the system choose a free port, so the address must be read from web.Url.
        using var web = StatusEndpoint.Start(net.Host, 0, allInterfaces: false);
        using var browser = OpenBrowser();
        browser.Navigate().GoToUrl(web.Url + DashboardPage.Path);
        Assert.Equal("Brinemaw cluster", browser.Title);
        // The table is filled by script after the page has loaded, so even the idle row has to be
        // waited for.
        Until(net, () => Row(browser, "local") is { } r && Cell(r, "players") == "0", "the idle node");

        var (a, _) = net.Connected("Shark", s => s.UserId = "secret-user-id-a");
        var (b, _) = net.Connected("Eel", s => s.UserId = "secret-user-id-b");
        Assert.True(a.CreateRoom("reef"));
        net.Until(() => a.InRoom, what: "a in the room");
        Assert.True(b.JoinRoom("reef"));
        net.Until(() => b.InRoom, what: "b in the room");
        var (c, _) = net.Connected("Ray", s => s.UserId = "secret-user-id-c");
        Assert.True(c.CreateRoom("kelp"));
        net.Until(() => c.InRoom, what: "c in its room");
        // The view's stream writer keeps a sending, which is what lifts the message rate above
        // 0.0.
        var view = a.Instantiate("probe", default, System.Numerics.Quaternion.Identity)!;
        view.OnWriteStream = w => w.Write(1f);

        // All four conditions must hold in the same look, as the counts may reach the page on
        // different refreshes.
        Until(net, () => Row(browser, "local") is { } r && Cell(r, "rooms") == "2" && Cell(r, "players") == "3" && Cell(r, "msgs") != "0.0",
            "two rooms, three players and traffic on the page");
        // Looked up afresh, because a refresh rebuilds the table and makes earlier row elements
        // stale.
        var row = Row(browser, "local")!;
        // a live node reads UP, or SLOW when a busy test machine holds the relay past the slow mark; never DOWN
        Assert.Contains(row.FindElement(By.CssSelector(".state")).Text, new[] { "UP", "SLOW" });
        Assert.Equal("127.0.0.1:" + net.Host.Port, Cell(row, "address"));
        Assert.Contains($"(UDP {net.Region.Port})", Cell(row, "regions"));
        Assert.Equal("1 / 1", browser.FindElement(By.Id("sum-nodes")).Text);
        Assert.Equal("2", browser.FindElement(By.Id("sum-rooms")).Text);
        Assert.Equal("3", browser.FindElement(By.Id("sum-players")).Text);
        Assert.Equal("local", browser.FindElement(By.Id("cluster-id")).Text);
        Assert.NotEqual("0.0", browser.FindElement(By.Id("sum-datagrams")).Text);

        // one more player: the page follows without being reloaded
        var (d, _) = net.Connected("Orca", s => s.UserId = "secret-user-id-d");
        Assert.True(d.JoinRoom("kelp"));
        net.Until(() => d.InRoom, what: "d in the room");
        Until(net, () => browser.FindElement(By.Id("sum-players")).Text == "4", "the fourth player on the page");
        // The fourth player joined a room that already existed, so the room count stays at 2 while
        // the players go from 3 to 4.
        Assert.Equal("2", browser.FindElement(By.CssSelector("#regions tbody tr td.rooms")).Text);
        Shot(browser, "brinemaw-dashboard-local.png");

        // The body text is what is displayed; the page source adds attributes and markup, where a
        // name could sit unseen. The user ids share one prefix, so a single search covers all
        // four.
        string shown = browser.FindElement(By.TagName("body")).Text + browser.PageSource;
        foreach (var secret in new[] { "secret-user-id", "Shark", "Eel", "Ray", "Orca", "reef", "kelp" }) Assert.DoesNotContain(secret, shown);
    }

    [SkippableFact]
    public void A_cluster_shows_every_node_marks_the_dead_and_slow_and_shows_names_as_text()
    {
        using var net = new Loopback();
        var status = FakeClusterStatus.ThreeNodes();
        // The copy gets a fourth, live node whose id is markup. The variable status keeps its
        // three nodes and is used again further down.
        var fake = new FakeClusterStatus
        {
            Status = status with { Nodes = [.. status.Nodes, FakeClusterStatus.Node("<b>node-x</b>", true, 0, 0, 0.5)] },
        };
        using var web = StatusEndpoint.Start(net.Host, 0, allInterfaces: false, fake);
        using var browser = OpenBrowser();
        browser.Navigate().GoToUrl(web.Url + DashboardPage.Path);
        Until(net, () => browser.FindElements(By.CssSelector("#nodes tbody tr")).Count == 4, "four nodes on the page");

        Assert.Equal("prod-eu", browser.FindElement(By.Id("cluster-id")).Text);
        // Three of four nodes are alive. The sums leave out node-c: rooms 3 + 5 + 0 = 8, players
        // 40 + 70 + 0 = 110, and the worst p99 is 12.75, not the dead node's 99.
        Assert.Equal("3 / 4", browser.FindElement(By.Id("sum-nodes")).Text);
        Assert.Contains("bad", browser.FindElement(By.Id("card-nodes")).GetDomAttribute("class"));
        Assert.Equal("8", browser.FindElement(By.Id("sum-rooms")).Text);
        Assert.Equal("110", browser.FindElement(By.Id("sum-players")).Text);
        Assert.Equal("12.75", browser.FindElement(By.Id("sum-p99")).Text);

        var states = browser.FindElements(By.CssSelector("#nodes tbody tr")).Select(r =>
            (r.GetDomAttribute("data-node"), r.GetDomAttribute("class"), r.FindElement(By.CssSelector(".state")).Text)).ToList();
        // Among live nodes a p99 of 2.5 or 0.5 reads UP and 12.75 reads SLOW. The dead node's 99
        // would be slower still, but being down takes precedence.
        Assert.Equal([("node-a", "up", "UP"), ("node-b", "slow", "SLOW"), ("node-c", "down", "DOWN"), ("<b>node-x</b>", "up", "UP")], states);
        var dead = Row(browser, "node-c")!;
        // A dead node keeps its last room and player counts, while its rates and p99 give way to
        // dashes.
        Assert.Equal(("4", "50", "—", "—"), (Cell(dead, "rooms"), Cell(dead, "players"), Cell(dead, "msgs"), Cell(dead, "p99")));
        var b = Row(browser, "node-b")!;
        // Node derives the rates from the players: 70 * 100 = 7,000 messages and 70 * 250 = 17,500
        // datagrams a second.
        Assert.Equal(("5", "70", "7,000", "17,500", "12.75"), (Cell(b, "rooms"), Cell(b, "players"), Cell(b, "msgs"), Cell(b, "datagrams"), Cell(b, "p99")));
        Assert.Equal("rgba(239, 83, 80, 1)", dead.FindElement(By.CssSelector(".state")).GetCssValue("color")); // red, not the live green
        // the markup in a node's id is text: no element was made of it
        Assert.Equal("<b>node-x</b>", Cell(Row(browser, "<b>node-x</b>")!, "node"));
        Assert.Empty(browser.FindElements(By.CssSelector("#nodes td.node b")));

        var regions = browser.FindElements(By.CssSelector("#regions tbody tr")).Select(r => r.Text.Replace('\n', ' ')).ToList();
        // The columns are code, live nodes, rooms, players online and players in rooms. For eu,
        // node-a and node-b give 3 + 2 = 5 rooms, 40 + 30 = 70 online and 36 + 30 = 66 in rooms;
        // the extra node has no region.
        Assert.Equal(["eu 2 5 70 66", "us 1 3 40 38"], regions);
        Shot(browser, "brinemaw-dashboard-cluster.png");

        // the dead node comes back: the page says so on its next refresh
        fake.Status = status with { Nodes = status.Nodes.Select(n => n with { Alive = true }).ToList() };
        Until(net, () => browser.FindElement(By.Id("sum-nodes")).Text == "3 / 3", "every node up again");
        // The attribute is null when the card has no class at all, which is as good as not being
        // marked bad.
        Assert.DoesNotContain("bad", browser.FindElement(By.Id("card-nodes")).GetDomAttribute("class") ?? "");

        // the cluster stops answering: the page keeps its last figures and says they are old
        fake.Fail = true;
        Until(net, () => browser.FindElement(By.Id("stale")).Displayed, "the stale warning");
        Assert.Contains("No answer from the server", browser.FindElement(By.Id("stale")).Text);
        Assert.Equal("3 / 3", browser.FindElement(By.Id("sum-nodes")).Text);
        Shot(browser, "brinemaw-dashboard-stale.png");
    }
}
