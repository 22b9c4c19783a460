using System.Numerics;

namespace Brinemaw.Engine.MonoGame;

/// <summary>
/// The six planes of a camera's view volume, taken from its view-projection matrix (row vectors, depth 0..1),
/// normals pointing inwards and of unit length. Exactly what the device would clip: a box or sphere wholly
/// outside one plane cannot put a pixel on the screen, so skipping it changes nothing that is seen.
/// </summary>
internal readonly struct Frustum
{
    readonly Vector4 _l, _r, _b, _t, _n, _f;

    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _l = Unit(c4 + c1); _r = Unit(c4 - c1);
        _b = Unit(c4 + c2); _t = Unit(c4 - c2);
        _n = Unit(c3); _f = Unit(c4 - c3);
    }

    static Vector4 Unit(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-20f ? p / len : p;
    }

    /// <summary>Whether any part of the axis-aligned box may be seen.</summary>
    public bool Overlaps(Vector3 min, Vector3 max) =>
        Inside(_l, min, max) && Inside(_r, min, max) && Inside(_b, min, max)
        && Inside(_t, min, max) && Inside(_n, min, max) && Inside(_f, min, max);

    /// <summary>Whether any part of the sphere may be seen.</summary>
    public bool Overlaps(Vector3 centre, float radius) =>
        Distance(_l, centre) >= -radius && Distance(_r, centre) >= -radius && Distance(_b, centre) >= -radius
        && Distance(_t, centre) >= -radius && Distance(_n, centre) >= -radius && Distance(_f, centre) >= -radius;

    // a hair of slack so rounding never loses an edge that touches the border
    const float Slack = 1e-3f;

    static float Distance(Vector4 p, Vector3 v) => p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W + Slack;

    // the box corner furthest along the plane's normal is on the inner side
    static bool Inside(Vector4 p, Vector3 min, Vector3 max) =>
        p.X * (p.X >= 0 ? max.X : min.X) + p.Y * (p.Y >= 0 ? max.Y : min.Y) + p.Z * (p.Z >= 0 ? max.Z : min.Z) + p.W + Slack >= 0;

    /// <summary>The world-space box round a local box carried by a transform matrix.</summary>
    public static void Transform(Vector3 min, Vector3 max, in Matrix4x4 m, out Vector3 wmin, out Vector3 wmax)
    {
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        var c = Vector3.Transform(centre, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        wmin = c - e; wmax = c + e;
    }
}
