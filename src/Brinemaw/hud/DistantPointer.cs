using Brinemaw.Engine;

namespace Brinemaw.Hud;

/// <summary>
/// A radar pointer from the local fish to another fish. Only its registry and its two ends exist so
/// far; the arrow itself is drawn by the in-match interface when it is built.
/// </summary>
public sealed class DistantPointer : Component
{
    private static readonly WorldLocal<List<DistantPointer>> _pointerList = new(() => new());
    public static IReadOnlyList<DistantPointer> PointerList => _pointerList.Value;

    public Transform? origin;
    public Transform? target;

    protected override void Awake() => _pointerList.Value.Add(this);
    protected override void OnDestroy() => _pointerList.Value.Remove(this);
}
