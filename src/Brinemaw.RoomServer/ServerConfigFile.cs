using System.Text.Json;
using System.Text.Json.Serialization;
using Brinemaw.Net.Server;

namespace Brinemaw.RoomServer;

/// <summary>The dedicated server's JSON config: name server port, regions and limits.</summary>
public sealed class ServerConfigFile
{
    public int? Port { get; set; }
    public List<RegionConfig>? Regions { get; set; }
    public ServerLimits? Limits { get; set; }
    /// <summary>Serve the HTTP status endpoint on every interface instead of loopback only.</summary>
    public bool HttpAllInterfaces { get; set; }
    /// <summary>The game service (accounts, achievements, leaderboards, advert rewards), when this server hosts it.</summary>
    public ServicesConfig? Services { get; set; }
    /// <summary>Cluster mode: this process is one game node of a cluster (see <see cref="Cluster.ClusterConfig"/>); null runs alone.</summary>
    public Cluster.ClusterConfig? Cluster { get; set; }

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt key would otherwise be ignored in silence and the server run with a default.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads and checks a config file; any fault comes back as one readable message.</summary>
    public static ServerConfigFile Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ConfigException($"cannot read config \"{path}\": {e.Message}");
        }
        return Parse(text, path);
    }

    public static ServerConfigFile Parse(string text, string source = "config")
    {
        ServerConfigFile? file;
        try { file = JsonSerializer.Deserialize<ServerConfigFile>(text, Json); }
        catch (JsonException e) { throw new ConfigException($"{source}: {e.Message}"); }
        if (file == null) throw new ConfigException($"{source}: the file holds no settings object");
        var problems = file.Problems().ToList();
        if (problems.Count > 0) throw new ConfigException($"{source}: " + string.Join("; ", problems));
        return file;
    }

    private IEnumerable<string> Problems()
    {
        if (Port is < 0 or > 65535) yield return $"port {Port} is not a UDP port";
        if (Regions != null)
        {
            var codes = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            for (int i = 0; i < Regions.Count; i++)
            {
                var r = Regions[i];
                if (r == null) { yield return $"region {i + 1} is empty"; continue; }
                if (string.IsNullOrWhiteSpace(r.Code)) yield return $"region {i + 1} has no code";
                else if (r.Code.Length > 16) yield return $"region code \"{r.Code}\" is longer than 16 characters";
                // clients ask for the fastest region by this word
                else if (r.Code.Equals("AUTO", StringComparison.OrdinalIgnoreCase)) yield return "\"AUTO\" cannot be a region code";
                else if (!codes.Add(r.Code)) yield return $"region code \"{r.Code}\" appears twice";
                if (r.Port is < 0 or > 65535) yield return $"region \"{r.Code}\" port {r.Port} is not a UDP port";
                if (r.AdvertisedPort is < 0 or > 65535) yield return $"region \"{r.Code}\" advertised port {r.AdvertisedPort} is not a UDP port";
                if (r.Transports is < 0 or > 64) yield return $"region \"{r.Code}\" transports {r.Transports} is not from 0 (one per four cores) to 64";
                if (r.Host == null) r.Host = "";
            }
        }
        if (Services?.Port is < 0 or > 65535) yield return $"services port {Services.Port} is not a TCP port";
        if (Cluster != null) foreach (var p in Cluster.Problems()) yield return p;
        if (Limits != null)
            foreach (var prop in typeof(ServerLimits).GetProperties())
            {
                // the stream tick may be 0 (send after every pass); every other limit must allow something
                int min = prop.Name == nameof(ServerLimits.StreamTickMs) ? 0 : 1;
                if (prop.PropertyType == typeof(int) && (int)prop.GetValue(Limits)! < min)
                    yield return $"limit {JsonNamingPolicy.CamelCase.ConvertName(prop.Name)} must be {(min == 0 ? "0 or more" : "above 0")}";
            }
    }

    /// <summary>The service configuration: the command-line port wins over the file's; regions without a port follow it.</summary>
    public RoomServiceConfig ToServiceConfig(int? portArg)
    {
        int port = portArg ?? Port ?? ServerOptions.DefaultPort;
        var regions = Regions is { Count: > 0 }
            ? Regions.Select(r => new RegionConfig { Code = r.Code, Host = r.Host, Port = r.Port, AdvertisedPort = r.AdvertisedPort, Transports = r.Transports }).ToList()
            : [new RegionConfig { Code = "local" }];
        int next = port + 1;
        var taken = new HashSet<int> { port };
        foreach (var r in regions) if (r.Port != 0 && !taken.Add(r.Port)) throw new ConfigException($"UDP port {r.Port} is used twice");
        foreach (var r in regions)
        {
            if (r.Port != 0) continue;
            while (taken.Contains(next)) next++;
            if (next > 65535) throw new ConfigException("no UDP port left for region \"" + r.Code + "\"");
            r.Port = next;
            taken.Add(next);
        }
        return new RoomServiceConfig { Port = port, AllInterfaces = true, Regions = regions, Limits = Limits ?? new ServerLimits() };
    }
}

/// <summary>The "services" section: where the game service listens and stores.</summary>
public sealed class ServicesConfig
{
    /// <summary>TCP port of the game service's HTTP endpoints; --services wins over it.</summary>
    public int? Port { get; set; }
    /// <summary>Listen on every interface (players reach it from their games) instead of loopback only.</summary>
    public bool AllInterfaces { get; set; } = true;
    /// <summary>Directory of the SQLite file when no PostgreSQL connection string is set.</summary>
    public string? DataDirectory { get; set; }
    /// <summary>PostgreSQL connection string; the environment variable BRINEMAW_SERVICES_POSTGRES wins over it, so no password need sit in the file.</summary>
    public string? PostgresConnectionString { get; set; }
}

public sealed class ConfigException(string message) : Exception(message);
