namespace Brinemaw.Match;

/// <summary>What the reward calculation reads from the local player's fish.</summary>
public interface IRewardFish
{
    int Score { get; }
    /// <summary>Bonus on the score, in percent.</summary>
    float KillPercentBoost { get; }
    bool IsMeatFish { get; }
    /// <summary>One entry per credited kill: the victim's level and whether it was a computer fish.</summary>
    IEnumerable<(int level, bool isAI)> Kills { get; }
}

/// <summary>The last credited rewards.</summary>
public readonly record struct ResultsData(int coinsEarned, int experienceEarned);

/// <summary>Rewards of one match: coins, experience and the score that enters the ranking.</summary>
public readonly record struct RewardOutcome(int Coins, int Experience, int RankingScore, int Bonus);

/// <summary>Turns a fish's score, bonus percentage and kills by victim level into coins and experience.</summary>
public static class RewardCalculation
{
    /// <summary>Coins per kill of a player fish, index = victim level − 1.</summary>
    public static readonly IReadOnlyList<int> CoinsPerKill = [15, 50, 100, 200, 250, 350, 450, 550, 700, 850];

    /// <summary>Experience per kill of a player fish, index = victim level − 1.</summary>
    public static readonly IReadOnlyList<int> ExperiencePerKill = [5, 10, 20, 50, 80, 110, 150, 180, 210, 250];

    /// <summary>Kill counts by victim level (index = level − 1) for player fish and computer fish; levels outside 1..10 are not counted.</summary>
    public static (int[] human, int[] ai) CountKills(IEnumerable<(int level, bool isAI)> kills)
    {
        int[] human = new int[10], ai = new int[10];
        foreach (var (level, isAI) in kills)
        {
            if (level < 1 || level > 10) continue;
            (isAI ? ai : human)[level - 1]++;
        }
        return (human, ai);
    }

    /// <summary>trunc(p ÷ 100 × s), computed in float.</summary>
    public static int Bonus(float percent, int score) => (int)(percent / 100f * score);

    public static int KillCoins(int[] human, int[] ai)
    {
        int sum = 0;
        for (int i = 0; i < 10; i++) sum += human[i] * CoinsPerKill[i] + ai[i] * (i + 1 + 4);
        return sum;
    }

    public static int KillExperience(int[] human, int[] ai)
    {
        int sum = 0;
        for (int i = 0; i < 10; i++) sum += human[i] * ExperiencePerKill[i] + ai[i] * (i + 1 + 1);
        return sum;
    }

    public static RewardOutcome Compute(int score, float killPercentBoost, IEnumerable<(int level, bool isAI)> kills)
    {
        var (human, ai) = CountKills(kills);
        int b = Bonus(killPercentBoost, score);
        // Each division truncates on its own: score and bonus are not summed before dividing coins.
        int coins = score / 20 + b / 20 + KillCoins(human, ai);
        int experience = (score + b) / 80 + KillExperience(human, ai);
        return new RewardOutcome(coins, experience, score + b, b);
    }
}
