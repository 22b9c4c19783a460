using Brinemaw.Engine;
using Brinemaw.Profile;

namespace Brinemaw.Scenes;

/// <summary>
/// "Launcher", the start-up scene: the persistent <see cref="GameManager"/> (profile and ranking at its
/// creation, settings and texts on its first frame) and the <see cref="SceneController"/>, which then
/// opens <see cref="firstSceneName"/>. Both are kept across every scene change.
/// </summary>
public static class LauncherScene
{
    public const string Name = "Launcher";
    public const string TitleScene = "Title";

    private static readonly WorldLocal<string> _firstSceneName = new(() => TitleScene);

    /// <summary>
    /// The scene the launcher opens once the player's files are loaded (this world's value; "Title" unless
    /// a start-up step sets another, as the match flow does for --play). A scene that is not registered
    /// leaves the launcher in place.
    /// </summary>
    public static string firstSceneName { get => _firstSceneName.Value; set => _firstSceneName.Value = value; }

    /// <param name="screenFromCommandLine">--windowed or --fullscreen was given: the stored resolution is not applied this run.</param>
    public static void Register(World world, bool screenFromCommandLine = false) =>
        world.SceneManager.Register(Name, b => Build(b, screenFromCommandLine));

    private static void Build(SceneBuilder b, bool screenFromCommandLine)
    {
        // The manager comes first so that the controller, and every scene it opens, finds GameManager.instance set.
        var manager = b.Create("GameManager").AddComponent<GameManager>();
        // The network clock and the cloud sync join GameManager here when they are built (StartNetworkTime, CloudSync).
        var controller = b.Create("SceneController").AddComponent<SceneController>();
        controller.firstSceneName = firstSceneName;
        controller.audioMixer = CreateMixer();
        Menus.PersistentUi.Build(controller, controller.audioMixer);
        // The settings are applied on the manager's first frame, through the controller that stays with it.
        var world = b.World;
        manager.SettingsDevice = new EngineSettingsDevice(world, () => SceneController.instance?.audioMixer, screenFromCommandLine);
    }

    /// <summary>Music and sound effects on their own buses, each with its exposed volume.</summary>
    public static AudioMixer CreateMixer()
    {
        var mixer = new AudioMixer("Brinemaw");
        mixer.ExposeParameter("MusicVolume", mixer.AddGroup("Music"), AudioMixerParameter.Volume);
        mixer.ExposeParameter("SoundVolume", mixer.AddGroup("Sound"), AudioMixerParameter.Volume);
        return mixer;
    }
}
