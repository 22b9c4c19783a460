using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;
using Brinemaw.Match;
using Brinemaw.Platform;

namespace Brinemaw.Content;

/// <summary>
/// The fifteen player fish templates ("PlayerFish00" to "PlayerFish14"), the same fifteen as computer fish
/// ("AIFish00" to "AIFish14"), the computer-fish spawner and the effects they use. A fish is
/// a rigid body with a capsule body, the procedural skeletal body, a mouth child with its trigger, animator
/// and crunch, the "LineEffct" boost trail, water sense, splashes, a boost sound and a network view that
/// streams its vitals and moves its copies.
/// </summary>
public static class FishTemplates
{
    public const string HitEffect = FishEffects.Hit;
    public const string SwallowEffect = FishEffects.Swallow;
    public const string EatEffect = FishEffects.Eat;
    public const string SmallSplash = FishEffects.SmallSplash;
    public const string LargeSplash = FishEffects.BigSplash;

    /// <summary>How far into the bite the jaws open and close, as fractions of the clip.</summary>
    public const float JawsOpenAt = FishRig.MouthOpensAt / FishRig.BiteLength, JawsCloseAt = FishRig.MouthClosesAt / FishRig.BiteLength;
    public const float BiteClipLength = FishRig.BiteLength;

    public static void Register(World world)
    {
        EnsureLayer("Player", 8);
        EnsureLayer("Item", 9);
        for (int id = 0; id < FishCatalog.Count; id++)
        {
            int fishId = id;
            world.Templates.Register(FishCatalog.TemplateName(fishId), () => BuildFish(world, fishId));
            world.Templates.Register(FishCatalog.AITemplateName(fishId), () => BuildAIFish(world, fishId));
        }
        world.Templates.Register(Brinemaw.Hud.PlayerDataUI.TemplateName, () => Brinemaw.Hud.PlayerDataUI.Build(world, null).gameObject);
        Brinemaw.Hud.MatchHud.Register(world);
        FishEffects.RegisterTemplates();
    }

    private static readonly object LayerLock = new();

    /// <summary>Layer names are process-wide and worlds may register at the same time.</summary>
    private static void EnsureLayer(string name, int preferred)
    {
        lock (LayerLock)
        {
            if (LayerMask.NameToLayer(name) >= 0) return;
            for (int l = preferred; l < 32; l++)
            {
                if (LayerMask.LayerToName(l) != "") continue;
                LayerMask.Define(l, name);
                return;
            }
        }
    }

    /// <summary>The room's computer-fish spawner, made by the master client when a match begins.</summary>
    public const string AISpawnerTemplate = "AISpawner";

    /// <summary>
    /// Registers the spawner, so that matches in this world get their computer fish. Apart from the fish
    /// themselves: worlds that test or measure player fish alone leave it out.
    /// </summary>
    public static void RegisterComputerFish(World world) =>
        world.Templates.Register(AISpawnerTemplate, () => BuildSpawner(world));

    /// <summary>Builds one player fish of the given id.</summary>
    public static GameObject BuildFish(World world, int fishId)
    {
        var t = FishCatalog.Get(fishId);
        var root = BuildBody(world, fishId, FishCatalog.TemplateName(fishId), out var kit, out var visual);
        root.AddComponent<CircleMan>();

        var fish = root.AddComponent<PlayerControl>();
        fish.visual = visual;
        Tune(fish, t);
        fish.dryOutGaugeTemplate = "DryOutGauge";
        fish.EmotePointTemplate = "EmotePoint";
        fish.FishCorpse = "FishCorpse";
        fish.respawnEffect = "RespawnFX";
        fish.AttackAnim = "bite";
        fish.MoveAnim = "swim";
        fish.SkillAnim = "boost";
        fish.emptyAnim = "idle";
        // the player's own icon on the minimap, shown instead of the mark that the others see
        root.GetComponent<Brinemaw.Hud.MiniMapTarget>()!.defaultMark = Brinemaw.Hud.MiniMapICO.AddTo(root);

        BuildMouth(root, fish, kit);
        BuildTrail(root, fishId);
        return root;
    }

    /// <summary>
    /// Builds one computer fish of the given id: the same body, skins, mouth, trail and water sense as the
    /// player fish of that id, with the computer's controller and mover in place of the player's.
    /// </summary>
    public static GameObject BuildAIFish(World world, int fishId)
    {
        var t = FishCatalog.Get(fishId);
        var root = BuildBody(world, fishId, FishCatalog.AITemplateName(fishId), out var kit, out var visual);
        root.AddComponent<CircleAI>();

        var fish = root.AddComponent<AIControl>();
        fish.visual = visual;
        Tune(fish, t);
        fish.FishCorpse = "FishCorpse";
        fish.respawnEffect = "RespawnFX";
        fish.AttackAnim = "bite";
        fish.MoveAnim = "swim";
        fish.SkillAnim = "boost";

        BuildMouth(root, fish, kit);
        BuildTrail(root, fishId);
        return root;
    }

    private static void Tune(CharacterBase fish, FishTuning t)
    {
        fish.fishType = t.diet;
        fish.baseMaxSpeed = t.baseMaxSpeed;
        fish.baseSecondSpeed = t.baseSecondSpeed;
        fish.baseDamage = t.baseDamage;
        fish.baseAttackingSpeed = t.baseAttackingSpeed;
        fish.maxAttackingSpeed = t.maxAttackingSpeed;
        fish.baseDefense = 0;
        fish.baseHealthCapacity = t.baseHealthCapacity;
        fish.baseBellyCapacity = t.baseBellyCapacity;
        fish.angleSpeed = t.angleSpeed;
        fish.bumpSound = FishSounds.Bump;
        fish.eatEffect = EatEffect;
        fish.PlayerUiTemplate = "PlayerNametag";
    }

    /// <summary>What every fish of an id is made of: body, collider, network view, boost sound, drawn body, water and splashes.</summary>
    private static GameObject BuildBody(World world, int fishId, string name, out FishKit kit, out FishVisual visual)
    {
        kit = FishArt.Kit(fishId);
        var root = world.CreateObject(name);
        root.tag = "Player";
        root.layer = Math.Max(0, LayerMask.NameToLayer("Player"));

        var body = root.AddComponent<Rigidbody2D>();
        body.gravityScale = 0;
        body.drag = 5;
        body.angularDrag = 5;
        body.mass = 0.1f;
        var capsule = root.AddComponent<CapsuleCollider2D>();
        capsule.direction = CapsuleDirection2D.Horizontal;
        capsule.size = kit.bodySize;

        var view = root.AddComponent<NetworkView>();
        view.SyncTransform = true;
        view.SendRate = 15;

        var boost = root.AddComponent<AudioSource>();
        boost.playOnAwake = false;
        boost.loop = true;
        boost.clip = FishSounds.Boost;

        visual = FishArt.Build(root, fishId);

        var water = root.AddComponent<WaterCollider>();
        water.underwaterDrag = 5;
        water.airborneDrag = 0.1f;

        var splash = root.AddComponent<SplashFX>();
        splash.smallSplash = SmallSplash;
        splash.largeSplash = LargeSplash;

        // every fish places its mark on the minimap
        root.AddComponent<Brinemaw.Hud.MiniMapTarget>();
        return root;
    }

    /// <summary>The spawner: a room object whose stream carries how many fish it has made.</summary>
    public static GameObject BuildSpawner(World world)
    {
        var go = world.CreateObject(AISpawnerTemplate);
        var view = go.AddComponent<NetworkView>();
        view.SendRate = 2;
        var spawner = go.AddComponent<AISpawner>();
        spawner.aiTemplates = FishCatalog.AITemplateNames();
        int player = LayerMask.NameToLayer("Player"), item = LayerMask.NameToLayer("Item");
        spawner.overlapCheckMask = (player >= 0 ? 1 << player : 0) | (item >= 0 ? 1 << item : 0);
        return go;
    }

    private static void BuildMouth(GameObject root, CharacterBase fish, FishKit kit)
    {
        var mouth = root.transform.Find("Mouth")?.gameObject;
        if (mouth is null)
        {
            mouth = root.world.CreateObject("Mouth");
            mouth.transform.SetParent(root.transform, false);
            mouth.transform.localPosition = new Vector3(kit.mouth, 0);
        }
        mouth.tag = "Untagged";
        mouth.layer = root.layer;
        var trigger = mouth.AddComponent<CircleCollider2D>();
        trigger.isTrigger = true;
        trigger.radius = kit.mouthRadius;

        var crunch = mouth.AddComponent<AudioSource>();
        crunch.playOnAwake = false;
        crunch.clip = FishSounds.Bite;

        var animator = mouth.AddComponent<Animator>();
        animator.runtimeAnimatorController = BiteController();
        fish.attackAnima = animator;

        var attack = mouth.AddComponent<AttackCollider>();
        attack.DamageInterval = trigger;
        attack.parentFish = fish;
        attack.hitEffect = HitEffect;
        attack.swallowEffect = SwallowEffect;
    }

    /// <summary>Closed until the trigger "attack"; the bite clip opens and shuts the mouth when the drawn jaws do.</summary>
    public static AnimatorController BiteController()
    {
        var ctl = new AnimatorController { name = "Bite" };
        ctl.AddParameter("attack", AnimatorControllerParameterType.Trigger);
        var closed = ctl.AddState("closed");
        var clip = new AnimationClip("bite", BiteClipLength)
            .AddEvent(BiteClipLength * JawsOpenAt, "ColliderOn")
            .AddEvent(BiteClipLength * JawsCloseAt, "ColliderOff");
        var bite = ctl.AddState("bite", clip);
        ctl.defaultState = closed;
        closed.AddTransition(bite).When("attack");
        var back = bite.AddTransition(closed);
        back.hasExitTime = true;
        back.exitTime = 1f;
        return ctl;
    }

    private static void BuildTrail(GameObject root, int fishId)
    {
        var trail = FishArt.AddTrail(root, fishId);
        trail.gameObject.AddComponent<TrailLineEffect>();
    }
}
