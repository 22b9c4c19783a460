/*
 * Paints small square emote pictures in code and registers them as resources. EnsureRegistered
 * asks Draw for each listed name; Draw makes a fresh Canvas, and the name's prefix sends it to
 * DrawCute or DrawAnime, which lay shapes over one another, so the order of calls decides what
 * stays visible. Shapes end as signed distances that Fill samples pixel by pixel and Blend mixes
 * into the canvas bytes, which become the picture. Coordinates are pixels with y growing
 * downwards, so a negative y offset means up.
 */
using System.Numerics;
using Brinemaw.Engine;

namespace Brinemaw.Profile;

/// <summary>An emote picture: straight-alpha RGBA pixels, top row first. Its name is the emote's key.</summary>
public sealed class EmotePicture(string name, int width, int height, byte[] rgba)
{
    public string name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>
    /// Four bytes per pixel in the order R, G, B, A, so pixel (x, y) starts at (y * Width + x) * 4.
    /// The array is kept without a copy and its length is not checked against the size.
    /// </summary>
    public byte[] Rgba { get; } = rgba;
}

/// <summary>
/// The emote catalogue's pictures, drawn at start-up into the two resource folders. Everything is
/// deterministic: the same name always gives the same pixels. The cute set comes first, and its first
/// twelve faces are the ones a new profile owns.
/// </summary>
public static class EmoteArt
{
    public const string CuteFolder = "Emotes/CuteEmotes";
    public const string AnimeFolder = "Emotes/AnimeEmotes";
    public static readonly string[] Folders = [CuteFolder, AnimeFolder];
    public const int Size = 64;

    /// <summary>
    /// The part after "cute_" selects the case in DrawCute. A new name needs a case of its own,
    /// since an unknown one falls to the default and comes out as the party face.
    /// </summary>
    public static readonly string[] CuteNames =
    [
        "cute_smile", "cute_grin", "cute_wink", "cute_love", "cute_cry", "cute_angry", "cute_surprised", "cute_sleepy",
        "cute_cool", "cute_tongue", "cute_blush", "cute_kiss", "cute_sweat", "cute_dizzy", "cute_thinking", "cute_party",
    ];

    /// <summary>
    /// These names work the same way with "anime_" and DrawAnime, where the default is the fire
    /// face.
    /// </summary>
    public static readonly string[] AnimeNames =
    [
        "anime_sparkle", "anime_anger", "anime_sweatdrop", "anime_exclaim", "anime_question", "anime_heart", "anime_note", "anime_zzz",
        "anime_tears", "anime_shock", "anime_smug", "anime_determined", "anime_gloom", "anime_star", "anime_blush", "anime_fire",
    ];

    /// <summary>Registers the generated pictures unless the folders already hold emotes (a scene may bring its own).</summary>
    public static void EnsureRegistered(ResourceFolders resources)
    {
        // A single picture in either folder holds back both sets, so a scene that brings its own
        // emotes gets no generated ones mixed in.
        if (resources.LoadAll<EmotePicture>(CuteFolder).Length > 0 || resources.LoadAll<EmotePicture>(AnimeFolder).Length > 0) return;
        foreach (string n in CuteNames) resources.Register(CuteFolder, n, Draw(n));
        foreach (string n in AnimeNames) resources.Register(AnimeFolder, n, Draw(n));
    }

    /// <summary>
    /// Builds one picture on a canvas of its own, so pictures do not affect each other and can be
    /// drawn in any order.
    /// </summary>
    public static EmotePicture Draw(string name)
    {
        var c = new Canvas(Size);
        // A name without the "cute_" prefix is taken as an anime one and loses its first six
        // characters unchecked; one shorter than that throws.
        if (name.StartsWith("cute_", StringComparison.Ordinal)) DrawCute(c, name["cute_".Length..]);
        else DrawAnime(c, name["anime_".Length..]);
        // The picture takes over the canvas's array itself, which is sound because the canvas is
        // not used after this.
        return new EmotePicture(name, Size, Size, c.Pixels);
    }

    // ---- colours ----
    private static readonly Vector4 Outline = Rgb(0x5A, 0x3A, 0x22);
    private static readonly Vector4 Ink = Rgb(0x3B, 0x2A, 0x20);
    private static readonly Vector4 White = Rgb(0xFF, 0xFF, 0xFF);
    private static readonly Vector4 Mouth = Rgb(0xB8, 0x3A, 0x3A);
    private static readonly Vector4 Tongue = Rgb(0xF2, 0x7C, 0x8C);
    /// <summary>
    /// The alpha of 0.55 lets the skin show through, so this colour has to be laid over a face
    /// already painted.
    /// </summary>
    private static readonly Vector4 Blush = new(1f, 0.45f, 0.5f, 0.55f);
    private static readonly Vector4 Tear = Rgb(0x5C, 0xB8, 0xFF);
    private static readonly Vector4 Heart = Rgb(0xF0, 0x3C, 0x5A);
    private static readonly Vector4 Gold = Rgb(0xFF, 0xC9, 0x3C);

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    // ---- the cute set: round sea-bubble faces ----
    private static void DrawCute(Canvas c, string mood)
    {
        // Moods not listed keep the yellow face; the chosen colour also feeds the shading below
        // and the small disc of "thinking".
        Vector4 face = mood switch
        {
            "angry" => Rgb(0xFF, 0x8A, 0x6A),
            "sleepy" => Rgb(0xC9, 0xD8, 0xFF),
            "cool" => Rgb(0x8F, 0xE3, 0xD0),
            "dizzy" => Rgb(0xD9, 0xC2, 0xFF),
            _ => Rgb(0xFF, 0xD9, 0x5A),
        };
        Vector2 o = new(32, 33);
        // The outline is a full disc, and the face disc painted over it is two pixels smaller in
        // radius, which leaves a two-pixel rim. It spans 4 to 60 across and 5 to 61 down, inside
        // the 64-pixel canvas.
        c.Circle(o, 28, Outline);
        // The light sits up and to the left of the centre. The far edge is about 38.8 pixels from
        // it while the full dark shade is reached at 26 * 1.6 = 41.6, so the rim gets about 93
        // percent of the shading.
        c.RadialCircle(o, 26, face, Shade(face, 0.8f), new Vector2(-8, -10));
        c.Ellipse(o + new Vector2(-10, -15), new Vector2(7, 4), new Vector4(1, 1, 1, 0.45f)); // shine

        // The eye centres, (23, 29) and (41, 29), are the anchors for the eyes and whatever is
        // placed around them.
        Vector2 le = o + new Vector2(-9, -4), re = o + new Vector2(9, -4);
        switch (mood)
        {
            case "smile":
                Dots(c, le, re, 3.2f);
                // Angles run clockwise on screen, so 20 to 160 passes through 90, straight down,
                // and curves like a smile.
                c.Arc(o + new Vector2(0, 4), 10, 20, 160, 2.4f, Ink);
                break;
            case "grin":
                // From 200 to 340 the arc passes through 270, straight up, which makes a raised,
                // happily closed eye; the same range serves as a frown when used for a mouth.
                c.Arc(le + new Vector2(0, 2), 4, 200, 340, 2.2f, Ink);
                c.Arc(re + new Vector2(0, 2), 4, 200, 340, 2.2f, Ink);
                c.HalfDisc(o + new Vector2(0, 6), 11, Mouth);
                // The teeth go on after the mouth. At their lower edge, 3 pixels below the flat
                // top, the half-disc is still about 10.6 wide on each side, so the 9-pixel
                // half-width stays inside it.
                c.Rect(o + new Vector2(-9, 6), o + new Vector2(9, 9), White);
                break;
            case "wink":
                c.Dot(le, 3.2f, Ink);
                c.Arc(re + new Vector2(0, 2), 4, 200, 340, 2.2f, Ink);
                c.Arc(o + new Vector2(0, 4), 10, 20, 160, 2.4f, Ink);
                break;
            case "love":
                c.Heart(le, 5.5f, Heart);
                c.Heart(re, 5.5f, Heart);
                c.Arc(o + new Vector2(0, 4), 10, 20, 160, 2.4f, Ink);
                break;
            case "cry":
                c.Arc(le + new Vector2(0, -1), 4, 20, 160, 2.2f, Ink);
                c.Arc(re + new Vector2(0, -1), 4, 20, 160, 2.2f, Ink);
                c.Drop(le + new Vector2(-1, 9), 3.5f, Tear);
                c.Drop(re + new Vector2(1, 11), 3.5f, Tear);
                // The arc's centre is 16 below the face centre and its radius 8, so the top of the
                // frown lies 8 below the face centre.
                c.Arc(o + new Vector2(0, 16), 8, 200, 340, 2.4f, Ink);
                break;
            case "angry":
                Dots(c, le + new Vector2(0, 2), re + new Vector2(0, 2), 3f);
                // The outer end of each brow is 4 pixels higher than the inner one, and the slant
                // towards the nose gives the angry look.
                c.Line(le + new Vector2(-6, -6), le + new Vector2(4, -2), 2.6f, Ink);
                c.Line(re + new Vector2(6, -6), re + new Vector2(-4, -2), 2.6f, Ink);
                c.Arc(o + new Vector2(0, 18), 8, 210, 330, 2.4f, Ink);
                break;
            case "surprised":
                // The white has to come before the pupil, or it would cover it.
                c.Circle(le, 4.2f, White); c.Dot(le, 2.4f, Ink);
                c.Circle(re, 4.2f, White); c.Dot(re, 2.4f, Ink);
                c.Ellipse(o + new Vector2(0, 11), new Vector2(4.5f, 6f), Mouth);
                break;
            case "sleepy":
                c.Line(le + new Vector2(-4, 1), le + new Vector2(4, 1), 2.2f, Ink);
                c.Line(re + new Vector2(-4, 1), re + new Vector2(4, 1), 2.2f, Ink);
                c.Ellipse(o + new Vector2(0, 11), new Vector2(3f, 2.4f), Mouth);
                c.Drop(o + new Vector2(10, 12), 3f, Tear);
                break;
            case "cool":
                c.RoundRect(le + new Vector2(-7, -4), le + new Vector2(6, 4), 3, Ink);
                c.RoundRect(re + new Vector2(-6, -4), re + new Vector2(7, 4), 3, Ink);
                // The bridge runs between the inner edges of the two lenses, 6 pixels from each
                // eye centre; moving a lens means moving its end too.
                c.Line(le + new Vector2(6, -2), re + new Vector2(-6, -2), 2f, Ink);
                c.Line(le + new Vector2(-4, -2), le + new Vector2(-1, -2), 1.2f, new Vector4(1, 1, 1, 0.7f));
                c.Arc(o + new Vector2(3, 6), 8, 30, 120, 2.4f, Ink);
                break;
            case "tongue":
                Dots(c, le, re, 3.2f);
                c.Arc(o + new Vector2(0, 4), 10, 20, 160, 2.4f, Ink);
                c.HalfDisc(o + new Vector2(3, 13), 5, Tongue);
                break;
            case "blush":
                c.Arc(le + new Vector2(0, 2), 4, 200, 340, 2.2f, Ink);
                c.Arc(re + new Vector2(0, 2), 4, 200, 340, 2.2f, Ink);
                c.Ellipse(le + new Vector2(-3, 9), new Vector2(5, 3), Blush);
                c.Ellipse(re + new Vector2(3, 9), new Vector2(5, 3), Blush);
                c.Arc(o + new Vector2(0, 8), 5, 20, 160, 2.2f, Ink);
                break;
            case "kiss":
                c.Dot(le, 3.2f, Ink);
                c.Arc(re + new Vector2(0, 2), 4, 200, 340, 2.2f, Ink);
                // From 270 to 450 the arc goes from the top through the right to the bottom, a
                // right-hand half circle. Two of them, with centres 5 apart and radius 3, overlap
                // slightly and form the shape of a "3" for the lips.
                c.Arc(o + new Vector2(-1, 10), 3, 270, 450, 2f, Ink);
                c.Arc(o + new Vector2(-1, 15), 3, 270, 450, 2f, Ink);
                c.Heart(o + new Vector2(16, 8), 4f, Heart);
                break;
            case "sweat":
                Dots(c, le, re, 3f);
                c.Line(o + new Vector2(-6, 12), o + new Vector2(6, 12), 2.4f, Ink);
                c.Drop(o + new Vector2(18, -12), 4.5f, Tear);
                break;
            case "dizzy":
                c.Line(le + new Vector2(-3, -3), le + new Vector2(3, 3), 2.2f, Ink);
                c.Line(le + new Vector2(-3, 3), le + new Vector2(3, -3), 2.2f, Ink);
                c.Line(re + new Vector2(-3, -3), re + new Vector2(3, 3), 2.2f, Ink);
                c.Line(re + new Vector2(-3, 3), re + new Vector2(3, -3), 2.2f, Ink);
                // A full turn closes the stroke into a ring, used here as a round open mouth.
                c.Arc(o + new Vector2(0, 13), 4, 0, 360, 2.2f, Ink);
                c.Star(o + new Vector2(-20, -22), 5, Gold);
                c.Star(o + new Vector2(20, -22), 4, Gold);
                break;
            case "thinking":
                c.Dot(le + new Vector2(1, -1), 3f, Ink);
                c.Dot(re + new Vector2(1, -1), 3f, Ink);
                c.Line(re + new Vector2(-4, -8), re + new Vector2(4, -9), 2.2f, Ink);
                c.Line(o + new Vector2(-4, 12), o + new Vector2(6, 10), 2.4f, Ink);
                // Rim and filling are two discs, the larger first, which leaves an edge of 1.5
                // pixels.
                c.Circle(o + new Vector2(-14, 18), 5, Outline);
                c.Circle(o + new Vector2(-14, 18), 3.5f, Shade(face, 0.9f));
                break;
            // Reached by "party" and by any mood without a case above.
            default: // party
                c.Arc(le + new Vector2(0, 2), 4, 200, 340, 2.2f, Ink);
                c.Arc(re + new Vector2(0, 2), 4, 200, 340, 2.2f, Ink);
                c.HalfDisc(o + new Vector2(0, 6), 10, Mouth);
                c.Triangle(o + new Vector2(2, -23), o + new Vector2(17, -17), o + new Vector2(21, -29), Rgb(0x4C, 0x9A, 0xFF));
                c.Line(o + new Vector2(7, -21), o + new Vector2(19, -24), 1.6f, Gold);
                // The ball is centred on the hat's tip, so it has to follow the triangle and move
                // with its third corner.
                c.Dot(o + new Vector2(21, -29), 2.6f, Gold);
                c.Dot(o + new Vector2(-22, -14), 2, Heart);
                c.Dot(o + new Vector2(24, -8), 2, Rgb(0x4C, 0xD9, 0x6A));
                break;
        }
    }

    /// <summary>
    /// Draws a pair of round eyes with a highlight up and to the right in each. The highlight
    /// scales with the eye, 0.35 * 3.2 = 1.12 pixels for the usual size, and has to come after the
    /// ink.
    /// </summary>
    private static void Dots(Canvas c, Vector2 le, Vector2 re, float r)
    {
        c.Dot(le, r, Ink);
        c.Dot(re, r, Ink);
        c.Dot(le + new Vector2(1, -1.2f), r * 0.35f, White);
        c.Dot(re + new Vector2(1, -1.2f), r * 0.35f, White);
    }

    // ---- the anime set: big-eyed faces with manga symbols ----
    private static void DrawAnime(Canvas c, string mood)
    {
        // The hair colour follows the mood, and the iris colour is derived from it further down,
        // so changing one changes both.
        Vector4 skin = Rgb(0xFF, 0xE4, 0xD0), hair = mood switch
        {
            "anger" or "fire" or "determined" => Rgb(0xD8, 0x45, 0x3A),
            "gloom" => Rgb(0x55, 0x5E, 0x78),
            "sparkle" or "star" => Rgb(0xFF, 0xB8, 0x3C),
            _ => Rgb(0x3D, 0x7B, 0xD9),
        };
        // The head is smaller and lower than in the cute set: its outline starts at y = 12, which
        // leaves the upper corners free for the symbols.
        Vector2 o = new(32, 36);
        c.Circle(o, 24, Outline);
        c.Circle(o, 22.5f, skin);
        // fringe
        c.HalfDiscTop(o + new Vector2(0, -4), 23.5f, hair);
        // The strands hang down to y = 36, 35 and 38 while the large eyes begin at y = 35, so the
        // fringe is painted first and the eyes lie over it.
        c.Triangle(o + new Vector2(-14, -10), o + new Vector2(-4, -10), o + new Vector2(-10, 0), hair);
        c.Triangle(o + new Vector2(-2, -10), o + new Vector2(8, -10), o + new Vector2(3, -1), hair);
        c.Triangle(o + new Vector2(10, -10), o + new Vector2(20, -10), o + new Vector2(16, 2), hair);

        Vector2 le = o + new Vector2(-9, 5), re = o + new Vector2(9, 5);
        Vector4 iris = Shade(hair, 0.75f);
        // Paints both eyes from the largest part to the smallest: dark shape, iris, then two
        // highlights. Moods that add something inside the eye do so after this call.
        void BigEyes()
        {
            foreach (var e in new[] { le, re })
            {
                c.Ellipse(e, new Vector2(4.6f, 6f), Ink);
                c.Ellipse(e + new Vector2(0, 1), new Vector2(3.4f, 4.4f), iris);
                c.Dot(e + new Vector2(1.3f, -2.2f), 1.6f, White);
                c.Dot(e + new Vector2(-1.2f, 2.4f), 0.8f, White);
            }
        }
        switch (mood)
        {
            case "sparkle":
                BigEyes();
                // The stars are laid over the finished eyes and would vanish under the iris if
                // drawn earlier.
                c.Star(le + new Vector2(0, 1), 2.6f, White); c.Star(re + new Vector2(0, 1), 2.6f, White);
                c.HalfDisc(o + new Vector2(0, 14), 4, Mouth);
                c.Star(new Vector2(8, 10), 5, Gold); c.Star(new Vector2(56, 14), 4, Gold);
                break;
            case "anger":
                c.Line(le + new Vector2(-5, -4), le + new Vector2(4, 0), 2.2f, Ink);
                c.Line(re + new Vector2(5, -4), re + new Vector2(-4, 0), 2.2f, Ink);
                c.Dot(le + new Vector2(0, 3), 2.4f, Ink); c.Dot(re + new Vector2(0, 3), 2.4f, Ink);
                c.Arc(o + new Vector2(0, 20), 5, 210, 330, 2f, Ink);
                // The mark is placed in canvas coordinates, not relative to the face centre, as
                // are the other symbols beside the head; moving the face leaves them where they
                // are.
                AngerMark(c, new Vector2(50, 12), 7);
                break;
            case "sweatdrop":
                BigEyes();
                c.Line(o + new Vector2(-4, 15), o + new Vector2(4, 15), 1.8f, Ink);
                c.Drop(new Vector2(52, 16), 6, Tear);
                break;
            case "exclaim":
                BigEyes();
                c.Ellipse(o + new Vector2(0, 15), new Vector2(2.6f, 3.4f), Mouth);
                c.RoundRect(new Vector2(50, 2), new Vector2(57, 17), 3, Heart);
                c.Dot(new Vector2(53.5f, 22), 3.4f, Heart);
                break;
            case "question":
                BigEyes();
                c.Line(o + new Vector2(-3, 15), o + new Vector2(3, 14), 1.8f, Ink);
                // The hook runs from the left over the top and round to the bottom, since 450 is
                // 90 plus a full turn. It ends at (53, 14), exactly where the stem on the next
                // line starts.
                c.Arc(new Vector2(53, 9), 5, 180, 450, 3f, Rgb(0x4C, 0x9A, 0xFF));
                c.Line(new Vector2(53, 14), new Vector2(53, 17), 3f, Rgb(0x4C, 0x9A, 0xFF));
                c.Dot(new Vector2(53, 23), 2.2f, Rgb(0x4C, 0x9A, 0xFF));
                break;
            case "heart":
                c.Heart(le, 4.6f, Heart); c.Heart(re, 4.6f, Heart);
                c.Arc(o + new Vector2(0, 12), 4, 20, 160, 1.8f, Ink);
                c.Heart(new Vector2(52, 10), 6, Heart); c.Heart(new Vector2(10, 12), 4, Heart);
                break;
            case "note":
                c.Arc(le + new Vector2(0, 2), 3.5f, 200, 340, 2f, Ink); c.Arc(re + new Vector2(0, 2), 3.5f, 200, 340, 2f, Ink);
                c.Arc(o + new Vector2(0, 12), 4, 20, 160, 1.8f, Ink);
                c.Ellipse(new Vector2(50, 19), new Vector2(3.5f, 2.6f), Ink);
                // The stem stands at the right edge of the note's head, 50 + 3.5 = 53.5, and the
                // flag starts from its upper end.
                c.Line(new Vector2(53, 19), new Vector2(53, 4), 1.8f, Ink);
                c.Line(new Vector2(53, 4), new Vector2(59, 8), 2.4f, Ink);
                break;
            case "zzz":
                c.Line(le + new Vector2(-4, 2), le + new Vector2(4, 2), 1.8f, Ink); c.Line(re + new Vector2(-4, 2), re + new Vector2(4, 2), 1.8f, Ink);
                c.Ellipse(o + new Vector2(0, 14), new Vector2(2, 1.6f), Mouth);
                ZGlyph(c, new Vector2(44, 4), 7); ZGlyph(c, new Vector2(54, 14), 5);
                break;
            case "tears":
                c.Arc(le + new Vector2(0, 1), 3.5f, 20, 160, 2f, Ink); c.Arc(re + new Vector2(0, 1), 3.5f, 20, 160, 2f, Ink);
                // The streams reach down to y = 61, past the edge of the face at that x (about
                // 58), so the tears run off the chin.
                c.Rect(le + new Vector2(-2, 4), le + new Vector2(2, 20), new Vector4(Tear.X, Tear.Y, Tear.Z, 0.8f));
                c.Rect(re + new Vector2(-2, 4), re + new Vector2(2, 20), new Vector4(Tear.X, Tear.Y, Tear.Z, 0.8f));
                c.Arc(o + new Vector2(0, 19), 4, 200, 340, 1.8f, Ink);
                break;
            case "shock":
                // Each eye is stacked from large to small; the one-pixel difference between dark
                // and white disc is the visible ring.
                foreach (var e in new[] { le, re }) { c.Circle(e, 4.6f, Ink); c.Circle(e, 3.6f, White); c.Dot(e, 1.2f, Ink); }
                c.Ellipse(o + new Vector2(0, 15), new Vector2(3.6f, 4.6f), Mouth);
                // Three translucent strokes at x = 14, 20 and 26 lie over the hair, so they must
                // come after the fringe.
                for (int i = 0; i < 3; i++) c.Line(new Vector2(14 + i * 6, 20), new Vector2(14 + i * 6, 28), 1.4f, new Vector4(0.3f, 0.3f, 0.55f, 0.7f));
                break;
            case "smug":
                c.Line(le + new Vector2(-4, 0), le + new Vector2(4, 1), 2f, Ink); c.Line(re + new Vector2(-4, 1), re + new Vector2(4, 0), 2f, Ink);
                c.Dot(le + new Vector2(1, 2.4f), 1.8f, iris); c.Dot(re + new Vector2(1, 2.4f), 1.8f, iris);
                c.Arc(o + new Vector2(4, 10), 5, 30, 110, 1.8f, Ink);
                break;
            case "determined":
                c.Line(le + new Vector2(-5, -5), le + new Vector2(4, -3), 2.4f, Ink); c.Line(re + new Vector2(5, -5), re + new Vector2(-4, -3), 2.4f, Ink);
                // The eyes follow the brows on purpose here: the upper highlight reaches into the
                // brow stroke, which would otherwise cover part of it.
                BigEyes();
                c.Line(o + new Vector2(-4, 15), o + new Vector2(4, 15), 2f, Ink);
                c.Flame(new Vector2(53, 16), 7, Rgb(0xFF, 0x7A, 0x1A));
                break;
            case "gloom":
                c.Line(le + new Vector2(-4, 1), le + new Vector2(4, 3), 1.8f, Ink); c.Line(re + new Vector2(-4, 3), re + new Vector2(4, 1), 1.8f, Ink);
                c.Arc(o + new Vector2(0, 19), 4, 200, 340, 1.8f, Ink);
                // Five strokes at x = 18 to 46 in steps of 7, translucent so that hair and skin
                // still show beneath them.
                for (int i = 0; i < 5; i++) c.Line(new Vector2(18 + i * 7, 27), new Vector2(18 + i * 7, 35), 1.4f, new Vector4(0.3f, 0.3f, 0.5f, 0.75f));
                break;
            case "star":
                c.Star(le, 5, Gold); c.Star(re, 5, Gold);
                c.HalfDisc(o + new Vector2(0, 13), 4.5f, Mouth);
                c.Star(new Vector2(54, 8), 5, Gold);
                break;
            case "blush":
                BigEyes();
                c.Ellipse(le + new Vector2(-2, 8), new Vector2(4.5f, 2.4f), Blush);
                c.Ellipse(re + new Vector2(2, 8), new Vector2(4.5f, 2.4f), Blush);
                // Three short strokes per loop step of 3 pixels, each leaning one pixel to the
                // left on its way down, drawn on the left cheek over the blush.
                for (int i = 0; i < 3; i++) c.Line(le + new Vector2(-5 + i * 3, 7), le + new Vector2(-6 + i * 3, 10), 1f, Mouth);
                c.Arc(o + new Vector2(0, 14), 2.5f, 200, 340, 1.6f, Ink);
                break;
            default: // fire
                c.Line(le + new Vector2(-5, -5), le + new Vector2(4, -2), 2.4f, Ink); c.Line(re + new Vector2(5, -5), re + new Vector2(-4, -2), 2.4f, Ink);
                c.Flame(le + new Vector2(0, 2), 4, Rgb(0xFF, 0x7A, 0x1A)); c.Flame(re + new Vector2(0, 2), 4, Rgb(0xFF, 0x7A, 0x1A));
                c.HalfDisc(o + new Vector2(0, 13), 5, Mouth);
                c.Flame(new Vector2(10, 14), 6, Rgb(0xFF, 0x55, 0x1A)); c.Flame(new Vector2(54, 14), 6, Rgb(0xFF, 0x55, 0x1A));
                break;
        }
    }

    /// <summary>
    /// Draws four quarter arcs whose bulges face the point p. Neighbouring arcs meet on the axes
    /// through p at a distance of r / 2, so with r = 7 the upper pair meets 3.5 pixels above it.
    /// </summary>
    private static void AngerMark(Canvas c, Vector2 p, float r)
    {
        var red = Rgb(0xE0, 0x2A, 0x2A);
        c.Arc(p + new Vector2(-r / 2, -r / 2), r / 2, 0, 90, 2.2f, red);
        c.Arc(p + new Vector2(r / 2, -r / 2), r / 2, 90, 180, 2.2f, red);
        c.Arc(p + new Vector2(r / 2, r / 2), r / 2, 180, 270, 2.2f, red);
        c.Arc(p + new Vector2(-r / 2, r / 2), r / 2, 270, 360, 2.2f, red);
    }

    /// <summary>
    /// Here p is the upper left corner and s both width and height, before the stroke's own
    /// thickness; consecutive strokes share their end points, so the letter has no gaps.
    /// </summary>
    private static void ZGlyph(Canvas c, Vector2 p, float s)
    {
        var blue = Rgb(0x4C, 0x7A, 0xD9);
        c.Line(p, p + new Vector2(s, 0), 1.8f, blue);
        c.Line(p + new Vector2(s, 0), p + new Vector2(0, s), 1.8f, blue);
        c.Line(p + new Vector2(0, s), p + new Vector2(s, s), 1.8f, blue);
    }

    /// <summary>
    /// Scales the colour only and keeps the alpha, so a factor below 1 darkens without making the
    /// result more transparent.
    /// </summary>
    private static Vector4 Shade(Vector4 c, float f) => new(c.X * f, c.Y * f, c.Z * f, c.W);

    /// <summary>A tiny antialiased rasteriser: each shape is a signed distance, coverage = 0.5 − distance.</summary>
    private sealed class Canvas(int size)
    {
        /// <summary>
        /// A new array is all zeros, which is fully transparent, so what no shape touches stays
        /// see-through around the face.
        /// </summary>
        public readonly byte[] Pixels = new byte[size * size * 4];

        /// <summary>
        /// Paints every pixel for which the distance says so: negative inside, zero on the edge,
        /// positive outside, measured in pixels. The box from min to max must enclose the shape,
        /// because pixels more than about two outside it are not visited and the shape would be cut
        /// off.
        /// </summary>
        private void Fill(Func<Vector2, float> distance, Func<Vector2, Vector4> colour, Vector2 min, Vector2 max)
        {
            // The margin of two leaves room for the soft edge, which reaches half a pixel beyond
            // the shape. Clipping to the canvas keeps the index in range, so shapes may hang over
            // the border.
            int x0 = Math.Max(0, (int)MathF.Floor(min.X) - 2), y0 = Math.Max(0, (int)MathF.Floor(min.Y) - 2);
            int x1 = Math.Min(size - 1, (int)MathF.Ceiling(max.X) + 2), y1 = Math.Min(size - 1, (int)MathF.Ceiling(max.Y) + 2);
            for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                // The sample is taken at the pixel's centre, which is why whole-number coordinates
                // fall on the borders between pixels.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // An edge exactly through the centre gives 0.5; a distance of 0.2 outside gives
                // 0.3, and from 0.5 outside on the pixel is left alone.
                float cover = Math.Clamp(0.5f - distance(p), 0f, 1f);
                if (cover <= 0f) continue;
                Blend(x, y, colour(p), cover);
            }
        }

        private void Fill(Func<Vector2, float> distance, Vector4 colour, Vector2 min, Vector2 max) => Fill(distance, _ => colour, min, max);

        /// <summary>
        /// Lays a colour over the stored pixel with the usual "over" rule for straight alpha.
        /// Half-covering an empty pixel with opaque red gives alpha 0.5 and still full red, stored
        /// as 255 and 128, so soft edges do not turn dark.
        /// </summary>
        private void Blend(int x, int y, Vector4 src, float cover)
        {
            int i = (y * size + x) * 4;
            float sa = src.W * cover;
            float da = Pixels[i + 3] / 255f;
            float oa = sa + da * (1 - sa);
            // Only a fully transparent colour over an empty pixel gets here; going on would divide
            // by zero.
            if (oa <= 0) return;
            for (int k = 0; k < 3; k++)
            {
                float s = k == 0 ? src.X : k == 1 ? src.Y : src.Z;
                float d = Pixels[i + k] / 255f;
                // The sum is weighted by alpha and has to be divided by the resulting alpha,
                // because the stored colours are not premultiplied.
                float o = (s * sa + d * da * (1 - sa)) / oa;
                Pixels[i + k] = (byte)Math.Clamp(MathF.Round(o * 255f), 0, 255);
            }
            Pixels[i + 3] = (byte)Math.Clamp(MathF.Round(oa * 255f), 0, 255);
        }

        public void Circle(Vector2 c, float r, Vector4 col) =>
            Fill(p => Vector2.Distance(p, c) - r, col, c - new Vector2(r), c + new Vector2(r));

        public void Dot(Vector2 c, float r, Vector4 col) => Circle(c, r, col);

        /// <summary>
        /// Works like Circle, but the colour is computed per pixel from its distance to the light
        /// point: inner at that point, outer from 1.6 radii onwards.
        /// </summary>
        public void RadialCircle(Vector2 c, float r, Vector4 inner, Vector4 outer, Vector2 lightOffset) =>
            Fill(p => Vector2.Distance(p, c) - r,
                p => Vector4.Lerp(inner, outer, Math.Clamp(Vector2.Distance(p, c + lightOffset) / (r * 1.6f), 0, 1)),
                c - new Vector2(r), c + new Vector2(r));

        public void Ellipse(Vector2 c, Vector2 radii, Vector4 col) =>
            Fill(p =>
            {
                // Dividing by the radii turns the ellipse into a unit circle, so neither radius
                // may be zero.
                var q = (p - c) / radii;
                float len = q.Length();
                // Scaled distance, good enough for small ellipses.
                return (len - 1f) * MathF.Min(radii.X, radii.Y);
            }, col, c - radii, c + radii);

        public void Rect(Vector2 a, Vector2 b, Vector4 col) => RoundRect(a, b, 0, col);

        /// <summary>
        /// Needs a as the upper left and b as the lower right corner. The half-size is reduced by r
        /// and the distance lowered by r again, which rounds the corners without growing the box; r
        /// should not exceed half the shorter side. The bar from (50, 2) to (57, 17) with r = 3 has
        /// a core of half-size (0.5, 4.5).
        /// </summary>
        public void RoundRect(Vector2 a, Vector2 b, float r, Vector4 col)
        {
            Vector2 c = (a + b) / 2, h = (b - a) / 2 - new Vector2(r);
            Fill(p =>
            {
                var d = Vector2.Abs(p - c) - h;
                return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - r;
            }, col, a, b);
        }

        /// <summary>
        /// The stroke is everything within half the width of the segment, so its ends are round and
        /// reach that far beyond a and b.
        /// </summary>
        public void Line(Vector2 a, Vector2 b, float width, Vector4 col)
        {
            float r = width / 2;
            Fill(p => SegmentDistance(p, a, b) - r, col, Vector2.Min(a, b) - new Vector2(r), Vector2.Max(a, b) + new Vector2(r));
        }

        /// <summary>An arc stroke between two angles in degrees (0 = right, 90 = down, as on screen).</summary>
        public void Arc(Vector2 c, float radius, float fromDeg, float toDeg, float width, Vector4 col)
        {
            float from = fromDeg * MathF.PI / 180f, to = toDeg * MathF.PI / 180f;
            float r = width / 2;
            Fill(p =>
            {
                var d = p - c;
                // Atan2 answers between minus and plus half a turn, so the angle is shifted by
                // whole turns until it is not below the start. For 270 to 450, a point on the
                // right goes from 0 to 360 and lies on the arc, while one on the left goes from
                // 180 to 540 and lies past its end.
                float ang = MathF.Atan2(d.Y, d.X);
                while (ang < from) ang += MathF.Tau;
                while (ang > from + MathF.Tau) ang -= MathF.Tau;
                if (ang <= to) return MathF.Abs(d.Length() - radius) - r;
                // Beyond the ends the nearer end point counts, which gives the stroke round caps.
                var pa = c + radius * new Vector2(MathF.Cos(from), MathF.Sin(from));
                var pb = c + radius * new Vector2(MathF.Cos(to), MathF.Sin(to));
                return MathF.Min(Vector2.Distance(p, pa), Vector2.Distance(p, pb)) - r;
            }, col, c - new Vector2(radius + r), c + new Vector2(radius + r));
        }

        /// <summary>The lower half of a disc (an open mouth).</summary>
        public void HalfDisc(Vector2 c, float r, Vector4 col) =>
            Fill(p => MathF.Max(Vector2.Distance(p, c) - r, c.Y - p.Y), col, c - new Vector2(r, 0), c + new Vector2(r));

        /// <summary>
        /// The larger of two distances is the overlap of two areas, here the disc and everything
        /// above its centre. HalfDisc does the same with the sign of y reversed.
        /// </summary>
        public void HalfDiscTop(Vector2 c, float r, Vector4 col) =>
            Fill(p => MathF.Max(Vector2.Distance(p, c) - r, p.Y - c.Y), col, c - new Vector2(r), c + new Vector2(r, 0));

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector4 col) =>
            Fill(p => TriangleDistance(p, a, b, c), col, Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c)));

        /// <summary>
        /// Joins two discs and a triangle, reaching about 1.05 * s to each side and below c. The
        /// pieces overlap, so a translucent colour would show denser where they do; the same holds
        /// for Drop and Star.
        /// </summary>
        public void Heart(Vector2 c, float s, Vector4 col)
        {
            Circle(c + new Vector2(-s * 0.5f, -s * 0.2f), s * 0.55f, col);
            Circle(c + new Vector2(s * 0.5f, -s * 0.2f), s * 0.55f, col);
            Triangle(c + new Vector2(-s * 1.02f, 0), c + new Vector2(s * 1.02f, 0), c + new Vector2(0, s * 1.05f), col);
        }

        /// <summary>
        /// The round part is centred on c and the tip stands 2.2 * r above it, so r = 3.5 needs 7.7
        /// pixels of room upwards. The highlight comes last to stay visible.
        /// </summary>
        public void Drop(Vector2 c, float r, Vector4 col)
        {
            Circle(c, r, col);
            Triangle(c + new Vector2(-r * 0.92f, -r * 0.35f), c + new Vector2(r * 0.92f, -r * 0.35f), c + new Vector2(0, -r * 2.2f), col);
            Circle(c + new Vector2(-r * 0.35f, r * 0.1f), r * 0.3f, new Vector4(1, 1, 1, 0.6f));
        }

        public void Star(Vector2 c, float r, Vector4 col)
        {
            for (int i = 0; i < 5; i++)
            {
                // The first tip points straight up and the others follow at 72 degrees; the
                // notches lie 36 degrees to either side at 0.42 of the radius.
                float a = -MathF.PI / 2 + i * MathF.Tau / 5;
                var tip = c + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
                var l = c + r * 0.42f * new Vector2(MathF.Cos(a - MathF.PI / 5), MathF.Sin(a - MathF.PI / 5));
                var rr = c + r * 0.42f * new Vector2(MathF.Cos(a + MathF.PI / 5), MathF.Sin(a + MathF.PI / 5));
                Triangle(tip, l, rr, col);
            }
            // The five triangles leave the middle open; this disc passes through the notches and
            // fills it.
            Circle(c, r * 0.42f, col);
        }

        public void Flame(Vector2 c, float r, Vector4 col)
        {
            Drop(c, r, col);
            // The bright core sits slightly low in the drop and covers part of the highlight that
            // Drop has just painted.
            Circle(c + new Vector2(0, r * 0.2f), r * 0.5f, Gold);
        }

        private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            // The factor t is the nearest point's place along the segment, held between the ends.
            // When a equals b it is set to 0, which avoids dividing by zero and measures to that
            // single point.
            float t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return Vector2.Distance(p, a + t * ab);
        }

        private static float TriangleDistance(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        {
            float d = MathF.Min(SegmentDistance(p, a, b), MathF.Min(SegmentDistance(p, b, c), SegmentDistance(p, c, a)));
            static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
            // The sign of each product tells on which side of an edge p lies. Inside, all three
            // agree, and accepting both signs lets callers give the corners clockwise or
            // anticlockwise.
            float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
            bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
            return inside ? -d : d;
        }
    }
}
