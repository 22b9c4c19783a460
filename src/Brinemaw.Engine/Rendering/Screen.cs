namespace Brinemaw.Engine;

public readonly record struct Resolution(int width, int height, int refreshRate = 60);

/// <summary>The window's size and mode. Game code asks for changes; the host applies them between frames.</summary>
public sealed class ScreenState
{
    public int width = 1280;
    public int height = 720;
    public bool fullScreen;
    public bool vSync = true;
    public float dpi = 96;
    /// <summary>A change asked for and not yet applied by the host.</summary>
    public (int width, int height, bool fullScreen)? requested;
    /// <summary>The display's modes as the window host lists them; empty when it cannot list them.</summary>
    public Resolution[] resolutions = [];
    /// <summary>The display's own size; 0 by 0 when not known.</summary>
    public int displayWidth, displayHeight;
}

public static class Screen
{
    static readonly WorldLocal<ScreenState> Local = new(() => new ScreenState());

    public static ScreenState Of(World world) => Local.Get(world);
    static ScreenState S => Local.Value;

    public static int width => S.width;
    public static int height => S.height;
    public static float dpi => S.dpi;
    public static Resolution currentResolution => new(S.width, S.height);
    public static Resolution[] resolutions => S.resolutions;

    public static bool fullScreen
    {
        get => S.requested?.fullScreen ?? S.fullScreen;
        set => S.requested = (S.requested?.width ?? S.width, S.requested?.height ?? S.height, value);
    }

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) { Debug.LogWarning($"Screen: ignored resolution {width}x{height}"); return; }
        S.requested = (width, height, fullScreen);
    }
}
