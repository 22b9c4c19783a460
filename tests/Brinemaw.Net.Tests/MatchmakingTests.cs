using Brinemaw.Net.Client;

namespace Brinemaw.Net.Tests;

public class MatchmakingTests
{
    private static RoomOptions GameRoom(int mode, byte max = 20) => new()
    {
        MaxPlayers = max, PlayerTtl = 60000, EmptyRoomTtl = 60000,
        CustomRoomProperties = { ["gameMode"] = mode }, CustomRoomPropertiesForLobby = ["gameMode"],
    };

    [Fact]
    public void Create_then_join_by_name_sees_both_players()
    {
        using var lb = new Loopback();
        var (a, ra) = lb.Connected("Ann");
        var (b, rb) = lb.Connected("Bob");
        Assert.True(a.CreateRoom("r1", GameRoom(1)));
        lb.Until(() => a.InRoom, what: "create");
        Assert.True(b.JoinRoom("r1"));
        lb.Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, what: "join");
        Assert.Equal(["created", "joined"], ra.Events.Where(e => e is "created" or "joined"));
        Assert.True(a.IsMasterClient);
        Assert.False(b.IsMasterClient);
        Assert.Equal("Ann", b.MasterClient!.NickName);
        Assert.Equal(1, b.CurrentRoom!.CustomProperties["gameMode"]);
        Assert.Contains($"entered {b.LocalActor}", ra.Events);
    }
}
