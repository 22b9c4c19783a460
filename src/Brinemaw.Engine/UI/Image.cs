/*
 * Builds the triangles for a sprite or a flat colour drawn in a rect. PopulateMesh works out the
 * target box and the sprite's uv box, then picks a builder by type: one quad, a nine-patch, or a
 * partial fill. The partial fill crops the quad along one axis or, for the radial method, builds a
 * fan of triangles around the box's centre. All of them append to the caller's list and share one
 * convention: y runs up in the rect and v runs down in the texture, so uv1.Y belongs to the bottom
 * edge.
 */
using System.Numerics;

namespace Brinemaw.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum OriginHorizontal { Left, Right }
public enum OriginVertical { Bottom, Top }
/// <summary>
/// The order matters: Radial keeps the low two bits of fillOrigin and casts them to this enum.
/// </summary>
public enum Origin360 { Bottom, Right, Top, Left }

/// <summary>
/// A sprite or a flat colour in a rect: stretched, nine-sliced, or filled part way horizontally,
/// vertically or radially by <see cref="fillAmount"/>.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Start edge: <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> by method.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;
    float _fill = 1f;

    /// <summary>
    /// NaN becomes 0 first because Math.Clamp would pass it through, so _fill stays within 0 to 1.
    /// </summary>
    public float fillAmount { get => _fill; set => _fill = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    public override Texture? mainTexture => sprite?.texture;

    public override void PopulateMesh(List<UIVertex> o)
    {
        var r = rectTransform.rect;
        var c = drawColor;
        var (uv0, uv1) = sprite?.uv ?? (Vector2.Zero, Vector2.One);
        Vector2 min = new(r.xMin, r.yMin), max = new(r.xMax, r.yMax);
        if (preserveAspect && sprite != null && sprite.rect.height > 0 && r.height > 0)
        {
            // The box shrinks around its centre on the axis with room to spare. A 200x100 sprite
            // in a 100x100 rect has sa 2 and ra 1, so the height becomes 50.
            float sa = sprite.rect.width / sprite.rect.height, ra = r.width / r.height;
            var ctr = r.center;
            if (sa > ra) { float h = r.width / sa; min.Y = ctr.Y - h / 2; max.Y = ctr.Y + h / 2; }
            else { float w = r.height * sa; min.X = ctr.X - w / 2; max.X = ctr.X + w / 2; }
        }
        switch (type)
        {
            // Without a sprite or a border there is nothing to slice, and the image falls through
            // to the single quad.
            case ImageType.Sliced when sprite != null && sprite.border != Vector4.Zero:
                Sliced(o, min, max, c);
                break;
            case ImageType.Filled:
                Filled(o, min, max, uv0, uv1, c);
                break;
            default:
                Quad(o, min, max, uv0, uv1, c);
                break;
        }
    }

    void Sliced(List<UIVertex> o, Vector2 min, Vector2 max, Color c)
    {
        var s = sprite!;
        var b = s.border;   // left, bottom, right, top in pixels
        // Turns border pixels into canvas units: at 200 pixels per unit, a 20 pixel border is 10
        // units wide.
        float k = 100f / s.pixelsPerUnit;
        float w = max.X - min.X, h = max.Y - min.Y;
        // borders shrink together when the rect is smaller than both of them
        float sx = Math.Min(1, w / Math.Max(1e-3f, (b.X + b.Z) * k)), sy = Math.Min(1, h / Math.Max(1e-3f, (b.Y + b.W) * k));
        // With borders of 20 on both sides, k of 1 and a width of 30, sx is 0.75 and the cuts fall
        // at 0, 15, 15 and 30.
        float[] xs = { min.X, min.X + b.X * k * sx, max.X - b.Z * k * sx, max.X };
        float[] ys = { min.Y, min.Y + b.Y * k * sy, max.Y - b.W * k * sy, max.Y };
        var (uv0, uv1) = s.uv;
        float tw = s.texture.width, th = s.texture.height;
        // The uv cuts keep the full border even when sx or sy shrinks it on screen, so the border
        // art is squashed, not cropped.
        float[] us = { uv0.X, uv0.X + b.X / tw, uv1.X - b.Z / tw, uv1.X };
        // v runs down: bottom of the sprite is uv1.Y
        float[] vs = { uv1.Y, uv1.Y - b.Y / th, uv0.Y + b.W / th, uv0.Y };
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                // Skips cells without area, from a zero border or a squeezed-out middle.
                if (xs[xi + 1] - xs[xi] <= 0 || ys[yi + 1] - ys[yi] <= 0) continue;
                Quad(o, new(xs[xi], ys[yi]), new(xs[xi + 1], ys[yi + 1]), new(us[xi], vs[yi + 1]), new(us[xi + 1], vs[yi]), c);
            }
    }

    void Filled(List<UIVertex> o, Vector2 min, Vector2 max, Vector2 uv0, Vector2 uv1, Color c)
    {
        float f = _fill;
        // Zero must stop here, since Radial divides by a sweep proportional to f.
        if (f <= 0) return;
        if (fillMethod == FillMethod.Horizontal)
        {
            // Box and uv are cut by the same fraction, so the picture is uncovered and not
            // squeezed. With f 0.25 from the left, a box from 0 to 100 ends at 25 and samples the
            // first quarter of the uv span.
            if (fillOrigin == (int)OriginHorizontal.Left) { max.X = min.X + (max.X - min.X) * f; uv1.X = uv0.X + (uv1.X - uv0.X) * f; }
            else { min.X = max.X - (max.X - min.X) * f; uv0.X = uv1.X - (uv1.X - uv0.X) * f; }
            Quad(o, min, max, uv0, uv1, c);
            return;
        }
        if (fillMethod == FillMethod.Vertical)
        {
            // uv v is flipped: the bottom edge samples uv1.Y
            if (fillOrigin == (int)OriginVertical.Bottom) { max.Y = min.Y + (max.Y - min.Y) * f; uv0.Y = uv1.Y - (uv1.Y - uv0.Y) * f; }
            else { min.Y = max.Y - (max.Y - min.Y) * f; uv1.Y = uv0.Y + (uv1.Y - uv0.Y) * f; }
            Quad(o, min, max, uv0, uv1, c);
            return;
        }
        Radial(o, min, max, uv0, uv1, c, f);
    }

    void Radial(List<UIVertex> o, Vector2 min, Vector2 max, Vector2 uv0, Vector2 uv1, Color c, float f)
    {
        var ctr = (min + max) / 2;
        // start angle (maths convention, counter-clockwise from +x) of each origin
        float start = (Origin360)(fillOrigin & 3) switch
        {
            Origin360.Bottom => -MathF.PI / 2, Origin360.Right => 0, Origin360.Top => MathF.PI / 2, _ => MathF.PI,
        };
        // Clockwise is negative: a quarter fill from the top runs from 90 degrees down to 0,
        // covering the upper right.
        float sweep = f * MathF.Tau * (fillClockwise ? -1 : 1);
        // boundary points at regular steps plus the rect's corners, so the fan hugs the box exactly
        var angles = new List<float>();
        int steps = Math.Max(2, (int)MathF.Ceiling(Math.Abs(sweep) / (MathF.PI / 32)));
        for (int i = 0; i <= steps; i++) angles.Add(start + sweep * i / steps);
        float half = (max.X - min.X) / 2, halfH = (max.Y - min.Y) / 2;
        foreach (var corner in new[] { MathF.Atan2(halfH, half), MathF.Atan2(halfH, -half), MathF.Atan2(-halfH, -half), MathF.Atan2(-halfH, half) })
        {
            // Atan2 gives angles between -pi and pi, but a sweep can run past that range, so each
            // corner is also tried whole turns away.
            for (int k = -2; k <= 2; k++)
            {
                float a = corner + k * MathF.Tau;
                float t = (a - start) / sweep;
                if (t > 0 && t < 1) angles.Add(a);
            }
        }
        // Neighbours in the list become triangles, so the order must follow the sweep: descending
        // when clockwise.
        angles.Sort((x, y) => sweep < 0 ? y.CompareTo(x) : x.CompareTo(y));
        UIVertex V(Vector2 p)
        {
            float u = (p.X - min.X) / Math.Max(1e-6f, max.X - min.X), v = (p.Y - min.Y) / Math.Max(1e-6f, max.Y - min.Y);
            return new UIVertex(p, new(uv0.X + (uv1.X - uv0.X) * u, uv1.Y - (uv1.Y - uv0.Y) * v), c);
        }
        var centre = V(ctr);
        // Follows the ray at angle a to whichever side it meets first. In a 100x50 box at 45
        // degrees, tx is about 70.7 and ty about 35.4, so the point is (25, 25) from the centre. A
        // direction component near zero never meets its side.
        Vector2 Edge(float a)
        {
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float tx = Math.Abs(d.X) > 1e-6f ? half / Math.Abs(d.X) : float.MaxValue;
            float ty = Math.Abs(d.Y) > 1e-6f ? halfH / Math.Abs(d.Y) : float.MaxValue;
            return ctr + d * Math.Min(tx, ty);
        }
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            var a = Edge(angles[i]); var b = Edge(angles[i + 1]);
            // A regular step can land on a corner's angle, which would give a triangle without
            // area.
            if (Vector2.DistanceSquared(a, b) < 1e-8f) continue;
            o.Add(centre); o.Add(V(a)); o.Add(V(b));
        }
    }
}
