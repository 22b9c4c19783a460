using System.Numerics;

namespace Brinemaw.Content;

/// <summary>
/// The geometry of one fish kind in body lengths (nose toward +x, back toward +y), shared by the painter
/// and the rig so the jaw, the fins and the mouth line up with the picture.
/// </summary>
public sealed class FishShape
{
    public readonly FishDesign d;
    /// <summary>Tail base and nose along x.</summary>
    public readonly float xt, xn;
    /// <summary>The lower jaw: its hinge and the mouth line height.</summary>
    public readonly Vector2 jawHinge;
    public readonly float mouthY;
    public readonly Vector2 eye;
    public readonly Vector2 pectoralBase;
    /// <summary>Bounds of the main picture in body lengths.</summary>
    public readonly float minX, maxX, minY, maxY;

    public FishShape(FishDesign design)
    {
        d = design;
        xn = d.mouth == MouthKind.Sword ? 0.3f : 0.5f;
        float tailLen = d.tail == TailShape.Pointed ? 0.06f : 0.17f * d.tailSize;
        xt = -0.5f + tailLen;
        mouthY = Bottom(xn - 0.04f) * 0.3f;
        if (d.mouth == MouthKind.Big) mouthY = -0.05f * (d.height / 0.25f);
        if (d.mouth is MouthKind.Snout or MouthKind.Beak) mouthY = -0.01f;
        float jawLen = d.mouth switch { MouthKind.Big => 0.2f, MouthKind.Small or MouthKind.Snout => 0.07f, MouthKind.Beak => 0.09f, MouthKind.Sword => 0.12f, _ => 0.12f };
        jawHinge = new Vector2(xn - jawLen, mouthY);
        float ex = xn - (xn - xt) * 0.16f - d.eyeSize * 0.4f;
        if (d.mouth == MouthKind.Big) ex -= 0.04f;
        eye = new Vector2(ex, Math.Max(mouthY + d.eyeSize * 1.2f, Top(ex) * 0.42f));
        pectoralBase = new Vector2(xn - (xn - xt) * 0.34f, Bottom(xn - (xn - xt) * 0.34f) * 0.35f);
        minX = -0.53f;
        maxX = 0.56f;
        float fin = d.dorsal switch
        {
            DorsalShape.Sail => 0.17f, DorsalShape.Shark => 0.12f, DorsalShape.Tall => 0.12f, DorsalShape.Spiny => 0.11f,
            DorsalShape.None => 0.0f, DorsalShape.Ridge => 0.06f, _ => 0.08f,
        } * d.dorsalSize;
        float top = Math.Max(MaxHalf() + fin + 0.04f, d.tail is TailShape.Fork or TailShape.Lunate or TailShape.Ribbon ? 0.19f * d.tailSize + 0.04f : 0);
        if (d.extra == ExtraKind.Lure) top = Math.Max(top, MaxHalf() + 0.2f);
        maxY = Math.Min(top, 0.62f);
        float bottomFin = d.dorsal == DorsalShape.Sail && d.tail == TailShape.Ribbon ? fin : fin * 0.6f;
        minY = -Math.Min(Math.Max(MaxHalf() + d.belly + bottomFin + 0.04f, top * 0.8f), 0.62f);
    }

    float MaxHalf() => d.height;

    /// <summary>Half-height of the body above the axis at x (0 outside the body).</summary>
    public float Top(float x)
    {
        if (x <= xt) return d.tailBase;
        if (x >= xn) return 0;
        float s = (x - xt) / (xn - xt);
        float sm = Math.Clamp(0.5f + d.maxAt, 0.2f, 0.85f);
        if (s < sm)
        {
            float k = s / sm;
            float e = MathF.Sin(k * MathF.PI / 2);
            return d.tailBase + (d.height - d.tailBase) * MathF.Pow(e, 1.3f);
        }
        float t = (s - sm) / (1 - sm);
        float p = 1.2f + d.headRound * 1.6f;
        return d.height * MathF.Pow(Math.Max(0, 1 - MathF.Pow(t, p)), 1f / p);
    }

    /// <summary>Height of the underside at x (negative).</summary>
    public float Bottom(float x)
    {
        float h = Top(x);
        if (x <= xt || x >= xn) return -h;
        float s = (x - xt) / (xn - xt);
        return -(h + d.belly * MathF.Sin(s * MathF.PI) * (h / Math.Max(d.height, 1e-3f)));
    }

    /// <summary>The body outline, nose first along the back, as a closed polygon.</summary>
    public List<Vector2> Outline(int samples = 48)
    {
        var pts = new List<Vector2>(samples * 2 + 2);
        for (int i = 0; i <= samples; i++)
        {
            float x = xn - (xn - xt) * i / samples;
            pts.Add(new Vector2(x, Top(x)));
        }
        for (int i = samples; i >= 0; i--)
        {
            float x = xn - (xn - xt) * i / samples;
            pts.Add(new Vector2(x, Bottom(x)));
        }
        return pts;
    }

    /// <summary>The lower jaw: from the hinge along the mouth line to the nose, back along the underside.</summary>
    public List<Vector2> JawOutline(int samples = 16)
    {
        var pts = new List<Vector2>();
        float x0 = jawHinge.X, x1 = xn;
        for (int i = 0; i <= samples; i++)
        {
            float x = x0 + (x1 - x0) * i / samples;
            pts.Add(new Vector2(x, Math.Max(mouthY, Bottom(x))));
        }
        for (int i = samples; i >= 0; i--)
        {
            float x = x0 + (x1 - x0) * i / samples;
            pts.Add(new Vector2(x, Math.Min(Bottom(x), mouthY)));
        }
        return pts;
    }

    /// <summary>Bounds of the lower jaw in body lengths.</summary>
    public (Vector2 min, Vector2 max) JawBounds()
    {
        float minY = 0;
        for (int i = 0; i <= 16; i++) minY = Math.Min(minY, Bottom(jawHinge.X + (xn - jawHinge.X) * i / 16f));
        return (new Vector2(jawHinge.X - 0.01f, minY - 0.015f), new Vector2(xn + 0.03f, mouthY + 0.03f));
    }

    /// <summary>Bounds of the near pectoral fin relative to its base, in body lengths.</summary>
    public (Vector2 min, Vector2 max) PectoralBounds()
    {
        float s = d.pectoralSize;
        return d.pectoral switch
        {
            PectoralShape.Wing => (new Vector2(-0.42f * s, -0.14f * s), new Vector2(0.04f, 0.08f * s)),
            PectoralShape.Spines => (new Vector2(-0.3f * s, -0.2f * s), new Vector2(0.04f, 0.06f)),
            PectoralShape.Fan => (new Vector2(-0.2f * s, -0.12f * s), new Vector2(0.04f, 0.05f)),
            _ => (new Vector2(-0.14f * s, -0.08f * s), new Vector2(0.03f, 0.04f)),
        };
    }
}
