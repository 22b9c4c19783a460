using System.Numerics;
using Brinemaw.Net.Client;

namespace Brinemaw.Net.Tests;

public class InterpolatorTests
{
    private static SnapshotInterpolator Moving()
    {
        var it = new SnapshotInterpolator { Delay = 0.1, MaxExtrapolation = 0.2 };
        it.Add(1.0, new Vector3(0, 0, 0), Quaternion.Identity);
        it.Add(1.05, new Vector3(5, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f));
        return it;
    }

    [Theory]
    [InlineData(1.125, 2.5)]   // half-way between the two snapshots
    [InlineData(1.0, 0.0)]     // before the first: hold it
    [InlineData(1.2, 10.0)]    // 0.05 s past the newest: extrapolated along the last motion
    [InlineData(5.0, 25.0)]    // long silence: extrapolation stops at its limit
    public void Samples_in_the_past_between_or_beyond_snapshots(double now, float x)
    {
        Assert.True(Moving().Sample(now, out var p, out _));
        Assert.Equal(x, p.X, 3);
    }

    [Fact]
    public void Rotation_is_slerped_and_late_snapshots_are_ignored()
    {
        var it = Moving();
        it.Add(1.02, new Vector3(100, 0, 0), Quaternion.Identity); // arrived late: older than the newest
        Assert.Equal(2, it.Count);
        it.Sample(1.125, out _, out var r);
        var half = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        Assert.True(Math.Abs(Quaternion.Dot(r, half)) > 0.9999f);
        Assert.False(new SnapshotInterpolator().Sample(1, out _, out _));
    }

    [Fact]
    public void Capacity_keeps_the_newest_snapshots()
    {
        var it = new SnapshotInterpolator(capacity: 4) { Delay = 0 };
        for (int i = 0; i < 10; i++) it.Add(i, new Vector3(i, 0, 0), Quaternion.Identity);
        Assert.Equal(4, it.Count);
        it.Sample(0, out var p, out _);
        Assert.Equal(6, p.X); // the oldest kept
    }
}
