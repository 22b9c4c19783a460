/*
 * Runs several clients against one room inside a single process and checks that they agree on what
 * they show. A test starts the clients through the shared room, acts on one of them with Do, lets
 * the harness step until the effect has reached the others, then reads their state with Get.
 * Because state arrives over frames, RunUntil has to come before an assertion on another client.
 * The emote tests look a fish up by its owner's actor number, which is how one player is
 * recognised on different clients.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Fish;
using Brinemaw.Hud;
using Brinemaw.Tests.Fish;
using Brinemaw.Tests.Support;

namespace Brinemaw.Tests.Hud;

/// <summary>What every client of a room sees of the others: emotes over their fish and one ranking.</summary>
public sealed class HudRoomTests : IDisposable
{
    private readonly FishRoom _room = new();
    private MultiClientHarness H => _room.H;

    public void Dispose() => _room.Dispose();

    /// <summary>On <paramref name="on"/>: the emote point that follows the fish of <paramref name="owner"/>.</summary>
    private static EmotePoint? PointOf(TestClient on, TestClient owner) => on.Get(() =>
        EngineObject.FindObjectsOfType<EmotePoint>().FirstOrDefault(p => p.player is { } f && f.networkView!.OwnerActor == owner.Actor));

    /// <summary>
    /// Yields null at any missing link, so an unbound point, a closed emote and a picture without a
    /// sprite all read as "nothing shown".
    /// </summary>
    private static string? Shown(TestClient on, TestClient owner) => on.Get(() =>
        PointOf(on, owner)?.emote?.ActiveEmote?.GetComponent<SpriteRenderer>()?.sprite?.name);

    private static string EmoteName(TestClient c) => c.Get(() => EmoteSprites.All(World.Require()).Skip(4).First().name);

    [Fact]
    public void An_emote_picked_on_one_client_shows_over_that_fish_on_every_client_late_joiners_included()
    {
        var clients = _room.Start(2, 0, 3);
        var (a, b) = (clients[0], clients[1]);
        // Picking before the points are bound could leave a client with no point to show the emote
        // over, so the test waits first.
        H.RunUntil(() => clients.All(c => PointOf(c, a) is not null && PointOf(c, b) is not null), 10, "every emote point bound to its fish");

        string name = EmoteName(a);
        a.Do(() => EmotesChartController.Send(name));
        H.RunUntil(() => clients.All(c => Shown(c, a) == name), 10, "the emote over a's fish everywhere");
        Assert.All(clients, c => Assert.Null(Shown(c, b)));
        // the picture rides above its fish
        Assert.All(clients, c => c.Do(() =>
        {
            var point = PointOf(c, a)!;
            var fish = FishRoom.FishOf(c, a);
            Assert.True(point.emote!.ActiveEmote!.transform.position.Y > fish.transform.position.Y);
        }));

        // Joins after the first emote, so what it must show is the next pick, made once its own
        // points are bound.
        var late = H.AddClient("late", settings: s => s.NickName = "Late");
        H.Join(late);
        _room.Enter(late, 1);
        _room.WaitForFish([a, b, late], 3);
        H.RunUntil(() => PointOf(late, a) is not null && PointOf(late, b) is not null, 10, "the late joiner's points bound");

        // Takes a different place in the list than EmoteName does (7 against 4), to tell the
        // second pick from the first.
        string second = late.Get(() => EmoteSprites.All(World.Require()).Skip(7).First().name);
        b.Do(() => EmotesChartController.Send(second));
        H.RunUntil(() => new[] { a, b, late }.All(c => Shown(c, b) == second), 10, "b's emote everywhere, the late joiner too");
    }

    [Fact]
    public void An_emote_closes_three_seconds_after_the_last_pick()
    {
        var clients = _room.Start(2, 0, 0);
        var (a, b) = (clients[0], clients[1]);
        H.RunUntil(() => PointOf(b, a) is not null, 10, "a's point bound on b");
        string name = EmoteName(a);
        a.Do(() => EmotesChartController.Send(name));
        H.RunUntil(() => Shown(b, a) == name, 10, "the emote on b");
        H.StepFrames(50);   // one second
        a.Do(() => EmotesChartController.Send(name));
        // By now 3.5 s have passed since the first pick (50 + 125 frames at 50 a second), so the
        // emote is still up only if the second pick restarted the three seconds.
        H.StepFrames(125);  // 2.5 s after the second pick: still up
        Assert.Equal(name, Shown(a, a));
        H.RunUntil(() => Shown(a, a) is null && Shown(b, a) is null, 10, "the emote gone everywhere");
    }

    [Fact]
    public void The_scoreboard_orders_all_fish_alike_on_every_client()
    {
        var clients = _room.Start(3, 0, 1, 2);
        foreach (var c in clients) c.Do(() => PlayRKMG.Build(World.Require().CreateObject("Canvas").AddComponent<Canvas>().transform, 0));
        // Clients 0 and 2 tie on 120 on purpose: the order between them is left open, but it must
        // come out the same everywhere.
        int[] scores = [120, 480, 120];
        for (int i = 0; i < clients.Length; i++)
        {
            int s = scores[i];
            clients[i].Do(() => PlayerControl.localInstance!.Score = s);
        }
        int[] Order(TestClient c) => c.Get(() =>
        {
            PlayRKMG.instance!.Refresh();
            return PlayRKMG.instance.RankingList.Select(f => f.networkView!.OwnerActor).ToArray();
        });
        // The scores set above are all nonzero, so a value over 0 means that it has arrived.
        H.RunUntil(() => clients.All(c => c.Get(() => PlayerControl.playerList.All(p => p.Score > 0))), 10, "every score streamed");
        var first = Order(clients[0]);
        Assert.Equal(clients[1].Actor, first[0]);
        Assert.All(clients, c => Assert.Equal(first, Order(c)));
        // the own place is each client's own
        Assert.All(clients, c => Assert.Equal((Array.IndexOf(first, c.Actor) + 1).ToString(), c.Get(() => PlayRKMG.instance!.My_number!.text)));
    }
}
