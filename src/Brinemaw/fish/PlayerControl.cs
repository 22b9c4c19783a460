using System.Collections;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Engine.Input;
using Brinemaw.Hud;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Platform;
using Brinemaw.Profile;

namespace Brinemaw.Fish;

/// <summary>
/// The fish a human steers. Every client has a copy of every player fish; only the owner's copy (the
/// local player) reads input, moves, boosts, bites and regenerates. Other copies flip, animate and mirror.
/// </summary>
public class PlayerControl : CharacterBase
{
    public string dryOutGaugeTemplate = "";

    private static readonly WorldLocal<PlayerControl?> _localInstance = new();
    /// <summary>The player fish controlled on this client, or none.</summary>
    public static PlayerControl? localInstance { get => _localInstance.Value; set => _localInstance.Value = value; }

    public CircleMan? Man;
    public bool reversal;
    public SkeletonAnimation? skeletonAnim;
    public string AttackAnim = "Bite";
    public string MoveAnim = "Swim";
    public string SkillAnim = "Boost";
    public string emptyAnim = "Idle";
    public KeyCode MoveKey = KeyCode.Mouse1;
    public KeyCode SkillKey = KeyCode.E;
    public KeyCode SkillKey2 = KeyCode.Space;
    // A desktop player has no touch bite button, so the bite also has keys: held, it bites again as each bite ends.
    public KeyCode AttackKey = KeyCode.Mouse0;
    public KeyCode AttackKey2 = KeyCode.LeftControl;
    public KeyCode AttackPadButton = KeyCode.JoystickButton2;
    public Vector2 ColliderOffset;
    public string FishCorpse = "";
    public float hpSpeed = 0.01f;
    public bool isLocalPlayer = true;
    public Material?[] M_Assets = new Material?[3];

    private static readonly WorldLocal<List<PlayerControl>> _playerList = new(() => new());
    /// <summary>Every player fish on this client, in creation order.</summary>
    public static List<PlayerControl> playerList => _playerList.Value;

    public string playerDisplayName = "";
    public TrailLineEffect? lineEffect;
    public string EmotePointTemplate = "";
    public Vector3 directionToFace;
    public float targetAngle;
    public bool SkillCDover = true;

    /// <summary>Set when the platform counts as a phone (the boost button also springs off out of water).</summary>
    public static bool IsPhonePlatform => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    private AttackCollider? _mouth;
    private Transform? _lineHolder;

    public override string NickName => playerDisplayName;
    public TrailLineEffect? LineEffect => lineEffect;

    private bool Underwater => waterCollider is not null && waterCollider.UnderwaterFlag;

    // ---- creation ----

    protected override void Awake()
    {
        lineEffect ??= GetComponentInChildren<TrailLineEffect>(true);
        skeletonAnim ??= GetComponentInChildren<SkeletonAnimation>(true);
        Man ??= GetComponent<CircleMan>();
        _mouth = GetComponentInChildren<AttackCollider>(true);
        _lineHolder = transform.Find("LineEffct");
        var nv = networkView;
        bool owned = nv is null || nv.IsMine;
        if (owned)
        {
            playerDisplayName = nv?.Owner?.NickName ?? playerDisplayName;
            SetName(playerDisplayName);
            CreateEmoteAnchor();
        }
        else NetworkGetNameRequest();
        playerList.Add(this);
        if (nv?.Owner is { } owner) Debug.Log("This player is being controlled by " + owner.NickName);
        else Debug.Log("This player has nobody controlling it!");
        if (nv is null) Debug.LogWarning("No network view is available on " + gameObject.name + "; the fish is treated as local.");
        else if (!nv.IsMine) isLocalPlayer = false;
        if (isLocalPlayer) localInstance = this;
        base.Awake();
    }

    private void CreateEmoteAnchor()
    {
        if (string.IsNullOrEmpty(EmotePointTemplate) || !world.Templates.Contains(EmotePointTemplate)) return;
        var anchor = RoomNetwork.Instantiate(EmotePointTemplate, transform.position, Quaternion.Identity);
        if (anchor is null) return;
        var point = anchor.GetComponent<EmotePoint>();
        if (point is null) Debug.LogError("SetTarget has no receiver on " + anchor.name);
        else point.SetTarget(this);
    }

    protected override void Start()
    {
        base.Start();
        if (!string.IsNullOrEmpty(dryOutGaugeTemplate) && world.Templates.Contains(dryOutGaugeTemplate))
            Instantiate(dryOutGaugeTemplate).GetComponent<DryOutGauge>()?.SetTarget(this);
        StartRoutine(ChangeSpeed());
        skillFlag = false;
        InitializeFish();
        currfoodGauge = (int)(maxFoodGauge * 0.8f);
        if (_collider is not null) ColliderOffset = _collider.offset;
        SetBodyAnimation("");
        if (isLocalPlayer)
        {
            StartRoutineAfresh("Hunger", Hunger());
            StartRoutineAfresh("EnergyRest", EnergyRest());
            StartRoutineAfresh("HealReparation", HealReparation());
            PlayerDataUI.instance?.UIRefresh();
        }
        world.SceneManager.sceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.name.Contains("Launcher") || scene.name.Contains("Title")) return;
        nametagInstance = null;
        if (MultiplayerGameManager.instance is not null) SetName(playerDisplayName);
    }

    public override void InitializeFish()
    {
        BodyScale = FishRules.InitialBodyScale(currentDNA, TempMaxDNA);
        transform.localScale = new Vector3(BodyScale, BodyScale, 1);
        base.InitializeFish();
        if (!IsOwner) return;
        int level = getLevel;
        if (skillUpHistory.Length < FishRules.LevelCount) Array.Resize(ref skillUpHistory, FishRules.LevelCount);
        if (skillUpHistory[level - 1] is null || skillUpHistory[level - 1].Length != FishRules.SkillCount)
        {
            skillUpHistory[level - 1] = new int[FishRules.SkillCount];
            Debug.LogWarning("SKILL HISTORY FOR LEVEL " + level + " NOT FOUND!");
        }
        for (int i = level; i < FishRules.LevelCount; i++) skillUpHistory[i] = new int[FishRules.SkillCount];
        SkillUpData((int[])skillUpHistory[level - 1].Clone());
        for (int i = 0; i < FishRules.LevelCount; i++)
        {
            var row = skillUpHistory[i];
            Debug.Log(i + ": " + (row is null ? "Nil" : "{" + string.Join(", ", row) + "}"));
        }
    }

    protected override void OnDestroy()
    {
        if (world.SceneManager is { } sm) sm.sceneLoaded -= OnSceneLoaded;
        if (localInstance == this)
        {
            // the match may have credited itself already on its way out
            if (EndGameResults.CurrentMatch is not null) EndGameResults.CalculateScore();
            if (GameManager.instance is { } gm) gm.PreviousGrowthData = GetGrowthData();
        }
        playerList.Remove(this);
        if (localInstance == this) localInstance = null;
        base.OnDestroy();
    }

    // ---- physics step ----

    protected override void FixedUpdate()
    {
        AutoFlip();
        if (!isLocalPlayer) return;
        if (flinchTimer <= 0)
        {
            Turning();
            if (Man is not null) Man.Speed = speed;
        }
        PlayerDataUI.instance?.UIRefresh();
    }

    private void Turning()
    {
        var v = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        bool strong = v.Length() >= Steering.StrongAxis;
        // the joystick's direction wins; then the keys or stick; then the pointer while it steers
        var (source, angle) = Steering.Heading(v, directionToFace, MouseSteers ? PointerOffset() : null);
        if (source != Steering.Source.None)
        {
            targetAngle = angle;
            PlayerAngleChange(targetAngle);
        }
        bool boostKeys = Input.GetKey(SkillKey) || Input.GetKey(SkillKey2) || Input.GetKey(KeyCode.JoystickButton0);
        if (Input.GetKey(AttackKey) || Input.GetKey(AttackKey2) || Input.GetKey(AttackPadButton)) AttackSkill();
        jumpFlag = boostKeys && !Underwater;
        if (boostKeys && currEnergy > 0 && !Dead && Underwater) SpeedSkill();
        else EndBoostLook();

        moveDirection = Vector3.Zero;
        bool swam = false;
        bool moveRequest = strong || Input.GetKey(MoveKey);
        if (moveRequest && !skillFlag && !Dead) { Swim(); swam = true; }
        else if (moveRequest) active = false;
        if (directionToFace != Vector3.Zero && !skillFlag && !Dead) Swim();
        else if (!swam) active = false;

        if (flinchTimer <= 0) Man?.Move(moveDirection);
        if (!active && !skillFlag && !attackFlag) SetBodyAnimation(emptyAnim);
    }

    /// <summary>The pointer steers while the swim button (the right mouse button) is held, or always when the settings say so.</summary>
    private bool MouseSteers =>
        Input.mousePresent && !Input.mouseActsAsTouch
        && (Input.GetKey(MoveKey) || (GameManager.instance?._settingData.MouseAlwaysSteers ?? false) && PointerOnScreen);

    private static bool PointerOnScreen
    {
        get
        {
            var p = Input.mousePosition;
            return p.X >= 0 && p.Y >= 0 && p.X < Screen.width && p.Y < Screen.height;
        }
    }

    /// <summary>Where the pointer is from the fish, in the fish's plane, the short way round the arena.</summary>
    private Vector2? PointerOffset()
    {
        var cam = Camera.main;
        if (cam is null) return null;
        float width = Man is { hasInitialised: true, Xwidth: > 0 } m ? m.Xwidth : ArenaLayout.Width;
        return Steering.PointerOffset(cam, Input.mousePosition, transform.position, width);
    }

    private void Swim()
    {
        SetBodyLoop(true);
        if (!attackFlag) SetBodyAnimation(MoveAnim);
        moveDirection = transform.right;
        active = true;
    }

    /// <summary>Stores the joystick's desired heading (local player only).</summary>
    public void SetMoveVector(Vector3 direction)
    {
        if (!isLocalPlayer) return;
        directionToFace = direction;
    }

    /// <summary>Turns the fish toward <paramref name="angle"/> degrees at its turning rate.</summary>
    public void PlayerAngleChange(float angle)
    {
        if (Dead || _rigid is null) return;
        float dt = Time.inFixedTimeStep ? Time.fixedDeltaTime : Time.deltaTime;
        float next = Mathf.LerpAngle(_rigid.rotation, angle, angleSpeed * MathF.PI / 180f * dt);
        _rigid.MoveRotation(next);
    }

    /// <summary>Mirrors body, mouth, collider and trail when the fish faces left.</summary>
    public void AutoFlip()
    {
        float z = transform.eulerAngles.Z % 360f;
        if (z < 0) z += 360f;
        bool upright = z < 90f || z > 270f;
        if (visual is not null) visual.FaceLeft = !upright;
        else if (skeletonAnim is not null && skeletonAnim.valid) skeletonAnim.Skeleton.ScaleY = upright ? 1 : -1;
        _mouth?.FlipY(!upright);
        if (_collider is not null) _collider.offset = upright ? ColliderOffset : new Vector2(ColliderOffset.X, -ColliderOffset.Y);
        if (_lineHolder is not null) _lineHolder.localScale = upright ? Vector3.One : new Vector3(1, -1, 1);
    }

    /// <summary>Whether the fish is drawn flipped (facing left).</summary>
    public static bool IsFlipped(float zDegrees)
    {
        float z = zDegrees % 360f;
        if (z < 0) z += 360f;
        return !(z < 90f || z > 270f);
    }

    // the routines' waits are the same every time round: made once, not per tick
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

    // ---- boost ----

    public void SpeedSkill()
    {
        if (currEnergy > 0 && !Dead && Underwater)
        {
            float dt = Time.inFixedTimeStep ? Time.fixedDeltaTime : Time.deltaTime;
            Skill(transform.right * topSpeed * 2 * dt);
            SetBodyLoop(true);
            SetBodyAnimation(SkillAnim);
            lineEffect?.LineEffctOn();
        }
        jumpFlag = IsPhonePlatform && !Underwater;
    }

    public void EndSpeedSkill() => EndBoostLook();

    private void EndBoostLook()
    {
        skillFlag = false;
        lineEffect?.LineEffctOff();
    }

    private void Skill(Vector3 dir)
    {
        if (!SkillCDover) return;
        skillFlag = true;
        if (_rigid is not null) _rigid.AddForce(dir * _rigid.drag * _rigid.mass * 10);
        currEnergy -= 0.2f;
        if (currEnergy <= 0) StartRoutineAfresh("SkillCD", SkillCD());
    }

    private IEnumerator SkillCD()
    {
        float time = 3f;
        SkillCDover = false;
        PlayerDataUI.instance?.skillCDeffct();
        while (time > 0)
        {
            yield return WaitFixedStep.Instance;
            time -= Time.fixedDeltaTime;
        }
        SkillCDover = true;
    }

    private IEnumerator EnergyRest()
    {
        while (true)
        {
            if (Dead) yield break;
            if (!skillFlag && SkillCDover)
            {
                currEnergy += 2 * Time.fixedDeltaTime;
                if (currEnergy > SuperSpeedEnergy) currEnergy = SuperSpeedEnergy;
            }
            yield return WaitFixedStep.Instance;
        }
    }

    private IEnumerator HealReparation()
    {
        float debt = 0;
        while (true)
        {
            if (Dead) yield break;
            HealTick(ref debt);
            yield return HealTickWait;
        }
    }

    /// <summary>One healing tick: a well-fed fish heals by its recovery rate; a Regeneration buff adds 5.</summary>
    public void HealTick(ref float debt)
    {
        if (currfoodGauge >= 0.6f * maxFoodGauge)
        {
            debt += hpSpeed * maxHeal / 3f;
            while (debt >= 1) { debt -= 1; currHeal += 1; }
        }
        if (HasBuff(BuffType.Regeneration)) currHeal += 5;
        if (currHeal > maxHeal) currHeal = maxHeal;
    }

    // ---- bite ----

    public void AttackSkill()
    {
        if (attackFlag || Dead) return;
        StartRoutineAfresh("Attack", Attack());
    }

    private IEnumerator Attack()
    {
        attackFlag = true;
        if (attackAnima is not null)
        {
            // the jaws open and close within the lunge, however long this fish's bite lasts
            float clip = attackAnima.runtimeAnimatorController?.FindState("bite")?.motion?.length ?? 0;
            if (clip > 0 && attackSpeed > 0) attackAnima.speed = clip / attackSpeed;
            attackAnima.SetTrigger("attack");
        }
        SetBodyLoop(false);
        var d = transform.right;
        float t = attackSpeed;
        while (t > 0)
        {
            if (_rigid is not null && attackSpeed > 0) _rigid.AddForce(Mathf.Normalized(d) / attackSpeed * t * _rigid.drag * 0.2f);
            t -= Time.fixedDeltaTime;
            SetBodyAnimation(AttackAnim);
            yield return WaitFixedStep.Instance;
        }
        attackFlag = false;
        SetBodyAnimation("");
    }

    // ---- level, skin, skills ----

    public override void LevelUp()
    {
        base.LevelUp();
        if (_rigid is not null) _rigid.mass = getLevel * 0.1f;
        CallAll(nameof(SetSkin), true, getLevel);
    }

    [RemoteCall(CallFrom.Owner)]
    public void SetSkin(int level, RemoteCallInfo info = default)
    {
        SetSkinLocal(level);
    }

    private void SetSkinLocal(int level)
    {
        int index = SkinIndex(level);
        if (visual is not null) { visual.SetSkin(index); return; }
        if (M_Assets.Length > index && M_Assets[index] is { } m && skeletonAnim is not null && skeletonAnim.valid)
            skeletonAnim.skinMaterial = m;
        else if (M_Assets.Length > index && M_Assets[index] is { } mat && meshRenderer is not null) meshRenderer.material = mat;
    }

    /// <summary>Level 1 wears skin 0, levels 2 to 4 skin 1, levels 5 to 10 skin 2.</summary>
    public static int SkinIndex(int level) => level <= 1 ? 0 : level <= 4 ? 1 : 2;

    /// <summary>Applies six skill levels to the stats, remembers them for this fish level and broadcasts the stats.</summary>
    public void SkillUpData(int[] lvs)
    {
        int level = getLevel;
        skillUpHistory[level - 1] = (int[])lvs.Clone();
        maxHeal = FishRules.PlayerMaxHealth(baseHealthCapacity, currentDNA, lvs[0]);
        defencePower = FishRules.Defence(lvs[1]);
        attackPower = baseDamage + FishRules.AttackSkillBonus(lvs[2]);
        topSpeed = baseMaxSpeed * FishRules.SpeedFactor(lvs[3]);
        acceleration = baseSecondSpeed * FishRules.SpeedFactor(lvs[4]);
        hpSpeed = FishRules.RecoverySpeed(lvs[5]);
        if (isLocalPlayer && IsOwner)
        {
            PlayerDataUI.instance?.SetButtonLevels(lvs);
            PlayerDataUI.instance?.UIRefresh();
        }
        SendStatUpdate();
    }

    [RemoteCall(CallFrom.Owner)]
    public override void SetName(string nickName, RemoteCallInfo info = default)
    {
        playerDisplayName = nickName;
        base.SetName(nickName);
    }

    /// <summary>Deaths, respawns and coins picked up by this fish in this match (for the report).</summary>
    public int deaths, respawns, coinsCollected;
    /// <summary>DNA eaten in this match, and the most DNA and the highest level the fish reached (for the report).</summary>
    public int dnaGained, peakDna, peakLevel = 1;

    protected override void OnDnaGained(int gain)
    {
        dnaGained += gain;
        peakDna = Math.Max(peakDna, currentDNA);
        peakLevel = Math.Max(peakLevel, getLevel);
    }

    /// <summary>Seconds from a death to the death menu, counted in physics steps.</summary>
    public const float DeathMenuDelay = 3f;

    [RemoteCall(CallFrom.Owner)]
    public override void Die()
    {
        base.Die();
        deaths++;
        skillFlag = false;
        active = false;
        lineEffect?.LineEffctOff();
        if (_collider is not null) _collider.enabled = false;
        if (_rigid is not null) _rigid.simulated = false;
        SetBodyShown(false);
        if (!IsOwner) return;
        if (networkView is { IsBound: true } nv) nv.RPC(nameof(SpawnCorpse), RpcTarget.MasterClient);
        else SpawnCorpse();
        if (MultiplayerGameManager.instance is { matchMode: OnlineMatchMode.Arena })
            StartRoutineAfresh("DeathMenu", DeathMenuLater());
        else
            Debug.Log("We are not in Arena mode, so the post-death menu will not be activated.");
    }

    private IEnumerator DeathMenuLater()
    {
        float t = DeathMenuDelay;
        while (t > 0)
        {
            yield return WaitFixedStep.Instance;
            t -= Time.fixedDeltaTime;
        }
        // after the main round a death ends the match for this player: its results are up, and a respawn
        // would put the fish back into a match already credited
        if (MultiplayerGameManager.instance is { IsTimeToStartKnown: true, GameOver: true })
        {
            Debug.Log("The match is over for this player: no death menu.");
            yield break;
        }
        Debug.Log("Activating Death Menu.");
        PlayerDataUI.instance?.DeathMenuOn();
    }

    private void SetBodyShown(bool shown)
    {
        var body = skeletonAnim?.gameObject ?? visual?.skeletonAnimation?.gameObject;
        if (body is not null && !ReferenceEquals(body, gameObject)) body.SetActive(shown);
    }

    /// <summary>The master client drops the corpse where the fish died and sets it up on every client.</summary>
    [RemoteCall(CallFrom.Owner, Rule = nameof(SpawnCorpseAllowed))]
    public void SpawnCorpse() =>
        DropCorpse(FishCorpse, visual is not null ? (visual.FaceLeft ? -1 : 1) : skeletonAnim is { valid: true } s ? (int)s.Skeleton.ScaleY : 1);

    /// <summary>Brings the fish back with half its DNA (none, and a clear first skill row, at 100 or less) and half its score.</summary>
    [RemoteCall(CallFrom.Owner)]
    public void Respawn()
    {
        dieFlag = false;
        // a new life: its next death earns its killer the credit again
        killFlag = false;
        isDryingOut = false;
        dehydrationTimer = 0;
        InitializeFish();
        (currentDNA, bool clearFirstRow) = FishRules.RespawnDna(currentDNA);
        SettleMaxDNA();
        // after the threshold is set: that re-records the panel's levels into the current row
        if (clearFirstRow) skillUpHistory[0] = new int[FishRules.SkillCount];
        if (_collider is not null) _collider.enabled = true;
        if (_rigid is not null) _rigid.simulated = true;
        SetBodyShown(true);
        respawns++;
        if (IsOwner)
        {
            var at = new Vector3(world.Random.Range(-70f, 70f), ArenaLayout.EntryY, ArenaLayout.FishZ);
            transform.position = at;
            if (_rigid is not null) { _rigid.position = at.XY(); _rigid.velocity = Vector2.Zero; }
            StartRoutineAfresh("Hunger", Hunger());
            StartRoutineAfresh("EnergyRest", EnergyRest());
            StartRoutineAfresh("HealReparation", HealReparation());
            if (!string.IsNullOrEmpty(respawnEffect) && world.Templates.Contains(respawnEffect))
                Instantiate(respawnEffect, at, Quaternion.Identity);
        }
        else Debug.Log("This fish isn't ours. It won't be respawning.");
        SetSkinLocal(getLevel);
        waterCollider?.ExitWater();
        Score /= 2;
    }

    /// <summary>Effect played where the fish comes back.</summary>
    public string respawnEffect = "";

    // ---- passages ----

    public void Transfer(Transform point1, Transform point2) => StartRoutineAfresh("iTransfer", iTransfer(point1, point2));

    private IEnumerator iTransfer(Transform point1, Transform point2)
    {
        if (_rigid is null) yield break;
        var p0 = _rigid.position;
        var p1 = point1.position.XY();
        var p2 = point2.position.XY();
        if (_collider is not null) _collider.enabled = false;
        float t = 0;
        while (true)
        {
            t += Time.deltaTime;
            _rigid.MovePosition(Vector2.Lerp(p0, p1, Math.Min(t, 1)));
            yield return null;
            if (t >= 1)
            {
                _rigid.position = p2;
                if (_collider is not null) _collider.enabled = true;
                yield break;
            }
        }
    }

    // ---- stream ----

    protected override void WriteStream(NetStream stream)
    {
        base.WriteStream(stream);
        stream.SendNext(reversal);
    }

    protected override void ReadStream(NetStream stream)
    {
        base.ReadStream(stream);
        reversal = stream.ReceiveNext<bool>();
    }

    // ---- body animation ----

    private string _bodyAnimation = "";

    /// <summary>The body animation now playing ("" for none).</summary>
    public string BodyAnimation => _bodyAnimation;

    private void SetBodyAnimation(string name)
    {
        if (name == _bodyAnimation) return;
        _bodyAnimation = name;
        if (visual is not null)
        {
            // the drawn bite is stretched over this fish's bite duration, like the mouth
            if (name == AttackAnim) visual.Bite(attackSpeed, MoveAnim);
            else if (!string.IsNullOrEmpty(name)) visual.Play(name, _bodyLoop);
            return;
        }
        if (skeletonAnim is null || !skeletonAnim.valid) return;
        if (string.IsNullOrEmpty(name)) skeletonAnim.AnimationState.ClearTrack(0);
        else if (skeletonAnim.skeletonData!.FindAnimation(name) is not null) skeletonAnim.AnimationState.SetAnimation(0, name, skeletonAnim.loop);
    }

    private bool _bodyLoop = true;

    private void SetBodyLoop(bool loop)
    {
        _bodyLoop = loop;
        if (skeletonAnim is not null) skeletonAnim.loop = loop;
    }
}
