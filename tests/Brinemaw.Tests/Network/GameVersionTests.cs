/*
 * Compares the version in the build props with the one compiled into the game and the one sent to
 * the room service, so a differing copy fails here.
 */
using System.Xml.Linq;
using Brinemaw.Platform;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Network;

public class GameVersionTests
{
    /// <summary>The version the build gives the game: the BrinemawVersion property of the repository's build props.</summary>
    private static string BuildPropsVersion()
    {
        // Climbs from the test output folder to the nearest folder holding the props file; past
        // the root it becomes null and the assertion fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var props = XDocument.Load(Path.Combine(dir!.FullName, "Directory.Build.props"));
        return props.Descendants("BrinemawVersion").Single().Value.Trim();
    }

    [Fact]
    public void The_client_announces_the_version_the_game_was_built_with()
    {
        string built = BuildPropsVersion();
        Assert.Equal(built, BuildSettings.Version);
        var settings = RoomServiceLink.ClientSettings(LaunchOptions.Parse(["--server", "127.0.0.1:5055"]), "Ann");
        Assert.Equal(built, settings.GameVersion);
    }
}
