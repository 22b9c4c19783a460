/*
 * Checks how a fish that swims past one side of the arena comes in at the other. CircleAI takes
 * its extent from the background tagged as the maps, and needs both that background and a match
 * manager before it wraps. The tests create these in different orders, run frames, and read the
 * fish's position. The last one follows the boost trail of a player fish through a wrap.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Fish;
using Brinemaw.Match;

namespace Brinemaw.Tests.Match;

public sealed class WrapAroundTests
{
    private static CircleAI Mover(MatchWorld w, Vector3 at)
    {
        // The position is set before the component is added, because the mover can initialise as
        // soon as it is added, without a frame.
        var go = w.World.CreateObject("Fish");
        go.transform.position = at;
        return go.AddComponent<CircleAI>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_extent_comes_from_the_background_mesh_position_and_world_scale(bool lyingFlat)
    {
        using var w = new MatchWorld(withBackground: false) { FlatBackground = lyingFlat };
        var parent = w.World.CreateObject("Holder");
        parent.transform.localScale = new Vector3(2, 1, 1);
        var maps = w.Background(new Vector3(10, 20, 30), lyingFlat ? new Vector3(1, 1, 3) : new Vector3(1, 3, 1), 100, 40);
        // Passing false keeps the local values, so the parent's x scale of 2 now applies to the
        // mesh and also moves its position. The next line therefore sets the world position again.
        maps.transform.SetParent(parent.transform, false);
        maps.transform.position = new Vector3(10, 20, 30);
        w.Manager();
        var m = Mover(w, Vector3.Zero);

        Assert.True(m.hasInitialised);
        // Width is 100 x 2 from the parent = 200, and height is 40 x 3 from the background's own
        // scale = 120. Each edge lies half of that from the centre (10, 20).
        Assert.Equal(200, m.Xwidth, 3);
        Assert.Equal(10 - 100, m.Xmin, 3);
        Assert.Equal(10 + 100, m.Xmax, 3);
        Assert.Equal(120, m.Zwidth, 3);
        Assert.Equal(20 - 60, m.Zmin, 3);
        Assert.Equal(20 + 60, m.Zmax, 3);
        Assert.Contains(w.Log.Lines, l => l.Text.StartsWith("Camera margins have been set. Width: 200"));
    }

    /// <summary>
    /// A crossing adds or subtracts the full width of 200, so 100.1 becomes -99.9. From 350 a
    /// single check gives 150, which is still outside.
    /// </summary>
    public static TheoryData<float, float> Crossings => new()
    {
        // x before the frame's check, x after it (arena -100..100)
        { 100.1f, -99.9f },
        { -100.1f, 99.9f },
        { 100f, 100f },      // exactly on an edge stays
        { -100f, -100f },
        { 37.5f, 37.5f },
        { 350f, 150f },      // one width per check
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void A_fish_past_an_edge_comes_in_at_the_other_with_its_height_kept(float before, float after)
    {
        using var w = new MatchWorld();
        w.Manager();
        var m = Mover(w, new Vector3(before, 42, 5));
        w.Frame();
        Assert.Equal(after, m.transform.position.X, 3);
        Assert.Equal(42, m.transform.position.Y);
        Assert.Equal(5, m.transform.position.Z);
    }

    [Fact]
    public void A_fish_made_before_the_manager_wraps_from_the_first_frame_the_manager_exists()
    {
        using var w = new MatchWorld();
        var m = Mover(w, new Vector3(120, 0, 5));
        w.Frame();
        w.Frame();
        // The background is there but no manager is, so two frames leave the fish outside the edge
        // and uninitialised.
        Assert.Equal(120, m.transform.position.X);
        Assert.False(m.hasInitialised);

        w.Manager();
        w.Frame();
        Assert.Equal(-80, m.transform.position.X, 3);
    }

    [Fact]
    public void A_fish_made_before_its_background_asks_again_instead_of_never_wrapping()
    {
        using var w = new MatchWorld(withBackground: false);
        w.Manager();
        var m = Mover(w, new Vector3(120, 0, 5));
        w.Frame();
        Assert.Equal(120, m.transform.position.X);

        w.Background(new Vector3(0, 35, 30), Vector3.One, 200, 270);
        w.Frame();
        Assert.Equal(-80, m.transform.position.X, 3);
        // The missing background is looked for more than once, yet its message may be logged only
        // once.
        Assert.Single(w.Log.Lines, l => l.Text.Contains("tagged \"maps\""));
    }

    [Fact]
    public void The_boost_trail_moves_with_a_wrapped_player_fish()
    {
        using var w = new MatchWorld();
        w.Manager();
        var go = w.World.CreateObject("PlayerFish");
        GameObject holder;
        TrailRenderer trail;
        CircleMan man;
        using (w.World.Building())
        {
            go.transform.position = new Vector3(99.5f, 10, 5);
            holder = w.World.CreateObject("LineEffct");
            holder.transform.SetParent(go.transform, false);
            trail = holder.AddComponent<TrailRenderer>();
            holder.AddComponent<TrailLineEffect>();
            man = go.AddComponent<CircleMan>();
            go.AddComponent<PlayerControl>();
        }
        trail.AddPosition(new Vector3(99f, 10, 5));
        trail.AddPosition(new Vector3(99.5f, 10, 5));
        go.transform.position = new Vector3(100.2f, 10, 5);
        trail.AddPosition(new Vector3(100.2f, 10, 5));
        w.Frame();

        Assert.Equal(-99.8f, go.transform.position.X, 3);
        var points = new Vector3[trail.positionCount];
        trail.GetPositions(points);
        // Trail points shift by the same -200 as the fish, without being wrapped one by one: 99
        // becomes -101, outside the arena, which keeps the trail in one piece.
        Assert.Equal(-101f, points[0].X, 3);
        Assert.Equal(-99.8f, points[2].X, 3);
    }
}
