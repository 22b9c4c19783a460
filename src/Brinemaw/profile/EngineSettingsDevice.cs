using Brinemaw.Engine;

namespace Brinemaw.Profile;

/// <summary>
/// The settings applied to the engine: the world's screen (which the window host resizes between frames)
/// and the audio mixer of the scene controller.
/// </summary>
public sealed class EngineSettingsDevice : ISettingsDevice
{
    private readonly World _world;
    private readonly Func<AudioMixer?> _mixer;
    private readonly bool _screenFromCommandLine;

    /// <param name="screenFromCommandLine">
    /// The window was given on the command line (--windowed, --fullscreen): it stays as asked for this run,
    /// and the stored resolution is kept in the file for the next one.
    /// </param>
    public EngineSettingsDevice(World world, Func<AudioMixer?> mixer, bool screenFromCommandLine = false)
    {
        _world = world;
        _mixer = mixer;
        _screenFromCommandLine = screenFromCommandLine;
    }

    private ScreenState State => Screen.Of(_world);

    public Resolution CurrentResolution => new(State.width, State.height);

    public bool FullScreen => State.requested?.fullScreen ?? State.fullScreen;

    public (int width, int height) WindowSize => (State.width, State.height);

    public (int width, int height) DisplaySize => (State.displayWidth, State.displayHeight);

    public IReadOnlyList<Resolution> DisplayModes =>
        State.resolutions.Select(r => new Resolution(r.width, r.height)).ToArray();

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (_screenFromCommandLine) return;
        ChangeScreen(width, height, fullScreen);
    }

    public void ChangeScreen(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return;
        State.requested = (width, height, fullScreen);
    }

    public void SetMixerVolume(string parameter, float decibels)
    {
        var mixer = _mixer();
        if (mixer is null || !mixer.SetFloat(parameter, decibels))
            _world.Log.Warning($"no audio mixer parameter \"{parameter}\"; the volume is not applied");
    }
}
