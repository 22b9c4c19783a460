namespace Brinemaw.Net;

/// <summary>Client connection states, numbered as the lobby's status screens expect.</summary>
public enum ClientState
{
    PeerCreated = 0,
    Authenticating = 1,
    Authenticated = 2,
    JoiningLobby = 3,
    JoinedLobby = 4,
    DisconnectingFromMasterServer = 5,
    ConnectingToGameServer = 6,
    ConnectedToGameServer = 7,
    Joining = 8,
    Joined = 9,
    Leaving = 10,
    DisconnectingFromGameServer = 11,
    ConnectingToMasterServer = 12,
    Disconnecting = 13,
    Disconnected = 14,
    ConnectedToMasterServer = 15,
    ConnectingToNameServer = 16,
    ConnectedToNameServer = 17,
    DisconnectingFromNameServer = 18,
}

/// <summary>Why the client lost its connection, numbered as the error dialog expects.</summary>
public enum DisconnectCause
{
    None = 0,
    ExceptionOnConnect = 1,
    Exception = 2,
    ServerTimeout = 3,
    ClientTimeout = 4,
    DisconnectByServerLogic = 5,
    DisconnectByServerReasonUnknown = 6,
    InvalidAuthentication = 7,
    CustomAuthenticationFailed = 8,
    AuthenticationTicketExpired = 9,
    MaxCcuReached = 10,
    InvalidRegion = 11,
    OperationNotAllowedInCurrentState = 12,
    DisconnectByClientLogic = 13,
}

/// <summary>Return codes of failed operations (create, join, random join).</summary>
public static class ErrorCode
{
    public const short Ok = 0;
    /// <summary>The server could not serve the request just now (the cluster's room directory did not answer); asking again may work.</summary>
    public const short InternalServerError = -1;
    /// <summary>The request was malformed or broke a bound (name too long, too many properties).</summary>
    public const short InvalidOperation = -2;
    /// <summary>The request does not fit the client's state (join while already in a room).</summary>
    public const short OperationNotAllowedInCurrentState = -3;
    /// <summary>The region holds as many rooms as it may.</summary>
    public const short ServerFull = 32762;
    /// <summary>The room has no free place.</summary>
    public const short GameFull = 32765;
    /// <summary>The room is closed to joiners.</summary>
    public const short GameClosed = 32764;
    /// <summary>No open room matched a random join.</summary>
    public const short NoRandomMatchFound = 32760;
    /// <summary>No room of that name (for this game version).</summary>
    public const short GameDoesNotExist = 32758;
    /// <summary>A room of that name exists already.</summary>
    public const short GameIdAlreadyExists = 32766;
    /// <summary>A rejoin found no inactive member with this user id.</summary>
    public const short JoinFailedWithRejoinerNotFound = 32748;
    /// <summary>A join found this user still an inactive member: rejoin instead.</summary>
    public const short JoinFailedFoundInactiveJoiner = 32749;
    /// <summary>A join found this user already an active member.</summary>
    public const short JoinFailedFoundActiveJoiner = 32746;
}

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Everyone; runs at once on the sender.</summary>
    All = 0,
    Others = 1,
    MasterClient = 2,
    /// <summary>One player, given by actor number.</summary>
    Player = 3,
    AllBuffered = 4,
    OthersBuffered = 5,
}

/// <summary>How the room keeps a buffered remote call for late joiners.</summary>
public enum RpcBuffering : byte
{
    /// <summary>The call restates its part of the object's state: it replaces the earlier buffered calls of its name to the view.</summary>
    Replace = 0,
    /// <summary>The call's effect adds to the earlier ones: all of them are kept (until the view or the sender goes).</summary>
    Accumulate = 1,
}

/// <summary>How a view's ownership may change.</summary>
public enum OwnershipOption : byte
{
    /// <summary>Only the current owner (the master client for room objects) may hand it on.</summary>
    Fixed = 0,
    /// <summary>Any member may claim it.</summary>
    Takeover = 1,
}

/// <summary>Options of a room at creation.</summary>
public sealed class RoomOptions
{
    /// <summary>0 means the server's limit.</summary>
    public byte MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    /// <summary>Milliseconds an inactive member may rejoin; 0 removes at once, negative keeps forever.</summary>
    public int PlayerTtl { get; set; }
    /// <summary>Milliseconds a room without active players survives.</summary>
    public int EmptyRoomTtl { get; set; }
    public Dictionary<string, object?> CustomRoomProperties { get; set; } = new();
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}

/// <summary>A room as the lobby lists it.</summary>
public sealed class RoomInfo
{
    public string Name { get; init; } = "";
    public int PlayerCount { get; init; }
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; }
    public bool IsVisible { get; init; }
    public bool RemovedFromList { get; init; }
    /// <summary>Only the lobby-listed properties.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties { get; init; } = new Dictionary<string, object?>();
    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers}{(IsOpen ? "" : " closed")}{(IsVisible ? "" : " invisible")}";
}

/// <summary>A member of the current room as this client sees it.</summary>
public sealed class NetPlayer
{
    public int ActorNumber { get; init; }
    public string NickName { get; internal set; } = "";
    public bool IsInactive { get; internal set; }
    public bool IsLocal { get; internal set; }
    public bool IsMasterClient { get; internal set; }
    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>A region as the name server lists it, with this client's measured round trip.</summary>
public sealed class RegionInfo
{
    public string Code { get; init; } = "";
    public string Host { get; init; } = "";
    public int Port { get; init; }
    /// <summary>Round trip in milliseconds; int.MaxValue until measured or when unreachable.</summary>
    public int Ping { get; internal set; } = int.MaxValue;
    public override string ToString() => $"{Code} {Host}:{Port} {Ping}ms";
}

/// <summary>Counts the region server reports.</summary>
public readonly record struct AppStats(int PlayersOnline, int PlayersInRooms, int PlayersOnMaster, int Rooms);
