using Brinemaw.Engine;

namespace Brinemaw.Menus;

/// <summary>
/// The sink of gameplay's achievement events (kills, coins, emotes). It forwards them to the store-statistics
/// hook, which counts nothing in this game: the achievements come from the profile's counters when it is
/// saved (<see cref="Profile.GameManager.CloudSync"/>), so these events change nothing.
/// </summary>
public sealed class AchievementClient : Component
{
    public enum EClientGameState
    {
        k_EClientFishKills = 0,
        k_EClientGetCoins = 1,
        k_EClientVagenFood = 2,
        k_EClientMeatFood = 3,
        k_EClientEmote = 4,
    }

    public const EClientGameState k_EClientFishKills = EClientGameState.k_EClientFishKills;
    public const EClientGameState k_EClientGetCoins = EClientGameState.k_EClientGetCoins;
    public const EClientGameState k_EClientEmote = EClientGameState.k_EClientEmote;

    private static readonly WorldLocal<AchievementClient?> _instance = new();
    public static AchievementClient? instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>Events seen, by kind (what a store-statistics component would receive).</summary>
    public int[] Received { get; } = new int[5];

    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static void OnGameStateChange(EClientGameState state) => OnGameStateChange(state, 1);

    public static void OnGameStateChange(EClientGameState state, int num)
    {
        if (instance is { } c && (uint)state < 5) c.Received[(int)state] += num;
    }
}
