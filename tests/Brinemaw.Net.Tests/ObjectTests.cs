/*
 * Runs several RoomClients over a Loopback to test networked views: creation, remote calls, replay
 * to late joiners, ownership, removal and streams. Many tests start from Trio, a room of three
 * with one view already known to all. A test acts through one client, pumps the Loopback until the
 * effect shows on another, then checks that client's view copies or the callbacks its Recorder
 * noted. Results that the acting client must see immediately are asserted before any pumping.
 * Where something must not arrive, a later call or a short extra pump first gives it time to do
 * so.
 */
using System.Numerics;
using Brinemaw.Net.Client;
using static Brinemaw.Net.Tests.MatchmakingTests;

namespace Brinemaw.Net.Tests;

public class ObjectTests
{
    /// <summary>Master a, sender b, bystander c, all in one room; b owns a view every client knows.</summary>
    private sealed class Trio : IDisposable
    {
        public readonly Loopback Lb = new();
        public RoomClient A, B, C;
        public Recorder RA, RB, RC;
        public NetView BView = null!;

        /// <summary>
        /// The order matters: a enters first, with the room options, and so becomes master; b and c
        /// then join by name. Later tests rely on these roles.
        /// </summary>
        public Trio()
        {
            (A, RA) = Lb.Connected("a");
            (B, RB) = Lb.Connected("b");
            (C, RC) = Lb.Connected("c");
            InRoom(Lb, A, "r", GameRoom(1));
            InRoom(Lb, B, "r");
            InRoom(Lb, C, "r");
            // b holds its view as soon as Instantiate returns, but a and c get theirs through the
            // server. Without the wait below, GetView in a test could still return null.
            BView = B.Instantiate("Fish", new Vector3(1, 2, 0), Quaternion.Identity, [7, "shark"])!;
            Lb.Until(() => A.GetView(BView.ViewId) != null && C.GetView(BView.ViewId) != null, what: "view everywhere");
        }

        public void Dispose() => Lb.Dispose();
    }

    [Fact]
    public void Networked_creation_reaches_everyone_with_template_pose_and_data()
    {
        using var t = new Trio();
        // Each client has its own NetView for the same id, so a's copy and BView can differ in
        // IsMine while agreeing on the owner.
        var copy = t.A.GetView(t.BView.ViewId)!;
        Assert.Equal(("Fish", new Vector3(1, 2, 0), t.B.LocalActor, false), (copy.Template, copy.Position, copy.OwnerActor, copy.IsRoomObject));
        Assert.Equal(new object?[] { 7, "shark" }, copy.InstantiationData);
        Assert.True(t.BView.IsMine);
        Assert.False(copy.IsMine);
        Assert.Contains("inst Fish", t.RB.Events); // local creation goes through the same callback
    }

    /// <summary>
    /// For players already present, a buffered target reaches the same receivers as its plain
    /// counterpart; the difference shows only to late joiners. The b column also tells whether the
    /// call must run inside Rpc itself.
    /// </summary>
    public static TheoryData<RpcTarget, bool, bool, bool> Targets => new()
    {
        // target, reaches a (master), b (sender), c
        { RpcTarget.All, true, true, true },
        { RpcTarget.Others, true, false, true },
        { RpcTarget.MasterClient, true, false, false },
        { RpcTarget.AllBuffered, true, true, true },
        { RpcTarget.OthersBuffered, true, false, true },
    };

    [Theory, MemberData(nameof(Targets))]
    public void Remote_call_targets_reach_exactly_their_receivers(RpcTarget target, bool toA, bool toB, bool toC)
    {
        using var t = new Trio();
        t.B.Rpc(t.BView, "Ping", target, 1);
        // Taken before any pumping, so it is true only if the call ran locally within Rpc. For All
        // that is expected; for MasterClient it isn't, since b is not the master.
        bool ranOnSenderAtOnce = t.RB.Calls.Any(c => c.Name == "Ping");
        t.B.Rpc(t.BView, "Fence", RpcTarget.All); // everything before it has arrived once the fence has
        t.Lb.Until(() => t.RA.Calls.Any(c => c.Name == "Fence") && t.RC.Calls.Any(c => c.Name == "Fence"), what: "fence");
        Assert.Equal(toB, ranOnSenderAtOnce);
        Assert.Equal((toA, toB, toC), (t.RA.Calls.Any(c => c.Name == "Ping"), t.RB.Calls.Any(c => c.Name == "Ping"), t.RC.Calls.Any(c => c.Name == "Ping")));
    }

    [Fact]
    public void Remote_call_to_one_player_and_to_self()
    {
        using var t = new Trio();
        t.B.RpcTo(t.BView, "ToC", t.C.LocalActor, "hi");
        t.B.RpcTo(t.BView, "ToSelf", t.B.LocalActor);
        // No pumping has happened yet: a call to oneself must run at once instead of going round
        // through the server.
        Assert.Contains(t.RB.Calls, c => c.Name == "ToSelf");
        t.Lb.Until(() => t.RC.Calls.Any(c => c.Name == "ToC"), what: "one player");
        // Single also fails if the call was delivered twice.
        var call = t.RC.Calls.Single(c => c.Name == "ToC");
        Assert.Equal(t.B.LocalActor, call.SenderActor);
        Assert.Equal("b", call.Sender!.NickName);
        // There is no fence call here, so 50 ms of extra pumping gives a misdirected call the
        // chance to reach a before its absence is asserted.
        t.Lb.Pump(0.05);
        Assert.DoesNotContain(t.RA.Calls, c => c.Name is "ToC" or "ToSelf");
    }

    [Fact]
    public void Arguments_arrive_with_their_types_in_order()
    {
        using var t = new Trio();
        // Being an object array, this is passed as the argument list itself, so the receiver sees
        // nine arguments. The inner int array counts as one of them, and the null checks that an
        // empty value keeps its place.
        object?[] args = [3, 1.5f, 2.25, true, "Ann", new Vector2(1, 2), new Vector3(1, 2, 3), new[] { 4, 5 }, null];
        t.B.Rpc(t.BView, "StatUpdate", RpcTarget.Others, args);
        t.Lb.Until(() => t.RA.Calls.Any(c => c.Name == "StatUpdate"), what: "call");
        var got = t.RA.Calls.Single(c => c.Name == "StatUpdate").Args;
        Assert.Equal(args, got);
        // Compares runtime types as well as values: 1.5f has to come back as a float and 2.25 as a
        // double. The null argument yields null on both sides.
        Assert.Equal(args.Select(a => a?.GetType()), got.Select(a => a?.GetType()));
    }

    [Fact]
    public void Late_joiner_gets_buffered_creations_and_calls_in_server_order_without_removed_ones()
    {
        // Trio doesn't fit here, because the third client must join after the traffic it is to
        // have replayed.
        using var lb = new Loopback();
        var (a, _) = lb.Connected("a");
        var (b, rb) = lb.Connected("b");
        InRoom(lb, a, "r", GameRoom(1));
        InRoom(lb, b, "r");
        var va = a.Instantiate("A", Vector3.Zero, Quaternion.Identity)!;
        a.Rpc(va, "a1", RpcTarget.AllBuffered);
        // a and b send over separate connections, so their relative order isn't fixed. Once b has
        // seen a's creation and call, the server has them, and whatever b sends next comes later.
        lb.Until(() => b.GetView(va.ViewId) != null && rb.Calls.Any(c => c.Name == "a1"), what: "a's first");
        var vb = b.Instantiate("B", Vector3.Zero, Quaternion.Identity)!;
        b.Rpc(vb, "b1", RpcTarget.OthersBuffered);
        lb.Until(() => a.GetView(vb.ViewId) != null, what: "b's view");
        a.Rpc(va, "a2", RpcTarget.AllBuffered);
        // Reaches b live but must be missing from the replay, as must the creation of "Gone" and
        // its buffered call, which the Destroy below cancels.
        a.Rpc(va, "notBuffered", RpcTarget.All);
        var gone = a.Instantiate("Gone", Vector3.Zero, Quaternion.Identity)!;
        a.Rpc(gone, "g1", RpcTarget.AllBuffered);
        a.Destroy(gone);
        var room = a.InstantiateRoomObject("Spawner", Vector3.Zero, Quaternion.Identity)!;
        a.Rpc(room, "r1", RpcTarget.AllBuffered);
        // r1 is the last thing a sends, so its arrival at b shows that the server has handled a's
        // earlier messages before c connects.
        lb.Until(() => rb.Calls.Any(c => c.Name == "r1"), what: "all sent");

        var (c, rc) = lb.Connected("c");
        InRoom(lb, c, "r");
        lb.Until(() => rc.ReplayDone, what: "replay");
        // Drops whatever c noted before "joined" and keeps only creations and calls, in the order
        // they ran.
        var replay = rc.Events.SkipWhile(e => e != "joined").Where(e => e.StartsWith("inst") || e.StartsWith("rpc")).ToList();
        // a2 follows b1 although it belongs to the first view: the replay keeps one order across
        // views instead of grouping calls under their object.
        Assert.Equal(["inst A", "rpc a1", "inst B", "rpc b1", "rpc a2", "inst Spawner", "rpc r1"], replay);

        // b leaves for good: its object and its buffered call are dropped for the next joiner
        b.LeaveRoom();
        // Waiting for the removal on a and c makes sure the server has processed the departure
        // before d joins.
        lb.Until(() => a.GetView(vb.ViewId) == null && c.GetView(vb.ViewId) == null, what: "b's view removed on leave");
        Assert.NotNull(a.GetView(room.ViewId));
        var (d, rd) = lb.Connected("d");
        InRoom(lb, d, "r");
        lb.Until(() => rd.ReplayDone, what: "replay 2");
        var replay2 = rd.Events.SkipWhile(e => e != "joined").Where(e => e.StartsWith("inst") || e.StartsWith("rpc")).ToList();
        // Just b's two entries are gone; the rest keep their relative order.
        Assert.Equal(["inst A", "rpc a1", "rpc a2", "inst Spawner", "rpc r1"], replay2);
    }

    [Fact]
    public void Calls_to_the_objects_of_a_scene_left_behind_are_not_replayed_into_the_next()
    {
        using var lb = new Loopback();
        var (a, _) = lb.Connected("a");
        InRoom(lb, a, "r", GameRoom(1));
        // Scene views have an id agreed in advance instead of one handed out on creation, so the
        // late client must register the same 5.
        var manager = a.RegisterSceneView(5);
        a.Rpc(manager, "ShowTitle", RpcTarget.OthersBuffered, "Brinemaw");
        a.LoadScene("MultiPlay");
        a.UnregisterSceneView(5);
        // The new scene's object reuses id 5. A replay that went by id alone would therefore
        // deliver ShowTitle to the wrong object.
        manager = a.RegisterSceneView(5);
        a.SceneLoaded();
        a.Rpc(manager, "SetStartTime", RpcTarget.OthersBuffered, 2.0);
        a.Rpc(manager, "Fence", RpcTarget.AllBuffered, RpcBuffering.Accumulate);

        var (late, rl) = lb.Connected("late");
        // Must be added before joining, since the request to load the scene comes as part of
        // entering the room.
        late.AddCallbackTarget(new SceneLoader(late));
        InRoom(lb, late, "r");
        lb.Until(() => rl.ReplayDone && rl.Calls.Any(c => c.Name == "Fence"), what: "the replay into the match scene");
        // Fence was buffered last, so a surviving ShowTitle would already have been replayed and
        // would stand first in this list.
        Assert.Equal(["SetStartTime", "Fence"], rl.Calls.Select(c => c.Name));
    }

    /// <summary>Loads the room's scene at once: registers its scene object and lets the held messages through.</summary>
    private sealed class SceneLoader(RoomClient c) : IRoomCallbacks
    {
        /// <summary>
        /// Registers first: once SceneLoaded releases the held calls, they need view 5 to exist.
        /// </summary>
        public void OnSceneLoadRequested(string sceneName) { c.RegisterSceneView(5); c.SceneLoaded(); }
    }

    [Fact]
    public void Removal_reaches_others_and_only_the_owner_or_master_may_remove()
    {
        using var t = new Trio();
        // Refused on the spot, as the return value shows: c is neither the view's owner nor the
        // master.
        Assert.False(t.C.Destroy(t.C.GetView(t.BView.ViewId)!));
        Assert.True(t.B.Destroy(t.BView));
        t.Lb.Until(() => t.A.GetView(t.BView.ViewId) == null && t.C.GetView(t.BView.ViewId) == null, what: "removed");
        Assert.Contains($"destroyed {t.BView.ViewId}", t.RC.Events);
    }

    [Fact]
    public void Fixed_ownership_cannot_be_taken_but_can_be_handed_on()
    {
        using var t = new Trio();
        var cCopy = t.C.GetView(t.BView.ViewId)!;
        // The view was created without naming an ownership option, and a request for it must fail.
        // The owner can still give it away, which is what the transfer below does.
        Assert.False(t.C.RequestOwnership(cCopy));
        Assert.True(t.B.TransferOwnership(t.BView, t.C.LocalActor));
        t.Lb.Until(() => cCopy.IsMine && t.A.GetView(t.BView.ViewId)!.OwnerActor == t.C.LocalActor, what: "handed on");
        Assert.False(t.BView.IsMine);
    }

    [Fact]
    public void Takeover_view_is_claimed_by_any_member_and_falls_back_to_the_master_when_the_owner_leaves()
    {
        using var t = new Trio();
        var food = t.A.InstantiateRoomObject("Food", Vector3.Zero, Quaternion.Identity, null, OwnershipOption.Takeover)!;
        t.Lb.Until(() => t.C.GetView(food.ViewId) != null && t.B.GetView(food.ViewId) != null, what: "food everywhere");
        Assert.True(food.IsMine); // room object: the master controls it
        var cFood = t.C.GetView(food.ViewId)!;
        Assert.True(t.C.RequestOwnership(cFood));
        // Waits on a and b, the two clients that didn't ask, so the new owner must have come to
        // them through the server.
        t.Lb.Until(() => food.OwnerActor == t.C.LocalActor && t.B.GetView(food.ViewId)!.OwnerActor == t.C.LocalActor, what: "takeover");
        Assert.False(food.IsMine);

        t.C.LeaveRoom();
        // Owner 0 means that no player holds the object, so control returns to the master. That is
        // why a's IsMine turns true again.
        t.Lb.Until(() => food.OwnerActor == 0, what: "fallback");
        Assert.True(food.IsMine);
        // Needs no wait of its own: whether b's copy still names c or already 0, it isn't b's.
        Assert.False(t.B.GetView(food.ViewId)!.IsMine);
    }

    [Fact]
    public void Room_objects_pass_to_the_new_master()
    {
        using var t = new Trio();
        var spawner = t.A.InstantiateRoomObject("Spawner", Vector3.Zero, Quaternion.Identity)!;
        // Only the master may create room objects; any other client gets null straight away.
        Assert.Null(t.B.InstantiateRoomObject("Nope", Vector3.Zero, Quaternion.Identity));
        t.Lb.Until(() => t.B.GetView(spawner.ViewId) != null, what: "spawner");
        t.A.LeaveRoom();
        t.Lb.Until(() => t.B.IsMasterClient, what: "switch");
        // Asserted with no wait beyond the master switch, so control of a room object has to
        // follow the master role itself.
        Assert.True(t.B.GetView(spawner.ViewId)!.IsMine);
        Assert.False(t.C.GetView(spawner.ViewId)!.IsMine);
    }

    [Fact]
    public void Stream_fields_arrive_in_the_written_order_with_timing()
    {
        using var t = new Trio();
        int frame = 0;
        // Called for each update that b sends. The frame number goes into X so that a reader can
        // tell a later update from an earlier one.
        t.BView.OnWriteStream = w =>
        {
            frame++;
            w.Write(new Vector3(frame, 0, 0));
            w.Write(Quaternion.Identity);
            for (int i = 0; i < 6; i++) w.Write(i * 10);
            w.Write(true);
        };
        var got = new List<object?[]>();
        StreamInfo info = default;
        var copy = t.A.GetView(t.BView.ViewId)!;
        // Values come out one at a time in the order written, so the row's positions mirror the
        // Write calls: vector, quaternion, six ints, one bool.
        copy.OnReadStream = (r, i) =>
        {
            var row = new object?[r.Count];
            for (int k = 0; k < row.Length; k++) row[k] = r.Next();
            got.Add(row);
            info = i;
        };
        t.Lb.Until(() => got.Count >= 3, what: "stream updates");
        var last = got[^1];
        Assert.IsType<Vector3>(last[0]);
        Assert.IsType<Quaternion>(last[1]);
        Assert.Equal(new object?[] { 0, 10, 20, 30, 40, 50, true }, last[2..]);
        // Compares only first and last, so updates lost in between don't matter.
        Assert.True(((Vector3)got[^1][0]).X > ((Vector3)got[0][0]).X);
        Assert.Equal(t.B.LocalActor, info.SenderActor);
        // Expects send, server and receive times in that order, with 5 ms of slack per step: sent
        // at 12.500, a server time of 12.496 passes and 12.494 fails.
        Assert.True(info.SendTime > 0 && info.ServerTime >= info.SendTime - 0.005 && info.ReceiveTime >= info.ServerTime - 0.005);
        // the owner's own copy does not read its stream
        Assert.Null(t.BView.OnReadStream);
    }

    [Fact]
    public void Stream_send_rate_is_honoured()
    {
        using var t = new Trio();
        int writes = 0;
        t.BView.OnWriteStream = w => { writes++; w.Write(1); };
        // Pump may take longer than asked on a slow machine, so the expected count uses the time
        // really spent.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        t.Lb.Pump(0.5);
        double expected = sw.Elapsed.TotalSeconds * t.B.Settings.SendRate;
        // after a stall (a busy machine) the client catches up on at most half a second of missed sends
        double catchUp = 0.5 * t.B.Settings.SendRate;
        // At a rate of 20 and exactly 0.5 s, 10 writes are expected and 4 to 26 pass: 10 * 0.4
        // below, and 15 + 10 + 1 above.
        Assert.InRange(writes, expected * 0.4, expected * 1.5 + catchUp + 1);
    }
}
