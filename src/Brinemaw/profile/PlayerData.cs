namespace Brinemaw.Profile;

/// <summary>The persistent player profile. Members are declared in the order the save file writes them.</summary>
public sealed class PlayerData
{
    public int Level;
    private int Exp;
    public int AvatarID;
    // The wallet lives only as [gold, silver, copper]; Money is derived from it.
    private List<int> money = [0, 0, 0];
    public Dictionary<int, bool>? FishLock;
    public Dictionary<string, bool>? Emotes;
    public bool StartGame;
    public DateTime LoginTime = DateTime.MinValue;
    public DateTime CMTime = DateTime.MinValue;
    public int CMClick;
    public bool LoginBonusStatus;
    public int BonusNum;
    public int TotalGrassEaten;
    public int TotalMeatEaten;
    public int TotalEnemiesKilled;
    public int RecordGrassEaten;
    public int RecordMeatEaten;
    public int RecordEnemiesKilled;
    public int TotalCoinsCollectedInGame;

    /// <summary>The values that were out of range in the file this profile was read from (not stored).</summary>
    public IReadOnlyList<string> CorrectedOnLoad { get; internal set; } = [];

    /// <summary>Experience needed to leave the current level.</summary>
    public int NextExp => ExpThreshold(Level);

    public static int ExpThreshold(int level)
    {
        int n = level - 1;
        // The cube goes through a 32-bit float on purpose: large levels lose precision exactly as stored thresholds expect.
        float cube = (float)n * n * n;
        int c = (int)cube;
        int q = (c + 15) / 5;
        int x = q * (2 * n + 15);
        return x - x % 10 + 20 * n + 10;
    }

    /// <summary>Experience within the current level; writing it applies the level-up rule.</summary>
    public int currExp
    {
        get => Exp;
        set
        {
            Exp = value;
            if (value >= NextExp)
            {
                if (Level > 100)
                {
                    Exp = 0;
                    return;
                }
                while (Exp >= NextExp)
                {
                    Exp -= NextExp;
                    Level++;
                }
            }
            if (Level >= 100) Exp = 0;
        }
    }

    public float GetExpPercent => (float)Exp / (float)NextExp;

    /// <summary>Coins in copper units: gold × 10000 + silver × 100 + copper.</summary>
    public int Money
    {
        get => money[0] * 10000 + money[1] * 100 + money[2];
        set => money = [value / 10000, value % 10000 / 100, value % 10000 % 100];
    }

    /// <summary>The wallet as [gold, silver, copper].</summary>
    public List<int> GetCoins => money;

    /// <summary>Balance is not checked; callers check before spending.</summary>
    public void Spend(int price) => Money -= price;

    public void Make(int m) => Money += m;
}
