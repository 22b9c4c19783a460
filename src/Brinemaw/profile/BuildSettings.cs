using System.Reflection;

namespace Brinemaw.Profile;

/// <summary>Per-deployment values baked in at build time (see the properties in Brinemaw.csproj).</summary>
public static class BuildSettings
{
    private static string? Metadata(string key) =>
        typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key)?.Value;

    /// <summary>The application's version string, as carried by the room service and the language tables.</summary>
    public static string Version { get; } = Metadata("BrinemawVersion") is { Length: > 0 } v ? v : "0.0.0";

    /// <summary>The 32-character ASCII key string of the enciphered save files.</summary>
    public static string SaveFileKey { get; } = Metadata("BrinemawSaveFileKey") ?? "";
}
