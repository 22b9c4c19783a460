using System.Diagnostics;

namespace Brinemaw.LoadGen;

/// <summary>One headless player of a run, serviced by one worker thread only.</summary>
internal interface ILoadClient : IDisposable
{
    int Room { get; }
    int Seat { get; }
    /// <summary>Connects when due, joins its room, streams and calls; counts what it receives into the tally.</summary>
    void Service(Phase phase, WorkerTally tally);
    /// <summary>In its room with every seat of it taken, and never dropped.</summary>
    bool Held { get; }
    /// <summary>In its room and hearing every other seat's stream: the run may start measuring.</summary>
    bool Settled { get; }
    /// <summary>Reliable calls this client sent during the measured window.</summary>
    int CallsSent { get; }
    /// <summary>Calls received from the given seat's client.</summary>
    int CallsFrom(int seat);
    /// <summary>The game server it ended up connected to ("host:port"; any thread), empty before it got there.</summary>
    string Endpoint { get; }
    /// <summary>Its transport's socket once open, to sleep on until a datagram comes.</summary>
    System.Net.Sockets.Socket? Socket { get; }
    /// <summary>When (<see cref="Now.Ms"/>) it next has something to do of its own accord (send, join, keep the transport's timers), set by each service.</summary>
    double DueMs { get; }
}

/// <summary>Drives this process's share of R×P clients on a few worker threads through join, warm-up, measure and drain.</summary>
internal sealed class LoadRun
{
    public required int Rooms { get; init; }
    public required int Players { get; init; }
    public required double MeasureSeconds { get; init; }
    public required int Threads { get; init; }
    public required Func<int, int, ILoadClient> NewClient { get; init; }
    public required string Label { get; init; }
    /// <summary>Which of the rooms this process runs: every one, or its share when clients are spread over processes.</summary>
    public Func<int, bool> RunsRoom { get; init; } = _ => true;
    /// <summary>Called once every client settled (or the wait gave up), before the warm-up; a child process waits here for the others.</summary>
    public Action? AfterSettling { get; init; }
    /// <summary>Called at the start and the end of the measured window (the server's CPU and traffic are read there).</summary>
    public Action<bool>? AtWindowEdge { get; init; }

    private volatile Phase _phase = Phase.Joining;

    public RunTally Run()
    {
        var clients = new List<ILoadClient>();
        for (int r = 0; r < Rooms; r++)
            if (RunsRoom(r))
                for (int s = 0; s < Players; s++)
                    clients.Add(NewClient(r, s));
        var tallies = new WorkerTally[Threads];
        var workers = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            var mine = clients.Where((_, i) => i % Threads == t).ToArray();
            var tally = tallies[t] = new WorkerTally();
            workers[t] = new Thread(() => Work(mine, tally)) { IsBackground = true, Name = "load-" + t };
            workers[t].Start();
        }

        var sw = Stopwatch.StartNew();
        int total = clients.Count;
        while (sw.Elapsed.TotalSeconds < 90)
        {
            Thread.Sleep(250);
            int settled = clients.Count(c => c.Settled);
            if (settled == total) break;
            if (sw.ElapsedMilliseconds % 5000 < 250) Log($"{settled}/{total} clients in their rooms after {sw.Elapsed.TotalSeconds:F0} s");
        }
        Log($"{clients.Count(c => c.Settled)}/{total} settled after {sw.Elapsed.TotalSeconds:F1} s; warming up");
        AfterSettling?.Invoke();
        _phase = Phase.Warmup;
        Thread.Sleep(2000);

        AtWindowEdge?.Invoke(true);
        _phase = Phase.Measure;
        var window = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
        _phase = Phase.Drain;
        double seconds = window.Elapsed.TotalSeconds;
        AtWindowEdge?.Invoke(false);
        // reliable calls still in flight get their chance to arrive: late is not lost
        var drain = Stopwatch.StartNew();
        do Thread.Sleep(250);
        while (Missing(clients) > 0 && drain.Elapsed.TotalSeconds < 20);
        Log($"drained in {drain.Elapsed.TotalSeconds:F1} s");
        _phase = Phase.Done;
        foreach (var w in workers) w.Join();

        var run = new RunTally { Seconds = seconds, Lost = Missing(clients), Held = clients.Count(c => c.Held), Total = total };
        foreach (var t in tallies)
        {
            run.Latency.Merge(t.Latency);
            run.Passes.Merge(t.Passes);
            run.Delivered += t.Delivered;
            foreach (var (ep, n) in t.Nodes)
            {
                var node = run.Node(ep);
                node.Latency.Merge(n.Latency);
                node.Delivered += n.Delivered;
            }
        }
        foreach (var c in clients)
        {
            var node = run.Node(NodeOf(c));
            node.Clients++;
            if (c.Held) node.Held++;
        }
        foreach (var (ep, lost) in MissingByNode(clients)) run.Node(ep).Lost += lost;
        Log($"client passes over {Threads} threads: p50 {run.Passes.Percentile(0.5):F2} ms, p99 {run.Passes.Percentile(0.99):F2} ms; "
            + $"latency p90 {run.Latency.Percentile(0.9):F2} ms, p999 {run.Latency.Percentile(0.999):F2} ms");
        foreach (var c in clients) c.Dispose();
        return run;
    }

    /// <summary>Calls sent between two held clients of a room that have not arrived (yet).</summary>
    private static long Missing(List<ILoadClient> clients)
    {
        long missing = 0;
        foreach (var room in clients.GroupBy(c => c.Room))
        {
            var members = room.ToArray();
            foreach (var sender in members)
                foreach (var receiver in members)
                    if (receiver != sender && sender.Held && receiver.Held)
                        missing += Math.Max(0, sender.CallsSent - receiver.CallsFrom(sender.Seat));
        }
        return missing;
    }

    /// <summary>Where a client is counted: the endpoint it is connected to, so the same run reads per node with and without a cluster.</summary>
    internal static string NodeOf(ILoadClient c) => c.Endpoint is { Length: > 0 } e ? e : "unconnected";

    /// <summary>As <see cref="Missing"/>, by the receiver's node.</summary>
    private static Dictionary<string, long> MissingByNode(List<ILoadClient> clients)
    {
        var missing = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var room in clients.GroupBy(c => c.Room))
        {
            var members = room.ToArray();
            foreach (var receiver in members)
            {
                if (!receiver.Held) continue;
                long m = 0;
                foreach (var sender in members)
                    if (receiver != sender && sender.Held) m += Math.Max(0, sender.CallsSent - receiver.CallsFrom(sender.Seat));
                if (m > 0) missing[NodeOf(receiver)] = missing.GetValueOrDefault(NodeOf(receiver)) + m;
            }
        }
        return missing;
    }

    /// <summary>Longest a client goes unserved with nothing arriving: the transport's own timers (acks, resends, pings) and the joins that wait on another client.</summary>
    internal const double HousekeepingMs = 20;
    /// <summary>
    /// After a pass that served someone, how long the worker gathers what comes before it looks again. Asleep on
    /// its sockets, every datagram to a sleeping worker wakes it, a cost the kernel charges to the sender (the
    /// server under test); while busy it naps instead, so what comes meanwhile is taken in one pass.
    /// </summary>
    internal const int BusyNapMicroseconds = 250;

    private void Work(ILoadClient[] mine, WorkerTally tally)
    {
        using var readiness = Readiness.Create();
        if (readiness == null) { WorkEveryMillisecond(mine, tally); return; }
        // Each client is served when a datagram waits on its socket or when it is due, and the thread sleeps in
        // between: serving every client every millisecond costs system calls for each idle socket and kept
        // more cores busy than the server it measures.
        var ready = new bool[mine.Length];
        var watched = new bool[mine.Length];
        var due = new double[mine.Length];
        while (true)
        {
            var phase = _phase;
            if (phase == Phase.Done) return;
            long start = Stopwatch.GetTimestamp();
            double now = Now.Ms, next = now + HousekeepingMs;
            bool served = false;
            for (int i = 0; i < mine.Length; i++)
            {
                var c = mine[i];
                if (ready[i] || due[i] <= now)
                {
                    ready[i] = false;
                    served = true;
                    try { c.Service(phase, tally); }
                    catch (Exception e) { Log($"client {c.Room}/{c.Seat}: {e.Message}"); }
                    // what is due now was just done: a client never asks to be served again in the same breath
                    due[i] = Math.Max(c.DueMs, now + 1);
                    if (!watched[i] && c.Socket is { } socket)
                    {
                        readiness.Watch(socket, i);
                        watched[i] = true;
                    }
                }
                if (due[i] < next) next = due[i];
            }
            if (served && phase == Phase.Measure) tally.Passes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (served)
            {
                Readiness.Nap(BusyNapMicroseconds);
                readiness.Wait(0, ready);
                continue;
            }
            // phases move on without a datagram: look again at least every housekeeping interval
            readiness.Wait((int)Math.Clamp(Math.Ceiling(next - Now.Ms), 0, HousekeepingMs), ready);
        }
    }

    /// <summary>Where a thread cannot sleep on its sockets: every client each pass, a millisecond apart.</summary>
    private void WorkEveryMillisecond(ILoadClient[] mine, WorkerTally tally)
    {
        while (true)
        {
            var phase = _phase;
            if (phase == Phase.Done) return;
            long start = Stopwatch.GetTimestamp();
            foreach (var c in mine)
            {
                try { c.Service(phase, tally); }
                catch (Exception e) { Log($"client {c.Room}/{c.Seat}: {e.Message}"); }
            }
            if (phase == Phase.Measure) tally.Passes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // every pass gives the core back: clients that spin starve the server they measure
            Thread.Sleep(1);
        }
    }

    private void Log(string s) => Console.Error.WriteLine($"[{Label}] {s}");
}
