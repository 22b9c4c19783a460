using System.Diagnostics;
using System.Globalization;

namespace Brinemaw.LoadGen;

/// <summary>
/// Spreads a run's clients over child processes, whole rooms each (a latency is measured between two clients
/// of one room, so on one clock): all settle, then all measure together, and their tallies are merged.
/// </summary>
internal static class ClientProcesses
{
    /// <summary>This tool again, whether it runs as its own executable or through the dotnet host.</summary>
    public static ProcessStartInfo StartInfo()
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            psi.ArgumentList.Add(typeof(ClientProcesses).Assembly.Location);
        return psi;
    }

    private static TimeSpan ChildrenCpu(List<Process> children)
    {
        var sum = TimeSpan.Zero;
        foreach (var c in children)
        {
            try { c.Refresh(); sum += c.TotalProcessorTime; }
            catch (InvalidOperationException) { /* it ended */ }
        }
        return sum;
    }

    /// <summary>The one-minute load average where the system tells it, else "?".</summary>
    public static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "?"; }
    }

    public static RunTally Run(string kind, int port, int rooms, int players, double seconds, int threadsEach, int processes, string label, Action<bool> edge)
    {
        var children = new List<Process>();
        try
        {
            for (int i = 0; i < processes; i++)
            {
                var psi = StartInfo();
                foreach (var a in new[] { "--child", kind, "--port", port.ToString(CultureInfo.InvariantCulture), "--share", i.ToString(CultureInfo.InvariantCulture),
                                          "--processes", processes.ToString(CultureInfo.InvariantCulture), "--rooms", rooms.ToString(CultureInfo.InvariantCulture),
                                          "--players", players.ToString(CultureInfo.InvariantCulture), "--threads", threadsEach.ToString(CultureInfo.InvariantCulture),
                                          "--seconds", seconds.ToString(CultureInfo.InvariantCulture) })
                    psi.ArgumentList.Add(a);
                children.Add(Process.Start(psi) ?? throw new InvalidOperationException("cannot start a client process"));
            }
            foreach (var c in children)
                if (c.StandardOutput.ReadLine() != "settled") throw new InvalidOperationException("a client process ended before its clients settled");
            Console.Error.WriteLine($"[{label}] {processes} client processes settled; measuring");
            foreach (var c in children) { c.StandardInput.WriteLine("go"); c.StandardInput.Flush(); }
            // each child warms up for two seconds, then measures: the server is read over the same window
            Thread.Sleep(2000);
            edge(true);
            var cpu0 = ChildrenCpu(children);
            string load0 = LoadAverage();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            edge(false);
            var cpu = ChildrenCpu(children) - cpu0;
            // what the harness itself took of the machine, and how busy the machine was, beside the figures
            Console.Error.WriteLine(FormattableString.Invariant($"[{label}] client processes used {cpu.TotalSeconds / seconds:F1} cores over the window; load average {load0} -> {LoadAverage()}"));
            var all = new RunTally();
            foreach (var c in children)
            {
                string? line;
                while ((line = c.StandardOutput.ReadLine()) != null && !line.StartsWith("result ")) { }
                if (line == null) throw new InvalidOperationException("a client process ended without its result");
                all.Merge(RunTally.Parse(line["result ".Length..]));
            }
            return all;
        }
        finally
        {
            foreach (var c in children)
            {
                if (!c.WaitForExit(30_000)) c.Kill();
                c.Dispose();
            }
        }
    }
}
