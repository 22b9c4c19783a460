namespace Brinemaw.Profile;

/// <summary>The window sizes the settings offer.</summary>
public static class ResolutionChoices
{
    /// <summary>Offered when the platform cannot list the display's modes.</summary>
    public static readonly Resolution[] Common16By9 =
        [new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080), new(2560, 1440), new(3200, 1800), new(3840, 2160)];

    /// <summary>The smallest window the game lays out well.</summary>
    public const int MinWidth = 800, MinHeight = 600;

    /// <summary>
    /// The display's modes (refresh rates folded together), or the common 16:9 sizes that fit the display when it
    /// lists none; the current size is always among them so the chooser can show it. Smallest first.
    /// </summary>
    public static List<Resolution> For(IReadOnlyList<Resolution> modes, (int width, int height) display, Resolution current)
    {
        IEnumerable<Resolution> offered = modes.Count > 0
            ? modes
            : Common16By9.Where(r => display.width <= 0 || display.height <= 0 || (r.width <= display.width && r.height <= display.height));
        var list = offered
            .Where(r => r.width >= MinWidth && r.height >= MinHeight)
            .Select(r => new Resolution(r.width, r.height))
            .ToList();
        if (current.width > 0 && current.height > 0) list.Add(new Resolution(current.width, current.height));
        if (list.Count == 0) list.Add(Common16By9[0]);
        return list.Distinct().OrderBy(r => r.width).ThenBy(r => r.height).ToList();
    }

    public static string Label(Resolution r) => $"{r.width} × {r.height}";
}
