using Brinemaw.Engine;

namespace Brinemaw.Match;

/// <summary>Where the match hands over to the rest of the game's scenes.</summary>
internal static class MatchScenes
{
    public const string Title = "Title";

    public static void SwitchToTitle()
    {
        var scenes = World.Require().SceneManager;
        if (scenes.IsRegistered(Title)) scenes.LoadSceneAsync(Title);
        else Debug.LogWarning("There is no \"" + Title + "\" scene to return to.");
    }
}
