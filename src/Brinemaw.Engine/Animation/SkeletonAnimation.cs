namespace Brinemaw.Engine;

/// <summary>
/// A skeletal creature on an object: it advances its <see cref="AnimationState"/> each frame, poses the
/// <see cref="Skeleton"/> and writes the skinned mesh into the object's mesh renderer, whose material is the
/// swappable skin.
/// </summary>
public class SkeletonAnimation : Component
{
    public SkeletonData? skeletonData;
    /// <summary>Animation started on track 0 at creation, if set.</summary>
    public string? AnimationName;
    public bool loop = true;
    public float timeScale = 1f;
    Skeleton? _skeleton;
    AnimationState? _state;
    MeshRenderer? _renderer;
    Mesh? _mesh;

    // a copy poses its own skeleton into its own mesh
    internal override void ResetCopiedState() { _skeleton = null; _state = null; _renderer = null; _mesh = null; }

    public Skeleton Skeleton => _skeleton ??= new Skeleton(skeletonData ?? throw new InvalidOperationException("skeleton animation has no skeleton data"));
    public AnimationState AnimationState => _state ??= new AnimationState(skeletonData ?? throw new InvalidOperationException("skeleton animation has no skeleton data"));
    public AnimationState state => AnimationState;
    public Skeleton skeleton => Skeleton;
    public bool valid => skeletonData != null;

    public MeshRenderer meshRenderer
    {
        get
        {
            if (_renderer != null && !_renderer.removed) return _renderer;
            _renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
            _mesh ??= new Mesh { name = (skeletonData?.name ?? "Skeleton") + " Mesh" };
            _renderer.mesh = _mesh;
            _renderer.material ??= skeletonData?.defaultMaterial;
            return _renderer;
        }
    }

    /// <summary>The skin: the mesh renderer's material.</summary>
    public Material? skinMaterial { get => meshRenderer.material; set => meshRenderer.material = value; }

    protected internal override void Awake()
    {
        if (skeletonData == null) return;
        _ = meshRenderer;
        if (!string.IsNullOrEmpty(AnimationName) && skeletonData.FindAnimation(AnimationName) != null)
            AnimationState.SetAnimation(0, AnimationName, loop);
        Refresh();
    }

    protected internal override void Update()
    {
        if (skeletonData == null) return;
        AnimationState.Update(Time.deltaTime * timeScale);
    }

    protected internal override void LateUpdate()
    {
        // the pose only feeds the mesh; animation time and its events run in Update
        if (skeletonData == null || world.drawsNothing) return;
        Refresh();
    }

    /// <summary>Poses the skeleton now and rewrites the mesh.</summary>
    public void Refresh()
    {
        AnimationState.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
        var mr = meshRenderer;
        Skeleton.FillMesh(mr.mesh!);
    }
}
