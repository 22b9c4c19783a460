using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;

namespace Brinemaw.Match;

/// <summary>The wrap-around mover of a computer fish; its controller sets <see cref="Speed"/> and calls <see cref="Move"/> each physics step.</summary>
public sealed class CircleAI : CircleArea
{
    public float Speed;
    public Rigidbody2D? rigd;

    protected override void Awake()
    {
        rigd ??= GetComponent<Rigidbody2D>();
        base.Awake();
    }

    protected override void Update() => WrapAround();

    public void Move(Vector3 dir) => Propel(rigd, dir, Speed);
}
