using Brinemaw.Engine;

namespace Brinemaw.Match;

/// <summary>Registers the match scene "MultiPlay" with its templates, and hands back to the title when a match is left.</summary>
public static class MatchScenes
{
    public const string Title = "Title";
    public const string MultiPlay = MultiplayerGameManager.MultiPlaySceneName;

    /// <summary>Registers the match's templates and the scene "MultiPlay" in a world.</summary>
    public static void Register(World world)
    {
        ArenaLayout.EnsureLayers();
        using var _ = world.Enter();
        Scenes.ArenaTemplates.Register(world);
        world.SceneManager.Register(MultiPlay, Scenes.MultiPlayScene.Build);
    }

    public static void SwitchToTitle()
    {
        var scenes = World.Require().SceneManager;
        if (!scenes.IsRegistered(Title)) Debug.LogWarning("There is no \"" + Title + "\" scene to return to.");
        else if (Profile.SceneController.instance is { } controller) controller.SwitchScene(Title);
        else scenes.LoadSceneAsync(Title);
    }
}
