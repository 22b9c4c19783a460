using Brinemaw.Net.Protocol;

namespace Brinemaw.Net.Client;

// Matchmaking: the lobby, creating, joining and leaving rooms, room properties, and what the server says of them.
public sealed partial class RoomClient
{
    private string? _lastRoomName;
    private bool _inLobby;
    /// <summary>The options of the last create request, for a node the client is handed to.</summary>
    private RoomOptions? _askedOptions;

    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = [];
    public RoomState? CurrentRoom { get; private set; }
    public int LocalActor { get; private set; }
    public int MasterActor { get; private set; }
    public bool InRoom => State == ClientState.Joined && CurrentRoom != null;
    public bool InLobby => _inLobby && State == ClientState.JoinedLobby;
    public bool IsMasterClient => InRoom && MasterActor == LocalActor;
    public NetPlayer? LocalPlayer => CurrentRoom != null && CurrentRoom.PlayersByActor.TryGetValue(LocalActor, out var p) ? p : null;
    public NetPlayer? MasterClient => CurrentRoom != null && CurrentRoom.PlayersByActor.TryGetValue(MasterActor, out var p) ? p : null;

    public string NickName
    {
        get => Settings.NickName;
        set
        {
            Settings.NickName = value ?? "";
            if (_leg == Leg.Region && IsConnected) Send(new SetNicknameMsg(Settings.NickName));
            if (LocalPlayer is { } lp) lp.NickName = Settings.NickName;
        }
    }


    private bool Ready(params ClientState[] allowed)
    {
        if (_leg != Leg.Region || !IsConnected) return false;
        return Array.IndexOf(allowed, State) >= 0;
    }

    public bool JoinLobby()
    {
        if (!Ready(ClientState.ConnectedToMasterServer)) return false;
        SetState(ClientState.JoiningLobby);
        Send(new JoinLobbyMsg());
        return true;
    }

    public bool LeaveLobby()
    {
        if (!Ready(ClientState.JoinedLobby)) return false;
        Send(new LeaveLobbyMsg());
        return true;
    }

    /// <summary>Creates and joins a room; an empty name lets the server make one up.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        if (!Ready(ClientState.ConnectedToMasterServer, ClientState.JoinedLobby)) return false;
        _askedOptions = options ?? new RoomOptions();
        Send(new CreateRoomMsg(name ?? "", _askedOptions));
        SetState(ClientState.Joining);
        return true;
    }

    public bool JoinRoom(string name) => Join(name, rejoin: false);

    /// <summary>Joins as the same inactive member (same user id) the client was before dropping out.</summary>
    public bool RejoinRoom(string name) => Join(name, rejoin: true);

    private bool Join(string name, bool rejoin)
    {
        if (!Ready(ClientState.ConnectedToMasterServer, ClientState.JoinedLobby)) return false;
        Send(new JoinRoomMsg(name, rejoin));
        SetState(ClientState.Joining);
        return true;
    }

    /// <summary>Joins a random open room whose lobby-listed properties equal <paramref name="expected"/> and, unless 0, whose size is <paramref name="expectedMaxPlayers"/>.</summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expected = null, byte expectedMaxPlayers = 0)
    {
        if (!Ready(ClientState.ConnectedToMasterServer, ClientState.JoinedLobby)) return false;
        Send(new JoinRandomMsg(expected, expectedMaxPlayers));
        SetState(ClientState.Joining);
        return true;
    }

    /// <summary>
    /// Joins a random room as <see cref="JoinRandomRoom"/> does or, when none fits, creates <paramref name="name"/>
    /// with <paramref name="options"/>, in one step on the server: players asking at the same instant share one room.
    /// Success raises <see cref="IRoomCallbacks.OnJoinedRoom"/> (after <see cref="IRoomCallbacks.OnCreatedRoom"/> when it made the room);
    /// a failed creation raises <see cref="IRoomCallbacks.OnCreateRoomFailed"/>.
    /// </summary>
    public bool JoinRandomOrCreateRoom(IReadOnlyDictionary<string, object?>? expected, byte expectedMaxPlayers, string? name, RoomOptions? options = null)
    {
        if (!Ready(ClientState.ConnectedToMasterServer, ClientState.JoinedLobby)) return false;
        _askedOptions = options ?? new RoomOptions();
        Send(new JoinRandomOrCreateMsg(expected, expectedMaxPlayers, name ?? "", _askedOptions));
        SetState(ClientState.Joining);
        return true;
    }

    /// <summary>Joins the room of that name when it exists, else creates it with <paramref name="options"/>.</summary>
    public bool JoinOrCreateRoom(string name, RoomOptions? options = null)
    {
        if (string.IsNullOrEmpty(name) || !Ready(ClientState.ConnectedToMasterServer, ClientState.JoinedLobby)) return false;
        _askedOptions = options ?? new RoomOptions();
        Send(new JoinOrCreateRoomMsg(name, _askedOptions));
        SetState(ClientState.Joining);
        return true;
    }

    /// <summary>Leaves the room; with <paramref name="becomeInactive"/> the place is kept for a rejoin within the room's player time to live.</summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (!Ready(ClientState.Joined)) return false;
        SetState(ClientState.Leaving);
        Send(new LeaveRoomMsg(becomeInactive));
        return true;
    }

    /// <summary>
    /// Sets custom room properties; a null value removes the key. Every member, this one included, hears of it.
    /// The room's properties and flags are the master client's to change: on any other client these return false and send nothing.
    /// </summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> props) => SendRoomProps(props, 0, false, false);
    public bool SetRoomOpen(bool open) => SendRoomProps(null, 1, open, false);
    public bool SetRoomVisible(bool visible) => SendRoomProps(null, 2, false, visible);

    private bool SendRoomProps(IReadOnlyDictionary<string, object?>? props, byte mask, bool open, bool visible)
    {
        if (!InRoom || !IsMasterClient) return false;
        Send(new SetRoomPropsMsg(props, mask, open, visible));
        return true;
    }

    // ---------------------------------------------------------------- what the server says

    private void OnLobbyJoined(in LobbyJoinedMsg _)
    {
        _inLobby = true;
        if (State == ClientState.JoiningLobby) SetState(ClientState.JoinedLobby);
        Raise(c => c.OnJoinedLobby());
    }

    private void OnLobbyLeft(in LobbyLeftMsg _)
    {
        _inLobby = false;
        if (State == ClientState.JoinedLobby) SetState(ClientState.ConnectedToMasterServer);
        Raise(c => c.OnLeftLobby());
    }

    private void OnRoomList(in RoomListMsg m)
    {
        var list = m.Rooms;
        RoomList = list.Where(x => !x.RemovedFromList).ToList();
        Raise(c => c.OnRoomListUpdate(list));
    }

    private void OnOpFailed(in OpFailedMsg m)
    {
        var (code, msg) = (m.Code, m.Message);
        SetState(_inLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMasterServer);
        // after a hand-over the game hears of the request it made, not of the one made for it on the new node
        var failed = _handedFor ?? m.Failed;
        _handedFor = null;
        if (failed == OpCode.JoinRandom && m.Failed == OpCode.CreateRoom) failed = OpCode.CreateRoom;
        if (failed == OpCode.CreateRoom) Raise(c => c.OnCreateRoomFailed(code, msg));
        else if (failed == OpCode.JoinRandom) Raise(c => c.OnJoinRandomFailed(code, msg));
        else Raise(c => c.OnJoinRoomFailed(code, msg));
    }

    private void OnJoinedRoom(in JoinedRoomMsg m)
    {
        var room = new RoomState
        {
            Name = m.Name, MaxPlayers = m.MaxPlayers, IsOpen = m.IsOpen, IsVisible = m.IsVisible, PlayerTtl = m.PlayerTtl,
            EmptyRoomTtl = m.EmptyRoomTtl, LobbyKeys = m.LobbyKeys, CustomProperties = new Dictionary<string, object?>(m.Props), Scene = m.Scene,
        };
        foreach (var e in m.Members)
            room.PlayersByActor[e.Actor] = new NetPlayer
            {
                ActorNumber = e.Actor, NickName = e.NickName, IsInactive = e.Inactive, IsLocal = e.Actor == m.Actor, IsMasterClient = e.Actor == m.MasterActor,
            };
        ClearRoom();
        CurrentRoom = room;
        LocalActor = m.Actor;
        MasterActor = m.MasterActor;
        _lastRoomName = room.Name;
        _inLobby = false;
        _handedFor = null;
        _nextStreamSend = 0;
        SetState(ClientState.Joined);
        if (m.Created) Raise(c => c.OnCreatedRoom());
        Raise(c => c.OnJoinedRoom());
        if (m.Scene.Length > 0 && Settings.AutomaticallySyncScene) BeginSceneLoad(m.Scene);
    }

    private void OnLeftRoom(in LeftRoomMsg _)
    {
        _lastRoomName = CurrentRoom?.Name ?? _lastRoomName;
        ClearRoom();
        _held.Clear();
        IsMessageQueueRunning = true;
        _inLobby = false;
        SetState(ClientState.ConnectedToMasterServer);
        Raise(c => c.OnLeftRoom());
    }

    private void OnPlayerJoined(in PlayerJoinedMsg m)
    {
        if (CurrentRoom == null) return;
        if (!CurrentRoom.PlayersByActor.TryGetValue(m.Actor, out var p))
            CurrentRoom.PlayersByActor[m.Actor] = p = new NetPlayer { ActorNumber = m.Actor };
        p.NickName = m.NickName;
        p.IsInactive = false;
        p.IsMasterClient = m.Actor == MasterActor;
        Raise(c => c.OnPlayerEntered(p));
    }

    private void OnPlayerLeft(in PlayerLeftMsg m)
    {
        if (CurrentRoom == null || !CurrentRoom.PlayersByActor.TryGetValue(m.Actor, out var p)) return;
        p.IsInactive = m.Inactive;
        if (!m.Inactive) CurrentRoom.PlayersByActor.Remove(m.Actor);
        Raise(c => c.OnPlayerLeft(p));
    }

    private void OnMasterChanged(in MasterChangedMsg m)
    {
        if (CurrentRoom == null) return;
        int actor = m.Actor;
        MasterActor = actor;
        foreach (var p in CurrentRoom.PlayersByActor.Values) p.IsMasterClient = p.ActorNumber == actor;
        if (CurrentRoom.PlayersByActor.TryGetValue(actor, out var master)) Raise(c => c.OnMasterClientSwitched(master));
    }

    private void OnRoomPropsChanged(in RoomPropsChangedMsg m)
    {
        if (CurrentRoom == null) return;
        var props = m.Props;
        foreach (var (k, v) in props) { if (v == null) CurrentRoom.CustomProperties.Remove(k); else CurrentRoom.CustomProperties[k] = v; }
        CurrentRoom.IsOpen = m.IsOpen;
        CurrentRoom.IsVisible = m.IsVisible;
        Raise(c => c.OnRoomPropertiesUpdate(props));
    }

    private void OnNicknameChanged(in NicknameChangedMsg m)
    {
        if (CurrentRoom == null || !CurrentRoom.PlayersByActor.TryGetValue(m.Actor, out var p)) return;
        p.NickName = m.NickName;
        Raise(c => c.OnPlayerNickNameChanged(p));
    }
}
