/*
 * Checks which DisconnectCause a client reports for each way a connection can end or fail to
 * start, and what the room sees when a player falls silent. Each test sets up one ending on a
 * Loopback server, then pumps with Until until the recorder next to the client holds a cause.
 * Short time-outs of 400 ms keep the silent cases quick.
 */
using Brinemaw.Net.Client;
using Brinemaw.Net.Server;
using static Brinemaw.Net.Tests.MatchmakingTests;

namespace Brinemaw.Net.Tests;

public class DisconnectTests
{
    [Fact]
    public void Own_disconnect_is_closed_by_client_logic()
    {
        using var lb = new Loopback();
        var (c, rec) = lb.Connected("c");
        // Nothing is pumped before the assertions: the cause and the state must be set by the time
        // Disconnect returns.
        c.Disconnect();
        Assert.Equal(DisconnectCause.DisconnectByClientLogic, rec.Cause);
        Assert.Equal(ClientState.Disconnected, c.State);
    }

    [Fact]
    public void Server_shutting_down_is_closed_by_server_logic()
    {
        var lb = new Loopback();
        var (c, rec) = lb.Connected("c");
        InRoom(lb, c, "r", GameRoom(1));
        // Dispose ends the server in good order and the client learns that it was the server's
        // doing. Kill, used in the next test, leaves the client to find out alone.
        lb.Host.RegionServers[0].Dispose();
        lb.Until(() => rec.Cause != null, what: "disconnect");
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, rec.Cause);
        Assert.False(c.InRoom);
        lb.Dispose();
    }

    [Fact]
    public void Silent_server_is_a_client_timeout()
    {
        var lb = new Loopback();
        var (c, rec) = lb.Connected("c", s => s.DisconnectTimeoutMs = 400);
        lb.Host.RegionServers[0].Kill();
        lb.Until(() => rec.Cause != null, what: "timeout");
        // the killed server's port is closed, so the loopback may answer the client's next datagram with
        // "port unreachable" before the time-out runs out; the transport reports that as a socket error
        Assert.Contains(rec.Cause, new DisconnectCause?[] { DisconnectCause.ClientTimeout, DisconnectCause.Exception });
        lb.Dispose();
    }

    [Fact]
    public void Full_server_refuses_with_max_concurrent_users()
    {
        // One place only, and the first client takes it, so the second is refused while
        // connecting.
        using var lb = new Loopback(new RoomServiceConfig { Limits = new ServerLimits { MaxPeers = 1 } });
        lb.Connected("first");
        var (c, rec) = lb.NewClient("second");
        c.ConnectUsingSettings();
        lb.Until(() => rec.Cause != null, what: "refusal");
        Assert.Equal(DisconnectCause.MaxCcuReached, rec.Cause);
    }

    [Fact]
    public void Nothing_listening_is_an_exception_on_connect()
    {
        using var lb = new Loopback();
        var (c, rec) = lb.NewClient("c", s => s.NameServerPort = 1); // nothing listens there
        // True means only that the attempt has begun; the failure comes later, through the
        // recorded cause.
        Assert.True(c.ConnectUsingSettings());
        lb.Until(() => rec.Cause != null, timeoutSeconds: 10, what: "connect failure");
        Assert.Equal(DisconnectCause.ExceptionOnConnect, rec.Cause);
    }

    [Fact]
    public void Silent_client_becomes_inactive_after_the_server_times_it_out()
    {
        using var lb = new Loopback(new RoomServiceConfig { Limits = new ServerLimits { DisconnectTimeoutMs = 400 } });
        var (a, ra) = lb.Connected("a");
        InRoom(lb, a, "r", GameRoom(1));
        using var raw = new RawPeer(lb.Region.Port, userId: "quiet");
        // Loopback does not service the raw peer, so the condition has to poll it.
        lb.Until(() => { raw.Poll(); return raw.Connected; }, what: "raw connected");
        raw.Send(RawPeer.JoinRoom("r"));
        // The raw peer must be seen in the room before it vanishes, or there would be no player to
        // turn inactive.
        lb.Until(() => a.CurrentRoom!.PlayerCount == 2, what: "raw in room");
        raw.Vanish();
        lb.Until(() => ra.Events.Any(e => e.EndsWith(" inactive")), what: "timed out to inactive");
    }
}
