/*
 * Holds the state of one room: its members, its networked objects and the buffer replayed to
 * joiners. Nothing here locks; the region's service thread works on it, and RegionServer.Tick
 * copies out counts for other threads. A member whose Peer is null stays in Members, so seats
 * taken and players present are counted apart.
 */
using System.Numerics;

namespace Brinemaw.Net.Server;

internal sealed class Member
{
    public int Actor;
    public string UserId = "";
    public long UserKey;
    public string NickName = "";
    public RegionPeer? Peer;          // null while inactive
    public long InactiveSinceMs;
    public bool IsActive => Peer != null;
}

internal sealed class ServerView
{
    public int ViewId;
    public int CreatorActor;          // 0 for objects placed in scenes
    public int OwnerActor;            // 0: the room's, controlled by the master client
    public bool RoomObject;
    public OwnershipOption Ownership;
    public string Template = "";
    public Vector3 Position;
    public Quaternion Rotation;
    public byte[] Data = [];
    public double CreatedAt;
}

internal sealed class Room
{
    public string Name = "";
    public string GameVersion = "";
    public int MaxPlayers;
    public bool IsOpen = true;
    public bool IsVisible = true;
    public int PlayerTtl;
    public int EmptyRoomTtl;
    public string[] LobbyKeys = [];
    public Dictionary<string, object?> Props = new();
    /// <summary>
    /// Sorted by actor number: PickMaster relies on this order to find the lowest active one first.
    /// </summary>
    public readonly SortedDictionary<int, Member> Members = new();
    public int MasterActor;
    /// <summary>
    /// Starts at 1 because 0 means the room itself as an owner and nobody as a master.
    /// </summary>
    public int NextActor = 1;
    public readonly Dictionary<int, ServerView> Views = new();
    public readonly ReplayBuffer Buffer = new();
    public string Scene = "";
    public long EmptySinceMs = -1;
    public long CreatedSeq;
    public long CreatedTicks = DateTime.UtcNow.Ticks;

    public int ActiveCount
    {
        get { int n = 0; foreach (var m in Members.Values) if (m.IsActive) n++; return n; }
    }

    /// <summary>
    /// Inactive members keep their seats: with MaxPlayers 4, three active and one inactive fill the
    /// room, though ToInfo reports three players.
    /// </summary>
    public bool IsFull => Members.Count >= MaxPlayers;

    /// <summary>
    /// Finds inactive members too, which is how RegionServer.IsReturning recognises a returning
    /// user; null when the id is not in the room.
    /// </summary>
    public Member? FindUser(string userId)
    {
        foreach (var m in Members.Values) if (m.UserId == userId) return m;
        return null;
    }

    /// <summary>The member that controls the view: its owner, or the master client for room-held views.</summary>
    public bool Controls(int actor, ServerView v) => v.OwnerActor == actor || (v.OwnerActor == 0 && actor == MasterActor);

    /// <summary>Views that outlive any one member: room objects and objects placed in scenes.</summary>
    public bool KeepsView(int viewId) => Views.TryGetValue(viewId, out var v) ? v.RoomObject : viewId > 0 && viewId < Protocol.WireConstants.SceneViewIdLimit;

    /// <summary>The lowest active actor number, or 0 when nobody is active.</summary>
    public int PickMaster()
    {
        foreach (var m in Members.Values) if (m.IsActive) return m.Actor;
        return 0;
    }

    public RoomInfo ToInfo(bool removed = false)
    {
        var listed = new Dictionary<string, object?>();
        // Only properties named in LobbyKeys leave the room; a key with no property set is
        // skipped, while one set to null is listed.
        foreach (var k in LobbyKeys) if (Props.TryGetValue(k, out var v)) listed[k] = v;
        return new RoomInfo
        {
            Name = Name, PlayerCount = ActiveCount, MaxPlayers = MaxPlayers, IsOpen = IsOpen, IsVisible = IsVisible,
            RemovedFromList = removed, CustomProperties = listed,
        };
    }
}
