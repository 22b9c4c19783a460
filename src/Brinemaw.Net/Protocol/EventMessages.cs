using System.Numerics;

namespace Brinemaw.Net.Protocol;

// What the servers send. Each message's write and its bounded read sit side by side.

/// <summary>The name server's list of regions; an empty host means "where you reached me".</summary>
public readonly record struct RegionsMsg(IReadOnlyList<RegionInfo> Regions) : IWireMessage<RegionsMsg>
{
    public static OpCode Op => OpCode.Regions;

    public void Write(WireWriter w)
    {
        w.U16((ushort)Regions.Count);
        foreach (var reg in Regions) { w.Str(reg.Code); w.Str(reg.Host); w.I32(reg.Port); }
    }

    public static RegionsMsg Read(ref WireReader r, in WireBounds b)
    {
        int n = r.U16();
        if (n * 8 > r.Remaining) throw new WireFormatException("region count exceeds packet");
        var list = new List<RegionInfo>(n);
        for (int i = 0; i < n; i++) list.Add(new RegionInfo { Code = r.Str(b.NameBytes), Host = r.Str(b.NameBytes), Port = r.I32() });
        r.End();
        return new RegionsMsg(list);
    }
}

public readonly record struct WelcomeMsg(string Region, double ServerTime) : IWireMessage<WelcomeMsg>
{
    public static OpCode Op => OpCode.Welcome;
    public void Write(WireWriter w) { w.Str(Region); w.F64(ServerTime); }

    public static WelcomeMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new WelcomeMsg(r.Str(b.NameBytes), r.F64());
        r.End();
        return m;
    }
}

public readonly record struct LobbyJoinedMsg : IWireMessage<LobbyJoinedMsg>
{
    public static OpCode Op => OpCode.LobbyJoined;
    public void Write(WireWriter w) { }
    public static LobbyJoinedMsg Read(ref WireReader r, in WireBounds b) { r.End(); return default; }
}

public readonly record struct LobbyLeftMsg : IWireMessage<LobbyLeftMsg>
{
    public static OpCode Op => OpCode.LobbyLeft;
    public void Write(WireWriter w) { }
    public static LobbyLeftMsg Read(ref WireReader r, in WireBounds b) { r.End(); return default; }
}

/// <summary>The lobby's rooms; rooms gone since the last list come with <see cref="RoomInfo.RemovedFromList"/>.</summary>
public readonly record struct RoomListMsg(IReadOnlyList<RoomInfo> Rooms) : IWireMessage<RoomListMsg>
{
    public static OpCode Op => OpCode.RoomList;

    public void Write(WireWriter w)
    {
        w.U16((ushort)Rooms.Count);
        foreach (var ri in Rooms) Codec.WriteRoomInfo(w, ri);
    }

    public static RoomListMsg Read(ref WireReader r, in WireBounds b)
    {
        int n = r.U16();
        if (n * 7 > r.Remaining) throw new WireFormatException("room count exceeds packet");
        var list = new List<RoomInfo>(n);
        for (int i = 0; i < n; i++) list.Add(Codec.ReadRoomInfo(ref r));
        r.End();
        return new RoomListMsg(list);
    }
}

public readonly record struct AppStatsMsg(AppStats Stats) : IWireMessage<AppStatsMsg>
{
    public static OpCode Op => OpCode.AppStats;

    public void Write(WireWriter w)
    {
        w.I32(Stats.PlayersOnline); w.I32(Stats.PlayersInRooms); w.I32(Stats.PlayersOnMaster); w.I32(Stats.Rooms);
    }

    public static AppStatsMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new AppStatsMsg(new AppStats(r.I32(), r.I32(), r.I32(), r.I32()));
        r.End();
        return m;
    }
}

/// <summary>A matchmaking request failed, with one of <see cref="ErrorCode"/>'s codes.</summary>
public readonly record struct OpFailedMsg(OpCode Failed, short Code, string Message) : IWireMessage<OpFailedMsg>
{
    public static OpCode Op => OpCode.OpFailed;
    public void Write(WireWriter w) { w.U8((byte)Failed); w.I32(Code); w.Str(Message); }

    public static OpFailedMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new OpFailedMsg((OpCode)r.U8(), (short)r.I32(), r.Str(b.NameBytes));
        r.End();
        return m;
    }
}

/// <summary>One member of a room as a joiner first hears of it.</summary>
public readonly record struct MemberEntry(int Actor, string NickName, bool Inactive);

/// <summary>The joiner's view of the room it joined; the replay of the room's buffer follows, then <see cref="ReplayDoneMsg"/>.</summary>
public readonly record struct JoinedRoomMsg(
    string Name, int Actor, int MasterActor, int MaxPlayers, bool IsOpen, bool IsVisible, int PlayerTtl, int EmptyRoomTtl,
    string[] LobbyKeys, IReadOnlyDictionary<string, object?> Props, string Scene, bool Rejoined, bool Created,
    IReadOnlyList<MemberEntry> Members) : IWireMessage<JoinedRoomMsg>
{
    public static OpCode Op => OpCode.JoinedRoom;

    public void Write(WireWriter w)
    {
        w.Str(Name);
        w.I32(Actor);
        w.I32(MasterActor);
        w.U16((ushort)MaxPlayers);
        w.Bool(IsOpen);
        w.Bool(IsVisible);
        w.I32(PlayerTtl);
        w.I32(EmptyRoomTtl);
        w.U16((ushort)LobbyKeys.Length);
        foreach (var k in LobbyKeys) w.Str(k);
        w.Props(Props);
        w.Str(Scene);
        w.Bool(Rejoined);
        w.Bool(Created);
        w.U16((ushort)Members.Count);
        foreach (var m in Members) { w.I32(m.Actor); w.Str(m.NickName); w.Bool(m.Inactive); }
    }

    public static JoinedRoomMsg Read(ref WireReader r, in WireBounds b)
    {
        string name = r.Str(b.RoomNameBytes);
        int me = r.I32(), master = r.I32();
        int max = r.U16();
        bool open = r.Bool(), visible = r.Bool();
        int pttl = r.I32(), ettl = r.I32();
        int nk = r.U16();
        if (nk > b.Properties) throw new WireFormatException("too many lobby keys");
        var keys = new string[nk];
        for (int i = 0; i < nk; i++) keys[i] = r.Str(b.KeyBytes);
        var props = r.Props(b.Properties, b.KeyBytes);
        string scene = r.Str(b.NameBytes);
        bool rejoined = r.Bool(), created = r.Bool();
        int n = r.U16();
        if (n * 7 > r.Remaining) throw new WireFormatException("member count exceeds packet");
        var members = new MemberEntry[n];
        for (int i = 0; i < n; i++) members[i] = new MemberEntry(r.I32(), r.Str(b.NameBytes), r.Bool());
        r.End();
        return new JoinedRoomMsg(name, me, master, max, open, visible, pttl, ettl, keys, props, scene, rejoined, created, members);
    }
}

public readonly record struct LeftRoomMsg : IWireMessage<LeftRoomMsg>
{
    public static OpCode Op => OpCode.LeftRoom;
    public void Write(WireWriter w) { }
    public static LeftRoomMsg Read(ref WireReader r, in WireBounds b) { r.End(); return default; }
}

public readonly record struct PlayerJoinedMsg(int Actor, string NickName, bool Rejoined) : IWireMessage<PlayerJoinedMsg>
{
    public static OpCode Op => OpCode.PlayerJoined;
    public void Write(WireWriter w) { w.I32(Actor); w.Str(NickName); w.Bool(Rejoined); }

    public static PlayerJoinedMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new PlayerJoinedMsg(r.I32(), r.Str(b.NameBytes), r.Bool());
        r.End();
        return m;
    }
}

/// <summary>A member left: for good, or (inactive) keeping its place for a rejoin.</summary>
public readonly record struct PlayerLeftMsg(int Actor, bool Inactive) : IWireMessage<PlayerLeftMsg>
{
    public static OpCode Op => OpCode.PlayerLeft;
    public void Write(WireWriter w) { w.I32(Actor); w.Bool(Inactive); }

    public static PlayerLeftMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new PlayerLeftMsg(r.I32(), r.Bool());
        r.End();
        return m;
    }
}

public readonly record struct MasterChangedMsg(int Actor) : IWireMessage<MasterChangedMsg>
{
    public static OpCode Op => OpCode.MasterChanged;
    public void Write(WireWriter w) => w.I32(Actor);

    public static MasterChangedMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new MasterChangedMsg(r.I32());
        r.End();
        return m;
    }
}

/// <summary>Properties that changed (null: removed) and the room's open and visible flags as they now are.</summary>
public readonly record struct RoomPropsChangedMsg(IReadOnlyDictionary<string, object?> Props, byte Mask, bool IsOpen, bool IsVisible)
    : IWireMessage<RoomPropsChangedMsg>
{
    public static OpCode Op => OpCode.RoomPropsChanged;
    public void Write(WireWriter w) { w.Props(Props); w.U8(Mask); w.Bool(IsOpen); w.Bool(IsVisible); }

    public static RoomPropsChangedMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new RoomPropsChangedMsg(r.Props(b.Properties, b.KeyBytes), r.U8(), r.Bool(), r.Bool());
        r.End();
        return m;
    }
}

public readonly record struct NicknameChangedMsg(int Actor, string NickName) : IWireMessage<NicknameChangedMsg>
{
    public static OpCode Op => OpCode.NicknameChanged;
    public void Write(WireWriter w) { w.I32(Actor); w.Str(NickName); }

    public static NicknameChangedMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new NicknameChangedMsg(r.I32(), r.Str(b.NameBytes));
        r.End();
        return m;
    }
}

/// <summary>A remote call as relayed: who sent it, to which view, when (server time), and its encoded arguments.</summary>
public readonly record struct RpcEventMsg(int Sender, int ViewId, string Name, double ServerTime, ReadOnlyMemory<byte> Args)
    : IWireMessage<RpcEventMsg>
{
    public static OpCode Op => OpCode.RpcEvent;

    public void Write(WireWriter w)
    {
        w.I32(Sender);
        w.I32(ViewId);
        w.Str(Name);
        w.F64(ServerTime);
        w.Bytes(Args.Span);
    }

    public static RpcEventMsg Read(ref WireReader r, in WireBounds b)
    {
        int sender = r.I32(), viewId = r.I32();
        string name = r.Str(b.NameBytes);
        double t = r.F64();
        int start = r.Position;
        r.SkipValues(b.Values);
        var args = r.Since(start);
        r.End();
        return new RpcEventMsg(sender, viewId, name, t, args);
    }

    /// <summary>The arguments as values.</summary>
    public object?[] DecodeArgs(in WireBounds b)
    {
        var r = new WireReader(Args.Span);
        return r.Values(b.Values);
    }
}

/// <summary>One member's stream entries as the server forwards them, stamped with its send time and the server's time.</summary>
public readonly record struct StreamsEventMsg(int Sender, double SendTime, double ServerTime, StreamEntries Entries) : IWireMessage<StreamsEventMsg>
{
    public static OpCode Op => OpCode.StreamsEvent;

    public void Write(WireWriter w)
    {
        w.I32(Sender);
        w.F64(SendTime);
        w.F64(ServerTime);
        Entries.Write(w);
    }

    public static StreamsEventMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new StreamsEventMsg(r.I32(), r.F64(), r.F64(), StreamEntries.Read(ref r, b));
        r.End();
        return m;
    }
}

/// <summary>
/// Stream updates of several members for one receiver, gathered within one server tick: each section is what
/// one <see cref="StreamsEventMsg"/> would carry. Sections are walked without copying.
/// </summary>
public readonly record struct StreamsBatchMsg(int Count, ReadOnlyMemory<byte> Sections) : IWireMessage<StreamsBatchMsg>
{
    public static OpCode Op => OpCode.StreamsBatch;

    public void Write(WireWriter w)
    {
        w.U8(checked((byte)Count));
        w.Bytes(Sections.Span);
    }

    public static StreamsBatchMsg Read(ref WireReader r, in WireBounds b)
    {
        int n = r.U8();
        int start = r.Position;
        for (int i = 0; i < n; i++)
        {
            r.I32(); r.F64(); r.F64();
            StreamEntries.Read(ref r, b);
        }
        var sections = r.Since(start);
        r.End();
        return new StreamsBatchMsg(n, sections);
    }

    /// <summary>Writes one section: a member's entries with its send time and the server's time.</summary>
    public static void WriteSection(WireWriter w, int sender, double sendTime, double serverTime, in StreamEntries entries)
    {
        w.I32(sender);
        w.F64(sendTime);
        w.F64(serverTime);
        entries.Write(w);
    }

    /// <summary>The sections as the events they stand for (walk only a batch that was read, hence checked).</summary>
    public SectionEnumerator GetEnumerator() => new(this);

    public struct SectionEnumerator
    {
        private readonly ReadOnlyMemory<byte> _sections;
        private readonly int _count;
        private int _index, _pos;

        internal SectionEnumerator(in StreamsBatchMsg batch) { _sections = batch.Sections; _count = batch.Count; _index = 0; _pos = 0; Current = default; }

        public StreamsEventMsg Current { get; private set; }

        public bool MoveNext()
        {
            if (_index >= _count) return false;
            var r = new WireReader(_sections[_pos..]);
            Current = new StreamsEventMsg(r.I32(), r.F64(), r.F64(), StreamEntries.Read(ref r, WireBounds.Client));
            _pos += r.Position;
            _index++;
            return true;
        }
    }
}

/// <summary>A networked object was created; its data travels as an encoded value list.</summary>
public readonly record struct InstantiatedMsg(int ViewId, int CreatorActor, int OwnerActor, string Template, bool RoomObject,
    OwnershipOption Ownership, Vector3 Position, Quaternion Rotation, double CreatedAt, ReadOnlyMemory<byte> Data)
    : IWireMessage<InstantiatedMsg>
{
    public static OpCode Op => OpCode.Instantiated;

    public void Write(WireWriter w)
    {
        w.I32(ViewId);
        w.I32(CreatorActor);
        w.I32(OwnerActor);
        w.Str(Template);
        w.Bool(RoomObject);
        w.U8((byte)Ownership);
        w.Vec3(Position);
        w.Quat(Rotation);
        w.F64(CreatedAt);
        w.Bytes(Data.Span);
    }

    public static InstantiatedMsg Read(ref WireReader r, in WireBounds b)
    {
        int id = r.I32(), creator = r.I32(), owner = r.I32();
        string template = r.Str(b.NameBytes);
        bool roomObject = r.Bool();
        var ownership = (OwnershipOption)r.U8();
        var pos = r.Vec3();
        var rot = r.Quat();
        double at = r.F64();
        int start = r.Position;
        r.SkipValues(b.Values);
        var data = r.Since(start);
        r.End();
        return new InstantiatedMsg(id, creator, owner, template, roomObject, ownership, pos, rot, at, data);
    }

    public object?[] DecodeData(in WireBounds b)
    {
        var r = new WireReader(Data.Span);
        return r.Values(b.Values);
    }
}

public readonly record struct DestroyedMsg(int ViewId) : IWireMessage<DestroyedMsg>
{
    public static OpCode Op => OpCode.Destroyed;
    public void Write(WireWriter w) => w.I32(ViewId);

    public static DestroyedMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new DestroyedMsg(r.I32());
        r.End();
        return m;
    }
}

public readonly record struct OwnerChangedMsg(int ViewId, int OwnerActor) : IWireMessage<OwnerChangedMsg>
{
    public static OpCode Op => OpCode.OwnerChanged;
    public void Write(WireWriter w) { w.I32(ViewId); w.I32(OwnerActor); }

    public static OwnerChangedMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new OwnerChangedMsg(r.I32(), r.I32());
        r.End();
        return m;
    }
}

public readonly record struct SceneLoadMsg(string Scene) : IWireMessage<SceneLoadMsg>
{
    public static OpCode Op => OpCode.SceneLoad;
    public void Write(WireWriter w) => w.Str(Scene);

    public static SceneLoadMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new SceneLoadMsg(r.Str(b.NameBytes));
        r.End();
        return m;
    }
}

/// <summary>The answer to a clock request: the client's own stamp and the server's time when it answered.</summary>
public readonly record struct TimeResponseMsg(double ClientTime, double ServerTime) : IWireMessage<TimeResponseMsg>
{
    public static OpCode Op => OpCode.TimeResponse;
    public void Write(WireWriter w) { w.F64(ClientTime); w.F64(ServerTime); }

    public static TimeResponseMsg Read(ref WireReader r, in WireBounds b)
    {
        var m = new TimeResponseMsg(r.F64(), r.F64());
        r.End();
        return m;
    }
}

/// <summary>The replay of the room's buffer to a joiner is complete.</summary>
public readonly record struct ReplayDoneMsg : IWireMessage<ReplayDoneMsg>
{
    public static OpCode Op => OpCode.ReplayDone;
    public void Write(WireWriter w) { }
    public static ReplayDoneMsg Read(ref WireReader r, in WireBounds b) { r.End(); return default; }
}

/// <summary>What a client handed to another node asks for there.</summary>
public enum HandOverAction : byte
{
    Join = 0,
    Rejoin = 1,
    /// <summary>Create the room (the name is kept for this client) with the options the client asked for.</summary>
    Create = 2,
    /// <summary>Join the room if it is there, else create it (the name is kept for this client) with the options the client asked for.</summary>
    JoinOrCreate = 3,
}

/// <summary>
/// The room this client asked for lives on (or is to be made on) another node of the cluster: connect to that
/// node's region server and ask for it there. <see cref="Asked"/> is the request the client made, so a failure
/// there reaches the game as the failure of what it asked for.
/// </summary>
public readonly record struct HandOverMsg(string Host, int Port, HandOverAction Action, string RoomName, OpCode Asked) : IWireMessage<HandOverMsg>
{
    public static OpCode Op => OpCode.HandOver;

    public void Write(WireWriter w)
    {
        w.Str(Host);
        w.U16((ushort)Port);
        w.U8((byte)Action);
        w.Str(RoomName);
        w.U8((byte)Asked);
    }

    public static HandOverMsg Read(ref WireReader r, in WireBounds b)
    {
        string host = r.Str(b.NameBytes);
        int port = r.U16();
        var action = (HandOverAction)r.U8();
        if (action > HandOverAction.JoinOrCreate) throw new WireFormatException($"hand-over action {(byte)action}");
        var m = new HandOverMsg(host, port, action, r.Str(b.RoomNameBytes), (OpCode)r.U8());
        r.End();
        return m;
    }
}
