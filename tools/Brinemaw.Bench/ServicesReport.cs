/*
 * Starts a game service in this process, signs in a set of players over HTTP and then posts score
 * reports at a fixed rate. Run calls Send twice, first briefly to warm up the paths with its
 * results thrown away, then for the measured stretch. Send launches each report at its due time as
 * a separate task and returns the latencies of the successful ones with a count of failures. Run
 * sorts those for the percentiles, prints the row counts from the store and removes its temporary
 * data directory.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using Brinemaw.Services;

namespace Brinemaw.Bench;

/// <summary>
/// The game service under load: a paced stream of score reports (one report per request, as a save sends
/// one batch) from many signed-in players, for some seconds; prints the rate reached and the latency.
/// </summary>
public static class ServicesReport
{
    public static int Run(string[] args)
    {
        int rate = 2000, seconds = 10, players = 200;
        string? pg = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rate": rate = int.Parse(args[++i]); break;
                case "--seconds": seconds = int.Parse(args[++i]); break;
                case "--players": players = int.Parse(args[++i]); break;
                case "--postgres": pg = args[++i]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        // A fresh name per run keeps one run's data from reaching the next.
        string dir = Path.Combine(Path.GetTempPath(), "brinemaw-bench-" + Guid.NewGuid().ToString("N"));
        var options = new GameServiceOptions { DataDirectory = dir, PostgresConnectionString = pg };
        using var service = GameService.Start(options);
        Console.WriteLine($"game service: {service.Storage}");
        // Requests beyond 256 at once wait inside the handler for a free connection, and that wait
        // is part of the measured latency.
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(service.Url), Timeout = TimeSpan.FromSeconds(30) };

        var tokens = new string[players];
        // Each call writes only its own slot of tokens, so no lock is needed.
        Parallel.For(0, players, new ParallelOptions { MaxDegreeOfParallelism = 8 }, p =>
        {
            var r = http.PostAsJsonAsync("/api/v1/signin", new { deviceId = $"bench-{p:00000}-{Guid.NewGuid():N}"[..40], secret = Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N"), name = "Bench " + p }).Result;
            tokens[p] = r.Content.ReadFromJsonAsync<SignInResponse>().Result!.Token;
        });

        // warm up the paths before measuring
        Send(http, tokens, 200, 2, out _, out _);
        var (lat, errors) = (new List<double>(), 0);
        // The clock also covers the wait for the last answers, so the rate reached falls below the
        // rate asked when the service lags: 20,000 answers in 10.5 s is 1,905 per second.
        var wall = Stopwatch.StartNew();
        Send(http, tokens, rate, seconds, out lat, out errors);
        double elapsed = wall.Elapsed.TotalSeconds;
        lat.Sort();
        // Picks an element without interpolating: for 20,000 latencies, p99 is the one at index
        // 19,800. An empty list gives 0.
        double P(double q) => lat.Count == 0 ? 0 : lat[Math.Min(lat.Count - 1, (int)(q * lat.Count))];
        Console.WriteLine($"score reports: {lat.Count} answered in {elapsed:F1} s = {lat.Count / elapsed:F0} per second (asked {rate}/s), {errors} failed");
        Console.WriteLine($"latency ms: p50 {P(0.5):F2}  p90 {P(0.9):F2}  p99 {P(0.99):F2}  max {(lat.Count > 0 ? lat[^1] : 0):F2}");
        var counts = service.Store.CountsAsync().Result;
        Console.WriteLine($"rows: {counts["players"]} players, {counts["scores"]} best scores");
        // Pooled SQLite connections hold the database file open, so the pools are cleared before
        // the directory is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    private static void Send(HttpClient http, string[] tokens, int rate, int seconds, out List<double> latencies, out int errors)
    {
        int total = rate * seconds;
        var lat = new double[total];
        var ok = new bool[total];
        var start = Stopwatch.GetTimestamp();
        var tasks = new List<Task>(total);
        string[] boards = GameCatalog.Leaderboards.ToArray();
        for (int i = 0; i < total; i++)
        {
            // open loop: the i-th report leaves at i / rate seconds whatever the earlier ones are doing
            long due = start + (long)(i * (double)Stopwatch.Frequency / rate);
            // Sleeps while more than a millisecond remains and spins for the rest, since a sleep
            // is too coarse at 2000 reports a second, 0.5 ms apart. A report already past its due
            // time leaves at once, so the loop catches up.
            while (Stopwatch.GetTimestamp() < due)
                if (due - Stopwatch.GetTimestamp() > Stopwatch.Frequency / 1000) Thread.Sleep(1); else Thread.SpinWait(50);
            // The tasks need their own copy: a for loop has one i for all its rounds, and a task
            // that runs later would see it changed.
            int n = i;
            tasks.Add(Task.Run(async () =>
            {
                long t0 = Stopwatch.GetTimestamp();
                var req = new HttpRequestMessage(HttpMethod.Post, "/api/v1/reports")
                {
                    Content = JsonContent.Create(new { scores = new[] { new { board = boards[n % boards.Length], score = n } } }),
                };
                req.Headers.Authorization = new("Bearer", tokens[n % tokens.Length]);
                try
                {
                    // SendAsync completes only after the whole body has arrived, so the latency
                    // includes reading the answer.
                    using var r = await http.SendAsync(req);
                    ok[n] = r.IsSuccessStatusCode;
                }
                catch (HttpRequestException) { ok[n] = false; }
                lat[n] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }));
        }
        // The arrays are complete only once every task has ended.
        Task.WaitAll(tasks.ToArray());
        latencies = new List<double>(total);
        errors = 0;
        // Failed reports are counted but leave no latency, so the percentiles describe successful
        // answers only.
        for (int i = 0; i < total; i++) { if (ok[i]) latencies.Add(lat[i]); else errors++; }
    }
}
