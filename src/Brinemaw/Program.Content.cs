using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Scenes;

namespace Brinemaw;

public static partial class Program
{
    static partial void PlugInContent(GameBootstrap boot) => boot.WorldSetup.Add(ContentSetup.Setup);
}

/// <summary>The content's start-up step for each world: effect templates and the content's scenes.</summary>
public static class ContentSetup
{
    static int _warming;

    public static void Setup(World world, GameBootstrap boot)
    {
        FishEffects.RegisterTemplates();
        GalleryScene.Register(world);
        // paint the fish on a worker while the first scene loads; whatever is asked for first waits only for itself
        if (Interlocked.Exchange(ref _warming, 1) == 0)
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try { FishArt.Warm(); _ = FishSounds.Boost; }
                catch (Exception e) { Console.Error.WriteLine($"Brinemaw: painting the fish failed: {e.Message}"); }
            });
    }
}
