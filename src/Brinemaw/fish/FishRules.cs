namespace Brinemaw.Fish;

/// <summary>The growth, combat and skill formulas every fish shares; pure so they can be checked alone.</summary>
public static class FishRules
{
    public const int DnaCap = 100000;
    public const int SkillCount = 6;
    public const int LevelCount = 10;

    /// <summary>Level 1..10: each level spans a tenth of the DNA cap; DNA of 0 is level 1.</summary>
    public static int Level(int currentDNA, int tempMaxDNA = DnaCap)
    {
        if (currentDNA > tempMaxDNA) return 10;
        int level = (int)Math.Ceiling((double)currentDNA / tempMaxDNA * 10.0);
        return level < 2 ? 1 : level;
    }

    /// <summary>Health capacity from the template base and the collected DNA (no skills).</summary>
    public static int BaseMaxHealth(int baseHealthCapacity, int currentDNA) =>
        baseHealthCapacity + (int)Math.Floor((currentDNA / 100) * 0.5);

    /// <summary>Bite duration: from the level 1 duration to the level 10 one.</summary>
    public static float AttackSpeed(float baseAttackingSpeed, float maxAttackingSpeed, int level) =>
        baseAttackingSpeed + (maxAttackingSpeed - baseAttackingSpeed) * Math.Clamp((level - 1) / 9f, 0f, 1f);

    /// <summary>Body scale used at (re)initialisation of a player fish.</summary>
    public static float InitialBodyScale(int currentDNA, int tempMaxDNA = DnaCap) => (float)currentDNA / tempMaxDNA * 10f + 1f;

    /// <summary>Body scale after a DNA gain.</summary>
    public static float GrownBodyScale(int currentDNA, int tempMaxDNA = DnaCap) => (float)currentDNA / tempMaxDNA * 8f + 1f;

    /// <summary>One step of the DNA threshold: doubles past it, halves below half of it, capped.</summary>
    public static int NextMaxDNA(int maxDNA, int currentDNA, int tempMaxDNA = DnaCap)
    {
        int m = maxDNA;
        if (currentDNA > m) m = 2 * m;
        else if (currentDNA < m / 2) m /= 2;
        return m >= tempMaxDNA ? tempMaxDNA : m;
    }

    /// <summary>
    /// The threshold a fish with this DNA works towards: the first one (<paramref name="baseDNA"/>) doubled until
    /// the DNA no longer passes it, capped. A respawn uses it because the one-step rule, fed a DNA that dropped by half
    /// or to nothing, halves a threshold that was already right (and does so again on every later respawn).
    /// </summary>
    public static int SettledMaxDNA(int currentDNA, int baseDNA, int tempMaxDNA = DnaCap)
    {
        long t = Math.Max(1, baseDNA);
        while (currentDNA > t && t < tempMaxDNA) t *= 2;
        return t >= tempMaxDNA ? tempMaxDNA : (int)t;
    }

    /// <summary>Health lost to one hit after defence, truncated toward zero.</summary>
    public static int DamageTaken(int damage, float defencePower) => (int)((1f - defencePower) * damage);

    /// <summary>Score for killing a fish of the given level.</summary>
    public static int DieScore(int level, int baseDieScore) =>
        (int)Math.Round(Math.Pow(2, (level - 1) / 2) * baseDieScore, MidpointRounding.AwayFromZero);

    /// <summary>Bonus on the score: 0.5 per computer fish, the level (at most 10) per player fish.</summary>
    public static float KillPercentBoost(IEnumerable<CharacterBase.KillInfo> kills)
    {
        float sum = 0;
        foreach (var k in kills)
        {
            if (k.isAI) sum += 0.5f;
            else if (k.level > 0) sum += Math.Min(k.level, 10);
        }
        return sum;
    }

    // ---- skills ----

    /// <summary>Extra health of the Max Health skill: trunc(L^1.5) x 5.</summary>
    public static int HealthSkillBonus(int level) => (int)Math.Truncate(Math.Pow(level, 1.5)) * 5;

    /// <summary>Extra bite damage of the Attack skill: 1 + 2 + ... + L.</summary>
    public static int AttackSkillBonus(int level) => level * (level + 1) / 2;

    /// <summary>Defence fraction from the Defence skill.</summary>
    public static float Defence(int level) => level * 0.01f;

    /// <summary>Factor on top speed or acceleration.</summary>
    public static float SpeedFactor(int level) => 1f + 0.05f * level;

    /// <summary>Regeneration rate from the Recovery Speed skill.</summary>
    public static float RecoverySpeed(int level) => 0.01f + 0.002f * level;

    /// <summary>Points needed to raise a skill from level n to n + 1.</summary>
    public static int SkillPrice(int currentLevel) => currentLevel + 1;

    /// <summary>Player fish health capacity with skills.</summary>
    public static int PlayerMaxHealth(int baseHealthCapacity, int currentDNA, int healthSkill) =>
        BaseMaxHealth(baseHealthCapacity, currentDNA) + HealthSkillBonus(healthSkill);

    /// <summary>Computer fish health capacity with skills: the DNA term is not halved and the skill is linear.</summary>
    public static int ComputerMaxHealth(int baseHealthCapacity, int currentDNA, int healthSkill) =>
        baseHealthCapacity + currentDNA / 100 + healthSkill * 5;

    /// <summary>
    /// The automatic upgrade: repeatedly buys the lowest skill (first on a tie) while the points cover it.
    /// Returns the indexes bought, in order.
    /// </summary>
    public static List<int> AutoUpgradeOrder(int[] levels, int points)
    {
        var lv = (int[])levels.Clone();
        var bought = new List<int>();
        while (true)
        {
            int best = 0;
            for (int i = 1; i < lv.Length; i++) if (lv[i] < lv[best]) best = i;
            int price = SkillPrice(lv[best]);
            if (points < price) break;
            points -= price;
            lv[best]++;
            bought.Add(best);
        }
        return bought;
    }

    /// <summary>Ten rows of six zeros.</summary>
    public static int[][] EmptyHistory()
    {
        var rows = new int[LevelCount][];
        for (int i = 0; i < LevelCount; i++) rows[i] = new int[SkillCount];
        return rows;
    }

    /// <summary>DNA after a respawn: halved above 100, else 0 with the first skill row cleared.</summary>
    public static (int dna, bool clearFirstRow) RespawnDna(int dna) => dna > 100 ? (dna / 2, false) : (0, true);

    // ---- what a bite reported by another client may do ----

    /// <summary>How old the biter's position on the receiving client may be when its bite arrives (stream, interpolation, relay).</summary>
    public const float BiteReportLagSeconds = 0.3f;

    /// <summary>Fixed allowance on top of the mouth's own radius for rounding and a jitter of the streams.</summary>
    public const float BiteReachSlack = 1f;

    /// <summary>What a fish may move in the lag of a report, boosting at twice its top speed.</summary>
    public static float BiteReachAllowance(float biterTopSpeed, float targetTopSpeed) =>
        BiteReachSlack + BiteReportLagSeconds * 2f * (Math.Max(biterTopSpeed, 0) + Math.Max(targetTopSpeed, 0));

    /// <summary>Whether a mouth of <paramref name="mouthRadius"/>, <paramref name="gap"/> away from the target's body, can have touched it.</summary>
    public static bool WithinBiteReach(float gap, float mouthRadius, float allowance) =>
        float.IsFinite(gap) && gap <= Math.Max(mouthRadius, 0) + allowance;

    /// <summary>A bite on a fish or a corpse deals the biter's attack power, never more and never a heal.</summary>
    public static bool IsPossibleBite(int damage, int attackPower) => damage >= 0 && damage <= attackPower;

    /// <summary>
    /// The most one bite takes off a food item of <paramref name="foodHp"/>: at most 100 of it, or all of it
    /// when it is small enough to swallow (no more than half the attack power).
    /// </summary>
    public static int MaxFoodBite(int attackPower, int foodHp) =>
        foodHp <= attackPower / 2 ? Math.Max(foodHp, 0) : Math.Min(Math.Max(attackPower, 0), 100);

    /// <summary>What one bite does to the bowl.</summary>
    public const int BowlBiteDamage = 4;
}
