/*
 * Checks the scenery around the fish: the sea and its bubbles, drifting pieces, the cracking bowl
 * and the one-shot effects. Each test enters its own world and builds what it needs, then steps
 * frames where motion, bursts or removal have to be seen. Effects are tried in two ways: as plain
 * instances, which remove themselves when done, and through EffectPool, which switches ended ones
 * off and hands them out again.
 */
using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;

namespace Brinemaw.Tests.Content;

public class SceneryTests
{
    [Fact]
    public void The_sea_is_tagged_maps_and_its_mesh_measures_the_arena()
    {
        using var w = new ContentWorld();
        var art = ArenaArt.Build();
        var maps = GameObject.FindWithTag("maps");
        Assert.NotNull(maps);
        Assert.Same(art.sea, maps);
        var mesh = maps!.GetComponent<MeshRenderer>()!.mesh!;
        float bx = mesh.vertices.Max(v => v.X) - mesh.vertices.Min(v => v.X);
        float by = mesh.vertices.Max(v => v.Y) - mesh.vertices.Min(v => v.Y);
        var p = maps.transform.position; var s = maps.transform.lossyScale;
        // the arena's margins as the wrap-around reads them from the background's mesh, position and scale
        Assert.Equal(200f, bx * s.X, 3);
        // The position is taken as the mesh's centre, so each edge lies half the scaled size away.
        // X runs from -100 to 100 and Y from -90 to 100, which puts the centre at Y = 5.
        Assert.Equal(-100f, p.X - bx * s.X / 2, 3);
        Assert.Equal(-90f, p.Y - by * s.Y / 2, 3);
        Assert.Equal(100f, p.Y + by * s.Y / 2, 3);
        Assert.True(p.Z > ArenaArt.DefaultFishZ, "the sea is drawn behind the fish");
    }

    [Fact]
    public void Bubbles_rise_from_the_start_and_never_pass_the_surface()
    {
        using var w = new ContentWorld();
        var art = ArenaArt.Build();
        var ps = art.bubbles!;
        // Read before any frame has run, so the bubbles must come from the build itself.
        Assert.True(ps.particleCount > 500, "the sea starts full of bubbles");
        float highest = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            w.Step();
            foreach (var p in ps.particles) highest = Math.Max(highest, p.position.Y);
        }
        // The lower bound matters too: within 240 frames, or 4 s, some bubble must come within 2
        // units of the surface, or the test would say nothing about stopping there.
        Assert.InRange(highest, ArenaArt.SurfaceY - 2, ArenaArt.SurfaceY);
        Assert.All(ps.particles.ToArray(), p => Assert.InRange(p.position.Y, ArenaArt.SeabedY, ArenaArt.SurfaceY));
    }

    [Theory]
    [InlineData(-99.5f, -2f, 98.5f)]
    [InlineData(99.5f, 2f, -98.5f)]
    [InlineData(10f, -2f, 8f)]
    public void Drifting_scenery_wraps_round_the_arena(float x, float speed, float expected)
    {
        using var w = new ContentWorld();
        var go = new GameObject("Drifter");
        go.transform.position = new Vector3(x, 20, 0.5f);
        go.AddComponent<SceneryDrifter>().speed = speed;
        // From -99.5 at speed -2, one second leads to -101.5. That is 1.5 past the left edge, so
        // the piece comes out 1.5 inside the right one, at 98.5. The piece at 10 meets no edge and
        // simply moves to 8.
        w.StepSeconds(1f);
        Assert.Equal(expected, go.transform.position.X, 1);
        Assert.Equal(20f, go.transform.position.Y);
    }

    /// <summary>
    /// The stage rises at 75, 50 and 25, and the limit itself belongs to the worse stage: 76 shows
    /// no crack, 75 shows one. Health below zero stays at stage 3.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(76, 0)]
    [InlineData(75, 1)]
    [InlineData(51, 1)]
    [InlineData(50, 2)]
    [InlineData(26, 2)]
    [InlineData(25, 3)]
    [InlineData(0, 3)]
    [InlineData(-4, 3)]
    public void The_bowl_cracks_more_as_its_health_falls(int health, int stage)
    {
        using var w = new ContentWorld();
        var root = new GameObject("Bowl");
        var bowl = BowlVisual.Build(root);
        bowl.SetHealth(health);
        Assert.Equal(stage, bowl.crackStage);
        var cracks = root.GetComponentsInChildren<SpriteRenderer>().Where(r => r.sprite!.name.StartsWith("BowlCrack")).ToArray();
        Assert.Equal(3, cracks.Length);
        // The three crack sprites are there at every stage and are only switched on or off, so
        // stage 2 has two enabled and full health hides them all again.
        Assert.Equal(stage, cracks.Count(r => r.enabled));
        bowl.SetHealth(100);
        Assert.DoesNotContain(cracks, r => r.enabled);
    }

    [Fact]
    public void The_bowl_shakes_as_one_part_and_bursts_into_an_effect_that_cleans_up()
    {
        using var w = new ContentWorld();
        var root = new GameObject("Bowl");
        root.transform.position = BowlVisual.Home;
        var bowl = BowlVisual.Build(root);
        Assert.Equal("Shake", bowl.shakeableObject!.name);
        Assert.Same(root.transform, bowl.shakeableObject.parent);
        // The parts hang under Shake and not directly under the root, so they can be shaken
        // without moving the bowl's own position.
        Assert.True(bowl.shakeableObject.childCount >= 3, "glass, water and cracks move together");

        var burst = bowl.Break();
        // The broken bowl is switched off, while the burst is an object apart from it that can be
        // seen and removed on its own.
        Assert.False(bowl.shakeableObject.gameObject.activeSelf);
        Assert.Equal(BowlVisual.Home.X, burst.transform.position.X);
        Assert.Equal(BowlVisual.Home.Y, burst.transform.position.Y);
        w.Step();
        Assert.True(burst.GetComponentsInChildren<ParticleSystem>().Sum(p => p.particleCount) > 50);
        w.StepSeconds(3f);
        Assert.True(burst.IsRemoved);
    }

    public static TheoryData<string> Effects() => new()
    {
        FishEffects.Eat, FishEffects.Hit, FishEffects.Swallow, FishEffects.SmallSplash, FishEffects.BigSplash, FishEffects.BowlDamage, FishEffects.BowlDestroy,
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_template_bursts_once_and_removes_itself(string name)
    {
        using var w = new ContentWorld();
        FishEffects.RegisterTemplates();
        Assert.True(w.World.Templates.Contains(name));
        var go = EngineObject.Instantiate(name);
        go.transform.position = new Vector3(3, 4, 0);
        w.Step(2);
        var systems = go.GetComponentsInChildren<ParticleSystem>();
        Assert.NotEmpty(systems);
        // Two frames let the burst come out. With nothing more emitted, later counts can only hold
        // or fall as particles die.
        int first = systems.Sum(p => p.particleCount);
        Assert.True(first > 0);
        w.Step(10);
        Assert.True(systems.Sum(p => p.particleCount) <= first, "a one-shot burst does not keep emitting");
        w.StepSeconds(4f);
        Assert.True(go.IsRemoved);
    }

    [Fact]
    public void An_unknown_effect_is_logged_and_still_cleans_up()
    {
        using var w = new ContentWorld();
        var go = FishEffects.Build("Confetti");
        Assert.True(w.Log.Contains("no effect named \"Confetti\"", LogLevel.Warning));
        // Even an unknown name gives a real object, gone within 20 frames, so callers need no
        // special case for it.
        w.Step(20);
        Assert.True(go.IsRemoved);
    }

    [Theory]
    [InlineData(FishEffects.Hit)]
    [InlineData(FishEffects.Swallow)]
    public void A_pooled_effect_that_has_ended_plays_again_where_it_is_next_asked_for(string name)
    {
        using var w = new ContentWorld();
        FishEffects.RegisterTemplates();
        var first = EffectPool.Spawn(name, new Vector3(1, 2, 0), Quaternion.Identity)!;
        w.Step(2);
        int burst = first.GetComponentsInChildren<ParticleSystem>().Sum(p => p.particleCount);
        Assert.True(burst > 0);
        // one still playing is not taken: the next is a copy of its own
        var second = EffectPool.Spawn(name, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(first, second);
        w.StepSeconds(2f);
        // Inactive but not removed is the idle state in which the pool keeps an ended effect.
        Assert.False(first.activeSelf);
        Assert.False(first.IsRemoved);

        var again = EffectPool.Spawn(name, new Vector3(5, 6, 0), Quaternion.Identity)!;
        // Both copies are idle by now, and either may be handed out.
        Assert.True(ReferenceEquals(again, first) || ReferenceEquals(again, second));
        Assert.True(again.activeSelf);
        Assert.Equal(new Vector3(5, 6, 0), again.transform.position);
        w.Step(2);
        // A replay must give the full burst again, with no particles left from the first one added
        // to the count.
        Assert.Equal(burst, again.GetComponentsInChildren<ParticleSystem>().Sum(p => p.particleCount));
        w.StepSeconds(2f);
        Assert.False(again.activeSelf);

        // idle ones removed meanwhile (as a scene change removes them) are not handed out
        EngineObject.Destroy(first);
        EngineObject.Destroy(second);
        w.Step();
        // Both known copies have been destroyed, so the pool has to notice that and make a new
        // one.
        var fresh = EffectPool.Spawn(name, Vector3.Zero, Quaternion.Identity)!;
        Assert.False(fresh.IsRemoved);
        Assert.NotSame(first, fresh);
        Assert.NotSame(second, fresh);
    }
}
