using Brinemaw.Fish;
using System.Collections;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Net;
using Brinemaw.Platform;

namespace Brinemaw.Match;

/// <summary>
/// A piece of grass or meat. Room-owned, created by the master client; whoever bites it takes it over and
/// applies the hit, tells the others the new health, breaks fragments off and removes it when it is eaten.
/// It keeps the arena's registry of food, from which the spawner reads the budget.
/// </summary>
public sealed class Item_Food : NetworkBehaviour
{
    public enum FoodType { grass = 0, meat = 1 }
    public enum Level { Lv1 = 0, Lv2 = 1, Lv3 = 2, Lv4 = 3, Lv5 = 4 }

    private static readonly WorldLocal<List<Item_Food>> _foodList = new(() => new());
    /// <summary>Every live food item on this client.</summary>
    public static List<Item_Food> foodList => _foodList.Value;
    public const int maxFood = FoodRules.MaxFood;

    public FoodType foodType;
    public Level _level;
    public int _foodvalue = 1;
    public int dna = 100;
    public int hp = 100;
    public int maxHp;
    /// <summary>Template of the smaller food that breaks off this one; empty for none.</summary>
    public string smallChild = "";
    public GameObject? Light;
    public Color[] itemC = [Color.white, Color.white];
    public float godtime = 0.5f;
    public Vector2 maxPos = new(FoodRules.MaxX, float.PositiveInfinity);
    public Vector2 minPos = new(FoodRules.MinX, FoodRules.MinY);
    public Rigidbody2D? rb2d;
    public float foodsize = 1;
    public int tempDamage;

    public FoodType _GetType => foodType;
    public Level _GetLv => _level;
    public int GetFoodValue => _foodvalue;
    public int GetDNA => dna;
    public int getHp => hp;

    private bool _enabledOnce;
    private SpriteRenderer? _sprite;
    private Collider2D? _collider;
    private readonly Collider2D[] _overlaps = new Collider2D[16];
    private static readonly WaitSeconds OneSecond = new(1f);

    // ------------------------------------------------------------------ registry

    /// <summary>Weighted count of every registered item of a food type.</summary>
    public static int FoodTotal(FoodType type)
    {
        int sum = 0;
        foreach (var f in foodList) if (f.foodType == type) sum += FoodRules.Weight(f._level);
        return sum;
    }

    /// <summary>Weighted count of every registered item.</summary>
    public static int FoodTotal()
    {
        int sum = 0;
        foreach (var f in foodList) sum += FoodRules.Weight(f._level);
        return sum;
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        foodList.Add(this);
        rb2d = GetComponent<Rigidbody2D>();
        foodsize = transform.localScale.X;
        _sprite = GetComponent<SpriteRenderer>();
        _collider = GetComponent<Collider2D>();
    }

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        maxHp = hp;
        godtime = 0.5f;
        if (_collider is not null) _collider.enabled = false;
        StartRoutine(outtime());
        StartRoutine(LightAction());
        StartRoutine(PhysiceEverySecond());
    }

    protected override void OnDestroy() => foodList.Remove(this);

    /// <summary>A fresh item cannot be bitten or pushed for its first moments.</summary>
    private IEnumerator outtime()
    {
        yield return new WaitSeconds(godtime);
        if (_collider is not null) _collider.enabled = true;
    }

    private IEnumerator PhysiceEverySecond()
    {
        while (true)
        {
            Physice();
            yield return OneSecond;
        }
    }

    /// <summary>Keeps the item inside the arena and nudges overlapping items apart.</summary>
    public void Physice()
    {
        var p = transform.position;
        var clamped = FoodRules.Clamp(p);
        if (clamped != p)
        {
            transform.position = clamped;
            if (rb2d is not null) rb2d.position = new Vector2(clamped.X, clamped.Y);
        }
        int itemLayer = LayerMask.NameToLayer("Item");
        if (itemLayer < 0) return;
        var here = new Vector2(clamped.X, clamped.Y);
        int n = Physics2D.OverlapCircleNonAlloc(here, 0.5f * transform.localScale.X, _overlaps, 1 << itemLayer);
        for (int i = 0; i < n; i++)
        {
            var other = _overlaps[i];
            _overlaps[i] = null!;
            if (other is null || !other.tag.Contains("item") || other.attachedRigidbody is not { } body) continue;
            if (ReferenceEquals(body, rb2d)) { body.AddForce(Vector2.Zero); continue; }
            var op = other.transform.position;
            body.AddForce(FoodRules.PushApart(here, new Vector2(op.X, op.Y), 0.1f));
        }
    }

    /// <summary>The glow turns a quarter turn a second and pulses with the food's own colour.</summary>
    private IEnumerator LightAction()
    {
        // the glow's pulse is only ever seen
        if (world.drawsNothing) yield break;
        var glow = Light;
        var glowSprite = glow?.GetComponent<SpriteRenderer>();
        var small = glow?.transform.localScale ?? Vector3.One;
        var large = small * 1.2f;
        var c0 = new Color(1, 1, 1, 0.5f);
        var c1 = new Color(1, 1, 1, 0.1f);
        float t = 0, p = 0;
        bool up = true;
        while (true)
        {
            float dt = Time.deltaTime;
            t += dt;
            if (glow is not null)
                glow.transform.localEulerAngles = new Vector3(0, 0, 90f * Math.Min(t, 1f));
            if (p > 1 || p < 0) up = !up;
            p += up ? dt : -dt;
            float q = Math.Clamp(p, 0, 1);
            if (glow is not null) glow.transform.localScale = Vector3.Lerp(small, large, q);
            if (glowSprite is not null) glowSprite.color = Color.Lerp(c0, c1, q);
            if (_sprite is not null && itemC.Length >= 2) _sprite.color = Color.Lerp(itemC[0], itemC[1], q);
            if (t > 1) t = 0;
            yield return null;
        }
    }

    protected override void FixedUpdate()
    {
        // sinking food comes to rest on the bed instead of dropping through it until the next bounds check
        if (rb2d is null) return;
        var p = rb2d.position;
        if (p.Y < minPos.Y)
        {
            rb2d.position = new Vector2(p.X, minPos.Y);
            var v = rb2d.velocity;
            if (v.Y < 0) rb2d.velocity = new Vector2(v.X, 0);
        }
    }

    protected override void Update()
    {
        if (networkView is not { IsRoomObject: true } nv || !nv.IsBound) return;
        var m = MultiplayerGameManager.instance;
        if (m is null || m.matchMode != OnlineMatchMode.Arena || !m.IsTimeToStartKnown || !m.MainRoundIsOver) return;
        // the owner or the master client may remove it; the others see it go
        if (nv.IsMine || RoomNetwork.IsMasterClient) NetworkDestroy();
    }

    // ------------------------------------------------------------------ hits

    /// <summary>Applies a bite on the client that has taken the item over (only ever run there, by its own bite).</summary>
    [RemoteCall(CallFrom.Local)]
    public void Damage(int damage)
    {
        if (damage < 0)
        {
            Debug.LogWarning("Damage " + damage + " on " + gameObject.name + " ignored");
            return;
        }
        var hit = FoodRules.ApplyHit(hp, dna, tempDamage, damage);
        hp = hit.hp;
        dna = hit.dna;
        tempDamage = hit.tempDamage;
        networkView?.RPC(nameof(SyncHealth), RpcTarget.Others, hp);
        SizeRefresh();
        if (hit.fragment && !string.IsNullOrEmpty(smallChild))
        {
            var d = FoodRules.OnUnitSphere(world.Random) * 0.05f;
            var p = transform.position;
            networkView?.RPC(nameof(SpawnFragments), RpcTarget.MasterClient, smallChild, new Vector3(p.X + d.X, p.Y + d.Y, p.Z));
        }
        if (hit.removed) NetworkDestroy();
    }

    /// <summary>A new health from the client that bit the item: never a heal, and no more off it than one bite of a live fish of the sender there.</summary>
    private string? SyncHealthAllowed(int health, RemoteCallInfo info)
    {
        if (hp <= 0) return null; // gone here already: nothing left to protect
        if (health > hp) return "raised the food's health";
        int before = hp;
        return BiteCheck.FromSender(info, gameObject, 0, f => before - health <= FishRules.MaxFoodBite(f.RecentAttackPower, before));
    }

    [RemoteCall(CallFrom.AnyMember, Rule = nameof(SyncHealthAllowed))]
    public void SyncHealth(int health)
    {
        hp = Math.Max(health, 0);
        SizeRefresh();
        // eaten on a client that could not take it over: the master removes it for everyone
        if (hp <= 0 && RoomNetwork.IsMasterClient) NetworkDestroy();
    }

    /// <summary>Rescales the item to its health: a fifth of its size when bitten to nothing.</summary>
    public void SizeRefresh()
    {
        float s = FoodRules.Size(hp, maxHp, foodsize);
        transform.localScale = new Vector3(s, s, 1);
    }

    // fragments the master client has broken off this item
    private int _fragmentsMade;

    /// <summary>A fragment is of this item's kind, breaks off at the item, and needs its share of the damage done.</summary>
    private string? SpawnFragmentsAllowed(string objectToSpawn, Vector3 position, RemoteCallInfo info)
    {
        if (string.IsNullOrEmpty(smallChild) || objectToSpawn != smallChild) return "asked for \"" + objectToSpawn + "\", which does not break off this item";
        if (_fragmentsMade >= Math.Max(maxHp - hp, 0) / FoodRules.FragmentDamage) return "asked for more fragments than the bites so far break off";
        var d = position - transform.position;
        return float.IsFinite(d.X) && float.IsFinite(d.Y) && new Vector2(d.X, d.Y).Length() <= 1f + FishRules.BiteReachSlack ? null : "broke a fragment off away from the item";
    }

    /// <summary>The master client creates a fragment broken off this item.</summary>
    [RemoteCall(CallFrom.AnyMember, Rule = nameof(SpawnFragmentsAllowed))]
    public void SpawnFragments(string objectToSpawn, Vector3 position)
    {
        if (!RoomNetwork.IsMasterClient) return;
        _fragmentsMade++;
        var go = world.Templates.Contains(objectToSpawn)
            ? RoomNetwork.InstantiateRoomObject(objectToSpawn, position, Quaternion.Identity, null, OwnershipOption.Takeover)
            : null;
        if (go is null)
        {
            Debug.LogWarning("食べ物の破片を生成することが失敗しました！");
            return;
        }
        var food = go.GetComponent<Item_Food>();
        if (food is null)
        {
            Debug.LogWarning("コンポーネント「Food」は見つかりませんでした！");
            return;
        }
        food.foodType = foodType;
    }

    /// <summary>Removes the item everywhere (honoured for its owner or the master client); only ever run by this client itself.</summary>
    [RemoteCall(CallFrom.Local)]
    public void NetworkDestroy()
    {
        if (IsRemoved) return;
        var nv = networkView;
        if (nv is { IsBound: true } && !nv.IsMine && !RoomNetwork.IsMasterClient) return;
        RoomNetwork.Destroy(gameObject);
    }
}
