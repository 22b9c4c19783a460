/*
 * Tests what water and air do to a fish: drag and gravity by depth, the underwater flag, the
 * drying clock, the jump off a touched object and the splash at the surface. Each test places its
 * fish by height in a fresh world, with the surface at y = 0 where there is one, steps it and
 * reads the results from the fish, its WaterCollider or its body. Tests that need the fish to hold
 * its place or its speed pass Float, or a set-up that calls it, to switch gravity off.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;

namespace Brinemaw.Tests.Fish;

public class WaterTests
{
    /// <summary>
    /// The half-submerged row is the midpoint of the other two: drag (5 + 0.1) / 2 = 2.55 and
    /// gravity 9.8 / 2 = 4.9.
    /// </summary>
    [Theory]
    [InlineData(-10f, 1f, 5f, 0f)]
    [InlineData(10f, 0f, 0.1f, 9.8f)]
    [InlineData(0f, 0.5f, 2.55f, 4.9f)]
    public void Drag_and_gravity_follow_how_deep_the_fish_sits(float y, float percent, float drag, float gravity)
    {
        using var w = new FishWorld();
        w.Water(surfaceY: 0);
        var fish = w.Fish(0, new Vector3(0, y, 0));
        var body = fish.GetComponent<Rigidbody2D>()!;
        // A kinematic body is not moved by gravity, so the depth under test stays fixed while the
        // steps run.
        body.isKinematic = true;
        w.Step(2);
        var water = fish.GetComponent<WaterCollider>()!;
        Assert.Equal(percent, water.percentUnderwater, 2);
        Assert.Equal(drag, body.drag, 2);
        Assert.Equal(gravity, body.gravityScale, 2);
    }

    [Fact]
    public void The_flag_follows_the_water_volume()
    {
        using var w = new FishWorld();
        w.Water(surfaceY: 0);
        var deep = w.Fish(0, new Vector3(0, -10, 0));
        var dry = w.Fish(1, new Vector3(0, 10, 0));
        w.Step(2);
        Assert.True(deep.waterCollider!.UnderwaterFlag);
        Assert.False(dry.waterCollider!.UnderwaterFlag);
    }

    /// <summary>No gravity in air or water: the fish stays where it is put.</summary>
    private static void Float(PlayerControl f)
    {
        var water = f.GetComponent<WaterCollider>()!;
        water.airborneGravity = 0;
        water.underwaterGravity = 0;
    }

    private static PlayerControl Stranded(FishWorld w, int bowl = 0)
    {
        w.Match(started: true, bowlHealth: bowl);
        var fish = w.Fish(0, new Vector3(0, 10, 0), Float);
        w.Step();
        fish.currfoodGauge = fish.maxFoodGauge / 2; // neither healing nor starving
        return fish;
    }

    /// <summary>
    /// No water is created, so the fish spends the whole time in the air; the timer and health
    /// would show it if the clock ran.
    /// </summary>
    [Theory]
    [InlineData(false, 5)] // the bowl still stands
    [InlineData(true, 0)]  // the match has not begun
    public void The_air_clock_does_not_run_before_the_match_or_while_the_bowl_stands(bool notStarted, int bowl)
    {
        using var w = new FishWorld();
        if (notStarted) w.Match(started: false);
        else w.Match(started: true, bowlHealth: bowl);
        var fish = w.Fish(0, new Vector3(0, 10, 0), Float);
        w.StepSeconds(25);
        Assert.Equal(0f, fish.dehydrationTimer);
        Assert.Equal(fish.maxHeal, fish.currHeal);
    }

    [Theory]
    [InlineData(9f, 9f)]
    [InlineData(10f, 0f)]
    public void A_fish_in_the_air_springs_off_what_it_touches_only_with_ten_energy(float energy, float left)
    {
        using var w = new FishWorld();
        var rock = w.World.CreateObject("Rock");
        rock.transform.position = new Vector3(0, 9, 0);
        // The box is centred at 9 and 1 high, so its top is at 9.5, just under the fish's centre
        // at 9.6.
        rock.AddComponent<BoxCollider2D>().size = new Vector2(20, 1);
        var fish = w.Fish(0, new Vector3(0, 9.6f, 0), Float);
        w.Step();
        fish.currEnergy = energy;
        w.Input.At(w.Input.PollCount + 1, d => d.SetKey(Brinemaw.Engine.Input.KeyCode.Space, true));
        w.Step(3);
        // The jump costs all ten energy or does not happen: 9 stays 9, 10 drops to 0. The 0.2
        // leaves room for energy gained during the three steps.
        Assert.InRange(fish.currEnergy, left, left + 0.2f);
        if (left == 0) Assert.True(w.Logged("Reaction Force: "));
    }

    [Theory]
    [InlineData(3f, false)]
    [InlineData(3.5f, true)]
    public void A_splash_shows_only_above_speed_three(float speed, bool shown)
    {
        using var w = new FishWorld();
        var surface = w.World.CreateObject("Surface");
        surface.tag = "WaterSurface";
        var line = surface.AddComponent<BoxCollider2D>();
        line.isTrigger = true;
        // A thin trigger along y = 0, one unit above the fish, which must cross it on its way up.
        line.size = new Vector2(400, 0.1f);
        var fish = w.Fish(0, new Vector3(0, -1f, 0), f =>
        {
            Float(f);
            var water = f.GetComponent<WaterCollider>()!;
            // With neither drag nor gravity the fish meets the surface at exactly the speed it was
            // given, so 3 tests the limit itself.
            water.airborneDrag = 0;
            water.underwaterDrag = 0;
        });
        var body = fish.GetComponent<Rigidbody2D>()!;
        w.Step();
        body.velocity = new Vector2(0, speed);
        w.Step(30);
        // Either size of splash counts, as only its presence is tested.
        bool any = EngineObject.FindObjectsOfType<Small_Splash>().Length + EngineObject.FindObjectsOfType<Big_Splash>().Length > 0;
        Assert.Equal(shown, any);
    }
}
