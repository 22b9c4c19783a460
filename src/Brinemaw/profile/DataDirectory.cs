/*
 * Works out the folder for the player's files from a given override or, without one, from the
 * conventions of the operating system. The one-argument Resolve passes the real platform,
 * environment and folder lookups to the longer overload, which takes them as arguments so that a
 * caller can supply others. Nothing here creates the folder or checks that it exists.
 */
namespace Brinemaw.Profile;

/// <summary>Where the player's files live: one directory, always ending with a slash.</summary>
public static class DataDirectory
{
    public enum Platform { Windows, Linux, MacOS, Other }

    public static Platform Current =>
        OperatingSystem.IsWindows() ? Platform.Windows
        : OperatingSystem.IsLinux() ? Platform.Linux
        : OperatingSystem.IsMacOS() ? Platform.MacOS
        : Platform.Other;

    /// <summary>The data directory for this machine, or <paramref name="overrideDir"/> (from --data-dir) when given.</summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    public static string Resolve(string? overrideDir, Platform platform, Func<string, string?> env, Func<Environment.SpecialFolder, string> folder)
    {
        // The override is taken as the final folder, with no Brinemaw subfolder added: "/tmp/x"
        // gives "/tmp/x/".
        if (!string.IsNullOrEmpty(overrideDir)) return WithSlash(overrideDir);
        switch (platform)
        {
            case Platform.Windows:
                return WithSlash(folder(Environment.SpecialFolder.MyDocuments)) + "My Games/Brinemaw/";
            case Platform.Linux:
            {
                // Relative XDG paths are invalid by the base-directory rules and are ignored.
                string? xdg = env("XDG_DATA_HOME");
                string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                    ? xdg
                    : Path.Combine(Home(env, folder), ".local", "share");
                return WithSlash(root) + "Brinemaw/";
            }
            case Platform.MacOS:
                return WithSlash(Path.Combine(Home(env, folder), "Library", "Application Support")) + "Brinemaw/";
            default:
                // An unlisted platform gets an empty text, so a file name appended to it is
                // relative to the working directory.
                return "";
        }
    }

    private static string Home(Func<string, string?> env, Func<Environment.SpecialFolder, string> folder)
    {
        string home = folder(Environment.SpecialFolder.UserProfile);
        // With neither source the result is empty, and the paths the caller combines with it
        // become relative.
        if (string.IsNullOrEmpty(home)) home = env("HOME") ?? "";
        return home;
    }

    private static string WithSlash(string dir) =>
        dir.EndsWith('/') || dir.EndsWith('\\') ? dir : dir + "/";
}
