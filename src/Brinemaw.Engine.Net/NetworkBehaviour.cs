using Brinemaw.Engine;
using Brinemaw.Net;

namespace Brinemaw.Platform;

/// <summary>Who sent a remote call and when, for handlers that take it as their last parameter.</summary>
public readonly record struct RemoteCallInfo(NetPlayer? Sender, int SenderActor, double Timestamp, NetworkView? View);

/// <summary>
/// Base of networked game components. Finds its <see cref="NetworkView"/> on its object or a parent,
/// writes and reads the view's state stream in <see cref="OnSerializeView"/>, receives remote calls on
/// methods marked <see cref="RemoteCallAttribute"/>, and hears the room's events through the overridable
/// callbacks below (only while enabled and active).
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private NetworkView? _view;

    /// <summary>The view this component belongs to (on its object or the nearest parent that has one).</summary>
    public NetworkView? networkView
    {
        get
        {
            if (_view == null) _view = GetComponent<NetworkView>() ?? GetComponentInParent<NetworkView>();
            return _view;
        }
    }

    /// <summary>True when this client controls the object (also for objects that are not networked at all).</summary>
    public bool IsMine => networkView?.IsMine ?? true;

    /// <summary>Called at the view's send rate on the owner (stream.IsWriting) and on arrival on the others.</summary>
    public virtual void OnSerializeView(NetStream stream) { }

    /// <summary>The first server of a connection attempt answered.</summary>
    public virtual void OnConnected() { }
    public virtual void OnConnectedToMaster() { }
    public virtual void OnRegionListReceived(IReadOnlyList<RegionInfo> regions) { }
    /// <summary>The lobby's rooms; entries marked removed left the list since the last update.</summary>
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList) { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnLeftRoom() { }
    public virtual void OnCreateRoomFailed(short code, string msg) { }
    public virtual void OnJoinRoomFailed(short code, string msg) { }
    public virtual void OnJoinRandomFailed(short code, string msg) { }
    public virtual void OnDisconnected(DisconnectCause cause) { }
    public virtual void OnPlayerEnteredRoom(NetPlayer newPlayer) { }
    public virtual void OnPlayerLeftRoom(NetPlayer otherPlayer) { }
    public virtual void OnMasterClientSwitched(NetPlayer newMasterClient) { }
    public virtual void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> propertiesThatChanged) { }
    /// <summary>The view of this object changed hands (this client may have gained or lost it).</summary>
    public virtual void OnOwnershipChanged(NetworkView view, int previousOwnerActor) { }
}
