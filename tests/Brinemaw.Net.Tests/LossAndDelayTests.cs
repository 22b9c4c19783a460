/*
 * Runs real clients against a region server whose traffic passes through a relay that drops and
 * delays datagrams, and checks that calls, streams, the shared clock and rejoining still hold up.
 * The constructor wires relay and server together, Client connects a player through the relay, and
 * InRoom puts that player in a room. A test then alternates requests with Until or Pump, which let
 * the network run, before it asserts. The relay and the server host are the state the helpers
 * share.
 */
using System.Numerics;
using Brinemaw.Net.Client;
using Brinemaw.Net.Server;

namespace Brinemaw.Net.Tests;

/// <summary>Clients and the region server over a link that loses and delays datagrams (the name server is reached directly).</summary>
[Collection(HeavyTraffic.Name)]
public sealed class LossAndDelayTests : IDisposable
{
    private readonly LossyLink _link;
    private readonly Loopback _lb;

    public LossAndDelayTests()
    {
        // The link must exist first because the region advertises the link's port to clients. The
        // server's own port is known only once Loopback is up, so the link is given it last. Until
        // then the link has no real destination.
        _link = new LossyLink(loss: 0.10, delayMs: 50, jitterMs: 2);
        var region = new RegionConfig { Code = "lossy", AdvertisedPort = _link.Port };
        _lb = new Loopback(new RoomServiceConfig { Regions = { region } });
        _link.ServerPort = _lb.Region.Port;
    }

    public void Dispose()
    {
        // The server host goes down first, while the relay it talks through is still running.
        _lb.Dispose();
        _link.Dispose();
    }

    private (RoomClient c, Recorder rec) Client(string nick, string? userId = null) =>
        _lb.Connected(nick, s =>
        {
            // Without the fixed region the client would not be tied to the one whose advertised
            // port is the link's.
            s.FixedRegion = "lossy";
            s.DisconnectTimeoutMs = 30_000;
            if (userId != null) s.UserId = userId;
        });

    /// <summary>
    /// Joins when no options are given, otherwise creates. The wait limit is a generous 60 because
    /// the exchange itself crosses the lossy link and may need resends.
    /// </summary>
    private void InRoom(RoomClient c, string room, RoomOptions? create = null)
    {
        Assert.True(create != null ? c.CreateRoom(room, create) : c.JoinRoom(room));
        _lb.Until(() => c.InRoom, 60, $"in room {room}");
    }

    [Fact]
    public void Reliable_calls_arrive_once_and_in_order()
    {
        var (a, _) = Client("a");
        var (b, rb) = Client("b");
        InRoom(a, "r", MatchmakingTests.GameRoom(1));
        InRoom(b, "r");
        var v = a.Instantiate("Fish", Vector3.Zero, Quaternion.Identity)!;
        _lb.Until(() => b.GetView(v.ViewId) != null, 60, "the object reaches b");

        const int calls = 300;
        // Pumping after every tenth call sends the 300 calls in 30 bursts, so many reliable
        // messages are in flight together and a loss in the middle of them can disturb the order.
        for (int i = 0; i < calls; i++)
        {
            a.Rpc(v, "Step", RpcTarget.Others, i);
            if (i % 10 == 0) _lb.Pump(0.005);
        }
        _lb.Until(() => rb.Calls.Count(c => c.Name == "Step") >= calls, 60, "every call at b");
        // The wait above ends at the 300th arrival. Pumping on gives a late duplicate time to show
        // up, and the comparison with 0 to 299 then fails on a repeat, a gap or a swap.
        _lb.Pump(0.3);
        Assert.Equal(Enumerable.Range(0, calls), rb.Calls.Where(c => c.Name == "Step").Select(c => c.Arg<int>(0)));
        Assert.True(_link.Dropped > 0, "the link lost nothing: the test proves nothing");
    }

    [Fact]
    public void Streams_interpolate_between_the_updates_that_get_through()
    {
        var (a, _) = Client("a");
        var (b, _) = Client("b");
        InRoom(a, "r", MatchmakingTests.GameRoom(1));
        InRoom(b, "r");
        // the owner swims along x at one unit per second of the shared clock
        var v = a.Instantiate("Fish", Vector3.Zero, Quaternion.Identity)!;
        // Writing the clock as x makes each position its own timestamp, so a sampled x can be
        // compared directly with a time.
        v.OnWriteStream = w => w.Write(new Vector3((float)a.ServerTime, 0, 0));
        _lb.Until(() => b.GetView(v.ViewId) != null, 60, "the object reaches b");
        var copy = b.GetView(v.ViewId)!;
        var smooth = new SnapshotInterpolator { Delay = 0.15 };
        int updates = 0;
        // Snapshots are filed under the time they were sent, not the time they arrived, so the
        // link's delay and jitter do not distort the motion.
        copy.OnReadStream = (r, info) => { smooth.Add(info.SendTime, r.Read<Vector3>(), Quaternion.Identity); updates++; };

        // Fills the interpolator before the first reading, since Sample has to succeed on every
        // pass of the loop.
        _lb.Pump(1.0);
        var samples = new List<(double t, float x)>();
        for (int i = 0; i < 40; i++)
        {
            _lb.Pump(0.025);
            double now = b.ServerTime;
            Assert.True(smooth.Sample(now, out var p, out _));
            // The copy is shown 0.15 behind the clock, so the reading is paired with that earlier
            // time. At now = 10.00 the pair holds 9.85, and x may lie between 9.73 and 9.97.
            samples.Add((now - smooth.Delay, p.X));
        }
        Assert.True(updates > 0);
        // Where the copy is shown, the owner was: within the distance of a few lost updates (50 ms each).
        Assert.All(samples, s => Assert.InRange(s.x, s.t - 0.12, s.t + 0.12));
        // and it moves forward smoothly, never back
        Assert.All(samples.Zip(samples.Skip(1)), p => Assert.True(p.Second.x >= p.First.x, $"went back from {p.First.x} to {p.Second.x}"));
    }

    [Fact]
    public void The_clock_stays_agreed_at_a_hundred_milliseconds_round_trip()
    {
        _link.Loss = 0.02; // clock samples are unreliable: most, not all, get through
        var (a, _) = Client("a");
        _lb.Pump(3.0); // the first burst of samples, then one a second
        var clock = _lb.Host.Clock;
        var errors = new List<double>();
        for (int i = 0; i < 30; i++)
        {
            _lb.Pump(0.1);
            // The client's clock is read between two readings of the host's, so time spent on the
            // readings themselves is not counted as error. With 5.000 before and 5.001 after, a
            // client reading of 5.004 is off by 0.003, and 5.0005 counts as 0.
            double before = clock.Now, client = a.ServerTime, after = clock.Now;
            errors.Add(client < before ? before - client : client > after ? client - after : 0);
        }
        errors.Sort();
        Assert.True(a.Ping >= 80, $"round trip {a.Ping} ms: the link adds 100");
        // the median reading and nine in ten: a loaded machine may delay one reading of the test itself
        Assert.True(errors[errors.Count / 2] < 0.010, $"median error {errors[errors.Count / 2] * 1000:F1} ms");
        // With 30 sorted errors this is index 27, so the two largest readings may exceed the
        // limit.
        Assert.True(errors[errors.Count * 9 / 10] < 0.010, $"90th percentile error {errors[errors.Count * 9 / 10] * 1000:F1} ms");
    }

    [Fact]
    public void A_rejoin_within_the_time_to_live_gets_the_same_place_back()
    {
        var (a, ra) = Client("a", userId: "secret-a");
        var (b, rb) = Client("b");
        InRoom(a, "r", MatchmakingTests.GameRoom(1, playerTtl: 60_000));
        InRoom(b, "r");
        // The actor number is noted before the disconnect, to be compared with the one held after
        // the rejoin.
        int actor = a.LocalActor;
        var v = a.Instantiate("Fish", Vector3.Zero, Quaternion.Identity)!;
        _lb.Until(() => b.GetView(v.ViewId) != null, 60, "the object reaches b");

        a.Disconnect();
        _lb.Until(() => rb.Has($"playerleft {actor} inactive"), 60, "b sees a go inactive");
        // Owner 0 stands for the room. Waiting for this proves the fish really changed hands, so
        // that the later return to a is a change and not leftover state.
        _lb.Until(() => b.GetView(v.ViewId)?.OwnerActor == 0, 60, "a's fish goes to the room");

        Assert.True(a.ReconnectAndRejoin());
        _lb.Until(() => a.InRoom, 60, "a rejoins");
        Assert.Equal(actor, a.LocalActor);
        _lb.Until(() => b.GetView(v.ViewId)?.OwnerActor == actor && a.GetView(v.ViewId)?.IsMine == true, 60, "a owns its fish again");
        // A count of 2 shows that a took its old place instead of being added as a third player.
        Assert.Equal(2, b.CurrentRoom!.PlayerCount);
    }
}
