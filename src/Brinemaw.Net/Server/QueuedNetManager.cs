using System.Collections.Concurrent;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Brinemaw.Net.Server;

/// <summary>
/// A transport whose events (connections, datagrams, disconnections) wait in a queue for one service thread and
/// ring its doorbell as they come, so the service thread sleeps until there is something to do instead of
/// polling on a timer. The service thread handles them with <see cref="Dispatch"/>, in the order the transport
/// raised them, exactly as polling would have handed them over.
/// </summary>
internal sealed class QueuedNetManager : NetManager
{
    private readonly ConcurrentQueue<NetEvent> _events = new();
    private readonly Doorbell _doorbell;

    public QueuedNetManager(INetEventListener listener, PacketLayerBase? layer, Doorbell doorbell) : base(listener, layer)
    {
        _doorbell = doorbell;
        // every event comes through ProcessEvent on the thread that raised it, where it is queued
        UnsyncedEvents = true;
        UnsyncedDeliveryEvent = true;
    }

    protected override void ProcessEvent(NetEvent evt)
    {
        _events.Enqueue(evt);
        _doorbell.Ring();
    }

    /// <summary>The service thread: hands what was queued to the listener (the transport recycles each event after it).</summary>
    public void Dispatch()
    {
        while (_events.TryDequeue(out var evt)) base.ProcessEvent(evt);
    }
}
