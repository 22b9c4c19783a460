using System.Numerics;
using Brinemaw.Net.Protocol;
using LiteNetLib;

namespace Brinemaw.Net.Tests;

/// <summary>A hand-driven connection that speaks the protocol byte by byte, to send what a real client never would.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _net;
    public NetPeer? Peer;
    public bool Disconnected;
    public DisconnectInfo LastDisconnect;
    public readonly List<byte[]> Received = new();

    /// <param name="version">game version; by default the one real clients announce unless told otherwise</param>
    /// <param name="statistics">count what this peer sends (<see cref="PacketsSent"/>)</param>
    public RawPeer(int port, string userId = "raw", string? version = null, byte[]? handshake = null, bool statistics = false)
    {
        version ??= new Client.RoomClientSettings().GameVersion;
        // a busy test machine can starve the library's thread for seconds: only a real drop should end the connection
        _net = new NetManager(_listener) { UpdateTime = 1, ChannelsCount = 2, DisconnectTimeout = 30000, EnableStatistics = statistics };
        _listener.PeerDisconnectedEvent += (_, info) => { Disconnected = true; LastDisconnect = info; };
        _listener.NetworkReceiveEvent += (_, r, _, _) => Received.Add(r.GetRemainingBytesSpan().ToArray());
        _net.Start();
        var w = new WireWriter();
        if (handshake != null) w.Bytes(handshake);
        else new HandshakeMsg(version, userId, "raw").Write(w);
        Peer = _net.Connect(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port), w.Span);
    }

    public bool Connected => Peer?.ConnectionState == ConnectionState.Connected;

    public void Poll() => _net.PollEvents();

    /// <summary>Datagrams this peer has sent (with statistics on).</summary>
    public long PacketsSent => _net.Statistics.PacketsSent;

    public void Send(byte[] packet, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        Peer!.Send(packet, 0, method);
        _net.TriggerUpdate();
    }

    public static byte[] Build(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.ToArray();
    }

    public static byte[] JoinRoom(string name) => Build(w => { w.U8((byte)OpCode.JoinRoom); w.Str(name); w.Bool(false); });

    public static byte[] Streams(int viewId, params object?[] values) => Build(w =>
    {
        var body = new WireWriter();
        body.Values(values);
        w.U8((byte)OpCode.Streams); w.F64(1); w.U8(1); w.I32(viewId); w.U16((ushort)body.Length); w.Bytes(body.Span);
    });

    public static byte[] Instantiate(int viewId, string template, bool roomObject, OwnershipOption ownership = OwnershipOption.Fixed) => Build(w =>
    {
        w.U8((byte)OpCode.Instantiate); w.I32(viewId); w.Str(template); w.Bool(roomObject); w.U8((byte)ownership);
        w.Vec3(Vector3.Zero); w.Quat(Quaternion.Identity); w.Values([]);
    });

    public static byte[] Destroy(int viewId) => Build(w => { w.U8((byte)OpCode.Destroy); w.I32(viewId); });
    public static byte[] Transfer(int viewId, int actor) => Build(w => { w.U8((byte)OpCode.TransferOwnership); w.I32(viewId); w.I32(actor); });
    public static byte[] LoadScene(string s) => Build(w => { w.U8((byte)OpCode.LoadScene); w.Str(s); });
    public static byte[] Rpc(int viewId, string name, RpcTarget target, params object?[] args) => Build(w =>
    {
        w.U8((byte)OpCode.Rpc); w.I32(viewId); w.Str(name); w.U8((byte)target); w.I32(0); w.Values(args);
    });

    private System.Net.Sockets.Socket? _holder;

    /// <summary>
    /// Goes silent without saying goodbye, as a pulled cable would. The port stays taken by a socket that reads
    /// nothing: freed, another test's client could be given it and answer the server in this peer's place (and
    /// a closed port would answer "unreachable", which a pulled cable never does).
    /// </summary>
    public void Vanish()
    {
        int port = _net.LocalPort;
        _net.Stop(false);
        try
        {
            _holder = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            _holder.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Any, port));
        }
        catch (System.Net.Sockets.SocketException) { _holder?.Dispose(); _holder = null; } // taken already: the old behaviour
    }

    public void Dispose()
    {
        _net.Stop(true);
        _holder?.Dispose();
    }
}
