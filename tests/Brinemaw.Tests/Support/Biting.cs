using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;
using Brinemaw.Net;
using Brinemaw.Platform;

namespace Brinemaw.Tests.Support;

/// <summary>
/// Readies a client's own fish for a bite that the other clients will believe: its attack power told to
/// everyone as its owner does after a skill-up, and its body beside the target on every client.
/// </summary>
public static class Biting
{
    /// <param name="target">the object to bite, as the biter's client has it</param>
    /// <param name="attack">the attack power to give the fish; null keeps its own</param>
    public static void Ready(MultiClientHarness h, TestClient biter, Func<GameObject> target, int? attack = null)
    {
        var fish = biter.Get(() => PlayerControl.localInstance)!;
        if (attack is { } ap)
            biter.Do(() => fish.networkView!.RPC(nameof(CharacterBase.StatUpdate), RpcTarget.AllBuffered,
                ap, fish.defencePower, fish.fishSize, fish.maxFoodGauge, fish.maxHeal, fish.attackSpeed));
        int actor = biter.Actor;
        int want = attack ?? biter.Get(() => fish.attackPower);
        h.RunUntil(() =>
        {
            // follow the target: it may swim
            var at = biter.Get(() => target().transform.position) + new Vector3(-1.5f, 0, 0);
            biter.Do(() =>
            {
                fish.transform.position = new Vector3(at.X, at.Y, fish.transform.position.Z);
                if (fish.GetComponent<Rigidbody2D>() is { } body) { body.position = at.XY(); body.velocity = Vector2.Zero; }
            });
            return h.Clients.Where(c => c.Client.InRoom).All(c => c.Get(() => PlayerControl.playerList.Any(p =>
                p.networkView?.OwnerActor == actor && p.attackPower == want
                && Vector2.Distance(p.transform.position.XY(), at.XY()) < 2f)));
        }, 60, $"{biter}'s fish ready to bite everywhere");
    }
}
