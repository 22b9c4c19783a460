namespace Brinemaw.Net.Server;

/// <summary>Bounds the server enforces on what peers send. Settable from the dedicated server's config file.</summary>
public sealed class ServerLimits
{
    public int MaxPeers { get; set; } = 5000;
    public int MaxRooms { get; set; } = 2000;
    /// <summary>Cap on a room's maximum players; rooms asking for 0 get this.</summary>
    public int MaxPlayersPerRoom { get; set; } = 64;
    public int MaxNameBytes { get; set; } = 64;
    public int MaxProperties { get; set; } = 32;
    public int MaxPropertyBytes { get; set; } = 4096;
    public int MaxRpcArgs { get; set; } = 32;
    public int MaxRpcArgBytes { get; set; } = 4096;
    public int MaxStreamBytes { get; set; } = 1024;
    public int MaxStreamsPerPacket { get; set; } = 64;
    public int MaxInstantiationDataBytes { get; set; } = 2048;
    public int MaxViewsPerRoom { get; set; } = 4096;
    public int MaxBufferedPerRoom { get; set; } = 4096;
    public int MaxPacketBytes { get; set; } = 32 * 1024;
    /// <summary>Messages a peer may send per second; beyond it they are dropped, at twice the rate the peer is cut off.</summary>
    public int MessagesPerSecond { get; set; } = 400;
    /// <summary>Milliseconds without a packet before a peer counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>Longest a room keeps an inactive player's place (ms); longer or endless requests get this.</summary>
    public int MaxPlayerTtlMs { get; set; } = 300_000;
    /// <summary>Longest a room outlives its last active player (ms); longer requests get this.</summary>
    public int MaxEmptyRoomTtlMs { get; set; } = 300_000;
    /// <summary>Connected peers one source address may hold (players behind one router share it).</summary>
    public int MaxPeersPerAddress { get; set; } = 64;
    /// <summary>Peers of one source address that have connected but not yet said anything.</summary>
    public int MaxPendingPerAddress { get; set; } = 8;
    /// <summary>Milliseconds a new peer has to send its first message before it is dropped.</summary>
    public int HandshakeTimeoutMs { get; set; } = 3000;
    /// <summary>Places of <see cref="MaxPeers"/> kept for members of existing rooms coming back.</summary>
    public int ReservedPeersForRejoin { get; set; } = 100;
    /// <summary>Lines of one kind from one source logged per <see cref="LogWindowMs"/>; the rest are counted.</summary>
    public int LogLinesPerWindow { get; set; } = 5;
    public int LogWindowMs { get; set; } = 10_000;
    /// <summary>
    /// Milliseconds the server gathers stream updates before it sends each receiver its room's updates together.
    /// 0 sends after every pass over the received packets: nothing waits, and a busy server, whose passes grow,
    /// gathers more per datagram by itself.
    /// </summary>
    public int StreamTickMs { get; set; }

    /// <summary>The bounds the server's message reads apply. Room names and property keys are read with room to spare so an overlong one is refused with a reason rather than a drop.</summary>
    public Protocol.WireBounds Bounds => new(
        NameBytes: MaxNameBytes, RoomNameBytes: MaxNameBytes * 4, Properties: MaxProperties, KeyBytes: MaxNameBytes * 4,
        Values: MaxRpcArgs, ArgBytes: MaxRpcArgBytes, StreamBytes: MaxStreamBytes, StreamsPerPacket: MaxStreamsPerPacket,
        DataBytes: MaxInstantiationDataBytes);
}

/// <summary>Fixed one-second window counter for a peer's messages.</summary>
internal struct RateWindow
{
    private long _windowStart;
    private int _count;

    /// <returns>0 when allowed, 1 when over the limit (drop), 2 when far over it (cut off).</returns>
    public int Hit(long nowMs, int perSecond)
    {
        if (nowMs - _windowStart >= 1000) { _windowStart = nowMs; _count = 0; }
        _count++;
        if (_count <= perSecond) return 0;
        return _count > perSecond * 2 ? 2 : 1;
    }
}
