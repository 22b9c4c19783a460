/*
 * Plays a long networked match and checks that a client joining afterwards sees the same fish as
 * one that was present throughout. Three clients gain DNA and skills at random until their views
 * agree, then the server's buffered calls are counted and a fourth client joins. It can only learn
 * the earlier state from what the room hands over, so a stat missing from that hand-over shows as
 * a difference.
 */
using Brinemaw.Fish;
using Brinemaw.Match;
using Brinemaw.Net.Server;
using Brinemaw.Tests.Support;

namespace Brinemaw.Tests.Fish;

public sealed class LongFishRoomTests : IDisposable
{
    // frames here run far faster than real time: the per-peer message rate is lifted so every gain gets through
    private readonly FishRoom _room = new(new ServerLimits { MessagesPerSecond = 100_000 });
    private MultiClientHarness H => _room.H;

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// Reads the stats in a single Get on the viewing client, so they belong to one moment there.
    /// The tuple is compared whole and also taken apart by position further down, so its order must
    /// match both uses.
    /// </summary>
    private static (int, float, int, int, int, float, int, string) Seen(TestClient on, PlayerControl f) =>
        on.Get(() => (f.attackPower, f.defencePower, f.fishSize, f.maxFoodGauge, f.maxHeal, f.attackSpeed, f.visual!.skin, f.NickName));

    [Fact]
    public void After_thousands_of_gains_and_level_ups_a_late_joiner_sees_every_fish_as_a_member_there_all_along()
    {
        var players = _room.Start(3, 0, 1, 2);
        var b = players[1];
        H.RunUntil(() => players.All(c => c.Get(() => MultiplayerGameManager.instance!.GameHasStarted)), 10, "the match started everywhere");
        // The fixed seed gives the same sequence of gains and skill choices on each run.
        var rng = new Random(9);
        foreach (var c in players) c.Do(() => MultiplayerGameManager.instance!.levellingRate = MultiplayerGameManager.instance.arenaModeLevellingRate);

        int gains = 0;
        // 700 frames for three players make 2100 gains, just over the 2000 demanded below; skills
        // are handed out on every sixtieth frame, 12 times in all.
        for (int frame = 0; frame < 700; frame++)
        {
            foreach (var c in players)
            {
                int dna = rng.Next(4, 30);
                int[]? skills = frame % 60 == 0 ? Enumerable.Range(0, 6).Select(_ => rng.Next(0, 4)).ToArray() : null;
                c.Do(() =>
                {
                    var own = PlayerControl.localInstance!;
                    own.DNAPlus(dna, own.transform.position);
                    if (skills != null) own.SkillUpData(skills);
                });
                gains++;
            }
            H.Step();
        }
        Assert.True(gains > 2000);
        // Level 5 is where the last skin begins, so this also secures the skin index 2 expected at
        // the end.
        Assert.All(players, c => Assert.True(c.Get(() => PlayerControl.localInstance!.getLevel) >= 5, $"{c} stayed at a low level"));

        // the member there all along sees each fish as its owner does
        H.RunUntil(() => players.All(owner => players.All(on => Seen(on, FishRoom.FishOf(on, owner)) == Seen(owner, FishRoom.FishOf(owner, owner)))),
            10, "every member agreeing on every fish");
        // Kept outside the lambda because each poll replaces it: the last value read, the one that
        // met the condition, is then used for the count of buffered calls. The pattern also
        // rejects a null load, so a room not yet reported just keeps the wait going.
        var load = H.Service.Region.Load("test-room");
        // each fish and the emote point that follows it
        H.RunUntil(() => (load = H.Service.Region.Load("test-room")) is { Views: 3 * 2 }, 5, "the server's count of the room");
        // a stat block and a skin per fish, each emote point's fish, and the match's start time
        Assert.InRange(load!.Value.BufferedCalls, 1, 3 * 2 + 3 + 2);

        var late = H.AddClient("late", settings: s => s.NickName = "Late");
        H.Join(late);
        _room.Enter(late, 0);
        // Four fish are the three players' and the late joiner's own.
        _room.WaitForFish([late], 4);
        foreach (var owner in players)
        {
            var onLate = FishRoom.FishOf(late, owner);
            var onB = FishRoom.FishOf(b, owner);
            H.RunUntil(() => late.Get(() => onLate.NickName) == owner.Get(() => PlayerControl.localInstance!.NickName), 10, $"the name of {owner}'s fish on the late joiner");
            // The comparison is with the long-standing member's view, which was already shown to
            // equal the owner's; no gains are made after that point, so the figures stand still.
            var (damage, defense, points, belly, health, speed, skin, name) = Seen(b, onB);
            var got = Seen(late, onLate);
            Assert.Equal(damage, got.Item1);
            Assert.Equal(defense, got.Item2);
            Assert.Equal(points, got.Item3);
            Assert.Equal(belly, got.Item4);
            Assert.Equal(health, got.Item5);
            Assert.Equal(speed, got.Item6);
            Assert.Equal(skin, got.Item7);
            Assert.Equal(name, got.Item8);
            Assert.Equal(2, skin);
        }
    }
}
