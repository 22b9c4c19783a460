/*
 * Checks rotation, parent and child spaces, movement and the math helpers, mostly against values
 * that can be worked out by hand. The last theory looks for stale world values: it reads a chain's
 * leaf, changes the chain, and compares it with a second chain given the same change. Chain builds
 * both with equal local values and Apply makes the change, so a difference points to a value kept
 * from the earlier read.
 */
namespace Brinemaw.Engine.Tests;

public class TransformTests : IDisposable
{
    private readonly TestWorld _t = new();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Rotations go through floating-point trigonometry, so vectors are compared within 0.0001 and
    /// not exactly.
    /// </summary>
    private static readonly Vector3Comparer Near = new(1e-4f);

    /// <summary>
    /// Angles read back in the range from 0 up to 360: -90 becomes 270 and 450 becomes 90. At a
    /// pitch of 90 the other two angles turn about the same axis, so many triples describe one
    /// pose; the expected one has both at zero.
    /// </summary>
    public static TheoryData<Vector3, Vector3> EulerCases => new()
    {
        { new(0, 0, 0), new(0, 0, 0) },
        { new(0, 0, 90), new(0, 0, 90) },
        { new(0, 0, -90), new(0, 0, 270) },
        { new(0, 0, 450), new(0, 0, 90) },
        { new(30, 0, 0), new(30, 0, 0) },
        { new(0, 180, 0), new(0, 180, 0) },
        { new(10, 20, 30), new(10, 20, 30) },
        { new(90, 0, 0), new(90, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_round_trip_in_degrees_0_to_360(Vector3 set, Vector3 expected)
    {
        var t = new GameObject("o").transform;
        t.eulerAngles = set;
        Assert.Equal(expected, t.eulerAngles, Near);
    }

    /// <summary>
    /// A quarter turn about Z takes X to Y and Y to -X. A half turn about Y flips X and leaves Y
    /// alone.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> AxisCases => new()
    {
        // euler, right, up
        { new(0, 0, 0), Vector3.UnitX, Vector3.UnitY },
        { new(0, 0, 90), Vector3.UnitY, -Vector3.UnitX },
        { new(0, 0, 180), -Vector3.UnitX, -Vector3.UnitY },
        { new(0, 180, 0), -Vector3.UnitX, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void Axes_follow_the_rotation(Vector3 euler, Vector3 right, Vector3 up)
    {
        var t = new GameObject("o").transform;
        t.eulerAngles = euler;
        Assert.Equal(right, t.right, Near);
        Assert.Equal(up, t.up, Near);
        // The two factors of -1 cancel, so this compares with forward itself: right cross up gives
        // forward, as X cross Y gives Z when unrotated.
        Assert.Equal(Vector3.Cross(t.right, t.up), t.forward * -1f * -1f, Near);
    }

    [Fact]
    public void A_child_lives_in_its_parents_space()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("c").transform;
        // Passing false keeps the local values, so the child takes on the parent's position, turn
        // and scale.
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);
        // Scale, then turn, then move: (1, 0, 0) doubles to (2, 0, 0), turns by 90 degrees to (0,
        // 2, 0) and shifts to (10, 2, 0).
        Assert.Equal(new Vector3(10, 2, 0), child.position, Near);
        Assert.Equal(90f, child.eulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 1), child.lossyScale, Near);
        Assert.Equal(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.position), Near);
        // The result has length 1 although the parent's scale is 2: a direction is only turned,
        // not scaled or moved.
        Assert.Equal(Vector3.UnitY, parent.TransformDirection(Vector3.UnitX), Near);

        child.position = new Vector3(10, 4, 0);
        // The way back: the offset from the parent is (0, 4, 0), which turns back to (4, 0, 0) and
        // halves to (2, 0, 0).
        Assert.Equal(new Vector3(2, 0, 0), child.localPosition, Near);

        // Re-parenting keeps the world pose by default, or the local pose when asked.
        child.SetParent(null);
        Assert.Equal(new Vector3(10, 4, 0), child.position, Near);
        // With no parent left to supply it, the world scale has moved into the local scale.
        Assert.Equal(new Vector3(2, 2, 1), child.localScale, Near);
        child.SetParent(parent, worldPositionStays: true);
        Assert.Equal(new Vector3(10, 4, 0), child.position, Near);
        Assert.Same(parent, child.parent);
        Assert.Equal(1, parent.childCount);
        Assert.Same(parent, child.root);
    }

    [Fact]
    public void A_parent_cannot_go_under_its_own_child()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // A loop of parents would have no root, and a walk up the chain would not end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Translate_and_Rotate_work_in_self_or_world_space()
    {
        var t = new GameObject("o").transform;
        t.eulerAngles = new Vector3(0, 0, 90);
        t.Translate(new Vector3(1, 0, 0));
        // Without a space argument the move follows the object's own axes, and its X axis points
        // along world Y after the turn.
        Assert.Equal(new Vector3(0, 1, 0), t.position, Near);
        t.Translate(new Vector3(1, 0, 0), Space.World);
        Assert.Equal(new Vector3(1, 1, 0), t.position, Near);
        t.Rotate(0, 0, 45);
        Assert.Equal(135f, t.eulerAngles.Z, 3);
    }

    // helpers that game code leans on
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, 90f, 0f)]
    public void DeltaAngle_is_the_short_way_round(float a, float b, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(a, b), 4);

    /// <summary>
    /// Unlike the C# remainder, a negative input wraps upwards: -0.5 gives 1.5, not -0.5. The
    /// length itself is excluded, so 4 with length 2 gives 0.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    public void Repeat_wraps_into_the_length(float t, float length, float expected) =>
        Assert.Equal(expected, Mathf.Repeat(t, length), 4);

    [Fact]
    public void SmoothDamp_reaches_the_target_without_overshoot()
    {
        // v carries the speed from one call to the next, so the same variable has to be passed on
        // each frame.
        float v = 0, x = 0;
        for (int i = 0; i < 200; i++)
        {
            // 200 frames of 0.02 s make 4 s, over 13 times the smooth time of 0.3 s, so x has time
            // to settle. The infinite limit leaves the speed uncapped.
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, 0.02f);
            Assert.True(x <= 10f + 1e-4f);
        }
        Assert.Equal(10f, x, 2);
    }

    /// <summary>
    /// Each name must match a case in Apply, where an unmatched name changes nothing.
    /// </summary>
    public static TheoryData<string> LaterChanges => new()
    {
        "root moves", "root turns", "root scales", "mid turns", "mid scales", "leaf moves",
        "mid to other, world stays", "mid to other, local stays", "mid to no parent", "other moves after mid joins it",
    };

    /// <summary>A chain root → mid → leaf beside a second root, with world values read once before the change.</summary>
    private static (Transform root, Transform mid, Transform leaf, Transform other) Chain(string prefix)
    {
        var root = new GameObject(prefix + "root").transform;
        var mid = new GameObject(prefix + "mid").transform;
        var leaf = new GameObject(prefix + "leaf").transform;
        var other = new GameObject(prefix + "other").transform;
        // Joined before the local values are set, so the numbers below are relative to the parent.
        mid.SetParent(root, false); leaf.SetParent(mid, false);
        root.localPosition = new Vector3(3, -2, 0); root.localEulerAngles = new Vector3(0, 0, 30); root.localScale = new Vector3(2, 2, 1);
        // The uneven scale makes the order of steps matter: the leaf's offset (0, 2, 0) is first
        // halved to (0, 1, 0) and then turned by -45 degrees.
        mid.localPosition = new Vector3(1, 0.5f, 0); mid.localEulerAngles = new Vector3(0, 0, -45); mid.localScale = new Vector3(1.5f, 0.5f, 1);
        leaf.localPosition = new Vector3(0, 2, 0);
        other.localPosition = new Vector3(-4, 1, 0); other.localEulerAngles = new Vector3(0, 0, 90); other.localScale = new Vector3(0.5f, 0.5f, 1);
        return (root, mid, leaf, other);
    }

    private static void Apply(string change, (Transform root, Transform mid, Transform leaf, Transform other) c)
    {
        switch (change)
        {
            case "root moves": c.root.position += new Vector3(5, 1, 0); break;
            case "root turns": c.root.Rotate(0, 0, 60); break;
            // The negative X mirrors the chain, so a world scale that lost its sign would show up.
            case "root scales": c.root.localScale = new Vector3(-1, 3, 1); break;
            case "mid turns": c.mid.localEulerAngles = new Vector3(0, 0, 170); break;
            case "mid scales": c.mid.localScale = new Vector3(4, 1, 1); break;
            case "leaf moves": c.leaf.localPosition = new Vector3(-1, -1, 0); break;
            case "mid to other, world stays": c.mid.SetParent(c.other, true); break;
            case "mid to other, local stays": c.mid.SetParent(c.other, false); break;
            case "mid to no parent": c.mid.parent = null; break;
            // The leaf is read between joining and moving, so a value worked out under the new
            // parent exists when that parent moves and must follow it too.
            case "other moves after mid joins it": c.mid.SetParent(c.other, false); _ = c.leaf.position; c.other.localPosition = new Vector3(7, 7, 0); break;
        }
    }

    [Theory]
    [MemberData(nameof(LaterChanges))]
    public void World_values_follow_a_change_of_self_or_an_ancestor_after_being_read(string change)
    {
        var c = Chain("a");
        // only the leaf is read first: its ancestors are never asked directly before the change
        _ = c.leaf.position; _ = c.leaf.rotation; _ = c.leaf.lossyScale;
        Apply(change, c);

        // the same end state built afresh, never read before
        var fresh = Chain("b");
        Apply(change, fresh);
        foreach (var (seen, unseen) in new[] { (c.root, fresh.root), (c.mid, fresh.mid), (c.leaf, fresh.leaf) })
        {
            Assert.Equal(unseen.position, seen.position, Near);
            Assert.Equal(unseen.lossyScale, seen.lossyScale, Near);
            // Compared without a tolerance: both chains go through the same arithmetic from the
            // same local values, so the matrices have to match exactly.
            Assert.Equal(unseen.localToWorldMatrix, seen.localToWorldMatrix);
            // The dot product of two equal unit quaternions is 1. One number covers the whole
            // rotation, without comparing angles.
            Assert.True(Quaternion.Dot(unseen.rotation, seen.rotation) > 0.99999f, $"{seen.name} rotation");
        }
        // and what the leaf reports agrees with walking its chain by hand
        var walked = Vector3.Transform(Vector3.Zero, c.leaf.localToWorldMatrix);
        // The local origin sent through the matrix yields just its translation, so position and
        // matrix must agree.
        Assert.Equal(walked, c.leaf.position, Near);
    }
}
