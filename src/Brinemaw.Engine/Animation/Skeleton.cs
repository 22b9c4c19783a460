/*
 * Turns a hierarchy of posed bones into one skinned mesh. The constructor builds the bones from
 * shared data and keeps the inverses of their setup world matrices. After that, local bone values
 * are changed, UpdateWorldTransform turns them into world matrices, and FillMesh blends the
 * vertices through those. A change of pose or scale reaches the mesh only if UpdateWorldTransform
 * runs before FillMesh.
 */
using System.Numerics;

namespace Brinemaw.Engine;

/// <summary>A posed bone: local values set by animations, world matrix computed from its parents.</summary>
public sealed class Bone
{
    public BoneData data { get; }
    public Bone? parent { get; }
    public float x, y, rotation, scaleX = 1, scaleY = 1;
    public Matrix3x2 world = Matrix3x2.Identity;

    internal Bone(BoneData data, Bone? parent) { this.data = data; this.parent = parent; SetToSetupPose(); }

    public void SetToSetupPose() { x = data.x; y = data.y; rotation = data.rotation; scaleX = data.scaleX; scaleY = data.scaleY; }

    /// <summary>
    /// Row-vector order: scale, then rotation, then offset, so the bone's own scale and rotation
    /// leave x and y alone.
    /// </summary>
    public Matrix3x2 Local => Matrix3x2.CreateScale(scaleX, scaleY) * Matrix3x2.CreateRotation(rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(x, y);
    public Vector2 worldPosition => world.Translation;
}

/// <summary>One creature's pose: bones in a hierarchy, a whole-skeleton scale (ScaleY −1 flips it vertically).</summary>
public sealed class Skeleton
{
    public SkeletonData data { get; }
    public readonly Bone[] bones;
    public float ScaleX = 1, ScaleY = 1;
    public Color color = Color.white;
    readonly Matrix3x2[] _inverseSetup;
    Matrix3x2[] _skin = [];

    public Skeleton(SkeletonData data)
    {
        this.data = data;
        bones = new Bone[data.bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            var bd = data.bones[i];
            // A negative parent marks a root. Parents come first because the next line reads them
            // from the partly filled array and UpdateWorldTransform makes one forward pass.
            if (bd.parent >= i) throw new InvalidDataException($"bone {bd.name} must come after its parent");
            bones[i] = new Bone(bd, bd.parent >= 0 ? bones[bd.parent] : null);
        }
        UpdateWorldTransform();
        // Taken while ScaleX and ScaleY are still 1, so later flips show in the skin matrices. A
        // bone with no inverse, such as one of zero scale, gets the identity.
        _inverseSetup = bones.Select(b => Matrix3x2.Invert(b.world, out var inv) ? inv : Matrix3x2.Identity).ToArray();
    }

    public bool FlipY { get => ScaleY < 0; set => ScaleY = Math.Abs(ScaleY) * (value ? -1 : 1); }
    public bool FlipX { get => ScaleX < 0; set => ScaleX = Math.Abs(ScaleX) * (value ? -1 : 1); }

    public Bone? FindBone(string name) => bones.FirstOrDefault(b => b.data.name == name);

    public void SetToSetupPose() { foreach (var b in bones) b.SetToSetupPose(); }

    public void UpdateWorldTransform()
    {
        var root = Matrix3x2.CreateScale(ScaleX, ScaleY);
        foreach (var b in bones) b.world = b.Local * (b.parent?.world ?? root);
    }

    /// <summary>Writes the skinned meshes of every attachment, in draw order, into one mesh.</summary>
    public void FillMesh(Mesh mesh)
    {
        int vCount = 0, tCount = 0;
        foreach (var a in data.attachments) { vCount += a.vertices.Length; tCount += a.triangles.Length; }
        if (mesh.vertices.Length != vCount) { mesh.vertices = new Vector3[vCount]; mesh.uv = new Vector2[vCount]; mesh.colors = new Color[vCount]; }
        if (mesh.triangles.Length != tCount) mesh.triangles = new int[tCount];
        int vo = 0, to = 0;
        if (_skin.Length != bones.Length) _skin = new Matrix3x2[bones.Length];
        var skin = _skin;
        // Takes a rest-space point into the bone's setup frame, then out through its current pose:
        // for an unrotated, unscaled root moved from x 10 to 15, a vertex at 12 becomes 2, then
        // 17.
        for (int i = 0; i < bones.Length; i++) skin[i] = _inverseSetup[i] * bones[i].world;
        foreach (var a in data.attachments)
        {
            var c = a.color * color;
            for (int i = 0; i < a.vertices.Length; i++)
            {
                var v = a.vertices[i];
                var pa = Vector2.Transform(v, skin[a.boneA[i]]);
                // Lerp runs from bone B to bone A, so weight 0.75 keeps a quarter of B; at full
                // weight boneB is not read.
                var p = a.weightA[i] >= 1 ? pa : Vector2.Lerp(Vector2.Transform(v, skin[a.boneB[i]]), pa, a.weightA[i]);
                mesh.vertices[vo + i] = new Vector3(p, 0);
                mesh.uv[vo + i] = a.uvs[i];
                mesh.colors[vo + i] = c;
            }
            // Indices are local to their attachment: after a first one with 4 vertices, index 0
            // becomes 4.
            for (int i = 0; i < a.triangles.Length; i++) mesh.triangles[to + i] = a.triangles[i] + vo;
            vo += a.vertices.Length; to += a.triangles.Length;
        }
    }
}
