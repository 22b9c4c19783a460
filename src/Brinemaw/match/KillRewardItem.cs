using Brinemaw.Content;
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
        // a bounty in flight, or promised to another client's fish, is already someone's
        if (_flying || _claimant != 0 || IsRemoved || other.GetComponentInParent<CharacterBase>() is not { } fish || fish.isDead) return;
        if (!fish.IsOwner && fish.networkView is not { IsRoomObject: true }) return;
        // a busy sea has a bounty taken every second or so: the line is detail, not news
        Debug.LogDebug("The powerup was taken by " + fish.gameObject.name + " via the method " + method);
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

    private static int LocalActor => RoomNetwork.LocalPlayer?.ActorNumber ?? 0;

    private IEnumerator PickUp(CharacterBase taker)
    {
        // Several clients may see their fish touch the same bounty within the network delay. The bounty is the
        // room's: its master grants it to the first claim that reaches it, only the granted client credits the
        // fish, and the master removes the bounty.
        var nv = networkView;
        bool networked = nv is { IsBound: true } && RoomNetwork.InRoom;
        if (networked)
        {
            if (taker.networkView is not { IsBound: true } tv) { _flying = false; yield break; }
            _takerViewId = tv.ViewId;
            nv!.RPC(nameof(ClaimBounty), RpcTarget.MasterClient, _takerViewId);
        }
        var start = transform.position;
        var startScale = transform.localScale;
        double t0 = Clock();
        var scale = startScale * 1.2f;
        float p = 0;
        while (p < 1)
        {
            double now = Clock();
            p = (float)Math.Min(2 * (now - t0), 1);
            if (!taker || LostClaim()) { GiveBack(start, startScale); yield break; }
            transform.position = Vector3.Lerp(start, taker.transform.position, p);
            transform.localScale = scale * (1 - p);
            yield return WaitEndOfFrame.Instance;
        }
        if (networked)
        {
            // landed before the master's answer arrived: wait for it
            while (_claimant != LocalActor)
            {
                if (!taker || LostClaim()) { GiveBack(start, startScale); yield break; }
                yield return WaitEndOfFrame.Instance;
            }
        }
        if (!taker || IsRemoved) yield break;
        if (taker.networkView is { IsBound: true } fv) fv.RPC(nameof(CharacterBase.TakeBounty), RpcTarget.All, level);
        else taker.TakeBounty(level);
        EffectPool.Spawn(pickupEffect, taker.transform.position, Quaternion.Identity);
        if (!networked || nv!.IsMine) RoomNetwork.Destroy(gameObject);
        else nv.RPC(nameof(RemoveBounty), RpcTarget.MasterClient);
    }

    private bool LostClaim() => _claimant != 0 && _claimant != LocalActor;

    /// <summary>Another client's fish got it first: the bounty goes back where it was.</summary>
    private void GiveBack(Vector3 position, Vector3 scale)
    {
        _flying = false;
        if (IsRemoved) return;
        transform.position = position;
        transform.localScale = scale;
    }

    /// <summary>The actor whose fish the master granted this bounty to; 0 while it is free.</summary>
    public int Claimant => _claimant;

    private int _claimant;
    private int _takerViewId;

    /// <summary>A bounty is claimed for a fish its sender controls, or for a fish the room holds.</summary>
    private string? ClaimBountyAllowed(int fishViewId, RemoteCallInfo info)
    {
        if (RoomNetwork.Find(fishViewId)?.GetComponent<CharacterBase>() is not { } fish) return "claimed a bounty for view " + fishViewId + ", which is no fish";
        return fish.networkView is { IsRoomObject: true } || BiteCheck.ControlledBy(fish, info.SenderActor) ? null : "does not control the fish";
    }

    /// <summary>On the master client: the first claim takes the bounty; every client learns whose it is.</summary>
    [RemoteCall(CallFrom.AnyMember, Rule = nameof(ClaimBountyAllowed))]
    public void ClaimBounty(int fishViewId, RemoteCallInfo info = default)
    {
        if (!RoomNetwork.IsMasterClient || _claimant != 0 || IsRemoved) return;
        int actor = info.SenderActor != 0 ? info.SenderActor : LocalActor;
        networkView?.RPC(nameof(BountyClaimed), RpcTarget.All, actor);
    }

    [RemoteCall(CallFrom.MasterClient)]
    public void BountyClaimed(int actor) => _claimant = actor;

    private string? RemoveBountyAllowed(RemoteCallInfo info) =>
        _claimant != 0 && info.SenderActor == _claimant ? null : "asked to remove a bounty it was not granted";

    /// <summary>On the master client: the client the bounty was granted to has credited its fish.</summary>
    [RemoteCall(CallFrom.AnyMember, Rule = nameof(RemoveBountyAllowed))]
    public void RemoveBounty()
    {
        if (!RoomNetwork.IsMasterClient || IsRemoved) return;
        RoomNetwork.Destroy(gameObject);
    }

    /// <summary>A claimant that leaves before its fish has the bounty gives it back to the room.</summary>
    public override void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        if (_claimant == otherPlayer.ActorNumber && RoomNetwork.IsMasterClient && !IsRemoved)
            networkView?.RPC(nameof(BountyClaimed), RpcTarget.All, 0);
    }

    /// <summary>A claim sent to a master that has left is lost with it: ask the new one.</summary>
    public override void OnMasterClientSwitched(NetPlayer newMasterClient)
    {
        if (_flying && _claimant == 0 && _takerViewId != 0 && !IsRemoved)
            networkView?.RPC(nameof(ClaimBounty), RpcTarget.MasterClient, _takerViewId);
    }
}
