using System.Numerics;
using Brinemaw.Engine;

namespace Brinemaw.Fish;

/// <summary>
/// The decisions of a computer fish as small pure functions: what it sees as food, what it goes for,
/// when it flees, swims, boosts and bites, how it spends skill points, which skin it wears, how it is
/// named, and the spawner's wave clock. The component feeds them what it sees; tests feed them tables.
/// </summary>
public static class AIRules
{
    /// <summary>Width of the arena strip whose left and right edges meet.</summary>
    public const float SeamWidth = 200f;
    /// <summary>A fish nearer than this is always the target, whatever food lies about.</summary>
    public const float CloseFishRange = 5f;
    /// <summary>Wander points lie in this square round the arena's centre.</summary>
    public const float WanderExtent = 80f;
    /// <summary>Bites start inside this distance (and inside the move cone).</summary>
    public const float BiteRange = 5f;
    /// <summary>Boosts happen between these distances.</summary>
    public const float BoostMin = 2f, BoostMax = 10f;
    /// <summary>Inside this distance a hunter stops swimming and lets the bite do the work.</summary>
    public const float StopRange = 1f;

    // ---- what it sees ----

    /// <summary>A kill bounty: fish go for these from further away than for food.</summary>
    public static bool IsBounty(string objectName) => objectName.Contains("Bounty", StringComparison.Ordinal);

    /// <summary>Food of the fish's diet, or a corpse, which feeds both.</summary>
    public static bool IsEdible(string objectName, CharacterBase.FishType diet) =>
        objectName.Contains("Corpse", StringComparison.Ordinal)
        || objectName.Contains(diet == CharacterBase.FishType.vegan ? "Grass" : "Meat", StringComparison.Ordinal);

    /// <summary>
    /// Whether an item at <paramref name="dist"/> replaces the nearest item so far (at <paramref name="nearest"/>):
    /// anything nearer does, and a bounty does even up to twice as far.
    /// </summary>
    public static bool ItemBeatsNearest(bool isBounty, float dist, float nearest) =>
        (isBounty && dist < 2 * nearest) || dist < nearest;

    /// <summary>
    /// Food or fish: with the nearest fish <paramref name="fishDist"/> away and the nearest item
    /// <paramref name="itemDist"/> away, the fish goes for the item unless the fish is close, or the item
    /// is more than twice as far.
    /// </summary>
    public static bool GoesForItem(float fishDist, float itemDist) => fishDist > CloseFishRange && itemDist < 2 * fishDist;

    /// <summary>
    /// The flee test: the enemy's strength (health share × 0.4 × level) against the fish's own (health
    /// share × level). The fish flees when the enemy's is larger.
    /// </summary>
    public static bool Flees(int enemyHealth, int enemyMaxHealth, int enemyLevel, int ownHealth, int ownMaxHealth, int ownLevel)
    {
        float enemy = Share(enemyHealth, enemyMaxHealth) * 0.4f * enemyLevel;
        float own = Share(ownHealth, ownMaxHealth) * ownLevel;
        return enemy > own;
    }

    private static float Share(int current, int max) => max == 0 ? 0 : (float)current / max;

    /// <summary>The point across the joined edges that a second look is centred on.</summary>
    public static Vector2 SeamPoint(Vector2 here) => new(here.X > 0 ? here.X - SeamWidth : here.X + SeamWidth, here.Y);

    /// <summary>Where <paramref name="p"/> lies as seen from <paramref name="here"/>: its image nearest across the joined edges.</summary>
    public static Vector2 NearestImage(Vector2 here, Vector2 p)
    {
        float dx = p.X - here.X;
        if (dx > SeamWidth / 2) p.X -= SeamWidth;
        else if (dx < -SeamWidth / 2) p.X += SeamWidth;
        return p;
    }

    /// <summary>A new wander point, x and y uniform in ±80.</summary>
    public static Vector3 WanderPoint(WorldRandom random) =>
        new(random.Range(-WanderExtent, WanderExtent), random.Range(-WanderExtent, WanderExtent), 5);

    // ---- what it does ----

    /// <summary>The outcome of one decision: swim, boost, start a bite.</summary>
    public readonly record struct Decision(bool willMove, bool willBoost, bool bite);

    /// <summary>
    /// One decision from the target's distance and its angle off the nose (degrees). The move cone widens
    /// with distance (30° per unit); a fleeing fish swims whatever the angle.
    /// </summary>
    public static Decision Decide(float angle, float dist, bool targetInRange, bool shouldBoost, bool runAway, bool biting)
    {
        bool inCone = angle < 30 * dist;
        bool willMove = inCone || runAway;
        bool willBoost = false, bite = false;
        if (targetInRange)
        {
            willBoost = dist > BoostMin && dist < BoostMax
                && ((angle < 10 * dist && shouldBoost) || (angle >= 30 * dist && runAway));
            bite = inCone && dist < BiteRange && !biting;
            if (dist < StopRange && !runAway) willMove = false;
        }
        return new Decision(willMove, willBoost, bite);
    }

    /// <summary>Boost is wanted when a fish is in sight and the tank is more than half full.</summary>
    public static bool ShouldBoost(bool enemyInRange, float energy, float maxEnergy) => energy > maxEnergy / 2 && enemyInRange;

    /// <summary>The unsigned angle in degrees between two directions (0 when either is zero).</summary>
    public static float AngleBetween(Vector2 a, Vector2 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return 0;
        float cos = Math.Clamp(Vector2.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    // ---- growth ----

    /// <summary>Level 1 wears skin 0, levels 2 and 3 skin 1, level 4 and above skin 2.</summary>
    public static int SkinIndex(int level) => level <= 1 ? 0 : level <= 3 ? 1 : 2;

    /// <summary>
    /// One frame of the skill-up routine: a random skill is raised if the points cover it (level k to
    /// k + 1 costs k + 1); otherwise every skill the remaining points cover is raised once, in order.
    /// Returns the points left.
    /// </summary>
    public static int SkillUpStep(int[] skilllv, int points, int draw)
    {
        if (skilllv[draw] + 1 <= points)
        {
            points -= skilllv[draw] + 1;
            skilllv[draw]++;
            return points;
        }
        for (int i = 0; i < skilllv.Length; i++)
        {
            if (skilllv[i] + 1 > points) continue;
            points -= skilllv[i] + 1;
            skilllv[i]++;
        }
        return points;
    }

    /// <summary>True when no skill can be bought with <paramref name="points"/> any more.</summary>
    public static bool NothingAffordable(int[] skilllv, int points)
    {
        foreach (int lv in skilllv) if (lv + 1 <= points) return false;
        return true;
    }

    /// <summary>
    /// The computer fish's stat block from its skills and DNA: health grows with the whole DNA term and
    /// linearly with the skill; the other stats as a player fish's.
    /// </summary>
    public readonly record struct Stats(int maxHeal, float defencePower, int attackPower, float topSpeed, float acceleration, float hpSpeed);

    public static Stats StrongStats(int[] lv, int baseHealthCapacity, int currentDNA, int baseDamage, float baseMaxSpeed, float baseSecondSpeed) => new(
        FishRules.ComputerMaxHealth(baseHealthCapacity, currentDNA, lv[0]),
        FishRules.Defence(lv[1]),
        baseDamage + FishRules.AttackSkillBonus(lv[2]),
        baseMaxSpeed * FishRules.SpeedFactor(lv[3]),
        baseSecondSpeed * FishRules.SpeedFactor(lv[4]),
        FishRules.RecoverySpeed(lv[5]));

    // ---- names ----

    /// <summary>The names computer fish choose from.</summary>
    public static readonly string[] NameBank =
    [
        "Midori", "Akita", "Hitsuji", "Kari", "Hitomi", "RAZORFANG", "Nacho", ">_<", "Potemkin", "X-fin",
        "YamiNoSakura", "Chia Rage", "Dark Racer", "Bhakti", "KABOOMERANG", "Rokksmakker", "Needlejaw",
        "Bouldercracker", "Blast Blossom", "AAAAAAAAAAAA", "Tsar-B", "SKRTR1CK", "Hashtag Syndrome", "CRAZYCATFISH",
        "Alaya Molniya", "HuoHua", "BLARGFISH", "BliksemBossBass", "Sprite", "NOPE!!", "RockyRagtagRascal",
        "iGnawYou", "Matryoshka", "Temari", "Ningaloo", ">^O^<", "El Zorro",
    ];

    public const int NameAttempts = 100;

    /// <summary>
    /// Up to 100 draws from the bank, each kept unless a fish already has that name; after 100 clashes
    /// "AI " and a number from 0 to 99999998.
    /// </summary>
    public static string PickName(Func<string, bool> taken, Func<int, int, int> range)
    {
        for (int i = 0; i < NameAttempts; i++)
        {
            string name = NameBank[range(0, NameBank.Length)];
            if (!taken(name)) return name;
        }
        return "AI " + range(0, 99999999);
    }

    // ---- the spawner ----

    /// <summary>First wave this long after the start time is known; then one every <see cref="WaveInterval"/>.</summary>
    public const float FirstWave = 10f, WaveInterval = 30f;

    /// <summary>
    /// One frame of the wave clock: the time to the next wave after <paramref name="dt"/>, and whether a
    /// wave is due in this frame. A frame crosses at most one wave.
    /// </summary>
    public static (float next, bool wave) WaveClock(float currentTime, float dt, float spawnTime)
    {
        currentTime -= dt;
        if (currentTime > 0) return (currentTime, false);
        return (currentTime + spawnTime, true);
    }

    /// <summary>
    /// Seconds from <paramref name="sinceStart"/> (seconds since the start time) to the next wave of a clock
    /// whose first wave came <paramref name="firstWave"/> after the start and then every <paramref name="interval"/>.
    /// </summary>
    public static float TimeToNextWave(float sinceStart, float firstWave, float interval)
    {
        if (sinceStart < firstWave) return firstWave - sinceStart;
        if (interval <= 0) return 0;
        float into = (sinceStart - firstWave) % interval;
        return interval - into;
    }

    public const int SpawnPointTries = 20;
}
