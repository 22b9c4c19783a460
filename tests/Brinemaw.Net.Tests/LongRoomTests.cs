using System.Numerics;
using Brinemaw.Net.Client;
using Brinemaw.Net.Server;
using static Brinemaw.Net.Tests.MatchmakingTests;

namespace Brinemaw.Net.Tests;

[Collection(HeavyTraffic.Name)]
public class LongRoomTests
{
    /// <summary>A fish as a client knows it: the stat block of "StatUpdate", the skin of "SetSkin" and the name.</summary>
    private sealed record FishState(int Damage, float Defense, int Level, int MaxFood, int MaxHealth, float AttackSpeed, int Skin, string Name);

    /// <summary>What one client makes of the fish calls it hears (its own run here at once), as the game's fish do.</summary>
    private sealed class Mirror : IRoomCallbacks
    {
        public readonly Dictionary<int, FishState> Fish = new();
        public int Fences;

        public void OnRemoteCall(NetView view, RemoteCall call)
        {
            if (call.Name == "Fence") { Fences++; return; }
            var s = Fish.GetValueOrDefault(view.ViewId) ?? new FishState(0, 0, 0, 0, 0, 0, 0, "");
            Fish[view.ViewId] = call.Name switch
            {
                "StatUpdate" => s with
                {
                    Damage = call.Arg<int>(0), Defense = call.Arg<float>(1), Level = call.Arg<int>(2),
                    MaxFood = call.Arg<int>(3), MaxHealth = call.Arg<int>(4), AttackSpeed = call.Arg<float>(5),
                },
                "SetSkin" => s with { Skin = SkinIndex(call.Arg<int>(0)) },
                "SetName" => s with { Name = call.Arg<string>(0) },
                _ => s,
            };
        }

        public void OnViewDestroyed(NetView view) => Fish.Remove(view.ViewId);
    }

    private static int SkinIndex(int level) => level <= 1 ? 0 : level <= 4 ? 1 : 2;

    /// <summary>The owner's side of one fish: DNA gains at the Arena rate, a level every 100 experience.</summary>
    private sealed class Grower(int viewId, Random rng)
    {
        public readonly int ViewId = viewId;
        private int _exp, _level = 1, _points, _damage = 10, _maxHealth = 100, _maxFood = 250;
        private float _defense = 0.1f, _attackSpeed = 0.5f;

        /// <summary>One DNA gain: the stat block always, the skin on a level-up, as the game sends them.</summary>
        public void Gain(RoomClient owner, NetView view)
        {
            _exp += (int)Math.Floor(2.5f * rng.Next(4, 20));
            _maxHealth += 1;
            _damage += rng.Next(0, 2);
            _defense = MathF.Round(_defense + rng.Next(0, 3) * 0.01f, 2);
            bool levelUp = _exp >= 100 && _level < 10;
            if (levelUp) { _exp -= 100; _level++; _points += 5; _maxFood += 25; _attackSpeed = MathF.Round(_attackSpeed * 0.97f, 3); }
            owner.Rpc(view, "StatUpdate", RpcTarget.AllBuffered, _damage, _defense, _points, _maxFood, _maxHealth, _attackSpeed);
            if (levelUp) owner.Rpc(view, "SetSkin", RpcTarget.AllBuffered, _level);
        }
    }

    [Fact]
    public void A_long_room_keeps_its_replay_buffer_to_what_is_live_and_a_late_joiner_sees_every_fish_as_a_member_does()
    {
        using var lb = new Loopback(new RoomServiceConfig { Limits = new ServerLimits { MessagesPerSecond = 1_000_000 } });
        var rng = new Random(9);
        // m is the master with the twelve room-held computer fish and the food; b is there all along.
        var players = new List<(RoomClient c, Mirror m)>();
        (RoomClient c, Mirror m) Player(string nick)
        {
            var (c, _) = lb.Connected(nick);
            var mirror = new Mirror();
            c.AddCallbackTarget(mirror);
            players.Add((c, mirror));
            return (c, mirror);
        }
        var (m, _) = Player("m");
        InRoom(lb, m, "arena", GameRoom(1));
        var (b, bMirror) = Player("b");
        InRoom(lb, b, "arena");
        var p1 = Player("p1").c; InRoom(lb, p1, "arena");
        var p2 = Player("p2").c; InRoom(lb, p2, "arena");
        var p3 = Player("p3").c; InRoom(lb, p3, "arena");

        var growers = new List<Grower>();
        void NewFish(RoomClient owner, string name, bool roomHeld)
        {
            var v = roomHeld ? owner.InstantiateRoomObject("AIFish", Vector3.Zero, Quaternion.Identity)! : owner.Instantiate("PlayerFish", Vector3.Zero, Quaternion.Identity)!;
            // names are buffered here too: calls of different names to one view must keep apart
            owner.Rpc(v, "SetName", RpcTarget.AllBuffered, name);
            owner.Rpc(v, "SetSkin", RpcTarget.AllBuffered, 1);
            growers.Add(new Grower(v.ViewId, rng));
        }
        foreach (var (c, _) in players.ToArray()) NewFish(c, c.NickName, roomHeld: false);
        for (int i = 0; i < 11; i++) NewFish(m, "AI " + i, roomHeld: true);

        var food = new Queue<int>();
        int gains = 0, eaten = 0;
        RoomClient controllerOf(int viewId) => players.Select(p => p.c).First(c => c.InRoom && c.GetView(viewId) is { IsMine: true });
        for (int round = 0; round < 200; round++)
        {
            foreach (var g in growers)
            {
                var owner = controllerOf(g.ViewId);
                g.Gain(owner, owner.GetView(g.ViewId)!);
                gains++;
            }
            var master = players.First(p => p.c.IsMasterClient).c;
            for (int k = 0; k < 3; k++) food.Enqueue(master.InstantiateRoomObject(k == 0 ? "Meat" : "Grass", new Vector3(k, round, 0), Quaternion.Identity, null, OwnershipOption.Takeover)!.ViewId);
            // food a few rounds old is bitten: the biter takes it over and eats it
            while (food.Count > 12)
            {
                int id = food.Dequeue();
                var biter = players[rng.Next(players.Count)].c;
                if (biter.GetView(id) is not { } seen) biter = master;
                biter.RequestOwnership(biter.GetView(id)!);
                Assert.True(biter.Destroy(biter.GetView(id)!));
                eaten++;
            }
            if (round == 80)
            {
                // a player leaves for good (its fish and calls go) and another arrives with a fish of its own
                growers.RemoveAll(g => g.ViewId / 100_000 == p3.LocalActor);
                p3.LeaveRoom();
                players.RemoveAll(p => p.c == p3);
                var p4 = Player("p4").c;
                InRoom(lb, p4, "arena");
                NewFish(p4, "p4", roomHeld: false);
            }
            if (round == 140)
            {
                // the master leaves: the room's fish pass to the next master, what the old one said of them stays
                growers.RemoveAll(g => g.ViewId / 100_000 == m.LocalActor);
                m.LeaveRoom();
                players.RemoveAll(p => p.c == m);
                lb.Until(() => b.IsMasterClient && players.All(p => p.c.MasterActor == b.LocalActor), what: "b the new master");
                var p5 = Player("p5").c;
                InRoom(lb, p5, "arena");
                NewFish(p5, "p5", roomHeld: false);
            }
            lb.Until(() => true);
        }
        Assert.Equal(16, growers.Count);
        Assert.True(gains > 3000 && eaten > 500, $"{gains} gains, {eaten} eaten");

        // everything sent has arrived once each member has every other member's fence
        foreach (var (c, _) in players) c.Rpc(c.GetView(growers.First(g => controllerOf(g.ViewId) == c).ViewId)!, "Fence", RpcTarget.Others);
        lb.Until(() => players.All(p => p.m.Fish.Count == 16 && p.m.Fences == players.Count - 1), 20, "every call delivered");

        lb.Until(() => lb.Region.Load("arena") is { } l && l.Views == growers.Count + food.Count, what: "the server's count caught up");
        var load = lb.Region.Load("arena")!.Value;
        Assert.Equal(load.Views, load.BufferedCreations);
        Assert.Equal(16 * 3, load.BufferedCalls);   // a stat block, a skin and a name per fish
        Assert.True(load.BufferedCreations + load.BufferedCalls < new ServerLimits().MaxBufferedPerRoom / 40);

        var (late, lateRec) = lb.Connected("late");
        var lateMirror = new Mirror();
        late.AddCallbackTarget(lateMirror);
        InRoom(lb, late, "arena");
        lb.Until(() => lateRec.ReplayDone, what: "the late joiner's replay");
        Assert.Equal(16, lateMirror.Fish.Count);
        foreach (var (id, expected) in bMirror.Fish)
        {
            Assert.True(lateMirror.Fish.TryGetValue(id, out var got), $"fish {id} missing on the late joiner");
            Assert.Equal(expected.Name, got.Name);
            Assert.Equal((expected.Damage, expected.Defense, expected.Level, expected.MaxFood, expected.MaxHealth, expected.AttackSpeed),
                (got.Damage, got.Defense, got.Level, got.MaxFood, got.MaxHealth, got.AttackSpeed));
            Assert.Equal(expected.Skin, got.Skin);
        }
        Assert.Equal(b.Views.Select(v => (v.ViewId, v.Template, v.OwnerActor)).OrderBy(x => x.ViewId),
            late.Views.Select(v => (v.ViewId, v.Template, v.OwnerActor)).OrderBy(x => x.ViewId));
        Assert.All(lateMirror.Fish.Values, f => Assert.Equal(2, f.Skin));   // two hundred gains reach the top level

        // and the room still takes new objects
        var fresh = b.Instantiate("PlayerFish", Vector3.Zero, Quaternion.Identity)!;
        lb.Until(() => late.GetView(fresh.ViewId) != null, what: "a new fish reaching the late joiner");
    }
}
