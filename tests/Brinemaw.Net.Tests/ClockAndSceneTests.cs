/*
 * Checks the shared server clock and scene following, with real clients joined to an in-process
 * server by Loopback. SyncedClock is also driven alone, on a local time the test sets by hand, so
 * its readings can be worked out exactly. In the scene tests the master client loads a scene, the
 * others are told of it, and a client that follows holds back room messages until it calls
 * SceneLoaded. Network progress happens only inside Pump and Until, so an assertion that nothing
 * has arrived needs a Pump before it.
 */
using System.Numerics;
using Brinemaw.Net.Client;
using static Brinemaw.Net.Tests.MatchmakingTests;

namespace Brinemaw.Net.Tests;

public class ClockAndSceneTests
{
    [Fact]
    public void Clients_agree_on_the_server_clock_within_five_milliseconds()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Connected("a");
        var (b, _) = lb.Connected("b");
        lb.Pump(0.3); // let the first burst of clock samples arrive
        double worst = 0;
        for (int i = 0; i < 20; i++)
        {
            lb.Pump(0.01);
            // Clocks that agree give ta <= tb <= ta2, which makes both differences zero or less.
            // Only a positive value is real disagreement, and the time the reads take is not
            // counted as error.
            double ta = a.ServerTime, tb = b.ServerTime, ta2 = a.ServerTime;
            // b was read between two readings of a
            worst = Math.Max(worst, Math.Max(tb - ta2, ta - tb));
        }
        Assert.True(worst < 0.005, $"clocks apart by {worst * 1000:F2} ms");
    }

    [Fact]
    public void Synced_clock_slews_and_never_runs_backwards()
    {
        double local = 10;
        var clock = new SyncedClock(() => local);
        Assert.Equal(0, clock.Now);
        // The server time is matched to the middle of the round trip: (9.99 + 10.0) / 2 = 9.995,
        // and 100.0 - 9.995 = 90.005.
        clock.AddSample(9.99, 100.0, 10.0); // offset ≈ 90.005
        double first = clock.Now;
        Assert.Equal(100.005, first, 3);

        // a better sample says the clock is 50 ms ahead: it slows down instead of jumping back
        local = 10.1;
        // No round trip at all, so this sample is the more exact one: 100.05 - 10.1 = 89.95, which
        // is 0.055 s below the offset in use.
        clock.AddSample(10.1, 100.05, 10.1);
        var readings = new List<double>();
        // At a tenth slower, 0.055 s is worked off in about 0.55 s, and the loop runs for 1 s. A
        // step of 0.01 must therefore advance the clock by at least 0.009.
        for (int i = 0; i < 100; i++) { local += 0.01; readings.Add(clock.Now); }
        Assert.True(readings.Zip(readings.Skip(1)).All(p => p.Second >= p.First), "reading went backwards");
        Assert.True(readings.Zip(readings.Skip(1)).All(p => p.Second - p.First >= 0.009 - 1e-9), "clock slowed by more than 10%");
        Assert.Equal(local + 89.95, readings[^1], 3); // converged onto the better offset

        // far behind: catch up at once
        clock.AddSample(local, local + 500, local);
        Assert.Equal(local + 500, clock.Now, 3);
    }

    [Fact]
    public void Scene_load_is_followed_and_room_messages_wait_until_it_is_loaded()
    {
        using var lb = new Loopback();
        var (a, ra) = lb.Connected("a");
        var (b, rb) = lb.Connected("b");
        InRoom(lb, a, "r", GameRoom(1));
        InRoom(lb, b, "r");
        Assert.False(b.LoadScene("MultiPlay")); // only the master client loads scenes

        Assert.True(a.LoadScene("MultiPlay"));
        Assert.Contains("scene MultiPlay", ra.Events);
        Assert.False(a.IsMessageQueueRunning);
        a.SceneLoaded();
        var manager = a.RegisterSceneView(1);
        a.Rpc(manager, "SetStartTime", RpcTarget.OthersBuffered, 42.0);
        lb.Until(() => rb.Has("scene MultiPlay"), what: "b follows");
        Assert.False(b.IsMessageQueueRunning);
        lb.Pump(0.1);
        Assert.Empty(rb.Calls); // held while b's scene loads

        // The view is registered before SceneLoaded lets the queue run, so the held call finds its
        // target.
        b.RegisterSceneView(1);
        b.SceneLoaded();
        lb.Until(() => rb.Calls.Count == 1, what: "held call delivered");
        Assert.Equal(42.0, rb.Calls[0].Args[0]);

        // a late joiner is sent into the scene before anything buffered is delivered
        var (c, rc) = lb.Connected("c");
        InRoom(lb, c, "r");
        Assert.Contains("scene MultiPlay", rc.Events);
        Assert.Equal("MultiPlay", c.CurrentRoom!.Scene);
        lb.Pump(0.1);
        Assert.Empty(rc.Calls);
        c.RegisterSceneView(1);
        c.SceneLoaded();
        lb.Until(() => rc.Calls.Count == 1 && rc.ReplayDone, what: "replay after load");
    }

    [Fact]
    public void Client_without_scene_sync_is_not_held()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Connected("a");
        // With the setting off, b's queue keeps running and the Fish arrives though b never
        // reports a scene as loaded.
        var (b, rb) = lb.Connected("b", s => s.AutomaticallySyncScene = false);
        InRoom(lb, a, "r", GameRoom(1));
        InRoom(lb, b, "r");
        a.LoadScene("MultiPlay");
        a.SceneLoaded();
        var v = a.Instantiate("Fish", Vector3.Zero, Quaternion.Identity)!;
        lb.Until(() => b.GetView(v.ViewId) != null, what: "creation arrives");
        Assert.True(b.IsMessageQueueRunning);
        Assert.DoesNotContain("scene MultiPlay", rb.Events);
    }
}
