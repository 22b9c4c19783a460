/*
 * Builds the fish's skeleton data in code: bones first, then a grid mesh bound to them, then the
 * two clips that turn and move those bones. The mesh weights and the clips both refer to bones by
 * the indices AddBone returns, so the bones must come first. Build returns a new SkeletonData on
 * each call.
 */
using System.Numerics;
using Brinemaw.Engine;

namespace Brinemaw.Scenes;

/// <summary>A fish skeleton: a head bone and a spine chain to the tail, one skinned grid mesh, "swim" and "bite".</summary>
public static class FishSkeleton
{
    public static SkeletonData Build(Material skin)
    {
        var d = new SkeletonData { name = "Fish", defaultMaterial = skin, defaultMix = 0.12f };
        // Parent -1 makes the head the root, and each later offset is relative to the bone before
        // it.
        int head = d.AddBone("head", -1, 0.6f, 0);
        int s1 = d.AddBone("spine1", head, -0.55f, 0);
        int s2 = d.AddBone("spine2", s1, -0.55f, 0);
        int tail = d.AddBone("tail", s2, -0.6f, 0);
        // The same bones as absolute x: 0.6, then 0.6 - 0.55 = 0.05, and so on. Keep these in step
        // with the offsets above, or the skin binds to the wrong places.
        float[] boneX = { 0.6f, 0.05f, -0.5f, -1.1f };
        int[] chain = { head, s1, s2, tail };

        const int cols = 14, rows = 5;
        const float w = 3.2f, h = 1.6f;
        var a = new MeshAttachment { name = "body" };
        var verts = new List<Vector2>(); var uvs = new List<Vector2>(); var ba = new List<int>(); var bb = new List<int>(); var wa = new List<float>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                float u = c / (float)(cols - 1), v = r / (float)(rows - 1);
                float x = -w / 2 + u * w, y = h / 2 - v * h;
                verts.Add(new Vector2(x, y)); uvs.Add(new Vector2(u, v));
                // weight between the two nearest bones along the spine
                int i = 0;
                while (i < boneX.Length - 1 && x < boneX[i + 1]) i++;
                // Vertices ahead of the head or behind the tail follow that one bone fully. Others
                // blend: x = 0.37 lies between 0.6 and 0.05, so t is about 0.42 and the head gets
                // 0.58.
                if (i == boneX.Length - 1 || x >= boneX[0]) { int k = x >= boneX[0] ? 0 : i; ba.Add(chain[k]); bb.Add(chain[k]); wa.Add(1); }
                else { float t = (boneX[i] - x) / (boneX[i] - boneX[i + 1]); ba.Add(chain[i]); bb.Add(chain[i + 1]); wa.Add(1 - t); }
            }
        var tris = new List<int>();
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < cols - 1; c++)
            {
                int i0 = r * cols + c, i1 = i0 + 1, i2 = i0 + cols, i3 = i2 + 1;
                // Two triangles per grid cell, both wound counter-clockwise with y up.
                tris.AddRange(new[] { i0, i2, i1, i1, i2, i3 });
            }
        // The vertex arrays run in parallel: entry n of each describes the same vertex.
        a.vertices = verts.ToArray(); a.uvs = uvs.ToArray(); a.triangles = tris.ToArray(); a.boneA = ba.ToArray(); a.boneB = bb.ToArray(); a.weightA = wa.ToArray();
        d.attachments.Add(a);

        var swim = d.AddAnimation(new SkeletonClip("swim", 1.0f));
        float[] amp = { 2f, 5f, 8f, 12f };
        for (int b = 0; b < 4; b++)
        {
            var tl = swim.Timeline(chain[b], TimelineKind.Rotate);
            // Nine keys cover one full sine, so the last pose equals the first and the clip can
            // loop. Each bone lags the one before by 0.9 radians and swings wider, which sends the
            // wave towards the tail.
            for (int k = 0; k <= 8; k++) tl.Key(k / 8f, MathF.Sin(k / 8f * MathF.Tau - b * 0.9f) * amp[b]);
        }
        var bite = d.AddAnimation(new SkeletonClip("bite", 0.5f));
        bite.Timeline(head, TimelineKind.Translate).Key(0, 0).Key(0.16f, 0.45f).Key(0.5f, 0);
        bite.Timeline(head, TimelineKind.Scale).Key(0, 1, 1).Key(0.16f, 1.12f, 1.1f).Key(0.5f, 1, 1);
        bite.Timeline(head, TimelineKind.Rotate).Key(0, 0).Key(0.12f, 6).Key(0.3f, -4).Key(0.5f, 0);
        bite.Timeline(tail, TimelineKind.Rotate).Key(0, 0).Key(0.16f, -14).Key(0.5f, 0);
        bite.Timeline(s2, TimelineKind.Rotate).Key(0, 0).Key(0.16f, -7).Key(0.5f, 0);
        // Timed to the head's furthest thrust at 0.16; move it together with those keys.
        bite.events.Add((0.16f, "chomp"));
        return d;
    }
}
