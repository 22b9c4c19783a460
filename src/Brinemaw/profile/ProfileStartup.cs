using Brinemaw.Scenes;

namespace Brinemaw.Profile;

/// <summary>How the player's files join the game's start-up: the dump commands, the --lang choice and the launcher scene.</summary>
public static class ProfileStartup
{
    public static void PlugIn(GameBootstrap boot)
    {
        boot.Commands.Add(RunDumps);
        boot.WorldSetup.Add((world, b) =>
        {
            if (b.Options.Language is int lang) GameManager.LaunchLanguage = (GameManager.Language)lang;
            LauncherScene.Register(world, screenFromCommandLine: b.Options.WindowWidth is not null || b.Options.Fullscreen);
        });
        // --scene asks for one scene on its own; otherwise every run starts in the launcher.
        if (boot.Options.Scene is null) boot.StartScene = LauncherScene.Name;
    }

    private static int? RunDumps(GameBootstrap boot)
    {
        var o = boot.Options;
        if (!o.DumpProfile && !o.DumpRanking) return null;
        return ProfileCommands.Run(o.DumpProfile, o.DumpRanking, o.ResolveDataDirectory(), boot.Out, boot.Error);
    }
}
