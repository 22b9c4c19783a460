using Brinemaw.Net.Protocol;
using LiteNetLib;

namespace Brinemaw.Net.Server;

/// <summary>
/// What happens inside a room: remote calls, state streams, networked objects and their ownership, the scene,
/// and the replay of the room's buffer to a joiner. Checks the sender's authority for every act.
/// </summary>
internal sealed class RoomRelay
{
    private readonly RegionContext _ctx;
    private readonly StreamForwarder _streams;

    public RoomRelay(RegionContext ctx)
    {
        _ctx = ctx;
        _streams = new StreamForwarder(ctx);
    }

    private ServerClock Clock => _ctx.Clock;
    private ServerLimits Limits => _ctx.Limits;

    public void Rpc(RegionPeer p, in RpcMsg m)
    {
        var room = p.Room;
        if (room == null) return;
        if (!room.Views.ContainsKey(m.ViewId) && !RegionContext.IsSceneView(m.ViewId)) return; // object already gone

        var ev = new RpcEventMsg(p.Actor, m.ViewId, m.Name, Clock.Now, m.Args);
        switch (m.Target)
        {
            case RpcTarget.All:
            case RpcTarget.Others:
                _ctx.Out.ToRoom(room, ev, except: p.Actor);
                break;
            case RpcTarget.AllBuffered:
            case RpcTarget.OthersBuffered:
            {
                bool byController = room.Views.TryGetValue(m.ViewId, out var sv) ? room.Controls(p.Actor, sv) : p.Actor == room.MasterActor;
                var packet = _ctx.Out.ToRoomKept(room, ev, except: p.Actor);
                int party = RoomPolicy.CallParty(room, p.Actor, m.ViewId, byController);
                int share = RoomPolicy.FairShare(Limits.MaxBufferedPerRoom, room.Members.Count, party);
                if (!room.Buffer.AddCall(m.ViewId, m.Name, p.Actor, byController, m.Accumulates, packet, Limits.MaxBufferedPerRoom, party, share))
                    _ctx.OutsideLog.Warn("buffer share full", RegionContext.Source(p), $"{_ctx.Code}: room \"{room.Name}\": #{p.Actor}'s share of buffered calls is full ({room.Buffer.CallsOf(party)} of {share}); \"{m.Name}\" sent unbuffered", Clock.NowMs);
                break;
            }
            case RpcTarget.MasterClient:
                if (room.MasterActor != p.Actor) _ctx.Out.ToActor(room, room.MasterActor, ev);
                break;
            case RpcTarget.Player:
                if (m.TargetActor != p.Actor) _ctx.Out.ToActor(room, m.TargetActor, ev);
                break;
        }
    }

    public void Streams(RegionPeer p, in StreamsMsg m)
    {
        var room = p.Room;
        if (room == null) return;
        _streams.Forward(p, room, m);
    }

    /// <summary>Sends each room's gathered stream updates (called once per pass of the service loop).</summary>
    public void FlushStreams() => _streams.Flush();

    public void Instantiate(RegionPeer p, in InstantiateMsg m)
    {
        var room = p.Room;
        if (room == null) return;
        int viewId = m.ViewId;
        if (m.RoomObject)
        {
            if (p.Actor != room.MasterActor) { _ctx.Reject(p, $"room object \"{m.Template}\" created by a non-master"); return; }
            if (viewId < WireConstants.SceneViewIdLimit || viewId >= WireConstants.ViewIdsPerActor) { _ctx.Reject(p, $"room view id {viewId} out of range"); return; }
        }
        else if (viewId / WireConstants.ViewIdsPerActor != p.Actor || viewId % WireConstants.ViewIdsPerActor == 0)
        {
            _ctx.Reject(p, $"view id {viewId} outside its block"); return;
        }
        if (room.Views.ContainsKey(viewId)) { _ctx.Reject(p, $"view id {viewId} in use"); return; }
        // Buffered calls never crowd out objects: their own bound only stops them being kept.
        if (room.Views.Count >= Limits.MaxViewsPerRoom) { _ctx.Reject(p, "too many objects in the room"); return; }
        int party = m.RoomObject ? RoomPolicy.RoomParty : p.Actor;
        int share = RoomPolicy.FairShare(Limits.MaxViewsPerRoom, room.Members.Count, party);
        if (RoomPolicy.ViewsOf(room, party) >= share) { _ctx.Reject(p, $"its share of the room's objects is full ({share})"); return; }
        var v = new ServerView
        {
            ViewId = viewId, CreatorActor = p.Actor, OwnerActor = m.RoomObject ? 0 : p.Actor, RoomObject = m.RoomObject,
            Ownership = m.Ownership, Template = m.Template, Position = m.Position, Rotation = m.Rotation,
            Data = m.Data.ToArray(), CreatedAt = Clock.Now,
        };
        room.Views[viewId] = v;
        room.Buffer.AddCreation(viewId, p.Actor);
        _ctx.Out.ToRoom(room, Instantiated(v), except: p.Actor);
    }

    private static InstantiatedMsg Instantiated(ServerView v) => new(v.ViewId, v.CreatorActor, v.OwnerActor, v.Template, v.RoomObject,
        v.Ownership, v.Position, v.Rotation, v.CreatedAt, v.Data);

    public void Destroy(RegionPeer p, in DestroyMsg m)
    {
        var room = p.Room;
        if (room == null || !room.Views.TryGetValue(m.ViewId, out var v)) return;
        if (!room.Controls(p.Actor, v) && p.Actor != room.MasterActor) { _ctx.Reject(p, $"removal of view {m.ViewId} it does not own"); return; }
        RemoveView(room, m.ViewId, except: p.Actor);
    }

    public void Transfer(RegionPeer p, in TransferOwnershipMsg m)
    {
        var room = p.Room;
        if (room == null || !room.Views.TryGetValue(m.ViewId, out var v)) return;
        bool targetOk = m.NewOwner == 0 || (room.Members.TryGetValue(m.NewOwner, out var t) && t.IsActive);
        bool allowed = v.Ownership == OwnershipOption.Takeover || room.Controls(p.Actor, v);
        if (!targetOk || !allowed)
        {
            _ctx.Reject(p, $"ownership of view {m.ViewId} to #{m.NewOwner}");
            _ctx.Out.Send(p, new OwnerChangedMsg(v.ViewId, v.OwnerActor)); // correct the sender's optimistic change
            return;
        }
        v.OwnerActor = m.NewOwner;
        _ctx.Out.ToRoom(room, new OwnerChangedMsg(v.ViewId, v.OwnerActor), except: p.Actor);
    }

    public void LoadScene(RegionPeer p, in LoadSceneMsg m)
    {
        var room = p.Room;
        if (room == null) return;
        if (p.Actor != room.MasterActor) { _ctx.Reject(p, $"scene load \"{m.Scene}\" from a non-master"); return; }
        room.Scene = m.Scene;
        // The objects of the scene that was left are gone: what was said to them must not reach the next scene's.
        room.Buffer.RemoveCallsTo(RegionContext.IsSceneView);
        _ctx.Out.ToRoom(room, m.ToEvent(), except: p.Actor);
    }

    // ---------------------------------------------------------------- membership changes

    /// <summary>Everything buffered, in server order, to a joiner: creations of live views and other members' calls.</summary>
    public void ReplayTo(RegionPeer p, Room room, int actor)
    {
        foreach (var e in room.Buffer.InOrder)
        {
            if (e.Kind == BufferedKind.Create)
            {
                if (room.Views.TryGetValue(e.ViewId, out var v)) _ctx.Out.Send(p, Instantiated(v));
            }
            else if (e.SenderActor != actor)
            {
                _ctx.Out.SendPacket(p, e.Packet);
            }
        }
        _ctx.Out.Send(p, new ReplayDoneMsg());
    }

    /// <summary>A rejoiner takes back the views it made that went to the room meanwhile (before the replay, so it shows them as its own).</summary>
    public List<ServerView> TakeBackViews(Room room, int actor)
    {
        var returned = new List<ServerView>();
        foreach (var v in room.Views.Values)
            if (!v.RoomObject && v.CreatorActor == actor && v.OwnerActor == 0) { v.OwnerActor = actor; returned.Add(v); }
        return returned;
    }

    /// <summary>Whatever an inactive member controlled goes to the master client until it comes back.</summary>
    public void HandToRoom(Room room, int actor)
    {
        foreach (var v in room.Views.Values)
            if (v.OwnerActor == actor)
            {
                v.OwnerActor = 0;
                _ctx.Out.ToRoom(room, new OwnerChangedMsg(v.ViewId, 0), except: actor);
            }
    }

    /// <summary>A member gone for good: the objects it made go, what it merely owned goes to the room, and its buffered calls go.</summary>
    public void RemoveMemberViews(Room room, int actor)
    {
        var gone = new List<int>();
        foreach (var v in room.Views.Values)
        {
            if (!v.RoomObject && v.CreatorActor == actor) gone.Add(v.ViewId);
            else if (v.OwnerActor == actor)
            {
                v.OwnerActor = 0;
                _ctx.Out.ToRoom(room, new OwnerChangedMsg(v.ViewId, 0), except: actor);
            }
        }
        foreach (int id in gone) RemoveView(room, id, except: actor);
        room.Buffer.RemoveCallsFrom(actor, room.KeepsView);
    }

    private void RemoveView(Room room, int viewId, int except)
    {
        room.Views.Remove(viewId);
        room.Buffer.RemoveView(viewId);
        _ctx.Out.ToRoom(room, new DestroyedMsg(viewId), except);
    }
}

internal static class SceneMessages
{
    public static SceneLoadMsg ToEvent(this in LoadSceneMsg m) => new(m.Scene);
}
