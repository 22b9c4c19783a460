/*
 * Checks that network time follows the frames the harness steps, not the machine's clock.
 * MultiClientHarness is built with sharedClockFollowsFrames, each test adds clients to it, and
 * StepFrames or RunUntil moves time for them all. The first test compares server time between
 * clients, the second the stream rate and the life of an inactive member's place. xUnit makes a
 * new instance, and so a new harness, for each test.
 */
using Brinemaw.Net;
using Brinemaw.Tests.Support;

namespace Brinemaw.Tests.Network;

public sealed class SteppedClockTests : IDisposable
{
    private readonly MultiClientHarness _h = new(ProbeWorld.SetUp, sharedClockFollowsFrames: true);

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_shared_clock_keeps_to_the_frames_on_every_client()
    {
        var c = _h.StartRoom(3);
        _h.StepFrames(60);
        // Each client is measured against its own start, as only the elapsed time has to be ten
        // seconds.
        double[] before = c.Select(x => x.Client.ServerTime).ToArray();
        double stepped = _h.SteppedTime;
        _h.StepFrames(600); // ten seconds of world time
        for (int i = 0; i < c.Length; i++)
        {
            Assert.InRange(c[i].Client.ServerTime - before[i], 9.9, 10.1);
            Assert.InRange(c[i].Client.ServerTime - c[0].Client.ServerTime, -0.05, 0.05);
        }
        Assert.Equal(10, _h.SteppedTime - stepped, 3);
    }

    [Fact]
    public void Streams_and_the_room_keep_stepped_time_too()
    {
        var (a, b) = (_h.AddClient(), _h.AddClient());
        _h.JoinRoom([a, b], new RoomOptions { MaxPlayers = 20, PlayerTtl = 60000, EmptyRoomTtl = 60000 });
        GameObjectId(a, out int id);
        _h.RunUntil(() => b.View(id) != null, 60, "the probe at b");
        var probe = ProbeWorld.ProbeOf(b, id)!;
        _h.RunUntil(() => probe.StreamSeen.Count > 0, 60, "a first update");
        int seen = probe.StreamSeen.Count;
        _h.StepFrames(120); // two seconds at the client's twenty updates a second
        // 120 frames are two seconds, so about 40 updates are due; the band allows six either way.
        Assert.InRange(probe.StreamSeen.Count - seen, 34, 46);

        // An inactive member's place lasts sixty seconds of stepped time, then the room lets it go.
        b.Client.LeaveRoom(becomeInactive: true);
        _h.RunUntil(() => a.Client.CurrentRoom!.Players.Any(p => p.IsInactive), 60, "b inactive");
        double left = _h.SteppedTime;
        // 58 seconds is still short of the 60000 ms PlayerTtl, so the place must be held.
        _h.StepFrames(58 * 60);
        Assert.Contains(a.Client.CurrentRoom!.Players, p => p.IsInactive);
        _h.RunUntil(() => a.Client.CurrentRoom!.Players.Count == 1, 60, "b's place given up");
        Assert.InRange(_h.SteppedTime - left, 59.9, 62);
    }

    private static void GameObjectId(TestClient owner, out int id)
    {
        // A lambda cannot capture an out parameter, so the id passes through a local.
        int v = 0;
        owner.Do(() => v = Platform.RoomNetwork.Instantiate(ProbeWorld.Template, default, System.Numerics.Quaternion.Identity)!.GetComponent<Platform.NetworkView>()!.ViewId);
        id = v;
    }
}
