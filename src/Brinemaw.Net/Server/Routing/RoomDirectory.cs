namespace Brinemaw.Net.Server.Routing;

/// <summary>What a matchmaking request asks of the region's room directory.</summary>
public enum RouteKind : byte
{
    Create = 0,
    Join = 1,
    Rejoin = 2,
    JoinRandom = 3,
    JoinRandomOrCreate = 4,
    JoinOrCreate = 5,
}

/// <summary>Where the directory sends a request.</summary>
public enum RouteVerdict : byte
{
    /// <summary>Serve it on the node that asked.</summary>
    Here = 0,
    /// <summary>The room lives, or is to be made, on another node: hand the client over.</summary>
    Elsewhere = 1,
    Fail = 2,
}

/// <summary>One matchmaking request as the directory sees it: no player's name, and the user id only as a hash.</summary>
public sealed record RouteRequest
{
    public RouteKind Kind { get; init; }
    public string NodeId { get; init; } = "";
    public string RoomName { get; init; } = "";
    public string GameVersion { get; init; } = "";
    public long UserKey { get; init; }
    /// <summary>The lobby-listed properties a random join wants equal; null for any.</summary>
    public IReadOnlyDictionary<string, object?>? Filter { get; init; }
    public int ExpectedMaxPlayers { get; init; }
    /// <summary>For a room to be made: its size as the asking node would make it, its flags and lobby-listed properties.</summary>
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;
    public IReadOnlyDictionary<string, object?> ListedProps { get; init; } = new Dictionary<string, object?>();
}

/// <summary>The directory's answer. <see cref="RoomName"/> is the room to join or make (a random join names the room it picked).</summary>
public sealed record RouteAnswer
{
    public RouteVerdict Verdict { get; init; }
    public Protocol.HandOverAction Action { get; init; }
    public string RoomName { get; init; } = "";
    public string NodeId { get; init; } = "";
    public string Host { get; init; } = "";
    public int Port { get; init; }
    public short Code { get; init; }
    public string Message { get; init; } = "";

    public static RouteAnswer Failed(short code, string message) => new() { Verdict = RouteVerdict.Fail, Code = code, Message = message };
}

/// <summary>
/// Where a region server's matchmaking asks which room a request goes to and where the lobby's list comes from.
/// The local directory is the region's own rooms (one process, as without a cluster); a shared one spans the
/// nodes of a cluster. Everything but <see cref="RouteAsync"/>'s completion is called on the region's service thread.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>False for the local directory: matchmaking then decides on the region's own rooms alone, at once.</summary>
    bool IsShared { get; }

    /// <summary>This node's id within the directory ("local" without a cluster).</summary>
    string NodeId { get; }

    /// <summary>Decides where a request is served. May complete on any thread.</summary>
    Task<RouteAnswer> RouteAsync(RouteRequest request);

    /// <summary>Hands over what this node hosts now; never blocks the caller.</summary>
    void Publish(NodeReport report);

    /// <summary>The latest lobby across the directory, or null while none has arrived (or for the local directory).</summary>
    LobbySnapshot? Lobby { get; }
}

/// <summary>The region's own rooms, decided on the service thread: the single-process behaviour.</summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    public static readonly LocalRoomDirectory Instance = new();
    public bool IsShared => false;
    public string NodeId => "local";
    public Task<RouteAnswer> RouteAsync(RouteRequest request) => Task.FromResult(new RouteAnswer { Verdict = RouteVerdict.Here, RoomName = request.RoomName });
    public void Publish(NodeReport report) { }
    public LobbySnapshot? Lobby => null;
}
