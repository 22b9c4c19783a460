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
    VertexPositionColorTexture[] _v = new VertexPositionColorTexture[6 * 4096];
    int _n;
    Texture2D? _tex;
    SamplerState _sampler = SamplerState.LinearClamp;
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
        _n = 0; _tex = null;
    }

    public static XMatrix Convert(System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);

    public void Use(Texture2D tex, SamplerState? sampler = null)
    {
        sampler ??= SamplerState.LinearClamp;
        if (tex != _tex || sampler != _sampler) Flush();
        _tex = tex; _sampler = sampler;
    }

    public void Vertex(float x, float y, float z, uint premulRgba, float u, float v)
    {
        if (_n == _v.Length) { if (_n % 3 == 0) Flush(); else Array.Resize(ref _v, _v.Length * 2); }
        ref var d = ref _v[_n++];
        d.Position = new XVector3(x, y, z);
        d.Color = new XColor(premulRgba);
        d.TextureCoordinate = new XVector2(u, v);
    }

    public void Vertex(in VertexPositionColorTexture vtx)
    {
        if (_n == _v.Length) { if (_n % 3 == 0) Flush(); else Array.Resize(ref _v, _v.Length * 2); }
        _v[_n++] = vtx;
    }

    /// <summary>Two triangles a-b-c, a-c-d.</summary>
    public void Quad(in VertexPositionColorTexture a, in VertexPositionColorTexture b, in VertexPositionColorTexture c, in VertexPositionColorTexture d)
    {
        if (_n + 6 > _v.Length) Flush();
        _v[_n++] = a; _v[_n++] = b; _v[_n++] = c;
        _v[_n++] = a; _v[_n++] = c; _v[_n++] = d;
    }

    public void Flush()
    {
        if (_n < 3 || _tex == null) { _n = 0; return; }
        _gd.BlendState = BlendState.AlphaBlend;
        _gd.DepthStencilState = DepthStencilState.None;
        _gd.SamplerStates[0] = _sampler;
        _effect.Texture = _tex;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _gd.DrawUserPrimitives(PrimitiveType.TriangleList, _v, 0, _n / 3);
        }
        drawCalls++;
        _n = 0;
    }
}
