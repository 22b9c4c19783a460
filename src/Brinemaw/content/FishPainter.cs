/*
 * Draws a fish skin in two stages and returns its raw pixels. The whole fish is painted into a
 * bitmap the size of the atlas's main picture, with later layers covering the roots and seams of
 * earlier ones. That bitmap is then copied into the atlas twice, once without the jaw and once
 * with nothing but the jaw, moved to its own slot; the mouth's inside fills the gap and the
 * pectoral fin is drawn straight into its slot. Shapes are given in body lengths with y up and
 * converted to pixels with y down just before drawing. The skin level and its fin factor, set once
 * in the constructor, steer the painting steps.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using SkiaSharp;

namespace Brinemaw.Content;

/// <summary>
/// Paints one skin of a fish into its atlas: the body with its fins and markings, the lower jaw on its own
/// (so it can swing open over a dark mouth), and the near pectoral fin. Higher skins are the same fish grown
/// grander: fuller fins, richer colour, a lateral shine, then gold trims, glowing marks and a crest.
/// </summary>
internal sealed class FishPainter
{
    readonly FishAtlas _a;
    readonly FishShape _s;
    readonly FishDesign _d;
    /// <summary>
    /// Holds 0, 1 or 2. The painters test it both as "1 or more" and as "exactly 2", so a further
    /// level would need each of those tests looked at as well as the clamp.
    /// </summary>
    readonly int _level;
    readonly float _fin;   // fin size factor of this skin

    /// <summary>
    /// Levels outside 0 to 2 are clamped instead of rejected, so level 5 paints the same skin as
    /// level 2. The fin factor reaches 1 at the top level, which makes the lower skins' fins
    /// smaller than the design's sizes.
    /// </summary>
    FishPainter(FishAtlas atlas, int level)
    {
        _a = atlas; _s = atlas.shape; _d = atlas.shape.d; _level = Math.Clamp(level, 0, 2);
        _fin = _level switch { 0 => 0.84f, 1 => 0.93f, _ => 1f };
    }

    /// <summary>One skin of the atlas, painted when its pixels are first wanted (a world that draws nothing never paints it).</summary>
    public static Texture Paint(FishAtlas atlas, int level, string name) =>
        new(atlas.width, atlas.height, () => new FishPainter(atlas, level).Run(name)) { name = name };

    // ---- colours ----

    static SKColor Sk(Color c, float a = 1) => VectorArt.Sk(c.WithAlpha(c.a * a));
    /// <summary>
    /// The factor is the share of the second colour: 0 gives x and 1 gives y.
    /// </summary>
    static Color Mix(Color x, Color y, float t) => Color.Lerp(x, y, t);
    /// <summary>
    /// Scales the three channels toward black by the share k and leaves alpha alone, so callers set
    /// transparency separately with WithAlpha.
    /// </summary>
    static Color Darker(Color c, float k) => new(c.r * (1 - k), c.g * (1 - k), c.b * (1 - k), c.a);
    static Color Lighter(Color c, float k) => Mix(c, Color.white, k);

    /// <summary>
    /// Pushes each channel away from the plain mean of the three, so a grey stays as it is. With k
    /// = 0.2, (1, 0.5, 0) has mean 0.5 and becomes 1.1, 0.5, -0.1, which the clamps turn back into
    /// (1, 0.5, 0).
    /// </summary>
    static Color Saturate(Color c, float k)
    {
        float l = (c.r + c.g + c.b) / 3;
        return new(Math.Clamp(l + (c.r - l) * (1 + k), 0, 1), Math.Clamp(l + (c.g - l) * (1 + k), 0, 1), Math.Clamp(l + (c.b - l) * (1 + k), 0, 1), c.a);
    }

    /// <summary>
    /// Level 0 uses the design's colour untouched; the boost is 0.18 at level 1 and 0.36 at level
    /// 2. Painters should take this and the colours below instead of the design's own where a part
    /// is meant to grow richer with the level.
    /// </summary>
    Color Body => _level == 0 ? _d.body : Saturate(_d.body, 0.18f * _level);
    Color Belly => _level == 0 ? _d.bellyColor : Lighter(_d.bellyColor, 0.1f * _level);
    Color FinC => _level == 0 ? _d.fin : Saturate(_d.fin, 0.2f * _level);
    /// <summary>
    /// Unlike the colours above, the fin edge is the same at levels 0 and 1 and turns partly gold
    /// at level 2.
    /// </summary>
    Color Edge => _level == 2 ? Mix(_d.finEdge, Gold, 0.45f) : _d.finEdge;
    static readonly Color Gold = new(1f, 0.84f, 0.3f);
    static readonly Color Ink = new(0.04f, 0.05f, 0.08f);

    // ---- geometry helpers (body lengths to main-picture pixels) ----

    SKPoint P(float x, float y) { var p = _a.MainPx(new Vector2(x, y)); return new SKPoint(p.X, p.Y); }
    SKPoint P(Vector2 v) => P(v.X, v.Y);
    /// <summary>
    /// Converts a length such as a stroke width or radius. It has no offset and no y flip, so
    /// positions must go through P instead.
    /// </summary>
    float Px(float bl) => bl * _a.ppu;
    float Span => _s.xn - _s.xt;
    /// <summary>
    /// Turns a fraction of the tail-base-to-nose stretch into an x in body lengths, so markings
    /// keep their relative place on fish with different proportions. The tail fin lies behind the
    /// tail base, at negative fractions.
    /// </summary>
    float At(float f) => _s.xt + Span * f;   // 0 at the tail base, 1 at the nose
    /// <summary>
    /// Holds a height 0.012 inside the shape's upper or lower bound, leaving room for the outline
    /// stroke before the picture's edge. A Bézier curve stays within the hull of its control
    /// points, so capping those keeps a tall fin from being cut off flat.
    /// </summary>
    float Cap(float y) => y >= 0 ? Math.Min(y, _s.maxY - 0.012f) : Math.Max(y, _s.minY + 0.012f);

    /// <summary>
    /// Builds a new path on each call, in main-picture pixels, and the caller has to dispose of it.
    /// </summary>
    SKPath BodyPath()
    {
        var pts = _s.Outline(40).Select(v => { var p = _a.MainPx(v); return new Vector2(p.X, p.Y); }).ToList();
        return VectorArt.SmoothClosed(pts);
    }

    /// <summary>
    /// The offset is in pixels and is added after the conversion. Zero gives the jaw where it sits
    /// on the fish; the shift worked out in Run gives the same outline in the jaw's own slot.
    /// </summary>
    SKPath JawPath(Vector2 offset)
    {
        var path = new SKPath();
        var pts = _s.JawOutline(16);
        for (int i = 0; i < pts.Count; i++)
        {
            var p = _a.MainPx(pts[i]) + offset;
            if (i == 0) path.MoveTo(p.X, p.Y); else path.LineTo(p.X, p.Y);
        }
        path.Close();
        return path;
    }

    /// <summary>
    /// Called by the texture's pixel callback set up in Paint. The order matters here: the complete
    /// fish has to exist before it can be split into head and jaw.
    /// </summary>
    byte[] Run(string name)
    {
        // The main picture lies at (0, 0) in the atlas, so this bitmap and the atlas share pixel
        // coordinates and the same P and Px serve both.
        var info = new SKImageInfo(_a.main.w, _a.main.h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var full = new SKBitmap(info);
        using (var c = new SKCanvas(full))
        {
            c.Clear(SKColors.Transparent);
            PaintWholeFish(c);
        }
        using var art = new VectorArt(_a.width, _a.height);
        var cv = art.canvas;
        using var body = BodyPath();
        using var jaw = JawPath(Vector2.Zero);

        // main picture: the fish with the jaw cut away and the mouth's inside in its place
        cv.Save();
        // Leaves a jaw-shaped hole in the head. The clip has to be lifted again before the mouth
        // is painted, because it shuts out the very area the mouth fills.
        cv.ClipPath(jaw, SKClipOperation.Difference, true);
        cv.DrawBitmap(full, 0, 0);
        cv.Restore();
        PaintMouthInside(cv, jaw);

        // the jaw on its own, at its place in the atlas
        var (jmin, jmax) = _s.JawBounds();
        // The smallest x with the largest y is the top left corner of the jaw's box, since y is
        // flipped on the way to pixels. The same corner is taken in both pictures.
        var jawOrigin = _a.JawPx(new Vector2(jmin.X, jmax.Y));
        var mainOrigin = _a.MainPx(new Vector2(jmin.X, jmax.Y));
        // Both mappings use the same pixels per body length, so this one difference moves any jaw
        // point from the main picture to the jaw slot, and the bitmap can be copied without
        // scaling.
        var shift = jawOrigin - mainOrigin;
        using (var jawHere = JawPath(shift))
        {
            cv.Save();
            cv.ClipPath(jawHere, SKClipOperation.Intersect, true);
            // The whole fish is drawn moved by the shift, and the clip lets through the jaw alone.
            // Without the clip the rest of the fish would spill over the atlas.
            cv.DrawBitmap(full, shift.X, shift.Y);
            cv.Restore();
            // Drawn after the clip is lifted, because these fangs rise above the mouth line and
            // would otherwise be cut off along the jaw's edge.
            PaintTeeth(cv, shift, lower: true);
            // the lip along the top of the jaw (the hinge edge stays unstroked so no seam shows when it is shut)
            using var lip = VectorArt.Stroke(Darker(Body, 0.6f).WithAlpha(0.75f), Px(0.006f));
            var a = _a.MainPx(new Vector2(_s.jawHinge.X + 0.01f, _s.mouthY)) + shift; var b = _a.MainPx(new Vector2(_s.xn, _s.mouthY)) + shift;
            cv.DrawLine(a.X, a.Y, b.X, b.Y, lip);
        }

        // The fin has its own slot and its own mapping, so it does not pass through the whole-fish
        // bitmap.
        PaintPectoral(cv);
        return art.ToTexture(name).pixels;
    }

    // ---- the whole fish, in the main picture's pixels ----

    void PaintWholeFish(SKCanvas c)
    {
        // Painted from back to front. The glow, fins and sword go first so the body's fill hides
        // their roots; the markings follow inside the body, and whatever lies on top of it or
        // sticks out comes last.
        using var body = BodyPath();
        if (_level >= 1) PaintAura(c, body);
        PaintTail(c);
        PaintDorsal(c);
        PaintLowerFins(c);
        if (_d.mouth == MouthKind.Sword) PaintSword(c);

        // The two ends of the shading, taken at the body's full height above and its full depth
        // below, belly included. They serve both the colour fill and the light and shade laid over
        // the markings.
        var top = P(0, _d.height); var bottom = P(0, -_d.height - _d.belly);
        using (var fill = VectorArt.LinearGradient(new(top.X, top.Y), new(bottom.X, bottom.Y),
                   (0f, Darker(Body, 0.18f)), (0.35f, Body), (0.62f, Mix(Body, Belly, 0.55f)), (1f, Belly)))
            c.DrawPath(body, fill);

        // The markings are drawn larger than the fish, many as lines or bands running far past its
        // back and belly. This clip trims them to the silhouette, so each painter up to the
        // matching Restore relies on it.
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        PaintScales(c);
        PaintPattern(c);
        if (_level >= 1) PaintLateralShine(c);
        if (_level == 2) PaintIridescence(c);
        // round the body: a soft light on the back and a shade along the belly line
        using (var shade = VectorArt.LinearGradient(new(top.X, top.Y), new(bottom.X, bottom.Y),
                   (0f, new Color(1, 1, 1, 0.0f)), (0.2f, new Color(1, 1, 1, 0.22f)), (0.45f, new Color(1, 1, 1, 0)), (0.85f, new Color(0, 0, 0, 0)), (1f, new Color(0, 0, 0, 0.28f))))
            c.DrawRect(0, 0, _a.main.w, _a.main.h, shade);
        // Still inside the clip, but after the shading, so the gill line is not lightened or
        // darkened by it.
        PaintGill(c);
        c.Restore();

        // Drawn after the clip is lifted, since the clip would cut away the outer half of the
        // stroke. It also covers the edge where the clipped markings stop.
        using (var outline = VectorArt.Stroke(Darker(Body, 0.62f).WithAlpha(0.85f), Px(0.008f))) c.DrawPath(body, outline);
        // The gold line is half as wide as the dark outline beneath it and runs along its middle,
        // so a dark rim stays visible on both sides.
        if (_level == 2)
            using (var trim = VectorArt.Stroke(Gold.WithAlpha(0.55f), Px(0.004f))) c.DrawPath(body, trim);

        // These come after the clip because lures, spikes and whiskers reach outside the body. The
        // eye follows the extras and so covers them where they meet.
        PaintExtras(c);
        PaintEye(c);
        PaintTeeth(c, Vector2.Zero, lower: false);
    }

    /// <summary>
    /// The root starts 0.02 inside the body, where the later body fill hides the join. The cases
    /// differ in outline but share the tip at x = -0.5.
    /// </summary>
    void PaintTail(SKCanvas c)
    {
        float tb = _d.tailBase, x0 = _s.xt + 0.02f, tip = -0.5f;
        // The fin factor acts weakly here and again in full where a case multiplies by it. For
        // size 1 at level 0, H is 0.19 × 0.984 = 0.187 and a forked tail's h is 0.157; at level 2
        // both are 0.19, as long as Cap does not step in.
        float H = Cap(0.19f * _d.tailSize * (0.9f + 0.1f * _fin) + 0.0f);
        var path = new SKPath();
        switch (_d.tail)
        {
            case TailShape.Round:
            case TailShape.Fan:
            {
                // Takes the larger of a height based on the stalk and one based on the tail size,
                // so a thick stalk does not end in a narrower fin. Fish 0 has 0.162 against 0.135,
                // and at level 0 that gives about 0.136.
                float h = Cap(Math.Max(tb * 1.8f, 0.15f * _d.tailSize) * _fin * (_d.tail == TailShape.Fan ? 1.25f : 1f));
                path.MoveTo(P(x0, tb));
                path.CubicTo(P(x0 - 0.06f, h * 0.9f), P(tip + 0.02f, h * 1.05f), P(tip, h * 0.45f));
                path.CubicTo(P(tip - 0.025f, h * 0.15f), P(tip - 0.025f, -h * 0.15f), P(tip, -h * 0.45f));
                path.CubicTo(P(tip + 0.02f, -h * 1.05f), P(x0 - 0.06f, -h * 0.9f), P(x0, -tb));
                break;
            }
            case TailShape.Fork:
            {
                float h = H * _fin;
                path.MoveTo(P(x0, tb));
                // The outline runs from the upper root to the upper tip, in to a notch 0.1 ahead
                // of the tips, and back the same way below. The other two-tipped tails follow this
                // order with different curves.
                path.CubicTo(P(x0 - 0.06f, tb + 0.02f), P(tip + 0.04f, h * 0.7f), P(tip, h));
                path.LineTo(P(tip + 0.025f, h * 0.55f));
                path.QuadTo(P(tip + 0.05f, h * 0.15f), P(tip + 0.1f, 0));
                path.QuadTo(P(tip + 0.05f, -h * 0.15f), P(tip + 0.025f, -h * 0.55f));
                path.LineTo(P(tip, -h));
                path.CubicTo(P(tip + 0.04f, -h * 0.7f), P(x0 - 0.06f, -tb - 0.02f), P(x0, -tb));
                break;
            }
            case TailShape.Lunate:
            {
                float h = H * _fin;
                path.MoveTo(P(x0, tb));
                path.CubicTo(P(x0 - 0.05f, tb * 1.2f), P(tip + 0.05f, h * 0.75f), P(tip - 0.005f, h));
                path.CubicTo(P(tip + 0.03f, h * 0.55f), P(tip + 0.075f, h * 0.2f), P(tip + 0.075f, 0));
                path.CubicTo(P(tip + 0.075f, -h * 0.2f), P(tip + 0.03f, -h * 0.55f), P(tip - 0.005f, -h));
                path.CubicTo(P(tip + 0.05f, -h * 0.75f), P(x0 - 0.05f, -tb * 1.2f), P(x0, -tb));
                break;
            }
            case TailShape.Ribbon:
            {
                float h = H * _fin;
                path.MoveTo(P(x0, tb));
                path.CubicTo(P(x0 - 0.05f, tb + 0.05f), P(tip + 0.03f, h * 0.9f), P(tip - 0.01f, h));
                path.QuadTo(P(tip + 0.05f, h * 0.45f), P(tip + 0.07f, 0));
                path.QuadTo(P(tip + 0.05f, -h * 0.45f), P(tip - 0.01f, -h));
                path.CubicTo(P(tip + 0.03f, -h * 0.9f), P(x0 - 0.05f, -tb - 0.05f), P(x0, -tb));
                break;
            }
            case TailShape.Pointed:
            {
                // Tapers from the stalk to a single point and uses neither H nor the fin factor,
                // so this tail does not grow with the level. It starts further inside the body
                // than the others.
                path.MoveTo(P(x0 + 0.03f, tb * 1.1f));
                path.QuadTo(P(tip + 0.02f, tb * 0.9f), P(tip + 0.005f, 0));
                path.QuadTo(P(tip + 0.02f, -tb * 0.9f), P(x0 + 0.03f, -tb * 1.1f));
                break;
            }
        }
        path.Close();
        FillFin(c, path, P(x0, 0), P(tip, 0));
        // The rays are aimed slightly wider than the tail is tall and rely on the clip to trim
        // them. A pointed tail is too narrow for rays or jewels and gets neither.
        if (_d.tail != TailShape.Pointed) Rays(c, path, P(x0, 0), 11, H * 1.1f, tip);
        if (_level >= 1 && _d.tail != TailShape.Pointed) FinJewels(c, path, (x0 + tip) / 2 - 0.01f, H * 0.45f);
    }

    /// <summary>
    /// The height before the fin factor is applied. The lower fins are sized from it as well, so a
    /// change here alters both sides of the fish.
    /// </summary>
    float DorsalHeight() => (_d.dorsal switch
    {
        DorsalShape.Sail => 0.17f, DorsalShape.Shark => 0.12f, DorsalShape.Tall => 0.12f, DorsalShape.Spiny => 0.11f,
        DorsalShape.None => 0.0f, DorsalShape.Ridge => 0.06f, _ => 0.08f,
    }) * _d.dorsalSize;

    void PaintDorsal(SKCanvas c)
    {
        if (_d.dorsal == DorsalShape.None) return;
        float h = DorsalHeight() * _fin;
        var path = new SKPath();
        // The rear and front ends of the fin's base. Each case sets them along with its outline,
        // and the fill and rays after the switch depend on them.
        float a, b;
        switch (_d.dorsal)
        {
            case DorsalShape.Shark:
            {
                a = At(0.42f); b = At(0.62f);
                // The base is sunk slightly below the back line so the body fill hides it; the
                // other cases do the same. The tip lies behind the rear end of the base, which
                // gives the swept-back look.
                path.MoveTo(P(a, _s.Top(a) - 0.01f));
                path.QuadTo(P(a + 0.02f, _s.Top(a) + h * 0.7f), P(a - 0.03f, Cap(_s.Top(a) + h)));
                path.QuadTo(P(b - 0.05f, _s.Top(b) + h * 0.3f), P(b, _s.Top(b) - 0.01f));
                break;
            }
            case DorsalShape.Sail:
            {
                a = At(0.2f); b = At(0.78f);
                path.MoveTo(P(a, _s.Top(a) - 0.01f));
                path.CubicTo(P(a - 0.04f, Cap(_s.Top(a) + h * 1.1f)), P(b - 0.12f, Cap(_s.Top(b) + h * 1.1f)), P(b, Cap(_s.Top(b) + h * 0.9f)));
                path.QuadTo(P(b + 0.02f, _s.Top(b) + h * 0.3f), P(b + 0.01f, _s.Top(b) - 0.01f));
                break;
            }
            case DorsalShape.Tall:
            {
                a = At(0.18f); b = At(0.7f);
                path.MoveTo(P(a, _s.Top(a) - 0.01f));
                path.CubicTo(P(a - 0.05f, Cap(_s.Top(a) + h)), P(b - 0.1f, Cap(_s.Top(b) + h * 1.1f)), P(b, _s.Top(b) - 0.01f));
                break;
            }
            case DorsalShape.Ridge:
            {
                // With a pointed tail the ridge begins behind the tail base, so it runs on into
                // the tail as one ribbon; otherwise it begins a tenth of the way along the body.
                a = _d.tail == TailShape.Pointed ? _s.xt - 0.02f : At(0.1f); b = At(0.75f);
                path.MoveTo(P(a, _s.Top(a) - 0.005f));
                int n = 10;
                for (int i = 0; i <= n; i++)
                {
                    float x = a + (b - a) * i / n;
                    // The height ripples around 0.65 of h by about a tenth. The 0.6 taken off at
                    // the first and last points brings the ridge down close to the back, so it
                    // ends without a step: the first point stands at 0.05 h.
                    path.LineTo(P(x, Cap(_s.Top(x) + h * (0.65f + 0.35f * MathF.Sin(i * 0.9f) * 0.3f + (i == 0 || i == n ? -0.6f : 0)))));
                }
                path.LineTo(P(b, _s.Top(b) - 0.01f));
                break;
            }
            case DorsalShape.Spiny:
            {
                a = At(0.25f); b = At(0.85f);
                path.MoveTo(P(a, _s.Top(a) - 0.01f));
                int n = _d.extra == ExtraKind.LionSpines ? 9 : 7;
                for (int i = 0; i <= n; i++)
                {
                    float x = b - (b - a) * i / n;   // spines lean back: draw front to back below
                    _ = x;
                }
                for (int i = 0; i <= n; i++)
                {
                    float x = a + (b - a) * i / n;
                    // Spines are tallest in the middle and lower toward both ends. With n = 7 the
                    // first factor is about 0.6 and the fourth about 0.99.
                    float k = MathF.Sin((i + 0.5f) / (n + 1) * MathF.PI) * 0.5f + 0.5f;
                    path.LineTo(P(x - 0.025f, Cap(_s.Top(x) + h * k)));
                    // Adds the dip in the webbing halfway to the next spine, at 45 % of this
                    // spine's height. The last spine has no neighbour ahead and gets none.
                    if (i < n) { float xm = x + (b - a) / n * 0.5f; path.LineTo(P(xm, _s.Top(xm) + h * k * 0.45f)); }
                }
                path.LineTo(P(b, _s.Top(b) - 0.01f));
                break;
            }
            default:
            {
                a = At(0.22f); b = At(0.72f);
                path.MoveTo(P(a, _s.Top(a) - 0.01f));
                path.CubicTo(P(a + 0.02f, Cap(_s.Top(a) + h * 1.2f)), P(b - 0.08f, Cap(_s.Top(b) + h * 1.1f)), P(b, _s.Top(b) - 0.01f));
                break;
            }
        }
        path.Close();
        // The gradient runs straight up from the middle of the base, so the edge colour collects
        // along the top of the fin.
        FillFin(c, path, P((a + b) / 2, _s.Top((a + b) / 2)), P((a + b) / 2, Cap(_s.Top((a + b) / 2) + h)));
        RaysUp(c, a, b, h, _d.dorsal == DorsalShape.Spiny ? 9 : 7, up: true);
    }

    void PaintLowerFins(SKCanvas c)
    {
        // the anal fin toward the tail and a small pelvic fin under the chest
        float h = DorsalHeight() * 0.6f * _fin;
        // The two checks below override the usual 60 % of the back fin's height. A sail with a
        // ribbon tail gets the full height, and a ridge gets 80 %.
        if (_d.dorsal == DorsalShape.Sail && _d.tail == TailShape.Ribbon) h = DorsalHeight() * _fin;   // the angelfish's long lower sail
        if (_d.dorsal == DorsalShape.Ridge) h = DorsalHeight() * 0.8f * _fin;
        // Keeps a low back fin from shrinking the lower one to almost nothing. Fish 8 at level 0
        // would get 0.036 × 0.6 × 0.84, about 0.018, and is raised to 0.04.
        h = Math.Max(h, 0.04f);
        float a = _d.dorsal == DorsalShape.Ridge && _d.tail == TailShape.Pointed ? _s.xt - 0.02f : At(0.12f), b = At(_d.dorsal == DorsalShape.Ridge ? 0.55f : 0.42f);
        var path = new SKPath();
        path.MoveTo(P(a, _s.Bottom(a) + 0.01f));
        path.CubicTo(P(a + 0.01f, Cap(_s.Bottom(a) - h)), P(b - 0.06f, Cap(_s.Bottom(b) - h * 0.9f)), P(b, _s.Bottom(b) + 0.01f));
        path.Close();
        FillFin(c, path, P((a + b) / 2, _s.Bottom((a + b) / 2)), P((a + b) / 2, Cap(_s.Bottom((a + b) / 2) - h)));
        RaysUp(c, a, b, h, 6, up: false);

        float px = At(0.62f);
        var pel = new SKPath();
        // The pelvic fin is sized from the body's height instead of the back fin, with a floor of
        // 0.05 before the fin factor so that slender fish keep a visible one.
        float ph = Math.Max(0.05f, _d.height * 0.35f) * _fin;
        pel.MoveTo(P(px + 0.04f, _s.Bottom(px + 0.04f) + 0.01f));
        pel.QuadTo(P(px - 0.02f, Cap(_s.Bottom(px) - ph)), P(px - 0.07f, Cap(_s.Bottom(px - 0.07f) - ph * 0.85f)));
        pel.QuadTo(P(px - 0.03f, _s.Bottom(px) - ph * 0.3f), P(px - 0.03f, _s.Bottom(px - 0.03f) + 0.01f));
        pel.Close();
        FillFin(c, pel, P(px, _s.Bottom(px)), P(px - 0.06f, _s.Bottom(px) - ph));
    }

    /// <summary>
    /// Shared finish of the tail, dorsal and lower fins. The two points set the direction of the
    /// gradient and should run from the fin's root to its outer edge, since the edge colour sits at
    /// the far end.
    /// </summary>
    void FillFin(SKCanvas c, SKPath path, SKPoint from, SKPoint to, float alpha = 0.93f)
    {
        using (var p = VectorArt.LinearGradient(new(from.X, from.Y), new(to.X, to.Y), (0f, FinC.WithAlpha(alpha)), (0.7f, Mix(FinC, Edge, 0.35f).WithAlpha(alpha * 0.92f)), (1f, Edge.WithAlpha(alpha * 0.85f))))
            c.DrawPath(path, p);
        using var o = VectorArt.Stroke(Darker(FinC, 0.5f).WithAlpha(0.7f), Px(0.005f));
        c.DrawPath(path, o);
        // The trim follows the same path as the dark outline and is drawn over it. At level 2 it
        // is the wider of the two, 0.007 against 0.005, so gold dominates the edge.
        if (_level >= 1)
            using (var t = VectorArt.Stroke((_level == 2 ? Gold : Lighter(_d.accent, 0.2f)).WithAlpha(_level == 2 ? 0.8f : 0.55f), Px(_level == 2 ? 0.007f : 0.005f))) c.DrawPath(path, t);
    }

    /// <summary>A soft glow round the whole fish: the higher skins shine.</summary>
    void PaintAura(SKCanvas c, SKPath body)
    {
        // The stroke is centred on the body's outline. Its inner half disappears under the body
        // fill later, which leaves the blurred outer half as the glow.
        var col = _level == 2 ? Mix(Gold, _d.accent, 0.35f) : Lighter(_d.accent, 0.3f);
        using var glow = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Px(_level == 2 ? 0.05f : 0.03f), StrokeJoin = SKStrokeJoin.Round,
            Color = Sk(col, _level == 2 ? 0.55f : 0.35f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Px(_level == 2 ? 0.018f : 0.012f)),
        };
        c.DrawPath(body, glow);
    }

    /// <summary>Jewel spots on the tail fin of the higher skins: accent beads, then gold-ringed eyes.</summary>
    void FinJewels(SKCanvas c, SKPath fin, float x, float spread)
    {
        // Clipped to the fin so that a bead near the edge or a notch does not float in open water.
        c.Save();
        c.ClipPath(fin, SKClipOperation.Intersect, true);
        int n = _level == 2 ? 3 : 2;
        for (int i = 0; i < n; i++)
        {
            // Spreads the beads evenly from -spread to +spread: two sit at the ends, and the third
            // at level 2 falls in the middle.
            float y = n == 1 ? 0 : -spread + 2 * spread * i / (n - 1);
            var p = P(x, y);
            float r = Px(0.016f + 0.004f * _level);
            using (var f = VectorArt.RadialGradient(new(p.X - r * 0.3f, p.Y - r * 0.3f), r, (0f, Color.white), (0.5f, _d.accent), (1f, Darker(_d.accent, 0.3f)))) c.DrawCircle(p.X, p.Y, r, f);
            if (_level == 2) using (var ring = VectorArt.Stroke(Gold, Px(0.005f))) c.DrawCircle(p.X, p.Y, r * 1.15f, ring);
        }
        c.Restore();
    }

    /// <summary>A play of colour across the grandest skin's body.</summary>
    void PaintIridescence(SKCanvas c)
    {
        var a = P(_s.xt, _d.height); var b = P(_s.xn, -_d.height);
        using var f = VectorArt.LinearGradient(new(a.X, a.Y), new(b.X, b.Y),
            (0f, _d.accent.WithAlpha(0.22f)), (0.35f, new Color(1, 1, 1, 0)), (0.6f, Gold.WithAlpha(0.16f)), (1f, new Color(1, 1, 1, 0)));
        // Fills the whole picture and depends on the caller's clip to the body; called outside it,
        // the tint would cover the background too.
        c.DrawRect(0, 0, _a.main.w, _a.main.h, f);
    }

    /// <summary>
    /// Draws a fan of lines from one root point to beyond the tip and lets the clip cut them at the
    /// fin's edge. It needs n of at least 2, because the spacing divides by n - 1.
    /// </summary>
    void Rays(SKCanvas c, SKPath clip, SKPoint root, int n, float spread, float tip)
    {
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        using var ray = VectorArt.Stroke(Darker(FinC, 0.35f).WithAlpha(0.45f), Px(0.0035f));
        for (int i = 0; i < n; i++)
        {
            float y = -spread + 2 * spread * i / (n - 1);
            c.DrawLine(root, P(tip - 0.02f, y * 1.2f), ray);
        }
        c.Restore();
    }

    void RaysUp(SKCanvas c, float a, float b, float h, int n, bool up)
    {
        // There is no clip here. The rays stay inside the fin by stopping at three quarters of its
        // height and by leaving out both ends of the base, so n = 7 gives six rays.
        using var ray = VectorArt.Stroke(Darker(FinC, 0.35f).WithAlpha(0.4f), Px(0.0035f));
        for (int i = 1; i < n; i++)
        {
            float x = a + (b - a) * i / n;
            float y0 = up ? _s.Top(x) : _s.Bottom(x);
            float y1 = up ? Cap(y0 + h * 0.75f) : Cap(y0 - h * 0.75f);
            c.DrawLine(P(x, y0), P(x - 0.03f, y1), ray);
        }
    }

    void Crest(SKCanvas c, float a, float b, float h)
    {
        // the grandest skin wears a row of gold-tipped points along its back fin
        using var gold = VectorArt.Fill(Gold.WithAlpha(0.9f));
        int n = 5;
        for (int i = 1; i < n; i++)
        {
            float x = a + (b - a) * i / n;
            float y = Cap(_s.Top(x) + h * 0.92f);
            var p = P(x, y);
            c.DrawCircle(p.X, p.Y, Px(0.009f), gold);
        }
    }

    void PaintScales(SKCanvas c)
    {
        using var s = VectorArt.Stroke(new Color(1, 1, 1, 0.07f + 0.02f * _level), Px(0.003f));
        float step = 0.035f;
        // Stops 0.1 short of the nose so the face stays free of scales. The grid is a plain box as
        // tall as the body's greatest height, and the caller's clip cuts it to shape.
        for (float x = _s.xt; x < _s.xn - 0.1f; x += step)
            for (float y = -_d.height; y < _d.height; y += step * 0.9f)
            {
                // The remainder is 0, 1 or -1, because the cast truncates toward zero. A row is
                // therefore left in place or moved half a step forward or back, which keeps the
                // scales from lining up in columns.
                var p = P(x + ((int)(y / step) % 2) * step * 0.5f, y);
                // Skia counts angles clockwise from the right, so this arc runs from 300 to 60
                // degrees and bulges toward the nose.
                c.DrawArc(new SKRect(p.X - Px(step * 0.5f), p.Y - Px(step * 0.5f), p.X + Px(step * 0.5f), p.Y + Px(step * 0.5f)), 300, 120, false, s);
            }
    }

    void PaintPattern(SKCanvas c)
    {
        // The seed depends on the design and not on the level, so a fish gets the same markings in
        // each run and its higher skins keep the lower skins' spots and add more. Fish 8 has a
        // 15-letter look and 14 spots, giving 15 × 31 + 14 = 479. Adding or reordering NextDouble
        // calls moves the markings.
        var rng = new Random(_d.look.Length * 31 + _d.patternCount);
        float edgeW = Px(0.012f);
        Color p2 = _d.pattern2;
        // The "or" belongs to the pattern after "is", so the level test applies to both spots and
        // speckles.
        if (_level == 2 && _d.pattern is PatternKind.Spots or PatternKind.Speckles) p2 = Mix(p2, Gold, 0.3f);
        switch (_d.pattern)
        {
            // Has to stand before the general Bands case, which would otherwise take it.
            case PatternKind.Bands when _d.patternCount == 1:
            {
                // one dark band through the eye
                float x = _s.eye.X;
                using var band = VectorArt.Fill(p2);
                var path = new SKPath();
                // The band runs from 0.5 to -0.5, past back and belly, and leans forward toward
                // the bottom. The clip to the body gives it its visible ends.
                path.MoveTo(P(x - 0.05f, 0.5f)); path.LineTo(P(x + 0.03f, 0.5f)); path.LineTo(P(x + 0.05f, -0.5f)); path.LineTo(P(x - 0.03f, -0.5f)); path.Close();
                c.DrawPath(path, band);
                if (_level >= 1)
                {
                    // a false eye spot near the tail
                    var e = P(At(0.2f), _d.height * 0.35f);
                    c.DrawCircle(e.X, e.Y, Px(0.035f), VectorArt.Fill(p2));
                    c.DrawCircle(e.X, e.Y, Px(0.045f), VectorArt.Stroke(_d.accent, Px(0.01f)));
                }
                break;
            }
            case PatternKind.Bands:
            {
                // Three bands have hand-placed positions; other counts are spread evenly from 0.85
                // down to 0.15. The Max keeps the division valid for small counts.
                float[] at = _d.patternCount == 3 ? new[] { 0.82f, 0.5f, 0.12f } : Enumerable.Range(0, _d.patternCount).Select(i => 0.85f - 0.7f * i / Math.Max(1, _d.patternCount - 1)).ToArray();
                foreach (float f in at)
                {
                    // The half-width is 0.035, with 0.015 added for a band near the middle of the
                    // body, so of the three placed bands the one at 0.5 is the widest.
                    float x = At(f), w = 0.035f + (f > 0.3f && f < 0.7f ? 0.015f : 0);
                    var path = new SKPath();
                    path.MoveTo(P(x - w + 0.02f, 0.5f));
                    path.QuadTo(P(x - w - 0.02f, 0), P(x - w + 0.02f, -0.5f));
                    path.LineTo(P(x + w + 0.02f, -0.5f));
                    path.QuadTo(P(x + w - 0.02f, 0), P(x + w + 0.02f, 0.5f));
                    path.Close();
                    using (var f1 = VectorArt.Fill(_d.accent)) c.DrawPath(path, f1);
                    using (var e = VectorArt.Stroke(p2, edgeW)) c.DrawPath(path, e);
                }
                break;
            }
            case PatternKind.Stripes:
            {
                // Each level adds a stripe and the spacing closes up to suit, so the stripes shift
                // between skins instead of one being added at the end.
                int n = _d.patternCount + _level;
                using var st = VectorArt.Stroke(p2.WithAlpha(0.85f), Px(_d.look.Contains("Lion") ? 0.022f : 0.018f));
                for (int i = 0; i < n; i++)
                {
                    float x = At(0.05f + 0.85f * i / Math.Max(1, n - 1));
                    c.DrawLine(P(x + 0.02f, 0.6f), P(x - 0.02f, -0.6f), st);
                }
                break;
            }
            case PatternKind.TigerStripes:
            {
                int n = _d.patternCount + _level;
                using var st = VectorArt.Stroke(p2, Px(0.02f));
                for (int i = 0; i < n; i++)
                {
                    float x = At(0.08f + 0.8f * i / Math.Max(1, n - 1));
                    var path = new SKPath();
                    path.MoveTo(P(x + 0.06f, _d.height));
                    // Starts at the back and stops a little over halfway down to the belly, unlike
                    // plain stripes, which cross the whole body.
                    path.QuadTo(P(x - 0.04f, 0.02f), P(x + 0.02f, -_d.height * 0.55f));
                    c.DrawPath(path, st);
                }
                using var face = VectorArt.Stroke(_d.accent.WithAlpha(0.9f), Px(0.012f));
                c.DrawLine(P(_s.eye.X + 0.02f, _s.eye.Y - 0.02f), P(_s.xn - 0.02f, _s.mouthY - 0.01f), face);
                c.DrawLine(P(_s.eye.X - 0.01f, _s.eye.Y - 0.05f), P(_s.xn - 0.06f, _s.mouthY - 0.04f), face);
                break;
            }
            case PatternKind.Spots:
            case PatternKind.Speckles:
            {
                // Speckles gain 12 per level and spots 5, so fish 14 goes from 40 to 52 to 64.
                // Spots can end up fewer than n because of the skip in the loop.
                int n = _d.patternCount + _level * (_d.pattern == PatternKind.Speckles ? 12 : 5);
                float r0 = _d.pattern == PatternKind.Spots ? 0.016f : 0.006f;
                using var sp = VectorArt.Fill(p2.WithAlpha(0.9f));
                using var glow = VectorArt.Fill(p2.WithAlpha(0.25f));
                for (int i = 0; i < n; i++)
                {
                    float x = At((float)rng.NextDouble() * 0.92f + 0.02f);
                    float top = _s.Top(x), bot = _s.Bottom(x);
                    // Places the mark between 15 % and 95 % of the way from belly to back at this
                    // x, so it follows the body's shape.
                    float y = bot + (top - bot) * (0.15f + 0.8f * (float)rng.NextDouble());
                    // Keeps a pale-bellied puffer's lower side free of spots; bot is negative, so
                    // the test catches points well below the axis. The skip comes before the
                    // radius is drawn, so a skipped spot uses two random numbers instead of three.
                    if (_d.pattern == PatternKind.Spots && y < bot * 0.4f && _d.bellyColor.r + _d.bellyColor.g > 1.4f && _d.look.Contains("Puffer")) continue;
                    float r = r0 * (0.7f + 0.6f * (float)rng.NextDouble());
                    var p = P(x, y);
                    if (_level == 2) c.DrawCircle(p.X, p.Y, Px(r * 2.2f), glow);
                    c.DrawCircle(p.X, p.Y, Px(r), sp);
                }
                break;
            }
            case PatternKind.Lines:
            {
                int n = _d.patternCount + (_level >= 1 ? 1 : 0);
                for (int i = 0; i < n; i++)
                {
                    // Heights as a share of the back line, from -0.35 to 0.55. Two lines get just
                    // those two values, and a third falls between them at 0.1.
                    float f = n == 1 ? 0 : -0.35f + 0.9f * i / (n - 1);
                    var path = new SKPath();
                    for (int k = 0; k <= 20; k++)
                    {
                        float x = _s.xt + (Span - 0.08f) * k / 20f;
                        // Scaling by the back's height makes the lines bend with the body and draw
                        // together toward its narrow ends. Lines below the axis are scaled by the
                        // back as well, not by the belly.
                        float y = f * _s.Top(x);
                        if (k == 0) path.MoveTo(P(x, y)); else path.LineTo(P(x, y));
                    }
                    using var st = VectorArt.Stroke((i % 2 == 0 ? p2 : _d.accent).WithAlpha(0.75f), Px(0.01f));
                    c.DrawPath(path, st);
                }
                // Chosen by a word in the look, so renaming the design would drop the cone. The
                // cone is drawn to x = 0.6, past the nose, and the clip to the body rounds it off.
                if (_d.look.Contains("Shark"))
                {
                    // the nose cone and the fin-tip flames
                    var cone = new SKPath();
                    cone.MoveTo(P(_s.xn - 0.12f, 0.5f)); cone.QuadTo(P(_s.xn - 0.08f, 0), P(_s.xn - 0.12f, -0.5f)); cone.LineTo(P(0.6f, -0.5f)); cone.LineTo(P(0.6f, 0.5f)); cone.Close();
                    using var f = VectorArt.LinearGradient(new(P(_s.xn - 0.12f, 0).X, 0), new(P(_s.xn, 0).X, 0), (0f, _d.accent.WithAlpha(0.9f)), (1f, Mix(_d.accent, _d.pattern2, 0.5f)));
                    c.DrawPath(cone, f);
                }
                break;
            }
            case PatternKind.Mask:
            {
                // the tang's dark sweep from the eye to the tail
                var path = new SKPath();
                // A closed loop: from above the eye along the back to the tail stalk, then forward
                // again lower down with a bay of body colour left in the middle. The first curve
                // rises above the back, where the clip trims it.
                path.MoveTo(P(_s.eye.X + 0.02f, _s.eye.Y + 0.04f));
                path.CubicTo(P(At(0.6f), _d.height * 1.1f), P(At(0.2f), _d.height * 0.9f), P(_s.xt - 0.01f, _d.tailBase * 0.6f));
                path.CubicTo(P(At(0.25f), _d.height * 0.2f), P(At(0.45f), -_d.height * 0.05f), P(At(0.55f), _d.height * 0.4f));
                path.CubicTo(P(At(0.62f), _d.height * 0.1f), P(At(0.7f), _d.height * 0.25f), P(_s.eye.X - 0.02f, _s.eye.Y - 0.03f));
                path.Close();
                using (var f = VectorArt.Fill(p2.WithAlpha(0.92f))) c.DrawPath(path, f);
                break;
            }
            case PatternKind.Patches:
            {
                int n = _d.patternCount + _level;
                using var f = VectorArt.Fill(p2.WithAlpha(0.8f));
                for (int i = 0; i < n; i++)
                {
                    // Draws x, then y, then the width from the shared generator, and that order
                    // fixes where the patches fall. The heights run from 40 % of the back's height
                    // below the axis to 50 % above it.
                    float x = At(0.1f + 0.75f * (float)rng.NextDouble());
                    float y = _s.Top(x) * (-0.4f + 0.9f * (float)rng.NextDouble());
                    var p = P(x, y);
                    c.DrawOval(p.X, p.Y, Px(0.045f + 0.02f * (float)rng.NextDouble()), Px(0.03f), f);
                }
                using var cheek = VectorArt.Stroke(p2.WithAlpha(0.9f), Px(0.012f));
                c.DrawLine(P(_s.eye.X + 0.03f, _s.eye.Y), P(_s.xn - 0.03f, _s.mouthY + 0.02f), cheek);
                break;
            }
        }
    }

    void PaintLateralShine(SKCanvas c)
    {
        // Follows the back line at 28 % of its height and ends 0.1 before the nose, clear of the
        // face. A wide faint stroke under a narrow strong one makes it look lit.
        var path = new SKPath();
        for (int k = 0; k <= 20; k++)
        {
            float x = _s.xt + (Span - 0.1f) * k / 20f;
            float y = _s.Top(x) * 0.28f;
            if (k == 0) path.MoveTo(P(x, y)); else path.LineTo(P(x, y));
        }
        var col = _level == 2 ? Gold : Lighter(_d.accent, 0.3f);
        using var glow = VectorArt.Stroke(col.WithAlpha(0.18f), Px(0.03f));
        using var line = VectorArt.Stroke(col.WithAlpha(0.6f), Px(0.008f));
        c.DrawPath(path, glow);
        c.DrawPath(path, line);
    }

    void PaintGill(SKCanvas c)
    {
        // Placed just behind the jaw hinge so the gill cover does not run through the part that is
        // cut out and swung.
        float gx = _s.jawHinge.X - 0.015f;
        using var g = VectorArt.Stroke(Darker(Body, 0.55f).WithAlpha(0.5f), Px(0.008f));
        var path = new SKPath();
        path.MoveTo(P(gx + 0.02f, _s.Top(gx) * 0.8f));
        path.QuadTo(P(gx - 0.04f, 0), P(gx + 0.01f, _s.Bottom(gx) * 0.8f));
        c.DrawPath(path, g);
        if (_d.extra == ExtraKind.Gills)
            for (int i = 0; i < 4; i++)
            {
                // The four extra slits step toward the tail from the gill cover and are sized from
                // the body's height at each spot, so they shorten as it narrows.
                float x = gx - 0.04f - i * 0.022f;
                c.DrawLine(P(x + 0.008f, _s.Top(x) * 0.45f), P(x - 0.008f, _s.Bottom(x) * 0.3f), g);
            }
    }

    void PaintEye(SKCanvas c)
    {
        var e = P(_s.eye);
        // The eye grows by 6 % of its base size per level, and the parts below are fractions of
        // this radius, so they grow with it.
        float r = Px(_d.eyeSize * (1 + 0.06f * _level));
        using (var socket = VectorArt.Fill(Darker(Body, 0.5f).WithAlpha(0.6f))) c.DrawCircle(e.X, e.Y, r * 1.18f, socket);
        var iris = _level == 2 ? Gold : _d.eye;
        using (var w = VectorArt.RadialGradient(new(e.X - r * 0.3f, e.Y - r * 0.3f), r * 1.2f, (0f, Color.white), (1f, new Color(0.82f, 0.86f, 0.9f)))) c.DrawCircle(e.X, e.Y, r, w);
        // The iris and pupil are shifted toward the nose, the pupil further, so the fish looks
        // ahead. The layers are painted from the socket up to the highlight, with the rim last to
        // cover their edges.
        using (var i = VectorArt.RadialGradient(new(e.X + r * 0.1f, e.Y), r * 0.72f, (0f, Lighter(iris, 0.2f)), (0.7f, iris), (1f, Darker(iris, 0.4f)))) c.DrawCircle(e.X + r * 0.12f, e.Y, r * 0.72f, i);
        using (var p = VectorArt.Fill(Ink)) c.DrawCircle(e.X + r * 0.18f, e.Y, r * 0.42f, p);
        using (var h = VectorArt.Fill(new Color(1, 1, 1, 0.95f))) c.DrawCircle(e.X + r * 0.32f - r * 0.35f, e.Y - r * 0.35f, r * 0.2f, h);
        using (var o = VectorArt.Stroke(Ink.WithAlpha(0.6f), Px(0.004f))) c.DrawCircle(e.X, e.Y, r, o);
    }

    /// <summary>
    /// The shift is in pixels: zero in the main picture, the jaw's offset in the atlas. Mouths
    /// other than Big have no fangs.
    /// </summary>
    void PaintTeeth(SKCanvas c, Vector2 shift, bool lower)
    {
        if (_d.mouth != MouthKind.Big) return;
        // fangs along the mouth line, the upper ones on the head, the lower ones on the jaw
        using var tooth = VectorArt.Fill(new Color(0.98f, 0.97f, 0.92f));
        using var edge = VectorArt.Stroke(new Color(0.5f, 0.45f, 0.4f, 0.6f), Px(0.002f));
        int n = 5;
        float x0 = _s.jawHinge.X + 0.03f, x1 = _s.xn - 0.015f;
        for (int i = 0; i < n; i++)
        {
            // The lower row is moved by half a gap so its fangs fall between the upper ones when
            // the mouth is shut.
            float x = x0 + (x1 - x0) * (i + (lower ? 0.5f : 0f)) / n;
            // The sine gives each fang its own fixed length, between 40 % and 100 % of the base
            // length, with no random numbers, so the skin comes out the same each time.
            float len = (_d.extra == ExtraKind.Lure ? 0.045f : 0.028f) * (0.7f + 0.3f * MathF.Sin(i * 1.7f + 1));
            float w = 0.011f;
            var path = new SKPath();
            var a = P(x - w, _s.mouthY) + new SKPoint(shift.X, shift.Y);
            var b = P(x + w, _s.mouthY) + new SKPoint(shift.X, shift.Y);
            var t = P(x, _s.mouthY + (lower ? len : -len)) + new SKPoint(shift.X, shift.Y);
            path.MoveTo(a); path.LineTo(t); path.LineTo(b); path.Close();
            c.DrawPath(path, tooth);
            c.DrawPath(path, edge);
        }
    }

    void PaintMouthInside(SKCanvas c, SKPath jaw)
    {
        // The gradient runs from the nose end of the mouth line to the body's underside at the
        // hinge, so the mouth darkens toward the throat.
        var top = P(_s.xn, _s.mouthY); var bot = P(_s.jawHinge.X, _s.Bottom(_s.jawHinge.X));
        using var p = VectorArt.LinearGradient(new(top.X, top.Y), new(bot.X, bot.Y), (0f, new Color(0.45f, 0.06f, 0.1f)), (1f, new Color(0.16f, 0.02f, 0.05f)));
        c.DrawPath(jaw, p);
        c.Save();
        c.ClipPath(jaw, SKClipOperation.Intersect, true);
        // The tongue sits just under the mouth line, and the clip to the jaw area cuts off the
        // part that would rise over the head.
        var t = P((_s.jawHinge.X + _s.xn) / 2, _s.mouthY - 0.02f);
        using (var tongue = VectorArt.Fill(new Color(0.85f, 0.35f, 0.42f, 0.9f))) c.DrawOval(t.X, t.Y, Px((_s.xn - _s.jawHinge.X) * 0.35f), Px(0.018f), tongue);
        c.Restore();
    }

    void PaintSword(SKCanvas c)
    {
        var path = new SKPath();
        // The blade begins 0.08 inside the nose, where the body fill painted afterwards hides the
        // join. Its length is fixed in body lengths and does not change with the level.
        float x0 = _s.xn - 0.08f;
        path.MoveTo(P(x0, 0.02f));
        path.QuadTo(P(0.45f, 0.016f), P(0.555f, 0.001f));
        path.QuadTo(P(0.45f, -0.004f), P(x0, -0.012f));
        path.Close();
        using var f = VectorArt.LinearGradient(new(P(x0, 0).X, 0), new(P(0.55f, 0).X, 0), (0f, Darker(Body, 0.1f)), (1f, Lighter(_d.fin, 0.35f)));
        c.DrawPath(path, f);
        using var o = VectorArt.Stroke(Darker(Body, 0.6f).WithAlpha(0.7f), Px(0.004f));
        c.DrawPath(path, o);
    }

    void PaintExtras(SKCanvas c)
    {
        switch (_d.extra)
        {
            case ExtraKind.Lure:
            {
                float bx = _s.eye.X + 0.02f;
                var stalk = new SKPath();
                var root = P(bx, _s.Top(bx) - 0.01f);
                // The lure hangs slightly ahead of the nose. Its height is capped, as are the
                // stalk's control points, so a tall fish keeps the bulb inside the picture.
                var tip = P(_s.xn + 0.03f, Cap(_d.height + 0.14f));
                stalk.MoveTo(root);
                stalk.CubicTo(P(bx - 0.04f, Cap(_d.height + 0.2f)), P(_s.xn - 0.05f, Cap(_d.height + 0.22f)), tip);
                using (var s = VectorArt.Stroke(Darker(_d.fin, 0.2f), Px(0.01f))) c.DrawPath(stalk, s);
                float r = Px(0.028f + 0.006f * _level);
                // The halo reaches three times the bulb's radius and fades to nothing. It is drawn
                // before the bulb so the bulb stays crisp.
                using (var glow = VectorArt.RadialGradient(new(tip.X, tip.Y), r * 3f, (0f, _d.accent.WithAlpha(0.7f)), (1f, _d.accent.WithAlpha(0)))) c.DrawCircle(tip.X, tip.Y, r * 3f, glow);
                using (var bulb = VectorArt.RadialGradient(new(tip.X - r * 0.3f, tip.Y - r * 0.3f), r, (0f, Color.white), (1f, _d.accent))) c.DrawCircle(tip.X, tip.Y, r, bulb);
                break;
            }
            case ExtraKind.Spikes:
            {
                using var f = VectorArt.Fill(Lighter(_d.accent, 0.2f));
                using var o = VectorArt.Stroke(Darker(Body, 0.5f), Px(0.003f));
                int n = 26;
                var pts = _s.Outline(n);
                // Uses every second outline point so that gaps remain between the spikes, and
                // leaves out the points at both ends of the list.
                for (int i = 2; i < pts.Count - 2; i += 2)
                {
                    var v = pts[i];
                    if (v.X > _s.xn - 0.06f || v.X < _s.xt + 0.05f) continue;
                    // An estimate of the outward direction, not the outline's true normal.
                    // Shrinking x makes spikes stand more upright: (0.3, 0.2) gives about (0.41,
                    // 0.91).
                    var nrm = Vector2.Normalize(new Vector2(v.X * 0.3f, v.Y));
                    float len = 0.03f + 0.01f * _level;
                    var t = v + nrm * len;
                    // At right angles to the spike and 0.012 long, so adding and subtracting it
                    // gives the two corners of the base.
                    var side = new Vector2(-nrm.Y, nrm.X) * 0.012f;
                    var path = new SKPath();
                    path.MoveTo(P(v + side)); path.LineTo(P(t.X, Cap(t.Y))); path.LineTo(P(v - side)); path.Close();
                    c.DrawPath(path, f); c.DrawPath(path, o);
                }
                break;
            }
            case ExtraKind.LionSpines:
            {
                // feathery tentacles over the eye
                using var s = VectorArt.Stroke(_d.accent.WithAlpha(0.9f), Px(0.008f));
                var e = _s.eye;
                for (int i = 0; i < 2; i++)
                    c.DrawLine(P(e.X + 0.01f * i, e.Y + _d.eyeSize), P(e.X + 0.03f + 0.02f * i, Cap(e.Y + _d.eyeSize + 0.09f)), s);
                break;
            }
            case ExtraKind.Trigger:
            {
                float x = At(0.72f);
                var path = new SKPath();
                // The spine's two feet lie slightly below the back line so it looks rooted there.
                // Its height follows the fin factor, so it grows with the level.
                path.MoveTo(P(x + 0.02f, _s.Top(x) - 0.01f));
                path.LineTo(P(x - 0.02f, Cap(_s.Top(x) + 0.11f * _fin)));
                path.LineTo(P(x - 0.03f, _s.Top(x - 0.03f) - 0.01f));
                path.Close();
                using var f = VectorArt.Fill(Darker(_d.finEdge, 0.1f));
                c.DrawPath(path, f);
                break;
            }
            case ExtraKind.Whiskers:
            {
                using var s = VectorArt.Stroke(Lighter(_d.finEdge, 0.2f).WithAlpha(0.9f), Px(0.007f));
                var m = new Vector2(_s.xn - 0.05f, _s.mouthY - 0.01f);
                // Two whiskers, or three from level 1. Each further one starts a little behind the
                // last and hangs longer.
                for (int i = 0; i < 2 + (_level >= 1 ? 1 : 0); i++)
                {
                    var path = new SKPath();
                    path.MoveTo(P(m.X - i * 0.02f, m.Y));
                    path.QuadTo(P(m.X - i * 0.02f, Cap(m.Y - 0.08f)), P(m.X - 0.06f - i * 0.03f, Cap(m.Y - 0.11f - i * 0.015f)));
                    c.DrawPath(path, s);
                }
                break;
            }
        }
        // The beak is a kind of mouth, not an extra, so it is handled apart from the switch: fish
        // 8 has both spikes and a beak. The shape covers the snout down to the mouth line.
        if (_d.mouth == MouthKind.Beak)
        {
            var path = new SKPath();
            path.MoveTo(P(_s.xn - 0.07f, _s.Top(_s.xn - 0.07f) * 0.9f));
            path.QuadTo(P(_s.xn + 0.01f, _s.Top(_s.xn - 0.04f) * 0.9f), P(_s.xn + 0.005f, _s.mouthY));
            path.LineTo(P(_s.xn - 0.07f, _s.mouthY));
            path.Close();
            using var f = VectorArt.LinearGradient(new(P(_s.xn - 0.07f, 0).X, 0), new(P(_s.xn, 0).X, 0), (0f, Mix(Body, _d.accent, 0.3f)), (1f, Lighter(_d.accent, 0.4f)));
            c.DrawPath(path, f);
        }
        if (_level == 2)
        {
            // sparkles over the grandest skin
            // seeded from the look's letters: string hashes differ from run to run, and the skin must not
            var rng = new Random(_d.look.Aggregate(17, (h, ch) => unchecked(h * 31 + ch)) & 0x7fff);
            using var sp = VectorArt.Fill(new Color(1, 1, 0.9f, 0.9f));
            for (int i = 0; i < 7; i++)
            {
                // Stars fall between 20 % and 80 % of the height from the axis to the back, which
                // keeps them on the upper half of the body.
                float x = At(0.1f + 0.8f * (float)rng.NextDouble());
                float y = _s.Top(x) * (0.2f + 0.6f * (float)rng.NextDouble());
                var p = P(x, y);
                float r = Px(0.012f);
                var star = new SKPath();
                // A four-pointed star: the tips lie at the full radius and the inner corners at a
                // quarter of it along each axis. This is in pixels, so plus y points down.
                star.MoveTo(p.X, p.Y - r); star.LineTo(p.X + r * 0.25f, p.Y - r * 0.25f); star.LineTo(p.X + r, p.Y); star.LineTo(p.X + r * 0.25f, p.Y + r * 0.25f);
                star.LineTo(p.X, p.Y + r); star.LineTo(p.X - r * 0.25f, p.Y + r * 0.25f); star.LineTo(p.X - r, p.Y); star.LineTo(p.X - r * 0.25f, p.Y - r * 0.25f); star.Close();
                c.DrawPath(star, sp);
            }
        }
    }

    // ---- the near pectoral fin ----

    void PaintPectoral(SKCanvas c)
    {
        // Scales the fin's reach but not its root points, so a larger fin still joins the body
        // over the same width.
        float s = _d.pectoralSize * _fin;
        // Coordinates are relative to the fin's base and land in the fin's own atlas slot. P must
        // not be used in this method, as it would draw on the main picture.
        Vector2 F(float x, float y) => _a.PectoralPx(new Vector2(x, y));
        SKPoint Q(float x, float y) { var v = F(x, y); return new SKPoint(v.X, v.Y); }
        var path = new SKPath();
        switch (_d.pectoral)
        {
            case PectoralShape.Wing:
                path.MoveTo(Q(0.02f, 0.02f));
                path.CubicTo(Q(-0.1f * s, 0.07f * s), Q(-0.3f * s, 0.06f * s), Q(-0.4f * s, -0.02f * s));
                path.CubicTo(Q(-0.3f * s, -0.09f * s), Q(-0.12f * s, -0.12f * s), Q(0.0f, -0.02f));
                break;
            case PectoralShape.Spines:
                path.MoveTo(Q(0.02f, 0.02f));
                for (int i = 0; i <= 6; i++)
                {
                    // Sweeps from 171 to 234 degrees, from straight back to down and back. Each
                    // spine tip is followed by a nearer point, at a bit over half the reach, which
                    // makes the notches.
                    float a = MathF.PI * (0.95f + 0.35f * i / 6f);
                    path.LineTo(Q(MathF.Cos(a) * 0.28f * s, MathF.Sin(a) * 0.18f * s));
                    float am = a + 0.03f;
                    if (i < 6) path.LineTo(Q(MathF.Cos(am + 0.02f) * 0.16f * s, MathF.Sin(am + 0.02f) * 0.1f * s));
                }
                path.LineTo(Q(0.0f, -0.02f));
                break;
            case PectoralShape.Fan:
                path.MoveTo(Q(0.02f, 0.02f));
                path.CubicTo(Q(-0.08f * s, 0.04f), Q(-0.2f * s, 0.0f), Q(-0.18f * s, -0.08f * s));
                path.CubicTo(Q(-0.15f * s, -0.12f * s), Q(-0.05f * s, -0.08f * s), Q(0.0f, -0.02f));
                break;
            // Round and Small fins share this outline and differ by their size alone.
            default:
                path.MoveTo(Q(0.02f, 0.015f));
                path.CubicTo(Q(-0.05f * s, 0.035f), Q(-0.13f * s, -0.01f * s), Q(-0.13f * s, -0.05f * s));
                path.CubicTo(Q(-0.1f * s, -0.08f * s), Q(-0.03f * s, -0.05f * s), Q(0.0f, -0.015f));
                break;
        }
        path.Close();
        // The gradient is 0.3 s long while the default fin reaches 0.13 s, so that fin shows the
        // first part of it and does not get to the full edge colour. The longer wing runs through
        // all of it.
        var root = Q(0, 0); var tip = Q(-0.3f * s, -0.05f * s);
        // Wings take the design's own fin colour at each level, without the boost the other fins
        // get.
        var col = _d.pectoral == PectoralShape.Wing ? _d.fin : FinC;
        using (var p = VectorArt.LinearGradient(new(root.X, root.Y), new(tip.X, tip.Y), (0f, col.WithAlpha(0.95f)), (0.75f, Mix(col, Edge, 0.4f).WithAlpha(0.9f)), (1f, Edge.WithAlpha(0.9f))))
            c.DrawPath(path, p);
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using (var ray = VectorArt.Stroke(Darker(col, 0.4f).WithAlpha(0.5f), Px(0.004f)))
            for (int i = 0; i < 6; i++)
            {
                // The rays are longer than the fin and are cut at its edge by the clip.
                float a = MathF.PI * (0.95f + 0.3f * i / 5f);
                c.DrawLine(root, Q(MathF.Cos(a) * 0.45f * s, MathF.Sin(a) * 0.2f * s), ray);
            }
        if (_d.pectoral == PectoralShape.Wing)
        {
            // the birdwing's bright panels
            using var panel = VectorArt.Fill(_d.accent.WithAlpha(0.75f));
            // Three to five panels, one more per level, stepping toward the wing tip. Any Wing fin
            // gets them, fish 5 as well as fish 6, and the clip trims those that cross the edge.
            for (int i = 0; i < 3 + _level; i++)
            {
                var at = Q((-0.14f - 0.07f * i) * s, (-0.015f - 0.005f * i) * s);
                c.DrawOval(at.X, at.Y, Px(0.025f * s), Px(0.014f * s), panel);
            }
        }
        c.Restore();
        // Drawn once the clip is gone so the stroke keeps its full width, and after the rays and
        // panels so it covers their cut ends.
        using (var o = VectorArt.Stroke(Darker(col, 0.55f).WithAlpha(0.8f), Px(0.005f))) c.DrawPath(path, o);
        if (_level == 2)
            using (var t = VectorArt.Stroke(Gold.WithAlpha(0.55f), Px(0.003f))) c.DrawPath(path, t);
    }
}
