namespace Brinemaw.Profile;

/// <summary>A screen resolution; the refresh rate is 0 when read from the settings file.</summary>
public readonly record struct Resolution(int width, int height, int refreshRate = 0);

/// <summary>The display, volume and control settings kept in "Config.ini".</summary>
public sealed class SettingData
{
    public Resolution _resolution;
    public bool FullWindow;
    public float MusicVolume = 0.5f;
    public float SoundVolume = 0.5f;
    /// <summary>The mouse pointer steers the fish without the right button held (the button still swims).</summary>
    public bool MouseAlwaysSteers;
}
