/*
 * Turns a player's lifetime counters, emotes and match records into one flat list of reports for
 * the game service. For reads the profile without changing it and adds entries through two local
 * helpers, one for achievements with a percentage and one for boards with a score. GameServices
 * sends the list and keeps undelivered entries under their Id, and GameServiceClient splits it
 * again by IsAchievement. The ids are thus both names sent to the service and dictionary keys, so
 * they must stay distinct across achievements and boards.
 */
namespace Brinemaw.Menus;

/// <summary>One achievement or leaderboard report of a profile sync.</summary>
public readonly record struct CloudReport(string Id, bool IsAchievement, double Percent, long Score);

/// <summary>
/// What a profile sync reports, in the order it is sent: nine achievements from the lifetime counters
/// (integer divisions), the emote achievements, then the six boards. Everything is sent every time.
/// </summary>
public static class CloudReports
{
    public const string achievement_hungry_herbivore = "achievement_hungry_herbivore";
    public const string achievement_cantankerous_carnivore = "achievement_cantankerous_carnivore";
    public const string achievement_marine_lawnmower = "achievement_marine_lawnmower";
    public const string achievement_mince_machine = "achievement_mince_machine";
    public const string achievement_first_blood = "achievement_first_blood";
    public const string achievement_bloodthirsty_barracuda = "achievement_bloodthirsty_barracuda";
    public const string achievement_undersea_juggernaut = "achievement_undersea_juggernaut";
    public const string achievement_grab_that_coin = "achievement_grab_that_coin";
    public const string achievement_coin_trawler = "achievement_coin_trawler";
    public const string achievement_show_some_emotion = "achievement_show_some_emotion";
    public const string achievement_emotional_to_the_max = "achievement_emotional_to_the_max";
    public const string leaderboard_total_enemies_killed = "leaderboard_total_enemies_killed";
    public const string leaderboard_total_grass_eaten = "leaderboard_total_grass_eaten";
    public const string leaderboard_total_meat_eaten = "leaderboard_total_meat_eaten";
    public const string leaderboard_most_enemies_killed_in_one_match = "leaderboard_most_enemies_killed_in_one_match";
    public const string leaderboard_most_grass_eaten_in_one_match = "leaderboard_most_grass_eaten_in_one_match";
    public const string leaderboard_most_meat_eaten_in_one_match = "leaderboard_most_meat_eaten_in_one_match";

    /// <summary>The emotes a new profile owns; owning more unlocks the first emote achievement.</summary>
    public const int StartingEmotes = 12;

    /// <summary>
    /// For does not read this array, so a new achievement needs an entry here and its own line
    /// there.
    /// </summary>
    public static readonly string[] AchievementIds =
    [
        achievement_hungry_herbivore, achievement_cantankerous_carnivore, achievement_marine_lawnmower, achievement_mince_machine,
        achievement_first_blood, achievement_bloodthirsty_barracuda, achievement_undersea_juggernaut, achievement_grab_that_coin,
        achievement_coin_trawler, achievement_show_some_emotion, achievement_emotional_to_the_max,
    ];

    public static readonly string[] LeaderboardIds =
    [
        leaderboard_total_enemies_killed, leaderboard_total_grass_eaten, leaderboard_total_meat_eaten,
        leaderboard_most_enemies_killed_in_one_match, leaderboard_most_grass_eaten_in_one_match, leaderboard_most_meat_eaten_in_one_match,
    ];

    public static List<CloudReport> For(Profile.PlayerData p)
    {
        // 17 is the longest result: 9 counter achievements, 2 emote achievements and 6 boards.
        // Without the emote entries it is 15.
        var list = new List<CloudReport>(17);
        // The number a report does not use stays 0, so when GameServices.Owe compares an old and a
        // new report under one Id, only the meaningful number can decide.
        void A(string id, int percent) => list.Add(new CloudReport(id, true, percent, 0));
        void L(string id, int score) => list.Add(new CloudReport(id, false, 0, score));
        // The division drops its remainder before the result widens to double: 3 grass gives 1 and
        // 200 gives 100. Nothing is capped here, so 300 gives 150.
        A(achievement_hungry_herbivore, p.TotalGrassEaten / 2);
        A(achievement_cantankerous_carnivore, p.TotalMeatEaten / 2);
        // Same counter as the herbivore at a slower rate: 49 grass still gives 0, and 5000 gives
        // 100.
        A(achievement_marine_lawnmower, p.TotalGrassEaten / 50);
        A(achievement_mince_machine, p.TotalMeatEaten / 50);
        // One kill gives 100 here, while the next two reach 100 at 50 and at 1000 kills.
        A(achievement_first_blood, p.TotalEnemiesKilled * 100);
        A(achievement_bloodthirsty_barracuda, p.TotalEnemiesKilled * 2);
        A(achievement_undersea_juggernaut, p.TotalEnemiesKilled / 10);
        A(achievement_grab_that_coin, p.TotalCoinsCollectedInGame * 100);
        A(achievement_coin_trawler, p.TotalCoinsCollectedInGame);
        // A profile without an emote table counts as owning none, so neither emote achievement is
        // reported. Entries whose value is false are known but not owned.
        var emotes = p.Emotes ?? new Dictionary<string, bool>();
        int owned = emotes.Count(e => e.Value);
        // the 13th emote unlocks "show some emotion" (the achievement made for it) rather than a coin achievement
        if (owned > StartingEmotes) A(achievement_show_some_emotion, 100);
        // The Count check matters because an empty table would otherwise pass as 0 == 0. With 20
        // emotes, owning 13 sends only the first achievement and owning 20 sends both.
        if (emotes.Count > 0 && owned == emotes.Count) A(achievement_emotional_to_the_max, 100);
        L(leaderboard_total_enemies_killed, p.TotalEnemiesKilled);
        L(leaderboard_total_grass_eaten, p.TotalGrassEaten);
        L(leaderboard_total_meat_eaten, p.TotalMeatEaten);
        // The last three boards take the Record fields, not the running totals above.
        L(leaderboard_most_enemies_killed_in_one_match, p.RecordEnemiesKilled);
        L(leaderboard_most_grass_eaten_in_one_match, p.RecordGrassEaten);
        L(leaderboard_most_meat_eaten_in_one_match, p.RecordMeatEaten);
        return list;
    }
}
