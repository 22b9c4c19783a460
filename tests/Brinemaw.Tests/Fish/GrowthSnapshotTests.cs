/*
 * Follows a fish's growth through the GameManager, which outlives the fish: destroying the local
 * fish stores its DNA and skill history, and a new fish may take them back on starting. Both
 * directions need a manager in the world before the fish is created or removed.
 */
using Brinemaw.Engine;
using Brinemaw.Fish;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Fish;

public class GrowthSnapshotTests
{
    private static GameManager Manager(FishWorld w)
    {
        var go = w.World.CreateObject("GameManager");
        using (w.World.Building()) go.AddComponent<GameManager>();
        return go.GetComponent<GameManager>()!;
    }

    [Fact]
    public void Removing_the_local_fish_keeps_its_growth_in_the_manager()
    {
        using var w = new FishWorld();
        var gm = Manager(w);
        var fish = w.Fish();
        w.Step();
        fish.currentDNA = 23456;
        fish.skillUpHistory[2] = [1, 2, 3, 4, 5, 6];
        EngineObject.Destroy(fish.gameObject);
        // Destroy is followed by a frame so that the removal, and the saving that comes with it,
        // has run before the manager is read.
        w.Step();
        Assert.True(gm.HasStoredGrowthData);
        Assert.Equal(23456, gm.PreviousGrowthData!.dNAAmount);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, gm.PreviousGrowthData.skillUpHistory[2]);
    }

    [Theory]
    [InlineData(true, true, 23456, 3)]
    [InlineData(true, false, 0, 1)]   // not a rejoin
    [InlineData(false, true, 0, 1)]   // the scene did not ask for restores
    public void A_fish_takes_the_snapshot_back_only_when_both_flags_are_set(bool present, bool reload, int dna, int level)
    {
        using var w = new FishWorld();
        var gm = Manager(w);
        var history = FishRules.EmptyHistory();
        history[2] = [0, 0, 2, 0, 0, 0];
        gm.PreviousGrowthData = new FishUpgradeData(23456, history);
        gm.FishUpgradeDataPresent = present;
        gm.willReloadUpgradeData = reload;
        var fish = w.Fish(1);
        w.Step();
        Assert.Equal((dna, level), (fish.currentDNA, fish.getLevel));
        Assert.Equal(present && reload, w.Logged("Skill upgrade data found! Backing up..."));
        // 23456 DNA rounds up to level 3. The two levels in the restored history's third entry are
        // worth 1 + 2 = 3 attack on top of the fish's base damage.
        if (present && reload) Assert.Equal(Brinemaw.Content.FishCatalog.Get(1).baseDamage + 3, fish.attackPower);
    }
}
