using Brinemaw.Menus;

namespace Brinemaw.Profile;

public sealed partial class GameManager
{
    /// <summary>
    /// Reports the profile's lifetime counters to the game service: achievement progress in percent, then the
    /// six leaderboard scores, all of them every time. Nothing happens unless the player is signed in.
    /// </summary>
    public void CloudSync()
    {
        var services = GameServices.Current;
        if (!services.IsSignedIn) return;
        GameServicesPump.Ensure();
        services.Report(CloudReports.For(Pdata), (report, ok) =>
        {
            if (report.IsAchievement) AchievementCallback(ok);
            else LeaderboardCallback(ok);
        });
    }

    public void AchievementCallback(bool success)
    {
        if (success) ProfileLog.Info("Achievement update successful.");
        else ProfileLog.Warning("Achievement update failed!");
    }

    public void LeaderboardCallback(bool success)
    {
        if (success) ProfileLog.Info("Leaderboard update successful.");
        else ProfileLog.Warning("Leaderboard update failed!");
    }
}
