using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Match;

namespace Brinemaw.Scenes;

/// <summary>The match's own templates: the Arena bowl and its hit and break effects.</summary>
public static class ArenaTemplates
{
    public const string Bowl = "FishBowl";
    public const string BowlHit = "BowlHitFX";
    public const string BowlBreak = "BowlBreakFX";
    /// <summary>Glass segments round the bowl: enough that the ring reads as a circle to the physics.</summary>
    public const int WallSegments = 28;

    public static void Register(World world)
    {
        world.Templates.Register(Bowl, () => BuildBowl(world));
        world.Templates.Register(BowlHit, () => Burst(world, BowlHit, 14, 0.5f, new(2f, 6f), new(0.1f, 0.28f), 1.2f, ArenaStandInArt.Shared.spark));
        world.Templates.Register(BowlBreak, () => Burst(world, BowlBreak, 160, ArenaLayout.BowlRadius, new(4f, 14f), new(0.2f, 0.7f), 3.5f, ArenaStandInArt.Shared.shard));
    }

    /// <summary>
    /// A glass bowl holding its own water: a closed ring of solid glass tagged "FishBowl" (what mouths
    /// bite), a water volume inside, and the picture on a child that shakes.
    /// </summary>
    public static GameObject BuildBowl(World world)
    {
        var art = ArenaStandInArt.Shared;
        var root = world.CreateObject(Bowl);
        var bowl = root.AddComponent<FishBowl>();
        bowl.damageFX = BowlHit;
        bowl.destroyFX = BowlBreak;

        float r = ArenaLayout.BowlRadius;
        float segment = 2 * MathF.PI * (r + 0.3f) / WallSegments * 1.15f;
        for (int i = 0; i < WallSegments; i++)
        {
            float a = i * MathF.Tau / WallSegments;
            var wall = world.CreateObject("Glass" + i);
            wall.tag = "FishBowl";
            wall.transform.SetParent(root.transform, false);
            wall.transform.localPosition = new Vector3(MathF.Cos(a) * (r + 0.3f), MathF.Sin(a) * (r + 0.3f), 0);
            wall.transform.localEulerAngles = new Vector3(0, 0, a * Mathf.Rad2Deg + 90);
            wall.AddComponent<BoxCollider2D>().size = new Vector2(segment, 0.6f);
        }

        var water = world.CreateObject("BowlWater");
        water.tag = "Water";
        water.layer = LayerMask.NameToLayer("Water");
        water.transform.SetParent(root.transform, false);
        var volume = water.AddComponent<CircleCollider2D>();
        volume.radius = r - 0.4f;
        volume.isTrigger = true;

        var shake = world.CreateObject("Shake");
        shake.transform.SetParent(root.transform, false);
        bowl.shakeableObject = shake.transform;
        Picture(world, shake.transform, art.bowlWater, new Vector3(0, 0, 0.6f), -2);
        Picture(world, shake.transform, art.glass, new Vector3(0, 0, -0.6f), 40);
        var bubbles = world.CreateObject("BowlBubbles");
        bubbles.transform.SetParent(shake.transform, false);
        bubbles.transform.localPosition = new Vector3(0, -r * 0.8f, 0.3f);
        var ps = bubbles.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Box; ps.boxSize = new Vector3(r, 0.3f, 0.5f);
        ps.rateOverTime = 5; ps.startLifetime = new(1.6f, 2.4f); ps.startSpeed = new(1.5f, 3f); ps.startSize = new(0.08f, 0.22f);
        ps.sprite = art.bubble; ps.maxParticles = 60; ps.sortingOrder = -1;
        ps.colorOverLifetime.Add((0f, new Color(1, 1, 1, 0.8f))); ps.colorOverLifetime.Add((1f, new Color(1, 1, 1, 0f)));
        return root;
    }

    static void Picture(World world, Transform parent, Sprite sprite, Vector3 local, int order)
    {
        var go = world.CreateObject(sprite.name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = order;
    }

    /// <summary>A one-off spray of particles that removes itself when it has played out.</summary>
    static GameObject Burst(World world, string name, int count, float radius, FloatRange speed, FloatRange size, float life, Sprite sprite)
    {
        var go = world.CreateObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false; ps.duration = 0.1f; ps.rateOverTime = 0;
        ps.bursts.Add(new ParticleBurst(0, count));
        ps.shape = ParticleShape.Circle; ps.shapeRadius = radius;
        ps.startSpeed = speed; ps.startSize = size; ps.startLifetime = new(life * 0.6f, life);
        ps.startRotation = new(0, 360); ps.angularVelocity = new(-360, 360);
        ps.gravityModifier = 0.6f; ps.drag = 1.2f; ps.sprite = sprite; ps.maxParticles = count; ps.sortingOrder = 50;
        ps.colorOverLifetime.Add((0f, Color.white)); ps.colorOverLifetime.Add((0.7f, new Color(1, 1, 1, 0.8f))); ps.colorOverLifetime.Add((1f, new Color(1, 1, 1, 0)));
        go.AddComponent<RemoveAfter>().seconds = life + 0.2f;
        return go;
    }
}

/// <summary>Removes its object a set time after it appears.</summary>
internal sealed class RemoveAfter : Component
{
    public float seconds = 1;
    private float _age;

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (_age >= seconds) Destroy(gameObject);
    }
}
