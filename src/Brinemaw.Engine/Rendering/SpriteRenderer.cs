using System.Numerics;

namespace Brinemaw.Engine;

/// <summary>Draws a sprite as a quad in the object's plane, tinted, optionally mirrored.</summary>
public class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;
    Vector2? _pivot;

    /// <summary>The pivot as a fraction of the sprite; the sprite's own unless set here.</summary>
    public Vector2 pivot
    {
        get => _pivot ?? sprite?.pivot ?? new Vector2(0.5f, 0.5f);
        set => _pivot = value;
    }

    /// <summary>Size in world units before the transform's scale.</summary>
    public Vector2 size => sprite?.worldSize ?? Vector2.Zero;

    /// <summary>The four corners in local space, bottom-left, bottom-right, top-right, top-left.</summary>
    public void LocalCorners(Span<Vector2> corners)
    {
        var s = size; var p = pivot;
        float x0 = -p.X * s.X, x1 = (1 - p.X) * s.X, y0 = -p.Y * s.Y, y1 = (1 - p.Y) * s.Y;
        corners[0] = new(x0, y0); corners[1] = new(x1, y0); corners[2] = new(x1, y1); corners[3] = new(x0, y1);
    }
}

/// <summary>Triangles with texture coordinates and optional vertex colours.</summary>
public sealed class Mesh
{
    public string name = "Mesh";
    public Vector3[] vertices = Array.Empty<Vector3>();
    /// <summary>u right, v down from the top of the texture.</summary>
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color[] colors = Array.Empty<Color>();
    public int[] triangles = Array.Empty<int>();
    public int vertexCount => vertices.Length;

    public void Clear()
    {
        vertices = Array.Empty<Vector3>(); uv = Array.Empty<Vector2>(); colors = Array.Empty<Color>(); triangles = Array.Empty<int>();
    }

    /// <summary>A unit quad centred on the origin, handy for flat backgrounds.</summary>
    public static Mesh Quad(float width = 1, float height = 1) => new()
    {
        name = "Quad",
        vertices = new[] { new Vector3(-width / 2, -height / 2, 0), new Vector3(width / 2, -height / 2, 0), new Vector3(width / 2, height / 2, 0), new Vector3(-width / 2, height / 2, 0) },
        uv = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) },
        triangles = new[] { 0, 1, 2, 0, 2, 3 },
    };
}

/// <summary>Draws a mesh with a material in the object's space.</summary>
public class MeshRenderer : Renderer
{
    public Mesh? mesh;
}
