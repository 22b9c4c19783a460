namespace Brinemaw.Net.Client;

/// <summary>Connection settings of a room client.</summary>
public sealed class RoomClientSettings
{
    public string NameServerHost { get; set; } = "127.0.0.1";
    public int NameServerPort { get; set; } = 5055;
    /// <summary>Only clients with the same version meet; a game gives its build's version here.</summary>
    public string GameVersion { get; set; } = "";
    /// <summary>Region to use; empty or "AUTO" picks the one with the lowest ping.</summary>
    public string FixedRegion { get; set; } = "";
    /// <summary>Secret identity used to rejoin a room; never shown to other clients.</summary>
    public string UserId { get; set; } = Guid.NewGuid().ToString("N");
    public string NickName { get; set; } = "";
    /// <summary>State stream updates per second of views this client controls.</summary>
    public int SendRate { get; set; } = 20;
    /// <summary>Follow the master client's scene loads (and hold room messages meanwhile).</summary>
    public bool AutomaticallySyncScene { get; set; } = true;
    /// <summary>No transport threads: <see cref="RoomClient.Service"/> also receives and sends. For many clients in one process.</summary>
    public bool ManualTransport { get; set; }
    /// <summary>
    /// Also open an IPv6 socket (default). Off, the client reaches IPv4 servers only, through one socket: with
    /// <see cref="ManualTransport"/> every service pass asks each socket for datagrams, so thousands of clients in
    /// one process (a load generator) halve those calls.
    /// </summary>
    public bool IPv6 { get; set; } = true;
    public int DisconnectTimeoutMs { get; set; } = 5000;
    public int RegionPingTimeoutMs { get; set; } = 1000;
    /// <summary>Local seconds for the shared clock, stream sends and time requests (tests that step time); null for real time.</summary>
    public Func<double>? LocalClock { get; set; }
    /// <summary>Where this client logs; its own unless given one.</summary>
    public NetLog Log { get; set; } = new();
}

/// <summary>The room's state as this client knows it.</summary>
public sealed class RoomState
{
    public string Name { get; internal init; } = "";
    public int MaxPlayers { get; internal init; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public int PlayerTtl { get; internal init; }
    public int EmptyRoomTtl { get; internal init; }
    public string[] LobbyKeys { get; internal init; } = [];
    public Dictionary<string, object?> CustomProperties { get; internal set; } = new();
    public string Scene { get; internal set; } = "";
    internal readonly SortedDictionary<int, NetPlayer> PlayersByActor = new();
    public IReadOnlyCollection<NetPlayer> Players => PlayersByActor.Values;
    /// <summary>The member with this actor number (inactive ones included), or null.</summary>
    public NetPlayer? GetPlayer(int actor) => PlayersByActor.TryGetValue(actor, out var p) ? p : null;
    public int PlayerCount { get { int n = 0; foreach (var p in PlayersByActor.Values) if (!p.IsInactive) n++; return n; } }
}
