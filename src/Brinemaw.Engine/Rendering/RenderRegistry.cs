namespace Brinemaw.Engine;

/// <summary>The drawing components live in one world, kept as they are enabled and disabled.</summary>
public sealed class RenderRegistry
{
    static readonly WorldLocal<RenderRegistry> Local = new(() => new RenderRegistry());

    public static RenderRegistry Of(World world) => Local.Get(world);
    internal static RenderRegistry Current => Local.Value;

    public readonly List<Camera> cameras = new();
    public readonly List<Renderer> renderers = new();
    public readonly List<UI.Canvas> canvases = new();
}

public enum BlendMode { Alpha, Additive }

/// <summary>Base of everything a camera draws in world space.</summary>
public abstract class Renderer : Component
{
    /// <summary>Sorted after depth: among renderers at the same depth, lower orders are drawn first.</summary>
    public int sortingOrder;
    public BlendMode blendMode = BlendMode.Alpha;
    /// <summary>The material: texture, tint and blending. Sprites may leave it unset.</summary>
    public Material? material;
    public Material? sharedMaterial { get => material; set => material = value; }

    protected internal override void OnEnable() => RenderRegistry.Current.renderers.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Current.renderers.Remove(this);
}

/// <summary>A texture, a tint, blending and named values (such as a sky's "_Rotation").</summary>
public sealed class Material
{
    public string name = "Material";
    public Texture? mainTexture;
    public Color color = Color.white;
    public BlendMode blendMode = BlendMode.Alpha;
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(Texture? texture = null) { mainTexture = texture; }

    /// <summary>A copy that can be changed without touching the original.</summary>
    public Material(Material other)
    {
        name = other.name; mainTexture = other.mainTexture; color = other.color; blendMode = other.blendMode;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
    }

    public void SetFloat(string property, float value) => _floats[property] = value;
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;
    public bool HasProperty(string property) => _floats.ContainsKey(property) || _colors.ContainsKey(property) || property == "_Color";
    public void SetColor(string property, Color value) { if (property == "_Color") color = value; else _colors[property] = value; }
    public Color GetColor(string property) => property == "_Color" ? color : _colors.TryGetValue(property, out var c) ? c : Color.white;

    public override string ToString() => name;
}
