namespace Brinemaw.Profile;

/// <summary>Where the settings take effect: the screen mode and the audio mixer's volume parameters.</summary>
public interface ISettingsDevice
{
    /// <summary>The display's current resolution (the first "Config.ini" is written with it).</summary>
    Resolution CurrentResolution { get; }
    bool FullScreen { get; }
    /// <summary>The window's current size in pixels.</summary>
    (int width, int height) WindowSize { get; }
    void SetResolution(int width, int height, bool fullScreen);
    /// <summary>Sets an exposed mixer parameter ("MusicVolume", "SoundVolume") in decibels.</summary>
    void SetMixerVolume(string parameter, float decibels);
}

/// <summary>The headless stand-in: remembers what was asked.</summary>
public sealed class HeadlessSettingsDevice : ISettingsDevice
{
    public Resolution CurrentResolution { get; set; } = new(1280, 720, 60);
    public bool FullScreen { get; set; }
    public (int width, int height) WindowSize { get; set; } = (1280, 720);
    public Dictionary<string, float> Mixer { get; } = new();

    public void SetResolution(int width, int height, bool fullScreen)
    {
        CurrentResolution = new Resolution(width, height, CurrentResolution.refreshRate);
        WindowSize = (width, height);
        FullScreen = fullScreen;
    }

    public void SetMixerVolume(string parameter, float decibels) => Mixer[parameter] = decibels;
}
