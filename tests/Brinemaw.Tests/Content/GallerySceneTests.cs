/*
 * Sets up the content with empty launch options, loads the gallery scene and checks that it shows
 * one fish for each id, moves them all on by one skin after FramesPerSkin frames, and logs no
 * warning or error.
 */
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Scenes;

namespace Brinemaw.Tests.Content;

public class GallerySceneTests
{
    [Fact]
    public void The_gallery_shows_every_fish_named_and_steps_through_the_skins()
    {
        using var w = new ContentWorld();
        ContentSetup.Setup(w.World, new GameBootstrap(LaunchOptions.Parse(Array.Empty<string>())));
        Assert.True(w.World.SceneManager.IsRegistered(GalleryScene.Name));
        w.World.SceneManager.LoadScene(GalleryScene.Name);
        w.Step(2);
        var fish = UnityLike.FindAll<FishVisual>();
        Assert.Equal(FishArt.FishCount, fish.Length);
        // Sorted first, since the order in which objects are found does not matter; no id may be
        // missing or repeated.
        Assert.Equal(Enumerable.Range(0, FishArt.FishCount), fish.Select(f => f.fishId).OrderBy(i => i));
        Assert.All(fish, f => Assert.Equal(0, f.skin));
        w.Step(GalleryScene.FramesPerSkin);
        Assert.All(fish, f => Assert.Equal(1, f.skin));
        Assert.Empty(w.Log.Texts(LogLevel.Error));
        Assert.Empty(w.Log.Texts(LogLevel.Warning));
    }
}

internal static class UnityLike
{
    public static T[] FindAll<T>() where T : class => EngineObject.FindObjectsOfType<T>();
}
