using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Platform;
using Brinemaw.Tests.Support;

namespace Brinemaw.Tests.Match;

/// <summary>A room of headless clients playing the match scene, with a plain test fish to put in it.</summary>
public sealed class MatchRoom : IDisposable
{
    public const string Fish = "TestFish";
    public readonly MultiClientHarness H;
    public TestClient[] Clients = [];
    /// <summary>What each client's announcement line was given, by client name.</summary>
    public readonly Dictionary<string, List<string>> Heard = new();

    // the shared clock is the stepped game time: a busy machine slows both alike, so time points stay in step with game time
    public MatchRoom() => H = new MultiClientHarness(SetUp, sharedClockFollowsFrames: true);

    public void SetUp(World world)
    {
        MatchScenes.Register(world);
        // listen from the moment the scene switches in: a start can be announced in its first frames
        var heard = Heard[world.Name] = new List<string>();
        world.SceneManager.sceneLoaded += (_, _) =>
        {
            using (world.Enter())
                if (NotificationDriver.instance is { } line) line.TextQueued += heard.Add;
        };
        world.Templates.Register(Fish, () =>
        {
            var go = world.CreateObject(Fish);
            go.tag = "Player";
            var body = go.AddComponent<Rigidbody2D>();
            body.gravityScale = 0;
            body.drag = 5;
            go.AddComponent<CircleCollider2D>().radius = 0.5f;
            var view = go.AddComponent<NetworkView>();
            view.SyncTransform = true;
            view.SendRate = 30;
            go.AddComponent<CircleMan>();
            go.AddComponent<PlayerControl>();
            return go;
        });
    }

    /// <summary>Opens a room of the mode with <paramref name="count"/> clients, loads the match scene everywhere and listens to each line.</summary>
    public TestClient[] Start(int count, OnlineMatchMode mode)
    {
        var options = new RoomOptions { MaxPlayers = 20, CustomRoomProperties = { [MultiplayerGameManager.GameModeProp] = (int)mode } };
        Clients = H.StartRoom(count, options);
        Clients[0].Do(() => RoomNetwork.LoadLevel(MatchScenes.MultiPlay));
        foreach (var c in Clients) InScene(c);
        return Clients;
    }

    public void InScene(TestClient c)
    {
        H.RunUntil(() => c.World.SceneManager.activeScene.name == MatchScenes.MultiPlay && c.Client.IsMessageQueueRunning && Manager(c) is not null, 60, $"{c} in the match scene");
    }

    public static MultiplayerGameManager? Manager(TestClient c) => c.Get(() => MultiplayerGameManager.instance);

    public static MultiplayerGameManager M(TestClient c) => Manager(c)!;

    /// <summary>Puts this client's own fish in the match, as the profile's chosen fish would be.</summary>
    public static PlayerControl SpawnFish(TestClient c)
    {
        c.Do(() =>
        {
            var m = MultiplayerGameManager.instance!;
            m.defaultFishTemplate = Fish;
            m.SpawnPlayer();
        });
        return c.Get(() => PlayerControl.localInstance)!;
    }

    /// <summary>
    /// Puts each biter's fish (spawned if it has none) against the bottom of the bowl's glass and waits until every
    /// client sees it there: the others take a knock on the bowl only from a fish at its glass.
    /// </summary>
    public void AtTheBowl(params TestClient[] biters)
    {
        var at = new Vector3(0, MultiplayerGameManager.BowlPosition.Y - Brinemaw.Content.BowlVisual.Radius - 1, 0);
        var fishes = biters.Select(c => (c, fish: c.Get(() => PlayerControl.localInstance) ?? SpawnFish(c))).ToArray();
        void Pin()
        {
            foreach (var (c, fish) in fishes)
                c.Do(() =>
                {
                    var body = fish.GetComponent<Rigidbody2D>()!;
                    body.gravityScale = 0;
                    body.position = at.XY();
                    body.velocity = Vector2.Zero;
                    fish.transform.position = at;
                });
        }
        // held there until every copy has caught up: on a busy machine the water may move a fish that was
        // put there only once before the others see it arrive
        H.RunUntil(() =>
        {
            Pin();
            return biters.All(b => Clients.All(x => x.Get(() => PlayerControl.playerList.Any(p =>
                p.networkView!.OwnerActor == b.Actor && Vector2.Distance(p.transform.position.XY(), at.XY()) < 1))));
        }, 60, "the biters at the bowl everywhere");
    }

    /// <summary>A bite of the bowl as the mouth sends it.</summary>
    public static void BiteBowl(TestClient c) =>
        c.Do(() => MultiplayerGameManager.instance!.networkView!.RPC(nameof(MultiplayerGameManager.DamageToFishBowl), RpcTarget.All, FishRules.BowlBiteDamage));

    public void Dispose() => H.Dispose();
}
