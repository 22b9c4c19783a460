using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Brinemaw.Engine.MonoGame;

/// <summary>GPU copies of engine textures, uploaded on first use and again when their version changes.</summary>
internal sealed class GpuResources
{
    sealed class Entry { public Texture2D? tex; public int version = -1; }
    readonly ConditionalWeakTable<Texture, Entry> _map = new();
    readonly GraphicsDevice _gd;
    public Texture2D white { get; }

    public GpuResources(GraphicsDevice gd)
    {
        _gd = gd;
        white = new Texture2D(gd, 1, 1);
        white.SetData(new[] { XColor.White });
    }

    public Texture2D Get(Texture? t)
    {
        if (t == null) return white;
        var e = _map.GetOrCreateValue(t);
        if (t is RenderTexture rt)
        {
            if (e.tex is not RenderTarget2D r || r.Width != rt.width || r.Height != rt.height || r.IsDisposed)
            {
                e.tex?.Dispose();
                e.tex = new RenderTarget2D(_gd, rt.width, rt.height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            }
            return e.tex;
        }
        if (e.tex == null || e.tex.Width != t.width || e.tex.Height != t.height)
        {
            e.tex?.Dispose();
            e.tex = new Texture2D(_gd, t.width, t.height, false, SurfaceFormat.Color);
            e.version = -1;
        }
        if (e.version != t.version)
        {
            e.tex.SetData(t.pixels);
            e.version = t.version;
        }
        return e.tex;
    }

    public RenderTarget2D Target(RenderTexture rt) => (RenderTarget2D)Get(rt);
}
