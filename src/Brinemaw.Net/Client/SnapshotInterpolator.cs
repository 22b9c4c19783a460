using System.Numerics;

namespace Brinemaw.Net.Client;

/// <summary>
/// Smooths a remote copy's position and rotation: keeps the owner's recent snapshots by send time and samples
/// them a little in the past, extrapolating briefly when updates stop.
/// </summary>
public sealed class SnapshotInterpolator
{
    private readonly (double t, Vector3 p, Quaternion r)[] _buf;
    private int _count, _head; // _head = index of the oldest

    /// <summary>How far behind the clock copies are shown, seconds (about two send intervals).</summary>
    public double Delay { get; set; } = 0.1;
    /// <summary>Longest extrapolation past the newest snapshot, seconds.</summary>
    public double MaxExtrapolation { get; set; } = 0.25;

    /// <summary>Two snapshots farther apart than this are a jump (a teleport, a wrap across a seam): the copy holds the first pose until the second's time instead of sliding between them.</summary>
    public float SnapDistance { get; set; } = float.PositiveInfinity;

    public SnapshotInterpolator(int capacity = 32) => _buf = new (double, Vector3, Quaternion)[Math.Max(2, capacity)];

    public int Count => _count;

    public void Clear() { _count = 0; _head = 0; }

    /// <summary>Adds a snapshot; ones not newer than the latest (late or duplicated packets) are ignored.</summary>
    public void Add(double sendTime, Vector3 position, Quaternion rotation)
    {
        if (_count > 0 && sendTime <= At(_count - 1).t) return;
        if (_count == _buf.Length) { _head = (_head + 1) % _buf.Length; _count--; }
        _buf[(_head + _count) % _buf.Length] = (sendTime, position, rotation);
        _count++;
    }

    private bool IsJump(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) > SnapDistance * SnapDistance;

    private (double t, Vector3 p, Quaternion r) At(int i) => _buf[(_head + i) % _buf.Length];

    /// <summary>The pose at <paramref name="now"/> − <see cref="Delay"/>; false when there is no snapshot yet.</summary>
    public bool Sample(double now, out Vector3 position, out Quaternion rotation)
    {
        position = default; rotation = Quaternion.Identity;
        if (_count == 0) return false;
        double t = now - Delay;
        var first = At(0);
        if (_count == 1 || t <= first.t) { position = first.p; rotation = first.r; return true; }
        var last = At(_count - 1);
        if (t >= last.t)
        {
            var prev = At(_count - 2);
            double span = last.t - prev.t;
            double ahead = Math.Min(t - last.t, MaxExtrapolation);
            float k = span > 1e-9 && !IsJump(prev.p, last.p) ? (float)(ahead / span) : 0f;
            position = last.p + (last.p - prev.p) * k;
            rotation = last.r;
            return true;
        }
        for (int i = _count - 2; i >= 0; i--)
        {
            var a = At(i);
            if (a.t <= t)
            {
                var b = At(i + 1);
                if (IsJump(a.p, b.p)) { position = a.p; rotation = a.r; return true; }
                float k = (float)((t - a.t) / (b.t - a.t));
                position = Vector3.Lerp(a.p, b.p, k);
                rotation = Quaternion.Slerp(a.r, b.r, k);
                return true;
            }
        }
        position = first.p; rotation = first.r;
        return true;
    }
}
