using Brinemaw.Net.Protocol;

namespace Brinemaw.Net.Server.Routing;

/// <summary>One room as its node reports it to the directory.</summary>
public sealed record DirectoryRoom
{
    public string Name { get; init; } = "";
    public string GameVersion { get; init; } = "";
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;
    /// <summary>No new member fits, whatever the counts say (the room ran out of actor numbers).</summary>
    public bool Exhausted { get; init; }
    public int ActiveCount { get; init; }
    public int MemberCount { get; init; }
    /// <summary>When the room was made (UTC ticks): random joins take the oldest fitting room.</summary>
    public long CreatedTicks { get; init; }
    public IReadOnlyDictionary<string, object?> ListedProps { get; init; } = new Dictionary<string, object?>();
    /// <summary>Hashes of the members' user ids, active or not.</summary>
    public long[] MemberKeys { get; init; } = [];

    public RoomInfo ToInfo(int playerCount) => new()
    {
        Name = Name, PlayerCount = playerCount, MaxPlayers = MaxPlayers, IsOpen = IsOpen, IsVisible = IsVisible, CustomProperties = ListedProps,
    };

    internal void Write(WireWriter w)
    {
        w.Str(Name); w.Str(GameVersion); w.I32(MaxPlayers);
        w.Bool(IsOpen); w.Bool(IsVisible); w.Bool(Exhausted);
        w.I32(ActiveCount); w.I32(MemberCount); w.I64(CreatedTicks);
        w.Props(ListedProps);
        w.I32(MemberKeys.Length);
        foreach (var k in MemberKeys) w.I64(k);
    }

    internal static DirectoryRoom Read(ref WireReader r)
    {
        var room = new DirectoryRoom
        {
            Name = r.Str(), GameVersion = r.Str(), MaxPlayers = r.I32(),
            IsOpen = r.Bool(), IsVisible = r.Bool(), Exhausted = r.Bool(),
            ActiveCount = r.I32(), MemberCount = r.I32(), CreatedTicks = r.I64(),
            ListedProps = r.Props(1024, ushort.MaxValue),
        };
        int n = r.I32();
        if (n < 0 || n > 1 << 16) throw new WireFormatException($"{n} members");
        var keys = new long[n];
        for (int i = 0; i < n; i++) keys[i] = r.I64();
        return room with { MemberKeys = keys };
    }
}

/// <summary>Everything one node hosts in one region, sent whole each time, so a directory that lost its state rebuilds it from the next reports.</summary>
public sealed record NodeReport
{
    /// <summary>How often a node sends its report.</summary>
    public const int IntervalMs = 250;

    public string NodeId { get; init; } = "";
    public string Region { get; init; } = "";
    /// <summary>Address clients are handed for this node's region server; empty for the address they reached the name server on.</summary>
    public string Host { get; init; } = "";
    public int Port { get; init; }
    public int PeersOnline { get; init; }
    public int PeersInRooms { get; init; }
    public IReadOnlyList<DirectoryRoom> Rooms { get; init; } = [];

    public byte[] ToBytes()
    {
        var w = new WireWriter(256);
        w.Str(NodeId); w.Str(Region); w.Str(Host); w.I32(Port);
        w.I32(PeersOnline); w.I32(PeersInRooms);
        w.I32(Rooms.Count);
        foreach (var room in Rooms) room.Write(w);
        return w.ToArray();
    }

    public static NodeReport FromBytes(byte[] bytes)
    {
        var r = new WireReader(bytes);
        var report = new NodeReport { NodeId = r.Str(), Region = r.Str(), Host = r.Str(), Port = r.I32(), PeersOnline = r.I32(), PeersInRooms = r.I32() };
        int n = r.I32();
        if (n < 0 || n > 1 << 20) throw new WireFormatException($"{n} rooms");
        var rooms = new List<DirectoryRoom>(n);
        for (int i = 0; i < n; i++) rooms.Add(DirectoryRoom.Read(ref r));
        r.End();
        return report with { Rooms = rooms };
    }
}

/// <summary>A listed room in the lobby across the cluster, with the game version only equal clients see it by.</summary>
public sealed record LobbyRoom(string GameVersion, RoomInfo Info);

/// <summary>The region's lobby across every live node: its rooms and counts, numbered so an unchanged one need not be sent again.</summary>
public sealed record LobbySnapshot(long Version, IReadOnlyList<LobbyRoom> Rooms, AppStats Stats)
{
    public byte[] ToBytes()
    {
        var w = new WireWriter(256);
        w.I64(Version);
        w.I32(Stats.PlayersOnline); w.I32(Stats.PlayersInRooms); w.I32(Stats.PlayersOnMaster); w.I32(Stats.Rooms);
        w.I32(Rooms.Count);
        foreach (var (version, info) in Rooms)
        {
            w.Str(version); w.Str(info.Name); w.I32(info.PlayerCount); w.I32(info.MaxPlayers);
            w.Bool(info.IsOpen); w.Bool(info.IsVisible); w.Props(info.CustomProperties);
        }
        return w.ToArray();
    }

    public static LobbySnapshot FromBytes(byte[] bytes)
    {
        var r = new WireReader(bytes);
        long version = r.I64();
        var stats = new AppStats(r.I32(), r.I32(), r.I32(), r.I32());
        int n = r.I32();
        if (n < 0 || n > 1 << 20) throw new WireFormatException($"{n} rooms");
        var rooms = new List<LobbyRoom>(n);
        for (int i = 0; i < n; i++)
        {
            string gv = r.Str();
            rooms.Add(new LobbyRoom(gv, new RoomInfo
            {
                Name = r.Str(), PlayerCount = r.I32(), MaxPlayers = r.I32(), IsOpen = r.Bool(), IsVisible = r.Bool(),
                CustomProperties = r.Props(1024, ushort.MaxValue),
            }));
        }
        r.End();
        return new LobbySnapshot(version, rooms, stats);
    }
}

/// <summary>Route requests and answers in the same binary form, for directories that live in another process.</summary>
public static class RouteCodec
{
    public static byte[] ToBytes(RouteRequest q)
    {
        var w = new WireWriter(128);
        w.U8((byte)q.Kind); w.Str(q.NodeId); w.Str(q.RoomName); w.Str(q.GameVersion); w.I64(q.UserKey);
        w.Bool(q.Filter != null); if (q.Filter != null) w.Props(q.Filter);
        w.I32(q.ExpectedMaxPlayers); w.I32(q.MaxPlayers); w.Bool(q.IsOpen); w.Bool(q.IsVisible); w.Props(q.ListedProps);
        return w.ToArray();
    }

    public static RouteRequest Request(byte[] bytes)
    {
        var r = new WireReader(bytes);
        var kind = (RouteKind)r.U8();
        if (kind > RouteKind.JoinOrCreate) throw new WireFormatException($"route kind {(byte)kind}");
        var q = new RouteRequest { Kind = kind, NodeId = r.Str(), RoomName = r.Str(), GameVersion = r.Str(), UserKey = r.I64() };
        IReadOnlyDictionary<string, object?>? filter = r.Bool() ? r.Props(1024, ushort.MaxValue) : null;
        q = q with { Filter = filter, ExpectedMaxPlayers = r.I32(), MaxPlayers = r.I32(), IsOpen = r.Bool(), IsVisible = r.Bool(), ListedProps = r.Props(1024, ushort.MaxValue) };
        r.End();
        return q;
    }

    public static byte[] ToBytes(RouteAnswer a)
    {
        var w = new WireWriter(64);
        w.U8((byte)a.Verdict); w.U8((byte)a.Action); w.Str(a.RoomName); w.Str(a.NodeId); w.Str(a.Host); w.I32(a.Port);
        w.U16(unchecked((ushort)a.Code)); w.Str(a.Message);
        return w.ToArray();
    }

    public static RouteAnswer Answer(byte[] bytes)
    {
        var r = new WireReader(bytes);
        var a = new RouteAnswer
        {
            Verdict = (RouteVerdict)r.U8(), Action = (HandOverAction)r.U8(), RoomName = r.Str(), NodeId = r.Str(), Host = r.Str(), Port = r.I32(),
            Code = unchecked((short)r.U16()), Message = r.Str(),
        };
        r.End();
        return a;
    }
}
