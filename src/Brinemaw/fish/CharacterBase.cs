using System.Collections;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Hud;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Platform;
using Brinemaw.Profile;

namespace Brinemaw.Fish;

/// <summary>
/// What player and computer fish share: stats, growth, vitals, score and kills, buffs, name, damage
/// and death, and the mirrored part of the state. Only the owner changes vitals and growth.
/// </summary>
public partial class CharacterBase : NetworkBehaviour, IRewardFish
{
    public enum FishType { vegan = 0, meat = 1 }

    /// <summary>The record of one credited kill.</summary>
    public readonly record struct KillInfo(int level, bool isAI, FishType fishType);

    protected Rigidbody2D? _rigid;
    protected Collider2D? _collider;

    private static readonly WorldLocal<List<CharacterBase>> _characterList = new(() => new());
    /// <summary>Every live fish on this client, in creation order.</summary>
    public static List<CharacterBase> characterList => _characterList.Value;
    /// <summary>Fish count of a room at which no more computer fish are spawned.</summary>
    public const int FishLimit = 16;

    public string PlayerUiTemplate = "";
    public PlayerNametagUI? nametagInstance;

    // tuning values (set per template)
    public float baseMaxSpeed = 10;
    public float baseSecondSpeed = 2;
    public int baseDamage = 10;
    public float baseAttackingSpeed = 1;
    public float maxAttackingSpeed = 1;
    public int baseDefense;

    // movement and combat state
    public float topSpeed;
    public float speed;
    public float acceleration;
    public bool active;
    public bool skillFlag;
    public bool attackFlag;
    public int attackPower;
    public float defencePower;
    public float angleSpeed = 180;
    public Vector3 moveDirection;
    public int fishSize;
    public int maxFoodGauge;
    public int currfoodGauge;
    public int maxHeal;
    public int currHeal;
    public Animator? attackAnima;
    public float attackSpeed;
    public string eatEffect = "";
    public int baseDNA = 100;
    public float BodyScale = 1;
    public int baseHealthCapacity = 100;
    public int baseBellyCapacity = 100;
    public int baseDieScore = 50;
    public MeshRenderer? meshRenderer;
    public AudioClip? bumpSound;
    public float currEnergy;
    public WaterCollider? waterCollider;
    public float flinchTimer;
    public List<Buff> currentBuffs = new();
    public int Score;
    public float SuperSpeedEnergy = 100;
    public bool Dead;
    public FishType fishType;
    public bool killFlag;
    public int[][] skillUpHistory = FishRules.EmptyHistory();
    public int currentDNA;
    public int maxDNA;
    public int TempMaxDNA = FishRules.DnaCap;
    public int curExp;
    public AudioSource? audioSource;
    public List<KillInfo> killList = new();
    public bool nameIsSet;
    public bool jumpFlag;
    public const int jumpEnergyCost = 10;
    public float dehydrationTimer;
    public const float timeToDehydrate = 20;
    public bool dieFlag;
    public bool isDryingOut;
    public int PointExp;

    /// <summary>The procedural body: animations, skins, facing and the damage flash.</summary>
    public Brinemaw.Content.FishVisual? visual;

    // ---- read-only views ----

    public virtual string NickName => "unknown";
    public int getLevel => FishRules.Level(currentDNA, TempMaxDNA);
    public int CurrentDNA { get => currentDNA; set => currentDNA = value; }
    public int MaxDNA => maxDNA;
    public int MaxHealth => maxHeal;
    public int CurrentHealth => currHeal;
    public bool isDead => Dead;

    /// <summary>When this fish last died (scaled time).</summary>
    public float diedAtTime = float.NegativeInfinity;

    /// <summary>Dead for no longer than a bite report can take to arrive.</summary>
    public bool DiedJustNow => Dead && Time.time - diedAtTime <= RecentAttackSeconds;
    public List<KillInfo> KillList => killList;
    public float KillPercentBoost => FishRules.KillPercentBoost(killList);
    public float HydrationPercent => (timeToDehydrate - dehydrationTimer) / timeToDehydrate;
    public float GetPercentHealth() => maxHeal == 0 ? 0 : (float)currHeal / maxHeal;
    public float GetPercentFood() => maxFoodGauge == 0 ? 0 : (float)currfoodGauge / maxFoodGauge;
    public float GetPercentEnergy() => SuperSpeedEnergy == 0 ? 0 : currEnergy / SuperSpeedEnergy;

    /// <summary>This client changes the fish's vitals and growth (a fish without a network view is local).</summary>
    public bool IsOwner => networkView is not { } nv || nv.IsMine;

    /// <summary>The fish is a player fish steered on this client.</summary>
    public bool IsLocalPlayerFish => this is PlayerControl && IsOwner;

    int IRewardFish.Score => Score;
    bool IRewardFish.IsMeatFish => fishType == FishType.meat;
    IEnumerable<(int level, bool isAI)> IRewardFish.Kills => killList.Select(k => (k.level, k.isAI));

    // ---- lifecycle ----

    protected override void Awake()
    {
        waterCollider = GetComponent<WaterCollider>();
        visual ??= GetComponent<Brinemaw.Content.FishVisual>();
        meshRenderer ??= GetComponentInChildren<MeshRenderer>(true);
        characterList.Add(this);
        Dead = false;
        SuperSpeedEnergy = 100;
    }

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        _rigid = GetComponent<Rigidbody2D>();
        _collider = BodyCollider();
        maxDNA = baseDNA;
    }

    protected override void OnDestroy()
    {
        characterList.Remove(this);
    }

    /// <summary>The fish's own non-trigger collider (the mouth on the child is a trigger).</summary>
    private Collider2D? BodyCollider()
    {
        foreach (var c in GetComponents<Collider2D>()) if (!c.isTrigger) return c;
        return GetComponent<Collider2D>();
    }

    /// <summary>Sets up the stat block from the tuning values and the DNA.</summary>
    public virtual void InitializeFish()
    {
        Dead = false;
        var gm = GameManager.instance;
        if (gm is not null && gm.FishUpgradeDataPresent && gm.willReloadUpgradeData && gm.PreviousGrowthData is { } snapshot)
        {
            Debug.Log("Skill upgrade data found! Backing up...");
            currentDNA = snapshot.dNAAmount;
            skillUpHistory = new FishUpgradeData(snapshot.dNAAmount, snapshot.skillUpHistory).skillUpHistory;
        }
        maxHeal = FishRules.BaseMaxHealth(baseHealthCapacity, currentDNA);
        maxFoodGauge = baseBellyCapacity;
        defencePower = baseDefense;
        attackPower = baseDamage;
        currEnergy = SuperSpeedEnergy;
        acceleration = baseSecondSpeed;
        topSpeed = baseMaxSpeed;
        attackSpeed = FishRules.AttackSpeed(baseAttackingSpeed, maxAttackingSpeed, getLevel);
        currfoodGauge = (int)(maxFoodGauge * 0.8f);
        if (_rigid is not null) _rigid.mass = getLevel * 0.1f;
        currHeal = maxHeal;
        // A late joiner receives the buffered stat block before its copy's first frame; initialising must not undo it.
        if (!IsOwner && _mirroredStats is { } m) ApplyStats(m);
    }

    protected override void Update()
    {
        if (nameIsSet && nametagInstance is null && MultiplayerGameManager.instance is not null) SpawnNametag();
        DehydrationStep(Time.deltaTime);
        if (flinchTimer > 0) flinchTimer -= Time.deltaTime;
        if (audioSource is not null)
        {
            if (!skillFlag) { if (audioSource.isPlaying) audioSource.Stop(); }
            else if (!audioSource.isPlaying) audioSource.Play();
        }
    }

    // ---- growth ----

    /// <summary>DNA and experience from something eaten at <paramref name="pos"/> (owner only).</summary>
    public void DNAPlus(int dna, Vector3 pos)
    {
        float rate = MultiplayerGameManager.instance?.levellingRate ?? 1f;
        int gain = (int)Math.Floor(rate * dna);
        curExp += gain;
        if (curExp >= 100) LevelUp();
        if (currentDNA < TempMaxDNA) currentDNA += gain;
        else
        {
            currentDNA = TempMaxDNA;
            ExpScaleMag.instance?.MaxLevel();
        }
        BodyScale = FishRules.GrownBodyScale(currentDNA, TempMaxDNA);
        transform.localScale = new Vector3(BodyScale, BodyScale, 1);
        SetMaxDNA();
        OnDnaGained(gain);
        if (IsLocalPlayerFish) ShowEatEffect(pos);
    }

    private void ShowEatEffect(Vector3 pos)
    {
        NumDisplay.Spawn(pos);
        var canvas = CanvasData.instance;
        if (string.IsNullOrEmpty(eatEffect) || canvas is null || !world.Templates.Contains(eatEffect)) return;
        var cam = Camera.main;
        var screen = cam is null ? pos : cam.WorldToScreenPoint(pos);
        var fx = Instantiate(eatEffect, canvas.transform);
        fx.transform.position = new Vector3(screen.X, screen.Y, 0);
    }

    /// <summary>Starts converting experience into health and skill points, then steps the DNA threshold.</summary>
    /// <summary>After a DNA gain has been applied (the player fish keeps its match totals for the report).</summary>
    protected virtual void OnDnaGained(int gain) { }

    public virtual void LevelUp()
    {
        if (curExp >= 100) StartRoutine(LevelUpUpdate());
        SetMaxDNA();
    }

    private IEnumerator LevelUpUpdate()
    {
        while (curExp > 100)
        {
            curExp -= 100;
            PointExp += 100;
            currHeal += 1;
            yield return null;
        }
        while (PointExp > 1000)
        {
            PointExp -= 1000;
            fishSize += 5;
            yield return null;
        }
    }

    /// <summary>One step of the DNA threshold; the local player's fish also re-applies its skills.</summary>
    public void SetMaxDNA()
    {
        maxDNA = FishRules.NextMaxDNA(maxDNA, currentDNA, TempMaxDNA);
        MaxDNAChanged();
    }

    /// <summary>Sets the threshold straight from the DNA (after a respawn), then refreshes as a step does.</summary>
    protected void SettleMaxDNA()
    {
        maxDNA = FishRules.SettledMaxDNA(currentDNA, baseDNA, TempMaxDNA);
        MaxDNAChanged();
    }

    private void MaxDNAChanged()
    {
        if (IsLocalPlayerFish)
        {
            PlayerDataUI.instance?.UIRefresh();
            ExpScaleMag.instance?.Refresh();
            // Without a panel the levels last applied at this fish level stand in for the buttons.
            var levels = PlayerDataUI.instance?.ButtonLevels() ?? (int[])(skillUpHistory[getLevel - 1] ?? new int[FishRules.SkillCount]).Clone();
            PlayerControl.localInstance?.SkillUpData(levels);
        }
    }

    /// <summary>Food and energy (owner only).</summary>
    public void FoodPlus(int food, bool countTowardsStats)
    {
        if (!IsOwner) return;
        currfoodGauge += food;
        currEnergy += 2 * getLevel;
        if (currfoodGauge >= maxFoodGauge) currfoodGauge = maxFoodGauge;
    }

    // made once: the hunger and drying routines wait the same times over and over
    private static readonly WaitSeconds HungerTickActive = new(2f), HungerTickResting = new(5f), DryTick = new(2f);

    /// <summary>The belly empties over time; an empty belly costs health.</summary>
    public IEnumerator Hunger()
    {
        float gaugeDebt = 0, healthDebt = 0;
        while (true)
        {
            if (Dead) yield break;
            var match = MultiplayerGameManager.instance;
            if (match is null || !match.GameHasStarted)
            {
                yield return WaitEndOfFrame.Instance;
                continue;
            }
            yield return active ? HungerTickActive : HungerTickResting;
            gaugeDebt += maxFoodGauge * 0.01f;
            while (gaugeDebt >= 1) { gaugeDebt -= 1; currfoodGauge -= 1; }
            if (currfoodGauge < 0)
            {
                currfoodGauge = 0;
                healthDebt += maxHeal * 0.05f;
                while (healthDebt > 1) { healthDebt -= 1; currHeal -= 1; }
                if (currHeal <= 0)
                {
                    currHeal = 0;
                    CallAll(nameof(Die));
                    yield break;
                }
            }
        }
    }

    // ---- damage and death ----

    [RemoteCall(CallFrom.AnyMember, Rule = nameof(HurtAllowed))]
    public virtual void Hurt(int damage)
    {
        if (currHeal <= 0) return;
        if (damage < 0)
        {
            // a bite never heals: a negative amount can only come from a faulty or forged call
            Debug.LogWarning("Hurt with " + damage + " on " + gameObject.name + " ignored");
            return;
        }
        StartRoutineAfresh("DamageFlash", DamageFlash());
        if (!IsOwner) return;
        flinchTimer = 0.25f;
        currHeal -= FishRules.DamageTaken(damage, defencePower);
        if (currHeal <= 0)
        {
            currHeal = 0;
            if (dieFlag)
            {
                Debug.LogWarning("Die Flag is Already True!");
                return;
            }
            CallAll(nameof(Die));
            dieFlag = true;
        }
    }

    /// <summary>Another client's bite: one of its live fish has its mouth at this fish and can bite this hard.</summary>
    protected string? HurtAllowed(int damage, RemoteCallInfo info) => damage < 0
        ? "sent a negative bite"
        : BiteCheck.FromSender(info, gameObject, topSpeed, biter => FishRules.IsPossibleBite(damage, biter.RecentAttackPower));

    private IEnumerator DamageFlash()
    {
        // the procedural body runs the same flash on its own skin material
        if (visual is not null) { visual.Flash(); yield break; }
        float p = 1;
        while (p > 0.001f)
        {
            if (meshRenderer?.material is { } m) m.color = Color.Lerp(Color.white, Color.red, p);
            p = Mathf.Lerp(p, 0, 0.1f);
            yield return WaitEndOfFrame.Instance;
        }
        if (meshRenderer?.material is { } mat) mat.color = Color.white;
    }

    /// <summary>Marks the fish dead once per life; subclasses then do the death work.</summary>
    [RemoteCall(CallFrom.Owner)]
    public virtual void Die()
    {
        if (dieFlag) return;
        Dead = true;
        dieFlag = true;
        diedAtTime = Time.time;
    }

    /// <summary>
    /// The master client drops a corpse of <paramref name="template"/> where the fish is, sets it up on every
    /// client (kept for late joiners) with the fish's level, size, facing and DNA, and rolls it over.
    /// </summary>
    /// <summary>The fish's own client asks for its corpse, once it is dead.</summary>
    protected string? SpawnCorpseAllowed(RemoteCallInfo info) => isDead ? null : "asked for the corpse of a live fish";

    protected void DropCorpse(string template, int flipY)
    {
        if (RoomNetwork.InRoom && !RoomNetwork.IsMasterClient) return;
        if (string.IsNullOrEmpty(template) || !world.Templates.Contains(template)) return;
        var corpse = RoomNetwork.InRoom
            ? RoomNetwork.InstantiateRoomObject(template, transform.position, transform.rotation, null, OwnershipOption.Takeover)
            : Instantiate(template, transform.position, transform.rotation);
        if (corpse is null) return;
        int level = getLevel;
        var args = new object?[] { level, PlayerControl.SkinIndex(level), transform.localScale, flipY, currentDNA };
        if (corpse.GetComponent<NetworkView>() is { IsBound: true } cv) cv.RPC(nameof(Fish_Corpse.IniSet), RpcTarget.AllBuffered, args);
        else FishNet.InvokeLocal(corpse, nameof(Fish_Corpse.IniSet), args);
        if (corpse.GetComponent<Rigidbody2D>() is { } body) body.AddTorque(50 * (_rigid?.mass ?? 0.1f));
    }

    /// <summary>Score for killing this fish.</summary>
    public virtual int GetdieScore() => FishRules.DieScore(getLevel, baseDieScore);

    /// <summary>Reward for picking up a kill bounty.</summary>
    [RemoteCall(CallFrom.AnyMember, Rule = nameof(TakeBountyAllowed))]
    public void TakeBounty(int level)
    {
        bool roomOwned = networkView is { IsRoomObject: true };
        if (!IsOwner && !roomOwned) return;
        currHeal += level;
        fishSize += level;
        Score += 20 * level;
        SetMaxDNA();
    }

    /// <summary>
    /// A bounty is taken by the fish's own client, or, for a room-held fish, by whichever client saw it touch
    /// the pickup (it may have died here meanwhile); a bounty is worth a fish level at most.
    /// </summary>
    protected string? TakeBountyAllowed(int level, RemoteCallInfo info)
    {
        if (level < 1 || level > FishRules.LevelCount) return "sent a bounty of level " + level;
        return networkView is { IsRoomObject: true } || BiteCheck.ControlledBy(this, info.SenderActor) ? null : "does not control the fish";
    }

    /// <summary>Mirrors the stat block from the owner.</summary>
    [RemoteCall(CallFrom.Owner)]
    public void StatUpdate(int damage, float defense, int level, int maxFoodGauge, int maxHealth, float attackSpeed, RemoteCallInfo info = default)
    {
        _mirroredStats = (damage, defense, level, maxFoodGauge, maxHealth, attackSpeed);
        ApplyStats(_mirroredStats.Value);
    }

    private (int damage, float defense, int level, int maxFoodGauge, int maxHealth, float attackSpeed)? _mirroredStats;

    private void ApplyStats((int damage, float defense, int level, int maxFoodGauge, int maxHealth, float attackSpeed) s)
    {
        // a bite made just before a level-up reset the attack may arrive after the new stat block
        if (s.damage < attackPower)
        {
            _recentAttack = Math.Max(attackPower, Time.time < _recentAttackUntil ? _recentAttack : 0);
            _recentAttackUntil = Time.time + RecentAttackSeconds;
        }
        attackPower = s.damage;
        defencePower = s.defense;
        fishSize = s.level;
        maxFoodGauge = s.maxFoodGauge;
        maxHeal = s.maxHealth;
        attackSpeed = s.attackSpeed;
    }

    private int _recentAttack;
    private float _recentAttackUntil;

    /// <summary>How long a copy still credits a fish with an attack power that its owner has since lowered.</summary>
    public const float RecentAttackSeconds = 1f;

    /// <summary>The hardest this fish can have bitten in the moments just past, as this client knows it.</summary>
    public int RecentAttackPower => Time.time < _recentAttackUntil ? Math.Max(attackPower, _recentAttack) : attackPower;

    /// <summary>Sends the stat block to every client, kept for late joiners.</summary>
    protected void SendStatUpdate() =>
        CallAll(nameof(StatUpdate), true, attackPower, defencePower, fishSize, maxFoodGauge, maxHeal, attackSpeed);

    public void AddKillStat(KillInfo info) => killList.Add(info);

    /// <summary>Unspent skill points.</summary>
    public int GetSkillPoint => fishSize;

    public void TakeSkillPoint(int point) => fishSize -= point;

    public FishUpgradeData GetGrowthData() => new(currentDNA, skillUpHistory);

    // ---- buffs ----

    public void AddBuff(Buff buff) { if (!currentBuffs.Contains(buff)) currentBuffs.Add(buff); }
    public void RemoveBuff(Buff buff) => currentBuffs.Remove(buff);

    public bool HasBuff(BuffType type)
    {
        foreach (var b in currentBuffs) if (b && b.buffType == type) return true;
        return false;
    }

    // ---- name and nametag ----

    [RemoteCall(CallFrom.Owner)]
    public virtual void SetName(string nickName, RemoteCallInfo info = default)
    {
        nameIsSet = true;
        if (MultiplayerGameManager.instance is not null) SpawnNametag();
    }

    /// <summary>Asks the owner of this copy for the fish's name.</summary>
    public void NetworkGetNameRequest()
    {
        var nv = networkView;
        if (nv?.Owner is { } owner) nv.RpcTo(nameof(NetworkGetNameResponse), owner);
    }

    /// <summary>Any member may ask: the owner only sends the name again.</summary>
    [RemoteCall(CallFrom.AnyMember)]
    public void NetworkGetNameResponse()
    {
        var nv = networkView;
        if (nv is null) return;
        nv.RPC(nameof(SetName), RpcTarget.Others, NickName);
        double t = MultiplayerGameManager.instance?.GameTime ?? 0;
        Debug.Log("AI Player " + NickName + " joined at " + t + " seconds into play.");
    }

    private void SpawnNametag()
    {
        if (string.IsNullOrEmpty(PlayerUiTemplate))
        {
            Debug.LogWarning("<color=red>The player interface template reference is missing on the player template " + gameObject.name + "!</color>");
            return;
        }
        var canvas = GameObject.FindWithTag("NametagCanvas");
        // The nametag arrives with the scoreboard and nametag screens; until its template exists there is nothing to show.
        if (canvas is null || !world.Templates.Contains(PlayerUiTemplate)) return;
        var tag = Instantiate(PlayerUiTemplate, canvas.transform);
        nametagInstance = tag.GetComponent<PlayerNametagUI>();
        nametagInstance?.SetTarget(this);
    }

    // ---- state stream ----

    public override void OnSerializeView(NetStream stream)
    {
        if (stream.IsWriting) WriteStream(stream);
        else ReadStream(stream);
    }

    protected virtual void WriteStream(NetStream stream)
    {
        stream.SendNext(currHeal);
        stream.SendNext(currfoodGauge);
        stream.SendNext(attackFlag);
        stream.SendNext(killFlag);
        stream.SendNext(Score);
        stream.SendNext(BodyScale);
    }

    protected virtual void ReadStream(NetStream stream)
    {
        currHeal = stream.ReceiveNext<int>();
        currfoodGauge = stream.ReceiveNext<int>();
        attackFlag = stream.ReceiveNext<bool>();
        killFlag = stream.ReceiveNext<bool>();
        Score = stream.ReceiveNext<int>();
        BodyScale = stream.ReceiveNext<float>();
        transform.localScale = new Vector3(BodyScale, BodyScale, BodyScale);
    }

    // ---- remote calls ----

    /// <summary>Sends a remote call to every client; it runs here at once. A fish without a network view just runs it.</summary>
    protected void CallAll(string method, params object?[] args) => CallAll(method, false, args);

    protected void CallAll(string method, bool buffered, params object?[] args)
    {
        // a view outside a room runs the call here alone
        if (networkView is { } nv) nv.RPC(method, buffered ? RpcTarget.AllBuffered : RpcTarget.All, args);
        else FishNet.InvokeLocal(gameObject, method, args);
    }
}
