/*
 * Covers scenery that moves or pushes by itself: drifting creatures, water passages and bubbles.
 * Each test builds its object by hand in a FishWorld, gives it only the components it needs and
 * lets the frames run. The results are read from positions, velocities or live particles, so they
 * depend on the fixed step of 0.02 s.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;

namespace Brinemaw.Tests.Fish;

public class SceneryTests
{
    /// <summary>
    /// One step moves the creature by speed x 0.02: from -99.97 a speed of -2 leads to -100.01,
    /// which is past the edge and comes round to +100. Y and Z must stay as they were.
    /// </summary>
    [Theory]
    [InlineData(-99.97f, -2f, 100f)]  // past -100 it comes round at +100
    [InlineData(0f, -2f, -0.04f)]
    [InlineData(50f, 1f, 50.02f)]
    public void Drifting_creatures_wrap_at_the_edges(float x, float speed, float after)
    {
        using var w = new FishWorld();
        var go = w.World.CreateObject("Whale");
        go.transform.position = new Vector3(x, 7, 3);
        var d = go.AddComponent<jingyu>();
        d.speed = speed;
        w.Step(2); // first frame remembers, second step moves (and the wrap applies in the same step)
        Assert.Equal(7f, go.transform.position.Y);
        Assert.Equal(3f, go.transform.position.Z);
        Assert.InRange(go.transform.position.X, after - 0.05f, after + 0.05f);
    }

    [Fact]
    public void An_outlet_pushes_harder_the_longer_something_stays_and_forgets_when_it_leaves()
    {
        using var w = new FishWorld();
        var outlet = w.World.CreateObject("Outlet");
        var area = outlet.AddComponent<CircleCollider2D>();
        area.isTrigger = true;
        area.radius = 3;
        var passage = outlet.AddComponent<Ana_script>();
        passage.type = Ana_script.PassageType.isOut;
        passage.Center = outlet.transform;
        var rock = w.World.CreateObject("Pebble");
        rock.transform.position = new Vector3(1, 0, 0);
        var body = rock.AddComponent<Rigidbody2D>();
        // Without gravity the outlet is the only thing that moves the pebble. It sits one unit to
        // the right of the centre, so the push must be purely along X.
        body.gravityScale = 0;
        rock.AddComponent<CircleCollider2D>().radius = 0.1f;
        w.Step(5);
        Assert.True(passage.power > 0.6f);
        Assert.True(body.velocity.X > 0);          // pushed away from the centre
        Assert.Equal(0f, body.velocity.Y, 3);
        // Four seconds are enough for the pebble to pass the area's radius of 3. Power built up
        // during its stay must then be gone, or the next arrival would be hit at full strength at
        // once.
        w.Step(200);
        Assert.True(rock.transform.position.X > 3);
        Assert.Equal(0f, passage.power);            // it left, the push starts again from nothing
    }

    [Fact]
    public void Bubbles_never_rise_above_the_ceiling()
    {
        using var w = new FishWorld();
        var go = w.World.CreateObject("Bubbles");
        go.transform.position = new Vector3(0, 99.5f, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 50;
        ps.startSpeed = new FloatRange(2, 2);
        ps.startLifetime = new FloatRange(5, 5);
        ps.shapeAngle = 0;
        // Turning the emitter by -90 degrees about X makes its forward direction point up, so the
        // start speed and the added velocity both lift the bubbles.
        ps.transform.rotation = Mathf.Euler(-90, 0, 0);
        ps.velocityOverLifetime = new Vector3(0, 2, 0);
        go.AddComponent<BubbleControl>();
        w.Step(100);
        var live = ps.particles.ToArray();
        // A check over an empty list passes, so this makes sure there are bubbles to measure. With
        // lifetimes of 5 s and a run of 2 s, the first ones have had time to climb and are not yet
        // due to expire.
        Assert.NotEmpty(live);
        Assert.All(live, p => Assert.True(p.position.Y <= BubbleControl.Ceiling + 0.1f, $"a bubble at {p.position.Y}"));
    }
}
