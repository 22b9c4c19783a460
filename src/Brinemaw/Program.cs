namespace Brinemaw;

public static partial class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Parses the command line, lets each part of the game plug in, and runs the chosen host.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (LaunchOptionsException e)
        {
            return BadValue(e, stderr);
        }
        if (options.Help)
        {
            stdout.WriteLine(LaunchOptions.HelpText);
            return 0;
        }
        var boot = new GameBootstrap(options, stdout, stderr);
        // Each part of the game adds its commands, world setup and host in its own file
        // (a partial class Program implementing one of these).
        PlugInProfile(boot);
        PlugInNet(boot);
        PlugInServices(boot);
        PlugInContent(boot);
        PlugInWindow(boot);
        try
        {
            return boot.Run();
        }
        catch (LaunchOptionsException e)
        {
            // a value that can only be checked once the game is set up (a scene name)
            return BadValue(e, stderr);
        }
    }

    static int BadValue(LaunchOptionsException e, TextWriter stderr)
    {
        stderr.WriteLine($"Brinemaw: {e.Message}");
        stderr.WriteLine();
        stderr.WriteLine(LaunchOptions.HelpText);
        return 2;
    }

    static partial void PlugInProfile(GameBootstrap boot);
    static partial void PlugInNet(GameBootstrap boot);
    static partial void PlugInServices(GameBootstrap boot);
    static partial void PlugInContent(GameBootstrap boot);
    static partial void PlugInWindow(GameBootstrap boot);
}
