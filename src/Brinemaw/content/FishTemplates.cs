using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;
using Brinemaw.Match;
using Brinemaw.Platform;

namespace Brinemaw.Content;

/// <summary>
/// The fifteen player fish templates ("PlayerFish00" to "PlayerFish14") and the effects they use. A fish is
/// a rigid body with a capsule body, the procedural skeletal body, a mouth child with its trigger, animator
/// and crunch, the "LineEffct" boost trail, water sense, splashes, a boost sound and a network view that
/// streams its vitals and moves its copies.
/// </summary>
public static class FishTemplates
{
    public const string HitEffect = "FishHitEffect";
    public const string SwallowEffect = "FishSwallowEffect";
    public const string EatEffect = "FishEatEffect";
    public const string SmallSplash = "SmallSplash";
    public const string LargeSplash = "LargeSplash";

    /// <summary>How far into the bite the jaws open and close, as fractions of the clip.</summary>
    public const float JawsOpenAt = 0.15f, JawsCloseAt = 0.7f;
    public const float BiteClipLength = 0.5f;

    public static void Register(World world)
    {
        EnsureLayer("Player", 8);
        EnsureLayer("Item", 9);
        for (int id = 0; id < FishCatalog.Count; id++)
        {
            int fishId = id;
            world.Templates.Register(FishCatalog.TemplateName(fishId), () => BuildFish(world, fishId));
        }
        world.Templates.Register(HitEffect, () => Burst(world, HitEffect, new Color(1f, 0.85f, 0.6f), 14, 2.5f, 0.12f));
        world.Templates.Register(SwallowEffect, () => Burst(world, SwallowEffect, new Color(0.7f, 1f, 0.75f), 20, 1.6f, 0.16f));
        world.Templates.Register(EatEffect, () => Burst(world, EatEffect, new Color(1f, 1f, 0.6f), 8, 1.2f, 0.08f));
        world.Templates.Register(Brinemaw.Hud.PlayerDataUI.TemplateName, () => Brinemaw.Hud.PlayerDataUI.Build(world, null).gameObject);
        world.Templates.Register(SmallSplash, () => Splash(world, SmallSplash, big: false));
        world.Templates.Register(LargeSplash, () => Splash(world, LargeSplash, big: true));
    }

    private static void EnsureLayer(string name, int preferred)
    {
        if (LayerMask.NameToLayer(name) >= 0) return;
        for (int l = preferred; l < 32; l++)
        {
            if (LayerMask.LayerToName(l) != "") continue;
            LayerMask.Define(l, name);
            return;
        }
    }

    /// <summary>Builds one player fish of the given id.</summary>
    public static GameObject BuildFish(World world, int fishId)
    {
        var t = FishCatalog.Get(fishId);
        var root = world.CreateObject(FishCatalog.TemplateName(fishId));
        root.tag = "Player";
        root.layer = Math.Max(0, LayerMask.NameToLayer("Player"));

        var body = root.AddComponent<Rigidbody2D>();
        body.gravityScale = 0;
        body.drag = 5;
        body.angularDrag = 5;
        body.mass = 0.1f;
        var capsule = root.AddComponent<CapsuleCollider2D>();
        capsule.direction = CapsuleDirection2D.Horizontal;
        capsule.size = new Vector2(t.length * 0.85f, t.height * 0.8f);

        var view = root.AddComponent<NetworkView>();
        view.SyncTransform = true;
        view.SendRate = 15;

        var boost = root.AddComponent<AudioSource>();
        boost.playOnAwake = false;
        boost.loop = true;
        boost.clip = FishSounds.Boost;

        var visual = FishArt.Build(root, fishId);

        var water = root.AddComponent<WaterCollider>();
        water.underwaterDrag = 5;
        water.airborneDrag = 0.1f;

        var splash = root.AddComponent<SplashFX>();
        splash.smallSplash = SmallSplash;
        splash.largeSplash = LargeSplash;

        root.AddComponent<CircleMan>();

        var fish = root.AddComponent<PlayerControl>();
        fish.visual = visual;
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
        fish.dryOutGaugeTemplate = "DryOutGauge";
        fish.EmotePointTemplate = "EmotePoint";
        fish.FishCorpse = "FishCorpse";
        fish.AttackAnim = "bite";
        fish.MoveAnim = "swim";
        fish.SkillAnim = "boost";
        fish.emptyAnim = "idle";

        BuildMouth(root, fish, t);
        BuildTrail(root, t);
        return root;
    }

    private static void BuildMouth(GameObject root, PlayerControl fish, FishTuning t)
    {
        var mouth = root.transform.Find("Mouth")?.gameObject;
        if (mouth is null)
        {
            mouth = root.world.CreateObject("Mouth");
            mouth.transform.SetParent(root.transform, false);
            mouth.transform.localPosition = new Vector3(0.45f * t.length, 0, 0);
        }
        mouth.tag = "Untagged";
        mouth.layer = root.layer;
        var trigger = mouth.AddComponent<CircleCollider2D>();
        trigger.isTrigger = true;
        trigger.radius = t.mouthRadius;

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

    /// <summary>Closed until the trigger "attack"; the bite clip opens the jaws early and shuts them before it ends.</summary>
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

    private static void BuildTrail(GameObject root, FishTuning t)
    {
        var holder = root.world.CreateObject("LineEffct");
        holder.transform.SetParent(root.transform, false);
        foreach (float y in new[] { t.height * 0.3f, -t.height * 0.3f })
        {
            var line = root.world.CreateObject("Line");
            line.transform.SetParent(holder.transform, false);
            line.transform.localPosition = new Vector3(-0.3f * t.length, y, 0);
            var trail = line.AddComponent<TrailRenderer>();
            trail.time = 0.6f;
            trail.minVertexDistance = 0.05f;
        }
        holder.AddComponent<TrailLineEffect>();
    }

    private static GameObject Burst(World world, string name, Color color, int count, float speed, float size)
    {
        var go = world.CreateObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.5f;
        ps.rateOverTime = 0;
        ps.bursts.Add(new ParticleBurst(0, count));
        ps.startLifetime = new FloatRange(0.35f, 0.7f);
        ps.startSpeed = new FloatRange(speed * 0.5f, speed);
        ps.startSize = new FloatRange(size * 0.6f, size);
        ps.startColor = color;
        ps.shape = ParticleShape.Circle;
        ps.shapeRadius = 0.1f;
        ps.drag = 2;
        ps.colorOverLifetime.Add((0, color));
        ps.colorOverLifetime.Add((1, new Color(color.r, color.g, color.b, 0)));
        return go;
    }

    private static GameObject Splash(World world, string name, bool big)
    {
        var go = world.CreateObject(name);
        var show = world.CreateObject(big ? "BigSplash" : "SmallSplash");
        show.transform.SetParent(go.transform, false);
        var ps = show.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.4f;
        ps.rateOverTime = 0;
        ps.bursts.Add(new ParticleBurst(0, big ? 60 : 24));
        ps.startLifetime = new FloatRange(0.5f, big ? 1.4f : 0.9f);
        ps.startSpeed = new FloatRange(2f, big ? 7f : 4f);
        ps.startSize = new FloatRange(0.06f, big ? 0.22f : 0.14f);
        ps.startColor = new Color(0.85f, 0.95f, 1f, 0.9f);
        ps.shape = ParticleShape.Cone;
        ps.shapeAngle = 35;
        ps.gravityModifier = 1.5f;
        var audio = show.AddComponent<AudioSource>();
        audio.clip = FishSounds.Splash;
        audio.playOnAwake = audio.clip is not null;
        if (big) go.AddComponent<Big_Splash>().BigSplash = show;
        else go.AddComponent<Small_Splash>().SmallSplash = show;
        return go;
    }
}
