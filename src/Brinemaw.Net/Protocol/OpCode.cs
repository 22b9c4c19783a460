namespace Brinemaw.Net.Protocol;

/// <summary>First byte of every connected packet. Client-to-server codes are below 64, server-to-client codes from 64.</summary>
public enum OpCode : byte
{
    // client -> server
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    JoinRandom = 5,
    LeaveRoom = 6,
    SetRoomProps = 7,
    SetNickname = 8,
    Rpc = 9,
    Streams = 10,
    Instantiate = 11,
    Destroy = 12,
    TransferOwnership = 13,
    LoadScene = 14,
    TimeRequest = 15,
    JoinRandomOrCreate = 16,
    JoinOrCreateRoom = 17,

    // server -> client
    Regions = 64,
    Welcome = 65,
    LobbyJoined = 66,
    LobbyLeft = 67,
    RoomList = 68,
    AppStats = 69,
    OpFailed = 70,
    JoinedRoom = 71,
    LeftRoom = 72,
    PlayerJoined = 73,
    PlayerLeft = 74,
    MasterChanged = 75,
    RoomPropsChanged = 76,
    NicknameChanged = 77,
    RpcEvent = 78,
    StreamsEvent = 79,
    Instantiated = 80,
    Destroyed = 81,
    OwnerChanged = 82,
    SceneLoad = 83,
    TimeResponse = 84,
    ReplayDone = 85,
    StreamsBatch = 86,
    HandOver = 87,
}

/// <summary>Constants shared by both ends of the connection.</summary>
public static class WireConstants
{
    /// <summary>Bumped whenever the packet layout changes; peers with another number are refused.</summary>
    public const ushort ProtocolVersion = 4;

    /// <summary>"BRNM": opens connection requests and unconnected region pings.</summary>
    public const uint Magic = 0x4D4E5242;

    public const byte UnconnectedPing = 1;
    public const byte UnconnectedPong = 2;

    /// <summary>View ids are handed out in blocks of this size: block 0 is the room's, block N is actor N's.</summary>
    public const int ViewIdsPerActor = 100_000;

    /// <summary>Ids 1..999 of the room's block are for objects placed in scenes; network creation of room objects starts above.</summary>
    public const int SceneViewIdLimit = 1000;

    /// <summary>Set in a remote call's target byte: a buffered call that adds to the earlier ones of its name instead of replacing them.</summary>
    public const byte RpcAccumulates = 0x80;

    /// <summary>Bytes before the first entry of a stream packet a client sends (op, send time, count).</summary>
    public const int StreamsHeaderBytes = 1 + 8 + 1;

    /// <summary>Bytes before the first entry of the packet the server forwards (op, sender, send time, server time, count).</summary>
    public const int StreamsEventHeaderBytes = 1 + 4 + 8 + 8 + 1;

    /// <summary>Bytes before the first section of a batch of stream updates (op, section count).</summary>
    public const int StreamsBatchHeaderBytes = 1 + 1;

    /// <summary>Bytes of one section of a batch around its entries (sender, send time, server time, count).</summary>
    public const int StreamsSectionHeaderBytes = 4 + 8 + 8 + 1;

    /// <summary>Bytes of one stream entry around its fields (view id, length).</summary>
    public const int StreamEntryHeaderBytes = 4 + 2;

    /// <summary>Most entries in one stream packet a client sends.</summary>
    public const int MaxStreamEntriesPerPacket = 60;

    public const byte ChannelReliable = 0;
    public const byte ChannelStream = 1;
}
