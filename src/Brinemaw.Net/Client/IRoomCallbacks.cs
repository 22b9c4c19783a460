namespace Brinemaw.Net.Client;

/// <summary>
/// Everything the room client reports, all delivered inside <see cref="RoomClient.Service"/> on the caller's thread.
/// Implement only what a component needs; the rest default to nothing.
/// </summary>
public interface IRoomCallbacks
{
    /// <summary>The first server of a connection attempt answered (name server, or the region on a reconnect).</summary>
    void OnConnected() { }
    void OnRegionListReceived(IReadOnlyList<RegionInfo> regions) { }
    void OnConnectedToMaster() { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    /// <summary>The lobby's rooms; entries marked <see cref="RoomInfo.RemovedFromList"/> left the list since the last update.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    void OnAppStatsUpdate(AppStats stats) { }
    void OnCreatedRoom() { }
    void OnJoinedRoom() { }
    void OnLeftRoom() { }
    void OnCreateRoomFailed(short code, string message) { }
    void OnJoinRoomFailed(short code, string message) { }
    void OnJoinRandomFailed(short code, string message) { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnPlayerEntered(NetPlayer player) { }
    /// <summary>The player left for good, or became inactive (<see cref="NetPlayer.IsInactive"/>) and may rejoin.</summary>
    void OnPlayerLeft(NetPlayer player) { }
    void OnMasterClientSwitched(NetPlayer newMaster) { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
    void OnPlayerNickNameChanged(NetPlayer player) { }
    /// <summary>A networked object exists now: created here (inside the create call), by another client, or replayed on joining.</summary>
    void OnInstantiated(NetView view) { }
    void OnViewDestroyed(NetView view) { }
    void OnOwnershipChanged(NetView view, int previousOwner) { }
    /// <summary>The room's scene changed (the master client loaded it). Room messages are held until <see cref="RoomClient.SceneLoaded"/>.</summary>
    void OnSceneLoadRequested(string sceneName) { }
    /// <summary>All buffered creations and calls of the room have been delivered after a join.</summary>
    void OnReplayDone() { }
    /// <summary>A remote call for a view without its own handler.</summary>
    void OnRemoteCall(NetView view, RemoteCall call) { }
}
