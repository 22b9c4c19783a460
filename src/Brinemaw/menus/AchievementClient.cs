namespace Brinemaw.Menus;

/// <summary>Game-service achievements (not built yet): reports are accepted and dropped.</summary>
public static class AchievementClient
{
    public const string k_EClientFishKills = "k_EClientFishKills";
    public const string k_EClientGetCoins = "k_EClientGetCoins";
    public static void OnGameStateChange(string state) { }
    public static void OnGameStateChange(string state, int amount) { }
}
