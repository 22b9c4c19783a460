using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Platform;

namespace Brinemaw.Fish;

/// <summary>
/// Checks a bite that another client reports (a "Hurt", a food's or corpse's new health, a knock on the bowl)
/// against this client's copies: the sender must control a live fish whose mouth is within reach of the
/// target and whose bite can deal the amount.
/// </summary>
public static class BiteCheck
{
    /// <summary>Null when some live fish of the sender could have made the bite, else why not.</summary>
    /// <param name="target">the object bitten; its colliders give its body</param>
    /// <param name="targetTopSpeed">how fast the target moves (0 for things that drift)</param>
    /// <param name="canDeal">whether a fish's bite can deal the reported amount</param>
    public static string? FromSender(RemoteCallInfo info, GameObject target, float targetTopSpeed, Func<CharacterBase, bool> canDeal)
        => FromSender(info, [target], targetTopSpeed, canDeal);

    public static string? FromSender(RemoteCallInfo info, IReadOnlyList<GameObject> targets, float targetTopSpeed, Func<CharacterBase, bool> canDeal)
    {
        bool any = false, nearAny = false;
        float nearest = float.PositiveInfinity, nearestReach = 0;
        int strongest = int.MinValue;
        foreach (var fish in CharacterBase.characterList)
        {
            // a fish killed while its own bite was on the way still lands it
            if (!fish || (fish.isDead && !fish.DiedJustNow) || !ControlledBy(fish, info.SenderActor)) continue;
            if (targets.Any(t => ReferenceEquals(t, fish.gameObject))) continue;
            any = true;
            var (gap, reach) = Reach(fish, targets, targetTopSpeed);
            if (!(gap <= reach))
            {
                if (gap < nearest) (nearest, nearestReach) = (gap, reach);
                continue;
            }
            nearAny = true;
            if (canDeal(fish)) return null;
            strongest = Math.Max(strongest, fish.RecentAttackPower);
        }
        if (!any) return "has no live fish here";
        return nearAny
            ? $"reports more than its fish's bite can do (attack power {strongest})"
            : $"has no fish within bite reach (the nearest is {nearest:0.0} away, reach {nearestReach:0.0})";
    }

    /// <summary>The fish this client knows the sender to control: its own, and the room's when it is the master client.</summary>
    public static bool ControlledBy(CharacterBase fish, int actor) =>
        actor != 0 && fish.networkView?.View is { } v && v.ControllerActor == actor;

    /// <summary>The fish's mouth's gap to the nearest target and how far it could have reached.</summary>
    private static (float gap, float reach) Reach(CharacterBase fish, IReadOnlyList<GameObject> targets, float targetTopSpeed)
    {
        var mouth = fish.GetComponentInChildren<AttackCollider>(true);
        var at = (mouth ? mouth!.transform.position : fish.transform.position).XY();
        float scale = Math.Abs(fish.transform.localScale.X);
        float radius = mouth?.DamageInterval is CircleCollider2D c ? c.radius * scale : scale;
        float allowance = FishRules.BiteReachAllowance(SpeedBound(fish), targetTopSpeed);
        float gap = float.PositiveInfinity;
        foreach (var t in targets) gap = Math.Min(gap, Gap(at, t));
        return FishRules.WithinBiteReach(gap, radius, allowance) ? (gap, gap) : (gap, Math.Max(radius, 0) + allowance);
    }

    /// <summary>
    /// How fast a fish may swim as far as this client knows: a copy does not learn its owner's speed skill, so
    /// it allows twice the base top speed (the skill's factor at level 20).
    /// </summary>
    public static float SpeedBound(CharacterBase fish) => Math.Max(fish.topSpeed, fish.baseMaxSpeed * FishRules.SpeedFactor(20));

    /// <summary>Distance from a point to the nearest enabled collider of the object (mouths aside) (its position when it has none).</summary>
    public static float Gap(Vector2 at, GameObject target)
    {
        float best = float.PositiveInfinity;
        foreach (var col in target.GetComponentsInChildren<Collider2D>())
        {
            if (!col.enabled || col.GetComponent<AttackCollider>() is not null) continue;
            var b = col.bounds;
            if (b.extents == Vector3.Zero) continue;
            var closest = Vector2.Clamp(at, b.min.XY(), b.max.XY());
            best = Math.Min(best, Vector2.Distance(at, closest));
        }
        return float.IsFinite(best) ? best : Vector2.Distance(at, target.transform.position.XY());
    }
}
