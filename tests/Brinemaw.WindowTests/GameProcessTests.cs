/*
 * Starts the built game assembly as a child process through dotnet and judges it by what a user
 * could see from outside: exit code, console text, the screenshot and the JSON report. RunGame
 * serves the tests in which the game ends by itself, and it blocks until then. The stop test
 * drives its own Process, because it has to watch the log and act on the game while it is still
 * running. The shared ShowcaseWindow supplies the skip reason and the output folder, under whose
 * "process" subfolder the runs leave their files.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Brinemaw.WindowTests;

/// <summary>The game as a player starts it: its own process, the window from the command line, a screenshot and exit.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameProcessTests
{
    readonly ShowcaseWindow _w;
    public GameProcessTests(ShowcaseWindow window) => _w = window;

    /// <summary>
    /// Returns the exit code with all of stdout followed by all of stderr, so the two streams are
    /// not in time order. A game still running after 90 seconds is killed with its children and
    /// reported as a TimeoutException.
    /// </summary>
    static (int code, string output) RunGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brinemaw.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs. Waiting for the exit first could hang, since
        // a child blocks once a pipe it writes to is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90))) { p.Kill(entireProcessTree: true); throw new TimeoutException("the game did not exit"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Reads the size from the PNG header: 8 signature bytes, then the IHDR chunk's 4-byte length
    /// and 4-byte type, so the width starts at byte 16 and the height at byte 20, both big-endian.
    /// Byte 1 is the P of the signature.
    /// </summary>
    static (int w, int h) PngSize(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal((byte)'P', b[1]);
        return (BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)));
    }

    /// <summary>
    /// The first case passes no size, so it pins the default of 1280x720. The third shows that
    /// --touch leaves the requested size alone.
    /// </summary>
    [SkippableTheory]
    [InlineData(new string[0], 1280, 720)]
    [InlineData(new[] { "--windowed", "1024x600" }, 1024, 600)]
    [InlineData(new[] { "--windowed", "800x600", "--touch" }, 800, 600)]
    public void The_game_opens_its_window_writes_the_frame_and_exits(string[] flags, int width, int height)
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        var dir = Path.Combine(_w.OutputFolder, "process");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, $"showcase-{width}x{height}.png");
        // A picture from an earlier run would satisfy the size check. Deleting a file that does
        // not exist is no error, as long as its folder does.
        File.Delete(shot);
        var (code, output) = RunGame(flags.Concat(new[] { "--scene", "showcase", "--data-dir", Path.Combine(dir, "data"), "--screenshot", shot, "--quit-after-frames", "10" }).ToArray());
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.Equal((width, height), PngSize(shot));
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_is_logged_and_fails_the_run()
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        var dir = Path.Combine(_w.OutputFolder, "process");
        Directory.CreateDirectory(dir);
        var blocker = Path.Combine(dir, "not-a-folder");
        // An ordinary file stands where the screenshot path needs a folder, so the write fails
        // whatever rights the user has.
        File.WriteAllText(blocker, "");
        var (code, output) = RunGame("--scene", "showcase", "--data-dir", Path.Combine(dir, "data"), "--screenshot", Path.Combine(blocker, "shot.png"), "--quit-after-frames", "3");
        Assert.Equal(1, code);
        Assert.Contains("could not write", output);
    }

    public enum Stop { Sigterm, CloseButton }

    [SkippableTheory]
    [InlineData(Stop.Sigterm)]
    [InlineData(Stop.CloseButton)]
    public void A_window_run_stopped_from_outside_still_writes_its_report(Stop how)
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        using var x = XTestInput.Open(out var whyNot);
        // Only the close button needs the X connection. The SIGTERM case goes on with x null and
        // then does not wait for a window.
        Skip.If(how == Stop.CloseButton && x == null, whyNot);
        var dir = Path.Combine(_w.OutputFolder, "process", "stopped-" + how);
        Directory.CreateDirectory(dir);
        var report = Path.Combine(dir, "run.json");
        File.Delete(report);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Brinemaw.dll"), "--scene", "showcase", "--windowed", "640x400",
                     "--data-dir", Path.Combine(dir, "data"), "--report", report })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        var worldUp = new ManualResetEventSlim();
        // The handlers run on other threads, hence the lock around the builder. Data is null once
        // the stream ends, hence the null-safe search.
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); if (e.Data?.Contains("embedded room service") == true) worldUp.Set(); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // the world is set up once the log says where the room service is; the window is up once X knows it
            var deadline = DateTime.UtcNow.AddSeconds(90);
            IntPtr window = IntPtr.Zero;
            // The window is looked up only after the log line has been seen, and only if there is
            // an X connection. The loop also ends on the deadline or an early exit, which the
            // asserts below tell apart.
            while (DateTime.UtcNow < deadline && !p.HasExited && (!worldUp.IsSet || x != null && (window = x.WindowOf(p.Id)) == IntPtr.Zero))
                Thread.Sleep(100);
            Assert.False(p.HasExited, $"the game ended early: {output}");
            Assert.True(worldUp.IsSet, $"the game did not start its scene within 90 s: {output}");
            Thread.Sleep(2000); // a few frames drawn
            if (how == Stop.Sigterm) Assert.Equal(0, kill(p.Id, 15));
            else
            {
                Assert.NotEqual(IntPtr.Zero, window);
                x!.Close(window);
            }
            // a stop asked for while the scene is still being built is taken at the first frame, which a busy machine delays
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(180)), "the game did not end after it was asked to");
            // The overload without a timeout also waits for the redirected output to be fully
            // handled, so the message below has the complete log.
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {output}");
            var doc = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
            Assert.Equal("window", doc.GetProperty("host").GetString());
            Assert.Equal("showcase", doc.GetProperty("scene").GetString());
            Assert.True(doc.GetProperty("frames").GetInt64() > 0);
        }
        finally
        {
            // A failed assert must not leave the game running.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
}
