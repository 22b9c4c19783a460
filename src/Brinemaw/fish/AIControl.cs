using Brinemaw.Content;
using System.Collections;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Platform;

namespace Brinemaw.Fish;

/// <summary>
/// A computer fish. It is a room object: every client holds a copy and runs the same decision loop on it
/// (looking around about twenty times a second, chasing, fleeing, wandering, boosting and biting), while
/// the master client's copy owns it: its bites count, its stream and position are what the others see,
/// it grows, buys skills, dies for good or comes back. When the master client leaves, the next one's copy
/// takes over where the old one stood.
/// </summary>
public class AIControl : CharacterBase
{
    private static readonly WorldLocal<List<AIControl>> _allAIFIsh = new(() => new());
    /// <summary>Every computer fish on this client, in creation order.</summary>
    public static List<AIControl> allAIFIsh => _allAIFIsh.Value;

    public float sightRange = 25;
    public CircleAI? circle;
    public SkeletonAnimation? skeletonAnim;
    public string AttackAnim = "bite";
    public string MoveAnim = "swim";
    public string SkillAnim = "boost";
    public Vector2 ColliderOffset;
    public string FishCorpse = "";
    /// <summary>Effect played where the fish comes back.</summary>
    public string respawnEffect = "";
    public float hpSpeed = 0.01f;
    public Material?[] M_Assets = new Material?[3];
    public string aiName = "";
    public static string[] aiNameBank => AIRules.NameBank;
    public bool willBoost, willMove, runAway;
    public Vector3 targetLocation;
    public Vector3 randomTargetLocation = new(0, 0, 5);
    public bool randomTargetSet;
    public const float aiRefreshRate = 0.05f;
    public float aiRefreshTime;
    public Transform? followTarget;
    public Transform? nearestItem;
    public CharacterBase? nearestEnemy;
    public bool enemyInRange, itemInRange, targetInRange, shouldBoost;
    public bool SkillCDover = true;
    public int[] skilllv = new int[FishRules.SkillCount];

    /// <summary>The room holds a full arena: no more computer fish are spawned.</summary>
    public static bool AIFishCountLimit => characterList.Count > CharacterBase.FishLimit - 1;

    public override string NickName => aiName;

    // ---- what happened to this fish (for reports and tests) ----

    /// <summary>Bites that landed on food or corpses, level-ups by DNA, kills and deaths seen on this copy.</summary>
    public int mealsEaten, levelsGained, deaths, respawns, skillsBought;

    /// <summary>What all computer fish of this world did so far, removed ones included.</summary>
    public sealed class Totals
    {
        public int meals, levelsGained, skillsBought, kills, deaths, respawns, highestLevel = 1;
    }

    private static readonly WorldLocal<Totals> _tally = new(() => new());
    public static Totals Tally => _tally.Value;

    /// <summary>Colliders are gathered here by the looks: no allocation per look.</summary>
    private readonly Collider2D[] _seen = new Collider2D[128];
    private AttackCollider? _mouth;
    private Transform? _lineHolder;
    private TrailLineEffect? _lineEffect;
    private int _levelledAtMaxDNA = -1;
    private int _lastLevel = 1;
    private float _diedAt;
    private Growth? _handover;
    private Growth _lastSent;
    private float _nextGrowthSend;
    private int _lastDna, _lastFood, _lastKills;

    /// <summary>How much a computer fish has grown: sent to the other clients so the next master can carry it on.</summary>
    private readonly record struct Growth(int dna, int maxDna, int exp, int pointExp, int s0, int s1, int s2, int s3, int s4, int s5)
    {
        public int[] Skills => [s0, s1, s2, s3, s4, s5];
    }

    public TrailLineEffect? LineEffect => _lineEffect;

    // ---- creation ----

    protected override void Awake()
    {
        skeletonAnim ??= visual?.skeletonAnimation ?? GetComponentInChildren<SkeletonAnimation>(true);
        circle ??= GetComponent<CircleAI>();
        _mouth = GetComponentInChildren<AttackCollider>(true);
        _lineHolder = transform.Find("LineEffct");
        _lineEffect = GetComponentInChildren<TrailLineEffect>(true);
        if (IsOwner) SetName(GenerateName());
        else NetworkGetNameRequest();
        base.Awake();
        skeletonAnim ??= visual?.skeletonAnimation;
        allAIFIsh.Add(this);
    }

    /// <summary>A name from the bank that no fish here carries yet.</summary>
    public string GenerateName()
    {
        var r = world.Random;
        return AIRules.PickName(NameTaken, (lo, hi) => r.Range(lo, hi));
    }

    private static bool NameTaken(string name)
    {
        foreach (var c in characterList)
            if (c && c.NickName == name) return true;
        return false;
    }

    [RemoteCall(CallFrom.Owner)]
    public override void SetName(string nickName, RemoteCallInfo info = default)
    {
        aiName = nickName;
        base.SetName(nickName, info);
    }

    protected override void Start()
    {
        base.Start();
        StartRoutineAfresh("ChangeSpeed", ChangeSpeed());
        skillFlag = false;
        SetBodyAnimation("");
        InitializeFish();
        if (_collider is not null) ColliderOffset = _collider.offset;
        if (IsOwner) StartRoutineAfresh("Hunger", Hunger());
        StartRoutineAfresh("EnergyRoutine", EnergyRoutine());
        StartRoutineAfresh("HealRoutine", HealRoutine());
        _lastDna = currentDNA;
        _lastFood = currfoodGauge;
    }

    public override void InitializeFish()
    {
        BodyScale = FishRules.InitialBodyScale(currentDNA, TempMaxDNA);
        transform.localScale = new Vector3(BodyScale, BodyScale, BodyScale);
        base.InitializeFish();
        _lastLevel = getLevel;
    }

    protected override void OnDestroy()
    {
        allAIFIsh.Remove(this);
        base.OnDestroy();
    }

    // ---- each frame ----

    protected override void Update()
    {
        base.Update();
        if (!IsOwner || Dead) return;
        // Exactly at the threshold the threshold does not move: one level-up per threshold reached.
        if (currentDNA >= maxDNA && getLevel <= 9 && _levelledAtMaxDNA != maxDNA)
        {
            _levelledAtMaxDNA = maxDNA;
            LevelUp();
        }
        int level = getLevel;
        if (level > _lastLevel)
        {
            levelsGained += level - _lastLevel;
            Tally.levelsGained += level - _lastLevel;
            Tally.highestLevel = Math.Max(Tally.highestLevel, level);
            _lastLevel = level;
            CallAll(nameof(SetSkin), true, level);
        }
        if (currentDNA > _lastDna || currfoodGauge > _lastFood) { mealsEaten++; Tally.meals++; }
        if (killList.Count > _lastKills) Tally.kills += killList.Count - _lastKills;
        _lastKills = killList.Count;
        _lastDna = currentDNA;
        _lastFood = currfoodGauge;
        SendGrowthIfChanged();
    }

    public override void LevelUp()
    {
        base.LevelUp();
        if (!IsOwner) return;
        if (fishSize > 0) StartRoutine(SkillUp());
        CallAll(nameof(SetSkin), true, getLevel);
    }

    [RemoteCall(CallFrom.Owner)]
    public void SetSkin(int level, RemoteCallInfo info = default)
    {
        ApplySkin(AIRules.SkinIndex(level));
    }

    private void ApplySkin(int index)
    {
        if (visual is not null) { visual.SetSkin(index); return; }
        if (M_Assets.Length > index && M_Assets[index] is { } m && skeletonAnim is not null && skeletonAnim.valid)
            skeletonAnim.skinMaterial = m;
    }

    /// <summary>Spends the skill points on random skills, one purchase a frame, then applies the stats.</summary>
    private IEnumerator SkillUp()
    {
        int m = int.MaxValue;
        foreach (int lv in skilllv) m = Math.Min(m, lv);
        while (true)
        {
            // Points above the starting minimum that buy nothing would keep the routine alive for ever.
            if (fishSize <= m || AIRules.NothingAffordable(skilllv, fishSize))
            {
                StrongUpdate();
                yield break;
            }
            int before = fishSize;
            fishSize = AIRules.SkillUpStep(skilllv, fishSize, world.Random.Range(0, FishRules.SkillCount));
            if (fishSize < before) { skillsBought++; Tally.skillsBought++; }
            yield return null;
        }
    }

    /// <summary>Turns the skill levels and the DNA into the stat block and tells every client.</summary>
    public void StrongUpdate()
    {
        ApplyStrongStats();
        SendStatUpdate();
        if (CurrentGrowth != _lastSent) SendGrowth();
    }

    private void ApplyStrongStats()
    {
        var s = AIRules.StrongStats(skilllv, baseHealthCapacity, currentDNA, baseDamage, baseMaxSpeed, baseSecondSpeed);
        maxHeal = s.maxHeal;
        defencePower = s.defencePower;
        attackPower = s.attackPower;
        topSpeed = s.topSpeed;
        acceleration = s.acceleration;
        hpSpeed = s.hpSpeed;
    }

    public override int GetdieScore() => base.GetdieScore() / 10;

    // ---- physics step ----

    protected override void FixedUpdate()
    {
        AutoFlip();
        if (Dead || _rigid is null) return;
        var match = MultiplayerGameManager.instance;
        if (match is null || !match.GameHasStarted)
        {
            _rigid.isKinematic = true;
            return;
        }
        _rigid.isKinematic = false;
        if (flinchTimer <= 0)
        {
            Turning();
            if (circle is not null) circle.Speed = speed;
        }
        shouldBoost = AIRules.ShouldBoost(enemyInRange, currEnergy, SuperSpeedEnergy);
        if (aiRefreshTime <= 0)
        {
            LookAround();
            aiRefreshTime += world.Random.Range(0.04f, 0.06f);
        }
        else
        {
            if (followTarget) targetLocation = followTarget!.position;
            aiRefreshTime -= Time.fixedDeltaTime;
        }
        Decide();
        randomTargetSet = false;
    }

    /// <summary>Mirrors body, mouth, collider and trail when the fish faces left.</summary>
    public void AutoFlip()
    {
        bool upright = !PlayerControl.IsFlipped(transform.eulerAngles.Z);
        if (visual is not null) visual.FaceLeft = !upright;
        else if (skeletonAnim is null) Debug.LogWarning("Skeleton Animator Not Found!");
        else if (!skeletonAnim.valid) Debug.LogWarning("Skeleton Not Found!");
        else skeletonAnim.Skeleton.ScaleY = upright ? 1 : -1;
        _mouth?.FlipY(!upright);
        if (_collider is not null) _collider.offset = upright ? ColliderOffset : new Vector2(ColliderOffset.X, -ColliderOffset.Y);
        if (_lineHolder is not null) _lineHolder.localScale = upright ? Vector3.One : new Vector3(1, -1, 1);
    }

    private Vector2 Here => _rigid is not null ? _rigid.position : transform.position.XY();

    /// <summary>The target as seen from here: across the joined edges when that is nearer.</summary>
    private Vector2 TargetHere => AIRules.NearestImage(Here, targetLocation.XY());

    /// <summary>Looks for the nearest fish and the nearest food of this fish's diet, on both sides of the seam.</summary>
    public void LookAround()
    {
        followTarget = null;
        runAway = false;
        nearestItem = null;
        enemyInRange = itemInRange = targetInRange = shouldBoost = false;

        var here = Here;
        float e = sightRange, d = sightRange;
        Vector2 enemyAt = default, itemAt = default;
        Scan(here, here, ref e, ref d, ref enemyAt, ref itemAt);
        Scan(AIRules.SeamPoint(here), here, ref e, ref d, ref enemyAt, ref itemAt);

        if (AIRules.GoesForItem(e, d))
        {
            followTarget = nearestItem;
            if (itemInRange) targetLocation = new Vector3(itemAt, 5);
            targetInRange = itemInRange;
        }
        else
        {
            followTarget = nearestEnemy ? nearestEnemy!.transform : null;
            if (enemyInRange) targetLocation = new Vector3(enemyAt, 5);
            else if (followTarget) targetLocation = followTarget!.position;
            targetInRange = enemyInRange;
        }

        if (e < d && nearestEnemy && enemyInRange
            && AIRules.Flees(nearestEnemy!.currHeal, nearestEnemy.maxHeal, nearestEnemy.getLevel, currHeal, maxHeal, getLevel))
        {
            targetLocation = new Vector3(enemyAt, 5);
            runAway = true;
        }

        if (!targetInRange)
        {
            randomTargetLocation = AIRules.WanderPoint(world.Random);
            randomTargetSet = true;
            targetLocation = randomTargetLocation;
        }
    }

    private void Scan(Vector2 centre, Vector2 here, ref float e, ref float d, ref Vector2 enemyAt, ref Vector2 itemAt)
    {
        int n = Physics2D.OverlapCircleNonAlloc(centre, sightRange, _seen);
        for (int i = 0; i < n; i++)
        {
            var c = _seen[i];
            _seen[i] = null!;
            var go = c.gameObject;
            if (ReferenceEquals(go, gameObject)) continue;
            // what lies across the seam is as near as its image on this side
            var at = AIRules.NearestImage(here, c.transform.position.XY());
            float dist = Vector2.Distance(at, here);
            if (dist < e && go.CompareTag("Player") && go.GetComponent<CharacterBase>() is { } fish && !ReferenceEquals(fish, this))
            {
                nearestEnemy = fish;
                enemyInRange = true;
                enemyAt = at;
                e = dist;
            }
            string name = go.name;
            bool bounty = AIRules.IsBounty(name);
            if ((bounty || AIRules.IsEdible(name, fishType)) && AIRules.ItemBeatsNearest(bounty, dist, d))
            {
                nearestItem = c.transform;
                itemInRange = true;
                itemAt = at;
                d = dist;
            }
        }
    }

    /// <summary>Swim, boost and bite decisions toward the target as it now stands.</summary>
    private void Decide()
    {
        targetLocation.Z = transform.position.Z;
        var v = TargetHere - Here;
        float dist = v.Length();
        float angle = AIRules.AngleBetween(transform.right.XY(), v);
        var decision = AIRules.Decide(angle, dist, targetInRange, shouldBoost, runAway, attackFlag);
        willMove = decision.willMove;
        willBoost = decision.willBoost;
        if (decision.bite) StartRoutineAfresh("Attack", Attack());
    }

    /// <summary>Turns toward the target (away when fleeing), boosts and swims.</summary>
    private void Turning()
    {
        if (_rigid is null) return;
        var v = TargetHere - Here;
        if (runAway) v = -v;
        float heading = MathF.Atan2(v.Y, v.X) * Mathf.Rad2Deg;
        float dt = Time.fixedDeltaTime;
        if (!Dead) _rigid.MoveRotation(Mathf.LerpAngle(_rigid.rotation, heading, angleSpeed * MathF.PI / 180f * dt));

        if (willBoost && currEnergy > 0 && !Dead)
        {
            var direction = transform.right * topSpeed * 2 * dt;
            skillFlag = true;
            _rigid.AddForce(direction.XY() * _rigid.drag);
            currEnergy -= 0.5f;
            if (currEnergy <= 0) StartRoutineAfresh("SkillCD", SkillCD());
            SetBodyLoop(true);
            SetBodyAnimation(SkillAnim);
            _lineEffect?.LineEffctOn();
        }
        else
        {
            skillFlag = false;
            _lineEffect?.LineEffctOff();
        }

        moveDirection = Vector3.Zero;
        if (!willMove) active = false;
        else if (!skillFlag && !Dead)
        {
            SetBodyLoop(true);
            if (!attackFlag) SetBodyAnimation(MoveAnim);
            moveDirection = transform.right;
            active = true;
        }
        circle?.Move(moveDirection);
    }

    /// <summary>A lunge at the target with the jaws' trigger.</summary>
    private IEnumerator Attack()
    {
        attackFlag = true;
        if (attackAnima is not null)
        {
            float clip = attackAnima.runtimeAnimatorController?.FindState("bite")?.motion?.length ?? 0;
            if (clip > 0 && attackSpeed > 0) attackAnima.speed = clip / attackSpeed;
            attackAnima.SetTrigger("attack");
        }
        SetBodyLoop(false);
        var d = TargetHere - Here;
        float t = attackSpeed;
        while (t > 0)
        {
            if (_rigid is not null && attackSpeed > 0) _rigid.AddForce(Mathf.Normalized(new Vector3(d, 0)).XY() / attackSpeed * t * _rigid.drag * 0.2f);
            t -= Time.fixedDeltaTime;
            SetBodyAnimation(AttackAnim);
            yield return WaitFixedStep.Instance;
        }
        attackFlag = false;
        SetBodyAnimation("");
    }

    private IEnumerator SkillCD()
    {
        SkillCDover = false;
        float time = 3f;
        while (time > 0)
        {
            yield return WaitFixedStep.Instance;
            time -= Time.fixedDeltaTime;
        }
        SkillCDover = true;
    }

    // waits hold only their length: one of each serves every fish
    private static readonly WaitSeconds SpeedTick = new(0.1f), HealTickWait = new(3f);

    private IEnumerator ChangeSpeed()
    {
        while (true)
        {
            StepSpeed();
            yield return SpeedTick;
        }
    }

    /// <summary>One tick of the speed ramp.</summary>
    public void StepSpeed()
    {
        if (active)
        {
            speed += acceleration * (speed < topSpeed / 2 ? 0.8f : 0.05f);
            if (speed > topSpeed) speed = topSpeed;
        }
        else
        {
            speed -= acceleration * 0.5f;
            if (speed < 0) speed = 0;
        }
    }

    /// <summary>The tank fills by one a second while the fish neither boosts nor cools down.</summary>
    private IEnumerator EnergyRoutine()
    {
        while (true)
        {
            if (Dead) yield break;
            if (!skillFlag && SkillCDover)
            {
                currEnergy += Time.fixedDeltaTime;
                if (currEnergy > SuperSpeedEnergy) currEnergy = SuperSpeedEnergy;
            }
            yield return WaitFixedStep.Instance;
        }
    }

    /// <summary>Every three seconds a well-fed fish heals by its recovery rate.</summary>
    private IEnumerator HealRoutine()
    {
        float debt = 0;
        while (true)
        {
            if (Dead) yield break;
            HealTick(ref debt);
            yield return HealTickWait;
        }
    }

    /// <summary>One healing tick.</summary>
    public void HealTick(ref float debt)
    {
        if (currfoodGauge < 0.6f * maxFoodGauge) return;
        debt += hpSpeed * maxHeal;
        while (debt >= 1) { debt -= 1; currHeal += 1; }
        if (currHeal > maxHeal) currHeal = maxHeal;
    }

    // ---- death and return ----

    [RemoteCall(CallFrom.Owner)]
    public override void Die()
    {
        if (!dieFlag)
        {
            Dead = true;
            dieFlag = true;
        }
        deaths++;
        Tally.deaths++;
        _diedAt = Time.time;
        diedAtTime = _diedAt;
        skillFlag = false;
        active = false;
        _lineEffect?.LineEffctOff();
        if (_collider is not null) _collider.enabled = false;
        SetBodyShown(false);
        if (!IsOwner) return;
        CallMaster(nameof(SpawnCorpse));
        StartRoutineAfresh("AutoDestruct", AutoDestruct(0));
    }

    /// <summary>Arena: back after ten seconds while the main round runs, else gone; elsewhere gone after a second.</summary>
    private IEnumerator AutoDestruct(float alreadyWaited)
    {
        var match = MultiplayerGameManager.instance;
        bool arena = match is not null && match.matchMode == OnlineMatchMode.Arena;
        float wait = (arena ? 10f : 1f) - alreadyWaited;
        if (wait > 0) yield return new WaitSeconds(wait);
        match = MultiplayerGameManager.instance;
        if (arena && match is not null && !match.MainRoundIsOver) CallAll(nameof(Respawn));
        else RoomNetwork.Destroy(gameObject);
    }

    /// <summary>The master client drops the corpse where the fish died.</summary>
    [RemoteCall(CallFrom.Owner, Rule = nameof(SpawnCorpseAllowed))]
    public void SpawnCorpse() =>
        DropCorpse(FishCorpse, visual is not null ? (visual.FaceLeft ? -1 : 1) : skeletonAnim is { valid: true } s ? (int)s.Skeleton.ScaleY : 1);

    [RemoteCall(CallFrom.Owner)]
    public void Respawn()
    {
        dieFlag = false;
        // a new life: its next death earns its killer the credit again
        killFlag = false;
        isDryingOut = false;
        dehydrationTimer = 0;
        InitializeFish();
        // no skill history to clear: the skills stay with the fish
        currentDNA = FishRules.RespawnDna(currentDNA).dna;
        SettleMaxDNA();
        _levelledAtMaxDNA = -1;
        _lastLevel = getLevel;
        if (_collider is not null) _collider.enabled = true;
        if (_rigid is not null) _rigid.simulated = true;
        SetBodyShown(true);
        respawns++;
        Tally.respawns++;
        if (IsOwner)
        {
            var at = new Vector3(world.Random.Range(-70f, 70f), ArenaLayout.EntryY, 5);
            transform.position = at;
            if (_rigid is not null) { _rigid.position = at.XY(); _rigid.velocity = Vector2.Zero; }
            StartRoutineAfresh("Hunger", Hunger());
            EffectPool.Spawn(respawnEffect, at, Quaternion.Identity);
        }
        else Debug.Log("This fish isn't ours. It won't be respawning.");
        // every copy keeps its own tank and healing going, so the next master finds them running
        StartRoutineAfresh("EnergyRoutine", EnergyRoutine());
        StartRoutineAfresh("HealRoutine", HealRoutine());
        ApplySkin(PlayerControl.SkinIndex(getLevel));
        waterCollider?.ExitWater();
        Score /= 2;
        _lastDna = currentDNA;
        _lastFood = currfoodGauge;
    }

    private void SetBodyShown(bool shown)
    {
        var body = skeletonAnim?.gameObject ?? visual?.skeletonAnimation?.gameObject;
        if (body is not null && !ReferenceEquals(body, gameObject)) body.SetActive(shown);
    }

    private void CallMaster(string method)
    {
        if (networkView is { IsBound: true } nv) nv.RPC(method, RpcTarget.MasterClient);
        else FishNet.InvokeLocal(gameObject, method, []);
    }

    // ---- growth across a change of master ----

    private Growth CurrentGrowth => new(currentDNA, maxDNA, curExp, PointExp, skilllv[0], skilllv[1], skilllv[2], skilllv[3], skilllv[4], skilllv[5]);

    private void SendGrowthIfChanged()
    {
        if (Time.time < _nextGrowthSend || CurrentGrowth == _lastSent) return;
        SendGrowth();
    }

    private void SendGrowth()
    {
        if (networkView is not { IsBound: true } nv) return;
        _lastSent = CurrentGrowth;
        _nextGrowthSend = Time.time + 1f;
        nv.RPC(nameof(AIGrowth), RpcTarget.OthersBuffered, currentDNA, maxDNA, curExp, PointExp, (int[])skilllv.Clone());
    }

    /// <summary>The owner's growth, kept aside on the other clients (their copies keep the fish's first DNA) for a take-over.</summary>
    [RemoteCall(CallFrom.MasterClient)]
    public void AIGrowth(int dna, int maxDna, int exp, int pointExp, int[] skills, RemoteCallInfo info = default)
    {
        // only the master client speaks for a room object's growth
        if (IsOwner || (info.SenderActor != 0 && info.Sender is not { IsMasterClient: true })) return;
        if (skills is not { Length: FishRules.SkillCount } || dna < 0 || maxDna < 0) return;
        _handover = new Growth(dna, maxDna, exp, pointExp, skills[0], skills[1], skills[2], skills[3], skills[4], skills[5]);
    }

    public override void OnMasterClientSwitched(NetPlayer newMasterClient)
    {
        if (!IsOwner) return;
        TakeOver();
    }

    /// <summary>This client now owns the fish: carry its growth and its routines on from where the last owner left them.</summary>
    public void TakeOver()
    {
        if (_handover is { } g)
        {
            currentDNA = g.dna;
            maxDNA = g.maxDna;
            curExp = g.exp;
            PointExp = g.pointExp;
            g.Skills.CopyTo(skilllv, 0);
            var s = AIRules.StrongStats(skilllv, baseHealthCapacity, currentDNA, baseDamage, baseMaxSpeed, baseSecondSpeed);
            topSpeed = s.topSpeed;
            acceleration = s.acceleration;
            hpSpeed = s.hpSpeed;
            _handover = null;
        }
        _lastSent = CurrentGrowth;
        _levelledAtMaxDNA = currentDNA >= maxDNA ? maxDNA : -1;
        _lastLevel = getLevel;
        if (Dead) StartRoutineAfresh("AutoDestruct", AutoDestruct(Time.time - _diedAt));
        else StartRoutineAfresh("Hunger", Hunger());
    }

    // ---- body animation ----

    private string _bodyAnimation = "";
    private bool _bodyLoop = true;

    /// <summary>The body animation now playing ("" for none).</summary>
    public string BodyAnimation => _bodyAnimation;

    private void SetBodyAnimation(string name)
    {
        if (name == _bodyAnimation) return;
        _bodyAnimation = name;
        if (visual is not null)
        {
            if (name == AttackAnim) visual.Bite(attackSpeed, MoveAnim);
            else if (!string.IsNullOrEmpty(name)) visual.Play(name, _bodyLoop);
            return;
        }
        if (skeletonAnim is null || !skeletonAnim.valid) return;
        if (string.IsNullOrEmpty(name)) skeletonAnim.AnimationState.ClearTrack(0);
        else if (skeletonAnim.skeletonData!.FindAnimation(name) is not null) skeletonAnim.AnimationState.SetAnimation(0, name, skeletonAnim.loop);
    }

    private void SetBodyLoop(bool loop)
    {
        _bodyLoop = loop;
        if (skeletonAnim is not null) skeletonAnim.loop = loop;
    }
}
