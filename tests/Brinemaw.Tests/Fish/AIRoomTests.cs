/*
 * Plays whole matches with several networked clients to check that computer fish are spawned,
 * killed, returned and handed over alike on each of them. Start brings a match to its running
 * state, RunUntil steps the clients until a condition holds or time runs out, and the test then
 * compares the master's fish with the copies elsewhere, matched by view id. Each client has its
 * own world, so game state is mostly reached through that client's Get and Do. Times are taken
 * from the match clock, not from frame counts. Blind removes sight where hunting would upset the
 * numbers being checked.
 */
using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Platform;
using Brinemaw.Tests.Support;

namespace Brinemaw.Tests.Fish;

/// <summary>Computer fish in rooms of real clients: the fill to the fish limit, death and return, and a change of master.</summary>
public sealed class AIRoomTests : IDisposable
{
    /// <summary>
    /// The callback is given a World to fill with templates; both the computer fish and the corpse
    /// must be known there before a match can spawn them.
    /// </summary>
    private readonly FishRoom _room = new(w => { FishTemplates.RegisterComputerFish(w); RegisterCorpse(w); });
    private MultiClientHarness H => _room.H;

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// Counts players and computer fish together, since both are in characterList. The list is
    /// static, so it must be read inside Get to obtain this client's fish. Destroyed and removed
    /// fish may still be listed and are filtered out.
    /// </summary>
    private static int FishCount(TestClient c) => c.Get(() => CharacterBase.characterList.Count(f => f && !f.IsRemoved));
    private static AIControl[] Computers(TestClient c) => c.Get(() => AIControl.allAIFIsh.Where(f => f && !f.IsRemoved).ToArray());
    /// <summary>Seconds since the match's start on this client's shared clock.</summary>
    private static double GameTime(TestClient c) => c.Get(() => MultiplayerGameManager.instance!.GameTime);

    private static AIControl CopyOf(TestClient on, AIControl fish) => CopyOf(on, fish.networkView!.ViewId);

    /// <summary>
    /// The view id is the same on each client, which is what ties a copy to the master's fish.
    /// Single throws when there is no copy or more than one, so call this only once the fish has
    /// arrived on that client.
    /// </summary>
    private static AIControl CopyOf(TestClient on, int viewId) =>
        on.Get(() => AIControl.allAIFIsh.Single(f => f && f.networkView!.ViewId == viewId));

    /// <summary>
    /// An Arena match does not begin until its bowl is broken, so that is done here first; Survival
    /// starts unaided. Returning only when each client reports the start keeps later clock readings
    /// meaningful.
    /// </summary>
    private TestClient[] Start(OnlineMatchMode mode, int count)
    {
        var c = _room.Start(mode, count);
        if (mode == OnlineMatchMode.Arena) BreakBowl(c[0]);
        H.RunUntil(() => c.All(x => x.Get(() => MultiplayerGameManager.instance!.GameHasStarted)), 10, "the match started everywhere");
        return c;
    }

    private static void BreakBowl(TestClient master) => master.Do(() =>
        MultiplayerGameManager.instance!.networkView!.RPC(nameof(MultiplayerGameManager.DamageToFishBowl), RpcTarget.All, 100));

    [Theory]
    [InlineData(OnlineMatchMode.Survival)]
    [InlineData(OnlineMatchMode.Arena)]
    public void The_arena_fills_to_sixteen_fish_and_no_further(OnlineMatchMode mode)
    {
        // Two players leave room for fourteen computer fish under the limit of sixteen, which is
        // where the counts of 14 below come from.
        var c = Start(mode, 2);
        var (a, b) = (c[0], c[1]);
        // they would hunt one another and thin the waves out: blind here (they only wander), this is about the count
        bool Blinded() { Blind(a, b); return false; }
        if (mode == OnlineMatchMode.Survival)
        {
            // the first wave ten seconds after the start: five fish
            H.RunUntil(() => Computers(a).Length > 0, 30, "the first wave");
            double first = GameTime(a);
            Assert.InRange(first, 9.5, 11);
            H.RunUntil(() => Computers(b).Length == 5, 10, "the first wave on the other client");
        }
        // Blinded returns false on purpose: the || then goes on to the counts, while the call
        // itself runs at each poll. It has to be repeated because fish from later waves arrive
        // with normal sight.
        H.RunUntil(() => Blinded() || FishCount(a) == 16 && FishCount(b) == 16, 60, "sixteen fish on both clients");
        Assert.Equal(14, Computers(a).Length);
        Assert.Equal(14, a.Get(() => AISpawner.instance!.totalSpawn));
        H.RunUntil(() => b.Get(() => AISpawner.instance?.totalSpawn) == 14, 10, "the spawned count streamed");

        // another wave's time: never past sixteen
        double until = GameTime(a) + 35;
        // The 35 seconds are longer than the thirty between waves, so at least one more wave falls
        // due. The highest count is kept from poll to poll, so a seventeenth fish would be caught
        // even if it were gone again by the end.
        int most = 0;
        H.RunUntil(() =>
        {
            Blinded();
            most = Math.Max(most, Math.Max(FishCount(a), FishCount(b)));
            return GameTime(a) > until;
        }, 60, "a wave's time");
        Assert.Equal(16, most);

        // every copy has a name from the bank, the same on both clients, and they swim
        foreach (var fish in Computers(a))
        {
            Assert.Contains(fish.NickName, AIRules.NameBank);
            Assert.Equal(fish.NickName, CopyOf(b, fish).NickName);
        }
        // The same array serves for both readings, so Zip pairs each fish with itself. Two of the
        // fourteen may have moved a unit or less, for instance after turning back on their path.
        var swimmers = Computers(a);
        var before = swimmers.Select(f => a.Get(() => f.transform.position)).ToArray();
        H.StepFrames(100);
        var after = swimmers.Select(f => a.Get(() => f.transform.position)).ToArray();
        Assert.True(before.Zip(after).Count(p => Vector3.Distance(p.First, p.Second) > 1) >= swimmers.Length - 2, "the computer fish swim");
    }

    [Theory]
    [InlineData(OnlineMatchMode.Arena, true)]
    [InlineData(OnlineMatchMode.Survival, false)]
    public void A_computer_fish_killed_by_a_player_leaves_a_corpse_and_comes_back_only_in_Arena(OnlineMatchMode mode, bool returns)
    {
        var c = Start(mode, 2);
        var (a, b) = (c[0], c[1]);
        H.RunUntil(() => Computers(a).Length > 0 && Computers(b).Length == Computers(a).Length, 40, "computer fish on both clients");
        var victimOnA = Computers(a)[0];
        var victimOnB = CopyOf(b, victimOnA);
        // Set on the master, which owns the fish. An Arena return halves both: 3000 becomes 1500,
        // and 55 becomes 27 because the half is rounded down.
        a.Do(() =>
        {
            victimOnA.currentDNA = 3000;
            victimOnA.Score = 55;
        });
        int corpsesBefore = Corpses(a);

        // the player on the other client bites it to death
        Biting.Ready(H, b, () => victimOnB.gameObject, 100000);
        // The biter is not the master, so the damage has to cross the network to the fish's owner.
        // Calling Resolve with the victim's collider makes the bite certain, without steering one
        // fish into the other.
        b.Do(() =>
        {
            var me = PlayerControl.localInstance!;
            me.GetComponentInChildren<AttackCollider>()!.Resolve(victimOnB.GetComponent<Collider2D>()!);
        });
        H.RunUntil(() => a.Get(() => victimOnA.Dead) && b.Get(() => victimOnB.Dead), 10, "the fish dead on both clients");
        Assert.False(b.Get(() => victimOnB.GetComponent<Collider2D>()!.enabled));
        var kills = b.Get(() => PlayerControl.localInstance!.killList.ToArray());
        Assert.Single(kills);
        Assert.True(kills[0].isAI);
        H.RunUntil(() => Corpses(a) == corpsesBefore + 1 && Corpses(b) == corpsesBefore + 1, 10, "one corpse on both clients");
        // Read only after the corpse has been seen on both clients, so it is a little later than
        // the death, and the waits measured from it come out slightly short.
        double diedAt = GameTime(a);

        if (returns)
        {
            H.RunUntil(() => !a.Get(() => victimOnA.Dead) && !b.Get(() => victimOnB.Dead), 20, "the fish back on both clients");
            Assert.InRange(GameTime(a) - diedAt, 9.5, 11);
            Assert.Equal(1500, a.Get(() => victimOnA.currentDNA));
            Assert.Equal(27, a.Get(() => victimOnA.Score));
            Assert.True(b.Get(() => victimOnB.GetComponent<Collider2D>()!.enabled));
            Assert.Equal(ArenaLayout.EntryY, a.Get(() => victimOnA.transform.position.Y), 0);

            // each life is a kill of its own, also for the master's player, whose copy is the owner's
            for (int life = 1; life <= 2; life++)
            {
                a.Do(() =>
                {
                    var me = PlayerControl.localInstance!;
                    me.attackPower = 100000;
                    var mouth = me.GetComponentInChildren<AttackCollider>()!;
                    mouth.ColliderOff(); // the next opening of the jaws
                    mouth.Resolve(victimOnA.GetComponent<Collider2D>()!);
                });
                H.RunUntil(() => a.Get(() => victimOnA.Dead), 10, "the fish dead again");
                // The first death was the other client's kill, so this player's list starts empty
                // and must grow by exactly one for each life. A fish that came back must not be
                // taken for one already killed.
                Assert.Equal(life, a.Get(() => PlayerControl.localInstance!.killList.Count));
                H.RunUntil(() => !a.Get(() => victimOnA.Dead), 20, "the fish back again");
            }
        }
        else
        {
            // In Survival the body is taken away about a second after death. The wait of twelve
            // seconds then goes past the ten after which an Arena fish returns, to show that this
            // one stays removed.
            H.RunUntil(() => a.Get(() => victimOnA.IsRemoved) && b.Get(() => victimOnB.IsRemoved), 10, "the fish removed on both clients");
            Assert.InRange(GameTime(a) - diedAt, 0.9, 2);
            H.RunUntil(() => GameTime(a) > diedAt + 12, 30, "long past an Arena return");
            Assert.True(a.Get(() => victimOnA.IsRemoved));
        }
    }

    [Fact]
    public void When_the_master_leaves_the_next_one_carries_every_computer_fish_and_the_waves_on()
    {
        // Three clients, so that after the master leaves there is still both a new master and
        // another client to follow it.
        var c = Start(OnlineMatchMode.Survival, 3);
        var (a, b, third) = (c[0], c[1], c[2]);
        Assert.True(a.IsMaster);
        H.RunUntil(() => Computers(a).Length == 5 && Computers(b).Length == 5 && Computers(third).Length == 5, 40, "the first wave everywhere");
        // blind for this test (they wander), so that every one of them is still there to be handed over
        Blind(a, b, third);

        // the master grows one of them
        var grown = Computers(a)[0];
        // Twelve points are given so that the level-up has something to spend; a drop in fishSize
        // shows that buying has begun.
        a.Do(() =>
        {
            grown.currentDNA = 25000;
            grown.fishSize = 12;
            grown.LevelUp();
        });
        H.RunUntil(() => a.Get(() => grown.fishSize) < 12, 10, "the skill-up on the master");

        // Gives the remaining purchases and the network time to settle before the snapshot. The
        // skill array is cloned because the live one belongs to the fish and can change later.
        H.StepFrames(120);
        var skills = a.Get(() => (int[])grown.skilllv.Clone());
        int maxHeal = a.Get(() => grown.maxHeal);
        H.RunUntil(() => CopyOf(b, grown) is var g && b.Get(() => g.maxHeal) == maxHeal, 10, "the stat block mirrored");
        // The copy shows no DNA while it mirrors, yet after the hand-over the same copy must show
        // 25000. Code that reads currentDNA on a client that is not the master therefore cannot
        // rely on it.
        Assert.Equal(0, b.Get(() => CopyOf(b, grown).currentDNA)); // copies keep the first DNA while they mirror

        // the copies follow the master's fish
        foreach (var f in Computers(a))
        {
            int id = a.Get(() => f.networkView!.ViewId);
            Assert.True(Vector3.Distance(a.Get(() => f.transform.position), OtherPos(b, id)) < 4, "b's copy of " + f.NickName + " follows a's: " + a.Get(() => f.transform.position) + " / " + OtherPos(b, id));
        }
        // Names, id, skills and health are noted while the old master is still in the room;
        // afterwards the fish are looked up in the new master's world by these values. Names are
        // sorted because the clients' lists need not be in the same order.
        var names = Computers(a).Select(f => f.NickName).OrderBy(n => n).ToArray();
        int grownId = grown.networkView!.ViewId;
        a.Client.LeaveRoom();
        H.RunUntil(() => b.IsMaster || third.IsMaster, 10, "a new master");
        var master = b.IsMaster ? b : third;
        var other = master == b ? third : b;

        // every fish lives on with the same name, keeps its growth and keeps swimming
        Assert.Equal(names, Computers(master).Select(f => f.NickName).OrderBy(n => n).ToArray());
        var carried = CopyOf(master, grownId);
        Assert.Equal(25000, master.Get(() => carried.currentDNA));
        Assert.Equal(skills, master.Get(() => carried.skilllv));
        Assert.Equal(maxHeal, master.Get(() => carried.maxHeal));
        var before = Computers(master).Select(f => master.Get(() => f.transform.position)).ToArray();
        H.StepFrames(100);
        // The list is read anew here, so the Zip below relies on it keeping its order over the
        // hundred frames. The count of exactly five also requires that the second wave has not
        // come yet.
        var fish = Computers(master);
        Assert.Equal(5, fish.Length);
        Assert.All(fish, f => Assert.False(master.Get(() => f.Dead)));
        var after = fish.Select(f => master.Get(() => f.transform.position)).ToArray();
        Assert.True(before.Zip(after).Count(p => Vector3.Distance(p.First, p.Second) > 1) >= 4, "the fish keep swimming");
        // the other client now follows the new master's copies
        var seen = CopyOf(other, fish[0]);
        var lead = fish[0];
        H.RunUntil(() => Vector3.Distance(other.Get(() => seen.transform.position), master.Get(() => lead.transform.position)) < 3, 3,
            "the other client following the new master");
        // The copy was first given three seconds to close up to within 3 units. Now the largest
        // gap over fifty steps counts, so one jump away from the master's fish fails the test even
        // if the copy recovers.
        var follow = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            H.Step();
            follow.Add(Vector3.Distance(other.Get(() => seen.transform.position), master.Get(() => lead.transform.position)));
        }
        Assert.True(follow.Max() < 4, "the copy stays with the new master's fish: " + string.Join(", ", follow.Select(d => d.ToString("0.0"))));

        // and the next wave comes on time, from the new master
        H.RunUntil(() => master.Get(() => AISpawner.instance!.totalSpawn) == 10 && Computers(other).Length >= 10, 60, "the second wave");
        // The second wave is due at 10 + 30 = 40 seconds after the match began, not after the
        // change of master. The spawned total of 10 shows that the new master also went on from
        // the old count of 5.
        double since = master.Get(() => MultiplayerGameManager.instance!.Now - MultiplayerGameManager.instance.startTime);
        Assert.InRange(since, 39.5, 41.5);
    }

    [Fact]
    public void A_dead_computer_fish_still_comes_back_when_its_master_leaves_while_it_waits()
    {
        var c = Start(OnlineMatchMode.Arena, 2);
        var (a, b) = (c[0], c[1]);
        H.RunUntil(() => Computers(b).Length == 14, 20, "the arena filled");
        var victim = Computers(a)[0];
        // Sent to all clients as one blow far above the fish's health, so no player has to reach
        // it and no bite is involved.
        a.Do(() => victim.networkView!.RPC(nameof(CharacterBase.Hurt), RpcTarget.All, 100000));
        var copy = CopyOf(b, victim);
        H.RunUntil(() => b.Get(() => copy.Dead), 10, "the fish dead on the other client");
        double diedAt = GameTime(b);
        // Part of the wait passes under the old master, and the rest falls to the new one. The
        // time is measured on b's clock from the death, so a wait begun afresh at the hand-over
        // would come out too long.
        H.StepFrames(150);
        a.Client.LeaveRoom();
        H.RunUntil(() => b.IsMaster, 10, "b the master");
        H.RunUntil(() => !b.Get(() => copy.Dead), 20, "the fish back");
        Assert.InRange(GameTime(b) - diedAt, 9.5, 11.5);
    }

    private static Vector3 OtherPos(TestClient c, int id) { var f = CopyOf(c, id); return c.Get(() => f.transform.position); }

    /// <summary>Computer fish that see nothing only wander: none is bitten, all keep swimming.</summary>
    private static void Blind(params TestClient[] clients)
    {
        // Only fish present at the moment of the call are changed. It is done on each client
        // given, so that a copy is already blind if its client becomes master and starts to steer
        // it.
        foreach (var c in clients)
            c.Do(() => { foreach (var f in AIControl.allAIFIsh) f.sightRange = 0; });
    }

    private static int Corpses(TestClient c) => c.Get(() => EngineObject.FindObjectsOfType<Fish_Corpse>().Count(x => !x.IsRemoved));

    /// <summary>Worlds whose content has no corpse yet get a plain one (the real one carries its own art).</summary>
    private static void RegisterCorpse(World world)
    {
        // Registers nothing when a corpse template is already there, so the world's own corpse is
        // kept.
        if (world.Templates.Contains("FishCorpse")) return;
        world.Templates.Register("FishCorpse", () =>
        {
            var go = world.CreateObject("FishCorpse");
            go.tag = "item1";
            go.layer = LayerMask.NameToLayer("Item");
            // No gravity keeps the corpse from sinking, and the trigger collider lets fish overlap
            // it without being pushed. The NetworkView is what gives it an identity shared between
            // the clients, where the tests count corpses on both sides.
            go.AddComponent<Rigidbody2D>().gravityScale = 0;
            go.AddComponent<CircleCollider2D>().isTrigger = true;
            go.AddComponent<NetworkView>();
            go.AddComponent<Fish_Corpse>();
            return go;
        });
    }
}
