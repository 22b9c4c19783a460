/*
 * Tests the fish bowl from three sides: the FishBowl component's shaking and bursting, the
 * manager's count of its health, and the glass as a physical wall that holds a fish and can be
 * bitten. The first two drive the objects by direct calls. The physics tests register the scene
 * templates, place a real bowl, and then apply a force and step a 0.02 s frame in turn, so their
 * results depend on the number of frames run.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Match;

namespace Brinemaw.Tests.Match;

public sealed class FishBowlTests
{
    [Fact]
    public void Every_hit_puffs_and_the_shake_grows_by_the_damage_then_calms_a_step_a_frame()
    {
        using var w = new MatchWorld();
        int puffs = 0;
        w.World.Templates.Register("Puff", () => { puffs++; return w.World.CreateObject("Puff"); });
        var go = w.World.CreateObject("Bowl");
        var part = w.World.CreateObject("Part");
        part.transform.SetParent(go.transform, false);
        var bowl = go.AddComponent<FishBowl>();
        bowl.shakeableObject = part.transform;
        bowl.damageFX = "Puff";
        // Damage is the fall from this value, so it must match the first frame's health for that
        // frame to count as unhurt.
        bowl.previousHealth = 100;
        var up = Vector3.UnitY;

        // health per frame → shake factor after the frame, offset of the shaking part during it
        (int health, int factor, float offset)[] frames =
        [
            (100, 0, 0), (96, 3, 0.08f), (96, 2, 0.06f), (88, 9, 0.2f), (88, 8, 0.18f), (88, 7, 0.16f),
        ];
        // The offset is 0.02 times the factor before it calms by one. At 96 the damage is 4:
        // offset 0.08, factor left 3. At 88 the remaining 2 grows by 8 to 10: offset 0.2, factor
        // left 9. At rest the factor stays at 0 and does not go negative.
        foreach (var (health, factor, offset) in frames)
        {
            bowl.Shake(health, up);
            Assert.Equal(factor, bowl.shakeFactor);
            Assert.Equal(offset, part.transform.localPosition.Y, 4);
        }
        // Health fell twice, by 4 and by 8, so a puff goes with each hit and not with each point
        // of damage.
        Assert.Equal(2, puffs);
    }

    [Fact]
    public void The_bowl_bursts_where_it_stood_when_it_is_removed()
    {
        using var w = new MatchWorld();
        var at = Vector3.Zero;
        w.World.Templates.Register("Burst", () => w.World.CreateObject("Burst"));
        var go = w.World.CreateObject("Bowl");
        go.transform.position = new Vector3(0, 125, 5);
        go.AddComponent<FishBowl>().destroyFX = "Burst";
        EngineObject.Destroy(go);
        w.Frame();
        var burst = GameObject.Find("Burst");
        Assert.NotNull(burst);
        Assert.Equal(new Vector3(0, 125, 5), burst!.transform.position);
    }

    [Fact]
    public void The_bowl_breaks_at_the_twenty_fifth_bite_and_fills_the_room_only_once()
    {
        using var w = new MatchWorld();
        var m = w.Manager();
        int breaks = 0;
        for (int bite = 1; bite <= 27; bite++)
        {
            int before = m.FishBowlHealth;
            m.DamageToFishBowl(4);
            // Health goes on falling after the break, so the break is the one bite that crosses
            // zero: 25 × 4 = 100. Bites 26 and 27 start at or below zero and end at 100 - 27 × 4 =
            // -8.
            if (before > 0 && m.FishBowlHealth <= 0) breaks++;
            Assert.Equal(bite < 25, m.FishBowlHealth > 0);
        }
        Assert.Equal(1, breaks);
        Assert.Equal(-8, m.FishBowlHealth);
        Assert.True(w.Log.Contains("金魚鉢の体力：0"));
    }
}

public sealed class BowlHoldsTheFishTests
{
    public static TheoryData<float> Headings => new() { 0f, 45f, 90f, 135f, 180f, 225f, 270f, 315f };

    [Theory]
    [MemberData(nameof(Headings))]
    public void A_fish_pushing_against_the_glass_stays_inside_the_bowl(float degrees)
    {
        using var w = new MatchWorld();
        MatchScenes.Register(w.World);
        var bowl = EngineObject.Instantiate(Brinemaw.Scenes.ArenaTemplates.Bowl, ArenaLayout.BowlPosition, System.Numerics.Quaternion.Identity);
        var fish = w.World.CreateObject("Fish");
        fish.transform.position = ArenaLayout.BowlSpawn;
        var body = fish.AddComponent<Brinemaw.Engine.Physics.Rigidbody2D>();
        // Without gravity the push alone decides the direction, so each heading tests its own
        // stretch of glass.
        body.gravityScale = 0;
        body.drag = 1;
        fish.AddComponent<Brinemaw.Engine.Physics.CircleCollider2D>().radius = 0.3f;
        var push = new Vector2(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180)) * 40;
        for (int i = 0; i < 240; i++)
        {
            body.AddForce(push);
            w.Frame(0.02f);
        }
        // Only X and Y are compared, as the physics is flat and depth plays no part in being
        // inside.
        var offset = new Vector2(fish.transform.position.X, fish.transform.position.Y) - new Vector2(ArenaLayout.BowlPosition.X, ArenaLayout.BowlPosition.Y);
        Assert.InRange(offset.Length(), 0, Brinemaw.Content.BowlVisual.Radius);

        // once the bowl is gone nothing holds it
        EngineObject.Destroy(bowl);
        // This half shows that the glass did the holding: the same push, for only 60 frames
        // instead of 240, now carries the fish more than a unit past the radius.
        for (int i = 0; i < 60; i++)
        {
            body.AddForce(push);
            w.Frame(0.02f);
        }
        offset = new Vector2(fish.transform.position.X, fish.transform.position.Y) - new Vector2(ArenaLayout.BowlPosition.X, ArenaLayout.BowlPosition.Y);
        Assert.True(offset.Length() > Brinemaw.Content.BowlVisual.Radius + 1);
    }
}

public sealed class BitingOutTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(-90f)]
    public void A_real_fish_in_the_bowl_bites_the_glass_through_the_physics(float heading)
    {
        using var w = new MatchWorld();
        Brinemaw.Content.FishTemplates.Register(w.World);
        MatchScenes.Register(w.World);
        // The templates are registered above because the manager already has its bowl instance
        // when it is returned.
        var m = w.Manager(x => x.bowlTemplate = Brinemaw.Scenes.ArenaTemplates.Bowl);
        Assert.True(m.fishBowlInstance);
        var go = EngineObject.Instantiate(Brinemaw.Content.FishCatalog.TemplateName(0), ArenaLayout.BowlSpawn, System.Numerics.Quaternion.Identity);
        var fish = go.GetComponent<Brinemaw.Fish.PlayerControl>()!;
        w.Frame(0.02f);
        var body = go.GetComponent<Brinemaw.Engine.Physics.Rigidbody2D>()!;
        var dir = new Vector2(MathF.Cos(heading * MathF.PI / 180), MathF.Sin(heading * MathF.PI / 180));
        // Three seconds of pushing bring the fish to the glass before the first bite. The rotation
        // is set again each frame to keep the mouth on the heading, and scaling the force by mass
        // gives the same acceleration for any fish.
        for (int i = 0; i < 150; i++)
        {
            body.rotation = heading;
            body.AddForce(dir * body.mass * 30);
            w.Frame(0.02f);
        }
        for (int bite = 0; bite < 6; bite++)
        {
            body.rotation = heading;
            body.AddForce(dir * body.mass * 30);
            fish.AttackSkill();
            // These 1.2 seconds let one bite run its course before the next. A bite that hit in
            // several frames would take more than 4 and fail the total of 76.
            for (int i = 0; i < 60; i++) w.Frame(0.02f);
        }
        // one hit per opening of the jaws
        Assert.Equal(100 - 4 * 6, m.FishBowlHealth);
    }
}
