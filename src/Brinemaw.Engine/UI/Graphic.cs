using System.Numerics;

namespace Brinemaw.Engine.UI;

/// <summary>A vertex of interface geometry in the rect's own space; uv with v down from the texture's top.</summary>
public readonly record struct UIVertex(Vector2 position, Vector2 uv, Color color);

/// <summary>Anything drawn on a canvas. Hit tests find the topmost graphic with <see cref="raycastTarget"/> set.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Tint from a selectable's transition, multiplied with <see cref="color"/> when drawn.</summary>
    public Color transitionTint = Color.white;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The texture the geometry samples; none means plain colour.</summary>
    public virtual Texture? mainTexture => null;

    /// <summary>Colour after the transition tint and every parent canvas group's alpha.</summary>
    public Color drawColor
    {
        get
        {
            var c = color * transitionTint;
            for (var t = transform; t != null; t = t.parent)
                if (t.gameObject.GetComponent<CanvasGroup>() is { } g) c.a *= g.alpha;
            return c;
        }
    }

    /// <summary>Adds triangles (three vertices each) in the rect's own space.</summary>
    public abstract void PopulateMesh(List<UIVertex> triangles);

    protected static void Quad(List<UIVertex> o, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        // uv v runs down: the rect's top edge samples uvMin.Y
        var bl = new UIVertex(new(min.X, min.Y), new(uvMin.X, uvMax.Y), c);
        var br = new UIVertex(new(max.X, min.Y), new(uvMax.X, uvMax.Y), c);
        var tr = new UIVertex(new(max.X, max.Y), new(uvMax.X, uvMin.Y), c);
        var tl = new UIVertex(new(min.X, max.Y), new(uvMin.X, uvMin.Y), c);
        o.Add(bl); o.Add(br); o.Add(tr);
        o.Add(bl); o.Add(tr); o.Add(tl);
    }

    /// <summary>Whether a screen point hits this graphic (inside its rect, inside every clipping parent).</summary>
    public virtual bool Raycast(Vector2 screen)
    {
        if (!rectTransform.ContainsScreenPoint(screen)) return false;
        for (var t = transform.parent; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<RectMask2D>() is { } mask && mask.isActiveAndEnabled
                && t.gameObject.GetComponent<RectTransform>() is { } mrt && !mrt.ContainsScreenPoint(screen)) return false;
            if (t.gameObject.GetComponent<CanvasGroup>() is { blocksRaycasts: false }) return false;
        }
        return true;
    }
}

/// <summary>Shows a texture (e.g. a camera's render texture) over its whole rect.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    public Rect uvRect = new(0, 0, 1, 1);
    public override Texture? mainTexture => texture;

    public override void PopulateMesh(List<UIVertex> o)
    {
        var r = rectTransform.rect;
        Quad(o, new(r.xMin, r.yMin), new(r.xMax, r.yMax), new(uvRect.x, 1 - uvRect.yMax), new(uvRect.xMax, 1 - uvRect.y), drawColor);
    }
}
