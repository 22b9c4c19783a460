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

    public static void Register(World world) => world.SceneManager.Register(Name, Build);

    private static void Build(SceneBuilder b)
    {
        // The manager comes first so that the controller, and every scene it opens, finds GameManager.instance set.
        b.Create("GameManager").AddComponent<GameManager>();
        // The network clock and the cloud sync join GameManager here when they are built (StartNetworkTime, CloudSync).
        var controller = b.Create("SceneController").AddComponent<SceneController>();
        controller.firstSceneName = firstSceneName;
    }
}
