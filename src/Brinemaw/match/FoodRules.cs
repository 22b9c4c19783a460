using System.Numerics;

namespace Brinemaw.Match;

/// <summary>The food item's arithmetic: budget weights, hits, fragments, size and the arena bounds.</summary>
public static class FoodRules
{
    /// <summary>Weighted budget per food type that the spawner keeps the arena under.</summary>
    public const int MaxFood = 500;
    /// <summary>Damage that breaks one fragment off.</summary>
    public const int FragmentDamage = 50;
    public const float MinX = -97, MaxX = 97, MinY = -90;
    /// <summary>A fully bitten item is drawn at this fraction of its full size.</summary>
    public const float SmallestSize = 0.2f;

    /// <summary>Budget weight of one item: (level number + 1)!, so 1, 2, 6, 24, 120.</summary>
    public static int Weight(Item_Food.Level level)
    {
        int n = (int)level + 1, w = 1;
        for (int i = 2; i <= n; i++) w *= i;
        return w;
    }

    /// <summary>The outcome of one hit on an item.</summary>
    public readonly record struct Hit(int hp, int dna, int tempDamage, bool fragment, bool removed);

    /// <summary>
    /// One hit: health and DNA drop together (never below 0) while both are left; each 50 of carried damage
    /// breaks off at most one fragment per hit while health remains; no health left removes the item.
    /// </summary>
    public static Hit ApplyHit(int hp, int dna, int tempDamage, int damage)
    {
        if (hp > 0 && dna > 0)
        {
            dna = Math.Max(dna - damage, 0);
            hp = Math.Max(hp - damage, 0);
            tempDamage += damage;
        }
        bool fragment = false;
        if (tempDamage >= FragmentDamage && hp > 0)
        {
            fragment = true;
            tempDamage -= FragmentDamage;
        }
        return new Hit(hp, dna, tempDamage, fragment, hp <= 0);
    }

    /// <summary>Scale at a health: from a fifth of the full size (no health) to the full size (full health).</summary>
    public static float Size(int hp, int maxHp, float fullSize)
    {
        float t = maxHp <= 0 ? 0 : Math.Clamp((float)hp / maxHp, 0, 1);
        return SmallestSize * fullSize + (fullSize - SmallestSize * fullSize) * t;
    }

    /// <summary>Keeps an item inside the arena: x into [−97, 97], y not below −90 (no upper bound), z kept.</summary>
    public static Vector3 Clamp(Vector3 p) => new(Math.Clamp(p.X, MinX, MaxX), Math.Max(p.Y, MinY), p.Z);

    /// <summary>A uniformly random point on the unit sphere (its x and y lie inside the unit circle, denser at the rim).</summary>
    public static Vector3 OnUnitSphere(Brinemaw.Engine.WorldRandom random)
    {
        float z = random.Range(-1f, 1f);
        float a = random.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>The push one overlapping item gets from another: away from it, stronger the closer it is.</summary>
    public static Vector2 PushApart(Vector2 from, Vector2 to, float strength)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-6f) return Vector2.Zero;
        return d / len / MathF.Max(len, 0.1f) * strength;
    }
}
