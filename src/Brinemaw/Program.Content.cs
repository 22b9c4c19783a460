using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Match;
using Brinemaw.Scenes;

namespace Brinemaw;

public static partial class Program
{
    static partial void PlugInContent(GameBootstrap boot)
    {
        // separate steps, so one that fails is logged and the others still run
        boot.WorldSetup.Add(ContentSetup.Setup);
        boot.WorldSetup.Add(static (world, _) => FishTemplates.Register(world));
        boot.WorldSetup.Add(static (world, _) => FishTemplates.RegisterComputerFish(world));
        boot.WorldSetup.Add(static (world, _) => MatchScenes.Register(world));
        boot.WorldSetup.Add(static (world, _) => TitleScene.Register(world));
    }
}

/// <summary>The content's start-up step for each world: effect templates and the content's scenes.</summary>
public static class ContentSetup
{
    static int _warming;

    public static void Setup(World world, GameBootstrap boot)
    {
        FishEffects.RegisterTemplates();
        GalleryScene.Register(world);
        PickupGalleryScene.Register(world);
        // paint the fish on workers while the first scene loads; whatever is asked for first waits only for itself.
        // A headless run draws and plays nothing: it paints only what is asked for, if anything is.
        if (!boot.Options.Headless && Interlocked.Exchange(ref _warming, 1) == 0)
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try { Warm(); }
                catch (Exception e) { Console.Error.WriteLine($"Brinemaw: painting the fish failed: {e.GetType().Name}: {e.Message}"); }
            });
    }

    /// <summary>Paints and synthesises the art and sounds a match uses, ahead of their first use in it.</summary>
    public static void Warm()
    {
        GameMusic.Warm();
        FishArt.Warm();
        foreach (var n in FishSounds.Names) _ = FishSounds.Get(n);
        ArenaArt.Warm();
        EffectArt.Warm();
        PickupArt.Warm();
        PickupSounds.Warm();
    }
}
