/*
 * Puts several harness clients in one room and checks how RoomNetwork and NetworkView keep their
 * worlds in step: creation and removal, remote calls, streams, ownership, scenes and room events.
 * A test usually starts a room, creates an object on one client, waits until its view id is known
 * on the others, acts, and then reads what the Probe on each copy recorded in Calls, StreamSeen or
 * Events. The view id is what ties the copies together, since each client has objects of its own.
 * The first client of a started room is its master, and many expectations rest on that. Checks
 * that something did not happen come after a short extra run, so that a late message would still
 * be caught.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Net;
using Brinemaw.Platform;
using Brinemaw.Tests.Support;

namespace Brinemaw.Tests.Network;

public sealed class RoomNetworkTests : IDisposable
{
    private readonly MultiClientHarness _h = new(ProbeWorld.SetUp);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Creates the object in the owner's world and returns its view id, the only handle that means
    /// anything on the other clients. Do finishes the callback before it returns, so go is set by
    /// then; outside a room Instantiate gives null and the assertion fails here.
    /// </summary>
    private static int Create(TestClient owner, string template = ProbeWorld.Template, Vector3 pos = default, object?[]? data = null)
    {
        GameObject? go = null;
        owner.Do(() => go = RoomNetwork.Instantiate(template, pos, Quaternion.Identity, data));
        Assert.NotNull(go);
        return go!.GetComponent<NetworkView>()!.ViewId;
    }

    /// <summary>
    /// View gives null until the creation has been carried out on that client, so tests wait here
    /// before they use a copy.
    /// </summary>
    private void WaitForObject(int viewId, params TestClient[] clients) =>
        _h.RunUntil(() => clients.All(c => c.View(viewId) != null), 60, $"view {viewId} on every client");

    [Fact]
    public void Instantiate_builds_the_template_on_every_client_with_the_owner_known_from_awake()
    {
        var (a, b, c) = Three();
        int id = Create(a, pos: new Vector3(3, 4, 0), data: [5, "red"]);
        WaitForObject(id, b, c);

        foreach (var (client, mine) in new[] { (a, true), (b, false), (c, false) })
        {
            var view = client.View(id)!;
            Assert.Equal(mine, view.IsMine);
            // The probe notes this while it awakes, so ownership has to be set before the
            // components wake up; filling it in afterwards would pass the checks around this one
            // and fail here.
            Assert.Equal(mine, view.GetComponent<Probe>()!.MineAtAwake);
            Assert.Equal(a.Actor, view.OwnerActor);
            Assert.Equal(a.Actor, view.Owner!.ActorNumber);
            Assert.False(view.IsRoomObject);
            Assert.Equal(new Vector3(3, 4, 0), view.transform.position);
            Assert.Equal(new object?[] { 5, "red" }, view.InstantiationData);
        }
    }

    [Fact]
    public void Room_objects_are_for_the_master_only_and_controlled_by_it()
    {
        var (a, b, c) = Three();
        GameObject? refused = null;
        // b is not the master, so the request must come back as null rather than create a copy
        // that only b can see.
        b.Do(() => refused = RoomNetwork.InstantiateRoomObject(ProbeWorld.Template, Vector3.Zero, Quaternion.Identity));
        Assert.Null(refused);

        GameObject? go = null;
        a.Do(() => go = RoomNetwork.InstantiateRoomObject(ProbeWorld.Template, Vector3.Zero, Quaternion.Identity));
        int id = go!.GetComponent<NetworkView>()!.ViewId;
        WaitForObject(id, b, c);
        Assert.True(a.View(id)!.IsMine);
        Assert.False(b.View(id)!.IsMine);
        Assert.True(b.View(id)!.IsRoomObject);
        // A room object has no owning member: the owner is 0 on the copies, yet IsMine is true on
        // the master, which controls it.
        Assert.Equal(0, b.View(id)!.OwnerActor);
    }

    /// <summary>
    /// Index 0 is the master. The row where it calls MasterClient itself checks that the call still
    /// runs, and just once. The buffered targets must reach present members exactly as the plain
    /// ones do.
    /// </summary>
    public static TheoryData<RpcTarget, int, bool[]> Targets => new()
    {
        // target, sender index, expected receivers (a, b, c)
        { RpcTarget.All, 1, [true, true, true] },
        { RpcTarget.Others, 1, [true, false, true] },
        { RpcTarget.MasterClient, 1, [true, false, false] },
        { RpcTarget.MasterClient, 0, [true, false, false] },
        { RpcTarget.AllBuffered, 2, [true, true, true] },
        { RpcTarget.OthersBuffered, 0, [false, true, true] },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Remote_calls_reach_exactly_their_targets(RpcTarget target, int sender, bool[] expected)
    {
        var clients = ThreeArray();
        // Client 0 owns the view in each row, so senders 1 and 2 also show that a member may call
        // on a view it does not own.
        int id = Create(clients[0]);
        WaitForObject(id, clients);

        clients[sender].Do(() => clients[sender].View(id)!.RPC("Hit", target, 7));
        string call = $"Hit 7 from {clients[sender].Actor}";
        _h.RunUntil(() => clients.Where((_, i) => expected[i]).All(c => ProbeWorld.ProbeOf(c, id)!.Calls.Contains(call)), 60, $"{target} delivered");
        // The wait above ends as soon as the expected receivers have the call. Running on lets a
        // stray or doubled delivery arrive before the exact counts are taken.
        _h.RunFor(0.2);
        for (int i = 0; i < 3; i++)
            Assert.Equal(expected[i] ? 1 : 0, ProbeWorld.ProbeOf(clients[i], id)!.Calls.Count(x => x == call));
    }

    [Fact]
    public void A_call_to_one_player_reaches_only_that_player_and_to_all_runs_at_once_on_the_sender()
    {
        var (a, b, c) = Three();
        int id = Create(a);
        WaitForObject(id, b, c);
        // The player is looked up in a's own list, because a is the one that sends to it.
        var bPlayer = a.Get(() => RoomNetwork.PlayerList.First(p => p.ActorNumber == b.Actor));
        a.Do(() => a.View(id)!.RpcTo("Ping", bPlayer));
        _h.RunUntil(() => ProbeWorld.ProbeOf(b, id)!.Calls.Contains("Ping"), 60, "Ping at b");
        _h.RunFor(0.2);
        Assert.Empty(ProbeWorld.ProbeOf(a, id)!.Calls);
        Assert.Empty(ProbeWorld.ProbeOf(c, id)!.Calls);

        a.Do(() => a.View(id)!.RPC("Ping", RpcTarget.All));
        Assert.Equal(["Ping"], ProbeWorld.ProbeOf(a, id)!.Calls); // before any frame ran
    }

    [Fact]
    public void Arguments_are_converted_to_the_handler_types_and_mismatches_are_logged_not_thrown()
    {
        var (a, b) = Two();
        int id = Create(a);
        WaitForObject(id, b);
        a.Do(() =>
        {
            var v = a.View(id)!;
            v.RPC("Scale", RpcTarget.All, 2);            // int to float, default for the missing label
            v.RPC("Scale", RpcTarget.All, 1.5, "big");   // double to float
            v.RPC("Mode", RpcTarget.All, 1);             // int to enum
            v.RPC("Hit", RpcTarget.All, "not a number"); // does not fit
            v.RPC("Hit", RpcTarget.All, 1, 2, 3);        // too many
            v.RPC("NotRemote", RpcTarget.All);           // not marked
        });
        // Three of the six calls are valid, so three entries are all that can come; the extra run
        // then shows that the others add nothing.
        _h.RunUntil(() => ProbeWorld.ProbeOf(b, id)!.Calls.Count >= 3, 60, "calls at b");
        _h.RunFor(0.2);
        foreach (var c in new[] { a, b })
        {
            // The same list is expected on the sender, where All runs the calls locally, so
            // conversion and refusal work alike on both paths, and the valid calls keep their
            // order.
            Assert.Equal(["Scale 2 none", "Scale 1.5 big", "Mode Angry"], ProbeWorld.ProbeOf(c, id)!.Calls);
            Assert.True(c.Log.Contains("do not fit", LogLevel.Warning));
            Assert.True(c.Log.Contains("\"NotRemote\"", LogLevel.Warning));
        }
    }

    [Fact]
    public void A_late_joiner_gets_buffered_creations_and_calls_in_order_but_not_unbuffered_or_superseded_ones()
    {
        var (a, b) = Two();
        int first = Create(a);
        int gone = Create(b);
        a.Do(() =>
        {
            a.View(first)!.RPC("Scale", RpcTarget.AllBuffered, 1f, "small");
            // Accumulate keeps each Hit for late joiners. The Scale calls use the default, under
            // which a later call to the same method replaces the earlier one.
            a.View(first)!.RPC("Hit", RpcTarget.AllBuffered, RpcBuffering.Accumulate, 1);
            a.View(first)!.RPC("Ping", RpcTarget.Others);
            a.View(first)!.RPC("Hit", RpcTarget.OthersBuffered, RpcBuffering.Accumulate, 2);
            a.View(first)!.RPC("Scale", RpcTarget.OthersBuffered, 2f, "big");   // restates the scale: the first one is superseded
        });
        // a must have seen the object first; otherwise its absence below would be true from the
        // start and prove nothing about the removal.
        WaitForObject(gone, a);
        b.Do(() => RoomNetwork.Destroy(b.View(gone)!.gameObject));
        // b counts five because the sender's calls reach it under each of the targets used,
        // buffered or not.
        _h.RunUntil(() => a.View(gone) == null && ProbeWorld.ProbeOf(b, first)?.Calls.Count == 5, 60, "removal and calls");

        var late = _h.AddClient("late");
        _h.Join(late);
        _h.RunUntil(() => ProbeWorld.ProbeOf(late, first)?.Calls.Count >= 3, 60, "buffered calls at the late joiner");
        _h.RunFor(0.2);
        // Of the five calls, Ping was not buffered and the first Scale was replaced. The new Scale
        // stands at its own place, after both hits, and not where the old one was.
        Assert.Equal([$"Hit 1 from {a.Actor}", $"Hit 2 from {a.Actor}", "Scale 2 big"], ProbeWorld.ProbeOf(late, first)!.Calls);
        Assert.Null(late.View(gone)); // removed objects and their calls are not replayed
        Assert.False(late.View(first)!.IsMine);
    }

    [Fact]
    public void Streams_reach_the_others_in_the_order_written()
    {
        var (a, b, c) = Three();
        int id = Create(a);
        WaitForObject(id, b, c);
        _h.RunUntil(() => ProbeWorld.ProbeOf(b, id)!.StreamSeen.Count >= 10 && ProbeWorld.ProbeOf(c, id)!.StreamSeen.Count >= 10, 60, "ten updates");
        foreach (var client in new[] { b, c })
        {
            var seen = ProbeWorld.ProbeOf(client, id)!.StreamSeen;
            // The comparison is strict, so a repeated update fails as well as a swapped one. A
            // skipped value passes, since only the order is checked.
            Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First < p.Second), $"out of order at {client}: {string.Join(",", seen)}");
        }
        Assert.Empty(ProbeWorld.ProbeOf(a, id)!.StreamSeen); // the owner never reads its own stream
    }

    [Fact]
    public void A_view_sends_no_faster_than_its_own_send_rate()
    {
        var (a, b) = Two();
        int id = Create(a);
        // Set on the owner's copy, which is the one that writes the stream.
        a.View(id)!.SendRate = 4;
        WaitForObject(id, b);
        var probe = ProbeWorld.ProbeOf(b, id)!;
        _h.RunUntil(() => probe.StreamSeen.Count >= 1, 60, "first update");
        // Counting starts after the first update, so the time needed to create the object does not
        // lower the result.
        int before = probe.StreamSeen.Count;
        _h.RunFor(1.0);
        int got = probe.StreamSeen.Count - before;
        Assert.InRange(got, 2, 6); // about four a second, not the client's twenty
    }

    [Fact]
    public void Ownership_moves_streams_and_control_to_the_new_owner()
    {
        var (a, b) = Two();
        int id = Create(a);
        WaitForObject(id, b);
        var bPlayer = a.Get(() => RoomNetwork.PlayerList.First(p => p.ActorNumber == b.Actor));
        // The refusal is returned as false on the caller. It must also leave no trace, as the
        // change counts below allow for one transfer only.
        Assert.False(b.Get(() => b.View(id)!.TransferOwnership(a.Actor))); // not b's to give away
        Assert.True(a.Get(() => a.View(id)!.TransferOwnership(bPlayer)));
        _h.RunUntil(() => b.View(id)!.IsMine, 60, "b owns it");
        Assert.False(a.View(id)!.IsMine);
        Assert.Equal(1, ProbeWorld.ProbeOf(a, id)!.OwnershipChanges);
        Assert.Equal(1, ProbeWorld.ProbeOf(b, id)!.OwnershipChanges);

        var aProbe = ProbeWorld.ProbeOf(a, id)!;
        // An owner does not read its own stream, so these entries can only come from updates that
        // b wrote after the transfer.
        _h.RunUntil(() => aProbe.StreamSeen.Count >= 3, 60, "a reads b's stream");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_leaving_owners_objects_go_with_it_unless_it_may_come_back(bool inactive)
    {
        // PlayerTtl lets a member that left as inactive keep its place for 60 seconds. Both cases
        // use the same options, so becomeInactive alone decides the outcome.
        var clients = _h.StartRoom(3, new RoomOptions { MaxPlayers = 20, PlayerTtl = 60000, EmptyRoomTtl = 60000 });
        var (a, b, c) = (clients[0], clients[1], clients[2]);
        int id = Create(b);
        WaitForObject(id, a, c);
        b.Client.LeaveRoom(becomeInactive: inactive);
        if (inactive)
        {
            // An inactive member may rejoin: meanwhile the master client controls what it owned.
            _h.RunUntil(() => a.View(id) is { IsMine: true }, 60, "master controls b's object");
            // Only the master takes control; if c did so too, two clients would write for the same
            // object.
            Assert.False(c.View(id)!.IsMine);
        }
        else
        {
            _h.RunUntil(() => a.View(id) == null && c.View(id) == null, 60, "b's object removed with it");
        }
        // The leaver loses its own copy in both cases, even when the room keeps the object.
        Assert.Null(b.View(id));
    }

    [Fact]
    public void Removal_reaches_everyone_and_only_the_controller_or_master_may_remove()
    {
        var (a, b, c) = Three();
        int id = Create(b);
        WaitForObject(id, a, c);
        c.Do(() => RoomNetwork.Destroy(c.View(id)!.gameObject));
        // c is neither owner nor master. The pause gives a wrongly sent removal time to spread
        // before all three copies are checked.
        _h.RunFor(0.2);
        Assert.All(new[] { a, b, c }, x => Assert.NotNull(x.View(id)));
        Assert.True(c.Log.Contains("not its owner", LogLevel.Warning));

        a.Do(() => RoomNetwork.Destroy(a.View(id)!.gameObject)); // master may
        _h.RunUntil(() => new[] { a, b, c }.All(x => x.View(id) == null), 60, "removed everywhere");
        // b owned the object and did not ask for its removal, so this checks that the probe itself
        // is gone there and not just the view's entry.
        Assert.Empty(b.All<Probe>());
    }

    [Fact]
    public void Remote_copies_follow_the_owner_smoothly_between_updates()
    {
        var (a, b) = Two();
        int id = Create(a, ProbeWorld.MovingTemplate);
        WaitForObject(id, b);
        var owner = a.View(id)!;
        var copy = b.View(id)!;
        // The owner glides right at 5 units per second of shared time.
        double start = a.Client.ServerTime;
        var samples = new List<(float X, double T)>();
        // The condition doubles as the driver: each time it is checked it moves the owner, records
        // where the copy stands, and ends the run after 1.5 seconds of shared time.
        _h.RunUntil(() =>
        {
            owner.transform.position = new Vector3((float)(a.Client.ServerTime - start) * 5f, 1, 0);
            samples.Add((copy.transform.position.X, b.Client.ServerTime));
            return a.Client.ServerTime - start > 1.5;
        }, 60, "a second and a half of movement");

        float lead = owner.transform.position.X, shown = copy.transform.position.X;
        // After 1.5 seconds the owner is near 7.5, so the copy must be between about 5.0 and 7.51.
        // The 2.5 units allow a lag of half a second at this speed.
        Assert.InRange(shown, lead - 2.5f, lead + 0.01f); // a little behind, never ahead
        Assert.Equal(1f, copy.transform.position.Y, 3);
        // Between consecutive frames the copy moves in small steps, not in jumps of a whole update.
        // A frame that stalls on a busy machine lets more shared time pass, so the allowed step follows
        // the time between the two frames: the owner's speed over that time, never a jump beyond it.
        var steps = samples.Zip(samples.Skip(1), (x, y) => (D: y.X - x.X, Dt: y.T - x.T)).Where(s => s.D != 0).ToArray();
        Assert.NotEmpty(steps);
        // With 0.02 seconds between samples the formula gives 0.25 and the floor of 0.5 applies;
        // with a stall of 0.2 seconds it gives 1.6. The lower bound lets the copy slip back by a
        // hair.
        Assert.All(steps, s => Assert.InRange(s.D, -0.05f, Math.Max(0.5f, (float)(s.Dt * 5 * 1.5) + 0.1f)));
        // Guards the check above, which a copy that moved only a few times could also pass.
        Assert.True(steps.Length > 20, $"only {steps.Length} distinct positions");
    }

    [Fact]
    public void The_master_loads_a_scene_for_the_room_and_scene_views_share_their_id()
    {
        var (a, b) = Two();
        a.Do(() => RoomNetwork.LoadLevel(ProbeWorld.Scene));
        // Names a scene other than the master's, so if the call were obeyed the wait below would
        // not find b in the expected scene.
        b.Do(() => RoomNetwork.LoadLevel("Nowhere")); // not the master: refused with a warning
        _h.RunUntil(() => new[] { a, b }.All(c => c.World.SceneManager.activeScene.name == ProbeWorld.Scene && c.Client.IsMessageQueueRunning), 60, "both in the scene");
        Assert.True(b.Log.Contains("only the master client", LogLevel.Warning));

        // No creation is sent for this view: each client gets it by loading the scene, and the
        // fixed id makes the copies one object to the network.
        var onA = a.View(ProbeWorld.SceneViewId)!;
        var onB = b.View(ProbeWorld.SceneViewId)!;
        Assert.True(onA.IsMine);
        Assert.False(onB.IsMine);
        Assert.True(onB.IsRoomObject);
        // Traffic is checked both ways, a call from b to the master's copy and then the master's
        // stream back to b.
        b.Do(() => onB.RPC("Hit", RpcTarget.MasterClient, 4));
        _h.RunUntil(() => onA.GetComponent<Probe>()!.Calls.Contains($"Hit 4 from {b.Actor}"), 60, "scene call at the master");
        _h.RunUntil(() => onB.GetComponent<Probe>()!.StreamSeen.Count > 0, 60, "master's scene stream at b");

        // Nobody calls LoadLevel for this client, so it must learn the scene from the room when it
        // joins.
        var late = _h.AddClient("late");
        _h.Join(late);
        _h.RunUntil(() => late.World.SceneManager.activeScene.name == ProbeWorld.Scene && late.View(ProbeWorld.SceneViewId) != null, 60, "late joiner follows the scene");
    }

    [Fact]
    public void Room_events_reach_only_enabled_active_behaviours()
    {
        var (a, b) = Two();
        // Three probes of the same owner differ only in state: one live, one with its component
        // disabled, one on an inactive object.
        int on = Create(a), off = Create(a), inactive = Create(a);
        a.View(off)!.GetComponent<Probe>()!.enabled = false;
        a.View(inactive)!.gameObject.SetActive(false);
        a.Do(() => RoomNetwork.SetRoomProperty("gameMode", 1));
        var c = _h.AddClient("third");
        _h.Join(c);
        // Once the live probe has both events, the empty lists of the other two mean they were
        // passed over and not that the events are still on their way.
        _h.RunUntil(() => ProbeWorld.ProbeOf(a, on)!.Events.Contains($"entered {c.Actor}") && ProbeWorld.ProbeOf(a, on)!.Events.Contains("props gameMode"), 60, "events at the live probe");
        Assert.Empty(a.View(off)!.GetComponent<Probe>()!.Events);
        Assert.Empty(a.View(inactive)!.GetComponent<Probe>()!.Events);

        // b needs a probe of its own to hear about the new master, because those a created
        // disappear when a leaves.
        int onB = Create(b);
        _h.RunUntil(() => a.View(onB) != null, 60, "b's probe at a");
        a.Client.LeaveRoom();
        _h.RunUntil(() => ProbeWorld.ProbeOf(b, onB)?.Events.Contains($"master {b.Actor}") == true, 60, "b becomes master");
        Assert.Null(b.View(on)); // a left for good: its objects went with it
    }

    [Fact]
    public void An_object_with_no_template_here_is_logged_and_the_others_go_on()
    {
        // The extra setup applies to a alone, so b receives a creation it cannot build.
        var a = _h.AddClient("a", w => w.Templates.Register("OnlyHere", () => { var g = w.CreateObject("OnlyHere"); g.AddComponent<NetworkView>(); return g; }));
        var b = _h.AddClient("b");
        _h.JoinRoom([a, b]);
        int odd = Create(a, "OnlyHere");
        // Created after the odd one, so its arrival at b shows that the failed creation did not
        // hold up those behind it.
        int fine = Create(a);
        WaitForObject(fine, b);
        Assert.Null(b.View(odd));
        Assert.True(b.Log.Contains("has no template here", LogLevel.Error));
    }

    [Fact]
    public void Outside_a_room_an_object_acts_locally()
    {
        var a = _h.AddClient("alone");
        a.Do(() =>
        {
            Assert.Null(RoomNetwork.Instantiate(ProbeWorld.Template, Vector3.Zero, Quaternion.Identity));
            var go = EngineObject.Instantiate(ProbeWorld.Template);
            var view = go.GetComponent<NetworkView>()!;
            Assert.True(view.IsMine);
            view.RPC("Ping", RpcTarget.All);
            // With no room there are no others, so this call runs nowhere and Ping stays the only
            // entry.
            view.RPC("Hit", RpcTarget.Others, 1);
            Assert.Equal(["Ping"], go.GetComponent<Probe>()!.Calls);
            RoomNetwork.Destroy(go);
        });
        // The object is looked for a frame later, so the check holds whether removal takes effect
        // at once or at the end of the frame.
        _h.Step();
        Assert.Empty(a.All<Probe>());
    }

    /// <summary>
    /// Each call starts a room, so a test calls one of these helpers once. The first member
    /// returned is the master client.
    /// </summary>
    private (TestClient, TestClient) Two() { var c = _h.StartRoom(2); return (c[0], c[1]); }
    private (TestClient, TestClient, TestClient) Three() { var c = _h.StartRoom(3); return (c[0], c[1], c[2]); }
    private TestClient[] ThreeArray() => _h.StartRoom(3);
}
