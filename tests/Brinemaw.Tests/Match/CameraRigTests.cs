/*
 * Checks where CameraController puts its cameras, without running a frame: first the depth formula
 * alone, then a single Place call on a rig built by hand from bare transforms.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Match;

namespace Brinemaw.Tests.Match;

public sealed class CameraRigTests
{
    /// <summary>
    /// The rows all fit -(scale + dna / 25000): scale 2.5 with dna 50000 gives -(2.5 + 2) = -4.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, -1f)]
    [InlineData(1f, 100000f, -5f)]
    [InlineData(1f, 200000f, -9f)]
    [InlineData(2.5f, 50000f, -4.5f)]
    public void The_camera_pulls_back_with_size_and_without_limit_with_dna(float scale, float dna, float depth) =>
        Assert.Equal(depth, CameraController.CameraDepth(scale, dna), 4);

    /// <summary>
    /// The side is judged from the rig and not from zero: with the rig at 10, a fish at 5 counts as
    /// left and gives +200.
    /// </summary>
    public static TheoryData<float, float, float> Sides => new()
    {
        // rig x, fish x, expected second camera x offset from the main camera
        { 0, -30, 200 },
        { 0, 30, -200 },
        { 0, 0, -200 },   // on the dividing line the far side is to the left
        { 10, 5, 200 },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void The_second_camera_shows_the_far_side_of_the_seam_nearest_the_fish(float rigX, float fishX, float offset)
    {
        var world = new World(new WorldOptions { Name = "rig", LogToConsole = false });
        using var _ = world.Enter();
        var rig = world.CreateObject("Rig");
        rig.transform.position = new Vector3(rigX, 0, 0);
        var c = rig.AddComponent<CameraController>();
        c.mMainCamera = world.CreateObject("Main").transform;
        c.mSecondaryCamera = world.CreateObject("Second").transform;
        c.mMinimapCamera = world.CreateObject("Map").transform;
        c.mMinimapCamera.position = new Vector3(0, 0, -30);

        // Scale 1 and dna 0 give depth -1, which replaces the fish's own z of 5, while the minimap
        // camera keeps its -30.
        c.Place(new Vector3(fishX, 12, 5), 1, 0);

        Assert.Equal(new Vector3(fishX, 12, -1), c.mMainCamera.position);
        Assert.Equal(new Vector3(fishX + offset, 12, -1), c.mSecondaryCamera.position);
        Assert.Equal(new Vector3(fishX, 12, -30), c.mMinimapCamera.position);
    }
}
