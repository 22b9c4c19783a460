namespace Brinemaw.Engine.Tests;

public class TransformTests : IDisposable
{
    private readonly TestWorld _t = new();
    public void Dispose() => _t.Dispose();

    private static readonly Vector3Comparer Near = new(1e-4f);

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
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(10, 2, 0), child.position, Near);
        Assert.Equal(90f, child.eulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 1), child.lossyScale, Near);
        Assert.Equal(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.position), Near);
        Assert.Equal(Vector3.UnitY, parent.TransformDirection(Vector3.UnitX), Near);

        child.position = new Vector3(10, 4, 0);
        Assert.Equal(new Vector3(2, 0, 0), child.localPosition, Near);

        // Re-parenting keeps the world pose by default, or the local pose when asked.
        child.SetParent(null);
        Assert.Equal(new Vector3(10, 4, 0), child.position, Near);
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
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Translate_and_Rotate_work_in_self_or_world_space()
    {
        var t = new GameObject("o").transform;
        t.eulerAngles = new Vector3(0, 0, 90);
        t.Translate(new Vector3(1, 0, 0));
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

    [Theory]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    public void Repeat_wraps_into_the_length(float t, float length, float expected) =>
        Assert.Equal(expected, Mathf.Repeat(t, length), 4);

    [Fact]
    public void SmoothDamp_reaches_the_target_without_overshoot()
    {
        float v = 0, x = 0;
        for (int i = 0; i < 200; i++)
        {
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, 0.02f);
            Assert.True(x <= 10f + 1e-4f);
        }
        Assert.Equal(10f, x, 2);
    }
}
