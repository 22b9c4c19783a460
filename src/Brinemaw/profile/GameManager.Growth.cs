using Brinemaw.Content;
using Brinemaw.Fish;

namespace Brinemaw.Profile;

public sealed partial class GameManager
{
    /// <summary>The fish template for each fish id: the catalogue's fish, so a stored choice picks its fish
    /// wherever the manager is made; a scene may put its own list here.</summary>
    public string[] playerAsset = FishCatalog.TemplateNames();

    private FishUpgradeData? previousGrowthData;
    private bool fishUpgradeDataPresent;

    /// <summary>Growth snapshot of the local player's fish, taken when it was last removed; kept in memory only.</summary>
    public FishUpgradeData? PreviousGrowthData
    {
        get => previousGrowthData;
        set { previousGrowthData = value; fishUpgradeDataPresent = true; }
    }

    /// <summary>Raised by every store of a snapshot.</summary>
    public bool HasStoredGrowthData => fishUpgradeDataPresent;

    /// <summary>Both this and <see cref="willReloadUpgradeData"/> must be set for a fish to take the snapshot back; set by the scene.</summary>
    public bool FishUpgradeDataPresent;

    /// <summary>Raised on a lost connection or a rejoin, cleared when the lobby opens.</summary>
    public bool willReloadUpgradeData;
}
