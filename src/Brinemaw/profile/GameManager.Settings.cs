namespace Brinemaw.Profile;

public sealed partial class GameManager
{
    public string ConfigPath => DataPath + ConfigFile.FileName;

    /// <summary>Reads "Config.ini" (writing the defaults first when it cannot be opened) and applies it.</summary>
    public void LoadSetting()
    {
        string path = ConfigPath;
        string[] lines;
        if (CanOpen(path))
        {
            lines = ConfigFile.ReadLines(path, ProfileLog.Warning).ToArray();
        }
        else
        {
            var device = SettingsDevice;
            AutoSkill = ConfigFile.DefaultAutoSkill;
            lines = ConfigFile.DefaultLines(device.CurrentResolution, device.FullScreen, AutoSkill);
            try
            {
                PlayerDataSave.CreateFile(path, ConfigFile.Text(lines));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The defaults still apply for this run.
                ProfileLog.Error($"cannot write {path} ({e.Message}); the default settings apply for this run");
            }
        }

        var values = CurrentValues();
        ConfigFile.Read(lines, values, ProfileLog.Warning);
        _settingData = values.Setting;
        SelectedFishId = values.SelectedFishId;
        language = values.language;
        AutoSkill = values.AutoSkill;

        SettingsDevice.SetResolution(_settingData._resolution.width, _settingData._resolution.height, _settingData.FullWindow);
        SettingsDevice.SetMixerVolume("SoundVolume", VolumeRule.decibelEquation(_settingData.SoundVolume));
        SettingsDevice.SetMixerVolume("MusicVolume", VolumeRule.decibelEquation(_settingData.MusicVolume));
    }

    private static bool CanOpen(string path)
    {
        try
        {
            using var _ = File.OpenRead(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private ConfigValues CurrentValues() => new()
    {
        Setting = new SettingData
        {
            _resolution = _settingData._resolution,
            FullWindow = _settingData.FullWindow,
            MusicVolume = _settingData.MusicVolume,
            SoundVolume = _settingData.SoundVolume,
            MouseAlwaysSteers = _settingData.MouseAlwaysSteers,
        },
        SelectedFishId = SelectedFishId,
        language = language,
        AutoSkill = AutoSkill,
    };

    /// <summary>Stores resolution, full screen and both volumes and rewrites the file.</summary>
    public void SaveSetting(Resolution resolu, bool FW, float BGM, float Sound)
    {
        _settingData._resolution = resolu;
        _settingData.FullWindow = FW;
        _settingData.MusicVolume = BGM;
        _settingData.SoundVolume = Sound;
        WriteSettings(_settingData._resolution, _settingData.FullWindow);
    }

    /// <summary>The settings dialog: both volumes, with the current window size and full screen on.</summary>
    public void SaveSetting(float BGM, float Sound)
    {
        _settingData.MusicVolume = BGM;
        _settingData.SoundVolume = Sound;
        var (w, h) = SettingsDevice.WindowSize;
        WriteSettings(new Resolution(w, h), true);
    }

    /// <summary>
    /// The settings panel's confirm: the window takes the chosen size and mode at once, the automatic-skill and
    /// mouse-steering choices apply, and everything is written to the file.
    /// </summary>
    public void ApplySettings(Resolution resolution, bool fullScreen, float music, float sound, bool autoSkill, bool mouseAlwaysSteers)
    {
        var size = new Resolution(resolution.width, resolution.height);
        SettingsDevice.ChangeScreen(size.width, size.height, fullScreen);
        AutoSkill = autoSkill;
        _settingData.MouseAlwaysSteers = mouseAlwaysSteers;
        SaveSetting(size, fullScreen, music, sound);
    }

    /// <summary>The language chooser, after it has stored the new language.</summary>
    public void SaveSetting(int id) => WriteSettings(_settingData._resolution, _settingData.FullWindow);

    private void WriteSettings(Resolution resolution, bool fullScreen) =>
        PlayerDataSave.CreateFile(ConfigPath, ConfigFile.Text(ConfigFile.Lines(
            resolution, fullScreen, _settingData.MusicVolume, _settingData.SoundVolume, SelectedFishId, language, AutoSkill,
            _settingData.MouseAlwaysSteers)));

    /// <summary>The controls setting: whether the mouse pointer steers without the right button; rewrites the file.</summary>
    public void SaveMouseSteering(bool always)
    {
        _settingData.MouseAlwaysSteers = always;
        WriteSettings(_settingData._resolution, _settingData.FullWindow);
    }

    /// <summary>The fish selection: edits the fish and automatic-skill lines of the file in place.</summary>
    public void SaveFish(int id, bool flag)
    {
        SelectedFishId = id;
        AutoSkill = flag;
        string path = ConfigPath;
        List<string> lines = File.Exists(path) ? ConfigFile.ReadLines(path, ProfileLog.Warning) : [];
        PlayerDataSave.CreateFile(path, ConfigFile.Text(ConfigFile.WithFishChoice(lines, id, flag)));
    }
}
