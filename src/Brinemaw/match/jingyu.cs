using System.Numerics;
using Brinemaw.Engine;

namespace Brinemaw.Match;

/// <summary>A background creature that drifts sideways through the sea and comes round again at the far edge.</summary>
public sealed class jingyu : Component
{
    public Vector3 pos;
    public float speed = -1f;

    protected override void Start() => pos = transform.position;

    protected override void FixedUpdate()
    {
        pos.X += Time.fixedDeltaTime * speed;
        if (pos.X < ArenaLayout.Left) pos.X = ArenaLayout.Right;
        else if (pos.X > ArenaLayout.Right) pos.X = ArenaLayout.Left;
        transform.position = pos;
    }
}
