using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;

namespace Brinemaw.Match;

/// <summary>The wrap-around mover of a computer fish; its controller sets <see cref="Speed"/> and calls <see cref="Move"/> each physics step.</summary>
public sealed class CircleAI : CircleArea
{
    public float Speed;
    public Rigidbody2D? rigd;
    public Fish.AIControl? aiTarget;

    protected override void Awake()
    {
        rigd ??= GetComponent<Rigidbody2D>();
        aiTarget ??= GetComponent<Fish.AIControl>();
        base.Awake();
    }

    protected override void Update() => WrapAround();

    public void Move(Vector3 dir) => Propel(rigd, dir, Speed);

    /// <summary>Moves the boost trail with the fish so it does not draw a line across the arena.</summary>
    public override void OnChange(Vector3 originalPosition, Vector3 newPosition)
    {
        aiTarget?.LineEffect?.LineShift(newPosition - originalPosition);
    }
}
