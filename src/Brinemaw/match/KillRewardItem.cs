using System.Collections;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;
using Brinemaw.Net;
using Brinemaw.Platform;

namespace Brinemaw.Match;

/// <summary>
/// A bounty: a glowing piece of a burst corpse. It drifts slowly towards the fish within 5 units and, when a
/// fish that this client controls touches it, flies into that fish in half a second and gives it health,
/// skill points and score by its level.
/// </summary>
public sealed class KillRewardItem : NetworkBehaviour
{
    public const float driftSpeed = 0.1f;
    public const float magnetRange = 5f;

    public int level = 1;
    public int playerLayerMask;
    public Color m_color = Color.white;
    public string pickupEffect = "";

    private bool _enabledOnce;
    private bool _flying;
    private bool _stillLogged;
    private readonly Collider2D[] _near = new Collider2D[16];

    protected override void Awake()
    {
        int layer = LayerMask.NameToLayer("Player");
        playerLayerMask = layer < 0 ? 0 : 1 << layer;
    }

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        var r = world.Random;
        m_color = new Color(r.Range(0.8f, 1f), r.Range(0.1f, 1f), r.Range(0.6f, 1f), 1);
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) ps.startColor = m_color;
        foreach (var s in GetComponentsInChildren<SpriteRenderer>(true)) s.color = s.color * m_color with { a = s.color.a };
    }

    /// <summary>The direction a bounty drifts: the sum of the offsets to the fish in range (zero for none).</summary>
    public static Vector2 DriftDirection(Vector2 at, ReadOnlySpan<Vector2> fish)
    {
        var sum = Vector2.Zero;
        foreach (var f in fish) sum += f - at;
        return sum;
    }

    protected override void Update()
    {
        if (_flying || networkView is not { IsRoomObject: true } && networkView is { IsBound: true }) return;
        var p = transform.position;
        var here = new Vector2(p.X, p.Y);
        int n = playerLayerMask == 0 ? 0 : Physics2D.OverlapCircleNonAlloc(here, magnetRange, _near, playerLayerMask);
        Span<Vector2> fish = stackalloc Vector2[_near.Length];
        for (int i = 0; i < n; i++)
        {
            var op = _near[i].transform.position;
            fish[i] = new Vector2(op.X, op.Y);
            _near[i] = null!;
        }
        var sum = DriftDirection(here, fish[..n]);
        if (sum != Vector2.Zero)
        {
            _stillLogged = false;
            var step = Vector2.Normalize(sum) * driftSpeed * Time.deltaTime;
            transform.position = new Vector3(p.X + step.X, p.Y + step.Y, p.Z);
        }
        else if (!_stillLogged)
        {
            // once per stop, not every frame: a bounty at rest would fill the log
            _stillLogged = true;
            Debug.Log("Final direction is zero.");
        }
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => Contact(collision.collider, "OnCollisionEnter2D");
    protected override void OnTriggerEnter2D(Collider2D other) => Contact(other, "OnTriggerEnter2D");

    private void Contact(Collider2D other, string method)
    {
        // a bounty in flight is already someone's: a second fish touching it on the way gets nothing
        if (_flying || IsRemoved || other.GetComponentInParent<CharacterBase>() is not { } fish || fish.isDead) return;
        if (!fish.IsOwner && fish.networkView is not { IsRoomObject: true }) return;
        Debug.Log("The powerup was taken by " + fish.gameObject.name + " via the method " + method);
        AwardItem(fish);
    }

    /// <summary>Starts the flight into <paramref name="taker"/>.</summary>
    public void AwardItem(CharacterBase taker)
    {
        if (_flying) return;
        _flying = true;
        StartRoutine(PickUp(taker));
    }

    /// <summary>The room's shared clock; a world outside a room has only its own.</summary>
    private static double Clock() => RoomNetwork.InRoom ? RoomNetwork.Time : Time.time;

    private IEnumerator PickUp(CharacterBase taker)
    {
        // the bounty is the room's: take it over so that this client may remove it once it lands
        var nv = networkView;
        if (nv is { IsBound: true } && !nv.IsMine) nv.RequestOwnership();
        var start = transform.position;
        double t0 = Clock();
        var scale = transform.localScale * 1.2f;
        float p = 0;
        while (p < 1)
        {
            double now = Clock();
            p = (float)Math.Min(2 * (now - t0), 1);
            if (!taker) yield break;
            transform.position = Vector3.Lerp(start, taker.transform.position, p);
            transform.localScale = scale * (1 - p);
            yield return WaitEndOfFrame.Instance;
        }
        if (!taker || IsRemoved) yield break;
        if (taker.networkView is { } tv) tv.RPC(nameof(CharacterBase.TakeBounty), RpcTarget.All, level);
        else taker.TakeBounty(level);
        if (!string.IsNullOrEmpty(pickupEffect) && world.Templates.Contains(pickupEffect))
            Instantiate(pickupEffect, taker.transform.position, Quaternion.Identity);
        RoomNetwork.Destroy(gameObject);
    }
}
