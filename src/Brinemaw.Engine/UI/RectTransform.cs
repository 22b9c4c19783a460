using System.Numerics;

namespace Brinemaw.Engine.UI;

/// <summary>
/// A box laid out inside its parent's box: anchors are fractions of the parent, the pivot a fraction of
/// this box, the anchored position the pivot's offset from the anchor point, size delta the size beyond the
/// anchors' span. Screen points are pixels from the bottom-left; the canvas scale maps canvas units to pixels.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Set by a root canvas: the box that stands for the whole screen, in canvas units.</summary>
    internal Vector2? rootSize;
    internal float rootScale = 1f;

    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>Size of the parent's box in canvas units (the screen for a root).</summary>
    Rect ParentLocalRect()
    {
        var p = parentRect;
        if (p != null) return p.rect;
        var s = Screen.Of(world);
        float scale = rootScale > 0 ? rootScale : 1;
        return new Rect(0, 0, s.width / scale, s.height / scale);
    }

    /// <summary>The box in its own space, the pivot at the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = ComputedSize();
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    Vector2 ComputedSize()
    {
        if (rootSize is { } r) return r;
        var pr = ParentLocalRect();
        return new Vector2((anchorMax.X - anchorMin.X) * pr.width + sizeDelta.X, (anchorMax.Y - anchorMin.Y) * pr.height + sizeDelta.Y);
    }

    /// <summary>Where the pivot sits in the parent's space.</summary>
    Vector2 PivotInParent()
    {
        if (rootSize != null) return Vector2.Zero;
        var pr = ParentLocalRect();
        var size = ComputedSize();
        float ax0 = pr.x + anchorMin.X * pr.width, ax1 = pr.x + anchorMax.X * pr.width;
        float ay0 = pr.y + anchorMin.Y * pr.height, ay1 = pr.y + anchorMax.Y * pr.height;
        // the anchor point for the pivot: pivot-weighted inside the anchor span
        float x = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float y = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        return new Vector2(x, y);
    }

    /// <summary>Own space to screen pixels (y up), through every parent's scale and rotation.</summary>
    public Matrix3x2 localToScreen
    {
        get
        {
            if (rootSize != null)
            {
                // a root canvas spans the screen from its bottom-left corner
                var size = rootSize.Value;
                return Matrix3x2.CreateTranslation(pivot.X * size.X, pivot.Y * size.Y) * Matrix3x2.CreateScale(rootScale);
            }
            var s = transform.localScale;
            float rz = transform.localEulerAngles.Z * MathF.PI / 180f;
            var local = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(rz) * Matrix3x2.CreateTranslation(PivotInParent());
            var p = parentRect;
            return p != null ? local * p.localToScreen : local * Matrix3x2.CreateScale(rootScale > 0 ? rootScale : 1);
        }
    }

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect; var m = localToScreen;
        corners[0] = new Vector3(Vector2.Transform(new Vector2(r.xMin, r.yMin), m), 0);
        corners[1] = new Vector3(Vector2.Transform(new Vector2(r.xMin, r.yMax), m), 0);
        corners[2] = new Vector3(Vector2.Transform(new Vector2(r.xMax, r.yMax), m), 0);
        corners[3] = new Vector3(Vector2.Transform(new Vector2(r.xMax, r.yMin), m), 0);
    }

    /// <summary>The axis-aligned box covering this rect on screen, in pixels.</summary>
    public Rect screenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)), y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>A screen point in this rect's own space (pivot at the origin); false if the transform cannot be inverted.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        if (!Matrix3x2.Invert(localToScreen, out var inv)) return false;
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var l) && rect.Contains(l);

    /// <summary>Sets the size along one axis from the anchors' span.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var pr = ParentLocalRect();
        if (axis == Axis.Horizontal) sizeDelta.X = size - (anchorMax.X - anchorMin.X) * pr.width;
        else sizeDelta.Y = size - (anchorMax.Y - anchorMin.Y) * pr.height;
    }

    /// <summary>Stretches to fill the parent with the given insets.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    public enum Axis { Horizontal, Vertical }
}
