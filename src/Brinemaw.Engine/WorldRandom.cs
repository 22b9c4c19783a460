using System.Numerics;

namespace Brinemaw.Engine;

/// <summary>A world's seeded random source, with the usual range helpers.</summary>
public sealed class WorldRandom
{
    private System.Random _rng;

    public WorldRandom(int? seed = null)
    {
        Seed = seed ?? Environment.TickCount;
        _rng = new System.Random(Seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _rng = new System.Random(seed);
    }

    /// <summary>A float in [min, max] (both ends included); min and max may come in either order.</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    /// <summary>An int in [min, max) (max excluded); returns min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>A float in [0, 1].</summary>
    public float value => (float)_rng.NextDouble();

    public double NextDouble() => _rng.NextDouble();

    public int Next(int maxExclusive) => _rng.Next(maxExclusive);

    public bool Chance(float probability) => _rng.NextDouble() < probability;

    /// <summary>A point inside the unit circle, uniformly spread.</summary>
    public Vector2 insideUnitCircle
    {
        get
        {
            double a = _rng.NextDouble() * Math.PI * 2, r = Math.Sqrt(_rng.NextDouble());
            return new Vector2((float)(Math.Cos(a) * r), (float)(Math.Sin(a) * r));
        }
    }

    public Vector2 onUnitCircle
    {
        get
        {
            double a = _rng.NextDouble() * Math.PI * 2;
            return new Vector2((float)Math.Cos(a), (float)Math.Sin(a));
        }
    }

    public T Pick<T>(IReadOnlyList<T> items) => items[_rng.Next(items.Count)];
}

/// <summary>The ambient world's random source (<see cref="World.Random"/>).</summary>
public static class Rand
{
    public static float Range(float min, float max) => World.Require().Random.Range(min, max);
    public static int Range(int min, int max) => World.Require().Random.Range(min, max);
    public static float value => World.Require().Random.value;
    public static Vector2 insideUnitCircle => World.Require().Random.insideUnitCircle;
    public static Vector2 onUnitCircle => World.Require().Random.onUnitCircle;
}
