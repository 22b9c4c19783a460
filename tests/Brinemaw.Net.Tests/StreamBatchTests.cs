using System.Numerics;
using Brinemaw.Net.Client;
using Brinemaw.Net.Server;
using static Brinemaw.Net.Tests.MatchmakingTests;

namespace Brinemaw.Net.Tests;

[Collection(HeavyTraffic.Name)]
public class StreamBatchTests
{
    [Fact]
    public void Within_a_tick_each_player_gets_everyone_elses_updates_together()
    {
        const int players = 6;
        using var lb = new Loopback(new RoomServiceConfig { Limits = new ServerLimits { StreamTickMs = 50 } });
        var clients = Enumerable.Range(0, players).Select(i => lb.Connected("p" + i).client).ToArray();
        InRoom(lb, clients[0], "r", GameRoom(1));
        foreach (var c in clients.Skip(1)) InRoom(lb, c, "r");
        var views = clients.Select(c => c.Instantiate("Fish", Vector3.Zero, Quaternion.Identity)!).ToArray();
        lb.Until(() => clients.All(c => views.All(v => c.GetView(v.ViewId) != null)), 60, "every fish everywhere");

        // each fish streams its owner's shared clock; every copy records what it sees
        var seen = new Dictionary<(int client, int view), int>();
        for (int i = 0; i < players; i++)
        {
            var owner = clients[i];
            views[i].OnWriteStream = w => w.Write(owner.ServerTime);
            for (int j = 0; j < players; j++)
            {
                if (j == i) continue;
                var key = (j, views[i].ViewId);
                clients[j].GetView(views[i].ViewId)!.OnReadStream = (r, _) => { r.Read<double>(); seen[key] = seen.GetValueOrDefault(key) + 1; };
            }
        }
        lb.Pump(0.5);
        var before = lb.Region.Traffic;
        seen.Clear();
        lb.Pump(2.0);
        long sent = (lb.Region.Traffic - before).DatagramsSent;

        // every copy kept moving
        Assert.Equal(players * (players - 1), seen.Count);
        Assert.All(seen.Values, n => Assert.True(n >= 10, $"only {n} updates in two seconds"));
        // one datagram per receiver and tick (40 in two seconds), not one per sender and receiver (~20 a second each):
        // with acks and pings well under half of what forwarding each update alone would send
        long alone = players * (players - 1) * 20L * 2;
        Assert.True(sent < alone / 2, $"{sent} datagrams sent; forwarding each update alone would be about {alone}");
    }
}
