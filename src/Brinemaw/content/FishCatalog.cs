using Brinemaw.Fish;
using Brinemaw.Profile;

namespace Brinemaw.Content;

/// <summary>The tuning of one player fish kind.</summary>
public sealed record FishTuning(
    int id,
    CharacterBase.FishType diet,
    float baseMaxSpeed,
    float baseSecondSpeed,
    int baseDamage,
    float baseAttackingSpeed,  // bite duration at level 1, seconds
    float maxAttackingSpeed,   // bite duration at level 10
    int baseHealthCapacity,
    int baseBellyCapacity,
    float angleSpeed);

/// <summary>
/// The fifteen player fish: ids, template names, diets, names and tuning. Ids 0 to 3 are owned from the
/// start. Every fish spends about the same budget: fast fish bite lighter or break sooner, heavy hitters
/// turn and ramp slowly, grazers carry a bigger belly and more health than hunters of the same speed.
/// </summary>
public static class FishCatalog
{
    public const int Count = 15;
    public const int FreeCount = 4;

    /// <summary>Fish of this id and above have no name key of their own in the language tables.</summary>
    public const int KeyedNameCount = 10;

    public static string TemplateName(int id) => "PlayerFish" + id.ToString("00");

    public static string[] TemplateNames() => Enumerable.Range(0, Count).Select(TemplateName).ToArray();

    /// <summary>The computer-fish template of a fish id: the same fish, steered by the computer.</summary>
    public static string AITemplateName(int id) => "AIFish" + id.ToString("00");

    public static string[] AITemplateNames() => Enumerable.Range(0, Count).Select(AITemplateName).ToArray();

    private const CharacterBase.FishType V = CharacterBase.FishType.vegan;
    private const CharacterBase.FishType M = CharacterBase.FishType.meat;

    // id diet speed accel dmg  bite1 bite10 hp  belly turn
    public static readonly FishTuning[] All =
    [
        new(0,  V, 14.4f, 1.8f , 10, 0.60f, 0.40f, 110, 200, 200f), // clownfish: the all-rounder
        new(1,  M, 16.2f, 1.92f, 12, 0.55f, 0.38f, 90,  160, 190f), // snapper: quick hunter
        new(2,  V, 13.2f, 1.68f, 9,  0.60f, 0.42f, 125, 230, 210f), // tang: tall, sturdy grazer
        new(3,  M, 12.6f, 1.56f, 15, 0.70f, 0.45f, 100, 170, 170f), // lionfish: slow, hard bite
        new(4,  V, 13.8f, 2.04f, 9,  0.55f, 0.38f, 105, 210, 230f), // angelfish: nimble turner
        new(5,  M, 18.0f, 1.44f, 14, 0.65f, 0.42f, 95,  180, 150f), // shark: top speed, wide turns
        new(6,  V, 17.4f, 2.16f, 8,  0.50f, 0.35f, 85,  190, 200f), // birdwing: fastest grazer, fragile
        new(7,  M, 13.2f, 1.8f , 13, 0.60f, 0.40f, 110, 170, 190f), // triggerfish: brawler
        new(8,  V, 10.8f, 1.44f, 10, 0.65f, 0.45f, 150, 250, 160f), // pufferfish: a tank, slow
        new(9,  M, 11.4f, 1.56f, 17, 0.75f, 0.50f, 105, 160, 160f), // seadevil: biggest bite, slowest jaws
        new(10, M, 18.6f, 1.56f, 13, 0.55f, 0.36f, 85,  170, 150f), // swordfish: fastest hunter, fragile
        new(11, V, 14.4f, 1.8f , 11, 0.55f, 0.38f, 115, 220, 200f), // parrotfish: grazer with a beak
        new(12, V, 15.0f, 2.28f, 8,  0.50f, 0.34f, 100, 200, 240f), // butterflyfish: quickest off the mark
        new(13, M, 13.8f, 2.04f, 14, 0.50f, 0.33f, 100, 170, 220f), // moray: snappy jaws, tight turns
        new(14, M, 11.4f, 1.44f, 15, 0.70f, 0.46f, 140, 200, 150f), // grouper: heavy and tough
    ];

    public static FishTuning Get(int id) =>
        (uint)id < Count ? All[id] : throw new ArgumentOutOfRangeException(nameof(id), id, $"fish ids are 0..{Count - 1}");

    public static bool IsFree(int id) => id >= 0 && id < FreeCount;

    /// <summary>Language key of a fish's name; fish 10 to 14 have none.</summary>
    public static string? NameKey(int id) => id >= 0 && id < KeyedNameCount ? "T_SF_FishList_Item" + (id + 1).ToString("00") : null;

    /// <summary>The last five fish carry their names here, one per language, in the table order of the game's languages.</summary>
    private static readonly Dictionary<GameManager.Language, string[]> ExtraNames = new()
    {
        [GameManager.Language.English] = ["Azure Swordfish", "Jade Parrotfish", "Sunburst Butterflyfish", "Spotted Moray", "Frost Grouper"],
        [GameManager.Language.Chinese] = ["蔚蓝旗鱼", "翡翠鹦嘴鱼", "旭日蝴蝶鱼", "斑点海鳝", "霜冻石斑鱼"],
        [GameManager.Language.Japanese] = ["アズールカジキ", "ヒスイブダイ", "サンバーストチョウチョウウオ", "ホシウツボ", "フロストハタ"],
        [GameManager.Language.TChinese] = ["蔚藍旗魚", "翡翠鸚嘴魚", "旭日蝴蝶魚", "斑點海鱔", "霜凍石斑魚"],
    };

    /// <summary>A fish's display name in a language: fish 0 to 9 from the language table, the others from this catalogue.</summary>
    public static string DisplayName(int id, GameManager.Language language, Func<string, string?>? lookUp = null)
    {
        if (NameKey(id) is { } key) return lookUp?.Invoke(key) ?? key;
        if (id < KeyedNameCount || id >= Count) return "";
        var names = ExtraNames.TryGetValue(language, out var n) ? n : ExtraNames[GameManager.Language.English];
        return names[id - KeyedNameCount];
    }

    /// <summary>A fish's name in the running game's language.</summary>
    public static string DisplayName(int id)
    {
        var gm = GameManager.instance;
        return DisplayName(id, gm?.language ?? GameManager.Language.English, k => gm?.GetTextUI(k));
    }
}
