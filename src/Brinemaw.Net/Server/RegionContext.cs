using Brinemaw.Net.Protocol;
using LiteNetLib;

namespace Brinemaw.Net.Server;

internal sealed class RegionPeer
{
    public required NetPeer Peer;
    public required string UserId;
    public required string GameVersion;
    public string NickName = "";
    public bool InLobby;
    public Room? Room;
    public int Actor;
    public RateWindow Rate;
    public int AuthorityRejects;
    public bool Gone;
    /// <summary>A matchmaking request of this peer waits for the room directory's answer.</summary>
    public bool AwaitingDirectory;
    private long? _userKey;
    /// <summary>The user id's one-way hash, by which the room directory knows the peer.</summary>
    public long UserKey => _userKey ??= Routing.UserKeys.Of(UserId);
}

/// <summary>What the parts of one region server share: its peers and rooms, its limits, log and outbox. Touched only on the service thread.</summary>
internal sealed class RegionContext
{
    public required string Code { get; init; }
    public required ServerClock Clock { get; init; }
    public required ServerLimits Limits { get; init; }
    public required NetLog Log { get; init; }
    /// <summary>For lines a peer's doing causes: rate-limited per kind and source.</summary>
    public required LimitedLog OutsideLog { get; init; }
    /// <summary>Every connected peer, by its transport peer (peers of different transports may share an id).</summary>
    public readonly Dictionary<NetPeer, RegionPeer> Peers = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<string, Room> Rooms = new(StringComparer.Ordinal);
    public readonly Outbox Out = new();
    /// <summary>Where matchmaking asks which room a request goes to: the region's own rooms, or a cluster's directory.</summary>
    public Routing.IRoomDirectory Directory { get; init; } = Routing.LocalRoomDirectory.Instance;
    /// <summary>
    /// Where other nodes send clients for this region; null until the endpoint is bound and told (set from the
    /// starting thread while the service thread already runs, so it is swapped whole).
    /// </summary>
    public volatile AdvertisedAddress? Advertised;
    /// <summary>Answers of the room directory, to be handled on the service thread.</summary>
    public readonly System.Collections.Concurrent.ConcurrentQueue<Action> Completions = new();
    /// <summary>Wakes the service thread (any thread).</summary>
    public Action Wake { get; init; } = () => { };

    /// <summary>Any thread: queues work for the service thread and wakes it.</summary>
    public void Post(Action work)
    {
        Completions.Enqueue(work);
        Wake();
    }
    /// <summary>The lobby's room list changed since it was last sent.</summary>
    public bool LobbyDirty;
    public int AuthorityRejects;
    /// <summary>Where the node's load figures are counted.</summary>
    public ServerMetrics Metrics = new();
    /// <summary>When the message being handled was taken from the transport (<see cref="System.Diagnostics.Stopwatch.GetTimestamp"/>).</summary>
    public long ReceivedAt;

    public static string Source(RegionPeer p) => p.Peer.Address.ToString();

    public static bool IsSceneView(int id) => id > 0 && id < WireConstants.SceneViewIdLimit;

    /// <summary>Counts an act refused for want of authority; the log names a peer's first few only.</summary>
    public void Reject(RegionPeer p, string what)
    {
        AuthorityRejects++;
        p.AuthorityRejects++;
        OutsideLog.Warn("refused act", Source(p), $"{Code}: #{p.Actor} ({p.Peer.Address}:{p.Peer.Port}) refused: {what}", Clock.NowMs);
    }
}

/// <summary>
/// Encodes a message and sends it in one step, so no caller depends on what another left in a shared writer.
/// A message to a whole room is encoded once.
/// </summary>
internal sealed class Outbox
{
    private readonly WireWriter _w = new(512);

    public void Send<T>(RegionPeer p, in T message) where T : struct, IWireMessage<T> => Send(p.Peer, message);

    public void Send<T>(NetPeer peer, in T message) where T : struct, IWireMessage<T>
    {
        Message.Encode(_w, message);
        peer.Send(_w.Span, WireConstants.ChannelReliable, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>Sent once, unordered and unrepeated: answers whose next one replaces them (clock samples).</summary>
    public void SendUnreliable<T>(RegionPeer p, in T message) where T : struct, IWireMessage<T>
    {
        Message.Encode(_w, message);
        p.Peer.Send(_w.Span, WireConstants.ChannelStream, DeliveryMethod.Unreliable);
    }

    public void SendPacket(RegionPeer p, byte[] packet) => p.Peer.Send(packet, WireConstants.ChannelReliable, DeliveryMethod.ReliableOrdered);

    /// <summary>To every active member but <paramref name="except"/> (-1: to all).</summary>
    public void ToRoom<T>(Room room, in T message, int except) where T : struct, IWireMessage<T>
    {
        Message.Encode(_w, message);
        foreach (var m in room.Members.Values)
            if (m.Peer != null && m.Actor != except) m.Peer.Peer.Send(_w.Span, WireConstants.ChannelReliable, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>As <see cref="ToRoom{T}"/>, and gives the packet for keeping.</summary>
    public byte[] ToRoomKept<T>(Room room, in T message, int except) where T : struct, IWireMessage<T>
    {
        ToRoom(room, message, except);
        return _w.ToArray();
    }

    public void ToActor<T>(Room room, int actor, in T message) where T : struct, IWireMessage<T>
    {
        if (room.Members.TryGetValue(actor, out var m) && m.Peer != null) Send(m.Peer, message);
    }
}

/// <summary>The host (empty: the one the client already uses) and port a region is reached at from elsewhere.</summary>
public sealed record AdvertisedAddress(string Host, int Port);
