using System.Net.Sockets;
using LiteNetLib;

namespace Brinemaw.Net.Client;

/// <summary>The transport with its IPv4 socket in reach, so a thread serving many manual-transport clients can sleep until one of them has a datagram.</summary>
internal sealed class ClientNetManager : NetManager
{
    public ClientNetManager(INetEventListener listener) : base(listener) { }

    /// <summary>The IPv4 socket; null before the transport starts.</summary>
    public Socket? Socket4 => _udpSocketv4;
}
