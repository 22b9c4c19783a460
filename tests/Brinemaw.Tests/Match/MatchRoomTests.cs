/*
 * Plays matches with several headless clients in one room and checks that they agree on the start
 * time, the round lengths, the announcements and the end. A test starts a room through MatchRoom,
 * acts on one client, and then steps frames with RunUntil, because a change reaches the other
 * clients only as frames run. The first client is used as the master, whose timings are streamed
 * to the rest. Statics such as PlayerControl.localInstance belong to a client's world, so they are
 * read inside Do or Get.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Fish;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Platform;
using Brinemaw.Tests.Support;
using static Brinemaw.Tests.Match.MatchRoom;

namespace Brinemaw.Tests.Match;

public sealed class MatchRoomTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no case inherits clients, heard lines or
    /// a start time from another; Dispose then ends the room.
    /// </summary>
    private readonly MatchRoom _r = new();
    private MultiClientHarness H => _r.H;

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Knowing the start is not the same as having started: MatchClock treats a start ten seconds
    /// ahead as known. Tests that need the match running must wait for something further.
    /// </summary>
    private void AllKnowTheStart(params TestClient[] clients) =>
        H.RunUntil(() => clients.All(c => M(c).IsTimeToStartKnown), 60, "every client knows the start time");

    [Fact]
    public void The_bowl_breaks_at_the_twenty_fifth_bite_and_then_the_master_starts_the_clock_for_everyone()
    {
        var clients = _r.Start(3, OnlineMatchMode.Arena);
        var (a, b, c) = (clients[0], clients[1], clients[2]);
        Assert.All(clients, x => Assert.NotNull(M(x).fishBowlInstance));
        Assert.All(clients, x => Assert.Equal(OnlineMatchMode.Arena, M(x).matchMode));
        Assert.All(clients, x => Assert.Equal(5f, M(x).levellingRate));

        // The other clients accept a knock only from a fish at the glass, so both biters must be
        // seen there by everyone before the first bite.
        _r.AtTheBowl(b, c);
        // The two biters take turns, 12 bites each, so the health has to add up across senders:
        // 100 - 24 × 4 = 4 on every client.
        for (int bite = 0; bite < 24; bite++) BiteBowl(clients[1 + bite % 2]);
        H.RunUntil(() => clients.All(x => M(x).FishBowlHealth == 4), 60, "24 bites everywhere");
        // The extra time gives a start that came one bite too early the chance to show before the
        // checks that nothing has happened.
        H.RunFor(0.3);
        Assert.All(clients, x => Assert.False(M(x).IsTimeToStartKnown));
        Assert.All(clients, x => Assert.True(M(x).fishBowlInstance));
        Assert.True(a.Client.CurrentRoom!.IsOpen);

        BiteBowl(c);
        AllKnowTheStart(clients);
        double start = M(a).startTime;
        // Exact equality is intended: the clients hold the master's number itself, not one worked
        // out from their own clocks.
        Assert.All(clients, x => Assert.Equal(start, M(x).startTime));
        // Both the tagged object in the world and the manager's reference are checked, since
        // either could outlast the other.
        H.RunUntil(() => clients.All(x => x.Get(() => GameObject.FindWithTag("FishBowl")) is null && !M(x).fishBowlInstance), 60, "every bowl copy gone");
        H.RunUntil(() => clients.All(x => !x.Client.CurrentRoom!.IsOpen), 60, "the room closed");
        Assert.All(clients, x => Assert.Equal(start, Convert.ToDouble(x.Client.CurrentRoom!.CustomProperties[MultiplayerGameManager.TimeToStartProp])));
        Assert.All(clients, x => Assert.True(x.Log.Contains("金魚鉢の体力：0")));
    }

    [Fact]
    public void A_late_joiner_gets_the_masters_start_time_and_no_announcement_of_the_start()
    {
        var clients = _r.Start(2, OnlineMatchMode.Survival);
        AllKnowTheStart(clients);
        // The newcomer must enter after the start has been announced; otherwise it could rightly
        // announce the start itself.
        H.RunUntil(() => _r.Heard[clients[0].Name].Contains("THE MATCH HAS BEGUN!"), 60, "the master announcing the start");

        var late = H.AddClient("late");
        H.Join(late);
        // Start waits only for the clients it created, so a client added later has to be waited
        // for separately.
        _r.InScene(late);
        AllKnowTheStart(late);
        Assert.Equal(M(clients[0]).startTime, M(late).startTime);
        Assert.Equal(OnlineMatchMode.Survival, M(late).matchMode);
        H.RunFor(0.3);
        Assert.DoesNotContain("THE MATCH HAS BEGUN!", _r.Heard[late.Name]);
        Assert.Single(_r.Heard[clients[0].Name], t => t == "THE MATCH HAS BEGUN!");
        Assert.All(clients, c => Assert.Single(_r.Heard[c.Name], t => t == "late has joined!"));
        // the clock counts from this client's own entry
        Assert.True(late.Get(() => M(late).TimeSinceIJoined) < clients[0].Get(() => M(clients[0]).TimeSinceIJoined));
    }

    [Fact]
    public void Once_the_bowl_is_broken_the_arena_takes_no_newcomers()
    {
        var clients = _r.Start(2, OnlineMatchMode.Arena);
        _r.AtTheBowl(clients[1]);
        // One biter is enough: 25 bites of 4 use up the 100 health, whoever sends them.
        for (int i = 0; i < 25; i++) BiteBowl(clients[1]);
        AllKnowTheStart(clients);
        H.RunUntil(() => clients.All(x => !x.Client.CurrentRoom!.IsOpen), 60, "the room closed");
        var late = H.AddClient("late");
        H.Connect(late);
        // The join is sent directly and followed by a fixed wait, because it is expected to fail
        // and waiting for success would only time out.
        late.Client.JoinRoom("test-room");
        H.RunFor(0.5);
        Assert.False(late.Client.InRoom);
    }

    [Fact]
    public void A_survival_room_stays_open_through_the_main_round_and_closes_after_it_while_play_goes_on()
    {
        var clients = _r.Start(2, OnlineMatchMode.Survival);
        var master = clients[0];
        // Set on the master alone, this limit has to reach the other client by itself.
        master.Do(() => M(master).timeLimit = 1.5);
        AllKnowTheStart(clients);
        H.StepFrames(30); // half a second of the 1.5 s main round
        Assert.True(master.Client.CurrentRoom!.IsOpen);
        H.RunUntil(() => clients.All(c => !c.Client.CurrentRoom!.IsOpen), 60, "the room closed after the main round");
        Assert.All(clients, c => Assert.True(c.Get(() => M(c).GameTime) > 1.5));
        // Survival has no time limit on play: the end of the main round closes the room but brings
        // up no results.
        Assert.All(clients, c => Assert.Null(M(c).currentResultsScreen));
    }

    [Fact]
    public void A_client_that_lost_the_start_time_asks_the_master_and_gets_it_back()
    {
        var clients = _r.Start(2, OnlineMatchMode.Survival);
        AllKnowTheStart(clients);
        double start = M(clients[0]).startTime;
        var asker = clients[1];
        // Zero counts as an unknown start, which is what makes the client ask. The answer must be
        // the first start time, not a fresh one, or this client's clock would part from the
        // others.
        asker.Do(() => M(asker).startTime = 0);
        H.RunUntil(() => M(asker).IsTimeToStartKnown, 60, "the master's answer");
        Assert.Equal(start, M(asker).startTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shorter_round_asked_for_on_the_master_reaches_every_client_and_one_asked_elsewhere_changes_nothing(bool onMaster)
    {
        var clients = _r.Start(2, OnlineMatchMode.Arena);
        var asking = clients.Single(c => c.IsMaster == onMaster);
        RoundLengthOverride.Install(asking.World, 30);
        foreach (var c in clients) SpawnFish(c);
        double expected = onMaster ? 30 : 900;
        H.RunUntil(() => clients.All(c => M(c).timeLimit == expected), 60, "every client has the round length");
        // In the case where nothing should change, the limit is 900 from the outset and the wait
        // above can end at once. This half second is what gives a wrong 30 time to spread.
        H.RunFor(0.5);
        Assert.All(clients, c => Assert.Equal(expected, M(c).timeLimit));
    }

    [Fact]
    public void The_masters_timings_reach_every_client_and_each_phase_is_announced_once()
    {
        var clients = _r.Start(3, OnlineMatchMode.Arena);
        var master = clients[0];
        // The short main round brings the final battle on quickly, while its 30 seconds keep the
        // match from ending before the checks.
        master.Do(() => { M(master).timeLimit = 1.2; M(master).finalBattleLength = 30; });
        foreach (var c in clients) SpawnFish(c);
        // The timings must have arrived before the bowl breaks, or a client could enter the main
        // round with the default length.
        H.RunUntil(() => clients.All(c => M(c).timeLimit == 1.2 && M(c).finalBattleLength == 30), 60, "the master's timings streamed");
        H.RunUntil(() => clients.All(c => c.Get(() => CharacterBase.characterList.Count) == 3), 60, "three fish everywhere");

        for (int i = 0; i < 25; i++) BiteBowl(clients[1]);
        AllKnowTheStart(clients);
        H.RunUntil(() => clients.All(c => _r.Heard[c.Name].Contains("THE FINAL BATTLE HAS BEGUN!")), 60, "the final battle everywhere");
        H.RunFor(0.3);
        foreach (var c in clients)
        {
            Assert.Single(_r.Heard[c.Name], t => t == "THE FINAL BATTLE HAS BEGUN!");
            // Zero is allowed here because a client may learn the start when it is already past,
            // and then stays silent as a late joiner does. The master sets the start, so exactly
            // one is demanded of it below.
            Assert.True(_r.Heard[c.Name].Count(t => t == "THE MATCH HAS BEGUN!") <= 1);
            Assert.Null(M(c).currentResultsScreen);
        }
        Assert.Single(_r.Heard[master.Name], t => t == "THE MATCH HAS BEGUN!");
    }

    [Fact]
    public void In_the_arena_a_death_in_the_main_round_waits_and_the_rest_end_when_the_final_battle_does()
    {
        var clients = _r.Start(3, OnlineMatchMode.Arena);
        var (a, b, c) = (clients[0], clients[1], clients[2]);
        // The rounds add up to 1.5 + 3 = 4.5 seconds, the game time the survivors must exceed
        // before their results appear.
        a.Do(() => { M(a).timeLimit = 1.5; M(a).finalBattleLength = 3; });
        foreach (var x in clients) SpawnFish(x);
        H.RunUntil(() => clients.All(x => x.Get(() => CharacterBase.characterList.Count) == 3 && M(x).timeLimit == 1.5), 60, "three fish and the timings");
        for (int i = 0; i < 25; i++) BiteBowl(b);
        AllKnowTheStart(clients);

        var fishC = c.Get(() => PlayerControl.localInstance)!;
        c.Do(() => fishC.networkView!.RPC("Die", RpcTarget.All));
        H.RunUntil(() => clients.All(x => x.Get(() => CharacterBase.characterList.Count(f => f.isDead)) == 1), 60, "c's fish dead everywhere");
        // A results screen opened by the death itself would need frames to appear, so the check
        // for none waits a little.
        H.RunFor(0.2);
        Assert.All(clients, x => Assert.Null(M(x).currentResultsScreen));

        // c is still dead when the main round ends: its results come two seconds of game time later
        H.RunUntil(() => c.Get(() => M(c).MainRoundIsOver), 60, "the main round over for c");
        // Taken as soon as the main round is over for c, in c's own game time, so the interval
        // below measures the delay of the results and not the speed of the machine.
        float over = c.Get(() => Time.time);
        H.RunUntil(() => M(c).currentResultsScreen is not null, 60, "c's results");
        Assert.InRange(c.Get(() => Time.time) - over, 1.9f, 2.2f);
        Assert.Null(M(a).currentResultsScreen);

        // two fish still live, so the others play the final battle out and then freeze behind their results
        H.RunUntil(() => M(a).currentResultsScreen is not null && M(b).currentResultsScreen is not null, 60, "the others' results");
        Assert.All(new[] { a, b }, x => Assert.Equal(0f, x.World.timeScale));
        Assert.All(new[] { a, b }, x => Assert.True(x.Get(() => M(x).GameTime) > 4.5));
        // The frozen clients are stepped further to show that a match that stays over does not
        // open a second results screen.
        H.RunFor(0.3);
        foreach (var x in clients)
            Assert.Single(x.All<EndGameResults>());
    }

    [Fact]
    public void A_fish_that_dies_in_the_final_battle_gets_its_results_and_no_death_menu_to_respawn_from()
    {
        var clients = _r.Start(3, OnlineMatchMode.Arena);
        var c = clients[2];
        // With 60 seconds of final battle and two other fish alive, only the death can bring up
        // the results.
        clients[0].Do(() => { M(clients[0]).timeLimit = 1; M(clients[0]).finalBattleLength = 60; });
        foreach (var x in clients) SpawnFish(x);
        H.RunUntil(() => clients.All(x => x.Get(() => CharacterBase.characterList.Count) == 3 && M(x).timeLimit == 1), 60, "three fish and the timings");
        for (int i = 0; i < 25; i++) BiteBowl(clients[1]);
        AllKnowTheStart(clients);
        H.RunUntil(() => c.Get(() => M(c).MainRoundIsOver), 60, "the final battle for c");

        var fishC = c.Get(() => PlayerControl.localInstance)!;
        c.Do(() => fishC.networkView!.RPC("Die", RpcTarget.All));
        H.RunUntil(() => M(c).currentResultsScreen is not null, 60, "c's results");
        // past the moment a death in the main round opens the menu
        H.RunFor(2);
        // A menu that was never created counts as closed.
        Assert.False(c.Get(() => Brinemaw.Hud.DeathMenu.instance?.IsOpen ?? false));
        Assert.True(c.Get(() => fishC.isDead));
        // Only this client's fish is out, so its world runs on behind the results, unlike the
        // frozen worlds at the end of a whole match.
        Assert.Equal(1f, c.World.timeScale);
    }

    [Fact]
    public void In_the_arena_a_lone_fish_after_the_main_round_ends_the_match_at_once()
    {
        var clients = _r.Start(2, OnlineMatchMode.Arena);
        var (a, b) = (clients[0], clients[1]);
        a.Do(() => { M(a).timeLimit = 1; M(a).finalBattleLength = 60; });
        SpawnFish(a);
        H.RunUntil(() => clients.All(x => x.Get(() => CharacterBase.characterList.Count) == 1 && M(x).timeLimit == 1), 60, "one fish and the timings");
        for (int i = 0; i < 25; i++) BiteBowl(a);
        AllKnowTheStart(clients);
        H.RunUntil(() => M(a).currentResultsScreen is not null, 60, "a's results");
        Assert.Equal(0f, a.World.timeScale);
        // The window separates the two ways to end: a lone fish wins just after the 1 second main
        // round, while playing the final battle out would take until 61.
        Assert.InRange(a.Get(() => M(a).GameTime), 1, 1.5);
        // a client without a fish of its own still sees the match end, without anything to credit
        H.RunUntil(() => M(b).currentResultsScreen is not null, 60, "b's results");
        Assert.Equal(0f, b.World.timeScale);
    }

    [Fact]
    public void In_survival_the_death_of_the_local_fish_ends_only_that_clients_match_two_seconds_later()
    {
        var clients = _r.Start(2, OnlineMatchMode.Survival);
        var (a, b) = (clients[0], clients[1]);
        foreach (var x in clients) SpawnFish(x);
        AllKnowTheStart(clients);
        H.RunUntil(() => clients.All(x => x.Get(() => CharacterBase.characterList.Count) == 2), 60, "both fish everywhere");
        H.RunFor(0.2); // past the fish's first frame, which sets it up alive
        Assert.All(clients, x => Assert.Equal(1f, M(x).levellingRate));
        Assert.All(clients, x => Assert.Null(M(x).fishBowlInstance));
        var fishB = b.Get(() => PlayerControl.localInstance)!;
        Assert.InRange(fishB.transform.position.X, -70, 70);
        // The height is still exactly 110 after the run above, as the test fish has no gravity to
        // pull it down.
        Assert.Equal(110, fishB.transform.position.Y);

        b.Do(() => fishB.networkView!.RPC("Die", RpcTarget.All));
        // The moment of death is read before any waiting, so the two seconds are counted from the
        // death itself; the window leaves room for whole frames and delivery.
        float died = b.Get(() => Time.time);
        H.RunUntil(() => M(b).currentResultsScreen is not null, 60, "b's results");
        Assert.InRange(b.Get(() => Time.time) - died, 1.9f, 2.2f);
        H.RunFor(0.3);
        Assert.Null(M(a).currentResultsScreen);
        Assert.Equal(1f, b.World.timeScale);
        Assert.Single(b.All<EndGameResults>());
    }

    [Fact]
    public void A_fish_crossing_the_seam_comes_in_at_the_other_edge_on_every_client()
    {
        var clients = _r.Start(3, OnlineMatchMode.Survival);
        var owner = clients[1];
        var fish = SpawnFish(owner);
        // The view id is shared by all copies of the fish and is how each client's own copy is
        // found.
        int id = fish.networkView!.ViewId;
        H.RunUntil(() => clients.All(c => c.View(id) is not null), 60, "the fish everywhere");

        // Body and transform are set together so that neither pulls the other back, and the
        // velocity is cleared so the fish stays at the edge until every client has seen it there.
        owner.Do(() =>
        {
            var body = fish.GetComponent<Brinemaw.Engine.Physics.Rigidbody2D>()!;
            body.position = new Vector2(99.2f, 40);
            fish.transform.position = new Vector3(99.2f, 40, 5);
            body.velocity = Vector2.Zero;
        });
        H.RunUntil(() => clients.All(c => c.View(id)!.transform.position.X > 99), 60, "the fish at the edge on every client");
        owner.Do(() => fish.GetComponent<Brinemaw.Engine.Physics.Rigidbody2D>()!.velocity = new Vector2(6, 0));
        var seen = new List<float>();
        H.RunUntil(() =>
        {
            // Positions are gathered at every check and not only at the end, because a copy
            // sliding back across the arena would still finish in the right place.
            foreach (var c in clients) seen.Add(c.View(id)!.transform.position.X);
            return clients.All(c => c.View(id)!.transform.position.X is > -99.9f and < -95f);
        }, 60, "the fish past the seam on every client");
        // the copies jump across the seam: none is ever drawn dashing through the arena
        Assert.DoesNotContain(seen, x => x is > -95 and < 95);
        // The crossing may change X only: the fish started at height 40 and must come in within
        // half a unit of it.
        foreach (var c in clients)
        {
            var p = c.View(id)!.transform.position;
            Assert.InRange(p.Y, 39.5f, 40.5f);
        }
    }
}

public sealed class LeavingTheMatchTests : IDisposable
{
    private readonly MatchRoom _r = new();

    public void Dispose() => _r.Dispose();

    [Fact]
    public void Leaving_on_purpose_is_not_a_lost_connection_but_a_dropped_one_is()
    {
        var clients = _r.Start(3, OnlineMatchMode.Survival);
        var (leaver, dropped) = (clients[1], clients[2]);
        // The two clients go out by different routes: LeaveRoom passes through the manager, which
        // marks the leaving as intended, while Disconnect acts on the connection and leaves that
        // mark unset.
        leaver.Do(() => M(leaver).LeaveRoom());
        dropped.Do(() => dropped.Client.Disconnect());
        _r.H.RunUntil(() => !leaver.Client.InRoom && !dropped.Client.InRoom, 60, "both out of the room");
        _r.H.RunFor(0.3);

        Assert.False(leaver.Get(() => EndGameResults.suddenDisconnectFlag));
        Assert.False(leaver.Log.Contains("Lost Connection to Room!"));
        Assert.True(M(leaver).isLeavingMatch);

        Assert.True(dropped.Get(() => EndGameResults.suddenDisconnectFlag));
        // The logged cause is the client's own logic, since it cut the connection itself, yet
        // without the mark it still counts as lost.
        Assert.True(dropped.Log.Contains("Disconnected due to: Client logic error!"));
        Assert.Single(dropped.Log.Lines, l => l.Text == "Lost Connection to Room!");
        // To the client that stays, both departures look alike: one line each.
        _r.H.RunUntil(() => _r.Heard[clients[0].Name].Count(t => t.EndsWith(" has left.")) == 2, 60, "the stayer hearing both go");
        Assert.Contains($"{leaver.Name} has left.", _r.Heard[clients[0].Name]);
        // neither may end a match it is no longer in
        Assert.All(new[] { leaver, dropped }, c => Assert.Null(M(c).currentResultsScreen));
    }
}
