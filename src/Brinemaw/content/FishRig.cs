/*
 * Builds the skeleton, meshes and animation clips for one fish from its atlas and shape. Build
 * lays out the bones first, because the meshes and timelines refer to them by the indices AddBone
 * returns. Grid then turns each atlas rectangle into a triangle mesh, asking a callback which
 * bones hold each vertex. Last, Wave fills the three looping clips from one set of amplitudes,
 * while the bite is keyed by hand and carries the collider events. Shape coordinates are
 * multiplied by the same length L for bones and vertices alike, which keeps the skin aligned with
 * the skeleton.
 */
using System.Numerics;
using Brinemaw.Engine;

namespace Brinemaw.Content;

/// <summary>
/// The skeleton of one fish kind in world units at body scale 1: a spine chain from the head to the tail
/// that the swim bends, a jaw that swings open for the bite, a pectoral fin that sculls; three skinned
/// meshes (body, jaw, fin) cut from the kind's atlas; and the animations "swim", "boost", "bite", "idle".
/// </summary>
internal static class FishRig
{
    /// <summary>
    /// The bite mixes these constants with literal key times, so retiming must keep MouthOpensAt
    /// below 0.28, MouthClosesAt between 0.28 and 0.42, and BiteLength above 0.42 for the jaw keys
    /// to stay in ascending order.
    /// </summary>
    public const float BiteLength = 0.5f;
    public const float MouthOpensAt = 0.12f;
    public const float MouthClosesAt = 0.36f;

    public static SkeletonData Build(FishAtlas atlas, Material skin, string name)
    {
        var s = atlas.shape; var d = s.d;
        float L = d.length * FishDesigns.UnitScale;
        // Maps a fraction of the body to shape x: 0 gives xt, the tail end, and 1 gives xn.
        float At(float f) => s.xt + (s.xn - s.xt) * f;
        var data = new SkeletonData { name = name, defaultMaterial = skin, defaultMix = 0.12f };

        float headX = At(0.68f), s1X = At(0.45f), s2X = At(0.22f), tailX = s.xt;
        // Each offset is relative to the parent bone, hence the subtractions. Spine, jaw and fin
        // all descend from the head, so moving the head carries the whole fish.
        int root = data.AddBone("root", -1, 0, 0);
        int head = data.AddBone("head", root, headX * L, 0);
        int s1 = data.AddBone("spine1", head, (s1X - headX) * L, 0);
        int s2 = data.AddBone("spine2", s1, (s2X - s1X) * L, 0);
        int tail = data.AddBone("tail", s2, (tailX - s2X) * L, 0);
        int jaw = data.AddBone("jaw", head, (s.jawHinge.X - headX) * L, s.jawHinge.Y * L);
        int pec = data.AddBone("pectoral", head, (s.pectoralBase.X - headX) * L, s.pectoralBase.Y * L);
        float[] boneX = { headX, s1X, s2X, tailX };
        int[] chain = { head, s1, s2, tail };

        // the body: a grid over the main picture, each column bound to the two nearest spine bones
        var body = Grid(atlas, atlas.main, 22, 9, L, px => new Vector2(s.minX + px.X / atlas.ppu, s.maxY - px.Y / atlas.ppu), (bl, ba, bb) =>
        {
            // Expects boneX to fall from head to tail. Beyond either end a vertex follows the end
            // bone alone; these two returns also guarantee that the search below stops inside the
            // array.
            float x = bl.X;
            if (x >= boneX[0]) return (chain[0], chain[0], 1f);
            if (x <= boneX[^1]) return (chain[^1], chain[^1], 1f);
            int i = 0;
            while (x < boneX[i + 1]) i++;
            // The weight returned belongs to the first bone. At body fraction 0.565, midway
            // between head (0.68) and spine1 (0.45), t is 0.5 and each bone gets half.
            float t = (boneX[i] - x) / (boneX[i] - boneX[i + 1]);
            return (chain[i], chain[i + 1], 1 - t);
        });
        body.name = "body";

        var (jmin, jmax) = s.JawBounds();
        // Pixel y grows downwards and shape y upwards, so y is subtracted from the top bound. The
        // jaw is rigid, with full weight on one bone.
        var jawMesh = Grid(atlas, atlas.jaw, 4, 3, L, px => new Vector2(jmin.X + (px.X - atlas.jaw.x) / atlas.ppu, jmax.Y - (px.Y - atlas.jaw.y) / atlas.ppu), (_, _, _) => (jaw, jaw, 1f));
        jawMesh.name = "jaw";

        var (pmin, pmax) = s.PectoralBounds();
        // The pectoral bounds are relative to the fin's base, unlike the jaw's, so the base is
        // added back.
        var finMesh = Grid(atlas, atlas.pectoral, 3, 3, L, px => s.pectoralBase + new Vector2(pmin.X + (px.X - atlas.pectoral.x) / atlas.ppu, pmax.Y - (px.Y - atlas.pectoral.y) / atlas.ppu), (_, _, _) => (pec, pec, 1f));
        finMesh.name = "pectoral";

        // the far fin peeks out behind the body, darker
        var farFin = Grid(atlas, atlas.pectoral, 3, 3, L, px => s.pectoralBase + new Vector2(0.02f, 0.035f) + new Vector2(pmin.X + (px.X - atlas.pectoral.x) / atlas.ppu, pmax.Y - (px.Y - atlas.pectoral.y) / atlas.ppu) * 0.85f, (_, _, _) => (pec, pec, 1f));
        farFin.name = "farPectoral";
        farFin.color = new Color(0.55f, 0.6f, 0.7f, 1f);

        // The far fin precedes the body and the near fin comes last; keep this back-to-front order
        // when adding meshes.
        data.attachments.Add(farFin);
        data.attachments.Add(body);
        data.attachments.Add(jawMesh);
        data.attachments.Add(finMesh);

        // a long body bends more along its length; a round one mostly waves its tail
        float bend = Math.Clamp(L / 1.5f, 0.8f, 1.5f) * (d.tail == TailShape.Pointed ? 1.6f : 1f);
        // Amplitudes match the chain order and grow towards the tail. The clamp applies before the
        // pointed-tail factor, so with L = 3 bend is 1.5, or 2.4 for a pointed tail. The head's 2
        // ignores bend, which keeps it steady.
        float[] amp = { 2f, 4.5f * bend, 8f * bend, 14f * bend };
        float open = d.mouth switch { MouthKind.Big => 40f, MouthKind.Normal => 30f, MouthKind.Beak => 22f, MouthKind.Sword => 22f, _ => 26f };

        Wave(data.AddAnimation(new SkeletonClip("swim", 0.9f)), chain, amp, 1f, pec, 18f, 4f, jaw, 2f);
        Wave(data.AddAnimation(new SkeletonClip("boost", 0.42f)), chain, amp, 1.45f, pec, 6f, -22f, jaw, 0f);
        Wave(data.AddAnimation(new SkeletonClip("idle", 2.4f)), chain, amp, 0.3f, pec, 26f, 6f, jaw, 4f);

        var bite = data.AddAnimation(new SkeletonClip("bite", BiteLength));
        // Negative rotation opens the jaw. It closes slightly past rest, to 2, then settles to 0
        // before the clip ends.
        bite.Timeline(jaw, TimelineKind.Rotate).Key(0, 0).Key(MouthOpensAt, -open).Key(0.28f, -open * 0.95f).Key(MouthClosesAt, 2f).Key(0.42f, 0).Key(BiteLength, 0);
        bite.Timeline(head, TimelineKind.Translate).Key(0, 0, 0).Key(0.14f, 0.06f * L, 0).Key(0.38f, 0.02f * L, 0).Key(BiteLength, 0, 0);
        bite.Timeline(head, TimelineKind.Rotate).Key(0, 0).Key(MouthOpensAt, 5f).Key(MouthClosesAt, -3f).Key(BiteLength, 0);
        bite.Timeline(s2, TimelineKind.Rotate).Key(0, 0).Key(0.16f, -10f * bend).Key(0.36f, 6f).Key(BiteLength, 0);
        bite.Timeline(tail, TimelineKind.Rotate).Key(0, 0).Key(0.16f, -22f * bend).Key(0.36f, 12f).Key(BiteLength, 0);
        bite.Timeline(pec, TimelineKind.Rotate).Key(0, 0).Key(0.14f, 25f).Key(BiteLength, 0);
        // The events share their times with the jaw's open and close keys, so the collider window
        // follows the visible bite.
        bite.events.Add((MouthOpensAt, "ColliderOn"));
        bite.events.Add((MouthClosesAt, "ColliderOff"));
        return data;
    }

    static void Wave(SkeletonClip clip, int[] chain, float[] amp, float scale, int pec, float finAmp, float finBase, int jaw, float jawAmp)
    {
        const int keys = 12;
        for (int b = 0; b < chain.Length; b++)
        {
            var tl = clip.Timeline(chain[b], TimelineKind.Rotate);
            for (int k = 0; k <= keys; k++)
            {
                float t = k / (float)keys;
                // Each bone lags the one before it by 0.85 radians, so the bend travels tailwards:
                // in the 0.9 second swim the tail peaks about 0.37 seconds after the head. Both
                // end keys hold the same angle, so the loop has no jump.
                tl.Key(t * clip.duration, MathF.Sin(t * MathF.Tau - b * 0.85f) * amp[b] * scale);
            }
        }
        var fin = clip.Timeline(pec, TimelineKind.Rotate);
        for (int k = 0; k <= keys; k++)
        {
            float t = k / (float)keys;
            // The fin beats twice per clip around finBase; a whole number of beats is needed for
            // the loop to close.
            fin.Key(t * clip.duration, finBase + MathF.Sin(t * MathF.Tau * 2 + 0.6f) * finAmp);
        }
        // With zero amplitude, as in boost, the clip gets no jaw timeline at all.
        if (jawAmp > 0)
        {
            var j = clip.Timeline(jaw, TimelineKind.Rotate);
            for (int k = 0; k <= 4; k++) j.Key(k / 4f * clip.duration, k % 2 == 1 ? -jawAmp : 0);
        }
    }

    delegate (int a, int b, float w) Weigh(Vector2 bl, int col, int row);

    /// <summary>
    /// Needs at least two columns and two rows, since the spacing divides by cols - 1 and rows - 1.
    /// Vertices are stored row by row, and pxToBl converts atlas pixels to shape units before
    /// scaling by L.
    /// </summary>
    static MeshAttachment Grid(FishAtlas atlas, FishAtlas.RectI r, int cols, int rows, float L, Func<Vector2, Vector2> pxToBl, Weigh weigh)
    {
        int n = cols * rows;
        var a = new MeshAttachment
        {
            vertices = new Vector2[n], uvs = new Vector2[n], boneA = new int[n], boneB = new int[n], weightA = new float[n],
            triangles = new int[(cols - 1) * (rows - 1) * 6],
        };
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                int k = j * cols + i;
                var px = new Vector2(r.x + r.w * i / (float)(cols - 1), r.y + r.h * j / (float)(rows - 1));
                var bl = pxToBl(px);
                a.vertices[k] = bl * L;
                a.uvs[k] = atlas.Uv(px);
                var (ba, bb, w) = weigh(bl, i, j);
                a.boneA[k] = ba; a.boneB[k] = bb; a.weightA[k] = w;
            }
        int t = 0;
        for (int j = 0; j < rows - 1; j++)
            for (int i = 0; i < cols - 1; i++)
            {
                int i0 = j * cols + i, i1 = i0 + 1, i2 = i0 + cols, i3 = i2 + 1;
                // Two triangles per cell share the edge i1 to i2. Both wind counter-clockwise once
                // pxToBl has flipped y; a mapping without that flip would reverse them.
                a.triangles[t++] = i0; a.triangles[t++] = i2; a.triangles[t++] = i1;
                a.triangles[t++] = i1; a.triangles[t++] = i2; a.triangles[t++] = i3;
            }
        return a;
    }
}
