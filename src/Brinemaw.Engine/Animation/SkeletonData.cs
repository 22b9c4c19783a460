using System.Numerics;

namespace Brinemaw.Engine;

/// <summary>A bone's rest pose relative to its parent: offset, rotation in degrees, scale.</summary>
public sealed record BoneData(string name, int parent, float x, float y, float rotation, float scaleX = 1, float scaleY = 1);

/// <summary>
/// A textured mesh bound to bones. Vertices are in the skeleton's rest space; each has up to two bones
/// with weights that add up to 1, so a body can bend smoothly along its spine.
/// </summary>
public sealed class MeshAttachment
{
    public string name = "";
    public Vector2[] vertices = Array.Empty<Vector2>();
    /// <summary>u right, v down from the texture's top.</summary>
    public Vector2[] uvs = Array.Empty<Vector2>();
    public int[] triangles = Array.Empty<int>();
    public int[] boneA = Array.Empty<int>();
    public int[] boneB = Array.Empty<int>();
    /// <summary>Weight of bone A; bone B gets the rest.</summary>
    public float[] weightA = Array.Empty<float>();
    public Color color = Color.white;
}

public enum TimelineKind { Rotate, Translate, Scale }

/// <summary>Keys for one bone property: time and value(s), linear in between.</summary>
public sealed class BoneTimeline
{
    public int bone;
    public TimelineKind kind;
    public readonly List<(float time, Vector2 value)> keys = new();

    public BoneTimeline(int bone, TimelineKind kind) { this.bone = bone; this.kind = kind; }

    public BoneTimeline Key(float time, float a, float b = 0) { keys.Add((time, new Vector2(a, b))); keys.Sort((x, y) => x.time.CompareTo(y.time)); return this; }

    public Vector2 Sample(float t)
    {
        if (keys.Count == 0) return Vector2.Zero;
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].time)
            {
                var (t0, v0) = keys[i - 1]; var (t1, v1) = keys[i];
                float k = t1 > t0 ? (t - t0) / (t1 - t0) : 1;
                // a smooth ease between keys reads as motion rather than ticking
                k = k * k * (3 - 2 * k);
                return Vector2.Lerp(v0, v1, k);
            }
        }
        return keys[^1].value;
    }
}

/// <summary>A named animation of a skeleton: bone timelines over a duration and named events at times.</summary>
public sealed class SkeletonClip
{
    public string name { get; }
    public float duration;
    public readonly List<BoneTimeline> timelines = new();
    public readonly List<(float time, string name)> events = new();

    public SkeletonClip(string name, float duration) { this.name = name; this.duration = duration; }

    public BoneTimeline Timeline(int bone, TimelineKind kind)
    {
        var t = new BoneTimeline(bone, kind);
        timelines.Add(t);
        return t;
    }
}

/// <summary>Everything shared by the skeletons of one kind of creature: bones, meshes, animations, default skin.</summary>
public sealed class SkeletonData
{
    public string name = "Skeleton";
    public readonly List<BoneData> bones = new();
    public readonly List<MeshAttachment> attachments = new();
    public readonly Dictionary<string, SkeletonClip> animations = new(StringComparer.Ordinal);
    public Material? defaultMaterial;
    /// <summary>Cross-fade time when one animation replaces another on a track.</summary>
    public float defaultMix = 0.15f;

    public int AddBone(string boneName, int parent, float x, float y, float rotation = 0)
    {
        bones.Add(new BoneData(boneName, parent, x, y, rotation));
        return bones.Count - 1;
    }

    public int FindBoneIndex(string boneName) => bones.FindIndex(b => b.name == boneName);
    public SkeletonClip? FindAnimation(string animationName) => animations.TryGetValue(animationName, out var a) ? a : null;
    public SkeletonClip AddAnimation(SkeletonClip clip) { animations[clip.name] = clip; return clip; }
}
