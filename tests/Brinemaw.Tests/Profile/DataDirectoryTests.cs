/*
 * Checks which data directory Resolve picks for each platform, override and XDG_DATA_HOME value.
 * The environment and the special folders are passed in as functions, so every platform's rule
 * runs on any machine.
 */
using Brinemaw.Profile;
using static Brinemaw.Profile.DataDirectory;

namespace Brinemaw.Tests.Profile;

using Platform = Brinemaw.Profile.DataDirectory.Platform;

public class DataDirectoryTests
{
    /// <summary>
    /// An override wins and gets a trailing slash if it lacks one. A relative XDG_DATA_HOME is
    /// passed over for the home directory's default, while a relative override is kept.
    /// </summary>
    [Theory]
    [InlineData(Platform.Linux, "/custom", null, "/custom/")]
    [InlineData(Platform.Linux, "/custom/", null, "/custom/")]
    [InlineData(Platform.Other, "rel", null, "rel/")]
    [InlineData(Platform.Linux, null, "/xdg", "/xdg/Brinemaw/")]
    [InlineData(Platform.Linux, null, null, "/home/p/.local/share/Brinemaw/")]
    [InlineData(Platform.Linux, null, "relative/xdg", "/home/p/.local/share/Brinemaw/")]
    [InlineData(Platform.MacOS, null, null, "/home/p/Library/Application Support/Brinemaw/")]
    [InlineData(Platform.Windows, null, null, "/docs/My Games/Brinemaw/")]
    [InlineData(Platform.Other, null, null, "")]
    public void Data_directory_by_platform(Platform platform, string? overrideDir, string? xdg, string expected)
    {
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdg : null;
        string Folder(Environment.SpecialFolder f) => f switch
        {
            Environment.SpecialFolder.MyDocuments => "/docs",
            Environment.SpecialFolder.UserProfile => "/home/p",
            _ => "",
        };
        Assert.Equal(expected, Resolve(overrideDir, platform, Env, Folder));
    }
}
