using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Match;
using Brinemaw.Platform;

namespace Brinemaw.Tests.Match;

/// <summary>The match scene as the match's parts find it: by tags, layers and names.</summary>
public sealed class MatchSceneTests : IDisposable
{
    private readonly MatchWorld _w = new(withBackground: false);

    public MatchSceneTests()
    {
        MatchScenes.Register(_w.World);
        _w.World.SceneManager.LoadSceneAsync(MatchScenes.MultiPlay);
        for (int i = 0; i < 5; i++) _w.Frame();
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_background_tagged_maps_measures_exactly_one_wrap_width()
    {
        var maps = GameObject.FindGameObjectsWithTag(CircleArea.MapsTag);
        Assert.Single(maps);
        var mover = _w.World.CreateObject("Fish").AddComponent<CircleAI>();
        Assert.True(mover.hasInitialised);
        Assert.Equal(200, mover.Xwidth, 3);
        Assert.Equal(-100, mover.Xmin, 3);
        Assert.Equal(ArenaLayout.SurfaceY - ArenaLayout.SeabedY, mover.Zwidth, 3);
        Assert.Equal(new CameraController().wrapWidth, mover.Xwidth, 3);
    }

    public static TheoryData<float, float, string?> Points => new()
    {
        // a point, and the tag of what is found there on the layer "Water" (null: nothing)
        { 0, 0, "Water" },
        { 99.9f, -80, "Water" },
        { -100.5f, 50, "Water" },    // past the seam the sea goes on
        { 0, 101, null },            // the air above the surface
        { 60, 126, null },           // beside the bowl, in the air
        { 0, 128, "Water" },         // the bowl's own water, where the fish start
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Water_is_where_the_sea_and_the_bowl_hold_it(float x, float y, string? tag)
    {
        var hit = Physics2D.OverlapPoint(new Vector2(x, y), LayerMask.GetMask("Water"));
        Assert.Equal(tag, hit?.gameObject.tag);
    }

    [Fact]
    public void The_surface_the_bed_the_bowl_and_the_cameras_are_in_place()
    {
        var surface = GameObject.FindWithTag(WaterSurface.Tag);
        Assert.NotNull(surface);
        Assert.Equal(ArenaLayout.SurfaceY, surface!.transform.position.Y);
        Assert.True(surface.GetComponent<Collider2D>()!.isTrigger);

        var bed = Physics2D.OverlapPoint(new Vector2(30, ArenaLayout.SeabedY - 1), ~LayerMask.GetMask("Water"));
        Assert.NotNull(bed);
        Assert.False(bed!.isTrigger);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(30, ArenaLayout.SeabedY + 1), ~LayerMask.GetMask("Water")));

        var m = MultiplayerGameManager.instance!;
        Assert.Equal(MultiplayerGameManager.ManagerViewId, m.GetComponent<NetworkView>()!.SceneViewId);
        Assert.Equal(ArenaLayout.BowlPosition, m.fishBowlInstance!.transform.position);
        Assert.NotNull(GameObject.FindWithTag("FishBowl"));

        var rig = EngineObject.FindObjectsOfType<CameraController>().Single();
        Assert.Equal(Camera.main!.transform, rig.mMainCamera);
        Assert.NotNull(rig.mSecondaryCamera!.GetComponent<Camera>());
        Assert.NotNull(rig.mMinimapCamera!.GetComponent<Camera>()!.targetTexture);
        // the far side of the seam is painted first, the main camera over it
        Assert.True(rig.mSecondaryCamera.GetComponent<Camera>()!.depth < Camera.main.depth);

        Assert.NotNull(NotificationDriver.instance);
        Assert.Single(EngineObject.FindObjectsOfType<TimerDisplay>());
    }
}
