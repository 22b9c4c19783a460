using System.Numerics;
using Brinemaw.Engine;

namespace Brinemaw.Match;

/// <summary>The Arena bowl: shakes harder the more it is hurt, with a puff per hit and a burst when it goes.</summary>
public sealed class FishBowl : Component
{
    public Transform? shakeableObject;
    public string? destroyFX;
    public string? damageFX;
    public float shakeStrength = 0.02f;
    public int shakeFactor;
    public int previousHealth;

    private bool _enabledOnce;
    private Content.BowlVisual? _visual;

    protected override void Awake() => _visual = GetComponent<Content.BowlVisual>();

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        previousHealth = MultiplayerGameManager.instance?.FishBowlHealth ?? 0;
    }

    protected override void Update()
    {
        var m = MultiplayerGameManager.instance;
        if (m is null) return;
        Shake(m.FishBowlHealth, OnUnitSphere(world.Random));
        _visual?.SetHealth(m.FishBowlHealth);
    }

    /// <summary>One frame of shaking for the current health; <paramref name="direction"/> is a random unit vector.</summary>
    public void Shake(int health, Vector3 direction)
    {
        int diff = health - previousHealth;
        if (diff < 0)
        {
            Spawn(damageFX);
            shakeFactor -= diff;
        }
        if (shakeableObject is not null)
            shakeableObject.localPosition = direction * shakeStrength * shakeFactor;
        if (shakeFactor > 0) shakeFactor--;
        else if (shakeFactor < 0) shakeFactor++;
        previousHealth = health;
    }

    /// <summary>A uniformly spread direction in space.</summary>
    public static Vector3 OnUnitSphere(WorldRandom random)
    {
        double z = random.NextDouble() * 2 - 1, a = random.NextDouble() * Math.PI * 2, r = Math.Sqrt(1 - z * z);
        return new Vector3((float)(r * Math.Cos(a)), (float)(r * Math.Sin(a)), (float)z);
    }

    protected override void OnDestroy() => Spawn(destroyFX);

    private void Spawn(string? template)
    {
        if (string.IsNullOrEmpty(template) || !world.Templates.Contains(template)) return;
        Instantiate(template, transform.position, transform.rotation);
    }
}
