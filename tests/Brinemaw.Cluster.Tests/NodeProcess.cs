/*
 * Runs the room server as a child process with its own ports, directory and configuration file.
 * The constructor launches it, and StartAsync then waits until Line sees the start-up message in
 * the output or the process exits. Output arrives on background threads and is kept for error
 * reports. Kill imitates a crash in mid-test, while Dispose cleans up whether or not the process
 * is still running.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Brinemaw.Cluster.Tests;

/// <summary>A room server process run as a cluster node, as an operator would start it, killed as a crash would end it.</summary>
public sealed class NodeProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _dir;
    /// <summary>
    /// Completed from the process's event handlers; running continuations asynchronously keeps the
    /// waiting test from resuming on the thread that reads output.
    /// </summary>
    private readonly TaskCompletionSource _up = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Standard output and standard error both add to it while a test may read it, so each access
    /// locks the list.
    /// </summary>
    private readonly List<string> _output = new();

    public string Name { get; }
    public int NameServerPort { get; }
    /// <summary>The status page's port (the dashboard and its JSON).</summary>
    public int HttpPort { get; }

    private NodeProcess(string name, string clusterId, string connectionString)
    {
        Name = name;
        NameServerPort = FreeUdpPort();
        int regionPort;
        // The first probe socket is already closed, so the system may offer the same port again;
        // the loop asks until the two differ.
        do regionPort = FreeUdpPort(); while (regionPort == NameServerPort);
        HttpPort = FreeTcpPort();
        _dir = Path.Combine(Path.GetTempPath(), "brinemaw-node-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_dir);
        // These property names are serialized as written and become the keys of the configuration
        // file, so renaming one changes what the server reads.
        var config = new
        {
            port = NameServerPort,
            regions = new[] { new { code = "eu", port = regionPort } },
            cluster = new
            {
                clusterId, nodeName = name, siloPort = FreeTcpPort(), advertisedHost = "127.0.0.1",
                probeTimeoutMs = 500, missedProbesLimit = 2, responseTimeoutMs = 3000, reportTtlMs = 2000,
            },
        };
        string path = Path.Combine(_dir, "node.json");
        File.WriteAllText(path, JsonSerializer.Serialize(config));
        // Redirected output and a custom environment both require UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brinemaw.RoomServer.dll"));
        psi.ArgumentList.Add("--config");
        psi.ArgumentList.Add(path);
        psi.ArgumentList.Add("--http");
        psi.ArgumentList.Add(HttpPort.ToString());
        // the password travels in the environment, never in the file
        psi.Environment["BRINEMAW_CLUSTER_POSTGRES"] = connectionString;
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => Line(e.Data);
        _process.ErrorDataReceived += (_, e) => Line(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        _process.EnableRaisingEvents = true;
        // An exit during start-up fails StartAsync at once with the output so far. After a
        // successful start the task is already complete and this does nothing.
        _process.Exited += (_, _) => _up.TrySetException(new InvalidOperationException($"node {name} exited: {Output}"));
    }

    private void Line(string? line)
    {
        // A null line marks the end of the stream.
        if (line == null) return;
        lock (_output) _output.Add(line);
        // Start-up is recognised by this text alone: if the server's message changed, StartAsync
        // would wait its full 60 seconds and fail. Repeats are harmless.
        if (line.Contains("room service up")) _up.TrySetResult();
    }

    public string Output { get { lock (_output) return string.Join("\n", _output.TakeLast(40)); } }

    public static async Task<NodeProcess> StartAsync(string name, string clusterId, string connectionString)
    {
        var n = new NodeProcess(name, clusterId, connectionString);
        // On time-out or early exit the process and its directory are removed before the error is
        // rethrown.
        try { await n._up.Task.WaitAsync(TimeSpan.FromSeconds(60)); }
        catch { n.Dispose(); throw; }
        return n;
    }

    /// <summary>Ends the process at once: no goodbye to its players or to the cluster.</summary>
    public void Kill()
    {
        // Waits up to 10 seconds for the exit, so the caller normally continues with the process
        // gone.
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    /// <summary>
    /// The name server and region ports are UDP, so they are probed with a UDP socket, which is
    /// released on return.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // The process may end between the check and the kill, which then throws
            // InvalidOperationException; the goal is reached either way.
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
        // Comes after the exit, because the directory is the process's working directory.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
