using System.Collections.Concurrent;
using System.Net;
using LiteNetLib.Layers;

namespace Brinemaw.Net.Server;

/// <summary>
/// Looks at every datagram before the transport does, on its receive thread: one that cannot be a transport
/// packet is dropped and counted against its source, and a fragment of a message that would be larger than the
/// message limit is dropped and its sender queued to be cut off, so no reassembly past the limit ever starts.
/// </summary>
internal sealed class InboundGuard : PacketLayerBase
{
    // the transport's packet header: the kind in the low five bits, bit 7 marks a fragment
    private const int KindMask = 0x1F, FragmentFlag = 0x80;
    private const byte Channeled = 1, KindCount = 19;
    // kind, sequence (2), channel, then fragment id (2), part (2), total (2)
    private const int FragmentTotalOffset = 8, FragmentHeader = 10;
    // the smallest path the transport sizes packets for carries about 500 bytes of message per fragment
    private const int SmallestFragmentPayload = 498;

    private readonly LimitedLog _log;
    private readonly string _role;
    private readonly Func<long> _now;
    private readonly Action? _queued;
    private long _badDatagrams, _oversized;

    /// <summary>Senders whose message passed the size limit, for the service thread to cut off.</summary>
    public readonly ConcurrentQueue<IPEndPoint> ToDrop = new();

    /// <param name="queued">called after a sender was queued in <see cref="ToDrop"/> (wakes the service thread)</param>
    public InboundGuard(LimitedLog log, string role, Func<long> now, int maxMessageBytes, Action? queued = null) : base(0)
    {
        _queued = queued;
        _log = log;
        _role = role;
        _now = now;
        MaxFragments = maxMessageBytes / SmallestFragmentPayload + 1;
    }

    /// <summary>Fragments a message may have and still fit within the limit.</summary>
    public int MaxFragments { get; }
    public long BadDatagrams => Interlocked.Read(ref _badDatagrams);
    public long Oversized => Interlocked.Read(ref _oversized);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length < 1 || (data[0] & KindMask) >= KindCount)
        {
            Interlocked.Increment(ref _badDatagrams);
            if (_log.Take("not a transport packet", endPoint.Address, _now()))
                _log.Write(NetLogLevel.Warning, $"{_role}: datagram of {length} bytes from {endPoint} is no transport packet; dropped");
            length = 0;
            return;
        }
        if ((data[0] & KindMask) == Channeled && (data[0] & FragmentFlag) != 0)
        {
            if (length < FragmentHeader) { length = 0; return; }
            int total = data[FragmentTotalOffset] | data[FragmentTotalOffset + 1] << 8;
            if (total > MaxFragments)
            {
                Interlocked.Increment(ref _oversized);
                if (_log.Take("oversized message", endPoint.Address, _now()))
                    _log.Write(NetLogLevel.Warning, $"{_role}: {endPoint} sends a message of {total} fragments (at most {MaxFragments} fit the limit); cutting it off");
                ToDrop.Enqueue(endPoint);
                _queued?.Invoke();
                length = 0;
            }
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
