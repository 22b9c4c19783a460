using System.Diagnostics;
using SkiaSharp;

namespace Brinemaw.WindowTests;

/// <summary>A plain start as a new player makes it: the title in its own process, drawn and read back.</summary>
[Collection(WindowCollection.Name)]
public sealed class TitleProcessTests
{
    readonly ShowcaseWindow _w;
    public TitleProcessTests(ShowcaseWindow window) => _w = window;

    static (int code, string output) RunGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brinemaw.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120))) { p.Kill(entireProcessTree: true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The share of pixels in a box (from the top-left) that pass a test.</summary>
    static float Share(SKBitmap bmp, int x0, int y0, int w, int h, Func<SKColor, bool> test)
    {
        int n = 0, hit = 0;
        for (int y = y0; y < y0 + h; y += 2)
            for (int x = x0; x < x0 + w; x += 2) { n++; if (test(bmp.GetPixel(x, y))) hit++; }
        return (float)hit / n;
    }

    [SkippableFact]
    public void A_plain_start_opens_the_title_with_the_sea_the_logo_and_the_menu()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        var dir = Path.Combine(_w.OutputFolder, "process");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "title.png");
        File.Delete(shot);
        var data = Path.Combine(dir, "title-data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        // a returning player who has seen today already: the tutorial question answered, today's reward collected
        // (a day later in Japan time, so that a start just before midnight there finds no new day either)
        Directory.CreateDirectory(data);
        Brinemaw.Profile.PlayerDataSave.SetData(Path.Combine(data, Brinemaw.Profile.GameManager.SaveFileName),
            new Brinemaw.Profile.PlayerData { AvatarID = 0, Level = 1, Money = 10000, StartGame = false, LoginTime = DateTime.UtcNow.AddHours(9).Date.AddDays(1) });
        var (code, output) = RunGame("--data-dir", data, "--screenshot", shot, "--quit-after-frames", "200");
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.Contains("SWITCHING SCENE TO Title", output);
        using var bmp = SKBitmap.Decode(shot);
        Assert.Equal(1280, bmp.Width);

        // the sea fills the middle band: blue-green water, brighter in blue than red
        Assert.True(Share(bmp, 0, 220, 300, 200, c => c.Blue > c.Red + 40 && c.Green > c.Red) > 0.8f, "sea behind the menu");
        // the logo: cyan letters with a gold lower half and a dark outline, across the top middle
        Assert.True(Share(bmp, 380, 60, 520, 110, c => c.Red > 200 && c.Green > 150 && c.Blue < 120) > 0.05f, "gold in the logo");
        Assert.True(Share(bmp, 380, 60, 520, 110, c => c.Red < 40 && c.Green < 50 && c.Blue < 70) > 0.05f, "the logo's outline");
        // the play button: green in the middle of the screen
        Assert.True(Share(bmp, 480, 320, 320, 40, c => c.Green > 150 && c.Green > c.Red + 60 && c.Green > c.Blue) > 0.6f, "the green play button");
        // the two rows of menu buttons along the bottom
        Assert.True(Share(bmp, 90, 550, 1100, 100, c => Math.Abs(c.Red - c.Blue) > 40) > 0.3f, "the menu buttons");
    }
}
