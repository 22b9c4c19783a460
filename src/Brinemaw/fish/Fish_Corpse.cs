using Brinemaw.Content;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Platform;

namespace Brinemaw.Fish;

/// <summary>
/// A dead fish's corpse: room-owned, set up by the master client from the dead fish, eaten by any fish
/// (whoever bites it takes it over) and, once used up or a minute old, burst into bounty pickups.
/// </summary>
public sealed class Fish_Corpse : NetworkBehaviour
{
    private static readonly WorldLocal<List<Fish_Corpse>> _corpseList = new(() => new());
    /// <summary>Every live corpse on this client.</summary>
    public static List<Fish_Corpse> corpseList => _corpseList.Value;
    public static int totalNumCorpses => corpseList.Count;

    public SpriteRenderer? corpseImg;
    public Sprite?[] FishSprite = new Sprite?[3];
    public int hp = 50;
    public int level = 1;
    public string bountyObject = "";
    public string bigBountyObject = "";
    public int yFlip = 1;
    public Rigidbody2D? rb2d;
    public bool eatenFlag;
    public const float selfDestructTime = 60f;
    public float selfDestructTimer;
    public int LightPoint;
    public string burstEffect = "";

    private bool _burst;
    // Fish of several clients may eat a corpse up within the network delay. The master client hears their
    // claims and the first one to reach it gets the corpse's DNA; the master then makes the bounties.
    private bool _claimed;   // this client's fish ate it up and waits for the master's word
    private bool _eaten;     // the master has said whose it is: the corpse is gone but for its view
    private int _eaterViewId;
    private bool _hidden;    // burst before this client's eyes
    // the bounties the master client has made from this corpse, and how many its points allow
    private int _dropsMade, _dropBudget;

    /// <summary>How far from the corpse a bounty lands: the drop scatter, and a little drift.</summary>
    public const float BountyScatter = 5f + FishRules.BiteReachSlack + 1f;
    private readonly Collider2D[] _overlaps = new Collider2D[16];

    public int getHp => hp;

    protected override void Awake()
    {
        rb2d = GetComponent<Rigidbody2D>();
        corpseImg ??= GetComponentInChildren<SpriteRenderer>(true);
        corpseList.Add(this);
    }

    protected override void OnDestroy() => corpseList.Remove(this);

    /// <summary>Bounty points of a corpse: a point per 1000 DNA, plus 3.</summary>
    public static int BountyPoints(int dna) => dna / 1000 + 3;

    /// <summary>The bounties a number of points drops, in order: big ones (5 points) while 5 or more are left, then small ones.</summary>
    public static List<bool> BountyDrops(int points)
    {
        var drops = new List<bool>();
        while (points > 0)
        {
            if (points < 5) { drops.Add(false); points -= 1; }
            else { drops.Add(true); points -= 5; }
        }
        return drops;
    }

    /// <summary>Sets the corpse up from the dead fish, on every client.</summary>
    [RemoteCall(CallFrom.MasterClient)]
    public void IniSet(int lv, int imglv, Vector3 size, int flipY, int dna)
    {
        hp = 50;
        level = lv;
        LightPoint = BountyPoints(dna);
        _dropBudget = BountyDrops(LightPoint).Count;
        if (corpseImg is not null)
        {
            if (imglv >= 0 && imglv < FishSprite.Length) corpseImg.sprite = FishSprite[imglv];
        }
        else Debug.LogWarning("Variable corpseImg has not been assigned!");
        transform.localScale = size;
        if (corpseImg is not null) corpseImg.flipY = flipY != 1;
        GetComponent<WaterCollider>()?.InitColliders();
        yFlip = flipY;
    }

    /// <summary>
    /// A new health from the client that bit the corpse (or burst it): never a heal, and no more off it
    /// than a live fish of the sender at the corpse can bite.
    /// </summary>
    private string? SyncHealthAllowed(int health, RemoteCallInfo info)
    {
        if (_burst || hp <= 0) return null; // gone here already: nothing left to protect
        if (health > hp) return "raised the corpse's health";
        if (health <= 0 && ControlledBy(info)) return null; // its time is up
        return BiteCheck.FromSender(info, gameObject, 0, f => FishRules.IsPossibleBite(hp - health, f.RecentAttackPower));
    }

    private bool ControlledBy(RemoteCallInfo info) => networkView?.View is { } v && v.ControllerActor == info.SenderActor;

    [RemoteCall(CallFrom.AnyMember, Rule = nameof(SyncHealthAllowed))]
    public void SyncHealth(int health)
    {
        // a bite that crossed another on the way does not bring a used-up corpse back
        if (_eaten || hp <= 0 && health > hp) return;
        hp = health;
        // eaten on a client that could not take it over: the master removes it for everyone, once the
        // eater's claim (sent after the health) has had time to arrive
        if (hp <= 0 && RoomNetwork.IsMasterClient && networkView is { IsBound: true, OwnerActor: 0 })
            StartRoutineAfresh(nameof(RemoveSoon), RemoveSoon());
    }

    private System.Collections.IEnumerator RemoveSoon()
    {
        yield return new WaitSeconds(1f);
        Remove();
    }

    /// <summary>The corpse's controller bursts it when its time is up; anyone else only bites it.</summary>
    private string? HurtAllowed(int damage, RemoteCallInfo info)
    {
        if (damage < 0) return "sent a negative bite";
        if (ControlledBy(info)) return null;
        return BiteCheck.FromSender(info, gameObject, 0, f => FishRules.IsPossibleBite(damage, f.RecentAttackPower));
    }

    /// <summary>Damage from a bite (on the biter's client) or the self-destruct (on every client).</summary>
    [RemoteCall(CallFrom.AnyMember, Rule = nameof(HurtAllowed))]
    public void Hurt(int damage)
    {
        // eaten up here or granted already: the master makes its bounties
        if (_burst || _eaten || _claimed) return;
        hp -= damage;
        networkView?.RPC(nameof(SyncHealth), RpcTarget.Others, hp);
        if (hp > 0) return;
        Burst();
    }

    /// <summary>
    /// A bite of <paramref name="biter"/>, a fish of this client, for <paramref name="damage"/>. The bite that
    /// uses the corpse up gives the fish the corpse's DNA; in a room it first asks the master client, which
    /// grants the corpse to the first such bite it hears of and makes the bounties.
    /// </summary>
    public void Hurt(int damage, CharacterBase biter)
    {
        if (_burst || _eaten || _claimed) return;
        var nv = networkView;
        if (nv is not { IsBound: true } || !RoomNetwork.InRoom || biter.networkView is not { IsBound: true } fv)
        {
            if (hp <= damage) biter.DNAPlus(level, transform.position);
            Hurt(damage);
            return;
        }
        hp -= damage;
        nv.RPC(nameof(SyncHealth), RpcTarget.Others, hp);
        if (hp > 0) return;
        _claimed = true;
        _eaterViewId = fv.ViewId;
        // the biter sees it burst at once, whoever the master grants it to
        Vanish();
        nv.RPC(nameof(ClaimCorpse), RpcTarget.MasterClient, _eaterViewId);
    }

    /// <summary>A corpse is claimed for a fish its sender controls, once its bites have used it up here.</summary>
    private string? ClaimCorpseAllowed(int fishViewId, RemoteCallInfo info)
    {
        if (RoomNetwork.Find(fishViewId)?.GetComponent<CharacterBase>() is not { } fish) return "claimed a corpse for view " + fishViewId + ", which is no fish";
        if (!BiteCheck.ControlledBy(fish, info.SenderActor)) return "does not control the fish";
        return hp <= 0 || _eaten || _burst ? null : "claimed a corpse that is not eaten up";
    }

    /// <summary>On the master client: the first claim gets the corpse; later ones were too late.</summary>
    [RemoteCall(CallFrom.AnyMember, Rule = nameof(ClaimCorpseAllowed))]
    public void ClaimCorpse(int fishViewId)
    {
        if (!RoomNetwork.IsMasterClient || _eaten || _burst || IsRemoved) return;
        networkView?.RPC(nameof(CorpseEaten), RpcTarget.All, fishViewId);
    }

    /// <summary>
    /// Every client: the corpse was eaten up by the fish of the view. Its controller gets the DNA; the master
    /// makes the bounties and removes the corpse a moment later, so that bites and claims still on their way
    /// find it.
    /// </summary>
    [RemoteCall(CallFrom.MasterClient)]
    public void CorpseEaten(int fishViewId)
    {
        if (_eaten) return;
        _eaten = true;
        eatenFlag = true;
        Vanish();
        if (RoomNetwork.Find(fishViewId)?.GetComponent<CharacterBase>() is { } fish && fish
            && BiteCheck.ControlledBy(fish, RoomNetwork.LocalPlayer?.ActorNumber ?? 0))
            fish.DNAPlus(level, transform.position);
        if (!RoomNetwork.IsMasterClient) return;
        _burst = true;
        DropBounties();
        StartRoutineAfresh(nameof(RemoveSoon), RemoveSoon());
    }

    /// <summary>The corpse bursts before its eyes: hidden, out of reach and still, until its view goes.</summary>
    private void Vanish()
    {
        if (!_hidden) EffectPool.Spawn(burstEffect, transform.position, Quaternion.Identity);
        _hidden = true;
        if (corpseImg is not null) corpseImg.enabled = false;
        foreach (var c in GetComponentsInChildren<Collider2D>(true)) c.enabled = false;
        if (rb2d is not null) rb2d.simulated = false;
    }

    /// <summary>A claim sent to a master that has left is lost with it: ask the new one; a corpse it granted, the new one removes.</summary>
    public override void OnMasterClientSwitched(NetPlayer newMasterClient)
    {
        if (IsRemoved) return;
        if (_claimed && !_eaten) networkView?.RPC(nameof(ClaimCorpse), RpcTarget.MasterClient, _eaterViewId);
        else if (_eaten && RoomNetwork.IsMasterClient) StartRoutineAfresh(nameof(RemoveSoon), RemoveSoon());
    }

    private void Burst()
    {
        _burst = true;
        DropBounties();
        if (!_hidden) EffectPool.Spawn(burstEffect, transform.position, Quaternion.Identity);
        Remove();
    }

    /// <summary>Asks the master client for the bounties of the corpse's points, scattered around it.</summary>
    private void DropBounties()
    {
        var p = transform.position;
        var from = new Vector2(p.X, p.Y);
        while (LightPoint > 0)
        {
            string template;
            if (LightPoint < 5) { template = bountyObject; LightPoint -= 1; }
            else { template = bigBountyObject; LightPoint -= 5; }
            var dir = FoodRules.OnUnitSphere(world.Random) * world.Random.Range(1f, 5f);
            var drop = new Vector2(p.X + dir.X, p.Y + dir.Y);
            var hit = Physics2D.Linecast(from, drop, WallMask());
            if (hit) drop = hit.point + hit.normal;
            networkView?.RPC(nameof(SpawnFragments), RpcTarget.MasterClient, template, new Vector3(drop.X, drop.Y, p.Z));
        }
    }

    /// <summary>Walls a bounty drop point is pulled back from: solid scenery, not the water, the fish or the items.</summary>
    private static int WallMask()
    {
        int mask = ~0;
        foreach (var name in new[] { "Water", "Player", "Item" })
        {
            int l = LayerMask.NameToLayer(name);
            if (l >= 0) mask &= ~(1 << l);
        }
        return mask;
    }

    /// <summary>Bounties come from a burst corpse, of its own kinds, near it, and no more than its points make.</summary>
    private string? SpawnFragmentsAllowed(string objectToSpawn, Vector3 position, RemoteCallInfo info)
    {
        if (objectToSpawn != bountyObject && objectToSpawn != bigBountyObject) return "asked for \"" + objectToSpawn + "\", which is not a bounty of this corpse";
        if (hp > 0 && !_burst) return "asked for the bounties of a whole corpse";
        if (_dropsMade >= _dropBudget) return "asked for more bounties than the corpse holds";
        var d = position - transform.position;
        return float.IsFinite(d.X) && float.IsFinite(d.Y) && new Vector2(d.X, d.Y).Length() <= BountyScatter ? null : "dropped a bounty away from the corpse";
    }

    /// <summary>The master client creates a bounty pickup.</summary>
    [RemoteCall(CallFrom.AnyMember, Rule = nameof(SpawnFragmentsAllowed))]
    public void SpawnFragments(string objectToSpawn, Vector3 position)
    {
        if (!RoomNetwork.IsMasterClient || string.IsNullOrEmpty(objectToSpawn)) return;
        _dropsMade++;
        if (!world.Templates.Contains(objectToSpawn))
        {
            Debug.LogWarning("No bounty template \"" + objectToSpawn + "\".");
            return;
        }
        // a bounty stays the room's: its master grants it to one taker and removes it
        RoomNetwork.InstantiateRoomObject(objectToSpawn, position, Quaternion.Identity, null, OwnershipOption.Fixed);
    }

    private void Remove()
    {
        if (IsRemoved) return;
        var nv = networkView;
        // the owner or the master removes it; the others see it go
        if (nv is { IsBound: true } && !nv.IsMine && !RoomNetwork.IsMasterClient) return;
        RoomNetwork.Destroy(gameObject);
    }

    protected override void Update()
    {
        var m = MultiplayerGameManager.instance;
        if (m is null) return;
        selfDestructTimer += Time.deltaTime;
        if (selfDestructTimer > selfDestructTime && !_burst && !_claimed && !_eaten && IsMine)
        {
            var nv = networkView;
            if (nv is not null) nv.RPC(nameof(Hurt), RpcTarget.All, hp);
            else Hurt(hp);
        }
        if (m.matchMode == OnlineMatchMode.Arena && m.IsTimeToStartKnown && m.MainRoundIsOver) Remove();
    }

    protected override void FixedUpdate()
    {
        if (_hidden) return;
        int itemLayer = LayerMask.NameToLayer("Item");
        if (itemLayer < 0) return;
        var p = transform.position;
        var here = new Vector2(p.X, p.Y);
        int n = Physics2D.OverlapPointNonAlloc(here, _overlaps, 1 << itemLayer);
        for (int i = 0; i < n; i++)
        {
            var c = _overlaps[i];
            _overlaps[i] = null!;
            if (c is null || !c.tag.Contains("item") || c.attachedRigidbody is not { } body || ReferenceEquals(body, rb2d)) continue;
            var op = c.transform.position;
            body.AddForce(FoodRules.PushApart(here, new Vector2(op.X, op.Y), 1f));
        }
    }

    public override void OnLeftRoom() => Debug.Log(gameObject.name + " has left the room.");
}
