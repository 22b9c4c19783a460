/*
 * Checks how a computer fish sees, chooses a target, grows, respawns and is spawned in waves, all
 * in one world held by the test object. The sight tests share a path: Computer spawns a fish and
 * steps the world once, Item or another Computer call places things round it, LookAround is called
 * by hand, and the target fields it filled are read. The levelling and freezing tests set up state
 * and then step the world so that the fish's own update acts on it. The two wave tests register
 * the computer fish templates before they instantiate the spawner.
 */
using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;
using Brinemaw.Match;

namespace Brinemaw.Tests.Fish;

/// <summary>One computer fish in a headless world with things placed round it, looking with the real physics queries.</summary>
public sealed class AIControlTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no fish or item carries over
    /// from one case to the next.
    /// </summary>
    private readonly FishWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Hands back a fish that has already lived through one world step. Each call steps the whole
    /// world, so fish made earlier in the same test move on by a step too.
    /// </summary>
    private AIControl Computer(int id, Vector3 at)
    {
        var go = EngineObject.Instantiate(FishCatalog.AITemplateName(id), at, Quaternion.Identity);
        var fish = go.GetComponent<AIControl>()!;
        _w.Step();
        return fish;
    }

    /// <summary>An item as the food, corpse and bounty templates make them: a trigger on the "Item" layer, known by its name.</summary>
    private GameObject Item(string name, Vector2 at)
    {
        // The name decides whether a fish may eat the item or treats it as a bounty, so callers
        // choose it with care. No step follows: the tests look straight after placing an item, so
        // the physics query has to find colliders added since the last step.
        var go = _w.World.CreateObject(name);
        go.layer = LayerMask.NameToLayer("Item");
        go.tag = name.Contains("Corpse") ? "item1" : "item0";
        go.transform.position = new Vector3(at, 5);
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = 0.4f;
        c.isTrigger = true;
        return go;
    }

    public static TheoryData<int, string, string> Meals => new()
    {
        // a meat fish (snapper, 1) ignores nearer grass; a vegan (clownfish, 0) ignores nearer meat; corpses feed both
        { 1, "GrassFood1", "MeatFood1" },
        { 0, "MeatFood1", "GrassFood1" },
        { 1, "GrassFood1", "FishCorpse" },
        { 0, "MeatFood2", "FishCorpse" },
    };

    [Theory]
    [MemberData(nameof(Meals))]
    public void A_fish_heads_for_its_own_diet_and_for_corpses(int fishId, string nearer, string wanted)
    {
        var ai = Computer(fishId, new Vector3(0, 0, 5));
        Item(nearer, new Vector2(3, 0));
        var food = Item(wanted, new Vector2(8, 0));
        // With fish 1, the grass 3 away is passed over as inedible, so the meat 8 away becomes the
        // nearest item. With no other fish about it is also the follow target, and its X of 8
        // becomes the target location.
        ai.LookAround();
        Assert.Same(food.transform, ai.nearestItem);
        Assert.Same(food.transform, ai.followTarget);
        Assert.True(ai.targetInRange);
        Assert.Equal(8, ai.targetLocation.X, 3);
    }

    [Fact]
    public void A_bounty_wins_up_to_twice_as_far_as_the_nearest_food()
    {
        // The bounty is 7 away and the grass 4. Since 7 is less than 2 × 4, the bounty wins
        // although the fish could eat the nearer grass.
        var ai = Computer(0, new Vector3(0, 0, 5));
        Item("GrassFood1", new Vector2(4, 0));
        var bounty = Item("SmallBounty", new Vector2(-7, 0));
        ai.LookAround();
        Assert.Same(bounty.transform, ai.nearestItem);
    }

    [Theory]
    [InlineData(4f, 6f, false)]  // the fish is within 5
    [InlineData(8f, 15f, true)]  // the food is within twice the fish's distance
    [InlineData(8f, 17f, false)]
    public void A_close_fish_beats_food_and_a_far_one_loses_to_food_within_twice_its_distance(float fishAt, float foodAt, bool food)
    {
        // The other fish stands on the positive side and the food on the negative, so the sign of
        // the target's X tells which was chosen. The other fish is recorded as nearest enemy in
        // each case, even when food wins.
        var ai = Computer(1, new Vector3(0, 0, 5));
        var other = Computer(0, new Vector3(fishAt, 0, 5));
        var meat = Item("MeatFood1", new Vector2(-foodAt, 0));
        ai.LookAround();
        Assert.Same(other, ai.nearestEnemy);
        Assert.Same(food ? meat.transform : other.transform, ai.followTarget);
        Assert.Equal(food ? -foodAt : fishAt, ai.targetLocation.X, 3);
    }

    [Fact]
    public void A_fish_sees_across_the_joined_edges_and_heads_the_short_way()
    {
        // The world is 200 wide, so the prey at -97 is also seen at -97 + 200 = 103, only 7 to the
        // right of 96. The target location lies past the edge, so the fish swims on across it
        // instead of turning back through 193 units.
        var ai = Computer(1, new Vector3(96, 0, 5));
        var prey = Computer(0, new Vector3(-97, 2, 5));
        ai.LookAround();
        Assert.Same(prey, ai.nearestEnemy);
        Assert.True(ai.enemyInRange);
        Assert.Equal(103, ai.targetLocation.X, 2);
    }

    [Fact]
    public void Nothing_in_sight_means_a_new_wander_point_at_every_look()
    {
        var ai = Computer(0, new Vector3(0, 0, 5));
        ai.LookAround();
        var first = ai.randomTargetLocation;
        Assert.True(ai.randomTargetSet);
        Assert.False(ai.targetInRange);
        Assert.Equal(first, ai.targetLocation);
        ai.LookAround();
        Assert.NotEqual(first, ai.randomTargetLocation);
        Assert.InRange(ai.randomTargetLocation.X, -80, 80);
        Assert.InRange(ai.randomTargetLocation.Y, -80, 80);
        Assert.Equal(5, ai.randomTargetLocation.Z);
    }

    [Theory]
    [InlineData(0, true)]        // level 1 against level 5: flees
    [InlineData(15000, false)]   // level 2 against level 5: 2 is not larger than 2
    public void A_weak_fish_flees_from_a_much_stronger_one(int ownDna, bool flees)
    {
        // DNA is set directly and getLevel follows at once, without a step. At full health level 5
        // weighs 2 in the flee test, against the small fish's own level. The target location is
        // the big fish's place even in flight; runAway alone tells the fish to treat it as a
        // threat.
        var ai = Computer(0, new Vector3(0, 0, 5));
        var big = Computer(1, new Vector3(3, 0, 5));
        big.currentDNA = 45000;
        ai.currentDNA = ownDna;
        Assert.Equal(5, big.getLevel);
        ai.LookAround();
        Assert.Equal(flees, ai.runAway);
        Assert.Equal(3, ai.targetLocation.X, 3);
    }

    [Fact]
    public void Levelling_up_spends_the_points_on_random_skills_and_applies_the_stats()
    {
        // Reaching skill level l costs 1 + 2 + … + l points, hence l * (l + 1) / 2; the points
        // spent and the points left must still make 40. Some may stay unspendable: levels 5, 3, 3,
        // 3, 2, 2 cost 39, and the last point cannot buy a step costing 3.
        var ai = Computer(3, new Vector3(0, 0, 5));
        ai.fishSize = 40;
        ai.currentDNA = 350;
        ai.LevelUp();
        _w.Step(60);
        int spent = ai.skilllv.Sum(l => l * (l + 1) / 2);
        Assert.Equal(40, spent + ai.fishSize);
        Assert.True(AIRules.NothingAffordable(ai.skilllv, ai.fishSize) || ai.fishSize == 0);
        Assert.Equal(FishRules.ComputerMaxHealth(ai.baseHealthCapacity, 350, ai.skilllv[0]), ai.maxHeal);
        Assert.Equal(ai.baseDamage + FishRules.AttackSkillBonus(ai.skilllv[2]), ai.attackPower);
        Assert.Equal(ai.baseMaxSpeed * FishRules.SpeedFactor(ai.skilllv[3]), ai.topSpeed, 4);
    }

    [Fact]
    public void Standing_exactly_at_the_threshold_levels_up_once()
    {
        // The unspent point works as a detector, because a level-up spends it. After the first
        // purchase a new point is put in, and if it is still there 30 steps later no further
        // level-up has happened.
        var ai = Computer(0, new Vector3(0, 0, 5));
        ai.currentDNA = ai.maxDNA;
        ai.fishSize = 1;
        _w.Step(5);
        Assert.Equal(0, ai.fishSize); // one level-up, one purchase
        ai.fishSize = 1;
        _w.Step(30);
        Assert.Equal(1, ai.fishSize); // no second level-up at the same threshold
    }

    [Theory]
    [InlineData(100, 100, 3, 0, 100)] // a small fish dying again and again keeps its first threshold
    [InlineData(1500, 1600, 1, 750, 800)]
    [InlineData(100000, 100000, 1, 50000, 51200)]
    public void A_respawned_computer_fish_works_towards_the_threshold_of_its_halved_DNA(int dna, int cap, int lives, int dnaAfter, int capAfter)
    {
        // The threshold is 100 doubled until it passes the DNA left after the respawn: 750 gives
        // 100, 200, 400, 800, and 50000 gives 51200 because 25600 is too small.
        var ai = Computer(0, new Vector3(0, 0, 5));
        ai.currentDNA = dna;
        ai.maxDNA = cap;
        for (int i = 0; i < lives; i++) ai.Respawn();
        Assert.Equal((dnaAfter, capAfter), (ai.currentDNA, ai.maxDNA));
        ai.fishSize = 0;
        _w.Step(10);
        Assert.Equal(capAfter, ai.maxDNA); // below its threshold: no level-up moves it
    }

    [Fact]
    public void A_computer_fish_is_worth_a_tenth_of_a_player_fish()
    {
        var ai = Computer(0, new Vector3(0, 0, 5));
        var player = _w.Fish(0, new Vector3(20, 0, 5));
        ai.currentDNA = player.currentDNA = 45000;
        Assert.Equal(player.GetdieScore() / 10, ai.GetdieScore());
    }

    [Fact]
    public void Names_are_not_shared_while_the_bank_lasts()
    {
        // Sixteen fish from fifteen kinds means kind 0 appears twice and still gets two names.
        // ToArray matters: the query spawns fish as it runs, so enumerating it again would spawn
        // sixteen more.
        var names = Enumerable.Range(0, 16).Select(i => Computer(i % 15, new Vector3(i * 3 - 40, 0, 5)).NickName).ToArray();
        Assert.Equal(16, names.Distinct().Count());
        Assert.All(names, n => Assert.Contains(n, AIRules.NameBank));
    }

    [Fact]
    public void A_wave_stops_at_the_fish_limit_and_skips_blocked_points()
    {
        FishTemplates.RegisterComputerFish(_w.World);
        var spawner = EngineObject.Instantiate(FishTemplates.AISpawnerTemplate).GetComponent<AISpawner>()!;
        // Fourteen player fish leave room for two under the limit of sixteen, which counts players
        // and computer fish together. A later request for five therefore adds none, and totalSpawn
        // stays at 2.
        for (int i = 0; i < 14; i++) _w.Fish(0, new Vector3(-90 + i * 2, 95, 5));
        _w.Step();
        spawner.SpawnAI();
        _w.Step();
        Assert.Equal(2, AIControl.allAIFIsh.Count);
        Assert.Equal(16, CharacterBase.characterList.Count);
        Assert.Equal(2, spawner.totalSpawn);
        spawner.SpawnAI(5);
        Assert.Equal(2, spawner.totalSpawn);
    }

    [Fact]
    public void A_fish_whose_every_spawn_point_is_blocked_is_not_made()
    {
        FishTemplates.RegisterComputerFish(_w.World);
        var spawner = EngineObject.Instantiate(FishTemplates.AISpawnerTemplate).GetComponent<AISpawner>()!;
        var wall = _w.World.CreateObject("Reef");
        wall.layer = LayerMask.NameToLayer("Item");
        // The box reaches 100 units each way from its centre, enough to cover the spawn points. A
        // fish that finds no free point is not counted in totalSpawn either.
        wall.AddComponent<BoxCollider2D>().size = new Vector2(200, 200);
        _w.Step();
        spawner.SpawnAI(3);
        _w.Step();
        Assert.Empty(AIControl.allAIFIsh);
        Assert.Equal(0, spawner.totalSpawn);
    }

    [Fact]
    public void Every_fish_kind_makes_a_computer_fish_of_its_own_diet_skeleton_and_skins()
    {
        for (int id = 0; id < FishCatalog.Count; id++)
        {
            var ai = Computer(id, new Vector3(id * 6 - 45, 0, 5));
            Assert.Equal(FishCatalog.Get(id).diet, ai.fishType);
            Assert.NotNull(ai.visual);
            Assert.Equal(id, ai.visual!.fishId);
            Assert.Same(FishArt.Kit(id).skeleton, ai.visual.skeletonAnimation!.skeletonData);
            Assert.NotNull(ai.transform.Find("LineEffct"));
            Assert.NotNull(ai.GetComponentInChildren<AttackCollider>());
            // SetSkin takes a level, not a skin index: level 5 gives skin 2, and level 2 gives
            // skin 1, also when the level goes down.
            ai.SetSkin(5);
            Assert.Equal(2, ai.visual.skin);
            ai.SetSkin(2);
            Assert.Equal(1, ai.visual.skin);
        }
    }

    [Fact]
    public void Until_the_match_starts_a_computer_fish_is_frozen_where_it_was_spawned()
    {
        _w.Water(surfaceY: 50, depth: 100);
        var ai = Computer(0, new Vector3(3, 0, 5));
        // The match object comes after the fish, so the fish has one step without it. The exact
        // position check covers that step as well as the fifty that follow.
        _w.Match(started: false);
        _w.Step(50);
        Assert.True(ai.GetComponent<Rigidbody2D>()!.isKinematic);
        Assert.Equal(new Vector3(3, 0, 5), ai.transform.position);
        Assert.Equal(0, ai.speed);
    }

    [Fact]
    public void A_computer_fish_without_a_skeleton_logs_it_and_carries_on()
    {
        var go = _w.World.CreateObject("BareFish");
        go.tag = "Player";
        using (_w.World.Building())
        {
            go.AddComponent<Rigidbody2D>().gravityScale = 0;
            go.AddComponent<CircleCollider2D>().radius = 0.5f;
            go.AddComponent<CircleAI>();
            go.AddComponent<AIControl>();
        }
        _w.Step();
        var ai = go.GetComponent<AIControl>()!;
        // Turning the fish upside down and stepping again puts its update through a flipped pose
        // with no skeleton to show it.
        go.transform.rotation = Mathf.Euler(0, 0, 180);
        _w.Step();
        Assert.True(_w.Logged("Skeleton Animator Not Found!"));
        Assert.False(string.IsNullOrEmpty(ai.NickName));
        ai.LookAround();
        Assert.True(ai.randomTargetSet); // it still looks and wanders
    }
}
