/*
 * Holds the fixed lists of achievement and leaderboard identifiers and answers whether a given
 * identifier is one of them. The HTTP interface takes its order of output from the lists and
 * checks a requested board with the lookups.
 */
namespace Brinemaw.Services;

/// <summary>The achievements and leaderboards this service keeps. Their identifiers are what the game reports.</summary>
public static class GameCatalog
{
    /// <summary>
    /// Players' achievements are returned in this order. The eleven entries here and the six boards
    /// make up the 17 entries of a full profile sync.
    /// </summary>
    public static readonly IReadOnlyList<string> Achievements =
    [
        "achievement_hungry_herbivore", "achievement_cantankerous_carnivore", "achievement_marine_lawnmower",
        "achievement_mince_machine", "achievement_first_blood", "achievement_bloodthirsty_barracuda",
        "achievement_undersea_juggernaut", "achievement_grab_that_coin", "achievement_coin_trawler",
        "achievement_show_some_emotion", "achievement_emotional_to_the_max",
    ];

    /// <summary>
    /// The public page shows the boards in this order. BoardTitles has a heading for each
    /// identifier, so a new board needs an entry in both.
    /// </summary>
    public static readonly IReadOnlyList<string> Leaderboards =
    [
        "leaderboard_total_enemies_killed", "leaderboard_total_grass_eaten", "leaderboard_total_meat_eaten",
        "leaderboard_most_enemies_killed_in_one_match", "leaderboard_most_grass_eaten_in_one_match",
        "leaderboard_most_meat_eaten_in_one_match",
    ];

    /// <summary>Headings of the public leaderboard page, in board order.</summary>
    public static readonly IReadOnlyDictionary<string, string> BoardTitles = new Dictionary<string, string>
    {
        ["leaderboard_total_enemies_killed"] = "Total enemies killed",
        ["leaderboard_total_grass_eaten"] = "Total grass eaten",
        ["leaderboard_total_meat_eaten"] = "Total meat eaten",
        ["leaderboard_most_enemies_killed_in_one_match"] = "Most enemies killed in one match",
        ["leaderboard_most_grass_eaten_in_one_match"] = "Most grass eaten in one match",
        ["leaderboard_most_meat_eaten_in_one_match"] = "Most meat eaten in one match",
    };

    /// <summary>
    /// Static fields are set in the order they are written, so both sets must stay below the lists
    /// they copy.
    /// </summary>
    private static readonly HashSet<string> _achievements = new(Achievements, StringComparer.Ordinal);
    private static readonly HashSet<string> _boards = new(Leaderboards, StringComparer.Ordinal);

    /// <summary>
    /// Null gives false instead of an exception, and the ordinal comparison means that a different
    /// letter case does not match.
    /// </summary>
    public static bool IsAchievement(string? id) => id is not null && _achievements.Contains(id);
    public static bool IsLeaderboard(string? id) => id is not null && _boards.Contains(id);
}
