/*
 * Checks what one contact of a fish's mouth does to food, corpses, other fish and the bowl. Scene
 * builds a world with a match and one biter, and most tests hand a collider straight to
 * AttackCollider.Resolve, so no physics is involved until the last test, which bites through
 * AttackSkill and stepped frames. DamageFlag ties the cases together: a contact that lands sets
 * it, later contacts are then ignored, and ColliderOff clears it for the next opening.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;
using Brinemaw.Match;

namespace Brinemaw.Tests.Fish;

public class BiteTests
{
    private sealed class Scene : IDisposable
    {
        public readonly FishWorld W = new();
        public readonly MultiplayerGameManager Match;
        public readonly PlayerControl Biter;
        public readonly AttackCollider Mouth;

        public Scene(int biterId = 1, bool started = true, bool sea = false)
        {
            if (sea) W.Water(surfaceY: 20);
            Match = W.Match(started);
            Biter = W.Fish(biterId);
            // The fish gets a first frame before its mouth is looked up, and the tests set its
            // stats only after that, so the fish's own set-up cannot overwrite them.
            W.Step();
            Mouth = Biter.GetComponentInChildren<AttackCollider>()!;
        }

        public Collider2D Food(Item_Food.FoodType type, int hp, int dna = 40, int value = 2)
        {
            var go = W.World.CreateObject("Meat");
            go.tag = "item0";
            go.transform.position = new Vector3(5, 0, 0);
            var food = go.AddComponent<Item_Food>();
            food.foodType = type;
            food.hp = hp;
            food.dna = dna;
            food._foodvalue = value;
            var c = go.AddComponent<CircleCollider2D>();
            c.isTrigger = true;
            return c;
        }

        public (Fish_Corpse corpse, Collider2D collider) Corpse(int hp, int level)
        {
            var go = W.World.CreateObject("Corpse");
            go.tag = "item1";
            var corpse = go.AddComponent<Fish_Corpse>();
            corpse.hp = hp;
            corpse.level = level;
            var c = go.AddComponent<CircleCollider2D>();
            c.isTrigger = true;
            return (corpse, c);
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// The comparison uses integer division and is strict. In the last row 1 div 2 is 0 and health
    /// 0 is not above 0, so the food is swallowed: 7 DNA, and its health of 0 as score.
    /// </summary>
    [Theory]
    [InlineData(30, 15, 40, 40, 15)]   // 15 is not above 30 div 2: swallowed whole for the food's own DNA and health as score
    [InlineData(30, 16, 40, 30, 30)]   // bitten for the biter's attack
    [InlineData(250, 400, 40, 100, 100)] // a bite takes at most 100
    [InlineData(1, 0, 7, 7, 0)]
    public void Food_is_bitten_or_swallowed(int ap, int hp, int dna, int dnaGain, int scoreGain)
    {
        using var s = new Scene();
        s.Biter.attackPower = ap;
        var food = s.Food(Item_Food.FoodType.meat, hp, dna);
        // A new fish starts with its belly mostly full, so the gauge is emptied to keep the
        // capacity from clipping the gain. Food value 2 then shows as 2 times the level.
        int food0 = s.Biter.currfoodGauge = 0;
        s.Mouth.Resolve(food);
        Assert.Equal(dnaGain, s.Biter.currentDNA);
        Assert.Equal(scoreGain, s.Biter.Score);
        Assert.Equal(food0 + 2 * s.Biter.getLevel, s.Biter.currfoodGauge);
        Assert.True(s.Mouth.DamageFlag);
    }

    [Fact]
    public void The_levelling_rate_scales_the_DNA_of_a_bite()
    {
        using var s = new Scene();
        s.Match.levellingRate = 2.5f;
        // Half of 250 is 125, below the food's 400, so this is a bite and not a swallow. It is
        // capped at 100 first and scaled afterwards: 100 x 2.5 = 250.
        s.Biter.attackPower = 250;
        s.Mouth.Resolve(s.Food(Item_Food.FoodType.meat, 400));
        Assert.Equal(250, s.Biter.currentDNA);
    }

    [Theory]
    [InlineData(0, Item_Food.FoodType.meat)]  // a grazer ignores meat
    [InlineData(1, Item_Food.FoodType.grass)] // a hunter ignores grass
    public void Food_of_the_other_diet_gives_nothing(int fishId, Item_Food.FoodType type)
    {
        using var s = new Scene(fishId);
        s.Mouth.Resolve(s.Food(type, 50));
        Assert.Equal(0, s.Biter.currentDNA);
        // Refused food leaves the flag down, so the same opening can still land on something else.
        Assert.False(s.Mouth.DamageFlag);
    }

    /// <summary>
    /// A corpse is compared with the whole attack, not half of it as food is: 20 covers 20, but not
    /// 21. Only an eaten corpse gives DNA, equal to its level of 6, while the belly gains 6 in both
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(0, 20, 20, true)]
    [InlineData(1, 20, 21, false)]
    public void Corpses_feed_both_diets_and_are_eaten_when_the_bite_covers_them(int fishId, int ap, int hp, bool eaten)
    {
        using var s = new Scene(fishId);
        s.Biter.attackPower = ap;
        s.Biter.currfoodGauge = 0;
        var (corpse, c) = s.Corpse(hp, level: 6);
        s.Mouth.Resolve(c);
        Assert.Equal(eaten, corpse.eatenFlag);
        Assert.Equal(eaten ? 6 : 0, s.Biter.currentDNA);
        Assert.Equal(6, s.Biter.currfoodGauge);
    }

    [Fact]
    public void An_eaten_corpse_is_ignored()
    {
        using var s = new Scene();
        var (corpse, c) = s.Corpse(5, 3);
        corpse.eatenFlag = true;
        s.Mouth.Resolve(c);
        Assert.False(s.Mouth.DamageFlag);
    }

    [Fact]
    public void A_bite_that_covers_the_victims_health_credits_the_kill_once_even_if_defence_saves_it()
    {
        using var s = new Scene();
        // The set-up callback gives the DNA before the fish's first frame, so the victim
        // initialises at level 3, which is the level the kill record must show.
        var victim = s.W.Fish(0, new Vector3(0, 10, 0), f => f.currentDNA = 25000);
        s.W.Step();
        victim.currHeal = 10;
        victim.defencePower = 0.5f;
        s.Biter.attackPower = 10;
        var body = victim.GetComponent<Collider2D>()!;
        // The credit compares the raw attack with the victim's health, 10 against 10, before
        // defence. Defence then halves the damage, so the victim lives on with 5.
        s.Mouth.Resolve(body);
        Assert.Equal(5, victim.currHeal);
        Assert.Single(s.Biter.killList);
        Assert.Equal(new CharacterBase.KillInfo(3, false, CharacterBase.FishType.vegan), s.Biter.killList[0]);
        Assert.Equal(100, s.Biter.Score);
        Assert.True(victim.killFlag);

        // A new opening and restored health make the second bite cover the victim again. The
        // victim's killFlag is what keeps the list at one entry.
        s.Mouth.ColliderOff();
        victim.currHeal = 10;
        s.Mouth.Resolve(body);
        Assert.Single(s.Biter.killList);
    }

    [Fact]
    public void One_opening_lands_only_the_first_contact()
    {
        using var s = new Scene();
        var victim = s.W.Fish(0, new Vector3(0, 10, 0));
        s.W.Step();
        int health = victim.currHeal;
        // The food takes this opening, so the victim's contact on the next line does nothing until
        // ColliderOff.
        s.Mouth.Resolve(s.Food(Item_Food.FoodType.meat, 100));
        s.Mouth.Resolve(victim.GetComponent<Collider2D>()!);
        Assert.Equal(health, victim.currHeal);
        s.Mouth.ColliderOff();
        s.Mouth.Resolve(victim.GetComponent<Collider2D>()!);
        Assert.True(victim.currHeal < health);
    }

    [Fact]
    public void A_fish_does_not_bite_itself_and_nothing_lands_before_the_start_time_is_known()
    {
        using var s = new Scene(started: false);
        s.Mouth.Resolve(s.Biter.GetComponent<Collider2D>()!);
        s.Mouth.Resolve(s.Food(Item_Food.FoodType.meat, 100));
        Assert.False(s.Mouth.DamageFlag);
        Assert.Equal(0, s.Biter.currentDNA);
    }

    /// <summary>
    /// The first contact takes the bowl from 100 to 96. The second falls in the same opening and is
    /// ignored, and unlike food the bowl needs no started match.
    /// </summary>
    [Fact]
    public void The_bowl_takes_four_per_opening_even_before_the_start()
    {
        using var s = new Scene(started: false);
        s.Match.FishBowlHealth = 100;
        var bowl = s.W.World.CreateObject("Bowl");
        bowl.tag = "FishBowl";
        var c = bowl.AddComponent<CircleCollider2D>();
        s.Mouth.Resolve(c);
        s.Mouth.Resolve(c);
        Assert.Equal(96, s.Match.FishBowlHealth);
    }

    [Fact]
    public void A_real_bite_on_a_fish_in_front_lands_through_the_physics()
    {
        using var s = new Scene(sea: true);
        // the victim's tail just touches the biter's mouth, clear of the biter's own body
        var victim = s.W.Fish(0, new Vector3(Brinemaw.Content.FishArt.Kit(1).mouth.X + Brinemaw.Content.FishArt.Kit(0).bodySize.X / 2 + 0.02f, 0, 0));
        s.W.Step();
        int health = victim.currHeal;
        s.Biter.AttackSkill();
        bool flashed = false;
        // The hit flash fades, so it is sampled on each frame instead of once at the end. The
        // mouth may touch the victim on several of these frames, yet the health check below allows
        // exactly one hit.
        for (int i = 0; i < 50; i++) { s.W.Step(); flashed |= victim.visual!.material!.color.g < 0.9f; }
        Assert.Equal(health - s.Biter.attackPower, victim.currHeal);
        Assert.True(flashed);
    }
}
