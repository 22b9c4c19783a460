/*
 * Renders one world per Draw call into a reused off-screen target. Draw first walks the canvases
 * to refresh cached text pictures, then runs the cameras, those with render textures ahead of
 * those for the screen, and last walks each root canvas for real. World renderers and interface
 * graphics follow the same path: GpuResources.Get yields the GPU texture and a UvMap, Batcher.Use
 * selects it, and vertices follow with their coordinates passed through that map. The batcher, the
 * frustum, the clip stack and the working lists are shared by all these steps, so one Draw must
 * end before another begins. Batched vertices may wait for a Flush, so a flush has to precede any
 * change of clip, projection or target.
 */
using System.Numerics;
using Brinemaw.Engine.UI;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XRect = Microsoft.Xna.Framework.Rectangle;

namespace Brinemaw.Engine.MonoGame;

/// <summary>
/// Draws a world's frame into an off-screen target: every camera in depth order (those with render
/// textures first, so canvases can show them), world renderers sorted far to near then by sorting order,
/// and the canvases on top. The host shows the target and can read it back for screenshots.
/// </summary>
public sealed class MonoGameRenderer : IWorldRenderer
{
    readonly GraphicsDevice _gd;
    readonly GpuResources _res;
    readonly Batcher _batch;
    readonly GlyphSink _glyphs;
    readonly TextCache _texts;
    /// <summary>
    /// Goes up once per Draw and is handed to the text cache by both the preparing walk and the
    /// drawing walk, so the two carry the same number within a frame.
    /// </summary>
    long _frameNumber;
    /// <summary>
    /// _preparing turns DrawNode and DrawText from drawing into filling the text cache.
    /// _mayOverflow is true only in the first of the two attempts PrepareTexts can make.
    /// </summary>
    bool _preparing, _mayOverflow;
    /// <summary>Texts whose cached pictures were drawn anew in the last frame (the others were shown as they were).</summary>
    public int lastTextsRedrawn;
    public FontService? fonts { get; }
    /// <summary>
    /// Null until the first Draw. A change of screen size disposes this target and makes another,
    /// so fetch it again after each Draw instead of keeping a reference.
    /// </summary>
    public RenderTarget2D? frame { get; private set; }
    readonly Texture _particleDot;
    readonly List<(Renderer r, float z)> _sorted = new(4096);
    readonly List<UIVertex> _ui = new(256);
    readonly List<Camera> _cams = new();
    readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Culling is off in both states, so quads whose winding is reversed by a mirrored transform
    /// still show. The two differ only in the scissor test.
    /// </summary>
    readonly RasterizerState _scissorOn = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    readonly RasterizerState _scissorOff = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    public int lastDrawCalls;
    /// <summary>World renderers the last frame's cameras left out because they lay wholly outside their view.</summary>
    public int lastCulled;
    /// <summary>
    /// Running count for the frame, copied to lastCulled at the end of Draw. It adds up over
    /// cameras: a renderer outside the view of two cameras counts twice.
    /// </summary>
    int culled;
    /// <summary>Milliseconds the last frame spent building and issuing draw calls (the driver may finish the work later).</summary>
    public double lastDrawMilliseconds;

    public MonoGameRenderer(GraphicsDevice gd, FontService? fonts)
    {
        _gd = gd;
        _batch = new Batcher(gd);
        // The batcher has to exist by now, because its Flush is what runs before the atlas
        // restarts. Vertices already batched hold coordinates into the old slots and must be drawn
        // before those slots are overwritten.
        _res = new GpuResources(gd, _batch.Flush);
        _glyphs = new GlyphSink(gd, _batch);
        _texts = new TextCache(gd, _batch);
        this.fonts = fonts;
        // Makes layout measure with the same fonts that draw. The setting belongs to the type, not
        // to this renderer, so a later renderer with available fonts replaces it.
        if (fonts is { available: true }) TextLayout.metrics = fonts;
        _particleDot = SoftDot(64);
    }

    /// <summary>A round dot with a soft edge, the default particle picture.</summary>
    static Texture SoftDot(int n)
    {
        var t = new Texture(n, n) { name = "ParticleDot" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres are mapped to -1..1 on both axes: with n = 64, x = 0 gives -0.984
                // and x = 63 gives 0.984, so the dot is symmetric.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Alpha is full out to d = 0.545 (1 - 1/2.2), then falls to 0 at the rim, which
                // leaves the corners empty. Squaring softens the fall: at d = 0.75, a is 0.55 and
                // the stored alpha about 0.30.
                float a = Math.Clamp((1 - d) * 2.2f, 0, 1);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a));
            }
        return t;
    }

    public void Draw(World world)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var screen = Screen.Of(world);
        // A screen reported as zero wide or high still gets a target of at least one pixel, as a
        // render target cannot be empty.
        int w = Math.Max(1, screen.width), h = Math.Max(1, screen.height);
        if (frame == null || frame.Width != w || frame.Height != h)
        {
            frame?.Dispose();
            // Contents are preserved because the frame is bound several times during one Draw, and
            // what earlier cameras drew has to survive that. There is no depth buffer, so drawing
            // order alone decides what covers what.
            frame = new RenderTarget2D(_gd, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        _batch.drawCalls = 0;
        culled = 0;
        _gd.RasterizerState = _scissorOff;
        var reg = RenderRegistry.Of(world);
        _frameNumber++;
        // the same order as Canvas.Sorted, in a list kept from frame to frame
        _canvases.Clear();
        // Nested canvases are left out here since DrawNode reaches them as children of their root;
        // adding them would draw them twice.
        foreach (var c in reg.canvases) if (c.isActiveAndEnabled && c.isRootCanvas) _canvases.Add(c);
        _canvases.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        PrepareTexts(w, h);
        _cams.Clear();
        foreach (var c in reg.cameras) if (c.isActiveAndEnabled) _cams.Add(c);
        // render-texture cameras first, then the screen's, each group by depth
        _cams.Sort((a, b) =>
        {
            // The group outranks depth: a render-texture camera of depth 5 still runs before a
            // screen camera of depth -1.
            int ga = a.targetTexture != null ? 0 : 1, gb = b.targetTexture != null ? 0 : 1;
            return ga != gb ? ga.CompareTo(gb) : a.depth.CompareTo(b.depth);
        });
        // the textures first, so the frame is bound once and drawn in one go from its clear to its interface
        foreach (var cam in _cams) if (cam.targetTexture != null) DrawCamera(cam, reg);
        _gd.SetRenderTarget(frame);
        // Black is what remains wherever no screen camera clears or draws, including in a world
        // without cameras.
        _gd.Clear(Microsoft.Xna.Framework.Color.Black);
        foreach (var cam in _cams) if (cam.targetTexture == null) DrawCamera(cam, reg);
        DeviceFlush.Now();
        _gd.SetRenderTarget(frame);
        // The last camera may have narrowed the viewport, while canvases project onto the whole w
        // by h frame.
        _gd.Viewport = new Viewport(0, 0, w, h);
        foreach (var canvas in _canvases) DrawCanvas(canvas, w, h);
        _gd.RasterizerState = _scissorOff;
        // Unbinds the frame so that the host can sample it as a texture.
        _gd.SetRenderTarget(null);
        lastDrawCalls = _batch.drawCalls;
        lastCulled = culled;
        lastDrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    // ---- world space ----

    void DrawCamera(Camera cam, RenderRegistry reg)
    {
        RenderTarget2D target = cam.targetTexture != null ? _res.Target(cam.targetTexture) : frame!;
        _gd.SetRenderTarget(target);
        var pr = cam.pixelRect;
        // viewports are y-down on the device; ours are from the bottom
        int vx = (int)MathF.Round(pr.x), vw = (int)MathF.Round(pr.width), vh = (int)MathF.Round(pr.height);
        // Flips the bottom-based rectangle to the device's top-based one. On a 720 pixel high
        // target, y = 0 with height 360 gives vy = 720 - 0 - 360 = 360, the lower half.
        int vy = target.Height - (int)MathF.Round(pr.y) - vh;
        var vp = new XRect(vx, vy, vw, vh);
        vp = XRect.Intersect(vp, new XRect(0, 0, target.Width, target.Height));
        // A camera whose rectangle misses the target does nothing at all, not even its clear.
        if (vp.Width <= 0 || vp.Height <= 0) return;
        _gd.Viewport = new Viewport(vp);
        // With other clear flags the target keeps what earlier cameras drew. The scissor is on
        // only around the clear and matches the viewport; the renderers below are drawn with it
        // off.
        if (cam.clearFlags == CameraClearFlags.SolidColor)
        {
            _gd.RasterizerState = _scissorOn;
            _gd.ScissorRectangle = vp;
            _gd.Clear(ToX(cam.backgroundColor));
            _gd.RasterizerState = _scissorOff;
        }
        var view = cam.worldToCameraMatrix;
        var viewProjection = cam.viewProjectionMatrix;
        _frustum = new Frustum(viewProjection);
        _sorted.Clear();
        foreach (var r in reg.renderers)
        {
            if (!r.isActiveAndEnabled || !cam.Sees(r.gameObject)) continue;
            var p = Vector3.Transform(r.transform.position, view);
            // For perspective cameras this goes by the transform's position alone: with a near
            // plane of 0.3, anything whose origin is closer than 0.15 is dropped, without being
            // counted as culled. Trails and particle systems are exempt because their points can
            // lie far from their transform.
            if (!cam.orthographic && p.Z < cam.nearClipPlane * 0.5f && r is not TrailRenderer && r is not ParticleSystem) continue;
            _sorted.Add((r, p.Z));
        }
        // far to near, then by sorting order; everything is sorted, seen or not, so renderers that tie keep the
        // order they would have among all of them
        _sorted.Sort(static (a, b) =>
        {
            // A depth of 10 is drawn before a depth of 3. Depths are compared exactly, so
            // sortingOrder decides only between renderers whose view depth is the same number.
            int c = b.z.CompareTo(a.z);
            return c != 0 ? c : a.r.sortingOrder.CompareTo(b.r.sortingOrder);
        });
        _batch.Begin(viewProjection);
        foreach (var (r, _) in _sorted)
        {
            // what lies wholly outside the view would be clipped away by the device: it is not sent at all
            if (!MaySee(r)) { culled++; continue; }
            // A renderer of another type passes MaySee but matches no case, so it is neither drawn
            // nor counted as culled.
            switch (r)
            {
                case SpriteRenderer s: DrawSprite(s); break;
                case ParticleSystem ps: DrawParticles(ps, cam); break;
                case TrailRenderer t: DrawTrail(t); break;
                case MeshRenderer m: DrawMesh(m); break;
            }
        }
        _batch.Flush();
    }

    /// <summary>
    /// View volume of the camera being drawn. DrawCamera sets it before MaySee, DrawTrail and
    /// DrawParticles test against it, so those methods are meaningful only within a camera's pass.
    /// </summary>
    Frustum _frustum;

    /// <summary>Whether a sprite's quad or a mesh's box reaches into the current camera's view (trails and particles are tested piece by piece).</summary>
    bool MaySee(Renderer r)
    {
        switch (r)
        {
            case SpriteRenderer s:
            {
                // A renderer without a sprite, like a mesh without vertices below, reports false
                // and so also adds to the culled count.
                if (s.sprite == null) return false;
                Span<Vector2> k = stackalloc Vector2[4];
                s.LocalCorners(k);
                // The minimum and maximum are taken over all four corners, so the box is right
                // whichever corner comes first.
                var lo = Vector2.Min(Vector2.Min(k[0], k[1]), Vector2.Min(k[2], k[3]));
                var hi = Vector2.Max(Vector2.Max(k[0], k[1]), Vector2.Max(k[2], k[3]));
                Frustum.Transform(new Vector3(lo, 0), new Vector3(hi, 0), s.transform.localToWorldMatrix, out var min, out var max);
                return _frustum.Overlaps(min, max);
            }
            case MeshRenderer m:
            {
                var vs = m.mesh?.vertices;
                if (vs == null || vs.Length == 0) return false;
                var lo = vs[0]; var hi = vs[0];
                // The box is worked out from the vertices on each call, so a mesh changed in place
                // needs no notice; the price is a full scan per camera and frame.
                for (int i = 1; i < vs.Length; i++) { lo = Vector3.Min(lo, vs[i]); hi = Vector3.Max(hi, vs[i]); }
                Frustum.Transform(lo, hi, m.transform.localToWorldMatrix, out var min, out var max);
                return _frustum.Overlaps(min, max);
            }
            default:
                return true;
        }
    }

    static Microsoft.Xna.Framework.Color ToX(Color c) => new(c.ToPremultipliedRgba());

    /// <summary>
    /// Wrapping samplers never meet an atlas page: FitsAtlas refuses repeating textures, which
    /// therefore own a whole GPU texture that can wrap. A missing texture is drawn with the white
    /// picture and clamps.
    /// </summary>
    SamplerState Sampler(Texture? t) => t == null ? SamplerState.LinearClamp
        : t.filterMode == FilterMode.Point ? (t.wrapMode == TextureWrapMode.Repeat ? SamplerState.PointWrap : SamplerState.PointClamp)
        : t.wrapMode == TextureWrapMode.Repeat ? SamplerState.LinearWrap : SamplerState.LinearClamp;

    void DrawSprite(SpriteRenderer s)
    {
        var sp = s.sprite;
        if (sp == null) return;
        var mat = s.material;
        var c = s.color * (mat?.color ?? Color.white);
        if (c.a <= 0) return;
        // A material's blend mode takes precedence over the renderer's own, while the two colours
        // are multiplied.
        uint col = Batcher.Col(c, mat?.blendMode ?? s.blendMode);
        // The last argument declares the quad fully covering. It needs both a vertex alpha of 255,
        // held in the top byte of the packed colour, and a picture whose pixels all have alpha
        // 255.
        _batch.Use(_res.Get(sp.texture, out var map), Sampler(sp.texture), col >> 24 == 255 && _res.Opaque(sp.texture));
        Span<Vector2> k = stackalloc Vector2[4];
        s.LocalCorners(k);
        var m = s.transform.localToWorldMatrix;
        var (uv0, uv1) = sp.uv;
        // Flipping swaps the ends of the texture range and leaves the corners alone: a range of
        // 0.25 to 0.5 with flipX puts 0.5 on the left edge and 0.25 on the right.
        float u0 = map.U(s.flipX ? uv1.X : uv0.X), u1 = map.U(s.flipX ? uv0.X : uv1.X);
        float vTop = map.V(s.flipY ? uv1.Y : uv0.Y), vBot = map.V(s.flipY ? uv0.Y : uv1.Y);
        var p0 = Vector3.Transform(new Vector3(k[0], 0), m); var p1 = Vector3.Transform(new Vector3(k[1], 0), m);
        var p2 = Vector3.Transform(new Vector3(k[2], 0), m); var p3 = Vector3.Transform(new Vector3(k[3], 0), m);
        // The corners must run bottom left, bottom right, top right, top left to match these
        // coordinates; uv0.Y belongs to the top edge.
        _batch.Quad(p0, p1, p2, p3, col, u0, vBot, u1, vBot, u1, vTop, u0, vTop);
    }

    void DrawMesh(MeshRenderer r)
    {
        var mesh = r.mesh;
        if (mesh == null || mesh.triangles.Length == 0) return;
        var mat = r.material;
        var tint = mat?.color ?? Color.white;
        var blend = mat?.blendMode ?? r.blendMode;
        var vs = mesh.vertices; var uv = mesh.uv; var cs = mesh.colors; var tris = mesh.triangles;
        // Coordinates and colours count only when there is one per vertex. Otherwise each vertex
        // takes coordinate (0, 0) or the plain tint.
        bool hasUv = uv.Length == vs.Length, hasCol = cs.Length == vs.Length;
        uint plain = Batcher.Col(tint, blend);
        bool opaque = plain >> 24 == 255;
        // One vertex colour below full alpha is enough to make the whole mesh blend, so the scan
        // stops at the first.
        if (opaque && hasCol)
            for (int vi = 0; vi < cs.Length && opaque; vi++) opaque = Batcher.Col(cs[vi] * tint, blend) >> 24 == 255;
        _batch.Use(_res.Get(mat?.mainTexture, out var map), Sampler(mat?.mainTexture), opaque && _res.Opaque(mat?.mainTexture));
        var m = r.transform.localToWorldMatrix;
        // Drops a trailing incomplete triangle: 8 indices give 8 / 3 * 3 = 6.
        int triCount = tris.Length / 3 * 3;
        bool indicesValid = true;
        // The cast to uint catches negative indices with the same comparison, as -1 becomes
        // 4294967295.
        for (int i = 0; i < triCount; i++)
            if ((uint)tris[i] >= (uint)vs.Length) { indicesValid = false; break; }
        if (indicesValid)
        {
            // each corner is transformed and sent once, the triangles share it by index
            int first = _batch.BeginShape(vs.Length, triCount);
            for (int vi = 0; vi < vs.Length; vi++)
            {
                var p = Vector3.Transform(vs[vi], m);
                var t = hasUv ? uv[vi] : Vector2.Zero;
                _batch.SharedVertex(p.X, p.Y, p.Z, hasCol ? Batcher.Col(cs[vi] * tint, blend) : plain, map.U(t.X), map.V(t.Y));
            }
            // Mesh indices start at 0, while the batch may already hold other shapes. BeginShape
            // returned where this one starts, so with first = 100 mesh index 2 becomes 102.
            for (int i = 0; i < triCount; i++) _batch.Index(first + tris[i]);
            return;
        }
        // Reached only when some index lies outside the vertex array. Corners are sent one by one
        // here, without sharing.
        for (int i = 0; i + 2 < tris.Length; i += 3)
            for (int j = 0; j < 3; j++)
            {
                int vi = tris[i + j];
                if ((uint)vi >= (uint)vs.Length) continue;
                var p = Vector3.Transform(vs[vi], m);
                var t = hasUv ? uv[vi] : Vector2.Zero;
                _batch.Vertex(p.X, p.Y, p.Z, hasCol ? Batcher.Col(cs[vi] * tint, blend) : plain, map.U(t.X), map.V(t.Y));
            }
    }

    readonly List<Vector3> _trail = new(256);

    void DrawTrail(TrailRenderer t)
    {
        _trail.Clear();
        for (int i = 0; i < t.positionCount; i++) _trail.Add(t.GetPosition(i));
        if (t.emitting)
        {
            var head = t.transform.position;
            // Points run from oldest to newest, so the live head goes last. It is left out when
            // within 0.0001 units of the newest point, which would only add a segment of almost no
            // length.
            if (_trail.Count == 0 || Vector3.DistanceSquared(_trail[^1], head) > 1e-8f) _trail.Add(head);
        }
        int n = _trail.Count;
        if (n < 2) return;
        var lo = _trail[0]; var hi = lo;
        for (int i = 1; i < n; i++) { lo = Vector3.Min(lo, _trail[i]); hi = Vector3.Max(hi, _trail[i]); }
        // The box around the centre line is widened by half the larger end width: widths 0.5 and
        // 0.1 with multiplier 2 give 0.5. MaySee lets trails through, so this is where they are
        // culled and counted.
        float half = Math.Max(Math.Abs(t.startWidth), Math.Abs(t.endWidth)) * Math.Abs(t.widthMultiplier) / 2;
        if (!_frustum.Overlaps(lo - new Vector3(half), hi + new Vector3(half))) { culled++; return; }
        var tex = t.material?.mainTexture;
        var blend = t.material?.blendMode ?? t.blendMode;
        _batch.Use(_res.Get(tex, out var map), Sampler(tex));
        var tint = t.material?.color ?? Color.white;
        float v0 = map.V(0), v1 = map.V(1);
        // lengths along the trail from the head, so widths and colours follow distance
        float total = 0;
        for (int i = n - 1; i > 0; i--) total += Vector3.Distance(_trail[i], _trail[i - 1]);
        // Points that all coincide have no length to divide by in the loop below.
        if (total <= 1e-6f) return;
        float along = 0;
        Vector3 prevL = default, prevR = default; uint prevC = 0; float prevU = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            // Fractions run from 0 at the head to 1 at the oldest point. With points at x = 0, 3
            // and 4 and the head at 4, total is 4 and f takes the values 0, 0.25 and 1.
            if (i < n - 1) along += Vector3.Distance(_trail[i], _trail[i + 1]);
            float f = along / total;
            // The direction spans both neighbours, clamped at the ends, so two segments meeting at
            // a point share one edge and leave no gap at the bend.
            var a = _trail[Math.Max(0, i - 1)]; var b = _trail[Math.Min(n - 1, i + 1)];
            var dir = new Vector2(b.X - a.X, b.Y - a.Y);
            // Neighbours with the same x and y, as when moving only along z, give a zero vector
            // that Normalize would turn into NaN.
            if (dir.LengthSquared() < 1e-12f) dir = Vector2.UnitX;
            dir = Vector2.Normalize(dir);
            // The width is laid out in the world's XY plane, not turned to the camera: direction
            // (1, 0) gives the normal (0, 1).
            var nrm = new Vector3(-dir.Y, dir.X, 0) * (t.WidthAt(f) / 2);
            var L = _trail[i] + nrm; var R = _trail[i] - nrm;
            uint col = Batcher.Col(t.ColorAt(f) * tint, blend);
            float u = map.U(f);
            // The head has no edge before it, so n points give n - 1 quads of two triangles each.
            if (i < n - 1)
            {
                _batch.Vertex(prevL.X, prevL.Y, prevL.Z, prevC, prevU, v0); _batch.Vertex(prevR.X, prevR.Y, prevR.Z, prevC, prevU, v1); _batch.Vertex(R.X, R.Y, R.Z, col, u, v1);
                _batch.Vertex(prevL.X, prevL.Y, prevL.Z, prevC, prevU, v0); _batch.Vertex(R.X, R.Y, R.Z, col, u, v1); _batch.Vertex(L.X, L.Y, L.Z, col, u, v0);
            }
            prevL = L; prevR = R; prevC = col; prevU = u;
        }
    }

    void DrawParticles(ParticleSystem ps, Camera cam)
    {
        var span = ps.particles;
        if (span.Length == 0) return;
        // The sprite's texture comes first, then the material's, then the soft dot. Without a
        // sprite the whole texture is used.
        var tex = ps.sprite?.texture ?? ps.material?.mainTexture ?? _particleDot;
        var (suv0, suv1) = ps.sprite?.uv ?? (Vector2.Zero, Vector2.One);
        var blend = ps.material?.blendMode ?? ps.blendMode;
        _batch.Use(_res.Get(tex, out var map), Sampler(tex));
        var uv0 = new Vector2(map.U(suv0.X), map.V(suv0.Y)); var uv1 = new Vector2(map.U(suv1.X), map.V(suv1.Y));
        bool local = ps.simulationSpace == ParticleSimulationSpace.Local;
        var m = ps.transform.localToWorldMatrix;
        // quads face the camera: its right and up axes
        var right = cam.transform.right; var up = cam.transform.up;
        var tint = ps.material?.color ?? Color.white;
        foreach (ref readonly var p in span)
        {
            // Half the side, in world units. The system's matrix moves local particles but does
            // not scale this size.
            float size = ps.SizeOf(p) / 2;
            if (size <= 0) continue;
            var c = ps.ColorOf(p) * tint;
            if (c.a <= 0.002f) continue;
            uint col = Batcher.Col(c, blend);
            var pos = local ? Vector3.Transform(p.position, m) : p.position;
            // the quad's corners lie within √2 × half its side of the centre
            if (!_frustum.Overlaps(pos, size * 1.4143f)) continue;
            // Rotation is in degrees, and both factors already include the half side. For side 2
            // at 90 degrees, ax becomes up and ay becomes -right, a quarter turn counter-clockwise
            // as the camera sees it.
            float cr = MathF.Cos(p.rotation * MathF.PI / 180f) * size, sr = MathF.Sin(p.rotation * MathF.PI / 180f) * size;
            var ax = right * cr + up * sr; var ay = up * cr - right * sr;
            var a = pos - ax - ay; var b = pos + ax - ay; var cc = pos + ax + ay; var d = pos - ax + ay;
            _batch.Quad(a, b, cc, d, col, uv0.X, uv1.Y, uv1.X, uv1.Y, uv1.X, uv0.Y, uv0.X, uv0.Y);
        }
    }

    // ---- canvases ----

    int _screenW, _screenH, _depth;
    readonly List<List<Graphic>> _graphics = new();
    /// <summary>
    /// Clip rectangles in device pixels, y down. Each was intersected with the one beneath it when
    /// pushed, so the top entry alone is the clip in force.
    /// </summary>
    readonly Stack<XRect> _clips = new();

    /// <summary>
    /// Before anything is drawn, every text the canvases will show gets its cached picture up to date, so the
    /// cache page is written only while nothing that samples it is waiting to be drawn.
    /// </summary>
    void PrepareTexts(int w, int h)
    {
        if (fonts is not { available: true }) return;
        _texts.redrawn = 0;
        _preparing = true;
        try
        {
            for (int attempt = 0; attempt < 2; attempt++)
            {
                // a full page starts afresh once; what still finds no room is drawn glyph by glyph
                _mayOverflow = attempt == 0;
                foreach (var canvas in _canvases)
                {
                    canvas.Refresh();
                    _screenW = w; _screenH = h;
                    DrawNode(canvas.transform, 1f);
                }
                // If the page never filled, one walk is enough. Otherwise the cache is emptied and
                // the second walk places this frame's texts again, now with _mayOverflow false.
                if (!_texts.full) break;
                _texts.Reset();
            }
        }
        finally
        {
            // Reset even when the walk throws; left on, it would make the canvas walk prepare
            // texts instead of drawing.
            _preparing = false;
            _texts.EndPrepare();
        }
        lastTextsRedrawn = _texts.redrawn;
    }

    void DrawCanvas(Canvas canvas, int w, int h)
    {
        canvas.Refresh();
        _screenW = w; _screenH = h;
        _glyphs.screenHeight = h;
        // Canvas geometry is in screen pixels with the origin at the bottom left and y up.
        // Vertices are sent at z = 0, inside the -1 to 1 range.
        _batch.Begin(Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -1, 1));
        // Each root canvas starts unclipped and at tree depth 0, whatever the previous walk left
        // behind.
        _clips.Clear();
        _depth = 0;
        _gd.RasterizerState = _scissorOff;
        DrawNode(canvas.transform, 1f);
        _batch.Flush();
        _gd.RasterizerState = _scissorOff;
    }

    void DrawNode(Transform t, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        // Group alphas multiply down the tree, and the product serves here to skip subtrees that
        // are as good as invisible: 0.02 inside 0.04 gives 0.0008, so the walk stops.
        if (group != null) { alpha *= group.alpha; if (alpha <= 0.001f) return; }
        // Placed after the activity and alpha tests, so both walks skip the same subtrees, and
        // before the masks, so preparing never touches the clip.
        if (_preparing)
        {
            // only the texts: their pictures are made before the frame is drawn
            if (go.GetComponent<Text>() is { } pt && pt.isActiveAndEnabled) DrawText(pt);
            for (int i = 0; i < t.childCount; i++) DrawNode(t.GetChild(i), alpha);
            return;
        }
        bool clipped = false;
        var mask = go.GetComponent<RectMask2D>();
        if (mask != null && mask.isActiveAndEnabled && go.GetComponent<RectTransform>() is { } mrt)
        {
            var r = mrt.screenRect;
            // Turns the y-up rectangle into a y-down one: with a screen height of 720 and yMax =
            // 200.5, the top is 720 - 201 = 519.
            var rect = new XRect((int)MathF.Floor(r.x), _screenH - (int)MathF.Ceiling(r.yMax), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
            // A nested mask can only narrow the clip it inherits.
            if (_clips.Count > 0) rect = XRect.Intersect(rect, _clips.Peek());
            // What is already batched belongs to the previous clip and must be drawn before the
            // scissor changes; the same holds when the clip is popped below.
            _batch.Flush();
            _clips.Push(rect);
            ApplyClip();
            clipped = true;
        }
        var field = go.GetComponent<InputField>();
        // a list per depth of the tree, reused frame after frame
        if (_graphics.Count <= _depth) _graphics.Add(new List<Graphic>(2));
        var graphics = _graphics[_depth];
        graphics.Clear();
        go.GetComponents(graphics);
        foreach (var comp in graphics)
        {
            if (!comp.isActiveAndEnabled) continue;
            if (comp is Text text) DrawText(text);
            else DrawGraphic(comp);
        }
        // The selection goes above the field's own graphics but below its children, so a text
        // component placed in a child stays readable over it. The caret waits until after the
        // children and lands on top.
        if (field != null && field.isActiveAndEnabled && field.textComponent != null && field.hasSelection)
            DrawLocalRect(field.textComponent.rectTransform, field.SelectionRect(), field.selectionColor);
        _depth++;
        for (int i = 0; i < t.childCount; i++) DrawNode(t.GetChild(i), alpha);
        _depth--;
        if (field != null && field.isActiveAndEnabled && field.textComponent != null && field.caretVisible)
            DrawLocalRect(field.textComponent.rectTransform, field.CaretRect(), field.caretColor);
        if (clipped)
        {
            _batch.Flush();
            _clips.Pop();
            ApplyClip();
        }
    }

    void ApplyClip()
    {
        if (_clips.Count == 0) { _gd.RasterizerState = _scissorOff; return; }
        var r = _clips.Peek();
        // An empty clip keeps the scissor on with an empty rectangle, so the subtree shows nothing
        // instead of becoming unclipped.
        if (r.Width <= 0 || r.Height <= 0) r = new XRect(0, 0, 0, 0);
        _gd.RasterizerState = _scissorOn;
        _gd.ScissorRectangle = r;
    }

    void DrawGraphic(Graphic g)
    {
        _ui.Clear();
        // The graphic fills the cleared list with plain triangles, three vertices each and no
        // indices. One that adds nothing costs no texture lookup.
        g.PopulateMesh(_ui);
        if (_ui.Count == 0) return;
        var tex = g.mainTexture;
        _batch.Use(_res.Get(tex, out var map), Sampler(tex));
        var m = g.rectTransform.localToScreen;
        foreach (var v in _ui)
        {
            var p = Vector2.Transform(v.position, m);
            _batch.Vertex(p.X, p.Y, 0, v.color.ToPremultipliedRgba(), map.U(v.uv.X), map.V(v.uv.Y));
        }
    }

    void DrawLocalRect(RectTransform rt, Rect r, Color c)
    {
        if (r.width <= 0 || r.height <= 0) return;
        _batch.Use(_res.White(out var map));
        // Samples the middle of the white picture, so the result is the given colour alone.
        // Transforming each corner separately lets the rectangle follow a rotated or scaled
        // parent.
        float u = map.U(0.5f), v = map.V(0.5f);
        var m = rt.localToScreen;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m); var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var cc = Vector2.Transform(new Vector2(r.xMax, r.yMax), m); var d = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        uint col = c.ToPremultipliedRgba();
        _batch.Vertex(a.X, a.Y, 0, col, u, v); _batch.Vertex(b.X, b.Y, 0, col, u, v); _batch.Vertex(cc.X, cc.Y, 0, col, u, v);
        _batch.Vertex(a.X, a.Y, 0, col, u, v); _batch.Vertex(cc.X, cc.Y, 0, col, u, v); _batch.Vertex(d.X, d.Y, 0, col, u, v);
    }

    /// <summary>
    /// Refilled for each text, so its contents hold only until the next DrawText.
    /// </summary>
    readonly List<GlyphPass> _passes = new(64);

    void DrawText(Text text)
    {
        if (fonts is not { available: true } || string.IsNullOrEmpty(text.text)) return;
        // While drawing, a text with a usable cached picture is finished here. Otherwise its
        // passes are rebuilt and drawn glyph by glyph at the end of the method.
        if (!_preparing && _texts.Show(text, _frameNumber, _screenH)) return;
        _passes.Clear();
        GlyphPasses(text, _passes);
        if (_passes.Count == 0) return;
        if (_preparing) { _texts.Prepare(text, _passes, _passes[0].corner, _frameNumber, _mayOverflow); return; }
        foreach (var p in _passes) p.font.DrawText(_glyphs, p.text, p.corner + p.offset, p.color);
    }

    /// <summary>The glyph passes of a text in drawing order: per piece its outline rings, its shadow and itself (twice when bold).</summary>
    void GlyphPasses(Text text, List<GlyphPass> passes)
    {
        var layout = text.Layout();
        var rt = text.rectTransform;
        var r = rt.rect;
        var m = rt.localToScreen;
        // Length of the transformed x axis, so a size 16 text under a scale of 2 asks for a 32
        // pixel font. A text scaled to zero yields no passes.
        float scale = new Vector2(m.M11, m.M12).Length();
        if (scale <= 0) return;
        bool truncate = text.verticalOverflow == VerticalWrapMode.Truncate;
        foreach (var piece in layout.pieces)
        {
            if (string.IsNullOrWhiteSpace(piece.text)) continue;
            // A piece goes once its middle lies more than half a pixel below the rect. In a rect
            // 40 high with lines of 20, the line at top 20 stays (30) and the one at 40 goes (50).
            // A lone piece is always kept.
            if (truncate && piece.top + piece.height * 0.5f > r.height + 0.5f && layout.pieces.Count > 1) continue;
            var font = fonts!.Font(piece.style.size * scale);
            if (font == null) continue;
            // the piece's top-left in the rect's space (y up from the rect's bottom)
            var local = new Vector2(r.xMin + piece.x, r.yMax - piece.top);
            var sp = Vector2.Transform(local, m);
            // Flips y for the device and snaps to whole pixels, so glyph pictures are not smeared
            // between two.
            var pos = new XVector2(MathF.Round(sp.X), MathF.Round(_screenH - sp.Y));
            var c = piece.style.color;
            float px = piece.style.size * scale;
            bool bold = piece.style.bold;
            // a piece wholly off the screen puts no glyph on it (the margin holds outlines, shadows and overhangs)
            float margin = px + text.outlineWidth * scale + FontService.BoldOffset(px)
                + (text.shadowColor != null ? Math.Abs(text.shadowOffset.X) * scale + Math.Abs(text.shadowOffset.Y) * scale : 0);
            if (pos.X + piece.width * scale + margin < 0 || pos.X - margin > _screenW
                || pos.Y + piece.height * scale + margin < 0 || pos.Y - margin > _screenH) continue;
            if (text.outlineColor is { } oc)
            {
                // Outline and shadow take on the text's own alpha, so they fade with it: an
                // outline of 0.8 on a text of 0.5 is drawn at 0.4.
                var ocx = new Microsoft.Xna.Framework.Color(Mul(oc, c.a).ToPremultipliedRgba());
                float ow = text.outlineWidth * scale;
                for (int k = 0; k < 8; k++)
                {
                    // Eight copies, 45 degrees apart on a circle of the outline's width, form the
                    // ring. They are added before the text so that it covers their middle.
                    float a = k * MathF.PI / 4;
                    Pass(passes, font, piece.text, pos, new XVector2(MathF.Cos(a) * ow, MathF.Sin(a) * ow), ocx, bold, px);
                }
            }
            if (text.shadowColor is { } sc)
            {
                var scx = new Microsoft.Xna.Framework.Color(Mul(sc, c.a).ToPremultipliedRgba());
                // The shadow offset is y up and the device y down, hence the sign.
                Pass(passes, font, piece.text, pos, new XVector2(text.shadowOffset.X * scale, -text.shadowOffset.Y * scale), scx, bold, px);
            }
            Pass(passes, font, piece.text, pos, XVector2.Zero, new Microsoft.Xna.Framework.Color(c.ToPremultipliedRgba()), bold, px);
        }
    }

    static void Pass(List<GlyphPass> passes, DynamicSpriteFont font, string s, XVector2 corner, XVector2 offset, Microsoft.Xna.Framework.Color color, bool bold, float px)
    {
        passes.Add(new GlyphPass { font = font, text = s, corner = corner, offset = offset, color = color });
        // Bold is a second copy moved slightly right. A bold piece with both outline and shadow
        // therefore adds (8 + 1 + 1) * 2 = 20 passes.
        if (bold) passes.Add(new GlyphPass { font = font, text = s, corner = corner, offset = offset + new XVector2(FontService.BoldOffset(px), 0), color = color });
    }

    /// <summary>
    /// Scales alpha only; the colour channels get their share later, in ToPremultipliedRgba, and
    /// would be darkened twice if scaled here as well.
    /// </summary>
    static Color Mul(Color c, float a) => new(c.r, c.g, c.b, c.a * a);
}

