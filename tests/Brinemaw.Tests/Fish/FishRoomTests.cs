/*
 * Runs two or three clients in one room and checks that a fish's owner and its copies on the other
 * clients agree about bites, stats, hunger, drying out and death. Tests change a fish on the
 * client that owns it, let frames run, and wait with RunUntil until the streams and remote calls
 * have brought the change to the others. Two and Three start the room, WaitStarted must pass
 * before bites and hunger count, and Hold keeps a fish in place so that movement does not disturb
 * the numbers. State is read and written only inside a client's Do or Get, since each client has
 * its own world and statics.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Platform;
using Brinemaw.Tests.Support;

namespace Brinemaw.Tests.Fish;

public sealed class FishRoomTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets a fresh room and
    /// Dispose closes it.
    /// </summary>
    private readonly FishRoom _room = new();
    private MultiClientHarness H => _room.H;

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// Pins a fish by removing its gravity in air and in water and stopping its body. Body and
    /// transform are both set so that they agree, and the transform also carries Z, which the 2D
    /// body lacks. Call it for the fish's own client: the other clients learn the position from the
    /// stream.
    /// </summary>
    private static void Hold(TestClient c, PlayerControl fish, Vector3 at) => c.Do(() =>
    {
        var water = fish.GetComponent<WaterCollider>()!;
        water.airborneGravity = 0;
        water.underwaterGravity = 0;
        var body = fish.GetComponent<Rigidbody2D>()!;
        body.position = at.XY();
        body.velocity = Vector2.Zero;
        fish.transform.position = at;
    });

    private void WaitStarted(params TestClient[] clients) =>
        H.RunUntil(() => clients.All(c => c.Get(() => MultiplayerGameManager.instance!.GameHasStarted)), 60, "the match started everywhere");

    [Fact]
    public void A_bite_on_another_players_fish_hurts_it_on_every_client_and_credits_the_kill_once()
    {
        var (a, b, c) = Three(1, 0, 0);
        WaitStarted(a, b, c);
        var victimOnB = FishRoom.FishOf(b, b);
        SideBySide(a, b, c);
        int ap = a.Get(() => PlayerControl.localInstance!.attackPower);
        // Five more than one bite, so the first bite leaves 5 and the second is lethal. A
        // half-full belly neither heals nor starves the fish, so only the bites change its health.
        b.Do(() => { victimOnB.currHeal = ap + 5; victimOnB.currfoodGauge = victimOnB.maxFoodGauge / 2; });
        var victimOnA = FishRoom.FishOf(a, b);
        // The biter judges a bite against its own copy of the victim, so that copy must show the
        // new health before the mouth is resolved.
        H.RunUntil(() => a.Get(() => victimOnA.currHeal) == ap + 5, 60, "the victim's health streamed to the biter");

        // first bite: not lethal
        a.Do(() => Mouth(a).Resolve(victimOnA.GetComponent<Collider2D>()!));
        H.RunUntil(() => b.Get(() => victimOnB.currHeal) == 5, 60, "the owner applying the bite");
        H.RunUntil(() => c.Get(() => FishRoom.FishOf(c, b).currHeal) == 5, 60, "the third client seeing the damage");
        Assert.Empty(a.Get(() => PlayerControl.localInstance!.killList));
        // Needed before the second bite: while the biter's copy still shows the old health, the
        // bite would not cover it and no kill would be credited.
        H.RunUntil(() => a.Get(() => victimOnA.currHeal) == 5, 60, "the biter seeing the damage");

        // second opening: lethal, credited once however often the mouth touches again
        for (int i = 0; i < 3; i++) a.Do(() => { Mouth(a).ColliderOff(); Mouth(a).Resolve(victimOnA.GetComponent<Collider2D>()!); });
        H.RunUntil(() => new[] { a, b, c }.All(x => x.Get(() => FishRoom.FishOf(x, b).isDead)), 60, "the victim dead on every client");
        // A duplicate credit could arrive after the death, so some more frames pass before the
        // list is read.
        H.StepFrames(20);
        var kills = a.Get(() => PlayerControl.localInstance!.killList.ToArray());
        Assert.Single(kills);
        Assert.Equal(new CharacterBase.KillInfo(1, false, CharacterBase.FishType.vegan), kills[0]);
        Assert.Equal(50, a.Get(() => PlayerControl.localInstance!.Score));
        // Only the biter's client records the kill; the victim and the onlooker must stay empty.
        Assert.Empty(b.Get(() => victimOnB.killList));
        Assert.Empty(c.Get(() => FishRoom.FishOf(c, c).killList));
    }

    [Fact]
    public void Mirrored_stream_fields_stats_name_and_skin_reach_a_late_joiner()
    {
        var (a, _) = Two(3, 0);
        WaitStarted(a);
        var own = FishRoom.FishOf(a, a);
        a.Do(() =>
        {
            own.fishSize = 20;
            own.SkillUpData([1, 2, 3, 0, 0, 4]);
            own.Score = 321;
            own.currHeal = 17;
            own.currentDNA = 45000;
            own.BodyScale = 2.5f;
            own.transform.localScale = new Vector3(2.5f, 2.5f, 1);
            own.curExp = 120;
            // Kept at half so that hunger and recovery leave the health of 17 alone while the late
            // joiner connects.
            own.currfoodGauge = own.maxFoodGauge / 2;
            // Comes after the DNA is set, because the level, and with it the skin, follows from
            // it: 45000 DNA is level 5.
            own.LevelUp();
        });
        var expect = a.Get(() => (own.attackPower, own.defencePower, own.fishSize, own.maxFoodGauge, own.maxHeal, own.attackSpeed));

        // Joins only after every change was made, so nothing can reach this client as a live call
        // from that moment. It has to come from buffered calls or from the stream.
        var late = H.AddClient("late", settings: s => s.NickName = "Late");
        H.Join(late);
        _room.Enter(late, 0);
        H.RunUntil(() => late.Get(() => PlayerControl.playerList.Count) == 3, 60, "every fish on the late joiner");
        var copy = FishRoom.FishOf(late, a);
        H.RunUntil(() => late.Get(() => copy.Score) == 321, 60, "the stream reaching the late joiner");
        // the copy's own first-frame set-up may land between two updates; the next one puts the body scale back
        H.RunUntil(() => late.Get(() => copy.transform.localScale.Z) > 2.4f, 60, "the body scale reaching the late joiner");
        late.Do(() =>
        {
            Assert.False(copy.isLocalPlayer);
            Assert.Equal(2.5f, copy.BodyScale, 3);
            // The owner's Z scale was set to 1 above, so 2.5 here shows that the copy's scale is
            // built from BodyScale.
            Assert.Equal(2.5f, copy.transform.localScale.Z, 3);
            Assert.Equal(expect, (copy.attackPower, copy.defencePower, copy.fishSize, copy.maxFoodGauge, copy.maxHeal, copy.attackSpeed));
            Assert.Equal(2, copy.visual!.skin);          // level 5 skin from the buffered "SetSkin"
            Assert.Equal(0, copy.currentDNA);            // DNA is never sent
        });
        H.RunUntil(() => late.Get(() => copy.currHeal) == a.Get(() => own.currHeal), 60, "the health reaching the late joiner");
        H.RunUntil(() => late.Get(() => copy.NickName) == "Player1", 60, "the name reaching the late joiner");
    }

    [Fact]
    public void A_fish_that_leaps_out_dries_out_after_twenty_seconds_on_every_client()
    {
        var (a, b) = Two(0, 1);
        WaitStarted(a, b);
        var own = FishRoom.FishOf(a, a);
        // A drying tick costs a twentieth of maxHeal, so 200 loses 10. The half-full belly keeps
        // recovery from hiding the loss.
        a.Do(() => { own.maxHeal = 200; own.currHeal = 200; own.currfoodGauge = own.maxFoodGauge / 2; });
        var copy = FishRoom.FishOf(b, a);
        var above = new Vector3(0, FishRoom.SurfaceY + 5, 5);

        // a leap: a boost up through the surface, then the fish is held in the air
        a.Do(() => own.transform.rotation = Mathf.Euler(0, 0, 90));
        Hold(a, own, new Vector3(0, FishRoom.SurfaceY - 1, 5));
        a.Input.At(a.Input.PollCount + 1, d => d.SetKey(Brinemaw.Engine.Input.KeyCode.Space, true));
        H.RunUntil(() => a.Get(() => own.transform.position.Y) > FishRoom.SurfaceY + 1, 60, "the fish leaving the water");
        a.Input.Next(d => d.SetKey(Brinemaw.Engine.Input.KeyCode.Space, false));
        // Pinned a second time because the boost left the fish with a speed that would carry it on
        // and let it fall back into the water.
        Hold(a, own, above);
        H.RunUntil(() => a.Get(() => !own.waterCollider!.UnderwaterFlag), 60, "the fish out of the water");

        // Checks both sides of the twenty-second limit: 19.5 seconds out of the water cost
        // nothing, and one second more brings exactly one tick, 200 to 190.
        H.StepFrames((int)(19.5 / FishWorld.Frame));
        Assert.Equal(200, a.Get(() => own.currHeal));
        H.StepFrames((int)(1.0 / FishWorld.Frame));
        Assert.Equal(190, a.Get(() => own.currHeal));
        Assert.True(a.Get(() => own.isDryingOut));
        H.RunUntil(() => b.Get(() => copy.currHeal) <= 190, 60, "the copy seeing the fish dry");
        Assert.Equal(0f, a.Get(() => own.HydrationPercent), 3);
    }

    [Fact]
    public void Hunger_drains_a_hundredth_of_the_belly_per_tick_and_starving_kills()
    {
        var (a, _) = Two(0, 0);
        WaitStarted(a);
        var own = FishRoom.FishOf(a, a);
        // A hundredth of 250 is 2.5, which a whole-number gauge cannot lose in one tick. The
        // fraction is carried over, so the five-second ticks take 2 or 3, and four of them take
        // exactly 10.
        a.Do(() => { own.maxFoodGauge = 250; own.currfoodGauge = 200; });
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            int before = a.Get(() => own.currfoodGauge);
            H.StepFrames((int)(5 / FishWorld.Frame));
            seen.Add(before - a.Get(() => own.currfoodGauge));
        }
        Assert.Equal(10, seen.Sum());
        Assert.Contains(2, seen);
        Assert.Contains(3, seen);

        // With the belly empty, hunger takes health instead, and thirty seconds are enough to use
        // up 6.
        a.Do(() => { own.currfoodGauge = 0; own.currHeal = 6; });
        H.StepFrames((int)(30 / FishWorld.Frame));
        Assert.True(a.Get(() => own.isDead));
        Assert.Equal(0, a.Get(() => own.currHeal));
    }

    [Fact]
    public void Back_in_the_water_the_air_clock_runs_back_in_a_second()
    {
        var (a, _) = Two(0, 0);
        WaitStarted(a);
        var own = FishRoom.FishOf(a, a);
        Hold(a, own, new Vector3(0, FishRoom.SurfaceY + 5, 5));
        // One second past the limit, so the fish is drying when it returns to the water.
        H.StepFrames((int)(21 / FishWorld.Frame));
        Assert.True(a.Get(() => own.isDryingOut));
        Hold(a, own, new Vector3(0, FishRoom.SurfaceY - 10, 5));
        // The timer needed 21 seconds to fill and is back at zero after about one, so it runs down
        // far faster than it rises.
        H.StepFrames((int)(1.05 / FishWorld.Frame));
        Assert.False(a.Get(() => own.isDryingOut));
        Assert.True(a.Get(() => own.dehydrationTimer) <= 0.001f);
    }

    [Fact]
    public void Drying_out_to_nothing_kills_the_fish_everywhere()
    {
        var (a, b) = Two(0, 0);
        WaitStarted(a, b);
        var own = FishRoom.FishOf(a, a);
        // A tick takes 5 of 100, so health goes 12, 7, 2 and then stops at 0 on the third tick.
        a.Do(() => { own.maxHeal = 100; own.currHeal = 12; own.currfoodGauge = own.maxFoodGauge / 2; });
        Hold(a, own, new Vector3(0, FishRoom.SurfaceY + 5, 5));
        H.RunUntil(() => a.Get(() => own.currHeal) < 12, 60, "the first drying tick");
        Assert.Equal(7, a.Get(() => own.currHeal));
        H.StepFrames((int)(2.1 / FishWorld.Frame));
        Assert.Equal(2, a.Get(() => own.currHeal));   // a tick every two seconds
        H.StepFrames((int)(2.1 / FishWorld.Frame));
        // the copy dries on its own clock too, so whichever client reaches 0 first announces the death
        Assert.True(a.Get(() => own.isDead));
        H.RunUntil(() => b.Get(() => FishRoom.FishOf(b, a).isDead), 60, "the death reaching the other client");
    }

    [Fact]
    public void Stats_names_and_skins_from_anyone_but_the_owner_and_negative_bites_are_ignored()
    {
        var (a, b, c) = Three(0, 0, 0);
        WaitStarted(a, b, c);
        var onB = FishRoom.FishOf(b, a);
        // The name arrives by its own call. A snapshot taken earlier could hold an empty name, and
        // the real one arriving later would look like a forged change.
        H.RunUntil(() => b.Get(() => onB.NickName) == "Player1", 60, "the name known");
        var before = b.Get(() => (onB.attackPower, onB.maxHeal, onB.NickName, onB.visual!.skin));
        var onC = FishRoom.FishOf(c, a);
        // The third client makes the calls on its copy of a fish it does not own. The first three
        // are refused because of who sends them. Hurt is open to other players, since a bite comes
        // from the biter, so there the negative amount is what gets it refused.
        c.Do(() =>
        {
            var view = onC.networkView!;
            view.RPC("StatUpdate", RpcTarget.AllBuffered, 9999, 0.99f, 500, 1, 99999, 0.01f);
            view.RPC("SetName", RpcTarget.Others, "Impostor");
            view.RPC("SetSkin", RpcTarget.AllBuffered, 10);
            view.RPC("Hurt", RpcTarget.All, -500);
        });
        // Waiting for the refusals in the log proves that the calls arrived. Without it the
        // comparison below could pass simply because nothing had been delivered yet.
        H.RunUntil(() => new[] { "StatUpdate", "SetName", "SetSkin" }.All(n => b.Log.Lines.Any(l => l.Text.Contains($"\"{n}\"") && l.Text.Contains("does not control it")))
                         && b.Log.Lines.Any(l => l.Text.Contains("\"Hurt\"") && l.Text.Contains("negative bite")), 60, "the forged calls reaching the other client");
        Assert.Equal(before, b.Get(() => (onB.attackPower, onB.maxHeal, onB.NickName, onB.visual!.skin)));
        var own = FishRoom.FishOf(a, a);
        H.RunUntil(() => a.Log.Lines.Any(l => l.Text.Contains("\"Hurt\"") && l.Text.Contains("negative bite")), 60, "the forged bite reaching the owner");
        // An applied bite of -500 would have healed the fish far above its capacity.
        Assert.True(a.Get(() => own.currHeal) <= a.Get(() => own.maxHeal));
    }

    /// <summary>Holds the first client's fish nose to nose with the second's and waits until every client sees them so: the others take a bite only from a fish at its victim.</summary>
    private void SideBySide(TestClient biter, TestClient victim, params TestClient[] others)
    {
        var at = new Vector3(0, 0, 0);
        var to = new Vector3(3, 0, 0);
        // Each fish is held on its owner's client, because the owner's position is the one
        // streamed to the rest. The half-unit tolerance below allows for copies that are not
        // exactly in place.
        Hold(biter, FishRoom.FishOf(biter, biter), at);
        Hold(victim, FishRoom.FishOf(victim, victim), to);
        var all = new[] { biter, victim }.Concat(others).ToArray();
        H.RunUntil(() => all.All(x => Vector2.Distance(x.Get(() => FishRoom.FishOf(x, biter).transform.position.XY()), at.XY()) < 0.5f
                                       && Vector2.Distance(x.Get(() => FishRoom.FishOf(x, victim).transform.position.XY()), to.XY()) < 0.5f), 60, "the two fish side by side everywhere");
    }

    /// <summary>
    /// localInstance belongs to whichever client is currently running, so call this inside that
    /// client's Do.
    /// </summary>
    private static AttackCollider Mouth(TestClient c) => PlayerControl.localInstance!.GetComponentInChildren<AttackCollider>()!;

    /// <summary>
    /// Returns once every client sees both fish. The first client is "Player1" and swims fishA,
    /// which the name checks rely on.
    /// </summary>
    private (TestClient, TestClient) Two(int fishA, int fishB)
    {
        var c = _room.Start(2, fishA, fishB);
        return (c[0], c[1]);
    }

    private (TestClient, TestClient, TestClient) Three(int fishA, int fishB, int fishC)
    {
        var c = _room.Start(3, fishA, fishB, fishC);
        return (c[0], c[1], c[2]);
    }
}
