using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;

namespace Brinemaw.Match;

/// <summary>The wrap-around mover of a player fish; the player controller sets <see cref="Speed"/> and calls <see cref="Move"/> each physics step.</summary>
public sealed class CircleMan : CircleArea
{
    public float Speed;
    public Rigidbody2D? rigd;
    public PlayerControl? playerTarget;

    protected override void Awake()
    {
        rigd ??= GetComponent<Rigidbody2D>();
        playerTarget ??= GetComponent<PlayerControl>();
        base.Awake();
    }

    protected override void Update() => WrapAround();

    public void Move(Vector3 dir) => Propel(rigd, dir, Speed);

    /// <summary>Moves the boost trail with the fish so it does not draw a line across the arena.</summary>
    public override void OnChange(Vector3 originalPosition, Vector3 newPosition)
    {
        playerTarget?.LineEffect?.LineShift(newPosition - originalPosition);
    }
}
