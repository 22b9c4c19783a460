using System.Globalization;

namespace Brinemaw.Profile;

/// <summary>
/// The ranges the game's rules keep profile values in. A stored value outside them (an edited or damaged
/// file) is brought to the nearest end as the file is read, and each correction is noted.
/// </summary>
public static class PlayerDataRanges
{
    public const int MinLevel = 1;
    /// <summary>Experience stops at level 100; no match pays the tens of millions a further level would need.</summary>
    public const int MaxLevel = 100;
    /// <summary>The advert window pays five adverts, then waits for its cool-down.</summary>
    public const int MaxAdvertsPerWindow = 5;
    /// <summary>The login-bonus calendar runs fourteen days.</summary>
    public const int MaxBonusDays = 14;

    /// <summary>The value clamped to [min, max]; a change is added to <paramref name="corrected"/> as "name stored → used".</summary>
    public static int Clamp(string name, int value, int min, int max, List<string> corrected)
    {
        int used = Math.Clamp(value, min, max);
        if (used != value)
            corrected.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {value} → {used}"));
        return used;
    }

    public static int Level(int value, List<string> corrected) => Clamp("Level", value, MinLevel, MaxLevel, corrected);

    /// <summary>Stored experience is never negative; too much of it is handled by the level-up rule.</summary>
    public static int Experience(int value, List<string> corrected) => Clamp("currExp", value, 0, int.MaxValue, corrected);

    /// <summary>Counters, the wallet and the avatar index are never negative.</summary>
    public static int NotNegative(string name, int value, List<string> corrected) => Clamp(name, value, 0, int.MaxValue, corrected);
}
