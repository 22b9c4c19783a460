namespace Brinemaw.Fish;

/// <summary>The growth snapshot of a fish: its DNA and the skill levels chosen at each fish level.</summary>
public sealed class FishUpgradeData
{
    public int dNAAmount;
    public int[][] skillUpHistory = FishRules.EmptyHistory();

    public FishUpgradeData() { }

    public FishUpgradeData(int dna, int[][] history)
    {
        dNAAmount = dna;
        skillUpHistory = new int[history.Length][];
        for (int i = 0; i < history.Length; i++) skillUpHistory[i] = (int[])(history[i] ?? new int[FishRules.SkillCount]).Clone();
    }
}
