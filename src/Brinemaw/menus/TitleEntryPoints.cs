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
}
