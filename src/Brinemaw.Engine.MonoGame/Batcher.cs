using Microsoft.Xna.Framework.Graphics;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector3 = Microsoft.Xna.Framework.Vector3;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Brinemaw.Engine.MonoGame;

/// <summary>
/// Collects textured, coloured triangles and draws them in as few calls as texture changes allow. Every
/// colour is premultiplied and one blend state serves both modes: additive drawing is a premultiplied
/// colour with zero alpha (it adds its light and covers nothing), see <see cref="Col"/>.
/// </summary>
internal sealed class Batcher
{
    readonly GraphicsDevice _gd;
    readonly BasicEffect _effect;
    VertexPositionColorTexture[] _v = new VertexPositionColorTexture[4 * 4096];
    int[] _i = new int[6 * 4096];
    int _n, _ni;
    Texture2D? _tex;
    SamplerState _sampler = SamplerState.LinearClamp;
    bool _opaque;
    public int drawCalls;

    /// <summary>The vertex colour for drawing <paramref name="c"/> in the blend mode.</summary>
    public static uint Col(Color c, BlendMode mode)
    {
        uint p = c.ToPremultipliedRgba();
        return mode == BlendMode.Additive ? p & 0x00FFFFFFu : p;
    }

    public Batcher(GraphicsDevice gd)
    {
        _gd = gd;
        _effect = new BasicEffect(gd) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    public void Begin(System.Numerics.Matrix4x4 viewProjection)
    {
        _effect.World = XMatrix.Identity;
        _effect.View = XMatrix.Identity;
        _effect.Projection = Convert(viewProjection);
        _n = _ni = 0; _tex = null; _opaque = false;
    }

    public static XMatrix Convert(System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);

    /// <param name="opaque">
    /// Every pixel drawn covers what is below it (an opaque picture, alpha 1 everywhere): the blend would give
    /// the same colour, so the device is spared reading the target, and may drop whatever the shape hides.
    /// </param>
    public void Use(Texture2D tex, SamplerState? sampler = null, bool opaque = false)
    {
        sampler ??= SamplerState.LinearClamp;
        if (tex != _tex || sampler != _sampler || opaque != _opaque) Flush();
        _tex = tex; _sampler = sampler; _opaque = opaque;
    }

    /// <summary>One corner of a triangle list: every three make a triangle.</summary>
    public void Vertex(float x, float y, float z, uint premulRgba, float u, float v)
    {
        Room(1, 1);
        _i[_ni++] = _n;
        ref var d = ref _v[_n++];
        d.Position = new XVector3(x, y, z);
        d.Color = new XColor(premulRgba);
        d.TextureCoordinate = new XVector2(u, v);
    }

    /// <summary>Two triangles a-b-c, a-c-d over four shared corners.</summary>
    public void Quad(in VertexPositionColorTexture a, in VertexPositionColorTexture b, in VertexPositionColorTexture c, in VertexPositionColorTexture d)
    {
        Room(4, 6);
        int k = _n;
        _v[_n++] = a; _v[_n++] = b; _v[_n++] = c; _v[_n++] = d;
        QuadIndices(k);
    }

    /// <summary>Two triangles a-b-c, a-c-d of one colour.</summary>
    public void Quad(System.Numerics.Vector3 a, System.Numerics.Vector3 b, System.Numerics.Vector3 c, System.Numerics.Vector3 d, uint premulRgba,
        float ua, float va, float ub, float vb, float uc, float vc, float ud, float vd)
    {
        Room(4, 6);
        int k = _n;
        var col = new XColor(premulRgba);
        _v[_n++] = new VertexPositionColorTexture(new XVector3(a.X, a.Y, a.Z), col, new XVector2(ua, va));
        _v[_n++] = new VertexPositionColorTexture(new XVector3(b.X, b.Y, b.Z), col, new XVector2(ub, vb));
        _v[_n++] = new VertexPositionColorTexture(new XVector3(c.X, c.Y, c.Z), col, new XVector2(uc, vc));
        _v[_n++] = new VertexPositionColorTexture(new XVector3(d.X, d.Y, d.Z), col, new XVector2(ud, vd));
        QuadIndices(k);
    }

    /// <summary>
    /// Makes room for a shape of <paramref name="verts"/> shared corners and <paramref name="indices"/> indices;
    /// the caller writes the corners with <see cref="SharedVertex"/> and then the triangles with <see cref="Index"/>,
    /// each relative to the returned first corner.
    /// </summary>
    public int BeginShape(int verts, int indices)
    {
        Room(verts, indices);
        return _n;
    }

    public void SharedVertex(float x, float y, float z, uint premulRgba, float u, float v)
    {
        ref var d = ref _v[_n++];
        d.Position = new XVector3(x, y, z);
        d.Color = new XColor(premulRgba);
        d.TextureCoordinate = new XVector2(u, v);
    }

    public void Index(int i) => _i[_ni++] = i;

    void QuadIndices(int k)
    {
        _i[_ni++] = k; _i[_ni++] = k + 1; _i[_ni++] = k + 2;
        _i[_ni++] = k; _i[_ni++] = k + 2; _i[_ni++] = k + 3;
    }

    /// <summary>Makes room for more corners and indices: draws what is batched at a triangle boundary, else grows.</summary>
    void Room(int verts, int indices)
    {
        if (_n + verts <= _v.Length && _ni + indices <= _i.Length) return;
        if (_ni % 3 == 0) Flush();
        if (_n + verts > _v.Length) Array.Resize(ref _v, Math.Max(_v.Length * 2, _n + verts));
        if (_ni + indices > _i.Length) Array.Resize(ref _i, Math.Max(_i.Length * 2, _ni + indices));
    }

    public void Flush()
    {
        if (_ni < 3 || _tex == null) { _n = _ni = 0; return; }
        _gd.BlendState = _opaque ? BlendState.Opaque : BlendState.AlphaBlend;
        _gd.DepthStencilState = DepthStencilState.None;
        _gd.SamplerStates[0] = _sampler;
        _effect.Texture = _tex;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _gd.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _v, 0, _n, _i, 0, _ni / 3);
        }
        drawCalls++;
        _n = _ni = 0;
    }
}
