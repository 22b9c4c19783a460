/*
 * Drives clients through joining, dropping, rejoining and leaving rooms, then checks what the
 * other members and the server show. A test builds its own Loopback, takes clients from
 * lb.Connected together with a recorder of their events, and puts them in a room with InRoom; the
 * first client passes GameRoom options and the later ones only a name. Effects travel over the
 * transport, so a test acts, waits with lb.Until for a condition, and only then asserts. No state
 * is shared between tests, which is why names such as "r" can repeat.
 */
using Brinemaw.Net.Client;
using static Brinemaw.Net.Tests.MatchmakingTests;

namespace Brinemaw.Net.Tests;

public class RoomLifecycleTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_client_with_or_without_its_IPv6_socket_plays_with_others(bool ipv6)
    {
        using var lb = new Loopback();
        // Only a's settings are varied; b keeps the defaults, so the false case pairs two
        // differently configured clients.
        var (a, ra) = lb.Connected("a", s => { s.IPv6 = ipv6; s.ManualTransport = true; });
        var (b, _) = lb.Connected("b");
        InRoom(lb, a, "r", GameRoom(1));
        InRoom(lb, b, "r");
        var view = b.Instantiate("Fish", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
        // The call below is addressed to this view, so a has to know the view first; otherwise a
        // missing fish would look like a lost call.
        lb.Until(() => a.GetView(view.ViewId) != null, what: "b's fish on a");
        b.Rpc(view, "Hello", RpcTarget.Others, 1);
        lb.Until(() => ra.Calls.Any(c => c.Name == "Hello"), what: "b's call on a");
    }

    [Fact]
    public void Dropped_player_stays_inactive_and_rejoins_only_with_its_own_user_id()
    {
        using var lb = new Loopback();
        var (a, ra) = lb.Connected("a");
        var (b, rb) = lb.Connected("b");
        InRoom(lb, a, "r", GameRoom(1));
        InRoom(lb, b, "r");
        // Read before the disconnect, because this number is what the later checks compare
        // against.
        int bActor = b.LocalActor;

        b.Disconnect();
        lb.Until(() => ra.Has($"playerleft {bActor} inactive"), what: "b inactive");
        // An inactive member keeps its place but is not part of PlayerCount, so a alone makes 1.
        Assert.Equal(1, a.CurrentRoom!.PlayerCount);

        // a plain join as the same user is refused with 32749; another user cannot rejoin as b (32748)
        Assert.True(b.Reconnect());
        // Reconnecting brings b back to the server only, not into the room; the refused join and
        // the later rejoin are separate requests.
        lb.Until(() => b.IsConnectedAndReady, what: "b reconnected");
        b.JoinRoom("r");
        lb.Until(() => rb.Has($"joinfailed {ErrorCode.JoinFailedFoundInactiveJoiner}"), what: "32749");
        var (stranger, rs) = lb.Connected("stranger");
        stranger.RejoinRoom("r");
        lb.Until(() => rs.Has($"joinfailed {ErrorCode.JoinFailedWithRejoinerNotFound}"), what: "32748");

        b.RejoinRoom("r");
        lb.Until(() => b.InRoom, what: "rejoined");
        // The same actor number shows that b got its kept place back and not a new one.
        Assert.Equal(bActor, b.LocalActor);
        lb.Until(() => a.CurrentRoom!.PlayerCount == 2, what: "a sees b active again");
    }

    [Fact]
    public void Reconnect_and_rejoin_returns_to_the_same_place()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Connected("a");
        var (b, _) = lb.Connected("b");
        InRoom(lb, a, "r", GameRoom(1));
        InRoom(lb, b, "r");
        int actor = b.LocalActor;
        b.Disconnect();
        // The drop has to be noticed before b returns: a rejoin sent earlier could meet a place
        // that still counts as active. The count falling from 2 to 1 on a is the sign of it.
        lb.Until(() => a.CurrentRoom!.PlayerCount == 1, what: "b inactive");
        Assert.True(b.ReconnectAndRejoin());
        lb.Until(() => b.InRoom, what: "rejoined");
        Assert.Equal(actor, b.LocalActor);
    }

    [Fact]
    public void Inactive_member_expires_after_the_player_time_to_live()
    {
        using var lb = new Loopback();
        var (a, ra) = lb.Connected("a");
        var (b, rb) = lb.Connected("b");
        // 200 ms is short enough for the test to wait out the kept place, so both the loss of the
        // place and the refused rejoin can be seen.
        InRoom(lb, a, "r", GameRoom(1, playerTtl: 200));
        InRoom(lb, b, "r");
        int bActor = b.LocalActor;
        b.Disconnect();
        // The event without the "inactive" suffix marks the final departure, after which the actor
        // is gone from Players as well.
        lb.Until(() => ra.Has($"playerleft {bActor}"), what: "b expired for good");
        Assert.DoesNotContain(a.CurrentRoom!.Players, p => p.ActorNumber == bActor);
        b.Reconnect();
        lb.Until(() => b.IsConnectedAndReady, what: "reconnect");
        b.RejoinRoom("r");
        lb.Until(() => rb.Has($"joinfailed {ErrorCode.JoinFailedWithRejoinerNotFound}"), what: "too late to rejoin");
        // and a fresh join takes a new place
        b.JoinRoom("r");
        lb.Until(() => b.InRoom, what: "joined afresh");
        // The old place no longer exists, so b is numbered as a newcomer.
        Assert.NotEqual(bActor, b.LocalActor);
    }

    [Fact]
    public void Room_with_player_time_to_live_zero_removes_a_dropped_player_at_once()
    {
        using var lb = new Loopback();
        var (a, ra) = lb.Connected("a");
        var (b, _) = lb.Connected("b");
        InRoom(lb, a, "r", GameRoom(1, playerTtl: 0));
        InRoom(lb, b, "r");
        int bActor = b.LocalActor;
        b.Disconnect();
        lb.Until(() => ra.Has($"playerleft {bActor}"), what: "b gone");
        // Compares whole event strings, so only the exact "inactive" entry would fail it. The wait
        // above matters: before the departure is recorded, this check would pass without proving
        // anything.
        Assert.DoesNotContain($"playerleft {bActor} inactive", ra.Events);
    }

    [Fact]
    public void Empty_room_survives_its_time_to_live_then_is_gone()
    {
        const int ttlMs = 1500;
        using var lb = new Loopback();
        var (a, _) = lb.Connected("a");
        var (b, rb) = lb.Connected("b");
        InRoom(lb, a, "short", GameRoom(1, emptyTtl: ttlMs, playerTtl: 60000));
        // A second room with a 60 s lifetime stays throughout, so the region's count goes from 2
        // to 1 when "short" expires and that drop can be put down to "short" alone.
        InRoom(lb, lb.Connected("x").client, "long", GameRoom(1, emptyTtl: 60000));
        a.LeaveRoom();
        lb.Until(() => !a.InRoom && a.IsConnectedAndReady, what: "left");
        InRoom(lb, b, "short"); // still there right after
        // Seeing 2 first is essential: a stale count of 1 would end the later wait for 1 at once.
        lb.Until(() => lb.Region.Stats.Rooms == 2, what: "both rooms counted"); // the count is a snapshot the server refreshes
        // Started before the leave is sent, so the measured time can only be longer than the time
        // the room stood empty.
        var emptied = System.Diagnostics.Stopwatch.StartNew();
        b.LeaveRoom();
        lb.Until(() => b.IsConnectedAndReady && !b.InRoom, what: "left again");
        // the room's end is waited for, not timed: a busy machine only makes it later
        lb.Until(() => lb.Region.Stats.Rooms == 1, timeoutSeconds: 60, what: "the empty room to expire");
        // Allows 200 ms of slack, so anything from 1300 ms up passes; there is no upper bound
        // here.
        Assert.True(emptied.ElapsedMilliseconds >= ttlMs - 200, $"the room went after {emptied.ElapsedMilliseconds} ms, before its {ttlMs} ms");
        b.JoinRoom("short");
        lb.Until(() => rb.Has($"joinfailed {ErrorCode.GameDoesNotExist}"), what: "room expired");
    }

    [Fact]
    public void Master_leaving_hands_the_room_to_the_next_player()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Connected("a");
        var (b, rb) = lb.Connected("b");
        var (c, rc) = lb.Connected("c");
        InRoom(lb, a, "r", GameRoom(1));
        InRoom(lb, b, "r");
        InRoom(lb, c, "r");
        a.LeaveRoom();
        // Two clients learn of the switch separately, so the wait covers b's own state and c's
        // recorded event. b joined before c and is therefore next in line.
        lb.Until(() => b.IsMasterClient && rc.Has($"master {b.LocalActor}"), what: "master switch");
        Assert.Contains($"master {b.LocalActor}", rb.Events);
        Assert.Equal(b.LocalActor, c.MasterActor);
        Assert.True(c.MasterClient!.IsMasterClient);
    }

    [Fact]
    public void Room_properties_reach_every_member_and_null_removes_a_key()
    {
        using var lb = new Loopback();
        var (a, ra) = lb.Connected("a");
        var (b, rb) = lb.Connected("b");
        InRoom(lb, a, "r", GameRoom(1));
        InRoom(lb, b, "r");
        a.SetRoomProperties(new Dictionary<string, object?> { ["st"] = 123.25 });
        // The client that sets a property gets the change event too, so both recorders are
        // awaited.
        lb.Until(() => rb.Has("props st") && ra.Has("props st"), what: "st");
        Assert.Equal(123.25, b.CurrentRoom!.CustomProperties["st"]);
        a.SetRoomProperties(new Dictionary<string, object?> { ["st"] = null });
        lb.Until(() => !a.CurrentRoom!.CustomProperties.ContainsKey("st"), what: "st removed");

        // a late joiner reads the current properties on entry
        a.SetRoomProperties(new Dictionary<string, object?> { ["st"] = 5.0 });
        lb.Until(() => b.CurrentRoom!.CustomProperties.ContainsKey("st"), what: "st again");
        var (c, _) = lb.Connected("c");
        InRoom(lb, c, "r");
        Assert.Equal(5.0, c.CurrentRoom!.CustomProperties["st"]);
    }

    [Fact]
    public void Nickname_change_reaches_the_room()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Connected("Ann");
        var (b, _) = lb.Connected("Bob");
        InRoom(lb, a, "r", GameRoom(1));
        InRoom(lb, b, "r");
        b.NickName = "Bob ";
        // The new name differs from the old one only by its trailing space, so this ends only if
        // the space survives the trip.
        lb.Until(() => a.CurrentRoom!.Players.Any(p => p.NickName == "Bob "), what: "nickname");
    }

    [Theory]
    [InlineData(-1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(-1, -1)]
    public void Room_lifetimes_asked_for_are_capped_to_the_servers_maxima(int playerTtl, int emptyTtl)
    {
        using var lb = new Loopback(new Server.RoomServiceConfig { Limits = new Server.ServerLimits { MaxPlayerTtlMs = 400, MaxEmptyRoomTtlMs = 400 } });
        var (a, ra) = lb.Connected("a");
        var (b, _) = lb.Connected("b");
        InRoom(lb, a, "r", GameRoom(1, playerTtl: playerTtl, emptyTtl: emptyTtl));
        InRoom(lb, b, "r");
        // Both -1 and int.MaxValue come out as exactly 400 for the player lifetime; a negative
        // request is not turned into zero.
        Assert.Equal(400, a.CurrentRoom!.PlayerTtl);
        // Looser than the check above: any value from 0 to the 400 ms cap is accepted.
        Assert.InRange(a.CurrentRoom.EmptyRoomTtl, 0, 400);

        b.Dispose(); // gone without leaving: its place is kept for the capped time only
        // b is the second to enter a new room, hence actor number 2.
        lb.Until(() => ra.Has("playerleft 2 inactive"), what: "b inactive");
        lb.Until(() => ra.Has("playerleft 2"), what: "b's place given up");
        a.LeaveRoom();
        // Ends soon only because of the cap: an uncapped int.MaxValue ms would keep the empty room
        // for about 24.8 days.
        lb.Until(() => lb.Region.Stats.Rooms == 0, what: "the empty room closed");
    }
}
