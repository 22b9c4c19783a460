using Brinemaw.Engine;

namespace Brinemaw.Menus;

/// <summary>
/// The title menu's entry points to screens built elsewhere: "Shop", "Fish", "Ranking", "Settings",
/// "Tutorial". A part of the game registers a panel builder under a name (built under the title's canvas the
/// first time it is opened, then shown and hidden), or a scene of that name is opened instead. A button whose
/// entry point has neither is shown disabled.
/// </summary>
public static class TitleEntryPoints
{
    public const string Shop = "Shop", Fish = "Fish", Ranking = "Ranking", Settings = "Settings", Tutorial = "Tutorial";

    private static readonly WorldLocal<Dictionary<string, Func<Transform, GameObject>>> Panels = new(() => new());

    /// <summary>Registers (or replaces) the panel of an entry point in this world.</summary>
    public static void Register(World world, string name, Func<Transform, GameObject> build) => Panels.Get(world)[name] = build;

    public static bool TryGet(World world, string name, out Func<Transform, GameObject> build) => Panels.Get(world).TryGetValue(name, out build!);

    /// <summary>Registers only when nothing else has (the title's own settings and ranking panels).</summary>
    public static void RegisterDefault(World world, string name, Func<Transform, GameObject> build) => Panels.Get(world).TryAdd(name, build);

    private static readonly WorldLocal<List<Action<TitleMenu>>> Openers = new(() => new());

    /// <summary>
    /// Adds something to do each time the title is built, once its menu stands (the tutorial's first-start
    /// question, the quiet sign-in). Adding the same one twice keeps one.
    /// </summary>
    public static void OnTitleOpened(World world, Action<TitleMenu> opened)
    {
        var list = Openers.Get(world);
        if (!list.Contains(opened)) list.Add(opened);
    }

    internal static void TitleOpened(World world, TitleMenu menu)
    {
        foreach (var opened in Openers.Get(world).ToArray()) opened(menu);
    }
}

/// <summary>
/// A panel behind more than one entry point (the menus behind Shop and Select Fish): told which entry opened
/// it each time it is opened.
/// </summary>
public interface IEntryScreen
{
    void Opened(string entry);
}
