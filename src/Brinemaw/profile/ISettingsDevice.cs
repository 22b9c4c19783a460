namespace Brinemaw.Profile;

/// <summary>Where the settings take effect: the screen mode and the audio mixer's volume parameters.</summary>
public interface ISettingsDevice
{
    /// <summary>The display's current resolution (the first "Config.ini" is written with it).</summary>
    Resolution CurrentResolution { get; }
    bool FullScreen { get; }
    /// <summary>The window's current size in pixels.</summary>
    (int width, int height) WindowSize { get; }
    /// <summary>The display's own size; 0 by 0 when not known.</summary>
    (int width, int height) DisplaySize { get; }
    /// <summary>The display's modes; empty when the platform cannot list them.</summary>
    IReadOnlyList<Resolution> DisplayModes { get; }
    /// <summary>Applies the stored screen setting at start-up (a window fixed on the command line stays as it is).</summary>
    void SetResolution(int width, int height, bool fullScreen);
    /// <summary>The player's choice in the settings: the window changes at once, whatever the command line asked.</summary>
    void ChangeScreen(int width, int height, bool fullScreen);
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
    public (int width, int height) DisplaySize { get; set; } = (1920, 1080);
    public IReadOnlyList<Resolution> DisplayModes { get; set; } = [];

    public void SetResolution(int width, int height, bool fullScreen)
    {
        CurrentResolution = new Resolution(width, height, CurrentResolution.refreshRate);
        WindowSize = (width, height);
        FullScreen = fullScreen;
    }

    public void ChangeScreen(int width, int height, bool fullScreen) => SetResolution(width, height, fullScreen);

    public void SetMixerVolume(string parameter, float decibels) => Mixer[parameter] = decibels;
}
