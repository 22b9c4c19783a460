using Brinemaw.Engine;

namespace Brinemaw.Match;

/// <summary>Keeps this camera's drawing order a fixed step from another camera's.</summary>
public sealed class ChildCamera : Component
{
    public Camera? target;
    public int depth;
    private Camera? _camera;

    protected override void Start() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (_camera is not null && target is not null) _camera.depth = target.depth + depth;
    }
}
