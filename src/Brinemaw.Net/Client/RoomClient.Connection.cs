/*
 * Carries the room client from no socket to a region server, and back to disconnected.
 * ConnectToRegion opens the name server leg; the list that OnRegions receives leads, at once or
 * after pinging, to GoToRegion, which swaps that connection for one to the region. OnWelcome then
 * reports the master server, or repeats the pending request when a hand-over brought the client
 * here. Both legs share _peer, and code that drops a connection on purpose nulls it first, so the
 * transport's late disconnect event is ignored. Failures and wanted disconnects end in Lost, which
 * resets the session but keeps _region and the last room name for reconnecting.
 */
using System.Net;
using System.Net.Sockets;
using Brinemaw.Net.Protocol;
using LiteNetLib;

namespace Brinemaw.Net.Client;

// Connecting: the name server, the regions and their pings, the region server, and losing the connection.
public sealed partial class RoomClient
{
    private string _wantRegion = "";
    private List<RegionInfo> _regions = new();
    /// <summary>
    /// In seconds on _sw. Above zero only while the best region is being chosen; -1 keeps late
    /// pongs from starting a choice.
    /// </summary>
    private double _pingDeadline = -1;
    private RegionInfo? _region;
    /// <summary>
    /// Set only after Reconnect has succeeded, and used up by the next ordinary welcome.
    /// </summary>
    private string? _rejoinRoom;
    /// <summary>
    /// Lets Lost raise OnDisconnected once per opened connection. Starts true because there is
    /// nothing to report before the first Open.
    /// </summary>
    private bool _disconnectReported = true;
    /// <summary>
    /// True when Reconnect skipped the name server, so OnConnected has to be raised on the region
    /// leg instead.
    /// </summary>
    private bool _direct;
    /// <summary>Where this client was handed to, and what it is to ask there, until the new node welcomes it.</summary>
    private HandOverMsg? _handOver;
    /// <summary>What the game asked for, while a request made for it on another node is under way.</summary>
    private OpCode? _handedFor;

    public IReadOnlyList<RegionInfo> Regions => _regions;
    /// <summary>Code of the region this client is connected to (or last was).</summary>
    public string CurrentRegion => _region?.Code ?? "";
    public string ServerAddress => _region != null ? $"{_region.Host}:{_region.Port}" : "";
    public AppStats AppStats { get; private set; }


    // ================================================================ connecting

    private bool EnsureStarted()
    {
        // The socket is opened once and reused by later connections.
        if (_started) return true;
        bool ok = Settings.ManualTransport ? _net.StartInManualMode(0) : _net.Start();
        if (!ok) { Log.Error("room client could not open a UDP socket"); return false; }
        _started = true;
        return true;
    }

    /// <summary>Connects through the name server to <see cref="RoomClientSettings.FixedRegion"/> (or the best region).</summary>
    public bool ConnectUsingSettings() => ConnectToRegion(Settings.FixedRegion);

    public bool ConnectToBestRegion() => ConnectToRegion("AUTO");

    /// <summary>Connects through the name server to the region of that code; "AUTO" or empty picks the lowest ping.</summary>
    public bool ConnectToRegion(string code)
    {
        if (IsConnected || State is ClientState.ConnectingToNameServer or ClientState.ConnectingToMasterServer) return false;
        if (!EnsureStarted()) return false;
        _wantRegion = string.IsNullOrEmpty(code) ? "AUTO" : code;
        _rejoinRoom = null;
        _handOver = null;
        _direct = false;
        // The state is set only after Open succeeds; on failure Lost has already set Disconnected,
        // which must stand.
        if (!Open(Settings.NameServerHost, Settings.NameServerPort, Leg.NameServer)) return false;
        SetState(ClientState.ConnectingToNameServer);
        return true;
    }

    /// <summary>Connects straight back to the last region server.</summary>
    public bool Reconnect()
    {
        // After a hand-over _region holds the node handed to, so this returns to the node where
        // the room lives.
        if (_region == null || IsConnected || !EnsureStarted()) return false;
        _rejoinRoom = null;
        if (!Open(_region.Host, _region.Port, Leg.Region)) return false;
        _direct = true;
        SetState(ClientState.ConnectingToMasterServer);
        return true;
    }

    /// <summary>Reconnects to the last region and rejoins the last room as the same (inactive) member.</summary>
    public bool ReconnectAndRejoin()
    {
        if (_lastRoomName == null) return false;
        string room = _lastRoomName;
        if (!Reconnect()) return false;
        // Must follow Reconnect, which clears the field.
        _rejoinRoom = room;
        return true;
    }

    public void Disconnect()
    {
        if (_peer == null) return;
        SetState(ClientState.Disconnecting);
        var p = _peer;
        // Nulled before the transport is told, so OnPeerDisconnected skips this peer and Lost runs
        // once, with the cause given here.
        _peer = null;
        _net.DisconnectPeer(p);
        Lost(DisconnectCause.DisconnectByClientLogic);
    }

    private bool Open(string host, int port, Leg leg)
    {
        IPEndPoint ep;
        // A failure here reaches Lost before the report flag is re-armed. On a first connect the
        // game therefore learns of it from the false result; when moving on from a live connection
        // the flag is still clear and OnDisconnected is raised too.
        try { ep = Resolve(host, port); }
        catch (Exception e)
        {
            Log.Warn($"room service address {host}:{port} not usable: {e.Message}");
            Lost(DisconnectCause.ExceptionOnConnect);
            return false;
        }
        var w = new WireWriter();
        // The handshake travels as the data of the connection request itself, not as a later
        // message.
        new HandshakeMsg(Settings.GameVersion, Settings.UserId, Settings.NickName).Write(w);
        _leg = leg;
        _disconnectReported = false;
        _peer = _net.Connect(ep, w.Span);
        if (_peer == null) { Lost(DisconnectCause.ExceptionOnConnect); return false; }
        return true;
    }

    /// <summary>
    /// Literal addresses skip DNS; a name is looked up synchronously, so the calling thread waits.
    /// IPv4 is preferred, else the first address is taken. Throws when nothing resolves, so callers
    /// wrap it in a try.
    /// </summary>
    private static IPEndPoint Resolve(string host, int port)
    {
        if (IPAddress.TryParse(host, out var ip)) return new IPEndPoint(ip, port);
        var addrs = Dns.GetHostAddresses(host);
        var pick = addrs.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addrs.First();
        return new IPEndPoint(pick, port);
    }

    private void OnPeerConnected(NetPeer peer)
    {
        if (peer != _peer) return;
        if (_leg == Leg.NameServer)
        {
            SetState(ClientState.ConnectedToNameServer);
            Raise(c => c.OnConnected());
        }
        else
        {
            // The transport is up, but the region counts as reached only when its welcome arrives.
            SetState(ClientState.Authenticating);
            if (_direct) Raise(c => c.OnConnected());
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return; // the name server leg we closed on purpose
        _peer = null;
        var cause = MapCause(info);
        if (cause == DisconnectCause.Exception) Log.Warn($"room service connection ended by the transport: {info.Reason} ({info.SocketErrorCode})");
        Lost(cause);
    }

    private static DisconnectCause MapCause(DisconnectInfo info)
    {
        // A server may give its reason as the first byte of the closing data. Values 1 to 13 are
        // cast to DisconnectCause; 0, 14 or a missing byte fall back to the general cause for a
        // rejection or a remote close.
        byte? code = null;
        if (info.AdditionalData != null && info.AdditionalData.AvailableBytes >= 1) code = info.AdditionalData.GetByte();
        return info.Reason switch
        {
            DisconnectReason.ConnectionFailed => DisconnectCause.ExceptionOnConnect,
            DisconnectReason.Timeout => DisconnectCause.ClientTimeout,
            DisconnectReason.ConnectionRejected => code is > 0 and <= 13 ? (DisconnectCause)code.Value : DisconnectCause.DisconnectByServerLogic,
            DisconnectReason.RemoteConnectionClose => code is > 0 and <= 13 ? (DisconnectCause)code.Value : DisconnectCause.DisconnectByServerReasonUnknown,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClientLogic,
            DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => DisconnectCause.ExceptionOnConnect,
            _ => DisconnectCause.Exception,
        };
    }

    private void Lost(DisconnectCause cause)
    {
        bool wasInRoom = CurrentRoom != null;
        // Saved before ClearRoom wipes the room, as ReconnectAndRejoin needs the name.
        if (wasInRoom) _lastRoomName = CurrentRoom!.Name;
        ClearRoom();
        _inLobby = false;
        _leg = Leg.None;
        _pingDeadline = -1;
        _handOver = null;
        _handedFor = null;
        // Held messages belong to the lost room, and a paused queue must not carry over into the
        // next connection.
        _held.Clear();
        IsMessageQueueRunning = true;
        SetState(ClientState.Disconnected);
        LastDisconnectCause = cause;
        // State and LastDisconnectCause are updated even when the callback is held back.
        if (_disconnectReported) return;
        _disconnectReported = true;
        Log.Info($"room client disconnected: {cause}");
        Raise(c => c.OnDisconnected(cause));
    }

    /// <summary>
    /// Also run by OnJoinedRoom just before it stores the new room, so that view numbering starts
    /// afresh in each room.
    /// </summary>
    private void ClearRoom()
    {
        CurrentRoom = null;
        LocalActor = 0;
        MasterActor = 0;
        _views.Clear();
        _nextOwnIndex = 1;
        _nextRoomId = WireConstants.SceneViewIdLimit;
    }

    // ---------------------------------------------------------------- regions

    private void OnRegions(in RegionsMsg m)
    {
        var list = new List<RegionInfo>(m.Regions.Count);
        // a region without its own address lives where the name server was reached
        foreach (var reg in m.Regions)
            list.Add(new RegionInfo { Code = reg.Code, Host = reg.Host.Length > 0 ? reg.Host : Settings.NameServerHost, Port = reg.Port });
        _regions = list;
        Raise(c => c.OnRegionListReceived(list));
        if (_wantRegion != "AUTO")
        {
            // The code must match exactly, including case.
            var reg = list.FirstOrDefault(x => x.Code == _wantRegion);
            if (reg == null)
            {
                Log.Warn($"region \"{_wantRegion}\" is not offered");
                var p = _peer; _peer = null;
                if (p != null) _net.DisconnectPeer(p);
                Lost(DisconnectCause.InvalidRegion);
                return;
            }
            // Fills in the pings for the game only; with no deadline set, the pongs cannot change
            // the fixed choice.
            PingRegions();
            GoToRegion(reg);
            return;
        }
        PingRegions();
        // Counted from after the pings went out, so slow name lookups don't eat into the wait.
        // With a timeout of 800 ms at 12.0 s the deadline is 12.8 s.
        _pingDeadline = _sw.Elapsed.TotalSeconds + Settings.RegionPingTimeoutMs / 1000.0;
    }

    private void PingRegions()
    {
        var w = new WireWriter(16);
        foreach (var reg in _regions)
        {
            IPEndPoint ep;
            // A region that can't be resolved is never pinged, so its ping stays unset and the
            // choice waits for the deadline.
            try { ep = Resolve(reg.Host, reg.Port); } catch { continue; }
            // Datagrams can be lost, so three are sent; the lowest round trip counts.
            for (int i = 0; i < 3; i++)
            {
                w.Reset();
                new RegionPingMsg(false, _sw.Elapsed.Ticks).Write(w);
                _net.SendUnconnectedMessage(w.Span, ep);
            }
        }
        if (!Settings.ManualTransport) _net.TriggerUpdate();
    }

    private void OnUnconnected(IPEndPoint ep, NetPacketReader reader, UnconnectedMessageType type)
    {
        try
        {
            if (RegionPingMsg.Read(reader.GetRemainingBytesSpan()) is not { IsPong: true } pong) return;
            long sent = pong.Stamp;
            // The pong brings back the sender's own stamp, so no list of sent pings is kept. At
            // 10,000 ticks per millisecond, 453,000 elapsed ticks give 45 ms.
            int ms = (int)Math.Max(0, (_sw.Elapsed.Ticks - sent) / TimeSpan.TicksPerMillisecond);
            foreach (var reg in _regions)
            {
                IPEndPoint rep;
                try { rep = Resolve(reg.Host, reg.Port); } catch { continue; }
                if (rep.Port == ep.Port && (rep.Address.Equals(ep.Address) || (IPAddress.IsLoopback(rep.Address) && IPAddress.IsLoopback(ep.Address))))
                    reg.Ping = Math.Min(reg.Ping, ms);
            }
            // Ends the wait early once no region is left at int.MaxValue, the mark for unanswered.
            if (_pingDeadline > 0 && _regions.All(x => x.Ping != int.MaxValue)) FinishPinging();
        }
        catch (WireFormatException) { }
    }

    private void FinishPinging()
    {
        // Cleared first so that further pongs don't choose again.
        _pingDeadline = -1;
        // Equal pings keep list order. If none answered, the first region is tried; only an empty
        // list gives null.
        var best = _regions.Where(x => x.Ping != int.MaxValue).OrderBy(x => x.Ping).FirstOrDefault() ?? _regions.FirstOrDefault();
        if (best == null)
        {
            var p = _peer; _peer = null;
            if (p != null) _net.DisconnectPeer(p);
            Lost(DisconnectCause.InvalidRegion);
            return;
        }
        GoToRegion(best);
    }

    private void GoToRegion(RegionInfo reg)
    {
        SetState(ClientState.DisconnectingFromNameServer);
        var ns = _peer;
        _peer = null;
        if (ns != null) _net.DisconnectPeer(ns);
        // Stored before Open, so Reconnect can retry this region even if the attempt fails.
        _region = reg;
        if (Open(reg.Host, reg.Port, Leg.Region)) SetState(ClientState.ConnectingToMasterServer);
    }

    // ---------------------------------------------------------------- hand-over to another node

    /// <summary>
    /// The room asked for lives on another node of the cluster: leave this node quietly, connect to that one and ask
    /// there. The game sees the join under way (its states go through the game server's), then joined or failed.
    /// </summary>
    private void OnHandOver(in HandOverMsg m)
    {
        // Ignored unless a request is pending on a region server.
        if (_leg != Leg.Region || State != ClientState.Joining) return;
        // An empty host means the same host as now, on another port.
        string host = m.Host.Length > 0 ? m.Host : _region?.Host ?? Settings.NameServerHost;
        SetState(ClientState.DisconnectingFromMasterServer);
        var old = _peer;
        _peer = null;
        if (old != null) _net.DisconnectPeer(old);
        _region = new RegionInfo { Code = _region?.Code ?? "", Host = host, Port = m.Port };
        _inLobby = false;
        // Set before Open, so that a failed Open clears both through Lost. _handedFor outlives the
        // welcome, because OnOpFailed uses it to report the request the game really made.
        _handOver = m;
        _handedFor = m.Asked;
        _rejoinRoom = null;
        _direct = false;
        if (Open(host, m.Port, Leg.Region)) SetState(ClientState.ConnectingToGameServer);
    }

    /// <summary>On the node handed to: asks for what the first node could not serve.</summary>
    private void AskHandedRequest(HandOverMsg m)
    {
        SetState(ClientState.ConnectedToGameServer);
        switch (m.Action)
        {
            case HandOverAction.Create: Send(new CreateRoomMsg(m.RoomName, _askedOptions ?? new RoomOptions())); break;
            case HandOverAction.JoinOrCreate: Send(new JoinOrCreateRoomMsg(m.RoomName, _askedOptions ?? new RoomOptions())); break;
            default: Send(new JoinRoomMsg(m.RoomName, m.Action == HandOverAction.Rejoin)); break;
        }
        SetState(ClientState.Joining);
    }

    private void OnWelcome(in WelcomeMsg m)
    {
        // Takes the server's own code for the region but keeps the address in use, which Reconnect
        // needs.
        if (_region == null || _region.Code != m.Region) _region = new RegionInfo { Code = m.Region, Host = _region?.Host ?? "", Port = _region?.Port ?? 0 };
        _timeBurst = 0;
        _nextTimeRequest = 0;
        // Samples taken from the previous server say nothing about this one's clock.
        _clock.ResetSamples();
        if (_handOver is { } handed)
        {
            // Cleared before asking, so a later welcome takes the ordinary path.
            // OnConnectedToMaster is not raised here, which keeps the move hidden from the game.
            _handOver = null;
            AskHandedRequest(handed);
            return;
        }
        SetState(ClientState.ConnectedToMasterServer);
        Raise(c => c.OnConnectedToMaster());
        // The callback above may already have joined something or disconnected, so the state is
        // checked again.
        if (_rejoinRoom != null && State == ClientState.ConnectedToMasterServer)
        {
            string room = _rejoinRoom;
            _rejoinRoom = null;
            RejoinRoom(room);
        }
    }

    private void OnTimeResponse(in TimeResponseMsg m) => _clock.AddSample(m.ClientTime, m.ServerTime, _local());

    private void OnAppStats(in AppStatsMsg m)
    {
        // Copied to a local because a lambda can't capture an in parameter.
        var stats = AppStats = m.Stats;
        Raise(c => c.OnAppStatsUpdate(stats));
    }
}
