namespace Brinemaw.Net.Server;

/// <summary>
/// Who may change a room and how much of it each member may fill. Pure rules over a room's state, so the
/// matchmaking and the relay ask the same question the same way.
/// </summary>
internal static class RoomPolicy
{
    /// <summary>The room's flags, size and properties belong to its master client; the server itself changes them without asking.</summary>
    public static bool MayChangeRoom(Room room, int actor) => actor == room.MasterActor;

    /// <summary>
    /// A player's place is kept for at most <paramref name="max"/> ms; 0 (leave at once) stays 0; a negative request
    /// ("keep forever") and anything longer get the maximum.
    /// </summary>
    public static int PlayerTtl(int requested, int max) => requested == 0 ? 0 : requested < 0 || requested > max ? max : requested;

    /// <summary>An empty room lives on for 0 to <paramref name="max"/> ms.</summary>
    public static int EmptyRoomTtl(int requested, int max) => Math.Clamp(requested, 0, max);

    /// <summary>The party a share is counted against for what the room itself holds: room objects, and what the master says for them.</summary>
    public const int RoomParty = 0;

    /// <summary>
    /// One party's part of a room-wide bound: half for the room (its objects, what its controller says to them),
    /// the other half split evenly among the members. The parts add up to no more than the bound, so a member's
    /// flood fills only its own part and everyone else keeps theirs.
    /// </summary>
    public static int FairShare(int roomBound, int members, int party) =>
        party == RoomParty ? Math.Max(1, roomBound / 2) : Math.Max(1, roomBound / 2 / Math.Max(members, 1));

    /// <summary>The party a view counts against: its creator, or the room for room objects.</summary>
    public static int PartyOf(ServerView v) => v.RoomObject ? RoomParty : v.CreatorActor;

    /// <summary>The party a buffered call counts against: the room when its controller speaks to a view the room holds.</summary>
    public static int CallParty(Room room, int sender, int viewId, bool byController)
    {
        if (!byController) return sender;
        bool roomHeld = room.Views.TryGetValue(viewId, out var v) ? v.OwnerActor == 0 : viewId < Protocol.WireConstants.SceneViewIdLimit;
        return roomHeld ? RoomParty : sender;
    }

    public static int ViewsOf(Room room, int party)
    {
        int n = 0;
        foreach (var v in room.Views.Values) if (PartyOf(v) == party) n++;
        return n;
    }
}
